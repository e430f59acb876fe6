using System.Runtime.InteropServices;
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
            // The sound library tries every device it knows and prints each failure on stderr: dozens of lines
            // on a machine without sound, which read like a crash. They are kept aside; the one line says it all.
            string probe = NativeStderr.Capture(RL.InitAudioDevice);
            if (!RL.IsAudioDeviceReady())
            {
                log("Audio: no sound device, running silent");
                if (probe.Length > 0) log("Audio: the device probe's messages are in " + NativeStderr.Keep(probe));
                return SilentAudioBackend.Instance;
            }
            // With a device the messages are worth reading: they go where they were going.
            if (probe.Length > 0) Console.Error.Write(probe);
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

/// <summary>Runs a native call with the process's stderr (descriptor 2) sent to a file, and reads back what it wrote.</summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2, WriteOnly = 1, Truncate = 0x200;

    /// <summary>What <paramref name="call"/> wrote on stderr; "" when nothing, or where stderr cannot be moved.</summary>
    public static string Capture(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            call();
            return "";
        }
        string path;
        try { path = Path.GetTempFileName(); }
        catch (IOException)
        {
            call();
            return "";
        }
        int file = -1, saved = -1;
        bool moved = false;
        try
        {
            file = Open(path, WriteOnly | Truncate);
            if (file >= 0) saved = Dup(StderrFd);
            // Our own writes to stderr stay in order around the probe.
            Console.Error.Flush();
            moved = saved >= 0 && Dup2(file, StderrFd) >= 0;
            call();
        }
        finally
        {
            if (moved) Dup2(saved, StderrFd);
            if (saved >= 0) Close(saved);
            if (file >= 0) Close(file);
        }
        try
        {
            return moved ? File.ReadAllText(path) : "";
        }
        finally
        {
            try { File.Delete(path); } catch (IOException) { }
        }
    }

    /// <summary>Writes the messages to a file of their own in the temporary directory and returns its path.</summary>
    public static string Keep(string text)
    {
        string path = Path.Combine(Path.GetTempPath(), "breachline-audio-probe.log");
        try
        {
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "(not kept: " + ex.Message + ")";
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
