using System.Diagnostics;
using Breachline.Engine.Render;
using Breachline.Engine.Render.Raylib;
using Breachline.Engine.UI.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.Hosts;

/// <summary>What a timed window run saw; the floor's frames are empty when none was asked for.</summary>
public sealed record WindowTiming(double[] FrameMs, double[] UpdateMs, double[] DrawMs, int Width, int Height, int DrawCalls, int ShadowDrawCalls, int Culled, string Renderer,
    double CpuMsPerFrame = 0, long AllocatedBytes = 0)
{
    public double[] FloorMs { get; init; } = [];
    public int FloorDrawCalls { get; init; }
    public int FloorTriangles { get; init; }

    /// <summary>Process CPU per floor frame, every thread (a software GL's rasterisers too): the work done,
    /// which a loaded machine stretches less than the wall time.</summary>
    public double FloorCpuMsPerFrame { get; init; }

    /// <summary>Times the still casters went into the sun's map over the measured frames.</summary>
    public int StaticShadowRebuilds { get; init; }

    /// <summary>The window as it was run: samples per pixel, frame cap, vsync.</summary>
    public string Window { get; init; } = "";

    public static double Median(double[] xs) => Percentile(xs, 50);

    public static double Percentile(double[] xs, int percent)
    {
        if (xs.Length == 0) return 0;
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, s.Length * percent / 100)];
    }
}

/// <summary>How a window benchmark runs besides the scene itself.</summary>
public sealed record WindowBenchOptions
{
    /// <summary>The window as the player gets it: samples, frame cap and vsync from the scene's quality settings
    /// (after configure). Otherwise bare: no samples, no cap, no vsync.</summary>
    public bool PlayerWindow { get; init; }

    /// <summary>Then draws what the camera saw with plain Raylib for as many frames: the floor.</summary>
    public bool Floor { get; init; }

    /// <summary>A picture of the last measured frame.</summary>
    public string? Screenshot { get; init; }
}

/// <summary>
/// Runs one scene in a real window and times whole frames (update, render, present): with no frame cap or
/// vsync, or as the player's settings give them, and beside a bare Raylib floor of the same geometry. For
/// benchmarks; needs a display.
/// </summary>
public static class WindowBenchmark
{
    public static WindowTiming Run(GameDefinition game, string scene, int warmupFrames, int frames, int width = 1280, int height = 720,
        Action<Runtime>? configure = null, WindowBenchOptions? options = null)
    {
        options ??= new WindowBenchOptions();
        var rt = new Runtime(game.Scenes, game.Templates, 1);
        configure?.Invoke(rt);
        var quality = QualitySettings.Of(rt);
        quality.Refresh();
        if (!options.PlayerWindow)
        {
            quality.Multisampling = 0;
            quality.FrameCap = 0;
            quality.VSync = false;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = (ConfigFlags)0;
        if (quality.Multisampling > 0) flags |= ConfigFlags.Msaa4xHint;
        if (quality.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, game.Title + " benchmark");
        if (!RL.IsWindowReady()) throw new HostException("cannot open a window (no display?)");
        quality.WindowSamples = quality.Multisampling > 0 ? 4 : 0;
        string window = $"{(quality.Multisampling > 0 ? "4x samples" : "no samples")}, {(quality.FrameCap > 0 ? $"cap {quality.FrameCap}" : "no cap")}, vsync {(quality.VSync ? "on" : "off")}";
        var pacing = new WindowHost.WindowPacing(quality);
        try
        {
            using var renderer = new RaylibRenderer();
            using var ui = new UiRenderer(renderer);
            if (int.TryParse(scene, out int index)) rt.LoadScene(index);
            else rt.LoadScene(scene);
            var times = new double[frames];
            var update = new double[frames];
            var draw = new double[frames];
            var sw = new Stopwatch();
            var proc = Process.GetCurrentProcess();
            var cpuStart = TimeSpan.Zero;
            long allocStart = 0;
            int rebuildsStart = 0;
            for (int f = -warmupFrames; f < frames; f++)
            {
                if (f == 0)
                {
                    cpuStart = proc.TotalProcessorTime;
                    allocStart = GC.GetAllocatedBytesForCurrentThread();
                    rebuildsStart = renderer.Stats.StaticShadowRebuilds;
                }
                sw.Restart();
                rt.Frame(1f / 60f);
                double u = sw.Elapsed.TotalMilliseconds;
                RL.BeginDrawing();
                renderer.Render(rt.Scene!, RL.GetScreenWidth(), RL.GetScreenHeight());
                ui.Render(rt.Scene!, RL.GetScreenWidth(), RL.GetScreenHeight());
                double d = sw.Elapsed.TotalMilliseconds;
                if (f == frames - 1 && options.Screenshot != null)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    WindowHost.Screenshot(options.Screenshot);
                    allocStart += GC.GetAllocatedBytesForCurrentThread() - before; // the picture is not the frame's
                }
                RL.EndDrawing();
                pacing.Follow(quality);
                sw.Stop();
                if (f < 0) continue;
                times[f] = sw.Elapsed.TotalMilliseconds;
                update[f] = u;
                draw[f] = d - u;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            proc.Refresh();
            double cpu = (proc.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, frames);
            var s = renderer.Stats;
            var timing = new WindowTiming(times, update, draw, RL.GetScreenWidth(), RL.GetScreenHeight(), s.DrawCalls, s.ShadowDrawCalls, s.Culled,
                $"OpenGL {Rlgl.GetVersion()}", cpu, allocated) { Window = window, StaticShadowRebuilds = s.StaticShadowRebuilds - rebuildsStart };
            if (!options.Floor || Camera.Main(rt.Scene!) is not { } cam) return timing;
            using var floor = new BareFloor();
            floor.Capture(rt.Scene!, cam, RL.GetScreenWidth(), RL.GetScreenHeight());
            var floorMs = new double[frames];
            // The floor has no cap to wait on.
            RL.SetTargetFPS(0);
            if (quality.VSync) RL.ClearWindowState(ConfigFlags.VSyncHint);
            var floorCpuStart = TimeSpan.Zero;
            for (int f = -warmupFrames / 4; f < frames; f++)
            {
                if (f == 0)
                {
                    proc.Refresh();
                    floorCpuStart = proc.TotalProcessorTime;
                }
                sw.Restart();
                RL.BeginDrawing();
                floor.Draw();
                RL.EndDrawing();
                sw.Stop();
                if (f >= 0) floorMs[f] = sw.Elapsed.TotalMilliseconds;
            }
            proc.Refresh();
            double floorCpu = (proc.TotalProcessorTime - floorCpuStart).TotalMilliseconds / Math.Max(1, frames);
            return timing with { FloorMs = floorMs, FloorDrawCalls = floor.DrawCalls, FloorTriangles = floor.Triangles, FloorCpuMsPerFrame = floorCpu };
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
