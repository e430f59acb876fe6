namespace Breachline.Engine.Render;

/// <summary>A burst or stream of CPU particles. Play restarts it from the beginning.</summary>
public sealed class ParticleSystem : Component
{
    public float Duration { get; set; } = 0.5f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the last Play.</summary>
    public float Age { get; private set; }

    /// <summary>Number of times Play has restarted the effect.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        Age = 0f;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        Age += Time.DeltaTime;
        if (!Loop && Age >= Duration) IsPlaying = false;
    }
}
