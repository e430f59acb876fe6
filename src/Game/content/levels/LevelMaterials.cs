using Breachline.Engine.Render;

namespace Breachline.Content.Levels;

/// <summary>
/// The surfaces levels are built of, each a colour over a small procedural texture that repeats every metre
/// (box faces carry their size in metres as texture coordinates). Made once and shared: level pieces never
/// change their material, so every copy of a level merges into the same few meshes.
/// </summary>
public static class LevelMaterials
{
    public static readonly string[] Names =
    [
        "concrete", "floor", "brick", "plaster", "wood", "metal", "steel", "corrugated", "asphalt", "tile", "carpet",
        "grass", "glass", "yellow", "red", "blue", "green", "rubber", "lamp", "marker",
        "siding", "slate", "rooftile", "timber", "stone", "cobble", "oak", "hedge",
    ];

    private static readonly Lazy<Dictionary<string, Material>> All = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Material Get(string name) =>
        All.Value.TryGetValue(name, out var material) ? material : throw new KeyNotFoundException($"no level material '{name}'");

    private static Dictionary<string, Material> Make()
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        void Add(string name, Color color, Texture? tex, bool unlit = false, bool transparent = false) =>
            materials[name] = new Material("level-" + name, color) { Texture = tex, Unlit = unlit, Transparent = transparent };

