/*
 * Turns colliders into axis-aligned world boxes for the navigation grid. The box, sphere and
 * capsule cases reduce to a centre and half extents whose eight corners are transformed, while a
 * mesh transforms its vertices directly. NavMesh merges these boxes to size its grid when the bake
 * settings give no bounds.
 */
using System.Numerics;
using Breachline.Engine.Physics;

namespace Breachline.Engine.Navigation;

/// <summary>World boxes around colliders, loose for rotated shapes (corners of the local box).</summary>
internal static class ColliderBounds
{
    public static bool TryGet(Collider c, out NavBounds bounds)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider b:
                bounds = OfLocalBox(t, c.Center, b.Size * 0.5f);
                return true;
            case SphereCollider s:
                bounds = OfLocalBox(t, c.Center, new Vector3(s.Radius));
                return true;
            case CapsuleCollider cap:
                // The half height never drops below the radius: height 0.6 with radius 0.5 gives
                // 0.5, not 0.3.
                bounds = OfLocalBox(t, c.Center, new Vector3(cap.Radius, MathF.Max(cap.Height * 0.5f, cap.Radius), cap.Radius));
                return true;
            // A mesh without vertices falls through to false, since the loop would leave min above
            // max.
            case MeshCollider m when m.Vertices.Count > 0:
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (int i = 0; i < m.Vertices.Count; i++)
                {
                    var p = t.TransformPoint(m.Vertices[i] + c.Center);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                bounds = new NavBounds(min, max);
                return true;
            default:
                bounds = default;
                return false;
        }
    }

    /// <summary>Union of the solid colliders on an object and its children.</summary>
    public static bool TryGetObject(GameObject go, out NavBounds bounds)
    {
        bounds = default;
        bool any = false;
        var list = ListPool<Collider>.Rent();
        // Colliders on inactive children count too.
        go.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (c.IsTrigger || !TryGet(c, out var b)) continue;
            // The first box replaces the default value instead of joining it, so the default never
            // stretches the union.
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
        }
        ListPool<Collider>.Return(list);
        return any;
    }

    private static NavBounds OfLocalBox(Transform t, Vector3 center, Vector3 half)
    {
        var m = t.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the sign of X, Y and Z: i = 5 gives +X, -Y, +Z.
            var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new NavBounds(min, max);
    }
}
