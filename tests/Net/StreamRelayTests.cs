/*
 * Clients joined to one Loopback send body samples and calls, and the checks read what another
 * client's Recorder heard. Joined hands back a client with its recorder, and Pump drives the
 * traffic until its condition holds, so a test waits for what it needs before it looks. Stream
 * sends numbered samples; Got waits for the last of them; Of and AssertStream then judge the list
 * for sender, order and stamps. Objects must have reached the listening client before anything is
 * sent about them, hence the pumps ahead of the sends.
 */
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Tests.Net;

/// <summary>Bodies and calls relayed between real clients: what the framing must carry whatever it leaves out.</summary>
public sealed class StreamRelayTests
{
    private const int SceneDoor = 7;

    /// <summary>Samples numbered by their position's X, sent back to back so several share a server millisecond.</summary>
    private static void Stream(RoomClient from, int viewId, int first, int count)
    {
        // Flags 5 and the two floats below are the values AssertStream expects back; setting
        // indexes 0 and 1 is what makes its FloatCount 2.
        var s = new BodyState { Rotation = Quaternion.Identity, Flags = 5 };
        s.SetFloat(0, 1f);
        s.SetFloat(1, 0.5f);
        for (int i = first; i < first + count; i++)
        {
            s.Position = new Vector3(i, 2, 3);
            Assert.True(from.SendState(viewId, s));
        }
    }

    private static List<StateUpdate> Of(Recorder r, int viewId) => r.States.Where(x => x.ViewId == viewId).ToList();

    /// <summary>
    /// Exact float equality is enough here, because X holds small whole numbers that a float stores
    /// without rounding.
    /// </summary>
    private static bool Got(Recorder r, int viewId, float x) => r.States.Any(s => s.ViewId == viewId && s.State.Position.X == x);

    /// <summary>Every sample of the view came from the sender, in the order sent, stamped strictly later each time.</summary>
    private static void AssertStream(List<StateUpdate> got, int sender, float from)
    {
        // Assert.All and the pairwise checks pass on an empty list, so an unheard stream has to be
        // caught first.
        Assert.NotEmpty(got);
        Assert.All(got, s => Assert.Equal(sender, s.SenderActor));
        Assert.All(got, s => Assert.True(s.State.Position.X >= from));
        // Zip pairs each sample with its successor. Received X values 0, 2, 5 pass, since a gap is
        // allowed, but 0, 2, 2 or 0, 3, 1 fail.
        Assert.True(got.Zip(got.Skip(1)).All(p => p.First.State.Position.X < p.Second.State.Position.X), "out of order");
        Assert.True(got.Zip(got.Skip(1)).All(p => p.First.ServerTimeMs < p.Second.ServerTimeMs), "clock not rising");
        var last = got[^1].State;
        Assert.Equal((new Vector3(last.Position.X, 2, 3), 1f, 0.5f, 2, (byte)5),
            (last.Position, last.F0, last.F1, (int)last.FloatCount, last.Flags));
    }

    [Fact]
    public void Bodies_OfAPlayer_OfTheRoom_AndOfTheScene_ArriveWithTheirSenderInOrder_OnTheServersClock()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (b, rb) = lb.Joined();
        var (c, rc) = lb.Joined();
        Assert.True(lb.Pump(() => a.Players.Count == 3 && b.Players.Count == 3 && c.Players.Count == 3));
        var level = a.Instantiate("Levels/House", Vector3.Zero, Loopback.Rot, roomObject: true)!;
        var body = b.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        Assert.True(lb.Pump(() => c.TryGetObject(level.ViewId, out _) && c.TryGetObject(body.ViewId, out _)
            && a.TryGetObject(body.ViewId, out _)));
        int aActor = a.LocalPlayer!.ActorNumber, bActor = b.LocalPlayer!.ActorNumber;

        Stream(a, SceneDoor, 0, 6);
        Stream(a, level.ViewId, 0, 6);
        Stream(b, body.ViewId, 0, 6);
        // Samples run from 0 to 5, so X of 5 marks the end of each stream.
        Assert.True(lb.Pump(() => Got(rc, SceneDoor, 5) && Got(rc, level.ViewId, 5) && Got(rc, body.ViewId, 5)));
        AssertStream(Of(rc, SceneDoor), aActor, 0);
        AssertStream(Of(rc, level.ViewId), aActor, 0);
        AssertStream(Of(rc, body.ViewId), bActor, 0);
        // The cast keeps the difference signed: a stamp may be up to 50 ms ahead of c's clock or a
        // second behind it.
        Assert.InRange((long)c.ServerTimeMs - Of(rc, body.ViewId)[^1].ServerTimeMs, -50, 1000);
        Assert.DoesNotContain(rb.States, s => s.ViewId == body.ViewId); // nobody hears his own body

        // The next master streams what the last one did, counting its samples from its own start.
        a.LeaveRoom();
        Assert.True(lb.Pump(() => b.IsMaster && c.MasterActor == bActor));
        // The recorder keeps a's earlier samples, so the count is the mark from which b's are
        // judged alone.
        int before = rc.States.Count;
        Stream(b, level.ViewId, 100, 4);
        Stream(b, SceneDoor, 100, 4);
        Assert.True(lb.Pump(() => Got(rc, level.ViewId, 103) && Got(rc, SceneDoor, 103)), "the new master's samples were dropped");
        AssertStream(rc.States.Skip(before).Where(s => s.ViewId == level.ViewId).ToList(), bActor, 100);
        AssertStream(rc.States.Skip(before).Where(s => s.ViewId == SceneDoor).ToList(), bActor, 100);
        // Taken over the whole recording, a's samples and then b's: the stamps must go on rising
        // across the change of master, though the sender changes.
        var door = Of(rc, SceneDoor);
        Assert.True(door.Zip(door.Skip(1)).All(p => p.First.ServerTimeMs < p.Second.ServerTimeMs));
    }

    [Fact]
    public void Calls_OnOnesOwnObject_OnAnothers_AndOnTheScene_KeepTheirSender()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (b, _) = lb.Joined();
        var (c, rc) = lb.Joined();
        var body = a.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        Assert.True(lb.Pump(() => b.TryGetObject(body.ViewId, out _) && c.TryGetObject(body.ViewId, out _)));
        int aActor = a.LocalPlayer!.ActorNumber, bActor = b.LocalPlayer!.ActorNumber;

        // The number in the arguments identifies the call, so the final list shows both who sent
        // it and where it landed.
        Assert.True(a.Rpc(body.ViewId, "Fire", DeliveryGroup.Others, [1]));
        // Order holds per sender; across senders it is the server's arrival order, so let a's land first.
        Assert.True(lb.Pump(() => rc.Calls.Count == 1));
        Assert.True(b.Rpc(body.ViewId, "Fire", DeliveryGroup.Others, [2]));
        Assert.True(b.Rpc(SceneDoor, "Open", DeliveryGroup.AllViaServer, [3]));
        Assert.True(b.RpcTo(body.ViewId, "Fire", c.LocalPlayer!.ActorNumber, [4]));
        // All four reach c: it is among the others for a and for b, in the group of the scene
        // call, and the named target of the last one.
        Assert.True(lb.Pump(() => rc.Calls.Count == 4));
        Assert.Equal(
            [(body.ViewId, "Fire", aActor, 1), (body.ViewId, "Fire", bActor, 2), (SceneDoor, "Open", bActor, 3), (body.ViewId, "Fire", bActor, 4)],
            rc.Calls.Select(x => (x.ViewId, x.Op, x.Sender, x.Args[0].AsInt)));
    }
}
