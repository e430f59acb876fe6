/*
 * Measures the engine's headless frame cost and its physics query speed on one repeatable scene.
 * BusyScene builds that scene and can list the bounds of its static boxes; BenchTimer supplies its
 * repeating callbacks. FrameBench steps the scene and reports the spread of time and allocation
 * over single frames. QueryBench puts the same rays and spheres to the engine and to plain loops
 * over the box bounds, so speed and answers can be compared side by side. Both step the scene for
 * a while before they measure.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Util;

namespace Breachline.Bench;

/// <summary>The busy headless scene both foundation measurements share: a field of static boxes with bodies, detectors and timers.</summary>
internal static class BusyScene
{
    public const int StaticBoxes = 2000;
    public const int Bodies = 200;
    public const int Detectors = 200;
    public const int Timers = 1000;
    public const float Spacing = 2f;
    /// <summary>
    /// Grow this along with StaticBoxes: a box's row is i / Grid, so more boxes than cells would
    /// run on past the far edge of the field.
    /// </summary>
    public const int Grid = 45; // 45 x 45 > 2,000 cells

    /// <summary>
    /// The seed reaches only the Runtime. Build places things from its own fixed Random, so the
    /// layout is the same for each seed.
    /// </summary>
    public static Runtime Create(int seed = 1)
    {
        var scenes = new SceneCatalog();
        scenes.Register(0, "busy", Build);
        var rt = new Runtime(scenes, new TemplateRegistry(), seed);
        rt.LoadScene(0);
        return rt;
    }

    /// <summary>World-space bounds of each static box, in creation order (for the brute-force comparison).</summary>
    public static List<(Vector3 Min, Vector3 Max)> BoxBounds(Scene scene)
    {
        var list = new List<(Vector3, Vector3)>();
        var boxes = new List<BoxCollider>();
        scene.FindObjectsOfType(boxes);
        foreach (var b in boxes)
        {
            // Half of the bodies, the detectors and the floor have box colliders too. The name
            // must match the one Build gives the static boxes, or the list comes out empty.
            if (b.IsTrigger || b.GameObject.Name != "Static") continue;
            // Rotation and scale are left out, which holds because Build creates the static boxes
            // unrotated and never scales them.
            var c = b.Transform.Position + b.Center;
            list.Add((c - b.Size / 2, c + b.Size / 2));
        }
        return list;
    }

    private static void Build(Scene scene)
    {
        // One fixed sequence feeds boxes, bodies, detectors and timers in turn. An extra draw
        // anywhere shifts whatever is placed after it and makes results incomparable with earlier
        // ones.
        var rnd = new Random(7);
        // One unit thick and centred at -0.5, so the top surface lies at y = 0. Its sides are 45 *
        // 2 + 10 = 100 units.
        var floor = scene.CreateObject("Floor", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(Grid * Spacing + 10, 1, Grid * Spacing + 10));
        float half = Grid * Spacing / 2;
        for (int i = 0; i < StaticBoxes; i++)
        {
            int gx = i % Grid, gz = i / Grid;
            // Heights run from 0.5 to 3; centring the box at h / 2 stands it on the floor.
            float h = 0.5f + (float)rnd.NextDouble() * 2.5f;
            var go = scene.CreateObject("Static", new Vector3(gx * Spacing - half, h / 2, gz * Spacing - half), Quaternion.Identity);
            go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, h, 1f));
        }
        for (int i = 0; i < Bodies; i++)
        {
            // Bodies start 4 to 10 units up, above the tallest box, and so fall during the first
            // frames.
            var p = new Vector3((float)rnd.NextDouble() * 2 * half - half, 4f + (float)rnd.NextDouble() * 6f, (float)rnd.NextDouble() * 2 * half - half);
            var go = scene.CreateObject("Body", p, Quaternion.Identity);
            // Multiples of four are also even, so the 50 tagged bodies all have box colliders.
            if (i % 4 == 0) go.Tag = "Player";
            if (i % 2 == 0) go.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
            else go.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            go.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < Detectors; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 2 * half - half, 1f, (float)rnd.NextDouble() * 2 * half - half);
            var go = scene.CreateObject("Detector", p, Quaternion.Identity);
            go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f, 2f, 2f); c.IsTrigger = true; });
            // Half accept anything and sweep once a second; half look for players and sweep every step.
            bool players = i % 2 == 1;
            go.AddComponent<DetectObstruction>(d => { d.ObjectTagName = players ? "Player" : ""; d.detectObjectsUpdateSlow = !players; });
        }
        var timers = scene.CreateObject("Timers");
        for (int i = 0; i < Timers; i++)
        {
            // Periods from 0.1 to 1 s with random delays spread the ticks, so the timers do not
            // all fall due in the same frame.
            float delay = (float)rnd.NextDouble(), period = 0.1f + (float)rnd.NextDouble() * 0.9f;
            timers.AddComponent<BenchTimer>(t => { t.Delay = delay; t.Period = period; });
        }
    }
}

/// <summary>
/// Its tick only adds one, so what the frame time shows of it is mostly the cost of scheduling.
/// </summary>
internal sealed class BenchTimer : Component
{
    public float Delay, Period;
    public int Ticks;

    /// <summary>
    /// The method is passed by name, and nameof keeps that string right through a rename. Delay and
    /// Period must be set before Start runs; the callback in Build sets them.
    /// </summary>
    protected internal override void Start() => ScheduleRepeating(nameof(Tick), Delay, Period);

    public void Tick() => Ticks++;
}

public sealed class FrameBench : IBenchRun
{
    public string Name => "frame";
    public string Description => "headless frame cost: 2,000 static boxes, 200 bodies, 200 detectors, 1,000 timers";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        var rt = BusyScene.Create();
        const float dt = 1f / 60f;
        // Warm up: let the bodies land and every code path run once.
        for (int i = 0; i < 600; i++) rt.Frame(dt);

        // Both arrays are sized before the loop, so storing a result allocates nothing between the
        // readings.
        var times = new double[frames];
        var allocs = new long[frames];
        var sw = new Stopwatch();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            // The byte counter is read outside the stopwatch's span, so reading it is not timed.
            // It covers this thread only.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Frame(dt);
            sw.Stop();
            allocs[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting is for the percentiles. The arrays are sorted separately, so from here on the
        // same index in both no longer means the same frame.
        Array.Sort(times);
        Array.Sort(allocs);
        Console.WriteLine($"frames measured      {frames} (after 600 warm-up frames at 1/60 s)");
        Console.WriteLine($"median ms/frame      {times[frames / 2]:0.000}");
        // With 1,200 frames this is index 1140, which leaves 59 slower or equal frames above it.
        Console.WriteLine($"p95 ms/frame         {times[frames * 95 / 100]:0.000}");
        Console.WriteLine($"bytes/frame median   {allocs[frames / 2]}");
        Console.WriteLine($"bytes/frame max      {allocs[^1]}");
        Console.WriteLine($"bytes/frame mean     {allocs.Average():0.0}");
        Console.WriteLine($"gen0 collections     {GC.CollectionCount(0) - gcBefore}");
        Console.WriteLine($"errors               {rt.ErrorCount}");
        return 0;
    }
}

public sealed class QueryBench : IBenchRun
{
    public string Name => "queries";
    public string Description => "ray casts and sphere overlaps per second against 2,000 boxes, beside a brute-force loop";

    public int Run(string[] args)
    {
        // Seconds for each of the four loops, so the default takes about eight in all. The
        // invariant culture reads "0.5" alike on any machine.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2.0;
        var rt = BusyScene.Create();
        for (int i = 0; i < 5; i++) rt.Frame(1f / 60f);
        var physics = rt.Scene!.Physics;
        // Taken once: no frame is stepped after this, so the bounds stay valid for the brute-force
        // loops.
        var boxes = BusyScene.BoxBounds(rt.Scene);
        var rnd = new Random(3);
        float half = BusyScene.Grid * BusyScene.Spacing / 2;

        // The questions are drawn up in advance, so random numbers are not part of the timing.
        // Taking i % N gives the engine and the brute-force loop the same question for the same i.
        const int N = 4096;
        var origins = new Vector3[N];
        var dirs = new Vector3[N];
        var centers = new Vector3[N];
        for (int i = 0; i < N; i++)
        {
            origins[i] = new Vector3(Rand(rnd, -half, half), Rand(rnd, 0.2f, 3f), Rand(rnd, -half, half));
            var d = new Vector3(Rand(rnd, -1, 1), Rand(rnd, -0.2f, 0.2f), Rand(rnd, -1, 1));
            // A vector shorter than 0.01 is replaced, since normalizing one of zero length would
            // give NaN.
            dirs[i] = Vector3.Normalize(d.LengthSquared() < 1e-4f ? Vector3.UnitX : d);
            centers[i] = new Vector3(Rand(rnd, -half, half), Rand(rnd, 0f, 3f), Rand(rnd, -half, half));
        }
        const float range = 30f, radius = 1.5f;
        var overlapBuffer = new Collider[64];

        // Same questions both ways; hit counts are printed so the two can be compared.
        long engineHits = 0, bruteHits = 0, engineOverlaps = 0, bruteOverlaps = 0;
        double rayRate = Measure(seconds, i =>
        {
            if (physics.Raycast(origins[i % N], dirs[i % N], out _, range)) engineHits++;
        });
        double bruteRayRate = Measure(seconds, i =>
        {
            if (BruteRay(boxes, origins[i % N], dirs[i % N], range)) bruteHits++;
        });
        double overlapRate = Measure(seconds, i => engineOverlaps += physics.OverlapSphere(centers[i % N], radius, overlapBuffer));
        double bruteOverlapRate = Measure(seconds, i => bruteOverlaps += BruteSphere(boxes, centers[i % N], radius));

        Console.WriteLine($"static boxes              {boxes.Count}");
        Console.WriteLine($"ray casts/s (engine)      {rayRate,12:N0}   hit rate {Share(engineHits, rayRate * seconds):P1}");
        Console.WriteLine($"ray casts/s (brute force) {bruteRayRate,12:N0}   hit rate {Share(bruteHits, bruteRayRate * seconds):P1}");
        Console.WriteLine($"ray ratio engine/brute    {rayRate / bruteRayRate,12:0.0}x");
        Console.WriteLine($"overlaps/s (engine)       {overlapRate,12:N0}   mean found {engineOverlaps / (overlapRate * seconds):0.00}");
        Console.WriteLine($"overlaps/s (brute force)  {bruteOverlapRate,12:N0}   mean found {bruteOverlaps / (bruteOverlapRate * seconds):0.00}");
        Console.WriteLine($"overlap ratio engine/brute{overlapRate / bruteOverlapRate,12:0.0}x");
        return 0;
    }

    private static float Rand(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
    /// <summary>
    /// A total of zero or less gives 0 instead of a division by zero.
    /// </summary>
    private static double Share(long hits, double total) => total <= 0 ? 0 : hits / total;

    /// <summary>
    /// Returns calls per second. The clock is read once per 256 calls so that reading it weighs
    /// little; the run may overshoot by part of a batch, which is why the result divides by the
    /// time really elapsed.
    /// </summary>
    private static double Measure(double seconds, Action<int> op)
    {
        // Untimed calls to get JIT work done. The timed loop starts again from index 0.
        for (int i = 0; i < 2000; i++) op(i);
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (int k = 0; k < 256; k++) op(n++);
        }
        return n / sw.Elapsed.TotalSeconds;
    }

    // Slab test against every box (the floor is not in the list, so hit rates differ a little).
    private static bool BruteRay(List<(Vector3 Min, Vector3 Max)> boxes, Vector3 o, Vector3 d, float range)
    {
        // A zero component gives an infinite inverse. With the origin between that axis's faces
        // the distances become minus and plus infinity, and the other axes decide.
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = range;
        bool hit = false;
        foreach (var (min, max) in boxes)
        {
            var t1 = (min - o) * inv;
            var t2 = (max - o) * inv;
            var tmin = Vector3.Min(t1, t2);
            var tmax = Vector3.Max(t1, t2);
            // The ray is inside the box from its last entry to its first exit. Entries 2, 1, -3
            // and exits 5, 4, 9 give near 2 and far 4, a hit.
            float near = MathF.Max(MathF.Max(tmin.X, tmin.Y), tmin.Z);
            float far = MathF.Min(MathF.Min(tmax.X, tmax.Y), tmax.Z);
            // A box behind the origin has a negative far and is rejected; an origin inside a box
            // counts as a hit at distance 0. Since best starts at range, boxes beyond it drop out,
            // and the loop runs on to find the nearest as a ray cast must.
            if (far >= MathF.Max(near, 0f) && near < best)
            {
                best = MathF.Max(near, 0f);
                hit = true;
            }
        }
        return hit;
    }

    private static int BruteSphere(List<(Vector3 Min, Vector3 Max)> boxes, Vector3 c, float r)
    {
        int n = 0;
        // Clamping the centre to the box gives the box's nearest point. A centre inside is its own
        // nearest point, at distance 0, and a sphere that just touches counts.
        foreach (var (min, max) in boxes)
            if (Vector3.DistanceSquared(Vector3.Clamp(c, min, max), c) <= r * r) n++;
        return n;
    }
}
