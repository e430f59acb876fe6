using System.Diagnostics;

namespace Breachline.Tests.Settings;

/// <summary>A fresh directory per test, removed afterwards, so parallel tests never share files.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "breachline-tests-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>A named pipe here: a reader's open waits for a writer, and no writer ever comes.</summary>
    public string Fifo(string name)
    {
        string path = File(name);
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
