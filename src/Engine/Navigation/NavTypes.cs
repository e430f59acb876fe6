using System.Numerics;
using Breachline.Engine.Physics;

namespace Breachline.Engine.Navigation;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct NavBounds(Vector3 Min, Vector3 Max)
{
    public static NavBounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public NavBounds Encapsulate(NavBounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public NavBounds Expand(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>How the walkable graph is sampled from the level's static colliders.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Side of one grid cell in metres; keep it below twice the agent radius so thin walls cannot fall between cells.</summary>
    public float CellSize { get; init; } = 0.25f;
    public float AgentHeight { get; init; } = 1.8f;
    public float AgentRadius { get; init; } = 0.3f;
    /// <summary>Largest rise between neighbouring cells that still links them (stairs yes, walls no).</summary>
    public float StepHeight { get; init; } = 0.4f;
    /// <summary>Steepest walkable surface, degrees from flat.</summary>
    public float MaxSlope { get; init; } = 45f;
    /// <summary>Layers whose tops can be walked on.</summary>
    public int WalkableMask { get; init; } = Layers.All;
    /// <summary>Layers that block head room without being walkable themselves.</summary>
    public int ObstacleMask { get; init; } = Layers.All;
    /// <summary>Region to bake; null takes the bounds of every static collider on the two masks.</summary>
    public NavBounds? Bounds { get; init; }
    /// <summary>Most walkable surfaces kept per grid column, topmost first.</summary>
    public int MaxLayers { get; init; } = 6;

    internal void Validate()
    {
        if (!(CellSize > 0.01f)) throw new ArgumentException("cell size must be above 1 cm");
        if (!(AgentRadius >= 0f) || !(AgentHeight > 0f)) throw new ArgumentException("agent size must be positive");
        if (!(StepHeight >= 0f) || StepHeight >= AgentHeight) throw new ArgumentException("step height must lie below the agent height");
        if (!(MaxSlope >= 0f && MaxSlope < 90f)) throw new ArgumentException("slope must lie in 0..90 degrees");
        if (MaxLayers is < 1 or > 64) throw new ArgumentException("layers per column must lie in 1..64");
    }
}

public enum NavMeshPathStatus
{
    /// <summary>No path: an end point is off the graph, or nothing is baked.</summary>
    Invalid,
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination is not reachable; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>Result of a nearest-point query.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
    internal int Cell;
}

/// <summary>A planned route as corner points. Reuse one instance per planner: its buffer only grows.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];

    public int CornerCount { get; private set; }
    public NavMeshPathStatus Status { get; internal set; }
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Length of the route along its corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        Clear();
        foreach (var c in other.Corners) Add(c);
        Status = other.Status;
    }
}
