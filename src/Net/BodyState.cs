using System.Numerics;
using Breachline.Net.Wire;

namespace Breachline.Net;

/// <summary>
/// One streamed sample of a body: pose plus a few animation parameters. Sent unreliably at 10–20 Hz;
/// the receiving engine interpolates between samples by <c>ServerTimeMs</c> and drops stale ones by sequence.
/// </summary>
public struct BodyState
{
    public const int MaxFloats = 4;

    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Animation floats (speed, aim pitch and the like); sent at half precision.</summary>
    public float F0, F1, F2, F3;
    /// <summary>How many of F0..F3 are in use (0..4).</summary>
    public byte FloatCount;
    /// <summary>Up to eight animation bools as bits.</summary>
    public byte Flags;

    public readonly bool Flag(int bit) => (Flags & (1 << bit)) != 0;
    public void SetFlag(int bit, bool on) => Flags = on ? (byte)(Flags | (1 << bit)) : (byte)(Flags & ~(1 << bit));

    public readonly float GetFloat(int i) => i switch { 0 => F0, 1 => F1, 2 => F2, 3 => F3, _ => 0 };
    public void SetFloat(int i, float v)
    {
        switch (i) { case 0: F0 = v; break; case 1: F1 = v; break; case 2: F2 = v; break; case 3: F3 = v; break; default: return; }
        if (FloatCount <= i) FloatCount = (byte)(i + 1);
    }

    /// <summary>How many floats go on the wire; the count itself travels in the sample's opcode.</summary>
    internal readonly int WireFloats => Math.Min((int)FloatCount, MaxFloats);

    internal readonly void Write(WireWriter w)
    {
        w.Vec3(Position);
        w.Rotation(Rotation);
        for (int i = 0; i < WireFloats; i++) w.Half(GetFloat(i));
        w.U8(Flags);
    }

    internal static BodyState Read(ref WireReader r, int floats)
    {
        if (floats is < 0 or > MaxFloats) { r.Fail(); return default; }
        var s = new BodyState { Position = r.Vec3(), Rotation = r.Rotation() };
        for (int i = 0; i < floats; i++) s.SetFloat(i, r.Half());
        s.FloatCount = (byte)floats;
        s.Flags = r.U8();
        return s;
    }
}
