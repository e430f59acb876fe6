using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Gadgets;

/// <summary>What the throwables leave in the air.</summary>
public enum CloudKind
{
    Smoke,
    Gas,
    Flash,
    /// <summary>The EMP's pulse: a crackle of blue sparks and light.</summary>
    Pulse,
}

/// <summary>
/// One pooled cloud or burst of light. A cloud swells from the canister over <see cref="GrowSeconds"/>, drifts with
/// a breeze of its own, hangs while its gadget lives and thins out when it is released; the smoke carries a volume
/// on the smoke layer that grows and shrinks with it, so lines tested against smoke stop at it.
/// </summary>
public sealed class CloudEffect : Component
{
    /// <summary>The layer of sight-blocking volumes, part of the manager's smoke mask only.</summary>
    public const int SmokeLayer = 14;

    public CloudKind Kind;
    /// <summary>Radius of the grown cloud, metres: its puffs spread this far, and the smoke volume is this big.</summary>
    public float Radius = 3.5f;
    /// <summary>Seconds from the pop to the full cloud.</summary>
    public float GrowSeconds = 2f;
    /// <summary>Seconds a cloud shows at most when nothing releases it (its gadget's whole life, and a margin).</summary>
    public float MaxSeconds = 16f;
    /// <summary>Sight-blocking volume (smoke only), on <see cref="SmokeLayer"/>.</summary>
    public SphereCollider? Volume;
    /// <summary>A short light at the burst, where the renderer's point lights make it cheap.</summary>
    public Light? Glow;
    public float GlowIntensity = 4f;
    public float GlowSeconds = 0.15f;
    public AudioSource? Sound;

    // A resized volume builds a new shape: it grows in a few steps, and a cloud at rest allocates nothing.
    private const int VolumeSteps = 6;

    private readonly List<ParticleSystem> _systems = new();
    private float[] _fullRate = [];
    private float[] _fullSpread = [];
    private Vector3[] _rise = [];
    private float _age;
    private bool _thinning;
    private int _volumeStep = -1;

    /// <summary>0 before the pop, 1 once grown; falls back to 0 as the cloud thins.</summary>
    public float Density { get; private set; }

    /// <summary>The cloud stopped feeding itself and is thinning out.</summary>
    public bool Thinning => _thinning;

    /// <summary>Radius the smoke volume has now, 0 when it is off.</summary>
    public float VolumeRadius => Volume is { Enabled: true } v && v.GameObject.ActiveInHierarchy ? v.Radius : 0f;

    protected override void Awake()
    {
        GameObject.GetComponentsInChildren(_systems, includeInactive: true);
        _fullRate = new float[_systems.Count];
        _fullSpread = new float[_systems.Count];
        _rise = new Vector3[_systems.Count];
        for (int i = 0; i < _systems.Count; i++)
        {
            _fullRate[i] = _systems[i].EmissionRate;
            _fullSpread[i] = _systems[i].ShapeRadius;
            _rise[i] = _systems[i].Gravity;
        }
    }

    protected override void OnEnable()
    {
        _age = 0f;
        _thinning = false;
        Density = 0f;
        _volumeStep = -1;
        if (Sound != null && !Breachline.Util.SimplePool.WarmingUp) Sound.Play();
        if (Glow != null) Glow.Intensity = GlowIntensity;
        // Each cloud drifts on its own breeze; the pool's warm-up draws nothing, so a seeded game stays the same.
        var breeze = Breachline.Util.SimplePool.WarmingUp || CloudPool.WarmingUp
            ? Vector3.Zero
            : new Vector3(Random.Range(-0.06f, 0.06f), 0f, Random.Range(-0.06f, 0.06f));
        for (int i = 0; i < _systems.Count; i++) _systems[i].Gravity = _rise[i] + breeze;
        Shape(0f);
    }

    /// <summary>Places the cloud and starts it.</summary>
    public void Begin(Vector3 position)
    {
        Transform.SetPositionAndRotation(position, Quaternion.Identity);
        GameObject.SetActive(true);
    }

