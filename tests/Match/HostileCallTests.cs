using Breachline.Engine.Networking;
using Breachline.Match;
using Breachline.Net;
using Breachline.Scenes;

namespace Breachline.Tests.Match;

/// <summary>A modified client naming methods that are not remote calls, in a real room of real game copies.</summary>
public sealed class HostileCallTests
{
    /// <summary>Methods on the manager's object; each starts the game or hands out teams if the master runs it.</summary>
    [Theory]
    [InlineData("StartGameMaster2")] // the manager's private start-up
    [InlineData(nameof(Manager.StartAlone))]
    [InlineData(nameof(ScoreBoard.SetTeams_Master))]
    public void A_call_naming_a_method_that_is_no_remote_call_runs_on_no_peer_and_each_counts_and_logs_it_once(
        string operation)
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        Assert.True(a.Net.IsMasterClient);
        Assert.Equal(0, a.Net.RefusedCalls);

        // Past the engine, straight to the room: three times, then a call the manager does declare for anyone.
        for (int i = 0; i < 3; i++) b.Net.Client.Rpc(GameScene.ManagerViewId, operation, DeliveryGroup.AllViaServer);
        SendMarker(w, b);

        // The refused calls came first on the same ordered channel; had the master run one, it would show now.
        Assert.False(a.Manager.MasterClientStarted);
        w.Settle(200);
        string line = $"RPC '{operation}' from #{b.Net.LocalActor} refused: 'Manager' has no remote call of that name";
        foreach (var p in w.Peers)
        {
            Assert.False(p.Manager.GameStarted);
            Assert.Equal("Waiting for players", p.Sign);
            Assert.True(p.Net.Room!.IsOpen);
            Assert.All(p.Net.PlayerList, q => Assert.Equal(TeamColor.None, q.Team));
            Assert.Equal(3, p.Net.RefusedCalls);
            Assert.Equal([line], p.Runtime.Log.Lines.Where(l => l.Contains("refused", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// A call anyone may send (the late joiner's team refresh), after the hostile message on the same ordered
    /// channel: once every peer has run it, whatever the hostile message did has happened.
    /// </summary>
    private static void SendMarker(MatchWorld w, MatchPeer from)
    {
        var before = w.Peers.Select(p => Refreshes(p)).ToArray();
        from.Net.Client.Rpc(GameScene.ManagerViewId, nameof(Manager.UpdateTeams), DeliveryGroup.AllViaServer);
        Assert.True(w.Run(() => w.Peers.Select((p, i) => Refreshes(p) > before[i]).All(x => x)), "the marker did not arrive");
    }

    private static int Refreshes(MatchPeer p) => p.Runtime.Log.Lines.Count(l => l == "My Team: ");

    public enum Attack
    {
        StartTheGame, AnnounceTheStart, EndTheRound, TakeAnotherTeam, SetOwnScore, CreditSelf, CreditTeammate,
        CreditEnemyFiveTimes, HitForMoreThanAnyGun,
    }

    public static TheoryData<Attack> Attacks => new(Enum.GetValues<Attack>());

    /// <summary>A non-master in a room of three sends, past the engine, what only the master or a victim may.</summary>
    [Theory, MemberData(nameof(Attacks))]
    public void A_non_master_cannot_start_end_or_score_the_match_nor_hit_harder_than_a_gun(Attack attack)
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        var a = w.Join("A");
        var b = w.Join("B");
        var c = w.Join("C");
        Assert.True(a.Net.IsMasterClient);
        bool teams = attack is Attack.TakeAnotherTeam or Attack.CreditTeammate or Attack.CreditEnemyFiveTimes;
        if (teams)
        {
            // The master's sides: B and C red, A blue.
            foreach (var (peer, side) in new[] { (a, TeamColor.Blue), (b, TeamColor.Red), (c, TeamColor.Red) })
                a.Net.SetPlayerProperties(a.Net.GetPlayer(peer.Net.LocalActor)!, (PlayerKeys.Team, NetArg.Byte((byte)side)));
            Assert.True(w.Run(() => w.Peers.All(q => q.Net.PlayerList.All(p => p.Team != TeamColor.None))), "no teams");
        }
        var bPlayer = b.Net.LocalPlayer!;
        var mate = b.Net.GetPlayer(c.Net.LocalActor)!;
        var enemy = b.Net.GetPlayer(a.Net.LocalActor)!;
        var teamsBefore = w.Peers.Select(p => string.Join(",", p.Net.PlayerList.Select(q => q.Team))).ToArray();
        var client = b.Net.Client;
        long refusedBefore = a.Net.RefusedCalls, forbiddenBefore = w.Server.Stats.Forbidden;
        int scoreTarget = 0;

        switch (attack)
        {
            case Attack.StartTheGame: client.Rpc(GameScene.ManagerViewId, nameof(Manager.StartGameRPC), DeliveryGroup.AllViaServer); break;
            case Attack.AnnounceTheStart: client.Rpc(GameScene.ManagerViewId, nameof(Manager.ChangeSign), DeliveryGroup.AllViaServer); break;
            case Attack.EndTheRound:
                client.Rpc(GameScene.ManagerViewId, nameof(Manager.EndCurrentRoundRPC), DeliveryGroup.AllViaServer,
                    [NetArg.Byte((byte)RoundWinner.Red)]);
                break;
            case Attack.TakeAnotherTeam:
                var other = bPlayer.Team == TeamColor.Red ? TeamColor.Blue : TeamColor.Red;
                client.SetPlayerProperties(bPlayer.ActorNumber, [(PlayerKeys.Team, NetArg.Byte((byte)other))]);
                break;
            case Attack.SetOwnScore:
                scoreTarget = bPlayer.ActorNumber;
                client.SetPlayerProperties(bPlayer.ActorNumber, [(PlayerKeys.Score, 50)]);
                break;
            case Attack.CreditSelf: scoreTarget = bPlayer.ActorNumber; client.AddScore(scoreTarget, 1); break;
            case Attack.CreditTeammate: scoreTarget = mate.ActorNumber; client.AddScore(scoreTarget, 1); break;
            case Attack.CreditEnemyFiveTimes:
                scoreTarget = enemy.ActorNumber;
                for (int i = 0; i < 5; i++) client.AddScore(scoreTarget, 1);
                break;
            case Attack.HitForMoreThanAnyGun:
                int bBody = b.Player!.GetComponentInParent<NetView>()!.ViewID;
                int aBody = a.Player!.GetComponentInParent<NetView>()!.ViewID;
                client.RpcTo(aBody, nameof(Breachline.Players.PlayerGFX.TakeDamageRPC), a.Net.LocalActor,
                    [NetArg.Int(Breachline.Weapons.WeaponCatalogue.LargestHit + 1), NetArg.Int(bBody)]);
                break;
        }
        SendMarker(w, b);
        w.Settle(100);

        for (int i = 0; i < w.Peers.Count; i++)
        {
            var p = w.Peers[i];
            Assert.False(p.Manager.GameStarted);
            Assert.False(p.Manager.MasterClientStarted);
            Assert.False(p.Manager.aboutToStart);
            Assert.False(p.Manager.RoundEnded);
            Assert.Equal("Waiting for players", p.Sign);
            // The attacker's own copy shows his own writes at once; that screen is his to fake anyway.
            if (p == b) continue;
            Assert.Equal(teamsBefore[i], string.Join(",", p.Net.PlayerList.Select(q => q.Team)));
            // One kill credit stands; the four after it come faster than anyone dies.
            int expected = attack == Attack.CreditEnemyFiveTimes ? 1 : 0;
            if (scoreTarget != 0) Assert.Equal(expected, p.Net.GetPlayer(scoreTarget)!.Score);
        }
        Assert.Equal(100, a.Player!.health);
        // Refused where it is decided: calls by each receiver, property writes by the server.
        if (attack is Attack.StartTheGame or Attack.AnnounceTheStart or Attack.EndTheRound)
            Assert.All(w.Peers, p => Assert.Equal(1, p.Net.RefusedCalls));
        else if (attack == Attack.HitForMoreThanAnyGun)
            Assert.Equal(refusedBefore + 1, a.Net.RefusedCalls);
        else
            Assert.True(w.Server.Stats.Forbidden > forbiddenBefore);
    }
}
