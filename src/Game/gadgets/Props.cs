using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// A piece of loose scenery that stands frozen until something moving touches it, a shot or a blast knocks it,
/// and then falls and tumbles under physics. Each peer runs its own props: nothing of them crosses the network.
/// <para>
/// Frozen means out of the simulation: the body is kinematic and switched off, so its collider stands as still
/// scenery and a map full of props costs no physics step while nobody touches them. A prop that has moved for
/// more than a second and then lies at rest freezes again (see <see cref="FinishKnockback"/>).
/// </para>
/// </summary>
public sealed class Props : Component, IBarricade
{
    /// <summary>Below this speed (m/s) and angular speed (rad/s) a moving prop counts as at rest.</summary>
    public const float RestSpeed = 0.1f;
    /// <summary>Seconds between the checks of a moving prop for rest, and the least time it moves before it may freeze.</summary>
    public const float SettleCheck = 1f;
    /// <summary>Seconds after creation at which a <see cref="DestroyOnceActive"/> prop goes.</summary>
    public const float DestroyDelay = 1f;
    /// <summary>Upward kick (m/s) per point of damage, and its bounds: a bullet makes a box hop, a blast throws it.</summary>
    public const float HopPerDamage = 0.04f, MinHop = 0.8f, MaxHop = 4.5f;

    public Rigidbody? rb;
    /// <summary>Heavy furniture: nothing moves it.</summary>
    public bool NoInfluence;
    /// <summary>Gone a second after creation, or once a knock-back has settled.</summary>
    public bool DestroyOnceActive;
    /// <summary>Starts awake, under physics.</summary>
    public bool NotKinematicWhenActive;
    /// <summary>Seconds the prop has been moving since it was last woken, counted at each rest check.</summary>
    public float rb_timer;
    public MeshCollider? mc;
    public BoxCollider? bc;

    /// <summary>Times the prop was woken (by a touch or a knock); for tests and figures.</summary>
    public int Wakes { get; private set; }

    /// <summary>The body is out of the simulation.</summary>
    public bool Frozen => rb is not { Enabled: true, IsKinematic: false };

    bool IBarricade.IsBarricade => true;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        Freeze();
        if (NotKinematicWhenActive)
        {
            Wake();
            ScheduleSettle();
        }
        mc ??= GetComponent<MeshCollider>();
        bc ??= GetComponent<BoxCollider>();
        // Our physics has no convex hull of a mesh: a body tumbles on the box round it instead.
        if (mc != null && bc == null)
        {
            var (min, max) = MeshBounds(mc.Vertices);
            mc.Enabled = false;
            bc = AddBox(min, max);
        }
        else if (mc == null && bc == null)
        {
            var (min, max) = RendererBounds();
            bc = AddBox(min, max);
        }
        if (DestroyOnceActive) ScheduleCall(nameof(DestroyTimer), DestroyDelay);
        if (!NoInfluence && FindObjectOfType<PropsWaker>() == null) Scene.CreateObject(nameof(PropsWaker)).AddComponent<PropsWaker>();
    }

    public void DestroyTimer() => Destroy(GameObject);

    /// <summary>Anything that moves wakes the prop; still scenery and other frozen props do not.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (NoInfluence || !Frozen) return;
        if (collision.Rigidbody is not { Enabled: true } other || other == rb) return;
        WakeSoon();
    }

    /// <summary>A body moved by code (another peer's player) walked into the frozen prop.</summary>
    public void Pushed()
    {
        if (NoInfluence || !Frozen || IsDestroyed) return;
        WakeSoon();
    }

    /// <summary>A shot or a blast: the prop is knocked loose and hops, higher for harder hits.</summary>
    public void GetDamage(float DMG)
    {
        if (NoInfluence || IsDestroyed) return;
        _hop = MathF.Max(_hop, Math.Clamp(DMG * HopPerDamage, MinHop, MaxHop));
        KnockBack();
    }

    void IBarricade.TakeDamage(float damage) => GetDamage(damage);

    public void KnockBack()
    {
        rb_timer = 0f;
        WakeSoon();
    }

    // Contacts and blasts arrive while the physics world is stepping or sweeping its triggers, and waking swaps the
    // prop's still collider for a body: that waits for the scheduled calls after the step.
    private bool _wakePending;
    private float _hop;

    private void WakeSoon()
    {
        if (_wakePending) return;
        _wakePending = true;
        ScheduleCall(nameof(WakeNow), 0f);
    }

    public void WakeNow()
    {
        _wakePending = false;
        if (rb == null || IsDestroyed) return;
        if (Frozen) Wake();
        if (_hop > 0f)
        {
            var side = new Vector3(Random.Range(-0.5f, 0.5f), 1f, Random.Range(-0.5f, 0.5f));
            rb.Velocity += side * _hop;
            rb.AngularVelocity += new Vector3(Random.Range(-3f, 3f), Random.Range(-3f, 3f), Random.Range(-3f, 3f)) * (_hop / MaxHop);
            _hop = 0f;
        }
        ScheduleSettle();
    }

    /// <summary>
    /// The rest check, every second while the prop moves: once it has moved for more than a second and lies still,
    /// it freezes again, and a <see cref="DestroyOnceActive"/> one goes.
    /// </summary>
    public void FinishKnockback()
    {
        if (rb == null || IsDestroyed) return;
        rb_timer += SettleCheck;
        bool still = rb.Velocity.Length() < RestSpeed && rb.AngularVelocity.Length() < RestSpeed;
        if (still && !Frozen && rb_timer > SettleCheck)
        {
            Freeze();
            if (DestroyOnceActive) Destroy(GameObject);
            return;
        }
        ScheduleCall(nameof(FinishKnockback), SettleCheck);
    }

    private void ScheduleSettle()
    {
        CancelScheduled(nameof(FinishKnockback));
        ScheduleCall(nameof(FinishKnockback), SettleCheck);
    }

    private void Freeze()
    {
        if (rb == null) return;
        rb.IsKinematic = true;
        rb.Enabled = false;
    }

    private void Wake()
    {
        if (rb == null) return;
        rb_timer = 0f;
        Wakes++;
        rb.Enabled = true;
        rb.IsKinematic = false;
        rb.WakeUp();
    }

    private BoxCollider AddBox(Vector3 min, Vector3 max)
    {
        var size = Vector3.Max(max - min, new Vector3(0.05f));
        return GameObject.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            b.Center = (min + max) / 2f;
        });
    }

    private static (Vector3 Min, Vector3 Max) MeshBounds(IReadOnlyList<Vector3> vertices)
    {
        if (vertices.Count == 0) return (new Vector3(-0.1f), new Vector3(0.1f));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    // The prop's own look, in its own space: a model's parts hang under it at their own offsets.
    private (Vector3 Min, Vector3 Max) RendererBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers);
        foreach (var renderer in renderers)
        {
            if (renderer.Mesh is not { } mesh) continue;
            var toProp = renderer.Transform.LocalToWorld * toLocal;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var local = Vector3.Transform(corner, toProp);
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
                any = true;
            }
        }
        return any ? (min, max) : (new Vector3(-0.1f, 0f, -0.1f), new Vector3(0.1f, 0.2f, 0.1f));
    }
}

