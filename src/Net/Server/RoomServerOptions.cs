namespace Breachline.Net.Server;

/// <summary>One service application the server accepts, with its concurrent-user limit (0 = none).</summary>
public sealed class ApplicationOptions
{
    public string Id { get; set; } = "";
    public int UserLimit { get; set; }
}

public sealed class RoomServerOptions
{
    /// <summary>Port a game copy tries first when it hosts on this machine, so a second copy can find it.</summary>
    public const int DefaultPort = 27_450;

    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free ephemeral port; read the chosen one from <see cref="RoomServer.Port"/>.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Applications served. Empty accepts any application id (embedded servers do this).</summary>
    public List<ApplicationOptions> Applications { get; set; } = [];
    /// <summary>User limit for applications when <see cref="Applications"/> is empty; 0 = none.</summary>
    public int DefaultUserLimit { get; set; }

    public int MaxConnections { get; set; } = 4000;
    /// <summary>Connections one address may hold at once: room for a few players behind one router, not for every slot.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;
    /// <summary>Connection attempts per second from one address, bursts of twice this; past it they are refused unanswered.</summary>
    public int MaxConnectAttemptsPerSecond { get; set; } = 10;
    public int MaxPlayersPerRoom { get; set; } = Wire.Protocol.MaxRoomPlayers;
    public int MaxRoomsPerSpace { get; set; } = 2000;

    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>LiteNetLib flush period: every relayed packet waits up to this long, so keep it small.</summary>
    public int UpdateTimeMs { get; set; } = 1;

    /// <summary>Sustained messages per second per peer; bursts of twice this pass.</summary>
    public int MaxMessagesPerSecond { get; set; } = 240;
    public int MaxBytesPerSecond { get; set; } = 96 * 1024;
    /// <summary>
    /// Joins per second per peer (a join, a random join that finds a room, a creation), bursts of twice this.
    /// Each join sends the joiner the room's whole cache, so rejoining in a loop would multiply it.
    /// </summary>
    public int MaxJoinsPerSecond { get; set; } = 2;
    /// <summary>
    /// Reliable messages (or fragments) kept in the transport's queue per peer. What comes on top waits in the
    /// server's own queue for that peer, in order: cache entries as references, anything else as a copy.
    /// </summary>
    public int SendQueueLength { get; set; } = 128;
    /// <summary>Bytes copied into one peer's queue while it lags behind its room; past it the peer is dropped as too slow.</summary>
    public int MaxQueuedBytesPerPeer { get; set; } = 1024 * 1024;
    /// <summary>All peers' queues together; past it the peer that would add is dropped.</summary>
    public int MaxQueuedBytesTotal { get; set; } = 256 * 1024 * 1024;
    /// <summary>Bad messages (malformed, forbidden, over rate) tolerated per window before the peer is dropped.</summary>
    public int MaxStrikes { get; set; } = 32;
    public int StrikeWindowMs { get; set; } = 5000;

    public int MaxCachedEventsPerRoom { get; set; } = 8192;
    public int MaxCachedBytesPerRoom { get; set; } = 2 * 1024 * 1024;
    /// <summary>
    /// One player's share of its room's cache (its creations and buffered calls). Ten shares and one more for
    /// players who left fit in the room's bounds, so no player can fill the cache for everyone else.
    /// </summary>
    public int MaxCachedEventsPerPlayer { get; set; } = 512;
    public int MaxCachedBytesPerPlayer { get; set; } = 128 * 1024;
    /// <summary>All rooms' caches together.</summary>
    public int MaxCachedBytesTotal { get; set; } = 256 * 1024 * 1024;
    public int MaxObjectsPerRoom { get; set; } = 4096;

    /// <summary>Test aids: LiteNetLib's simulated loss (percent) and round-trip latency (ms) on the server side.</summary>
    public int SimulatedLossPercent { get; set; }
    public int SimulatedLatencyMs { get; set; }
}
