/*
 * Starts the room server as a console program and keeps it running until the host shuts down. Main
 * merges the configuration sources, has ServerSettings turn them into checked options, and
 * registers those as singletons, which RoomService receives through its constructor. RoomService
 * then binds the server, registers with a directory if one is set, and logs counters until it is
 * told to stop. The two share the process exit code: RoomService sets it when binding fails, and
 * Main returns it after the host has ended.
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
        ["--directory"] = "Directory:Addresses",
        ["--advertise"] = "Directory:Advertise",
        ["--region"] = "Directory:Region",
    };

    /// <summary>
    /// Returns 0 for help or a normal run, 2 when a setting cannot be read, and 1 when RoomService
    /// could not bind.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("breachline-server [--address A] [--port N] [--apps id[=limit],...] [--user-limit N]");
            Console.WriteLine("                  [--max-connections N] [--max-per-address N] [--attempts-per-address N]");
            Console.WriteLine("                  [--disconnect-timeout MS] [--stats-interval S] [--log-level L]");
            Console.WriteLine("                  [--directory host:port,... [--advertise ip:port] [--region Asia|US|EU]]");
            Console.WriteLine("Every RoomServer:* key can also come from appsettings.json or BREACHLINE_RoomServer__* variables.");
            return 0;
        }

        var builder = Host.CreateApplicationBuilder();
        // For the same key a later source wins: file, then variables, then command line. With Port
        // 5000 in the file, BREACHLINE_RoomServer__Port=6000 and --port 7000, the server gets
        // 7000.
        builder.Configuration.AddJsonFile("appsettings.json", optional: true);
        builder.Configuration.AddEnvironmentVariables("BREACHLINE_");
        // Switches maps the short names to full keys; a setting without a short name can still be
        // given by its key, as in --RoomServer:MaxStrikes 5.
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // Bounds how long the host waits for RoomService to run its cleanup.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        RoomServerOptions options;
        int statsSeconds;
        Breachline.Net.Directory.DirectoryAgentOptions? directory;
        try
        {
            // Read comes first because ReadDirectory takes the address, port, capacity and
            // application ids from its result. Both run before the host is built, so a bad setting
            // ends the program before any service starts.
            options = ServerSettings.Read(builder.Configuration.GetSection("RoomServer"), out statsSeconds);
            directory = ServerSettings.ReadDirectory(builder.Configuration.GetSection("Directory"), options);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"breachline-server: {e.Message}");
            return 2;
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new StatsInterval(statsSeconds));
        // The container does not accept a null instance, so the absent directory travels inside a
        // record.
        builder.Services.AddSingleton(new DirectoryChoice(directory));
        builder.Services.AddHostedService<RoomService>();

        using var host = builder.Build();
        host.Run();
        return Environment.ExitCode;
    }
}

/// <summary>
/// Wraps the number in a type of its own, since a singleton instance must be a reference type and
/// is looked up by type.
/// </summary>
internal sealed record StatsInterval(int Seconds);

/// <summary>The directory to register with, or none: a server on its own.</summary>
internal sealed record DirectoryChoice(Breachline.Net.Directory.DirectoryAgentOptions? Options);

/// <summary>Runs the room server for the lifetime of the host and logs its counters now and then.</summary>
internal sealed class RoomService(RoomServerOptions options, StatsInterval stats, DirectoryChoice directory, ILogger<RoomService> log, IHostApplicationLifetime life) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // The text goes in as an argument, not as the template, so braces inside it are not read
        // as placeholders.
        var server = new RoomServer(options, (level, msg) => log.Log(Map(level), "{Message}", msg));
        if (!server.TryStart())
        {
            log.LogError("cannot bind {Address}:{Port}", options.BindAddress, options.Port);
            // Set before StopApplication, because Main reads it as soon as Run returns.
            Environment.ExitCode = 1;
            life.StopApplication();
            return;
        }
        var agent = directory.Options is { } d ? new Breachline.Net.Directory.DirectoryAgent(server, d, (level, msg) => log.Log(Map(level), "{Message}", msg)) : null;
        agent?.Start();
        try
        {
            // An interval of 0 switches the periodic line off; the loop then still wakes once a
            // second instead of spinning on a zero delay.
            var period = TimeSpan.FromSeconds(Math.Max(1, stats.Seconds));
            while (!stop.IsCancellationRequested)
            {
                // Cancellation ends the delay without an exception, so the loop leaves through its
                // own condition.
                await Task.Delay(period, stop).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                // The token is checked again so that a delay cut short by shutdown does not log
                // the counters just ahead of the shutdown line.
                if (!stop.IsCancellationRequested && stats.Seconds > 0) log.LogInformation("{Stats}", server.Stats.ToString());
            }
        }
        finally
        {
            log.LogInformation("shutting down: {Stats}", server.Stats.ToString());
            // Leave the directory first, so nobody is sent here while the rooms close.
            agent?.Dispose();
            server.Stop();
        }
    }

    /// <summary>
    /// Any level not listed, unnamed values included, is logged as an error.
    /// </summary>
    private static LogLevel Map(ServerLogLevel l) => l switch
    {
        ServerLogLevel.Debug => LogLevel.Debug,
        ServerLogLevel.Information => LogLevel.Information,
        ServerLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };
}
