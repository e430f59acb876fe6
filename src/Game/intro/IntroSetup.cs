/*
 * Builds the helicopter intro from code and hands the finished pieces to the scripts that play it.
 * Attach makes a root object at Origin, fills a child of it with town, helicopter, team mates,
 * camera, arms, rope and lights, and passes the references to IntroCutscene and IntroDirector. The
 * order counts: the rope hangs from the helicopter's anchor and needs the hand points from Arms,
 * and the director is wired last because it takes results of the earlier steps. Positions are
 * relative to the root, except the two world points given to the director. ArmMeshes supplies
 * shared meshes, built on first use.
 */
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Intro;

/// <summary>
/// Builds the helicopter intro into a game scene: its own patch of town far from the maps, the helicopter with
/// three seated team mates, the rope, the intro camera with the player's arms, the night light, and the
/// timeline that plays it during the start wait. Nothing of it collides or goes over the network.
/// </summary>
public static class IntroSetup
{
    /// <summary>Well away from the maps at the origin and the waiting room, which lie outside every shot.</summary>
    public static readonly Vector3 Origin = new(0, 0, 900);

    /// <summary>
    /// Heights in the intro's own space, where the ground is at 0. The helicopter is placed at 7 +
    /// 12 = 19, and the rope end, the lights and the slide length are worked out from the same two
    /// values.
    /// </summary>
    public const float RoofHeight = 7f, HoverHeight = 12f;

    /// <summary>Drawn over the player's own camera while the intro plays.</summary>
    public const int CameraDepth = 10;

    public static IntroCutscene Attach(Scene scene, Manager manager)
    {
        using var _ = scene.Building();
        var root = scene.CreateObject("IntroCutscene", Origin, Quaternion.Identity);
        var audio = root.AddComponent<AudioManager>(a => a.sounds.Add(new Sound { name = SoundBank.Heli, clip = SoundBank.Heli, loop = true, volume = 0.7f }));
        var cutscene = root.AddComponent<IntroCutscene>();
        cutscene.manager = manager;
        // Taken once, here: a Status given to the manager later does not reach the cutscene
        // through this line, so it has to be set before Attach is called.
        cutscene.Status = manager.Status;
        cutscene.audioManager = audio;

        // The visible parts go under this child while the scripts stay on the root, so the show
        // can be switched off without switching off the scripts that run it.
        var show = root.CreateChild("IntroCutsceneObject");
        cutscene.IntroCutsceneObject = show;
        Town(scene, show);

        var heli = HelicopterModel.Build(scene, new Vector3(0, RoofHeight + HoverHeight, 0), Quaternion.Identity, show.Transform);
        heli.Animator.Play("Spin", 1, 0.01f);
        cutscene.HeliCopter = heli.Animator;
        var mates = new Animator[3];
        var weapons = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Index 0 to 2 picks the seat and gives the names Player2 to Player4, so the
            // helicopter model must offer at least three seats.
            var mate = HumanoidModel.Build(scene, HumanoidSide.Attacker, parent: heli.Seats[i].Transform, name: "Player" + (i + 2));
            var gun = GunModels.Build(scene, i % 3, parent: mate.GunSocket.Transform);
            // The gun is a child of the hand socket, so a zero offset and no rotation put it
            // exactly in the socket's pose, whatever pose it was built with.
            gun.Transform.LocalPosition = Vector3.Zero;
            gun.Transform.LocalRotation = Quaternion.Identity;
            mates[i] = mate.Animator;
            weapons[i] = gun;
        }
        (cutscene.Player2, cutscene.Player3, cutscene.Player4) = (mates[0], mates[1], mates[2]);
        (cutscene.player2Weapon, cutscene.player3Weapon, cutscene.player4Weapon) = (weapons[0], weapons[1], weapons[2]);
        // This is the same array the three single fields were filled from, so index 0 is the
        // weapon of Player2 and index 2 that of Player4.
        cutscene.OtherPlayerWeapons = weapons;