    /// <summary>Its gadget is gone: stop feeding the cloud and let it thin out.</summary>
    public void Release()
    {
        if (!GameObject.ActiveSelf || _thinning) return;
        _thinning = true;
        foreach (var ps in _systems) ps.Stop();
        // A hiss ends with its cloud; a bang plays out.
        if (Sound is { Loop: true }) Sound.Stop();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (Glow != null) Glow.Intensity = GlowIntensity * MathF.Max(0f, 1f - _age / GlowSeconds);
        if (!_thinning && _age >= MaxSeconds) Release();
        if (_thinning)
        {
            // Thins over about half a puff's life: what still hangs there no longer hides a body.
            Density = MathF.Max(0f, Density - dt / ThinSeconds);
            bool alive = false;
            foreach (var ps in _systems) alive |= ps.IsAlive;
            if (!alive) { CloudPool.Return(this); return; }
        }
        else
        {
            Density = GrowSeconds <= 0f ? 1f : MathF.Min(1f, _age / GrowSeconds);
        }
        Shape(Density);
    }

    private float ThinSeconds
    {
        get
        {
            float longest = 0.5f;
            foreach (var ps in _systems) longest = MathF.Max(longest, ps.Lifetime.Max);
            return longest * 0.5f;
        }
    }

    // The canister feeds a small puff at first; it spreads and thickens as it grows.
    private void Shape(float density)
    {
        float eased = 1f - (1f - density) * (1f - density);
        for (int i = 0; i < _systems.Count; i++)
        {
            var ps = _systems[i];
            if (!_thinning) ps.EmissionRate = _fullRate[i] * (0.35f + 0.65f * eased);
            ps.ShapeRadius = _fullSpread[i] * (0.25f + 0.75f * eased);
        }
        if (Volume == null) return;
        int step = (int)MathF.Ceiling(density * VolumeSteps);
        if (step == _volumeStep) return;
        _volumeStep = step;
        if (step == 0) { Volume.Enabled = false; return; }
        Volume.Radius = Radius * step / VolumeSteps;
        Volume.Enabled = true;
    }
}

/// <summary>
/// The scene's copies of the throwables' clouds and flashes, made once the first throwable wakes and woken together
/// so that handing one out allocates nothing. One per scene (peers in one process each have their own).
/// </summary>
public sealed class CloudPool : Component
{
    /// <summary>Enough for every player of a full room to have his smoke and gas grenades going at once.</summary>
    public const int SmokeCopies = 20, GasCopies = 10, FlashCopies = 10, PulseCopies = 10;
    public const string OverMessage = "Clouds in the pool are over!";

    private readonly List<CloudEffect>[] _copies = [new(), new(), new(), new()];
    private bool _overLogged;

    [ThreadStatic] private static bool _warmingUp;

    /// <summary>True while the pool wakes its copies; nothing shows or sounds then.</summary>
    public static bool WarmingUp => _warmingUp;

    /// <summary>The scene's pool, made on first use.</summary>
    public static CloudPool Of(Scene scene)
    {
        if (scene.FindService<CloudPool>() is { IsDestroyed: false } pool) return pool;
        var go = scene.CreateObject("CloudPool");
        return go.AddComponent<CloudPool>();
    }

    /// <summary>A free cloud of the kind, placed and started; null (and one log line) when all are in use.</summary>
    public CloudEffect? Give(CloudKind kind, Vector3 position)
    {
        foreach (var cloud in _copies[(int)kind])
            if (!cloud.GameObject.ActiveSelf && !cloud.IsDestroyed)
            {
                cloud.Begin(position);
                return cloud;
            }
        if (!_overLogged) Log.Write(OverMessage);
        _overLogged = true;
        return null;
    }

    /// <summary>Copies of the kind now showing.</summary>
    public int Showing(CloudKind kind)
    {
        int n = 0;
        foreach (var cloud in _copies[(int)kind]) if (cloud.GameObject.ActiveSelf) n++;
        return n;
    }

    public IReadOnlyList<CloudEffect> Copies(CloudKind kind) => _copies[(int)kind];

