using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Breachline.Net.Wire;
using LiteNetLib;

namespace Breachline.Net.Server;

internal sealed class AppState(string id, int limit, bool configured)
{
    public readonly string Id = id;
    public readonly int Limit = limit;
    /// <summary>Listed in the options: kept while nobody uses it. Any other id is forgotten with its last user.</summary>
    public readonly bool Configured = configured;
    public int Users;
}

/// <summary>Players that share an application and a version text; only they can meet.</summary>
internal sealed class Space(string key)
{
    public readonly string Key = key;
    public int Members;
    public readonly List<Room> Rooms = [];
    /// <summary>The same rooms, keyed by their names.</summary>
    public readonly Dictionary<string, Room> Named = new(StringComparer.Ordinal);
}

/// <summary>What the server keeps about one remote address: its connections and its bucket of connection attempts.</summary>
internal sealed class AddressState(double attemptTokens, long now)
{
    public int Connections;
    public double AttemptTokens = attemptTokens;
    public long LastRefillMs = now;
}

internal sealed class PeerState(NetPeer peer, AppState app, Space space, AddressState from)
{
    public readonly NetPeer Peer = peer;
    public readonly AppState App = app;
    public readonly Space Space = space;
    public readonly AddressState From = from;
    public Room? Room;
    public int Actor;
    public readonly Dictionary<string, NetArg> Props = new(StringComparer.Ordinal);

    // Token buckets for rate limits, refilled from the server clock.
    public double MsgTokens, ByteTokens;
    public long LastRefillMs;
    public int Strikes;
    public long StrikeWindowStartMs;
    public bool Kicking;
    public long LastKillCreditMs = long.MinValue / 2;
    public RejectReason DropReason;
    public double JoinTokens;
    public long LastJoinRefillMs;
    /// <summary>Reliable messages waiting for the transport's queue to drain, in order.</summary>
    public readonly Queue<Outgoing> Backlog = new();
    /// <summary>Bytes of <see cref="Backlog"/> that are copies (cache entries are shared, not copied).</summary>
    public int BacklogBytes;
    /// <summary>In the server's list of peers with a backlog.</summary>
    public bool Backlogged;
    /// <summary>This player's share of its room's cache.</summary>
    public CacheShare Cached;
}

/// <summary>
/// A reliable message waiting for its peer. <see cref="RoomTraffic"/> is news of the peer's room, which a peer
/// that leaves the room no longer needs; the rest are answers to the peer itself.
/// </summary>
internal readonly record struct Outgoing(byte[] Data, int Length, bool Pooled, bool RoomTraffic);

internal sealed class ServerObject(int viewId, int creator, bool roomOwned)
{
    public readonly int ViewId = viewId;
    public readonly int Creator = creator;
    public readonly bool RoomOwned = roomOwned;
    public StreamOrder Stream;
}

/// <summary>
/// The order of one body's stream. Receivers order samples by the server's stamp alone, so the server passes
/// on only samples newer than the last one from the same sender, and stamps them strictly later.
/// </summary>
internal struct StreamOrder
{
    private int _sender;
    private ushort _seq;
    private uint _stamp;

    /// <summary>False for a sample that arrived late or twice; otherwise its stamp, later than the last one's.</summary>
    public bool Take(int sender, ushort seq, uint nowMs, out uint stamp)
    {
        stamp = 0;
        bool started = _sender != 0;
        // A new controller (a master after the last one left) counts from its own start.
        if (started && sender == _sender && (short)(seq - _seq) <= 0) return false;
        stamp = started && (int)(nowMs - _stamp) <= 0 ? _stamp + 1 : nowMs;
        _sender = sender;
        _seq = seq;
        _stamp = stamp;
        return true;
    }
}

internal enum CacheKind : byte { Creation, Call, SceneRemoval }

internal sealed class CacheEntry(int viewId, byte[] message, CacheKind kind, int owner)
{
    public readonly int ViewId = viewId;
    public readonly byte[] Message = message;
    public readonly CacheKind Kind = kind;
    /// <summary>Whose share it counts against: a player's actor, <see cref="Room.Departed"/> or <see cref="Room.Unowned"/>.</summary>
    public int Owner = owner;
}

/// <summary>Entries and bytes of a room's cache that count against one owner.</summary>
internal struct CacheShare
{
    public int Entries, Bytes;
}

