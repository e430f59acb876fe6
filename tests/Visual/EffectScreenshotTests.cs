using Breachline.Tests.Settings;

namespace Breachline.Tests.Visual;

/// <summary>
/// Effects held still in the "gallery-effect" scene and read back as a player would see them: the camera stands
/// at 1.6 m looking down -Z with a 50° view, so an effect at depth d and height h shows at row
/// 360 + (1.6 - h) / d × 772 of the 720.
/// </summary>
[Collection(VisualCollection.Name)]
public sealed class EffectScreenshotTests(VisualDisplay display)
{
    private const float FocalPixels = 772f;

    private PixelStats Still(TempDir dir, string name, params string[] settings)
    {
        var shot = dir.File(name + ".png");
        var args = new List<string> { "--scene", "gallery-effect", "--seed", "3", "--screenshot", shot, "--frames", "12",
            "--set", "SettingsFile=" + dir.File(name + ".json") };
        foreach (var s in settings) args.AddRange(["--set", s]);
        var (code, output) = display.RunGame(VisualDisplay.HungAfter, [.. args]);
        Assert.True(code == 0, $"exit {code}: {output}");
        return new PixelStats(shot);
    }

    private static int Row(float height, float depth) => (int)(360 + (1.6f - height) / depth * FocalPixels);

    private static int Column(float x, float depth) => (int)(640 + x / depth * FocalPixels);

    private static int Count(PixelStats px, Func<float, float, float, bool> test, float x0, float y0, float x1, float y1) =>
        (int)MathF.Round(px.Fraction(test, x0, y0, x1, y1) * ((int)(x1 * px.Width) - (int)(x0 * px.Width)) * ((int)(y1 * px.Height) - (int)(y0 * px.Height)));

