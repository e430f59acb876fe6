using Breachline.Tests.Settings;

namespace Breachline.Tests.Visual;

[Collection(VisualCollection.Name)]
public sealed class SandboxScreenshotTests(VisualDisplay display)
{
    [Fact]
    public void The_sandbox_shows_a_lit_room_with_coloured_bodies_under_a_sky()
    {
        using var dir = new TempDir();
        var shot = dir.File("sandbox.png");
        var (code, output) = display.RunGame(VisualDisplay.HungAfter,
            "--scene", "sandbox", "--seed", "5", "--screenshot", shot, "--frames", "360", "--set", "SettingsFile=" + dir.File("s.json"));
        Assert.True(code == 0, $"exit {code}: {output}");

        var px = new PixelStats(shot);
        Assert.Equal((1280, 720), (px.Width, px.Height));

        // Not blank: real structure across the frame.
        var (mean, std) = px.Luminance();
        Assert.InRange(mean, 0.15f, 0.85f);
        Assert.True(std > 0.08f, $"flat image, luminance std {std:0.000}");
        Assert.True(px.DistinctColours() > 150, $"only {px.DistinctColours()} colours");

        // Sky in the top corners: bluish and bright.
        Assert.True(px.Fraction((r, g, b) => b > r && b > 0.55f, 0f, 0f, 0.12f, 0.08f) > 0.8f, "no sky at the top left");

        // Lit, coloured bodies in the middle of the room: saturated and not dark.
        float bodies = px.Fraction((r, g, b) => PixelStats.Saturation(r, g, b) > 0.55f && MathF.Max(r, MathF.Max(g, b)) > 0.45f, 0.2f, 0.3f, 0.8f, 1f);
        Assert.True(bodies > 0.03f, $"coloured bodies cover only {bodies:P1}");

        // Lighting shades the room: the walls' faces differ in brightness (left vs right side walls).
        var left = px.Luminance(0.02f, 0.35f, 0.12f, 0.5f).Mean;
        var right = px.Luminance(0.88f, 0.35f, 0.98f, 0.5f).Mean;
        Assert.True(MathF.Abs(left - right) > 0.05f, $"walls equally lit: {left:0.00} vs {right:0.00}");
    }

    [Fact]
    public void A_window_run_writes_each_scripted_screenshot_at_its_moment()
    {
        using var dir = new TempDir();
        string early = dir.File("early.png"), late = dir.File("late.png"), last = dir.File("last.png"), script = dir.File("shots.txt");
        // Bodies are still falling at 0.2 s and at rest by 4 s: the two frames must differ. The run's last frame,
        // shown at 5 s, is a moment of the run too.
        File.WriteAllText(script, $"0.2 screenshot {early}\n4 screenshot {late}\n5 screenshot {last}\n");
        var (code, output) = display.RunGame(VisualDisplay.HungAfter,
            "--scene", "sandbox", "--seed", "5", "--input", script, "--seconds", "5", "--set", "SettingsFile=" + dir.File("s.json"));
        Assert.True(code == 0, $"exit {code}: {output}");
        var a = new PixelStats(early);
        var b = new PixelStats(late);
        var c = new PixelStats(last);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        Assert.True(a.Luminance().StdDev > 0.05f && b.Luminance().StdDev > 0.05f && c.Luminance().StdDev > 0.05f, "a blank screenshot");
        Assert.NotEqual(File.ReadAllBytes(early), File.ReadAllBytes(late));
    }
}
