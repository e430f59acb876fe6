using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> facing forward (-Z), within <see cref="ParticleSystem.ConeAngle"/> of forward.</summary>
    Cone,

    /// <summary>Inside a box of <see cref="ParticleSystem.BoxSize"/>, flying forward (-Z).</summary>
    Box,
}

public enum ParticleSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (smoke, sparks).</summary>
    World,

    /// <summary>Particles ride along with the emitter (a muzzle flash on a moving gun).</summary>
    Local,
}

/// <summary>A number drawn uniformly between Min and Max for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Pick(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour drawn between two colours for each particle (one draw, so the mix stays on the line between them).</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color color) : this(color, color) { }

    public static implicit operator ColorRange(Color color) => new(color, color);

    internal Color Pick(GameRandom random) => A == B ? A : Color.Lerp(A, B, random.Value);
}

/// <summary>Colour keys over a particle's life (0 birth, 1 death), linearly blended. Multiplies the start colour.</summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    public Color Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            return Color.Lerp(_colors[i - 1], _colors[i], span > 0 ? (t - _times[i - 1]) / span : 1f);
        }
        return _colors[last];
    }

    /// <summary>Fades from opaque to clear, keeping the colour.</summary>
    public static ParticleGradient FadeOut() => new((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
}

/// <summary>Values over a particle's life (0 birth, 1 death), linearly blended. Multiplies the start size.</summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            float k = span > 0 ? (t - _times[i - 1]) / span : 1f;
            return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
        }
        return _values[last];
    }

    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));
}

/// <summary>One live particle. Size and Color are the current values after the over-life curves.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Size;
    public Color Color;
}

/// <summary>The particle systems and lines of a scene, for the renderer to find.</summary>
public sealed class ParticleWorld
{
    public readonly List<ParticleSystem> Systems = new();
    public readonly List<LineRenderer> Lines = new();

    public static ParticleWorld Of(Scene scene) => scene.GetService(static _ => new ParticleWorld());
}
