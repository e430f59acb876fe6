using System.Diagnostics;
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Input;
using Breachline.Players;
using Breachline.Scenes;

namespace Breachline.Bench;

/// <summary>
/// The hook-yard headless: the frame of the whole scene (another climber's rope and pose, the local player) while
/// the local attacker stands in the yard, then while his rope is out: the wave of the launch, the climb up the wall.
/// </summary>
public sealed class RappelBench : IBenchRun
{
    public string Name => "rappel";
    public string Description => "hook-yard headless: ms CPU per frame and bytes per frame standing, then with the rope out (wave, climb)";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 120;
        var dir = Path.Combine(Path.GetTempPath(), "breachline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var options = LaunchOptions.Parse(["--headless", "--scene", RappelShowcase.SceneName, "--seed", "1",
                "--set", "SettingsFile=" + Path.Combine(dir, "settings.json")]).Options!;
            var rt = HostRunner.CreatePeers(options, BreachlineGame.Definition, TextWriter.Null)[0];
            HostRunner.LoadFirstScene(rt, RappelShowcase.SceneName);
            const float dt = HeadlessHost.FrameTime;
            var player = rt.Scene!.FindObjectOfType<RappelShowcase>()!.Local!;
            // Out at 15 s, as in a round.
            while (rt.Clock.Time < Breachline.Match.Manager.ReleaseDelay + 0.5f) rt.Frame(dt);

            var standing = Measure(rt, frames, dt);
            rt.Input.SetKey(Key.B, true);
            rt.Frame(dt);
            rt.Input.SetKey(Key.B, false);
            while (!player.hookModel!.ActiveSelf) rt.Frame(dt);
            // The wave lasts a second: three windows of 15 frames fall inside it.
            rt.Input.SetScriptedAxis(InputState.Vertical, 1f);
            var wave = Measure(rt, 15, dt);
            if (player.jiggle!.curveperiodtemp <= 0f) return Fail("the wave was over before the last window");
            while (!player.OnRappel && rt.Clock.Time < 40f) rt.Frame(dt);
            var climb = Measure(rt, Math.Min(frames, 40), dt);
            if (!player.OnRappel) return Fail("never got on the rope");
            Console.WriteLine($"hook-yard, headless, {frames} frames a window");
            Print("standing in the yard", standing);
            Print("rope just out, waving", wave);
            Print("climbing the wall", climb);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (double Ms, long Bytes, int Frames) Measure(Runtime rt, int frames, float dt)
    {
        // The least of three windows: a stray tiering or GC pause is not the rope's.
        double best = double.MaxValue;
        long bytes = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) rt.Frame(dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            best = Math.Min(best, ms / frames);
        }
        return (best, bytes, frames);
    }

    private static void Print(string what, (double Ms, long Bytes, int Frames) m) =>
        Console.WriteLine($"  {what,-24} {m.Ms:0.000} ms/frame   {m.Bytes} bytes over {m.Frames} frames");

    private static int Fail(string why)
    {
        Console.Error.WriteLine("rappel: " + why);
        return 1;
    }
}
