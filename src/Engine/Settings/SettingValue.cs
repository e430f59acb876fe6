using System.Globalization;

namespace Breachline.Engine.Settings;

/// <summary>One stored value with its type; reads of another type see the missing-key value.</summary>
internal readonly struct SettingValue
{
    public readonly SettingKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private SettingValue(SettingKind kind, int i, float f, string? text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = text;
    }

    public static SettingValue OfInt(int v) => new(SettingKind.Int, v, 0f, null);
    public static SettingValue OfFloat(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue OfText(string v) => new(SettingKind.Text, 0, 0f, v);

    /// <summary>Same type and value; floats bit for bit.</summary>
    public bool SameAs(SettingValue other) =>
        Kind == other.Kind && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(Text, other.Text, StringComparison.Ordinal);

    /// <summary>Strict whole-number syntax: optional sign and digits, nothing else.</summary>
    public static bool TryParseInt(string s, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>Invariant float literal; infinities and NaN are refused because JSON cannot hold them.</summary>
    public static bool TryParseFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Shortest text that reads back to the same float, always marked as a float.</summary>
    public static string FormatFloat(float v)
    {
        string s = v.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 ? s : s + ".0";
    }

    public static bool LooksLikeFloat(ReadOnlySpan<char> numberToken) => numberToken.IndexOfAny('.', 'e', 'E') >= 0;
}
