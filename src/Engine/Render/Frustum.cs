using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>View-frustum planes and a sphere test, so off-screen renderers cost no draw call.</summary>
public static class Frustum
{
    /// <summary>Fills six planes (xyz normal pointing in, w distance) from a row-vector view-projection matrix.</summary>
    public static void FromViewProjection(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; // left
        planes[1] = c4 - c1; // right
        planes[2] = c4 + c2; // bottom
        planes[3] = c4 - c2; // top
        planes[4] = c3;      // near (depth 0..1)
        planes[5] = c4 - c3; // far
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0) planes[i] /= len;
        }
    }

    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>Whether a renderer's mesh bounds, placed by its transform, can be seen.</summary>
    public static bool Visible(ReadOnlySpan<Vector4> planes, MeshRenderer r)
    {
        BoundingSphere(r, out var center, out float radius);
        return SphereVisible(planes, center, radius);
    }

    /// <summary>A sphere round a renderer's mesh as placed in the world.</summary>
    public static void BoundingSphere(MeshRenderer r, out Vector3 center, out float radius)
    {
        var mesh = r.Mesh!;
        var world = r.Transform.LocalToWorld;
        center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        var ext = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var scale = new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        radius = (ext * scale).Length();
    }
}
