namespace Breachline.Engine;

/// <summary>Game time of one running game. Scaled time drives gameplay, schedules and routines.</summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame that is simulated in full; longer frames are clipped so physics cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    private double _time;
    private double _fixedTime;
    private float _deltaTime;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _timeScale = 1f;

    /// <summary>Seconds of scaled game time since the game began.</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;

    /// <summary>Frame time; inside a physics step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime * _timeScale : _deltaTime;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public float FixedTime => (float)_fixedTime;
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the window host aims for (0: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _deltaTime = unscaledDelta * _timeScale;
        _time += _deltaTime;
        FixedAccumulator += _deltaTime;
        FrameCount++;
    }

    internal bool TakeFixedStep()
    {
        double step = _fixedDeltaTime * _timeScale;
        if (step <= 0 || FixedAccumulator + 1e-9 < step) return false;
        FixedAccumulator -= step;
        _fixedTime += step;
        return true;
    }
}
