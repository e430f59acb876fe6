using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>
/// Makes an object move under physics. Dynamic bodies fall and collide; kinematic ones follow their transform
/// and push dynamic ones. Solid colliders on the same object form its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;

    internal PhysicsWorld.BodyState? State;

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); Physics.BodyChanged(this); }
    }

    /// <summary>Linear drag: velocity falls by this fraction per second (as in common engines).</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Physics.BodyChanged(this); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; Physics.BodyChanged(this); } }
    }

    /// <summary>The body never turns from contacts (characters); its transform may still be rotated by code.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Physics.BodyChanged(this); }
    }

    public Vector3 Velocity
    {
        get => Physics.GetVelocity(this);
        set => Physics.SetVelocity(this, value);
    }

    public Vector3 AngularVelocity
    {
        get => Physics.GetAngularVelocity(this);
        set => Physics.SetAngularVelocity(this, value);
    }

    public Vector3 Position => Transform.Position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Physics.AddForce(this, force, mode);

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next physics step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp() => Physics.Wake(this);

    protected internal override void OnEnable() => Physics.EnableBody(this);
    protected internal override void OnDisable() => Physics.DisableBody(this);
}

/// <summary>
/// Pulls this body towards an anchor (a point on another body, or in the world) with a spring and damper,
/// but only while the distance lies outside [MinDistance, MaxDistance].
/// </summary>
public sealed class SpringJoint : Component
{
    /// <summary>The other body; null anchors to the world point <see cref="ConnectedAnchor"/>.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Anchor on this body, in local units.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Anchor on the connected body in its local units, or a world point without a body.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    public float Spring { get; set; } = 10f;
    public float Damper { get; set; } = 0.2f;
    public float MinDistance { get; set; }
    public float MaxDistance { get; set; }

    private Rigidbody? _body;

    public Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    public Vector3 WorldConnectedAnchor =>
        ConnectedBody != null ? ConnectedBody.Transform.TransformPoint(ConnectedAnchor) : ConnectedAnchor;

    public float CurrentDistance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    protected internal override void Awake() => _body = GetComponent<Rigidbody>();

    protected internal override void FixedUpdate()
    {
        var body = _body;
        if (body == null || body.IsKinematic) return;
        var a = WorldAnchor;
        var b = WorldConnectedAnchor;
        var delta = b - a;
        float dist = delta.Length();
        if (dist < 1e-6f) return;
        var dir = delta / dist;
        float stretch = dist > MaxDistance ? dist - MaxDistance : dist < MinDistance ? dist - MinDistance : 0f;
        if (stretch == 0f) return;
        var relVel = body.Velocity - (ConnectedBody != null && !ConnectedBody.IsKinematic ? ConnectedBody.Velocity : Vector3.Zero);
        float along = Vector3.Dot(relVel, dir);
        var force = dir * (Spring * stretch - Damper * along);
        body.AddForce(force, ForceMode.Force);
        if (ConnectedBody != null && !ConnectedBody.IsKinematic) ConnectedBody.AddForce(-force, ForceMode.Force);
    }
}
