/*
 * Builds a two-storey test level in code and times the navigation mesh on it. Run loads the level
 * through a scene callback, bakes it five times, collects walkable end points, then times path
 * queries, nearest-point queries and a small regional re-bake in that order. The later stages all
 * use the mesh left by the last full bake, and the path stage uses the points sampled from it.
 * BuildLevel makes everything out of boxes, with heights chosen so that the storeys, stairs and
 * doorways meet. Random numbers come from fixed seeds, so runs can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Navigation;
using Breachline.Engine.Physics;

namespace Breachline.Bench;

/// <summary>Bake time of a 40 x 40 m two-storey level, then route planning and nearest-point throughput.</summary>
public sealed class NavBench : IBenchRun
{
    public string Name => "nav";
    public string Description => "navigation: bake of a 40x40 m two-storey level, paths/s, re-bake [--cell 0.25] [--paths 2000]";

    public int Run(string[] args)
    {
        float cell = 0.25f;
        int pathCount = 2000;
        // Options are read in pairs of name and value; a last name without a value is not read,
        // and unknown pairs are skipped.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // The invariant culture makes 0.25 parse the same on a system that writes decimals
            // with a comma.
            if (args[i] == "--cell") cell = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--paths") pathCount = int.Parse(args[i + 1]);
        }

        var scenes = new SceneCatalog();
        int colliders = 0;
        // The callback fills colliders through the closure, so the count is only valid once the
        // scene has been built.
        scenes.Register(0, "nav-bench", s => colliders = BuildLevel(s));
        var runtime = new Runtime(scenes, new TemplateRegistry(), seed: 7) { RethrowErrors = true };
        runtime.LoadScene(0);
        // The scene runs two frames before its navigation mesh is fetched and baked.
        runtime.Frame(1f / 60f);
        runtime.Frame(1f / 60f);
        var scene = runtime.Scene!;
        var nav = NavMesh.Of(scene);
        var settings = new NavBakeSettings { CellSize = cell };

        var bakes = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // The same settings each time, so the spread between the five results is timing alone.
            var sw = Stopwatch.StartNew();
            nav.Bake(settings);
            bakes.Add(sw.Elapsed.TotalMilliseconds);
        }
        // After sorting, index 0 is the fastest run and index 2 of five is the median.
        bakes.Sort();
        Console.WriteLine($"level: 40 x 40 m, two storeys, {colliders} box colliders; cell {cell} m -> {nav.ColumnsX} x {nav.ColumnsZ} columns, {nav.CellCount} walkable cells");
        Console.WriteLine($"bake: first {bakes[^1]:0.0} ms ... best {bakes[0]:0.0} ms, median {bakes[2]:0.0} ms (5 runs)");

        // End points: random walkable spots on both floors.
        var rng = new Random(11);
        var points = new List<Vector3>();
        // Spots that miss the mesh are drawn again until 512 have hit, so the level must have
        // walkable ground near heights 0 and 3.
        while (points.Count < 512)
        {
            // x and z span -20 to 20; the height is the ground at 0 or the top of the upper slab
            // at 3, with even odds.
            var p = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() < 0.5f ? 0f : 3f, rng.NextSingle() * 40f - 20f);
            // The snapped position is kept, not the random one, so path queries start and end on
            // the mesh.
            if (nav.SamplePosition(p, 0.5f, out var hit)) points.Add(hit.Position);
        }

        // One path object serves all queries, so the allocation count does not include a new
        // result object for each.
        var path = new NavMeshPath();
        // One warm-up pass over the same pairs grows the search buffers to their final size.
        for (int i = 0; i < pathCount; i++) nav.CalculatePath(points[i % points.Count], points[(i * 31 + 17) % points.Count], path);
        // The expanded-cell sums are kept apart for complete and partial paths, because a search
        // for a destination that is cut off has a different cost.
        int complete = 0, partial = 0, corners = 0, upDown = 0;
        long expandedComplete = 0, expandedPartial = 0;
        double partialSeconds = 0;
        double length = 0;
        // Read after the warm-up, so buffer growth during that pass is not counted.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        var timer = Stopwatch.StartNew();
        for (int i = 0; i < pathCount; i++)
        {
            var a = points[i % points.Count];
            // Query 0 pairs point 0 with 17, query 1 pairs 1 with 48. The two indices differ by
            // 30i + 17, which is odd while 512 is even, so a point is not paired with itself. The
            // pairs repeat after 512 queries.
            var b = points[(i * 31 + 17) % points.Count];
            long t0 = Stopwatch.GetTimestamp();
            // A failed query counts as neither complete nor partial, but stays in the totals that
            // are divided by pathCount.
            if (!nav.CalculatePath(a, b, path)) continue;
            if (path.Status == NavMeshPathStatus.Complete)
            {
                complete++;
                // LastExpanded describes the latest search, so it has to be read before the next
                // query.
                expandedComplete += nav.LastExpanded;
            }
            else
            {
                partial++;
                expandedPartial += nav.LastExpanded;
                // Only partial paths add up their own time; the complete ones are later given the
                // total minus this sum.
                partialSeconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            }
            corners += path.CornerCount;
            length += path.Length;
            // The floors are 3 m apart, so more than 1 m of height difference means the ends lie
            // on different storeys.
            if (MathF.Abs(a.Y - b.Y) > 1f) upDown++;
        }
        // Time and allocation are both taken before printing, so formatting the report counts in
        // neither.
        double pathSeconds = timer.Elapsed.TotalSeconds;
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        Console.WriteLine($"paths: {pathCount} in {pathSeconds * 1000:0} ms = {pathCount / pathSeconds:0} paths/s, {pathSeconds * 1e6 / pathCount:0} us each");
        // Math.Max keeps the averages defined when a run has no path of one kind.
        Console.WriteLine($"       complete: {(pathSeconds - partialSeconds) * 1e6 / Math.Max(1, complete):0} us and {expandedComplete / Math.Max(1, complete)} cells searched each; " +
            $"partial (destination cut off): {partialSeconds * 1e6 / Math.Max(1, partial):0} us and {expandedPartial / Math.Max(1, partial)} cells each");
        Console.WriteLine($"       {complete} complete, {partial} partial, {upDown} between floors, mean {length / pathCount:0.0} m and {(double)corners / pathCount:0.0} corners; {alloc} bytes allocated");

        timer.Restart();
        int sampled = 0;
        for (int i = 0; i < 100_000; i++)
        {
            // A fixed pattern instead of random numbers, so the loop times little but the query.
            // For i = 100 it gives x = 37 - 20 = 17, y = 1.5 and z = 21 - 20 = 1; the heights
            // cycle through 0, 1.5 and 3.
            var p = new Vector3((i * 0.37f) % 40f - 20f, (i % 3) * 1.5f, (i * 0.61f) % 40f - 20f);
            if (nav.SamplePosition(p, 2f, out _)) sampled++;
        }
        Console.WriteLine($"sample position (2 m): {100_000 / timer.Elapsed.TotalSeconds:0} queries/s, {sampled} of 100000 found");

        // A doorway-sized re-bake, as when a barricade goes up or a wall breaks.
        var region = NavBounds.FromCenterSize(new Vector3(-12f, 1.1f, 0f), new Vector3(0.2f, 2.2f, 1.2f));
        // One untimed call goes first; the 100 timed ones then repeat the same region with the
        // level unchanged.
        nav.Rebake(region);
        timer.Restart();
        for (int i = 0; i < 100; i++) nav.Rebake(region);
        Console.WriteLine($"re-bake of a doorway: {timer.Elapsed.TotalMilliseconds / 100:0.00} ms");
        return 0;
    }

    /// <summary>Ground, outer walls, a 24 x 24 m two-storey house with rooms, doorways and two stairs, crates outside.</summary>
    private static int BuildLevel(Scene s)
    {
        // Numbers the object names and, as each box adds one collider, is also the collider count
        // that is returned.
        int n = 0;
        // c is the centre and size the full extent, so a box reaches half its size to each side.
        void Box(Vector3 c, Vector3 size)
        {
            var go = s.CreateObject("box" + n++);
            go.Transform.Position = c;
            go.AddComponent<BoxCollider>(b => b.Size = size);
        }
        // Wall along x (constant z) or z (constant x) from a to b with a 1.2 m doorway at d (NaN: none).
        void Wall(bool alongX, float fixedAt, float a, float b, float door, float y0, float h)
        {
            // Takes the lower edge and height of a wall part and turns them into the centre that
            // Box needs; walls are 0.2 m thick.
            void Piece(float from, float to, float bottom, float height)
            {
                // A doorway at the very end of a wall leaves a part with no length; it is dropped.
                if (to - from < 0.01f) return;
                float mid = (from + to) / 2, len = to - from;
                var c = alongX ? new Vector3(mid, bottom + height / 2, fixedAt) : new Vector3(fixedAt, bottom + height / 2, mid);
                Box(c, alongX ? new Vector3(len, height, 0.2f) : new Vector3(0.2f, height, len));
            }
            // NaN equals nothing, itself included, so it needs IsNaN rather than a comparison.
            if (float.IsNaN(door)) { Piece(a, b, y0, h); return; }
            // Two sides and a lintel. A wall from -12 to 12, 6 m high with its door at 0, becomes
            // -12 to -0.6, 0.6 to 12, and a piece over the gap from height 2.2 to 6. The wall
            // therefore has to be higher than 2.2 m.
            Piece(a, door - 0.6f, y0, h);
            Piece(door + 0.6f, b, y0, h);
            Piece(door - 0.6f, door + 0.6f, y0 + 2.2f, h - 2.2f);
        }

        // Centred half a metre down and 1 m thick, so the ground surface is at y = 0.
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Wall(true, -20f, -20, 20, float.NaN, 0, 3);
        Wall(true, 20f, -20, 20, float.NaN, 0, 3);
        Wall(false, -20f, -20, 20, float.NaN, 0, 3);
        Wall(false, 20f, -20, 20, float.NaN, 0, 3);

        // House x, z in -12..12; ground storey 0..3, upper storey 3..6 over its north half.
        Wall(false, -12f, -12, 12, 0f, 0, 6);
        Wall(false, 12f, -12, 12, -6f, 0, 6);
        Wall(true, -12f, -12, 12, 4f, 0, 6);
        Wall(true, 12f, -12, 12, -4f, 0, 6);
        Wall(true, 6f, -12, 12, 4f, 0, 2.8f);        // ground floor rooms, under the slab
        Wall(false, 0f, -12, 6, -8f, 0, 2.8f);
        // Spans heights 2.8 to 3.0: the 2.8 m room walls end at its underside and the upper walls
        // start on its top. Changing one height means changing the others.
        Box(new Vector3(0, 2.9f, 6), new Vector3(24, 0.2f, 12)); // upper floor slab z 0..12
        Wall(false, 0f, 0, 12, 3f, 3, 3);            // upper rooms
        Wall(true, 6f, -12, 12, -6f, 3, 3);
        for (int side = -1; side <= 1; side += 2)
        {
            // Stairs in the south half climbing north onto the slab edge at z = 0.
            float x = side * 8f;
            for (int i = 0; i < 15; i++)
            {
                // Steps rise 0.2 m and run 0.3 m. The first has its top at 0.2 and starts at z =
                // -4.5; the last has its top at 3.0 and ends at z = 0, level with the slab and
                // touching it.
                float top = (i + 1) * 0.2f;
                float z0 = -(15 - i) * 0.3f;
                // Each step is a solid block from the ground up to its top, so there is no
                // walkable space under the stairs.
                Box(new Vector3(x, top / 2, z0 + 0.15f), new Vector3(1.6f, top, 0.3f));
            }
        }
        for (int i = 0; i < 24; i++)
        {
            // Crates and pillars around the house.
            float a = i * MathF.PI * 2 / 24;
            // The centre stays at 0.5 while the height cycles through 1, 1.6 and 2.2, so the tops
            // lie at 1.0, 1.3 and 1.6 and the taller boxes reach below the ground.
            Box(new Vector3(MathF.Cos(a) * 16f, 0.5f, MathF.Sin(a) * 16f), new Vector3(1, 1 + (i % 3) * 0.6f, 1));
        }
        return n;
    }
}
