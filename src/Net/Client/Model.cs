using System.Numerics;

namespace Breachline.Net.Client;

public sealed class NetPlayer
{
    internal readonly Dictionary<string, NetArg> props = new(StringComparer.Ordinal);

    internal NetPlayer(int actor, bool isLocal) { ActorNumber = actor; IsLocal = isLocal; }

    public int ActorNumber { get; }
    public bool IsLocal { get; }
    public bool IsMaster { get; internal set; }
    public IReadOnlyDictionary<string, NetArg> Properties => props;

    public string Nickname => props.TryGetValue(PlayerKeys.Nickname, out var v) ? v.AsText : string.Empty;
    public TeamColor Team => props.TryGetValue(PlayerKeys.Team, out var v) ? (TeamColor)v.AsByte : TeamColor.None;
    public int Score => props.TryGetValue(PlayerKeys.Score, out var v) ? v.AsInt : 0;

    /// <summary>The object attached to this player on this peer (its body); local only, never sent.</summary>
    public object? TagObject { get; set; }

    public NetArg Get(string key) => props.TryGetValue(key, out var v) ? v : default;

    public override string ToString() => $"#{ActorNumber} {Nickname}";
}

public sealed class RoomInfo
{
    internal readonly Dictionary<string, NetArg> props = new(StringComparer.Ordinal);

    internal RoomInfo(string name, int maxPlayers, bool open) { Name = name; MaxPlayers = maxPlayers; IsOpen = open; }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public IReadOnlyDictionary<string, NetArg> Properties => props;

    public NetArg Get(string key) => props.TryGetValue(key, out var v) ? v : default;
    public bool TryGet(string key, out NetArg value) => props.TryGetValue(key, out value);
}

/// <summary>A room as listed in the lobby.</summary>
public readonly record struct LobbyRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen);

/// <summary>A networked object as this peer knows it.</summary>
public sealed class NetObject
{
    internal NetObject(int viewId, string resource, int ownerActor, bool roomObject, Vector3 pos, Quaternion rot, NetArg[] data)
    {
        ViewId = viewId; Resource = resource; OwnerActor = ownerActor; IsRoomObject = roomObject;
        Position = pos; Rotation = rot; Data = data;
    }

    public int ViewId { get; }
    public string Resource { get; }
    /// <summary>The owning player's actor number; 0 for room objects, which the current master controls.</summary>
    public int OwnerActor { get; }
    public bool IsRoomObject { get; }
    /// <summary>Pose at creation.</summary>
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    /// <summary>Instantiation data given by the creator.</summary>
    public IReadOnlyList<NetArg> Data { get; }

    /// <summary>Why the room refused this peer's creation of it; <see cref="RoomError.None"/> while it stands.</summary>
    public RoomError Refused { get; internal set; }

    /// <summary>Engine-side handle (the spawned scene object); local only.</summary>
    public object? Tag { get; set; }

    internal ushort sendSeq;
    internal uint lastRecvTime;
    internal bool hasRecv;
}

public enum DisconnectCause
{
    None,
    /// <summary>Disconnect() was called.</summary>
    ClientDisconnect,
    /// <summary>Nothing heard from the server within the disconnect timeout (server gone or network down).</summary>
    Timeout,
    /// <summary>The server could not be reached at all.</summary>
    ConnectFailed,
    /// <summary>The application has reached its user limit.</summary>
    UserLimit,
    ProtocolMismatch,
    UnknownApplication,
    /// <summary>Dropped by the server for repeated bad input.</summary>
    Kicked,
    ServerShutdown,
    /// <summary>This address already holds the server's share of connections for one address, or tried to connect too often.</summary>
    AddressLimit,
    /// <summary>The server dropped the connection: it could not deliver to this peer as fast as the room sent.</summary>
    TooSlow,
    /// <summary>The server closed the connection without saying why.</summary>
    ServerClosed,
}

/// <summary>A remote call as delivered to game code; the arguments are only valid during the handler.</summary>
public readonly ref struct RpcCall
{
    public RpcCall(int viewId, string operation, int senderActor, ReadOnlySpan<NetArg> args)
    {
        ViewId = viewId; Operation = operation; SenderActor = senderActor; Args = args;
    }

    public int ViewId { get; }
    public string Operation { get; }
    public int SenderActor { get; }
    public ReadOnlySpan<NetArg> Args { get; }
}

/// <summary>One streamed body sample from another peer.</summary>
public readonly struct StateUpdate(int viewId, int senderActor, uint serverTimeMs, BodyState state)
{
    public int ViewId { get; } = viewId;
    public int SenderActor { get; } = senderActor;
    /// <summary>
    /// Server clock when the server relayed it: one timeline for every sender in the room, and the sample's
    /// order too, later for each newer sample of a body; older ones are dropped before delivery.
    /// </summary>
    public uint ServerTimeMs { get; } = serverTimeMs;
    public BodyState State { get; } = state;
}

public delegate void RpcHandler(in RpcCall call);
public delegate void StateHandler(in StateUpdate update);
