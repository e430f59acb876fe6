using Breachline.Tests.Settings;

namespace Breachline.Tests.Visual;

/// <summary>
/// Clouds held still in the "gallery-effect" scene (camera at 1.6 m looking down -Z, the wall behind from row 74
/// to row 465, the pillar's columns left of 540): their puffs end softly, and they still cover the wall.
/// </summary>
[Collection(VisualCollection.Name)]
public sealed class CloudPictureTests(VisualDisplay display)
{
    private PixelStats Still(TempDir dir, string effect, string age)
    {
        string name = effect + "-" + age;
        var shot = dir.File(name + ".png");
        var (code, output) = display.RunGame(VisualDisplay.HungAfter, "--scene", "gallery-effect", "--seed", "3", "--screenshot", shot,
            "--frames", "12", "--set", "SettingsFile=" + dir.File(name + ".json"), "--set", "GalleryEffect=" + effect,
            "--set", "GalleryDistance=8", "--set", "GalleryAge=" + age);
        Assert.True(code == 0, $"exit {code}: {output}");
        return new PixelStats(shot);
    }

    // Growing, full and thinning clouds, and an explosion's pall.
    [Theory]
    [InlineData("SmokeCloud", "1")]
    [InlineData("SmokeCloud", "3")]
    [InlineData("SmokeCloud", "9")]
    [InlineData("GasCloud", "3")]
    [InlineData("GasCloud", "8")]
    [InlineData("Explosion", "1.5")]
    public void A_cloud_over_the_wall_has_no_hard_rim_round_any_puff(string effect, string age)
    {
        using var dir = new TempDir();
        var px = Still(dir, effect, age);
        // The cloud is there: the wall right of the pillar is not plain.
        float plain = px.Luminance(0.9f, 0.2f, 0.98f, 0.6f).Mean;
        float covered = px.Fraction((r, g, b) => MathF.Abs(0.2126f * r + 0.7152f * g + 0.0722f * b - plain) > 0.03f, 0.45f, 0.3f, 0.65f, 0.6f);
        Assert.True(covered > 0.3f, $"{effect} at {age} s: {covered:0.00} of the middle differs from the wall ({plain:0.000})");
        // Along each row of wall, one pixel to the next changes only a little: a puff cut off before its dot had
        // faded out draws a step the whole way round.
        float worst = 0f;
        (int X, int Y) at = default;
        for (int y = 90; y < 440; y += 2)
            for (int x = 541; x < px.Width - 1; x++)
            {
                float step = MathF.Abs(px.LuminanceAt(x + 1, y) - px.LuminanceAt(x, y));
                if (step > worst) (worst, at) = (step, (x, y));
            }
        Assert.True(worst < 0.035f, $"{effect} at {age} s: a step of {worst:0.000} at {at}");
    }
}
