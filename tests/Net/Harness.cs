/*
 * Supplies the shared equipment of the network tests: an in-process server with its clients, and a
 * recorder that turns client events into lists a test can compare. Loopback starts the server, and
 * its Client method creates a client, attaches a Recorder and connects; Joined goes on into a
 * room. Waiting goes through Pump or Settle, which poll the clients by way of PollAll. Disposing
 * the Loopback ends the clients and the server together.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;

namespace Breachline.Tests.Net;

/// <summary>Records what a client's events delivered, in order, as short texts.</summary>
internal sealed class Recorder
{
    public readonly List<string> Log = [];
    public readonly List<(int ViewId, string Op, int Sender, NetArg[] Args)> Calls = [];
    public readonly List<StateUpdate> States = [];
    public readonly List<DisconnectCause> Disconnects = [];
    /// <summary>
    /// Counters let a wait condition ask whether something happened without searching the log.
    /// </summary>
    public int JoinedRoom, JoinRandomFailed, ConnectedToMaster, UserLimit;

    /// <summary>
    /// Handlers are attached here, so the recorder has to be created before Connect if no event is
    /// to be missed.
    /// </summary>
    public Recorder(IRoomClient c)
    {
        c.ConnectedToMaster += () => { ConnectedToMaster++; Log.Add("connected"); };
        c.JoinedLobby += () => Log.Add("lobby");
        c.JoinRandomFailed += () => { JoinRandomFailed++; Log.Add("random-failed"); };
        c.CreateRoomFailed += e => Log.Add($"create-failed:{e}");
        c.JoinRoomFailed += e => Log.Add($"join-failed:{e}");
        c.JoinedRoom += () =>
        {
            JoinedRoom++;
            // Sorted by key so that the text does not depend on the order of the properties.
            // Values are read as integers: a roomIndex of 4 gives "joined:roomIndex=4".
            var props = string.Join(",", c.Room!.Properties.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value.AsInt}"));
            Log.Add($"joined:{props}");
        };
        c.LeftRoom += () => Log.Add("left");
        c.PlayerEntered += p => Log.Add($"enter:{p.ActorNumber}");
        c.PlayerLeft += p => Log.Add($"leave:{p.ActorNumber}");
        c.MasterChanged += p => Log.Add($"master:{p.ActorNumber}");
        c.RoomPropertiesChanged += keys => Log.Add($"roomprops:{string.Join(",", keys)}");
        c.PlayerPropertiesChanged += (p, keys) => Log.Add($"playerprops:{p.ActorNumber}:{string.Join(",", keys)}");
        c.RoomOpenChanged += open => Log.Add($"open:{open}");
        c.ObjectCreated += o => Log.Add($"created:{o.Resource}");
        c.ObjectRemoved += o => Log.Add($"removed:{o.Resource}");
        c.SceneObjectRemoved += id => Log.Add($"scene-removed:{id}");
        c.ObjectRefused += (o, why) => Log.Add($"refused:{o.Resource}:{why}");
        c.RpcReceived += (in RpcCall call) =>
        {
            // The arguments are copied to an array so that the list can keep them after the
            // handler returns.
            Calls.Add((call.ViewId, call.Operation, call.SenderActor, call.Args.ToArray()));
            // Just the first argument is logged, as an integer: "rpc:Seq:15", or "rpc:Seq" when
            // there are none.
            Log.Add($"rpc:{call.Operation}{(call.Args.Length > 0 ? ":" + call.Args[0].AsInt : "")}");
        };
        // States go to their own list and not to the log, so tests that compare log entries are
        // not disturbed by samples.
        c.StateReceived += (in StateUpdate s) => States.Add(s);
        c.UserLimitReached += () => { UserLimit++; Log.Add("user-limit"); };
        c.Disconnected += cause => { Disconnects.Add(cause); Log.Add($"disconnected:{cause}"); };
    }

    /// <summary>
    /// Evaluated when enumerated, so it reflects the log at that time.
    /// </summary>
    public IEnumerable<string> Rpcs => Log.Where(l => l.StartsWith("rpc:", StringComparison.Ordinal));
}

/// <summary>An in-process server on an ephemeral loopback port and the clients of one test.</summary>
internal sealed class Loopback : IDisposable
{
    public const string App = "test-app";
    public readonly RoomServer Server;
    /// <summary>Error lines the server logged: a handler fault shows up here.</summary>
    public readonly List<string> Errors = [];
    private readonly List<RoomClient> _clients = [];
    private readonly RoomClientOptions _clientOptions;

    /// <summary>Every client of a test comes from 127.0.0.1, so tests that keep to the defaults lift the per-address limits.</summary>
    public const int ManyPerAddress = 10_000;

    /// <summary>
    /// The per-address limits are lifted just when no options are passed; a test with options of
    /// its own gets the limits set there. The disconnect timeout is capped at 3000 ms in either
    /// case, and the cap is written into the caller's object.
    /// </summary>
    public Loopback(RoomServerOptions? options = null, RoomClientOptions? clientOptions = null)
    {
        options ??= new RoomServerOptions { MaxConnectionsPerAddress = ManyPerAddress, MaxConnectAttemptsPerSecond = ManyPerAddress };
        options.DisconnectTimeoutMs = Math.Min(options.DisconnectTimeoutMs, 3000);
        // Lines below the Error level are dropped, so a test can require Errors to be empty
        // despite warnings.
        Server = RoomServer.StartLoopback(0, options, (level, msg) => { if (level == ServerLogLevel.Error) lock (Errors) Errors.Add(msg); });
        _clientOptions = clientOptions ?? new RoomClientOptions { DisconnectTimeoutMs = 3000 };
    }

    /// <summary>
    /// Returns when the client is connected or has been disconnected, so a caller that expects a
    /// refusal can inspect the recorder. Others should check IsConnected. The client joins the list
    /// before the wait, because PollAll would not reach it otherwise.
    /// </summary>
    public (RoomClient Client, Recorder Rec) Client(string version = "1.1room", string app = App, RoomClientOptions? options = null)
    {
        var c = new RoomClient(options ?? _clientOptions);
        var rec = new Recorder(c);
        _clients.Add(c);
        Assert.True(c.Connect("127.0.0.1", Server.Port, app, version));
        Assert.True(Pump(() => c.IsConnected || rec.Disconnects.Count > 0), "connect");
        return (c, rec);
    }

    /// <summary>Connects, joins a random room of the version or creates one, as the game's connector does.</summary>
    public (RoomClient Client, Recorder Rec) Joined(string version = "1.1room", string? nick = null)
    {
        var (c, rec) = Client(version);
        if (nick is not null) c.SetPlayerProperties(0, [(PlayerKeys.Nickname, nick)]);
        // Reset so that the wait below reacts to a failure of this attempt.
        rec.JoinRandomFailed = 0;
        Assert.True(c.JoinRandomRoom());
        Assert.True(Pump(() => c.InRoom || rec.JoinRandomFailed > 0), "join random");
        // No open room of this version was found, so the client creates one, and the next client
        // to call Joined with the same version can find it.
        if (!c.InRoom)
        {
            Assert.True(c.CreateRoom());
            Assert.True(Pump(() => c.InRoom), "create");
        }
        return (c, rec);
    }

    /// <summary>Client options for a player on another machine: it sends from another loopback address.</summary>
    public static RoomClientOptions From(string localAddress) => new() { DisconnectTimeoutMs = 3000, LocalAddress = localAddress };

    /// <summary>
    /// Polls all clients of the test, not just the one waited for, so the others keep receiving in
    /// the meantime.
    /// </summary>
    public bool Pump(Func<bool> until, int timeoutMs = 5000) => Breachline.Tests.Support.Pump.Until(PollAll, until, timeoutMs);

    /// <summary>Pumps for a while to let stray traffic arrive, when a test checks that something did not happen.</summary>
    public void Settle(int ms = 150) => Breachline.Tests.Support.Pump.For(PollAll, ms);

    public void PollAll()
    {
        // Clients stay in this list until Dispose, even after a disconnect. Creating one from
        // inside an event handler run by this loop would change the list while it is enumerated,
        // which throws.
        foreach (var c in _clients) c.Poll();
    }

    public void Dispose()
    {
        // Clients go first, while the server is still running.
        foreach (var c in _clients) c.Dispose();
        Server.Dispose();
    }

    public static readonly Quaternion Rot = Quaternion.Identity;
}
