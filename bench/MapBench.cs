/*
 * Times the shipped maps in a real window and reports frame and CPU time, draw calls, allocations
 * and how far the level was merged. Run acts as the parent: it starts this same program once per
 * map, quality level and kind of window, and relays what each child prints. A child, marked by
 * "--one", goes to RunOne, which registers a scene made by Build and hands it to WindowBenchmark.
 * Inside that scene MapBenchCount writes its counts into the MapGeometry service, which RunOne
 * prints when the run is over.
 */
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Hosts;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Scenes;

namespace Breachline.Bench;

/// <summary>
/// Each shipped map in a real window at 1280x720, from a viewpoint inside it, with ten animated soldiers
/// standing in view: frame times, draw calls, bytes allocated per frame, and how far the map's static
/// geometry was merged.
/// </summary>
public sealed class MapBench : IBenchRun
{
    /// <summary>
    /// Run passes the same word to its children as a literal, so change the two together.
    /// </summary>
    public string Name => "maps";
    public string Description => "window frame time of Warehouse, House and Tavern at 1280x720 with 10 animated soldiers in view, Fast and Good (needs a display)";

    /// <summary>Per map: where the camera stands (eye height added) and its yaw, looking into the busiest room.</summary>
    private static readonly (string Map, string View)[] Views =
    [
        ("Warehouse", "Hall"),
        ("House", "Living room"),
        ("Tavern", "Hall"),
    ];

    /// <summary>
    /// Arguments are frames, level name, then flags. A failed child does not stop the rest; it only
    /// turns the exit code to 1.
    /// </summary>
    public int Run(string[] args)
    {
        // One window per process: the windowing library does not reopen reliably after a second close.
        if (args.Length > 0 && args[0] == "--one") return RunOne(args[1], int.Parse(args[2]), int.Parse(args[3]), args.Skip(4).ToHashSet());
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // An unknown level name makes FindIndex return -1, which Max turns into level 0. With no
        // name given, levels 0 and 1 both run.
        int[] levels = args.Length > 1 ? [Math.Max(0, Array.FindIndex(QualitySettings.Names, n => n.Equals(args[1], StringComparison.OrdinalIgnoreCase)))] : [0, 1];
        int worst = 0;
        // Each map and level twice: a bare window beside the floor, then the window the player's settings give.
        bool bareOnly = args.Skip(2).Contains("bare");
        // By default 3 maps, 2 levels and 2 windows make 12 child processes, one after another;
        // with "bare" there are 6.
        foreach (var (map, _) in Views)
            foreach (int level in levels)
            foreach (var window in bareOnly ? ["bare"] : new[] { "bare", "player" })
            {
                var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
                // The order must match what the "--one" branch reads: map, level, frames, then
                // flags. The window kind travels as the first flag, so "bare" is filtered from the
                // user's own flags.
                foreach (var a in new[] { "maps", "--one", map, level.ToString(), frames.ToString(), window }.Concat(args.Skip(2).Where(a => a != "bare"))) psi.ArgumentList.Add(a);
                using var child = System.Diagnostics.Process.Start(psi)!;
                // Read in the background while standard output is read to its end. Reading the two
                // in turn could hang, with the child blocked on a full error pipe and the parent
                // waiting for output.
                var errors = child.StandardError.ReadToEndAsync();
                Console.Write(child.StandardOutput.ReadToEnd());
                child.WaitForExit();
                if (child.ExitCode != 0)
                {
                    // Only the last error line that mentions an exception is shown; if there is
                    // none, just the exit code appears.
                    Console.WriteLine($"{map} {QualitySettings.Names[level]}: failed ({child.ExitCode}) " + errors.Result.Split('\n').LastOrDefault(l => l.Contains("Exception")));
                    worst = 1;
                }
            }
        return worst;
    }

