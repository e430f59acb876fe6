/*
 * Exercises room matchmaking and message delivery between real clients and a room server joined by
 * a Loopback. A test connects clients, has them act, then pumps until the expected state shows up,
 * because results arrive only while the peers are polled. Recorders keep what reached a client
 * (calls, states, log entries, disconnects), and the assertions read those. The matchmaking tests
 * vary version text, application, room state and user limit. The delivery tests share a
 * three-player room whose object belongs to the second player, and check who gets a call or state,
 * when and in what order.
 */
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Tests.Net;

public sealed class MatchmakingOnServerTests
{
    [Fact]
    public void SameCodeMeets_OtherCodeDoesNot_QuickPlaySharesOneSpace()
    {
        using var lb = new Loopback();
        // Only the code varies between these clients, so any split into rooms comes from the code
        // and not from the other two numbers.
        string v(string code) => Matchmaking.VersionText(3, 1, code);

        var (a, _) = lb.Joined(v("12345"));
        var (b, _) = lb.Joined(v("12345"));
        var (c, _) = lb.Joined(v("23456"));
        Assert.Equal(a.Room!.Name, b.Room!.Name);
        Assert.Equal(2, a.Players.Count);
        Assert.True(lb.Pump(() => a.Players.Count == 2 && b.Players.Count == 2));
        Assert.Single(c.Players); // created its own room
        Assert.True(c.IsMaster);

        var (q1, _) = lb.Joined(v(Matchmaking.QuickPlayCode));
        var (q2, _) = lb.Joined(v(Matchmaking.QuickPlayCode));
        Assert.Equal(q1.Room!.Name, q2.Room!.Name);
        // This compares quick play with a's room only; the count of three rooms below also rules
        // out that it landed in c's.
        Assert.NotEqual(q1.Room.Name, a.Room.Name);
        Assert.Equal(2, lb.Server.Stats.Rooms - 1); // 12345, 23456 and quick play
    }

    [Fact]
    public void EmptyCodeConnectsAs11111()
    {
        using var lb = new Loopback();
        var (typed, _) = lb.Joined(Matchmaking.VersionText(3, 1, "11111"));
        var (empty, _) = lb.Joined(Matchmaking.VersionText(3, 1, Matchmaking.NormalizeCode("")));
        Assert.Equal(typed.Room!.Name, empty.Room!.Name);
    }

    [Fact]
    public void ApplicationsPartitionPlayersToo()
    {
        using var lb = new Loopback();
        // Both clients use the same version text, so the application id is the only thing that can
        // keep b out of a's room.
        var (a, _) = lb.Client("1.100000", app: "app-one");
        var (b, rb) = lb.Client("1.100000", app: "app-two");
        a.CreateRoom();
        // Waiting for the room to exist matters: otherwise b's random join could fail just because
        // there was nothing to join yet.
        Assert.True(lb.Pump(() => a.InRoom));
        b.JoinRandomRoom();
        Assert.True(lb.Pump(() => rb.JoinRandomFailed == 1));
    }

    [Fact]
    public void ClosedOrFullRoomsAreNotJoined()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Client("v");
        // Two places: a takes one and b the other, which makes the room full for c.
        a.CreateRoom(maxPlayers: 2);
        Assert.True(lb.Pump(() => a.InRoom));
        var (b, _) = lb.Joined("v");
        Assert.Equal(a.Room!.Name, b.Room!.Name);
        var (c, rc) = lb.Client("v");
        c.JoinRandomRoom();
        Assert.True(lb.Pump(() => rc.JoinRandomFailed == 1), "full room must not be joined");

        // Frees a place before the room is closed, so the next refusal can come only from the
        // closed flag and not from the player count.
        b.LeaveRoom();
        Assert.True(lb.Pump(() => a.Players.Count == 1));
        Assert.True(a.SetRoomOpen(false));
        Assert.True(lb.Pump(() => rc.Log.Contains("random-failed") && !a.Room.IsOpen));
        lb.Settle(50);
        c.JoinRandomRoom();
        Assert.True(lb.Pump(() => rc.JoinRandomFailed == 2), "closed room must not be joined");
        // A join by name is refused too, and it reports the reason (Closed), where the random join
        // only reports that it failed.
        c.JoinRoom(a.Room.Name);
        Assert.True(lb.Pump(() => rc.Log.Contains("join-failed:Closed")));

