using System.Collections.Concurrent;
using Breachline.Tests.Settings;
using Breachline.Weapons;

namespace Breachline.Tests.Visual;

[Collection(VisualCollection.Name)]
public sealed class SightPictureTests(VisualDisplay display)
{
    /// <summary>A pixel of the sight's own metal or polymer: dark and colourless.</summary>
    private static bool Mount(float r, float g, float b) =>
        0.2126f * r + 0.7152f * g + 0.0722f * b < 0.2f && PixelStats.Saturation(r, g, b) < 0.3f;

    private static bool ReticleRed(float r, float g, float b) => r > 0.6f && g < 0.4f && b < 0.4f;

    /// <summary>A box around the screen centre, in pixels right and down from it.</summary>
    private static (float, float, float, float) Box(PixelStats px, int left, int top, int right, int bottom) =>
        ((px.Width / 2 + left) / (float)px.Width, (px.Height / 2 + top) / (float)px.Height,
         (px.Width / 2 + right + 1) / (float)px.Width, (px.Height / 2 + bottom + 1) / (float)px.Height);

    private static float Fraction(PixelStats px, Func<float, float, float, bool> test, (float X0, float Y0, float X1, float Y1) box) =>
        px.Fraction(test, box.X0, box.Y0, box.X1, box.Y1);

    [Fact]
    public void Aimed_EverySightLeavesTheRangeWallInClearViewAtTheAimPoint_AndTheRedDotIsADot()
    {
        using var dir = new TempDir();
        var failures = new ConcurrentBag<string>();
        // One run per gun, side by side: each shows the range down the lane at the hip, then aimed.
        Parallel.For(0, WeaponCatalogue.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, gun =>
        {
            string name = WeaponCatalogue.All[gun].Name, hip = dir.File($"hip{gun}.png"), aimed = dir.File($"aim{gun}.png");
            string script = dir.File($"aim{gun}.txt");
            File.WriteAllText(script, $"1.5 screenshot {hip}\n2 button Fire2 down\n2.1 button Fire2 up\n3 screenshot {aimed}\n");
            var (code, output) = display.RunGame(VisualDisplay.HungAfter, "--scene", "range", "--set", "RangeGun=" + gun,
                "--input", script, "--seconds", "3.2", "--set", "SettingsFile=" + dir.File($"s{gun}.json"));
            if (code != 0)
            {
                failures.Add($"{name}: exit {code}: {output}");
                return;
            }
            var bare = new PixelStats(hip);
            var sight = new PixelStats(aimed);
            // Down the lane the eye meets the lit back wall: what the sight must leave in view.
            var centre = Box(bare, -4, -4, 4, 4);
            if (Fraction(bare, Mount, centre) > 0f || bare.Luminance(centre.Item1, centre.Item2, centre.Item3, centre.Item4).Mean < 0.3f)
                failures.Add($"{name}: the hip view's centre is not the wall");
            float covered = Fraction(sight, Mount, centre);
            if (covered > 0.05f) failures.Add($"{name}: the sight covers {covered:P0} of the aim point");
            var kind = WeaponCatalogue.All[gun].Sight;
            if (kind == SightIndex.Iron)
            {
                // Open sights put nothing at the aim point itself: the wall shows there as it does at the hip.
                var (r0, g0, b0) = bare.Mean(centre.Item1, centre.Item2, centre.Item3, centre.Item4);
                var point = Box(sight, -2, -2, 2, 2);
                float same = Fraction(sight, (r, g, b) => MathF.Abs(r - r0) < 0.12f && MathF.Abs(g - g0) < 0.12f && MathF.Abs(b - b0) < 0.12f, point);
                if (same < 0.8f) failures.Add($"{name}: only {same:P0} of the aim point shows the wall");
            }
            if (kind is SightIndex.RedDot or SightIndex.Holographic)
            {
                // The window under the reticle is open too: the mount stays below it.
                float below = Fraction(sight, Mount, Box(sight, -8, 8, 8, 40));
                if (below > 0.05f) failures.Add($"{name}: the mount covers {below:P0} of the window under the aim point");
            }
            if (kind == SightIndex.RedDot)
            {
                int dot = (int)MathF.Round(Fraction(sight, ReticleRed, Box(sight, -8, -8, 8, 8)) * 17 * 17);
                if (dot < 40) failures.Add($"{name}: the red dot is {dot} pixels");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }
}
