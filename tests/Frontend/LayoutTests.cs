/*
 * Checks the text form of a touch layout and the screen editor that changes it. The first class
 * gives LayoutText.Write and LayoutText.Apply two bare controls on a 1280 by 720 canvas and
 * compares positions, scales and the number of controls placed. The second class builds a
 * SettingsWorld, switches its page off and its editor on, and selects, scales and moves controls
 * by scripted input or by the Pressed methods. Scripted input takes effect when the world is
 * stepped, so a test sets the pointer or axis, steps, and then reads the control. The reset test
 * joins both halves by comparing Write's text with the stored layout.
 */
using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Tests.Engine;
using Breachline.Tests.UI;

namespace Breachline.Tests.Frontend;

using Settings = Breachline.Frontend.Settings;

/// <summary>
/// A control takes three numbers in the text: x, y and one scale for both axes, each ended by the
/// letter I. Control n therefore starts at number 3n, and the order of the array passed in decides
/// which control gets which numbers.
/// </summary>
public sealed class LayoutTextTests
{
    /// <summary>
    /// Passed to Apply as the bounds for clamping, so the limits of 1280 and 720 in the expected
    /// values below follow from it.
    /// </summary>
    private static readonly Vector2 Canvas = new(1280, 720);

    /// <summary>Two controls on a canvas: one anchored bottom left, one top right, both at scale 1.</summary>
    private static (UiKit Kit, RectTransform[] Controls) Two()
    {
        // The callback below assigns this captured variable. The return relies on UiKit running
        // that callback inside its constructor; otherwise the empty array would be handed out and
        // c[0] would throw.
        RectTransform[] controls = [];
        var kit = new UiKit(k => controls =
        [
            UiFactory.Element(k.Canvas, "A", Vector2.Zero, new Vector2(10, -20), new Vector2(50, 50)),
            UiFactory.Element(k.Canvas, "B", Vector2.One, new Vector2(-300, -40), new Vector2(50, 50)),
        ]);
        return (kit, controls);
    }

    /// <summary>
    /// The expected text splits into 10, -20, 1 for A and -300, -40, 1.2 for B. Only B is rescaled,
    /// which shows that a whole number is written without a decimal point.
    /// </summary>
    [Fact]
    public void Write_GivesXYAndScaleOfEachControl_EachFollowedByI()
    {
        var (_, c) = Two();
        c[1].Scale = new Vector2(1.2f, 1.2f);
        Assert.Equal("10I-20I1I-300I-40I1.2I", LayoutText.Write(c));
    }

