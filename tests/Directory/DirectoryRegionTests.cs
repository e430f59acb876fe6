using System.Diagnostics;
using Breachline.DirectoryService;
using Breachline.Net;
using Breachline.Net.Directory;
using Xunit.Abstractions;

namespace Breachline.Tests.RoomDirectory;

/// <summary>
/// A region on loopback as it would be deployed: a real redis-server, two directory silos clustered through it
/// (one its own process, so it can be killed outright; one in this process, so the test can look at its grains),
/// three room servers registered with them, and players that ask the directory before they connect.
/// </summary>
[Collection(DirectoryCollection.Name)]
public sealed class DirectoryRegionTests(ITestOutputHelper output)
{
    private const string CodeApp = "b7e1c0de-0000-4000-8000-000000000000";
    private const string QuickApp = "b7e1c0de-0000-4000-8000-000000000005";
    private const int Eu = 2;
    private const int HeartbeatMs = 250;
    private const int DropAfterMs = 1000;

    private static DirectorySettings SiloSettings(RedisProcess redis, string cluster) => new()
    {
        Redis = redis.ConnectionString,
        ClusterId = cluster,
        EndpointPort = 0,
        SiloPort = Ports.FreeTcpPort(),
        GatewayPort = Ports.FreeTcpPort(),
        DropAfterMs = DropAfterMs,
        PlaceRatePerSecond = 10_000,
        SiloProbeTimeoutMs = 500,
        GrainTimeoutMs = 2000,
    };

