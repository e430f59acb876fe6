/*
 * Runs a room of one in memory. A change such as connecting, joining or setting a property is made
 * at once, while its event is queued in _events as an action for the next Poll. Poll runs those
 * actions first and then the remote calls waiting in _calls. Leaving or disconnecting clears the
 * waiting calls but not the queued actions, so actions tied to a room check InRoom or the room
 * epoch before they fire. Connect has to come first, then a join, then the room calls.
 */
using System.Numerics;
using Breachline.Net.Wire;

namespace Breachline.Net.Client;

/// <summary>
/// Single-player: the same API with no network. The local peer is alone and master, owns every
/// object it creates, and calls act locally. Calls an online peer would only see once the server
/// relays them (via-server, master-only) run at the next <see cref="Poll"/>, as they would online.
/// </summary>
public sealed class OfflineRoomClient : RoomClientBase
{
    private const int LocalActorNumber = 1;

    private readonly Queue<Action> _events = new();
    /// <summary>
    /// The arguments of queued calls lie end to end in _callArgs, and each entry keeps its slice: a
    /// call with two arguments followed by one with three gives (start 0, count 2) and (start 2,
    /// count 3). Both lists must therefore be cleared together.
    /// </summary>
    private readonly List<(int ViewId, string Op, int ArgStart, int ArgCount)> _calls = [];
    private readonly List<NetArg> _callArgs = [];
    private readonly List<(int ViewId, string Op, int ArgStart, int ArgCount)> _running = [];
    private readonly List<NetArg> _runningArgs = [];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    // Bumped on every room change, so a queued join for a room already left never fires.
    private int _roomEpoch;
    /// <summary>
    /// True once JoinedRoom has fired for the current room. LeftRoom is queued only then, so game
    /// code does not hear of leaving a room it was never told it had joined.
    /// </summary>
    private bool _joinAnnounced;

    public override bool IsOffline => true;
    public override uint ServerTimeMs => (uint)_clock.ElapsedMilliseconds;

    public override bool Connect(string host, int port, string application, string versionText)
    {
        if (State != ClientState.Disconnected) return false;
        State = ClientState.Connected;
        _events.Enqueue(RaiseConnected);
        return true;
    }

    /// <summary>Offline needs no address.</summary>
    public bool Connect() => Connect("", 0, "", "");

