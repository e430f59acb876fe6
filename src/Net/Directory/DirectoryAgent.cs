using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using Breachline.Net.Server;
using Breachline.Net.Wire;

namespace Breachline.Net.Directory;

public sealed class DirectoryAgentOptions
{
    /// <summary>The directory endpoints, tried in turn: any silo of the directory will do.</summary>
    public List<ServerAddress> Directories { get; set; } = [];
    /// <summary>The address clients are sent to; its host must be the address the directory sees this server connect from.</summary>
    public ServerAddress Advertise { get; set; }
    public int Region { get; set; }
    /// <summary>Players the server takes; load is players over this.</summary>
    public int Capacity { get; set; } = 1000;
    /// <summary>The applications served; empty means any.</summary>
    public List<string> Applications { get; set; } = [];
    public int HeartbeatMs { get; set; } = 1000;
    public int ReconnectMs { get; set; } = 500;
}

/// <summary>
/// Keeps a room server registered with the directory: registers on one lasting connection, reports its rooms
/// whenever they change and sends a heartbeat when nothing changed. A lost connection is made again to the next
/// directory address; the same secret proves it is the same server, so the registration carries over.
/// </summary>
public sealed class DirectoryAgent : IDisposable
{
    /// <summary>How often the room listing is looked at; a change goes out within this.</summary>
    private const int PollMs = 20;

    private readonly RoomServer _server;
    private readonly DirectoryAgentOptions _o;
    private readonly Action<ServerLogLevel, string>? _log;
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(DirectoryProtocol.SecretBytes);
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _leaving;
    private Task? _loop;
    private TcpClient? _connection;
    private int _registrations;

    public DirectoryAgent(RoomServer server, DirectoryAgentOptions options, Action<ServerLogLevel, string>? log = null)
    {
        if (options.Directories.Count == 0) throw new ArgumentException("no directory address", nameof(options));
        _server = server;
        _o = options;
        _log = log;
    }

    /// <summary>True while registered on a live connection.</summary>
    public bool Registered { get; private set; }
    /// <summary>Successful registrations so far: more than one means the agent moved to another directory silo.</summary>
    public int Registrations => Volatile.Read(ref _registrations);
    /// <summary>The last refusal the directory gave this server, if any.</summary>
    public DirectoryRefusal? LastRefusal { get; private set; }

    public void Start() => _loop ??= Task.Run(RunAsync);

    /// <summary>Says goodbye, so the directory drops this server's rooms at once.</summary>
    public void Stop()
    {
        if (_loop is null) return;
        _leaving = true;
        _stop.CancelAfter(2000);
        try { _loop.Wait(3000); } catch (AggregateException) { }
        _loop = null;
    }

    /// <summary>Goes silent as a crash would: the directory must notice by the missing heartbeats.</summary>
    public void Kill()
    {
        if (_loop is null) return;
        _stop.Cancel();
        var connection = _connection;
        try { connection?.Client?.Close(0); } catch (ObjectDisposedException) { }
        try { _loop.Wait(3000); } catch (AggregateException) { }
        _loop = null;
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    private void Log(ServerLogLevel level, string message) => _log?.Invoke(level, message);

    private async Task RunAsync()
    {
        int next = 0;
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested && !_leaving)
        {
            var directory = _o.Directories[next++ % _o.Directories.Count];
            try
            {
                await ServeAsync(directory, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                if (Registered) Log(ServerLogLevel.Warning, $"directory {directory}: connection lost ({e.Message})");
            }
            finally
            {
                Registered = false;
                _connection?.Dispose();
                _connection = null;
            }
            if (_leaving) break;
            try { await Task.Delay(_o.ReconnectMs, stop).ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
    }

    private async Task ServeAsync(ServerAddress directory, CancellationToken stop)
    {
        var tcp = _connection = new TcpClient();
        using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            connecting.CancelAfter(2000);
            await tcp.ConnectAsync(directory.Host, directory.Port, connecting.Token).ConfigureAwait(false);
        }
        DirectoryProtocol.Tune(tcp.Client);
        var stream = tcp.GetStream();
        var w = new WireWriter(4096);
        DirectoryProtocol.WriteRegister(w, _o.Advertise, _o.Region, _o.Capacity, _o.Applications, _secret);
        await DirectoryProtocol.WriteFrameAsync(stream, w, stop).ConfigureAwait(false);

        byte[]? reply;
        using (var waiting = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            waiting.CancelAfter(3000);
            reply = await DirectoryProtocol.ReadFrameAsync(stream, 1024, waiting.Token).ConfigureAwait(false);
        }
        if (reply is null || reply.Length == 0) return;
        if (reply[0] != (byte)DirectoryOp.Registered)
        {
            var answer = DirectoryClient.ReadAnswer(reply);
            LastRefusal = answer.Refusal;
            Log(ServerLogLevel.Warning, $"directory {directory} refused {_o.Advertise}: {answer.Message}");
            return;
        }
        LastRefusal = null;
        Registered = true;
        Interlocked.Increment(ref _registrations);
        Log(ServerLogLevel.Information, $"registered {_o.Advertise} (region {_o.Region}) with directory {directory}");

        // Anything the directory says from here on (a refusal, the end of the stream) ends this connection.
        var said = DirectoryProtocol.ReadFrameAsync(stream, 1024, stop);
        long sentVersion = -1;
        var sinceSend = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            if (_leaving)
            {
                w.Reset();
                w.U8((byte)DirectoryOp.Goodbye);
                await DirectoryProtocol.WriteFrameAsync(stream, w, stop).ConfigureAwait(false);
                Log(ServerLogLevel.Information, $"left directory {directory}");
                return;
            }
            if (said.IsCompleted)
            {
                var last = said.IsCompletedSuccessfully ? said.Result : null;
                Log(ServerLogLevel.Warning, last is null ? $"directory {directory} closed the connection"
                    : $"directory {directory}: {DirectoryClient.ReadAnswer(last).Message}");
                return;
            }
            var listing = _server.Listing;
            if (listing.Version != sentVersion)
            {
                DirectoryProtocol.WriteReport(w, _server.Stats.Connections, listing.Rooms);
                await DirectoryProtocol.WriteFrameAsync(stream, w, stop).ConfigureAwait(false);
                sentVersion = listing.Version;
                sinceSend.Restart();
            }
            else if (sinceSend.ElapsedMilliseconds >= _o.HeartbeatMs)
            {
                DirectoryProtocol.WriteHeartbeat(w, _server.Stats.Connections);
                await DirectoryProtocol.WriteFrameAsync(stream, w, stop).ConfigureAwait(false);
                sinceSend.Restart();
            }
            await Task.WhenAny(said, Task.Delay(PollMs, stop)).ConfigureAwait(false);
        }
    }
}
