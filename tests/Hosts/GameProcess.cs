/*
 * Starts the built breachline.dll under the dotnet host and lets a test await its exit code and
 * error text. Both output pipes are drained from the constructor on, and Dispose kills a game that
 * is still running.
 */
using System.Diagnostics;

namespace Breachline.Tests.Hosts;

/// <summary>The built game as a child process: a second copy of it on this machine.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stderr;

    public GameProcess(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        // DOTNET_HOST_PATH, when set, names the dotnet executable in use; otherwise the one on the
        // search path is taken.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "breachline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        _process = Process.Start(psi)!;
        _stderr = _process.StandardError.ReadToEndAsync();
        // The text is thrown away, but it must be read: a child that fills an unread pipe blocks
        // on its next write and would never exit.
        _ = _process.StandardOutput.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the game to end (failing the test past a minute); its exit code and stderr.</summary>
    public async Task<(int Code, string Err)> Exited()
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await _process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            // Assert.Fail throws, so ExitCode below is not asked of a process that is still
            // running.
            Assert.Fail("the game was still running after 60 s");
        }
        return (_process.ExitCode, await _stderr);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
