namespace Breachline.Net.Server;

public enum DropKind { Malformed, Forbidden, RateLimited, Stale, CacheFull, Unconnected }

/// <summary>Counters updated on the server thread and readable from any thread.</summary>
public sealed class ServerStats
{
    internal long messagesIn, deliveries, bytesIn, malformed, forbidden, rateLimited, stale, kicked, rejected, unconnected;
    internal long joinsRefused, queueOverflows, queuedBytes, cacheFull, cacheEvicted, creationsRefused, cachedBytes, addressLimited;
    internal int connections, rooms, applications;

    public long MessagesIn => Interlocked.Read(ref messagesIn);
    /// <summary>Messages sent to peers (one relayed call to nine peers counts nine).</summary>
    public long Deliveries => Interlocked.Read(ref deliveries);
    public long BytesIn => Interlocked.Read(ref bytesIn);
    /// <summary>Joins refused because the peer joined more often than <see cref="RoomServerOptions.MaxJoinsPerSecond"/>.</summary>
    public long JoinsRefused => Interlocked.Read(ref joinsRefused);
    /// <summary>Peers dropped as too slow: their queue reached its bound, or all queues together did.</summary>
    public long QueueOverflows => Interlocked.Read(ref queueOverflows);
    /// <summary>Bytes copied into peers' own queues now, waiting for their transport queues to drain.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);
    public long Malformed => Interlocked.Read(ref malformed);
    public long Forbidden => Interlocked.Read(ref forbidden);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    /// <summary>
    /// Well-formed but late: calls for objects already removed, states from peers that just left, body samples
    /// that arrived after a newer one of the same body or twice.
    /// </summary>
    public long Stale => Interlocked.Read(ref stale);
    /// <summary>Entries the room cache could not take: a creation refused to its creator, or a call relayed but not kept.</summary>
    public long CacheFull => Interlocked.Read(ref cacheFull);
    /// <summary>Buffered calls dropped, oldest first, to make room for newer ones of the same sender.</summary>
    public long CacheEvicted => Interlocked.Read(ref cacheEvicted);
    /// <summary>Creations refused with a reply to their creator: the cache or the room's objects were full.</summary>
    public long CreationsRefused => Interlocked.Read(ref creationsRefused);
    /// <summary>Bytes held in all rooms' caches now.</summary>
    public long CachedBytes => Interlocked.Read(ref cachedBytes);
    public long Kicked => Interlocked.Read(ref kicked);
    public long RejectedConnections => Interlocked.Read(ref rejected);
    /// <summary>
    /// Connection attempts refused because their address holds its share of connections or tried too often
    /// (part of <see cref="RejectedConnections"/>).
    /// </summary>
    public long AddressLimited => Interlocked.Read(ref addressLimited);
    /// <summary>Datagrams from addresses that never connected.</summary>
    public long Unconnected => Interlocked.Read(ref unconnected);
    public int Connections => Volatile.Read(ref connections);
    public int Rooms => Volatile.Read(ref rooms);
    /// <summary>Application ids the server holds state for: the configured ones, and any other while it has users.</summary>
    public int Applications => Volatile.Read(ref applications);

    /// <summary>Everything dropped as bad input (stale traffic is normal and not counted here).</summary>
    public long Dropped => Malformed + Forbidden + RateLimited + Unconnected;

    public override string ToString() =>
        $"connections={Connections} rooms={Rooms} apps={Applications} in={MessagesIn} out={Deliveries} " +
        $"malformed={Malformed} forbidden={Forbidden} rate={RateLimited} stale={Stale} " +
        $"cacheFull={CacheFull} evicted={CacheEvicted} refusedCreations={CreationsRefused} cached={CachedBytes} " +
        $"joinsRefused={JoinsRefused} queued={QueuedBytes} tooSlow={QueueOverflows} " +
        $"kicked={Kicked} rejected={RejectedConnections} address={AddressLimited} unconnected={Unconnected}";
}
