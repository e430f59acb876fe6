using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Physics;
using Breachline.Engine.Settings;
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
        foreach (var s in sounds)
        {
            var src = GameObject.AddComponent<AudioSource>();
            src.Clip = s.clip;
            src.Loop = s.loop;
            src.OutputGroup = mixerGroup;
            s.source = src;
        }
    }

    private Sound? Find(string sound)
    {
        foreach (var s in sounds)
            if (s.name == sound) return s;
        Log.Write("Sound: " + Name + " not found!");
        return null;
    }

    public void Play(string sound)
    {
        var s = Find(sound);
        if (s?.source == null) return;
        s.source.Volume = s.volume * (1f + Random.Range(-s.volumeVariance / 2f, s.volumeVariance / 2f));
        s.source.Pitch = s.pitch * (1f + Random.Range(-s.pitchVariance / 2f, s.pitchVariance / 2f));
        s.source.Play();
    }

    public void Stop(string sound) => Find(sound)?.source?.Stop();
}

/// <summary>The scope overlay of the aimed gun: which reticle shows, and the overlay sliding in and out.</summary>
public sealed class CanvasHolder : Component
{
    public GameObject? AcogDot;
    public GameObject? RDSDot;
    public GameObject? HoloDot;
    public Animator? anim;
    public bool enabled;

    public void ResetScope() => HideDots();

    private void HideDots()
    {
        AcogDot?.SetActive(false);
        RDSDot?.SetActive(false);
        HoloDot?.SetActive(false);
    }

    public void EnableDot(int i)
    {
        if (enabled) return;
        HideDots();
        enabled = true;
        anim?.Play("idleScope", 0, 0.01f);
        switch (i)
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
        if (!enabled) return;
        enabled = false;
        anim?.Play("unScope", 0, 0.01f);
    }
}

/// <summary>Turns a floating name tag toward the main camera, found a second after creation.</summary>
public sealed class NameTag : Component
{
    public GameObject? player;

    protected override void Start() => ScheduleCall(nameof(FindCamera), 1f);

    public void FindCamera() => player = Scene.FindWithTag("MainCamera");

    protected override void Update()
    {
        if (player is { IsDestroyed: false }) Transform.LookAt(player.Transform.Position);
    }
}

/// <summary>Copies the local rotation of the current gun's camera, easing in over the first second.</summary>
public sealed class FollowRotation : Component
{
    public List<GameObject> FollowCams = new();
    public GameObject? followObject;
    public float t;

    protected override void Awake()
    {
        int i = Scene.Runtime.GetService<SettingsStore>()?.GetInt(SettingsKeys.CurrentGun) ?? 0;
        // An index past the list (a gun added later, a hand-edited store) falls back to the first camera.
        if ((uint)i >= (uint)FollowCams.Count) i = 0;
        followObject = FollowCams.Count > 0 ? FollowCams[i] : null;
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        if (followObject == null) return;
        Transform.LocalRotation = Quaternion.Slerp(Quaternion.Identity, followObject.Transform.LocalRotation, MathUtil.Clamp01(t));
    }
}

/// <summary>While triggered, throws every body within its sphere up and outward.</summary>
public sealed class Force : Component
{
    public float ForceUp;
    public float ForceSphere;
    public bool ExplodeTrigger;
    public SphereCollider? cc;

    private readonly Collider[] _hits = new Collider[64];

    protected override void Awake() => cc ??= GetComponent<SphereCollider>();

    protected override void Update()
    {
        if (!ExplodeTrigger || cc == null) return;
        var at = Transform.Position;
        int n = Physics.OverlapSphere(at, cc.Radius, _hits);
        for (int i = 0; i < n; i++)
        {
            var rb = _hits[i].AttachedRigidbody;
            if (rb == null) continue;
            var away = _hits[i].Transform.Position - at;
            var outward = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
            rb.Velocity = Vector3.UnitY * ForceUp + outward * ForceSphere;
        }
    }
}

/// <summary>Plays one of a few clips at random (footsteps of players and bots); optionally once when the local player comes near.</summary>
public sealed class SoundManager : Component
{
    public AudioSource? aud;
    public bool PlayNearPlayer;
    public List<string> clips = new();
    public float soundRange = 2f;
    public bool soundPlayed;

    private Breachline.Match.Manager? _manager;

    protected override void Awake()
    {
        aud ??= GetComponent<AudioSource>();
        _manager = FindObjectOfType<Breachline.Match.Manager>();
    }

    public void PlaySound()
    {
        if (aud == null || clips.Count == 0) return;
        aud.Clip = clips[Random.Range(0, clips.Count - 1)];
        aud.Play();
    }

    protected override void Update()
    {
        if (!PlayNearPlayer || soundPlayed || aud == null) return;
        var local = _manager?.player;
        if (local == null) return;
        if (Vector3.Distance(local.Transform.Position, Transform.Position) < 4f)
        {
            soundPlayed = true;
            aud.Play();
        }
    }
}

/// <summary>Relays the body's reload animation events to its magazine.</summary>
public sealed class AnimationEvents : Component
{
    public PlayerGFX? gfx;

    public void OnDropMagazine(int i)
    {
        if (i == 0) ScheduleCall(nameof(MagIn), 0.5f);
    }

    public void MagIn() => gfx?.MagIn();

    public void OnAnimationEndedReload() { }
}
