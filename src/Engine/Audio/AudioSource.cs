using System.Numerics;

namespace Breachline.Engine.Audio;

/// <summary>A positioned sound emitter. The audio system plays it when a device exists; without one it stays silent.</summary>
public sealed class AudioSource : Component
{
    public string? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>Distance at which the sound has faded to nothing.</summary>
    public float MaxDistance { get; set; } = 50f;
    public float MinDistance { get; set; } = 1f;

    /// <summary>Mixer group: "SFX", "Music", "UI".</summary>
    public string OutputGroup { get; set; } = "SFX";

    public bool IsPlaying { get; private set; }
    public float PlayStartedAt { get; private set; }

    public Vector3 Position => Transform.Position;

    public void Play()
    {
        IsPlaying = true;
        PlayStartedAt = Time.Time;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;
}