    internal static void Return(CloudEffect cloud)
    {
        if (cloud.GameObject.ActiveSelf) cloud.GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        Scene.SetService(this);
        // Smoke volumes only answer line tests: they push nothing and fill no detector.
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(CloudEffect.SmokeLayer, layer);
        using (Scene.Building())
        {
            Fill(CloudKind.Smoke, SmokeCopies, Smoke);
            Fill(CloudKind.Gas, GasCopies, Gas);
            Fill(CloudKind.Flash, FlashCopies, Flash);
            Fill(CloudKind.Pulse, PulseCopies, Pulse);
        }
        _warmingUp = true;
        try
        {
            foreach (var list in _copies)
                foreach (var cloud in list) cloud.GameObject.SetActive(true);
            foreach (var list in _copies)
                foreach (var cloud in list) cloud.GameObject.SetActive(false);
        }
        finally { _warmingUp = false; }
    }

    private void Fill(CloudKind kind, int count, Func<Scene, Transform, CloudEffect> build)
    {
        for (int i = 0; i < count; i++)
        {
            var cloud = build(Scene, Transform);
            cloud.GameObject.SetActive(false);
            _copies[(int)kind].Add(cloud);
        }
    }

    /// <summary>A grey wall of smoke some seven metres across that hides what stands in it.</summary>
    public static CloudEffect Smoke(Scene scene, Transform? parent)
    {
        var go = Cloud(scene, parent, "SmokeCloud", ParticlePreset.SmokeCloud, main =>
        {
            // Few and thick rather than many and thin: a software renderer pays for every layer of overdraw. The
            // renderer draws clouds with a fuller puff, so these cover as half as many again of the soft ones would.
            main.MaxParticles = 32;
            main.EmissionRate = 6f;
            main.BurstCount = 3;
            main.ShapeRadius = 2.4f;
            main.StartSize = new(2f, 3.2f);
            main.StartColor = new ColorRange(new Color(0.8f, 0.81f, 0.83f, 0.97f), new Color(0.64f, 0.65f, 0.68f, 0.97f));
        }, low =>
        {
            // A slow skirt that rolls along the floor under the body of the cloud.
            low.MaxParticles = 10;
            low.EmissionRate = 1.7f;
            low.ShapeRadius = 3f;
            low.StartSize = new(1.2f, 2f);
            low.StartSpeed = new(0.3f, 0.8f);
            low.Gravity = new Vector3(0, -0.03f, 0);
        });
        var volume = go.CreateChild("SmokeVolume");
        volume.Layer = CloudEffect.SmokeLayer;
        var sphere = volume.AddComponent<SphereCollider>(c => c.Radius = 3.5f);
        sphere.Enabled = false;
        var sound = Hiss(go, 0.6f);
        return go.AddComponent<CloudEffect>(c =>
        {
            c.Kind = CloudKind.Smoke;
            c.Radius = 3.5f;
            c.Volume = sphere;
            c.Sound = sound;
        });
    }

    /// <summary>A sickly yellow-green cloud that sinks and hangs low, as far across as the gas hurts.</summary>
    public static CloudEffect Gas(Scene scene, Transform? parent)
    {
        var go = Cloud(scene, parent, "GasCloud", ParticlePreset.GasCloud, main =>
        {
            main.MaxParticles = 28;
            main.EmissionRate = 4.7f;
            main.BurstCount = 3;
            main.ShapeRadius = 2.8f;
            main.StartSize = new(1.8f, 3f);
            main.StartColor = new ColorRange(new Color(0.55f, 0.75f, 0.12f, 0.8f), new Color(0.72f, 0.82f, 0.28f, 0.7f));
        }, low =>
        {
            low.MaxParticles = 10;
            low.EmissionRate = 1.7f;
            low.ShapeRadius = 3.5f;
            low.StartSize = new(1f, 1.8f);
            low.StartColor = new ColorRange(new Color(0.42f, 0.6f, 0.08f, 0.55f), new Color(0.5f, 0.66f, 0.1f, 0.45f));
            low.Gravity = new Vector3(0, -0.06f, 0);
        });
        var sound = Hiss(go, 0.45f);
        return go.AddComponent<CloudEffect>(c =>
        {
            c.Kind = CloudKind.Gas;
            c.Radius = 4f;
            c.Sound = sound;
        });
    }

