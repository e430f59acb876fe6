using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Breachline.DirectoryService;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Directory;
using Breachline.Net.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Breachline.Tests.RoomDirectory;

/// <summary>A redis-server of a test's own: a free loopback port, a temp dir, no persistence files, stopped at the end.</summary>
internal sealed class RedisProcess : IDisposable
{
    public static readonly string? Binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    private readonly Process _process;
    private readonly string _dir;
    public readonly int Port;

    public RedisProcess()
    {
        if (Binary is null) throw new InvalidOperationException("redis-server is not installed");
        _dir = System.IO.Directory.CreateTempSubdirectory("breachline-redis-").FullName;
        Port = Ports.FreeTcpPort();
        var start = new ProcessStartInfo(Binary)
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _dir, "--protected-mode", "no" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 10_000)
        {
            if (_process.HasExited) throw new InvalidOperationException($"redis-server exited with {_process.ExitCode}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                var s = probe.GetStream();
                s.Write("PING\r\n"u8);
                var buf = new byte[16];
                int n = s.Read(buf);
                if (n > 0 && buf[0] == (byte)'+') return;
            }
            catch (SocketException) { }
            Thread.Sleep(50);
        }
        throw new TimeoutException("redis-server did not start");
    }

    public string ConnectionString => $"127.0.0.1:{Port},abortConnect=false,connectTimeout=2000";

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _process.Dispose();
        try { System.IO.Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A fact that needs redis-server: skipped, saying so, only where the binary is missing (CI installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.Binary is null) Skip = "redis-server is not installed (apt-get install redis-server; .ci/run does)";
    }
}

internal static class Ports
{
    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static bool WaitUntil(Func<bool> until, int timeoutMs, int sleepMs = 20)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (until()) return true;
            Thread.Sleep(sleepMs);
        }
        return until();
    }
}

/// <summary>One directory silo running in this process.</summary>
internal sealed class Silo : IDisposable
{
    public readonly IHost Host;
    public readonly DirectorySettings Settings;
    private bool _stopped;

    public Silo(DirectorySettings settings, List<string>? log = null)
    {
        Settings = settings;
        Host = DirectoryHost.Build(settings, b =>
        {
            b.SetMinimumLevel(LogLevel.Warning);
            if (log is not null) b.AddProvider(new ListLoggerProvider(log));
            if (Environment.GetEnvironmentVariable("DIRECTORY_TEST_LOG") == "1") b.AddSimpleConsole();
        });
        Host.StartAsync().GetAwaiter().GetResult();
    }

    public DirectoryEndpoint Endpoint => Host.Services.GetRequiredService<DirectoryEndpoint>();
    public LiveServerView View => Host.Services.GetRequiredService<LiveServerView>();
    public IGrainFactory Grains => Host.Services.GetRequiredService<IGrainFactory>();
    public ServerAddress Address => new("127.0.0.1", Endpoint.Port);

    /// <summary>Stops at once, without handing anything over: the other silos must find out for themselves.</summary>
    public void Kill()
    {
        if (_stopped) return;
        _stopped = true;
        using var now = new CancellationTokenSource();
        now.Cancel();
        try { Host.StopAsync(now.Token).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        Host.Dispose();
    }

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        try { Host.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        Host.Dispose();
    }
}

/// <summary>
/// A directory silo as its own process, started from the breachline-directory build beside the tests, so that
/// killing it is a real crash: no shutdown, no goodbye to the cluster.
/// </summary>
internal sealed class SiloProcess : IDisposable
{
    private readonly Process _process;
    public readonly ServerAddress Address;
    public readonly List<string> Output = [];

