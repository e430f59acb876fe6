using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.Audio;

/// <summary>Where the mix goes.</summary>
internal interface IAudioBackend : IDisposable
{
    string Name { get; }
    bool IsAudible { get; }

    /// <summary>Asks the system for as many blocks as the output has room for.</summary>
    void Pump(AudioSystem system);
}

/// <summary>No device (headless runs, machines without sound): nothing is mixed, nothing can fail.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public string Name => "silent";
    public bool IsAudible => false;
    public void Pump(AudioSystem system) { }
    public void Dispose() { }
}

/// <summary>The Raylib sound device, fed through one 16-bit stereo stream from our own mixer.</summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly AudioStream _stream;
    private readonly float[] _mix = new float[AudioSystem.BlockFrames * 2];
    private readonly short[] _pcm = new short[AudioSystem.BlockFrames * 2];
    private bool _closed;

    private RaylibAudioBackend(AudioStream stream) => _stream = stream;

    public string Name => "raylib";
    public bool IsAudible => !_closed;

    /// <summary>Opens the device, or hands back the silent backend when there is none (logged once).</summary>
    public static IAudioBackend Open(Action<string> log)
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                log("Audio: no sound device, running silent");
                return SilentAudioBackend.Instance;
            }
            RL.SetAudioStreamBufferSizeDefault(AudioSystem.BlockFrames);
            var stream = RL.LoadAudioStream(AudioSystem.OutputRate, 16, 2);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                log("Audio: cannot open an output stream, running silent");
                return SilentAudioBackend.Instance;
            }
            RL.PlayAudioStream(stream);
            return new RaylibAudioBackend(stream);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log("Audio: sound library unavailable (" + ex.GetType().Name + "), running silent");
            return SilentAudioBackend.Instance;
        }
    }

    public unsafe void Pump(AudioSystem system)
    {
        if (_closed) return;
        // The stream is double-buffered: at most two blocks can be due after a long frame.
        for (int n = 0; n < 2 && RL.IsAudioStreamProcessed(_stream); n++)
        {
            system.Render(_mix);
            for (int i = 0; i < _pcm.Length; i++) _pcm[i] = (short)(Math.Clamp(_mix[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = _pcm) RL.UpdateAudioStream(_stream, p, AudioSystem.BlockFrames);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
