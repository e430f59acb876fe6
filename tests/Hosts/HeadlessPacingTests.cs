using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Net.Server;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Hosts;

public sealed class HeadlessPacingTests
{
    public enum Server { None, Offline, ByAddress, HostedHere, GroupsServerHere }

    [Theory]
    [InlineData(Server.None, double.PositiveInfinity)]
    [InlineData(Server.Offline, double.PositiveInfinity)]
    [InlineData(Server.ByAddress, 1.0)] // breachline-server, or anything named by its address
    [InlineData(Server.HostedHere, 1.0)] // a copy's own server keeps a player's rates
    [InlineData(Server.GroupsServerHere, 100.0)] // found on its port, in this process, with rates for time-lapse
    public void A_headless_run_goes_no_faster_than_its_server_lets_a_peer_send(Server server, double expected)
    {
        using var elsewhere = RoomServer.StartLoopback(0);
        using var groups = LocalServer.EnsureRunning(0, new RoomServerOptions
        {
            MaxMessagesPerSecond = 240 * 100,
            MaxBytesPerSecond = 96 * 1024 * 100,
        })!;
        var peer = new Runtime(new SceneCatalog(), new TemplateRegistry());
        using var net = NetSession.Attach(peer);
        switch (server)
        {
            case Server.Offline:
                net.OfflineMode = true;
                Assert.True(net.ConnectToRegion(null, "app", "v"));
                break;
            case Server.ByAddress:
                Assert.True(net.ConnectToRegion("127.0.0.1:" + elsewhere.Port, "app", "v"));
                break;
            case Server.HostedHere:
                Assert.True(net.ConnectToRegion(null, "app", "v", localPort: 0));
                Assert.True(net.LocalServer!.IsHostedHere);
                break;
            case Server.GroupsServerHere:
                Assert.True(net.ConnectToRegion(null, "app", "v", groups.Port));
                Assert.False(net.LocalServer!.IsHostedHere);
                break;
        }

        Assert.Equal(expected, HeadlessHost.SpeedLimit([peer]));
    }

    [Fact]
    public void Paced_frames_start_at_their_game_time_and_a_run_far_behind_counts_on_instead_of_rushing()
    {
        const double Frame = 1.0 / 60;
        double now = 10;
        int sleeps = 0;
        var pacer = new FramePacer(() => now, seconds => { sleeps++; now += seconds; });
        double game = 0;
        void Next(double work)
        {
            now += work;
            game += Frame;
            pacer.Wait(game, 1);
        }

        pacer.Wait(game, 1); // the first frame at a limit counts from now
        Next(0.002);
        Assert.Equal(10 + Frame, now, 9);

        now += 0.1; // a short stall is made up by frames without a wait
        for (int i = 0; i < 6; i++) Next(0.001);
        Assert.Equal(1, sleeps);
        Next(0.001);
        Assert.Equal(10 + 8 * Frame, now, 9);

        now += 1; // a long one is not: the next frame counts on from there
        Next(0);
        double restart = now;
        Next(0.001);
        Assert.Equal(restart + Frame, now, 9);

        sleeps = 0;
        pacer.Wait(game + 100, double.PositiveInfinity); // unbounded: never a wait
        pacer.Wait(game + 200, double.PositiveInfinity);
        Assert.Equal(0, sleeps);
    }

    [Fact]
    public void A_headless_copy_on_a_server_of_another_process_keeps_within_its_rates_and_stays_in_the_room()
    {
        // Rates about twice what one waiting player sends: a run faster than real time goes past them in seconds.
        using var server = RoomServer.StartLoopback(0, new RoomServerOptions
        {
            MaxMessagesPerSecond = 30,
            MaxStrikes = 1000,
        });
        var outside = Breachline.Tests.Support.GameAgainst.Server(server.Port);
        using var dir = new TempDir();
        var stderr = new StringWriter();
        bool inRoom = false;
        int code = HostRunner.Run(
            ["--headless", "--scene", "game", "--seconds", "6", "--set", "SettingsFile=" + dir.File("s.json")],
            outside, new StringWriter(), stderr,
            stopWhen: peers =>
            {
                inRoom = NetSession.Of(peers[0]) is { InRoom: true };
                return false;
            });

        Assert.True(code == 0, stderr.ToString());
        Assert.True(inRoom, "the copy was not in its room at the end");
        Assert.Equal(0, server.Stats.RateLimited);
        Assert.Equal(0, server.Stats.Kicked);
    }
}
