using System.Numerics;

namespace Breachline.Net.Wire;

/// <summary>Smallest-three quaternion packing: drop the largest component, keep three at 10 bits.</summary>
public static class RotationCodec
{
    private const float Range = 0.70710678f; // the three smaller components of a unit quaternion lie in ±1/√2
    private const int Bits = 10;
    private const int MaxQ = (1 << Bits) - 1;
    // An even number of steps puts a level exactly on zero, so a body standing still (identity, or a
    // pure yaw) comes back exact instead of creeping by a few hundredths of a degree.
    private const int Steps = MaxQ - 1;

    public static uint Pack(Quaternion q)
    {
        float len = q.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) q = Quaternion.Identity;
        else q = Quaternion.Multiply(q, 1f / len);

        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int big = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        // q and -q are the same rotation; make the dropped component positive so it can be rebuilt.
        float sign = c[big] < 0 ? -1f : 1f;

        uint packed = (uint)big << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float v = Math.Clamp(c[i] * sign, -Range, Range);
            uint qv = (uint)MathF.Round((v + Range) / (2 * Range) * Steps);
            packed |= qv << shift;
            shift -= Bits;
        }
        return packed;
    }

    public static Quaternion Unpack(uint packed)
    {
        int big = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            uint qv = Math.Min((packed >> shift) & MaxQ, Steps);
            float v = qv / (float)Steps * (2 * Range) - Range;
            c[i] = v;
            sum += v * v;
            shift -= Bits;
        }
        c[big] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        var q = new Quaternion(c[0], c[1], c[2], c[3]);
        return Quaternion.Normalize(q);
    }
}