        var camGo = show.CreateChild("IntroCamera");
        camGo.AddComponent<Camera>(c =>
        {
            c.Depth = CameraDepth;
            c.FieldOfView = 62f;
            // The sleeves run back from the hands toward the viewer, so the near plane has to sit
            // very close or it would cut them open.
            c.NearClip = 0.03f;
            // Reaches the corners of the 520 wide ground from above its middle (about 368 away),
            // yet stops short of the world origin, which is 900 away.
            c.FarClip = 700f;
        });
        var (armsAnimator, handR, handL) = Arms(scene, camGo);
        cutscene.PlayerArm = armsAnimator;

        var rope = Rope(scene, show, heli);
        // The hand points belong to the arms under the camera, not to the rope, so they can only
        // be joined here, once both have been built.
        rope.handRight = handR;
        rope.handLeft = handL;

        var night = show.CreateChild("NightLight", new Vector3(0, RoofHeight + HoverHeight + 1.8f, 0.5f));
        night.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.35f, 0.25f); l.Intensity = 1.6f; l.Range = 9f; });
        // A child of the night light, so its offset counts from there: 20.8 - 11 = 9.8, which is
        // 2.8 above RoofHeight. It also moves and switches together with its parent.
        var moon = night.CreateChild("Searchlight", new Vector3(0, -HoverHeight + 1f, -2f));
        moon.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(0.75f, 0.85f, 1f); l.Intensity = 1.3f; l.Range = 22f; });
        cutscene.NightLight = night;

        root.AddComponent<IntroDirector>(director =>
        {
            director.cutscene = cutscene;
            director.manager = manager;
            director.rope = rope;
            // Arms adds the IntroAnimator to the rig, so this lookup works only after Arms has run
            // and while the animator sits on that same object.
            director.arms = armsAnimator.GetComponent<IntroAnimator>();
            director.heli = heli;
            director.view = camGo.Transform;
            // World positions, unlike the local offsets used elsewhere, hence the added Origin:
            // this one comes to (-27, 3, 876) and the landmark to (0, 7, 900).
            director.WatchPoint = Origin + new Vector3(-27f, 3f, -24f);
            director.Landmark = Origin + new Vector3(0, RoofHeight, 0);
            // Comes to 12 + 1.85 - 2.4 = 11.45. It follows HoverHeight, but the other two numbers
            // are fixed and need checking when the rope or the roof changes.
            director.SlideDrop = HoverHeight + 1.85f - 2.4f;
        });
        return cutscene;
    }

    /// <summary>The player's gloved forearms under the intro camera; returns their animator and the two hand points.</summary>
    private static (Animator, Transform, Transform) Arms(Scene scene, GameObject cam)
    {
        var skin = HumanoidSkins.Of(scene).Attacker;
        var rig = cam.CreateChild("IntroArms");
        var pivot = rig.CreateChild(FirstPersonRigs.ArmsPivot);
        // Builds one arm from three separate meshes, as sleeve, cuff and glove each have their own
        // material. A side of 1 means right and -1 left; it picks the mirrored mesh and shifts the
        // grip 0.02 toward the middle.
        Transform Arm(string name, Vector3 hand, float side)
        {
            var arm = pivot.CreateChild(name, hand);
            var sleeve = arm.CreateChild("Sleeve");
            sleeve.AddComponent<MeshRenderer>(r => { r.Mesh = ArmMeshes.Sleeve(side); r.Material = skin[SkinRole.Body]; r.CastShadows = false; });
            var cuff = arm.CreateChild("Cuff");
            cuff.AddComponent<MeshRenderer>(r => { r.Mesh = ArmMeshes.Cuff(side); r.Material = skin[SkinRole.Gear]; r.CastShadows = false; });
            var glove = arm.CreateChild("Glove");
            glove.AddComponent<MeshRenderer>(r => { r.Mesh = ArmMeshes.Glove; r.Material = GloveMaterial; r.CastShadows = false; });
            return arm.CreateChild("Grip", new Vector3(-side * 0.02f, 0, -0.01f)).Transform;
        }
        // The right hand takes the rope higher up, the left below it.
        var right = Arm(FirstPersonRigs.ArmR, new Vector3(0.07f, -0.04f, -0.5f), 1f);
        var left = Arm(FirstPersonRigs.ArmL, new Vector3(-0.01f, -0.17f, -0.47f), -1f);
        var (animator, _) = FirstPersonRigs.Attach(rig, FirstPersonRigs.ArmsPivot, FirstPersonRigs.CreateArmsController());
        rig.AddComponent<IntroAnimator>();
        return (animator, right, left);
    }

    /// <summary>
    /// The upper end and both grips are children of the helicopter's anchor and move with it, while
    /// the lower end belongs to the show and stays on the roof. The line starts disabled, so
    /// nothing is drawn until it is switched on.
    /// </summary>
    private static HeliROpe Rope(Scene scene, GameObject show, HelicopterModel heli)
    {
        var anchor = heli.RopeAnchor;
        var go = anchor.CreateChild("HeliROpe");
        var line = go.AddComponent<LineRenderer>(l => { l.Width = 0.025f; l.Color = new Color(0.16f, 0.15f, 0.12f); l.PositionCount = 4; l.Enabled = false; });
        var gripR = go.CreateChild("RopeHandR", new Vector3(0, -0.6f, 0));
        var gripL = go.CreateChild("RopeHandL", new Vector3(0, -1.1f, 0));
        // Tied off on the roof, under where the helicopter hovers.
        var anchorLocal = heli.RopeAnchor.Transform.LocalPosition;
        // The anchor's local x and z are used as show coordinates. That fits because the
        // helicopter is built at x = 0, z = 0 without rotation; if it is moved or turned there,
        // this point must be converted. The height, 7.05, is the middle of the roof slab.
        var end = show.CreateChild("RopeEnd", new Vector3(anchorLocal.X, RoofHeight + 0.05f, anchorLocal.Z));
        return go.AddComponent<HeliROpe>(rope =>
        {
            rope.Renderer = line;
            rope.startingPoint = anchor.Transform;
            rope.endPoint = end.Transform;
            rope.RopeHandR = gripR.Transform;
            rope.RopeHandL = gripL.Transform;
        });
    }

    /// <summary>The block the helicopter comes to: the target building with its flat roof, streets, neighbours and trees.</summary>
    private static void Town(Scene scene, GameObject show)
    {
        var town = show.CreateChild("Town");
        // Adds one drawn box without a collider. The center is that of the box, so something
        // standing on the ground needs half its height as y. Callers put a floor or a running
        // number into repeated names, which keeps object and mesh names distinct.
        void Box(string name, Vector3 center, Vector3 size, string material)
        {
            var go = town.CreateChild(name, center);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, "intro." + name); r.Material = LevelMaterials.Get(material); });
        }
        // The flat layers end at slightly different heights so their faces do not flicker through
        // each other: ground at 0, roads at 0.03, yard at 0.04. The yard overlaps the road's edge
        // by 0.5 and lies on top there.
        Box("Ground", new Vector3(0, -0.1f, 0), new Vector3(520, 0.2f, 520), "grass");
        Box("RoadNS", new Vector3(-17, 0.01f, 0), new Vector3(9, 0.04f, 520), "asphalt");
        Box("RoadEW", new Vector3(0, 0.01f, 22), new Vector3(520, 0.04f, 9), "asphalt");
        Box("Yard", new Vector3(0, 0.02f, 0), new Vector3(26, 0.04f, 22), "concrete");

        // The target: two floors, a parapet round the roof, a stair house, windows on every side.
        Box("Target", new Vector3(0, RoofHeight / 2f, 0), new Vector3(16, RoofHeight, 12), "brick");
        Box("Roof", new Vector3(0, RoofHeight + 0.05f, 0), new Vector3(15.6f, 0.1f, 11.6f), "concrete");
        // Centre 7.45 and height 0.9 make the parapet run from 7.0 to 7.9, so it closes against
        // the walls below and hides the edge of the roof slab.
        Box("ParapetN", new Vector3(0, RoofHeight + 0.45f, -6), new Vector3(16.2f, 0.9f, 0.3f), "concrete");
        Box("ParapetS", new Vector3(0, RoofHeight + 0.45f, 6), new Vector3(16.2f, 0.9f, 0.3f), "concrete");
        Box("ParapetW", new Vector3(-8, RoofHeight + 0.45f, 0), new Vector3(0.3f, 0.9f, 12f), "concrete");
        Box("ParapetE", new Vector3(8, RoofHeight + 0.45f, 0), new Vector3(0.3f, 0.9f, 12f), "concrete");
        Box("StairHouse", new Vector3(-5, RoofHeight + 1.3f, 3.2f), new Vector3(3, 2.6f, 3), "plaster");
        Box("Vent", new Vector3(4.5f, RoofHeight + 0.6f, -3f), new Vector3(1.6f, 1.1f, 1.2f), "metal");
        for (int floor = 0; floor < 2; floor++)
        for (int i = 0; i < 5; i++)
        {
            // Rows at 1.9 and 5.1, columns from -6 to 6. The panes are 0.1 thick and centred 0.02
            // outside the wall, so they stand out by 0.07 instead of sharing its face.
            float y = 1.9f + floor * 3.2f, x = -6f + i * 3f;
            Box($"WindowN{floor}{i}", new Vector3(x, y, -6.02f), new Vector3(1.4f, 1.3f, 0.1f), "glass");
            Box($"WindowS{floor}{i}", new Vector3(x, y, 6.02f), new Vector3(1.4f, 1.3f, 0.1f), "glass");
            // The west and east walls are 12 long against 16, so they get four windows, at z from
            // -4.5 to 4.5.
            if (i < 4)
            {
                float z = -4.5f + i * 3f;
                Box($"WindowW{floor}{i}", new Vector3(-8.02f, y, z), new Vector3(0.1f, 1.3f, 1.4f), "glass");
                Box($"WindowE{floor}{i}", new Vector3(8.02f, y, z), new Vector3(0.1f, 1.3f, 1.4f), "glass");
            }
        }

        // Neighbours laid out on a fixed pattern, so every peer and every run sees the same block.
        string[] walls = ["plaster", "brick", "concrete", "corrugated"];
        int houses = 0;
        for (int gx = -3; gx <= 3; gx++)
        for (int gz = -3; gz <= 4; gz++)
        {
            // Leaves out the nine cells round the middle, where the target building and its yard
            // stand.
            if (Math.Abs(gx) <= 1 && gz >= -1 && gz <= 1) continue;
            // Adding 7 keeps both factors positive, and the products stay within int. For the
            // first cell, gx = gz = -3, the hash is 352768776: not divisible by 5, so a house is
            // built, 11 wide, 11 deep and 6 high, centred at (-79, 3, -92), in plaster.
            uint hash = (uint)((gx + 7) * 73856093) ^ (uint)((gz + 7) * 19349663);
            if (hash % 5 == 0) continue;
            float width = 8 + hash % 7, depth = 8 + (hash >> 3) % 6, height = 4 + (hash >> 6) % 10;
            var center = new Vector3(gx * 26f + ((hash >> 9) % 5) - 2f, height / 2f, gz * 30f + ((hash >> 12) % 5) - 2f);
            if (MathF.Abs(center.X + 17) < width / 2 + 5 || MathF.Abs(center.Z - 22) < depth / 2 + 5) center.X += 10f;
            Box("House" + houses++, center, new Vector3(width, height, depth), walls[(int)(hash % 4)]);
        }
        for (int i = 0; i < 24; i++)
        {
            // A turn of 2.4 radians, about 137 degrees, per tree spreads them round without
            // visible rows. The remainder runs through 0 to 10, giving radii from 28 to 78, all
            // outside the yard. Tree 1 has radius 28 + 4 * 5 = 48 and lands near (-35, 32).
            float angle = i * 2.4f, radius = 28f + (i * 37 % 11) * 5f;
            var at = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            var tree = town.CreateChild("Tree" + i, at);
            tree.AddComponent<MeshRenderer>(r => { r.Mesh = ArmMeshes.Tree; r.Material = TreeMaterial; });
        }
    }

    /// <summary>
    /// Brown trunk and green crown are coloured in the mesh itself, so one white material serves
    /// both.
    /// </summary>
    private static readonly Material TreeMaterial = new("IntroTree", Color.White);

    // Rope gloves, a worn tan that reads against the dark sleeves and the ground below.
    private static readonly Material GloveMaterial = new("IntroGlove", new Color(0.42f, 0.35f, 0.25f));
}