    /// <summary>The flashbang's burst: the preset's white glow and sparks, with a moment of real light on the room.</summary>
    public static CloudEffect Flash(Scene scene, Transform? parent)
    {
        var go = ParticlePresets.Create(scene, ParticlePreset.Flash, Vector3.Zero, Quaternion.Identity, parent);
        go.Name = "FlashBurst";
        var light = go.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(0.95f, 0.97f, 1f);
            l.Range = 14f;
            l.Intensity = 0f;
        });
        var bang = go.AddComponent<AudioSource>(a => { a.Clip = SoundBank.Flashbang; a.MaxDistance = 60f; });
        return go.AddComponent<CloudEffect>(c =>
        {
            c.Kind = CloudKind.Flash;
            c.Radius = 0f;
            c.GrowSeconds = 0f;
            c.MaxSeconds = 0.4f;
            c.Glow = light;
            c.GlowIntensity = 6f;
            c.GlowSeconds = 0.18f;
            c.Sound = bang;
        });
    }

    /// <summary>The EMP's pulse: blue-white arcs thrown out round the canister, a cold flicker of light and the crackle.</summary>
    public static CloudEffect Pulse(Scene scene, Transform? parent)
    {
        var go = ParticlePresets.Create(scene, ParticlePreset.Flash, Vector3.Zero, Quaternion.Identity, parent);
        go.Name = "EmpPulse";
        var glow = go.GetComponent<ParticleSystem>()!;
        glow.StartSize = new(2.2f, 3.6f);
        glow.StartColor = new ColorRange(new Color(0.6f, 0.8f, 1f, 0.85f), new Color(0.35f, 0.55f, 1f, 0.7f));
        glow.Lifetime = new(0.3f, 0.6f);
        glow.BurstCount = 4;
        if (go.Transform.ChildCount > 0 && go.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>() is { } arcs)
        {
            arcs.BurstCount = 60;
            arcs.MaxParticles = 80;
            arcs.StartSpeed = new(2f, 7f);
            arcs.StartSize = new(0.03f, 0.06f);
            arcs.Lifetime = new(0.25f, 0.7f);
            arcs.Gravity = new Vector3(0, -2f, 0);
            arcs.VelocityStretch = 0.06f;
            arcs.StartColor = new ColorRange(new Color(0.8f, 0.9f, 1f), new Color(0.3f, 0.6f, 1f));
        }
        var light = go.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(0.45f, 0.65f, 1f);
            l.Range = 10f;
            l.Intensity = 0f;
        });
        var crackle = go.AddComponent<AudioSource>(a => { a.Clip = SoundBank.Emp; a.MaxDistance = 30f; });
        return go.AddComponent<CloudEffect>(c =>
        {
            c.Kind = CloudKind.Pulse;
            c.Radius = 0f;
            c.GrowSeconds = 0f;
            c.MaxSeconds = 0.8f;
            c.Glow = light;
            c.GlowIntensity = 6f;
            c.GlowSeconds = 0.5f;
            c.Sound = crackle;
        });
    }

    private static GameObject Cloud(Scene scene, Transform? parent, string name, ParticlePreset preset,
        Action<ParticleSystem> main, Action<ParticleSystem> low)
    {
        var go = ParticlePresets.Create(scene, preset, Vector3.Zero, Quaternion.Identity, parent);
        go.Name = name;
        var ps = go.GetComponent<ParticleSystem>()!;
        // Fed for as long as its gadget lives; the cloud decides when it stops.
        ps.Duration = 1000f;
        main(ps);
        var skirt = go.CreateChild(name + "Low", new Vector3(0, -0.6f, 0));
        skirt.AddComponent<ParticleSystem>(s =>
        {
            ParticlePresets.Apply(s, preset);
            s.Duration = 1000f;
            s.BurstCount = 0;
            low(s);
        });
        return go;
    }

    private static AudioSource Hiss(GameObject go, float volume) => go.AddComponent<AudioSource>(a =>
    {
        a.Clip = SoundBank.GasHiss;
        a.Loop = true;
        a.Volume = volume;
        a.MaxDistance = 25f;
    });
}
