using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Breachline.Net.Diagnostics;

/// <summary>
/// A relay with no room logic: peers are grouped by the room number in their connect data and every
/// packet is forwarded as is to the rest of its room on the same channel and delivery method. No checks,
/// no state, no parsing. It exists as the yardstick for load measurements of the room server: the cost of
/// bare forwarding over the same transport.
/// </summary>
public static class BareRelay
{
    /// <summary>First byte of the notice sent to a room whenever a peer joins it; the second byte is the room size.</summary>
    public const byte RoomSizeNotice = 0;

    /// <summary>
    /// Serves on an ephemeral loopback port, printing "listening on 127.0.0.1:N" to stdout, until the
    /// process is ended. Returns 1 only when the socket cannot be opened.
    /// </summary>
    public static int Serve()
    {
        var rooms = new Dictionary<int, List<NetPeer>>();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += req =>
        {
            if (!req.Data.TryGetInt(out int room)) { req.Reject(); return; }
            var peer = req.Accept();
            peer.Tag = room;
            if (!rooms.TryGetValue(room, out var list)) rooms[room] = list = [];
            list.Add(peer);
        };
        listener.PeerConnectedEvent += peer =>
        {
            var list = rooms[(int)peer.Tag];
            byte[] notice = [RoomSizeNotice, (byte)Math.Min(list.Count, 255)];
            foreach (var p in list) p.Send(notice, 0, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (peer, _) => { if (peer.Tag is int r) rooms[r].Remove(peer); };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            var d = reader.GetRemainingBytesSpan();
            foreach (var p in rooms[(int)peer.Tag])
                if (p != peer) p.Send(d, channel, method);
        };
        var net = new NetManager(listener) { IPv6Enabled = false, UpdateTime = 1, AutoRecycle = true, ChannelsCount = 2, DisconnectTimeout = 10_000 };
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0)) return 1;
        Console.WriteLine($"listening on 127.0.0.1:{net.LocalPort}");
        // Runs until the measuring process ends it, like the room server's own loop.
        while (true)
        {
            net.PollEvents();
            Thread.Sleep(1);
        }
    }
}

/// <summary>A payload that came through the bare relay (not the room-size notice). Valid only during the call.</summary>
public delegate void BareRelayReceive(ReadOnlySpan<byte> data, bool reliable);

/// <summary>
/// A client of <see cref="BareRelay"/>: joins a room by number, sends raw payloads and hands back what
/// the rest of the room sent. Driven by the caller's thread (manual mode), like the room client in a load run.
/// </summary>
public sealed class BareRelayClient : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private NetPeer? _peer;
    private long _last;
    private bool _started;

    public BareRelayClient(int disconnectTimeoutMs = 10_000)
    {
        _net = new NetManager(this) { EnableStatistics = true, IPv6Enabled = false, DisconnectTimeout = disconnectTimeoutMs, ChannelsCount = 2 };
    }

    /// <summary>Called for every payload relayed from another peer of the room.</summary>
    public BareRelayReceive? Received;

    /// <summary>Peers in the room, as of the relay's last notice.</summary>
    public int RoomSize { get; private set; }

    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;

    public void Connect(int port, int room, string host = "127.0.0.1")
    {
        if (_started) return;
        _started = true;
        _net.StartInManualMode(0);
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(room);
        _peer = _net.Connect(new IPEndPoint(IPAddress.Parse(host), port), w);
    }

    /// <summary>Reliable payloads go ordered on channel 0, unreliable ones on channel 1.</summary>
    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (reliable) _peer?.Send(data, 0, DeliveryMethod.ReliableOrdered);
        else _peer?.Send(data, 1, DeliveryMethod.Unreliable);
    }

    public void Poll()
    {
        if (!_started) return;
        _net.PollEvents();
        long now = _clock.ElapsedMilliseconds;
        _net.ManualUpdate(now - _last);
        _last = now;
    }

    public void Dispose() => _net.Stop(true);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var d = reader.GetRemainingBytesSpan();
        if (d.Length == 2 && d[0] == BareRelay.RoomSizeNotice) RoomSize = d[1];
        else Received?.Invoke(d, method != DeliveryMethod.Unreliable);
        reader.Recycle();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
