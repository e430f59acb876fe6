using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Physics;
using Breachline.Engine.Settings;
using Breachline.Content.Models;
using Breachline.Frontend;

namespace Breachline.Players;

/// <summary>One named sound of the scene's sound player.</summary>
public sealed class Sound
{
    public string name = "";
    public string? clip;
    public float volume = 0.75f;
    public float volumeVariance = 0.1f;
    public float pitch = 1f;
    public float pitchVariance = 0.1f;
    public bool loop;
    /// <summary>Kept for the scene data; the manager's own group is the one used.</summary>
    public string? mixerGroup;
    public AudioSource? source;
}

/// <summary>The scene's player of named sounds: one source per sound, with a little random spread in volume and pitch.</summary>
public sealed class AudioManager : Component
{
    public List<Sound> sounds = new();
    public string mixerGroup = AudioGroups.Sfx;

    protected override void Awake()
    {
        foreach (var sound in sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = sound.clip;
            source.Loop = sound.loop;
            source.OutputGroup = mixerGroup;
            sound.source = source;
        }
    }

    private Sound? Find(string sound)
    {
        foreach (var entry in sounds)
            if (entry.name == sound) return entry;
        Log.Write("Sound: " + Name + " not found!");
        return null;
    }

    public void Play(string sound)
    {
        var entry = Find(sound);
        if (entry?.source == null) return;
        entry.source.Volume = entry.volume * (1f + Random.Range(-entry.volumeVariance / 2f, entry.volumeVariance / 2f));
        entry.source.Pitch = entry.pitch * (1f + Random.Range(-entry.pitchVariance / 2f, entry.pitchVariance / 2f));
        entry.source.Play();
    }

    public void Stop(string sound) => Find(sound)?.source?.Stop();
}

/// <summary>The scope overlay of the aimed gun: which reticle shows, and the overlay sliding in and out.</summary>
public sealed class CanvasHolder : Component, IAnimationEventReceiver
{
    public GameObject? AcogDot;
    public GameObject? RDSDot;
    public GameObject? HoloDot;
    public Animator? anim;
    public bool ScopeShown;

    /// <summary>The overlay has slid fully in (its "idleScope" has played through).</summary>
    public bool ScopeUp { get; private set; }

    // A HUD built without its own overlay animator gets the standard one.
    protected override void Awake() =>
        anim ??= FirstPersonRigs.Attach(GameObject, FirstPersonRigs.ScopeOverlay, FirstPersonRigs.CreateScopeController()).Animator;

    public void OnAnimationEvent(Animator animator, in AnimationEvent animationEvent)
    {
        if (animator != anim) return;
        if (animationEvent.Name == FirstPersonRigs.ScopeInEvent) ScopeUp = true;
        // Slid out: the reticle is put away until the next aim.
        else if (animationEvent.Name == FirstPersonRigs.ScopeOutEvent && !ScopeShown) HideDots();
    }

    public void ResetScope() => HideDots();

    private void HideDots()
    {
        AcogDot?.SetActive(false);
        RDSDot?.SetActive(false);
        HoloDot?.SetActive(false);
    }

    public void EnableDot(int sight)
    {
        if (ScopeShown) return;
        HideDots();
        ScopeShown = true;
        anim?.Play("idleScope", 0, 0.01f);
        switch (sight)
        {
            case 3:
                if (anim != null) anim.Speed = 1.3f;
                HoloDot?.SetActive(true);
                break;
            case 2:
                if (anim != null) anim.Speed = 1.5f;
                RDSDot?.SetActive(true);
                break;
            case 1:
                AcogDot?.SetActive(true);
                break;
        }
    }

    public void DisableDot()
    {
        if (!ScopeShown) return;
        ScopeShown = false;
        ScopeUp = false;
        anim?.Play("unScope", 0, 0.01f);
    }
}

/// <summary>Turns a floating name tag toward the main camera, found a second after creation.</summary>
public sealed class NameTag : Component
{
    public GameObject? MainCamera;

    protected override void Start() => ScheduleCall(nameof(FindCamera), 1f);

