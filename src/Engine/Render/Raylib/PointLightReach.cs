using System.Numerics;

namespace Breachline.Engine.Render.Raylib;

/// <summary>
/// Whether a point light's range reaches a mesh as placed in the world. The sphere round the mesh is the quick
/// test; the box then drops the lamps a merged level chunk's wide, low sphere reaches but the chunk does not.
/// </summary>
internal static class PointLightReach
{
    /// <summary>Half the size of the world-aligned box round the mesh's local bounds once placed by <paramref name="world"/>.</summary>
    public static Vector3 HalfExtent(Vector3 boundsMin, Vector3 boundsMax, in Matrix4x4 world)
    {
        var e = (boundsMax - boundsMin) * 0.5f;
        return new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
    }

    /// <summary>True when the light's range reaches both the sphere and the box (centre and half size) round the mesh.</summary>
    public static bool Reaches(Vector3 center, float radius, Vector3 half, Vector3 light, float range)
    {
        float reach = range + radius;
        if (Vector3.DistanceSquared(center, light) >= reach * reach) return false;
        var outside = Vector3.Max(Vector3.Abs(light - center) - half, Vector3.Zero);
        return outside.LengthSquared() < range * range;
    }
}
