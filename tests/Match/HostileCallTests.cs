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

        // Past the engine, straight to the room: three times, then a call the manager does declare.
        for (int i = 0; i < 3; i++) b.Net.Client.Rpc(GameScene.ManagerViewId, operation, DeliveryGroup.AllViaServer);
        b.Net.Client.Rpc(GameScene.ManagerViewId, nameof(Manager.ChangeSign), DeliveryGroup.AllViaServer);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.aboutToStart)), "the declared call did not arrive");

        // The refused calls came first on the same ordered channel; had the master run one, it would show now.
        Assert.False(a.Manager.MasterClientStarted);
        w.Settle(200);
        string line = $"RPC '{operation}' from #{b.Net.LocalActor} refused: 'Manager' has no remote call of that name";
        foreach (var p in w.Peers)
        {
            Assert.False(p.Manager.GameStarted);
            Assert.Equal("Starting soon...", p.Sign);
            Assert.True(p.Net.Room!.IsOpen);
            Assert.All(p.Net.PlayerList, q => Assert.Equal(TeamColor.None, q.Team));
            Assert.Equal(3, p.Net.RefusedCalls);
            Assert.Equal([line], p.Runtime.Log.Lines.Where(l => l.Contains("refused", StringComparison.Ordinal)));
        }
    }
}
