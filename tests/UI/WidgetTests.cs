/*
 * Checks the input field, dropdown, slider and toggle as a user would work them. Each test builds
 * its widget in a UiKit and subscribes a list to the widget's event, then clicks, drags or types
 * and compares both the widget's state and the recorded events. The recorded lists matter as much
 * as the values, because they show that a change is reported once and that a repeat or a silent
 * correction is not reported.
 */
using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Engine.UI;

namespace Breachline.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length unlimited.
    /// </summary>
    private static (UiKit Kit, InputField Field, List<string> Ended) Field(int limit = 0, InputContent content = InputContent.Standard)
    {
        InputField f = null!;
        var ended = new List<string>();
        var kit = new UiKit(k =>
        {
            f = UiFactory.InputField(k.Canvas, "Name", "Nickname", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50));
            f.CharacterLimit = limit;
            f.ContentType = content;
            f.OnEndEdit += ended.Add;
        });
        return (kit, f, ended);
    }

    private static void Type(UiKit kit, string s)
    {
        kit.Input.TypedChars.AddRange(s);
        kit.World.Step();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that a second tap of the same key counts
    /// as a new press.
    /// </summary>
    private static void Tap(UiKit kit, Key key)
    {
        kit.Input.SetKey(key, true);
        kit.World.Step();
        kit.Input.SetKey(key, false);
        kit.World.Step();
    }

    [Fact]
    public void TypingNeedsFocusAndAClickElsewhereEndsTheEdit()
    {
        var (kit, f, ended) = Field();

        // Text typed without focus is dropped, not kept for later: it does not turn up once the
        // field gains focus.
        Type(kit, "ignored");
        Assert.Equal("", f.Text);

        kit.Click(kit.CenterOf(f));
        Assert.True(f.IsFocused);
        Type(kit, "Rook");
        Type(kit, "ie\b"); // control characters are not text
        Assert.Equal("Rookie", f.Text);

        kit.Click(new Vector2(5, 5));
        Assert.False(f.IsFocused);
        Assert.Equal(["Rookie"], ended);
        Type(kit, "x");
        Assert.Equal("Rookie", f.Text);
    }

    [Fact]
    public void BackspaceDeletesBeforeTheCaretAndRepeatsWhileHeld()
    {
        var (kit, f, _) = Field();
        f.SetTextWithoutNotify("sniper rifle");
        kit.Click(kit.CenterOf(f));
        Assert.Equal(12, f.CaretPosition); // focus puts the caret at the end

        Tap(kit, Key.Backspace);
        Assert.Equal("sniper rifl", f.Text);

        // The caret goes from 11 to 9, between "sniper ri" and "fl", so the next backspace removes
        // the "i" and leaves the caret at 8.
        Tap(kit, Key.Left);
        Tap(kit, Key.Left);
        Tap(kit, Key.Backspace);
        Assert.Equal("sniper rfl", f.Text);
        Assert.Equal(8, f.CaretPosition);

        // Held for a second: one delete at once, then repeats after the delay; never past the start.
        kit.Input.SetKey(Key.Backspace, true);
        // One second is long enough to delete all eight characters before the caret. What follows
        // the caret stays.
        kit.World.Run(1f);
        kit.Input.SetKey(Key.Backspace, false);
        kit.World.Step();
        Assert.Equal("fl", f.Text);
        Assert.Equal(0, f.CaretPosition);
    }

    [Fact]
    public void CharacterLimitStopsTypingAndCutsAssignedText()
    {
        var (kit, f, _) = Field(limit: 5);
        kit.Click(kit.CenterOf(f));
        Type(kit, "Breacher");
        Assert.Equal("Breac", f.Text);

        // Assigning text obeys the same limit as typing. Backspace then leaves "Oper", which has
        // room for the "x" but not the "y".
        f.Text = "Operator";
        Assert.Equal("Opera", f.Text);
        Tap(kit, Key.Backspace);
        Type(kit, "xy");
        Assert.Equal("Operx", f.Text);
    }

    [Fact]
    public void EnterEndsTheEditOnceWithTheFinalText()
    {
        var (kit, f, ended) = Field(content: InputContent.DecimalNumber);
        kit.Click(kit.CenterOf(f));
        Type(kit, "-1.5.2a-");
        // Each character is judged against the text so far: the second point, the "a" and the last
        // minus are dropped, and the 2 between them is kept.
        Assert.Equal("-1.52", f.Text); // one point, minus only in front, digits only

        Tap(kit, Key.Enter);
        Assert.False(f.IsFocused);
        // The field has already lost focus, so this click must not report the end of the edit a
        // second time.
        kit.Click(new Vector2(5, 5));
        Assert.Equal(["-1.52"], ended);
    }
}