internal sealed class Room(int id, string name, Space space, int maxPlayers, ServerStats stats)
{
    /// <summary>Owner of the buffered calls of players who left: one more share, bounded like a player's.</summary>
    public const int Departed = 0;
    /// <summary>Owner of what counts only against the room: scene removals, and room objects whose creator left.</summary>
    public const int Unowned = -1;

    public readonly int Id = id;
    public readonly string Name = name;
    public readonly Space Space = space;
    public readonly int MaxPlayers = maxPlayers;
    public bool Open = true;
    public int NextActor = 1;
    public int MasterActor;
    /// <summary>Kept in join order, which is also actor order.</summary>
    public readonly List<PeerState> Players = [];
    public readonly Dictionary<string, NetArg> Props = new(StringComparer.Ordinal);
    public readonly Dictionary<int, ServerObject> Objects = [];
    /// <summary>Stream order of the scene's own objects that the master streams.</summary>
    private readonly Dictionary<int, StreamOrder> _sceneStreams = [];
    /// <summary>Creations and buffered calls in the order the room accepted them.</summary>
    public readonly List<CacheEntry> Cache = [];
    public int CacheBytes;
    public CacheShare DepartedShare;

    /// <summary>The stream order of a scene object; a null reference once <paramref name="bound"/> objects have one.</summary>
    public ref StreamOrder SceneStream(int viewId, int bound)
    {
        if (_sceneStreams.Count >= bound && !_sceneStreams.ContainsKey(viewId)) return ref Unsafe.NullRef<StreamOrder>();
        return ref CollectionsMarshal.GetValueRefOrAddDefault(_sceneStreams, viewId, out _);
    }

    public PeerState? Find(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    private void Account(int owner, int entries, int bytes)
    {
        if (owner == Departed) { DepartedShare.Entries += entries; DepartedShare.Bytes += bytes; }
        else if (owner > 0 && Find(owner) is { } p) { p.Cached.Entries += entries; p.Cached.Bytes += bytes; }
    }

    public void Add(CacheEntry e)
    {
        Cache.Add(e);
        CacheBytes += e.Message.Length;
        Interlocked.Add(ref stats.cachedBytes, e.Message.Length);
        Account(e.Owner, 1, e.Message.Length);
    }

    private void Forget(CacheEntry e)
    {
        CacheBytes -= e.Message.Length;
        Interlocked.Add(ref stats.cachedBytes, -e.Message.Length);
        Account(e.Owner, -1, -e.Message.Length);
    }

    /// <summary>Drops the cached creation and buffered calls of a removed object.</summary>
    public void Uncache(int viewId)
    {
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            if (Cache[i].ViewId != viewId) continue;
            Forget(Cache[i]);
            Cache.RemoveAt(i);
        }
    }

    public void Uncache(HashSet<int> viewIds)
    {
        if (viewIds.Count == 0) return;
        int w = 0;
        for (int i = 0; i < Cache.Count; i++)
        {
            var e = Cache[i];
            if (viewIds.Contains(e.ViewId)) { Forget(e); continue; }
            Cache[w++] = e;
        }
        Cache.RemoveRange(w, Cache.Count - w);
    }

    /// <summary>Drops the owner's oldest buffered call; false when it has none.</summary>
    public bool DropOldestCall(int owner)
    {
        for (int i = 0; i < Cache.Count; i++)
        {
            var e = Cache[i];
            if (e.Kind != CacheKind.Call || e.Owner != owner) continue;
            Forget(e);
            Cache.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// What outlives a leaving player (its calls on objects that stay, its room objects) stops counting against it:
    /// the calls join the departed share, the room objects count only against the room.
    /// </summary>
    public void Depart(PeerState leaver)
    {
        foreach (var e in Cache)
        {
            if (e.Owner != leaver.Actor) continue;
            Account(e.Owner, -1, -e.Message.Length);
            e.Owner = e.Kind == CacheKind.Call ? Departed : Unowned;
            Account(e.Owner, 1, e.Message.Length);
        }
    }

    /// <summary>Empties the cache of a room that is going away.</summary>
    public void ClearCache()
    {
        foreach (var e in Cache) Forget(e);
        Cache.Clear();
    }
}
