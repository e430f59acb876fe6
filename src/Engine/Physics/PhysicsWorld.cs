/*
 * Mirrors a scene's colliders and rigidbodies into a Jitter2 world, steps that world and answers
 * ray, sweep and overlap queries against it. Enabling a collider builds its shapes and puts them
 * on a rigidbody's body, on a static body of their own, or in the loose list outside the library.
 * Moved transforms are queued by TransformMoved and applied by SyncTransforms before a step or
 * query. Step drives bodies, runs the library, writes poses back, then sends contact and trigger
 * callbacks. Queries share the mask, trigger mode and candidate list held in fields, so two must
 * not run at the same time.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Breachline.Engine.Physics;

/// <summary>
/// The physics of one scene, on Jitter2. Colliders become bodies and shapes; rigidbodies are simulated in
/// fixed steps; triggers are resolved by our own overlap pass after each step so that resting, sleeping or
/// static objects inside a volume still count. Queries fill caller buffers and allocate nothing.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable, IBroadPhaseFilter
{
    /// <summary>
    /// The physics record of one collider, created on first enable and kept across later disables.
    /// Once placed, an enabled collider is held in one of three ways: Host is set (part of a
    /// rigidbody), OwnBody is set (static body in the library) or Loose is true. DetachShapes
    /// relies on these to know what to undo.
    /// </summary>
    internal sealed class ColliderState
    {
        public Collider Collider = null!;
        public readonly List<RigidBodyShape> Shapes = new();
        public JRigidBody? OwnBody;     // static proxy (or trigger volume) following the transform
        public bool Loose;             // answers queries from our own list instead (see the query-only part)
        public JVector Position;       // a loose collider's pose and the radius around it that holds its shapes
        public JQuaternion Orientation;
        public float Reach;
        public int CurrentMark, InsideMark; // the trigger pass's marks: met by this volume now, inside it before
        public bool IsBox;             // a box collider: its half extents and offset, scaled
        public JVector BoxHalf, BoxOffset;
        public BodyState? Host;        // the rigidbody this solid collider is part of
        /// <summary>
        /// Transform version whose pose was last copied into the static body or the loose pose.
        /// When the transform still has this version, a sync skips the collider.
        /// </summary>
        public int SyncedVersion = -1;
        /// <summary>
        /// The absolute world scale the shapes were built with. Scale is baked into the shapes, so
        /// a change beyond a small tolerance means building them again, not just moving them.
        /// </summary>
        public Vector3 SyncedScale;
        public bool Enabled;
        public bool Queued;            // waiting in the moved list
        public Rigidbody? AttachedRb;  // for trigger self-exclusion
        public readonly List<Collider> Inside = new(); // triggers: what is inside now, in order of entry
    }

    /// <summary>
    /// Links a Rigidbody to its library body. It exists from EnableBody to DisableBody, and a null
    /// Rigidbody.State is how the rest of the code tells that there is no body to act on.
    /// </summary>
    internal sealed class BodyState
    {
        public Rigidbody Rb = null!;
        public JRigidBody Body = null!;
        /// <summary>
        /// Transform version recorded after the last write-back. A different version at the next
        /// step means that code moved the transform in between, and the body then has to follow it.
        /// </summary>
        public int WrittenVersion = -1;
        /// <summary>
        /// Solid colliders in the order they joined. The first one gives the body its friction and
        /// bounce and stands for the whole body in contact reports.
        /// </summary>
        public readonly List<ColliderState> Parts = new();
    }

    private readonly Scene _scene;
    private readonly World _world;
    /// <summary>
    /// Leads from a library shape back to its collider, compared by reference. AddShape fills it,
    /// and an entry must go when its shape does: queries and the pair filter ignore a shape that
    /// has no entry here.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, ColliderState> _owner = new(ReferenceEqualityComparer.Instance);
    private readonly List<ColliderState> _proxies = new();
    private readonly List<ColliderState> _triggers = new();
    /// <summary>
    /// Colliders whose transform changed since the last sync. The Queued flag keeps a collider from
    /// being listed twice, however often its object moves.
    /// </summary>
    private readonly List<ColliderState> _moved = new();
    private readonly List<BodyState> _bodies = new();
    /// <summary>
    /// One bit mask per layer: bit b of entry a is set when layers a and b collide.
    /// IgnoreLayerCollision writes both directions, so the table stays symmetric, and an entry of 0
    /// makes solids on that layer query-only.
    /// </summary>
    private readonly int[] _collidesWith = new int[32];

    // Scratch, reused by every query.
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private readonly List<Collider> _current = new(16);
    /// <summary>
    /// Contacts recorded while the library is stepping and sent by DispatchContacts afterwards, so
    /// that game code does not run in the middle of the solver.
    /// </summary>
    private readonly List<(JRigidBody A, JRigidBody B, Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3, int N, Vector3 Normal)> _contacts = new();
    private readonly Collision _collision = new();
    /// <summary>
    /// Filter of the query in progress. A query sets this and the trigger mode before it touches
    /// the tree, because Accept and AcceptLoose read them from here instead of taking parameters.
    /// </summary>
    private int _queryMask;
    private QueryTriggers _queryTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            AllowDeactivation = true,
            BroadPhaseFilter = this,
        };
        _world.SubstepCount = 1;
        _world.SolverIterations = (6, 2);
        // Setting all 32 bits makes each layer collide with each other one until
        // IgnoreLayerCollision says otherwise.
        Array.Fill(_collidesWith, ~0);
        // The filter delegates are made once and kept. They capture only this object and read the
        // current mask from the fields, so a cast needs no new closure.
        _rayPre = proxy => Accept(proxy);
        _sweepPre = proxy => Accept(proxy);
    }

    public Vector3 Gravity
    {
        get => V(_world.Gravity);
        set => _world.Gravity = J(value);
    }

    /// <summary>Number of Jitter bodies (for tests and figures).</summary>
    public int BodyCount => _world.RigidBodies.Count;

    public int TriggerCount => _triggers.Count;

    /// <summary>Stops solid contacts between two layers (triggers between them also stay silent).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // Both entries change together: ignoring layers 3 and 5 clears bit 5 in entry 3 and bit 3
        // in entry 5. Loose solids are regrouped at the next step if their layer collides again,
        // while a static that has become query-only leaves the library's world only once it has
        // moved.
        if (ignore)
        {
            _collidesWith[a] &= ~(1 << b);
            _collidesWith[b] &= ~(1 << a);
        }
        else
        {
            _collidesWith[a] |= 1 << b;
            _collidesWith[b] |= 1 << a;
        }
    }

    public bool LayersCollide(int a, int b) => (_collidesWith[a] & (1 << b)) != 0;

    // ---- colliders and bodies ----------------------------------------------------------------------------

    internal void ColliderAdded(Collider c) { }

    internal void ColliderRemoved(Collider c) => DisableCollider(c);

    /// <summary>
    /// Calling this on an enabled collider does nothing. The shapes have to be built first, since
    /// both ways of placing the collider read them from the state.
    /// </summary>
    internal void EnableCollider(Collider c)
    {
        if (_disposed) return;
        var s = c.State ??= new ColliderState { Collider = c };
        if (s.Enabled) return;
        s.Enabled = true;
        BuildShapes(s);
        // Only a rigidbody on the same object takes the collider in, and a trigger never joins
        // one. If that rigidbody has no body yet, the collider is placed on its own and EnableBody
        // moves it over later.
        var rb = c.IsTrigger ? null : c.GameObject.GetComponent<Rigidbody>();
        if (rb?.State != null) JoinBody(s, rb.State);
        else MakeOwnBody(s);
    }

    internal void DisableCollider(Collider c)
    {
        var s = c.State;
        if (s == null || !s.Enabled) return;
        // Cleared before any callback goes out, so a handler that disables the same collider again
        // returns at the check above instead of starting a second teardown.
        s.Enabled = false;
        // Everything still inside a vanishing trigger leaves it, and a vanishing object leaves every trigger.
        if (c.IsTrigger)
        {
            // Taking entries from the end and re-reading the count keeps the list valid while
            // handlers run. The exits therefore go out with the latest arrival first.
            while (s.Inside.Count > 0)
            {
                var other = s.Inside[^1];
                s.Inside.RemoveAt(s.Inside.Count - 1);
                DispatchTrigger(false, c, other);
            }
        }
        else
        {
            foreach (var t in _triggers)
            {
                int i = t.Inside.IndexOf(c);
                if (i < 0) continue;
                t.Inside.RemoveAt(i);
                DispatchTrigger(false, t.Collider, c);
            }
        }
        DetachShapes(s);
    }

    /// <summary>
    /// Rebuilds through a full disable and enable, which game code can notice: resizing a trigger
    /// sends an exit for whatever is inside at once, and what still overlaps enters again in the
    /// next trigger pass.
    /// </summary>
    internal void ColliderShapeChanged(Collider c)
    {
        var s = c.State;
        if (s == null || !s.Enabled) return;
        DisableCollider(c);
        EnableCollider(c);
    }

    // A collider of its own: in the library's world if it can touch anything, else only in our query list.
    private void MakeOwnBody(ColliderState s)
    {
        // Counts the colliders on this object that follow its transform rather than a rigidbody.
        // Each increment here must be matched by the decrement in DetachShapes or in EnableBody.
        s.Collider.GameObject.PhysicsProxies++;
        s.AttachedRb = s.Collider.AttachedRigidbody;
        if (s.Collider.IsTrigger) _triggers.Add(s);
        if (QueryOnly(s)) MakeLoose(s);
        else MakeStaticBody(s);
    }

    private void MakeStaticBody(ColliderState s)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // The tag is how FirstCollider gets from a library body back to a collider. Static bodies
        // carry a ColliderState and rigidbodies a BodyState.
        body.Tag = s;
        var t = s.Collider.Transform;
        body.Position = J(t.Position);
        body.Orientation = Q(t.Rotation);
        foreach (var shape in s.Shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Friction = s.Collider.Friction;
        body.Restitution = s.Collider.Restitution;
        s.OwnBody = body;
        s.SyncedVersion = t.Version;
        // Scenery sits still: keep it out of the tree's overlap scan from now on.
        foreach (var shape in body.Shapes) _world.DynamicTree.DeactivateProxy(shape);
        // Adds to the count that makes the next step consider pruning the pairs between newly
        // added scenery.
        _newStaticShapes += body.Shapes.Count;
        _proxies.Add(s);
    }

    /// <summary>
    /// The shapes are added without any offset. That is right because a collider joins only a
    /// rigidbody on its own object, so both share one local frame, and the collider's centre is
    /// already baked into the shapes.
    /// </summary>
    private void JoinBody(ColliderState s, BodyState host)
    {
        foreach (var shape in s.Shapes) host.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        s.Host = host;
        host.Parts.Add(s);
        // A body slides and bounces by its first collider's material.
        if (host.Parts.Count == 1)
        {
            host.Body.Friction = s.Collider.Friction;
            host.Body.Restitution = s.Collider.Restitution;
        }
        // Adding shapes in Preserve mode leaves mass and inertia alone, so they are worked out
        // once here, after the last shape is on.
        ApplyMass(host);
    }

    /// <summary>
    /// Undoes whichever placement the collider has, then forgets its shapes. The shapes must come
    /// off the body while the list still names them, so the list is cleared last.
    /// </summary>
    private void DetachShapes(ColliderState s)
    {
        if (s.OwnBody != null || s.Loose)
        {
            if (s.OwnBody != null) RemoveStaticBody(s);
            else RemoveLoose(s);
            s.Collider.GameObject.PhysicsProxies--;
            if (s.Collider.IsTrigger) _triggers.Remove(s);
        }
        else if (s.Host != null)
        {
            foreach (var shape in s.Shapes) s.Host.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            s.Host.Parts.Remove(s);
            // The remaining shapes now decide the inertia, so it has to be computed again.
            ApplyMass(s.Host);
            s.Host = null;
        }
        foreach (var shape in s.Shapes) _owner.Remove(shape);
        s.Shapes.Clear();
    }

    private void RemoveStaticBody(ColliderState s)
    {
        _world.Remove(s.OwnBody!);
        s.OwnBody = null;
        _proxies.Remove(s);
    }

    internal void EnableBody(Rigidbody rb)
    {
        if (_disposed || rb.State != null) return;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        var bs = new BodyState { Rb = rb, Body = body };
        body.Tag = bs;
        body.Position = J(t.Position);
        body.Orientation = Q(t.Rotation);
        // The library's own damping is turned off because Step applies Drag and AngularDrag
        // itself; with both active a body would be slowed twice.
        body.Damping = (0f, 0f);
        // Set before the colliders are gathered. From here on a collider enabled on this object
        // joins the body directly in EnableCollider.
        rb.State = bs;
        // Solid colliders already placed on this object move into the body.
        foreach (var comp in rb.GameObject.Components)
        {
            // Disabled colliders are passed over, since they have no shapes yet and will join when
            // they are enabled. Triggers keep their own placement.
            if (comp is not Collider c || c.IsTrigger || c.State is not { Enabled: true } cs) continue;
            if (cs.OwnBody != null) RemoveStaticBody(cs);
            else if (cs.Loose) RemoveLoose(cs);
            else continue;
            cs.Collider.GameObject.PhysicsProxies--;
            JoinBody(cs, bs);
        }
        // Comes after the colliders have joined, because the inertia is derived from the shapes on
        // the body.
        ApplyBodySettings(bs);
        // Only rigidbodies listen for contacts; static bodies do not. When two rigidbodies meet,
        // both may raise the event for the same pair, which is why OnBeginCollide looks for a pair
        // it already has.
        body.BeginCollide += arbiter => OnBeginCollide(arbiter);
        // Marks the starting pose as already known, so the first step does not take it for a move
        // made by code.
        bs.WrittenVersion = t.Version;
        _bodies.Add(bs);
    }

    internal void DisableBody(Rigidbody rb)
    {
        var bs = rb.State;
        if (bs == null) return;
        rb.State = null;
        _bodies.Remove(bs);
        // The copy outlives the clearing of Parts below and is what the second loop uses to place
        // the colliders again.
        var parts = bs.Parts.ToArray();
        foreach (var cs in parts)
        {
            foreach (var shape in cs.Shapes) bs.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            cs.Host = null;
        }
        bs.Parts.Clear();
        if (!_disposed) _world.Remove(bs.Body);
        // Done after the old body is gone. The shapes are reused as they are: each enabled
        // collider becomes a static body or a loose entry at its transform.
        foreach (var cs in parts)
            if (cs.Enabled && !_disposed) MakeOwnBody(cs);
    }

    internal void BodyChanged(Rigidbody rb)
    {
        if (rb.State != null) ApplyBodySettings(rb.State);
    }

    /// <summary>
    /// Brings the body in line with the Rigidbody's settings. The motion type must be set before
    /// ApplyMass, which does nothing for a body that is not dynamic. The body is woken at the end
    /// so that a sleeping one reacts to the change.
    /// </summary>
    private void ApplyBodySettings(BodyState bs)
    {
        var rb = bs.Rb;
        var body = bs.Body;
        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted) body.MotionType = wanted;
        body.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        ApplyMass(bs);
        body.SetActivationState(true);
    }

    private static void ApplyMass(BodyState bs)
    {
        var rb = bs.Rb;
        var body = bs.Body;
        if (body.MotionType != MotionType.Dynamic) return;
        // A zero inverse inertia means no torque can turn the body. In this mode the mass is
        // passed as its inverse too, so a mass of 2 goes in as 0.5. Any spin left from before is
        // cleared, as nothing else would stop it.
        if (rb.FreezeRotation)
        {
            body.SetMassInertia(JSymmetricMatrix.Zero, 1f / rb.Mass, setAsInverse: true);
            body.AngularVelocity = JVector.Zero;
            return;
        }
        // The library can derive inertia from solid shapes only. A body without shapes, or with
        // any triangle among them, which has no volume, gets a unit inertia together with the
        // wanted mass.
        bool solidShapes = body.Shapes.Count > 0;
        foreach (var s in body.Shapes)
            if (s is TriangleShape) solidShapes = false;
        if (solidShapes) body.SetMassInertia(rb.Mass);
        else body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass, setAsInverse: false);
    }

    /// <summary>
    /// Builds the shapes in the collider's local frame with the world scale baked in, using
    /// absolute values so that a mirrored object still has positive sizes. It only appends to the
    /// list, so callers must have cleared it first.
    /// </summary>
    private void BuildShapes(ColliderState s)
    {
        var c = s.Collider;
        var scale = Abs(c.Transform.LossyScale);
        s.SyncedScale = scale;
        s.IsBox = c is BoxCollider;
        if (c is BoxCollider bc)
        {
            // The half extents must match the BoxShape made below, as BoxVolume stands in for that
            // shape. Both use the same floor: a size of (2, 0, 1) at scale 1 gives full extents
            // (2, 0.001, 1) and halves (1, 0.0005, 0.5).
            s.BoxHalf = J(Max(bc.Size * scale, 1e-3f) * 0.5f);
            s.BoxOffset = J(c.Center * scale);
        }
        // A sphere cannot be stretched, so it takes the largest axis of the scale: radius 0.5 at
        // scale (1, 3, 2) becomes 1.5. A mesh falls through to null and is handled next.
        RigidBodyShape? shape = c switch
        {
            BoxCollider b => new BoxShape(J(Max(b.Size * scale, 1e-3f))),
            SphereCollider sp => new SphereShape(MathF.Max(1e-3f, sp.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)))),
            CapsuleCollider cap => MakeCapsule(cap, scale),
            _ => null,
        };
        if (c is MeshCollider mesh)
        {
            // Without one full triangle there is nothing to build. The collider is still placed,
            // but with an empty shape list.
            if (mesh.Indices.Count < 3) return;
            var verts = new JVector[mesh.Vertices.Count];
            // The centre goes straight into the vertices, so the triangles need no
            // TransformedShape around them. Each triangle then becomes a shape of its own, all
            // owned by this one collider, which is why queries must remove duplicates.
            for (int i = 0; i < verts.Length; i++) verts[i] = J(mesh.Vertices[i] * scale + c.Center * scale);
            var idx = new int[mesh.Indices.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = mesh.Indices[i];
            var tm = new TriangleMesh(verts, idx, ignoreDegenerated: true);
            foreach (var tri in TriangleShape.CreateAllShapes(tm)) AddShape(s, tri);
            return;
        }
        if (shape == null) return;
        if (c.Center != Vector3.Zero) shape = new TransformedShape(shape, J(c.Center * scale));
        AddShape(s, shape);
    }

    private void AddShape(ColliderState s, RigidBodyShape shape)
    {
        s.Shapes.Add(shape);
        _owner[shape] = s;
    }

    private static RigidBodyShape MakeCapsule(CapsuleCollider cap, Vector3 scale)
    {
        // Height includes the caps while the library wants only the straight part. Radius 0.5 and
        // height 2 at scale 1 give a length of 1; height 0.8 would give -0.2 and is held at 0,
        // which leaves just a sphere.
        float r = MathF.Max(1e-3f, cap.Radius * MathF.Max(scale.X, scale.Z));
        float length = MathF.Max(0f, cap.Height * scale.Y - 2f * r);
        return new CapsuleShape(r, length);
    }

    // ---- stepping --------------------------------------------------------------------------------------

    /// <summary>Fastest a kinematic body moved by code pushes others, in m/s (well above a walk or a vault).</summary>
    public const float MaxKinematicPushSpeed = 10f;

    internal void Step(float dt)
    {
        if (_disposed) return;
        long start = Profile != null ? Stopwatch.GetTimestamp() : 0;
        // Syncing comes before regrouping because it fills the list of statics that have become
        // query-only, which RegroupQueryOnly then empties.
        SyncTransforms();
        RegroupQueryOnly();
        foreach (var bs in _bodies)
        {
            var rb = bs.Rb;
            var body = bs.Body;
            var t = rb.Transform;
            if (body.MotionType == MotionType.Kinematic)
            {
                // Drive towards where the code put the transform so the step pushes what is in the way. A move
                // faster than any push is a jump (a respawn, a streamed body that was put elsewhere): the body is
                // placed there, since driving it at the jump's speed would hurl whatever it touches at that speed.
                if (t.Version != bs.WrittenVersion)
                {
                    var move = t.Position - V(body.Position);
                    // Both sides are squared to avoid a root. With dt 0.02 the limit is 10 * 0.02
                    // = 0.2 m: a move of 0.1 m is driven at 5 m/s, while one of 0.5 m is placed at
                    // once with no velocity.
                    if (move.LengthSquared() > MaxKinematicPushSpeed * dt * MaxKinematicPushSpeed * dt)
                    {
                        body.Position = J(t.Position);
                        body.Velocity = JVector.Zero;
                    }
                    else body.Velocity = J(move / dt);
                    body.Orientation = Q(t.Rotation);
                }
                else body.Velocity = JVector.Zero;
                continue;
            }
            // A dynamic body whose transform was set by code is placed there directly. Its
            // velocity is kept, so code that wants it to stop has to clear that as well.
            if (t.Version != bs.WrittenVersion)
            {
                body.Position = J(t.Position);
                body.Orientation = Q(t.Rotation);
            }
            // Drag removes a fraction of the speed per step: drag 2 at dt 0.02 leaves 0.96 of it.
            // The clamp makes a very large drag stop the body instead of reversing it.
            if (rb.Drag > 0f) body.Velocity *= MathUtil.Clamp01(1f - rb.Drag * dt);
            if (rb.AngularDrag > 0f && !rb.FreezeRotation) body.AngularVelocity *= MathUtil.Clamp01(1f - rb.AngularDrag * dt);
        }

        // Runs once the bodies are in place and before the library's step, so that the pairs
        // dropped here never reach the narrow phase.
        if (_newStaticShapes > 0) DropSceneryPairs(dt);
        var profile = Profile;
        long t0 = profile != null ? Stopwatch.GetTimestamp() : 0;
        _world.Step(dt, multiThread: false);
        long t1 = profile != null ? Stopwatch.GetTimestamp() : 0;
        SettleStatics();

        foreach (var bs in _bodies)
        {
            var t = bs.Rb.Transform;
            var body = bs.Body;
            if (body.MotionType == MotionType.Dynamic)
            {
                // With rotation frozen only the position is copied, which leaves the transform's
                // rotation to the code that turns it.
                if (bs.Rb.FreezeRotation) t.Position = V(body.Position);
                else t.SetPositionAndRotation(V(body.Position), Qn(body.Orientation));
            }
            else body.Velocity = JVector.Zero;
            // Read after the write-back, so the step's own change to the transform is not mistaken
            // next time for a move made by code.
            bs.WrittenVersion = t.Version;
        }
        // Callbacks come after all bodies have been written back, so handlers see the poses this
        // step ended with.
        DispatchContacts();
        long t2 = profile != null ? Stopwatch.GetTimestamp() : 0;
        UpdateTriggers();
        if (profile != null)
        {
            profile.Triggers += Stopwatch.GetTimestamp() - t2;
            profile.Add(this, start, t0, t1, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>Set by benchmarks: where the steps of every world spend their time.</summary>
    internal static StepProfile? Profile;

    internal sealed class StepProfile
    {
        /// <summary>
        /// Totals over the profiled steps, to be divided by Steps for a mean. Before, Library,
        /// After and Triggers are Stopwatch ticks, and After already includes Triggers; the last
        /// two count trigger candidates and exact overlap tests.
        /// </summary>
        public long Steps, Before, Library, After, Triggers, TriggerCandidates, TriggerTests;
        public long UpdatedProxies, Proxies, Bodies, QueryOnly, Queries;
        public readonly double[] WorldMs = new double[(int)World.Timings.Last];
        public readonly double[] TreeMs = new double[(int)DynamicTree.Timings.Last];
        public static readonly string[] WorldStages = Names<World.Timings>((int)World.Timings.Last);
        public static readonly string[] TreeStages = Names<DynamicTree.Timings>((int)DynamicTree.Timings.Last);

        private static string[] Names<T>(int count) where T : struct, Enum
        {
            var names = new string[count];
            // The index is used as the enum value so that names line up with the library's timing
            // arrays. A value without a name shows as its number.
            for (int i = 0; i < count; i++) names[i] = Enum.GetName(typeof(T), i) ?? i.ToString();
            return names;
        }

        internal void Add(PhysicsWorld w, long start, long t0, long t1, long end)
        {
            Steps++;
            Before += t0 - start;
            Library += t1 - t0;
            After += end - t1;
            var tree = w._world.DynamicTree;
            UpdatedProxies += tree.UpdatedProxyCount;
            Proxies += tree.Proxies.Count;
            Bodies += w._world.RigidBodies.Count;
            QueryOnly += w._loose.Count;
            var wt = w._world.DebugTimings;
            for (int i = 0; i < WorldMs.Length; i++) WorldMs[i] += wt[i];
            var tt = tree.DebugTimings;
            for (int i = 0; i < TreeMs.Length; i++) TreeMs[i] += tt[i];
        }
    }

    // A moved static piece is tracked by the tree only until the next step has placed it: otherwise its pairs with
    // the rest of the scenery would go through the narrow phase on every step.
    private readonly List<ColliderState> _settling = new();

    private int _newStaticShapes;

    // Pieces of scenery added together overlap each other, and the tree pairs them all up (a level makes a
    // hundred thousand pairs). They never touch, but each goes through the narrow phase until the tree's own
    // slow pruning drops it, which takes seconds of steps. Prune them all once, now.
    private void DropSceneryPairs(float dt)
    {
        bool many = _newStaticShapes > 64;
        // Reset even when there were too few, so small additions spread over many steps never add
        // up to a prune.
        _newStaticShapes = 0;
        if (!many) return;
        int last = _world.DynamicTree.HashSetInfo.Count, still = 0;
        // Updates the tree until the pair count has failed to drop three times in a row, with 4000
        // rounds as a hard stop. Counts of 900, 400, 400, 400, 400 end after the fourth update.
        for (int i = 0; i < 4000 && still < 3; i++)
        {
            _world.DynamicTree.Update(false, dt);
            int now = _world.DynamicTree.HashSetInfo.Count;
            still = now < last ? 0 : still + 1;
            last = now;
        }
    }

    private void SettleStatics()
    {
        foreach (var s in _settling)
        {
            // The collider may have been disabled or taken into a rigidbody since it was listed,
            // and then there is no static body left to settle.
            if (s.OwnBody is not { } body || body.MotionType != MotionType.Static) continue;
            foreach (var shape in body.Shapes) _world.DynamicTree.DeactivateProxy(shape);
        }
        _settling.Clear();
    }

    /// <summary>
    /// Only notes that the object moved; the pose is copied at the next sync, so many moves between
    /// two syncs cost one update. Colliders that are part of a rigidbody are left out, because Step
    /// moves their body.
    /// </summary>
    internal void TransformMoved(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { State: { Queued: false } s } || (s.OwnBody == null && !s.Loose)) continue;
            s.Queued = true;
            _moved.Add(s);
        }
    }

    /// <summary>Moves static and trigger volumes to where their transforms are now. Runs before every step and
    /// every query, and costs nothing when nothing moved.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var s = _moved[i];
            // Cleared even when the entry is then skipped, since otherwise the collider could
            // never be queued again.
            s.Queued = false;
            if (s.Loose)
            {
                SyncLoose(s);
                continue;
            }
            // The collider may have been disabled or have joined a rigidbody after it was queued.
            if (s.OwnBody == null) continue;
            var t = s.Collider.Transform;
            if (t.Version == s.SyncedVersion) continue;
            s.SyncedVersion = t.Version;
            // Something that only answers queries leaves the library's world at the next step.
            if (QueryOnly(s)) _leaving.Add(s);
            var scale = Abs(t.LossyScale);
            // The limit is on the squared distance, so scale changes up to about 0.00001 are
            // ignored. Beyond it the shapes are replaced on the same body, and their owner entries
            // go with them, which keeps the collider's place and tag.
            if (Vector3.DistanceSquared(scale, s.SyncedScale) > 1e-10f)
            {
                var body = s.OwnBody;
                foreach (var shape in s.Shapes)
                {
                    body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    _owner.Remove(shape);
                }
                s.Shapes.Clear();
                BuildShapes(s);
                foreach (var shape in s.Shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            s.OwnBody.Position = J(t.Position);
            s.OwnBody.Orientation = Q(t.Rotation);
            // A moved piece must be tracked by the tree again until the next step has placed it.
            foreach (var shape in s.OwnBody.Shapes) _world.DynamicTree.ActivateProxy(shape);
            _settling.Add(s);
        }
        _moved.Clear();
    }

    /// <summary>
    /// Runs inside the library's step, so it only adjusts friction and records the contact. Each
    /// pair is kept once until the list is dispatched, whichever body comes first.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        var a = arbiter.Body1;
        var b = arbiter.Body2;
        // A frictionless material slides on anything (characters move by their own forces and drag).
        if (a.Friction == 0f || b.Friction == 0f) arbiter.Handle.Data.Friction = 0f;
        foreach (var c in _contacts)
            if ((c.A == a && c.B == b) || (c.A == b && c.B == a)) return;
        ref var cd = ref arbiter.Handle.Data;
        int n = 0;
        Span<Vector3> p = stackalloc Vector3[4];
        var normal = Vector3.UnitY;
        var origin = V(a.Position);
        // The library stores contact points relative to the first body's position, so that
        // position is added to get world points. Only slots flagged in the mask are filled; the
        // normal is that of the last one used, or straight up when there is none.
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) { p[n++] = origin + V(cd.Contact0.RelativePosition1); normal = V(cd.Contact0.Normal); }
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) { p[n++] = origin + V(cd.Contact1.RelativePosition1); normal = V(cd.Contact1.Normal); }
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) { p[n++] = origin + V(cd.Contact2.RelativePosition1); normal = V(cd.Contact2.Normal); }
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) { p[n++] = origin + V(cd.Contact3.RelativePosition1); normal = V(cd.Contact3.Normal); }
        _contacts.Add((a, b, p[0], p[1], p[2], p[3], n, normal));
    }

    private void DispatchContacts()
    {
        if (_contacts.Count == 0) return;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            var ca = FirstCollider(c.A);
            var cb = FirstCollider(c.B);
            // A body without any collider left has nothing to report, so the pair is passed over
            // for both sides.
            if (ca == null || cb == null) continue;
            SendContact(ca, cb, c.A, c.B, c);
            SendContact(cb, ca, c.B, c.A, c);
        }
        _contacts.Clear();
    }

    private void SendContact(Collider receiver, Collider other, JRigidBody rBody, JRigidBody oBody,
        (JRigidBody A, JRigidBody B, Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3, int N, Vector3 Normal) c)
    {
        // The message goes to the object with the rigidbody when there is one, otherwise to the
        // collider's own object.
        var go = receiver.AttachedRigidbody?.GameObject ?? receiver.GameObject;
        if (!go.ActiveInHierarchy) return;
        // One shared instance is refilled for each receiver, so a handler has to copy what it
        // wants to keep after it returns.
        var col = _collision;
        col.Collider = other;
        col.PointCount = c.N;
        col.PointBuffer[0] = c.P0; col.PointBuffer[1] = c.P1; col.PointBuffer[2] = c.P2; col.PointBuffer[3] = c.P3;
        var n = c.Normal;
        // Turns the normal so that it points from the other body towards the receiver. For a
        // receiver at y = 1 over a floor at y = 0, a normal of (0, -1, 0) gives a dot of -1 and is
        // flipped to point up.
        if (Vector3.Dot(V(rBody.Position) - V(oBody.Position), n) < 0) n = -n;
        col.Normal = n;
        col.RelativeVelocity = V(oBody.Velocity) - V(rBody.Velocity);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed || !comp.Enabled) continue;
            CollisionArg = col;
            _scene.Runtime.Invoke(comp, CollisionCall, "OnCollisionEnter");
        }
    }

    private static Collider? FirstCollider(JRigidBody body) => body.Tag switch
    {
        ColliderState cs => cs.Collider,
        BodyState bs => bs.Parts.Count > 0 ? bs.Parts[0].Collider : null,
        _ => null,
    };

    /// <summary>
    /// A counter that yields a fresh value for each marking pass. A collider belongs to a pass when
    /// its mark equals that pass's value, so old marks never need clearing.
    /// </summary>
    private int _mark;

    /// <summary>
    /// A box volume in the world. A big one holds hundreds of pieces: one whose bounds lie wholly inside it, or
    /// wholly apart along one of its axes, is decided here, and so is a box piece clearly in or out of it; only
    /// what touches it within a millimetre, or another shape across its faces, needs the exact test.
    /// </summary>
    private readonly struct BoxVolume
    {
        /// <summary>
        /// The three axes are unit vectors in world space, and _half holds the extent along each of
        /// them.
        /// </summary>
        private readonly JVector _center, _x, _y, _z, _half;

        /// <summary>
        /// The pose is passed in because a loose collider has no body to read it from. The offset
        /// is turned with the box, so a box whose centre is off its origin lands in the right
        /// place.
        /// </summary>
        public BoxVolume(ColliderState s, JVector position, JQuaternion orientation)
        {
            _x = JVector.Transform(JVector.UnitX, orientation);
            _y = JVector.Transform(JVector.UnitY, orientation);
            _z = JVector.Transform(JVector.UnitZ, orientation);
            _center = position + JVector.Transform(s.BoxOffset, orientation);
            _half = s.BoxHalf;
        }

        // Bounds closer than this to a face are left to the exact test, which counts a touch as an overlap.
        private const float Margin = 1e-3f;

        /// <summary>1 when the other box overlaps this one, -1 when apart, 0 when it is too close to tell.</summary>
        public int Verdict(in BoxVolume other)
        {
            // A separating axis test: two boxes are apart exactly when some axis among their 3 + 3
            // face normals and 9 edge cross products separates them. With halves of 0.5 along X,
            // centres 1.2 apart give -1, 1.0005 apart give 0, and 0.9 apart, with the other axes
            // overlapping too, give 1.
            var d = other._center - _center;
            bool sure = true;
            for (int i = 0; i < 15; i++)
            {
                JVector axis;
                if (i < 3) axis = Axis(i);
                else if (i < 6) axis = other.Axis(i - 3);
                else
                {
                    // Indices 6 to 14 run through the nine edge pairs; 10, for example, pairs axis
                    // 1 of this box with axis 1 of the other.
                    axis = JVector.Cross(Axis((i - 6) / 3), other.Axis((i - 6) % 3));
                    float len = axis.Length();
                    // Parallel edges: the face axes above already cover this direction.
                    if (len < 1e-4f) continue;
                    // Scaled to unit length so that the margin below means the same distance on
                    // each axis.
                    axis *= 1f / len;
                }
                float reach = Radius(axis) + other.Radius(axis);
                float at = MathF.Abs(JVector.Dot(d, axis));
                if (at > reach + Margin) return -1;
                if (at > reach - Margin) sure = false;
            }
            return sure ? 1 : 0;
        }

        private JVector Axis(int i) => i == 0 ? _x : i == 1 ? _y : _z;

        /// <summary>
        /// Half the length of the box's shadow on a unit axis.
        /// </summary>
        private float Radius(in JVector axis) =>
            _half.X * MathF.Abs(JVector.Dot(_x, axis)) + _half.Y * MathF.Abs(JVector.Dot(_y, axis)) + _half.Z * MathF.Abs(JVector.Dot(_z, axis));

        /// <summary>1 when the bounds lie inside the box, -1 when apart from it, 0 when it takes the exact test.</summary>
        public int Verdict(in JBoundingBox bounds)
        {
            // Tests only this box's three axes, so -1 is certain but bounds that are apart in
            // another direction can still give 0. With a half extent of 5 and bounds of half width
            // 0.5, an offset of 4 counts as inside on that axis, 5.2 is unclear and 6 is apart.
            var c = (bounds.Min + bounds.Max) * 0.5f;
            var e = (bounds.Max - bounds.Min) * 0.5f;
            var d = c - _center;
            bool inside = true;
            for (int i = 0; i < 3; i++)
            {
                var axis = i == 0 ? _x : i == 1 ? _y : _z;
                float half = i == 0 ? _half.X : i == 1 ? _half.Y : _half.Z;
                float r = e.X * MathF.Abs(axis.X) + e.Y * MathF.Abs(axis.Y) + e.Z * MathF.Abs(axis.Z);
                float at = MathF.Abs(JVector.Dot(d, axis));
                if (at > half + r + Margin) return -1;
                if (at + r > half - Margin) inside = false;
            }
            return inside ? 1 : 0;
        }
    }

    private void UpdateTriggers()
    {
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var t = _triggers[ti];
            var trig = t.Collider;
            var body = t.OwnBody;
            // Takes the pose from the static body if there is one and from the loose pose
            // otherwise.
            var tPos = body?.Position ?? t.Position;
            var tOri = body?.Orientation ?? t.Orientation;
            var volume = t.IsBox ? new BoxVolume(t, tPos, tOri) : default;
            // Marks in place of list look-ups: a big volume meets hundreds of shapes of the same few colliders.
            int current = ++_mark;
            _current.Clear();
            foreach (var tshape in t.Shapes)
            {
                _candidates.Clear();
                JBoundingBox box;
                if (body != null) box = tshape.WorldBoundingBox;
                else tshape.CalculateBoundingBox(tOri, tPos, out box);
                // Loose colliders are not in the tree, so solids on a layer that collides with
                // nothing are not met here. That agrees with the layer check below, which would
                // turn them away.
                _world.DynamicTree.Query(_candidates, box);
                if (Profile != null) Profile.TriggerCandidates += _candidates.Count;
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape shape || !_owner.TryGetValue(shape, out var os)) continue;
                    var other = os.Collider;
                    if (other.IsTrigger || other == trig || other.GameObject == trig.GameObject) continue;
                    // A trigger carried by a rigidbody does not report the colliders of that same
                    // body.
                    if (t.AttachedRb != null && os.Host?.Rb == t.AttachedRb) continue;
                    if (!LayersCollide(trig.GameObject.Layer, other.GameObject.Layer)) continue;
                    // Another shape of this collider has already been found inside, and one is
                    // enough.
                    if (os.CurrentMark == current) continue;
                    // Cheapest test first: the bounds, then box against box, and the exact overlap
                    // only when both leave it open.
                    int verdict = t.IsBox ? volume.Verdict(shape.WorldBoundingBox) : 0;
                    if (verdict < 0) continue;
                    var ob = shape.RigidBody!;
                    if (verdict == 0 && t.IsBox && os.IsBox) verdict = volume.Verdict(new BoxVolume(os, ob.Position, ob.Orientation));
                    if (verdict < 0) continue;
                    if (verdict == 0)
                    {
                        if (Profile != null) Profile.TriggerTests++;
                        if (!NarrowPhase.Overlap(tshape, shape, tOri, ob.Orientation, tPos, ob.Position)) continue;
                    }
                    _current.Add(other);
                    os.CurrentMark = current;
                }
            }
            // Objects arriving in the same step enter in creation order, whatever the tree returned.
            for (int i = 1; i < _current.Count; i++)
                for (int j = i; j > 0 && _current[j].GameObject.Id < _current[j - 1].GameObject.Id; j--)
                    (_current[j], _current[j - 1]) = (_current[j - 1], _current[j]);
            // Leavers first, then newcomers.
            for (int i = t.Inside.Count - 1; i >= 0; i--)
            {
                // Walking backwards keeps the remaining indices valid as entries are removed. What
                // was not marked in this pass has left.
                var o = t.Inside[i];
                if (o.State?.CurrentMark == current) continue;
                t.Inside.RemoveAt(i);
                DispatchTrigger(false, trig, o);
                // The handler may have disabled the trigger, and DisableCollider has then already
                // emptied the list and sent the other exits.
                if (!t.Enabled) break;
            }
            if (!t.Enabled) continue;
            int inside = ++_mark;
            foreach (var o in t.Inside)
                if (o.State != null) o.State.InsideMark = inside;
            foreach (var o in _current)
            {
                // Skips what was inside before, and what a handler disabled earlier in this same
                // pass.
                if (o.State is not { Enabled: true } os || os.InsideMark == inside) continue;
                // Listed before the callback, so that if the handler disables the collider,
                // DisableCollider finds it inside and sends the matching exit.
                t.Inside.Add(o);
                os.InsideMark = inside;
                DispatchTrigger(true, trig, o);
                if (!t.Enabled) break;
            }
        }
    }

    private void DispatchTrigger(bool enter, Collider trigger, Collider other)
    {
        var g1 = trigger.GameObject;
        var g2 = trigger.AttachedRigidbody?.GameObject;
        var g3 = other.GameObject;
        var g4 = other.AttachedRigidbody?.GameObject;
        // Up to four objects hear of it: the trigger's and its rigidbody's receive the other
        // collider, the other's and its rigidbody's receive the trigger. The comparisons make sure
        // that an object in more than one of these roles is told once.
        SendTrigger(enter, g1, other);
        if (g2 != null && g2 != g1) SendTrigger(enter, g2, other);
        if (g3 != g1 && g3 != g2) SendTrigger(enter, g3, trigger);
        if (g4 != null && g4 != g3 && g4 != g1 && g4 != g2) SendTrigger(enter, g4, trigger);
    }

    private void SendTrigger(bool enter, GameObject go, Collider param)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed || !comp.Enabled) continue;
            // Set again before each call, because a handler can set off another trigger event, for
            // instance by disabling a collider, and that replaces the argument.
            TriggerArg = param;
            if (enter) _scene.Runtime.Invoke(comp, EnterCall, "OnTriggerEnter");
            else _scene.Runtime.Invoke(comp, ExitCall, "OnTriggerExit");
        }
    }

    // Cached calls so trigger dispatch allocates nothing.
    [ThreadStatic] private static Collider? TriggerArg;
    private static readonly Action<Component> EnterCall = c => c.OnTriggerEnter(TriggerArg!);
    private static readonly Action<Component> ExitCall = c => c.OnTriggerExit(TriggerArg!);
    private static readonly Action<Component> CollisionCall = c => c.OnCollisionEnter(CollisionArg!);
    [ThreadStatic] private static Collision? CollisionArg;

    // ---- velocity and forces ---------------------------------------------------------------------------

    internal Vector3 GetVelocity(Rigidbody rb) => rb.State != null ? V(rb.State.Body.Velocity) : Vector3.Zero;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        // Without a body the value is dropped, not stored for later, and GetVelocity then reports
        // zero.
        if (rb.State == null) return;
        rb.State.Body.Velocity = J(v);
        // The library leaves sleeping bodies where they are, so a real velocity has to wake the
        // body. Setting zero lets it sleep on.
        if (v != Vector3.Zero) rb.State.Body.SetActivationState(true);
    }

    internal Vector3 GetAngularVelocity(Rigidbody rb) => rb.State != null ? V(rb.State.Body.AngularVelocity) : Vector3.Zero;

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        if (rb.State == null || rb.FreezeRotation) return;
        rb.State.Body.AngularVelocity = J(v);
        if (v != Vector3.Zero) rb.State.Body.SetActivationState(true);
    }

    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        // Forces are turned into a velocity change at once and not gathered for the next step, so
        // several calls simply add up. Kinematic bodies ignore them, since code moves those.
        if (rb.State == null || rb.IsKinematic) return;
        float dt = _scene.Runtime.Clock.FixedDeltaTime;
        // With a force of 10, mass 2 and a fixed step of 0.02 the change is 0.1 for Force, 0.2 for
        // Acceleration, 5 for Impulse and 10 for the remaining mode, which ignores mass and time.
        var dv = mode switch
        {
            ForceMode.Force => f / rb.Mass * dt,
            ForceMode.Acceleration => f * dt,
            ForceMode.Impulse => f / rb.Mass,
            _ => f,
        };
        var body = rb.State.Body;
        body.Velocity += J(dv);
        body.SetActivationState(true);
    }

    internal void Wake(Rigidbody rb) => rb.State?.Body.SetActivationState(true);

    // ---- queries ---------------------------------------------------------------------------------------

    private bool Accept(IDynamicTreeProxy proxy)
    {
        // Decides whether the current query may see a proxy: it must belong to a known collider,
        // triggers must be wanted, and the bit of its layer must be in the mask. A collider on
        // layer 3 needs bit value 8.
        if (proxy is not RigidBodyShape shape || !_owner.TryGetValue(shape, out var s)) return false;
        var c = s.Collider;
        if (c.IsTrigger && _queryTriggers == QueryTriggers.Ignore) return false;
        return (_queryMask & (1 << c.GameObject.Layer)) != 0;
    }

    /// <summary>
    /// Call only with a proxy that Accept has let through; anything else fails on the cast or the
    /// look-up.
    /// </summary>
    private Collider OwnerOf(IDynamicTreeProxy proxy) => _owner[(RigidBodyShape)proxy].Collider;

    /// <summary>The nearest hit along a ray, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (Profile != null) Profile.Queries++;
        SyncTransforms();
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        // The direction may have any length except practically zero, as it is normalised next.
        // Distances are therefore in world units and not multiples of the direction passed in.
        if (len < 1e-9f || maxDistance <= 0f) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var jo = J(origin);
        var jd = J(dir);
        bool treeHit = _world.DynamicTree.RayCast(jo, jd, limit, _rayPre, null, out var proxy, out var normal, out var lambda)
            && proxy != null && lambda <= maxDistance;
        // The tree's hit becomes the limit for the loose pass, so a loose collider replaces it
        // only when it is strictly nearer. Without a tree hit the limit is the full range.
        float best = treeHit ? lambda : limit;
        var loose = NearestLooseRay(jo, jd, treeHit, ref best, ref normal);
        if (loose == null && !treeHit) return false;
        hit = new RaycastHit
        {
            Collider = loose?.Collider ?? OwnerOf(proxy!),
            Distance = best,
            Point = origin + dir * best,
            Normal = V(normal),
        };
        return true;
    }

    /// <summary>True when something lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.All,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var d = end - start;
        float len = d.Length();
        // A segment of no length has no direction to cast along and counts as a miss.
        if (len < 1e-9f)
        {
            hit = default;
            return false;
        }
        return Raycast(start, d, out hit, len, layerMask, triggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Every hit along a ray, nearest first, one per collider, written into <paramref name="results"/>.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (Profile != null) Profile.Queries++;
        SyncTransforms();
        if (_disposed || results.Length == 0) return 0;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return 0;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _candidates.Clear();
        var jo = J(origin);
        var jd = J(dir);
        // The tree returns what the ray might cross judging by bounds alone, so each candidate
        // still gets the filter and its own ray test.
        _world.DynamicTree.Query(_candidates, jo, jd);
        int count = 0;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not IRayCastable rc) continue;
            if (!rc.RayCast(jo, jd, out var normal, out var lambda) || lambda > maxDistance || lambda < 0f) continue;
            var h = new RaycastHit { Collider = OwnerOf(proxy), Distance = lambda, Point = origin + dir * lambda, Normal = V(normal) };
            KeepNearest(results, ref count, h);
        }
        LooseRayAll(origin, dir, results, ref count, maxDistance);
        SortByDistance(results, count);
        return count;
    }

    // One entry per collider, the nearest of its shapes; the list is kept sorted, and when it is full a hit
    // nearer than the last replaces it.
    private static void KeepNearest(Span<RaycastHit> results, ref int count, in RaycastHit hit)
    {
        // A collider made of many shapes, such as a mesh, keeps a single entry that moves only
        // towards the nearer hit.
        for (int i = 0; i < count; i++)
        {
            if (results[i].Collider != hit.Collider) continue;
            if (results[i].Distance > hit.Distance) results[i] = hit;
            return;
        }
        if (count < results.Length) results[count++] = hit;
        else if (hit.Distance < results[count - 1].Distance) results[count - 1] = hit;
        else return;
        for (int i = count - 1; i > 0 && results[i].Distance < results[i - 1].Distance; i--)
            (results[i], results[i - 1]) = (results[i - 1], results[i]);
    }

    // Entries replaced in place by a nearer shape of the same collider may be out of order.
    private static void SortByDistance(Span<RaycastHit> results, int count)
    {
        // An insertion sort, cheap here because the list is nearly in order. The strict comparison
        // leaves hits at equal distance in the order they were found.
        for (int i = 1; i < count; i++)
            for (int j = i; j > 0 && results[j].Distance < results[j - 1].Distance; j--)
                (results[j], results[j - 1]) = (results[j - 1], results[j]);
    }

    /// <summary>Sweeps a sphere along a ray and reports the first collider it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (Profile != null) Profile.Queries++;
        SyncTransforms();
        hit = default;
        if (_disposed || radius <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        // An unlimited sweep is cut off at a million units, so nothing farther than that is
        // reported.
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var jo = J(origin);
        var jd = J(dir);
        bool treeHit = _world.DynamicTree.SweepCastSphere(radius, jo, jd, limit, _sweepPre, null, out var proxy, out _, out var pointB,
                out var normal, out var lambda) && proxy != null && lambda <= maxDistance;
        Collider? found = treeHit ? OwnerOf(proxy!) : null;
        float best = treeHit ? lambda : limit;
        for (int i = 0; i < _loose.Count; i++)
        {
            var s = _loose[i];
            // The cheap reach test uses the best distance so far, so colliders beyond the current
            // hit are dropped before the exact sweep.
            if (!AcceptLoose(s) || !NearSegment(s, jo, jd, best, radius)) continue;
            if (!SweepLoose(s, radius, jo, jd, best, out var p, out var n, out var l)) continue;
            // At an equal distance the first found is kept, the tree's before ours.
            if (l == best && found != null) continue;
            found = s.Collider;
            best = l;
            pointB = p;
            normal = n;
        }
        if (found == null) return false;
        hit = new RaycastHit { Collider = found, Distance = best, Point = V(pointB), Normal = -V(normal) };
        // The reported normal always faces back against the sweep: if it has a component along the
        // direction, as 0.7 would be, it is turned round to -0.7.
        if (Vector3.Dot(hit.Normal, dir) > 0) hit.Normal = -hit.Normal;
        return true;
    }

    /// <summary>
    /// Every collider a sphere swept along a ray touches within <paramref name="maxDistance"/>, nearest first, one
    /// per collider, written into <paramref name="results"/>. One the sphere already touches at the start is met at
    /// distance 0.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (Profile != null) Profile.Queries++;
        SyncTransforms();
        if (_disposed || results.Length == 0 || radius <= 0f) return 0;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return 0;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        // Candidates from the box around the whole sweep; each is then swept exactly.
        var end = origin + dir * limit;
        // Both end points are widened by the radius, so the box holds the sphere along its whole
        // path. A long diagonal sweep makes a large box with many candidates, which the exact
        // sweep then sorts out.
        var reach = new Vector3(radius);
        var box = new JBoundingBox(J(Vector3.Min(origin, end) - reach), J(Vector3.Max(origin, end) + reach));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        var jo = J(origin);
        var jd = J(dir);
        var still = JVector.Zero;
        var upright = JQuaternion.Identity;
        int count = 0;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var b = shape.RigidBody!;
            if (!NarrowPhase.Sweep(sphere, shape, upright, b.Orientation, jo, b.Position, jd, still,
                    out _, out var pointB, out var normal, out var lambda) || lambda > limit)
                continue;
            var col = _owner[shape].Collider;
            var normalOut = -V(normal);
            if (Vector3.Dot(normalOut, dir) > 0) normalOut = -normalOut;
            // At distance 0 the sphere starts in contact, and the sweep's origin is reported in
            // place of a contact point.
            var h = new RaycastHit { Collider = col, Distance = lambda, Point = lambda > 0f ? V(pointB) : origin, Normal = normalOut };
            KeepNearest(results, ref count, h);
        }
        for (int i = 0; i < _loose.Count; i++)
        {
            var s = _loose[i];
            // Uses the full limit and not the nearest hit, because colliders behind others are
            // wanted too.
            if (!AcceptLoose(s) || !NearSegment(s, jo, jd, limit, radius)) continue;
            if (!SweepLoose(s, radius, jo, jd, limit, out var pointB, out var normal, out var lambda)) continue;
            var normalOut = -V(normal);
            if (Vector3.Dot(normalOut, dir) > 0) normalOut = -normalOut;
            var h = new RaycastHit { Collider = s.Collider, Distance = lambda, Point = lambda > 0f ? V(pointB) : origin, Normal = normalOut };
            KeepNearest(results, ref count, h);
        }
        SortByDistance(results, count);
        return count;
    }

    /// <summary>Colliders touching a sphere, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = Layers.All,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (_disposed || radius <= 0f) return 0;
        var sphere = new SupportPrimitives.Sphere(radius);
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        return Overlap(sphere, JQuaternion.Identity, J(center), box, results, layerMask, triggers);
    }

    /// <summary>Colliders touching an oriented box, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results,
        int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (_disposed) return 0;
        // Negative extents are taken as positive and very small ones raised to 0.0001, so a flat
        // box still has some thickness.
        var he = Max(Abs(halfExtents), 1e-4f);
        var prim = new SupportPrimitives.Box(J(he));
        // World AABB of the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Each world extent sums what the three rotated half extents add along that axis. Half
        // extents (2, 1, 1) turned 90 degrees about Y give (1, 1, 2).
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        var box = new JBoundingBox(J(center - ext), J(center + ext));
        return Overlap(prim, Q(orientation), J(center), box, results, layerMask, triggers);
    }

    private int Overlap<T>(in T prim, JQuaternion ori, JVector pos, JBoundingBox box, Span<Collider> results, int layerMask,
        QueryTriggers triggers) where T : ISupportMappable
    {
        if (Profile != null) Profile.Queries++;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        int count = 0;
        foreach (var proxy in _candidates)
        {
            // A full buffer ends the search, and further colliders are left out without notice.
            // The order is the tree's, not by distance, so the caller must size the buffer for
            // what it needs.
            if (count >= results.Length) break;
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var col = _owner[shape].Collider;
            bool dup = false;
            // Checked before the exact test, so the remaining triangles of a mesh already found
            // cost only this short scan.
            for (int i = 0; i < count; i++) if (results[i] == col) { dup = true; break; }
            if (dup) continue;
            var b = shape.RigidBody!;
            if (!NarrowPhase.Overlap(prim, shape, ori, b.Orientation, pos, b.Position)) continue;
            results[count++] = col;
        }
        // Loose colliders fill the space that is left. They are not in the tree, so they cannot
        // repeat an entry found above.
        return OverlapLoose(prim, ori, pos, box, results, count);
    }

    // ---- IBroadPhaseFilter -------------------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Returning false drops the pair before the narrow phase, so the two shapes make no
        // contact. A shape without an owner entry is dropped as well.
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
        if (!_owner.TryGetValue(sa, out var oa) || !_owner.TryGetValue(sb, out var ob)) return false;
        if (oa.Collider.IsTrigger || ob.Collider.IsTrigger) return false;
        // Two pieces of scenery never touch: a level has tens of thousands of such pairs.
        if (oa.OwnBody is { MotionType: MotionType.Static } && ob.OwnBody is { MotionType: MotionType.Static }) return false;
        return LayersCollide(oa.Collider.GameObject.Layer, ob.Collider.GameObject.Layer);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the world is released, so that later steps, queries and enables return early
        // and DisableBody no longer touches the world.
        _disposed = true;
        _world.Dispose();
    }

    // ---- conversions -----------------------------------------------------------------------------------

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// Normalised because small errors build up in a simulated rotation, and the transform should
    /// receive a unit quaternion.
    /// </summary>
    internal static Quaternion Qn(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    /// <summary>
    /// Raises each component to at least m; used to keep box sizes above zero.
    /// </summary>
    private static Vector3 Max(Vector3 v, float m) => Vector3.Max(v, new Vector3(m));
}
