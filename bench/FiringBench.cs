using System.Diagnostics;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Input;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Bench;

/// <summary>
/// Ten peers in one process on the Warehouse, every player holding the trigger for 30 simulated seconds
/// (reloading when the magazine runs dry), each looking at the floor in front of him so every round lands.
/// </summary>
public sealed class FiringBench : IBenchRun
{
    public string Name => "firing";
    public string Description => "ten peers firing full-automatic for 30 s on the Warehouse: ms per frame per peer, bytes per steady frame, pool misses";

    private const int Peers = 10;
    private const float FireSeconds = 30f, WarmUpSeconds = 3f;
    private const string PoolOver = "Objects in the pool are over!";

    public int Run(string[] args)
    {
        using var match = ReleasedMatch.Start(Peers, out string failure);
        if (match == null) return Fail(failure);
        try
        {
            var rts = match.Peers;
            const float dt = HeadlessHost.FrameTime;
            void Frame() => match.Frame();
            Manager? M(Runtime rt) => ReleasedMatch.ManagerOf(rt);
            string map = match.Map;

            var players = match.Players;
            foreach (var rt in rts) rt.Input.SetButton(0, true);
            int misses0 = rts.Sum(rt => rt.Log.Count(PoolOver));
            long shots0 = 0;

            // The probe reports what a call allocated including the calls it made (an OnEnable inside an Update);
            // each figure below is a call's own share: its nested calls' bytes are taken off. Calls nest, so the
            // ones still open on the stack whose end lies after this call's start are its children. The probe
            // itself allocates nothing once its tables are sized, so it adds nothing to the figures.
            var probe = new Dictionary<(Type, string), (long Bytes, int Calls)>(256);
            var open = new (long End, long Bytes)[4096];
            int depth = 0;
            bool probing = false;
            Runtime.InvokeProbe = (c, phase, bytes) =>
            {
                long end = GC.GetAllocatedBytesForCurrentThread();
                if (!probing || bytes <= 0) return;
                long start = end - bytes, nested = 0;
                while (depth > 0 && open[depth - 1].End > start) nested += open[--depth].Bytes;
                if (depth < open.Length) open[depth++] = (end, bytes);
                long own = bytes - nested;
                if (own <= 0) return;
                var key = (c.GetType(), phase);
                var (b, n) = probe.GetValueOrDefault(key);
                probe[key] = (b + own, n + 1);
            };

            var proc = Process.GetCurrentProcess();
            int total = (int)(FireSeconds / dt), warm = (int)(WarmUpSeconds / dt);
            long steadyBytes = 0, steadyFrames = 0, allocating = 0, shots = 0;
            int busiest = 0;
            int soundCopies = SimplePool.Of(rts[0].Scene!)?.Copies[GunScript.PoolGunSound].Length ?? 0;
            TimeSpan cpu0 = default;
            var wall = new Stopwatch();
            for (int f = 0; f < total; f++)
            {
                if (f == warm)
                {
                    proc.Refresh();
                    cpu0 = proc.TotalProcessorTime;
                    wall.Start();
                    probing = true;
                }
                for (int i = 0; i < players.Length; i++) Drive(rts[i], players[i], f, ref shots);
                depth = 0; // no call of the last frame is still open
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (f >= warm)
                {
                    steadyBytes += a;
                    steadyFrames++;
                    if (a > 0) allocating++;
                }
                foreach (var rt in rts) busiest = Math.Max(busiest, Busy(rt, GunScript.PoolGunSound));
            }
            wall.Stop();
            probing = false;
            Runtime.InvokeProbe = null;
            proc.Refresh();
            double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
            int misses = rts.Sum(rt => rt.Log.Count(PoolOver)) - misses0;
            bool stillUp = players.All(p => !p.Downed) && rts.All(rt => M(rt) is { RoundEnded: false });

            Console.WriteLine($"firing, {Peers} peers on {map}: {FireSeconds:0} simulated s of full-automatic fire, {shots - shots0} rounds fired, round still running: {stillUp}");
            Console.WriteLine($"  ms per frame per peer (wall)           {wall.Elapsed.TotalMilliseconds / steadyFrames / Peers:0.000}");
            Console.WriteLine($"  ms per frame per peer (CPU, process)   {cpuMs / steadyFrames / Peers:0.000}   (server thread included)");
            Console.WriteLine($"  steady frames measured                 {steadyFrames} (all peers stepped once each, after {WarmUpSeconds:0} s of fire)");
            Console.WriteLine($"  bytes per steady frame, main thread    {(double)steadyBytes / steadyFrames:0.0}   (frames that allocated: {allocating})");
            Console.WriteLine($"  pool misses (\"{PoolOver}\")  {misses}");
            Console.WriteLine($"  gun sounds busy at once, most on a peer  {busiest} of {soundCopies}");
            foreach (var (k, v) in probe.OrderByDescending(kv => kv.Value.Bytes).Take(8))
                Console.WriteLine($"    allocates: {k.Item1.Name + "." + k.Item2,-40} {v.Bytes / (double)steadyFrames:0.0} B/frame in {v.Calls} calls");
            return 0;
        }
        finally
        {
            Runtime.InvokeProbe = null;
        }
    }

    /// <summary>Keeps a player firing at the floor a few metres ahead; an empty magazine is reloaded, spare magazines topped up.</summary>
    private static void Drive(Runtime rt, Player p, int frame, ref long shots)
    {
        if (p.FirstPerson is { CameraPitch: { } pitch } firstPerson)
        {
            firstPerson.mouseLook.CameraTarget = MathUtil.Euler(-55f, 0f, 0f);
            pitch.LocalRotation = firstPerson.mouseLook.CameraTarget;
        }
        if (p.currentGunScript is not GunScript gun) return;
        if (_lastAmmo.TryGetValue(rt, out int last) && gun.currentammo < last) shots += last - gun.currentammo;
        bool empty = gun.currentammo <= 0 && !gun.Reloading;
        if (empty && gun.magazines <= 0) gun.RefillAmmo();
        // R for one frame in every two while empty, so the press is seen as a fresh one.
        rt.Input.SetKey(Key.R, empty && frame % 2 == 0);
        _lastAmmo[rt] = gun.currentammo;
    }

    private static readonly Dictionary<Runtime, int> _lastAmmo = new();

    private static int Busy(Runtime rt, int slot)
    {
        if (rt.Scene is not { } scene || SimplePool.Of(scene) is not { } pool) return 0;
        int n = 0;
        foreach (var go in pool.Copies[slot]) if (go.ActiveSelf) n++;
        return n;
    }

    private static int Fail(string why)
    {
        Console.WriteLine("firing: " + why);
        return 1;
    }
}
