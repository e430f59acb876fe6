/*
 * Plays a ten-peer match in one process while each player uses a gadget every 1.25 simulated
 * seconds, then prints time, allocation and object counts. For each frame, Run turns the views
 * down, arms whoever is due, sets the keys and only then steps the peers. Steady figures start
 * once the warm-up is over. The exit code is 0 only if no peer logged a missing template and the
 * round still runs on every peer.
 */
using System.Diagnostics;
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Input;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Bench;

/// <summary>
/// Ten peers in one process on the Warehouse, every player throwing each throwable in turn, setting off his C4 and
/// placing mines for 20 simulated seconds, looking at the floor ahead so everything lands near him.
/// </summary>
public sealed class GadgetBench : IBenchRun
{
    public string Name => "gadgets";
    public string Description => "ten peers throwing every throwable and placing mines for 20 s on the Warehouse: ms CPU per frame per peer, bytes per steady frame; --alloc-types lists what allocates";

    private const int Peers = 10;
    private const float UseSeconds = 20f, WarmUpSeconds = 5f, PressEvery = 1.25f;

    // One press each, in turn; the second C4 press sets off the C4 the first threw.
    private enum Use { Frag, Flashbang, Smoke, Gas, Emp, Scan, ThrowC4, DetonateC4, Mine }

    public int Run(string[] args)
    {
        using var match = ReleasedMatch.Start(Peers, out string failure);
        if (match == null) return Fail(failure);
        var rts = match.Peers;
        const float dt = HeadlessHost.FrameTime;
        void Frame() => match.Frame();
        Manager? M(Runtime rt) => ReleasedMatch.ManagerOf(rt);
        string map = match.Map;

        // players[i] is the player held by peer i's own manager, as both arrays keep the same
        // order; the loop relies on that to arm a player and press the key on one peer.
        var players = match.Players;
        // Blasts at their own feet must not end the round: what is measured is the gadgets, not the deaths.
        foreach (var p in players) p.health = 1_000_000;

        var proc = Process.GetCurrentProcess();
        int total = (int)(UseSeconds / dt), warm = (int)(WarmUpSeconds / dt), every = (int)(PressEvery / dt);
        long steadyBytes = 0, steadyFrames = 0, allocating = 0, presses = 0;
        int created = 0;
        int peakObjects = 0;
        TimeSpan cpu0 = default;
        var wall = new Stopwatch();
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        for (int f = 0; f < total; f++)
        {
            // Baselines are taken before the first steady frame's work, so wall and CPU time
            // include the arming and aiming, while the byte count brackets Frame alone.
            if (f == warm)
            {
                proc.Refresh();
                cpu0 = proc.TotalProcessorTime;
                wall.Start();
                sampler?.Start();
            }
            for (int i = 0; i < players.Length; i++)
            {
                LookAtTheFloor(players[i]);
                // Players press in turn, a few frames apart, so not every blast lands on one frame.
                int phase = f - i * 7;
                // Peer i starts 7 * i frames late: peer 3 first presses on frame 21, and its
                // negative phase before that means no press.
                bool press = phase >= 0 && phase % every == 0;
                if (press)
                {
                    // Adding i staggers the gadgets too: peer 3 starts with (0 + 3) % 9 = 3, Gas,
                    // then Emp. Mine must stay the last member of Use, since the modulus comes
                    // from it.
                    var use = (Use)((phase / every + i) % (int)(Use.Mine + 1));
                    Arm(players[i], use);
                    presses++;
                }
                // Written on every frame, so the key goes down for the press frame and up on the
                // next, ready for a fresh press.
                rts[i].Input.SetKey(Key.One, press);
            }
            // This counter belongs to the calling thread, so the server thread's allocations are
            // not in it.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (f >= warm)
            {
                steadyBytes += a;
                steadyFrames++;
                if (a > 0) allocating++;
            }
            // The peak covers the warm-up as well.
            int objects = rts[0].Scene!.Objects.Count;
            peakObjects = Math.Max(peakObjects, objects);
        }
        wall.Stop();
        sampler?.Stop();
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        // Despite its name, created counts log lines about missing templates, summed over all
        // peers.
        foreach (var rt in rts) created += rt.Log.Lines.Count(l => l.StartsWith("No template for networked object:", StringComparison.Ordinal));
        // A peer without a manager fails this pattern too and counts as not running.
        bool stillUp = rts.All(rt => M(rt) is { RoundEnded: false });

        Console.WriteLine($"gadgets, {Peers} peers on {map}: {UseSeconds:0} simulated s, {presses} gadget presses, round still running: {stillUp}");
        Console.WriteLine($"  ms per frame per peer (wall)           {wall.Elapsed.TotalMilliseconds / steadyFrames / Peers:0.000}");
        Console.WriteLine($"  ms per frame per peer (CPU, process)   {cpuMs / steadyFrames / Peers:0.000}   (server thread included)");
        Console.WriteLine($"  steady frames measured                 {steadyFrames} (all peers stepped once each, after {WarmUpSeconds:0} s of use)");
        Console.WriteLine($"  bytes per steady frame, main thread    {(double)steadyBytes / steadyFrames:0.0}   (frames that allocated: {allocating})");
        Console.WriteLine($"  objects in the first peer's scene, most  {peakObjects}");
        Console.WriteLine($"  templates missing                      {created}");
        if (sampler != null)
            foreach (var line in sampler.Top(25)) Console.WriteLine("    " + line);
        return created == 0 && stillUp ? 0 : 1;
    }

    /// <summary>Key "1" goes to the gadget of this press alone, with one in hand.</summary>
    private static void Arm(Player p, Use use)
    {
        // All slots are unbound first, or the gadget of the previous press would answer to the
        // same key.
        var all = GadgetKeySlot.All;
        for (int k = 0; k < all.Count; k++) all[k].SetKey(p, 0);
        string icon = use switch
        {
            Use.Frag => "Grenade",
            Use.Flashbang => "Flashbang",
            Use.Smoke => "Noisemaker",
            Use.Gas => "GasGrenade",
            Use.Emp => "EMP",
            Use.Scan => "ScanGrenade",
            Use.ThrowC4 or Use.DetonateC4 => "C4",
            _ => "Mine",
        };
        for (int k = 0; k < all.Count; k++)
        {
            var slot = all[k];
            if (slot.Icon != icon) continue;
            slot.SetKey(p, (int)Key.One);
            // An empty slot gets one item so the press has something to use; DetonateC4 is left
            // out, being meant for a charge already thrown.
            if (use != Use.DetonateC4 && slot.Count(p) < 1) slot.SetCount(p, 1);
        }
    }

    private static void LookAtTheFloor(Player p)
    {
        // The mouse look's target and the pitch transform get the same rotation, so neither holds
        // an older angle when the frame runs.
        if (p.FirstPerson is { CameraPitch: { } pitch } firstPerson)
        {
            firstPerson.mouseLook.CameraTarget = MathUtil.Euler(-60f, 0f, 0f);
            pitch.LocalRotation = firstPerson.mouseLook.CameraTarget;
        }
    }

    private static int Fail(string why)
    {
        Console.WriteLine("gadgets: " + why);
        return 1;
    }
}