    public SiloProcess(DirectorySettings s)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "breachline-directory.dll");
        int port = Ports.FreeTcpPort();
        Address = new ServerAddress("127.0.0.1", port);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     dll, "--endpoint-port", port.ToString(), "--silo-port", s.SiloPort.ToString(), "--gateway-port", s.GatewayPort.ToString(),
                     "--cluster-id", s.ClusterId, "--redis", s.Redis, "--drop-after", s.DropAfterMs.ToString(), "--place-rate", s.PlaceRatePerSecond.ToString(),
                 })
            start.ArgumentList.Add(a);
        start.Environment["BREACHLINE_Directory__SiloProbeTimeoutMs"] = s.SiloProbeTimeoutMs.ToString();
        start.Environment["BREACHLINE_Directory__GrainTimeoutMs"] = s.GrainTimeoutMs.ToString();
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        bool up = Ports.WaitUntil(() =>
        {
            if (_process.HasExited) return true;
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return true; }
            catch (SocketException) { return false; }
        }, 20_000, 50);
        if (!up || _process.HasExited)
        {
            Kill();
            throw new InvalidOperationException("directory silo did not start: " + string.Join(" | ", Output.TakeLast(5)));
        }
    }

    public void Kill()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>A room server on loopback and the agent that keeps it in the directory.</summary>
internal sealed class DirectoryServer : IDisposable
{
    public readonly RoomServer Server;
    public readonly DirectoryAgent Agent;
    public readonly int Region;
    private bool _gone;

    public DirectoryServer(IReadOnlyList<ServerAddress> directories, int region, int heartbeatMs, List<string>? apps = null, int capacity = 1000)
    {
        Region = region;
        Server = RoomServer.StartLoopback(0, new RoomServerOptions
        {
            MaxConnectionsPerAddress = 10_000, MaxConnectAttemptsPerSecond = 10_000, DisconnectTimeoutMs = 3000, MaxConnections = capacity,
        });
        Agent = new DirectoryAgent(Server, new DirectoryAgentOptions
        {
            Directories = [.. directories],
            Advertise = new ServerAddress("127.0.0.1", Server.Port),
            Region = region,
            Capacity = capacity,
            Applications = apps ?? [],
            HeartbeatMs = heartbeatMs,
            ReconnectMs = 200,
        });
        Agent.Start();
    }

    public string Address => "127.0.0.1:" + Server.Port;

    /// <summary>Gone as a crashed process is: no goodbye to the directory, no word to the players.</summary>
    public void Kill()
    {
        _gone = true;
        Agent.Kill();
        Server.Kill();
    }

    public void Dispose()
    {
        if (_gone) return;
        Agent.Kill();
        Server.Dispose();
    }
}

/// <summary>A player: asks the directory, connects where it says, joins a random room of its space or creates one.</summary>
internal sealed class DirectoryPlayer : IDisposable
{
    public readonly RoomClient Client = new(new RoomClientOptions { DisconnectTimeoutMs = 3000 });
    public Placement Placement;
    public string? Server;
    private bool _randomFailed;

    public DirectoryPlayer() => Client.JoinRandomFailed += () => _randomFailed = true;

    public string? RoomName => Client.Room?.Name;

    public bool Join(IReadOnlyList<ServerAddress> directories, string app, string version, int region)
    {
        Placement = DirectoryClient.PlaceAsync(directories, app, version, region, TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        if (!Placement.Placed) return false;
        Server = Placement.Server.ToString();
        if (!Client.Connect(Placement.Server.Host, Placement.Server.Port, app, version)) return false;
        if (!Step(() => Client.IsConnected)) return false;
        Client.JoinRandomRoom();
        if (!Step(() => Client.InRoom || _randomFailed)) return false;
        if (Client.InRoom) return true;
        Client.CreateRoom();
        return Step(() => Client.InRoom);
    }

    public void Poll() => Client.Poll();

    private bool Step(Func<bool> until) => Breachline.Tests.Support.Pump.Until(Client.Poll, until, 5000);

    public void Dispose() => Client.Dispose();
}

internal sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ListLogger(lines);
    public void Dispose() { }

    private sealed class ListLogger(List<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}

/// <summary>
/// The directory's tests run on their own, after the rest: silos, Redis and room servers answer in real time, and
/// the whole suite's parallel runs beside them stretched a placement past its bound.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DirectoryCollection
{
    public const string Name = "directory";
}
