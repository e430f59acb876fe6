/*
 * Turns a LevelData description into scene objects and returns them in a BuiltLevel. Build creates
 * the root and its groups, then the nested Pieces class adds geometry: solids go through Solid,
 * which picks the merge group, while breakable parts go through Piece or the barricade code and
 * are also listed in BuiltLevel.Pieces. Markers and Lights then add the objects without wall
 * geometry. Merging comes after the geometry is in place, because it works on the children already
 * there. The walkable graph is not baked by Build; the caller does that with BakeNavigation
 * afterwards.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Navigation;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Util;

namespace Breachline.Content.Levels;

/// <summary>The objects of a built level that the match code hands to its level component.</summary>
public sealed class BuiltLevel
{
    public required GameObject Root { get; init; }
    public required LevelData Data { get; init; }
    /// <summary>
    /// Parent of everything tagged and layered as wall, plus opening frames and gables; Build puts
    /// the MeshCombineTag on it.
    /// </summary>
    public required GameObject StaticRoot { get; init; }
    /// <summary>
    /// Parent of floors, stairs, rails and other tagged boxes, merged by a direct MeshCombiner call
    /// in Build.
    /// </summary>
    public required GameObject SurfaceRoot { get; init; }
    public required LevelLighting Lighting { get; init; }
    public List<GameObject> SpawnsAttack { get; } = new();
    public List<GameObject> SpawnsDefense { get; } = new();
    public List<GameObject> Patrol { get; } = new();
    public List<GameObject> PatrolOutside { get; } = new();
    /// <summary>
    /// The bags are created inactive, so whoever runs the match has to activate the ones it wants
    /// in play.
    /// </summary>
    public List<GameObject> Intels { get; } = new();
    public List<GameObject> Extracts { get; } = new();
    public List<GameObject> OutOfBounds { get; } = new();
    /// <summary>
    /// Filled while walls are added: doors, windows, breakable panels and barricades. A roller
    /// shutter or curtain does not get an entry from the wall code.
    /// </summary>
    public List<LevelPiece> Pieces { get; } = new();
    /// <summary>
    /// Stays null when the level data has no spectator point.
    /// </summary>
    public GameObject? SpectateCamPos { get; set; }
    /// <summary>
    /// Stays null when the level data names no ambience.
    /// </summary>
    public AudioSource? Ambience { get; set; }
}

/// <summary>
/// Turns level data into the level object at the origin: static walls and scenery merged into few solid meshes
/// (tag "Wall", layer 9), floors, stairs and props as tagged box colliders under one more merged root, breakable
/// pieces as objects of their own, and the marker objects the match flow reads (spawns, patrol points, intel
/// bags, spectator camera, extraction and out-of-bounds volumes, lights).
/// </summary>
public static class LevelBuilder
{
    /// <summary>Side of the box in which an intel bag is picked up.</summary>
    public static readonly Vector3 IntelPickupBox = new(1.6f, 1.8f, 1.6f);

    /// <summary>
    /// Upper limit for one stair step. AddStairs divides the climb into enough equal steps to stay
    /// at or below it, so raising it gives fewer and taller steps.
    /// </summary>
    public const float MaxStepRise = 0.2f;

    /// <summary>
    /// How the level's walkable graph is baked: floors, stairs and wall tops (thresholds) carry agents; props
    /// and rails only block them, so no route ends on a desk or a crate.
    /// </summary>
    public static readonly NavBakeSettings NavSettings = new()
    {
        WalkableMask = Layers.All & ~(1 << LevelLayers.Prop),
    };

    /// <summary>Bakes the scene's walkable graph; call once the level stands where it will stay.</summary>
    public static NavMesh BakeNavigation(Scene scene)
    {
        // Build does not call this. Baking depends on the layers Build assigns: rails, for
        // example, sit on the Prop layer and so are left out of the walkable mask.
        var nav = NavMesh.Of(scene);
        nav.Bake(NavSettings);
        return nav;
    }

    /// <summary>
    /// Runs in a fixed order: groups, geometry, breakable setup, furniture, markers, lights,
    /// merging, and last the components that publish the result. New geometry for a merged group
    /// has to be added before the merging step.
    /// </summary>
    public static BuiltLevel Build(Scene scene, LevelData data)
    {
        // The building scope is held until the method returns, so it covers the components added
        // at the very end as well.
        using var _ = scene.Building();
        var root = scene.CreateObject(data.Name, Vector3.Zero, Quaternion.Identity);
        root.AddComponent<NetView>();
        var statics = root.CreateChild("Static");
        statics.Tag = MeshCombineTag.WallTag;
        statics.Layer = LevelLayers.Wall;
        var surfaces = root.CreateChild("Surfaces");
        // Breakable parts get a root of their own that is not merged, so each door, pane or panel
        // remains a separate object.
        var pieces = root.CreateChild("Pieces");
        var lighting = root.AddComponent<LevelLighting>(l =>
        {
            l.Day = data.Day;
            l.Night = data.Night;
        });
        var built = new BuiltLevel { Root = root, Data = data, StaticRoot = statics, SurfaceRoot = surfaces, Lighting = lighting };
        var builder = new Pieces(statics, surfaces, pieces, built);

        foreach (var box in data.Boxes) builder.AddBox(box);
        foreach (var wall in data.Walls) builder.AddWall(wall);
        foreach (var stairs in data.Stairs) builder.AddStairs(stairs);
        foreach (var rail in data.Rails) builder.AddRail(rail);
        foreach (var roof in data.Roofs) builder.AddRoof(roof);
        foreach (var prop in data.Props) LevelProps.Add(builder, prop);
        // Needs the complete list, so it follows the wall loop that fills built.Pieces.
        foreach (var piece in built.Pieces) Gadgets.LevelBreakables.Give(piece);

        // Furniture stands apart from the merged surfaces: its doors swing and its loose pieces fall.
        LevelFurniture.AddAll(root, data);

        Markers(root, data, built);
        Lights(root, data, built, lighting);

        // Walls become one solid tagged mesh per material; the rest keeps its own box colliders and tags.
        statics.AddComponent<MeshCombineTag>();
        // Has to follow the stairs, rails, props and boxes, which all put their parts under this
        // root.
        MeshCombiner.Combine(surfaces);
        // The scene's sky and sun are left alone here: an inactive copy of a level must not change them.
        lighting.SetLights(isNight: false);
        // The built level is complete from here on; both the component and the holder receive the
        // same BuiltLevel instance.
        root.AddComponent<LevelBuild>(c => c.Built = built);
        Match.LevelHolder.Attach(built);
        return built;
    }

    /// <summary>
    /// Creates the objects that mark places rather than shape the level, and fills the matching
    /// BuiltLevel lists in the order of the data, so an index in a list equals the index in the
    /// data. Spawns are the exception: they split by side, and each side keeps its relative order.
    /// </summary>
    private static void Markers(GameObject root, LevelData data, BuiltLevel built)
    {
        var attack = root.CreateChild("SpawnPointsAttack");
        var defense = root.CreateChild("SpawnPointsDefense");
        foreach (var spawn in data.Spawns)
        {
            var go = (spawn.Side == SpawnSide.Attack ? attack : defense).CreateChild(spawn.Name, spawn.Position);
            go.Transform.LocalRotation = Yaw(spawn.Yaw);
            (spawn.Side == SpawnSide.Attack ? built.SpawnsAttack : built.SpawnsDefense).Add(go);
        }
        var patrol = root.CreateChild("patrolPoints");
        // The name is formed before the object is added, so Count + 1 numbers the points from 1.
        foreach (var point in data.Patrol) built.Patrol.Add(patrol.CreateChild("Patrol " + (built.Patrol.Count + 1), point.Position));
        var outside = root.CreateChild("patrolPointsOutside");
        foreach (var point in data.PatrolOutside) built.PatrolOutside.Add(outside.CreateChild("Outside " + (built.PatrolOutside.Count + 1), point.Position));

        var intels = root.CreateChild("Intels");
        foreach (var intel in data.Intels)
        {
            var bag = intels.CreateChild("Intel " + (built.Intels.Count + 1), intel.Position);
            bag.Transform.LocalRotation = Yaw(intel.Yaw);
            var model = PropModels.Build(bag.Scene, PropModel.IntelBag, bag.Transform);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            bag.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(0.44f, 0.34f, 0.26f);
                c.Center = new Vector3(0, 0.17f, 0);
            });
            // This child has no collider; its scale carries the pickup size. Raising it by half
            // the height, 0.9 for a height of 1.8, makes the box stand on the bag's floor point
            // instead of being centred on it.
            var detect = bag.CreateChild("detectBox", new Vector3(0, IntelPickupBox.Y / 2, 0));
            detect.Transform.LocalScale = IntelPickupBox;
            var marker = bag.CreateChild("DefendObject", new Vector3(0, 1.1f, 0));
            var diamond = new MeshBuilder();
            // Yaw of 0.785 rad is 45 degrees and pitch of 0.615 rad about 35, so the small cube
            // stands on an edge instead of lying flat.
            diamond.AddBox(Vector3.Zero, new Vector3(0.16f, 0.16f, 0.16f), Matrix4x4.CreateFromYawPitchRoll(0.785f, 0.615f, 0f));
            marker.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = diamond.Build("defend marker");
                r.Material = LevelMaterials.Get("marker");
                r.CastShadows = false;
            });
            // The marker is switched off separately from the bag, so activating the bag alone does
            // not show it.
            marker.SetActive(false);
            bag.SetActive(false);
            built.Intels.Add(bag);
        }

        if (data.Spectator is { } spectator)
        {
            var cam = root.CreateChild("SpectateCamPos", spectator.Position);
            // Yaw comes from the spectator point, but pitch is a separate value on the level data.
            cam.Transform.LocalRotation = MathUtil.Euler(data.SpectatorPitch, spectator.Yaw, 0f);
            built.SpectateCamPos = cam;
        }
        foreach (var volume in data.Extracts) built.Extracts.Add(Volume(root, "Extract", volume));
        foreach (var volume in data.OutOfBounds) built.OutOfBounds.Add(Volume(root, "OutOfBounds", volume));

        if (data.Ambience is { } ambience)
        {
            built.Ambience = root.AddComponent<AudioSource>(source =>
            {
                source.Clip = ambience.Sound;
                source.Volume = ambience.Volume;
                source.Loop = true;
                source.SpatialBlend = 0f;
                source.OutputGroup = AudioGroups.Music;
            });
        }
    }

    /// <summary>
    /// Makes a trigger box from two corners. Min (2, 0, 4) and Max (6, 3, 10) give centre (4, 1.5,
    /// 7) and size (4, 3, 6). Min must not exceed Max on any axis, or the size turns negative.
    /// </summary>
    private static GameObject Volume(GameObject root, string name, VolumeDef volume)
    {
        var go = root.CreateChild(name, (volume.Min + volume.Max) / 2f);
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = volume.Max - volume.Min;
            c.IsTrigger = true;
        });
        return go;
    }

    /// <summary>
    /// Creates the sun, the point lights and their lamp models, and hands them to LevelLighting.
    /// Build calls SetLights only after this, since the day and night lists are filled here.
    /// </summary>
    private static void Lights(GameObject root, LevelData data, BuiltLevel built, LevelLighting lighting)
    {
        var sun = root.CreateChild("Sun");
        lighting.Sun = sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Shadows = true;
        });
        var group = root.CreateChild("Lights");
        // Lamp fixtures draw merged, one group for each time of day, switched with their lights.
        var fixtures = root.CreateChild("Fixtures");
        // Holds one fixture group per time of day, created when the first lamp of that time turns
        // up, so a time without lamps leaves no empty group and its lighting field is not set.
        var byWhen = new Dictionary<LightWhen, GameObject>();
        int count = 0;
        foreach (var def in data.Lights)
        {
            // The counter rises for every light, with or without a fixture, so "Light 3 (night)"
            // and "Fixture 3" belong together and fixture numbers can have gaps.
            var go = group.CreateChild($"Light {++count} ({def.When.ToString().ToLowerInvariant()})", def.Position);
            go.AddComponent<Light>(l =>
            {
                l.Kind = LightKind.Point;
                l.Color = def.Color;
                l.Intensity = def.Intensity;
                l.Range = def.Range;
            });
            if (def.Fixture != LightFixture.None)
            {
                if (!byWhen.TryGetValue(def.When, out var fixtureGroup)) byWhen[def.When] = fixtureGroup = fixtures.CreateChild(def.When.ToString());
                Fixture(fixtureGroup.CreateChild($"Fixture {count}", def.Position), def.Fixture);
            }
            // Only lights marked Day or Night are listed for switching; one with any other value
            // is created but joins neither list.
            if (def.When == LightWhen.Day) lighting.DayLights.Add(go);
            if (def.When == LightWhen.Night) lighting.NightLights.Add(go);
        }
        // Merging waits until all lights are read, because a group keeps gaining fixtures during
        // the loop above.
        foreach (var (when, fixtureGroup) in byWhen)
        {
            MeshCombiner.Combine(fixtureGroup);
            if (when == LightWhen.Day) lighting.DayFixtures = fixtureGroup;
            if (when == LightWhen.Night) lighting.NightFixtures = fixtureGroup;
        }
    }

    // The glowing part of the lamp sits just past the light, so the light is not buried in it.
    private static void Fixture(GameObject light, LightFixture kind)
    {
        if (kind == LightFixture.None) return;
        var glow = new MeshBuilder();
        var housing = new MeshBuilder();
        switch (kind)
        {
            // Heights are measured from the light. Here the glow spans 0.10 to 0.14 and the
            // housing 0.13 to 0.21, so the housing covers the top of the glow and leaves its
            // underside visible.
            case LightFixture.Ceiling:
                glow.AddBox(new Vector3(0, 0.12f, 0), new Vector3(1.2f, 0.04f, 0.22f));
                housing.AddBox(new Vector3(0, 0.17f, 0), new Vector3(1.3f, 0.08f, 0.3f));
                break;
            case LightFixture.Wall:
                glow.AddBox(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.12f, 0.3f));
                housing.AddBox(new Vector3(0, 0.19f, 0), new Vector3(0.36f, 0.06f, 0.36f));
                break;
            case LightFixture.Flood:
                glow.AddBox(new Vector3(0, 0.15f, 0), new Vector3(0.6f, 0.05f, 0.4f));
                housing.AddBox(new Vector3(0, 0.25f, 0), new Vector3(0.7f, 0.16f, 0.5f));
                break;
        }
        light.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = glow.Build("lamp");
            r.Material = LevelMaterials.Get("lamp");
            r.CastShadows = false;
        });
        var housingPart = light.CreateChild("housing");
        housingPart.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = housing.Build("lamp housing");
            r.Material = LevelMaterials.Get("steel");
        });
    }

    /// <summary>
    /// Positive degrees turn counter-clockwise seen from above: 90 takes local +X to -Z and local
    /// -Z to -X.
    /// </summary>
    internal static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>Adds the pieces of one level under its three roots.</summary>
    internal sealed class Pieces(GameObject statics, GameObject surfaces, GameObject breakables, BuiltLevel built)
    {
        public GameObject Surfaces => surfaces;

        /// <summary>A solid box with a look: merged scenery when tagged "Wall", else a tagged surface.</summary>
        public GameObject Solid(string name, Vector3 center, Quaternion rotation, Vector3 size, string material, string tag, int layer, GameObject? parent = null)
        {
            // An explicit parent wins. Otherwise both the tag and the layer must say wall for a
            // box to join the static walls; a "Wall" tag on another layer still goes under
            // surfaces.
            parent ??= tag == MeshCombineTag.WallTag && layer == LevelLayers.Wall ? statics : surfaces;
            // The centre is local to the parent. The level's own groups stand at the origin, so
            // level coordinates can be passed unchanged, but a parent placed elsewhere, such as a
            // stair flight, needs its position subtracted first.
            var go = parent.CreateChild(name, center);
            go.Transform.LocalRotation = rotation;
            go.Tag = tag;
            go.Layer = layer;
            go.AddComponent<BoxCollider>(c => c.Size = size);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshBuilder.Box(size, name);
                r.Material = LevelMaterials.Get(material);
            });
            return go;
        }

        /// <summary>A mesh with no collider of its own (trim, posts, the detail of props).</summary>
        public void Look(GameObject parent, string name, Mesh mesh, string material, Vector3 localPos = default, Quaternion? rotation = null)
        {
            // The position is relative to the parent's origin, which for a part made by Solid is
            // the centre of its box, not its foot.
            var go = parent.CreateChild(name, localPos);
            if (rotation is { } turn) go.Transform.LocalRotation = turn;
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = LevelMaterials.Get(material);
            });
        }

        public void AddBox(BoxDef box)
        {
            // Walkable boxes are forced under surfaces whatever their tag. Others take the Wall
            // layer, and their tag then decides: "Wall" sends them to the static walls, anything
            // else to surfaces.
            int layer = box.Walkable ? LevelLayers.Floor : LevelLayers.Wall;
            Solid(box.Walkable ? "Floor" : "Solid", (box.Min + box.Max) / 2f, Quaternion.Identity, box.Max - box.Min, box.Material, box.Tag, layer,
                box.Walkable ? surfaces : null);
        }

        /// <summary>
        /// Splits the wall along its length at opening edges and, in each strip, removes the
        /// heights that openings cover. A wall 6 long and 3 high with a door 1 wide and 2.1 high at
        /// 2 is cut at 0, 1.5, 2.5 and 6: full slabs on both sides and one from 2.1 to 3 over the
        /// door. Fill then puts the contents into each opening.
        /// </summary>
        public void AddWall(WallDef wall)
        {
            // Wall ends are plan points, so their Y is the level's Z; height comes from Base.
            // Later heights, sills included, count from this base.
            var from = new Vector3(wall.From.X, wall.Base, wall.From.Y);
            var dir = Vector3.Normalize(new Vector3(wall.To.X - wall.From.X, 0, wall.To.Y - wall.From.Y));
            // With the rotation below, local X runs along the wall, local -Z is the left face and
            // local +Z the right. For a wall running along +X, left is -Z. Code that places
            // something on one face depends on this.
            var left = new Vector3(dir.Z, 0, -dir.X);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.Z, dir.X));
            float length = wall.Length;

            // Cut the wall at every opening edge; in each strip keep what no opening covers.
            var cuts = new SortedSet<float> { 0f, length };
            foreach (var opening in wall.Openings)
            {
                // Clamping keeps an opening that hangs over a wall end from adding a cut outside
                // the wall, and the set drops cuts that coincide.
                cuts.Add(Math.Clamp(opening.Along - opening.Width / 2, 0, length));
                cuts.Add(Math.Clamp(opening.Along + opening.Width / 2, 0, length));
            }
            var edges = cuts.ToArray();
            var spans = new List<(float Lo, float Hi)>();
            int strips = 0;
            for (int i = 0; i + 1 < edges.Length; i++)
            {
                float u0 = edges[i], u1 = edges[i + 1];
                // Cuts that are nearly but not exactly equal would otherwise produce slivers under
                // a millimetre wide.
                if (u1 - u0 < 1e-3f) continue;
                // Testing the middle is enough: every opening edge is a cut, so a strip lies
                // wholly inside an opening's width or wholly outside it.
                float mid = (u0 + u1) / 2;
                spans.Clear();
                // Starts from the full height. Several openings may cover the same strip, such as
                // a window above a door, and each takes its part out in turn.
                spans.Add((0f, wall.Height));
                foreach (var opening in wall.Openings)
                    if (MathF.Abs(opening.Along - mid) < opening.Width / 2) Subtract(spans, opening.Sill, opening.Sill + opening.Height);
                foreach (var (lo, hi) in spans)
                {
                    if (hi - lo < 1e-3f) continue;
                    // The span heights are relative to the wall base, which is already contained
                    // in the start point.
                    var center = from + dir * mid + Vector3.UnitY * ((lo + hi) / 2);
                    // 2 mm past each end, so neighbouring strips close the hairline the rasteriser leaves between them.
                    Layered($"{wall.Name} {++strips}", wall, center, rot, left, new Vector3(u1 - u0 + 0.004f, hi - lo, wall.Thickness));
                }
            }
            // Passes the middle of the opening's sill line, which Fill and Frame use as their
            // origin.
            foreach (var opening in wall.Openings) Fill(wall, opening, from + dir * opening.Along + Vector3.UnitY * opening.Sill, rot, left);
        }

        // A wall with a face of its own on either side is two slabs of half the thickness.
        private void Layered(string name, WallDef wall, Vector3 center, Quaternion rot, Vector3 left, Vector3 size)
        {
            if (wall.LeftMaterial == null && wall.RightMaterial == null)
            {
                Solid(name, center, rot, size, wall.Material, MeshCombineTag.WallTag, LevelLayers.Wall);
                return;
            }
            // The halves sit a quarter of the thickness off centre. At 0.2 thick, each slab is 0.1
            // thick with its centre 0.05 from the middle, so the outer faces stay at 0.1 either
            // way. A side without its own material uses the wall's.
            var half = size with { Z = size.Z / 2 };
            Solid(name + " L", center + left * (size.Z / 4), rot, half, wall.LeftMaterial ?? wall.Material, MeshCombineTag.WallTag, LevelLayers.Wall);
            Solid(name + " R", center - left * (size.Z / 4), rot, half, wall.RightMaterial ?? wall.Material, MeshCombineTag.WallTag, LevelLayers.Wall);
        }

        /// <summary>
        /// Removes the range lo to hi from every span in place and keeps what sticks out on either
        /// side: (0, 3) minus 1 to 2.2 leaves (0, 1) and (2.2, 3).
        /// </summary>
        private static void Subtract(List<(float Lo, float Hi)> spans, float lo, float hi)
        {
            // Going backwards lets RemoveAt and Add change the list safely for the loop: lower
            // indexes do not shift, and remainders are appended past the part still to be visited.
            for (int i = spans.Count - 1; i >= 0; i--)
            {
                var span = spans[i];
                // Spans that merely touch the range are left alone, so a door with its sill at 0
                // adds no empty span below it.
                if (hi <= span.Lo || lo >= span.Hi) continue;
                spans.RemoveAt(i);
                if (span.Lo < lo) spans.Add((span.Lo, lo));
                if (hi < span.Hi) spans.Add((hi, span.Hi));
            }
        }

        /// <summary>What stands in an opening; <paramref name="bottom"/> is the centre of its sill line.</summary>
        private void Fill(WallDef wall, OpeningDef opening, Vector3 bottom, Quaternion rot, Vector3 left)
        {
            var mid = bottom + Vector3.UnitY * (opening.Height / 2);
            // An opening up to the wall's top (a gap in a parapet) has no lintel to frame.
            bool lintel = opening.Sill + opening.Height < wall.Height - 0.01f;
            // The position along the wall, to one decimal, tells apart several openings of one
            // kind in the same wall.
            string name = $"{wall.Name} {opening.Kind.ToString().ToLowerInvariant()} at {opening.Along:0.#}";
            switch (opening.Kind)
            {
                case OpeningKind.Door:
                {
                    // The door leaf is a LevelPiece, while the frame below goes under the static
                    // walls, so the trim is not part of the leaf.
                    var door = Piece(name, mid, rot, new Vector3(opening.Width, opening.Height, 0.06f), "wood", "Penetrable", LevelLayers.Wall, PieceKind.Door, opening);
                    // One handle on each side, 0.12 in from the edge at local +X. The leaf's faces
                    // lie at 0.03 and each handle spans 0.035 to 0.065, just clear of them.
                    var handle = new MeshBuilder();
                    foreach (float side in new[] { -1f, 1f })
                        handle.AddBox(new Vector3(opening.Width / 2 - 0.12f, 0, side * 0.05f), new Vector3(0.14f, 0.03f, 0.03f));
                    // The leaf's origin is its centre, so subtracting half the height puts the
                    // handle 1.0 above the sill; for a 2.1 door the offset is -0.05.
                    Look(door, "handle", handle.Build("door handle"), "metal", new Vector3(0, 1.0f - opening.Height / 2, 0));
                    Frame(name, wall, opening, bottom, rot, top: lintel, sill: false);
                    break;
                }
                case OpeningKind.Window:
                    Piece(name, mid, rot, new Vector3(opening.Width, opening.Height, 0.02f), "glass", "Penetrable", LevelLayers.Glass, PieceKind.Window, opening);
                    Frame(name, wall, opening, bottom, rot, top: lintel, sill: true);
                    break;
                case OpeningKind.Breakable:
                {
                    // At a thickness of 0.2 the panel is 0.16 deep, with its faces at 0.08, while
                    // the thin inner plate is centred on the wall face at 0.1. Unlike doors and
                    // windows, this kind gets no frame.
                    float depth = wall.Thickness * 0.8f;
                    var panel = Piece(name, mid, rot, new Vector3(opening.Width, opening.Height, depth), wall.LeftMaterial ?? wall.Material, "Penetrable",
                        LevelLayers.Wall, PieceKind.BreakableWall, opening);
                    // Each face shows its side of the wall, so the soft section is not given away from inside: the inner
                    // face lies on the wall's own surface and a little past the opening, hiding the seam round it.
                    if (wall.RightMaterial is { } inner && inner != (wall.LeftMaterial ?? wall.Material))
                        Look(panel, "inner face", MeshBuilder.Box(new Vector3(opening.Width + 0.04f, opening.Height + 0.04f, 0.004f), "inner face"), inner,
                            new Vector3(0, 0, wall.Thickness / 2));
                    break;
                }
                case OpeningKind.Roller:
                {
                    // Open runs from 0, shut, to 1, fully raised, and the shutter hangs from the
                    // top. With a height of 3 and Open at 0.25, 2.25 remains and covers 0.75 to 3.
                    // When next to nothing is left, only the drum is built.
                    float closed = opening.Height * (1 - opening.Open);
                    if (closed > 0.01f)
                        Solid(name, bottom + Vector3.UnitY * (opening.Height - closed / 2), rot, new Vector3(opening.Width, closed, 0.08f), "corrugated",
                            MeshCombineTag.WallTag, LevelLayers.Wall);
                    // The drum the shutter rolls onto, on the right (inner) face.
                    Solid(name + " drum", bottom + Vector3.UnitY * (opening.Height + 0.25f) - left * (wall.Thickness / 2 + 0.25f), rot,
                        new Vector3(opening.Width + 0.3f, 0.5f, 0.5f), "steel", MeshCombineTag.WallTag, LevelLayers.Wall);
                    break;
                }
                case OpeningKind.Gap:
                // A gap gets a sill, a doorway does not; neither puts anything in the opening
                // itself.
                case OpeningKind.Doorway:
                    Frame(name, wall, opening, bottom, rot, top: lintel, sill: opening.Kind == OpeningKind.Gap);
                    break;
                case OpeningKind.Curtain:
                    Frame(name, wall, opening, bottom, rot, top: lintel, sill: false);
                    Breachline.Gadgets.CurtainModel.Build(breakables.Scene, bottom, rot, opening.Width, opening.Height, LevelMaterials.Get("red"),
                        breakables.Transform);
                    break;
            }
            // Boards come on top of whatever the switch built, so a boarded window yields two
            // pieces, the pane and the barricade.
            if (opening.Boarded)
            {
                // Only windows and gaps take the window model; every other kind takes the door
                // model.
                bool window = opening.Kind is OpeningKind.Window or OpeningKind.Gap;
                var model = PropModels.Build(breakables.Scene, window ? PropModel.WindowBarricade : PropModel.DoorBarricade, bottom, rot, breakables.Transform);
                model.Name = name + " barricade";
                // Planks go on the wall's left face; the models fit a 1 x 2.1 door and a 1.2 x 1 window.
                model.Transform.Position = bottom + left * (wall.Thickness / 2);
                // Stretches the model to the opening: a window 1.8 wide and 1.5 high gives (1.5,
                // 1.5, 1). Depth is left unscaled.
                model.Transform.LocalScale = window ? new Vector3(opening.Width / 1.2f, opening.Height / 1.0f, 1f) : new Vector3(opening.Width / 1.0f, opening.Height / 2.1f, 1f);
                model.Tag = "Penetrable";
                model.Layer = LevelLayers.Wall;
                // These sizes are in the model's unscaled space, so the scale above applies to
                // them too. The box rises from the sill line, and its offset of -0.04 makes it
                // span -0.08 to 0 in local Z, standing out from the left face.
                model.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(window ? 1.3f : 1.1f, window ? 1.0f : 2.1f, 0.08f);
                    c.Center = new Vector3(0, window ? 0.5f : 1.05f, -0.04f);
                });
                var piece = model.AddComponent<LevelPiece>(lp =>
                {
                    lp.Kind = PieceKind.Barricade;
                    // Records the real size of the opening, not the unscaled collider size.
                    lp.Size = new Vector3(opening.Width, opening.Height, 0.08f);
                });
                built.Pieces.Add(piece);
            }
        }

        private GameObject Piece(string name, Vector3 center, Quaternion rot, Vector3 size, string material, string tag, int layer, PieceKind kind, OpeningDef opening)
        {
            // Passing the breakables root overrides Solid's own choice, so a piece on the Wall
            // layer still stays out of the merged walls.
            var go = Solid(name, center, rot, size, material, tag, layer, breakables);
            var piece = go.AddComponent<LevelPiece>(lp =>
            {
                lp.Kind = kind;
                // Width and height are those of the opening; only the depth comes from the part
                // built, such as 0.02 for a pane.
                lp.Size = new Vector3(opening.Width, opening.Height, size.Z);
            });
            built.Pieces.Add(piece);
            return go;
        }

        // Trim round an opening, proud of both faces so it reads from either side.
        private void Frame(string name, WallDef wall, OpeningDef opening, Vector3 bottom, Quaternion rot, bool top, bool sill)
        {
            const float trim = 0.06f;
            // The extra 0.04 lets the trim stand 0.02 out from each face.
            float depth = wall.Thickness + 0.04f;
            string mat = opening.Kind == OpeningKind.Window ? "plaster" : "steel";
            var local = new MeshBuilder();
            // The side posts stand inside the opening: for a width of 1.0 they cover 0.44 to 0.5
            // on each side and leave 0.88 clear.
            foreach (float side in new[] { -1f, 1f })
                local.AddBox(new Vector3(side * (opening.Width / 2 - trim / 2), opening.Height / 2, 0), new Vector3(trim, opening.Height, depth));
            if (top) local.AddBox(new Vector3(0, opening.Height - trim / 2, 0), new Vector3(opening.Width, trim, depth));
            // The sill is 0.05 longer than the opening at each end and, with its added depth,
            // stands 0.05 out from each face.
            if (sill) local.AddBox(new Vector3(0, trim / 2, 0), new Vector3(opening.Width + 0.1f, trim, depth + 0.06f));
            var go = statics.CreateChild(name + " frame", bottom);
            go.Transform.LocalRotation = rot;
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = local.Build(name + " frame");
                r.Material = LevelMaterials.Get(mat);
            });
        }

        /// <summary>
        /// Builds a flight of box steps from the foot at From to the head at To. To has to lie
        /// higher than From and apart from it in plan, since both the run and the step count are
        /// used as divisors.
        /// </summary>
        public void AddStairs(StairsDef stairs)
        {
            var flat = new Vector3(stairs.To.X - stairs.From.X, 0, stairs.To.Z - stairs.From.Z);
            float run = flat.Length();
            var dir = flat / run;
            float rise = stairs.To.Y - stairs.From.Y;
            // Rounds up so no step exceeds MaxStepRise: a climb of 3.1 gives 15.5, so 16 steps of
            // about 0.194. The small subtraction keeps a ratio a hair above a whole number from
            // adding a step.
            int steps = (int)MathF.Ceiling(rise / MaxStepRise - 1e-4f);
            float stepRise = rise / steps, stepRun = run / steps;
            // Local X across, local -Z up the flight (forward), as for any object facing its climb.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
            // The flight's origin is the foot of the stairs and it is not turned itself, so each
            // step is given relative to From and carries the rotation.
            var flight = surfaces.CreateChild("Stairs", stairs.From);
            for (int i = 0; i < steps; i++)
            {
                float top = (i + 1) * stepRise;
                // Each step is 2.5 rises deep, so neighbours overlap and the underside follows the
                // slope. With rises of 0.2, the third step spans 0.1 to 0.6, while the first two
                // are cut off at the foot's level.
                float bottom = MathF.Max(0f, top - 2.5f * stepRise);
                var center = stairs.From + dir * ((i + 0.5f) * stepRun) + Vector3.UnitY * ((top + bottom) / 2);
                Solid($"Step {i + 1}", center - stairs.From, rot, new Vector3(stairs.Width, top - bottom, stepRun + 0.002f), stairs.Material, "UnPenetrable", LevelLayers.Floor, flight);
            }
            // Side stringers: the look of a steel flight, no collider.
            var stringer = new MeshBuilder();
            // Length of the slope: a run of 4 and a rise of 3 give 5.
            float len = MathF.Sqrt(run * run + rise * rise);
            float pitch = MathF.Atan2(rise, run);
            // The box is tilted first and then moved to the middle of the flight; the positive
            // pitch lifts its -Z end, which is the head. Its inner side lies exactly against the
            // ends of the steps.
            foreach (float side in new[] { -1f, 1f })
                stringer.AddBox(Vector3.Zero, new Vector3(0.06f, 0.3f, len),
                    Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateTranslation(side * (stairs.Width / 2 + 0.03f), rise / 2 - 0.05f, -run / 2));
            Look(flight, "stringers", stringer.Build("stringers"), "steel", Vector3.Zero, rot);
        }

        /// <summary>
        /// Two sloped slabs meeting at the ridge, with a triangular gable at each end; all merged scenery, so the
        /// merged mesh's collider makes the gables solid too.
        /// </summary>
        public void AddRoof(RoofDef roof)
        {
            const float thickness = 0.16f;
            var ridge = roof.RidgeAlongX ? Vector3.UnitX : Vector3.UnitZ;
            var across = roof.RidgeAlongX ? Vector3.UnitZ : Vector3.UnitX;
            var size = roof.Max - roof.Min;
            // The footprint corners are plan points, so their Y is the level's Z. This is the
            // extent along the ridge; the next line takes half the extent across it.
            float length = roof.RidgeAlongX ? size.X : size.Y;
            float half = (roof.RidgeAlongX ? size.Y : size.X) / 2;
            var mid = new Vector3((roof.Min.X + roof.Max.X) / 2, roof.Base, (roof.Min.Y + roof.Max.Y) / 2);
            var top = mid + Vector3.UnitY * roof.Rise;
            foreach (float side in new[] { -1f, 1f })
            {
                var eave = mid + across * (side * half);
                var up = Vector3.Normalize(top - eave);
                // Right-handed frame: z up the slope, y out of the roof.
                var x = ridge * -side;
                var y = Vector3.Cross(up, x);
                // The overhang is measured level, so it is divided by the level part of the slope
                // direction. With a half span of 4 and a rise of 3 that part is 0.8, and an
                // overhang of 0.4 becomes 0.5 along the slope. The floor of 0.2 limits this to
                // five times the overhang on steep roofs.
                var lo = eave - up * (roof.Overhang / MathF.Max(0.2f, Vector3.Dot(up, across * -side)));
                // Each slab runs 0.12 past the ridge, so the two cross there and leave no open
                // seam.
                var hi = top + up * 0.12f;
                var center = (lo + hi) / 2 - y * (thickness / 2);
                // The rows are the directions that local X, Y and Z take in the level, as
                // System.Numerics expects; they must be unit length and at right angles to each
                // other.
                var rot = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
                    x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, up.X, up.Y, up.Z, 0, 0, 0, 0, 1));
                Solid($"Roof {side:+;-}", center, rot, new Vector3(length + 2 * roof.Overhang, thickness, Vector3.Distance(lo, hi)), roof.Material,
                    MeshCombineTag.WallTag, LevelLayers.Wall);
            }
            var gable = new MeshBuilder();
            foreach (float end in new[] { -1f, 1f })
            {
                // The gable stands in the end wall's plane, a little in from the roof's edge.
                var inset = ridge * (end * (length / 2 - 0.15f));
                // The prism is 0.3 deep and centred 0.15 in from the end, so its outer face is
                // flush with the footprint. For a length of 10 it spans 4.7 to 5.0 from the
                // middle.
                Prism(gable, mid + inset - across * half, mid + inset + across * half, top + inset, ridge * 0.3f);
            }
            Look(statics, "Gables", gable.Build("gables"), roof.Gable);
        }

        // A triangle a-b-c pushed both ways along depth/2, closed on all five sides.
        private static void Prism(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 depth)
        {
            var d = depth / 2;
            void Face(Vector3 p0, Vector3 p1, Vector3 p2)
            {
                // The normal follows the corner order. Each triangle gets vertices of its own, so
                // edges stay sharp instead of sharing a smoothed normal.
                var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
                int i0 = builder.AddVertex(p0, n, new Vector2(Vector3.Dot(p0, UAxis(n)), p0.Y));
                int i1 = builder.AddVertex(p1, n, new Vector2(Vector3.Dot(p1, UAxis(n)), p1.Y));
                int i2 = builder.AddVertex(p2, n, new Vector2(Vector3.Dot(p2, UAxis(n)), p2.Y));
                builder.AddTriangle(i0, i1, i2);
            }
            void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
            {
                Face(p0, p1, p2);
                Face(p0, p2, p3);
            }
            // Wind both triangles outward whichever way depth points.
            var n0 = Vector3.Cross(b - a, c - a);
            // If the triangle's normal points along depth, swapping a and b reverses it. The end
            // at -d then faces away from the body, the other end is listed in reverse, and the
            // three side quads face outward through the same swap.
            bool flip = Vector3.Dot(n0, d) > 0;
            if (flip) (a, b) = (b, a);
            Face(a - d, b - d, c - d);
            Face(b + d, a + d, c + d);
            Quad(a - d, a + d, b + d, b - d);
            Quad(b - d, b + d, c + d, c - d);
            Quad(c - d, c + d, a + d, a - d);
        }

        // Texture across a face runs along the horizontal axis in its plane.
        private static Vector3 UAxis(Vector3 n) => MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(new Vector3(-n.Z, 0, n.X));

        public void AddRail(RailDef rail)
        {
            var flat = new Vector3(rail.To.X - rail.From.X, 0, rail.To.Z - rail.From.Z);
            float length = flat.Length();
            // Skips rails too short to see, and also keeps a zero length out of the division
            // below.
            if (length < 0.05f) return;
            var dir = flat / length;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.Z, dir.X));
            // The rail is only turned about the vertical axis, so it runs level at the mean height
            // of its two ends.
            var center = (rail.From + rail.To) / 2 + Vector3.UnitY * (rail.Height / 2);
            var go = surfaces.CreateChild("Rail", center);
            go.Transform.LocalRotation = rot;
            go.Tag = "Penetrable";
            // The Prop layer is left out of NavSettings' walkable mask, so a rail blocks routes
            // but never carries one.
            go.Layer = LevelLayers.Prop;
            // The collider is one closed panel over the full height, although the model is open
            // between its bars and posts.
            go.AddComponent<BoxCollider>(c => c.Size = new Vector3(length, rail.Height, 0.06f));
            var look = new MeshBuilder();
            look.AddBox(new Vector3(0, rail.Height / 2 - 0.03f, 0), new Vector3(length, 0.05f, 0.05f));
            look.AddBox(new Vector3(0, 0, 0), new Vector3(length, 0.03f, 0.03f));
            // Counts the bays between posts, not the posts: a length of 4 gives 3 bays and so 4
            // posts about 1.33 apart. At least one bay means even a short rail has a post at both
            // ends.
            int posts = Math.Max(1, (int)MathF.Round(length / 1.5f));
            for (int i = 0; i <= posts; i++)
                look.AddBox(new Vector3(-length / 2 + length * i / posts, 0, 0), new Vector3(0.05f, rail.Height, 0.05f));
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = look.Build("rail");
                r.Material = LevelMaterials.Get(rail.Material);
            });
        }
    }
}
