using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// The mission pictures, painted by code: the building of the mission's map against a dusk sky, with a band in
/// the colour of the side the player takes (red attacks, blue defends). Made once per process and shared.
/// </summary>
public static class MenuPictures
{
    public const int Width = 320;
    public const int Height = 180;

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static Sprite Mission(int index)
    {
        string name = (uint)index < (uint)MenuTables.MissionNames.Count ? MenuTables.MissionNames[index] : "Mission";
        string map = (uint)index < (uint)MenuTables.MissionMaps.Count ? MenuTables.MissionMaps[index] : "";
        bool attack = name.EndsWith(" Attack", StringComparison.Ordinal);
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var sprite)) return sprite;
            var texture = Texture.Generate("mission:" + name, Width, Height, (x, y) => Pixel(map, attack, x, y));
            Cache[name] = sprite = new Sprite(name, texture);
            return sprite;
        }
    }

    private static readonly Color SkyTop = new(0.12f, 0.14f, 0.26f);
    private static readonly Color SkyLow = new(0.78f, 0.46f, 0.3f);
    private static readonly Color Ground = new(0.16f, 0.17f, 0.15f);
    private static readonly Color Wall = new(0.07f, 0.08f, 0.1f);
    private static readonly Color Lit = new(1f, 0.84f, 0.45f);
    private static readonly Color Red = new(0.85f, 0.2f, 0.18f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.9f);

    private static Color Pixel(string map, bool attack, int x, int y)
    {
        float u = x / (float)Width, v = y / (float)Height; // v grows downwards
        if (v > 0.9f) return attack ? Red : Blue;
        const float horizon = 0.72f;
        var color = v < horizon ? Color.Lerp(SkyTop, SkyLow, v / horizon) : Ground;
        if (Building(map, u, v, out bool window)) color = window ? Lit : Wall;
        return color;
    }

    // Each map's silhouette in picture coordinates (0..1, y down), and where its windows are lit.
    private static bool Building(string map, float u, float v, out bool window)
    {
        window = false;
        const float groundLine = 0.78f;
        if (v > groundLine) return false;
        switch (map)
        {
            case "Warehouse":
            {
                if (u < 0.12f || u > 0.88f) return false;
                // A long hall under a saw-tooth roof.
                float tooth = (u - 0.12f) / 0.76f * 5f % 1f;
                float roof = 0.42f - tooth * 0.1f;
                if (v < roof) return false;
                window = v is > 0.55f and < 0.6f && (int)(u * 40f) % 3 == 0;
                return true;
            }
            case "House":
            {
                if (u < 0.3f || u > 0.7f) return false;
                // Walls up to 0.45, then a pitched roof to its ridge at 0.22.
                float ridge = 0.22f + MathF.Abs(u - 0.5f) / 0.2f * 0.23f;
                if (v < ridge) return false;
                window = v is > 0.52f and < 0.62f && ((u is > 0.36f and < 0.43f) || (u is > 0.57f and < 0.64f));
                return true;
            }
            case "Tavern":
            {
                if (u < 0.2f || u > 0.8f) return false;
                float top = u is > 0.42f and < 0.58f ? 0.2f : 0.32f; // a gable in the middle
                if (v < top) return false;
                window = ((v is > 0.4f and < 0.48f) || (v is > 0.6f and < 0.68f)) && (int)(u * 25f) % 2 == 0;
                return true;
            }
            default:
                return false;
        }
    }
}
