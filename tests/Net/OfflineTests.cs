/*
 * Tests OfflineRoomClient, which acts as a room with one player and no server. Connection and room
 * events wait for Poll, while state changes and some remote calls act at once; a Recorder writes
 * what it hears as text, so the tests can compare order. They start from InRoom, which takes a
 * client through connect, poll, join and poll.
 */
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Tests.Net;

public sealed class OfflineTests
{
    /// <summary>
    /// Returns a client already in its room, with two entries in the log: "connected" and
    /// "joined:". Tests that compare the log must allow for these.
    /// </summary>
    private static (OfflineRoomClient c, Recorder r) InRoom()
    {
        var c = new OfflineRoomClient();
        var r = new Recorder(c);
        Assert.True(c.Connect());
        Assert.Empty(r.Log); // events only come from Poll
        c.Poll();
        Assert.True(c.JoinRandomRoom());
        c.Poll();
        Assert.Equal(["connected", "joined:"], r.Log);
        return (c, r);
    }

    [Fact]
    public void TheOnlyPeerPassesEveryMasterCheckAndOwnsEveryObject()
    {
        var (c, r) = InRoom();
        Assert.True(c.IsOffline);
        Assert.True(c.IsMaster);
        Assert.True(c.LocalPlayer!.IsMaster);
        Assert.Single(c.Players);
        Assert.True(c.SetRoomProperties([("roomIndex", 1), ("night", 0), ("started", false)]));
        Assert.True(c.SetRoomOpen(false));
        Assert.True(c.SetPlayerProperties(c.LocalPlayer.ActorNumber, [(PlayerKeys.Team, (byte)1)]));
        Assert.True(c.AddScore(c.LocalPlayer.ActorNumber, 3));

        var level = c.Instantiate("Levels/House", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        var bot = c.Instantiate("ALLY Controller Attack", Vector3.One, Quaternion.Identity)!;
        var bot2 = c.Instantiate("ALLY Controller Defense", Vector3.One, Quaternion.Identity)!;
        // The 17 comes from no Instantiate call here. A lone peer controls that id too, as a
        // master does with scene-placed objects.
        Assert.All(new[] { level.ViewId, bot.ViewId, bot2.ViewId, 17 }, id => Assert.True(c.IsMine(id)));
        Assert.NotEqual(bot.ViewId, bot2.ViewId);
        Assert.True(c.SendState(bot.ViewId, new BodyState()));
        Assert.True(c.Destroy(level.ViewId));
        Assert.True(c.Destroy(bot.ViewId));
        // Checked before Poll: a destroyed object is gone from the table at once.
        Assert.False(c.TryGetObject(bot.ViewId, out _));

        c.Poll();
        Assert.Equal((1, false, TeamColor.Red, 3), (c.Room!.Get("roomIndex").AsInt, c.Room.IsOpen, c.LocalPlayer.Team, c.LocalPlayer.Score));
        // The event names the keys in the order in which they were set.
        Assert.Contains("roomprops:roomIndex,night,started", r.Log);
        Assert.Contains("open:False", r.Log);
    }

    [Fact]
    public void CallsActLocally_WithTheOnlineTimingOfEachGroup()
    {
        var (c, r) = InRoom();
        var body = c.Instantiate("PlayerGFX", Vector3.Zero, Quaternion.Identity)!;
        // Each call is named after its group, so a log line shows which group produced it and
        // whether it ran before or after the poll.
        foreach (var g in Enum.GetValues<DeliveryGroup>()) c.Rpc(body.ViewId, g.ToString(), g, [1]);
        c.RpcTo(body.ViewId, "ToSelf", c.LocalPlayer!.ActorNumber);
        Assert.False(c.RpcTo(body.ViewId, "ToNobody", 2));
        // At once: what an online sender runs itself.
        Assert.Equal(["rpc:All:1", "rpc:AllBuffered:1", "rpc:ToSelf"], r.Rpcs);
        c.Poll();
        // Next poll: what online would come back from the server; Others reaches nobody.
        Assert.Equal(["rpc:All:1", "rpc:AllBuffered:1", "rpc:ToSelf", "rpc:MasterClient:1", "rpc:AllViaServer:1", "rpc:AllBufferedViaServer:1"], r.Rpcs);
        // A second poll must add nothing: three calls ran at once and three on the first poll,
        // which makes six.
        c.Poll();
        Assert.Equal(6, r.Rpcs.Count());
    }

    [Fact]
    public void LeavingAndDisconnectingClearTheRoom()
    {
        var (c, r) = InRoom();
        c.Instantiate("PlayerGFX", Vector3.Zero, Quaternion.Identity);
        // This call would run on the next poll. Leaving first must drop it, or it would arrive
        // after the room is gone.
        c.Rpc(5, "Later", DeliveryGroup.AllViaServer);
        Assert.True(c.LeaveRoom());
        c.Poll();
        Assert.DoesNotContain("rpc:Later", r.Log);
        Assert.Empty(c.Objects);
        Assert.False(c.IsMaster);
        // A room entered and dropped before the next poll was never announced, so nothing of it is.
        Assert.True(c.CreateRoom());
        c.Disconnect();
        c.Poll();
        // Skip(2) passes over the entries made by InRoom. The second room leaves neither a
        // "joined:" nor a "left".
        Assert.Equal(["left", "disconnected:ClientDisconnect"], r.Log.Skip(2));
    }
}
