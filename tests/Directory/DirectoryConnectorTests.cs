using Breachline.DirectoryService;
using Breachline.Engine.Networking;
using Breachline.Frontend;
using Breachline.Net;
using Breachline.Tests.Net;

namespace Breachline.Tests.RoomDirectory;

/// <summary>Copies of the game whose only deployment setting is the directory's address.</summary>
[Collection(DirectoryCollection.Name)]
public sealed class DirectoryConnectorTests
{
    private static void NoRegions(NetDeployment d)
    {
        for (int i = 0; i < d.RegionAddresses.Length; i++) d.RegionAddresses[i] = "";
        // Were the directory ignored, they would meet on a server of their own on this port instead.
        d.LocalPort = ConnectorWorld.FreeUdpPort();
    }

    // A live directory on a busy test machine (a silo's first placements start its grains) gets longer than a player
    // would wait; only the test of a silent directory keeps the game's own bound.
    // Real time for a connection through a cold silo when the whole suite runs beside it.
    private const int Busy = 20_000;

    private static void Patient(IRoomDirectory directory) => ((DirectoryLookup)directory).Timeout = TimeSpan.FromSeconds(10);

    private static Func<string, string?> DirectoryVariable(string value) => name => name == DirectoryLookup.Variable ? value : null;

    [Fact]
    public void TwoCopies_ToldOnlyTheDirectory_MeetInOneRoomByCode_OnAThreeServerRegion()
    {
        using var silo = new Silo(new DirectorySettings { EndpointPort = 0, SiloPort = Ports.FreeTcpPort(), GatewayPort = Ports.FreeTcpPort() });
        var servers = Enumerable.Range(0, 3).Select(_ => new DirectoryServer([silo.Address], region: 2, heartbeatMs: 250)).ToList();
        try
        {
            Assert.True(Ports.WaitUntil(() => silo.View.Current.Servers.Length == 3, 10_000));
            using var w = new ConnectorWorld(server: false);
            var a = w.Add(ConnectorWorld.Keys("24680", server: 2), NoRegions);
            Patient(DirectoryLookup.For(a.Runtime, DirectoryVariable(silo.Address.ToString())));
            Assert.True(w.Run(() => a.Net.Room is not null, Busy), "the first copy is in a room");
            var b = w.Add(ConnectorWorld.Keys("24680", server: 2), NoRegions);
            Patient(DirectoryLookup.For(b.Runtime, DirectoryVariable(silo.Address.ToString())));
            Assert.True(w.Run(() => b.Net.Room is not null && a.Net.PlayerList.Count == 2, Busy), "the second copy joins the first");

            Assert.Equal(a.RoomName, b.RoomName);
            var holder = servers.Single(s => s.Server.Stats.Connections > 0);
            Assert.Equal(2, holder.Server.Stats.Connections);
            Assert.Contains($"Directory: {holder.Address} (new room)", a.Runtime.Log.Lines);
            // The second asked while the room was new: the directory names the same server whether or not the room's report is in yet.
            Assert.Single(b.Runtime.Log.Lines, l => l.StartsWith($"Directory: {holder.Address} (", StringComparison.Ordinal));

            // A third copy with another code does not see them.
            var c = w.Add(ConnectorWorld.Keys("13579", server: 2), NoRegions);
            DirectoryLookup.For(c.Runtime, DirectoryVariable(silo.Address.ToString()));
            Assert.True(w.Run(() => c.Net.Room is not null, Busy));
            w.Settle(300);
            Assert.Single(c.Net.PlayerList);
            Assert.Equal(2, a.Net.PlayerList.Count);
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    [Fact]
    public void ADirectoryThatDoesNotAnswer_FallsBackToTheRegionsServer_WithOneLogLine()
    {
        using var w = new ConnectorWorld();
        var a = w.Add(ConnectorWorld.Keys("24680", server: 1));
        // Nothing listens there: the look-up fails at once and the connector goes where the server list says.
        DirectoryLookup.For(a.Runtime, DirectoryVariable("127.0.0.1:" + Ports.FreeTcpPort()));
        Assert.True(w.Run(() => a.Net.Room is not null, Busy));
        Assert.Equal(1, w.Server!.Stats.Connections);
        var lines = a.Runtime.Log.Lines.Where(l => l.StartsWith("Directory", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.StartsWith("Directory did not answer (", lines[0]);
        Assert.EndsWith($"; using 127.0.0.1:{w.Server.Port}", lines[0]);
    }

    [Fact]
    public void ARefusal_IsLoggedOnce_AndTheConnectorUsesTheRegionsServer()
    {
        using var silo = new Silo(new DirectorySettings { EndpointPort = 0, SiloPort = Ports.FreeTcpPort(), GatewayPort = Ports.FreeTcpPort() });
        using var listed = new DirectoryServer([silo.Address], region: 2, heartbeatMs: 250);
        Assert.True(Ports.WaitUntil(() => silo.View.Current.Servers.Length == 1, 10_000));
        using var w = new ConnectorWorld();
        // A code typed with a space: the directory will not give it a space of its own.
        var a = w.Add(ConnectorWorld.Keys("12 34", server: 2));
        Patient(DirectoryLookup.For(a.Runtime, DirectoryVariable(silo.Address.ToString())));
        Assert.True(w.Run(() => a.Net.Room is not null, Busy));
        Assert.Equal(1, w.Server!.Stats.Connections);
        Assert.Equal(0, listed.Server.Stats.Connections);
        Assert.Equal([$"Directory refused: malformed room code; using 127.0.0.1:{w.Server.Port}"],
            a.Runtime.Log.Lines.Where(l => l.StartsWith("Directory", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithNoDirectorySet_TheConnectorAsksNobody_AndConnectsAsBefore()
    {
        using var w = new ConnectorWorld();
        var a = w.Add(ConnectorWorld.Keys("24680"));
        Assert.Same(DirectoryLookup.For(a.Runtime, _ => null), DirectoryLookup.For(a.Runtime, _ => "127.0.0.1:1"));
        Assert.True(w.Run(() => a.Net.Room is not null, Busy));
        Assert.DoesNotContain(a.Runtime.Log.Lines, l => l.StartsWith("Directory", StringComparison.Ordinal));
    }
}