    [Fact]
    public void Write_UnderADecimalCommaCulture_StillWritesPoints()
    {
        var (_, c) = Two();
        c[0].Scale = new Vector2(1.5f, 1.5f);
        // The culture is shared by whatever runs next on this thread, so the old one is kept and
        // put back in the finally block, even when an assertion throws.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture itself is read-only, but its clone can be changed. The group
            // separator has to become a point as well, or both separators would be commas. With a
            // point as group separator, a culture-bound parse that allows grouping would read 2.5
            // as 25.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // Proves that the set-up took hold. Without this check the next lines could pass under
            // an ordinary point culture and show nothing.
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));
            Assert.StartsWith("10I-20I1.5I", LayoutText.Write(c));
            Assert.Equal(2, LayoutText.Apply("1I2I0.5I3I4I2.5I", c, Canvas));
            Assert.Equal(2.5f, c[1].Scale.X);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Six numbers make two triples, so Apply returns 2. All the values lie inside the canvas and
    /// the scale limits, which is why they come back from Write unchanged.
    /// </summary>
    [Fact]
    public void Apply_PlacesEveryControl_AndScalesBothAxes()
    {
        var (_, c) = Two();
        Assert.Equal(2, LayoutText.Apply("30I40I2I-50I-60I0.5I", c, Canvas));
        Assert.Equal(new Vector2(30, 40), c[0].AnchoredPosition);
        Assert.Equal(new Vector2(2, 2), c[0].Scale);
        Assert.Equal(new Vector2(-50, -60), c[1].AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), c[1].Scale);
        // What it placed, it writes back the same.
        Assert.Equal("30I40I2I-50I-60I0.5I", LayoutText.Write(c));
    }

    /// <summary>
    /// A is measured from the bottom left corner, so x runs from 0 to 1280 and y from 0 to 720.
    /// 1e39 is beyond the largest float, about 3.4e38. NaN needs a rule of its own, because it
    /// compares false with both limits and would slip through a plain clamp.
    /// </summary>
    [Theory]
    // Hand-edited values out of range: the pivot stays on the canvas, the scale within 0.3..3.
    [InlineData("99999I5I1I", 1280f, 5f, 1f)]
    [InlineData("-40I-9I1I", 0f, 0f, 1f)]
    [InlineData("5I800I1I", 5f, 720f, 1f)]
    [InlineData("5I5I0I", 5f, 5f, 0.3f)]
    [InlineData("5I5I-2I", 5f, 5f, 0.3f)]
    [InlineData("5I5I50I", 5f, 5f, 3f)]
    // Pieces that do not parse read 0, and so do numbers that are not finite.
    [InlineData("abcI7I1I", 0f, 7f, 1f)]
    [InlineData("NaNI7I1I", 0f, 7f, 1f)]
    [InlineData("1e39I7I1I", 0f, 7f, 1f)]
    [InlineData("12.5I7.25I1.25I", 12.5f, 7.25f, 1.25f)]
    public void Apply_ClampsHandEditedValues_OfAControlAnchoredBottomLeft(string text, float x, float y, float scale)
    {
        var (_, c) = Two();
        LayoutText.Apply(text, c, Canvas);
        Assert.Equal(new Vector2(x, y), c[0].AnchoredPosition);
        Assert.Equal(scale, c[0].Scale.X);
        Assert.Equal(scale, c[0].Scale.Y);
    }

    /// <summary>
    /// Measured from the top right corner, the canvas spans x from -1280 to 0 and y from -720 to 0.
    /// So 500 is pulled back to 0, -2000 to -1280, and a y of 10 to 0.
    /// </summary>
    [Theory]
    [InlineData(500f, -30f, 0f, -30f)]
    [InlineData(-2000f, 10f, -1280f, 0f)]
    public void Apply_ClampsAControlAnchoredTopRight_IntoTheCanvas(float x, float y, float wantX, float wantY)
    {
        var (_, c) = Two();
        // The leading triple uses up control A, so the tested values land on B. The invariant
        // culture keeps the numbers in the point form that Apply reads, whatever the machine's own
        // culture.
        LayoutText.Apply("0I0I1I" + x.ToString(CultureInfo.InvariantCulture) + "I" + y.ToString(CultureInfo.InvariantCulture) + "I1I", c, Canvas);
        Assert.Equal(new Vector2(wantX, wantY), c[1].AnchoredPosition);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("1I2I", 0)]
    [InlineData("1I2I1.5I", 1)]
    [InlineData("1I2I1.5I3I4I", 1)]
    [InlineData("1I2I1.5I3I4I2", 2)]
    [InlineData("1I2I1.5I3I4I2I9I9I9I", 2)]
    public void Apply_WithTooFewNumbers_LeavesTheControlsItCannotPlace(string text, int placed)
    {
        var (_, c) = Two();
        Assert.Equal(placed, LayoutText.Apply(text, c, Canvas));
        // Repeats the starting positions given in Two, so change both together. The loop starts at
        // the placed count because controls are filled from the front of the array.
        var untouched = new[] { new Vector2(10, -20), new Vector2(-300, -40) };
        for (int i = placed; i < c.Length; i++)
        {
            Assert.Equal(untouched[i], c[i].AnchoredPosition);
            Assert.Equal(1f, c[i].Scale.X);
        }
    }
}

