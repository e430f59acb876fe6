using System.Diagnostics;
using Breachline.Engine.Render;
using Breachline.Engine.Render.Raylib;
using Breachline.Engine.UI.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.Hosts;

/// <summary>What a timed window run saw.</summary>
public sealed record WindowTiming(double[] FrameMs, double[] UpdateMs, double[] DrawMs, int Width, int Height, int DrawCalls, int ShadowDrawCalls, int Culled, string Renderer,
    double CpuMsPerFrame = 0, long AllocatedBytes = 0);

/// <summary>
/// Runs one scene in a real window with no frame cap or vsync and times whole frames (update, render,
/// present). For benchmarks; needs a display.
/// </summary>
public static class WindowBenchmark
{
    public static WindowTiming Run(GameDefinition game, string scene, int warmupFrames, int frames, int width = 1280, int height = 720,
        Action<Runtime>? configure = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitWindow(width, height, game.Title + " benchmark");
        if (!RL.IsWindowReady()) throw new HostException("cannot open a window (no display?)");
        RL.SetTargetFPS(0);
        try
        {
            using var renderer = new RaylibRenderer();
            using var ui = new UiRenderer();
            var rt = new Runtime(game.Scenes, game.Templates, 1);
            configure?.Invoke(rt);
            if (int.TryParse(scene, out int index)) rt.LoadScene(index);
            else rt.LoadScene(scene);
            var times = new double[frames];
            var update = new double[frames];
            var draw = new double[frames];
            var sw = new Stopwatch();
            var proc = Process.GetCurrentProcess();
            var cpuStart = TimeSpan.Zero;
            long allocStart = 0;
            for (int f = -warmupFrames; f < frames; f++)
            {
                if (f == 0)
                {
                    cpuStart = proc.TotalProcessorTime;
                    allocStart = GC.GetAllocatedBytesForCurrentThread();
                }
                sw.Restart();
                rt.Frame(1f / 60f);
                double u = sw.Elapsed.TotalMilliseconds;
                RL.BeginDrawing();
                renderer.Render(rt.Scene!, RL.GetScreenWidth(), RL.GetScreenHeight());
                ui.Render(rt.Scene!, RL.GetScreenWidth(), RL.GetScreenHeight());
                double d = sw.Elapsed.TotalMilliseconds;
                RL.EndDrawing();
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
            return new WindowTiming(times, update, draw, RL.GetScreenWidth(), RL.GetScreenHeight(), s.DrawCalls, s.ShadowDrawCalls, s.Culled,
                $"OpenGL {Rlgl.GetVersion()}", cpu, allocated);
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
