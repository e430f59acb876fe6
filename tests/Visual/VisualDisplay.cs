using System.Diagnostics;

namespace Breachline.Tests.Visual;

/// <summary>
/// The X display the visual tests draw on: the one in DISPLAY, or an Xvfb started for this test run.
/// </summary>
public sealed class VisualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public string Display { get; }

    /// <summary>
    /// A run that takes longer is taken for hung. A run ends by itself after its frames, and software drawing on a
    /// busy machine can take a minute for what takes ten seconds alone.
    /// </summary>
    public static readonly TimeSpan HungAfter = TimeSpan.FromMinutes(10);

    public VisualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        // Xvfb picks a display no other server holds and names it on stdout once it accepts connections. A number
        // of our own could be another test run's live server (gone when that run ends) or the socket file a killed
        // server left behind, which looks ready before this one listens.
        try
        {
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("visual tests need a display: set DISPLAY or install Xvfb (apt-get install xvfb libgl1-mesa-dri)");
        }
        var errors = new System.Text.StringBuilder();
        _xvfb.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLineAsync();
        // Only a server that never gets going meets this bound.
        if (!number.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(number.Result, out int display))
        {
            Dispose();
            lock (errors) throw new InvalidOperationException("Xvfb did not start: " + errors);
        }
        Display = ":" + display;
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
            // Asked to stop, the server removes its lock and socket files; killed, it would leave them behind.
            string pid = _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using (var term = Process.Start("kill", ["-TERM", pid])) term.WaitForExit();
            if (!_xvfb.WaitForExit(10_000)) _xvfb.Kill();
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
