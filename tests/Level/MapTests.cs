/*
 * Builds the catalogue's maps in a physics world and checks that they can be played: spawns,
 * floors, routes, walls, doors, roofs and lighting. BuiltMap does the building and the navigation
 * bake, and MapsFixture keeps one BuiltMap per name, which the MapTests cases share. Those cases
 * therefore only query the world, by rays, overlaps and paths, and leave it as they found it.
 * LevelLightingTests switches between day and night, so it builds a separate world for each map.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Navigation;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;
using Breachline.Util;

namespace Breachline.Tests.Level;

/// <summary>One map built from its template at the origin, baked, and stepped until physics has settled.</summary>
public sealed class BuiltMap
{
    internal TestWorld World { get; }
    public GameObject Root { get; }
    public BuiltLevel Built { get; }
    public NavMesh Nav { get; }
    public double BakeSeconds { get; }

    /// <summary>
    /// The order matters: templates are registered before Instantiate looks one up by name, and the
    /// physics steps come before the bake. The stopwatch covers only the bake, so BakeSeconds
    /// leaves out the time for building and settling.
    /// </summary>
    public BuiltMap(string name)
    {
        World = new TestWorld();
        LevelCatalog.Register(World.Templates);
        Root = World.Scene.Instantiate(LevelCatalog.ResourcePrefix + name, Vector3.Zero, Quaternion.Identity);
        Built = Root.GetComponent<LevelBuild>()?.Built ?? throw new InvalidOperationException("the level template did not go through the builder");
        World.Step(3);
        var sw = Stopwatch.StartNew();
        Nav = LevelBuilder.BakeNavigation(World.Scene);
        BakeSeconds = sw.Elapsed.TotalSeconds;
    }

    internal PhysicsWorld Physics => World.Scene.Physics;
}

/// <summary>Every shipped map, each built once on first use.</summary>
public sealed class MapsFixture
{
    /// <summary>
    /// Creating the fixture builds nothing; the first lookup of a name does. Lazy also keeps an
    /// exception from its factory, so a map that fails to build fails each test that asks for it
    /// with the same error, without another build.
    /// </summary>
    private readonly Dictionary<string, Lazy<BuiltMap>> _maps =
        LevelCatalog.Maps.ToDictionary(n => n, n => new Lazy<BuiltMap>(() => new BuiltMap(n)));

    public BuiltMap this[string name] => _maps[name].Value;
}

public sealed class MapTests(MapsFixture maps) : IClassFixture<MapsFixture>
{
    /// <summary>
    /// One buffer for the overlap query, reused because xUnit runs the tests of one class one after
    /// another. Entries past the returned count may be left from an earlier query, so read only
    /// that many.
    /// </summary>
    private static readonly Collider[] Overlaps = new Collider[64];

    public static TheoryData<string> Maps() => new(LevelCatalog.Maps);

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_template_makes_the_map_at_the_origin_with_its_spawns_and_intel(string map)
    {
        var w = maps[map];
        Assert.Equal(map, w.Root.Name);
        // The name picks the briefing and the index is the map's place in the catalogue.
        Assert.Equal(map, w.Built.Data.Name);
        Assert.Equal(Array.IndexOf(LevelCatalog.Maps, map), w.Built.Data.Index);
        Assert.Equal(Vector3.Zero, w.Root.Transform.Position);
        Assert.NotNull(w.Root.GetComponent<NetView>());
        Assert.Equal(2, w.Built.Data.IntelsNeeded);
        Assert.Equal(5, w.Built.Intels.Count);
        // More bags needed than there are candidates would make the master's distinct draw run for ever.
        var holder = w.Root.GetComponent<Breachline.Match.LevelHolder>()!;
        // With the counts asserted above, this means 2 bags needed out of 5 candidates.
        Assert.InRange(holder.IntelsNeeded, 1, holder.Intels.Count);
        Assert.All(w.Built.Intels, bag => Assert.False(bag.ActiveSelf));
        Assert.True(w.Built.SpawnsAttack.Count >= 3 && w.Built.SpawnsDefense.Count >= 3);
        // Names label the spawn choice, so they must be told apart.
        Assert.Equal(w.Built.SpawnsAttack.Count, w.Built.SpawnsAttack.Select(s => s.Name).Distinct().Count());
        Assert.Equal(w.Built.SpawnsDefense.Count, w.Built.SpawnsDefense.Select(s => s.Name).Distinct().Count());
        Assert.All(w.Built.SpawnsAttack.Concat(w.Built.SpawnsDefense), s => Assert.False(string.IsNullOrWhiteSpace(s.Name)));
        Assert.NotEmpty(w.Built.Patrol);
        Assert.NotEmpty(w.Built.PatrolOutside);
        Assert.NotNull(w.Built.SpectateCamPos);
        Assert.NotEmpty(w.Built.Extracts);
        Assert.NotEmpty(w.Built.OutOfBounds);
        Assert.All(w.Built.Extracts.Concat(w.Built.OutOfBounds), v => Assert.True(v.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.Equal("Ambience", w.Built.Ambience!.Clip);
    }

    [Fact]
    public void The_warehouse_keeps_its_spawn_names()
    {
        var names = maps["Warehouse"].Built.SpawnsAttack.Select(s => s.Name).ToList();
        Assert.Contains("Loading Bay", names);
    }

    /// <summary>
    /// Makes one case per standpoint, so a failure names the exact point. Only the level data is
    /// loaded here, not the built map. Spawns are keyed by side and name; patrol points are keyed
    /// by their line in the level data, as in "patrol 42". PositionOf takes these strings apart
    /// again, so the two must change together.
    /// </summary>
    public static TheoryData<string, string> Standpoints()
    {
        var t = new TheoryData<string, string>();
        foreach (var map in LevelCatalog.Maps)
        {
            var data = LevelCatalog.Load(map);
            foreach (var s in data.Spawns) t.Add(map, $"spawn {s.Side} {s.Name}");
            foreach (var p in data.Patrol) t.Add(map, $"patrol {p.At.Line}");
            foreach (var p in data.PatrolOutside) t.Add(map, $"outside {p.At.Line}");
        }
        return t;
    }

    private static Vector3 PositionOf(LevelData d, string standpoint)
    {
        // At most three parts, so that a spawn name may hold spaces: after "spawn" and the side,
        // "Loading Bay" stays whole as the third part. Single throws if two spawns share side and
        // name, or two points of a list share a line.
        var parts = standpoint.Split(' ', 3);
        return parts[0] switch
        {
            "spawn" => d.Spawns.Single(s => $"{s.Side} {s.Name}" == parts[1] + " " + parts[2]).Position,
            "patrol" => d.Patrol.Single(p => p.At.Line == int.Parse(parts[1])).Position,
            _ => d.PatrolOutside.Single(p => p.At.Line == int.Parse(parts[1])).Position,
        };
    }

    [Theory]
    [MemberData(nameof(Standpoints))]
    public void Spawns_and_patrol_points_stand_on_floor_and_clear_of_walls(string map, string standpoint)
    {
        var w = maps[map];
        var p = PositionOf(w.Built.Data, standpoint);
        // The ray starts 0.3 m above the feet and is 0.8 m long, so it ends 0.5 m below them.
        Assert.True(w.Physics.Raycast(p + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, 0.8f), $"{standpoint}: no floor within 0.5 m below {p}");
        // An upward part of 0.9 allows a tilt of about 26 degrees.
        Assert.True(hit.Normal.Y > 0.9f, $"{standpoint}: stands on a slope or an edge");
        // The ray alone would accept a floor up to 0.5 m too low; this narrows it to 5 cm either
        // way.
        Assert.InRange(hit.Point.Y, p.Y - 0.05f, p.Y + 0.05f);
        // A standing body's room: 0.3 m round, from knee height to the head.
        int n = w.Physics.OverlapBox(p + new Vector3(0, 1.05f, 0), new Vector3(0.3f, 0.75f, 0.3f), Quaternion.Identity, Overlaps);
        // Centred 1.05 m up with a half height of 0.75, the box spans 0.3 to 1.8 m above the feet,
        // so low steps and the floor itself don't count. Triggers are left out because volumes
        // such as the extracts don't block a body.
        var inside = Overlaps.Take(n).Where(c => !c.IsTrigger).Select(c => c.GameObject.Name).ToList();
        Assert.True(inside.Count == 0, $"{standpoint} at {p} is inside {string.Join(", ", inside)}");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Intel_bags_rest_on_a_surface(string map)
    {
        var w = maps[map];
        foreach (var bag in w.Built.Intels)
        {
            var p = bag.Transform.Position;
            // The same ray as for standpoints. For a bag at height 0.95 it runs from 1.25 down to
            // 0.45, and the surface must then lie between 0.90 and 1.00.
            Assert.True(w.Physics.Raycast(p + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, 0.8f), $"{bag.Name} floats at {p}");
            Assert.InRange(hit.Point.Y, p.Y - 0.05f, p.Y + 0.05f);
        }
    }

    /// <summary>
    /// Tries every pair and returns one line per failure, so a single run shows all broken routes.
    /// "Off the graph" means that no path could be planned; otherwise the line gives the status and
    /// the last corner, which is where the route breaks off. An empty list on either side gives no
    /// failures, so the callers lean on the template test, which checks that spawns, bags and
    /// patrol points exist.
    /// </summary>
    private static List<string> Unreached(BuiltMap w, IEnumerable<GameObject> from, IEnumerable<GameObject> to)
    {
        var path = new NavMeshPath();
        var failures = new List<string>();
        foreach (var a in from)
        foreach (var b in to)
        {
            bool planned = w.Nav.CalculatePath(a.Transform.Position, b.Transform.Position, path);
            if (!planned || path.Status != NavMeshPathStatus.Complete)
                failures.Add($"{a.Name} -> {b.Name}: " + (planned ? $"{path.Status}, stops at {(path.CornerCount > 0 ? path.Corners[^1] : a.Transform.Position)}" : "off the graph"));
        }
        return failures;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_attacker_spawn_reaches_every_intel_candidate_on_foot(string map)
    {
        var w = maps[map];
        Assert.True(w.Nav.IsBaked);
        var failures = Unreached(w, w.Built.SpawnsAttack, w.Built.Intels);
        Assert.True(failures.Count == 0, string.Join("\n", failures) + $"\n(bake took {w.BakeSeconds:0.00} s)");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_defender_spawn_reaches_every_intel_candidate_and_bots_every_patrol_point(string map)
    {
        var w = maps[map];
        var failures = Unreached(w, w.Built.SpawnsDefense, w.Built.Intels);
        // Patrol points and the other spawns are tried from the first defender spawn only, which
        // keeps the number of paths down: with 3 spawns and 20 points that is 22 paths, not 60 or
        // more.
        var targets = w.Built.Patrol.Concat(w.Built.PatrolOutside).Concat(w.Built.SpawnsDefense.Skip(1));
        failures.AddRange(Unreached(w, w.Built.SpawnsDefense.Take(1), targets));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Per map: a ray from outside straight at a solid stretch of the front wall, and where its outer face is.</summary>
    public static TheoryData<string, Vector3, float> FrontWalls => new()
    {
        // Beside the roller door.
        { "Warehouse", new Vector3(-10.3f, 3.1f, -30f), -12.15f },
        // Between the living room windows, and between the first hall window and the front door.
        { "House", new Vector3(-4.75f, 2f, -11f), -6.15f },
        { "Tavern", new Vector3(-6f, 2f, -12f), -7.15f },
    };

    [Theory]
    [MemberData(nameof(FrontWalls))]
    public void Merged_walls_are_solid_walls_that_stop_shots_from_outside(string map, Vector3 origin, float faceZ)
    {
        var w = maps[map];
        var merged = new List<CombinedMesh>();
        w.Built.StaticRoot.GetComponentsInChildren(merged);
        Assert.NotEmpty(merged);
        foreach (var m in merged)
        {
            Assert.Equal("Wall", m.GameObject.Tag);
            Assert.Equal(LevelLayers.Wall, m.GameObject.Layer);
            Assert.NotNull(m.GameObject.GetComponent<MeshCollider>());
        }
        // On the wall layer only: the first hit is the wall's outer face.
        var hits = new RaycastHit[16];
        // The Warehouse ray starts at z -30 and meets the face at -12.15 after 17.85 m. RaycastAll
        // is used because the wall's pieces and the merged mesh can both lie at that face, and a
        // single hit would show just one of them.
        int n = w.Physics.RaycastAll(origin, Vector3.UnitZ, hits, 40f, 1 << LevelLayers.Wall);
        Assert.True(n > 0);
        // Sorted here, so the test doesn't depend on the order in which the hits come back.
        var first = hits.Take(n).OrderBy(h => h.Distance).First();
        Assert.Equal(faceZ, first.Point.Z, 2);
        Assert.Equal("Wall", first.Collider.GameObject.Tag);
        // The merged mesh itself stops the ray, not only the pieces' boxes.
        Assert.Contains(hits.Take(n), h => h.Collider.GameObject.GetComponent<CombinedMesh>() != null && MathF.Abs(h.Point.Z - faceZ) < 0.01f);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Breakable_pieces_stand_alone_outside_the_merged_scenery(string map)
    {
        var pieces = maps[map].Built.Pieces;
        Assert.Contains(pieces, p => p.Kind == PieceKind.Door);
        Assert.Contains(pieces, p => p.Kind == PieceKind.Window);
        Assert.Contains(pieces, p => p.Kind == PieceKind.BreakableWall);
        Assert.Contains(pieces, p => p.Kind == PieceKind.Barricade);
        foreach (var p in pieces)
        {
            // A combine tag on the piece or on a parent would draw it into the merged scenery, and
            // geometry merged there could not vanish with its piece alone. The Merged check below
            // tests the same rule on the renderers.
            Assert.Null(p.GameObject.GetComponentInParent<MeshCombineTag>());
            Assert.Equal("Penetrable", p.GameObject.Tag);
            Assert.NotNull(p.GameObject.GetComponent<BoxCollider>());
            var look = new List<MeshRenderer>();
            p.GameObject.GetComponentsInChildren(look);
            Assert.NotEmpty(look);
            Assert.All(look, r => Assert.False(r.Merged));
        }
    }

    /// <summary>Per map: a ray from outside through the front door at chest height; the door is the first thing hit.</summary>
    public static TheoryData<string, Vector3> FrontDoors => new()
    {
        // The hall's side door.
        { "Warehouse", new Vector3(-14f, 1.2f, -20f) },
        { "House", new Vector3(-1f, 1.2f, -11f) },
        { "Tavern", new Vector3(-4f, 1.2f, -12f) },
    };

    [Theory]
    [MemberData(nameof(FrontDoors))]
    public void The_front_door_is_a_door_piece(string map, Vector3 origin)
    {
        Assert.True(maps[map].Physics.Raycast(origin, Vector3.UnitZ, out var hit, 20f));
        // If the ray meets something that is not a level piece, the kind is null and the
        // comparison fails with a readable message instead of a null reference.
        Assert.Equal(PieceKind.Door, hit.Collider.GameObject.GetComponent<LevelPiece>()?.Kind);
    }

    public static TheoryData<string> PitchedRoofs() => new("House", "Tavern");

    [Theory]
    [MemberData(nameof(PitchedRoofs))]
    public void Pitched_roofs_slope_from_the_eaves_to_the_ridge_and_close_their_gables(string map)
    {
        var w = maps[map];
        var roof = Assert.Single(w.Built.Data.Roofs);
        // The sums below use these two axes and dot products, so one set of formulas serves roofs
        // that run along X and along Z.
        var ridge = roof.RidgeAlongX ? Vector3.UnitX : Vector3.UnitZ;
        var across = roof.RidgeAlongX ? Vector3.UnitZ : Vector3.UnitX;
        // Roof corners are two-dimensional: their Y is the world's Z.
        var mid = new Vector3((roof.Min.X + roof.Max.X) / 2, 0, (roof.Min.Y + roof.Max.Y) / 2);
        // From the ridge to the eaves. A roof of 10 by 8 with its ridge along X has half 4 and
        // length 10.
        float half = Vector3.Dot(new Vector3(roof.Max.X - roof.Min.X, 0, roof.Max.Y - roof.Min.Y), across) / 2;
        float length = Vector3.Dot(new Vector3(roof.Max.X - roof.Min.X, 0, roof.Max.Y - roof.Min.Y), ridge);
        // From above, on both slopes and off the ridge line: the roof surface is where the slope puts it.
        foreach (float f in new[] { -0.75f, -0.3f, 0.3f, 0.75f })
        {
            // Here f is the share of the way from the ridge (0) to the eaves (1), with the sign
            // choosing the slope.
            var from = mid + across * (f * half) + ridge * (length * 0.3f) + Vector3.UnitY * 40;
            Assert.True(w.Physics.Raycast(from, -Vector3.UnitY, out var hit, 60f, 1 << LevelLayers.Wall), $"nothing under {from}");
            // Height falls evenly from ridge to eaves: with Base 3 and Rise 2, f = -0.75 gives 3.5
            // and f = 0.3 gives 4.4.
            float expected = roof.Base + roof.Rise * (1 - MathF.Abs(f));
            Assert.InRange(hit.Point.Y, expected - 0.05f, expected + 0.05f);
            // Between about 14 and 73 degrees of pitch, so neither a flat slab nor a near-vertical
            // face passes.
            Assert.InRange(hit.Normal.Y, 0.3f, 0.97f);
            // The normal must lean to the same side as f, away from the ridge; the product is then
            // positive on both slopes.
            Assert.True(Vector3.Dot(hit.Normal, across) * f > 0, $"the slope at {f} faces inwards");
        }
        // Along the ridge from outside, under the roof: the gable stops the ray at the end wall.
        foreach (float end in new[] { -1f, 1f })
        {
            // Starts 5 m beyond the end wall at 40 % of the rise, where only the gable can close
            // the roof space. The 10 m ray would end 5 m inside an open one.
            var from = mid + ridge * (end * (length / 2 + 5)) + Vector3.UnitY * (roof.Base + roof.Rise * 0.4f);
            Assert.True(w.Physics.Raycast(from, -ridge * end, out var hit, 10f, 1 << LevelLayers.Wall), $"the gable at {end} is open");
            // Multiplying by end makes the distance positive at both ends. For a length of 10 the
            // hit must lie 4.65 to 5.05 from the middle, which leaves room for the wall's
            // thickness.
            Assert.InRange(Vector3.Dot(hit.Point - mid, ridge) * end, length / 2 - 0.35f, length / 2 + 0.05f);
        }
    }

    [Fact]
    public void The_roller_door_is_open_at_the_bottom_and_shut_at_the_top()
    {
        var w = maps["Warehouse"];
        Assert.False(w.Physics.Raycast(new Vector3(-4f, 1.7f, -20f), Vector3.UnitZ, out _, 8f), "the roller door blocks a walking player");
        // Same line as the ray above, but 2.5 m higher. It reaches z -11, so the check on z is
        // what ties the hit to the shutter and not to something before or behind it.
        Assert.True(w.Physics.Raycast(new Vector3(-4f, 4.2f, -20f), Vector3.UnitZ, out var shutter, 9f));
        Assert.Equal(-12f, shutter.Point.Z, 1);
    }
}

/// <summary>
/// Takes each map from its unlit state to day, to night and back to day. The settings object is
/// live and is read again after each Apply, so the day values are copied out before night
/// overwrites them.
/// </summary>
public sealed class LevelLightingTests
{
    public static TheoryData<string> Maps() => new(LevelCatalog.Maps);

    [Theory]
    [MemberData(nameof(Maps))]
    public void Night_mode_switches_the_night_lights_on_and_darkens_the_scene(string map)
    {
        BuiltLevel? built = null;
        // The level is built inside the callback that TestWorld is given, and built is set there;
        // the lines below need it to have run.
        var world = new TestWorld(scene => built = LevelBuilder.Build(scene, LevelCatalog.Load(map)));
        var l = built!.Lighting;
        var rs = RenderWorld.Of(world.Scene).Settings;
        Assert.NotEmpty(l.NightLights);
        // Building alone sets the day lights but leaves the scene's look to whoever places the level.
        Assert.Equal(0, l.NightMode);
        Assert.All(l.NightLights, g => Assert.False(g.ActiveInHierarchy));
        // Still the value of fresh render settings, which shows that Build did not touch them.
        Assert.Equal(new RenderSettings().Ambient, rs.Ambient);

        l.Apply(0);
        var dayAmbient = rs.Ambient;
        var daySky = rs.Sky.GetColor("_Color2");
        float daySun = l.Sun!.Intensity;
        Assert.Equal(0, l.NightMode);
        Assert.All(l.NightLights, g => Assert.False(g.ActiveInHierarchy));
        // Counts afresh at each call, so the same helper serves day and night.
        int PointLights() => RenderWorld.Of(world.Scene).Lights.Count(x => x.IsActiveAndEnabled && x.Kind == LightKind.Point);
        int lit = PointLights();
        Assert.InRange(lit, 1, LevelParser.MaxLitAtOnce);

        // Lamps draw merged, by time of day: no fixture renderer is left drawing alone.
        var lamps = new List<MeshRenderer>();
        // Inactive children are included because the night fixtures are switched off by day and
        // would otherwise go unchecked.
        built.Root.Transform.Find("Fixtures")!.GameObject.GetComponentsInChildren(lamps, includeInactive: true);
        Assert.NotEmpty(lamps);
        Assert.All(lamps, r => Assert.True(r.Merged || r.GameObject.GetComponent<CombinedMesh>() != null, r.GameObject.Name));
        Assert.False(l.NightFixtures!.ActiveInHierarchy);

        l.Apply(1);
        Assert.Equal(1, l.NightMode);
        Assert.True(l.NightFixtures.ActiveInHierarchy);
        // A map may have no day-only fixtures, and null then counts as off. Night fixtures are
        // required on every map.
        Assert.False(l.DayFixtures?.ActiveInHierarchy ?? false);
        Assert.All(l.NightLights, g => Assert.True(g.ActiveInHierarchy));
        Assert.All(l.DayLights, g => Assert.False(g.ActiveInHierarchy));
        // Lamps in neither list stay lit. With 10 lit by day, 4 night lights and 3 day lights,
        // night must show 11. This holds only while each entry in the lists carries one point
        // light.
        Assert.Equal(lit + l.NightLights.Count - l.DayLights.Count, PointLights());
        Assert.InRange(PointLights(), 1, LevelParser.MaxLitAtOnce);
        Assert.True(rs.Ambient.R < dayAmbient.R && rs.Ambient.B < dayAmbient.B);
        Assert.True(l.Sun.Intensity < daySun);
        Assert.NotEqual(daySky, rs.Sky.GetColor("_Color2"));
        // The fog has to match this sky colour, or distant scenery would stand out against the
        // sky.
        Assert.Equal(rs.Sky.GetColor("_Color2"), rs.FogColor);

        l.Apply(0);
        Assert.All(l.NightLights, g => Assert.False(g.ActiveInHierarchy));
        // Compared exactly: if Apply scaled the current values instead of setting them, each
        // switch would drift further from the day look.
        Assert.Equal(dayAmbient, rs.Ambient);
        Assert.Equal(daySun, l.Sun.Intensity);
    }
}
