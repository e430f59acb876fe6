/*
 * Checks the compact framing of position samples from three sides: the StreamOrder filter alone,
 * the server receiving raw client samples, and the client receiving hand-built relays. Small
 * helpers write the frames byte by byte, so a test can damage one field and leave the rest sound.
 * Client tests mostly hand the bytes straight to Deliver on an unconnected client and watch its
 * malformed counter; those that need a room, an object or a handshake use Loopback.
 */
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;
using Breachline.Net.Wire;

namespace Breachline.Tests.Net;

/// <summary>What replaces the per-sample sequence and full clock on the relay leg, and the readers of it.</summary>
public sealed class FramingTests
{
    [Fact]
    public void StreamOrder_PassesOnlyNewerSamplesOfASender_StampedStrictlyLater()
    {
        // One instance is fed the steps in order, so each row depends on those before it. A
        // passing sample is stamped with its time, or with the last stamp plus one if the time has
        // not moved past it: 150 after 150 gives 151, and then 151 gives 152.
        var order = new StreamOrder();
        (int Sender, ushort Seq, uint Now, bool Passes, uint Stamp)[] steps =
        [
            (1, 10, 100, true, 100),
            (1, 11, 150, true, 150),
            (1, 11, 160, false, 0),      // twice
            (1, 9, 170, false, 0),       // late
            (1, 12, 150, true, 151),     // in the same millisecond as the last: still later
            (1, 13, 151, true, 152),
            (1, 65_000, 200, false, 0),  // far behind, past the wrap
            (2, 1, 300, true, 300),      // a new controller counts from its own start
            (2, 1, 310, false, 0),
            (2, 65_535, 320, false, 0),
            (1, 14, 330, true, 330),     // and so does the old one coming back
        ];
        foreach (var (sender, seq, now, passes, stamp) in steps)
        {
            Assert.Equal(passes, order.Take(sender, seq, now, out uint got));
            // The stamp is compared for passing samples; the zero in a refused row is not checked.
            if (passes) Assert.Equal(stamp, got);
        }
    }

    [Fact]
    public void StreamOrder_FollowsTheSequenceAcrossItsWrap()
    {
        // Sequence numbers are 16 bits wide and compared by distance: 0 is one step after 65,535,
        // while 65,535 coming after 1 is two steps behind and is refused.
        var order = new StreamOrder();
        Assert.True(order.Take(3, 65_534, 10, out _));
        Assert.True(order.Take(3, 65_535, 20, out _));
        Assert.True(order.Take(3, 0, 30, out _));
        Assert.True(order.Take(3, 1, 40, out _));
        Assert.False(order.Take(3, 65_535, 50, out _));
    }

    /// <summary>
    /// A client's sample as sent to the server: view, sequence, body. The x position marks the
    /// sample so that the receiver's list shows which ones got through.
    /// </summary>
    private static byte[] Sample(int viewId, ushort seq, float x) => Raw.Msg(ClientOp.State, w =>
    {
        w.View(viewId);
        w.U16(seq);
        new BodyState { Position = new Vector3(x, 0, 0), Rotation = Quaternion.Identity }.Write(w);
    });

    [Fact]
    public void Server_DropsLateAndRepeatedSamples_WithoutAStrike()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (b, _) = lb.Joined();
        var (c, rc) = lb.Joined();
        var body = b.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        Assert.True(lb.Pump(() => c.TryGetObject(body.ViewId, out _)));
        // The counter is compared against this baseline, so samples counted earlier do not matter.
        long stale = lb.Server.Stats.Stale;

