using Breachline.Net.Directory;
using Microsoft.Extensions.Logging;

namespace Breachline.DirectoryService;

[GenerateSerializer]
public sealed class RegistryState
{
    [Id(0)] public Dictionary<string, ServerClaim> Servers { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Holds which servers exist (kept in storage on every join and drop) and when each was last heard (kept in
/// memory: a new activation counts every stored server as just heard, and its next heartbeat, or its silence,
/// settles it within one drop time).
/// </summary>
public sealed class ServerRegistryGrain : Grain, IServerRegistryGrain
{
    /// <summary>How long a room sent to a server counts towards its load before the server's own report catches up.</summary>
    private static readonly TimeSpan PendingLife = TimeSpan.FromSeconds(5);

    private readonly IPersistentState<RegistryState> _state;
    private readonly DirectorySettings _settings;
    private readonly ILogger<ServerRegistryGrain> _log;
    private readonly Dictionary<string, Heard> _heard = new(StringComparer.Ordinal);
    private LiveServer[]? _live;
    private DateTime _liveAt;

    private sealed class Heard
    {
        public DateTime At;
        public int Players;
        public int Pending;
        public DateTime PendingSince;
    }

    public ServerRegistryGrain([PersistentState("registry", DirectoryHost.Storage)] IPersistentState<RegistryState> state,
        DirectorySettings settings, ILogger<ServerRegistryGrain> log)
    {
        _state = state;
        _settings = settings;
        _log = log;
    }

    private TimeSpan DropAfter => TimeSpan.FromMilliseconds(_settings.DropAfterMs);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var now = DateTime.UtcNow;
        foreach (var address in _state.State.Servers.Keys) _heard[address] = new Heard { At = now };
        this.RegisterGrainTimer(DropSilentAsync, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        return Task.CompletedTask;
    }

    public async Task<DirectoryRefusal> Register(ServerClaim claim)
    {
        var now = DateTime.UtcNow;
        if (_state.State.Servers.TryGetValue(claim.Address, out var held) && held.SecretHash != claim.SecretHash
            && _heard.TryGetValue(claim.Address, out var heard) && now - heard.At <= DropAfter)
            return DirectoryRefusal.AddressTaken;
        _state.State.Servers[claim.Address] = claim;
        _heard[claim.Address] = new Heard { At = now };
        _live = null;
        await _state.WriteStateAsync();
        _log.LogInformation("server {Address} joined (region {Region}, capacity {Capacity})", claim.Address, claim.Region, claim.Capacity);
        return 0;
    }

    public Task<bool> Heartbeat(string address, string secretHash, int players)
    {
        if (!_state.State.Servers.TryGetValue(address, out var claim) || claim.SecretHash != secretHash) return Task.FromResult(false);
        if (!_heard.TryGetValue(address, out var heard)) _heard[address] = heard = new Heard();
        heard.At = DateTime.UtcNow;
        if (heard.Players != players) { heard.Players = players; heard.Pending = 0; _live = null; }
        return Task.FromResult(true);
    }

    public async Task Unregister(string address, string secretHash)
    {
        if (!_state.State.Servers.TryGetValue(address, out var claim) || claim.SecretHash != secretHash) return;
        _log.LogInformation("server {Address} left", address);
        await DropAsync([address]);
    }

    public Task<LiveServer[]> Live()
    {
        var now = DateTime.UtcNow;
        // Rebuilt often enough that a silent server leaves the list within a tenth of a second of its drop time.
        if (_live is not null && now - _liveAt < TimeSpan.FromMilliseconds(100)) return Task.FromResult(_live);
        var list = new List<LiveServer>(_state.State.Servers.Count);
        foreach (var (address, claim) in _state.State.Servers)
        {
            if (!_heard.TryGetValue(address, out var heard) || now - heard.At > DropAfter) continue;
            list.Add(new LiveServer(address, claim.Region, LoadOf(claim, heard, now), claim.Applications, heard.Players, claim.Capacity));
        }
        _live = [.. list];
        _liveAt = now;
        return Task.FromResult(_live);
    }

    public Task<string?> PickForNewRoom(int region, string app)
    {
        var now = DateTime.UtcNow;
        string? best = null, bestElsewhere = null;
        double bestLoad = double.MaxValue, bestElsewhereLoad = double.MaxValue;
        foreach (var (address, claim) in _state.State.Servers)
        {
            if (!_heard.TryGetValue(address, out var heard) || now - heard.At > DropAfter) continue;
            if (claim.Applications.Length > 0 && Array.IndexOf(claim.Applications, app) < 0) continue;
            double load = LoadOf(claim, heard, now);
            if (load >= 1) continue;
            // Ties go to the lower address so two silos asked at once agree.
            if (claim.Region == region)
            {
                if (load < bestLoad || (load == bestLoad && string.CompareOrdinal(address, best) < 0)) { best = address; bestLoad = load; }
            }
            else if (load < bestElsewhereLoad || (load == bestElsewhereLoad && string.CompareOrdinal(address, bestElsewhere) < 0))
            {
                bestElsewhere = address;
                bestElsewhereLoad = load;
            }
        }
        string? pick = best ?? bestElsewhere;
        if (pick is not null)
        {
            var heard = _heard[pick];
            if (now - heard.PendingSince > PendingLife) heard.Pending = 0;
            // A new room will hold a full team soon: count it as a few players until the server's report says otherwise.
            heard.Pending += 5;
            heard.PendingSince = now;
            _live = null;
        }
        return Task.FromResult(pick);
    }

    private static double LoadOf(ServerClaim claim, Heard heard, DateTime now)
    {
        int pending = now - heard.PendingSince > PendingLife ? 0 : heard.Pending;
        return (heard.Players + pending) / (double)Math.Max(1, claim.Capacity);
    }

    private async Task DropSilentAsync(CancellationToken stop)
    {
        var now = DateTime.UtcNow;
        List<string>? silent = null;
        foreach (var address in _state.State.Servers.Keys)
            if (!_heard.TryGetValue(address, out var heard) || now - heard.At > DropAfter) (silent ??= []).Add(address);
        if (silent is null) return;
        foreach (var address in silent) _log.LogWarning("server {Address} missed its heartbeats: dropped with its rooms", address);
        await DropAsync(silent);
    }

    private async Task DropAsync(List<string> addresses)
    {
        foreach (var address in addresses)
        {
            _state.State.Servers.Remove(address);
            _heard.Remove(address);
        }
        _live = null;
        await _state.WriteStateAsync();
        // Spaces already leave out rooms of servers that are not live; this clears them from storage too. Not
        // awaited: a space may be waiting on this grain for a new room's server, and waiting on it back would deadlock.
        foreach (var address in addresses) GrainFactory.GetGrain<IRoomServerGrain>(address).Forget().Ignore();
    }
}
