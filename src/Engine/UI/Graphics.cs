using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>A picture for UI images: a procedural texture, optionally a sub-rectangle of it (pixels, top-left origin).</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, UiRect? region = null)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new UiRect(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; }
    public Texture Texture { get; }
    public UiRect Region { get; }

    public override string ToString() => Name;
}

/// <summary>Anything drawn on a canvas. With <see cref="RaycastTarget"/> it also stops the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer (for the nearest handler above it), so clicks do not fall through.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }
}

public enum ImageFill
{
    /// <summary>The sprite (or colour) stretched over the rect.</summary>
    Simple,
    /// <summary>The sprite fitted inside the rect keeping its aspect.</summary>
    PreserveAspect,
}

/// <summary>A coloured, optionally rounded and bordered rectangle, with an optional sprite drawn over its fill.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageFill Fill { get; set; } = ImageFill.PreserveAspect;

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border width in canvas units; 0 for none.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = new(1, 1, 1, 0.6f);

    /// <summary>Draws the rect's fill under a sprite (otherwise only the sprite is drawn, tinted by <see cref="Color"/>).</summary>
    public Color? Background { get; set; }

    /// <summary>Drawn size relative to the layout (press feedback) without moving the hit area.</summary>
    public float VisualScale { get; set; } = 1f;

    /// <summary>Round shape (stick bases, round buttons): draws a circle inscribed in the rect.</summary>
    public bool Circle { get; set; }
}

/// <summary>A plain background panel: a translucent dark rounded rectangle unless told otherwise.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new Color(0.08f, 0.09f, 0.11f, 0.85f);
        CornerRadius = 10f;
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>A text label laid out in its rect: size in canvas units, alignment, optional word wrap.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private readonly List<string> _lines = new();
    private string? _linesFor;
    private float _linesWidth = -1, _linesHeight = -1, _linesSize = -1;
    private bool _linesWrap, _linesShrink;
    private FontStyle _linesStyle;
    private ITextMeasurer? _linesMeasurer;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public FontStyle Style { get; set; } = FontStyle.Normal;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Shrinks the font (never grows it) so no word is cut and the lines fit the rect's height.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less when shrinking to fit.</summary>
    public float EffectiveFontSize { get; private set; }

    /// <summary>Lines as drawn in a rect of the given width (cached until the text, width, size or style change).</summary>
    public IReadOnlyList<string> GetLines(float width, float height = float.PositiveInfinity)
    {
        var m = TextMetrics.Current;
        if (!ReferenceEquals(_linesFor, _value) || _linesWidth != width || _linesHeight != height || _linesSize != FontSize
            || _linesWrap != Wrap || _linesStyle != Style || _linesShrink != ShrinkToFit || !ReferenceEquals(_linesMeasurer, m))
        {
            _linesFor = _value;
            _linesWidth = width;
            _linesHeight = height;
            _linesSize = FontSize;
            _linesWrap = Wrap;
            _linesStyle = Style;
            _linesShrink = ShrinkToFit;
            _linesMeasurer = m;
            float size = FontSize;
            TextLayout.Wrap(_value, Wrap ? width : float.PositiveInfinity, size, Style, _lines);
            // Step down until nothing is cut or overflows; a few steps are enough for labels.
            for (int i = 0; ShrinkToFit && i < 24 && size > 6f && !Fits(size, width, height, m); i++)
            {
                size *= 0.92f;
                TextLayout.Wrap(_value, Wrap ? width : float.PositiveInfinity, size, Style, _lines);
            }
            EffectiveFontSize = size;
        }
        return _lines;
    }

    private bool Fits(float size, float width, float height, ITextMeasurer m)
    {
        if ((_lines.Count - 1) * size * LineSpacing + size > height) return false;
        int start = 0;
        for (int i = 0; i <= _value.Length; i++)
        {
            if (i < _value.Length && _value[i] != ' ' && _value[i] != '\n') continue;
            if (m.Width(_value, start, i - start, size, Style) > width) return false;
            start = i + 1;
        }
        return true;
    }
}
