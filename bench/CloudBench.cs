using Breachline.Engine.Hosts;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Gadgets;

namespace Breachline.Bench;

/// <summary>
/// The throwables' clouds in a window at the Fast level: the range lane with two smoke and two gas clouds grown
/// and two explosions going off over and over, beside the same view without them, in one run. The two views take
/// turns (pairs, one after the other), so a load that comes and goes on a shared machine falls on both.
/// </summary>
public sealed class CloudBench : IBenchRun
{
    public string Name => "clouds";
    public string Description => "window frame time at Fast with four smoke or gas clouds and two explosions in view, beside the same view without (needs a display); [frames] [pairs]";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        int pairs = args.Length > 1 && int.TryParse(args[1], out var p) ? Math.Max(1, p) : 3;
        // 300 frames of warm-up: the clouds popped at 2 s and are grown by the first measured frame (5 s), and
        // still hang at the last (10 s at 300 frames; they thin from 15 s).
        const int warmup = 300;
        string[] shows = ["none", "bench"];
        var runs = new List<WindowTiming>[] { new(), new() };
        var pairRatios = new List<double>();
        for (int pair = 0; pair < pairs; pair++)
        {
            for (int s = 0; s < shows.Length; s++)
            {
                string show = shows[s];
                runs[s].Add(Timed(show, warmup, frames));
            }
            pairRatios.Add(WindowTiming.Median(runs[1][^1].FrameMs) / WindowTiming.Median(runs[0][^1].FrameMs));
        }
        var bare = Pool(runs[0]);
        double bareMedian = WindowTiming.Median(bare.FrameMs);
        double bareCpu = runs[0].Average(t => t.CpuMsPerFrame);
        for (int s = 0; s < shows.Length; s++)
        {
            var all = Pool(runs[s]);
            var first = runs[s][0];
            double median = WindowTiming.Median(all.FrameMs);
            double cpu = runs[s].Average(t => t.CpuMsPerFrame);
            Console.WriteLine($"{(s == 0 ? "the lane alone" : "4 clouds, 2 explosions")}: Fast, {first.Width}x{first.Height}, {first.Renderer}, {first.Window}, {pairs} runs of {frames} frames");
            Console.WriteLine($"  median ms/frame    {median:0.00}   p95 {WindowTiming.Percentile(all.FrameMs, 95):0.00}   ratio {median / bareMedian:0.00}x   (target at most 1.3x)");
            Console.WriteLine($"  cpu ms/frame       {cpu:0.00}   ratio {cpu / bareCpu:0.00}x   (all threads, the software renderer's included)");
            Console.WriteLine($"  median update ms   {WindowTiming.Median(all.UpdateMs):0.00}   draw calls issued {WindowTiming.Median(all.DrawMs):0.00}");
            Console.WriteLine($"  allocated          {runs[s].Max(t => t.AllocatedBytes)} bytes over {frames} frames at most (window thread)");
            Console.WriteLine($"  draw calls         {first.DrawCalls}");
        }
        Console.WriteLine($"  ratio in each pair {string.Join("  ", pairRatios.Select(r => $"{r:0.00}x"))}");
        return 0;
    }

    private static WindowTiming Timed(string show, int warmup, int frames)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return WindowBenchmark.Run(BreachlineGame.Definition, CloudShowcase.Name, warmup, frames, configure: rt =>
                {
                    var store = SettingsStore.InMemory(SettingsKeys.Kinds);
                    store.SetString(CloudShowcase.ShowSetting, show);
                    rt.SetService(store);
                    QualitySettings.Of(rt).Level = 0;
                });
            }
            catch (HostException e) when (attempt < 3)
            {
                // A busy shared display now and then refuses a window: the next one opens.
                Console.WriteLine($"  ({e.Message}; trying again)");
            }
        }
    }

    // Every frame of the runs of one view, as one run.
    private static WindowTiming Pool(List<WindowTiming> runs) => runs[0] with
    {
        FrameMs = runs.SelectMany(t => t.FrameMs).ToArray(),
        UpdateMs = runs.SelectMany(t => t.UpdateMs).ToArray(),
        DrawMs = runs.SelectMany(t => t.DrawMs).ToArray(),
    };
}
