using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Breachline.Net.Server;
using Breachline.Net.Wire;
using LiteNetLib;

namespace Breachline.Net;

/// <summary>
/// The server a game copy plays on when no region address is configured: the first copy on the machine
/// hosts the room server in process on loopback, every later copy finds it on the same port and joins.
/// </summary>
public sealed class LocalServer : IDisposable
{
    // What the instances of this process host, by port: a later copy in the process finds its server here.
    private static readonly ConcurrentDictionary<int, RoomServer> HostedInProcess = new();

    private LocalServer(RoomServer? hosted, int port, RoomServer? inProcess)
    {
        Hosted = hosted;
        Port = port;
        InProcess = inProcess;
    }

    /// <summary>The server this instance hosts, or null when another instance or process already does.</summary>
    public RoomServer? Hosted { get; }

    /// <summary>
    /// The server on the port when it runs in this process, hosted by this instance or another (the server of
    /// a group of peers); null when another process runs it.
    /// </summary>
    public RoomServer? InProcess { get; }
    public int Port { get; }
    public bool IsHostedHere => Hosted is not null;
    public ServerAddress Address => new("127.0.0.1", Port);

    /// <summary>
    /// Binds a room server on 127.0.0.1:<paramref name="port"/>, or, when the port is taken, checks that a
    /// room server of this protocol answers there. Null when the port is held by something else.
    /// </summary>
    public static LocalServer? EnsureRunning(int port = RoomServerOptions.DefaultPort, RoomServerOptions? options = null,
        Action<ServerLogLevel, string>? log = null, int probeTimeoutMs = 1500)
    {
        options ??= new RoomServerOptions();
        options.BindAddress = "127.0.0.1";
        options.Port = port;
        // Two copies may start together: whoever loses the bind probes the winner, which may need a moment.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var server = new RoomServer(options, log);
            if (server.TryStart())
            {
                HostedInProcess[server.Port] = server;
                return new LocalServer(server, server.Port, server);
            }
            server.Dispose();
            if (HostedInProcess.TryGetValue(port, out var here) && here.IsRunning)
                return new LocalServer(null, port, here);
            if (Probe("127.0.0.1", port, probeTimeoutMs)) return new LocalServer(null, port, null);
        }
        return null;
    }

    /// <summary>True when a room server speaking this protocol version answers at host:port.</summary>
    public static bool Probe(string host, int port, int timeoutMs = 1500)
    {
        bool answered = false;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (ep, reader, type) =>
        {
            var d = reader.GetRemainingBytesSpan();
            var head = Protocol.ProbeReply;
            if (d.Length == head.Length + 2 && d[..head.Length].SequenceEqual(head))
            {
                var r = new WireReader(d[head.Length..]);
                answered = r.U16() == Protocol.Version;
            }
        };
        var net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        if (!net.Start()) return false;
        try
        {
            var ep = new IPEndPoint(IPAddress.Parse(host), port);
            var sw = Stopwatch.StartNew();
            long lastSend = -1000;
            while (!answered && sw.ElapsedMilliseconds < timeoutMs)
            {
                // Datagrams can be lost even on loopback under load; ask again now and then.
                if (sw.ElapsedMilliseconds - lastSend >= 200)
                {
                    net.SendUnconnectedMessage(Protocol.ProbeRequest, ep);
                    lastSend = sw.ElapsedMilliseconds;
                }
                net.PollEvents();
                if (!answered) Thread.Sleep(5);
            }
            return answered;
        }
        catch (SocketException) { return false; }
        finally { net.Stop(); }
    }

    public void Dispose()
    {
        if (Hosted is null) return;
        HostedInProcess.TryRemove(new KeyValuePair<int, RoomServer>(Port, Hosted));
        Hosted.Dispose();
    }
}