        // Reopening is the control case: with one player of two and the flag set again, the same
        // random join succeeds.
        Assert.True(a.SetRoomOpen(true));
        lb.Settle(50);
        c.JoinRandomRoom();
        Assert.True(lb.Pump(() => c.InRoom));
    }

    [Fact]
    public void LobbyListsRooms_AndNamedRoomsAreUnique()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Client("v");
        a.CreateRoom("alpha");
        Assert.True(lb.Pump(() => a.InRoom));
        var (b, rb) = lb.Client("v");
        b.CreateRoom("alpha");
        // The refused name costs b nothing else: it stays connected and goes on to the lobby and
        // then into the room.
        Assert.True(lb.Pump(() => rb.Log.Contains("create-failed:NameTaken")));
        b.JoinLobby();
        Assert.True(lb.Pump(() => rb.Log.Contains("lobby")));
        var room = Assert.Single(b.LobbyRooms);
        // The count is 1 because b, though in the lobby, is not in the room; 10 is the limit a
        // room gets when its creator passes none.
        Assert.Equal(("alpha", 1, 10, true), (room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen));
        b.JoinRoom("alpha");
        Assert.True(lb.Pump(() => b.InRoom && a.Players.Count == 2));
    }

    [Fact]
    public void UserLimitIsReportedAndAdvancesLobbyServer()
    {
        // With a limit of one, the first client uses up the only place and the second is turned
        // away and told the limit.
        using var lb = new Loopback(new Breachline.Net.Server.RoomServerOptions { DefaultUserLimit = 1 });
        lb.Client("v");
        var (late, rec) = lb.Client("v");
        Assert.True(lb.Pump(() => rec.Disconnects.Count == 1));
        Assert.Equal(1, rec.UserLimit);
        Assert.Equal(DisconnectCause.UserLimit, rec.Disconnects[0]);
        Assert.False(late.IsConnected);

        // The connector's rule on that report.
        int lobby = 0;
        var seen = new List<int> { lobby };
        // Each result is fed back in as the next input, so three steps from 0 give 1, 2 and then 0
        // again: the choice wraps after the third server.
        for (int i = 0; i < 3; i++) seen.Add(lobby = Matchmaking.NextLobbyServer(lobby));
        Assert.Equal([0, 1, 2, 0], seen);
    }
}

public sealed class DeliveryTests
{
    /// <summary>
    /// Builds the room the delivery tests start from: a joins first and is master, b owns the
    /// object, c is the bystander. It returns only when a and c know the object, so later calls and
    /// states have a target on both. The caller takes over the Loopback and must dispose it.
    /// </summary>
    private static (Loopback lb, (RoomClient Client, Recorder R) a, (RoomClient Client, Recorder R) b, (RoomClient Client, Recorder R) c, NetObject obj) Room3()
    {
        var lb = new Loopback();
        var a = lb.Joined();
        var b = lb.Joined();
        var c = lb.Joined();
        Assert.True(lb.Pump(() => a.Client.Players.Count == 3 && b.Client.Players.Count == 3));
        var obj = b.Client.Instantiate("Player", Vector3.Zero, Loopback.Rot)!;
        Assert.True(lb.Pump(() => a.Client.TryGetObject(obj.ViewId, out _) && c.Client.TryGetObject(obj.ViewId, out _)));
        return (lb, a, b, c, obj);
    }

