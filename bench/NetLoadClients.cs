using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;
using LiteNetLib;

namespace Breachline.Bench;

public sealed partial class NetLoadBench
{
    /// <summary>A game client as the room sees it: joins its room, creates a body, streams it and makes calls.</summary>
    private sealed class RoomLoadClient : LoadClient
    {
        private readonly RoomClient _c = new(new RoomClientOptions { ManualMode = true, EnableStatistics = true, DisconnectTimeoutMs = 10_000 });
        private readonly int _room, _port, _perRoom;
        private readonly bool _creator;
        private int _stage, _viewId;
        private long _retryAt;

        public RoomLoadClient(int room, bool creator, int port, int perRoom)
        {
            _perRoom = perRoom;
            _room = room;
            _creator = creator;
            _port = port;
            _c.JoinRandomFailed += () => _stage = 1; // the creator is not in yet: ask again shortly
            _c.StateReceived += (in StateUpdate u) => Got((int)u.State.Position.X, rpc: false);
            _c.RpcReceived += (in RpcCall call) =>
            {
                if (call.SenderActor != _c.LocalPlayer?.ActorNumber) Got(call.Args[0].AsInt, rpc: true);
            };
        }

        public override void Step(Stopwatch clock, bool[] roomOpen)
        {
            switch (_stage)
            {
                case 0:
                    _c.Connect("127.0.0.1", _port, "bench", "1.1bench" + _room);
                    _stage = 1;
                    break;
                case 1 when _c.IsConnected && clock.ElapsedMilliseconds >= _retryAt:
                    if (_creator) _c.CreateRoom();
                    else if (Volatile.Read(ref roomOpen[_room])) _c.JoinRandomRoom();
                    else break;
                    _retryAt = clock.ElapsedMilliseconds + 100;
                    _stage = 2;
                    break;
                case 2 when _c.InRoom:
                    if (_creator) Volatile.Write(ref roomOpen[_room], true);
                    _viewId = _c.Instantiate("PlayerGFX", Vector3.Zero, Quaternion.Identity)!.ViewId;
                    _stage = 3;
                    break;
                case 3 when _c.Players.Count >= _perRoom:
                    Ready = true;
                    break;
            }
        }

        public override void SendState(int stamp)
        {
            var s = new BodyState { Position = new Vector3(stamp, 1, 2), Rotation = Quaternion.Identity, FloatCount = 2, F0 = 1, F1 = 0.5f };
            _c.SendState(_viewId, s);
        }

        public override void SendRpc(int stamp) => _c.Rpc(_viewId, "Fire", DeliveryGroup.All, [stamp]);
        public override void Poll() => _c.Poll();
        public override long Bytes => _c.BytesSent + _c.BytesReceived;
        public override void Close() => _c.Dispose();
    }

    /// <summary>The same traffic as raw bytes to the bare relay: a stamp and padding to the room protocol's sizes.</summary>
    private sealed class BareLoadClient : LoadClient, INetEventListener
    {
        private readonly NetManager _net;
        private readonly int _room, _port, _perRoom;
        private readonly byte[] _state = new byte[StateBytes], _rpc = new byte[RpcBytes];
        private NetPeer? _peer;
        private bool _started;
        private int _roomSize;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private long _last;

        public BareLoadClient(int room, int port, int perRoom)
        {
            _perRoom = perRoom;
            _room = room;
            _port = port;
            _net = new NetManager(this) { EnableStatistics = true, IPv6Enabled = false, DisconnectTimeout = 10_000, ChannelsCount = 2 };
        }

        public override void Step(Stopwatch clock, bool[] roomOpen)
        {
            if (!_started)
            {
                _started = true;
                _net.StartInManualMode(0);
                var w = new LiteNetLib.Utils.NetDataWriter();
                w.Put(_room);
                _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, _port), w);
            }
            if (_roomSize >= _perRoom) Ready = true;
        }

        public override void SendState(int stamp)
        {
            _state[0] = 1;
            BitConverter.TryWriteBytes(_state.AsSpan(1), stamp);
            _peer?.Send(_state, 1, DeliveryMethod.Unreliable);
        }

        public override void SendRpc(int stamp)
        {
            _rpc[0] = 2;
            BitConverter.TryWriteBytes(_rpc.AsSpan(1), stamp);
            _peer?.Send(_rpc, 0, DeliveryMethod.ReliableOrdered);
        }

        public override void Poll()
        {
            if (!_started) return;
            _net.PollEvents();
            long now = _clock.ElapsedMilliseconds;
            _net.ManualUpdate(now - _last);
            _last = now;
        }

        public override long Bytes => _net.Statistics.BytesSent + _net.Statistics.BytesReceived;
        public override void Close() => _net.Stop(true);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var d = reader.GetRemainingBytesSpan();
            if (d.Length == 2 && d[0] == 0) _roomSize = d[1]; // the relay's room-size notice
            else if (d.Length >= 5) Got(BitConverter.ToInt32(d[1..]), rpc: d[0] == 2);
            reader.Recycle();
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>
    /// The comparison server: rooms by the number in the connect data, every packet forwarded as is to the
    /// rest of its room on the same delivery method. No checks, no state, no parsing: the floor.
    /// </summary>
    private static class BareRelay
    {
        public static int Serve()
        {
            var rooms = new Dictionary<int, List<NetPeer>>();
            var listener = new EventBasedNetListener();
            NetManager? net = null;
            listener.ConnectionRequestEvent += req =>
            {
                int room = req.Data.GetInt();
                var peer = req.Accept();
                peer.Tag = room;
                if (!rooms.TryGetValue(room, out var list)) rooms[room] = list = [];
                list.Add(peer);
            };
            listener.PeerConnectedEvent += peer =>
            {
                var list = rooms[(int)peer.Tag];
                byte[] notice = [0, (byte)list.Count];
                foreach (var p in list) p.Send(notice, 0, DeliveryMethod.ReliableOrdered);
            };
            listener.PeerDisconnectedEvent += (peer, _) => { if (peer.Tag is int r) rooms[r].Remove(peer); };
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                var d = reader.GetRemainingBytesSpan();
                foreach (var p in rooms[(int)peer.Tag])
                    if (p != peer) p.Send(d, channel, method);
            };
            net = new NetManager(listener) { IPv6Enabled = false, UpdateTime = 1, AutoRecycle = true, ChannelsCount = 2, DisconnectTimeout = 10_000 };
            if (!net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0)) return 1;
            Console.WriteLine($"listening on 127.0.0.1:{net.LocalPort}");
            // Runs until the bench kills it, like the room server's own loop.
            while (true)
            {
                net.PollEvents();
                Thread.Sleep(1);
            }
        }
    }
}
