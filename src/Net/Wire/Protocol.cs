using Breachline.Net;

namespace Breachline.Net.Wire;

/// <summary>
/// The wire format. Every message is one opcode byte and a payload; ids and lengths are LEB128
/// varints, numbers little-endian, view ids their actor and number as two varints. The connect request
/// carries a magic and <see cref="Version"/>: a server refuses any other version outright instead of
/// guessing at a foreign layout, so bump it on every incompatible change.
/// </summary>
public static class Protocol
{
    public const uint Magic = 0x4E4C5242; // "BRLN"
    // 2: view ids as actor and number, a relayed body's sender implied by its view, a 16-bit clock, the
    // sample's float count in its opcode.
    public const ushort Version = 2;

    /// <summary>LiteNetLib channel for everything ordered: room operations, calls, creations.</summary>
    public const byte ReliableChannel = 0;
    /// <summary>Channel for the unreliable body stream.</summary>
    public const byte StreamChannel = 1;
    public const byte ChannelCount = 2;

    /// <summary>View ids are actor * IdsPerActor + n; actor 0's range holds the objects placed in the scene.</summary>
    public const int IdsPerActor = 100_000;
    public const int MaxActor = int.MaxValue / IdsPerActor - 1;
    public const int MaxRoomPlayers = 10;

    /// <summary>Unconnected "is a room server here?" datagram, and the start of the answer (then the version).</summary>
    public static ReadOnlySpan<byte> ProbeRequest => "BRLN?"u8;
    public static ReadOnlySpan<byte> ProbeReply => "BRLN!"u8;

    public static int ActorOfView(int viewId) => viewId / IdsPerActor;
    public static int NumberOfView(int viewId) => viewId % IdsPerActor;
    public static bool IsSceneView(int viewId) => viewId > 0 && viewId < IdsPerActor;
}

/// <summary>Client to server.</summary>
public enum ClientOp : byte
{
    JoinLobby = 1,
    JoinRandom = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoomProps = 6,
    SetPlayerProps = 7,
    SetOpen = 8,
    Instantiate = 9,
    Destroy = 10,
    Rpc = 11,
    Ping = 13,
    AddScore = 14,
    /// <summary>A body sample with no animation floats; <c>State + n</c> carries n of them (see <see cref="StreamOps"/>).</summary>
    State = 16,
}

/// <summary>Server to client.</summary>
public enum ServerOp : byte
{
    Welcome = 64,
    LobbyJoined = 65,
    JoinRandomFailed = 66,
    CreateFailed = 67,
    JoinFailed = 68,
    JoinedRoom = 69,
    PlayerJoined = 70,
    PlayerLeft = 71,
    MasterChanged = 72,
    RoomProps = 73,
    PlayerProps = 74,
    OpenChanged = 75,
    Instantiated = 76,
    Destroyed = 77,
    Rpc = 78,
    Pong = 80,
    LeftRoom = 81,
    /// <summary>To a creator alone: the room did not take its creation (view id, <see cref="RoomError"/>).</summary>
    InstantiateRefused = 82,
    /// <summary>A relayed body sample with no animation floats; <c>State + n</c> carries n of them.</summary>
    State = 96,
}

/// <summary>
/// A body sample's opcode also says how many animation floats follow, so a sample spends no byte on its
/// own layout: <c>State + n</c> for n in 0..<see cref="BodyState.MaxFloats"/>, in both directions.
/// </summary>
public static class StreamOps
{
    public static byte Client(int floats) => (byte)((int)ClientOp.State + floats);
    public static byte Server(int floats) => (byte)((int)ServerOp.State + floats);

    /// <summary>The float count of a client's sample opcode, or -1 when it is no sample.</summary>
    public static int FloatsOf(ClientOp op) => Floats((int)op - (int)ClientOp.State);
    public static int FloatsOf(ServerOp op) => Floats((int)op - (int)ServerOp.State);

    private static int Floats(int n) => n is >= 0 and <= BodyState.MaxFloats ? n : -1;
}

/// <summary>
/// A relayed sample's server clock travels as its low 16 bits. The receiver's estimate of the server clock is
/// never half a wrap (32.7 s) off, so the nearest time with those low bits is the one that was sent.
/// </summary>
public static class StreamClock
{
    public static ushort Low(uint serverMs) => (ushort)serverMs;

    public static uint Expand(uint estimateMs, ushort low)
    {
        short ahead = (short)(ushort)(low - (ushort)estimateMs);
        return estimateMs + (uint)ahead;
    }
}

/// <summary>Why the server refused a connection or dropped a peer; sent as one byte of disconnect data.</summary>
public enum RejectReason : byte
{
    None = 0,
    BadRequest = 1,
    ProtocolMismatch = 2,
    UnknownApplication = 3,
    UserLimit = 4,
    Kicked = 5,
    ServerShutdown = 6,
    /// <summary>The address already holds its share of connections, or tries to connect too often.</summary>
    AddressLimit = 7,
    /// <summary>The peer took its messages slower than its room sent them, until its queue was full.</summary>
    TooSlow = 8,
}

/// <summary>Limits shared by both ends: the client refuses to send what the server would drop.</summary>
public static class WireLimits
{
    public const int MaxReliableMessage = 4096;
    public const int MaxStreamMessage = 128;
    public const int MaxArgs = 16;
    public const int MaxTextBytes = 512;
    public const int MaxNameBytes = 64;       // operation names, property keys, room names
    public const int MaxResourceBytes = 128;  // networked resource names
    public const int MaxAppBytes = 64;
    public const int MaxVersionBytes = 64;
    public const int MaxPropsPerUpdate = 32;
    public const int MaxPropsPerTable = 64;
}

/// <summary>The first byte of a client call: a <see cref="DeliveryGroup"/> value, or one player.</summary>
public static class RpcWire
{
    public const byte ToPlayer = 6;
}
