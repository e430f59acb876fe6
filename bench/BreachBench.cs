/*
 * Brings ten headless peers, stepped in turn on the calling thread, to a running round and
 * measures what it costs them to have the map's breakable pieces blown up. Run gets there by
 * polling with Until and pressing keys with Press, then lists the pieces with Pieces, finds a spot
 * for each charge with FacePose, and steps a fixed number of frames on a timetable worked out from
 * the piece count. Bytes are read around the frame step alone, so the bench's own counting stays
 * out of them. The exit code tells whether the whole map came down on the peers, not whether it
 * was fast.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Frontend;
using Breachline.Gadgets;
using Breachline.Match;

namespace Breachline.Bench;

/// <summary>
/// Ten peers in one process on the Warehouse with "Particles" 1: in turn the players set breach charges on every
/// breakable piece of the map (soft wall sections, doors, windows, boarded openings) and blow them, all within 10
/// simulated seconds, so every peer bursts every piece into fragments; then the fragments settle and are put away.
/// </summary>
public sealed class BreachBench : IBenchRun
{
    public string Name => "breach";
    public string Description => "ten peers blowing every breakable piece of the Warehouse in 10 s, Particles 1: ms CPU per frame per peer, bytes per steady frame, bodies at the peak";

    private const int Peers = 10;
    private const float BreachSeconds = 10f, SettleSeconds = 10f;

    public int Run(string[] args)
    {
        // A folder of its own per run keeps the peers' settings file apart from that of a bench
        // running beside it.
        var dir = Path.Combine(Path.GetTempPath(), "breachline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var argv = new List<string> { "--headless", "--peers", Peers.ToString(), "--scene", BreachlineGame.GameName, "--seed", "1",
                "--set", "SettingsFile=" + Path.Combine(dir, "settings.json"), "--set", SettingsKeys.Particles + "=1",
                "--set", SettingsKeys.CurrentLevelIndex + "=0", "--set", SettingsKeys.QuickPlay + "=0" };
            var options = LaunchOptions.Parse(argv).Options!;
            var rts = HostRunner.CreatePeers(options, BreachlineGame.Definition, TextWriter.Null);
            foreach (var rt in rts) HostRunner.LoadFirstScene(rt, BreachlineGame.GameName);
            const float dt = HeadlessHost.FrameTime;
            // One call steps each peer once, on this thread, which is why the per-thread
            // allocation counter further down sees the frame work of all ten.
            void Frame() { foreach (var rt in rts) rt.Frame(dt); }
            Manager? M(Runtime rt) => rt.Scene?.FindObjectOfType<Manager>();

            // Two views have to agree: each peer must have its own player, and the first peer's
            // status must count all ten.
            if (!Until(Frame, () => rts.All(rt => M(rt)?.player != null) && M(rts[0])!.Status?.PlayerCount == Peers, 60 * 60))
                return Fail("not every peer joined");
            // L goes to the first peer alone, K further down to each of them; a press steps all
            // the peers, so none falls behind while another is served.
            Press(rts[0], Key.L, Frame);
            if (!Until(Frame, () => rts.All(rt => M(rt) is { currentRound: 1 }), 60 * 45)) return Fail("round 1 never began");
            foreach (var rt in rts) Press(rt, Key.K, Frame);
            if (!Until(Frame, () => rts.All(rt => M(rt) is { AttackersReleased: true }), 60 * 20)) return Fail("attackers never released");
            // Every peer's level arrived and stands: the pieces are the same on each, by name.
            if (!Until(Frame, () => rts.All(rt => Pieces(rt).Count > 0 && Pieces(rt).Count == Pieces(rts[0]).Count), 60 * 10))
                return Fail("the level's pieces differ between peers");
            string map = M(rts[0])!.currentLevel?.LevelName ?? "?";
            foreach (var rt in rts) M(rt)!.player!.health = 1_000_000;
            for (int i = 0; i < 30; i++) Frame();

            // Charges on each piece's face, handed round the peers; one every slot, all set off within the window.
            var targets = Pieces(rts[0]).Select(w => (w.GameObject.Name, Pose: FacePose(w))).ToList();
            int pieceCount = targets.Count;
            // Dividing by one more than the count leaves room for the last blast. With 39 pieces a
            // slot is 10 / 40 = 0.25 s; the last charge is placed at 38.5 * 0.25 = 9.625 s and set
            // off at about 9.75 s, inside the 10.
            float slot = BreachSeconds / (pieceCount + 1);
            var charges = new BreachCharge?[pieceCount];
            int firstPlace = (int)(0.5f * slot / dt);
            // Must stay the same sum as the loop's fireFrame for the last piece, both casts
            // included, or the still frames would be counted from the wrong point.
            int lastFire = (int)((pieceCount - 1 + 0.5f) * slot / dt) + (int)(slot * 0.5f / dt);
            var proc = Process.GetCurrentProcess();
            int total = (int)((BreachSeconds + SettleSeconds) / dt);
            long allBytes = 0, quietBytes = 0, quietFrames = 0, quietAllocating = 0, stillBytes = 0, stillFrames = 0, stillAllocating = 0;
            int peakBodies = 0, peakOut = 0;
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            for (int f = 0; f < total; f++)
            {
                bool busy = false;
                for (int i = 0; i < pieceCount; i++)
                {
                    // Placed at its slot, set off half a slot later.
                    int placeFrame = (int)((i + 0.5f) * slot / dt), fireFrame = placeFrame + (int)(slot * 0.5f / dt);
                    var rt = rts[i % Peers];
                    if (f == placeFrame)
                    {
                        // The poses were taken before the first blast, so a charge still has its
                        // place if a neighbour's blast has already broken the piece.
                        var go = NetSession.Of(rt)!.Instantiate(GadgetTemplates.BreachCharge, targets[i].Pose.Position, targets[i].Pose.Rotation);
                        charges[i] = go?.GetComponent<BreachCharge>();
                        busy = true;
                    }
                    if (f == fireFrame)
                    {
                        charges[i]?.Explode();
                        busy = true;
                    }
                    // The charge and its blast reach the other peers a few frames on: those frames are not quiet either.
                    if ((f >= placeFrame && f < placeFrame + 20) || (f >= fireFrame && f < fireFrame + 20)) busy = true;
                }
                // Counted before the allocation reading starts, because the query may allocate
                // too. A fragment put away during the frame shows in this count but not in the one
                // after it, hence a look on both sides.
                int outBefore = rts.Sum(rt => rt.Scene!.FindService<WallFracture>()?.Out ?? 0);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                allBytes += a;
                // The frames before the first charge are the scene settling after the release, not the breaching.
                if (!busy && f >= firstPlace)
                {
                    quietBytes += a;
                    quietFrames++;
                    if (a > 0) quietAllocating++;
                    // After the breaching, nothing flying on any peer before or after the frame: the level as it stands.
                    if (f > lastFire && outBefore == 0 && rts.All(rt => (rt.Scene!.FindService<WallFracture>()?.Out ?? 0) == 0))
                    {
                        stillBytes += a;
                        stillFrames++;
                        if (a > 0) stillAllocating++;
                    }
                }
                foreach (var rt in rts)
                {
                    peakBodies = Math.Max(peakBodies, rt.Scene!.Physics.BodyCount);
                    peakOut = Math.Max(peakOut, rt.Scene.FindService<WallFracture>()?.Out ?? 0);
                }
            }
            wall.Stop();
            proc.Refresh();
            double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
            int standing = rts.Sum(rt => Pieces(rt).Count);
            int burst = rts.Sum(rt => rt.Scene!.FindService<WallFracture>()?.WallsBurst ?? 0);
            int outAtEnd = rts.Sum(rt => rt.Scene!.FindService<WallFracture>()?.Out ?? 0);
            int bodiesAtEnd = rts.Max(rt => rt.Scene!.Physics.BodyCount);

            Console.WriteLine($"breach, {Peers} peers on {map}: {pieceCount} breakable pieces blown within {BreachSeconds:0} simulated s, then {SettleSeconds:0} s to settle");
            Console.WriteLine($"  ms per frame per peer (wall)            {wall.Elapsed.TotalMilliseconds / total / Peers:0.000}");
            Console.WriteLine($"  ms per frame per peer (CPU, process)    {cpuMs / total / Peers:0.000}   (server thread included)");
            Console.WriteLine($"  frames                                  {total} (all peers stepped once each)");
            Console.WriteLine($"  bytes per frame, main thread, all       {(double)allBytes / total:0.0}");
            // The floor of 1 on the frame count prints 0.0 when no frame was quiet, where the
            // division would give NaN.
            Console.WriteLine($"  bytes per steady frame (no charge made or blast arriving)  {(double)quietBytes / Math.Max(1, quietFrames):0.0}   ({quietFrames} frames, {quietAllocating} allocated)");
            Console.WriteLine($"  bytes per frame after the breaching, no fragment out  {(double)stillBytes / Math.Max(1, stillFrames):0.0}   ({stillFrames} frames, {stillAllocating} allocated)");
            Console.WriteLine($"  physics bodies in one peer's world, peak {peakBodies}   (at the end {bodiesAtEnd}); fragments out on one peer, peak {peakOut} of {WallFracture.Capacity}");
            Console.WriteLine($"  pieces burst, all peers                 {burst} of {pieceCount * Peers}; pieces left standing {standing}; fragments out at the end {outAtEnd}");
            foreach (var rt in rts) rt.Shutdown();
            // Success needs the pieces gone on every peer and each burst counted there: 39 pieces
            // must give 390 bursts, with no fragment still out.
            return standing == 0 && burst == pieceCount * Peers && outAtEnd == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds a new list on each call, empty while no scene is loaded, and leaves out breakables
    /// without a LevelPiece. It allocates, so it is kept out of the measured loop.
    /// </summary>
    private static List<BreakableWall> Pieces(Runtime rt)
    {
        var list = new List<BreakableWall>();
        rt.Scene?.FindObjectsOfType(list);
        return list.Where(w => w.IsProp && !w.Broken && !w.IsDestroyed && w.GetComponent<LevelPiece>() != null).ToList();
    }

    /// <summary>A charge on one face of the piece, facing out of it, its box through the piece.</summary>
    private static (Vector3 Position, Quaternion Rotation) FacePose(BreakableWall wall)
    {
        var box = wall.GetComponent<BoxCollider>()!;
        var t = box.Transform;
        // Abs keeps the size positive on a mirrored piece; a negative depth would put the charge
        // on the wrong side of the centre.
        var size = box.Size * Vector3.Abs(t.LossyScale);
        var normal = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        // A box 0.2 deep along its own Z gives 0.1 + 0.02 = 0.12 from the centre, just clear of
        // the face.
        var at = box.WorldCenter + normal * (size.Z / 2 + 0.02f);
        return (at, MathUtil.LookRotation(normal, Vector3.UnitY));
    }

    /// <summary>
    /// Tests before each frame, so a condition that already holds costs no frame, and once more
    /// after the last one. The limit counts frames, not time; Sleep(0) gives other threads, such as
    /// the server's, a chance to run between them.
    /// </summary>
    private static bool Until(Action frame, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            frame();
            Thread.Sleep(0);
        }
        return done();
    }

    /// <summary>
    /// The key is down for exactly one frame and up for the next, so a later press of the same key
    /// is seen as a new one.
    /// </summary>
    private static void Press(Runtime rt, Key key, Action frame)
    {
        rt.Input.SetKey(key, true);
        frame();
        rt.Input.SetKey(key, false);
        frame();
    }

    private static int Fail(string why)
    {
        Console.WriteLine("breach: " + why);
        return 1;
    }
}
