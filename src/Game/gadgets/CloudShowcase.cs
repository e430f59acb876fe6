using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Players;
using Breachline.Scenes;

namespace Breachline.Gadgets;

/// <summary>
/// The range with throwables landing down the lane in front of the player, to look at them in a window: the scene
/// "throwables". The stored setting "ThrowableShow" lists what lands, comma-separated: flash (4 m ahead, in his
/// face), smoke and gas (8 m ahead, either side), emp (5 m ahead) and scan (6 m ahead, the range body marked as an
/// enemy); empty lands all of them but the flash; "bench" lays two smoke and two gas clouds and two looping
/// explosions across the lane (the cloud benchmark's view), "none" nothing.
/// </summary>
public static class CloudShowcase
{
    public const int Index = 137;
    public const string Name = "throwables";
    public const string ShowSetting = "ThrowableShow";

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, Name, Build);

    public static void Build(Scene scene)
    {
        RangeScene.Build(scene);
        var store = scene.Runtime.GetService<SettingsStore>();
        string show = store?.GetString(ShowSetting) is { Length: > 0 } s ? s : "smoke,gas,emp,scan";
        scene.CreateObject("ThrowableShow").AddComponent<ThrowableShow>(t => t.Show = show);
    }
}

/// <summary>Lands the chosen throwables a frame after the range is up, each where the player faces it.</summary>
public sealed class ThrowableShow : Component
{
    public string Show = "";
    private ScanGrenade? _scan;
    private PlayerGFX? _target;
    private int _pingsShown;

    protected override void Start()
    {
        foreach (var part in Show.Split(','))
            switch (part.Trim().ToLowerInvariant())
            {
                case "flash": Land(GadgetTemplates.Flashbang, new Vector3(0.3f, 0, -4f)); break;
                case "smoke": Land(GadgetTemplates.SmokeGrenade, new Vector3(2.2f, 0, -8f)); break;
                case "gas": Land(GadgetTemplates.GasGrenade, new Vector3(-2.2f, 0, -8f)); break;
                case "emp": Land(GadgetTemplates.Emp, new Vector3(0f, 0, -5f)); break;
                case "bench":
                    Land(GadgetTemplates.SmokeGrenade, new Vector3(-3f, 0, -7f));
                    Land(GadgetTemplates.SmokeGrenade, new Vector3(3f, 0, -9f));
                    Land(GadgetTemplates.GasGrenade, new Vector3(-1f, 0, -11f));
                    Land(GadgetTemplates.GasGrenade, new Vector3(2f, 0, -5f));
                    ParticlePresets.Create(Scene, ParticlePreset.Explosion, new Vector3(-2f, 0.4f, -9f), Quaternion.Identity, loop: true);
                    ParticlePresets.Create(Scene, ParticlePreset.Explosion, new Vector3(1.5f, 0.4f, -12f), Quaternion.Identity, loop: true);
                    break;
                case "scan":
                    _scan = Land(GadgetTemplates.ScanGrenade, new Vector3(0.8f, 0, -6f)).GetComponent<ScanGrenade>();
                    _target = GameObject.Scene.FindObjectOfType<RangeTarget>()?.GetComponent<PlayerGFX>();
                    if (_target != null) _target.isEnemyTeam = true;
                    break;
            }
    }

    private GameObject Land(string template, Vector3 at) =>
        Scene.Instantiate(template, at + new Vector3(0, GadgetTemplates.ThrowableTuning.BodyRadius, 0), Quaternion.Identity);

    protected override void Update()
    {
        // The range has no team to tell: each scan that marked the body shows its mark as a team mate's peer would.
        if (_scan == null || _target == null) return;
        int pings = 0;
        foreach (var line in Log.Lines) if (line == ScanGrenade.PingLog) pings++;
        if (pings == _pingsShown) return;
        _pingsShown = pings;
        // The range hides the body's name tag, which carries the mark.
        _target.nametag?.SetActive(true);
        _target.GetPingedRPC(ScanGrenade.MarkSeconds);
    }
}
