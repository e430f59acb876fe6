/*
 * Accepts TCP connections within limits per address and in total, and serves each on its own task,
 * one frame at a time. A placement passes the address's token bucket, then checks against the
 * LiveServerView copy, and last the space grain, which picks the server. An accepted registration
 * turns the connection into a server session, and only then do reports, heartbeats and goodbyes
 * reach the registry. StartAsync must bind the listener before the accept loop runs. Connections
 * share the admission counts and the buckets, each under its own lock, and two counters changed
 * with Interlocked.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Breachline.Net;
using Breachline.Net.Directory;
using Breachline.Net.Wire;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Breachline.DirectoryService;

/// <summary>
/// The small TCP endpoint of one silo: clients ask where to connect, room servers register and report. Everything
/// that arrives is checked before it reaches a grain; a connection that says something malformed is closed.
/// </summary>
public sealed class DirectoryEndpoint(DirectorySettings settings, IGrainFactory grains, LiveServerView live, ILogger<DirectoryEndpoint> log) : BackgroundService
{
    /// <summary>Before a connection has registered as a room server, a frame is a placement or a registration: small.</summary>
    private const int MaxFirstFrameBytes = 8 * 1024;

    private readonly AddressBuckets _buckets = new(settings.PlaceRatePerSecond);
    /// <summary>
    /// Guarded by a lock on itself, together with _total. An address is present only while it holds
    /// at least one connection.
    /// </summary>
    private readonly Dictionary<IPAddress, int> _connections = [];
    private int _total;
    private TcpListener? _listener;

    /// <summary>The port the endpoint listens on, once started.</summary>
    public int Port { get; private set; }
    public long Placements => Interlocked.Read(ref _placements);
    public long RateLimited => Interlocked.Read(ref _rateLimited);
    private long _placements, _rateLimited;

    /// <summary>
    /// Binding happens before the base call starts ExecuteAsync, so a port already in use fails the
    /// start of the host, and Port is set before the first accept.
    /// </summary>
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        _listener = new TcpListener(IPAddress.Parse(settings.EndpointAddress), settings.EndpointPort);
        _listener.Start(1024);
        // Read back from the socket because a configured port of 0 lets the system choose one.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        log.LogInformation("directory endpoint on {Address}:{Port}", settings.EndpointAddress, Port);
        return base.StartAsync(cancellationToken);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // Stopping the listener first ends new accepts; the base call then cancels the token that
        // the accept loop and the open connections watch.
        _listener?.Stop();
        await base.StopAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var listener = _listener!;
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(stop); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { break; }
            var from = ((IPEndPoint)socket.RemoteEndPoint!).Address;
            if (!Admit(from))
            {
                // Turned away without an answer, before a task or buffer is spent on it.
                socket.Close(0);
                continue;
            }
            // The task gets no cancellation token of its own: if it were cancelled before it
            // began, the finally in ServeAsync would not run and the slot taken by Admit would
            // stay taken.
            _ = Task.Run(() => ServeAsync(socket, from, stop), CancellationToken.None);
        }
    }

    /// <summary>
    /// Checks and counts under one lock, so two connections can't both take the last slot. With a
    /// limit of 64 per address, the 64th sees 63 held and enters, and the 65th sees 64 and is
    /// refused. A true result must be matched by one Release.
    /// </summary>
    private bool Admit(IPAddress from)
    {
        lock (_connections)
        {
            _connections.TryGetValue(from, out int held);
            if (held >= settings.MaxConnectionsPerAddress || _total >= settings.MaxConnections) return false;
            _connections[from] = held + 1;
            _total++;
            return true;
        }
    }

    private void Release(IPAddress from)
    {
        lock (_connections)
        {
            // Dropping the entry at zero keeps the dictionary from growing with addresses that
            // have left.
            if (--_connections[from] == 0) _connections.Remove(from);
            _total--;
        }
    }

    /// <summary>A room server that registered on this connection.</summary>
    private sealed class ServerSession(string address, string secretHash)
    {
        public readonly string Address = address;
        /// <summary>
        /// Sent along with heartbeats and the goodbye, so the registry can tell this server from
        /// another that names the same address.
        /// </summary>
        public readonly string SecretHash = secretHash;
    }

    /// <summary>
    /// Read, handle and write follow strictly in turn, so the writer and the room list can be
    /// reused from frame to frame without a lock.
    /// </summary>
    private async Task ServeAsync(Socket socket, IPAddress from, CancellationToken stop)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        DirectoryProtocol.Tune(socket);
        var w = new WireWriter(256);
        var rooms = new List<RoomReport>();
        ServerSession? server = null;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                byte[]? frame;
                // A new source for each frame restarts the time limit. When it runs out the read
                // is cancelled and the connection closes quietly. With DropAfterMs at 3000, a
                // registered server gets 6000 ms.
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    // A room server heartbeats every second or so; anyone else has one idle spell to ask again.
                    idle.CancelAfter(server is null ? settings.IdleTimeoutMs : settings.DropAfterMs * 2);
                    frame = await DirectoryProtocol.ReadFrameAsync(stream, server is null ? MaxFirstFrameBytes : DirectoryProtocol.MaxFrameBytes, idle.Token);
                }
                if (frame is null) return;
                var (keepOpen, registered) = await HandleAsync(frame, from, server, w, rooms);
                // Later frames return null here, so the session is only set once; a plain
                // assignment would forget the registration at the next frame.
                server ??= registered;
                // Written before keepOpen is looked at, so the peer still hears why it is being
                // closed.
                if (w.Length > 0) await DirectoryProtocol.WriteFrameAsync(stream, w, stop);
                if (!keepOpen) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        catch (Exception e)
        {
            // A grain that could not answer (a silo going away): the room server reconnects, maybe to a sibling.
            log.LogWarning("connection from {From} dropped: {Error}", from, e.Message);
        }
        finally
        {
            Release(from);
        }
    }

    /// <summary>Handles one frame; what to answer is left in <paramref name="w"/> (empty for none).</summary>
    private async Task<(bool KeepOpen, ServerSession? Registered)> HandleAsync(byte[] frame, IPAddress from, ServerSession? server, WireWriter w, List<RoomReport> rooms)
    {
        // Without this, a frame that needs no answer would send the previous one again.
        w.Reset();
        var op = (DirectoryOp)frame[0];
        switch (op)
        {
            case DirectoryOp.Place:
                return (await PlaceAsync(frame, from, w), null);
            // A second registration on the same connection matches no case and ends as a bad
            // request.
            case DirectoryOp.Register when server is null:
            {
                var registered = await RegisterAsync(frame, from, w);
                return (registered is not null, registered);
            }
            case DirectoryOp.Report when server is not null:
            {
                int players;
                if (!ReadReport(frame, rooms, out players)) break;
                // The heartbeat comes first so that rooms from a server the registry does not know
                // are not stored. The refusal is already in the writer by then.
                if (!await HeartbeatAsync(server, players, w)) return (false, null);
                var entries = new RoomEntry[rooms.Count];
                for (int i = 0; i < rooms.Count; i++)
                {
                    var r = rooms[i];
                    entries[i] = new RoomEntry(DirectoryProtocol.SpaceKey(r.Application, r.VersionText), r.RoomId, r.Players, r.MaxPlayers, r.Open);
                }
                // A timeout throws into ServeAsync, which logs it and drops the connection. On
                // success the writer stays empty unless the frame needs a refusal, so a good
                // report gets no answer.
                await grains.GetGrain<IRoomServerGrain>(server.Address).Report(entries).WaitAsync(TimeSpan.FromMilliseconds(settings.GrainTimeoutMs));
                return (true, null);
            }
            case DirectoryOp.Heartbeat when server is not null:
            {
                var r = new WireReader(frame.AsSpan(1));
                int players = r.VarInt(1_000_000);
                // Bytes left over after the count make the frame malformed, and the break leads to
                // the bad request below.
                if (r.Failed || !r.AtEnd) break;
                return (await HeartbeatAsync(server, players, w), null);
            }
            case DirectoryOp.Goodbye when server is not null:
                await grains.GetGrain<IServerRegistryGrain>(0).Unregister(server.Address, server.SecretHash);
                return (false, null);
            // Only unregistered connections get here, because the guarded cases above take the
            // rest; this case has to stay below them.
            case DirectoryOp.Report or DirectoryOp.Heartbeat or DirectoryOp.Goodbye:
                DirectoryProtocol.WriteRefused(w, DirectoryRefusal.NotRegistered);
                return (false, null);
        }
        DirectoryProtocol.WriteRefused(w, DirectoryRefusal.BadRequest);
        return (false, null);
    }

    private static bool ReadReport(byte[] frame, List<RoomReport> rooms, out int players)
    {
        var r = new WireReader(frame.AsSpan(1));
        return DirectoryProtocol.ReadReport(ref r, out players, rooms);
    }

    /// <summary>
    /// On false the refusal is already written and both callers close the connection. A timeout is
    /// not caught here and ends the connection through ServeAsync.
    /// </summary>
    private async Task<bool> HeartbeatAsync(ServerSession server, int players, WireWriter w)
    {
        bool known = await grains.GetGrain<IServerRegistryGrain>(0).Heartbeat(server.Address, server.SecretHash, players)
            .WaitAsync(TimeSpan.FromMilliseconds(settings.GrainTimeoutMs));
        if (!known) DirectoryProtocol.WriteRefused(w, DirectoryRefusal.NotRegistered);
        return known;
    }

    private readonly record struct PlaceRequest(ushort Version, string App, string VersionText, int Region, bool Ok);

    private static PlaceRequest ReadPlace(byte[] frame)
    {
        var r = new WireReader(frame.AsSpan(1));
        ushort version = r.U16();
        string app = r.Text(WireLimits.MaxAppBytes);
        string text = r.Text(WireLimits.MaxVersionBytes);
        int region = r.U8();
        // Failure is checked once, after all the reads, so the other fields mean something only
        // when Ok is true.
        return new PlaceRequest(version, app, text, region, !r.Failed && r.AtEnd);
    }

    /// <summary>False closes the connection (malformed input); refusals of well-formed requests keep it.</summary>
    private async Task<bool> PlaceAsync(byte[] frame, IPAddress from, WireWriter w)
    {
        // The token is taken before parsing, so malformed requests use up the allowance too.
        if (!_buckets.Take(from))
        {
            Interlocked.Increment(ref _rateLimited);
            DirectoryProtocol.WriteRefused(w, DirectoryRefusal.RateLimited);
            return true;
        }
        var request = ReadPlace(frame);
        if (!request.Ok) { DirectoryProtocol.WriteRefused(w, DirectoryRefusal.BadRequest); return false; }
        // The first check that fails decides the answer; 0 means none did.
        DirectoryRefusal refusal =
            request.Version != DirectoryProtocol.Version ? DirectoryRefusal.ProtocolMismatch
            : request.Region >= Matchmaking.Regions ? DirectoryRefusal.UnknownRegion
            : !DirectoryProtocol.IsValidApplication(request.App) ? DirectoryRefusal.UnknownApplication
            : !DirectoryProtocol.IsValidVersionText(request.VersionText) ? DirectoryRefusal.MalformedCode
            : 0;
        // Read once, so both checks below see the same snapshot even if a refresh replaces it
        // meanwhile. Before the first refresh it is empty, which gives NoServer.
        var servers = live.Current;
        if (refusal == 0 && servers.Servers.Length == 0) refusal = DirectoryRefusal.NoServer;
        else if (refusal == 0 && !servers.Serves(request.App)) refusal = DirectoryRefusal.UnknownApplication;
        if (refusal != 0) { DirectoryProtocol.WriteRefused(w, refusal); return true; }

        PlaceAnswer answer;
        try
        {
            answer = await grains.GetGrain<ISpaceGrain>(DirectoryProtocol.SpaceKey(request.App, request.VersionText)).Place(request.Region)
                .WaitAsync(TimeSpan.FromMilliseconds(settings.GrainTimeoutMs));
        }
        catch (Exception e)
        {
            // Caught here and not in ServeAsync, so that a slow or failed grain costs the client
            // one answer and not its connection.
            log.LogWarning("placement failed: {Error}", e.Message);
            DirectoryProtocol.WriteRefused(w, DirectoryRefusal.Unavailable);
            return true;
        }
        // An answer with no server, or with an address that can't be parsed, passes on the grain's
        // refusal, or NoServer when it gave none.
        if (answer.Server is null || !ServerAddress.TryParse(answer.Server, 0, out var address))
        {
            DirectoryProtocol.WriteRefused(w, answer.Refusal == 0 ? DirectoryRefusal.NoServer : answer.Refusal);
            return true;
        }
        Interlocked.Increment(ref _placements);
        w.U8((byte)DirectoryOp.Placed);
        w.Text(address.Host);
        w.U16((ushort)address.Port);
        w.U8((byte)(answer.Existing ? PlacementKind.ExistingRoom : PlacementKind.NewRoom));
        return true;
    }

    /// <summary>
    /// Null means a refusal has been written and the connection is to close. A timeout or grain
    /// failure is reported as Unavailable.
    /// </summary>
    private async Task<ServerSession?> RegisterAsync(byte[] frame, IPAddress from, WireWriter w)
    {
        var claim = ReadClaim(frame, from, out var refusal);
        if (claim is null) { DirectoryProtocol.WriteRefused(w, refusal); return null; }
        try
        {
            refusal = await grains.GetGrain<IServerRegistryGrain>(0).Register(claim).WaitAsync(TimeSpan.FromMilliseconds(settings.GrainTimeoutMs));
        }
        catch (Exception e)
        {
            log.LogWarning("registration of {Address} failed: {Error}", claim.Address, e.Message);
            refusal = DirectoryRefusal.Unavailable;
        }
        if (refusal != 0)
        {
            log.LogWarning("refused {Address} from {From}: {Reason}", claim.Address, from, DirectoryProtocol.Refusal(refusal));
            DirectoryProtocol.WriteRefused(w, refusal);
            return null;
        }
        w.U8((byte)DirectoryOp.Registered);
        return new ServerSession(claim.Address, claim.SecretHash);
    }

    private static ServerClaim? ReadClaim(byte[] frame, IPAddress from, out DirectoryRefusal refusal)
    {
        var r = new WireReader(frame.AsSpan(1));
        ushort version = r.U16();
        string host = r.Text(64);
        int port = r.U16();
        int region = r.U8();
        int capacity = r.VarInt(1_000_000);
        int appCount = r.VarInt(DirectoryProtocol.MaxApplicationsPerServer);
        // The count is held at zero or above so the array can be created even after a failed read;
        // the loop stops at the first failure, and the check below returns before the names are
        // used.
        var apps = new string[Math.Max(0, appCount)];
        for (int i = 0; i < apps.Length && !r.Failed; i++) apps[i] = r.Text(WireLimits.MaxAppBytes);
        // The secret is whatever follows the last name. Position counts from the byte after the
        // operation, hence the 1: at position 40 the secret starts at frame byte 41.
        var secret = r.Failed ? default : frame.AsSpan(1 + r.Position);
        // The default for the null returns below that set no other reason.
        refusal = DirectoryRefusal.BadRequest;
        if (r.Failed || secret.Length != DirectoryProtocol.SecretBytes) return null;
        if (version != DirectoryProtocol.Version) { refusal = DirectoryRefusal.ProtocolMismatch; return null; }
        if (port == 0 || capacity < 1 || apps.Any(a => !DirectoryProtocol.IsValidApplication(a))) return null;
        if (region >= Matchmaking.Regions) { refusal = DirectoryRefusal.UnknownRegion; return null; }
        // The address clients are sent to must be the one this connection comes from: no server speaks for another.
        if (!IPAddress.TryParse(host, out var ip) || !DirectoryProtocol.SameAddress(ip, from)) { refusal = DirectoryRefusal.AddressNotYours; return null; }
        string hash = Convert.ToHexString(SHA256.HashData(secret));
        refusal = 0;
        // The address is rebuilt from the parsed IP, so different spellings of it give one text,
        // which also serves as the key of the room server's grain.
        return new ServerClaim(new ServerAddress(ip.ToString(), port).ToString(), region, capacity, apps, hash);
    }
}

/// <summary>A token bucket per remote address; addresses whose bucket has filled again are forgotten.</summary>
internal sealed class AddressBuckets(int perSecond)
{
    private const int MaxTracked = 65_536;
    /// <summary>
    /// Tokens as they stood at time At, in milliseconds of the clock below; refills are worked out
    /// when an address asks again, with no timer.
    /// </summary>
    private readonly Dictionary<IPAddress, (double Tokens, long At)> _buckets = [];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// At 20 per second a new address starts with 40 tokens and has 39 after its first request. An
    /// empty bucket regains 20 * 50 / 1000 = 1 token in 50 ms, enough for one more.
    /// </summary>
    public bool Take(IPAddress from)
    {
        long now = _clock.ElapsedMilliseconds;
        double burst = perSecond * 2.0;
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(from, out var b))
            {
                // Sweeping waits until the table is full. If it frees nothing, new addresses are
                // refused while known ones carry on.
                if (_buckets.Count >= MaxTracked) Sweep(now, burst);
                if (_buckets.Count >= MaxTracked) return false;
                b = (burst, now);
            }
            double tokens = Math.Min(burst, b.Tokens + perSecond * (now - b.At) / 1000.0);
            bool ok = tokens >= 1;
            // Stored on refusal as well, with the new time, so the same elapsed time is not
            // credited twice.
            _buckets[from] = (ok ? tokens - 1 : tokens, now);
            return ok;
        }
    }

    /// <summary>
    /// A full bucket equals the one a new address would get, so forgetting it changes no outcome.
    /// Dictionary allows removal while it is being enumerated.
    /// </summary>
    private void Sweep(long now, double burst)
    {
        foreach (var (address, b) in _buckets)
            if (b.Tokens + perSecond * (now - b.At) / 1000.0 >= burst) _buckets.Remove(address);
    }
}
