using System.Numerics;

namespace Breachline.Engine.Audio;

/// <summary>
/// A positioned sound emitter. It keeps its own play state in game frames, so it behaves the same with a
/// device or without one; the runtime's <see cref="AudioSystem"/> turns its playing voices into sound.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots that can overlap on one source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    public string? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>Distance at which the sound has faded to nothing.</summary>
    public float MaxDistance { get; set; } = 50f;

    /// <summary>Up to this distance the sound plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>0: heard flat wherever it is (music, UI); 1: fades with distance and pans.</summary>
    public float SpatialBlend { get; set; } = 1f;

    /// <summary>Mixer group: "SFX", "Music", "UI".</summary>
    public string OutputGroup { get; set; } = AudioGroups.Sfx;

    /// <summary>Where clip names are looked up; the game's shared bank unless set.</summary>
    public SoundBank? Bank { get; set; }

    /// <summary>The main clip or a one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (ref readonly var v in Voices.AsSpan())
                if (v.Active) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float PlaybackTime => Voices[0].Active ? Voices[0].Elapsed : 0f;

    public float PlayStartedAt { get; private set; }

    public Vector3 Position => Transform.Position;

    /// <summary>Slot 0 is the main clip; the rest are one-shots. Preallocated so playing never allocates.</summary>
    internal readonly Voice[] Voices = new Voice[1 + MaxOneShots];

    /// <summary>Pitch as actually played: never zero or negative, so a non-looping clip always ends.</summary>
    internal float PlayRate => float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0.05f, 4f) : 1f;

    internal float PlayVolume => float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0f;

    /// <summary>Plays <see cref="Clip"/> from the start. Does nothing for an unknown clip or an inactive source.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || !ResolveClip(Clip, out var clip)) return;
        Start(ref Voices[0], clip, 1f);
        PlayStartedAt = Time.Time;
    }

    /// <summary>Plays a clip once over whatever this source is playing, without touching <see cref="Clip"/>.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || !ResolveClip(clip, out var c)) return;
        int slot = 1;
        for (int i = 1; i < Voices.Length; i++)
        {
            if (!Voices[i].Active)
            {
                slot = i;
                break;
            }
            if (Voices[i].Elapsed > Voices[slot].Elapsed) slot = i;
        }
        Start(ref Voices[slot], c, float.IsFinite(volumeScale) ? Math.Max(volumeScale, 0f) : 0f);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        for (int i = 0; i < Voices.Length; i++) Voices[i].Active = false;
    }

    private bool ResolveClip(string? name, out AudioClip clip) => (Bank ?? SoundBank.Default).TryGet(name, out clip);

    private void Start(ref Voice v, AudioClip clip, float scale)
    {
        v = new Voice { Clip = clip, Scale = scale, Active = true, StartFrame = Time.FrameCount };
    }

    protected internal override void OnEnable()
    {
        AudioWorld.Of(Scene).AddSource(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioWorld.Of(Scene).RemoveSource(this);
    }

    protected internal override void Update()
    {
        // Sound runs in real time, like the mixer: a paused game (time scale 0) does not freeze a reload sound.
        float dt = Time.UnscaledDeltaTime;
        float rate = PlayRate;
        int frame = Time.FrameCount;
        for (int i = 0; i < Voices.Length; i++)
        {
            ref var v = ref Voices[i];
            if (!v.Active || v.StartFrame == frame) continue;
            float length = v.Clip!.Length;
            v.Elapsed += dt * rate;
            if (i == 0 && Loop && length > 0f)
                v.Elapsed %= length;
            else if (v.Elapsed >= length)
                v.Active = false;
        }
    }

    /// <summary>One playing clip: the game-side clock that decides when it ends, and the mixer's read position.</summary>
    internal struct Voice
    {
        public AudioClip? Clip;
        public float Scale;
        public bool Active;
        public int StartFrame;

        /// <summary>Seconds of the clip played, counted in game frames.</summary>
        public float Elapsed;

        /// <summary>Mixer read position in clip samples.</summary>
        public double MixPos;

        /// <summary>Gains of the last mixed block, ramped from to avoid clicks when a source moves.</summary>
        public float GainL, GainR;
        public bool Mixed;
    }
}
