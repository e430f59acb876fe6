/*
 * Runs a room server under bad conditions: simulated packet loss and delay, a killed process, an
 * orderly stop and a stream of garbage messages. The loss and garbage tests use an in-process
 * Loopback server, while the two shutdown tests start a real child process through ServerProcess.
 * Clients are driven by polling, so the tests pump them until a condition holds or a time limit
 * passes. Recorders collect the calls, log lines and disconnects each client saw, and the
 * assertions compare those records between peers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;
using Breachline.Net.Wire;

namespace Breachline.Tests.Net;

/// <summary>The built breachline-server as a child process on an ephemeral loopback port.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    public readonly Process Process;
    public readonly int Port;

    /// <summary>
    /// Returns only once the child has printed its listening line, so a test can connect to Port
    /// straight away. Extra arguments go after the fixed ones.
    /// </summary>
    public ServerProcess(params string[] extraArgs)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "breachline-server.dll");
        // The environment variable, when set, names the host to run; otherwise dotnet is looked up
        // on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so the real number must be read back from the
        // child's output.
        foreach (var a in (string[])[dll, "--port", "0", "--stats-interval", "0", .. extraArgs]) psi.ArgumentList.Add(a);
        Process = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 20_000)
        {
            string? line = Process.StandardOutput.ReadLine();
            // A null line means the output has closed, so no port can follow; Port stays 0 and the
            // assertion below fails.
            if (line is null) break;
            var m = Listening().Match(line);
            if (m.Success) { Port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture); break; }
        }
        Assert.True(Port > 0, "server process did not report its port");
        // Keeps draining the output for the rest of the child's life; an unread pipe would fill up
        // and block the server in the middle of a write.
        Process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    }

    [GeneratedRegex(@"listening on [\d.]+:(\d+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        // The shutdown tests end the process themselves, so it is killed here only if it is still
        // running.
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit(5000);
        Process.Dispose();
    }
}

public sealed class FaultTests
{
    [Fact]
    public void UnderLossAndLatency_ReliableCallsArriveOnceInOrder_AndTheCacheReplays()
    {
        // Loss and delay are set on the client options here and on the server options below.
        var lossy = new RoomClientOptions { SimulatedLossPercent = 5, SimulatedLatencyMs = 100, DisconnectTimeoutMs = 8000 };
        using var lb = new Loopback(new RoomServerOptions { SimulatedLossPercent = 5, SimulatedLatencyMs = 100, DisconnectTimeoutMs = 8000 }, lossy);
        var (a, ra) = lb.Joined();
        var (b, rb) = lb.Joined();
        var (c, rc) = lb.Joined();
        Assert.True(lb.Pump(() => a.Players.Count == 3 && b.Players.Count == 3 && c.Players.Count == 3, 15_000));
        var body = b.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        Assert.True(a.SetRoomProperties([("roomIndex", 4)]));
        Assert.True(lb.Pump(() => a.TryGetObject(body.ViewId, out _), 15_000));

        // Each round sends three calls and polling happens every tenth round, so about 30 calls
        // pile up between polls and many are in flight together.
        for (int i = 0; i < 100; i++)
        {
            a.Rpc(body.ViewId, "A", DeliveryGroup.AllViaServer, [i]);
            b.Rpc(body.ViewId, "B", DeliveryGroup.AllViaServer, [i]);
            b.Rpc(body.ViewId, "WeaponSwitchRPC", DeliveryGroup.AllBuffered, [i]);
            if (i % 10 == 0) lb.PollAll();
        }
        var peers = new[] { ra, rb, rc };
        // 200 is 100 A calls plus 100 B calls. The buffered calls are counted at c only, which
        // sent none of them.
        Assert.True(lb.Pump(() => peers.All(r => r.Calls.Count(x => x.Op is "A" or "B") == 200) && rc.Calls.Count(x => x.Op == "WeaponSwitchRPC") == 100, 30_000));
        // Leaves time for a late duplicate to turn up, which the exact comparisons below would
        // then catch.
        lb.Settle(300);
        // How A and B interleave can't be predicted, so one peer's order (such as A0, B0, A1) is
        // the reference that all three must match.
        var order = ra.Calls.Where(x => x.Op is "A" or "B").Select(x => $"{x.Op}{x.Args[0].AsInt}").ToList();
        foreach (var r in peers)
        {
            var seen = r.Calls.Where(x => x.Op is "A" or "B").Select(x => $"{x.Op}{x.Args[0].AsInt}").ToList();
            Assert.Equal(order, seen);
            // Agreement between peers isn't enough: each sender's own calls must also run 0 to 99
            // without gap or repeat.
            foreach (var op in new[] { "A", "B" })
                Assert.Equal(Enumerable.Range(0, 100), r.Calls.Where(x => x.Op == op).Select(x => x.Args[0].AsInt));
        }
        Assert.Equal(Enumerable.Range(0, 100), rc.Calls.Where(x => x.Op == "WeaponSwitchRPC").Select(x => x.Args[0].AsInt));

        var (late, rl) = lb.Joined();
        // Exactly 100: the buffered calls are replayed to a newcomer, the 200 A and B calls are
        // not.
        Assert.True(lb.Pump(() => rl.Calls.Count == 100, 30_000));
        lb.Settle(300);
        // The room properties and the object must come before the calls, since those calls address
        // that object.
        Assert.Equal("joined:roomIndex=4", rl.Log[1]);
        Assert.Equal("created:PlayerGFX", rl.Log[2]);
        Assert.Equal(Enumerable.Range(0, 100), rl.Calls.Select(x => x.Args[0].AsInt));
        Assert.All(rl.Calls, x => Assert.Equal("WeaponSwitchRPC", x.Op));
    }

    [Fact]
    public void AKilledServerIsReportedToEveryClientAsADisconnect()
    {
        using var server = new ServerProcess("--disconnect-timeout", "1000");
        var opts = new RoomClientOptions { DisconnectTimeoutMs = 1500 };
        var clients = Enumerable.Range(0, 3).Select(_ => new RoomClient(opts)).ToList();
        var recs = clients.Select(c => new Recorder(c)).ToList();
        try
        {
            foreach (var c in clients) Assert.True(c.Connect("127.0.0.1", server.Port, "app", "1.1kill"));
            Assert.True(Pump(clients, () => clients.All(c => c.IsConnected), 10_000));
            foreach (var c in clients)
            {
                // Clients enter one at a time: the first finds no room on the fresh server and
                // creates one, which the later ones can then join at random.
                c.JoinRandomRoom();
                Assert.True(Pump(clients, () => c.InRoom || recs[clients.IndexOf(c)].JoinRandomFailed > 0, 5000));
                if (!c.InRoom) { c.CreateRoom(); Assert.True(Pump(clients, () => c.InRoom, 5000)); }
            }
            Assert.True(Pump(clients, () => clients.All(c => c.Players.Count == 3), 5000));

            // A killed process can't say goodbye, so clients learn of it only through silence.
            // Their timeout is 1500 ms, well inside the 6 s allowed below.
            server.Process.Kill(entireProcessTree: true);
            Assert.True(Pump(clients, () => recs.All(r => r.Disconnects.Count == 1), 6000), "every client must notice within a few seconds");
            Assert.All(recs, r => Assert.Equal(DisconnectCause.Timeout, r.Disconnects[0]));
            Assert.All(recs, r => Assert.Contains("left", r.Log));
            Assert.All(clients, c => Assert.False(c.InRoom));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void AStoppedServerProcessTellsItsClientsAndExitsCleanly()
    {
        using var server = new ServerProcess();
        using var c = new RoomClient();
        var rec = new Recorder(c);
        Assert.True(c.Connect("127.0.0.1", server.Port, "app", "1.1stop"));
        Assert.True(Pump([c], () => c.IsConnected, 10_000));
        // Process.Kill would end the server at once; a TERM signal lets it tell its clients and
        // exit with code 0. This needs a kill program on the machine.
        using (var term = Process.Start("kill", ["-TERM", server.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
        Assert.True(Pump([c], () => rec.Disconnects.Count == 1, 8000));
        Assert.Equal(DisconnectCause.ServerShutdown, rec.Disconnects[0]);
        Assert.True(server.Process.WaitForExit(8000));
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public void FuzzedInputLeavesTheServerUpAndOtherRoomsIntact()
    {
        using var lb = new Loopback(new RoomServerOptions { MaxStrikes = 200 });
        var (g1, r1) = lb.Joined("good");
        var (g2, r2) = lb.Joined("good");
        var body = g1.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        Assert.True(lb.Pump(() => g2.TryGetObject(body.ViewId, out _)));
        // Marks the end of the second peer's log before any fuzzing, so that only later entries
        // are checked.
        int g2Log = r2.Log.Count;

        var rng = new Random(20261223);
        var fuzzers = new List<RoomClient>();
        // Neither name is the good peers' "good", which keeps the fuzzers apart from the room
        // under observation.
        RoomClient NewFuzzer()
        {
            var (f, _) = lb.Joined(rng.Next(2) == 0 ? "fuzz" : "good-not");
            fuzzers.Add(f);
            return f;
        }
        for (int i = 0; i < 3; i++) NewFuzzer();
        var f0 = fuzzers[0];
        // Well-formed messages to be damaged later: with only a few bytes changed they get deeper
        // into parsing than pure noise. The Instantiate seed uses an id from f0's own actor range.
        var seeds = new List<byte[]>
        {
            Raw.Msg(ClientOp.Rpc, w => { w.U8(3); w.View(5); w.Text("Op"); Raw.Args(w, 1, 2f, "t", new Vector3(1, 2, 3)); }),
            Raw.Msg(ClientOp.Instantiate, w => { w.View(f0.LocalPlayer!.ActorNumber * Protocol.IdsPerActor + 9); w.Bool(false); w.Text("R"); w.Vec3(default); w.Rotation(Quaternion.Identity); Raw.Args(w, 1); }),
            Raw.Msg(ClientOp.SetRoomProps, w => { w.VarU(2); w.Text("k"); NetArg.Int(1).Write(w); w.Text("j"); NetArg.Text("v").Write(w); }),
            Raw.Msg(ClientOp.SetPlayerProps, w => { w.VarU(1); w.VarU(1); w.Text("k"); NetArg.Int(1).Write(w); }),
            Raw.Msg(ClientOp.State, w => Raw.State(w, 5)),
            Raw.Msg(ClientOp.CreateRoom, w => { w.Text("x"); w.U8(4); w.VarU(0); }),
            Raw.Msg(ClientOp.JoinRoom, w => { w.Text("#1"); w.VarU(0); }),
            new byte[] { (byte)ClientOp.LeaveRoom }, new byte[] { (byte)ClientOp.JoinRandom, 0 }, new byte[] { (byte)ClientOp.JoinLobby },
        };
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var serverEp = new IPEndPoint(IPAddress.Loopback, lb.Server.Port);

        // A number of rounds, not a time: a busy machine gets through fewer of them a second. Rounds go on until the
        // server has thrown a fuzzer out; the minute only bounds a run in which it never does.
        var sw = Stopwatch.StartNew();
        int sent = 0, reconnects = 0;
        var buf = new byte[300];
        for (int round = 0; round < 400 || (lb.Server.Stats.Kicked == 0 && sw.ElapsedMilliseconds < 60_000); round++)
        {
            // Iterates over a copy, because the body removes dropped fuzzers and adds new ones.
            foreach (var f in fuzzers.ToList())
            {
                if (!f.IsConnected)
                {
                    fuzzers.Remove(f);
                    // The first 20 drops are replaced, later ones only counted, so reconnects can
                    // end above the number of replacements.
                    if (reconnects++ < 20) NewFuzzer();
                    continue;
                }
                for (int k = 0; k < 5; k++)
                {
                    byte[] msg;
                    if (rng.Next(2) == 0)
                    {
                        msg = new byte[rng.Next(1, 120)];
                        rng.NextBytes(msg);
                        // Keeps the leading operation byte within 0 to 15, so noise often names a
                        // plausible operation.
                        msg[0] = (byte)rng.Next(0, 16);
                    }
                    else
                    {
                        // Cloned because the flips write in place and would otherwise wear down
                        // the shared seed.
                        msg = (byte[])seeds[rng.Next(seeds.Count)].Clone();
                        int flips = rng.Next(1, 4);
                        for (int j = 0; j < flips; j++) msg[rng.Next(msg.Length)] = (byte)rng.Next(256);
                        // One in four is cut to a random length of at least one byte, to test
                        // messages that end too early.
                        if (rng.Next(4) == 0) msg = msg[..rng.Next(1, msg.Length + 1)];
                    }
                    f.SendRaw(msg, reliable: rng.Next(3) != 0);
                    sent++;
                }
            }
            rng.NextBytes(buf);
            // Noise of 1 to 299 bytes from a bare socket that never joined as a client.
            udp.SendTo(buf.AsSpan(0, rng.Next(1, buf.Length)), serverEp);

            // The running total serves as payload: it never decreases, so lost or reordered calls
            // show up when the two peers' lists are compared.
            g1.Rpc(body.ViewId, "Seq", DeliveryGroup.AllViaServer, [sent]);
            g1.SendState(body.ViewId, new BodyState { Position = new Vector3(sent, 0, 0), Rotation = Quaternion.Identity });
            lb.PollAll();
            Thread.Sleep(5);
        }
        int expected = r1.Calls.Count(x => x.Op == "Seq");
        // The good peers' ordered traffic catches up behind the fuzzers' in real time: longer on a machine busy with the
        // rest of the suite.
        Assert.True(lb.Pump(() => r2.Calls.Count(x => x.Op == "Seq") == r1.Calls.Count(x => x.Op == "Seq"), 20_000),
            $"the other good peer saw {r2.Calls.Count(x => x.Op == "Seq")} of {r1.Calls.Count(x => x.Op == "Seq")} calls");
        lb.Settle(200);

        Assert.True(lb.Server.IsRunning);
        Assert.Empty(lb.Errors);
        var stats = lb.Server.Stats;
        // Guards against an empty pass: the server must have rejected plenty of input and thrown
        // out at least one fuzzer.
        Assert.True(stats.Malformed > 100 && stats.Kicked >= 1, stats.ToString());
        Console.WriteLine($"fuzz: sent={sent} reconnects={reconnects} {stats}");
        // The good room saw exactly its own traffic, complete and in order.
        var seq1 = r1.Calls.Where(x => x.Op == "Seq").Select(x => x.Args[0].AsInt).ToList();
        Assert.True(seq1.Count >= expected && seq1.Count > 100);
        Assert.Equal(seq1, r2.Calls.Where(x => x.Op == "Seq").Select(x => x.Args[0].AsInt));
        // "rpc:Seq" is 7 characters, and Math.Min keeps a shorter entry from breaking the slice.
        // Any other kind of entry fails here, such as one caused by a fuzzer.
        Assert.All(r2.Log.Skip(g2Log), l => Assert.Equal("rpc:Seq", l[..Math.Min(7, l.Length)]));
        Assert.NotEmpty(r2.States);
        Assert.Equal(2, g2.Players.Count);

        // And a newcomer still gets in.
        var (late, _) = lb.Joined("good");
        Assert.True(lb.Pump(() => late.Players.Count == 3 && late.TryGetObject(body.ViewId, out _)));
    }

    /// <summary>
    /// Polls every client before each test of the condition. The condition is tested once more
    /// after the limit, so a result reached at the last moment still counts.
    /// </summary>
    private static bool Pump(IEnumerable<RoomClient> clients, Func<bool> until, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var c in clients) c.Poll();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }
}