    [RedisFact]
    public void CodesMeet_QuickPlayFills_DeadServerDrops_AndASiloCanDie()
    {
        var clock = Stopwatch.StartNew();
        using var redis = new RedisProcess();
        string cluster = "region-" + Guid.NewGuid().ToString("N")[..8];
        using var doomed = new SiloProcess(SiloSettings(redis, cluster));
        using var survivor = new Silo(SiloSettings(redis, cluster));
        var servers = new List<DirectoryServer>();
        var players = new List<DirectoryPlayer>();
        try
        {
            output.WriteLine($"redis and two silos up at {clock.ElapsedMilliseconds} ms");
            ServerAddress[] both = [doomed.Address, survivor.Address];
            // Each server starts with another silo first, so registrations live on both.
            for (int i = 0; i < 3; i++) servers.Add(new DirectoryServer(i % 2 == 0 ? both : [both[1], both[0]], Eu, HeartbeatMs));
            Assert.True(Ports.WaitUntil(() => survivor.View.Current.Servers.Length == 3, 10_000), "three live servers");
            output.WriteLine($"three servers live at {clock.ElapsedMilliseconds} ms");
            // One cluster before the first placement: while the two silos do not yet know each other, each could start a
            // space's grain of its own, and a code would get a room on each.
            var management = survivor.Grains.GetGrain<Orleans.Runtime.IManagementGrain>(0);
            Assert.True(Ports.WaitUntil(() => management.GetHosts(onlyActive: true).GetAwaiter().GetResult().Count == 2, 20_000),
                "the two silos never formed one cluster");
            output.WriteLine($"one cluster of two silos at {clock.ElapsedMilliseconds} ms");
            // And each silo's own copy of the live servers has all three (it is refreshed every 100 ms): asked for a
            // space nobody plays, each answers with a server.
            foreach (var silo in both)
                Assert.True(Ports.WaitUntil(() => DirectoryClient.PlaceAsync([silo], CodeApp, "1.199999", Eu, TimeSpan.FromSeconds(5))
                    .GetAwaiter().GetResult().Refusal != DirectoryRefusal.NoServer, 10_000), $"{silo} never saw a live server");

            // Thirty players, five codes, asking the two silos in turn.
            string[] codes = ["12345", "22222", "31337", "40001", "11111"];
            var byCode = new Dictionary<string, List<DirectoryPlayer>>();
            for (int i = 0; i < 30; i++)
            {
                string code = codes[i % codes.Length];
                var p = new DirectoryPlayer();
                players.Add(p);
                ServerAddress[] ask = [both[i % 2]];
                Assert.True(p.Join(ask, CodeApp, "1.1" + code, Eu), $"player {i} ({code}): {p.Placement.Message}");
                (byCode.TryGetValue(code, out var list) ? list : byCode[code] = []).Add(p);
            }
            foreach (var (code, list) in byCode)
            {
                output.WriteLine($"code {code}: {list.Count} players on {list[0].Server} in room {list[0].RoomName}");
                Assert.Single(list.Select(p => p.Server).Distinct());
                Assert.Single(list.Select(p => p.RoomName).Distinct());
                Assert.True(Ports.WaitUntil(() => { foreach (var p in list) p.Poll(); return list.All(p => p.Client.Players.Count == 6); }, 3000),
                    "each sees the other five");
            }
            // New rooms go to the least-loaded server, and a room just sent somewhere counts towards its load.
            int serversUsed = byCode.Values.Select(l => l[0].Server).Distinct().Count();
            output.WriteLine($"five code rooms on {serversUsed} servers");
            Assert.True(serversUsed >= 2, "the code rooms spread over the servers");

            // Quick play: twenty-five players fill rooms of ten before a new one opens.
            var quick = new List<DirectoryPlayer>();
            for (int i = 0; i < 25; i++)
            {
                var p = new DirectoryPlayer();
                players.Add(p);
                quick.Add(p);
                Assert.True(p.Join([both[i % 2]], QuickApp, "1.100000", Eu), $"quick player {i}: {p.Placement.Message}");
                // Players a few seconds apart: the room server's report of this join reaches the directory first.
                Assert.True(Ports.WaitUntil(() => PlayersOf(survivor, QuickApp, "1.100000") == i + 1, 2000), $"directory counts {i + 1} quick players");
            }
            foreach (var p in players) p.Poll();
            var rooms = quick.GroupBy(p => (p.Server, p.RoomName)).Select(g => g.Count()).OrderByDescending(n => n).ToArray();
            output.WriteLine($"quick play rooms: {string.Join(", ", rooms)} on {quick.Select(p => p.Server).Distinct().Count()} servers");
            Assert.Equal([10, 10, 5], rooms);
            // Each new room went to the least-loaded server, which the one before it no longer was.
            Assert.True(quick.Select(p => p.Server).Distinct().Count() >= 2, "quick play's rooms spread over the servers");

            // Kill the server of the first code: silent, as a crash is.
            var victim = servers.Single(s => s.Address == byCode[codes[0]][0].Server);
            var killedAt = Stopwatch.StartNew();
            victim.Kill();
            long droppedAfter = -1;
            while (killedAt.ElapsedMilliseconds < DropAfterMs + 3000)
            {
                var answer = Breachline.Net.Directory.DirectoryClient.PlaceAsync([both[0]], CodeApp, "1.1" + codes[0], Eu, TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();
                if (answer.Placed && answer.Server.ToString() != victim.Address) { droppedAfter = killedAt.ElapsedMilliseconds; break; }
                Thread.Sleep(25);
            }
            output.WriteLine($"killed {victim.Address}: out of matchmaking after {droppedAfter} ms (drop time {DropAfterMs} ms)");
            Assert.InRange(droppedAfter, 0, DropAfterMs + 700);
            Assert.True(Ports.WaitUntil(() => survivor.View.Current.Servers.Length == 2, 2000));
            // Its rooms are gone from the directory's state too, not only passed over.
            Assert.True(Ports.WaitUntil(() => RoomsOf(survivor, CodeApp, "1.1" + codes[0]) == 0, 2000), "the dead server's room is cleared");
            // New players of that code meet on one of the others.
            var again = new[] { new DirectoryPlayer(), new DirectoryPlayer() };
            players.AddRange(again);
            foreach (var p in again) Assert.True(p.Join([both[1]], CodeApp, "1.1" + codes[0], Eu), p.Placement.Message);
            Assert.NotEqual(victim.Address, again[0].Server);
            Assert.Equal(again[0].Server, again[1].Server);
            Assert.Equal(again[0].RoomName, again[1].RoomName);

            // Kill the first silo. The directory goes on answering from the other, with the rooms it knew.
            var known = byCode.Where(kv => kv.Value[0].Server != victim.Address).ToDictionary(kv => kv.Key, kv => kv.Value[0].Server);
            Assert.NotEmpty(known);
            var siloKilledAt = Stopwatch.StartNew();
            doomed.Kill();
            long answeringAfter = -1;
            while (siloKilledAt.ElapsedMilliseconds < 20_000)
            {
                var answers = known.Select(kv =>
                    (kv, a: Breachline.Net.Directory.DirectoryClient.PlaceAsync(both, CodeApp, "1.1" + kv.Key, Eu, TimeSpan.FromMilliseconds(800)).GetAwaiter().GetResult())).ToList();
                bool all = answers.All(x => x.a.Placed && x.a.Server.ToString() == x.kv.Value);
                if (all) { answeringAfter = siloKilledAt.ElapsedMilliseconds; break; }
                Thread.Sleep(100);
            }
            output.WriteLine($"silo killed: every known code answered rightly by the other after {answeringAfter} ms");
            Assert.True(answeringAfter >= 0, "the surviving silo answers with the rooms it was told of");
            // The room servers that had the dead silo first have moved to the other and stay registered.
            Assert.True(Ports.WaitUntil(() => survivor.View.Current.Servers.Length == 2, 10_000), "both live servers still registered");
            Thread.Sleep(DropAfterMs + 500);
            Assert.Equal(2, survivor.View.Current.Servers.Length);
            Assert.True(servers.Where(s => s != victim).All(s => s.Agent.Registered));
            output.WriteLine($"registrations per live server: {string.Join(", ", servers.Where(s => s != victim).Select(s => s.Agent.Registrations))}");
            var late = new DirectoryPlayer();
            players.Add(late);
            Assert.True(late.Join(both, CodeApp, "1.1" + codes[1], Eu), late.Placement.Message);
            Assert.Equal(known[codes[1]], late.Server);
            output.WriteLine($"whole test {clock.ElapsedMilliseconds} ms");
        }
        finally
        {
            foreach (var p in players) p.Dispose();
            foreach (var s in servers) s.Dispose();
        }
    }

    private static int RoomsOf(Silo silo, string app, string version) =>
        silo.Grains.GetGrain<ISpaceGrain>(Breachline.Net.Directory.DirectoryProtocol.SpaceKey(app, version)).RoomCount().GetAwaiter().GetResult();

    private static int PlayersOf(Silo silo, string app, string version) =>
        silo.Grains.GetGrain<ISpaceGrain>(Breachline.Net.Directory.DirectoryProtocol.SpaceKey(app, version)).PlayerCount().GetAwaiter().GetResult();
}
