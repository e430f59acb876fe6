/*
 * Builds levels headless and times the Warehouse physics step in three states, then the rewriting
 * of each map's furniture mesh. Measure makes a fresh runtime per state, lets it settle, knocks
 * the props if asked, and steps it with a profile in the static PhysicsWorld.Profile. That slot is
 * shared by the process, so the runs must follow one another and each clears it. MeasureBatch
 * calls the batch directly, with no profile in place.
 */
using System.Diagnostics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Gadgets;

namespace Breachline.Bench;

/// <summary>
/// The Warehouse headless, with and without its furniture: what its physics step costs while nothing touches the
/// props (they stand out of the simulation), and over the seconds after every loose piece is knocked at once,
/// until they lie still and freeze again. Bytes allocated per steady frame beside.
/// </summary>
public sealed class PropsBench : IBenchRun
{
    public string Name => "props";
    public string Description => "Warehouse physics step headless: no furniture, furniture at rest, every loose piece knocked at once";

    private const float Frame = 1f / 60f;

    public int Run(string[] args)
    {
        // A missing or unreadable argument gives 1800 frames, 30 simulated seconds.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1800;
        Measure("no furniture", furnished: false, knock: false, frames);
        Measure("furniture at rest", furnished: true, knock: false, frames);
        // The argument does not apply here: 360 frames are 6 simulated seconds, and a longer
        // window would dilute the time the props spend moving.
        Measure("all knocked at once", furnished: true, knock: true, 360);
        MeasureBatch();
        return 0;
    }

    // The furniture's plain-coloured parts draw as one mesh rewritten from their poses before every frame.
    private static void MeasureBatch()
    {
        foreach (var map in LevelCatalog.Maps)
        {
            var data = Parse(map);
            var scenes = new SceneCatalog();
            scenes.Register(0, "bench-props", s => LevelBuilder.Build(s, data));
            var runtime = new Runtime(scenes, new TemplateRegistry(), 1);
            runtime.LoadScene(0);
            runtime.Frame(Frame);
            var batch = runtime.Scene!.FindObjectOfType<Breachline.Engine.Render.MeshBatch>()!;
            // One refresh ahead of the counters keeps first-call work out of the average.
            batch.Refresh();
            const int rounds = 2000;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < rounds; i++) batch.Refresh();
            // Milliseconds become microseconds, shared over the rounds: 40 ms in all is 20 us a
            // call.
            double us = watch.Elapsed.TotalMilliseconds * 1000.0 / rounds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            // The bytes use whole-number division, so a total under 2000 prints as 0.
            Console.WriteLine($"{map} furniture batch: {batch.PieceCount} parts, {batch.Mesh?.Positions.Length ?? 0} vertices in one mesh; " +
                $"rewriting it costs {us:0.0} us a frame, {bytes / rounds} bytes");
            runtime.Shutdown();
        }
    }

    private static LevelData Parse(string map)
    {
        // Each call parses the embedded resource anew, so the caller may change the result.
        // Without a matching resource the stream is null and the StreamReader constructor throws.
        using var stream = typeof(LevelCatalog).Assembly.GetManifestResourceStream("Breachline.Levels." + map + ".level")!;
        using var reader = new StreamReader(stream);
        return LevelParser.Parse(reader.ReadToEnd(), map + ".level");
    }

    private static void Measure(string label, bool furnished, bool knock, int frames)
    {
        // A copy of its own: the catalogue's parsed level is shared.
        var data = Parse("Warehouse");
        // Must come before LoadScene, which builds the level from this same data.
        if (!furnished) data.Furniture.Clear();
        var scenes = new SceneCatalog();
        scenes.Register(0, "bench-props", s => LevelBuilder.Build(s, data));
        var runtime = new Runtime(scenes, new TemplateRegistry(), 1);
        runtime.LoadScene(0);
        var scene = runtime.Scene!;
        // The still level settles and the library makes its one-off allocations in the first seconds.
        for (int i = 0; i < 300; i++) runtime.Frame(Frame);
        // Gathered before the knock and kept to the end, so props destroyed on the way still count
        // in the printed total.
        var props = new List<Props>();
        scene.FindObjectsOfType(props);
        if (knock)
            foreach (var prop in props) prop.GetDamage(100f);

        // Installed after settling and knocking, so neither enters the figures.
        var profile = PhysicsWorld.Profile = new PhysicsWorld.StepProfile();
        long bytes = 0;
        int allocating = 0;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(Frame);
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            bytes += a;
            if (a > 0) allocating++;
        }
        double wallMs = wall.Elapsed.TotalMilliseconds;
        // Left in place, it would also profile the next run's settling frames.
        PhysicsWorld.Profile = null;
        double seconds = frames * Frame;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Dividing this by simulated seconds makes runs of different length comparable: 60 ms over
        // 1800 frames is 60 / 30 = 2.000.
        double step = Ms(profile.Before) + Ms(profile.Library) + Ms(profile.After);
        int frozen = props.Count(p => !p.IsDestroyed && p.Frozen);
        Console.WriteLine($"{label}: {props.Count} loose props ({frozen} frozen at the end), {data.Furniture.Count} furniture lines, {seconds:0} simulated s");
        Console.WriteLine($"  physics step ms per simulated s   {step / seconds:0.000}   (library {Ms(profile.Library) / seconds:0.000}, ours {(Ms(profile.Before) + Ms(profile.After)) / seconds:0.000})");
        // Math.Max avoids dividing by zero when no step was recorded.
        Console.WriteLine($"  per step                          {profile.Bodies / (double)Math.Max(1, profile.Steps):0} bodies, {profile.Proxies / (double)Math.Max(1, profile.Steps):0} shapes, " +
            $"{profile.UpdatedProxies / (double)Math.Max(1, profile.Steps):0.0} updated in the broad phase");
        Console.WriteLine($"  whole frame ms                    {wallMs / frames:0.000}");
        Console.WriteLine($"  bytes per frame                   {(double)bytes / frames:0.0}   (frames that allocated: {allocating} of {frames})");
        runtime.Shutdown();
    }
}
