/*
 * Carries one tagged value between C# and the wire. The factories and implicit conversions set the
 * tag and the field that backs it, the As views read it back, and Write and Read move it as a tag
 * byte followed by a payload whose layout the tag decides. The room server uses Read both to fill
 * property tables and to step over call arguments, whose bytes it then relays unchanged.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Breachline.Net.Wire;

namespace Breachline.Net;

/// <summary>
/// The numbers are the tag bytes on the wire, so changing one breaks peers that still use the old
/// value. None must stay 0 so that a default NetArg is None.
/// </summary>
public enum ArgType : byte { None = 0, Int = 1, Float = 2, Bool = 3, Byte = 4, Text = 5, Vector3 = 6 }

/// <summary>
/// One typed value of a remote call or a property. A struct so that argument spans can live on the
/// stack or in reused buffers; only text holds a reference.
/// </summary>
public readonly struct NetArg : IEquatable<NetArg>
{
    /// <summary>
    /// Holds a vector, or a float in X alone with Y and Z at 0.
    /// </summary>
    private readonly Vector3 _v;
    /// <summary>
    /// Holds an int, a byte, or a bool as 0 or 1.
    /// </summary>
    private readonly int _i;
    private readonly string? _s;

    public ArgType Type { get; }

    private NetArg(ArgType t, int i = 0, Vector3 v = default, string? s = null) { Type = t; _i = i; _v = v; _s = s; }

    public static NetArg Int(int v) => new(ArgType.Int, i: v);
    public static NetArg Float(float v) => new(ArgType.Float, v: new Vector3(v, 0, 0));
    public static NetArg Bool(bool v) => new(ArgType.Bool, i: v ? 1 : 0);
    public static NetArg Byte(byte v) => new(ArgType.Byte, i: v);
    /// <summary>A one-byte enum (a team, a round's winner) as the byte it travels as.</summary>
    public static NetArg Byte<TEnum>(TEnum v) where TEnum : unmanaged, Enum =>
        Unsafe.SizeOf<TEnum>() == 1
            ? Byte(Unsafe.As<TEnum, byte>(ref v))
            : throw new ArgumentException(typeof(TEnum).Name + " is wider than a byte", nameof(v));
    public static NetArg Text(string v) => new(ArgType.Text, s: v ?? string.Empty);
    public static NetArg Vec3(Vector3 v) => new(ArgType.Vector3, v: v);
    /// <summary>As a property value: removes the key.</summary>
    public static NetArg None => default;

    public static implicit operator NetArg(int v) => Int(v);
    public static implicit operator NetArg(float v) => Float(v);
    public static implicit operator NetArg(bool v) => Bool(v);
    public static implicit operator NetArg(byte v) => Byte(v);
    public static implicit operator NetArg(string v) => Text(v);
    public static implicit operator NetArg(Vector3 v) => Vec3(v);

    public bool IsNone => Type == ArgType.None;

    /// <summary>Integer view of int, byte and bool values; 0 for anything else.</summary>
    public int AsInt => Type is ArgType.Int or ArgType.Byte or ArgType.Bool ? _i : 0;
    public float AsFloat => Type == ArgType.Float ? _v.X : Type is ArgType.Int or ArgType.Byte ? _i : 0f;
    /// <summary>
    /// The pattern groups before the &amp;&amp;, so this is (Bool, Int or Byte) and nonzero: Int(5)
    /// is true, Float(1) is false.
    /// </summary>
    public bool AsBool => Type is ArgType.Bool or ArgType.Int or ArgType.Byte && _i != 0;
    public byte AsByte => Type is ArgType.Byte or ArgType.Int or ArgType.Bool ? (byte)_i : (byte)0;
    public string AsText => _s ?? string.Empty;
    public Vector3 AsVector3 => Type == ArgType.Vector3 ? _v : default;

    /// <summary>
    /// The tag counts too, so Int(1), Byte(1) and Bool(true) all differ although each stores 1 in
    /// _i.
    /// </summary>
    public bool Equals(NetArg o) => Type == o.Type && _i == o._i && _v.Equals(o._v) && string.Equals(_s, o._s, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is NetArg a && Equals(a);
    public override int GetHashCode() => HashCode.Combine(Type, _i, _v, _s);
    public static bool operator ==(NetArg a, NetArg b) => a.Equals(b);
    public static bool operator !=(NetArg a, NetArg b) => !a.Equals(b);

    public override string ToString() => Type switch
    {
        ArgType.Int => $"int {_i}",
        ArgType.Float => $"float {_v.X}",
        ArgType.Bool => $"bool {_i != 0}",
        ArgType.Byte => $"byte {_i}",
        ArgType.Text => $"text \"{_s}\"",
        ArgType.Vector3 => $"vec3 {_v}",
        _ => "none",
    };

    internal void Write(WireWriter w)
    {
        w.U8((byte)Type);
        // None matches no case: its tag byte is the whole value.
        switch (Type)
        {
            case ArgType.Int: w.I32(_i); break;
            case ArgType.Float: w.F32(_v.X); break;
            case ArgType.Bool: w.Bool(_i != 0); break;
            case ArgType.Byte: w.U8((byte)_i); break;
            case ArgType.Text: w.Text(_s); break;
            case ArgType.Vector3: w.Vec3(_v); break;
        }
    }

    /// <summary>Reads one value; <paramref name="allowNone"/> is for property tables, where none deletes.</summary>
    internal static NetArg Read(ref WireReader r, int maxText, bool allowNone, bool skipText = false)
    {
        var t = (ArgType)r.U8();
        switch (t)
        {
            // When None is not allowed the guard fails, and the tag falls to the default case as
            // an unknown one would.
            case ArgType.None when allowNone: return default;
            case ArgType.Int: return Int(r.I32());
            case ArgType.Float: return Float(r.F32());
            case ArgType.Bool: return Bool(r.Bool());
            case ArgType.Byte: return Byte(r.U8());
            case ArgType.Text:
                // Still consumes the text under the same length limit, but builds no string; the
                // value returned is only a filler.
                if (skipText) { r.TextBytes(maxText); return Text(string.Empty); }
                return Text(r.Text(maxText));
            case ArgType.Vector3: return Vec3(r.Vec3());
            // The None returned here looks like a deletion, so callers must test the reader's
            // Failed before using the value, as ReadProps and SkipArgs do.
            default: r.Fail(); return default;
        }
    }
}