    public override void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        // Read before ClearRoom and the reset below, which wipe the state it depends on.
        bool announced = InRoom && _joinAnnounced;
        ClearRoom();
        _roomEpoch++;
        _joinAnnounced = false;
        State = ClientState.Disconnected;
        _calls.Clear();
        _callArgs.Clear();
        if (announced) _events.Enqueue(RaiseLeftRoom);
        _events.Enqueue(() => RaiseDisconnected(DisconnectCause.ClientDisconnect));
    }

    public override void Poll()
    {
        // Events queued by handlers run in the next Poll, never re-entrantly in this one.
        for (int n = _events.Count; n > 0; n--) _events.Dequeue()();

        if (_calls.Count == 0) return;
        // The batch moves to a second pair of lists because a handler may call Rpc, which appends
        // to _calls. Such calls wait for the next Poll, and the loop does not run over a list that
        // is being changed.
        _running.AddRange(_calls);
        _runningArgs.AddRange(_callArgs);
        _calls.Clear();
        _callArgs.Clear();
        Span<NetArg> buf = argBuffer;
        foreach (var (viewId, op, start, count) in _running)
        {
            // A handler may have left the room, and the rest of the batch belonged to it.
            if (!InRoom) break;
            for (int i = 0; i < count; i++) buf[i] = _runningArgs[start + i];
            RaiseRpc(viewId, op, LocalActor, buf[..count]);
        }
        _running.Clear();
        _runningArgs.Clear();
    }

    public override bool JoinLobby()
    {
        if (State != ClientState.Connected) return false;
        lobbyRooms = [];
        _events.Enqueue(RaiseJoinedLobby);
        return true;
    }

    /// <summary>Offline there is nothing to join, so every way in makes the room of one.</summary>
    public override bool JoinRandomRoom() => Enter("offline");
    public override bool CreateRoom(string? name = null, int maxPlayers = Protocol.MaxRoomPlayers) => Enter(name ?? "offline");
    public override bool JoinRoom(string name) => Enter(name);

    /// <summary>
    /// InRoom state is set at once, but JoinedRoom waits for the next Poll.
    /// </summary>
    private bool Enter(string name)
    {
        if (State != ClientState.Connected) return false;
        EnterRoom(name, 1, true, LocalActorNumber, LocalActorNumber);
        State = ClientState.InRoom;
        int epoch = ++_roomEpoch;
        _joinAnnounced = false;
        _events.Enqueue(() =>
        {
            // Joining, leaving and joining again before a Poll queues two joins with epochs 1 and
            // 3. The current epoch is 3, so the first one returns here and JoinedRoom fires once.
            if (epoch != _roomEpoch || !InRoom) return;
            _joinAnnounced = true;
            RaiseJoinedRoom();
        });
        return true;
    }

    public override bool LeaveRoom()
    {
        if (!InRoom) return false;
        bool announced = _joinAnnounced;
        ClearRoom();
        _roomEpoch++;
        _joinAnnounced = false;
        State = ClientState.Connected;
        _calls.Clear();
        _callArgs.Clear();
        if (announced) _events.Enqueue(RaiseLeftRoom);
        return true;
    }

    public override bool SetRoomProperties(ReadOnlySpan<(string Key, NetArg Value)> props)
    {
        if (!IsMaster || Room is null || !ValidProps(props, Room.props)) return false;
        // The keys are copied out because the queued action cannot capture a span. ChangedKeys is
        // shared, so it is filled only when the event is about to fire.
        var keys = new string[props.Length];
        for (int i = 0; i < props.Length; i++) { ApplyRoomProp(props[i].Key, props[i].Value); keys[i] = props[i].Key; }
        _events.Enqueue(() => { if (!InRoom) return; ChangedKeys.AddRange(keys); RaiseRoomProps(); });
        return true;
    }

    public override bool SetRoomOpen(bool open)
    {
        if (!IsMaster) return false;
        Room!.IsOpen = open;
        _events.Enqueue(() => { if (InRoom) RaiseOpenChanged(open); });
        return true;
    }

    public override bool SetPlayerProperties(int actor, ReadOnlySpan<(string Key, NetArg Value)> props)
    {
        if (!InRoom)
        {
            if (actor != 0 && actor != LocalActorNumber) return false;
            if (!ValidProps(props, localProps)) return false;
            foreach (var (k, v) in props) ApplyTable(localProps, k, v);
            return true;
        }
        var p = GetPlayer(actor);
        if (p is null || !CanWritePlayer(actor) || !ValidProps(props, p.props)) return false;
        var keys = new string[props.Length];
        for (int i = 0; i < props.Length; i++) { ApplyPlayerProp(p, props[i].Key, props[i].Value); keys[i] = props[i].Key; }
        _events.Enqueue(() => { if (!InRoom) return; ChangedKeys.AddRange(keys); RaisePlayerProps(p); });
        return true;
    }

    public override bool AddScore(int actor, int delta)
    {
        var p = GetPlayer(actor);
        if (p is null || !CanAddScore(actor, delta)) return false;
        // A player without a score reads as 0, so a first credit of 5 stores 5.
        ApplyPlayerProp(p, PlayerKeys.Score, NetArg.Int(p.Score + delta));
        _events.Enqueue(() => { if (!InRoom) return; ChangedKeys.Add(PlayerKeys.Score); RaisePlayerProps(p); });
        return true;
    }

    public override NetObject? Instantiate(string resource, Vector3 position, Quaternion rotation, ReadOnlySpan<NetArg> data = default, bool roomObject = false)
    {
        if (!CanInstantiate(resource, data, roomObject)) return null;
        int viewId = AllocateViewId();
        return viewId == 0 ? null : AddObject(viewId, resource, LocalActor, roomObject, position, rotation, data.ToArray());
    }

    public override bool Destroy(int viewId)
    {
        if (!CanDestroy(viewId)) return false;
        RemoveObject(viewId, out _);
        return true;
    }

    public override bool Rpc(int viewId, string operation, DeliveryGroup group, ReadOnlySpan<NetArg> args = default)
    {
        if (!CanCall(viewId, operation, args) || (byte)group > (byte)DeliveryGroup.AllBufferedViaServer) return false;
        switch (group)
        {
            case DeliveryGroup.All:
            case DeliveryGroup.AllBuffered:
                RaiseRpc(viewId, operation, LocalActor, args);
                break;
            case DeliveryGroup.Others:
                break; // nobody else is here
            default:
                // Master-only calls land here as well, since the local peer is the master. The
                // start index is taken before the arguments are appended.
                _calls.Add((viewId, operation, _callArgs.Count, args.Length));
                foreach (var a in args) _callArgs.Add(a);
                break;
        }
        return true;
    }

    public override bool RpcTo(int viewId, string operation, int targetActor, ReadOnlySpan<NetArg> args = default)
    {
        if (!CanCall(viewId, operation, args) || targetActor != LocalActorNumber) return false;
        RaiseRpc(viewId, operation, LocalActor, args);
        return true;
    }

    /// <summary>
    /// There is nobody to stream to, so the result just tells whether this peer may send for the
    /// object.
    /// </summary>
    public override bool SendState(int viewId, in BodyState state) => IsMine(viewId);
}
