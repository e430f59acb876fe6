/*
 * Measures how the room server holds up under misbehaving connections while an ordinary room uses
 * it. For each chosen scenario RunOne starts a fresh server process, waits for Bystanders to fill
 * its room, samples the server's memory on a background thread and runs the scenario with a
 * Context. The scenario does its setup, calls Begin, produces its load and calls End; these two
 * open and close the room's measuring window, and End also fetches the server's counters. The load
 * clients share a static clock and measuring flag, so scenarios run strictly one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Wire;

namespace Breachline.Bench;

/// <summary>
/// Hostile peers against one breachline-server process on loopback with its default limits. Each attack runs
/// beside a room of ten ordinary players streaming their bodies and calling; it prints the server's resident
/// memory, what the server refused and counted, and the share of the players' traffic that arrived, with its
/// p99 latency. The attacker sends from 127.0.0.2, other players from 127.0.0.1 and 127.0.0.3.
/// </summary>
public sealed partial class NetAttackBench : IBenchRun
{
    public string Name => "attack";
    public string Description => "hostile peers vs one server process, beside a room of ten players (loopback)";

    private const string Attacker = "127.0.0.2", Player = "127.0.0.3";
    private const int SceneObject = 12;

    private sealed class Options
    {
        /// <summary>
        /// Seconds bounds the scenarios that loop on Context.Running; the connection flood and the
        /// application-id run end by their own conditions. AppConnections is used by the latter
        /// only.
        /// </summary>
        public int Seconds = 10, AppConnections = 200_000;
        public string? Only;
        /// <summary>Another build of breachline-server.dll to attack, to see what a change mends.</summary>
        public string? Server;
    }

    /// <summary>
    /// Run returns the line of text that is printed as the scenario's result. Settings are passed
    /// to the server process as environment overrides; an empty set leaves the defaults.
    /// </summary>
    private sealed record Attack(string Name, string What, Func<Context, string> Run, Dictionary<string, string> Settings);

    /// <summary>
    /// What an attack gets: the server's port, and the calls that mark its measured part: <see cref="Begin"/> once
    /// its setup is done, <see cref="End"/> while it is still connected, before it cleans up.
    /// </summary>
    private sealed class Context(int port, int seconds, Action begin, Action end, Func<long> serverMemory)
    {
        public readonly int Port = port;
        /// <summary>The server's resident memory now.</summary>
        public readonly Func<long> ServerMemory = serverMemory;
        public readonly int Seconds = seconds;
        /// <summary>
        /// Null until Begin, which is how Running and Elapsed know that setup is still going on.
        /// </summary>
        private Stopwatch? _clock;
        private bool _ended;

        public void Begin()
        {
            // The room's window opens first and the scenario's own clock starts after it, so the
            // scenario's whole timed part lies inside the window.
            begin();
            _clock = Stopwatch.StartNew();
        }

        public void End()
        {
            // End may be called several times: by the scenario, by its finally block and by
            // RunOne. Only the first call closes the window, and the flag is set before the
            // callback so that a callback that throws is not run again.
            if (_ended) return;
            _ended = true;
            end();
        }

        /// <summary>
        /// True before Begin as well; afterwards it turns false once Seconds have passed.
        /// </summary>
        public bool Running => _clock is null || _clock.Elapsed.TotalSeconds < Seconds;
        /// <summary>
        /// Zero before Begin. End does not stop the clock, so a scenario that goes on working
        /// afterwards has to save the value first.
        /// </summary>
        public double Elapsed => _clock?.Elapsed.TotalSeconds ?? 0;
    }

    /// <summary>
    /// Returns 2 for an unknown option, 1 if some scenario's server or room did not come up, and 0
    /// otherwise. What a scenario reports does not change the exit code.
    /// </summary>
    public int Run(string[] args)
    {
        var o = new Options();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": o.Seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--app-connections": o.AppConnections = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--only": o.Only = args[i + 1]; break;
                case "--server": o.Server = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var attacks = new List<Attack>
        {
            new("none", "no attack: the room of ten alone, for comparison", c => Quiet(c), []),
            new("rejoin", "16 connections fill two rooms' caches, then leave and rejoin 110 times a second each",
                c => Rejoin(c), []),
            new("rejoin-unthrottled", "the same with the join limit lifted: only the bound on what waits for a peer holds",
                c => Rejoin(c), new() { ["MaxJoinsPerSecond"] = "1000" }),
            new("slow", "8 connections never read while 8 others talk to them at their full rate",
                c => SlowReaders(c), []),
            new("cache", "a non-master buffers calls on a scene object at his full rate, then leaves",
                c => BufferedCalls(c), []),
            new("flood", "4,000 connection attempts from one address in 6 s, then a player from another",
                c => Flood(c), []),
            new("apps", $"{o.AppConnections:N0} connections, each naming an application id of its own",
                c => NewApplications(c, o.AppConnections), []),
        };
        int worst = 0;
        foreach (var attack in attacks)
        {
            if (o.Only is not null && attack.Name != o.Only) continue;
            // A failure is remembered and the remaining scenarios still run.
            if (!RunOne(attack, o)) worst = 1;
        }
        return worst;
    }

    /// <summary>
    /// Returns false only when the server or the ordinary room could not be set up. A scenario that
    /// throws is reported as text, its measurements are still printed, and the result is true.
    /// </summary>
    private static bool RunOne(Attack attack, Options o)
    {
        Console.WriteLine($"== {attack.Name}: {attack.What}");
        using var server = new ServerChild(o.Server ?? Path.Combine(AppContext.BaseDirectory, "breachline-server.dll"), attack.Settings);
        if (server.Port == 0) return false;
        // Declared after the server and therefore disposed before it: the clients close while the
        // server is still alive.
        using var room = new Bystanders(server.Port);
        if (!room.WaitReady(30))
        {
            Console.Error.WriteLine("the room of ten did not fill");
            return false;
        }
        // WaitReady has just switched the streaming on; a second of normal traffic passes before
        // the baseline is read.
        Thread.Sleep(1000);
        long baseline = server.ResidentBytes();
        long peak = baseline;
        // Shared with the sampler thread through the closure, hence the Volatile reads and writes.
        var sampling = true;
        var sampler = new Thread(() =>
        {
            while (Volatile.Read(ref sampling))
            {
                // Once the thread runs, only it writes peak, and the value is read after Join, so
                // no lock is needed. Samples are 50 ms apart, so a shorter spike can go unseen.
                peak = Math.Max(peak, server.ResidentBytes());
                Thread.Sleep(50);
            }
        }) { IsBackground = true };
        sampler.Start();

        (double Share, double P99State, double P99Call, int InRoom) seen = default;
        string stats = "";
        var context = new Context(server.Port, o.Seconds, room.StartMeasuring, () =>
        {
            // The window closes before NextStats is called, because that can wait up to 3 s for a
            // new line and would stretch the measured time.
            seen = room.StopMeasuring();
            stats = server.NextStats();
        }, server.ResidentBytes);
        string told;
        try
        {
            told = attack.Run(context);
        }
        catch (Exception e)
        {
            // The error becomes the result text, so the room's figures and the memory readings are
            // still reported.
            told = "attack failed: " + e.Message;
        }
        // Does nothing if the scenario has already ended its window; otherwise, as after an
        // exception, it fills seen and stats, which are read next.
        context.End();
        var (share, p99State, p99Call, inRoom) = seen;
        Volatile.Write(ref sampling, false);
        sampler.Join();
        // Read after the scenario has cleaned up its connections, so it shows what the server
        // still holds then.
        long end = server.ResidentBytes();

        Console.WriteLine($"  attacker: {told}");
        Console.WriteLine($"  server: {stats}");
        Console.WriteLine($"  server memory: {Mib(baseline)} before, {Mib(peak)} at most, {Mib(end)} after (resident)");
        Console.WriteLine($"  room of ten: {share * 100:F1}% of bodies and calls delivered, p99 body {NetLoadBench.Ms(p99State)}, " +
                          $"p99 call {NetLoadBench.Ms(p99Call)}, {inRoom}/10 still in the room");
        return true;
    }

    private static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture) + " MiB";

    // ---- the attacks ----

    private static RoomClient Connect(Context c, string from, string version, bool manual = false, string app = "bench")
    {
        // LocalAddress sets the source address that the server sees. The client is returned
        // without waiting for the connection, so callers poll until IsConnected.
        var client = new RoomClient(new RoomClientOptions { LocalAddress = from, ManualMode = manual, DisconnectTimeoutMs = 5000 });
        client.Connect("127.0.0.1", c.Port, app, version);
        return client;
    }

    /// <summary>
    /// Polls every given client about once a millisecond and tests the condition after each round.
    /// On timeout the condition is tested once more and that answer returned. Passing a condition
    /// that stays false turns this into polling for a fixed time.
    /// </summary>
    private static bool PollUntil(IEnumerable<RoomClient> clients, Func<bool> until, int seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in clients) c.Poll();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>Rooms named <c>name-0</c>, <c>name-1</c>... of <paramref name="perRoom"/> each, the first of each the creator.</summary>
    private static bool Seat(List<RoomClient> clients, string name, int perRoom)
    {
        // No room is created or joined until every client is connected.
        if (!PollUntil(clients, () => clients.All(x => x.IsConnected))) return false;
        for (int i = 0; i < clients.Count; i++)
        {
            string room = $"{name}-{i / perRoom}";
            // Clients are seated one at a time, so a room exists before anyone joins it. With 16
            // clients and 8 per room, client 0 creates name-0, 1 to 7 join it, and client 8
            // creates name-1. List order thus decides who is the creator.
            if (i % perRoom == 0) clients[i].CreateRoom(room); else clients[i].JoinRoom(room);
            var one = clients[i];
            if (!PollUntil(clients, () => one.InRoom)) return false;
        }
        return true;
    }

    /// <summary>
    /// Ready-made message for SendRaw: just the operation byte.
    /// </summary>
    private static readonly byte[] LeaveRoom = [(byte)ClientOp.LeaveRoom];

    /// <summary>
    /// Encodes a join request by hand so that it can be built once and sent many times. The order
    /// of the writes is the message format and must match what the server reads.
    /// </summary>
    private static byte[] JoinRoom(string room)
    {
        var w = new WireWriter();
        w.U8((byte)ClientOp.JoinRoom);
        w.Text(room);
        w.VarU(0);
        return w.Span.ToArray();
    }

    /// <summary>Fills each client's share of its room's cache with buffered calls of 250 bytes, inside the rate limits.</summary>
    private static void FillShares(List<RoomClient> clients, int calls)
    {
        var pad = new string('x', 250);
        // Each round sends two calls per client and then sleeps 10 ms, so a client stays at or
        // below 200 a second. 460 calls take 230 rounds, at least 2.3 s; an odd count is rounded
        // up to a full pair.
        for (int i = 0; i < calls; i += 2)
        {
            foreach (var c in clients)
            {
                c.Rpc(SceneObject, "OpenRPC", DeliveryGroup.AllBuffered, [i, pad]);
                c.Rpc(SceneObject, "OpenRPC", DeliveryGroup.AllBuffered, [i + 1, pad]);
                c.Poll();
            }
            Thread.Sleep(10);
        }
        // The condition stays false, so this polls for one more second and lets traffic still
        // under way settle before the measured part starts.
        PollUntil(clients, () => false, 1);
    }

    /// <summary>
    /// Gives the figures of the undisturbed room, over the same time as the timed scenarios, to
    /// compare them with.
    /// </summary>
    private static string Quiet(Context c)
    {
        c.Begin();
        while (c.Running) Thread.Sleep(10);
        c.End();
        return "nothing";
    }

    private static string Rejoin(Context c)
    {
        // Two rooms of eight: one player in each stays, so the room and its cache outlive the others' leaving.
        var clients = Enumerable.Range(0, 16).Select(_ => Connect(c, Attacker, "1.1rejoin")).ToList();
        try
        {
            if (!Seat(clients, "rejoin", 8)) return "could not seat its 16 connections";
            FillShares(clients, 460);
            // Indexes 0 and 8, the creators, stay in their rooms; the other 14 leave and rejoin.
            var churners = clients.Where((_, i) => i % 8 != 0).ToList();
            // Room names are read while the clients are still seated, and each message stands at
            // the same index as its client.
            var joins = churners.Select(x => JoinRoom(x.Room!.Name)).ToList();
            c.Begin();
            long pairs = 0;
            var tick = Stopwatch.StartNew();
            long next = 0;
            while (c.Running)
            {
                // 110 pairs a second each: 220 messages, inside the 240 a second allowed.
                if (tick.Elapsed.TotalMilliseconds * 0.11 >= next)
                {
                    next++;
                    for (int i = 0; i < churners.Count; i++)
                    {
                        // The join follows at once, without waiting for an answer to the leave.
                        churners[i].SendRaw(LeaveRoom, reliable: true);
                        churners[i].SendRaw(joins[i], reliable: true);
                        pairs++;
                    }
                }
                // The two clients that stay are polled too, since they receive the traffic of the
                // others' coming and going.
                foreach (var x in clients) x.Poll();
                Thread.Sleep(1);
            }
            return $"{clients.Count(x => x.IsConnected)}/16 connections up, {churners.Count} of them sent {pairs:N0} leave-and-rejoin pairs in {c.Elapsed:F1} s";
        }
        finally
        {
            // Ends the window while the connections are still up, so the server's counters include
            // them. The early return passes through here too.
            c.End();
            foreach (var x in clients) x.Dispose();
        }
    }

    private static string SlowReaders(Context c)
    {
        var talkers = Enumerable.Range(0, 8).Select(_ => Connect(c, Attacker, "1.1slow")).ToList();
        // Holds the current lot only; earlier lots are disposed when they are replaced, and the
        // finally block disposes the last.
        var readers = new List<RoomClient>();
        int generations = 0;
        try
        {
            if (!Seat(talkers, "slow", 4)) return "could not seat its talkers";
            // Connects eight clients in manual mode and polls them just until they are seated;
            // after that nobody polls them, which is what makes them slow. If some do not connect,
            // the list is still returned so that the caller can dispose it, but it is not counted
            // as a generation.
            List<RoomClient> NewReaders()
            {
                var list = Enumerable.Range(0, 8).Select(_ => Connect(c, Attacker, "1.1slow", manual: true)).ToList();
                if (!PollUntil(list, () => list.All(x => x.IsConnected))) return list;
                for (int i = 0; i < list.Count; i++)
                {
                    // Readers join the talkers' rooms: 0 to 3 go to slow-0 and 4 to 7 to slow-1,
                    // making four talkers and four readers in each.
                    list[i].JoinRoom($"slow-{i / 4}");
                    var one = list[i];
                    PollUntil(list, () => one.InRoom);
                }
                generations++;
                return list;
            }
            // The first lot is seated before Begin, so its setup is not measured; later lots are
            // replaced inside the window.
            readers = NewReaders();
            c.Begin();
            var pad = new string('x', 380);
            var tick = Stopwatch.StartNew();
            long next = 0, sent = 0;
            var generation = Stopwatch.StartNew();
            while (c.Running)
            {
                // 230 calls a second of about 400 bytes each: just inside both of a peer's rates.
                if (tick.Elapsed.TotalMilliseconds * 0.23 >= next)
                {
                    // Each tick makes every one of the eight talkers send once, so 230 ticks a
                    // second add 1,840 to sent.
                    next++;
                    foreach (var t in talkers) { t.Rpc(SceneObject, "Chat", DeliveryGroup.Others, [(int)sent, pad]); sent++; }
                }
                foreach (var t in talkers) t.Poll();
                if (generation.Elapsed.TotalSeconds >= 4)
                {
                    // The dropped readers' slots are free again: a new lot takes them.
                    foreach (var r in readers) r.Dispose();
                    // The talkers neither send nor poll while the new lot is being seated. The
                    // ticks missed meanwhile are made up one per pass.
                    readers = NewReaders();
                    generation.Restart();
                }
                Thread.Sleep(1);
            }
            return $"{generations} lots of 8 readers that never read, {sent:N0} calls of 400 bytes sent at them in {c.Elapsed:F1} s";
        }
        finally
        {
            c.End();
            foreach (var x in talkers.Concat(readers)) x.Dispose();
        }
    }

    private static string BufferedCalls(Context c)
    {
        var master = Connect(c, Player, "1.1victim");
        var other = Connect(c, Player, "1.1victim");
        var attacker = Connect(c, Attacker, "1.1victim");
        // The order matters to Seat: the first client creates the room, which makes the buffering
        // client an ordinary member.
        var all = new List<RoomClient> { master, other, attacker };
        try
        {
            if (!Seat(all, "victim", 3)) return "could not seat the room";
            // An object made before the measured part, so the room already holds one when the
            // buffered calls start.
            master.Instantiate("PlayerGFX", Vector3.Zero, Quaternion.Identity);
            c.Begin();
            var pad = new string('x', 100);
            long sent = 0;
            var tick = Stopwatch.StartNew();
            while (c.Running)
            {
                // 230 a second: just inside the message rate, so not one of them is a strike.
                for (; sent < tick.Elapsed.TotalMilliseconds * 0.23; sent++)
                    attacker.Rpc(SceneObject, "OpenRPC", DeliveryGroup.AllBuffered, [(int)sent, pad]);
                foreach (var x in all) x.Poll();
                Thread.Sleep(1);
            }
            // Saved now because the clock runs on through the checks that follow.
            double took = c.Elapsed;
            attacker.LeaveRoom();
            // Waits until the master sees two players left, so the next object is made after the
            // departure has been noticed.
            PollUntil(all, () => master.Players.Count == 2);
            // Made after the calls were buffered and their sender has gone: its arrival shows
            // whether the room can still take new objects.
            var made = master.Instantiate("Gadgets/C4Prefab", Vector3.One, Quaternion.Identity)!;
            var late = Connect(c, Player, "1.1victim");
            all.Add(late);
            PollUntil(all, () => late.IsConnected);
            // Seat named the only room victim-0, as all three clients fitted in one.
            late.JoinRoom("victim-0");
            long kept = 0;
            // Counts every buffered OpenRPC call the newcomer is given; in this room only the
            // departed client sent any.
            late.RpcReceived += (in RpcCall call) => { if (call.Operation == "OpenRPC") kept++; };
            // The object must show up both at a player who was present and at the newcomer, within
            // 5 s.
            bool reached = PollUntil(all, () => late.TryGetObject(made.ViewId, out _) && other.TryGetObject(made.ViewId, out _), 5);
            // One more second lets remaining calls and a possible refusal arrive before kept and
            // made.Refused are read.
            PollUntil(all, () => false, 1);
            return $"{sent:N0} buffered calls in {took:F1} s, then left; a new object reached the others and a late joiner: " +
                   $"{(reached && made.Refused == RoomError.None ? "yes" : "NO")}, which got {kept} of his calls";
        }
        finally
        {
            c.End();
            foreach (var x in all) x.Dispose();
        }
    }

    private static string Flood(Context c)
    {
        c.Begin();
        var open = new List<RoomClient>();
        var waiting = new List<RoomClient>();
        // Filled by the Disconnected handler; read once a client's state shows that it was turned
        // away.
        var causes = new Dictionary<RoomClient, DisconnectCause>();
        // Connects in manual mode and records the cause of a disconnect. The handler is attached
        // before the client's first Poll.
        RoomClient Watched(string from)
        {
            var x = Connect(c, from, "1.1flood", manual: true);
            x.Disconnected += cause => causes[x] = cause;
            return x;
        }
        int attempts = 0, accepted = 0, refused = 0, other = 0;
        var tick = Stopwatch.StartNew();
        try
        {
            // Goes on for at least 6 s and until every attempt has an answer; the check further
            // down gives up after 20 s.
            while (tick.Elapsed.TotalSeconds < 6 || waiting.Count > 0)
            {
                // Spreads 4,000 attempts evenly over 6 s, about 667 a second: at 3 s, 2,000 should
                // have been started. If the loop is late, the inner loop starts all the missing
                // ones at once.
                while (attempts < 4000 && attempts < tick.Elapsed.TotalSeconds * 4000 / 6)
                {
                    waiting.Add(Watched(Attacker));
                    attempts++;
                }
                // Runs backwards so that RemoveAt does not shift entries that have not been looked
                // at yet.
                for (int i = waiting.Count - 1; i >= 0; i--)
                {
                    var x = waiting[i];
                    x.Poll();
                    // Accepted connections are kept open and polled, so they go on counting
                    // against their address for the rest of the run.
                    if (x.IsConnected) { accepted++; open.Add(x); }
                    else if (x.State == ClientState.Disconnected)
                    {
                        if (causes.GetValueOrDefault(x) == DisconnectCause.AddressLimit) refused++; else other++;
                        x.Dispose();
                    }
                    else continue;
                    waiting.RemoveAt(i);
                }
                foreach (var x in open) x.Poll();
                if (tick.Elapsed.TotalSeconds > 20) break;
                Thread.Sleep(1);
            }
            // Tried while the accepted connections are still held, so it shows whether one
            // address's load shuts out another.
            var player = Watched(Player);
            open.Add(player);
            var took = Stopwatch.StartNew();
            // True for any answer, acceptance or refusal; verdict tells which. False means that 5
            // s passed without one.
            bool inside = PollUntil([player], () => player.IsConnected || player.State == ClientState.Disconnected, 5);
            string verdict = player.IsConnected ? $"let in after {took.ElapsedMilliseconds} ms" : $"refused ({causes.GetValueOrDefault(player)})";
            return $"{attempts:N0} attempts from one address: {accepted} let in, {refused:N0} refused for the address, {other} otherwise; " +
                   $"a player from another address {(inside ? verdict : "got no answer")}";
        }
        finally
        {
            c.End();
            foreach (var x in open.Concat(waiting)) x.Dispose();
        }
    }

    /// <summary>
    /// Ignores the configured seconds: it ends when every connection has either succeeded or
    /// failed. Each one is closed as soon as its outcome is known.
    /// </summary>
    private static string NewApplications(Context c, int connections)
    {
        c.Begin();
        const int AtOnce = 256, PerAddress = 16;
        var pending = new List<RoomClient>();
        int started = 0, done = 0, failed = 0;
        var tick = Stopwatch.StartNew();
        // Zero means not yet sampled. Comparing this reading with the final one shows whether
        // memory still grows over the second half.
        long half = 0;
        while (done + failed < connections)
        {
            // State kept per id would grow with the count; what the transport keeps for closed connections does not.
            if (half == 0 && done >= connections / 2) half = c.ServerMemory();
            // Keeps at most 256 connection attempts open at a time and refills as they finish.
            while (pending.Count < AtOnce && started < connections)
            {
                int address = started / PerAddress;
                string from = $"127.1.{address / 256 % 256}.{address % 256}";
                pending.Add(Connect(c, from, "1.1apps", manual: true, app: $"app-{started:D7}-{Guid.NewGuid():N}"));
                started++;
            }
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                var x = pending[i];
                x.Poll();
                if (x.IsConnected) done++;
                else if (x.State == ClientState.Disconnected) failed++;
                else continue;
                x.Dispose();
                pending.RemoveAt(i);
            }
            Thread.Sleep(1);
        }
        // By now every connection is closed. If the loop throws instead, RunOne ends the window.
        c.End();
        long full = c.ServerMemory();
        return $"{done:N0} connections with ids of their own made and closed in {tick.Elapsed.TotalSeconds:F1} s, {failed} failed; " +
               $"server memory {Mib(half)} after half of them, {Mib(full)} after all";
    }

    // ---- the server process and the room of ten ----

    private sealed class ServerChild : IDisposable
    {
        private readonly Process _proc;
        /// <summary>
        /// Written by the output-reading thread and read by the bench thread, hence volatile.
        /// </summary>
        private volatile string _lastStats = "";
        /// <summary>
        /// Counts the lines, so that NextStats notices a new one even when its text equals the
        /// last.
        /// </summary>
        private int _statsLines;
        /// <summary>
        /// Zero when the server did not report a port; RunOne then gives up on the scenario.
        /// </summary>
        public readonly int Port;

        public ServerChild(string dll, Dictionary<string, string> settings)
        {
            // The dotnet command sets this variable for processes it starts, so the child uses the
            // same host; otherwise dotnet is looked up on the path.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system pick a free port, which the server then prints. A stats
            // interval of 1 supplies the lines that NextStats waits for.
            foreach (var a in new[] { dll, "--port", "0", "--stats-interval", "1" }) psi.ArgumentList.Add(a);
            // A double underscore separates configuration levels in .NET environment variables, so
            // MaxJoinsPerSecond ends up in the RoomServer section.
            foreach (var (key, value) in settings) psi.Environment["BREACHLINE_RoomServer__" + key] = value;
            _proc = Process.Start(psi)!;
            // Has to finish before the thread below starts, as both read the same output stream.
            Port = NetLoadBench.ReadPort(_proc);
            if (Port == 0) Console.Error.WriteLine("breachline-server did not report a port");
            // Keeps reading for the life of the process. Besides collecting the counters this
            // empties the pipe; a full pipe would block the server when it writes.
            new Thread(() =>
            {
                while (_proc.StandardOutput.ReadLine() is { } line)
                {
                    if (!line.Contains("connections=", StringComparison.Ordinal)) continue;
                    // The text is stored before the count goes up, so whoever sees the new count
                    // also sees that line or a later one.
                    _lastStats = line[line.IndexOf("connections=", StringComparison.Ordinal)..];
                    Interlocked.Increment(ref _statsLines);
                }
            }) { IsBackground = true }.Start();
        }

        /// <summary>The next counters line the server logs (once a second).</summary>
        public string NextStats()
        {
            // Waits for the line count to change, so the result was logged after the call. If
            // nothing comes within 3 s, the last known line is returned, which is empty if there
            // has been none.
            int seen = Volatile.Read(ref _statsLines);
            var sw = Stopwatch.StartNew();
            while (Volatile.Read(ref _statsLines) == seen && sw.ElapsedMilliseconds < 3000) Thread.Sleep(10);
            return _lastStats;
        }

        /// <summary>Resident memory of the server process, from /proc.</summary>
        public long ResidentBytes()
        {
            // The file gives the value in kB: "VmRSS: 51200 kB" splits into three parts, and 51200
            // * 1024 is 52,428,800 bytes, or 50 MiB. An unreadable file or a missing entry gives
            // 0.
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_proc.Id}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException) { }
            return 0;
        }

        public void Dispose()
        {
            // The server is killed rather than asked to stop; its output then ends, which also
            // ends the reader thread.
            if (!_proc.HasExited) _proc.Kill();
            _proc.WaitForExit(5000);
            _proc.Dispose();
        }

    }

    /// <summary>Ten players in one room from 127.0.0.1, each streaming its body 20 times a second and calling twice.</summary>
    private sealed class Bystanders : IDisposable
    {
        private readonly NetLoadBench.RoomLoadClient[] _clients;
        private readonly Thread _thread;
        /// <summary>
        /// Set by the bench thread and read by the room's thread on each pass.
        /// </summary>
        private volatile bool _stop, _streaming;
        private Stopwatch _window = new();

        public Bystanders(int port)
        {
            // These statics are shared by all load clients, so they are reset before the clients
            // are made, and only one room of this kind may exist at a time.
            NetLoadBench.LoadClient.Clock = Stopwatch.StartNew();
            NetLoadBench.LoadClient.Measuring = false;
            _clients = Enumerable.Range(0, 10).Select(i => new NetLoadBench.RoomLoadClient(0, i == 0, port, 10)).ToArray();
            // A single shared flag handed to each client's Step; one thread steps them all, so it
            // needs no lock.
            var roomOpen = new bool[1];
            _thread = new Thread(() =>
            {
                var clock = NetLoadBench.LoadClient.Clock;
                // Both periods are in Stopwatch ticks, the unit of clock.ElapsedTicks.
                long statePeriod = Stopwatch.Frequency / NetLoadBench.StateHz, rpcPeriod = Stopwatch.Frequency / NetLoadBench.RpcHz;
                while (!_stop)
                {
                    for (int i = 0; i < _clients.Length; i++)
                    {
                        var cl = _clients[i];
                        // A client that is not ready only advances its joining; it sends nothing
                        // until it is seated and streaming is on.
                        if (!cl.Ready) { cl.Step(clock, roomOpen); cl.Poll(); continue; }
                        if (_streaming)
                        {
                            long now = clock.ElapsedTicks;
                            // Zero marks a client that has no schedule yet. Start times are spread
                            // over one period: at 20 bodies a second, client 3 begins 15 ms after
                            // client 0, so the ten do not send in one burst.
                            if (cl.NextState == 0) { cl.NextState = now + statePeriod * i / 10; cl.NextRpc = now + rpcPeriod * i / 10; }
                            // Advances by a period from the planned time, not from now, so a late
                            // pass does not lower the average rate that StopMeasuring expects.
                            if (now >= cl.NextState) { cl.SendState(NetLoadBench.LoadClient.Now); cl.NextState += statePeriod; }
                            if (now >= cl.NextRpc) { cl.SendRpc(NetLoadBench.LoadClient.Now); cl.NextRpc += rpcPeriod; }
                        }
                        cl.Poll();
                    }
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "room-of-ten" };
            _thread.Start();
        }

        public bool WaitReady(int seconds)
        {
            var sw = Stopwatch.StartNew();
            while (_clients.Any(x => !x.Ready) && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(20);
            // Streaming is switched on even if the wait timed out; the return value tells the
            // caller whether all ten made it.
            _streaming = true;
            return _clients.All(x => x.Ready);
        }

        public void StartMeasuring()
        {
            // Opens the window: the flag goes up first, then the clock that the expected count is
            // based on starts.
            NetLoadBench.LoadClient.Measuring = true;
            _window = Stopwatch.StartNew();
        }

        /// <summary>Share of the expected bodies and calls delivered in the window, p99 latencies, and clients still in the room.</summary>
        public (double Share, double P99State, double P99Call, int InRoom) StopMeasuring()
        {
            // The flag goes down before the clock is read, mirroring the start.
            NetLoadBench.LoadClient.Measuring = false;
            // The lower bound keeps the division defined when the window was never opened, as when
            // a scenario fails in its setup.
            double secs = Math.Max(1e-3, _window.Elapsed.TotalSeconds);
            var stateHist = new long[NetLoadBench.MaxLatencyUnits + 1];
            var rpcHist = new long[NetLoadBench.MaxLatencyUnits + 1];
            long received = 0;
            foreach (var cl in _clients)
            {
                received += cl.Received;
                // The clients' latency counts are added bucket by bucket, so the p99 is taken over
                // all deliveries together; averaging ten separate p99 values would give something
                // else.
                for (int i = 0; i < stateHist.Length; i++) { stateHist[i] += cl.StateHist[i]; rpcHist[i] += cl.RpcHist[i]; }
            }
            // Each of ten players sends to nine others: at 20 bodies and 2 calls a second, 10 s
            // give 10 * 9 * 22 * 10 = 19,800 expected deliveries.
            double expected = 10 * 9 * (NetLoadBench.StateHz + NetLoadBench.RpcHz) * secs;
            int inRoom = _clients.Count(x => x.InRoom);
            return (received / expected, NetLoadBench.Pct(stateHist, 0.99), NetLoadBench.Pct(rpcHist, 0.99), inRoom);
        }

        public void Dispose()
        {
            // The thread is stopped and joined before the clients are closed, so no client is
            // polled while it is being closed.
            _stop = true;
            _thread.Join();
            foreach (var cl in _clients) cl.Close();
        }
    }
}
