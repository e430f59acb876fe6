using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Frontend;
using Breachline.Match;

namespace Breachline.Tests.Match;

/// <summary>Two copies of the game on a real loopback server, played through both rounds to the end screen.</summary>
public sealed class MatchCycleTests
{
    private sealed class Timeline
    {
        private readonly MatchWorld world;

        public Timeline(MatchWorld world)
        {
            this.world = world;
            world.Stepped += Record;
        }

        private readonly Dictionary<(MatchPeer, string), float> _first = new();
        private readonly List<(string Name, Func<MatchPeer, bool> Holds)> _watches = new();

        public void Watch(string name, Func<MatchPeer, bool> holds) => _watches.Add((name, holds));

        public float At(MatchPeer p, string name) =>
            _first.TryGetValue((p, name), out var t) ? t : throw new Xunit.Sdk.XunitException($"'{name}' never happened");

        public bool Seen(MatchPeer p, string name) => _first.ContainsKey((p, name));

        public bool Until(Func<bool> done, int timeoutMs = 10000) => world.Run(done, timeoutMs);

        public void For(float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / MatchWorld.Frame - 1e-3f);
            for (int i = 0; i < frames; i++) world.Step();
        }

        public void Record()
        {
            foreach (var p in world.Peers)
                foreach (var (name, holds) in _watches)
                    if (!_first.ContainsKey((p, name)) && holds(p)) _first[(p, name)] = p.Runtime.Clock.Time;
        }
    }

    private static int LevelView(MatchPeer p)
    {
        var levels = new List<LevelHolder>();
        p.Scene.FindObjectsOfType(levels);
        return levels.Count == 1 ? levels[0].GetComponent<NetView>()!.ViewID : -levels.Count;
    }

    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= 2.5f * MatchWorld.Frame, $"{what}: expected {expected:0.000}, was {actual:0.000}");

    [Fact]
    public void A_level_that_arrives_before_the_joiners_round_start_places_him_on_his_own_side()
    {
        // The race only hurts a joiner who attacks. Which half the master draws red is random: of the two
        // ways the draw can be turned (TestAttacker), play the one that makes the joiner red.
        foreach (bool turned in new[] { false, true })
        {
            using var w = new MatchWorld(s => s.FindObjectOfType<Manager>()!.TestAttacker = turned);
            var a = w.Join("Alice");
            var b = w.Join("Bob");
            Assert.True(w.Run(() => a.Manager.GameStarted && b.Manager.GameStarted && b.Team != 0, 40000), "game never started");
            if (b.Team != Manager.TeamRed) continue;
            // Only the master runs on until its round has begun and its level exists; the joiner's own
            // start (3 s after the start call reached it) is still to come.
            Assert.True(Breachline.Tests.Support.Pump.Until(() => a.Runtime.Frame(MatchWorld.Frame),
                () => a.Manager.RoundStarted, 10000, sleepMs: 0, frameSeconds: MatchWorld.Frame));
            Assert.True(Breachline.Tests.Support.Pump.Until(() => b.Runtime.Frame(0f), () => LevelView(b) > 0, 5000, sleepMs: 1), "level never reached the joiner");
            Assert.False(b.Manager.RoundStarted);
            Assert.True(w.Run(() => b.Manager.RoundStarted, 10000));
            Assert.True(b.Manager.IsAttacking);
            // The test level's attack spawns are at x = 20 and its defence spawns at x = -20.
            Assert.True(MathF.Abs(b.PlayerPosition.X - 20f) < 1e-3f, $"attacker waits at {b.PlayerPosition}");
            return;
        }
        Assert.Fail("neither draw made the joiner an attacker");
    }

    [Fact]
    public void Two_players_play_both_rounds_from_the_waiting_room_to_the_end_screen()
    {
        using var w = new MatchWorld();
        var t = new Timeline(w);
        t.Watch("announced", p => p.Manager.aboutToStart);
        var a = w.Join("Alice");
        var b = w.Join("Bob");
        Assert.True(a.Net.IsMasterClient);

        // Waiting room: the master sees two players and announces the start; the intro wait is 30 s.
        Assert.True(t.Until(() => b.Sign == "Starting soon..."), "sign never switched: " + b.Sign);
        Assert.Contains("2 Players", b.Texts);
        Assert.Contains("Map :Test House", b.Texts);
        Assert.Contains("Server : Asia", b.Texts);
        Assert.False(a.Manager.GameStarted);
        t.Watch("started", p => p.Manager.GameStarted);
        t.Watch("round1", p => p.Manager.currentRound == 1);
        t.Watch("deployed1", p => p.Manager.currentRound == 1 && !p.Manager.InLoadoutScreen);
        t.Watch("released1", p => p.Manager.currentRound == 1 && p.Manager.AttackersReleased);
        t.Watch("counting 14", p => p.Manager.DeployingText!.Value == "Deploying in 14");
        t.Watch("counting 9", p => p.Manager.DeployingText!.Value == "Deploying in 9");
        t.Watch("timer 01:29", p => p.Manager.RoundTimerText!.Value == "01:29");
        t.Watch("approaching", p => p.Manager.Notification!.GameObject.ActiveSelf && p.Manager.NotificationText!.Value == "Attackers Approaching");
        t.Watch("warning gone", p => t.Seen(p, "approaching") && !p.Manager.Notification!.GameObject.ActiveSelf);
        t.Watch("ended1", p => p.Manager.currentRound == 1 && p.Manager.RoundEnded);
        t.Watch("switching", p => p.Manager.WinUIText!.Value == "Switching Sides...");
        t.Watch("switching after 2", p => p.Manager.currentRound == 2 && p.Manager.RoundEnded && p.Manager.WinUIText!.Value == "Switching Sides...");
        t.Watch("round2", p => p.Manager.currentRound == 2);
        t.Watch("released2", p => p.Manager.currentRound == 2 && p.Manager.AttackersReleased);
        t.Watch("time up", p => p.Manager.currentRound == 2 && p.Manager.timerEnd);
        t.Watch("ended2", p => p.Manager.currentRound == 2 && p.Manager.RoundEnded);
        t.Watch("end screen", p => p.Manager.GameEnd);
        float announced = t.At(a, "announced");
        Assert.True(t.Until(() => a.Manager.currentRound == 1 && b.Manager.currentRound == 1, 40000));
        Near(announced + Manager.IntroWait, t.At(a, "started"), "game start on the master");
        Assert.Equal("Game started", b.Sign);
        Near(t.At(a, "started") + 3f, t.At(a, "round1"), "teams and round 1 three seconds after the start");

        // One red (the smaller half, attacking first) and one blue.
        var red = a.Team == Manager.TeamRed ? a : b;
        var blue = red == a ? b : a;
        Assert.Equal(Manager.TeamBlue, blue.Team);
        Assert.True(red.Manager.IsAttacking);
        Assert.False(blue.Manager.IsAttacking);

        // Loadout screen of each side, with the options of a default install; each counts down from its own start.
        t.For(0.05f);
        Near(t.At(red, "round1"), t.At(red, "counting 14"), "attacker countdown");
        Near(t.At(blue, "round1"), t.At(blue, "counting 9"), "defender countdown");
        Assert.Equal("Attacking Team", red.Manager.TeamName!.Value);
        Assert.Equal("Defending Team", blue.Manager.TeamName!.Value);
        Assert.True(red.Manager.LoadoutUI!.GameObject.ActiveSelf);
        Assert.Equal(red.Net.LocalPlayer!.Nickname, red.Manager.TeamText[0].Value);
        Assert.Equal(["AK"], red.Manager.Weapon!.Options);
        Assert.Equal(["TEC-11", "UZ1"], blue.Manager.D_Weapon!.Options);
        Assert.Equal(["Front Door", "Roof"], red.Manager.Spawns!.Options);
        Assert.Equal("Find all intel 0/1", red.Manager.currentObjective!.Value);
        // Placed on his own side's spawn at the start of the loadout, whichever came first here: the master's level
        // or this peer's round start; on a busy machine the level may still be on the socket for a few frames.
        Assert.True(w.Run(() => MathF.Abs(red.PlayerPosition.X - 20) < 1e-3f, 500), $"attacker waits at {red.PlayerPosition}");
        Assert.True(w.Run(() => MathF.Abs(blue.PlayerPosition.X + 20) < 1e-3f, 500), $"defender waits at {blue.PlayerPosition}");
        red.Manager.Spawns.Value = 1;
        int level1 = LevelView(blue);
        Assert.True(level1 > 0, "one level object expected in round 1");

        // Defenders deploy at 10 s, attackers at 15 s; both release at 15 s and the timer then reads 01:29.
        Assert.True(t.Until(() => red.Manager.AttackersReleased && blue.Manager.AttackersReleased, 20000));
        foreach (var (p, deploy) in new[] { (blue, Manager.DefenderDeploy), (red, Manager.AttackerDeploy) })
        {
            Near(t.At(p, "round1") + deploy, t.At(p, "deployed1"), "deploy");
            Near(t.At(p, "round1") + Manager.ReleaseDelay, t.At(p, "released1"), "release");
        }
        var redAt = red.PlayerPosition;
        Assert.True(MathF.Abs(redAt.X - 20) < 1e-3f && MathF.Abs(redAt.Y - 7) < 1e-3f && redAt.Z is >= 4f and <= 5f, $"attacker at {redAt}");
        var blueAt = blue.PlayerPosition;
        Assert.True(MathF.Abs(blueAt.X + 20) < 1e-3f && MathF.Abs(blueAt.Y + 2) < 1e-3f && blueAt.Z is >= -1f and <= 0f, $"defender at {blueAt}");
        t.For(2.2f);
        foreach (var p in w.Peers) Near(t.At(p, "released1"), t.At(p, "timer 01:29"), "first timer text");
        Near(t.At(blue, "released1"), t.At(blue, "approaching"), "defenders warned");
        Near(t.At(blue, "released1") + 2f, t.At(blue, "warning gone"), "warning for 2 s");
        Assert.False(t.Seen(red, "approaching"), "attackers were warned of themselves");
        Assert.Contains("Find all intel 0/1", red.Texts);
        Assert.Contains("Defend all Intel Bags", blue.Texts);

        // Round 1: the master's intel key completes the objective: the attackers win everywhere.
        w.Press(a, Key.J);
        Assert.True(t.Until(() => red.Manager.RoundEnded && blue.Manager.RoundEnded));
        Assert.Equal("Attackers win", red.Manager.WinUIText!.Value);
        Assert.Equal("Attackers win", blue.Manager.WinUIText!.Value);
        Assert.Equal(1, red.Board.myteamscore);
        Assert.Equal(1, blue.Board.enemyteamscore);
        Assert.Contains("Rounds Won : 1", red.Texts);
        Assert.Equal(1, a.Net.GetRoomProperty(Manager.RedScoreKey).AsInt);
        string frozen = red.Manager.RoundTimerText!.Value;
        t.For(1f);
        Assert.Equal(frozen, red.Manager.RoundTimerText.Value);

        Assert.True(t.Until(() => red.Manager.currentRound == 2 && blue.Manager.currentRound == 2));
        foreach (var p in w.Peers)
        {
            Near(t.At(p, "ended1") + 3f, t.At(p, "switching"), "switching sides");
            Near(t.At(p, "ended1") + 5f, t.At(p, "round2"), "round 2");
        }
        Assert.False(red.Manager.IsAttacking);
        Assert.True(blue.Manager.IsAttacking);
        t.For(0.05f);
        Assert.Equal("Defending Team", red.Manager.TeamName!.Value);
        Assert.Equal("Attacking Team", blue.Manager.TeamName!.Value);
        // The new round's full time, on the loadout already: not where round 1 stopped.
        Assert.NotEqual("01:30", frozen);
        Assert.All(w.Peers, p => Assert.Equal("01:30", p.Manager.RoundTimerText!.Value));
        // A fresh level object every round, the previous one gone on every peer.
        Assert.True(t.Until(() => LevelView(blue) is > 0 and var v && v != level1 && LevelView(red) == v), "no fresh level in round 2");

        // A kill for red in round 2, then the clock runs out: the defenders (red again) win.
        var redOnBlue = blue.Net.GetPlayer(red.Net.LocalActor)!;
        Assert.True(blue.Net.AddScore(redOnBlue, 1));
        Assert.True(t.Until(() => red.Manager.RoundEnded && blue.Manager.RoundEnded, 120000));
        // The master declares it at the first frame below zero; the round end then comes back from the server.
        Near(t.At(a, "released2") + Manager.RoundSeconds, t.At(a, "time up"), "time up on the master");
        Assert.Equal("00:00", red.Manager.RoundTimerText.Value);
        Assert.Equal("Defenders win", red.Manager.WinUIText.Value);
        Assert.Equal("Defenders win", blue.Manager.WinUIText.Value);

        // The kill table shows while Tab is held.
        t.For(1.1f);
        red.Runtime.Input.SetKey(Key.Tab, true);
        t.For(0.05f);
        var table = red.Texts;
        Assert.Contains(red.Net.LocalPlayer!.Nickname + ": Kills 1", table);
        Assert.Contains(blue.Net.LocalPlayer!.Nickname + ": Kills 0", table);
        red.Runtime.Input.SetKey(Key.Tab, false);
        t.For(0.05f);
        Assert.DoesNotContain(red.Net.LocalPlayer!.Nickname + ": Kills 1", red.Texts);

        // No side switch after the last round; the end screen 5 s after it.
        Assert.True(t.Until(() => red.Manager.GameEnd && blue.Manager.GameEnd));
        foreach (var p in w.Peers)
        {
            Assert.False(t.Seen(p, "switching after 2"), "switched sides after round 2");
            Near(t.At(p, "ended2") + 5f, t.At(p, "end screen"), "end screen");
            Assert.Equal(1, p.Runtime.Log.Count("MISSION FINISH"));
            Assert.Equal(1, p.Store.GetInt(SettingsKeys.PlayedGame));
        }
        var redScreen = red.Texts;
        Assert.Contains("Results", redScreen);
        Assert.Contains("Test House", redScreen);
        Assert.Contains("2 Rounds Won : 100M", redScreen);
        Assert.Contains("1 Enemies Killed : 20M", redScreen);
        Assert.Contains("120 M earned", redScreen);
        Assert.Equal(120, red.Store.GetInt(SettingsKeys.Money));
        var blueScreen = blue.Texts;
        Assert.Contains("0 Rounds Won : 0M", blueScreen);
        Assert.Contains("0 M earned", blueScreen);
        Assert.Equal(0, blue.Store.GetInt(SettingsKeys.Money));
        Assert.Equal(2, a.Net.GetRoomProperty(Manager.RedScoreKey).AsInt);
        Assert.Equal(0, a.Net.GetRoomProperty(Manager.BlueScoreKey).AsInt);
    }
}
