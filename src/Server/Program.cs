/*
 * Starts the room server as a console process and keeps it running under the .NET generic host.
 * Main answers the help switches, layers the configuration sources, has ServerSettings turn them
 * into options, registers those and runs the host until shutdown. The host in turn runs
 * RoomService, which owns the RoomServer: it binds, logs counters at an interval and stops the
 * server on the way out. The two classes share the process exit code: RoomService sets it when
 * binding fails and Main returns it.
 */
using Breachline.Net.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Breachline.Server;

internal static class Program
{
    /// <summary>Short command-line names for the settings an operator changes most.</summary>
    internal static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--address"] = "RoomServer:BindAddress",
        ["--port"] = "RoomServer:Port",
        ["--apps"] = "RoomServer:Apps",
        ["--user-limit"] = "RoomServer:DefaultUserLimit",
        ["--max-connections"] = "RoomServer:MaxConnections",
        ["--max-per-address"] = "RoomServer:MaxConnectionsPerAddress",
        ["--attempts-per-address"] = "RoomServer:MaxConnectAttemptsPerSecond",
        ["--disconnect-timeout"] = "RoomServer:DisconnectTimeoutMs",
        ["--stats-interval"] = "RoomServer:StatsIntervalSeconds",
        ["--log-level"] = "Logging:LogLevel:Default",
    };

    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("breachline-server [--address A] [--port N] [--apps id[=limit],...] [--user-limit N]");
            Console.WriteLine("                  [--max-connections N] [--max-per-address N] [--attempts-per-address N]");
            Console.WriteLine("                  [--disconnect-timeout MS] [--stats-interval S] [--log-level L]");
            Console.WriteLine("Every RoomServer:* key can also come from appsettings.json or BREACHLINE_RoomServer__* variables.");
            return 0;
        }

        // Later sources override earlier ones, so the order here is the precedence: JSON file,
        // then environment, then command line. The prefix is stripped and a double underscore
        // becomes a colon, so BREACHLINE_RoomServer__Port=7000 sets RoomServer:Port, and --port on
        // the command line still beats it.
        var builder = Host.CreateApplicationBuilder();
        builder.Configuration.AddJsonFile("appsettings.json", optional: true);
        builder.Configuration.AddEnvironmentVariables("BREACHLINE_");
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        RoomServerOptions options;
        int statsSeconds;
        try
        {
            options = ServerSettings.Read(builder.Configuration.GetSection("RoomServer"), out statsSeconds);
        }
        catch (FormatException e)
        {
            // A bad setting ends the process with code 2 before any host is built, which tells it
            // apart from code 1 for a failed bind.
            Console.Error.WriteLine($"breachline-server: {e.Message}");
            return 2;
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new StatsInterval(statsSeconds));
        builder.Services.AddHostedService<RoomService>();

        using var host = builder.Build();
        host.Run();
        // Run returns once the host has stopped, so a code set by RoomService is already in place
        // here.
        return Environment.ExitCode;
    }
}

internal sealed record StatsInterval(int Seconds);

/// <summary>Runs the room server for the lifetime of the host and logs its counters now and then.</summary>
internal sealed class RoomService(RoomServerOptions options, StatsInterval stats, ILogger<RoomService> log, IHostApplicationLifetime life) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var server = new RoomServer(options, (level, msg) => log.Log(Map(level), "{Message}", msg));
        if (!server.TryStart())
        {
            log.LogError("cannot bind {Address}:{Port}", options.BindAddress, options.Port);
            Environment.ExitCode = 1;
            life.StopApplication();
            return;
        }
        try
        {
            // An interval of 0 turns the periodic line off, but the loop still needs a positive
            // delay to wait on, so it then wakes once a second and logs nothing.
            var period = TimeSpan.FromSeconds(Math.Max(1, stats.Seconds));
            while (!stop.IsCancellationRequested)
            {
                // Cancellation ends this wait without an exception, so stop is checked again
                // before logging; otherwise shutdown would print an extra counters line just
                // before the final one.
                await Task.Delay(period, stop).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                if (!stop.IsCancellationRequested && stats.Seconds > 0) log.LogInformation("{Stats}", server.Stats.ToString());
            }
        }
        finally
        {
            log.LogInformation("shutting down: {Stats}", server.Stats.ToString());
            server.Stop();
        }
    }

    private static LogLevel Map(ServerLogLevel l) => l switch
    {
        ServerLogLevel.Debug => LogLevel.Debug,
        ServerLogLevel.Information => LogLevel.Information,
        ServerLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };
}
