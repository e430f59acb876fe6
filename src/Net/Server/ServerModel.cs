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
}

internal sealed class ServerObject(int viewId, int creator, bool roomOwned)
{
    public readonly int ViewId = viewId;
    public readonly int Creator = creator;
    public readonly bool RoomOwned = roomOwned;
}

internal sealed class CacheEntry(int viewId, byte[] message)
{
    public readonly int ViewId = viewId;
    public readonly byte[] Message = message;
}

internal sealed class Room(int id, string name, Space space, int maxPlayers)
{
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
    /// <summary>Creations and buffered calls in the order the room accepted them.</summary>
    public readonly List<CacheEntry> Cache = [];
    public int CacheBytes;

    public PeerState? Find(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    /// <summary>Drops the cached creation and buffered calls of a removed object.</summary>
    public void Uncache(int viewId)
    {
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            if (Cache[i].ViewId != viewId) continue;
            CacheBytes -= Cache[i].Message.Length;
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
            if (viewIds.Contains(e.ViewId)) { CacheBytes -= e.Message.Length; continue; }
            Cache[w++] = e;
        }
        Cache.RemoveRange(w, Cache.Count - w);
    }
}
