/*
 * Starts the matchmaking directory as a child process, fills it with rooms over its wire protocol
 * and measures memory, latency and throughput from outside. FakeServer holds one room server's
 * connection and reports its rooms; Asker holds one client connection and waits for each answer
 * before asking again. Run depends on its order: warm up, read the memory, register the rooms,
 * wait until they can be found, read the memory again, then put on load with Paced and Flat. The
 * list of fake servers is shared by the load threads and the heartbeat timer, and must not change
 * once those run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Breachline.Net;
using Breachline.Net.Directory;
using Breachline.Net.Wire;

namespace Breachline.Bench;

/// <summary>
/// One directory silo in its own process (localhost clustering, state in memory, or Redis with --redis host:port),
/// 10,000 rooms registered by 200 room servers that speak the real protocol, then placements over the endpoint:
/// 1,000 a second for ten seconds (latency), then as many as 32 connections can get (throughput).
/// </summary>
public sealed class DirectoryBench : IBenchRun
{
    public string Name => "directory";
    public string Description => "matchmaking directory: placements/s, p99 at 1,000/s over 10,000 rooms, memory per 10,000 rooms";

    /// <summary>
    /// Rooms with a private code register under this id, quick-play rooms under six ids that differ
    /// in the last digit. Request and FakeServer.App have to build the same strings, or requests
    /// would miss the registered rooms.
    /// </summary>
    private const string CodeApp = "b7e1c0de-0000-4000-8000-000000000000";
    /// <summary>
    /// 200 * 50 gives the 10,000 rooms that the description and the memory line state as fixed
    /// text.
    /// </summary>
    private const int Servers = 200, RoomsPerServer = 50;

    public int Run(string[] args)
    {
        // Takes the argument after the flag; null, and so no Redis, when the flag is missing or
        // comes last.
        string? redis = args.SkipWhile(a => a != "--redis").Skip(1).FirstOrDefault();
        string? dll = FindDirectory();
        if (dll is null) { Console.Error.WriteLine("breachline-directory.dll not built (dotnet build -c Release src/Directory)"); return 2; }
        int port = FreePort(), silo = FreePort(), gateway = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--endpoint-port", port.ToString(), "--silo-port", silo.ToString(), "--gateway-port", gateway.ToString(),
                     "--place-rate", "1000000", "--drop-after", "30000" })
            start.ArgumentList.Add(a);
        if (redis is not null) { start.ArgumentList.Add("--redis"); start.ArgumentList.Add(redis); }
        // Every connection here comes from loopback, 200 servers and up to 32 askers at once, so a
        // cap per address has to lie well above that.
        start.Environment["BREACHLINE_Directory__MaxConnectionsPerAddress"] = "100000";
        // Workstation garbage collection, whose heap does not grow with the number of cores as the
        // server kind's does, makes the memory figure depend less on the machine.
        start.Environment["DOTNET_gcServer"] = "0";
        using var process = Process.Start(start)!;
        // The output is thrown away but still has to be read: a full pipe would block the child.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("directory: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var endpoint = new ServerAddress("127.0.0.1", port);
        var fakes = new List<FakeServer>();
        try
        {
            if (!WaitForPort(port, 30_000)) { Console.Error.WriteLine("directory did not start"); return 1; }
            Console.WriteLine($"directory silo pid {process.Id} on {endpoint}{(redis is null ? " (localhost clustering, memory storage)" : $" (redis {redis})")}");
            // One server and a few placements first, so the baseline holds every grain type's code and caches.
            var first = new FakeServer(endpoint, 0);
            fakes.Add(first);
            first.Report(1);
            // These versions run from 1.160000 to 1.160199, while private rooms have a digit more,
            // as in 1.1100000, so the warm-up never asks for a reported room.
            using (var warm = new Asker(endpoint)) for (int i = 0; i < 200; i++) warm.Ask(CodeApp, "1.1" + (60000 + i));
            Thread.Sleep(2000);
            long before = Rss(process.Id);

            var sw = Stopwatch.StartNew();
            // The first server reports again, now with its full list, which is why the loop below
            // starts at 1.
            first.Report(RoomsPerServer);
            for (int i = 1; i < Servers; i++)
            {
                var f = new FakeServer(endpoint, i);
                fakes.Add(f);
                f.Report(RoomsPerServer);
            }
            // The last room reported is placed to: every report before it on that connection has been taken in.
            using (var check = new Asker(endpoint))
            {
                while (sw.ElapsedMilliseconds < 60_000)
                {
                    // Room 48 is a server's last private code; room 49 is quick play, whose id and
                    // version other servers share, so it could not prove which server answered.
                    // Every server must be named by its own address before the wait ends. After 60
                    // s the run goes on regardless.
                    bool all = fakes.All(f => check.Ask(f.App(RoomsPerServer - 2), f.Version(RoomsPerServer - 2)) is { Placed: true, Kind: PlacementKind.ExistingRoom } p && p.Server.ToString() == f.Address);
                    if (all) break;
                    Thread.Sleep(100);
                }
            }
            Console.WriteLine($"registered {Servers * RoomsPerServer} rooms on {Servers} servers in {sw.ElapsedMilliseconds} ms");
            // Keeps the servers reporting in while the load runs. The callback walks the list on a
            // pool thread, which works because nothing is added from here on.
            using var keepAlive = new Timer(_ => { foreach (var f in fakes) f.Heartbeat(); }, null, 1000, 1000);
            Thread.Sleep(3000);
            long after = Rss(process.Id);
            Console.WriteLine($"memory: RSS {before / 1024.0 / 1024:0.0} MiB before, {after / 1024.0 / 1024:0.0} MiB with 10,000 rooms: {(after - before) / 1024.0 / 1024:0.0} MiB per 10,000 rooms");

            var latencies = Paced(endpoint, fakes, perSecond: 1000, seconds: 10, connections: 16, out double achieved, out int refusals);
            // Pct and the maximum at the end of the array both need ascending order.
            Array.Sort(latencies);
            Console.WriteLine($"paced: {latencies.Length} placements in 10 s ({achieved:0} /s), refused {refusals}; latency p50 {Pct(latencies, 0.50):0.00} ms, p99 {Pct(latencies, 0.99):0.00} ms, max {latencies[^1]:0.00} ms");

            double rate = Flat(endpoint, fakes, seconds: 5, connections: 32);
            Console.WriteLine($"throughput: {rate:0} placements/s on 32 connections");
            Console.WriteLine($"RSS at the end {Rss(process.Id) / 1024.0 / 1024:0.0} MiB");
            return 0;
        }
        finally
        {
            foreach (var f in fakes) f.Dispose();
            if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
        }
    }

    /// <summary>The request mix: most players look for a code's room, some play quick play, a few open a new code.</summary>
    private static (string App, string Version) Request(Random random, List<FakeServer> fakes)
    {
        // Rolls 0 to 69 pick a registered room of a random server, 70 to 89 quick play and 90 to
        // 99 a random code.
        int roll = random.Next(100);
        if (roll < 70)
        {
            var f = fakes[random.Next(fakes.Count)];
            int room = random.Next(RoomsPerServer);
            return (f.App(room), f.Version(room));
        }
        if (roll < 90) return ($"b7e1c0de-0000-4000-8000-00000000000{1 + random.Next(6)}", "1.100000");
        return (CodeApp, "1.1" + random.Next(100_000, 999_999));
    }

    /// <summary>
    /// Sends on a fixed timetable, whatever the answers take. With 16 connections at 1,000 a second
    /// each asks every 16 ms, 625 times, and connection c starts c ms in: ask 2 of connection 3 is
    /// due at (2 + 3/16) * 16 = 35 ms. A connection that falls behind asks at once until it has
    /// caught up.
    /// </summary>
    private static double[] Paced(ServerAddress endpoint, List<FakeServer> fakes, int perSecond, int seconds, int connections, out double achieved, out int refusals)
    {
        var all = new List<double>[connections];
        int refused = 0;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, connections).Select(c => new Thread(() =>
        {
            var random = new Random(c);
            // Each thread fills its own slot, so the lists need no lock; they are read after the
            // joins.
            var mine = all[c] = [];
            using var asker = new Asker(endpoint);
            double interval = 1000.0 * connections / perSecond;
            int total = perSecond * seconds / connections;
            for (int i = 0; i < total; i++)
            {
                double due = (i + c / (double)connections) * interval;
                while (clock.Elapsed.TotalMilliseconds < due) Thread.Sleep(0);
                var (app, version) = Request(random, fakes);
                // Latency runs from the sending of the request, not from the time it was due.
                long t0 = Stopwatch.GetTimestamp();
                var answer = asker.Ask(app, version);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!answer.Placed) Interlocked.Increment(ref refused);
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // A lambda cannot capture an out parameter, so the threads count in a local that is copied
        // once they are done.
        refusals = refused;
        var latencies = all.SelectMany(l => l).ToArray();
        achieved = latencies.Length / clock.Elapsed.TotalSeconds;
        return latencies;
    }

    /// <summary>
    /// Has no timetable: each connection asks again as soon as it is answered, and placements alone
    /// count. An ask begun just before the end may finish after it, so the rate divides by the time
    /// really taken.
    /// </summary>
    private static double Flat(ServerAddress endpoint, List<FakeServer> fakes, int seconds, int connections)
    {
        long count = 0;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, connections).Select(c => new Thread(() =>
        {
            var random = new Random(100 + c);
            using var asker = new Asker(endpoint);
            while (clock.ElapsedMilliseconds < seconds * 1000)
            {
                var (app, version) = Request(random, fakes);
                if (asker.Ask(app, version).Placed) Interlocked.Increment(ref count);
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Expects sorted input and takes the value at p times the length, cut to a whole index: p 0.50
    /// of 10,000 reads index 5,000. The Min keeps p = 1 inside the array; an empty one gives NaN.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Resident memory in bytes, from Linux's /proc, which gives it in kB: 204800 there becomes
    /// 209,715,200, or 200 MiB. Returns 0 if the line is missing.
    /// </summary>
    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    private static string? FindDirectory()
    {
        // Two levels up from the bench's own output folder, laid out as bin/project/config, is the
        // bin folder that the directory's build shares. Release is tried before debug, so figures
        // come from the optimised build if both exist.
        var bin = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", ".."));
        foreach (var config in new[] { "release", "debug" })
        {
            var path = Path.Combine(bin, "Breachline.Directory", config, "breachline-directory.dll");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener is stopped so that the child can
    /// bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A refused connection means the child is not listening yet, so it is tried again every 100 ms
    /// until the time is up.
    /// </summary>
    private static bool WaitForPort(int port, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return true; }
            catch (SocketException) { Thread.Sleep(100); }
        }
        return false;
    }

    /// <summary>A client connection that asks one placement after another.</summary>
    private sealed class Asker : IDisposable
    {
        private readonly TcpClient _tcp = new();
        private readonly NetworkStream _stream;
        private readonly WireWriter _w = new(128);

        public Asker(ServerAddress endpoint)
        {
            _tcp.Connect(endpoint.Host, endpoint.Port);
            // Without this, small frames could be held back to be sent together, which would show
            // up as latency.
            _tcp.NoDelay = true;
            _stream = _tcp.GetStream();
        }

        /// <summary>
        /// One request is under way at a time and nothing is locked, so an Asker belongs to a
        /// single thread. A connection closed by the directory becomes an answer that is not
        /// placed, which Paced counts as refused.
        /// </summary>
        public Placement Ask(string app, string version)
        {
            DirectoryProtocol.WritePlace(_w, app, version, 2);
            _stream.Write(DirectoryProtocol.Frame(_w));
            var reply = DirectoryProtocol.ReadFrameAsync(_stream, 1024, CancellationToken.None).GetAwaiter().GetResult();
            return reply is null ? Placement.NoAnswer("closed") : DirectoryClient.ReadAnswer(reply);
        }

        public void Dispose() => _tcp.Dispose();
    }

    /// <summary>A room server as the directory sees one: a registration, reports and heartbeats on one connection.</summary>
    private sealed class FakeServer : IDisposable
    {
        private readonly TcpClient _tcp = new();
        private readonly NetworkStream _stream;
        private readonly WireWriter _w = new(8192);
        private readonly int _index;
        /// <summary>
        /// Guards the writer and the stream together: heartbeats come from timer threads, and two
        /// frames mixed on one connection would be unreadable. The constructor needs no lock, as
        /// nobody else has the object yet.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// Compared with the server named in a placement; the bench itself never connects to it.
        /// </summary>
        public readonly string Address;

        public FakeServer(ServerAddress endpoint, int index)
        {
            _index = index;
            Address = $"127.0.0.1:{20_000 + index}";
            _tcp.Connect(endpoint.Host, endpoint.Port);
            _tcp.NoDelay = true;
            _stream = _tcp.GetStream();
            DirectoryProtocol.WriteRegister(_w, new ServerAddress("127.0.0.1", 20_000 + index), 2, 1000, [], RandomNumberGenerator.GetBytes(DirectoryProtocol.SecretBytes));
            _stream.Write(DirectoryProtocol.Frame(_w));
            var reply = DirectoryProtocol.ReadFrameAsync(_stream, 1024, CancellationToken.None).GetAwaiter().GetResult();
            // The exception leaves Run through its finally block, so the child process is still
            // stopped.
            if (reply is null || reply[0] != (byte)DirectoryOp.Registered) throw new InvalidOperationException("registration refused");
        }

        // Nine rooms in ten are private codes, one in ten a quick-play room of one of the six applications.
        public string App(int room) => room % 10 == 9 ? $"b7e1c0de-0000-4000-8000-00000000000{1 + (_index + room) % 6}" : CodeApp;
        /// <summary>
        /// The code is unique over all servers: server 3, room 48 gives 100,000 + 150 + 48, so
        /// 1.1100198.
        /// </summary>
        public string Version(int room) => room % 10 == 9 ? "1.100000" : "1.1" + (100_000 + _index * RoomsPerServer + room);

        public void Report(int rooms)
        {
            // Sends the whole list of rooms from 0 up, not just the new ones, and waits for no
            // answer; that is why Run has to ask for rooms to learn that they have arrived.
            var list = new List<RoomReport>();
            for (int i = 0; i < rooms; i++) list.Add(new RoomReport(App(i), Version(i), i + 1, 1 + (i % 9), 10, true));
            lock (_gate)
            {
                DirectoryProtocol.WriteReport(_w, list.Sum(r => r.Players), list);
                _stream.Write(DirectoryProtocol.Frame(_w));
            }
        }

        public void Heartbeat()
        {
            lock (_gate)
            {
                DirectoryProtocol.WriteHeartbeat(_w, 250);
                // An exception leaving a timer callback would end the bench, so a lost connection
                // is passed over here.
                try { _stream.Write(DirectoryProtocol.Frame(_w)); } catch (IOException) { }
            }
        }

        public void Dispose() => _tcp.Dispose();
    }
}