        // Sequence 3 comes late and the second 5 is a repeat. The repeat carries x = 55, so it
        // would be visible if it were let through or replaced the first. Two drops are expected,
        // with 5 and 6 relayed.
        b.SendRaw(Sample(body.ViewId, 5, 5), reliable: false);
        b.SendRaw(Sample(body.ViewId, 3, 3), reliable: false);
        b.SendRaw(Sample(body.ViewId, 5, 55), reliable: false);
        b.SendRaw(Sample(body.ViewId, 6, 6), reliable: false);
        Assert.True(lb.Pump(() => rc.States.Any(s => s.State.Position.X == 6)));
        lb.Settle(50);
        Assert.Equal([5f, 6f], rc.States.Select(s => s.State.Position.X));
        Assert.Equal(stale + 2, lb.Server.Stats.Stale);
        Assert.True(b.InRoom && b.IsConnected);
        Assert.Equal(0, lb.Server.Stats.Malformed + lb.Server.Stats.Forbidden);
    }

    /// <summary>
    /// View ids are the actor number times IdsPerActor plus a number of the actor's own, so this is
    /// number 1 of actor 1.
    /// </summary>
    private const int Body = Protocol.IdsPerActor + 1;

    /// <summary>
    /// The opcode itself depends on the float count, so the count given here and the one given to
    /// Pose must agree in a sound frame.
    /// </summary>
    private static byte[] Relayed(Action<WireWriter> write, int floats = 2)
    {
        var w = new WireWriter();
        w.U8(StreamOps.Server(floats));
        write(w);
        return w.Span.ToArray();
    }

    /// <summary>
    /// The part after the clock: position, rotation, floats and a closing flags byte. 0.5 survives
    /// the half-precision format exactly, so tests can compare it with equality.
    /// </summary>
    private static void Pose(WireWriter w, int floats = 2)
    {
        w.Vec3(new Vector3(1, 2, 3));
        w.Rotation(Quaternion.Identity);
        for (int i = 0; i < floats; i++) w.Half(0.5f);
        w.U8(0);
    }

    private static readonly byte[] Good = Relayed(w => { w.ViewFrom(Body, 1); w.U16(1000); Pose(w); });

    /// <summary>
    /// Each case spoils one thing. The first number holds the actor shifted left by one, with the
    /// low bit set when a sender is named: 2 is actor 1 as its own sender, 1 is actor 0 with a
    /// sender to follow. The view's number within the actor comes next, then the named sender if
    /// there is one.
    /// </summary>
    public static TheoryData<string, byte[]> BadRelays => new()
    {
        { "opcode alone", Relayed(_ => { }) },
        { "cut view", Relayed(w => w.U8(0x80)) },
        { "overlong view", Relayed(w => { w.Bytes([0x80, 0x80, 0x80, 0x80, 0x80, 0x01]); w.U8(1); w.U16(0); Pose(w); }) },
        { "number past the range", Relayed(w => { w.U8(2); w.VarU(Protocol.IdsPerActor); w.U16(0); Pose(w); }) },
        { "actor past the last", Relayed(w => { w.VarU((uint)(Protocol.MaxActor + 1) << 1); w.U8(1); w.U16(0); Pose(w); }) },
        { "implied sender of actor 0", Relayed(w => { w.U8(0); w.U8(7); w.U16(0); Pose(w); }) },
        { "named sender 0", Relayed(w => { w.U8(1); w.U8(7); w.U8(0); w.U16(0); Pose(w); }) },
        { "cut clock", Relayed(w => { w.ViewFrom(Body, 1); w.U8(7); }) },
        { "no flags", Good[..^1] },
        { "a byte too many", [.. Good, 0] },
        { "fewer floats than the opcode says", Relayed(w => { w.ViewFrom(Body, 1); w.U16(0); Pose(w, floats: 1); }) },
        { "NaN position", Relayed(w => { w.ViewFrom(Body, 1); w.U16(0); w.Vec3(new Vector3(float.NaN, 0, 0)); w.U32(0); w.Half(0); w.Half(0); w.U8(0); }) },
        { "five floats", Relayed(w => { w.ViewFrom(Body, 1); w.U16(0); Pose(w, floats: 5); }, floats: 5) },
        { "call with a cut view", [(byte)ServerOp.Rpc, 0x80] },
        { "call with a named sender 0", [(byte)ServerOp.Rpc, 1, 7, 0, 2, (byte)'O', (byte)'p', 0] },
    };

    [Theory, MemberData(nameof(BadRelays))]
    public void Client_CountsABrokenRelayAsMalformed_AndRaisesNothing(string what, byte[] data)
    {
        using var c = new RoomClient();
        int raised = 0;
        c.StateReceived += (in StateUpdate _) => raised++;
        c.RpcReceived += (in RpcCall _) => raised++;
        c.Deliver(data);
        // A plain comparison inside Assert.True lets a failure show the name of the case.
        Assert.True(c.MalformedFromServer == 1, what);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Client_CountsEveryCutOfARelayAsMalformed()
    {
        // 70,000 does not fit in 16 bits, so the argument spans several bytes and some of the cuts
        // fall inside it.
        byte[] call = [(byte)ServerOp.Rpc, .. Bytes(w => { w.ViewFrom(Body, 2); w.Text("Fire"); w.VarU(1); NetArg.Int(70_000).Write(w); })];
        using var c = new RoomClient();
        int cuts = 0;
        // Goes through each shorter length of both frames, the empty one included, and counts what
        // it delivers. Each cut must add exactly one to the malformed counter.
        foreach (var whole in new[] { Good, call })
            for (int n = 0; n < whole.Length; n++, cuts++) c.Deliver(whole.AsSpan(0, n));
        Assert.Equal(cuts, c.MalformedFromServer);
        // The whole frames must leave the counter alone, which shows that the cuts were refused
        // for being short.
        c.Deliver(Good);
        c.Deliver(call);
        Assert.Equal(cuts, c.MalformedFromServer);
    }

    private static byte[] Bytes(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.Span.ToArray();
    }

    [Fact]
    public void Client_ReadsAWholeRelay_AsTheSampleItCarries_AndDropsItArrivingAgain()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (c, rc) = lb.Joined();
        var body = a.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        Assert.True(lb.Pump(() => c.TryGetObject(body.ViewId, out _)));
        int aActor = a.LocalPlayer!.ActorNumber;
        // The relay has 16 bits for the time, yet the update must carry the full value, so the
        // client has to restore the upper part. For 70,000 just 4,464 is sent. A time 20 ms back
        // is close enough to the client's clock to be restored without doubt.
        uint sent = c.ServerTimeMs - 20;
        var relay = Relayed(w => { w.ViewFrom(body.ViewId, aActor); w.U16(StreamClock.Low(sent)); Pose(w); });

        c.Deliver(relay);
        // The same sample again must be dropped quietly: one state recorded and nothing counted as
        // malformed.
        c.Deliver(relay);
        Assert.Equal(0, c.MalformedFromServer);
        var got = Assert.Single(rc.States);
        Assert.Equal((body.ViewId, aActor, sent, new Vector3(1, 2, 3), 0.5f, 0.5f, 2),
            (got.ViewId, got.SenderActor, got.ServerTimeMs, got.State.Position, got.State.F0, got.State.F1, (int)got.State.FloatCount));
    }

    [Fact]
    public void AClientOfAnotherProtocolVersion_IsRefusedAsAMismatch()
    {
        using var lb = new Loopback();
        // Client returns on a disconnect as well as on a connection, so a refused client can be
        // examined here. The second client then shows that the server still accepts the current
        // version.
        var (_, rec) = lb.Client(options: new RoomClientOptions { DisconnectTimeoutMs = 3000, ProtocolVersion = Protocol.Version - 1 });
        Assert.Equal([DisconnectCause.ProtocolMismatch], rec.Disconnects);
        var (now, _) = lb.Client();
        Assert.True(now.IsConnected);
    }
}
