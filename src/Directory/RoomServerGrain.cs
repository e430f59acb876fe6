/*
 * Remembers the rooms one server last reported, grouped by space, and sends the space grains just
 * the differences. Report compares a full list with the remembered one; Forget withdraws the
 * server from its spaces when the registry drops it.
 */
namespace Breachline.DirectoryService;

[GenerateSerializer]
public sealed class RoomServerState
{
    [Id(0)] public Dictionary<string, RoomEntry[]> BySpace { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>Keyed by the server's address. Turns each full report into changes of the spaces it touches.</summary>
public sealed class RoomServerGrain([PersistentState("rooms", DirectoryHost.Storage)] IPersistentState<RoomServerState> state) : Grain, IRoomServerGrain
{
    public async Task Report(RoomEntry[] rooms)
    {
        string address = this.GetPrimaryKeyString();
        var next = new Dictionary<string, RoomEntry[]>(StringComparer.Ordinal);
        // Sorted by id so that the same rooms reported in another order still compare equal below.
        foreach (var group in rooms.GroupBy(r => r.Space, StringComparer.Ordinal))
            next[group.Key] = [.. group.OrderBy(r => r.RoomId)];
        var calls = new List<Task>();
        foreach (var (space, list) in next)
            if (!state.State.BySpace.TryGetValue(space, out var before) || !before.SequenceEqual(list))
                calls.Add(GrainFactory.GetGrain<ISpaceGrain>(space).SetRooms(address, list));
        // With A and B remembered and an unchanged A reported, B alone is called; its empty list
        // removes this server there.
        foreach (var space in state.State.BySpace.Keys)
            if (!next.ContainsKey(space)) calls.Add(GrainFactory.GetGrain<ISpaceGrain>(space).SetRooms(address, []));
        if (calls.Count == 0) return;
        // State is replaced after every space has answered: if a call fails, the next report finds
        // the same differences and sends them again.
        await Task.WhenAll(calls);
        state.State.BySpace = next;
        if (next.Count == 0) await state.ClearStateAsync();
        else await state.WriteStateAsync();
    }

    public async Task Forget()
    {
        string address = this.GetPrimaryKeyString();
        await Task.WhenAll(state.State.BySpace.Keys.Select(space => GrainFactory.GetGrain<ISpaceGrain>(space).SetRooms(address, [])));
        await state.ClearStateAsync();
        DeactivateOnIdle();
    }

    public Task<int> RoomCount() => Task.FromResult(state.State.BySpace.Values.Sum(r => r.Length));
}
