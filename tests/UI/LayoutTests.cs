/*
 * Checks how a canvas and its elements turn into rectangles, and how text is broken into lines.
 * The layout tests build a UiKit at a chosen window size, create elements in its build callback,
 * then read rectangles back in canvas units, where y runs up, or in screen pixels, where y runs
 * down. The canvas scale factor links the two spaces and is 1 at 1280 x 720. The wrapping test
 * needs no window: it calls TextLayout directly and measures the resulting lines again.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The width and height ratios to 1280 x 720 are blended as logarithms: 2560 x 720 has ratios 2
    /// and 1, so a match of 0.5 gives 2^0.5 = 1.414, not the plain average of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]      // matches width
    [InlineData(2560, 720, 1f, 1f)]      // matches height
    [InlineData(2560, 720, 0.5f, 1.41421356f)] // halfway in log space
    public void CanvasScalesWithTheWindow(int w, int h, float match, float expected)
    {
        var kit = new UiKit(width: w, height: h);
        kit.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, kit.Canvas.Size.X, 2);
    }

    [Theory]
    [InlineData(1280, 720, 1160, 20, 100, 50)]
    [InlineData(1920, 1080, 1740, 30, 150, 75)]
    public void TopRightAnchoredElementFollowsTheCorner(int w, int h, float x, float y, float rw, float rh)
    {
        RectTransform rt = null!;
        _ = new UiKit(k => rt = UiFactory.Element(k.Canvas, "corner", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50)), w, h);

        // The pivot starts out equal to the anchor, so the offset of -20 runs to the element's own
        // right edge: 1280 - 20 - 100 = 1160. At scale 1.5 the offset and size grow alike: 1920 -
        // 30 - 150 = 1740.
        Assert.Equal(new UiRect(x, y, rw, rh), Round(rt.ScreenRect));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void StretchedChildOfAScaledParentKeepsItsMarginsInsideTheParent(int w, int h)
    {
        RectTransform parent = null!, child = null!;
        var kit = new UiKit(k =>
        {
            parent = UiFactory.Element(k.Canvas, "parent", new Vector2(0, 0), new Vector2(100, 50), new Vector2(200, 100));
            parent.Scale = new Vector2(2, 2);
            child = UiFactory.Element(parent, "child", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(10, 5, 20, 15);
        }, w, h);

        // Pivot at the lower-left, so the parent grows up and right from (100, 50): 400 x 200 canvas units.
        Assert.Equal(new UiRect(100, 50, 400, 200), Round(parent.CanvasRect));
        // Margins are in the parent's units, so doubled on the canvas.
        Assert.Equal(new UiRect(120, 60, 340, 160), Round(child.CanvasRect));
        // Screen y is measured down to the rect's top edge, which lies at 60 + 160 = 220 canvas
        // units, hence h - 220 * s.
        float s = kit.Canvas.ScaleFactor;
        Assert.Equal(new UiRect(120 * s, h - 220 * s, 340 * s, 160 * s), Round(child.ScreenRect));
    }

    [Fact]
    public void OffsetsRoundTripAndPivotMovesTheRectNotTheAnchor()
    {
        RectTransform rt = null!;
        _ = new UiKit(k =>
        {
            rt = UiFactory.Element(k.Canvas, "e", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
            rt.Pivot = new Vector2(0, 1);
        });
        Assert.Equal(new UiRect(640, 320, 100, 40), Round(rt.CanvasRect));

        // Offsets are the rect's corners relative to the anchor at (640, 360): the minimum lands
        // on (590, 330) and the maximum on (710, 370), whatever the pivot is.
        rt.OffsetMin = new Vector2(-50, -30);
        rt.OffsetMax = new Vector2(70, 10);
        Assert.Equal(new UiRect(590, 330, 120, 40), Round(rt.CanvasRect));
        Assert.Equal(new Vector2(-50, -30), rt.OffsetMin);
        Assert.Equal(new Vector2(70, 10), rt.OffsetMax);
    }

    [Fact]
    public void MoveOntoPlacesAMarkerOnAControlUnderAnotherParent()
    {
        RectTransform control = null!, marker = null!;
        _ = new UiKit(k =>
        {
            var hud = UiFactory.Element(k.Canvas, "hud", new Vector2(1, 0), new Vector2(-300, 100), new Vector2(300, 300));
            control = UiFactory.Element(hud, "Attack", new Vector2(0.5f, 0.5f), new Vector2(40, -20), new Vector2(90, 90));
            control.Scale = new Vector2(1.3f, 1.3f);
            var rig = UiFactory.Element(k.Canvas, "rig", new Vector2(0, 0), new Vector2(10, 10), new Vector2(500, 500));
            rig.Scale = new Vector2(0.5f, 0.5f);
            marker = UiFactory.Element(rig, "AttackMarker", new Vector2(0, 1), Vector2.Zero, new Vector2(90, 90));
        });

        marker.MoveOnto(control);

        Assert.Equal(control.CanvasPivot.X, marker.CanvasPivot.X, 3);
        Assert.Equal(control.CanvasPivot.Y, marker.CanvasPivot.Y, 3);
        // The control's own scale is taken over as it is; the rig's 0.5 is not compensated for, or
        // this would be 2.6.
        Assert.Equal(1.3f, marker.Scale.X, 5);
    }

    private static UiRect Round(UiRect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}

public sealed class TextLayoutTests
{
    private static readonly TextMetrics.Approximate Measure = new();

    [Theory]
    [InlineData("Round over", 1000f, new[] { "Round over" })]
    [InlineData("Red team wins the round", 130f, new[] { "Red team", "wins the", "round" })]
    [InlineData("first\nsecond line", 1000f, new[] { "first", "second line" })]
    [InlineData("Breachline", 40f, new[] { "Bre", "ach", "line" })] // a word wider than the line is cut
    [InlineData("", 100f, new[] { "" })]
    public void WrapsAtWordsAndCutsOnlyWordsThatCannotFit(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        TextLayout.Wrap(text, width, 20f, FontStyle.Normal, lines);
        Assert.Equal(expected, lines);
        // Empty and one-character lines are exempt, because a single character cannot be cut any
        // further even when it is wider than the line.
        foreach (var l in lines) Assert.True(l.Length <= 1 || Measure.Width(l, 0, l.Length, 20f, FontStyle.Normal) <= width, l);
    }
}
