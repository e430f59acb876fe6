using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.UI.Raylib;

/// <summary>
/// The UI typeface at a few pixel sizes (text is drawn from the nearest size at or above the wanted one,
/// so it stays crisp): the system's DejaVu Sans when present, Raylib's built-in font otherwise.
/// </summary>
internal sealed class UiFonts : IDisposable, ITextMeasurer
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112];
    private const string Regular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string BoldFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    internal sealed class Face
    {
        public Font Font;
        public bool Owned;
        public readonly float[] Advance = new float[256]; // per code below 256, in pixels of this face
        public float Fallback;
    }

    private readonly Face[][] _faces = new Face[2][];

    public bool UsesSystemFont { get; }

    public UiFonts()
    {
        var codepoints = Codepoints();
        UsesSystemFont = File.Exists(Regular);
        for (int style = 0; style < 2; style++)
        {
            string path = style == 1 && File.Exists(BoldFile) ? BoldFile : Regular;
            _faces[style] = new Face[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++) _faces[style][i] = Load(path, Sizes[i], codepoints);
        }
    }

    private Face Load(string path, int size, int[] codepoints)
    {
        var face = new Face();
        if (UsesSystemFont)
        {
            var f = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (RL.IsFontValid(f) && f.GlyphCount > 0)
            {
                RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                face.Font = f;
                face.Owned = true;
            }
        }
        if (!face.Owned) face.Font = RL.GetFontDefault();
        float scale = (float)size / Math.Max(1, face.Font.BaseSize);
        for (int c = 0; c < 256; c++) face.Advance[c] = GlyphAdvance(face.Font, c) * scale;
        face.Fallback = GlyphAdvance(face.Font, '?') * scale;
        // Raylib's own font needs spacing between letters; ours has it in the advances.
        if (!face.Owned) for (int c = 0; c < 256; c++) face.Advance[c] += size / 10f;
        return face;
    }

    private static unsafe float GlyphAdvance(Font font, int codepoint)
    {
        int i = RL.GetGlyphIndex(font, codepoint);
        if (i < 0 || i >= font.GlyphCount) return 0;
        var g = font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    /// <summary>The face for drawing at <paramref name="pixelSize"/>, and the size to pass to Raylib.</summary>
    public Face Pick(float pixelSize, FontStyle style, out int faceSize)
    {
        var set = _faces[style == FontStyle.Bold ? 1 : 0];
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.95f)
            {
                faceSize = Sizes[i];
                return set[i];
            }
        faceSize = Sizes[^1];
        return set[^1];
    }

    /// <summary>Width in pixels of text drawn at <paramref name="pixelSize"/> with the face picked for it.</summary>
    public float Measure(string text, int start, int length, float pixelSize, FontStyle style)
    {
        var face = Pick(pixelSize, style, out int faceSize);
        float w = 0;
        for (int i = start; i < start + length; i++)
        {
            char c = text[i];
            w += c < 256 ? face.Advance[c] : face.Fallback;
        }
        return w * pixelSize / faceSize;
    }

    // Layout measures in canvas units; the middle size's proportions stand for all sizes.
    float ITextMeasurer.Width(string text, int start, int length, float size, FontStyle style)
    {
        var face = _faces[style == FontStyle.Bold ? 1 : 0][3];
        float w = 0;
        for (int i = start; i < start + length; i++)
        {
            char c = text[i];
            w += c < 256 ? face.Advance[c] : face.Fallback;
        }
        return w * size / Sizes[3];
    }

    public void Dispose()
    {
        foreach (var set in _faces)
            foreach (var f in set)
                if (f.Owned) RL.UnloadFont(f.Font);
    }
}
