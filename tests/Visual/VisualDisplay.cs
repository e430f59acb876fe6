using System.Diagnostics;

namespace Breachline.Tests.Visual;

/// <summary>
/// The X display the visual tests draw on: the one in DISPLAY, or an Xvfb started for this test run.
/// </summary>
public sealed class VisualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public string Display { get; }

    public VisualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        int number = 90 + Environment.ProcessId % 100;
        Display = ":" + number;
        try
        {
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{Display} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("visual tests need a display: set DISPLAY or install Xvfb (apt-get install xvfb libgl1-mesa-dri)");
        }
        // Wait for the server's socket rather than a fixed time.
        var socket = $"/tmp/.X11-unix/X{number}";
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket) && DateTime.UtcNow < until) Thread.Sleep(50);
        if (!File.Exists(socket)) throw new InvalidOperationException("Xvfb did not start");
    }

    /// <summary>Runs the game executable in a window on this display; returns its exit code and output.</summary>
    public (int Code, string Output) RunGame(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "breachline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class VisualCollection : ICollectionFixture<VisualDisplay>
{
    public const string Name = "visual";
}
