using Breachline.Net.Directory;

namespace Breachline.DirectoryService;

[GenerateSerializer]
public sealed class SpaceState
{
    [Id(0)] public Dictionary<string, RoomEntry[]> ByServer { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Keyed by application + "\n" + version text. Places a player: an open room with space (the fullest one, so rooms
/// fill before new ones open), else the server held for the space's next room, else the least-loaded server of the
/// asker's region, which it then holds for everyone who asks before that room exists.
/// Only rooms are stored, and a space without rooms stores nothing: a new code costs no storage, and the hold, which
/// lasts seconds, is kept in memory (a silo failure in those seconds at worst opens a second room elsewhere).
/// Idle spaces go from memory after a few minutes: asking for random codes costs a caller no lasting memory.
/// </summary>
[CollectionAgeLimit(Minutes = 3)]
public sealed class SpaceGrain(
    [PersistentState("space", DirectoryHost.Storage)] IPersistentState<SpaceState> state,
    LiveServerView live, DirectorySettings settings) : Grain, ISpaceGrain
{
    private string? _reserved;
    private DateTime _reservedUntil;

    public async Task SetRooms(string server, RoomEntry[] rooms)
    {
        bool changed;
        if (rooms.Length == 0) changed = state.State.ByServer.Remove(server);
        else { state.State.ByServer[server] = rooms; changed = true; }
        // The held server has made the room: from now on the room itself leads players there.
        if (rooms.Length > 0 && _reserved == server) _reserved = null;
        if (changed) await SaveAsync();
    }

    private Task SaveAsync() => state.State.ByServer.Count == 0 ? state.ClearStateAsync() : state.WriteStateAsync();

    public async Task<PlaceAnswer> Place(int region)
    {
        var servers = live.Current;
        var now = DateTime.UtcNow;
        string? best = null;
        int bestPlayers = -1;
        double bestLoad = double.MaxValue;
        List<string>? gone = null;
        foreach (var (address, rooms) in state.State.ByServer)
        {
            if (!servers.TryGet(address, out var server)) { (gone ??= []).Add(address); continue; }
            foreach (var room in rooms)
            {
                if (!room.HasSpace) continue;
                if (room.Players > bestPlayers || (room.Players == bestPlayers && server.Load < bestLoad))
                {
                    best = address;
                    bestPlayers = room.Players;
                    bestLoad = server.Load;
                }
            }
        }
        if (gone is not null)
        {
            foreach (var address in gone) state.State.ByServer.Remove(address);
            await SaveAsync();
        }
        if (best is not null) return new PlaceAnswer(best, true, 0);
        if (_reserved is { } reserved && now < _reservedUntil && servers.TryGet(reserved, out var held) && held.Load < 1)
            return new PlaceAnswer(reserved, false, 0);

        string key = this.GetPrimaryKeyString();
        string app = key[..Math.Max(0, key.IndexOf('\n'))];
        string? pick = await GrainFactory.GetGrain<IServerRegistryGrain>(0).PickForNewRoom(region, app);
        if (pick is null) return new PlaceAnswer(null, false, DirectoryRefusal.NoServer);
        _reserved = pick;
        _reservedUntil = now + TimeSpan.FromMilliseconds(settings.ReservationMs);
        return new PlaceAnswer(pick, false, 0);
    }

    public Task<int> RoomCount() => Task.FromResult(state.State.ByServer.Values.Sum(r => r.Length));

    public Task<int> PlayerCount() => Task.FromResult(state.State.ByServer.Values.Sum(rooms => rooms.Sum(r => r.Players)));
}
