using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>
/// A collision volume on an object. Solid colliders on an object with a <see cref="Rigidbody"/> move with that
/// body; all others are placed where their transform is (static unless the transform moves). A trigger never
/// pushes anything: it reports what enters and leaves it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Reports enter/exit instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Offset of the volume from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }

    /// <summary>The body this collider moves with, if any (on this object or a parent).</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    internal PhysicsWorld.ColliderState? State;

    protected void ShapeChanged()
    {
        if (State != null) Physics.ColliderShapeChanged(this);
    }

    protected internal override void OnEnable() => Physics.EnableCollider(this);
    protected internal override void OnDisable() => Physics.DisableCollider(this);

    /// <summary>World-space centre of the volume.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local units (scaled by the transform).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }
}

/// <summary>A capsule standing along the local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }
}

/// <summary>A triangle mesh (static level geometry). Triangles are one-sided for rays: wind them outward.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        _vertices = vertices;
        _indices = indices;
        ShapeChanged();
    }
}
