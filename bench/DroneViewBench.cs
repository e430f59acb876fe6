using Breachline.Engine.Hosts;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Gadgets;

namespace Breachline.Bench;

/// <summary>
/// The drone's view in a window at the Fast level: the recon room seen by the player, beside the same room with his
/// drone's view open on the phone (the drone on the floor before the doorway), in one run.
/// </summary>
public sealed class DroneViewBench : IBenchRun
{
    public string Name => "drone-view";
    public string Description => "window frame time at Fast with the drone's view open on the phone, beside the player's own view (needs a display)";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // 180 frames of warm-up: the drone is down at 0.3 s and its view open by 2.1 s.
        const int warmup = 180;
        var results = new List<(string Kit, WindowTiming Timing)>();
        foreach (var kit in new[] { "level", "bench" })
        {
            var t = WindowBenchmark.Run(BreachlineGame.Definition, ReconShowcase.SceneName, warmup, frames, configure: rt =>
            {
                var store = SettingsStore.InMemory(SettingsKeys.Kinds);
                store.SetString(ReconShowcase.KitSetting, kit);
                rt.SetService(store);
                QualitySettings.Of(rt).Level = 0;
            });
            results.Add((kit, t));
        }
        double bare = WindowTiming.Median(results[0].Timing.FrameMs);
        double bareCpu = results[0].Timing.CpuMsPerFrame;
        foreach (var (kit, t) in results)
        {
            double median = WindowTiming.Median(t.FrameMs);
            Console.WriteLine($"{(kit == "bench" ? "the drone's view on the phone" : "the player's own view")}: Fast, {t.Width}x{t.Height}, {t.Renderer}, {t.Window}");
            Console.WriteLine($"  median ms/frame    {median:0.00}   p95 {WindowTiming.Percentile(t.FrameMs, 95):0.00}   ratio {median / bare:0.00}x   (target at most 1.25x)");
            Console.WriteLine($"  cpu ms/frame       {t.CpuMsPerFrame:0.00}   ratio {t.CpuMsPerFrame / bareCpu:0.00}x   (all threads, the software renderer's included)");
            Console.WriteLine($"  median update ms   {WindowTiming.Median(t.UpdateMs):0.00}   draw calls issued {WindowTiming.Median(t.DrawMs):0.00}");
            Console.WriteLine($"  allocated          {t.AllocatedBytes} bytes over {frames} frames (window thread)");
            Console.WriteLine($"  draw calls         {t.DrawCalls}");
        }
        return 0;
    }
}
