using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Networking;
using Breachline.Net.Server;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Match;

public sealed class MatchHostTests
{
    private static bool OnLoadout(Runtime peer) =>
        BreachlineGame.Definition.VisibleTexts!(peer).Any(t => t is "Attacking Team" or "Defending Team");

    [Fact]
    public void Headless_peers_of_one_process_meet_in_one_room_and_print_their_screens()
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        float loadoutAt = -1;
        // Run until every peer is on its loadout screen (after the 30 s intro and the 3 s team set-up), however
        // long the peers' messages take; 300 s only bounds a run that never gets there.
        int code = HostRunner.Run(
            ["--headless", "--scene", "game", "--peers", "3", "--seconds", "300", "--log", "--seed", "4", "--set", "SettingsFile=" + dir.File("s.json")],
            BreachlineGame.Definition, stdout, stderr,
            stopWhen: peers =>
            {
                if (peers[0].Clock.UnscaledTime < 30f || !peers.All(OnLoadout)) return false;
                loadoutAt = peers[0].Clock.UnscaledTime;
                return true;
            });
        Assert.True(code == 0, stderr.ToString());
        Assert.True(loadoutAt > 0, "the peers never all reached their loadout screens");

        var lines = stdout.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        for (int peer = 0; peer < 3; peer++)
        {
            int at = lines.IndexOf($"--- screen of peer {peer} ---");
            Assert.True(at >= 0, $"no screen of peer {peer}");
            var screen = lines.Skip(at + 1).TakeWhile(l => !l.StartsWith("--- screen", StringComparison.Ordinal)).ToList();
            Assert.Contains("3 Players", screen);
            Assert.Contains(screen, l => l is "Attacking Team" or "Defending Team");
        }
        Assert.Single(lines, l => l.EndsWith("Setteam", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slow_network_costs_a_headless_run_no_game_time_before_its_peers_meet()
    {
        // A server that sends only four times a second: each answer takes up to 250 ms, and the two joins need
        // several answers in turn.
        using var server = RoomServer.StartLoopback(0, new RoomServerOptions { UpdateTimeMs = 250, MaxMessagesPerSecond = 100_000 });
        var slow = Breachline.Tests.Support.GameAgainst.Server(server.Port);
        using var dir = new TempDir();
        var stderr = new StringWriter();
        float metAt = -1;
        int code = HostRunner.Run(
            ["--headless", "--scene", "game", "--peers", "2", "--seconds", "60", "--seed", "4", "--set", "SettingsFile=" + dir.File("s.json")],
            slow, new StringWriter(), stderr,
            stopWhen: peers =>
            {
                if (!peers.All(p => NetSession.Of(p) is { InRoom: true, PlayerList.Count: 2 })) return false;
                metAt = peers[0].Clock.UnscaledTime;
                return true;
            });
        Assert.True(code == 0, stderr.ToString());
        Assert.True(metAt > 0, "the peers never met");
        // Only the frames in which each peer starts its connection pass: well under a second of game time.
        Assert.True(metAt < 1f, $"the peers met {metAt:0.00} s into the game");
        // The run closed its connections: nobody stays in the room for the next run of this process to meet.
        Assert.True(SpinWait.SpinUntil(() => server.Stats.Connections == 0, TimeSpan.FromSeconds(20)),
            $"{server.Stats.Connections} connections left open");
    }
}