/// <summary>The few meshes of the intro's arms and trees, built once.</summary>
internal static class ArmMeshes
{
    /// <summary>
    /// Right and left need separate meshes because BuildSleeve works the side into the shape. Lazy
    /// runs each builder once, on first use, and returns the same mesh afterwards.
    /// </summary>
    private static readonly Lazy<Mesh> SleeveR = new(() => BuildSleeve(1f, false)), SleeveL = new(() => BuildSleeve(-1f, false));
    private static readonly Lazy<Mesh> CuffR = new(() => BuildSleeve(1f, true)), CuffL = new(() => BuildSleeve(-1f, true));
    private static readonly Lazy<Mesh> GloveMesh = new(() =>
    {
        var builder = new MeshBuilder();
        // A fist closed round the rope: palm, a bar of fingers in front, the thumb over them.
        builder.AddBox(new Vector3(0, 0, 0.02f), new Vector3(0.07f, 0.075f, 0.085f));
        builder.AddBox(new Vector3(0, -0.005f, -0.03f), new Vector3(0.075f, 0.06f, 0.035f));
        builder.AddBox(new Vector3(-0.03f, 0.03f, -0.025f), new Vector3(0.025f, 0.022f, 0.05f));
        return builder.Build("intro.glove");
    });
    private static readonly Lazy<Mesh> TreeMesh = new(() =>
    {
        var builder = new MeshBuilder();
        builder.AddCylinder(Vector3.Zero, 0.22f, 2.6f, 8, color: new Color(0.33f, 0.22f, 0.13f));
        // The crown's lowest point is 3.6 - 1.9 = 1.7, below the trunk's 2.6, so the two overlap
        // without a gap.
        builder.AddSphere(new Vector3(0, 3.6f, 0), 1.9f, 6, 10, color: new Color(0.2f, 0.36f, 0.16f));
        return builder.Build("intro.tree");
    });

