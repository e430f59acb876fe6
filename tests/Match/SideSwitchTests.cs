using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine.Input;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Tests.Match;

/// <summary>Two real players on a shipped map, standing idle through the switch of sides into round 2.</summary>
public sealed class SideSwitchTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Idle_players_switch_sides_into_round_two_standing_at_their_spawns_and_agree_on_the_score(int map)
    {
        using var w = new MatchWorld(MatchWorld.ArmedPlayers);
        PlayerTemplates.Register(w.Templates);
        LevelCatalog.Register(w.Templates);
        var a = w.Join("Alice", p => p.Store.SetInt(SettingsKeys.CurrentLevelIndex, map));
        var b = w.Join("Bob");
        w.Press(a, Key.L);
        // The online start waits out the 30 s intro first: the limit must cover that much game time.
        Assert.True(w.Run(() => a.Manager.currentRound == 1 && b.Manager.currentRound == 1, 40000), "no round 1");
        Assert.Equal(LevelCatalog.Maps[map], a.Manager.currentLevel!.GameObject.Name);
        int needed = a.Manager.currentLevel.IntelsNeeded;

        // Round 1 is cut short (the deploy skip, then the master's intel key); the players never move.
        EndRoundByIntel(w, a, b, needed);
        Assert.True(w.Run(() => a.Manager.currentRound == 2 && b.Manager.currentRound == 2, 15000), "no round 2");

        // Each now stands where the other stood a moment ago, and the other's body there jumps away to its
        // own new side. A player flung off the map falls below it in under 4 s: 5 s into the countdown nobody
        // may have left his spawn or gone down.
        bool downed = false, ended = false;
        void Watch()
        {
            foreach (var p in w.Peers)
            {
                downed |= p.Player!.Downed;
                ended |= p.Manager.RoundEnded;
            }
        }
        w.Stepped += Watch;
        w.Seconds(5f);
        w.Stepped -= Watch;
        Assert.False(downed, "a player went down in round 2's countdown");
        Assert.False(ended, "round 2 ended in its countdown");
        foreach (var p in w.Peers)
        {
            var level = p.Manager.SceneLevel!;
            var spawns = p.Manager.IsAttacking ? level.SpawnPointsAttack : level.SpawnPointsDefense;
            var choice = p.Manager.IsAttacking ? p.Manager.Spawns : p.Manager.D_Spawns;
            var chosen = spawns[choice!.Value].Transform.Position;
            // Placed 1 up and up to 1 along the axis, then settled on the floor.
            var at = p.PlayerPosition;
            float off = Vector3.Distance(new Vector3(chosen.X, 0, chosen.Z), new Vector3(at.X, 0, at.Z));
            Assert.True(off < 1.5f && MathF.Abs(at.Y - chosen.Y) < 1.5f,
                $"{p.Net.LocalPlayer!.Nickname} at {at}, spawn {chosen}");
        }

        // Round 2 ends by the rules (the other side takes the intel), then both end screens tell one story.
        EndRoundByIntel(w, a, b, needed);
        Assert.True(w.Run(() => a.Manager.GameEnd && b.Manager.GameEnd, 20000), "no end screen");
        foreach (var (p, other) in new[] { (a, b), (b, a) })
        {
            Assert.Equal(1, p.Board.myteamscore);
            Assert.Equal(p.Board.myteamscore, other.Board.enemyteamscore);
            Assert.Contains("1 Rounds Won : 50M", p.Texts);
        }
        Assert.Equal(1, a.Net.GetRoomProperty(Manager.RedScoreKey).AsInt);
        Assert.Equal(1, a.Net.GetRoomProperty(Manager.BlueScoreKey).AsInt);
    }

    private static void EndRoundByIntel(MatchWorld w, MatchPeer a, MatchPeer b, int needed)
    {
        int round = a.Manager.currentRound;
        w.Press(a, Key.K);
        w.Press(b, Key.K);
        Assert.True(w.Run(() => a.Manager.AttackersReleased && b.Manager.AttackersReleased, 15000), $"round {round} held");
        for (int i = 0; i < needed; i++) w.Press(a, Key.J);
        Assert.True(w.Run(() => a.Manager.RoundEnded && b.Manager.RoundEnded, 8000), $"intel left round {round} on");
        foreach (var p in w.Peers) Assert.Equal("Attackers win", p.Manager.WinUIText!.Value);
    }
}
