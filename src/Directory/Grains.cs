using Breachline.Net.Directory;

namespace Breachline.DirectoryService;

/// <summary>One room as the grains keep it: its space, the server's own id for it, its players and whether it takes joins.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntry(
    [property: Id(0)] string Space,
    [property: Id(1)] int RoomId,
    [property: Id(2)] int Players,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool Open)
{
    public bool HasSpace => Open && Players < MaxPlayers;
}

/// <summary>What a room server claims when it registers.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerClaim(
    [property: Id(0)] string Address,
    [property: Id(1)] int Region,
    [property: Id(2)] int Capacity,
    [property: Id(3)] string[] Applications,
    [property: Id(4)] string SecretHash);

/// <summary>A server that has been heard from lately, with its load (players, plus rooms just sent its way, over capacity).</summary>
[GenerateSerializer, Immutable]
public sealed record LiveServer(
    [property: Id(0)] string Address,
    [property: Id(1)] int Region,
    [property: Id(2)] double Load,
    [property: Id(3)] string[] Applications,
    [property: Id(4)] int Players,
    [property: Id(5)] int Capacity)
{
    public bool Serves(string app) => Applications.Length == 0 || Array.IndexOf(Applications, app) >= 0;
}

[GenerateSerializer, Immutable]
public sealed record PlaceAnswer(
    [property: Id(0)] string? Server,
    [property: Id(1)] bool Existing,
    [property: Id(2)] DirectoryRefusal Refusal);

/// <summary>Every room server of the directory: address, region, load and last heartbeat. One per directory.</summary>
public interface IServerRegistryGrain : IGrainWithIntegerKey
{
    /// <summary>0 when registered; a refusal when another live server holds the address.</summary>
    Task<DirectoryRefusal> Register(ServerClaim claim);
    /// <summary>False when the server is not (or no longer) registered under this secret.</summary>
    Task<bool> Heartbeat(string address, string secretHash, int players);
    Task Unregister(string address, string secretHash);
    Task<LiveServer[]> Live();
    /// <summary>The least-loaded live server of the region that serves the application (another region's when it has none).</summary>
    Task<string?> PickForNewRoom(int region, string app);
}

/// <summary>One room server's rooms, by space, so a change reaches only the spaces it touches.</summary>
public interface IRoomServerGrain : IGrainWithStringKey
{
    Task Report(RoomEntry[] rooms);
    Task Forget();
    Task<int> RoomCount();
}

/// <summary>One matchmaking space (application + version text): its rooms on every server, and where its next room goes.</summary>
public interface ISpaceGrain : IGrainWithStringKey
{
    Task SetRooms(string server, RoomEntry[] rooms);
    Task<PlaceAnswer> Place(int region);
    Task<int> RoomCount();
    /// <summary>Players in the space's rooms, as their servers last reported.</summary>
    Task<int> PlayerCount();
}
