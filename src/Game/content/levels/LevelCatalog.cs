using System.Reflection;
using Breachline.Engine;

namespace Breachline.Content.Levels;

/// <summary>
/// The level files shipped inside the game, read once, and their templates "Levels/" + name. The index of a map
/// is its position in <see cref="Maps"/>.
/// </summary>
public static class LevelCatalog
{
    public const string ResourcePrefix = "Levels/";

    /// <summary>The maps in map-index order.</summary>
    public static readonly string[] Maps = ["Warehouse", "House", "Tavern"];

    private static readonly Dictionary<string, LevelData> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The parsed level of that name; a broken file throws its <see cref="LevelFormatException"/>.</summary>
    public static LevelData Load(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            var file = name + ".level";
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Breachline.Levels." + file)
                ?? throw new KeyNotFoundException($"no level file '{file}' in the game");
            using var reader = new StreamReader(stream);
            var data = LevelParser.Parse(reader.ReadToEnd(), file);
            Cache[name] = data;
            return data;
        }
    }

    /// <summary>Registers "Levels/" + name for every map (or only the ones named); building one makes its level object at the origin.</summary>
    public static void Register(TemplateRegistry templates, params string[] only)
    {
        foreach (var name in only.Length > 0 ? only : Maps)
        {
            var map = name;
            templates.Register(ResourcePrefix + map, scene => LevelBuilder.Build(scene, Load(map)).Root);
        }
    }
}
