/*
 * Measures rendered samples for the sound tests: level through Rms and Peak, brightness through
 * two spectral figures. SpectralCentroid and LowShare pad the signal with zeros to a power of two,
 * transform it with Fft and sum the power of the bins below half the sample rate.
 */
using System.Numerics;

namespace Breachline.Tests.Audio;

/// <summary>Measurements of rendered sound.</summary>
internal static class Signal
{
    /// <summary>
    /// Sums in double so that long signals keep their precision; an empty signal counts as silent.
    /// </summary>
    public static float Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0f;
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// A NaN sample makes the result NaN, because MathF.Max passes it on.
    /// </summary>
    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Power-weighted mean frequency in Hz over the whole signal.</summary>
    public static float SpectralCentroid(ReadOnlySpan<float> x, int rate)
    {
        // Fft needs a power of two: 1000 samples get 1024 bins, the last 24 staying zero.
        int n = 1;
        while (n < x.Length) n <<= 1;
        var bins = new Complex[n];
        for (int i = 0; i < x.Length; i++) bins[i] = x[i];
        Fft(bins);
        double weighted = 0, total = 0;
        // Bin 0 is the constant offset, and the upper half mirrors the lower for real input, so
        // both are left out.
        for (int k = 1; k < n / 2; k++)
        {
            double p = bins[k].Magnitude * bins[k].Magnitude;
            // Bin k stands for k * rate / n Hz: with 1024 bins at 48000 Hz, bin 64 is 3000 Hz.
            weighted += p * k * rate / (double)n;
            total += p;
        }
        // Silence has no power to divide by and gives 0.
        return total > 0 ? (float)(weighted / total) : 0f;
    }

    /// <summary>Fraction of power below <paramref name="hz"/>.</summary>
    public static float LowShare(ReadOnlySpan<float> x, int rate, float hz)
    {
        int n = 1;
        while (n < x.Length) n <<= 1;
        var bins = new Complex[n];
        for (int i = 0; i < x.Length; i++) bins[i] = x[i];
        Fft(bins);
        double low = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double p = bins[k].Magnitude * bins[k].Magnitude;
            if (k * rate / (double)n < hz) low += p;
            total += p;
        }
        return total > 0 ? (float)(low / total) : 0f;
    }

    /// <summary>
    /// Forward radix-2 transform, in place and unscaled; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the elements in bit-reversed order, j being i with its bits reversed: for n = 8,
        // index 1 swaps with 4. The test i < j makes each swap happen once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Joins neighbouring transforms of half the length until one spans the whole array.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