    [Fact]
    public void AllRunsAtOnceOnTheSenderAndLaterElsewhere()
    {
        var (lb, a, b, c, obj) = Room3();
        using var _ = lb;
        // One argument of each of six kinds, so the comparison below checks that types as well as
        // values survive the trip.
        Assert.True(b.Client.Rpc(obj.ViewId, "FireRPC", DeliveryGroup.All, [7, 1.5f, true, (byte)3, "x", new Vector3(1, 2, 3)]));
        // Ran inside the call, before any poll, with the local actor as sender.
        var call = Assert.Single(b.R.Calls);
        Assert.Equal(("FireRPC", b.Client.LocalPlayer!.ActorNumber), (call.Op, call.Sender));
        Assert.Empty(a.R.Calls);
        Assert.True(lb.Pump(() => a.R.Calls.Count == 1 && c.R.Calls.Count == 1));
        var got = a.R.Calls[0];
        Assert.Equal(obj.ViewId, got.ViewId);
        Assert.Equal(b.Client.LocalPlayer.ActorNumber, got.Sender);
        Assert.Equal(new NetArg[] { 7, 1.5f, true, (byte)3, "x", new Vector3(1, 2, 3) }, got.Args);
        // Leaves time for a stray echo to arrive; without the wait the next check could pass
        // merely because it ran too early.
        lb.Settle(50);
        Assert.Single(b.R.Calls); // not echoed back
    }

    /// <summary>
    /// The "at once" and "back" columns are never both true, so the sender runs a call at most
    /// once. The buffered rows equal their unbuffered twins because the three players are already
    /// present; replay to late joiners is not covered here.
    /// </summary>
    public static TheoryData<DeliveryGroup, bool, bool, bool, bool> Groups => new()
    {
        // group, sender b runs at once, a (master) gets it, b gets it back, c gets it
        { DeliveryGroup.All, true, true, false, true },
        { DeliveryGroup.Others, false, true, false, true },
        { DeliveryGroup.MasterClient, false, true, false, false },
        { DeliveryGroup.AllViaServer, false, true, true, true },
        { DeliveryGroup.AllBuffered, true, true, false, true },
        { DeliveryGroup.AllBufferedViaServer, false, true, true, true },
    };

    [Theory, MemberData(nameof(Groups))]
    public void EachGroupReachesItsRecipients(DeliveryGroup group, bool atOnce, bool toMaster, bool echo, bool toThird)
    {
        var (lb, a, b, c, obj) = Room3();
        using var _ = lb;
        b.Client.Rpc(obj.ViewId, "Op", group, [1]);
        Assert.Equal(atOnce ? 1 : 0, b.R.Calls.Count);
        b.Client.Rpc(obj.ViewId, "Done", DeliveryGroup.AllViaServer); // a marker that reaches everyone after it
        Assert.True(lb.Pump(() => new[] { a, b, c }.All(p => p.R.Calls.Any(x => x.Op == "Done"))));
        int Count(Recorder r) => r.Calls.Count(x => x.Op == "Op");
        // For example, All gives (1, 1 + 0, 1), AllViaServer gives (1, 0 + 1, 1) and MasterClient
        // gives (1, 0, 0).
        Assert.Equal((toMaster ? 1 : 0, (atOnce ? 1 : 0) + (echo ? 1 : 0), toThird ? 1 : 0), (Count(a.R), Count(b.R), Count(c.R)));
    }

    [Fact]
    public void CallToOnePlayerReachesOnlyThatPlayer_AndToSelfRunsAtOnce()
    {
        var (lb, a, b, c, obj) = Room3();
        using var _ = lb;
        Assert.True(a.Client.RpcTo(obj.ViewId, "TakeDamageRPC", b.Client.LocalPlayer!.ActorNumber, [25, 3]));
        // A call addressed to oneself runs inside RpcTo, which is why the next line can check it
        // before anything is polled.
        Assert.True(c.Client.RpcTo(obj.ViewId, "Self", c.Client.LocalPlayer!.ActorNumber));
        Assert.Single(c.R.Calls);
        // No player has actor number 99, so the call is rejected locally with false.
        Assert.False(a.Client.RpcTo(obj.ViewId, "Nobody", 99));
        Assert.True(lb.Pump(() => b.R.Calls.Count == 1));
        lb.Settle(100);
        Assert.Equal(("TakeDamageRPC", 25), (b.R.Calls[0].Op, b.R.Calls[0].Args[0].AsInt));
        Assert.Empty(a.R.Calls);
        Assert.Single(c.R.Calls);
    }

