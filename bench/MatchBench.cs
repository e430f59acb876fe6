/*
 * Plays whole headless matches in one process, as fast as the machine allows, and prints their
 * CPU, allocation and physics costs. Run calls Measure once per configuration; Measure builds the
 * peers, steps them in turn with a fixed frame time until the game ends or a frame cap is reached,
 * and passes the totals to PrintProfile. The physics figures travel through the static
 * PhysicsWorld.Profile, which is set before the frame loop and cleared after printing, so
 * measurements have to run one after another.
 */
using System.Diagnostics;
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Match;

namespace Breachline.Bench;

/// <summary>Whole headless matches: ten peers on the embedded server through both rounds, then one offline peer.</summary>
public sealed class MatchBench : IBenchRun
{
    public string Name => "match";
    public string Description => "headless two-round match: CPU ms per simulated second per peer and bytes per frame (10 peers online, 1 offline)";

    public int Run(string[] args)
    {
        // "online" or "offline" runs only that half.
        foreach (var (peers, offline) in new[] { (10, false), (1, true) })
            if (args.Length == 0 || args[0] == (offline ? "offline" : "online")) Measure(peers, offline);
        return 0;
    }

    // Where the physics steps spent their time, per simulated second and peer, beside the whole process.
    private static void PrintProfile(PhysicsWorld.StepProfile p, double cpuMs, double simSeconds, int peers)
    {
        // Shared divisor for the times below: 400 simulated seconds with 10 peers give 4000, so
        // 8000 ms of CPU prints as 2.00.
        double per = simSeconds * peers;
        // Stopwatch ticks become milliseconds and are divided by per here; WorldMs and TreeMs are
        // already milliseconds, so below they are only divided.
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / per;
        double before = Ms(p.Before), library = Ms(p.Library), after = Ms(p.After);
        Console.WriteLine($"  physics step, ms per simulated s/peer  {before + library + after:0.00} of {cpuMs / per:0.00}: ours before {before:0.00}, library {library:0.00}, ours after {after:0.00}");
        // The trigger pass is a part of the "ours after" time and so is not added to the sum
        // above. Math.Max keeps a run without physics steps from dividing by zero.
        Console.WriteLine($"    of ours after, the trigger pass      {Ms(p.Triggers):0.00}: {p.TriggerCandidates / (double)Math.Max(1, p.Steps):0} candidates and {p.TriggerTests / (double)Math.Max(1, p.Steps):0} exact overlap tests per step and world");
        var world = new List<string>();
        // Times and stage names are matched by index, so both arrays must keep the same order.
        for (int i = 0; i < p.WorldMs.Length; i++) world.Add($"{PhysicsWorld.StepProfile.WorldStages[i]} {p.WorldMs[i] / per:0.00}");
        Console.WriteLine($"    library stages                       {string.Join(", ", world)}");
        var tree = new List<string>();
        for (int i = 0; i < p.TreeMs.Length; i++) tree.Add($"{PhysicsWorld.StepProfile.TreeStages[i]} {p.TreeMs[i] / per:0.00}");
        Console.WriteLine($"    broad phase stages                   {string.Join(", ", tree)}");
        // Without steps these averages would be NaN, so the line is left out.
        if (p.Steps > 0)
            Console.WriteLine($"    per step and world                   {p.Bodies / (double)p.Steps:0} bodies, {p.Proxies / (double)p.Steps:0} shapes, {p.UpdatedProxies / (double)p.Steps:0.0} updated in the broad phase, {p.QueryOnly / (double)p.Steps:0} query-only colliders beside them; {p.Queries / (double)p.Steps:0.0} queries");
    }

    private static void Measure(int peerCount, bool offline)
    {
        // A directory of its own gives each run its own settings file; the finally block removes
        // it.
        var dir = Path.Combine(Path.GetTempPath(), "breachline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The peers are configured through the same parser as a command line, with a fixed
            // seed so that runs stay comparable.
            var argv = new List<string> { "--headless", "--peers", peerCount.ToString(), "--scene", BreachlineGame.GameName, "--seed", "1",
                "--set", "SettingsFile=" + Path.Combine(dir, "settings.json") };
            if (offline) argv.AddRange(["--set", "Offline=1"]);
            var options = LaunchOptions.Parse(argv).Options!;
            var rts = HostRunner.CreatePeers(options, BreachlineGame.Definition, TextWriter.Null);
            // Peers are created and their first scene loaded before the CPU and wall clocks start.
            foreach (var rt in rts) HostRunner.LoadFirstScene(rt, BreachlineGame.GameName);

            const float dt = HeadlessHost.FrameTime;
            var profile = PhysicsWorld.Profile = new PhysicsWorld.StepProfile();
            var proc = Process.GetCurrentProcess();
            var cpu0 = proc.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            long frames = 0, steadyBytes = 0, steadyFrames = 0, allocatingFrames = 0;
            Manager? manager = null;
            // At most 25,200 frames, so a match that does not finish still ends the bench; the
            // summary prints whether the game ended.
            while (frames < 60 * 420)
            {
                // A lone player starts his round with L.
                if (offline) rts[0].Input.SetKey(Key.L, frames is > 30 and < 36);
                // The counter covers the calling thread only. It is read right around the Frame
                // calls, so the bookkeeping below is not charged to the peers.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                foreach (var rt in rts) rt.Frame(dt);
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                frames++;
                // Looked up again each frame until the first peer's scene has one, then kept. That
                // peer's state stands for the whole match from here on.
                manager ??= rts[0].Scene?.FindObjectOfType<Manager>();
                // Steady state: inside the first round, well after the level and the bodies are made.
                if (manager is { RoundStarted: true, AttackersReleased: true, RoundEnded: false } && manager.matchTimer < 80f && manager.matchTimer > 20f)
                {
                    // One sample holds a frame of all peers together, so the printed average is
                    // per frame of the whole group, not per peer.
                    steadyBytes += a;
                    steadyFrames++;
                    if (a > 0) allocatingFrames++;
                }
                if (manager is { GameEnd: true }) break;
            }
            // Discards the cached process data so that the processor time is read afresh.
            proc.Refresh();
            double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
            double simSeconds = frames * dt;
            Console.WriteLine($"{(offline ? "offline" : "online")}, {peerCount} peer(s): {simSeconds:0} simulated s in {wall.Elapsed.TotalSeconds:0.0} s wall, game ended: {manager?.GameEnd == true}");
            Console.WriteLine($"  CPU ms per simulated second per peer   {cpuMs / simSeconds / peerCount:0.00}   (whole process, server thread included)");
            Console.WriteLine($"  steady frames measured                 {steadyFrames} (all peers stepped once each)");
            Console.WriteLine($"  bytes per steady frame, main thread    {(steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0):0.0}   (frames that allocated: {allocatingFrames})");
            PrintProfile(profile, cpuMs, simSeconds, peerCount);
            // Cleared so that later physics steps, such as those of the next configuration's
            // setup, do not add to this profile.
            PhysicsWorld.Profile = null;
            foreach (var rt in rts) rt.Shutdown();
        }
        finally
        {
            // A directory that cannot be removed must not spoil a finished measurement.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