    private static int RunOne(string map, int level, int frames, HashSet<string> flags)
    {
        var game = BreachlineGame.Definition;
        // First throws for a map that is not in Views, which ends the child with an error the
        // parent reports.
        var view = Views.First(v => v.Map == map).View;
        var scenes = new SceneCatalog();
        // The name has to agree with DefaultScene and with the one passed to WindowBenchmark.Run.
        scenes.Register(200, "bench-map", s => Build(s, map, view, flags));
        var def = new GameDefinition { Scenes = scenes, Templates = game.Templates, DefaultScene = "bench-map", SettingKinds = game.SettingKinds };
        const int warmup = 300;
        // Shared between this method and the scene's MapBenchCount. It gets the same warm-up
        // length as the benchmark, so both number the measured frames alike.
        var geometry = new MapGeometry { Warmup = warmup };
        // Five seconds of warm-up: the physics library allocates once, about a second in, as the still level settles.
        bool player = flags.Contains("player");
        // Cuts off the five characters of "shot="; without the flag this stays null.
        string? shot = flags.FirstOrDefault(f => f.StartsWith("shot=", StringComparison.Ordinal))?[5..];
        var t = WindowBenchmark.Run(def, "bench-map", warmup, frames, configure: rt =>
        {
            if (player)
            {
                // The store a player at this level has: the full-size preset, shadows by the level, the rest as a fresh install leaves it.
                var store = SettingsStore.InMemory(game.SettingKinds);
                store.SetInt(SettingsKeys.GFXSetting, 2);
                store.SetInt(SettingsKeys.Shadows, level);
                if (flags.Contains("msaa")) store.SetInt(SettingsKeys.Multisampling, 4);
                QualitySettings.Of(rt).Source = new GraphicsSettings(store);
            }
            else
            {
                // The bare window sets the level directly, with no settings store. The noshadows
                // and shadowmap= flags are read only here, msaa only in the branch above.
                QualitySettings.Of(rt).Level = level;
                // To tell the sun's shadows from the per-pixel lighting.
                if (flags.Contains("noshadows")) QualitySettings.Of(rt).Shadows = false;
                // "shadowmap=" is ten characters long, so "shadowmap=2048" gives 2048. A value
                // that is not a number throws.
                if (flags.FirstOrDefault(f => f.StartsWith("shadowmap=", StringComparison.Ordinal)) is { } sm) QualitySettings.Of(rt).ShadowMapSize = int.Parse(sm[10..]);
            }
            // MapBenchCount looks this up by type and counts nothing until it finds it.
            rt.SetService(geometry);
        }, options: new WindowBenchOptions { PlayerWindow = player, Floor = !player, Screenshot = shot });
        // The screenshot path is kept out of the heading; the other flags are shown so that
        // results can be told apart.
        var shown = flags.Where(f => !f.StartsWith("shot=", StringComparison.Ordinal)).ToList();
        double median = WindowTiming.Median(t.FrameMs);
        Console.WriteLine($"{map} ({view}): quality {QualitySettings.Names[level]}, {t.Width}x{t.Height}, {t.Renderer}, {t.Window}{(shown.Count > 0 ? " [" + string.Join(",", shown) + "]" : "")}");
        Console.WriteLine($"  median ms/frame    {median:0.00}   p95 {WindowTiming.Percentile(t.FrameMs, 95):0.00}   (target 16.7)");
        // The floor is requested only for the bare window, so the player's window has no floor
        // times to take a median of.
        if (t.FloorMs.Length > 0)
        {
            double floor = WindowTiming.Median(t.FloorMs);
            Console.WriteLine($"  bare floor         {floor:0.00}   p95 {WindowTiming.Percentile(t.FloorMs, 95):0.00}   ({t.FloorDrawCalls} draws, {t.FloorTriangles:N0} triangles, one per-pixel lit shader)");
            Console.WriteLine($"  ratio to floor     {median / floor:0.00}x   (target Good 1.5x, Fast 1.0x)");
            // The lower bound of 0.001 keeps a floor time of zero from dividing by zero.
            Console.WriteLine($"  cpu to floor's     {t.CpuMsPerFrame:0.0} / {t.FloorCpuMsPerFrame:0.0} ms per frame, every thread: {t.CpuMsPerFrame / Math.Max(0.001, t.FloorCpuMsPerFrame):0.00}x");
        }
        Console.WriteLine($"  cpu ms/frame       {t.CpuMsPerFrame:0.00}   median update {Median(t.UpdateMs):0.00}   draw submission {Median(t.DrawMs):0.00}");
        Console.WriteLine($"  allocated          {t.AllocatedBytes} bytes over {frames} frames ({(double)t.AllocatedBytes / frames:0.#} per frame)");
        Console.WriteLine($"  draw calls         {t.DrawCalls} (+{t.ShadowDrawCalls} shadow), culled {t.Culled}; still casters drawn into the sun's map {t.StaticShadowRebuilds} times in {frames} frames");
        if (t.AllocatedBytes > 0) Console.WriteLine("  allocating frames  " + string.Join(", ", geometry.Allocating.Select(a => $"{a.Frame}:{a.Bytes}")));
        Console.WriteLine($"  level geometry     {geometry.Merged} merged meshes standing in for {geometry.MergedPieces} pieces; " +
            $"{geometry.Loose} renderers drawn alone ({geometry.LooseBreakable} breakable, {geometry.LooseLights} lamps, {geometry.LooseOther} other); {geometry.Soldiers} soldiers");
        return 0;
    }