public sealed class DropdownTests
{
    private static (UiKit Kit, Dropdown D, Button Behind, List<int> Changes, List<string> Clicks) Build()
    {
        Dropdown d = null!;
        Button behind = null!;
        var changes = new List<int>();
        var clicks = new List<string>();
        var kit = new UiKit(k =>
        {
            d = UiFactory.Dropdown(k.Canvas, "Map", ["House", "Warehouse", "Embassy"], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
            d.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            // At canvas height 280 and 40 high, the button covers exactly the same area as the
            // second item: the dropdown's centre is at 360, and the items are centred at 320, 280
            // and 240.
            d.OnValueChanged += changes.Add;
            // A button right where the open list will be.
            behind = UiFactory.Button(k.Canvas, "Behind", "b", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(300, 40), () => clicks.Add("behind"));
            behind.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        });
        return (kit, d, behind, changes, clicks);
    }

    [Fact]
    public void ChoosingAnItemChangesTheValueOnceAndTheListTakesThePress()
    {
        var (kit, d, _, changes, clicks) = Build();

        kit.Click(kit.CenterOf(d));
        Assert.True(d.IsExpanded);
        Assert.Contains("Embassy", UiQuery.VisibleTexts(kit.Scene));
        // Items run down from the dropdown, one dropdown height each: the second sits over the button.
        var second = kit.Canvas.CanvasToScreen(d.ItemRect(1)).Center;
        Assert.Equal(360f + 80f, second.Y, 1);
        kit.Click(second);

        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        Assert.Equal("Warehouse", d.SelectedText);
        Assert.Equal([1], changes);
        Assert.Empty(clicks); // the list was on top

        kit.Click(kit.CenterOf(d));
        kit.Click(second); // same item again
        Assert.Equal([1], changes);
    }

    [Fact]
    public void AClickOutsideClosesWithoutChangeAndIsNotPassedOn()
    {
        var (kit, d, behind, changes, clicks) = Build();
        kit.Click(kit.CenterOf(d));
        kit.Click(new Vector2(5, 5));
        Assert.False(d.IsExpanded);
        Assert.Empty(changes);

        // Closed again, the button behind works as usual.
        kit.Click(kit.CenterOf(behind));
        Assert.Equal(["behind"], clicks);
    }

    [Fact]
    public void NewOptionsKeepTheIndexWithinRange()
    {
        var (_, d, _, changes, _) = Build();
        d.Value = 2;
        // Index 2 no longer exists and is pulled back to 1 without an event. It stays at 1 when a
        // third option returns, so the earlier choice is not remembered.
        d.SetOptions(["AK", "UZ1"]);
        Assert.Equal(1, d.Value);
        d.SetOptions(["AK", "UZ1", "TEC-11"]);
        Assert.Equal(1, d.Value);
        d.ClearOptions();
        Assert.Equal("", d.SelectedText);
        // With no options left, any index ends up as 0, again without an event, so the only
        // recorded change is the first assignment.
        d.Value = 3;
        Assert.Equal(0, d.Value);
        Assert.Equal([2], changes);
    }
}

public sealed class SliderAndToggleTests
{
    [Fact]
    public void SliderFollowsTheDragAndStaysInRange()
    {
        Slider s = null!;
        var values = new List<float>();
        var kit = new UiKit(k =>
        {
            s = UiFactory.Slider(k.Canvas, "T", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(200, 30), 0.2f, 1f, 1f);
            s.OnValueChanged += values.Add;
        });
        float y = kit.CenterOf(s).Y;

        kit.Point(new Vector2(200, y), true);     // middle of the track
        // The track runs from x = 100 to 300 and the range from 0.2 to 1, so the middle gives 0.2
        // + 0.5 * 0.8 = 0.6.
        Assert.Equal(0.6f, s.Value, 4);
        // The pointer is now off the slider but still drags it, and the value stops at the
        // minimum. Letting go there adds no further event.
        kit.Point(new Vector2(20, y), true);      // dragged past the left end
        Assert.Equal(0.2f, s.Value, 4);
        kit.Point(new Vector2(20, y), false);
        Assert.Equal([0.6f, 0.2f], values.Select(v => MathF.Round(v, 4)));

        s.WholeNumbers = true;
        // The maximum has to be raised before the value is set, or 7.6 would be limited to 1
        // instead of rounded to 8.
        s.MaxValue = 10;
        s.Value = 7.6f;
        Assert.Equal(8f, s.Value);
    }

    [Fact]
    public void ToggleFlipsOnClickAndReportsOnlyChanges()
    {
        Toggle t = null!;
        var seen = new List<bool>();
        var kit = new UiKit(k =>
        {
            t = UiFactory.Toggle(k.Canvas, "Shadows", "Shadows", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 36));
            t.OnValueChanged += seen.Add;
        });
        kit.Click(kit.CenterOf(t));
        kit.Click(kit.CenterOf(t));
        // The two clicks have already brought the toggle back to off, so this assignment changes
        // nothing and must not be reported.
        t.IsOn = false;
        Assert.Equal([true, false], seen);
    }
}
