/*
 * Pins the wire format down to its byte counts, and checks that malformed input is refused by a
 * flag instead of an exception. Most tests write a value with WireWriter, hand its span to a
 * WireReader, and compare what comes back; the bad-input tables feed hand-made bytes straight to
 * the reader. A reader moves forward as it is read and remembers a failure in Failed, so the tests
 * check Failed and often AtEnd after the value. The rotation packing, the 16-bit stream clock and
 * the sample opcodes are tested through their own static functions.
 */
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Wire;

namespace Breachline.Tests.Net;

public sealed class WireTests
{
    public static TheoryData<NetArg> Args => new()
    {
        0, int.MinValue, int.MaxValue, -1.25f, float.MaxValue, true, false, (byte)0, (byte)255,
        "", "Gadgets/C4Prefab", "ünïcødé ✓", new Vector3(-1, 0.5f, 1e6f),
    };

    [Theory, MemberData(nameof(Args))]
    public void ArgumentsRoundTrip(NetArg a)
    {
        // The 4 given here is less than the 12 bytes a vector's floats take, and still each value
        // must come out whole.
        var w = new WireWriter(4);
        a.Write(w);
        var r = new WireReader(w.Span);
        var back = NetArg.Read(ref r, WireLimits.MaxTextBytes, allowNone: false);
        Assert.False(r.Failed);
        // Equality alone would miss a read that stops short of what was written and leaves bytes
        // for the next field to trip over.
        Assert.True(r.AtEnd);
        Assert.Equal(a, back);
    }

    /// <summary>
    /// Floats are little-endian: 0, 0, 0xC0, 0x7F is 0x7FC00000, a NaN, and with 0x80 it is
    /// infinity. The text lengths are varints, so 0x80, 0x10 means 16 * 128 = 2048; those bytes are
    /// really supplied, which leaves the size limit as the reason to refuse them. The type byte 0
    /// is refused because the test reads with allowNone false.
    /// </summary>
    public static TheoryData<string, byte[]> BadInput => new()
    {
        { "empty", [] },
        { "truncated int", [(byte)ArgType.Int, 1, 2] },
        { "unknown type", [99] },
        { "none where a value is needed", [0] },
        { "NaN", [(byte)ArgType.Float, 0, 0, 0xC0, 0x7F] },
        { "infinity", [(byte)ArgType.Float, 0, 0, 0x80, 0x7F] },
        { "text longer than its bytes", [(byte)ArgType.Text, 5, (byte)'a'] },
        { "invalid UTF-8", [(byte)ArgType.Text, 1, 0xFF] },
        { "text over the limit", [(byte)ArgType.Text, 0x80, 0x10, .. new byte[2048]] },
        { "bool of 2", [(byte)ArgType.Bool, 2] },
    };

    [Theory, MemberData(nameof(BadInput))]
    public void BadArgumentsFailWithoutThrowing(string what, byte[] data)
    {
        var r = new WireReader(data);
        NetArg.Read(ref r, WireLimits.MaxTextBytes, allowNone: false);
        Assert.True(r.Failed, what);
    }