/// <summary>The layout editor of the settings screen, driven by the pointer and the keys.</summary>
public sealed class LayoutEditorTests
{
    /// <summary>
    /// Swaps the page for the editor directly, without going through a button. The step gives the
    /// newly active objects a frame before a test clicks or reads anything.
    /// </summary>
    private static SettingsWorld Editor()
    {
        var w = new SettingsWorld(1280, 720);
        w.Parts.Page.SetActive(false);
        w.Parts.Editor.SetActive(true);
        w.Step();
        return w;
    }

    /// <summary>
    /// Gives a point in pointer coordinates, where y grows downwards, while AnchoredPosition and
    /// CanvasRect use canvas coordinates, where y grows upwards.
    /// </summary>
    private static Vector2 ScreenCenter(RectTransform r) => r.ScreenRect.Center;

    /// <summary>
    /// The press and the release each get a frame of their own, so the editor sees the pointer go
    /// down and come up again.
    /// </summary>
    private static void Click(SettingsWorld w, Vector2 at)
    {
        w.World.Runtime.Input.SetScriptedPointer(at, true);
        w.Step();
        w.World.Runtime.Input.SetScriptedPointer(at, false);
        w.Step();
    }

    [Fact]
    public void ClickingAControl_SelectsIt_AndTheHighlightSitsOnIt()
    {
        var w = Editor();
        var s = w.Settings;
        Assert.Null(s.currentObject);
        Assert.False(s.SelectionUI!.GameObject.ActiveSelf);
        Click(w, ScreenCenter(s.Reload!));
        Assert.Same(s.Reload, s.currentObject);
        Assert.True(s.SelectionUI.GameObject.ActiveSelf);
        // Both rectangles are read in canvas space, so their centres can be compared directly. The
        // width check below then makes sure the highlight reaches past the control instead of just
        // covering it.
        var centre = s.SelectionUI.CanvasRect.Center - s.Reload!.CanvasRect.Center;
        Assert.True(centre.Length() < 0.01f, "highlight off the control by " + centre);
        Assert.True(s.SelectionUI.CanvasRect.Width > s.Reload.CanvasRect.Width);
    }

    /// <summary>
    /// Three steps up and one down leave two steps, so with equal steps a key press is worth 0.1.
    /// The comparison stops at four decimals because repeated float additions of 0.1 are not exact.
    /// </summary>
    [Fact]
    public void ThreeTimesRAndOnceE_LeaveTheControl0Point2Larger()
    {
        var w = Editor();
        var s = w.Settings;
        s.PressedAim();
        float before = s.Aim!.Scale.X;
        w.Press(Key.R);
        w.Press(Key.R);
        w.Press(Key.R);
        w.Press(Key.E);
        Assert.Equal(before + 0.2f, s.Aim.Scale.X, 4);
        Assert.Equal(s.Aim.Scale.X, s.Aim.Scale.Y);
    }

    /// <summary>
    /// The written text holds position and scale of the whole UI array, so one string comparison
    /// shows that no control was changed.
    /// </summary>
    [Fact]
    public void RAndE_WithoutASelection_ChangeNothing()
    {
        var w = Editor();
        var before = LayoutText.Write(w.Settings.UI);
        w.Press(Key.R);
        w.Press(Key.E);
        Assert.Equal(before, LayoutText.Write(w.Settings.UI));
    }

    [Fact]
    public void ScalingNeverPassesTheBounds()
    {
        var w = Editor();
        var s = w.Settings;
        s.PressedKnife();
        // At 0.1 a press, about 27 presses span the range from 0.3 to 3. Forty up and sixty down
        // therefore run into the limit from any starting scale.
        for (int i = 0; i < 40; i++) w.Press(Key.R);
        Assert.Equal(LayoutText.MaxScale, s.Knife!.Scale.X, 4);
        for (int i = 0; i < 60; i++) w.Press(Key.E);
        Assert.Equal(LayoutText.MinScale, s.Knife.Scale.X, 4);
    }

