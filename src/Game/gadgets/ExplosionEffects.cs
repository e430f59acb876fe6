using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Render;

namespace Breachline.Gadgets;

/// <summary>
/// The blasts of a scene: fireball, sparks and smoke of the engine's explosion preset, the bang, and a short
/// orange light that lights the room for a moment. Copies are made once per scene and handed out again, so a
/// blast allocates nothing; every explosive gadget shows its blast through <see cref="Play"/>.
/// </summary>
public static class ExplosionEffects
{
    /// <summary>Copies per scene: a room of ten each setting off a charge at once, with a margin.</summary>
    public const int Copies = 12;
    /// <summary>How long a copy stays out, seconds: the smoke of the preset has thinned by then.</summary>
    public const float Life = 3f;
    /// <summary>The light's reach, metres, and how long it burns down from full, seconds.</summary>
    public const float LightRange = 10f, LightSeconds = 0.35f, LightIntensity = 4f;
    /// <summary>The bang is heard this far, metres.</summary>
    public const float SoundRange = 80f;

    /// <summary>
    /// Shows a blast at <paramref name="position"/>, with no rotation. When every copy is out the oldest is taken
    /// again: a blast is never missing, though a very old one may be cut short.
    /// </summary>
    public static GameObject Play(Scene scene, Vector3 position) => ExplosionPool.Of(scene).Take(position);

    public static GameObject Build(Scene scene)
    {
        var go = ParticlePresets.Create(scene, ParticlePreset.Explosion, Vector3.Zero, Quaternion.Identity);
        go.Name = "Explosion";
        go.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundBank.Explosion;
            a.PlayOnEnable = true;
            a.MaxDistance = SoundRange;
            a.MinDistance = 4f;
            a.OutputGroup = AudioGroups.Sfx;
        });
        var flash = go.CreateChild("Flash", new Vector3(0, 0.4f, 0));
        var light = flash.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.62f, 0.28f);
            l.Range = LightRange;
            l.Intensity = LightIntensity;
        });
        go.AddComponent<ExplosionFlash>(f => f.Light = light);
        return go;
    }
}

/// <summary>One blast copy: its light burns down at once, then the copy goes back to the scene's pool.</summary>
public sealed class ExplosionFlash : Component
{
    public Light? Light;
    /// <summary>Game time this copy was last set off; the pool reuses the oldest when all are out.</summary>
    public float StartedAt { get; private set; }

    protected override void OnEnable()
    {
        StartedAt = Time.Time;
        if (Light != null)
        {
            Light.Intensity = ExplosionEffects.LightIntensity;
            Light.Enabled = true;
        }
        CancelScheduled(nameof(Done));
        ScheduleCall(nameof(Done), ExplosionEffects.Life);
    }

    protected override void Update()
    {
        if (Light is not { Enabled: true } light) return;
        float left = 1f - (Time.Time - StartedAt) / ExplosionEffects.LightSeconds;
        // Off once burnt down: a light out of use costs the renderer nothing.
        if (left <= 0f) light.Enabled = false;
        else light.Intensity = ExplosionEffects.LightIntensity * left;
    }

    public void Done() => GameObject.SetActive(false);
}

/// <summary>The scene's blast copies, made at the first blast or at the first explosive's creation.</summary>
public sealed class ExplosionPool : Component
{
    private GameObject[] _copies = [];
    private ExplosionFlash[] _flashes = [];

    public IReadOnlyList<GameObject> CopiesMade => _copies;

    public static ExplosionPool Of(Scene scene)
    {
        if (scene.FindService<ExplosionPool>() is { IsDestroyed: false } pool) return pool;
        // The service at once: a second blast in the same building step finds this pool, not a new one.
        pool = scene.CreateObject("ExplosionPool").AddComponent<ExplosionPool>();
        scene.SetService(pool);
        return pool;
    }

    protected override void Awake() => Fill();

    private void Fill()
    {
        if (_copies.Length > 0) return;
        _copies = new GameObject[ExplosionEffects.Copies];
        _flashes = new ExplosionFlash[_copies.Length];
        using (Scene.Building())
            for (int i = 0; i < _copies.Length; i++)
            {
                var copy = ExplosionEffects.Build(Scene);
                copy.Transform.SetParent(Transform, worldPositionStays: false);
                copy.SetActive(false);
                _copies[i] = copy;
                _flashes[i] = copy.GetComponent<ExplosionFlash>()!;
            }
        // Each copy wakes once now, so the lists a live effect joins are sized before the first blast.
        foreach (var copy in _copies) copy.SetActive(true);
        foreach (var copy in _copies) copy.SetActive(false);
    }

    public GameObject Take(Vector3 position)
    {
        Fill();
        int pick = -1;
        float oldest = float.MaxValue;
        for (int i = 0; i < _copies.Length; i++)
        {
            if (!_copies[i].ActiveSelf)
            {
                pick = i;
                break;
            }
            if (_flashes[i].StartedAt < oldest)
            {
                oldest = _flashes[i].StartedAt;
                pick = i;
            }
        }
        var copy = _copies[pick];
        if (copy.ActiveSelf) copy.SetActive(false);
        copy.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        copy.SetActive(true);
        return copy;
    }
}
