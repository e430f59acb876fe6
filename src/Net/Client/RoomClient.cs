/*
 * Keeps one LiteNetLib connection to a room server and turns its messages into state and events.
 * Outgoing calls check their input, build a message in the shared writer _w and send it, reliably
 * for commands and unreliably for pings and body samples. Poll drives receiving: LiteNetLib hands
 * packets to Listener, OnMessage picks a handler by the first byte, and the handler updates state
 * before raising its event. Connect comes first, and the server's Welcome then moves the state to
 * Connected, where lobby and join calls start to work.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Breachline.Net.Wire;
using LiteNetLib;

namespace Breachline.Net.Client;

/// <summary>
/// The RoomClient constructor copies the timeout, simulation and statistics values into its
/// NetManager, so changing those afterwards has no effect on that client. ManualMode, LocalAddress,
/// PingIntervalMs and ProtocolVersion are read when they are used.
/// </summary>
public sealed class RoomClientOptions
{
    /// <summary>How long silence from the server lasts before it counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>LiteNetLib send period in threaded mode; <see cref="RoomClient.Poll"/> also flushes.</summary>
    public int UpdateTimeMs { get; set; } = 5;
    /// <summary>No network threads at all: Poll() receives, sends and runs timers. For hosting many clients.</summary>
    public bool ManualMode { get; set; }
    /// <summary>
    /// Period of the client's own ping, which feeds SyncClock. LiteNetLib's keep-alive ping is
    /// separate and derived from the disconnect timeout.
    /// </summary>
    public int PingIntervalMs { get; set; } = 1000;
    /// <summary>Test aids: LiteNetLib's simulated loss (percent) and round-trip latency (ms).</summary>
    public int SimulatedLossPercent { get; set; }
    public int SimulatedLatencyMs { get; set; }
    /// <summary>Local IPv4 address to send from; null for any. Tests pick 127.0.0.x to play players on other machines.</summary>
    public string? LocalAddress { get; set; }
    /// <summary>Count bytes and packets (LiteNetLib statistics); off by default, it costs a little per packet.</summary>
    public bool EnableStatistics { get; set; }
    /// <summary>Test aid: the protocol version the client claims, to play an older build.</summary>
    internal ushort ProtocolVersion { get; set; } = Protocol.Version;
}

/// <summary>The online client: one connection to a room server over LiteNetLib.</summary>
public sealed class RoomClient : RoomClientBase
{
    private readonly RoomClientOptions _o;
    private readonly NetManager _net;
    /// <summary>
    /// One buffer for all outgoing messages. Each sender must call Reset, write the whole message
    /// and send it before anything else writes here.
    /// </summary>
    private readonly WireWriter _w = new(1024);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly NameCache _names = new();
    /// <summary>
    /// The current connection, or null when there is none. Packets and disconnects from another
    /// peer object are ignored by comparing with it.
    /// </summary>
    private NetPeer? _peer;
    /// <summary>
    /// Set between LeaveRoom and the server's LeftRoom message. OnMessage drops room traffic while
    /// it is true.
    /// </summary>
    private bool _leaving;
    /// <summary>
    /// A cause known on this side before the connection ends; OnDisconnected prefers it to whatever
    /// LiteNetLib reports.
    /// </summary>
    private DisconnectCause _pendingCause;
    private long _lastUpdateMs, _lastPingMs;
    /// <summary>
    /// Server clock minus local clock, so adding it to the local clock gives the server time
    /// estimate.
    /// </summary>
    private long _serverOffsetMs;
    /// <summary>
    /// The round trip behind the current offset and the local time it was taken. MaxValue means no
    /// sample yet, so the first one is accepted whatever its length.
    /// </summary>
    private int _bestRttMs = int.MaxValue;
    private long _bestRttAtMs;

    public RoomClient(RoomClientOptions? options = null)
    {
        Wire.TransportLog.Install();
        _o = options ?? new RoomClientOptions();
        // The derived values follow the timeout. With 5000 ms, the ping interval is 1250 clamped
        // to 1000, and 10 connect attempts spaced 500 ms apart also take about 5 seconds. With
        // 2000 ms the ping interval becomes 500 and there are 4 attempts, so several pings still
        // fit into one timeout.
        _net = new NetManager(new Listener(this))
        {
            ChannelsCount = Protocol.ChannelCount,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = _o.DisconnectTimeoutMs,
            UpdateTime = Math.Max(1, _o.UpdateTimeMs),
            PingInterval = Math.Clamp(_o.DisconnectTimeoutMs / 4, 100, 1000),
            MaxConnectAttempts = Math.Max(3, _o.DisconnectTimeoutMs / 500),
            ReconnectDelay = 500,
            SimulatePacketLoss = _o.SimulatedLossPercent > 0,
            SimulationPacketLossChance = _o.SimulatedLossPercent,
            SimulateLatency = _o.SimulatedLatencyMs > 0,
            SimulationMinLatency = _o.SimulatedLatencyMs,
            SimulationMaxLatency = _o.SimulatedLatencyMs,
            EnableStatistics = _o.EnableStatistics,
        };
    }

    /// <summary>UDP payload bytes sent and received, headers of LiteNetLib included (with <see cref="RoomClientOptions.EnableStatistics"/>).</summary>
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;

    public override bool IsOffline => false;
    /// <summary>
    /// The cast keeps the low 32 bits, so the value wraps to 0 after about 49.7 days of server
    /// time. Compare two such times by their signed difference.
    /// </summary>
    public override uint ServerTimeMs => (uint)(_clock.ElapsedMilliseconds + _serverOffsetMs);
    /// <summary>Round trip to the server as LiteNetLib measures it.</summary>
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;
    /// <summary>Messages from the server that did not parse (a newer server, or corruption).</summary>
    public long MalformedFromServer { get; private set; }

    /// <summary>
    /// True means that an attempt has begun, not that the server has answered. The outcome arrives
    /// through Poll, as ConnectedToMaster after a Welcome or as Disconnected.
    /// </summary>
    public override bool Connect(string host, int port, string application, string versionText)
    {
        if (State != ClientState.Disconnected) return false;
        if (!ValidText(application, WireLimits.MaxAppBytes) || !ValidText(versionText, WireLimits.MaxVersionBytes, allowEmpty: true)) return false;
        var ep = Resolve(host, port);
        if (ep is null) return false;
        if (!_net.IsRunning && !StartTransport()) return false;

        // These four fields travel inside the connection request itself, so the server can judge
        // them before it accepts. Their order is part of the protocol.
        _w.Reset();
        _w.U32(Protocol.Magic);
        _w.U16(_o.ProtocolVersion);
        _w.Text(application);
        _w.Text(versionText);
        _pendingCause = DisconnectCause.None;
        _peer = _net.Connect(ep, _w.Span);
        if (_peer is null) return false;
        State = ClientState.Connecting;
        // Manual mode measures elapsed time from here. Without this, the first Poll would pass
        // LiteNetLib all the time since the client was built and its timers would jump.
        _lastUpdateMs = _clock.ElapsedMilliseconds;
        return true;
    }

    private bool StartTransport()
    {
        var local = _o.LocalAddress is null ? IPAddress.Any : IPAddress.Parse(_o.LocalAddress);
        // Port 0 lets the system choose a free local port.
        return _o.ManualMode ? _net.StartInManualMode(local, IPAddress.IPv6None, 0) : _net.Start(local, IPAddress.IPv6None, 0);
    }

    /// <summary>
    /// A literal address is used as it is, and a name gives its first IPv4 address because the
    /// transport has IPv6 switched off. The name lookup blocks the calling thread. A failed lookup,
    /// or a port outside 1 to 65535, gives null, and Connect then returns false.
    /// </summary>
    private static IPEndPoint? Resolve(string host, int port)
    {
        if (port is <= 0 or > 65535) return null;
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            foreach (var a in Dns.GetHostAddresses(host))
                if (a.AddressFamily == AddressFamily.InterNetwork) return new IPEndPoint(a, port);
        }
        catch (SocketException) { }
        return null;
    }

    public override void Disconnect()
    {
        if (_peer is null) return;
        // This has to be set before the peer is disconnected, because OnDisconnected reads it to
        // report the cause. That handler also clears the room and raises the events, so none of it
        // is done here.
        _pendingCause = DisconnectCause.ClientDisconnect;
        _net.DisconnectPeer(_peer);
        // Without network threads nothing would drive LiteNetLib until the next Poll. Zero elapsed
        // time runs its update without advancing the timers.
        if (_o.ManualMode) _net.ManualUpdate(0);
    }

    public override void Poll()
    {
        if (!_net.IsRunning) return;
        long now = _clock.ElapsedMilliseconds;
        // Handlers and game events run inside this call. They may change the state or drop the
        // connection, so the ping check comes after it.
        _net.PollEvents();
        // The comparison relies on the order of ClientState: Connected, JoiningRoom and InRoom are
        // the values from Connected upwards.
        if (State >= ClientState.Connected && now - _lastPingMs >= _o.PingIntervalMs) SendPing(now);
        if (_o.ManualMode)
        {
            _net.ManualUpdate(now - _lastUpdateMs);
            _lastUpdateMs = now;
        }
        else
        {
            // Whatever the game sent since the last frame leaves now rather than at the next tick.
            _net.TriggerUpdate();
        }
    }

    /// <summary>
    /// Unlike Disconnect, this sets the state directly and raises no LeftRoom or Disconnected of
    /// its own. Poll returns at once afterwards because the transport no longer runs.
    /// </summary>
    public override void Dispose()
    {
        if (_net.IsRunning) _net.Stop(true);
        _peer = null;
        State = ClientState.Disconnected;
    }

    // ---- sending ----

    private bool SendReliable()
    {
        // While the client is still Connecting the send is refused, since the server has not yet
        // sent its Welcome. True means the message was handed to LiteNetLib, not that it arrived.
        if (_peer is null || State < ClientState.Connected) return false;
        _peer.Send(_w.Buffer, 0, _w.Length, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>
    /// Carries the local clock, which the server's Pong returns so that OnPong can work out the
    /// round trip. It goes unreliably, because a resent ping would measure the resend delay too.
    /// </summary>
    private void SendPing(long now)
    {
        _lastPingMs = now;
        _w.Reset();
        _w.U8((byte)ClientOp.Ping);
        _w.U32((uint)now);
        _peer?.Send(_w.Buffer, 0, _w.Length, Protocol.StreamChannel, DeliveryMethod.Unreliable);
    }

    private void WriteProps(ReadOnlySpan<(string Key, NetArg Value)> props)
    {
        _w.VarU((uint)props.Length);
        foreach (var (k, v) in props) { _w.Text(k); v.Write(_w); }
    }

    /// <summary>
    /// Each way into a room sends this table, which is how properties set before joining reach the
    /// server.
    /// </summary>
    private void WriteLocalProps()
    {
        _w.VarU((uint)localProps.Count);
        foreach (var (k, v) in localProps) { _w.Text(k); v.Write(_w); }
    }

    private static void WriteArgs(WireWriter w, ReadOnlySpan<NetArg> args)
    {
        w.VarU((uint)args.Length);
        foreach (var a in args) a.Write(w);
    }

    public override bool JoinLobby()
    {
        if (State != ClientState.Connected) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.JoinLobby);
        return SendReliable();
    }

    public override bool JoinRandomRoom()
    {
        if (State != ClientState.Connected) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.JoinRandom);
        WriteLocalProps();
        if (!SendReliable()) return false;
        // The state changes only after a successful send. While it is JoiningRoom, further lobby
        // and join calls return false, until a failure message puts it back to Connected or
        // JoinedRoom moves it on.
        State = ClientState.JoiningRoom;
        return true;
    }

    public override bool CreateRoom(string? name = null, int maxPlayers = Protocol.MaxRoomPlayers)
    {
        if (State != ClientState.Connected || maxPlayers is < 1 or > Protocol.MaxRoomPlayers) return false;
        if (name is not null && !ValidText(name, WireLimits.MaxNameBytes)) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.CreateRoom);
        _w.Text(name);
        _w.U8((byte)maxPlayers);
        WriteLocalProps();
        if (!SendReliable()) return false;
        State = ClientState.JoiningRoom;
        return true;
    }

    public override bool JoinRoom(string name)
    {
        if (State != ClientState.Connected || !ValidText(name, WireLimits.MaxNameBytes)) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.JoinRoom);
        _w.Text(name);
        WriteLocalProps();
        if (!SendReliable()) return false;
        State = ClientState.JoiningRoom;
        return true;
    }

    public override bool LeaveRoom()
    {
        if (!InRoom) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.LeaveRoom);
        // Sent before the room is cleared, so a failed send leaves the client in the room
        // unchanged. LeftRoom is not raised here but when the server's answer reaches OnLeftRoom.
        if (!SendReliable()) return false;
        // Everything still in flight for the old room is ignored until the server confirms.
        _leaving = true;
        ClearRoom();
        State = ClientState.Connected;
        return true;
    }

    public override bool SetRoomProperties(ReadOnlySpan<(string Key, NetArg Value)> props)
    {
        if (!IsMaster || Room is null || !ValidProps(props, Room.props)) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.SetRoomProps);
        WriteProps(props);
        if (!SendReliable()) return false;
        // Applied here after the send so that the master reads its own change at once. The
        // RoomPropertiesChanged event is raised by OnRoomProps when the server's message comes in.
        foreach (var (k, v) in props) ApplyRoomProp(k, v);
        return true;
    }

    public override bool SetRoomOpen(bool open)
    {
        if (!IsMaster) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.SetOpen);
        _w.Bool(open);
        if (!SendReliable()) return false;
        Room!.IsOpen = open;
        return true;
    }

    public override bool SetPlayerProperties(int actor, ReadOnlySpan<(string Key, NetArg Value)> props)
    {
        if (!InRoom)
        {
            // Before joining only the local player exists; the values go out with the join.
            if (actor != 0 && actor != LocalActor) return false;
            if (!ValidProps(props, localProps)) return false;
            // Nothing is sent at this point; the join messages pick the table up through
            // WriteLocalProps.
            foreach (var (k, v) in props) ApplyTable(localProps, k, v);
            return true;
        }
        var p = GetPlayer(actor);
        if (p is null || !CanWritePlayer(actor) || !ValidProps(props, p.props)) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.SetPlayerProps);
        _w.VarU((uint)actor);
        WriteProps(props);
        if (!SendReliable()) return false;
        foreach (var (k, v) in props) ApplyPlayerProp(p, k, v);
        return true;
    }

    public override bool AddScore(int actor, int delta)
    {
        // The local score is left as it is, since the server does the addition. It changes when a
        // message from the server brings new player properties.
        if (!CanAddScore(actor, delta)) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.AddScore);
        _w.VarU((uint)actor);
        _w.I32(delta);
        return SendReliable();
    }

    public override NetObject? Instantiate(string resource, Vector3 position, Quaternion rotation, ReadOnlySpan<NetArg> data = default, bool roomObject = false)
    {
        if (!CanInstantiate(resource, data, roomObject)) return null;
        // A result of 0 means that no id could be allocated.
        int viewId = AllocateViewId();
        if (viewId == 0) return null;
        _w.Reset();
        _w.U8((byte)ClientOp.Instantiate);
        _w.View(viewId);
        _w.Bool(roomObject);
        _w.Text(resource);
        _w.Vec3(position);
        _w.Rotation(rotation);
        WriteArgs(_w, data);
        // The size is known only once the message is written. The object is added after the send,
        // so one that is too large or could not be sent leaves nothing behind in the room.
        if (_w.Length > WireLimits.MaxReliableMessage || !SendReliable()) return null;
        // The object exists here before the server has seen it. If the room does not take it,
        // OnInstantiateRefused removes it again and marks why. The data is copied because the
        // caller's span does not outlive the call.
        return AddObject(viewId, resource, LocalActor, roomObject, position, rotation, data.ToArray());
    }

    public override bool Destroy(int viewId)
    {
        if (!CanDestroy(viewId)) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.Destroy);
        _w.View(viewId);
        if (!SendReliable()) return false;
        // Removed here without raising ObjectRemoved; that event comes from OnDestroyed, for
        // removals the server reports.
        RemoveObject(viewId, out _);
        return true;
    }

    public override bool Rpc(int viewId, string operation, DeliveryGroup group, ReadOnlySpan<NetArg> args = default)
    {
        if (!CanCall(viewId, operation, args) || (byte)group > (byte)DeliveryGroup.AllBufferedViaServer) return false;
        _w.Reset();
        _w.U8((byte)ClientOp.Rpc);
        _w.U8((byte)group);
        WriteCall(viewId, operation, args);
        if (_w.Length > WireLimits.MaxReliableMessage || !SendReliable()) return false;
        // Runs after the send, when the message has already been copied out of _w, so a handler
        // may itself send and reuse the writer. A call that could not be sent does not run locally
        // either.
        if (group.RunsLocallyAtOnce()) RaiseRpc(viewId, operation, LocalActor, args);
        return true;
    }

    public override bool RpcTo(int viewId, string operation, int targetActor, ReadOnlySpan<NetArg> args = default)
    {
        if (!CanCall(viewId, operation, args) || GetPlayer(targetActor) is null) return false;
        // A call to oneself runs at once and does not touch the network, so the message size limit
        // is not applied to it.
        if (targetActor == LocalActor)
        {
            RaiseRpc(viewId, operation, LocalActor, args);
            return true;
        }
        _w.Reset();
        _w.U8((byte)ClientOp.Rpc);
        // This byte stands where Rpc writes the delivery group, and the target's actor number
        // follows it. From the view id on, the two messages are the same.
        _w.U8(RpcWire.ToPlayer);
        _w.VarU((uint)targetActor);
        WriteCall(viewId, operation, args);
        return _w.Length <= WireLimits.MaxReliableMessage && SendReliable();
    }

    private void WriteCall(int viewId, string operation, ReadOnlySpan<NetArg> args)
    {
        _w.View(viewId);
        _w.Text(operation);
        WriteArgs(_w, args);
    }

    public override bool SendState(int viewId, in BodyState state)
    {
        if (_peer is null || !IsMine(viewId)) return false;
        ushort seq = 0;
        // Each object counts its own samples, starting at 1 and wrapping from 65535 to 0. Scene
        // objects without a NetObject keep their count in _sceneSeq instead.
        if (TryGetObject(viewId, out var o)) seq = ++o.sendSeq;
        else seq = NextSceneSeq(viewId);
        _w.Reset();
        // The number of floats is folded into the opcode, which is why BodyState.Write does not
        // store it. A lost sample is not sent again; the next one replaces it.
        _w.U8(StreamOps.Client(state.WireFloats));
        _w.View(viewId);
        _w.U16(seq);
        state.Write(_w);
        _peer.Send(_w.Buffer, 0, _w.Length, Protocol.StreamChannel, DeliveryMethod.Unreliable);
        return true;
    }

    private readonly Dictionary<int, ushort> _sceneSeq = [];
    private ushort NextSceneSeq(int viewId)
    {
        // A missing entry is added as 0, so the first number returned is 1. The reference writes
        // straight into the dictionary with a single lookup, and must not be kept across another
        // insertion.
        ref ushort s = ref CollectionsMarshal.GetValueRefOrAddDefault(_sceneSeq, viewId, out _);
        return ++s;
    }

    /// <summary>Sends raw bytes past every client-side check; tests use it to play a hostile peer.</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, bool reliable)
    {
        if (_peer is null) return;
        if (reliable) _peer.Send(data, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        else _peer.Send(data, Protocol.StreamChannel, DeliveryMethod.Unreliable);
    }

    /// <summary>Reads bytes as if the server had sent them; tests use it to play a broken or hostile server.</summary>
    internal void Deliver(ReadOnlySpan<byte> data) => OnMessage(data);

    // ---- receiving ----

    private sealed class Listener(RoomClient c) : INetEventListener
    {
        /// <summary>
        /// A transport connection alone changes nothing; the client counts as connected once
        /// OnWelcome has checked the protocol version.
        /// </summary>
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => c.OnDisconnected(peer, info);
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer != c._peer) return;
            // The span points into LiteNetLib's packet, which AutoRecycle takes back after this
            // callback. Handlers must copy whatever they keep.
            c.OnMessage(reader.GetRemainingBytesSpan());
        }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        var cause = _pendingCause != DisconnectCause.None ? _pendingCause : MapCause(info);
        _peer = null;
        _leaving = false;
        // Taken before ClearRoom, which ends the room that the LeftRoom event below reports.
        bool wasInRoom = InRoom;
        ClearRoom();
        State = ClientState.Disconnected;
        // Lets the first clock sample of the next connection replace the offset, even when its
        // round trip is longer than the best one here.
        _bestRttMs = int.MaxValue;
        // The state is fully reset before the first handler runs. The order is LeftRoom, then
        // UserLimitReached where it applies, then Disconnected.
        if (wasInRoom) RaiseLeftRoom();
        if (cause == DisconnectCause.UserLimit) RaiseUserLimit();
        RaiseDisconnected(cause);
    }

    private static DisconnectCause MapCause(DisconnectInfo info)
    {
        var reason = RejectReason.None;
        // The server's reason is a payload of exactly one byte; other sizes leave None. The arms
        // that match it come first, so a rejected connection carrying UserLimit maps to UserLimit,
        // while the same rejection without a byte maps to ConnectFailed.
        if (info.AdditionalData is { AvailableBytes: 1 } d) reason = (RejectReason)d.PeekByte();
        return (info.Reason, reason) switch
        {
            (_, RejectReason.UserLimit) => DisconnectCause.UserLimit,
            (_, RejectReason.ProtocolMismatch) => DisconnectCause.ProtocolMismatch,
            (_, RejectReason.UnknownApplication) => DisconnectCause.UnknownApplication,
            (_, RejectReason.Kicked) => DisconnectCause.Kicked,
            (_, RejectReason.ServerShutdown) => DisconnectCause.ServerShutdown,
            (_, RejectReason.AddressLimit) => DisconnectCause.AddressLimit,
            (_, RejectReason.TooSlow) => DisconnectCause.TooSlow,
            (DisconnectReason.Timeout, _) => DisconnectCause.Timeout,
            (DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost or DisconnectReason.ConnectionRejected, _) => DisconnectCause.ConnectFailed,
            (DisconnectReason.DisconnectPeerCalled, _) => DisconnectCause.ClientDisconnect,
            _ => DisconnectCause.ServerClosed,
        };
    }

    /// <summary>
    /// Handlers return false only for messages that do not parse. One that is valid but no longer
    /// applies, such as news of a room already left, returns true and is not counted as malformed.
    /// </summary>
    private void OnMessage(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) { MalformedFromServer++; return; }
        var r = new WireReader(data[1..]);
        var op = (ServerOp)data[0];
        if (_leaving && op is not (ServerOp.LeftRoom or ServerOp.Pong or ServerOp.Welcome)) return;
        // A result of 0 or more marks a body sample and gives its float count, so samples bypass
        // the opcode switch.
        int floats = StreamOps.FloatsOf(op);
        bool ok = floats >= 0 ? OnState(ref r, floats) : op switch
        {
            ServerOp.Welcome => OnWelcome(ref r),
            ServerOp.LobbyJoined => OnLobby(ref r),
            ServerOp.JoinRandomFailed => OnJoinRandomFailed(ref r),
            ServerOp.CreateFailed => OnRoomError(ref r, create: true),
            ServerOp.JoinFailed => OnRoomError(ref r, create: false),
            ServerOp.JoinedRoom => OnJoinedRoom(ref r),
            ServerOp.PlayerJoined => OnPlayerJoined(ref r),
            ServerOp.PlayerLeft => OnPlayerLeft(ref r),
            ServerOp.RoomProps => OnRoomProps(ref r),
            ServerOp.PlayerProps => OnPlayerProps(ref r),
            ServerOp.OpenChanged => OnOpenChanged(ref r),
            ServerOp.Instantiated => OnInstantiated(ref r),
            ServerOp.Destroyed => OnDestroyed(ref r),
            ServerOp.InstantiateRefused => OnInstantiateRefused(ref r),
            ServerOp.Rpc => OnRpc(ref r),
            ServerOp.Pong => OnPong(ref r),
            ServerOp.LeftRoom => OnLeftRoom(ref r),
            _ => false,
        };
        if (!ok) MalformedFromServer++;
    }

    private void SyncClock(uint serverTime, int rttMs)
    {
        long now = _clock.ElapsedMilliseconds;
        // Trust the sample with the shortest round trip; older samples age out so drift is followed.
        if (rttMs <= _bestRttMs || now - _bestRttAtMs > 10_000)
        {
            _bestRttMs = rttMs;
            _bestRttAtMs = now;
            // Half the round trip stands for the way back. With server time 50000, a round trip of
            // 80 and a local clock of 12000, the offset is 50000 + 40 - 12000 = 38040. A longer
            // round trip is ignored until the kept sample is more than 10 seconds old.
            _serverOffsetMs = serverTime + rttMs / 2 - now;
        }
    }

    private bool OnWelcome(ref WireReader r)
    {
        ushort version = r.U16();
        uint time = r.U32();
        if (r.Failed || version != Protocol.Version) return false;
        // The clock is set before the event, so handlers of ConnectedToMaster already read a
        // usable ServerTimeMs.
        SyncClock(time, _peer?.RoundTripTime ?? 0);
        State = ClientState.Connected;
        RaiseConnected();
        return true;
    }

    private bool OnLobby(ref WireReader r)
    {
        int n = r.VarInt(1000);
        var list = new List<LobbyRoom>(n);
        for (int i = 0; i < n && !r.Failed; i++)
            list.Add(new LobbyRoom(r.Text(WireLimits.MaxNameBytes), r.U8(), r.U8(), r.Bool()));
        if (r.Failed) return false;
        // Swapped in only when the whole list was read, so a message that breaks off keeps the
        // previous list.
        lobbyRooms = list;
        RaiseJoinedLobby();
        return true;
    }

    private bool OnJoinRandomFailed(ref WireReader r)
    {
        if (State == ClientState.JoiningRoom) State = ClientState.Connected;
        RaiseJoinRandomFailed();
        return r.AtEnd;
    }

    private bool OnRoomError(ref WireReader r, bool create)
    {
        var e = (RoomError)r.U8();
        if (r.Failed) return false;
        if (State == ClientState.JoiningRoom) State = ClientState.Connected;
        if (create) RaiseCreateFailed(e); else RaiseJoinFailed(e);
        return true;
    }

    /// <summary>
    /// Pairs are applied as they are read, so those before a broken one stay in the table. When a
    /// changed list is given it collects the keys in message order for the event.
    /// </summary>
    private bool ReadPropsInto(ref WireReader r, Dictionary<string, NetArg> table, List<string>? changed)
    {
        int n = r.VarInt(WireLimits.MaxPropsPerTable);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string key = r.Text(WireLimits.MaxNameBytes);
            var v = NetArg.Read(ref r, WireLimits.MaxTextBytes, allowNone: true);
            if (r.Failed) break;
            ApplyTable(table, key, v);
            changed?.Add(key);
        }
        return !r.Failed;
    }

    private bool OnJoinedRoom(ref WireReader r)
    {
        string name = r.Text(WireLimits.MaxNameBytes);
        int actor = r.VarInt(Protocol.MaxActor);
        int master = r.VarInt(Protocol.MaxActor);
        int max = r.U8();
        bool open = r.Bool();
        uint time = r.U32();
        if (r.Failed) return false;
        // The room has to exist first, because its property table is filled straight from the
        // message. The state stays short of InRoom until the players have been read as well.
        EnterRoom(name, max, open, actor, master);
        if (!ReadPropsInto(ref r, Room!.props, null)) return false;
        int n = r.VarInt(Protocol.MaxRoomPlayers * 4);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            int a = r.VarInt(Protocol.MaxActor);
            var p = AddPlayer(a, a == actor);
            // The server's table replaces whatever the entry already held.
            p.props.Clear();
            if (!ReadPropsInto(ref r, p.props, null)) break;
        }
        if (r.Failed) return false;
        SetMaster(master);
        SyncClock(time, _peer?.RoundTripTime ?? 0);
        State = ClientState.InRoom;
        RaiseJoinedRoom();
        return true;
    }

    private bool OnPlayerJoined(ref WireReader r)
    {
        if (!InRoom) return true;
        int a = r.VarInt(Protocol.MaxActor);
        if (r.Failed) return false;
        var p = AddPlayer(a, false);
        if (!ReadPropsInto(ref r, p.props, null)) return false;
        RaisePlayerEntered(p);
        return true;
    }

    private bool OnPlayerLeft(ref WireReader r)
    {
        int a = r.VarInt(Protocol.MaxActor);
        int master = r.VarInt(Protocol.MaxActor);
        if (r.Failed) return false;
        if (InRoom) RemovePlayer(a, master);
        return true;
    }

    private bool OnRoomProps(ref WireReader r)
    {
        // Read only to step over the number; the values after it are what counts. A failure here
        // shows up in the result of ReadPropsInto.
        r.VarInt(Protocol.MaxActor);
        if (!InRoom) return true;
        if (!ReadPropsInto(ref r, Room!.props, ChangedKeys)) return false;
        RaiseRoomProps();
        return true;
    }

    private bool OnPlayerProps(ref WireReader r)
    {
        r.VarInt(Protocol.MaxActor);
        int target = r.VarInt(Protocol.MaxActor);
        if (r.Failed) return false;
        var p = GetPlayer(target);
        if (!InRoom || p is null) return true;
        var changed = ChangedKeys;
        if (!ReadPropsInto(ref r, p.props, changed)) return false;
        // Copies the server's values for the local player back into localProps, so the next join
        // sends them rather than stale ones.
        if (p.IsLocal) foreach (var k in changed) ApplyTable(localProps, k, p.Get(k));
        RaisePlayerProps(p);
        return true;
    }

    private bool OnOpenChanged(ref WireReader r)
    {
        bool open = r.Bool();
        if (r.Failed) return false;
        if (Room is null) return true;
        Room.IsOpen = open;
        RaiseOpenChanged(open);
        return true;
    }

    /// <summary>
    /// Fills the shared argBuffer from index 0. The contents last only until the next message with
    /// arguments, so a caller that keeps them must copy.
    /// </summary>
    private bool ReadArgs(ref WireReader r, out int count)
    {
        count = r.VarInt(WireLimits.MaxArgs);
        for (int i = 0; i < count && !r.Failed; i++) argBuffer[i] = NetArg.Read(ref r, WireLimits.MaxTextBytes, allowNone: false);
        return !r.Failed;
    }

    private bool OnInstantiated(ref WireReader r)
    {
        int creator = r.VarInt(Protocol.MaxActor);
        int viewId = r.View();
        bool roomObject = r.Bool();
        string resource = _names.Get(r.TextBytes(WireLimits.MaxResourceBytes));
        var pos = r.Vec3();
        var rot = r.Rotation();
        if (!ReadArgs(ref r, out int n) || r.Failed) return false;
        // Checked after the whole message has been read, so a broken one is still counted. An id
        // that is already known is skipped without a second object or event.
        if (!InRoom || TryGetObject(viewId, out _)) return true;
        var o = AddObject(viewId, resource, creator, roomObject, pos, rot, argBuffer.AsSpan(0, n).ToArray());
        RaiseObjectCreated(o);
        return true;
    }

    private bool OnDestroyed(ref WireReader r)
    {
        r.VarInt(Protocol.MaxActor);
        int viewId = r.View();
        if (r.Failed) return false;
        if (!InRoom) return true;
        // Scene objects are reported by id alone. Others raise the event only if they were still
        // known here, so an object this peer destroyed itself is not announced again.
        if (Protocol.IsSceneView(viewId)) RaiseSceneObjectRemoved(viewId);
        else if (RemoveObject(viewId, out var o)) RaiseObjectRemoved(o);
        return true;
    }

    private bool OnInstantiateRefused(ref WireReader r)
    {
        int viewId = r.View();
        var why = (RoomError)r.U8();
        if (r.Failed || !r.AtEnd) return false;
        // Only a creation of this peer's own can be refused to it; anything else is late news of an old room.
        if (!InRoom || Protocol.ActorOfView(viewId) != LocalActor || !RemoveObject(viewId, out var o)) return true;
        // Set before the event, so code still holding the object from Instantiate can read the
        // reason from it.
        o.Refused = why;
        RaiseObjectRefused(o, why);
        return true;
    }

    private bool OnRpc(ref WireReader r)
    {
        int viewId = r.ViewFrom(out int sender);
        string op = _names.Get(r.TextBytes(WireLimits.MaxNameBytes));
        if (!ReadArgs(ref r, out int n) || r.Failed) return false;
        if (!InRoom) return true;
        RaiseRpc(viewId, op, sender, argBuffer.AsSpan(0, n));
        return true;
    }

    private bool OnState(ref WireReader r, int floats)
    {
        int viewId = r.ViewFrom(out int sender);
        ushort low = r.U16();
        var s = BodyState.Read(ref r, floats);
        if (r.Failed || !r.AtEnd) return false;
        if (!InRoom) return true;
        // Only 16 bits of the server time travel with a sample. The full time is rebuilt around
        // the local estimate, so it depends on SyncClock having run.
        uint time = StreamClock.Expand(ServerTimeMs, low);
        // The signed difference survives the 32-bit wrap: a last time of 4294967290 and a new time
        // of 4 give 10, which is newer. A difference of 0 is a duplicate and is dropped. The
        // hasRecv flag lets the first sample through without a comparison.
        if (TryGetObject(viewId, out var o))
        {
            // Unreliable samples can arrive late or twice; the server stamps each one later than the last.
            if (o.hasRecv && (int)(time - o.lastRecvTime) <= 0) return true;
            o.hasRecv = true;
            o.lastRecvTime = time;
        }
        var u = new StateUpdate(viewId, sender, time, s);
        RaiseState(in u);
        return true;
    }

    private bool OnPong(ref WireReader r)
    {
        uint sent = r.U32();
        uint serverTime = r.U32();
        if (r.Failed) return false;
        // Unsigned subtraction stays right across the wrap: sent at 4294967290 and received at 6
        // gives 12 ms. Results that are negative or reach 10 seconds are not used for the clock.
        int rtt = (int)((uint)_clock.ElapsedMilliseconds - sent);
        if (rtt >= 0 && rtt < 10_000) SyncClock(serverTime, rtt);
        return true;
    }

    private bool OnLeftRoom(ref WireReader r)
    {
        // Cleared before the event, so messages are accepted again by the time handlers run.
        _leaving = false;
        RaiseLeftRoom();
        return r.AtEnd;
    }
}

/// <summary>Turns operation and resource names from the wire into shared strings, so steady traffic allocates none.</summary>
internal sealed class NameCache
{
    /// <summary>
    /// Once the map is full, new names are still returned but no longer stored, so a stream of
    /// different names cannot grow it without end.
    /// </summary>
    private const int MaxEntries = 4096;
    private readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);
    /// <summary>
    /// A view of _map that looks up by characters, so a known name is found without building a
    /// string first.
    /// </summary>
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _alt;

    public NameCache() => _alt = _map.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty) return string.Empty;
        // UTF-8 never decodes to more characters than it has bytes, so this buffer fits input of
        // up to MaxResourceBytes. Longer input would make GetChars throw, so callers must limit
        // the length when they read the name.
        Span<char> buf = stackalloc char[WireLimits.MaxResourceBytes];
        int n = Encoding.UTF8.GetChars(utf8, buf);
        var key = buf[..n];
        if (_alt.TryGetValue(key, out var s)) return s;
        s = new string(key);
        if (_map.Count < MaxEntries) _map[s] = s;
        return s;
    }
}
