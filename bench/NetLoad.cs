/*
 * Runs the same load in two phases, each against its own child process on loopback, then prints
 * both results and their ratios. Run starts a child through StartChild, which learns the port from
 * the child's output, and hands it to Measure with a factory for that phase's clients. Measure's
 * load threads call Step on each LoadClient until it is Ready, then have it send stamped messages;
 * receivers pass each stamp to Got, which fills histograms that Pct later reads. Senders and
 * receivers share this process and one Clock, so a one-way latency is a plain subtraction. Clock
 * and Measuring are static, so the phases must run one after the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Diagnostics;

namespace Breachline.Bench;

/// <summary>
/// Many full rooms against one breachline-server process on loopback, every client streaming its body
/// 20 times a second and making 2 calls a second; then the same traffic through a bare relay on the same
/// transport that only forwards bytes to the rest of the room, to see what the room logic costs.
/// </summary>
public sealed partial class NetLoadBench : IBenchRun
{
    public string Name => "net-load";
    public string Description => "1,000 clients in 100 rooms on one server process vs a bare relay (loopback)";

    internal const int StateHz = 20, RpcHz = 2;
    // The floor's payloads stay as first set, so runs of different builds compare: a body sample with no
    // animation floats and a one-int call as the room protocol's client sent them then. The room clients'
    // samples carry two floats (26 bytes now, 28 then).
    private const int StateBytes = 24, RpcBytes = 16;
    internal const int Unit = 10; // latency stamps in 10 µs units: exact in a float for 160 s
    /// <summary>
    /// Sets the histogram length, so a larger limit costs memory in each client: 200,001 longs are
    /// about 1.6 MB per array.
    /// </summary>
    internal const int MaxLatencyUnits = 200_000; // 2 s

    private sealed class Options
    {
        public int Rooms = 100, PerRoom = 10, Seconds = 8, Warmup = 2, Threads = 8;
    }

    /// <summary>
    /// Returns 0 when both phases gave a result, 1 when either did not, and 2 for an unknown
    /// option. Options are read as name and value pairs, and each value must be an integer.
    /// </summary>
    public int Run(string[] args)
    {
        // Taken in the child started for the second phase: this process then becomes the relay and
        // measures nothing.
        if (args.Length > 0 && args[0] == "--bare-relay") return BareRelay.Serve();
        var o = new Options();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rooms": o.Rooms = v; break;
                // With fewer than two clients a room has nobody to relay to, and the expected rate
                // would be zero.
                case "--per-room": o.PerRoom = Math.Clamp(v, 2, 10); break;
                case "--seconds": o.Seconds = v; break;
                case "--threads": o.Threads = v; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        Console.WriteLine($"net-load: {o.Rooms} rooms x {o.PerRoom} clients = {o.Rooms * o.PerRoom} connections, " +
                          $"{StateHz} body samples/s + {RpcHz} calls/s each, {o.Seconds} s measured after {o.Warmup} s warm-up, {o.Threads} client threads");

        string serverDll = Path.Combine(AppContext.BaseDirectory, "breachline-server.dll");
        // The factory maps a client index to its room by division: with 10 per room, client 23
        // belongs to room 2, and client 20, with remainder 0, is that room's creator. The server
        // picks its own port (0) and Measure gets the one it printed.
        var room = Measure("breachline-server", o, StartChild(serverDll, "--port", "0", "--stats-interval", "0", "--max-connections", "5000",
                // Every client comes from 127.0.0.1, all at once.
                "--max-per-address", "5000", "--attempts-per-address", "5000"),
            (i, port) => new RoomLoadClient(i / o.PerRoom, i % o.PerRoom == 0, port, o.PerRoom));
        // Starts this same assembly again. Program.Main finds the run by the word "net-load" and
        // passes on the rest, so that word must stay equal to Name.
        var bare = Measure("bare relay", o, StartChild(typeof(NetLoadBench).Assembly.Location, "net-load", "--bare-relay"),
            (i, port) => new BareLoadClient(i / o.PerRoom, port, o.PerRoom));
        if (room is null || bare is null) return 1;

        Console.WriteLine();
        Console.WriteLine($"{"",-18} {"relayed/s",12} {"expected/s",11} {"p50 state",10} {"p99 state",10} {"p50 call",9} {"p99 call",9} {"B/client/s",11} {"server CPU",11}");
        foreach (var r in new[] { room, bare })
            Console.WriteLine($"{r.Name,-18} {r.RelayedPerSec,12:N0} {r.ExpectedPerSec,11:N0} {Ms(r.StateP50),10} {Ms(r.StateP99),10} {Ms(r.RpcP50),9} {Ms(r.RpcP99),9} {r.BytesPerClientPerSec,11:N0} {r.ServerCores * 100,10:F1}%");
        Console.WriteLine();
        // The lower bounds keep a zero reading of the relay from dividing by zero; for latency the
        // bound is one unit, 10 µs.
        Console.WriteLine($"ratio room server / bare relay: CPU {room.ServerCores / Math.Max(1e-9, bare.ServerCores):F2}x, " +
                          $"p99 state {room.StateP99 / Math.Max(1.0, bare.StateP99):F2}x, bytes {room.BytesPerClientPerSec / Math.Max(1.0, bare.BytesPerClientPerSec):F2}x, " +
                          $"relayed {room.RelayedPerSec / Math.Max(1.0, bare.RelayedPerSec):F2}x");
        Console.WriteLine("(server CPU is the child process's processor time over the window, 100% = one core)");
        return 0;
    }

    /// <summary>
    /// Turns 10 µs units into milliseconds: 150 units * 10 / 1000 prints as 1.50ms.
    /// </summary>
    internal static string Ms(double units) => (units * Unit / 1000.0).ToString("F2", CultureInfo.InvariantCulture) + "ms";

    // ---- one measured phase ----

    private sealed record Result(string Name, double RelayedPerSec, double ExpectedPerSec, double StateP50, double StateP99,
        double RpcP50, double RpcP99, double BytesPerClientPerSec, double ServerCores);

    /// <summary>
    /// One simulated client. A single load thread steps, polls and sends for it, so its counters
    /// need no locks; Measure sums the histograms only after joining the threads.
    /// </summary>
    internal abstract class LoadClient
    {
        public readonly long[] StateHist = new long[MaxLatencyUnits + 1];
        public readonly long[] RpcHist = new long[MaxLatencyUnits + 1];
        public long Received;
        /// <summary>
        /// Set in Step on a load thread and read by the waiting main thread, hence volatile.
        /// </summary>
        public volatile bool Ready;
        /// <summary>
        /// Due times in Stopwatch ticks, not in the 10 µs units of the stamps; zero means not
        /// scheduled yet.
        /// </summary>
        public long NextState, NextRpc;

        public abstract void Step(Stopwatch clock, bool[] roomOpen);
        public abstract void SendState(int stamp);
        public abstract void SendRpc(int stamp);
        public abstract void Poll();
        public abstract long Bytes { get; }
        public abstract void Close();

        public static volatile bool Measuring;
        /// <summary>
        /// Replaced at the start of each phase so stamps count from zero again. With the default
        /// options a phase lasts at most about 60 + 2 + 8 = 70 s, within the 160 s a float holds
        /// exactly.
        /// </summary>
        public static Stopwatch Clock = Stopwatch.StartNew();
        /// <summary>
        /// 100,000 units make a second, so half a second reads 50,000. Multiplying before dividing
        /// keeps the fraction of a second.
        /// </summary>
        public static int Now => (int)(Clock.ElapsedTicks * 100_000 / Stopwatch.Frequency);

        /// <summary>
        /// Counts a message by when it arrives: one sent during warm-up but received inside the
        /// window is included, one received after the window is not.
        /// </summary>
        protected void Got(int stamp, bool rpc)
        {
            if (!Measuring) return;
            Received++;
            // Anything slower than 2 s lands in the last bucket, so a percentile of 2000.00ms
            // means "at least that".
            int lat = Math.Clamp(Now - stamp, 0, MaxLatencyUnits);
            (rpc ? RpcHist : StateHist)[lat]++;
        }
    }

    /// <summary>
    /// Runs one phase from connecting to killing the child. Returns null when the child did not
    /// start or the rooms did not fill within 60 s.
    /// </summary>
    private static Result? Measure(string name, Options o, (Process Proc, int Port)? child, Func<int, int, LoadClient> make)
    {
        if (child is not { } c) return null;
        using var proc = c.Proc;
        int n = o.Rooms * o.PerRoom;
        var clients = new LoadClient[n];
        for (int i = 0; i < n; i++) clients[i] = make(i, c.Port);
        var roomOpen = new bool[o.Rooms];
        LoadClient.Clock = Stopwatch.StartNew();
        LoadClient.Measuring = false;
        bool streaming = false, stop = false;

        var threads = new Thread[o.Threads];
        for (int t = 0; t < o.Threads; t++)
        {
            // The lambda captures variables, not values, and t keeps changing; each thread needs
            // its own copy to keep its share of clients.
            int first = t;
            threads[t] = new Thread(() =>
            {
                var clock = LoadClient.Clock;
                long statePeriod = Stopwatch.Frequency / StateHz, rpcPeriod = Stopwatch.Frequency / RpcHz;
                while (!Volatile.Read(ref stop))
                {
                    bool stream = Volatile.Read(ref streaming);
                    // Threads take clients in strides: with 8 threads, thread 3 drives clients 3,
                    // 11, 19 and so on, and no client has two threads.
                    for (int i = first; i < n; i += o.Threads)
                    {
                        var cl = clients[i];
                        // Polling goes on during setup as well, since each Step waits for what the
                        // connection reports.
                        if (!cl.Ready) { cl.Step(clock, roomOpen); cl.Poll(); continue; }
                        if (stream)
                        {
                            long now = clock.ElapsedTicks;
                            // The first streaming pass only sets the schedule. Of 1,000 clients,
                            // client 500 starts 25 ms into the 50 ms state period and 250 ms into
                            // the 500 ms call period.
                            if (cl.NextState == 0)
                            {
                                // Spread the clients' send moments over the period instead of all at once.
                                cl.NextState = now + statePeriod * i / n;
                                cl.NextRpc = now + rpcPeriod * i / n;
                            }
                            // Adding the period to the due time, not to the current time, keeps
                            // the average rate when a pass runs late; missed sends are made up one
                            // per pass.
                            if (now >= cl.NextState) { cl.SendState(LoadClient.Now); cl.NextState += statePeriod; }
                            if (now >= cl.NextRpc) { cl.SendRpc(LoadClient.Now); cl.NextRpc += rpcPeriod; }
                        }
                        cl.Poll();
                    }
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "load-" + t };
            threads[t].Start();
        }

        var setup = Stopwatch.StartNew();
        while (clients.Any(x => !x.Ready) && setup.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
        int ready = clients.Count(x => x.Ready);
        Console.WriteLine($"{name}: {ready}/{n} clients in full rooms after {setup.Elapsed.TotalSeconds:F1} s");
        // A partly filled room would relay less than the expected figure assumes, so the phase is
        // dropped instead of measured.
        if (ready < n)
        {
            Volatile.Write(ref stop, true);
            foreach (var t in threads) t.Join();
            proc.Kill();
            return null;
        }

        // Streaming runs through the warm-up with Measuring still false, so Got discards those
        // messages and the start-up burst stays out of the histograms.
        Volatile.Write(ref streaming, true);
        Thread.Sleep(o.Warmup * 1000);
        long bytes0 = clients.Sum(x => x.Bytes);
        // Process caches what it has read; refreshing before each reading makes the difference
        // cover this window.
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        LoadClient.Measuring = true;
        Thread.Sleep(o.Seconds * 1000);
        LoadClient.Measuring = false;
        double secs = wall.Elapsed.TotalSeconds;
        proc.Refresh();
        var cpu1 = proc.TotalProcessorTime;
        Volatile.Write(ref stop, true);
        // After the joins no thread touches the clients, so their counters can be summed and the
        // clients closed.
        foreach (var t in threads) t.Join();
        long bytes1 = clients.Sum(x => x.Bytes);

        var stateHist = new long[MaxLatencyUnits + 1];
        var rpcHist = new long[MaxLatencyUnits + 1];
        long received = 0;
        foreach (var cl in clients)
        {
            received += cl.Received;
            for (int i = 0; i <= MaxLatencyUnits; i++) { stateHist[i] += cl.StateHist[i]; rpcHist[i] += cl.RpcHist[i]; }
        }
        Parallel.ForEach(clients, cl => cl.Close());
        proc.Kill();
        proc.WaitForExit(5000);

        // Each message should reach everyone else in the room: 1,000 clients * 22 messages * 9
        // receivers = 198,000 a second.
        double expected = n * (StateHz + RpcHz) * (o.PerRoom - 1);
        // Processor time over wall time gives cores in use: 4 s of CPU in an 8 s window is 0.5,
        // printed as 50.0%. The byte figure covers both directions.
        var r = new Result(name, received / secs, expected, Pct(stateHist, 0.50), Pct(stateHist, 0.99), Pct(rpcHist, 0.50), Pct(rpcHist, 0.99),
            (bytes1 - bytes0) / (double)n / secs, (cpu1 - cpu0).TotalSeconds / secs);
        Console.WriteLine($"{name}: {received / secs:N0} relayed msgs/s of {expected:N0} expected, server CPU {r.ServerCores * 100:F1}% of a core");
        return r;
    }

    /// <summary>
    /// Walks the buckets until the running count reaches the wanted rank and returns that bucket's
    /// index, a latency in 10 µs units. With 3 samples in bucket 10 and 7 in bucket 20, q = 0.5
    /// wants rank 5 and gives 20. An empty histogram gives NaN.
    /// </summary>
    internal static double Pct(long[] hist, double q)
    {
        long total = hist.Sum();
        if (total == 0) return double.NaN;
        long want = (long)Math.Ceiling(total * q), seen = 0;
        for (int i = 0; i < hist.Length; i++)
        {
            seen += hist[i];
            if (seen >= want) return i;
        }
        return hist.Length - 1;
    }

    private static (Process, int)? StartChild(string dll, params string[] args)
    {
        // The dotnet command line sets this variable to its own path, so the child runs on the
        // same host; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        int port = ReadPort(p);
        if (port != 0)
        {
            // Keeps emptying the child's output after the port is known; a full pipe would block
            // the child at its next print.
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return (p, port);
        }
        Console.Error.WriteLine($"{Path.GetFileName(dll)} did not report a port");
        p.Kill();
        return null;
    }

    /// <summary>The port a server child prints in its "listening on" line, within 20 s; 0 when it prints none.</summary>
    internal static int ReadPort(Process child)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 20_000)
        {
            string? line = child.StandardOutput.ReadLine();
            // A null line means the child closed its output, usually by exiting.
            if (line is null) break;
            var m = Listening().Match(line);
            if (m.Success) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return 0;
    }

    [GeneratedRegex(@"listening on [\d.]+:(\d+)")]
    private static partial Regex Listening();
}