    /// <summary>
    /// Only the sign of side matters; zero would count as left.
    /// </summary>
    public static Mesh Sleeve(float side) => side > 0 ? SleeveR.Value : SleeveL.Value;
    public static Mesh Cuff(float side) => side > 0 ? CuffR.Value : CuffL.Value;
    public static Mesh Glove => GloveMesh.Value;
    public static Mesh Tree => TreeMesh.Value;

    // The forearm runs back from the wrist toward the viewer and down, a little outward on its own side.
    private static Mesh BuildSleeve(float side, bool cuff)
    {
        var builder = new MeshBuilder();
        // The product applies from left to right: lay the upright cylinder along +z, push it 0.05
        // back from the wrist, tilt it down by 0.85 radians, then turn it outward. The right arm
        // ends up pointing along about (0.20, -0.75, 0.63); another order would swing it about the
        // wrong point.
        var pose = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, 0.05f)
            * Matrix4x4.CreateRotationX(0.85f) * Matrix4x4.CreateRotationY(side * 0.3f);
        // The cuff is wider than the sleeve's near end, 0.047 against 0.042, and covers the first
        // 0.05, where the sleeve starts.
        if (cuff) builder.AddCylinder(Vector3.Zero, 0.047f, 0.05f, 10, pose);
        else builder.AddCylinder(new Vector3(0, 0.05f, 0), 0.042f, 0.4f, 10, pose, topRadius: 0.05f);
        return builder.Build((cuff ? "intro.cuff." : "intro.sleeve.") + (side > 0 ? "R" : "L"));
    }
}
