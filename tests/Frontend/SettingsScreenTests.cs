/*
 * Checks what the settings screen writes to its store on start and on each control, and what it
 * reads back on a later start. SettingsWorld fills an in-memory store, builds the screen over it
 * and runs two frames, so a test can assert as soon as the constructor returns. From there the
 * tests call the screen's methods or set its controls, then compare the store, the marks and the
 * quality settings. Stored width and height decide whether a start counts as the first one, so
 * tests that seed other values usually seed those too.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Frontend;

using Settings = Breachline.Frontend.Settings;

/// <summary>The settings screen built on a screen of a given size, over a store the test can fill first.</summary>
internal sealed class SettingsWorld
{
    public readonly SettingsStore Store = SettingsStore.InMemory(SettingsKeys.Kinds);
    public TestWorld World { get; }
    /// <summary>
    /// Filled in by the scene callback in the constructor; Settings reads through it.
    /// </summary>
    public SettingsScreen.Parts Parts = null!;
    public Settings Settings => Parts.Settings;
    public QualitySettings Quality => QualitySettings.Of(World.Runtime);

    public SettingsWorld(int width = 800, int height = 600, Action<SettingsStore>? before = null, bool open = true)
    {
        // Runs before the screen exists, so the seeded values look like those left by an earlier
        // session.
        before?.Invoke(Store);
        World = new TestWorld(scene =>
        {
            // The runtime comes from the scene because World is assigned only after the TestWorld
            // constructor returns. Store and screen size are set before the build so that the
            // screen starts with both in place.
            scene.Runtime.SetService(Store);
            RenderWorld.Of(scene).ScreenSize = new Vector2(width, height);
            Parts = SettingsScreen.Build(UiFactory.Canvas(scene, "Canvas"), open);
        });
        // Lets the screen's start logic run before any test looks at the store.
        World.Step(2);
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>
    /// Holds the key for one frame and releases it for another, so two calls in a row count as two
    /// separate presses.
    /// </summary>
    public void Press(Key key)
    {
        World.Runtime.Input.SetKey(key, true);
        Step();
        World.Runtime.Input.SetKey(key, false);
        Step();
    }
}

public sealed class SettingsScreenTests
{
    /// <summary>
    /// Width and height are the default screen size of SettingsWorld. Integer and float settings
    /// share this table as doubles, and the test picks the getter by the key's kind.
    /// </summary>
    public static TheoryData<string, double> FirstRunWrites => new()
    {
        { SettingsKeys.Width, 800 },
        { SettingsKeys.Height, 600 },
        { SettingsKeys.GFXSetting, 1 },
        { SettingsKeys.Transparency, 1 },
        { SettingsKeys.AdAvailable, 1 },
        { SettingsKeys.Shadows, 0 },
        { SettingsKeys.SensX, 3 },
        { SettingsKeys.SensY, 3 },
    };

    [Theory]
    [MemberData(nameof(FirstRunWrites))]
    public void FirstStart_OnAn800By600Screen_WritesTheFirstRunValues(string key, double expected)
    {
        var w = new SettingsWorld();
        Assert.True(w.Store.HasKey(key), key + " not written");
        double stored = SettingsKeys.Kinds[key] == SettingKind.Float ? w.Store.GetFloat(key) : w.Store.GetInt(key);
        Assert.Equal(expected, stored);
    }

    [Fact]
    public void FirstStart_StoresTheDefaultLayoutAsBothTheDefaultAndTheCurrentOne()
    {
        var w = new SettingsWorld();
        var layout = w.Store.GetString(SettingsKeys.DefaultHUD1);
        Assert.Equal(layout, w.Store.GetString(SettingsKeys.HUDLayout1));
        // Three numbers and three "I" for every control of the list.
        Assert.Equal(3 * TouchLayout.Entries.Count, layout.Count(c => c == 'I'));
        // Each control is stored as x, y and scale, each closed by an "I". The first one here sits
        // at (60, 110) with scale 1.
        Assert.StartsWith("60I110I1I", layout);
    }

    [Fact]
    public void ALaterStart_KeepsWhatThePlayerChose()
    {
        var w = new SettingsWorld(before: s =>
        {
            // With height and width already stored, this start is not treated as a first run,
            // which would overwrite values such as the shadows switch.
            s.SetInt(SettingsKeys.Height, 1080);
            s.SetInt(SettingsKeys.Width, 1920);
            s.SetInt(SettingsKeys.GFXSetting, 2);
            s.SetInt(SettingsKeys.Shadows, 1);
            s.SetFloat(SettingsKeys.Transparency, 0.4f);
            s.SetFloat(SettingsKeys.SensX, 7f);
            s.SetString(SettingsKeys.DefaultHUD1, "1I2I1I");
            s.SetString(SettingsKeys.HUDLayout1, "5I6I1.5I");
        });
        Assert.Equal(2, w.Store.GetInt(SettingsKeys.GFXSetting));
        Assert.Equal(1, w.Store.GetInt(SettingsKeys.Shadows));
        Assert.Equal(0.4f, w.Store.GetFloat(SettingsKeys.Transparency));
        Assert.Equal(7f, w.Store.GetFloat(SettingsKeys.SensX));
        // SensY was not seeded, so it still receives its default. Missing sensitivity is filled in
        // even on a later start.
        Assert.Equal(3f, w.Store.GetFloat(SettingsKeys.SensY));
        Assert.Equal("1I2I1I", w.Store.GetString(SettingsKeys.DefaultHUD1));
        Assert.Equal("5I6I1.5I", w.Store.GetString(SettingsKeys.HUDLayout1));
        // The high preset renders at the full stored size, 1920 x 1080, although the screen of
        // this world is 800 x 600.
        Assert.Equal((1920, 1080), w.Settings.RenderResolution);
        Assert.Equal(0.4f, w.Settings.t_slider!.Value, 3);
        Assert.True(w.Settings.HighMark!.ActiveSelf);
        Assert.True(w.Settings.ShadowMark!.ActiveSelf);
        Assert.Equal(1, w.Quality.Level);
        // The stored layout placed the first control.
        Assert.Equal(new Vector2(5, 6), w.Settings.UI[0].AnchoredPosition);
        Assert.Equal(1.5f, w.Settings.UI[0].Scale.X);
    }

    /// <summary>
    /// The sizes are the 800 x 600 screen divided by 4, 3, 2 and 1, with fractions dropped: 800 / 3
    /// gives 266. Very low is stored as -1, so a preset value below zero is valid.
    /// </summary>
    [Theory]
    [InlineData("VeryLow", -1, 200, 150)]
    [InlineData("Low", 0, 266, 200)]
    [InlineData("Mid", 1, 400, 300)]
    [InlineData("High", 2, 800, 600)]
    public void APreset_StoresItsValue_SetsItsResolution_AndMarksOnlyItself(string preset, int stored, int width, int height)
    {
        var w = new SettingsWorld();
        // First run: mid.
        Assert.Equal((400, 300), w.Settings.RenderResolution);
        Assert.True(w.Settings.MidMark!.ActiveSelf);

        Action press = preset switch
        {
            "VeryLow" => w.Settings.VeryLowGraphics,
            "Low" => w.Settings.LowGraphics,
            "Mid" => w.Settings.MidGraphics,
            _ => w.Settings.HighGraphics,
        };
        press();
        Assert.Equal(stored, w.Store.GetInt(SettingsKeys.GFXSetting));
        Assert.Equal(stored, w.Settings.GFXindex);
        Assert.Equal((width, height), w.Settings.RenderResolution);
        Assert.Equal(new Vector2(width, height), w.Quality.RenderResolution);
        var marks = new[] { w.Settings.VeryLowMark!, w.Settings.LowMark!, w.Settings.MidMark!, w.Settings.HighMark! };
        // Compares all four marks at once, so a mark left on from the mid preset would fail the
        // test.
        Assert.Equal(new[] { stored == -1, stored == 0, stored == 1, stored == 2 }, marks.Select(m => m.ActiveSelf));
        Assert.Equal("Render " + width + " x " + height, w.Settings.ResolutionText!.Value);
    }

    [Fact]
    public void AStoredValueThatIsNoPreset_ClearsTheMarks_AndLeavesTheResolution()
    {
        var w = new SettingsWorld(before: s =>
        {
            s.SetInt(SettingsKeys.Height, 600);
            s.SetInt(SettingsKeys.Width, 800);
            s.SetInt(SettingsKeys.GFXSetting, 7);
        });
        Assert.Equal(7, w.Settings.GFXindex);
        // No preset matched 7, so no resolution was ever chosen and the pair keeps its initial
        // zeros.
        Assert.Equal((0, 0), w.Settings.RenderResolution);
        Assert.DoesNotContain(new[] { w.Settings.VeryLowMark!, w.Settings.LowMark!, w.Settings.MidMark!, w.Settings.HighMark! }, m => m.ActiveSelf);
    }

    [Fact]
    public void PressingShadowsTwice_ReturnsTo0AndQualityLevel0()
    {
        var w = new SettingsWorld();
        // The first run stored 0, so this press switches shadows on and the next one switches them
        // off again. The quality level follows the stored value both times.
        w.Settings.UpdateShadows();
        Assert.Equal(1, w.Store.GetInt(SettingsKeys.Shadows));
        Assert.Equal(1, w.Quality.Level);
        Assert.True(w.Quality.ShadowsActive);
        Assert.True(w.Settings.ShadowMark!.ActiveSelf);
        w.Settings.UpdateShadows();
        Assert.Equal(0, w.Store.GetInt(SettingsKeys.Shadows));
        Assert.Equal(0, w.Quality.Level);
        Assert.False(w.Settings.ShadowMark.ActiveSelf);
    }

    /// <summary>
    /// The switches flip only between 0 and 1. A stored 5 is still 5 after a press, instead of
    /// being forced to either state.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.Shadows, 5)]
    [InlineData(SettingsKeys.Shadows, -1)]
    [InlineData(SettingsKeys.Particles, 2)]
    public void ASwitchWithAValueOtherThan0Or1_IsLeftAlone(string key, int value)
    {
        var w = new SettingsWorld(before: s =>
        {
            // Not a first run, which would write "Shadows" = 0.
            s.SetInt(SettingsKeys.Height, 600);
            s.SetInt(SettingsKeys.Width, 800);
            s.SetInt(key, value);
        });
        if (key == SettingsKeys.Shadows) w.Settings.UpdateShadows();
        else w.Settings.UpdateParticles();
        Assert.Equal(value, w.Store.GetInt(key));
    }

    [Fact]
    public void Particles_ToggleBetween0And1WithTheirMark()
    {
        var w = new SettingsWorld();
        // Without a seeded value the particles start switched off, so the first press is the one
        // that turns them on.
        Assert.False(w.Settings.ParticlesMark!.ActiveSelf);
        w.Settings.UpdateParticles();
        Assert.Equal(1, w.Store.GetInt(SettingsKeys.Particles));
        Assert.True(w.Settings.ParticlesMark.ActiveSelf);
        w.Settings.UpdateParticles();
        Assert.Equal(0, w.Store.GetInt(SettingsKeys.Particles));
        Assert.False(w.Settings.ParticlesMark.ActiveSelf);
    }

    /// <summary>
    /// Text that is not a usable number is stored as 0, as is a negative one, and large values stop
    /// at 100. A stored 0 lasts only until the next start, which turns it into 3: "-4" gives 0,
    /// then 3.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f, 2.5f)]
    [InlineData("abc", 0f, 3f)]
    [InlineData("", 0f, 3f)]
    [InlineData("NaN", 0f, 3f)]
    [InlineData("1e30", 100f, 100f)]
    [InlineData("-4", 0f, 3f)]
    [InlineData("0.75", 0.75f, 0.75f)]
    public void TypedSensitivity_IsStored_AndTheNextStartReplacesAZeroBy3(string typed, float stored, float nextStart)
    {
        var w = new SettingsWorld();
        w.Settings.xSens!.Text = typed;
        // A valid value beside the tested one shows that bad input in one field does not stop the
        // other from being stored.
        w.Settings.ySens!.Text = "4";
        w.Settings.ChangeSens();
        Assert.Equal(stored, w.Store.GetFloat(SettingsKeys.SensX));
        Assert.Equal(4f, w.Store.GetFloat(SettingsKeys.SensY));

        // Simulates a restart by copying the saved values into a fresh store. Width and height go
        // along so that it is not a first run, and each value is written with the setter of its
        // kind.
        var again = new SettingsWorld(before: s =>
        {
            foreach (var key in new[] { SettingsKeys.SensX, SettingsKeys.SensY, SettingsKeys.Height, SettingsKeys.Width })
                if (key == SettingsKeys.SensX || key == SettingsKeys.SensY) s.SetFloat(key, w.Store.GetFloat(key));
                else s.SetInt(key, w.Store.GetInt(key));
        });
        Assert.Equal(nextStart, again.Store.GetFloat(SettingsKeys.SensX));
        // The field shows the number in invariant format, so 2.5 is expected with a point whatever
        // the machine's culture.
        Assert.Equal(nextStart.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Settings.xSens!.Text);
    }

    [Fact]
    public void TheTransparencySlider_StoresItsValue()
    {
        var w = new SettingsWorld();
        // Assigning the value is enough to store it; no separate save step follows.
        w.Settings.t_slider!.Value = 0.35f;
        Assert.Equal(0.35f, w.Store.GetFloat(SettingsKeys.Transparency), 4);
    }

    [Fact]
    public void OpenAndClose_ShowAndHideTheScreen()
    {
        var w = new SettingsWorld(open: false);
        ISettingsScreen screen = w.Settings;
        Assert.False(screen.IsOpen);
        screen.Open();
        Assert.True(screen.IsOpen);
        Assert.True(w.Parts.Page.ActiveInHierarchy);
        // Closed from the editor, it opens again on the settings page.
        w.Parts.Page.SetActive(false);
        // Sets by hand the state in which the layout editor is showing instead of the page. Close
        // must not leave this state behind for the next Open.
        w.Parts.Editor.SetActive(true);
        w.Settings.Close();
        Assert.False(screen.IsOpen);
        screen.Open();
        Assert.True(w.Parts.Page.ActiveInHierarchy);
        Assert.False(w.Parts.Editor.ActiveInHierarchy);
    }

    [Fact]
    public void TheTouchToggle_StoresTheChoice()
    {
        var w = new SettingsWorld();
        // Changing the toggle writes the choice at once, as 1 for on and 0 for off.
        w.Parts.TouchToggle.IsOn = true;
        Assert.Equal(1, w.Store.GetInt(SettingsKeys.TouchControls));
        w.Parts.TouchToggle.IsOn = false;
        Assert.Equal(0, w.Store.GetInt(SettingsKeys.TouchControls));
    }
}
