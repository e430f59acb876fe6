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
        var w = new WireWriter(4);
        a.Write(w);
        var r = new WireReader(w.Span);
        var back = NetArg.Read(ref r, WireLimits.MaxTextBytes, allowNone: false);
        Assert.False(r.Failed);
        Assert.True(r.AtEnd);
        Assert.Equal(a, back);
    }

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
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            var back = RotationCodec.Unpack(RotationCodec.Pack(q));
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
        s.SetFloat(0, 1.5f);
        s.SetFloat(2, -0.25f);
        s.SetFlag(7, true);
        var w = new WireWriter();
        s.Write(w);
        // The float count is in the opcode, not the sample.
        Assert.Equal(12 + 4 + 3 * 2 + 1, w.Length);
        Assert.Equal(3, s.WireFloats);
        var r = new WireReader(w.Span);
        var back = BodyState.Read(ref r, 3);
        Assert.True(r.AtEnd && !r.Failed);
        Assert.Equal((s.Position, 1.5f, 0f, -0.25f, (byte)3, true), (back.Position, back.F0, back.F1, back.F2, back.FloatCount, back.Flag(7)));

        var r2 = new WireReader(w.Span);
        BodyState.Read(ref r2, 5); // five floats claimed
        Assert.True(r2.Failed);
    }
}