    /// <summary>
    /// The movement is axis value times MoveSpeed for each frame, not for each second: -1 over ten
    /// frames gives -10 times MoveSpeed, and 0.5 gives 5 times. The last step runs with both axes
    /// cleared and must add nothing. The control needs that much free room, or the canvas edge
    /// would cut the distance.
    /// </summary>
    [Fact]
    public void TheMovementAxes_MoveTheSelectionByMoveSpeedPerFrame()
    {
        var w = Editor();
        var s = w.Settings;
        s.PressedCrouch();
        var start = s.Crouch!.AnchoredPosition;
        var input = w.World.Runtime.Input;
        input.SetScriptedAxis(InputState.Horizontal, -1f);
        input.SetScriptedAxis(InputState.Vertical, 0.5f);
        w.Step(10);
        input.ClearScriptedAxis(InputState.Horizontal);
        input.ClearScriptedAxis(InputState.Vertical);
        w.Step();
        var moved = s.Crouch.AnchoredPosition - start;
        Assert.Equal(-10 * s.MoveSpeed, moved.X, 3);
        Assert.Equal(5 * s.MoveSpeed, moved.Y, 3);
    }

    [Fact]
    public void TheEditorStick_MovesTheSelection()
    {
        var w = Editor();
        var s = w.Settings;
        s.PressedPause();
        var start = s.Pause!.AnchoredPosition;
        // Looked up by object name, so renaming EditorBar or EditorStick in the scene breaks this
        // test with a null reference.
        var stick = w.Parts.Editor.Transform.Find("EditorBar")!.Find("EditorStick")!.GameObject.GetComponent<RectTransform>()!;
        var centre = stick.ScreenRect.Center;
        var input = w.World.Runtime.Input;
        // A finger pushes the stick fully right (screen y grows downwards).
        input.Touches.Add(new TouchPoint(4, centre));
        w.Step();
        // The touch list is replaced by hand, and the same finger number 4 is kept, which makes
        // the two positions one drag instead of two touches.
        input.Touches.Clear();
        input.Touches.Add(new TouchPoint(4, centre + new Vector2(200, 0)));
        w.Step(5);
        input.Touches.Clear();
        w.Step();
        // Five frames at full push could give 5 times MoveSpeed. Asking for more than 3 leaves
        // room for a frame or so before the stick takes hold.
        Assert.True(s.Pause.AnchoredPosition.X > start.X + 3 * s.MoveSpeed, "moved " + (s.Pause.AnchoredPosition - start));
        Assert.Equal(start.Y, s.Pause.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void DraggingAControl_MovesItWithThePointer_AndKeepsItOnTheScreen()
    {
        var w = Editor();
        var s = w.Settings;
        var at = ScreenCenter(s.Reload!);
        var start = s.Reload!.AnchoredPosition;
        var input = w.World.Runtime.Input;
        input.SetScriptedPointer(at, true);
        w.Step();
        // 100 left and 50 up on the screen is (-100, -50) for the pointer but (-100, +50) for the
        // control, because y is turned round.
        input.SetScriptedPointer(at + new Vector2(-100, -50), true);
        w.Step();
        input.SetScriptedPointer(at + new Vector2(-100, -50), false);
        w.Step();
        // Canvas y grows upwards.
        Assert.Equal(start + new Vector2(-100, 50), s.Reload.AnchoredPosition);
        // The centre is read again because the first drag moved the control; the old point might
        // miss it.
        input.SetScriptedPointer(ScreenCenter(s.Reload), true);
        w.Step();
        input.SetScriptedPointer(new Vector2(5000, -5000), true);
        w.Step();
        input.SetScriptedPointer(new Vector2(5000, -5000), false);
        w.Step();
        // Anchored bottom right: x at most 0, y at most the canvas height.
        Assert.Equal(new Vector2(0, 720), s.Reload.AnchoredPosition);
    }

    /// <summary>
    /// Three texts are told apart here: the first-run layout under DefaultHUD1, the saved one under
    /// HUDLayout1, and what the controls show now. ResetHud changes only the shown one, and the
    /// next SaveHUD copies it to HUDLayout1. DefaultHUD1 must stay as it was, since a reset goes
    /// back to it.
    /// </summary>
    [Fact]
    public void Reset_ShowsTheFirstRunLayout_AndTheStoredLayoutStaysTheSavedOneUntilSave()
    {
        var w = Editor();
        var s = w.Settings;
        var firstRun = w.Store.GetString(SettingsKeys.DefaultHUD1);
        s.PressedAttack();
        w.Press(Key.R);
        s.MoveBy(s.Attack!, new Vector2(-200, 100));
        s.SaveHUD();
        var saved = w.Store.GetString(SettingsKeys.HUDLayout1);
        Assert.NotEqual(firstRun, saved);
        Assert.Equal(LayoutText.Write(s.UI), saved);

        s.ResetHud();
        Assert.Equal(firstRun, LayoutText.Write(s.UI));
        Assert.Equal(saved, w.Store.GetString(SettingsKeys.HUDLayout1));
        Assert.Equal(firstRun, w.Store.GetString(SettingsKeys.DefaultHUD1));

        s.SaveHUD();
        Assert.Equal(firstRun, w.Store.GetString(SettingsKeys.HUDLayout1));
    }

    /// <summary>
    /// A selector's name need not match its control: PressedJump selects the control named by
    /// TouchLayout.Grapple.
    /// </summary>
    [Theory]
    [InlineData("PressedJoystick", TouchLayout.JoystickMove)]
    [InlineData("PressedJump", TouchLayout.Grapple)]
    [InlineData("PressedAttack", TouchLayout.Attack)]
    [InlineData("PressedReload", TouchLayout.Reload)]
    [InlineData("PressedLeanL", TouchLayout.LeanL)]
    [InlineData("PressedLeanR", TouchLayout.LeanR)]
    [InlineData("PressedAim", TouchLayout.Aim)]
    [InlineData("PressedAbility1", TouchLayout.Ability1)]
    [InlineData("PressedAbility2", TouchLayout.Ability2)]
    [InlineData("PressedKnife", TouchLayout.Knife)]
    [InlineData("PressedPause", TouchLayout.Pause)]
    [InlineData("PressedCrouch", TouchLayout.Crouch)]
    public void EachSelector_SelectsItsControl(string selector, string control)
    {
        var w = Editor();
        var s = w.Settings;
        // The last arm catches PressedCrouch and any name without an arm. A new row that lacks its
        // arm would thus press crouch and fail on the name check below.
        Action press = selector switch
        {
            "PressedJoystick" => s.PressedJoystick,
            "PressedJump" => s.PressedJump,
            "PressedAttack" => s.PressedAttack,
            "PressedReload" => s.PressedReload,
            "PressedLeanL" => s.PressedLeanL,
            "PressedLeanR" => s.PressedLeanR,
            "PressedAim" => s.PressedAim,
            "PressedAbility1" => s.PressedAbility1,
            "PressedAbility2" => s.PressedAbility2,
            "PressedKnife" => s.PressedKnife,
            "PressedPause" => s.PressedPause,
            _ => s.PressedCrouch,
        };
        press();
        Assert.Equal(control, s.currentObject!.GameObject.Name);
        // The UI array must follow the order of TouchLayout.IndexOf, because the layout text finds
        // a control by its position alone.
        Assert.Same(s.UI[TouchLayout.IndexOf(control)], s.currentObject);
    }

    /// <summary>
    /// Operations are asked for by name, so a wrong name is reported in the log instead of
    /// throwing. The expected text must match letter for letter.
    /// </summary>
    [Fact]
    public void InvokeNextFrame_OfAnUnknownOperation_WritesTheLogLine()
    {
        var w = Editor();
        w.Settings.InvokeNextFrame("Nothing");
        Assert.Contains("Trying to invoke Nothing but it doesnt seem to exist", w.World.Log.Lines);
    }
}
