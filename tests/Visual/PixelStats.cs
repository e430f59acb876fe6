using Breachline.Engine.Render.Raylib;

namespace Breachline.Tests.Visual;

/// <summary>Tolerant statistics of a screenshot: what a person would notice, not exact pixels.</summary>
public sealed class PixelStats
{
    private readonly byte[] _rgba;

    public int Width { get; }
    public int Height { get; }

    public PixelStats(string path) => _rgba = ImageFiles.ReadRgba(path, out var w, out var h) is var px ? (Width = w, Height = h, px).px : null!;

    private (float R, float G, float B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f);
    }

    /// <summary>Luminance of one pixel, (0, 0) at the top left.</summary>
    public float LuminanceAt(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    /// <summary>Mean and standard deviation of luminance over a region given in fractions of the frame.</summary>
    public (float Mean, float StdDev) Luminance(float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        double sum = 0, sq = 0;
        int n = 0;
        ForEach(x0, y0, x1, y1, (r, g, b) =>
        {
            double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
            sum += l;
            sq += l * l;
            n++;
        });
        double mean = sum / n;
        return ((float)mean, (float)Math.Sqrt(Math.Max(0, sq / n - mean * mean)));
    }

    /// <summary>Mean colour over a region given in fractions of the frame.</summary>
    public (float R, float G, float B) Mean(float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        ForEach(x0, y0, x1, y1, (pr, pg, pb) =>
        {
            r += pr;
            g += pg;
            b += pb;
            n++;
        });
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Fraction of pixels in the region that satisfy the test.</summary>
    public float Fraction(Func<float, float, float, bool> test, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        int hit = 0, n = 0;
        ForEach(x0, y0, x1, y1, (r, g, b) =>
        {
            if (test(r, g, b)) hit++;
            n++;
        });
        return (float)hit / n;
    }

    /// <summary>Number of distinct colours after cutting each channel to 4 bits.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) seen.Add((_rgba[i] >> 4) << 8 | (_rgba[i + 1] >> 4) << 4 | _rgba[i + 2] >> 4);
        return seen.Count;
    }

    public static float Saturation(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        return max <= 0 ? 0 : (max - min) / max;
    }

    private void ForEach(float x0, float y0, float x1, float y1, Action<float, float, float> visit)
    {
        int ax = (int)(x0 * Width), ay = (int)(y0 * Height), bx = (int)(x1 * Width), by = (int)(y1 * Height);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                var (r, g, b) = At(x, y);
                visit(r, g, b);
            }
    }
}