        Add("concrete", new Color(0.66f, 0.65f, 0.62f), Speckle("concrete", 0.16f, 0.05f, seams: 0));
        Add("floor", new Color(0.55f, 0.55f, 0.53f), Speckle("floor", 0.1f, 0.04f, seams: 1));
        Add("brick", new Color(0.66f, 0.36f, 0.27f), Brick());
        Add("plaster", new Color(0.82f, 0.8f, 0.74f), Speckle("plaster", 0.05f, 0.02f, seams: 0));
        Add("wood", new Color(0.62f, 0.45f, 0.27f), Planks());
        Add("metal", new Color(0.55f, 0.57f, 0.6f), Brushed("metal"));
        Add("steel", new Color(0.3f, 0.33f, 0.36f), Brushed("steel"));
        Add("corrugated", new Color(0.58f, 0.62f, 0.64f), Ribs());
        Add("asphalt", new Color(0.27f, 0.27f, 0.28f), Speckle("asphalt", 0.25f, 0.03f, seams: 0));
        Add("tile", new Color(0.72f, 0.72f, 0.7f), Tiles());
        Add("carpet", new Color(0.3f, 0.33f, 0.4f), Speckle("carpet", 0.22f, 0.1f, seams: 0));
        Add("grass", new Color(0.3f, 0.45f, 0.22f), Speckle("grass", 0.3f, 0.12f, seams: 0));
        Add("glass", new Color(0.55f, 0.72f, 0.8f, 0.35f), null, transparent: true);
        Add("yellow", new Color(0.9f, 0.72f, 0.12f), Brushed("paint"));
        Add("red", new Color(0.62f, 0.18f, 0.14f), Ribs());
        Add("blue", new Color(0.17f, 0.32f, 0.55f), Ribs());
        Add("green", new Color(0.22f, 0.42f, 0.28f), Ribs());
        Add("rubber", new Color(0.08f, 0.08f, 0.08f), null);
        Add("lamp", new Color(1f, 0.95f, 0.82f), null, unlit: true);
        Add("marker", new Color(1f, 0.8f, 0.15f), null, unlit: true);
        // The house: painted boards under a slate roof; the tavern: timber framing on a stone base under clay tiles.
        Add("siding", new Color(0.66f, 0.75f, 0.8f), Siding());
        Add("slate", new Color(0.3f, 0.32f, 0.37f), Shingles("slate", rows: 5, cols: 3, curve: 0f));
        Add("rooftile", new Color(0.7f, 0.34f, 0.22f), Shingles("rooftile", rows: 5, cols: 4, curve: 0.16f));
        Add("timber", Color.White, TimberFrame());
        Add("stone", new Color(0.6f, 0.57f, 0.52f), Blocks("stone", rows: 3, cols: 2, rough: 0.12f));
        Add("cobble", new Color(0.52f, 0.5f, 0.47f), Blocks("cobble", rows: 6, cols: 6, rough: 0.2f));
        Add("oak", new Color(0.36f, 0.24f, 0.14f), Planks());
        Add("hedge", new Color(0.2f, 0.36f, 0.16f), Speckle("hedge", 0.45f, 0.2f, seams: 0));
        return materials;
    }

    // ---- procedural textures, 64 px per metre -----------------------------------------------------------

    private const int Size = 64;

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Value noise that wraps at the texture's edge, so tiles join without a seam.</summary>
    private static float Noise(int x, int y, int cell, int seed)
    {
        int n = Size / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float H(int a, int b) => Hash(((a % n) + n) % n, ((b % n) + n) % n, seed);
        float top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        float bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }

    private static Color Grey(float v) => new(Math.Clamp(v, 0f, 1f), Math.Clamp(v, 0f, 1f), Math.Clamp(v, 0f, 1f));

    /// <summary>Mottled surface with fine grain; seams draws a darker joint that many times per metre.</summary>
    private static Texture Speckle(string name, float grain, float blotch, int seams) =>
        Texture.Generate("level-" + name, Size, Size, (x, y) =>
        {
            float v = 0.92f + (Noise(x, y, 16, name.Length) - 0.5f) * blotch * 2f + (Hash(x, y, name.Length * 7) - 0.5f) * grain;
            if (seams > 0)
            {
                int period = Size / seams;
                if (x % period == 0 || y % period == 0) v -= 0.07f;
            }
            return Grey(v);
        });

    private static Texture Brick() =>
        Texture.Generate("level-brick", Size, Size, (x, y) =>
        {
            // Eight courses of four bricks per metre, every other course shifted half a brick.
            const int rowH = Size / 8, brickW = Size / 4;
            int row = y / rowH;
            int xs = (x + (row % 2) * brickW / 2) % Size;
            bool mortar = y % rowH == 0 || xs % brickW == 0;
            if (mortar) return Grey(0.95f + (Hash(x, y, 3) - 0.5f) * 0.08f) * new Color(1f, 0.98f, 0.9f) * 1.15f;
            float tone = 0.82f + Hash(xs / brickW, row, 11) * 0.22f;
            return Grey(tone + (Hash(x, y, 5) - 0.5f) * 0.1f);
        });

    private static Texture Planks() =>
        Texture.Generate("level-wood", Size, Size, (x, y) =>
        {
            const int plank = Size / 5;
            int p = x / plank;
            if (x % plank == 0) return Grey(0.55f);
            float grain = MathF.Sin((y + Hash(p, 0, 9) * 40f) * 0.35f + Noise(x, y, 8, 2) * 4f) * 0.06f;
            return Grey(0.85f + Hash(p, 1, 4) * 0.2f + grain + (Hash(x, y, 8) - 0.5f) * 0.05f);
        });

    private static Texture Brushed(string name) =>
        Texture.Generate("level-" + name, Size, Size, (x, y) =>
            Grey(0.9f + (Hash(x / 8, y, name.Length) - 0.5f) * 0.08f + (Noise(x, y, 32, 6) - 0.5f) * 0.1f));

    private static Texture Ribs() =>
        Texture.Generate("level-ribs", Size, Size, (x, y) =>
        {
            // Corrugation every 1/8 m: a sine shade across it.
            float s = MathF.Sin(x * MathF.PI * 2f * 8f / Size);
            return Grey(0.86f + s * 0.12f + (Noise(x, y, 16, 12) - 0.5f) * 0.08f);
        });

    private static Texture Tiles() =>
        Texture.Generate("level-tile", Size, Size, (x, y) =>
        {
            const int tile = Size / 2;
            if (x % tile == 0 || y % tile == 0) return Grey(0.7f);
            return Grey(0.93f + (Hash(x / tile, y / tile, 21) - 0.5f) * 0.08f + (Hash(x, y, 22) - 0.5f) * 0.04f);
        });

    private static Texture Siding() =>
        Texture.Generate("level-siding", Size, Size, (x, y) =>
        {
            // Five boards a metre, each lapped over the one below: a dark line under each, lighter towards its top.
            const int board = Size / 5;
            int inBoard = y % board;
            if (inBoard < 2) return Grey(0.58f);
            return Grey(0.84f + inBoard * 0.012f + (Hash(x / 4, y, 31) - 0.5f) * 0.04f);
        });

    /// <summary>Overlapping roof tiles in staggered rows; curve shades each tile as a rounded clay one.</summary>
    private static Texture Shingles(string name, int rows, int cols, float curve) =>
        Texture.Generate("level-" + name, Size, Size, (x, y) =>
        {
            int rowH = Size / rows, colW = Size / cols;
            int row = y / rowH;
            int xs = (x + (row % 2) * colW / 2) % Size;
            float inRow = (float)(y % rowH) / rowH;
            if (y % rowH < 2) return Grey(0.45f);
            if (curve == 0f && xs % colW == 0) return Grey(0.6f);
            float across = (float)(xs % colW) / colW;
            float shade = curve > 0 ? MathF.Sin(across * MathF.PI) * curve * 2 - curve : 0f;
            return Grey(0.78f + inRow * 0.14f + shade + (Hash(xs / colW, row, name.Length) - 0.5f) * 0.16f + (Hash(x, y, 41) - 0.5f) * 0.04f);
        });

    /// <summary>Dressed blocks in staggered courses with mortar joints.</summary>
    private static Texture Blocks(string name, int rows, int cols, float rough) =>
        Texture.Generate("level-" + name, Size, Size, (x, y) =>
        {
            int rowH = Size / rows, colW = Size / cols;
            int row = y / rowH;
            int xs = (x + (row % 2) * colW / 2) % Size;
            if (y % rowH < 2 || xs % colW < 2) return Grey(0.55f);
            return Grey(0.86f + (Hash(xs / colW, row, name.Length * 3) - 0.5f) * rough * 1.6f + (Noise(x, y, 8, name.Length) - 0.5f) * rough);
        });

    private static Texture TimberFrame()
    {
        var plaster = new Color(0.9f, 0.86f, 0.74f);
        var beam = new Color(0.3f, 0.2f, 0.12f);
        return Texture.Generate("level-timber", Size, Size, (x, y) =>
        {
            // A post and a rail at every metre and a brace across each panel: the old framing that shows outside.
            const int w = 7;
            int d = ((x - y) % Size + Size) % Size;
            bool wood = x < w || y < w || d < w;
            float n = (Hash(x, y, 51) - 0.5f) * 0.06f;
            if (wood) return beam * (0.9f + (Hash(x / 3, y, 52) - 0.5f) * 0.2f);
            return plaster * (0.96f + n + (Noise(x, y, 16, 53) - 0.5f) * 0.06f);
        });
    }
}
