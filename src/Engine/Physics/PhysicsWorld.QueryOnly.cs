using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Engine.Physics;

/// <summary>
/// Colliders that can never touch a body: triggers (our own overlap pass resolves them) and solids on layers
/// that collide with no layer (hit boxes on animated bones). Kept in the library's world they would pay its
/// pose update and broad phase every time they move, which is every frame for a soldier's eighteen of them;
/// here a move only copies the pose, and the queries test them beside the library's tree with the same shapes,
/// so a ray, sweep or overlap meets them exactly as it would meet a static body there.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderState> _loose = new();
    private readonly List<ColliderState> _leaving = new();

    /// <summary>Colliders answered from our own list (for tests and figures).</summary>
    public int QueryOnlyCount => _loose.Count;

    private bool QueryOnly(ColliderState s) => s.Collider.IsTrigger || _collidesWith[s.Collider.GameObject.Layer & 31] == 0;

    private void MakeLoose(ColliderState s)
    {
        var t = s.Collider.Transform;
        s.Loose = true;
        s.Position = J(t.Position);
        s.Orientation = Q(t.Rotation);
        s.SyncedVersion = t.Version;
        s.Reach = ReachOf(s.Shapes);
        _loose.Add(s);
    }

    private void RemoveLoose(ColliderState s)
    {
        s.Loose = false;
        _loose.Remove(s);
    }

    private void SyncLoose(ColliderState s)
    {
        var t = s.Collider.Transform;
        if (t.Version == s.SyncedVersion) return;
        s.SyncedVersion = t.Version;
        var scale = Abs(t.LossyScale);
        if (System.Numerics.Vector3.DistanceSquared(scale, s.SyncedScale) > 1e-10f)
        {
            foreach (var shape in s.Shapes) _owner.Remove(shape);
            s.Shapes.Clear();
            BuildShapes(s);
            s.Reach = ReachOf(s.Shapes);
        }
        s.Position = J(t.Position);
        s.Orientation = Q(t.Rotation);
    }

    // Before a step: a moved static that only answers queries leaves the library's world, and a loose solid
    // whose layer now collides with something goes back into it. Triggers keep their place in the trigger list,
    // so the order of their events does not change.
    private void RegroupQueryOnly()
    {
        for (int i = 0; i < _leaving.Count; i++)
        {
            var s = _leaving[i];
            if (s.OwnBody == null || !QueryOnly(s)) continue;
            RemoveStaticBody(s);
            MakeLoose(s);
        }
        _leaving.Clear();
        for (int i = _loose.Count - 1; i >= 0; i--)
        {
            var s = _loose[i];
            if (QueryOnly(s)) continue;
            RemoveLoose(s);
            MakeStaticBody(s);
            // Placed where something may stand: let the next step find its pairs.
            foreach (var shape in s.OwnBody!.Shapes) _world.DynamicTree.ActivateProxy(shape);
            _settling.Add(s);
        }
    }

    // The radius around the collider's origin that holds its shapes however it is turned.
    private static float ReachOf(List<RigidBodyShape> shapes)
    {
        float reach = 0f;
        foreach (var shape in shapes)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            float x = MathF.Max(MathF.Abs(box.Min.X), MathF.Abs(box.Max.X));
            float y = MathF.Max(MathF.Abs(box.Min.Y), MathF.Abs(box.Max.Y));
            float z = MathF.Max(MathF.Abs(box.Min.Z), MathF.Abs(box.Max.Z));
            reach = MathF.Max(reach, MathF.Sqrt(x * x + y * y + z * z));
        }
        return reach;
    }

    private bool AcceptLoose(ColliderState s)
    {
        var c = s.Collider;
        if (c.IsTrigger && _queryTriggers == QueryTriggers.Ignore) return false;
        return (_queryMask & (1 << c.GameObject.Layer)) != 0;
    }

    // Whether the segment origin + dir * [0, length] passes within `radius` of the loose collider's reach.
    private static bool NearSegment(ColliderState s, in JVector origin, in JVector dir, float length, float radius)
    {
        var to = s.Position - origin;
        float along = Math.Clamp(JVector.Dot(to, dir), 0f, length);
        var closest = to - dir * along;
        float r = s.Reach + radius;
        return closest.LengthSquared() <= r * r;
    }

    // The shape's own ray test in its local frame, as the library does for a shape on a body.
    private static bool RayCastLoose(ColliderState s, RigidBodyShape shape, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        var localOrigin = JVector.ConjugatedTransform(origin - s.Position, s.Orientation);
        var localDir = JVector.ConjugatedTransform(dir, s.Orientation);
        if (!shape.LocalRayCast(localOrigin, localDir, out normal, out lambda)) return false;
        normal = JVector.Transform(normal, s.Orientation);
        return true;
    }

    /// <summary>The nearest loose hit along a unit ray no farther than <paramref name="best"/>, if any.</summary>
    private ColliderState? NearestLooseRay(in JVector origin, in JVector dir, bool treeHit, ref float best, ref JVector bestNormal)
    {
        ColliderState? found = null;
        for (int i = 0; i < _loose.Count; i++)
        {
            var s = _loose[i];
            if (!AcceptLoose(s) || !NearSegment(s, origin, dir, best, 0f)) continue;
            foreach (var shape in s.Shapes)
            {
                if (!RayCastLoose(s, shape, origin, dir, out var normal, out var lambda) || lambda > best) continue;
                // At an equal distance the first found is kept, the tree's before ours.
                if (lambda == best && (treeHit || found != null)) continue;
                best = lambda;
                bestNormal = normal;
                found = s;
            }
        }
        return found;
    }

    private void LooseRayAll(System.Numerics.Vector3 origin, System.Numerics.Vector3 dir, Span<RaycastHit> results, ref int count, float maxDistance)
    {
        var jo = J(origin);
        var jd = J(dir);
        float length = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        for (int i = 0; i < _loose.Count; i++)
        {
            var s = _loose[i];
            if (!AcceptLoose(s) || !NearSegment(s, jo, jd, length, 0f)) continue;
            foreach (var shape in s.Shapes)
            {
                if (!RayCastLoose(s, shape, jo, jd, out var normal, out var lambda) || lambda > maxDistance || lambda < 0f) continue;
                var h = new RaycastHit { Collider = s.Collider, Distance = lambda, Point = origin + dir * lambda, Normal = V(normal) };
                KeepNearest(results, ref count, h);
            }
        }
    }

    /// <summary>A sphere swept along a unit direction against one loose collider's shapes: the first touch within the limit.</summary>
    private static bool SweepLoose(ColliderState s, float radius, in JVector origin, in JVector dir, float limit, out JVector pointB,
        out JVector normal, out float lambda)
    {
        var sphere = new SupportPrimitives.Sphere(radius);
        var upright = JQuaternion.Identity;
        var still = JVector.Zero;
        bool any = false;
        pointB = normal = JVector.Zero;
        lambda = float.PositiveInfinity;
        foreach (var shape in s.Shapes)
        {
            if (!NarrowPhase.Sweep(sphere, shape, upright, s.Orientation, origin, s.Position, dir, still,
                    out _, out var p, out var n, out var l) || l > limit || l >= lambda)
                continue;
            any = true;
            pointB = p;
            normal = n;
            lambda = l;
        }
        return any;
    }

    private static bool BoxTouchesReach(ColliderState s, in JBoundingBox box)
    {
        var p = s.Position;
        float dx = MathF.Max(0f, MathF.Max(box.Min.X - p.X, p.X - box.Max.X));
        float dy = MathF.Max(0f, MathF.Max(box.Min.Y - p.Y, p.Y - box.Max.Y));
        float dz = MathF.Max(0f, MathF.Max(box.Min.Z - p.Z, p.Z - box.Max.Z));
        return dx * dx + dy * dy + dz * dz <= s.Reach * s.Reach;
    }

    private int OverlapLoose<T>(in T prim, JQuaternion ori, JVector pos, JBoundingBox box, Span<Collider> results, int count)
        where T : ISupportMappable
    {
        for (int i = 0; i < _loose.Count && count < results.Length; i++)
        {
            var s = _loose[i];
            if (!AcceptLoose(s) || !BoxTouchesReach(s, box)) continue;
            foreach (var shape in s.Shapes)
            {
                if (!NarrowPhase.Overlap(prim, shape, ori, s.Orientation, pos, s.Position)) continue;
                results[count++] = s.Collider;
                break;
            }
        }
        return count;
    }
}