    /// <summary>
    /// Seven bits go in each byte, lowest first, with the top bit set while more follow. 300 is 2 *
    /// 128 + 44, giving 0x2C with the top bit set, 0xAC, and then 0x02. The largest uint needs five
    /// bytes, the last holding its top four bits.
    /// </summary>
    public static TheoryData<uint, byte[]> Varints => new()
    {
        { 0u, [0] }, { 127u, [0x7F] }, { 128u, [0x80, 0x01] }, { 300u, [0xAC, 0x02] }, { uint.MaxValue, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
    };

    [Theory, MemberData(nameof(Varints))]
    public void VarintsUseTheShortForm(uint value, byte[] bytes)
    {
        var w = new WireWriter();
        w.VarU(value);
        Assert.Equal(bytes, w.Span.ToArray());
        var r = new WireReader(bytes);
        Assert.Equal(value, r.VarU());
        Assert.False(r.Failed);
    }

    /// <summary>
    /// In the first case the fifth byte holds five bits where only four are left. The second goes
    /// on to a sixth byte, and the third promises another byte that never comes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })]  // overflows 32 bits
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    [InlineData(new byte[] { 0x80 })]
    public void OverlongOrCutVarintsFail(byte[] bytes)
    {
        var r = new WireReader(bytes);
        r.VarU();
        Assert.True(r.Failed);
    }

    [Fact]
    public void AFailedReaderStaysFailedAndReturnsDefaults()
    {
        // Two bytes are too few for an I32 but enough for a U8, so the later zero shows that the
        // failure sticks and not that the data ran out.
        var r = new WireReader([1, 2]);
        Assert.Equal(0, r.I32());
        Assert.True(r.Failed);
        Assert.Equal(0, r.U8());
        Assert.Equal("", r.Text(10));
        Assert.True(r.Failed);
    }

    [Fact]
    public void RotationsSurvivePackingWithinAFractionOfADegree()
    {
        // The fixed seed gives the same 2000 rotations on each run of the same runtime, so a
        // failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            var back = RotationCodec.Unpack(RotationCodec.Pack(q));
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, hence the doubling. Abs is needed because q and -q are the same rotation, and
            // Min because rounding can push the dot just over 1, where Acos gives NaN.
            float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(q, back)))) * 180 / MathF.PI;
            Assert.True(angle < 0.25f, $"{q} -> {back}: {angle}°");
        }
        // Degenerate input becomes identity rather than NaN.
        Assert.Equal(Quaternion.Identity, RotationCodec.Unpack(RotationCodec.Pack(default)));
        Assert.Equal(Quaternion.Identity, RotationCodec.Unpack(RotationCodec.Pack(new Quaternion(float.NaN, 0, 0, 1))));
    }

    [Fact]
    public void BodyStatesRoundTripCompactly()
    {
        var s = new BodyState { Position = new Vector3(10.5f, -3, 200), Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.2f, 0) };
        // Index 1 is skipped on purpose: setting index 2 raises the count to 3, and the gap has to
        // travel as 0.
        s.SetFloat(0, 1.5f);
        s.SetFloat(2, -0.25f);
        s.SetFlag(7, true);
        // The expected size is 12 bytes of position, 4 of rotation, 2 for each of three floats and
        // 1 of flags, 23 in all.
        var w = new WireWriter();
        s.Write(w);
        // The float count is in the opcode, not the sample.
        Assert.Equal(12 + 4 + 3 * 2 + 1, w.Length);
        Assert.Equal(3, s.WireFloats);
        var r = new WireReader(w.Span);
        var back = BodyState.Read(ref r, 3);
        Assert.True(r.AtEnd && !r.Failed);
        Assert.Equal((s.Position, 1.5f, 0f, -0.25f, (byte)3, true), (back.Position, back.F0, back.F1, back.F2, back.FloatCount, back.Flag(7)));

        // Five floats would need 12 + 4 + 10 + 1 = 27 bytes and only 23 are there, so a wrong
        // count runs off the end.
        var r2 = new WireReader(w.Span);
        BodyState.Read(ref r2, 5); // five floats claimed
        Assert.True(r2.Failed);
    }

    private const int Ids = Protocol.IdsPerActor;

    private static byte[] Bytes(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.Span.ToArray();
    }

    /// <summary>
    /// Each row is a view id and its length: a varint for the actor, then one for the number within
    /// that actor's range. Id 128 is actor 0 and number 128, so 1 + 2 = 3 bytes; 128 * Ids + 128
    /// takes 2 + 2 = 4.
    /// </summary>
    public static TheoryData<int, int> Views => new()
    {
        // Scene objects are actor 0's.
        { 1, 2 }, { 127, 2 }, { 128, 3 }, { Ids - 1, 4 },
        // A player's range starts at its actor times the ids per actor; number 0 is never an object, but it encodes.
        { Ids, 2 }, { Ids + 1, 2 }, { 127 * Ids + 127, 2 }, { 128 * Ids + 128, 4 },
        { Protocol.MaxActor * Ids + Ids - 1, 6 },
    };

    [Theory, MemberData(nameof(Views))]
    public void ViewIdsRoundTripAsActorAndNumber(int viewId, int bytes)
    {
        var w = new WireWriter();
        w.View(viewId);
        Assert.Equal(bytes, w.Length);
        var r = new WireReader(w.Span);
        Assert.Equal(viewId, r.View());
        Assert.True(r.AtEnd && !r.Failed);
    }

    /// <summary>
    /// The rows are view id, sender and length. The head is the actor doubled, plus 1 when a sender
    /// is named after the number. Ids + 1 from actor 1 is head 2 and number 1, two bytes; scene
    /// object 5 from actor 3 is head 1, number 5, sender 3, three bytes.
    /// </summary>
    public static TheoryData<int, int, int> ViewsFrom => new()
    {
        { Ids + 1, 1, 2 },                                   // a player's own body: the sender is implied
        { 5, 3, 3 },                                         // a scene object streamed by the master
        { 2 * Ids + 7, 4, 3 },                               // a room object of a master who left, streamed by the next
        { Protocol.MaxActor * Ids + Ids - 1, Protocol.MaxActor, 6 },
        { Ids + 1, Protocol.MaxActor, 5 },
        { Protocol.MaxActor * Ids + 1, 1, 5 },
    };

    [Theory, MemberData(nameof(ViewsFrom))]
    public void RelayedViewIdsKeepTheirSender_AndSpendNoByteOnItForTheSendersOwn(int viewId, int sender, int bytes)
    {
        var w = new WireWriter();
        w.ViewFrom(viewId, sender);
        Assert.Equal(bytes, w.Length);
        var r = new WireReader(w.Span);
        Assert.Equal(viewId, r.ViewFrom(out int back));
        Assert.Equal(sender, back);
        Assert.True(r.AtEnd && !r.Failed);
    }

    /// <summary>
    /// Ids itself is the first number out of range, since numbers run from 0 to Ids - 1. Bytes
    /// encodes such limits, so the rows follow the protocol's constants.
    /// </summary>
    public static TheoryData<string, byte[]> BadViews => new()
    {
        { "empty", [] },
        { "cut actor", [0x80] },
        { "overlong actor", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 1] },
        { "no number", [1] },
        { "cut number", [1, 0x80] },
        { "number past the range", [1, .. Bytes(w => w.VarU(Ids))] },
        { "actor past the last", [.. Bytes(w => w.VarU(Protocol.MaxActor + 1)), 1] },
        { "actor overflowing 32 bits", [0xFF, 0xFF, 0xFF, 0xFF, 0x1F, 1] },
    };

    [Theory, MemberData(nameof(BadViews))]
    public void BadViewIdsFailWithoutThrowing(string what, byte[] data)
    {
        var r = new WireReader(data);
        Assert.Equal(0, r.View());
        Assert.True(r.Failed, what);
    }

    /// <summary>
    /// An even head implies that the owner sent it, which cannot hold for actor 0: the scene has no
    /// player to be the sender. For the same reason a named sender of 0 is refused.
    /// </summary>
    public static TheoryData<string, byte[]> BadViewsFrom => new()
    {
        { "empty", [] },
        { "cut head", [0x80] },
        { "overlong head", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 1] },
        { "no number", [2] },
        { "number past the range", [2, .. Bytes(w => w.VarU(Ids))] },
        { "actor past the last", [.. Bytes(w => w.VarU((uint)(Protocol.MaxActor + 1) << 1)), 1] },
        { "implied sender of actor 0", [0, 5] },
        { "named sender missing", [1, 5] },
        { "named sender cut", [1, 5, 0x80] },
        { "named sender 0", [1, 5, 0] },
        { "named sender past the last", [1, 5, .. Bytes(w => w.VarU(Protocol.MaxActor + 1))] },
    };

    [Theory, MemberData(nameof(BadViewsFrom))]
    public void BadRelayedViewIdsFailWithoutThrowing(string what, byte[] data)
    {
        var r = new WireReader(data);
        // The sender must come back as 0 too, even where the view part itself could be read.
        Assert.Equal(0, r.ViewFrom(out int sender));
        Assert.Equal(0, sender);
        Assert.True(r.Failed, what);
    }

    public static TheoryData<uint, uint> Clocks => new()
    {
        // (estimate, sent): the sent time comes back from its low 16 bits within half a wrap either way.
        { 1000, 1000 }, { 1000, 990 }, { 1000, 1050 }, { 1000, 0 },
        { 0xFFF0, 0x1_0010 }, { 0x1_0005, 0xFFF0 },
        { 5, 0xFFFF_FFF0 }, { 0xFFFF_FFF0, 5 },               // the server clock's own wrap after 49 days
        { 100_000, 100_000 + 32_767 }, { 100_000, 100_000 - 32_768 },
    };

    /// <summary>
    /// For estimate 0xFFF0 and low bits 0x0010 the nearest time is 0x10010, 32 ms ahead; 0x0010
    /// would be far behind.
    /// </summary>
    [Theory, MemberData(nameof(Clocks))]
    public void StreamClockComesBackFromItsLow16BitsNearTheReceiversEstimate(uint estimate, uint sent)
    {
        Assert.Equal(sent, StreamClock.Expand(estimate, StreamClock.Low(sent)));
    }

    /// <summary>
    /// The window runs from 32768 below the estimate to 32767 above it. A time exactly 32768 above
    /// shares its low bits with the one 32768 below, and the lower wins: 67232 here.
    /// </summary>
    [Fact]
    public void StreamClockBeyondHalfAWrapIsTakenForTheNearerTime()
    {
        // Nobody's estimate is 32 s off; this only pins which way the ambiguity falls.
        Assert.Equal(100_000u + 32_768 - 65_536, StreamClock.Expand(100_000, StreamClock.Low(100_000 + 32_768)));
    }

    /// <summary>
    /// Five opcodes in a row, from State to State + 4, stand for samples of 0 to 4 floats. The
    /// neighbours on both sides are listed to pin the ends of the range.
    /// </summary>
    public static TheoryData<int, int, int> StreamOpcodes => new()
    {
        // (opcode, floats as a client's sample, floats as a relayed one); -1 is no sample.
        { (int)ClientOp.State - 1, -1, -1 }, { (int)ClientOp.State, 0, -1 }, { (int)ClientOp.State + 4, 4, -1 },
        { (int)ClientOp.State + 5, -1, -1 },
        { (int)ServerOp.State - 1, -1, -1 }, { (int)ServerOp.State, -1, 0 }, { (int)ServerOp.State + 4, -1, 4 },
        { (int)ServerOp.State + 5, -1, -1 }, { 255, -1, -1 },
    };

    [Theory, MemberData(nameof(StreamOpcodes))]
    public void SampleOpcodesCarryTheirFloatCount(int opcode, int clientFloats, int serverFloats)
    {
        Assert.Equal(clientFloats, StreamOps.FloatsOf((ClientOp)opcode));
        Assert.Equal(serverFloats, StreamOps.FloatsOf((ServerOp)opcode));
    }

    /// <summary>
    /// An opcode added within four of State would be read as a sample, and this fails when that
    /// happens.
    /// </summary>
    [Fact]
    public void NoOtherOpcodeFallsInTheSampleRanges()
    {
        foreach (var op in Enum.GetValues<ClientOp>())
            if (op != ClientOp.State) Assert.Equal(-1, StreamOps.FloatsOf(op));
        foreach (var op in Enum.GetValues<ServerOp>())
            if (op != ServerOp.State) Assert.Equal(-1, StreamOps.FloatsOf(op));
    }
}
