using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>
/// A ribbon through a list of points, turned to face the camera: tracers, trip wires, ropes. Points are in
/// world space, or in this object's space when <see cref="UseWorldSpace"/> is off. Setting points allocates only
/// when the list grows past what it held before.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = new Vector3[2];
    private int _count;

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.02f;
    public float EndWidth { get; set; } = 0.02f;

    /// <summary>Sets both ends to one width.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both ends to one colour.</summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    /// <summary>Colour along the length (0 first point, 1 last); overrides the two end colours when set.</summary>
    public ParticleGradient? Gradient { get; set; }

    /// <summary>Adds light (a glowing tracer) instead of covering what is behind.</summary>
    public bool Additive { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "cannot be negative");
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"line has {_count} points");
        _points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"line has {_count} points");
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Colour at fraction <paramref name="t"/> along the line.</summary>
    public Color ColorAt(float t) => Gradient?.Evaluate(t) ?? Color.Lerp(StartColor, EndColor, t);

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * MathUtil.Clamp01(t);

    protected internal override void OnEnable() => ParticleWorld.Of(Scene).Lines.Add(this);
    protected internal override void OnDisable() => ParticleWorld.Of(Scene).Lines.Remove(this);
}
