/*
 * Puts one silo together from its settings and returns the host unstarted. The Redis setting
 * chooses between a shared cluster with stored state and localhost clustering with state in
 * memory; failure detection and messaging limits apply to both. The live-server view is registered
 * ahead of the endpoint, which reads it for placements.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Breachline.DirectoryService;

/// <summary>Builds one directory silo: Orleans, the live-server view and the endpoint, on the generic host.</summary>
public static class DirectoryHost
{
    /// <summary>
    /// Both branches below register their storage under this name, so grains that ask for it work
    /// with either.
    /// </summary>
    public const string Storage = "directory";

    public static IHost Build(DirectorySettings settings, Action<ILoggingBuilder>? logging = null)
    {
        // Without the defaults the host loads no configuration files or environment variables
        // itself; what counts is the settings object passed in.
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        if (logging is null)
        {
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            builder.Logging.AddFilter("Polly", LogLevel.Warning);
        }
        else logging(builder.Logging);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        builder.UseOrleans(silo =>
        {
            if (settings.UsesRedis)
            {
                var redis = ConfigurationOptions.Parse(settings.Redis);
                silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
                silo.AddRedisGrainStorage(Storage, o => o.ConfigurationOptions = redis);
                silo.Configure<ClusterOptions>(o => { o.ClusterId = settings.ClusterId; o.ServiceId = settings.ServiceId; });
                silo.ConfigureEndpoints(IPAddress.Parse(settings.SiloAddress), settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: false);
            }
            else
            {
                // A null primary makes this silo the one that others join.
                var primary = settings.PrimarySiloPort > 0 ? new IPEndPoint(IPAddress.Loopback, settings.PrimarySiloPort) : null;
                silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, primary, settings.ServiceId, settings.ClusterId);
                silo.AddMemoryGrainStorage(Storage);
            }
            // A directory must notice a dead sibling in seconds, not the default half minute.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromMilliseconds(settings.SiloProbeTimeoutMs);
                o.NumMissedProbesLimit = 2;
                // One vote is enough, so a lone survivor can declare its sibling dead. With 1000
                // ms probes and two misses that takes roughly two seconds.
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
            // Twice the endpoint's own wait, so the endpoint gives up first: 3000 ms against 6000
            // by default.
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromMilliseconds(settings.GrainTimeoutMs * 2));
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<LiveServerView>();
        // Resolves the singleton above, so the instance that refreshes is the one the endpoint
        // reads; a second instance would leave the endpoint's copy empty.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<LiveServerView>());
        builder.Services.AddSingleton<DirectoryEndpoint>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<DirectoryEndpoint>());
        return builder.Build();
    }
}
