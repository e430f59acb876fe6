using System.Numerics;

namespace Breachline.Engine.Animation;

/// <summary>Two-bone reach (arm or leg) for procedural poses: bone rotations that put the end of a limb on a target.</summary>
public static class LimbSolver
{
    /// <summary>Shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/> (both unit length).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>
    /// Solves a limb whose two bones point along <paramref name="restDirection"/> at rest, in the space of the
    /// limb's parent: <paramref name="upper"/> is the first joint's local rotation, <paramref name="lower"/> the second's
    /// (relative to the first). The bend opens toward <paramref name="pole"/>. Targets out of reach straighten the limb.
    /// </summary>
    public static void Solve(Vector3 root, Vector3 target, float upperLength, float lowerLength, Vector3 pole, Vector3 restDirection,
        out Quaternion upper, out Quaternion lower)
    {
        var d = target - root;
        float dist = d.Length();
        var dir = dist > 1e-5f ? d / dist : restDirection;
        dist = Math.Clamp(dist, MathF.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength - 1e-4f);

        float cosA = (upperLength * upperLength + dist * dist - lowerLength * lowerLength) / (2f * upperLength * dist);
        cosA = Math.Clamp(cosA, -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);

        var bend = pole - dir * Vector3.Dot(pole, dir);
        if (bend.LengthSquared() < 1e-8f)
        {
            bend = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        }
        bend = Vector3.Normalize(bend);

        var elbow = root + dir * (upperLength * cosA) + bend * (upperLength * sinA);
        var end = root + dir * dist;
        var upperDir = Vector3.Normalize(elbow - root);
        var lowerDir = Vector3.Normalize(end - elbow);

        upper = FromTo(restDirection, upperDir);
        var lowerLocal = Vector3.Transform(lowerDir, Quaternion.Conjugate(upper));
        lower = FromTo(restDirection, Vector3.Normalize(lowerLocal));
    }
}