    public void FindCamera() => MainCamera = Scene.FindWithTag("MainCamera");

    protected override void Update()
    {
        if (MainCamera is { IsDestroyed: false }) Transform.LookAt(MainCamera.Transform.Position);
    }
}

/// <summary>Copies the local rotation of the current gun's camera, easing in over the first second.</summary>
public sealed class FollowRotation : Component
{
    public List<GameObject> FollowCams = new();
    public GameObject? followObject;
    public float Elapsed;

    protected override void Awake()
    {
        int index = Scene.Runtime.GetService<SettingsStore>()?.GetInt(SettingsKeys.CurrentGun) ?? 0;
        // An index past the list (a gun added later, a hand-edited store) falls back to the first camera.
        if ((uint)index >= (uint)FollowCams.Count) index = 0;
        followObject = FollowCams.Count > 0 ? FollowCams[index] : null;
    }

    protected override void Update()
    {
        Elapsed += Time.DeltaTime;
        if (followObject == null) return;
        Transform.LocalRotation = Quaternion.Slerp(Quaternion.Identity, followObject.Transform.LocalRotation, MathUtil.Clamp01(Elapsed));
    }
}

/// <summary>While triggered, throws every body within its sphere up and outward.</summary>
public sealed class Force : Component
{
    public float ForceUp;
    public float ForceSphere;
    public bool ExplodeTrigger;
    public SphereCollider? Sphere;

    private readonly Collider[] _hits = new Collider[64];

    protected override void Awake() => Sphere ??= GetComponent<SphereCollider>();

    protected override void Update()
    {
        if (!ExplodeTrigger || Sphere == null) return;
        var at = Transform.Position;
        int count = Physics.OverlapSphere(at, Sphere.Radius, _hits);
        for (int i = 0; i < count; i++)
        {
            var body = _hits[i].AttachedRigidbody;
            if (body == null) continue;
            var away = _hits[i].Transform.Position - at;
            var outward = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
            body.Velocity = Vector3.UnitY * ForceUp + outward * ForceSphere;
        }
    }
}

/// <summary>Plays one of a few clips at random (footsteps of players and bots); optionally once when the local player comes near.</summary>
public sealed class SoundManager : Component
{
    public AudioSource? Source;
    public bool PlayNearPlayer;
    public List<string> clips = new();
    public float soundRange = 2f;
    public bool soundPlayed;

    private Breachline.Match.Manager? _manager;

    protected override void Awake()
    {
        Source ??= GetComponent<AudioSource>();
        _manager = FindObjectOfType<Breachline.Match.Manager>();
    }

    public void PlaySound()
    {
        if (Source == null || clips.Count == 0) return;
        Source.Clip = clips[Random.Range(0, clips.Count - 1)];
        Source.Play();
    }

    protected override void Update()
    {
        if (!PlayNearPlayer || soundPlayed || Source == null) return;
        var local = _manager?.player;
        if (local == null) return;
        if (Vector3.Distance(local.Transform.Position, Transform.Position) < 4f)
        {
            soundPlayed = true;
            Source.Play();
        }
    }
}

/// <summary>Relays the body's reload animation events to its magazine; it sits on the body's animator object to hear them.</summary>
public sealed class AnimationEvents : Component, IAnimationEventReceiver
{
    public PlayerGFX? Body;

    public void OnAnimationEvent(Animator animator, in AnimationEvent animationEvent)
    {
        switch (animationEvent.Name)
        {
            case nameof(PlayerGFX.MagDrop): Body?.MagDrop(); break;
            case nameof(OnDropMagazine): OnDropMagazine(animationEvent.Int); break;
            case nameof(MagIn): MagIn(); break;
            case nameof(OnAnimationEndedReload): OnAnimationEndedReload(); break;
        }
    }

    public void OnDropMagazine(int index)
    {
        if (index == 0) ScheduleCall(nameof(MagIn), 0.5f);
    }

    public void MagIn() => Body?.MagIn();

    public void OnAnimationEndedReload() { }
}
