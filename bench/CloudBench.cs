using Breachline.Engine.Hosts;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Gadgets;

namespace Breachline.Bench;

/// <summary>
/// The throwables' clouds in a window at the Fast level: the range lane with two smoke and two gas clouds grown
/// and two explosions going off over and over, beside the same view without them, in one run.
/// </summary>
public sealed class CloudBench : IBenchRun
{
    public string Name => "clouds";
    public string Description => "window frame time at Fast with four smoke or gas clouds and two explosions in view, beside the same view without (needs a display)";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // 300 frames of warm-up: the clouds popped at 2 s and are grown by the first measured frame (5 s), and
        // still hang at the last (10 s at 300 frames; they thin from 15 s).
        const int warmup = 300;
        var results = new List<(string Show, WindowTiming Timing)>();
        foreach (var show in new[] { "none", "bench" })
        {
            var t = WindowBenchmark.Run(BreachlineGame.Definition, CloudShowcase.Name, warmup, frames, configure: rt =>
            {
                var store = SettingsStore.InMemory(SettingsKeys.Kinds);
                store.SetString(CloudShowcase.ShowSetting, show);
                rt.SetService(store);
                QualitySettings.Of(rt).Level = 0;
            });
            results.Add((show, t));
        }
        double bare = WindowTiming.Median(results[0].Timing.FrameMs);
        foreach (var (show, t) in results)
        {
            double median = WindowTiming.Median(t.FrameMs);
            Console.WriteLine($"{(show == "none" ? "the lane alone" : "4 clouds, 2 explosions")}: Fast, {t.Width}x{t.Height}, {t.Renderer}, {t.Window}");
            Console.WriteLine($"  median ms/frame    {median:0.00}   p95 {WindowTiming.Percentile(t.FrameMs, 95):0.00}   ratio {median / bare:0.00}x   (target at most 1.3x)");
            Console.WriteLine($"  cpu ms/frame       {t.CpuMsPerFrame:0.00}   ratio {t.CpuMsPerFrame / results[0].Timing.CpuMsPerFrame:0.00}x   (all threads, the software renderer's included)");
            Console.WriteLine($"  median update ms   {WindowTiming.Median(t.UpdateMs):0.00}   draw calls issued {WindowTiming.Median(t.DrawMs):0.00}");
            Console.WriteLine($"  allocated          {t.AllocatedBytes} bytes over {frames} frames (window thread)");
            Console.WriteLine($"  draw calls         {t.DrawCalls}");
        }
        return 0;
    }
}
