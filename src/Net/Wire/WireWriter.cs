using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Breachline.Net.Wire;

/// <summary>Growable little-endian byte writer, reused per thread so steady-state sends allocate nothing.</summary>
public sealed class WireWriter
{
    private byte[] _buf;
    private int _len;

    public WireWriter(int capacity = 512) => _buf = new byte[capacity];

    public int Length => _len;
    public byte[] Buffer => _buf;
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);

    public void Reset() => _len = 0;

    private Span<byte> Grab(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void U8(byte v) => Grab(1)[0] = v;
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grab(2), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grab(4), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grab(4), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grab(4), v);
    public void Half(float v) => BinaryPrimitives.WriteHalfLittleEndian(Grab(2), (Half)v);

    public void Vec3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }

    /// <summary>LEB128; ids and lengths are small, so most take one or two bytes.</summary>
    public void VarU(uint v)
    {
        while (v >= 0x80) { U8((byte)(v | 0x80)); v >>= 7; }
        U8((byte)v);
    }

    /// <summary>A view id as its actor and its number in the actor's range: two bytes for most objects.</summary>
    public void View(int viewId)
    {
        VarU((uint)Protocol.ActorOfView(viewId));
        VarU((uint)Protocol.NumberOfView(viewId));
    }

    /// <summary>
    /// The view a relayed message is about, and its sender. The actor's low bit says whether the sender
    /// follows: a player's messages about its own objects need none, the view's range names him.
    /// </summary>
    public void ViewFrom(int viewId, int sender)
    {
        int actor = Protocol.ActorOfView(viewId);
        bool named = actor == sender;
        VarU(((uint)actor << 1) | (named ? 0u : 1u));
        VarU((uint)Protocol.NumberOfView(viewId));
        if (!named) VarU((uint)sender);
    }

    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grab(b.Length));

    /// <summary>UTF-8 with a varint byte length; a null text is written as empty.</summary>
    public void Text(string? s)
    {
        if (string.IsNullOrEmpty(s)) { VarU(0); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (_len + max + 5 > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + max + 5));
        int n = Encoding.UTF8.GetByteCount(s);
        VarU((uint)n);
        Encoding.UTF8.GetBytes(s, Grab(n));
    }

    /// <summary>Unit quaternion as smallest-three at 10 bits each: 4 bytes, error well under a degree.</summary>
    public void Rotation(Quaternion q) => U32(RotationCodec.Pack(q));
}
