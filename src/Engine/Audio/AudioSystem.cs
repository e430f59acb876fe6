using System.Numerics;

namespace Breachline.Engine.Audio;

/// <summary>
/// The runtime's audio: mixes the playing sources of the current scene into stereo and hands the result to
/// a backend (the sound device, or nothing). Mixing happens on the game thread and allocates nothing.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int OutputRate = 44100;

    /// <summary>Frames per block handed to the device (about 23 ms).</summary>
    public const int BlockFrames = 1024;

    /// <summary>Voices mixed at most per block; further ones stay silent until others end.</summary>
    public const int MaxVoices = 64;

    /// <summary>How far a fully positioned sound pans to one side (1 would silence the other ear).</summary>
    public const float PanWidth = 0.8f;

    private readonly Runtime _runtime;
    private IAudioBackend _backend = SilentAudioBackend.Instance;

    private AudioSystem(Runtime runtime) => _runtime = runtime;

    public AudioGroups Groups { get; } = new();

    /// <summary>True when a sound device takes the mix; false when the game runs silent.</summary>
    public bool HasDevice => _backend.IsAudible;

    public string BackendName => _backend.Name;

    /// <summary>Stereo frames mixed so far (how much the device has taken).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The runtime's audio service, created silent the first time it is asked for.</summary>
    public static AudioSystem Attach(Runtime runtime)
    {
        var audio = runtime.GetService<AudioSystem>();
        if (audio == null)
        {
            audio = new AudioSystem(runtime);
            runtime.SetService(audio);
        }
        return audio;
    }

    /// <summary>
    /// For the window host: the runtime's audio service, now fed to the sound device. Without a device it stays
    /// silent and says so once in the log; it never throws.
    /// </summary>
    public static AudioSystem CreateForWindow(Runtime runtime)
    {
        var audio = Attach(runtime);
        if (!audio._backend.IsAudible) audio._backend = RaylibAudioBackend.Open(line => Report(runtime, line));
        return audio;
    }

    // The device's news goes to the log; a run that does not echo the log still hears the first line, once.
    private static bool _reported;

    private static void Report(Runtime runtime, string line)
    {
        runtime.Log.Write(line);
        if (runtime.Log.Echo != null || _reported) return;
        _reported = true;
        Console.Error.WriteLine(line);
    }

    /// <summary>Per frame, after the runtime's frame: feeds the device whatever it has used up.</summary>
    public void Update() => _backend.Pump(this);

    /// <summary>Closes the device; the service stays usable and silent.</summary>
    public void Dispose()
    {
        var b = _backend;
        _backend = SilentAudioBackend.Instance;
        b.Dispose();
    }

    /// <summary>
    /// Mixes the current scene into <paramref name="stereo"/> (interleaved left, right) and moves every voice on
    /// by that many frames. The device backend calls it; tests call it to hear a scene without a device.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        FramesMixed += frames;
        var scene = _runtime.Scene;
        if (frames == 0 || scene == null) return;
        var world = AudioWorld.Of(scene);
        world.ListenerPose(scene, out var listenerPos, out var listenerRot);
        var toListener = Quaternion.Inverse(listenerRot);

        int voices = 0;
        var sources = world.Sources;
        for (int s = 0; s < sources.Count && voices < MaxVoices; s++)
        {
            var src = sources[s];
            if (!src.IsPlaying) continue;
            Gains(src, listenerPos, toListener, out float left, out float right);
            float level = src.PlayVolume * Groups.Effective(src.OutputGroup);
            double rate = src.PlayRate;
            var slots = src.Voices;
            for (int i = 0; i < slots.Length && voices < MaxVoices; i++)
            {
                ref var v = ref slots[i];
                if (!v.Active) continue;
                voices++;
                float gl = left * level * v.Scale, gr = right * level * v.Scale;
                if (!v.Mixed)
                {
                    v.GainL = gl;
                    v.GainR = gr;
                    v.Mixed = true;
                }
                var clip = v.Clip!;
                Mix(ref v.MixPos, clip.Samples, i == 0 && src.Loop, rate * clip.SampleRate / OutputRate, stereo, frames,
                    v.GainL, v.GainR, gl, gr);
                v.GainL = gl;
                v.GainR = gr;
            }
        }
        Limit(stereo);
    }

    /// <summary>Left and right gains of a source heard from the listener: linear fade to MaxDistance, simple pan.</summary>
    internal static void Gains(AudioSource src, Vector3 listenerPos, Quaternion toListener, out float left, out float right)
    {
        float blend = float.IsFinite(src.SpatialBlend) ? Math.Clamp(src.SpatialBlend, 0f, 1f) : 1f;
        float gain = 1f, pan = 0f;
        if (blend > 0f)
        {
            var d = src.Position - listenerPos;
            float dist = d.Length();
            float att = Attenuation(dist, src.MinDistance, src.MaxDistance);
            gain = 1f + (att - 1f) * blend;
            if (dist > 1e-4f)
            {
                var local = Vector3.Transform(d, toListener);
                pan = Math.Clamp(local.X / dist, -1f, 1f) * blend * PanWidth;
            }
        }
        left = gain * MathF.Min(1f, 1f - pan);
        right = gain * MathF.Min(1f, 1f + pan);
    }

    /// <summary>1 up to <paramref name="min"/>, falling linearly to 0 at <paramref name="max"/> and beyond.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (!(distance > min)) return float.IsNaN(distance) ? 0f : 1f;
        if (!(max > min) || distance >= max) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    /// <summary>Adds a clip into the stereo block, reading at <paramref name="step"/> clip samples per frame
    /// (linear interpolation) with gains ramped across the block.</summary>
    private static void Mix(ref double pos, float[] data, bool loop, double step, Span<float> stereo, int frames,
        float l0, float r0, float l1, float r1)
    {
        int n = data.Length;
        if (n == 0) return;
        double p = pos;
        float dl = (l1 - l0) / frames, dr = (r1 - r0) / frames;
        float gl = l0, gr = r0;
        for (int f = 0; f < frames; f++)
        {
            if (p >= n)
            {
                if (!loop) break;
                p %= n;
            }
            int i = (int)p;
            float frac = (float)(p - i);
            int j = i + 1;
            float next = j < n ? data[j] : loop ? data[0] : 0f;
            float s = data[i] + (next - data[i]) * frac;
            stereo[2 * f] += s * gl;
            stereo[2 * f + 1] += s * gr;
            gl += dl;
            gr += dr;
            p += step;
        }
        pos = p;
    }

    /// <summary>Soft knee above 0.8 so a pile of gunfire saturates instead of wrapping round.</summary>
    private static void Limit(Span<float> stereo)
    {
        const float knee = 0.8f, room = 1f - knee;
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i];
            float a = MathF.Abs(x);
            if (a > knee) stereo[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x);
        }
    }

    /// <summary>
    /// Renders a named sound alone, as the mixer would play it, into a mono buffer of <paramref name="seconds"/>
    /// at <see cref="OutputRate"/>. Loopable sounds repeat. For tests and tools; it allocates.
    /// </summary>
    public static float[] RenderSound(string name, float seconds, float pitch = 1f, float volume = 1f, SoundBank? bank = null)
    {
        var clip = (bank ?? SoundBank.Default).Get(name);
        int frames = (int)(Math.Max(seconds, 0f) * OutputRate);
        var stereo = new float[frames * 2];
        double pos = 0;
        double step = Math.Clamp(pitch, 0.05f, 4f) * clip.SampleRate / OutputRate;
        Mix(ref pos, clip.Samples, clip.Loopable, step, stereo, frames, volume, volume, volume, volume);
        var mono = new float[frames];
        for (int i = 0; i < frames; i++) mono[i] = stereo[2 * i];
        return mono;
    }
}
