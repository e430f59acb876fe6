namespace Breachline.Frontend;

/// <summary>
/// Unlocked guns and gadgets are stored as one text of comma-enclosed names (",TEC-11,,UZ1,").
/// The shop and the loadout read it in two different ways; both live here.
/// </summary>
public static class UnlockList
{
    /// <summary>The shop's test: the name enclosed in commas appears in the text.</summary>
    public static bool Contains(string list, string name) =>
        list.Contains("," + name + ",", StringComparison.Ordinal);

    /// <summary>What a purchase stores.</summary>
    public static string Append(string list, string name) => list + "," + name + ",";

    /// <summary>
    /// The loadout's reading: the known names present as whole pieces between commas, each once, in
    /// vocabulary order (not purchase order).
    /// </summary>
    public static IReadOnlyList<string> Split(string list, IReadOnlyList<string> vocabulary)
    {
        var pieces = new HashSet<string>(list.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var result = new List<string>();
        foreach (string name in vocabulary)
        {
            if (pieces.Remove(name)) result.Add(name);
        }
        return result;
    }
}
