using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Match;

namespace Breachline.Gadgets;

public static partial class GadgetTemplates
{
    /// <summary>
    /// Tuning of the flashbang, EMP, scan, smoke and gas grenades, in one place. Times are seconds from the throw,
    /// distances metres.
    /// </summary>
    public static class ThrowableTuning
    {
        /// <summary>Long enough to land and roll to a stop from a throw across a room.</summary>
        public const float TimeToFlash = 1.5f;
        /// <summary>Across a large room: a player standing at the far wall still gets it.</summary>
        public const float flashRadius = 12f;
        public const float TimetoEMP = 1.5f;
        /// <summary>The devices in the room it lands in and just through its walls.</summary>
        public const float EmpRadius = 6f;
        /// <summary>Beyond the 4 m of the full tick the damage falls off to nothing here.</summary>
        public const float gas_radius = 6f;
        /// <summary>A canister's weight, kilograms: light enough that a throw carries it, heavy enough not to skate.</summary>
        public const float Mass = 0.4f;
        /// <summary>The collider round the canister, metres.</summary>
        public const float BodyRadius = 0.05f;
        /// <summary>How much of its speed a canister keeps off a hard floor: it bounces once or twice, then rolls.</summary>
        public const float Bounce = 0.35f;
    }

    /// <summary>Layer of thrown canisters: shots stop at them, sight and area lines pass.</summary>
    public const int ThrowableLayer = 15;
    /// <summary>Tag the player's flash detector looks for.</summary>
    public const string FlashbangTag = "Flashbang";

    static partial void RegisterThrowables(TemplateRegistry templates)
    {
        templates.Register(Flashbang, BuildFlashbang);
        templates.Register(Emp, BuildEmp);
        templates.Register(ScanGrenade, BuildScanGrenade);
        templates.Register(SmokeGrenade, s => BuildNoiseMaker(s, gas: false));
        templates.Register(GasGrenade, s => BuildNoiseMaker(s, gas: true));
    }

    public static GameObject BuildFlashbang(Scene scene)
    {
        using var _ = scene.Building();
        var go = Canister(scene, "FlashbangThrowable", GadgetModel.Flashbang, FlashbangTag);
        go.AddComponent<Gadgets.Flashbang>(f =>
        {
            f.TimeToFlash = ThrowableTuning.TimeToFlash;
            f.flashRadius = ThrowableTuning.flashRadius;
        });
        return go;
    }

    public static GameObject BuildEmp(Scene scene)
    {
        using var _ = scene.Building();
        var go = Canister(scene, "EMPThrowable", GadgetModel.EmpGrenade, GrenadeTag);
        // The crackle of the charge winding up, from the moment it leaves the hand.
        var audio = go.GetComponent<AudioSource>()!;
        audio.Clip = SoundBank.Emp;
        audio.PlayOnEnable = true;
        go.AddComponent<EMP>(e =>
        {
            e.TimetoEMP = ThrowableTuning.TimetoEMP;
            e.radius = ThrowableTuning.EmpRadius;
        });
        return go;
    }

    public static GameObject BuildScanGrenade(Scene scene)
    {
        using var _ = scene.Building();
        var go = Canister(scene, "ScanGrenade", GadgetModel.ScanGrenade, GrenadeTag);
        // A faint red eye: where it lies reads across a dark room.
        go.CreateChild("ScanLight", new Vector3(0, 0.08f, 0)).AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.25f, 0.2f);
            l.Intensity = 0.6f;
            l.Range = 1.5f;
        });
        go.AddComponent<Gadgets.ScanGrenade>();
        return go;
    }

    public static GameObject BuildNoiseMaker(Scene scene, bool gas)
    {
        using var _ = scene.Building();
        var go = Canister(scene, gas ? "GasGrenade" : "TearGas", gas ? GadgetModel.GasGrenade : GadgetModel.SmokeGrenade, GrenadeTag);
        go.AddComponent<NoiseMaker>(n =>
        {
            n.IsGasGrenade = gas;
            n.gas_radius = ThrowableTuning.gas_radius;
        });
        return go;
    }

    // What every thrown canister has: its model, a body that bounces and rolls, its identity on the network and the
    // stream of its flight, the shared area effects and a voice.
    private static GameObject Canister(Scene scene, string name, GadgetModel model, string tag)
    {
        var go = scene.CreateObject(name);
        go.Tag = tag;
        go.Layer = ThrowableLayer;
        go.AddComponent<NetView>();
        go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = ThrowableTuning.Mass;
            r.Drag = 0.05f;
            r.AngularDrag = 0.6f;
        });
        go.AddComponent<SphereCollider>(c =>
        {
            c.Radius = ThrowableTuning.BodyRadius;
            c.Restitution = ThrowableTuning.Bounce;
            c.Friction = 0.5f;
        });
        go.AddComponent<NetTransformView>(t => t.SendRate = 20f);
        go.AddComponent<SoundCamshakeRadius>();
        go.AddComponent<AudioSource>(a => { a.MaxDistance = 30f; a.OutputGroup = AudioGroups.Sfx; });
        GadgetModels.Build(scene, model, go.Transform);
        return go;
    }
}

/// <summary>What the throwables share: their line mask and the flight of another peer's copy.</summary>
internal static class Throwables
{
    /// <summary>Props, walls and floors: the game's opaque mask, for scenes with no match manager.</summary>
    public static readonly int DefaultOpaqueMask = Layers.Mask(0, Breachline.Content.Levels.LevelLayers.Wall);

    /// <summary>The manager's opaque-only mask, or the game's own when there is no manager.</summary>
    public static int OpaqueMask(Scene scene, Manager? manager) =>
        manager is { WallFloorOpaqueOnly: not 0 } m ? m.WallFloorOpaqueOnly
        : scene.FindObjectOfType<Breachline.Util.IMatchMasks>() is { WallFloorOpaqueOnly: not 0 } masks ? masks.WallFloorOpaqueOnly
        : DefaultOpaqueMask;

    /// <summary>Another peer's copy flies where the owner's stream puts it, not where its own physics would.</summary>
    public static void FollowOwnerStream(Component gadget)
    {
        if (gadget.GetComponent<NetView>() is { Networked: true, IsMine: false } && gadget.GetComponent<Rigidbody>() is { } body)
            body.IsKinematic = true;
    }
}