    /// <summary>What the map's build left to draw, counted once the scene is up.</summary>
    private sealed class MapGeometry
    {
        /// <summary>
        /// Filled once by MapBenchCount. Loose is the sum of the three Loose counts after it.
        /// </summary>
        public int Merged, MergedPieces, Loose, LooseBreakable, LooseLights, LooseOther, Soldiers;

        /// <summary>Measured frames (counted from the first measured one) whose span allocated on the window thread, and how much.</summary>
        public readonly List<(int Frame, long Bytes)> Allocating = new();
        public int Warmup;
    }

    /// <summary>
    /// The level comes first because the soldiers are set down by ray casts against its colliders.
    /// </summary>
    private static void Build(Scene scene, string map, string viewName, HashSet<string> flags)
    {
        var data = LevelCatalog.Load(map);
        var level = LevelBuilder.Build(scene, data);
        level.Lighting.Apply(flags.Contains("night") ? 1 : 0);
        RenderWorld.Of(scene).Settings.Fog = true;

        // The last arm serves Tavern; RunOne has already refused names outside Views.
        var views = map switch
        {
            "Warehouse" => LevelScenes.WarehouseViews,
            "House" => LevelScenes.HouseViews,
            _ => LevelScenes.TavernViews,
        };
        var view = views.First(v => v.Name == viewName);
        var eye = view.Feet + Vector3.UnitY * LevelScenes.EyeHeight;
        var cam = scene.CreateObject("Main Camera", eye, MathUtil.Euler(view.Pitch, view.Yaw, 0f));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 70f;
            c.FarClip = 400f;
        });

        // Ten soldiers in two rows, 3 to 6 m ahead, each on the floor below him and facing the camera.
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitY, view.Yaw * MathUtil.Deg2Rad);
        // Only the yaw is used, so a camera that looks up or down does not tilt the rows. Forward
        // is -Z.
        var ahead = Vector3.Transform(-Vector3.UnitZ, flat);
        var right = Vector3.Transform(Vector3.UnitX, flat);
        var physics = scene.Physics;
        for (int i = 0; i < BenchScenes.Humanoids; i++)
        {
            float along = i < 5 ? 3f : 5.5f;
            // Five places 0.9 apart, from -1.8 to 1.8. The back row is shifted by half a place so
            // its soldiers show in the gaps: i = 7 stands at 0.45.
            float side = (i % 5 - 2) * 0.9f + (i < 5 ? 0 : 0.45f);
            var p = view.Feet + ahead * along + right * side;
            // The ray starts 1.2 above the view's feet and reaches 2.8 below them, enough for a
            // step or a stair. On a miss the soldier keeps the height of the view's feet.
            if (physics.Raycast(p + Vector3.UnitY * 1.2f, -Vector3.UnitY, out var hit, 4f)) p.Y = hit.Point.Y;
            // Half a turn from the camera's yaw, plus 7 degrees per soldier: from -35 for the
            // first to 28 for i = 9.
            var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (view.Yaw + 180f + (i - 5) * 7f) * MathUtil.Deg2Rad);
            var model = HumanoidModel.Build(scene, i % 2 == 0 ? HumanoidSide.Attacker : HumanoidSide.Defender, p, face);
            model.GameObject.AddComponent<MapBenchWalker>(w => w.Phase = i * 0.37f);
        }
        scene.CreateObject("Count").AddComponent<MapBenchCount>(c => c.Root = level.Root);
    }

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their order. For an even count it takes the upper
    /// of the two middle values.
    /// </summary>
    private static double Median(double[] xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    /// <summary>Counts, on the first frame, what the level draws merged and what it draws piece by piece.</summary>
    internal sealed class MapBenchCount : Component
    {
        public GameObject? Root;
        private bool _done;
        /// <summary>
        /// -1 means there is no earlier reading to compare with.
        /// </summary>
        private long _last = -1;
        private int _frame;

        protected internal override void Update()
        {
            // The span measured runs from the end of the last reading to here, so it covers the
            // rest of the previous frame and the start of this one.
            long now = GC.GetAllocatedBytesForCurrentThread();
            // With a warm-up of 300, the Update that sees _frame at 301 closes the span of
            // measured frame 0. At most 32 spans are kept.
            if (_last >= 0 && now != _last && Scene.Runtime.GetService<MapGeometry>() is { } seen && _frame > seen.Warmup && seen.Allocating.Count < 32)
                seen.Allocating.Add((_frame - seen.Warmup - 1, now - _last));
            _frame++;
            // Read again after the Add above, so a list that grows is not charged to the next
            // span. The one-time count below does fall into that span, but during warm-up, where
            // it is not recorded.
            _last = GC.GetAllocatedBytesForCurrentThread();
            if (_done || Root == null || Scene.Runtime.GetService<MapGeometry>() is not { } g) return;
            _done = true;
            var renderers = new List<MeshRenderer>();
            Root.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                // Pieces already merged are skipped here, because the combined mesh reports them
                // through SourceCount.
                if (!r.IsActiveAndEnabled || r.Merged) continue;
                if (r.GameObject.GetComponent<CombinedMesh>() is { } combined)
                {
                    g.Merged++;
                    g.MergedPieces += combined.SourceCount;
                    continue;
                }
                g.Loose++;
                // The order decides ties: a lamp inside a LevelPiece counts as breakable.
                if (r.GameObject.GetComponentInParent<LevelPiece>() != null) g.LooseBreakable++;
                else if (r.GameObject.GetComponentInParent<Light>() != null) g.LooseLights++;
                else g.LooseOther++;
            }
            var soldiers = new List<Animator>();
            Scene.FindObjectsOfType(soldiers);
            // Searched across the whole scene, not under Root, and each Animator found counts as
            // one soldier.
            g.Soldiers = soldiers.Count;
        }
    }

    /// <summary>Walks a soldier's legs on the spot, so every frame poses him anew.</summary>
    internal sealed class MapBenchWalker : Component
    {
        /// <summary>
        /// Seconds added to the clock, so soldiers are at different points of the same movement.
        /// </summary>
        public float Phase;
        private Animator? _animator;

        protected internal override void Start()
        {
            _animator = GetComponent<Animator>();
            _animator?.Play("Movement", 0, 0.01f);
        }

        protected internal override void Update()
        {
            if (_animator == null) return;
            // moveY swings between -1 and 1 in about 9 s, moveX between -0.5 and 0.5 in about 12.6
            // s. The differing periods keep the blend from settling.
            float t = Time.Time + Phase;
            _animator.SetFloat("moveY", MathF.Sin(t * 0.7f), 0.2f, Time.DeltaTime);
            _animator.SetFloat("moveX", MathF.Cos(t * 0.5f) * 0.5f, 0.2f, Time.DeltaTime);
        }
    }
}
