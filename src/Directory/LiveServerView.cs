using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Breachline.DirectoryService;

/// <summary>The live servers as one silo last heard them from the registry, indexed by address.</summary>
public sealed class LiveIndex
{
    public static readonly LiveIndex Empty = new([]);
    private readonly Dictionary<string, LiveServer> _byAddress;

    public LiveIndex(LiveServer[] servers)
    {
        Servers = servers;
        _byAddress = new Dictionary<string, LiveServer>(servers.Length, StringComparer.Ordinal);
        foreach (var s in servers) _byAddress[s.Address] = s;
    }

    public LiveServer[] Servers { get; }
    public bool TryGet(string address, out LiveServer server) => _byAddress.TryGetValue(address, out server!);
    public bool Serves(string app)
    {
        foreach (var s in Servers) if (s.Serves(app)) return true;
        return false;
    }
}

/// <summary>
/// Asks the registry for the live servers ten times a second, so that placements on this silo read liveness and
/// load without a call each. What it holds is a copy: the registry's own state is what counts.
/// </summary>
public sealed class LiveServerView(IGrainFactory grains, ILogger<LiveServerView> log) : BackgroundService
{
    private LiveIndex _current = LiveIndex.Empty;
    private bool _failing;

    public LiveIndex Current => Volatile.Read(ref _current);

    /// <summary>Set when the last refresh failed: the copy may be stale.</summary>
    public bool Stale => _failing;

    public async Task RefreshAsync()
    {
        var servers = await grains.GetGrain<IServerRegistryGrain>(0).Live();
        Volatile.Write(ref _current, new LiveIndex(servers));
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        do
        {
            try
            {
                await RefreshAsync().WaitAsync(TimeSpan.FromSeconds(2), stop);
                if (_failing) log.LogInformation("registry reachable again");
                _failing = false;
            }
            catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
            {
                if (!_failing) log.LogWarning("registry unreachable: {Error}", e.Message);
                _failing = true;
            }
        } while (await NextTickAsync(timer, stop));
    }

    private static async Task<bool> NextTickAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop); }
        catch (OperationCanceledException) { return false; }
    }
}
