using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Breachline.Net.Wire;

/// <summary>
/// Bounds-checked reader over untrusted bytes. A short or malformed read sets <see cref="Failed"/>
/// and yields defaults instead of throwing, so a bad packet costs one check at the end.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; Failed = false; }

    public bool Failed { get; private set; }
    public readonly int Position => _pos;
    public readonly int Remaining => _data.Length - _pos;
    public readonly bool AtEnd => _pos == _data.Length;
    public readonly ReadOnlySpan<byte> Rest => _data[_pos..];
    public readonly ReadOnlySpan<byte> Slice(int from, int to) => _data[from..to];

    public void Fail() => Failed = true;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Failed || n < 0 || n > _data.Length - _pos) { Failed = true; _pos = _data.Length; return default; }
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }
    public bool Bool()
    {
        byte b = U8();
        if (b > 1) Failed = true;
        return b == 1;
    }
    public ushort U16() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public int I32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public uint U32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s); }

    /// <summary>Finite floats only: NaN and infinities from the wire would poison physics on every peer.</summary>
    public float F32()
    {
        var s = Take(4);
        if (s.IsEmpty) return 0;
        float f = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(f)) { Failed = true; return 0; }
        return f;
    }

    public float Half()
    {
        var s = Take(2);
        if (s.IsEmpty) return 0;
        float f = (float)BinaryPrimitives.ReadHalfLittleEndian(s);
        if (!float.IsFinite(f)) { Failed = true; return 0; }
        return f;
    }

    public Vector3 Vec3() => new(F32(), F32(), F32());

    public uint VarU()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = U8();
            if (Failed) return 0;
            if (shift == 28 && b > 0x0F) { Failed = true; return 0; }
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        Failed = true;
        return 0;
    }

    /// <summary>Varint that must fit a non-negative int no larger than <paramref name="max"/>.</summary>
    public int VarInt(int max)
    {
        uint v = VarU();
        if (v > (uint)max) { Failed = true; return 0; }
        return (int)v;
    }

    /// <summary>A view id as <see cref="WireWriter.View"/> wrote it; 0 (and failed) when either part is out of range.</summary>
    public int View()
    {
        int actor = VarInt(Protocol.MaxActor);
        int number = VarInt(Protocol.IdsPerActor - 1);
        return Failed ? 0 : actor * Protocol.IdsPerActor + number;
    }

    /// <summary>A view id and its sender as <see cref="WireWriter.ViewFrom"/> wrote them; the sender is a player, never 0.</summary>
    public int ViewFrom(out int sender)
    {
        uint head = VarU();
        int number = VarInt(Protocol.IdsPerActor - 1);
        uint actor = head >> 1;
        sender = (head & 1) != 0 ? VarInt(Protocol.MaxActor) : (int)Math.Min(actor, int.MaxValue);
        if (Failed || actor > Protocol.MaxActor || sender == 0) { Failed = true; sender = 0; return 0; }
        return (int)actor * Protocol.IdsPerActor + number;
    }

    /// <summary>Raw UTF-8 bytes of a text field, validated for length and encoding, without allocating.</summary>
    public ReadOnlySpan<byte> TextBytes(int maxBytes)
    {
        int n = VarInt(maxBytes);
        var s = Take(n);
        if (!Failed && !Utf8.IsValid(s)) Failed = true;
        return Failed ? default : s;
    }

    public string Text(int maxBytes)
    {
        var s = TextBytes(maxBytes);
        return s.IsEmpty ? string.Empty : Encoding.UTF8.GetString(s);
    }

    public Quaternion Rotation() => RotationCodec.Unpack(U32());
}
