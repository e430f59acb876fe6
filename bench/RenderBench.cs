/*
 * Times the rendering of a scene in a real window and prints frame, CPU, allocation and draw-call
 * figures. Run goes through the chosen quality levels and measures each twice with
 * WindowBenchmark, first in a bare window and then in one set up through player settings. With no
 * level given that makes four measurements.
 */
using Breachline.Engine.Hosts;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Scenes;

namespace Breachline.Bench;

public sealed class RenderBench : IBenchRun
{
    public string Name => "render";
    public string Description => "window frame time at 1280x720: 3,000 level boxes, 10 animated soldiers, 100 live effects (needs a display)";

    public int Run(string[] args)
    {
        // Arguments go by position: frame count, scene, level name. A count that is not a number
        // falls back to 300. A level name missing from QualitySettings.Names makes FindIndex
        // return -1, which is raised to level 0.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        string scene = args.Length > 1 ? args[1] : BenchScenes.Render;
        // A third argument picks one level: fast or good.
        int[] levels = args.Length > 2 ? [Math.Max(0, Array.FindIndex(QualitySettings.Names, n => n.Equals(args[2], StringComparison.OrdinalIgnoreCase)))] : [1, 0];
        // Each level in a bare window beside the floor, then in the window the player's settings give.
        foreach (int level in levels)
        foreach (bool player in new[] { false, true })
        {
            var t = WindowBenchmark.Run(BreachlineGame.Definition, scene, 60, frames, configure: rt =>
            {
                // The bare window gets its level directly.
                if (!player)
                {
                    QualitySettings.Of(rt).Level = level;
                    return;
                }
                // Here the level arrives through GraphicsSettings, as the Shadows value of a store
                // filled on the spot, so the result does not depend on saved settings.
                var store = SettingsStore.InMemory(SettingsKeys.Kinds);
                store.SetInt(SettingsKeys.GFXSetting, 2);
                store.SetInt(SettingsKeys.Shadows, level);
                QualitySettings.Of(rt).Source = new GraphicsSettings(store);
            }, options: new WindowBenchOptions { PlayerWindow = player, Floor = !player });
            // Sorting lets percentiles be read by index: of 300 frames, the median is entry 150
            // and the 95th percentile entry 285.
            var sorted = t.FrameMs.OrderBy(x => x).ToArray();
            Console.WriteLine($"{scene}: quality {QualitySettings.Names[level]} ({(level == 1 ? "sun shadows" : "no shadows")}), {t.Width}x{t.Height}, {t.Renderer}, {t.Window}");
            // The target is one frame at 60 per second, 1000 / 60 ms.
            Console.WriteLine($"  median ms/frame    {sorted[frames / 2]:0.00}   (target 16.7)");
            Console.WriteLine($"  p95 ms/frame       {sorted[frames * 95 / 100]:0.00}");
            // The floor is requested only for the bare window, so without its timings there is no
            // ratio to print.
            if (t.FloorMs.Length > 0)
            {
                double floor = WindowTiming.Median(t.FloorMs);
                Console.WriteLine($"  bare floor         {floor:0.00}   ({t.FloorDrawCalls} draws, {t.FloorTriangles:N0} triangles, one per-pixel lit shader)   ratio {sorted[frames / 2] / floor:0.00}x");
            }
            Console.WriteLine($"  cpu ms/frame       {t.CpuMsPerFrame:0.00}   (all threads, the software renderer's included: steadier than wall time on a busy machine)");
            Console.WriteLine($"  median update ms   {Median(t.UpdateMs):0.00}   draw calls issued {Median(t.DrawMs):0.00}   (the rest is the GPU finishing and presenting)");
            Console.WriteLine($"  allocated          {t.AllocatedBytes} bytes over {frames} frames (window thread)");
            Console.WriteLine($"  draw calls         {t.DrawCalls} (+{t.ShadowDrawCalls} shadow), culled {t.Culled}");
        }
        return 0;
    }

    /// <summary>
    /// Takes the upper middle value for an even count, so 1, 2, 3, 4 gives 3, matching how the
    /// frame median is picked. The array must not be empty.
    /// </summary>
    private static double Median(double[] xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
