using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

public static class Layers
{
    public const int All = ~0;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A new contact between two solid bodies, as seen from the receiving object.</summary>
public sealed class Collision
{
    internal readonly Vector3[] PointBuffer = new Vector3[4];

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Contact points in world space.</summary>
    public ReadOnlySpan<Vector3> Points => PointBuffer.AsSpan(0, PointCount);
    public int PointCount { get; internal set; }

    /// <summary>Contact normal pointing from the other object towards the receiver.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the other body relative to the receiver at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

public enum ForceMode
{
    /// <summary>Continuous force, scaled by mass and step.</summary>
    Force,
    /// <summary>Instant push, scaled by mass.</summary>
    Impulse,
    /// <summary>Continuous acceleration, ignoring mass.</summary>
    Acceleration,
    /// <summary>Instant velocity change, ignoring mass.</summary>
    VelocityChange,
}
