/*
 * Plays matches between one and five peers and checks how teams are split, how rounds end and are
 * scored, and what joining late or leaving does. Each test builds its own MatchWorld and joins its
 * peers in order; the first to join acts for the room and, where a game is needed, has key L
 * pressed to start it. An action is taken on one peer and its effect read on the others, so the
 * tests wait with Run for a condition and only then look at scores, texts or lists. Teams are
 * drawn at random, so later steps look up who is red or blue.
 */
using Breachline.Engine.Input;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Tests.Match;

/// <summary>Room-level rules with several copies of the game on a loopback server.</summary>
public sealed class MatchRoomTests
{
    /// <summary>
    /// Red gets half the players rounded down and blue the rest: 5 players give 5 / 2 = 2 red and 3
    /// blue, and a lone player is blue. With testAttacker set the larger half goes red, so 3
    /// players give 2 red and 1 blue.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, 1)]
    [InlineData(3, false, 1, 2)]
    [InlineData(4, false, 2, 2)]
    [InlineData(5, false, 2, 3)]
    [InlineData(3, true, 2, 1)]
    public void Master_splits_the_room_at_random_with_the_smaller_half_red(int players, bool testAttacker, int reds, int blues)
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        for (int i = 0; i < players; i++) w.Join("P" + i);
        var master = w.Peers[0];
        // The split is read from the last peer to join, so with two or more players it has
        // travelled through the room before it is checked. With one player this is the master
        // itself.
        var last = w.Peers[^1];
        master.Manager.TestAttacker = testAttacker;
        var redSets = new HashSet<string>();
        // Four players can be halved into six different red pairs, so eight draws that showed
        // fewer than three of them would point to a fixed choice. The other rows check only the
        // sizes, and one draw is enough.
        for (int rep = 0; rep < (players == 4 ? 8 : 1); rep++)
        {
            // Teams go back to 0 and that is awaited everywhere first. Otherwise the wait for
            // non-zero teams would pass at once on the teams of the previous draw, and the same
            // halves would be counted again.
            foreach (var p in master.Net.PlayerList) master.Net.SetPlayerProperties(p, (PlayerKeys.Team, (byte)0));
            Assert.True(w.Run(() => w.Peers.All(q => q.Net.PlayerList.All(p => p.Team == 0))));
            master.Board.SetTeams_Master();
            Assert.True(w.Run(() => w.Peers.All(q => q.Net.PlayerList.All(p => p.Team != 0))), "teams never arrived");
            var list = last.Net.PlayerList;
            Assert.Equal(reds, list.Count(p => p.Team == Manager.TeamRed));
            Assert.Equal(blues, list.Count(p => p.Team == Manager.TeamBlue));
            // Sorting the actor numbers makes one key for one pair: reds 3 and 1 give "1,3" in
            // whatever order the list holds them.
            redSets.Add(string.Join(",", list.Where(p => p.Team == Manager.TeamRed).Select(p => p.ActorNumber).Order()));
        }
        // Four players: the two red ones are drawn at random, not taken from the front of the list.
        if (players == 4) Assert.True(redSets.Count >= 3, "red halves drawn: " + string.Join(" | ", redSets));
        Assert.Contains("Setteam", master.Runtime.Log.Lines);
    }

    /// <summary>
    /// The value 2 is neither Blue nor Red. Its expected winner, None, matches no peer's team, so
    /// both peers must count a loss, 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(RoundWinner.Blue, TeamColor.Blue)]
    [InlineData(RoundWinner.Red, TeamColor.Red)]
    [InlineData((RoundWinner)2, TeamColor.None)]
    public void A_round_end_is_counted_once_everywhere_and_any_other_winner_value_is_a_loss_for_all(RoundWinner teamWon, TeamColor winner)
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundStarted)), "round 1 never started");

        // Two round ends back to back: only the first one counts, on every peer.
        a.Manager.EndCurrentRound(teamWon);
        // The second call names a different winner from the first: Red after Blue, and Blue after
        // Red or after 2. If it were counted too, the scores below would not add up to one round.
        a.Manager.EndCurrentRound(teamWon == RoundWinner.Blue ? RoundWinner.Red : RoundWinner.Blue);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundEnded)));
        // Waiting on after the first end gives the second call time to arrive on every peer, so a
        // double count would show.
        w.Seconds(0.5f);
        foreach (var p in w.Peers)
        {
            bool won = p.Team == winner;
            Assert.Equal(won ? 1 : 0, p.Board.myteamscore);
            Assert.Equal(won ? 0 : 1, p.Board.enemyteamscore);
            // The attackers won if this peer attacked and won, or defended and lost. With winner
            // None nobody won, so the attacking peer shows "Defenders win" and the defending one
            // "Attackers win".
            bool attackersWon = p.Manager.IsAttacking == won;
            Assert.Equal(attackersWon ? "Attackers win" : "Defenders win", p.Manager.WinUIText!.Value);
            Assert.False(p.Manager.RoundStarted || p.Manager.AttackersReleased);
        }
        Assert.Equal(2, a.Runtime.Log.Count("A"));
    }

    [Fact]
    public void Every_blue_player_downed_ends_the_round_for_red_on_the_master()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundStarted)));
        // The draw decides which of the two is blue, so the roles are looked up instead of being
        // tied to the join order.
        var blue = a.Team == Manager.TeamBlue ? a : b;
        var red = blue == a ? b : a;
        // The round start revives every body on every peer; those calls must be in before anyone goes down.
        w.Settle(300);
        Assert.False(a.Manager.AttackersReleased);

        // Every peer sees the blue body downed, then the blue peer reports it.
        foreach (var p in w.Peers)
            Breachline.Engine.Networking.NetSession.GetPlayerObject(p.Net.GetPlayer(blue.Net.LocalActor)!)!
                .GetComponent<Breachline.Players.PlayerGFX>()!.Downed = true;
        blue.Manager.GotDowned();
        // The alive count shows for 2 s of game time from the downing; the round's end may come later than that.
        Assert.True(w.Run(() => red.Board.versusText!.Value == "1 v 0"), "red never saw the alive count");
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundEnded)), "the round did not end");
        // The round's clock can end a round as well, so this makes sure that the downing was the
        // cause.
        Assert.False(a.Manager.timerEnd, "the round ran out of time instead");
        // Red attacks in the first round, so a win for red reads as a win for the attackers.
        Assert.Equal("Attackers win", red.Manager.WinUIText!.Value);
        Assert.Equal(1, red.Board.myteamscore);
        Assert.Equal(1, a.Net.GetRoomProperty(Manager.RedScoreKey).AsInt);
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void A_lone_player_waits_until_key_L_and_leaving_returns_to_the_menu(bool restart, int restartFlag, int disconnectFlag)
    {
        using var w = new MatchWorld();
        var a = w.Join("Solo");
        // Forty seconds outlast the 30 s intro and the 3 s team set-up, so a start brought on by
        // time alone would have happened by now.
        w.Seconds(40f);
        Assert.Equal("Waiting for players", a.Sign);
        Assert.Contains("1 Players", a.Texts);
        Assert.False(a.Manager.GameStarted);

        w.Press(a, Key.L);
        Assert.True(a.Manager.GameStarted);
        Assert.Equal("Game started", a.Sign);
        Assert.True(w.Run(() => a.Manager.RoundStarted));
        // One player halves to 0 red and 1 blue, and blue defends in round 1, hence the defenders'
        // loadout screen.
        Assert.Equal(Manager.TeamBlue, a.Team);
        w.Seconds(0.05f);
        Assert.Contains("Defending Team", a.Texts);

        var status = a.Scene.FindObjectOfType<ConnectionStatus>()!;
        if (restart) status.RestartGame();
        else a.Manager.MainMenuNow();
        Assert.True(w.Run(() => a.Runtime.Scene!.Index == MatchWorld.MenuIndex), "menu scene never loaded");
        // Both ways out load the same menu scene; only the stored flags tell them apart, 1 and 0
        // after a restart, 0 and 1 after going to the main menu.
        Assert.Equal(restartFlag, a.Store.GetInt(SettingsKeys.Restart));
        Assert.Equal(disconnectFlag, a.Store.GetInt(SettingsKeys.Disconnect));
    }

    [Fact]
    public void A_peer_joining_a_room_marked_started_joins_the_running_game_on_the_smaller_side()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundStarted)));
        Assert.False(a.Net.Room!.IsOpen);

        // Starting the game closed the room, so it is opened again by hand and marked as started;
        // a third peer could not get in otherwise.
        a.Net.SetRoomOpen(true);
        a.Net.SetRoomProperties((Manager.StartedKey, true));
        // Once the other peer reads the mark, the room has passed it on, and the newcomer will
        // find it when he joins.
        Assert.True(w.Run(() => b.Net.GetRoomProperty(Manager.StartedKey).AsBool));
        var c = w.Join("C");
        Assert.True(c.Manager.GameStarted && c.Manager.MasterClientStarted);
        Assert.Equal("Game started", c.Sign);
        // The split left one player on each side. On this tie the newcomer goes to blue.
        Assert.True(w.Run(() => w.Peers.All(p => p.Net.GetPlayer(c.Net.LocalActor)?.Team == Manager.TeamBlue)),
            "the late joiner never took blue");
        Assert.Equal(0, c.Manager.currentRound);
    }

    [Fact]
    public void A_late_joiner_is_added_to_every_peers_team_lists_on_his_side()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundStarted)));
        a.Net.SetRoomOpen(true);
        a.Net.SetRoomProperties((Manager.StartedKey, true));
        Assert.True(w.Run(() => b.Net.GetRoomProperty(Manager.StartedKey).AsBool));

        var c = w.Join("C");
        int joiner = c.Net.LocalActor;
        // Both sides of each comparison are sorted, so the lists must hold the same players but
        // may hold them in a different order.
        static int[] Actors(IEnumerable<NetPlayer> players) => players.Select(p => p.ActorNumber).Order().ToArray();
        static string Lists(MatchPeer p) => $"{p.Net.LocalActor}: blue [{string.Join(",", Actors(p.Board.BlueTeam))}]"
            + $" red [{string.Join(",", Actors(p.Board.RedTeam))}]";
        Assert.True(w.Run(() => w.Peers.All(p => Actors(p.Board.BlueTeam).Contains(joiner))),
            "the joiner is missing from a peer's lists: " + string.Join(" | ", w.Peers.Select(Lists)));
        foreach (var p in w.Peers)
        {
            var players = p.Net.PlayerList;
            Assert.Equal(TeamColor.Blue, p.Net.GetPlayer(joiner)!.Team);
            var blue = Actors(players.Where(q => q.Team == TeamColor.Blue));
            var red = Actors(players.Where(q => q.Team == TeamColor.Red));
            Assert.Equal(blue, Actors(p.Board.BlueTeam));
            Assert.Equal(red, Actors(p.Board.RedTeam));
            // A peer's own and enemy lists depend on its side: for a blue peer currentTeam holds
            // the two blue players and enemyTeam the red one, and for the red peer it is the other
            // way round.
            Assert.Equal(p.Team == TeamColor.Blue ? blue : red, Actors(p.Board.currentTeam));
            Assert.Equal(p.Team == TeamColor.Blue ? red : blue, Actors(p.Board.enemyTeam));
        }
    }

    [Fact]
    public void A_late_joiner_in_round_two_leaves_every_peers_side_as_the_switch_made_it()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundStarted)));
        a.Manager.EndCurrentRound(RoundWinner.Blue);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.currentRound == 2 && p.Manager.RoundStarted)), "no round 2");
        // Round 2: red defends, blue attacks.
        Assert.All(w.Peers, p => Assert.Equal(p.Team == TeamColor.Blue, p.Manager.IsAttacking));
        a.Net.SetRoomOpen(true);
        a.Net.SetRoomProperties((Manager.StartedKey, true));
        Assert.True(w.Run(() => b.Net.GetRoomProperty(Manager.StartedKey).AsBool));

        var c = w.Join("C");
        // Two players and the newcomer make 3. The sides are checked only after the lists have
        // taken him in, since that update is what could disturb them.
        Assert.True(w.Run(() => w.Peers.All(p => p.Board.BlueTeam.Count + p.Board.RedTeam.Count == 3)),
            "the joiner never reached the lists");
        // Deriving the side from the team as in round 1 would make blue defend again; the switch
        // has to survive the newcomer.
        Assert.Equal(a.Team == TeamColor.Blue, a.Manager.IsAttacking);
        Assert.Equal(b.Team == TeamColor.Blue, b.Manager.IsAttacking);
    }

    [Fact]
    public void A_side_emptied_by_its_players_leaving_loses_the_round()
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundStarted)));
        // The remaining side is noted before the other peer leaves, because it decides which score
        // key must hold the win.
        TeamColor stays = a.Team;

        b.Net.Disconnect();
        Assert.True(w.Run(() => a.Manager.RoundEnded), "the round did not end when the other side left");
        Assert.Equal(1, a.Board.myteamscore);
        Assert.Equal(0, a.Board.enemyteamscore);
        Assert.Equal(1, a.Net.GetRoomProperty(stays == Manager.TeamBlue ? Manager.BlueScoreKey : Manager.RedScoreKey).AsInt);
    }
}
