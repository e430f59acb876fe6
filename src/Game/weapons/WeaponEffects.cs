using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Util;

namespace Breachline.Weapons;

/// <summary>
/// The shot effects of a game scene: the four pool slots every gun relies on (0 gun sounds, 1 muzzle
/// flashes, 2 impacts, 3 tracers) and the blood puff made at each body hit.
/// </summary>
public static class WeaponEffects
{
    public const string BloodImpactResource = "Effects/BloodImpact";

    /// <summary>Layers a tracer looks ahead on: the level's walls and floors.</summary>
    public static readonly int TracerLayers = Layers.Mask(9);

    // Two crossed blades: the bright core of a flash, seen from the side and from behind alike.
    private static readonly Lazy<Mesh> FlashMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, -0.05f), new Vector3(0.07f, 0.004f, 0.11f));
        b.AddBox(new Vector3(0, 0, -0.05f), new Vector3(0.004f, 0.07f, 0.11f));
        b.AddBox(new Vector3(0, 0, -0.01f), new Vector3(0.03f, 0.03f, 0.02f));
        return b.Build("muzzle.flash");
    });
    // Pale and half clear: the glow round it gives the colour, the blades only a hot shape at its heart.
    private static readonly Lazy<Material> FlashMaterial = new(() => new Material("MuzzleFlash", new Color(1f, 0.93f, 0.75f, 0.55f)) { Unlit = true, Transparent = true });
    // A bullet's mark on the surface it hit, a hair off it so it never sinks in.
    private static readonly Lazy<Mesh> MarkMesh = new(() => MeshBuilder.Box(new Vector3(0.05f, 0.05f, 0.002f), "bullet.mark"));
    private static readonly Lazy<Material> MarkMaterial = new(() => new Material("BulletMark", new Color(0.08f, 0.07f, 0.06f, 0.85f)) { Transparent = true });

    public static void Register(TemplateRegistry templates)
    {
        if (!templates.Contains(BloodImpactResource)) templates.Register(BloodImpactResource, BloodImpact);
    }

    /// <summary>
    /// Gun-sound emitters a full room can keep busy at once: every player firing the fastest gun, each shot's
    /// emitter held for its second (and the frame that ends it). A slot this size never runs dry in play,
    /// while the other slots, whose copies live far shorter, stay at the scene's count.
    /// </summary>
    public static int RoomGunSounds
    {
        get
        {
            float fastest = float.MaxValue;
            foreach (var w in WeaponCatalogue.All) fastest = MathF.Min(fastest, w.FireRate);
            return Breachline.Frontend.RoomConnector.MaxPlayers * (int)MathF.Ceiling(GunSoundManager.Busy / fastest + 1f);
        }
    }

    /// <summary>
    /// Adds the four shot slots, in the order the guns address them, to a pool not yet started: <paramref name="copies"/>
    /// of each, or <paramref name="gunSounds"/> gun-sound emitters when given.
    /// </summary>
    public static void AddSlots(SimplePool pool, int copies = 100, int? gunSounds = null)
    {
        pool.ObjectsList.Add(new ObjectsPool { Template = new PoolTemplate(GunSoundEmitter), numberObjects = gunSounds ?? copies });
        pool.ObjectsList.Add(new ObjectsPool { Template = new PoolTemplate(MuzzleEffect), numberObjects = copies });
        pool.ObjectsList.Add(new ObjectsPool { Template = new PoolTemplate(Impact), numberObjects = copies });
        pool.ObjectsList.Add(new ObjectsPool { Template = new PoolTemplate(Tracer), numberObjects = copies });
    }

    public static GameObject GunSoundEmitter(Scene scene)
    {
        var go = scene.CreateObject("GunSound");
        var src = go.AddComponent<AudioSource>(a => { a.MaxDistance = 80f; a.OutputGroup = AudioGroups.Sfx; });
        go.AddComponent<GunSoundManager>(g => { g.source = src; g.AllSounds.AddRange(WeaponCatalogue.Sounds); });
        return go;
    }

    public static GameObject MuzzleEffect(Scene scene)
    {
        var go = ParticlePresets.Create(scene, ParticlePreset.MuzzleFlash, Vector3.Zero, Quaternion.Identity);
        go.AddComponent<PlayParticle>();
        go.AddComponent<DestroyIn>(d => { d.Timer = 0.15f; d.DeactivateInstead = true; });
        var core = go.CreateChild("Core");
        core.AddComponent<MeshRenderer>(r => { r.Mesh = FlashMesh.Value; r.Material = FlashMaterial.Value; r.CastShadows = false; });
        go.AddComponent<FlashCore>(f => f.core = core);
        return go;
    }

    public static GameObject Impact(Scene scene)
    {
        var go = scene.CreateObject("BulletImpact");
        var src = go.AddComponent<AudioSource>(a => { a.MaxDistance = 30f; a.Volume = 0.7f; });
        var dust = ParticlePresets.Create(scene, ParticlePreset.Dust, Vector3.Zero, Quaternion.Identity, go.Transform);
        var sparks = ParticlePresets.Create(scene, ParticlePreset.ImpactSparks, Vector3.Zero, Quaternion.Identity, go.Transform);
        var mark = go.CreateChild("Mark", new Vector3(0, 0, -0.004f));
        mark.AddComponent<MeshRenderer>(r => { r.Mesh = MarkMesh.Value; r.Material = MarkMaterial.Value; r.CastShadows = false; });
        go.AddComponent<ImpactScript>(i =>
        {
            // Pooled impacts are short: a long life would drain the slot under automatic fire.
            i.despawnTimer = 3f;
            i.deactivateInstead = true;
            i.audioSource = src;
            i.impactSounds.AddRange([SoundBank.ImpactConcrete, SoundBank.ImpactWood, SoundBank.ImpactMetal]);
            i.surfaces.Add(new SurfaceEffect { tag = "Wall", effect = dust, sounds = { SoundBank.ImpactConcrete } });
            i.surfaces.Add(new SurfaceEffect { tag = "UnPenetrable", effect = sparks, sounds = { SoundBank.ImpactMetal, SoundBank.ImpactConcrete } });
        });
        return go;
    }

    public static GameObject Tracer(Scene scene)
    {
        var go = scene.CreateObject("Tracer");
        // A glowing line, faint at its tail and hot at its head.
        var line = go.AddComponent<LineRenderer>(l =>
        {
            l.PositionCount = 2;
            l.Additive = true;
            l.StartColor = new Color(1f, 0.75f, 0.4f, 0f);
            l.EndColor = new Color(1f, 0.95f, 0.75f, 1f);
        });
        go.AddComponent<BulletScriptPlayer>(b =>
        {
            b.destroyAfter = 0.7f;
            b.speed = 15f;
            b.layerCollision = TracerLayers;
            b.line = line;
        });
        return go;
    }

    public static GameObject BloodImpact(Scene scene)
    {
        var go = ParticlePresets.Create(scene, ParticlePreset.Blood, Vector3.Zero, Quaternion.Identity);
        go.AddComponent<AudioSource>(a => { a.MaxDistance = 20f; a.Clip = SoundBank.ImpactFlesh; a.PlayOnEnable = true; });
        go.AddComponent<DestroyIn>(d => d.Timer = 1.5f);
        return go;
    }
}

/// <summary>The flash's bright core shows for a moment of each shot; the sparks around it live on a little.</summary>
public sealed class FlashCore : Component
{
    public const float Shown = 0.05f;
    public GameObject? core;

    protected override void OnEnable()
    {
        core?.SetActive(true);
        // Each blade at its own turn, so no two flashes look alike.
        if (core != null && !SimplePool.WarmingUp) core.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Range(0f, MathF.PI));
        CancelScheduled(nameof(HideCore));
        ScheduleCall(nameof(HideCore), Shown);
    }

    public void HideCore() => core?.SetActive(false);
}