/// <summary>
/// Wakes the frozen props that bodies moved by code walk into. Other peers' players follow their stream as kinematic
/// bodies, and such a body never meets a frozen prop in the physics world (neither of them is simulated), so without
/// this they would walk through boxes on every peer but their own. Once awake, the prop is pushed as by anyone.
/// </summary>
public sealed class PropsWaker : Component
{
    /// <summary>Metres round a body within which it reaches a prop.</summary>
    public const float Reach = 0.05f;
    private const int PropLayerMask = 1 << Content.Levels.LevelLayers.Prop;
    /// <summary>Metres a body may jump between two steps and still be swept along its way; a longer jump is a respawn
    /// or a teleport, and only its end is tested.</summary>
    private const float LongestSweep = 3f;

    private readonly List<Rigidbody> _all = new();
    private readonly List<CapsuleCollider> _walkers = new();
    private readonly List<Vector3> _lastPositions = new();
    private readonly Collider[] _found = new Collider[32];

    protected override void Awake() => ScheduleRepeating(nameof(FindWalkers), 0f, 1f);

    /// <summary>Once a second: the characters whose bodies are moved by code just now.</summary>
    public void FindWalkers()
    {
        _all.Clear();
        Scene.FindObjectsOfType(_all);
        _walkers.Clear();
        _lastPositions.Clear();
        foreach (var body in _all)
        {
            if (!body.IsKinematic || !body.IsActiveAndEnabled || body.GetComponent<CapsuleCollider>() is not { IsTrigger: false } capsule) continue;
            _walkers.Add(capsule);
            _lastPositions.Add(capsule.Transform.Position);
        }
        _all.Clear();
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < _walkers.Count; i++)
        {
            var capsule = _walkers[i];
            if (capsule.IsDestroyed || !capsule.IsActiveAndEnabled) continue;
            var at = capsule.Transform.Position;
            var from = _lastPositions[i];
            if (Vector3.DistanceSquared(at, from) < 1e-8f) continue;
            _lastPositions[i] = at;
            var scale = capsule.Transform.LossyScale;
            float radius = capsule.Radius * MathF.Max(scale.X, scale.Z) + Reach;
            var half = new Vector3(radius, capsule.Height * scale.Y / 2f + Reach, radius);
            // A streamed body that lags comes in jumps: the way between its last two poses is tested, not only its
            // end, or it would pass through a box without touching it.
            var centre = capsule.WorldCenter;
            float jump = Vector3.Distance(at, from);
            int steps = jump > LongestSweep ? 1 : Math.Max(1, (int)MathF.Ceiling(jump / radius));
            for (int k = steps - 1; k >= 0; k--)
            {
                var point = centre - (at - from) * (k / (float)steps);
                int count = Physics.OverlapBox(point, half, capsule.Transform.Rotation, _found, PropLayerMask);
                for (int j = 0; j < count; j++)
                    _found[j].GameObject.GetComponentInParent<Props>()?.Pushed();
            }
        }
    }
}

/// <summary>Turns every prop among its children back into still scenery, for a map that wants no loose objects.</summary>
public sealed class PropsDisabler : Component
{
    public bool DisableProps;

    protected override void Awake()
    {
        if (!DisableProps) return;
        var props = new List<Props>();
        GameObject.GetComponentsInChildren(props, includeInactive: true);
        foreach (var prop in props)
        {
            prop.CancelScheduled();
            if (prop.rb != null) Scene.Destroy(prop.rb);
            Scene.Destroy(prop);
        }
    }
}
