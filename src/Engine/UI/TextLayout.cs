namespace Breachline.Engine.UI;

/// <summary>Measures text for layout; the window's renderer installs one built from the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/>[start, start + length) at <paramref name="size"/> units per em.</summary>
    float Width(string text, int start, int length, float size, FontStyle style);
}

public static class TextMetrics
{
    /// <summary>Headless stand-in: a fixed advance close to the UI font's average.</summary>
    public sealed class Approximate : ITextMeasurer
    {
        public float Width(string text, int start, int length, float size, FontStyle style)
        {
            float w = 0;
            for (int i = start; i < start + length; i++)
                w += text[i] switch { ' ' => 0.32f, 'i' or 'l' or 'j' or '.' or ',' or ':' or '!' or '\'' => 0.28f, 'm' or 'w' or 'M' or 'W' => 0.85f, _ => 0.6f };
            return w * size * (style == FontStyle.Bold ? 1.07f : 1f);
        }
    }

    public static ITextMeasurer Current { get; set; } = new Approximate();

    public static float Width(string text, float size, FontStyle style = FontStyle.Normal) => Current.Width(text, 0, text.Length, size, style);
}

public static class TextLayout
{
    /// <summary>Splits at line breaks, then greedily by words to fit <paramref name="width"/>; a word too long for a line is cut.</summary>
    public static void Wrap(string text, float width, float size, FontStyle style, List<string> lines)
    {
        lines.Clear();
        var m = TextMetrics.Current;
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            WrapParagraph(text, start, end, width, size, style, m, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float width, float size, FontStyle style, ITextMeasurer m, List<string> lines)
    {
        if (float.IsPositiveInfinity(width) || m.Width(text, start, end - start, size, style) <= width)
        {
            lines.Add(text[start..end].TrimEnd('\r'));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // Longest run of whole words that fits.
            int lastBreak = -1;
            int i = lineStart;
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                if (m.Width(text, lineStart, wordEnd - lineStart, size, style) > width) break;
                lastBreak = wordEnd;
                i = wordEnd;
                while (i < end && text[i] == ' ') i++;
            }
            int cut;
            if (lastBreak > lineStart) cut = lastBreak;
            else
            {
                // A single word wider than the line: cut it where it stops fitting (at least one character).
                cut = lineStart + 1;
                while (cut < end && text[cut] != ' ' && m.Width(text, lineStart, cut + 1 - lineStart, size, style) <= width) cut++;
            }
            lines.Add(text[lineStart..cut]);
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}
