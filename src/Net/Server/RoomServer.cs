using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Breachline.Net.Wire;
using LiteNetLib;

namespace Breachline.Net.Server;

public enum ServerLogLevel { Debug, Information, Warning, Error }

/// <summary>
/// The room service. All room logic runs on one server thread that drains LiteNetLib's event queue,
/// so rooms need no locks; the only shared state is <see cref="Stats"/>.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    private static readonly byte[][] RejectData = Enum.GetValues<RejectReason>().Select(r => new[] { (byte)r }).ToArray();

    private readonly RoomServerOptions _o;
    private readonly Action<ServerLogLevel, string>? _log;
    private readonly NetManager _net;
    private readonly Dictionary<string, AppState> _apps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Space> _spaces = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, AddressState> _addresses = [];
    private readonly List<IPAddress> _idleAddresses = [];
    private long _nextAddressSweepMs;
    private readonly WireWriter _w = new(1024);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<PeerState> _kickList = [];
    private readonly List<PeerState> _backlogged = [];
    private readonly HashSet<int> _tmpIds = [];
    private readonly List<(string Key, NetArg Value)> _tmpProps = [];
    private Thread? _thread;
    private volatile bool _stopping;
    private int _nextRoomId = 1;

    public RoomServer(RoomServerOptions options, Action<ServerLogLevel, string>? log = null)
    {
        Wire.TransportLog.Install();
        _o = options;
        _log = log;
        foreach (var a in options.Applications)
        {
            if (string.IsNullOrEmpty(a.Id)) continue;
            _apps[a.Id] = new AppState(a.Id, Math.Max(0, a.UserLimit), configured: true);
        }
        Stats.applications = _apps.Count;
        _net = new NetManager(new Listener(this))
        {
            ChannelsCount = Protocol.ChannelCount,
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            UpdateTime = Math.Max(1, options.UpdateTimeMs),
            PingInterval = Math.Clamp(options.DisconnectTimeoutMs / 4, 100, 1000),
            // Reliable messages are capped well below this; refuse to reassemble anything larger.
            MaxFragmentsCount = 8,
            SimulatePacketLoss = options.SimulatedLossPercent > 0,
            SimulationPacketLossChance = options.SimulatedLossPercent,
            SimulateLatency = options.SimulatedLatencyMs > 0,
            SimulationMinLatency = options.SimulatedLatencyMs,
            SimulationMaxLatency = options.SimulatedLatencyMs,
        };
    }

    public ServerStats Stats { get; } = new();
    public int Port => _net.LocalPort;
    public bool IsRunning => _thread is not null && !_stopping;
    public RoomServerOptions Options => _o;

    /// <summary>Binds and starts the server thread; false when the address or port is taken.</summary>
    public bool TryStart()
    {
        if (_thread is not null) throw new InvalidOperationException("already started");
        var addr = IPAddress.Parse(_o.BindAddress);
        if (!_net.Start(addr, IPAddress.IPv6None, _o.Port)) return false;
        _stopping = false;
        _thread = new Thread(Loop) { IsBackground = true, Name = "room-server" };
        _thread.Start();
        Log(ServerLogLevel.Information, $"listening on {_o.BindAddress}:{Port}, {(_apps.Count == 0 ? "any application" : $"{_apps.Count} applications")}");
        return true;
    }

    public void Start()
    {
        if (!TryStart()) throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    /// <summary>An in-process server on loopback; port 0 picks an ephemeral port.</summary>
    public static RoomServer StartLoopback(int port = 0, RoomServerOptions? options = null, Action<ServerLogLevel, string>? log = null)
    {
        options ??= new RoomServerOptions();
        options.BindAddress = "127.0.0.1";
        options.Port = port;
        var s = new RoomServer(options, log);
        s.Start();
        return s;
    }

    /// <summary>
    /// Hosts on the fixed default loopback port unless another copy of the game already does;
    /// null means someone else holds the port and the caller should just connect to it.
    /// </summary>
    public static RoomServer? TryHostOnDefaultPort(RoomServerOptions? options = null, Action<ServerLogLevel, string>? log = null)
    {
        options ??= new RoomServerOptions();
        options.BindAddress = "127.0.0.1";
        options.Port = RoomServerOptions.DefaultPort;
        var s = new RoomServer(options, log);
        if (s.TryStart()) return s;
        s.Dispose();
        return null;
    }

    /// <summary>Tells every peer the server is going away, then stops.</summary>
    public void Stop()
    {
        if (_thread is null) return;
        _stopping = true;
        _thread.Join();
        _thread = null;
        _net.DisconnectAll(RejectData[(int)RejectReason.ServerShutdown]);
        // Give the disconnect packets a moment to leave before the socket closes.
        Thread.Sleep(Math.Min(100, _o.UpdateTimeMs * 10 + 20));
        _net.Stop(true);
        Log(ServerLogLevel.Information, "stopped");
    }

    /// <summary>Stops without telling anyone, as a crash would: peers must notice by timeout.</summary>
    internal void Kill()
    {
        if (_thread is null) return;
        _stopping = true;
        _thread.Join();
        _thread = null;
        _net.Stop(false);
    }

    public void Dispose() => Stop();

    private void Loop()
    {
        while (!_stopping)
        {
            try
            {
                _net.PollEvents();
                DrainBacklogs();
                FlushKicks();
                SweepAddresses();
                PublishListing();
            }
            catch (Exception e)
            {
                // A bug in one handler must not take every room down with it.
                Log(ServerLogLevel.Error, $"server loop: {e}");
            }
            Thread.Sleep(1);
        }
    }

    private uint NowMs => (uint)_clock.ElapsedMilliseconds;

    private void Log(ServerLogLevel level, string msg) => _log?.Invoke(level, msg);

    private static string Fingerprint(string appId) => appId.Length <= 8 ? appId : appId[..8] + "…";

    private sealed class Listener(RoomServer s) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => s.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) => s.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => s.OnPeerDisconnected(peer, info);
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) =>
            s.OnReceive(peer, reader.GetRemainingBytesSpan(), method);
        public void OnNetworkReceiveUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType t)
        {
            if (!s.AnswerProbe(ep, reader.GetRemainingBytesSpan())) Interlocked.Increment(ref s.Stats.unconnected);
        }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>A copy of the game looking for a server already on this machine asks with the probe bytes.</summary>
    private bool AnswerProbe(IPEndPoint ep, ReadOnlySpan<byte> data)
    {
        if (!data.SequenceEqual(Protocol.ProbeRequest)) return false;
        _w.Reset();
        _w.Bytes(Protocol.ProbeReply);
        _w.U16(Protocol.Version);
        _net.SendUnconnectedMessage(_w.Span, ep);
        return true;
    }

    private void Reject(ConnectionRequest request, RejectReason reason)
    {
        Interlocked.Increment(ref Stats.rejected);
        request.Reject(RejectData[(int)reason]);
    }

    /// <summary>Addresses tracked at once; attempts from a new address past this are refused until idle ones are swept.</summary>
    internal const int MaxTrackedAddresses = 65_536;

    internal int TrackedAddresses => _addresses.Count;

    /// <summary>The most reliable messages and fragments that wait in the transport's queue of any one peer now.</summary>
    internal int LongestTransportQueue()
    {
        var peers = new List<NetPeer>();
        _net.GetConnectedPeers(peers);
        return peers.Count == 0 ? 0 : peers.Max(p => p.GetPacketsCountInReliableQueue(Protocol.ReliableChannel, true));
    }

    /// <summary>
    /// Takes one attempt from the address's bucket; false when the bucket is empty or the address holds its
    /// share of connections.
    /// </summary>
    private bool AdmitAttempt(IPAddress address, out AddressState from)
    {
        long now = NowMs;
        double burst = _o.MaxConnectAttemptsPerSecond * 2.0;
        if (!_addresses.TryGetValue(address, out from!))
        {
            if (_addresses.Count >= MaxTrackedAddresses) return false;
            // A copy of the address: the request's endpoint belongs to the transport.
            _addresses[new IPAddress(address.GetAddressBytes())] = from = new AddressState(burst, now);
        }
        double refill = _o.MaxConnectAttemptsPerSecond * (now - from.LastRefillMs) / 1000.0;
        from.AttemptTokens = Math.Min(burst, from.AttemptTokens + refill);
        from.LastRefillMs = now;
        if (from.AttemptTokens < 1) return false;
        from.AttemptTokens -= 1;
        return from.Connections < _o.MaxConnectionsPerAddress;
    }

    /// <summary>Forgets addresses with no connection whose bucket has filled up again: they are as good as new.</summary>
    private void SweepAddresses()
    {
        long now = NowMs;
        if (now < _nextAddressSweepMs) return;
        _nextAddressSweepMs = now + 1000;
        double burst = _o.MaxConnectAttemptsPerSecond * 2.0;
        foreach (var (address, state) in _addresses)
        {
            double refill = _o.MaxConnectAttemptsPerSecond * (now - state.LastRefillMs) / 1000.0;
            if (state.Connections == 0 && state.AttemptTokens + refill >= burst) _idleAddresses.Add(address);
        }
        foreach (var address in _idleAddresses) _addresses.Remove(address);
        _idleAddresses.Clear();
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_stopping) { Reject(request, RejectReason.ServerShutdown); return; }
        if (!AdmitAttempt(request.RemoteEndPoint.Address, out var from))
        {
            Interlocked.Increment(ref Stats.rejected);
            Interlocked.Increment(ref Stats.addressLimited);
            // Unreliable on purpose: a reliable refusal keeps a temporary peer alive for every attempt.
            request.RejectForce(RejectData[(int)RejectReason.AddressLimit]);
            return;
        }
        var r = new WireReader(request.Data.GetRemainingBytesSpan());
        uint magic = r.U32();
        ushort version = r.U16();
        if (r.Failed || magic != Protocol.Magic) { Reject(request, RejectReason.BadRequest); return; }
        if (version != Protocol.Version) { Reject(request, RejectReason.ProtocolMismatch); return; }
        string appId = r.Text(WireLimits.MaxAppBytes);
        string versionText = r.Text(WireLimits.MaxVersionBytes);
        if (r.Failed || !r.AtEnd || appId.Length == 0) { Reject(request, RejectReason.BadRequest); return; }

        _apps.TryGetValue(appId, out var app);
        if (app is null && _o.Applications.Count > 0) { Reject(request, RejectReason.UnknownApplication); return; }
        int limit = app?.Limit ?? _o.DefaultUserLimit, users = app?.Users ?? 0;
        if ((limit > 0 && users >= limit) || Stats.Connections >= _o.MaxConnections)
        {
            Log(ServerLogLevel.Debug, $"user limit reached for {Fingerprint(appId)}");
            Reject(request, RejectReason.UserLimit);
            return;
        }
        if (app is null)
        {
            app = _apps[appId] = new AppState(appId, limit, configured: false);
            Interlocked.Increment(ref Stats.applications);
        }

        string key = appId + "\n" + versionText;
        if (!_spaces.TryGetValue(key, out var space)) _spaces[key] = space = new Space(key);

        var peer = request.Accept();
        from.Connections++;
        app.Users++;
        space.Members++;
        Interlocked.Increment(ref Stats.connections);
        long now = NowMs;
        peer.Tag = new PeerState(peer, app, space, from)
        {
            MsgTokens = _o.MaxMessagesPerSecond * 2.0,
            ByteTokens = _o.MaxBytesPerSecond * 2.0,
            LastRefillMs = now,
            JoinTokens = _o.MaxJoinsPerSecond * 2.0,
            LastJoinRefillMs = now,
            StrikeWindowStartMs = now,
        };
    }

    private void OnPeerConnected(NetPeer peer)
    {
        _w.Reset();
        _w.U8((byte)ServerOp.Welcome);
        _w.U16(Protocol.Version);
        _w.U32(NowMs);
        peer.Send(_w.Span, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not PeerState ps) return;
        peer.Tag = null;
        if (ps.Room is not null) LeaveRoom(ps);
        ClearBacklog(ps, roomTrafficOnly: false);
        ps.Kicking = true; // nothing more goes to it
        ps.From.Connections--;
        // An id nobody configured lives only as long as its users, or every new id would cost memory for good.
        if (--ps.App.Users == 0 && !ps.App.Configured)
        {
            _apps.Remove(ps.App.Id);
            Interlocked.Decrement(ref Stats.applications);
        }
        Interlocked.Decrement(ref Stats.connections);
        if (--ps.Space.Members == 0) _spaces.Remove(ps.Space.Key);
    }

    private void FlushKicks()
    {
        if (_kickList.Count == 0) return;
        foreach (var ps in _kickList)
        {
            if (ps.DropReason == RejectReason.Kicked)
            {
                Interlocked.Increment(ref Stats.kicked);
                Log(ServerLogLevel.Warning, $"dropping peer {ps.Peer.Address}:{ps.Peer.Port} after repeated bad input");
            }
            _net.DisconnectPeer(ps.Peer, RejectData[(int)ps.DropReason]);
        }
        _kickList.Clear();
    }
}
