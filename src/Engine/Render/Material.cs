namespace Breachline.Engine.Render;

/// <summary>
/// How a surface looks: a base colour plus named colour and float properties ("_Color", "_Color2",
/// "_Glossiness", ...) that effects and the sky read. Shared by reference; change a copy to tint one object.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        _colors["_Color"] = color;
    }

    public string Name { get; }

    /// <summary>The base colour ("_Color").</summary>
    public Color Color
    {
        get => _colors["_Color"];
        set => _colors["_Color"] = value;
    }

    /// <summary>Not lit by lights (emissive signs, effects, UI in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after opaque geometry, blended by alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// Drawn last, after smoke and sparks, blended by alpha: nothing drawn into the air covers it, while what
    /// stands nearer still hides it (highlights that must read through smoke).
    /// </summary>
    public bool Overlay { get; set; }

    /// <summary>Optional procedural texture, multiplied with the colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Changes whenever a property changes, so GPU-side copies know to refresh.</summary>
    public int Version { get; private set; }

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        Version++;
    }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.Black;

    public bool HasColor(string property) => _colors.ContainsKey(property);

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        Version++;
    }

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color) { Unlit = Unlit, Transparent = Transparent, Overlay = Overlay, Texture = Texture };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}

/// <summary>A texture made by code: RGBA8 pixels, row by row from the top.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Fills a new texture from a function of (x, y) in pixels.</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var c = pixel(x, y);
            int i = (y * width + x) * 4;
            px[i] = c.R8;
            px[i + 1] = c.G8;
            px[i + 2] = c.B8;
            px[i + 3] = c.A8;
        }
        return new Texture(name, width, height, px);
    }
}
