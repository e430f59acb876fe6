using Breachline.Tests.Settings;

namespace Breachline.Tests.Visual;

/// <summary>
/// The "recon-room" scene in a window, read back as the player sees it: a defender stands in a smoke cloud to the
/// left of the view (about columns 530 to 610, rows 340 to 545 of 1280 × 720); the drone's view fills the phone.
/// </summary>
[Collection(VisualCollection.Name)]
public sealed class ReconScreenshotTests(VisualDisplay display)
{
    private PixelStats Shot(TempDir dir, string name, string kit, params string[] script)
    {
        var shot = dir.File(name + ".png");
        var input = dir.File(name + ".txt");
        File.WriteAllLines(input, [.. script, $"{ShotAt(script)} screenshot {shot}"]);
        var (code, output) = display.RunGame(VisualDisplay.HungAfter, "--scene", "recon-room", "--seed", "3", "--input", input,
            "--frames", "400", "--set", "ReconKit=" + kit, "--set", "SettingsFile=" + dir.File(name + ".json"));
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(shot), $"no screenshot: {output}");
        return new PixelStats(shot);
    }

    // Well after the last scripted event, once the smoke has grown.
    private static string ShotAt(string[] script) => "4.4";

    private static bool Orange(float r, float g, float b) => r > 0.8f && g > 0.3f && g < 0.75f && b < 0.4f && r - b > 0.5f;

    [Fact]
    public void Thermal_vision_outlines_the_defender_standing_in_smoke_in_orange_and_without_it_the_smoke_hides_him()
    {
        using var dir = new TempDir();
        var plain = Shot(dir, "plain", "thermal");
        var thermal = Shot(dir, "thermal", "thermal", "3.6 key Two down", "3.65 key Two up");
        float before = plain.Fraction(Orange, 0.41f, 0.47f, 0.48f, 0.76f);
        float after = thermal.Fraction(Orange, 0.41f, 0.47f, 0.48f, 0.76f);
        Assert.True(before < 0.02f, $"orange before thermal: {before:0.000}");
        Assert.True(after > 0.25f, $"orange on the defender with thermal: {after:0.000}");
        // The rim: the screen's corners turn orange, its middle stays clear.
        var (r, g, b) = thermal.Mean(0f, 0f, 0.05f, 0.08f);
        Assert.True(r > b + 0.3f, $"corner ({r:0.00}, {g:0.00}, {b:0.00})");
        Assert.True(thermal.Fraction(Orange, 0.45f, 0.1f, 0.55f, 0.3f) < 0.05f, "the middle of the view is orange");
    }

    [Fact]
    public void The_drones_view_fills_the_phone_inside_its_dark_frame()
    {
        using var dir = new TempDir();
        var px = Shot(dir, "drone", "", "1.0 key One down", "1.05 key One up", "2.6 key One down", "2.65 key One up");
        // The frame: a dark bezel along the top edge.
        var (frame, _) = px.Luminance(0.3f, 0f, 0.7f, 0.02f);
        Assert.True(frame < 0.1f, $"frame luminance {frame:0.00}");
        // Inside it the drone's picture: sky over the doorway, floor below, not the phone's empty screen.
        var (picture, spread) = px.Luminance(0.05f, 0.1f, 0.8f, 0.9f);
        // The empty screen is one flat grey; the picture's spread is lowest when the smoke drifts into the view (about 0.05).
        Assert.True(picture > 0.25f && spread > 0.03f, $"picture luminance {picture:0.00} ± {spread:0.00}");
    }
}
