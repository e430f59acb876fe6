namespace Breachline.Engine.Audio;

/// <summary>A mono sound held in memory: float samples for the mixer, 16-bit PCM for anything that wants it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples, bool loopable = false)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Loopable = loopable;
        Pcm16 = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            Pcm16[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Samples in [-1, 1].</summary>
    public float[] Samples { get; }

    public short[] Pcm16 { get; }

    /// <summary>Made to repeat without a seam (ambience, engine beds).</summary>
    public bool Loopable { get; }

    public int SampleCount => Samples.Length;
    public float Length => Samples.Length / (float)SampleRate;
}