    // Mean luminance of the ring of pixels between radius r and r + width round a point.
    private static float Ring(PixelStats px, int cx, int cy, int r, int width)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, cy - r - width); y <= Math.Min(px.Height - 1, cy + r + width); y++)
            for (int x = Math.Max(0, cx - r - width); x <= Math.Min(px.Width - 1, cx + r + width); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d < r || d >= r + width) continue;
                sum += px.LuminanceAt(x, y);
                n++;
            }
        return (float)(sum / Math.Max(1, n));
    }

    [Fact]
    public void A_flashbang_glows_from_a_white_heart_smoothly_out_into_the_room()
    {
        using var dir = new TempDir();
        var px = Still(dir, "flash", "GalleryEffect=Flash", "GalleryDistance=6", "GalleryAge=0.06");
        int cx = Column(0f, 6f), cy = Row(1.2f, 6f);
        var rings = Enumerable.Range(0, 60).Select(i => Ring(px, cx, cy, i * 3, 3)).ToArray();
        float background = Ring(px, cx, cy, 260, 10);
        Assert.True(rings[0] > 0.9f, $"heart {rings[0]:0.00}");
        // Out from the heart the glow only dims, and never all at once: a disc would drop to the wall in a step.
        for (int i = 1; i < rings.Length; i++)
        {
            Assert.True(rings[i] <= rings[i - 1] + 0.03f, $"brighter again at {i * 3} px: {rings[i - 1]:0.000} -> {rings[i]:0.000}");
            Assert.True(rings[i - 1] - rings[i] < 0.1f, $"hard edge at {i * 3} px: {rings[i - 1]:0.000} -> {rings[i]:0.000}");
        }
        // The halo lights the wall well beyond the heart.
        Assert.True(rings[25] > background + 0.04f, $"at 75 px {rings[25]:0.000}, the wall {background:0.000}");
    }

    [Theory]
    [InlineData("SmokeCloud")]
    [InlineData("GasCloud")]
    public void Clouds_thin_into_the_floor_without_a_hard_line(string cloud)
    {
        using var dir = new TempDir();
        var px = Still(dir, cloud, "GalleryEffect=" + cloud, "GalleryDistance=8", "GalleryAge=3");
        // The cloud is there, over the middle of the wall.
        float wall = px.Luminance(0.05f, 0.2f, 0.2f, 0.45f).Mean;
        float cloudy = px.Luminance(0.45f, 0.35f, 0.6f, 0.6f).Mean;
        Assert.True(Math.Abs(cloudy - wall) > 0.06f, $"no cloud: {cloudy:0.000} against the wall's {wall:0.000}");
        // Where its puffs reach down into the floor, row after row changes only gently.
        int top = (int)(0.66f * px.Height), bottom = (int)(0.95f * px.Height);
        float worst = 0f;
        int at = 0;
        float previous = px.Luminance(0.38f, top / (float)px.Height, 0.62f, (top + 1) / (float)px.Height).Mean;
        for (int y = top + 1; y < bottom; y++)
        {
            float row = px.Luminance(0.38f, y / (float)px.Height, 0.62f, (y + 1) / (float)px.Height).Mean;
            if (Math.Abs(row - previous) > worst) (worst, at) = (Math.Abs(row - previous), y);
            previous = row;
        }
        Assert.True(worst < 0.012f, $"{cloud}: a step of {worst:0.000} at row {at}");
    }

    [Fact]
    public void Blood_off_a_body_at_twenty_metres_covers_a_readable_patch()
    {
        using var dir = new TempDir();
        var px = Still(dir, "blood", "GalleryEffect=Blood", "GalleryDistance=20", "GalleryAge=0.12", "GallerySoldier=1");
        // Clearly red, mist over the wall included; nothing else in the scene is.
        static bool Red(float r, float g, float b) => r > g + 0.12f && r > b + 0.12f;
        int pixels = Count(px, Red, 0f, 0f, 1f, 1f);
        Assert.True(pixels > 100, $"{pixels} red pixels");
    }

    [Theory]
    [InlineData("Dust")]
    [InlineData("ImpactSparks")]
    public void A_bullet_impact_at_twenty_metres_shows_a_puff_or_sparks(string impact)
    {
        using var dir = new TempDir();
        var px = Still(dir, impact, "GalleryEffect=" + impact, "GalleryDistance=20", "GalleryAge=0.1");
        // Only the wall behind: the floor starts below the effect, the pillar to its left.
        float top = Row(2.5f, 20f) / (float)px.Height, bottom = Row(0.2f, 20f) / (float)px.Height;
        float wall = px.Luminance(0.6f, top, 0.7f, bottom).Mean;
        int pixels = Count(px, (r, g, b) => 0.2126f * r + 0.7152f * g + 0.0722f * b > wall + 0.12f, 0.46f, top, 0.56f, bottom);
        Assert.True(pixels > 120, $"{impact}: {pixels} pixels stand out from the wall ({wall:0.000})");
    }

    // Soldier at (1.2, 0, -6), pillar at (-2.2, 1.5, -11) before a wall at -12.
    private static (float Scene, float Soldier, float WallBySoldier, float Pillar, float WallByPillar) Read(PixelStats px)
    {
        float H(int row) => row / (float)px.Height;
        float W(int column) => column / (float)px.Width;
        int torsoTop = Row(1.35f, 6f), torsoBottom = Row(1.0f, 6f);
        return (
            px.Luminance(0f, 0.15f, 1f, 1f).Mean,
            px.Luminance(W(Column(1.1f, 6f)), H(torsoTop), W(Column(1.3f, 6f)), H(torsoBottom)).Mean,
            px.Luminance(W(Column(2.2f, 6f)), H(torsoTop), W(Column(3.2f, 6f)), H(torsoBottom)).Mean,
            px.Luminance(W(Column(-2.4f, 11f)), H(Row(2f, 11f)), W(Column(-2.0f, 11f)), H(Row(1f, 11f))).Mean,
            px.Luminance(W(Column(-1.5f, 11f)), H(Row(2f, 11f)), W(Column(-1.0f, 11f)), H(Row(1f, 11f))).Mean);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Night_vision_lifts_the_darks_keeps_the_walls_and_shows_soldiers_bright(bool night)
    {
        using var dir = new TempDir();
        string dark = "GalleryNight=" + (night ? 1 : 0);
        var plain = Read(Still(dir, "plain", "GalleryEffect=None", dark, "GallerySoldier=1"));
        var seen = Read(Still(dir, "nv", "GalleryEffect=None", dark, "GallerySoldier=1", "GalleryLook=NightVision"));
        if (night)
            Assert.True(seen.Scene > 3f * plain.Scene && seen.Scene > 0.2f, $"mean {plain.Scene:0.000} -> {seen.Scene:0.000}");
        // The pillar still stands out from the wall behind it, as it does without the goggles.
        Assert.True(Math.Abs(seen.Pillar - seen.WallByPillar) > 0.04f,
            $"pillar {seen.Pillar:0.000} on a wall of {seen.WallByPillar:0.000} (without {plain.Pillar:0.000} on {plain.WallByPillar:0.000})");
        // Dark fatigues shine back the tube's light: the soldier is brighter than the wall, not a dark shape.
        Assert.True(seen.Soldier > seen.WallBySoldier + 0.04f,
            $"soldier {seen.Soldier:0.000}, the wall by him {seen.WallBySoldier:0.000} (without {plain.Soldier:0.000} on {plain.WallBySoldier:0.000})");
    }

    [Fact]
    public void Thermal_still_shows_the_soldier_hot_against_a_cold_night()
    {
        using var dir = new TempDir();
        var px = Still(dir, "thermal", "GalleryEffect=None", "GalleryNight=1", "GallerySoldier=1", "GalleryLook=Thermal");
        float W(int column) => column / (float)px.Width;
        float H(int row) => row / (float)px.Height;
        static bool Warm(float r, float g, float b) => r > 0.7f && r > b + 0.3f;
        float soldier = px.Fraction(Warm, W(Column(1.1f, 6f)), H(Row(1.35f, 6f)), W(Column(1.3f, 6f)), H(Row(1.0f, 6f)));
        float wall = px.Fraction(Warm, W(Column(2.2f, 6f)), H(Row(1.35f, 6f)), W(Column(3.2f, 6f)), H(Row(1.0f, 6f)));
        Assert.True(soldier > 0.6f && wall < 0.05f, $"warm: soldier {soldier:P0}, wall {wall:P0}");
    }
}
