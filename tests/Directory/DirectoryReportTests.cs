using Breachline.DirectoryService;
using Breachline.Net.Client;
using Breachline.Net.Directory;

namespace Breachline.Tests.RoomDirectory;

/// <summary>What a room server does to its rooms reaches the directory: creation, joins, closing, the last player leaving.</summary>
[Collection(DirectoryCollection.Name)]
public sealed class DirectoryReportTests(OneSiloRegion region) : IClassFixture<OneSiloRegion>
{
    private const string App = OneSiloRegion.App;

    private (int Rooms, int Players) Space(string version)
    {
        var space = region.Silo.Grains.GetGrain<ISpaceGrain>(DirectoryProtocol.SpaceKey(App, version));
        return (space.RoomCount().GetAwaiter().GetResult(), space.PlayerCount().GetAwaiter().GetResult());
    }

    private Placement Ask(string version) =>
        DirectoryClient.PlaceAsync([region.Silo.Address], App, version, 2, TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();

    [Fact]
    public void ARoomsLife_IsMirroredInTheDirectory_AndAClosedRoomTakesNobody()
    {
        const string version = "1.177001";
        using var a = new DirectoryPlayer();
        using var b = new DirectoryPlayer();
        Assert.True(a.Join([region.Silo.Address], App, version, 2));
        Assert.Equal(PlacementKind.NewRoom, a.Placement.Kind);
        Assert.True(Ports.WaitUntil(() => Space(version) == (1, 1), 2000), "the new room is reported");
        Assert.Equal(PlacementKind.ExistingRoom, Ask(version).Kind);

        Assert.True(b.Join([region.Silo.Address], App, version, 2));
        Assert.Equal(a.RoomName, b.RoomName);
        Assert.True(Ports.WaitUntil(() => Space(version) == (1, 2), 2000), "the join is reported");

        // The master closes the room when the game starts: the directory stops sending players to it.
        Assert.True(a.Client.SetRoomOpen(false));
        Assert.True(Ports.WaitUntil(() => { a.Poll(); b.Poll(); return Ask(version).Kind == PlacementKind.NewRoom; }, 2000), "a closed room takes nobody");
        Assert.Equal((1, 2), Space(version));

        // Everyone leaves: the room is gone from the server, and from the directory.
        a.Client.Disconnect();
        b.Client.Disconnect();
        Assert.True(Ports.WaitUntil(() => { a.Poll(); b.Poll(); return Space(version) == (0, 0); }, 5000), "the empty room is removed");
    }

    [Fact]
    public void ACleanStop_SaysGoodbye_AndTheServerLeavesAtOnce()
    {
        var leaving = new DirectoryServer([region.Silo.Address], region: 1, heartbeatMs: 250);
        Assert.True(Ports.WaitUntil(() => region.Silo.View.Current.TryGet(leaving.Address, out _), 5000));
        var stopped = System.Diagnostics.Stopwatch.StartNew();
        leaving.Agent.Stop();
        leaving.Dispose();
        // Well inside the two seconds a silent server would take.
        Assert.True(Ports.WaitUntil(() => !region.Silo.View.Current.TryGet(leaving.Address, out _), 1500), "gone after a goodbye");
        Assert.InRange(stopped.ElapsedMilliseconds, 0, 1500);
    }
}
