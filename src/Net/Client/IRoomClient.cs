using System.Numerics;

namespace Breachline.Net.Client;

public enum ClientState { Disconnected, Connecting, Connected, JoiningRoom, InRoom }

/// <summary>
/// The room service as game code sees it. Single-threaded: call every member from one thread, and
/// events fire only inside <see cref="Poll"/>, except that a call the sender runs itself
/// (<see cref="DeliveryGroup.All"/>, <see cref="DeliveryGroup.AllBuffered"/>, or to its own player)
/// runs inside <see cref="Rpc"/> at once.
/// </summary>
public interface IRoomClient : IDisposable
{
    bool IsOffline { get; }
    ClientState State { get; }
    bool IsConnected { get; }
    bool InRoom { get; }
    RoomInfo? Room { get; }
    NetPlayer? LocalPlayer { get; }
    /// <summary>Players in the room by actor number, the local one included.</summary>
    IReadOnlyList<NetPlayer> Players { get; }
    int MasterActor { get; }
    bool IsMaster { get; }
    /// <summary>Estimated server clock, the timeline of <see cref="StateUpdate.ServerTimeMs"/>.</summary>
    uint ServerTimeMs { get; }
    IReadOnlyList<LobbyRoom> LobbyRooms { get; }

    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    event Action? JoinRandomFailed;
    event Action<RoomError>? CreateRoomFailed;
    event Action<RoomError>? JoinRoomFailed;
    event Action? JoinedRoom;
    event Action? LeftRoom;
    event Action<NetPlayer>? PlayerEntered;
    event Action<NetPlayer>? PlayerLeft;
    event Action<NetPlayer>? MasterChanged;
    /// <summary>Changed keys, in a list reused between events.</summary>
    event Action<IReadOnlyList<string>>? RoomPropertiesChanged;
    event Action<NetPlayer, IReadOnlyList<string>>? PlayerPropertiesChanged;
    event Action<bool>? RoomOpenChanged;
    /// <summary>An object created by another peer (or from the room cache on joining).</summary>
    event Action<NetObject>? ObjectCreated;
    /// <summary>An object removed by another peer, or because its owner left.</summary>
    event Action<NetObject>? ObjectRemoved;
    /// <summary>
    /// One of this peer's own creations that the room did not take (its cache, or this player's share of it, or its
    /// objects were full): nobody else has it, and it is gone from <see cref="Objects"/> again.
    /// </summary>
    event Action<NetObject, RoomError>? ObjectRefused;
    /// <summary>A scene object (id below <see cref="Wire.Protocol.IdsPerActor"/>) removed by the master.</summary>
    event Action<int>? SceneObjectRemoved;
    event RpcHandler? RpcReceived;
    event StateHandler? StateReceived;
    /// <summary>The service refused the connection because the application is full; see <see cref="Matchmaking.NextLobbyServer"/>.</summary>
    event Action? UserLimitReached;
    event Action<DisconnectCause>? Disconnected;

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> or <see cref="Disconnected"/> follows.</summary>
    bool Connect(string host, int port, string application, string versionText);
    void Disconnect();
    /// <summary>Drains the network and fires events. Call once per frame.</summary>
    void Poll();

    bool JoinLobby();
    bool JoinRandomRoom();
    /// <summary>Creates a room; a null name lets the server name it. At most 10 players.</summary>
    bool CreateRoom(string? name = null, int maxPlayers = Wire.Protocol.MaxRoomPlayers);
    bool JoinRoom(string name);
    bool LeaveRoom();

    /// <summary>Master only. Applied here at once and on every peer when the server confirms.</summary>
    bool SetRoomProperties(ReadOnlySpan<(string Key, NetArg Value)> props);
    /// <summary>Master only: closes or reopens the room to joins.</summary>
    bool SetRoomOpen(bool open);
    /// <summary>Own properties, or anyone's as master. Works before joining: sent with the join.</summary>
    bool SetPlayerProperties(int actor, ReadOnlySpan<(string Key, NetArg Value)> props);
    /// <summary>Adds to a player's score on the server, so concurrent credits are never lost.</summary>
    bool AddScore(int actor, int delta);

    NetObject? Instantiate(string resource, Vector3 position, Quaternion rotation, ReadOnlySpan<NetArg> data = default, bool roomObject = false);
    bool Destroy(int viewId);
    bool TryGetObject(int viewId, out NetObject obj);
    IEnumerable<NetObject> Objects { get; }
    /// <summary>True where this peer controls the object: its owner, or the master for room and scene objects.</summary>
    bool IsMine(int viewId);

    bool Rpc(int viewId, string operation, DeliveryGroup group, ReadOnlySpan<NetArg> args = default);
    bool RpcTo(int viewId, string operation, int targetActor, ReadOnlySpan<NetArg> args = default);
    bool SendState(int viewId, in BodyState state);
}