    [Fact]
    public void ViaServerCallsFromTwoPeersArriveInOneOrderEverywhere()
    {
        var (lb, a, b, c, obj) = Room3();
        using var _ = lb;
        // a calls on a different view than b, so the single order checked below holds across
        // objects and not just within one.
        var sceneView = 42;
        for (int i = 0; i < 30; i++)
        {
            // Both send before either polls, so the server decides the order.
            a.Client.Rpc(sceneView, "EndCurrentRoundRPC", DeliveryGroup.AllViaServer, [i * 2]);
            b.Client.Rpc(obj.ViewId, "GotDownedRPC", DeliveryGroup.AllViaServer, [i * 2 + 1]);
            // Polling only every third round lets up to three rounds of calls pile up, which mixes
            // the two senders' traffic.
            if (i % 3 == 0) lb.PollAll();
        }
        // 58 is a's last value (29 * 2), sent after the last poll at i = 27, so its presence here
        // would mean it ran locally.
        Assert.DoesNotContain(a.R.Calls, x => x.Op == "EndCurrentRoundRPC" && x.Args[0].AsInt == 58); // not run at once
        var all = new[] { a, b, c };
        // Thirty even numbers from a and thirty odd ones from b make 60 on every peer, the senders
        // included.
        Assert.True(lb.Pump(() => all.All(p => p.R.Calls.Count == 60)));
        var order = a.R.Rpcs.ToList();
        Assert.Equal(order, b.R.Rpcs.ToList());
        Assert.Equal(order, c.R.Rpcs.ToList());
        // Each sender's own calls keep their order.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => i * 2), a.R.Calls.Where(x => x.Op == "EndCurrentRoundRPC").Select(x => x.Args[0].AsInt));
    }

    [Fact]
    public void StreamedStatesReachOthersWithSequenceAndServerTime_OnlyFromTheController()
    {
        var (lb, a, b, c, obj) = Room3();
        using var _ = lb;
        // Flags 0b101 sets bits 0 and 2, which is why flags 0, 1 and 2 are expected below as true,
        // false, true.
        var s = new BodyState { Position = new Vector3(1, 2, 3), Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.1f, 0), Flags = 0b101 };
        s.SetFloat(0, 0.75f);
        s.SetFloat(1, -2f);
        Assert.False(a.Client.SendState(obj.ViewId, s)); // not a's body
        for (int i = 0; i < 5; i++)
        {
            // X doubles as the sample's number, so order and the last arrival (X = 4) can be read
            // from the position.
            s.Position.X = i;
            Assert.True(b.Client.SendState(obj.ViewId, s));
            lb.Settle(10);
        }
        // States go unreliably: wait for the last one sent rather than for a count.
        Assert.True(lb.Pump(() => a.R.States.Count >= 4 && c.R.States.Count >= 4
            && a.R.States[^1].State.Position.X == 4 && c.R.States[^1].State.Position.X == 4));
        var last = a.R.States[^1];
        Assert.Equal((obj.ViewId, b.Client.LocalPlayer!.ActorNumber), (last.ViewId, last.SenderActor));
        // Samples come in the order they were sent, each stamped later than the one before.
        Assert.True(a.R.States.Zip(a.R.States.Skip(1)).All(p => p.First.State.Position.X < p.Second.State.Position.X));
        // Neighbours are paired by zipping the list with itself shifted by one; equal stamps would
        // fail, as the comparison is strict.
        Assert.True(a.R.States.Zip(a.R.States.Skip(1)).All(p => p.First.ServerTimeMs < p.Second.ServerTimeMs));
        Assert.Equal(new Vector3(4, 2, 3), last.State.Position);
        Assert.Equal((0.75f, -2f, 2, true, false, true), (last.State.F0, last.State.F1, (int)last.State.FloatCount, last.State.Flag(0), last.State.Flag(1), last.State.Flag(2)));
        // A dot product near 1 means nearly the same rotation, which tolerates small rounding
        // where an exact comparison would not.
        Assert.True(Quaternion.Dot(last.State.Rotation, s.Rotation) > 0.9999f);
        Assert.Empty(b.R.States);
        // The estimated server clock is on the same timeline as the stamps.
        Assert.InRange((long)a.Client.ServerTimeMs - last.ServerTimeMs, -50, 1000);
    }
}
