namespace Breachline.Engine.Audio;

/// <summary>Small deterministic noise source: the same seed always gives the same sound.</summary>
internal struct NoiseRng
{
    private uint _state;

    public NoiseRng(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public static uint Hash(string text)
    {
        // FNV-1a: string.GetHashCode changes between processes, which would make every run sound different.
        uint h = 2166136261u;
        foreach (char c in text) h = (h ^ c) * 16777619u;
        return h;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
}

/// <summary>
/// Trapezoidal state-variable filter: stays stable right up to Nyquist and can be retuned every sample,
/// which the sweeps need.
/// </summary>
internal struct Svf
{
    private float _ic1, _ic2;

    public float Low, High, Band;

    /// <param name="cutoff">Hz.</param>
    /// <param name="q">Resonance; 0.7 is flat, higher rings.</param>
    public void Process(float input, float cutoff, float q, int rate)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, rate * 0.45f) / rate);
        float k = 1f / MathF.Max(q, 0.1f);
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = input - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = k * v1; // unit gain at the centre, so layer gains mean the same at any resonance
        High = input - k * v1 - v2;
    }
}

/// <summary>One-pole low-pass, for smoothing and darkening.</summary>
internal struct OnePole
{
    private float _y;

    public float Low(float x, float cutoff, int rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
        _y += a * (x - _y);
        return _y;
    }
}

/// <summary>Buffer helpers used by the sound recipes.</summary>
internal static class Synth
{
    public static float ExpDecay(float t, float seconds) => seconds <= 0f ? 0f : MathF.Exp(-t / seconds);

    /// <summary>Linear rise over <paramref name="attack"/> seconds, then exponential fall.</summary>
    public static float AttackDecay(float t, float attack, float decay) =>
        t < attack ? t / attack : ExpDecay(t - attack, decay);

    /// <summary>Adds a damped sine whose frequency glides from f0 to f1 (exponentially) over <paramref name="glide"/> s.</summary>
    public static void AddSweep(float[] buf, int rate, float start, float f0, float f1, float glide, float decay, float gain)
    {
        int s0 = (int)(start * rate);
        double phase = 0;
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)rate;
            float env = ExpDecay(t, decay);
            if (env < 1e-4f) break;
            float k = glide <= 0f ? 1f : MathF.Min(t / glide, 1f);
            float f = f0 * MathF.Pow(f1 / f0, k);
            phase += 2 * Math.PI * f / rate;
            buf[i] += gain * env * (float)Math.Sin(phase);
        }
    }

    /// <summary>Adds a sine partial with a fixed frequency (bells, rings, hums).</summary>
    public static void AddTone(float[] buf, int rate, float start, float freq, float attack, float decay, float gain)
    {
        int s0 = (int)(start * rate);
        float w = 2f * MathF.PI * freq / rate;
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)rate;
            float env = AttackDecay(t, attack, decay);
            if (t > attack && env < 1e-4f) break;
            buf[i] += gain * env * MathF.Sin(w * (i - s0));
        }
    }

    /// <summary>Adds band-passed noise with an attack/decay envelope.</summary>
    public static void AddNoiseBurst(float[] buf, int rate, ref NoiseRng rng, float start, float attack, float decay,
        float centre, float q, float gain)
    {
        int s0 = (int)(start * rate);
        var svf = new Svf();
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)rate;
            float env = AttackDecay(t, attack, decay);
            if (t > attack && env < 1e-4f) break;
            svf.Process(rng.Next(), centre, q, rate);
            buf[i] += gain * env * svf.Band;
        }
    }

    /// <summary>Adds noise through a low-pass whose cutoff glides from c0 to c1 over the burst.</summary>
    public static void AddLowNoise(float[] buf, int rate, ref NoiseRng rng, float start, float attack, float decay,
        float c0, float c1, float gain)
    {
        int s0 = (int)(start * rate);
        var svf = new Svf();
        float span = attack + decay * 4f;
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)rate;
            float env = AttackDecay(t, attack, decay);
            if (t > attack && env < 1e-4f) break;
            float cut = c0 * MathF.Pow(c1 / c0, MathF.Min(t / span, 1f));
            svf.Process(rng.Next(), cut, 0.7f, rate);
            buf[i] += gain * env * svf.Low;
        }
    }

    /// <summary>Adds a very short bright tick followed by a small resonant ring: a mechanical click.</summary>
    public static void AddClick(float[] buf, int rate, ref NoiseRng rng, float start, float ring, float gain)
    {
        AddNoiseBurst(buf, rate, ref rng, start, 0.0005f, 0.002f, 3500f, 1.2f, gain);
        AddNoiseBurst(buf, rate, ref rng, start, 0.0005f, 0.018f, ring, 12f, gain * 0.8f);
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (float v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops on a click.</summary>
    public static void FadeEdges(float[] buf, int rate, float fadeIn = 0.0008f, float fadeOut = 0.01f)
    {
        int a = Math.Min(buf.Length, (int)(fadeIn * rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        int b = Math.Min(buf.Length, (int)(fadeOut * rate));
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>
    /// Folds the last <paramref name="overlap"/> samples over the start so the sound loops without a seam;
    /// returns the loop, <paramref name="overlap"/> samples shorter than the input.
    /// </summary>
    public static float[] MakeLoop(float[] buf, int overlap)
    {
        int len = buf.Length - overlap;
        var loop = new float[len];
        Array.Copy(buf, loop, len);
        for (int i = 0; i < overlap; i++)
        {
            float k = i / (float)overlap;
            // Equal-power crossfade: noise beds stay equally loud through the seam.
            loop[i] = buf[i] * MathF.Sin(k * MathF.PI / 2f) + buf[len + i] * MathF.Cos(k * MathF.PI / 2f);
        }
        return loop;
    }
}
