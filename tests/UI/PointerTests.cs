/*
 * Checks which UI element receives a press, and when a press becomes a click. Most tests start
 * from the same pair of nested buttons, drive the pointer through UiKit in window pixels, and
 * compare the list of names the click callbacks wrote, so both a missing and an extra click show
 * up. The last two cover input scripts: one plays a parsed script frame by frame into the same
 * input state, the other checks the error text for malformed lines.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Tests.UI;

public sealed class PointerTests
{
    private sealed class Nested
    {
        public Button Outer = null!, Inner = null!;
        public readonly List<string> Clicks = new();
    }

    /// <summary>
    /// Both buttons are centred on the canvas. In a 1280 x 720 window the outer one covers x 440 to
    /// 840 and y 210 to 510, the inner one x 590 to 690 and y 335 to 385.
    /// </summary>
    private static (UiKit Kit, Nested N) NestedButtons()
    {
        var n = new Nested();
        var kit = new UiKit(k =>
        {
            n.Outer = UiFactory.Button(k.Canvas, "Outer", "outer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300), () => n.Clicks.Add("outer"));
            n.Outer.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            n.Inner = UiFactory.Button(n.Outer, "Inner", "inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), () => n.Clicks.Add("inner"));
            n.Inner.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        });
        return (kit, n);
    }

    [Fact]
    public void ClickGoesToTheInnermostButtonOnly()
    {
        var (kit, n) = NestedButtons();

        kit.Click(new Vector2(640, 360));                 // inner centre
        kit.Click(new Vector2(640 - 150, 360 - 100));     // outer, outside inner
        kit.Click(new Vector2(10, 10));                   // nothing
        Assert.Equal(["inner", "outer"], n.Clicks);
    }

    [Fact]
    public void PressAndReleaseMustBeOnTheSameButton()
    {
        var (kit, n) = NestedButtons();

        kit.Point(new Vector2(640, 360), true);
        Assert.True(n.Inner.IsPressed);
        kit.Point(new Vector2(640 - 150, 360), false);   // let go over the outer button
        Assert.Empty(n.Clicks);
        Assert.False(n.Inner.IsPressed);

        // Dragging back onto the button before letting go still clicks.
        kit.Point(new Vector2(640, 360), true);
        // The pointer leaves the inner button while still down. The press stays tied to the button
        // it began on, so only the place of release decides whether it counts.
        kit.Point(new Vector2(640 - 150, 360), true);
        kit.Point(new Vector2(645, 362), false);
        Assert.Equal(["inner"], n.Clicks);
    }

    [Fact]
    public void DisabledInnerButtonSwallowsTheClickAndInactiveOneLetsItThrough()
    {
        var (kit, n) = NestedButtons();

        // A button that is not interactable still takes part in hit testing, whereas an inactive
        // object drops out of it and uncovers the outer button.
        n.Inner.Interactable = false;
        kit.Click(new Vector2(640, 360));
        Assert.Empty(n.Clicks); // not passed on to the button behind it

        n.Inner.GameObject.SetActive(false);
        kit.Click(new Vector2(640, 360));
        Assert.Equal(["outer"], n.Clicks);
    }

    [Fact]
    public void HigherCanvasAndRaycastPanelsBlockWhatIsBehind()
    {
        var (kit, n) = NestedButtons();
        var overlay = UiFactory.Canvas(kit.Scene, "Overlay", sortOrder: 5);
        // The panel covers x 540 to 740 and y 260 to 460, so it hides the whole inner button. It
        // has no click handler; being a raycast target on a higher canvas is enough to block.
        var panel = UiFactory.Panel(overlay, "Blocker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        kit.World.Step();

        kit.Click(new Vector2(640, 360));
        Assert.Empty(n.Clicks);
        Assert.True(kit.Ui.PointerOverUi);

        panel.RaycastTarget = false;
        kit.Click(new Vector2(640, 360));
        Assert.Equal(["inner"], n.Clicks);

        overlay.SortOrder = -5; // now behind the buttons' canvas
        panel.RaycastTarget = true;
        kit.Click(new Vector2(640, 360));
        Assert.Equal(["inner", "inner"], n.Clicks);
    }

    [Fact]
    public void HitTestingFollowsTheCanvasScale()
    {
        var (kit, n) = NestedButtons();
        // The window grows after the canvas was built, so hit testing has to use the current scale
        // of 1.5. The inner button's right edge is then 50 * 1.5 = 75 px from the centre.
        RenderWorld.Of(kit.Scene).ScreenSize = new Vector2(1920, 1080);

        kit.Click(new Vector2(960 + 70, 540));   // 70 px = 46.7 canvas units: still on the 100-wide inner button
        kit.Click(new Vector2(960 + 80, 540));   // 53.3 units: outside it
        Assert.Equal(["inner", "outer"], n.Clicks);
    }

    [Fact]
    public void ScriptedPointerEventsDriveAClick()
    {
        var (kit, n) = NestedButtons();
        var script = InputScript.Parse(
            """
            0.1 pointer 640,360 move
            0.2 pointer 640,360 down
            0.3 pointer 640,360 up
            """, "click.txt");
        var player = new InputScriptPlayer(script);
        for (int f = 0; f < 30; f++)
        {
            // Events that are due must be in the input state before the step, since the step is
            // what reads them. The thirty frames have to carry the clock past the release at 0.3
            // s.
            player.Apply(kit.World.Runtime.Clock.UnscaledTime, kit.Input);
            kit.World.Step();
        }
        Assert.Equal(["inner"], n.Clicks);
    }

    [Theory]
    [InlineData("1 pointer 640 down", "p.txt:1: expected a pointer position 'X,Y' in pixels, got '640'")]
    [InlineData("1 pointer 1,x down", "p.txt:1: expected a pointer position 'X,Y' in pixels, got '1,x'")]
    [InlineData("1 pointer 1,2 tap", "p.txt:1: expected 'down', 'up' or 'move', got 'tap'")]
    public void BadPointerLinesAreReported(string line, string message)
    {
        // Bad lines fail while parsing, before anything is played, and the message starts with the
        // name given to Parse and the line number.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line, "p.txt"));
        Assert.Equal(message, e.Message);
    }
}
