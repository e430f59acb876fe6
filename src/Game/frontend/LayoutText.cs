using System.Globalization;
using System.Numerics;
using System.Text;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// The stored touch layout: for each control in layout order its anchored x, y and scale, each followed by "I"
/// ("10I-20I1I300I40I1.2I" is two controls). Numbers are written and read in the invariant culture, so a file
/// carried to a machine with a decimal comma reads the same.
/// </summary>
public static class LayoutText
{
    public const char Separator = 'I';

    /// <summary>Smallest and largest scale a control may take: smaller cannot be hit, larger covers the screen.</summary>
    public const float MinScale = 0.3f, MaxScale = 3f;

    public static string Write(IReadOnlyList<RectTransform> controls)
    {
        var text = new StringBuilder(controls.Count * 16);
        foreach (var c in controls)
        {
            Append(text, c.AnchoredPosition.X);
            Append(text, c.AnchoredPosition.Y);
            Append(text, c.Scale.X);
        }
        return text.ToString();
    }

    private static void Append(StringBuilder text, float value) =>
        text.Append(value.ToString(CultureInfo.InvariantCulture)).Append(Separator);

    /// <summary>A piece as a number; one that does not parse, or is not finite, reads 0.</summary>
    public static float Piece(string piece) =>
        float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Places the controls from a layout text. Positions are kept where the control's pivot stays on a canvas of
    /// <paramref name="canvasSize"/> and scales within <see cref="MinScale"/>..<see cref="MaxScale"/>, so a
    /// hand-edited value cannot lose a control off the screen. Controls beyond the text's numbers stay where they
    /// are. Returns how many controls the text placed.
    /// </summary>
    public static int Apply(string? text, IReadOnlyList<RectTransform> controls, Vector2 canvasSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var pieces = text.Split(Separator);
        // The text ends in "I", so its last piece is empty and no number of the layout.
        int numbers = pieces[^1].Length == 0 ? pieces.Length - 1 : pieces.Length;
        int placed = 0;
        for (int j = 0; j < controls.Count; j++)
        {
            if (3 * j + 2 >= numbers) break;
            var c = controls[j];
            var position = new Vector2(Piece(pieces[3 * j]), Piece(pieces[3 * j + 1]));
            c.AnchoredPosition = ClampPosition(position, c.AnchorMin, canvasSize);
            float scale = ClampScale(Piece(pieces[3 * j + 2]));
            c.Scale = new Vector2(scale, scale);
            placed++;
        }
        return placed;
    }

    /// <summary>The range that keeps the pivot of a control anchored at <paramref name="anchor"/> on the canvas.</summary>
    public static Vector2 ClampPosition(Vector2 position, Vector2 anchor, Vector2 canvasSize) => new(
        Math.Clamp(position.X, -anchor.X * canvasSize.X, (1 - anchor.X) * canvasSize.X),
        Math.Clamp(position.Y, -anchor.Y * canvasSize.Y, (1 - anchor.Y) * canvasSize.Y));

    public static float ClampScale(float scale) => Math.Clamp(scale, MinScale, MaxScale);
}
