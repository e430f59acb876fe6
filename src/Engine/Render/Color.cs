/*
 * Holds a colour as four floats and converts it from bytes or hex text and to bytes or vectors.
 * Arithmetic leaves channels unclamped, so values above 1 survive until the byte properties cut
 * them off.
 */
using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>An RGBA colour with float channels in 0..1 (HDR above 1 is allowed for lights).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(0.85f, 0.15f, 0.12f);
    public static readonly Color Blue = new(0.15f, 0.35f, 0.85f);
    public static readonly Color Green = new(0.2f, 0.7f, 0.25f);
    public static readonly Color Yellow = new(0.95f, 0.8f, 0.2f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // Each call reads two digits, so "#FF8000" gives 255, 128, 0 with alpha 255; fewer than
        // six digits makes Substring throw.
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is left alone, so scaling brightness keeps opacity, whereas the colour product below
    /// multiplies alpha too.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);
    public Vector3 ToVector3() => new(R, G, B);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping must come before the cast: 1.2 becomes 306 and is held at 255, where a bare cast
    /// would wrap to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
