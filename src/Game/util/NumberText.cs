using System.Globalization;

namespace Breachline.Util;

/// <summary>
/// The HUD's small counters (health, spare magazines) as texts made once, so a change in the middle of a
/// fight does not format a new string.
/// </summary>
public static class NumberText
{
    private static readonly string[] Small = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => (uint)n < (uint)Small.Length ? Small[n] : n.ToString(CultureInfo.InvariantCulture);
}
