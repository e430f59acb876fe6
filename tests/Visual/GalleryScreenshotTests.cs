/*
 * Runs the game on its gallery scenes and judges the saved screenshots by colour statistics, not
 * by exact pixels. Each test makes its own temporary folder and calls Shoot, which waits for the
 * game to finish, rejects a failed run or a flat picture, and returns the PixelStats that the test
 * then queries. Regions are fractions of the frame in the order left, top, right, bottom, counted
 * from the top left corner. The display comes from the collection's shared fixture.
 */
using Breachline.Tests.Settings;

namespace Breachline.Tests.Visual;

[Collection(VisualCollection.Name)]
public sealed class GalleryScreenshotTests(VisualDisplay display)
{
    private PixelStats Shoot(string scene, TempDir dir, string? script = null)
    {
        var shot = dir.File(scene + ".png");
        // The settings file and the picture both go in the test's own folder, so runs do not share
        // them. The seed is the same for each run.
        var args = new List<string> { "--scene", scene, "--seed", "3", "--screenshot", shot, "--frames", "90", "--set", "SettingsFile=" + dir.File("s.json") };
        if (script != null)
        {
            File.WriteAllText(dir.File("input.txt"), script);
            args.AddRange(["--input", dir.File("input.txt")]);
        }
        var (code, output) = display.RunGame(VisualDisplay.HungAfter, [.. args]);
        // Checked before the picture is opened: a failed run may have written none, and its output
        // tells more than a missing file would.
        Assert.True(code == 0, $"exit {code}: {output}");
        var px = new PixelStats(shot);
        var (mean, std) = px.Luminance();
        // Luminance runs from 0 to 1. A black frame fails on the mean, and a frame of one colour
        // fails on the deviation, which is then 0.
        Assert.True(std > 0.05f && mean > 0.05f && mean < 0.95f, $"{scene}: flat picture (mean {mean:0.00}, std {std:0.000})");
        return px;
    }

    private static bool White(float r, float g, float b) => r > 0.85f && g > 0.85f && b > 0.85f;

    [Fact]
    public void Soldiers_of_both_sides_stand_apart_from_the_wall_with_a_title_and_a_corner_view()
    {
        using var dir = new TempDir();
        var px = Shoot("gallery", dir);
        // Defenders' navy vests and tan trousers; attackers' charcoal.
        float navy = px.Fraction((r, g, b) => b > 0.35f && b > r + 0.2f && b > g + 0.1f, 0f, 0.35f, 1f, 0.7f);
        float tan = px.Fraction((r, g, b) => r > 0.55f && g > 0.42f && b < 0.5f && r > b + 0.15f, 0f, 0.35f, 1f, 0.7f);
        float charcoal = px.Fraction((r, g, b) => MathF.Max(r, MathF.Max(g, b)) < 0.2f, 0f, 0.35f, 1f, 0.7f);
        Assert.True(navy > 0.002f && tan > 0.004f && charcoal > 0.01f, $"navy {navy:P2}, tan {tan:P2}, charcoal {charcoal:P2}");
        // The title's white letters on the dark bar.
        Assert.True(px.Fraction(White, 0.02f, 0.03f, 0.4f, 0.12f) > 0.02f, "no title text");
        // The corner view looks down on the ground: where the sky would be, it shows the grey floor and figures.
        static bool Sky(float r, float g, float b) => b > r + 0.12f && b > 0.5f;
        float skyOverTop = px.Fraction(Sky, 0.45f, 0.01f, 0.7f, 0.08f);
        // Read together with the strip above: unless the frame is shown to have sky at all, a
        // corner without sky would prove nothing.
        float skyInCorner = px.Fraction(Sky, 0.76f, 0.06f, 0.96f, 0.24f);
        Assert.True(skyOverTop > 0.8f && skyInCorner < 0.2f, $"sky above {skyOverTop:P0}, sky in the corner view {skyInCorner:P0}");
        Assert.True(px.Luminance(0.76f, 0.06f, 0.96f, 0.24f).StdDev > 0.03f, "the corner view is flat");
    }

    [Fact]
    public void Thermal_key_shows_warm_bodies_against_a_cold_scene()
    {
        using var dir = new TempDir();
        var px = Shoot("gallery", dir, "0.3 key T down\n0.4 key T up\n");
        float warm = px.Fraction((r, g, b) => r > 0.7f && r > b + 0.3f, 0f, 0.3f, 1f, 0.7f);
        // Covers the whole frame, as no region is passed. Warm needs red above 0.7 and cold needs
        // each channel below 0.6, so no pixel counts as both.
        float cold = px.Fraction((r, g, b) => b >= r * 0.6f && MathF.Max(r, MathF.Max(g, b)) < 0.6f);
        Assert.True(warm > 0.03f, $"warm {warm:P1}");
        Assert.True(cold > 0.4f, $"cold {cold:P1}");
    }

    [Theory]
    [InlineData("gallery-guns")]
    [InlineData("gallery-gadgets")]
    [InlineData("gallery-effects")]
    public void Model_and_effect_pages_are_lit_detailed_pictures(string scene)
    {
        using var dir = new TempDir();
        var px = Shoot(scene, dir);
        // Colours are counted at 16 levels a channel, so slight noise on a flat surface adds
        // little to the count.
        Assert.True(px.DistinctColours() > 60, $"{scene}: only {px.DistinctColours()} colours");
        Assert.True(px.Fraction(White, 0.02f, 0.03f, 0.4f, 0.12f) > 0.02f, $"{scene}: no title text");
    }

    [Fact]
    public void Interface_page_draws_panels_text_icons_and_touch_controls()
    {
        using var dir = new TempDir();
        var px = Shoot("gallery-ui", dir);
        // Light lettering inside the dark settings panel and in the icon grid.
        Assert.True(px.Fraction((r, g, b) => r > 0.75f && g > 0.75f && b > 0.75f, 0.02f, 0.05f, 0.38f, 0.85f) > 0.01f, "no text in the panel");
        Assert.True(px.Fraction((r, g, b) => r > 0.75f && g > 0.75f && b > 0.75f, 0.45f, 0.05f, 0.98f, 0.55f) > 0.02f, "no icons");
        // The movement stick's pale ring at the bottom.
        Assert.True(px.Fraction((r, g, b) => r > 0.6f && g > 0.6f && b > 0.6f, 0.4f, 0.65f, 0.58f, 0.95f) > 0.02f, "no stick");
    }
}
