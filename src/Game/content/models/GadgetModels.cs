/*
 * Builds the gadgets' models from simple shapes, in code. Build asks ModelRecipe for the recipe
 * under the key "gadget/" plus the enum name and hands over Make as the way to create it; Make
 * picks one private method, which adds coloured parts, named points and groups to a ModelKit. The
 * finished recipe is then instantiated into the scene. The trip-wire mine alone gets a second step
 * on the placed object, because its wire is a LineRenderer and its two charges are alternatives.
 * Bounds reads the same recipe without placing anything.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

/// <summary>
/// The member's name becomes both the recipe key and the kit's name, and Make needs a case for it:
/// a value without one throws when its recipe is made.
/// </summary>
public enum GadgetModel
{
    Grenade,
    Flashbang,
    BreachCharge,
    SmokeGrenade,
    C4,
    Drone,
    Minicam,
    GasGrenade,
    Wall,
    ReinforcedWall,
    Barrier,
    EmpGrenade,
    Mine,
    ScanGrenade,
    /// <summary>
    /// From here to the end the members have no entry in ForLoadoutName, so they are reached by
    /// enum value only.
    /// </summary>
    AdrenalineHealth,
    RiotShield,
    ThermalVision,
    AmmoBag,
    ProximityMine,
    BarbedWire,
}

/// <summary>
/// Gadget models. Things stuck to a wall (C4, breach charge, minicam) face out of it along -Z, their flat back
/// on +Z. Named points: "Camera" (drone, minicam lens), "StartWire", "EndWire", "GrenadeModel",
/// "FlashbangModel" and the line "Wire" (trip-wire mine), "DetectBox" (proximity mine).
/// </summary>
public static class GadgetModels
{
    /// <summary>The model for a loadout name ("Grenade", "Breach Charge", ...), or null for an unknown name.</summary>
    public static GadgetModel? ForLoadoutName(string name) => name switch
    {
        "Grenade" => GadgetModel.Grenade,
        "Flashbang" => GadgetModel.Flashbang,
        "Breach Charge" => GadgetModel.BreachCharge,
        "Smoke Grenade" => GadgetModel.SmokeGrenade,
        "C4" => GadgetModel.C4,
        "Drone" => GadgetModel.Drone,
        "Minicam" => GadgetModel.Minicam,
        "Gas Grenade" => GadgetModel.GasGrenade,
        "Wall" => GadgetModel.Wall,
        "Reinforced Wall" => GadgetModel.ReinforcedWall,
        "Barrier" => GadgetModel.Barrier,
        "EMP Grenade" => GadgetModel.EmpGrenade,
        "Mine" => GadgetModel.Mine,
        "Scan Grenade" => GadgetModel.ScanGrenade,
        _ => null,
    };

    /// <summary>
    /// Hands over to the full overload, so a mine built this way gets its wire and its default
    /// charge too.
    /// </summary>
    public static GameObject Build(Scene scene, GadgetModel model, Transform? parent = null) =>
        Build(scene, model, Vector3.Zero, Quaternion.Identity, parent);

    public static GameObject Build(Scene scene, GadgetModel model, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // The key must stay the same as in Bounds, or the measured recipe and the placed one could
        // differ.
        var go = ModelRecipe.Cached($"gadget/{model}", () => Make(model)).Instantiate(scene, position, rotation, parent);
        if (model == GadgetModel.Mine)
        {
            // Has to follow Instantiate: the wire's ends are read from the placed object's own
            // points.
            AddWire(go);
            // TripMine puts both charges at the same spot, so with both groups active they would
            // show inside one another. The lookup depends on the exact group name given there.
            go.Transform.Find("FlashbangModel")!.GameObject.SetActive(false); // an explosive trap until told otherwise
        }
        return go;
    }

    /// <summary>
    /// Takes the extents from the recipe, so no scene is needed. A mine's wire is not covered,
    /// since AddWire adds it to the placed object and not to the recipe.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) Bounds(GadgetModel model)
    {
        var recipe = ModelRecipe.Cached($"gadget/{model}", () => Make(model));
        return (recipe.BoundsMin, recipe.BoundsMax);
    }

    /// <summary>
    /// Starts a fresh kit, lets one method fill it and turns it into a recipe. Placement plays no
    /// part here: the parts are in the model's own frame, and position, rotation and parent come in
    /// at Instantiate.
    /// </summary>
    private static ModelRecipe Make(GadgetModel model)
    {
        var kit = new ModelKit(model.ToString());
        switch (model)
        {
            case GadgetModel.Grenade: Frag(kit, Vector3.Zero); break;
            case GadgetModel.Flashbang: Canister(kit, Vector3.Zero, "steel", "white", 0.024f, 0.11f, holes: true); break;
            case GadgetModel.SmokeGrenade: Canister(kit, Vector3.Zero, "olive", "white", 0.03f, 0.12f); break;
            // Same size as the smoke grenade; only the green band and cap tell the two apart.
            case GadgetModel.GasGrenade: Canister(kit, Vector3.Zero, "olive", "gasGreen", 0.03f, 0.12f, cap: "gasGreen"); break;
            case GadgetModel.EmpGrenade: Emp(kit); break;
            case GadgetModel.ScanGrenade: Scan(kit); break;
            case GadgetModel.BreachCharge: Breach(kit); break;
            case GadgetModel.C4: C4(kit); break;
            case GadgetModel.Drone: Drone(kit); break;
            case GadgetModel.Minicam: Minicam(kit); break;
            case GadgetModel.Wall: PlankWall(kit); break;
            case GadgetModel.ReinforcedWall: MetalWall(kit); break;
            case GadgetModel.Barrier: Barrier(kit); break;
            case GadgetModel.Mine: TripMine(kit); break;
            case GadgetModel.AdrenalineHealth: Injector(kit); break;
            case GadgetModel.RiotShield: Shield(kit); break;
            case GadgetModel.ThermalVision: Goggles(kit); break;
            case GadgetModel.AmmoBag: AmmoBag(kit); break;
            case GadgetModel.ProximityMine: ProximityMine(kit); break;
            case GadgetModel.BarbedWire: Barbed(kit); break;
            default: throw new ArgumentOutOfRangeException(nameof(model), model, null);
        }
        return kit.Build();
    }

    // ---- throwables ----

    private static void Fuse(ModelKit kit, Vector3 top)
    {
        // The tube rises from the given point, so callers pass the height where their body ends:
        // 0.11 for the EMP grenade, the body's height plus the 0.008 cap for a canister.
        kit.TubeY("steel", top, 0.02f, 0.009f);
        kit.Box("steel", top + new Vector3(0.012f, -0.02f, 0), new Vector3(0.006f, 0.06f, 0.014f), new Vector3(0, 0, 8)); // spoon
        kit.Ring("steel", top + new Vector3(-0.018f, 0.012f, 0), 0.01f, 0.0025f, Vector3.UnitZ, 10); // pin ring
    }

    private static void Frag(ModelKit kit, Vector3 at)
    {
        // Stretched by 1.18, the ball is about 0.038 from centre to top, so it spans roughly 0.002
        // to 0.078 above the base. The fuse starts at 0.074, sunk a little into the curve so that
        // no gap shows.
        kit.Ball("olive", at + new Vector3(0, 0.04f, 0), 0.032f, new Vector3(1f, 1.18f, 1f));
        kit.Ring("cloth", at + new Vector3(0, 0.04f, 0), 0.032f, 0.004f, Vector3.UnitY, 14);
        Fuse(kit, at + new Vector3(0, 0.074f, 0));
    }

    private static void Canister(ModelKit kit, Vector3 at, string body, string band, float radius, float height, bool holes = false, string cap = "steel")
    {
        kit.TubeY(body, at, height, radius);
        // The band scales with the body: it covers 62% to 76% of the height and is 4% wider, so it
        // lies outside the body's surface. For a smoke grenade 0.12 high that is 0.074 to 0.091,
        // at radius 0.0312.
        kit.TubeY(band, at + new Vector3(0, height * 0.62f, 0), height * 0.14f, radius * 1.04f);
        kit.TubeY(cap, at + new Vector3(0, height, 0), 0.008f, radius * 0.8f);
        if (holes)
            for (int i = 0; i < 6; i++)
            {
                // Six holes, 60 degrees apart. The angle runs from +X towards +Z while a positive
                // turn about Y goes the other way, hence the minus sign in the box's rotation;
                // dividing by Deg2Rad gives degrees, so i = 1 turns the box by -60.
                float a = i * MathF.PI / 3f;
                kit.Box("rubber", at + new Vector3(MathF.Cos(a) * radius, height * 0.3f, MathF.Sin(a) * radius), new Vector3(0.01f, 0.03f, 0.01f), new Vector3(0, -a / MathUtil.Deg2Rad, 0));
            }
        Fuse(kit, at + new Vector3(0, height + 0.008f, 0));
    }

    private static void Emp(ModelKit kit)
    {
        kit.TubeY("polymer", Vector3.Zero, 0.11f, 0.028f);
        // Light bands start at 0.025, 0.055 and 0.085, and stand 2 mm out from the 0.028 body.
        for (int i = 0; i < 3; i++) kit.TubeY("blueLight", new Vector3(0, 0.025f + i * 0.03f, 0), 0.008f, 0.03f);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI * 2f / 3f;
            // Three prongs 120 degrees apart, rooted on the body's top and leaning outward. Their
            // 0.018 circle leaves room for the fuse tube of radius 0.009 in the middle.
            var root = new Vector3(MathF.Cos(a) * 0.018f, 0.11f, MathF.Sin(a) * 0.018f);
            kit.Rod("steel", root, root + new Vector3(MathF.Cos(a) * 0.01f, 0.025f, MathF.Sin(a) * 0.01f), 0.0025f);
        }
        Fuse(kit, new Vector3(0, 0.11f, 0));
    }

    private static void Scan(ModelKit kit)
    {
        kit.TubeY("metal", Vector3.Zero, 0.09f, 0.03f);
        // Centred on the tube's top edge, so only the upper half shows as a dome, about 0.019
        // high.
        kit.Ball("cyanLight", new Vector3(0, 0.09f, 0), 0.024f, new Vector3(1f, 0.8f, 1f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            kit.Ball("lens", new Vector3(MathF.Cos(a) * 0.03f, 0.05f, MathF.Sin(a) * 0.03f), 0.007f);
        }
        kit.Ring("yellow", new Vector3(0, 0.02f, 0), 0.031f, 0.005f, Vector3.UnitY, 14);
    }

    // ---- charges ----

    private static void Breach(ModelKit kit)
    {
        // A flat frame charge: back on the wall (+Z), detonator facing out.
        kit.Box("olive", new Vector3(0, 0, 0.015f), new Vector3(0.5f, 0.36f, 0.03f));
        // The straps reach from z -0.005 to 0.001 while the block's face is at 0: they sink 1 mm
        // in and stand 5 mm out, which avoids two surfaces in one plane.
        kit.Box("cloth", new Vector3(0, 0, -0.002f), new Vector3(0.52f, 0.04f, 0.006f));
        kit.Box("cloth", new Vector3(0, 0.14f, -0.002f), new Vector3(0.52f, 0.03f, 0.006f));
        kit.Box("cloth", new Vector3(0, -0.14f, -0.002f), new Vector3(0.52f, 0.03f, 0.006f));
        kit.Box("polymer", new Vector3(0.15f, 0.06f, -0.02f), new Vector3(0.08f, 0.06f, 0.04f));
        kit.Ball("redLight", new Vector3(0.17f, 0.075f, -0.042f), 0.006f);
        // Starts at the detonator's side face, x = 0.15 - 0.04 = 0.11.
        kit.Rod("orange", new Vector3(0.11f, 0.06f, -0.02f), new Vector3(-0.05f, 0.1f, -0.01f), 0.003f);
    }

    private static void C4(ModelKit kit)
    {
        // The block fills z 0 to 0.05, so the model's origin lies on the front face and not at the
        // wall. The two bands are 2 mm proud all round and make the rearmost surface 0.052.
        kit.Box("putty", new Vector3(0, 0, 0.025f), new Vector3(0.12f, 0.18f, 0.05f));
        kit.Box("olive", new Vector3(0, 0.04f, 0.025f), new Vector3(0.124f, 0.025f, 0.054f));
        kit.Box("olive", new Vector3(0, -0.05f, 0.025f), new Vector3(0.124f, 0.025f, 0.054f));
        kit.Box("polymer", new Vector3(0, -0.005f, -0.012f), new Vector3(0.06f, 0.05f, 0.025f));
        kit.Ball("redLight", new Vector3(0.018f, 0.01f, -0.026f), 0.005f);
        kit.Rod("steel", new Vector3(-0.02f, 0.02f, -0.012f), new Vector3(-0.03f, 0.14f, -0.02f), 0.002f); // antenna
        kit.Rod("orange", new Vector3(0.03f, -0.02f, -0.01f), new Vector3(0.05f, -0.06f, 0f), 0.003f);
    }

    // ---- recon ----

    private static void Drone(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.06f, 0), new Vector3(0.12f, 0.06f, 0.2f));
        kit.Box("orange", new Vector3(0, 0.093f, 0.02f), new Vector3(0.1f, 0.008f, 0.12f));
        foreach (float x in new[] { -0.085f, 0.085f })
        {
            // Radius and centre height are both 0.06, so the wheels touch the ground at y = 0 and
            // the hull, whose underside is at 0.03, clears it.
            kit.TubeX("rubber", new Vector3(x, 0.06f, 0), 0.04f, 0.06f, 18);
            // Scaling the signed x moves the hub outward on both sides, to -0.109 and 0.109.
            kit.TubeX("steel", new Vector3(x * 1.28f, 0.06f, 0), 0.004f, 0.025f);
        }
        kit.TubeZ("polymer", new Vector3(0, 0.065f, -0.1f), 0.02f, 0.022f);
        kit.TubeZ("lens", new Vector3(0, 0.065f, -0.12f), 0.004f, 0.016f);
        kit.Ball("greenLight", new Vector3(0.04f, 0.08f, -0.1f), 0.005f);
        kit.Rod("polymer", new Vector3(-0.04f, 0.09f, 0.08f), new Vector3(-0.045f, 0.2f, 0.09f), 0.002f);
        // The lens starts at -0.12 and is 4 mm deep, so the point sits 1 mm ahead of the glass and
        // a view from it is not inside the model. Move it along with the lens.
        kit.Point("Camera", new Vector3(0, 0.065f, -0.125f));
    }

    private static void Minicam(ModelKit kit)
    {
        kit.Ball("metal", new Vector3(0, 0, 0.01f), 0.035f, new Vector3(1f, 1f, 0.7f));
        // Its back at z = 0.037 lies behind the flattened ball, which ends at 0.0345, so the pad
        // is what meets the wall.
        kit.Box("polymer", new Vector3(0, 0, 0.032f), new Vector3(0.05f, 0.05f, 0.01f)); // sticky back pad
        kit.TubeZ("polymer", new Vector3(0, 0.005f, -0.01f), 0.02f, 0.014f);
        kit.TubeZ("lens", new Vector3(0, 0.005f, -0.03f), 0.003f, 0.01f);
        kit.Ball("redLight", new Vector3(0.018f, 0.02f, -0.015f), 0.003f);
        kit.Point("Camera", new Vector3(0, 0.005f, -0.035f));
    }

    // ---- placed cover ----

    private static void PlankWall(ModelKit kit)
    {
        // Vertical planks with two cross battens: the defenders' quick wall for a doorway.
        string[] woods = ["wood", "woodLight", "woodDark", "wood", "woodLight", "wood"];
        // Planks 0.16 wide at a pitch of 0.17 leave 1 cm gaps and span x -0.505 to 0.505. The loop
        // count must match the length of the woods array.
        for (int i = 0; i < 6; i++)
            kit.Box(woods[i], new Vector3(-0.425f + i * 0.17f, 1.0f, 0), new Vector3(0.16f, 2.0f, 0.03f));
        kit.Box("woodDark", new Vector3(0, 0.5f, 0.025f), new Vector3(1.0f, 0.12f, 0.025f));
        kit.Box("woodDark", new Vector3(0, 1.55f, 0.025f), new Vector3(1.0f, 0.12f, 0.025f));
        // Tilted by 50 degrees, the brace rises about 0.88 and so roughly fills the space between
        // the two battens.
        kit.Box("woodDark", new Vector3(0, 1.02f, 0.035f), new Vector3(1.15f, 0.1f, 0.02f), new Vector3(0, 0, 50));
    }

    private static void MetalWall(ModelKit kit)
    {
        kit.Box("steel", new Vector3(0, 1.1f, 0), new Vector3(1.0f, 2.2f, 0.05f));
        // Ribs start on the plate's back face at z = 0.025, and the crossbars below overlap them
        // by 1 cm; the rivets go on the opposite, -Z face.
        for (int i = 0; i < 4; i++) kit.Box("metal", new Vector3(-0.375f + i * 0.25f, 1.1f, 0.045f), new Vector3(0.05f, 2.15f, 0.04f));
        foreach (float y in new[] { 0.3f, 1.1f, 1.9f }) kit.Box("metal", new Vector3(0, y, 0.07f), new Vector3(1.0f, 0.06f, 0.03f));
        foreach (float y in new[] { 0.1f, 2.1f })
            for (int i = 0; i < 5; i++)
                kit.Ball("metal", new Vector3(-0.44f + i * 0.22f, y, -0.03f), 0.012f);
    }

    private static void Barrier(ModelKit kit)
    {
        kit.Box("polymer", new Vector3(0, 0.6f, 0), new Vector3(1.0f, 1.05f, 0.06f));
        kit.Box("glass", new Vector3(0, 0.98f, -0.032f), new Vector3(0.4f, 0.1f, 0.01f));
        kit.Box("yellow", new Vector3(0, 0.16f, -0.033f), new Vector3(1.0f, 0.04f, 0.008f));
        foreach (float x in new[] { -0.42f, 0.42f })
        {
            kit.Rod("metal", new Vector3(x, 0.4f, 0.03f), new Vector3(x, 0f, 0.35f), 0.015f);
            kit.Box("rubber", new Vector3(x, 0.02f, 0.35f), new Vector3(0.06f, 0.04f, 0.08f));
            // The panel ends 0.075 above the ground; these blocks, 0 to 0.08 high, carry it down
            // to the floor.
            kit.Box("rubber", new Vector3(x, 0.04f, 0), new Vector3(0.08f, 0.08f, 0.1f));
        }
    }

    // ---- traps ----

    private static void TripMine(ModelKit kit)
    {
        // A clamp on the door frame holding the charge; the wire runs forward to its anchor.
        kit.Box("metal", new Vector3(0, 0, 0.01f), new Vector3(0.06f, 0.1f, 0.02f));
        kit.Box("metal", new Vector3(0, -0.04f, -0.02f), new Vector3(0.05f, 0.015f, 0.05f));
        // The group and the charge inside it are given the same offset, so change both together.
        // Build looks the group up by this name.
        kit.Group("GrenadeModel", new Vector3(0, -0.035f, -0.03f));
        Frag(kit, new Vector3(0, -0.035f, -0.03f));
        kit.EndGroup();
        kit.Group("FlashbangModel", new Vector3(0, -0.035f, -0.03f));
        Canister(kit, new Vector3(0, -0.035f, -0.03f), "steel", "white", 0.022f, 0.1f, holes: true);
        kit.EndGroup();
        kit.Point("StartWire", new Vector3(0, 0.03f, -0.03f));
        // Sets the wire's length: 0.32 forward from StartWire at the same height.
        kit.Point("EndWire", new Vector3(0, 0.03f, -0.35f));
    }

    private static void AddWire(GameObject mine)
    {
        // Both points come from TripMine and are taken as present; renaming one there breaks this
        // lookup.
        var start = mine.Transform.Find("StartWire")!;
        var end = mine.Transform.Find("EndWire")!;
        var wire = mine.CreateChild("Wire");
        var line = wire.AddComponent<LineRenderer>();
        line.Width = 0.004f;
        line.StartColor = new Color(0.8f, 0.82f, 0.85f, 0.9f);
        line.EndColor = new Color(0.8f, 0.82f, 0.85f, 0.6f);
        line.SetPositions([start.Position, end.Position]);
    }

    private static void ProximityMine(ModelKit kit)
    {
        kit.TubeY("olive", Vector3.Zero, 0.04f, 0.08f, 0.07f, default, 20);
        kit.TubeY("metal", new Vector3(0, 0.04f, 0), 0.012f, 0.03f);
        kit.Ring("cloth", new Vector3(0, 0.02f, 0), 0.081f, 0.006f, Vector3.UnitY, 18);
        kit.Ball("redLight", new Vector3(0.05f, 0.042f, 0), 0.005f);
        // A bare position half a metre above the mine's base, with no size and no visible part.
        kit.Point("DetectBox", new Vector3(0, 0.5f, 0));
    }

    private static void Barbed(ModelKit kit)
    {
        // Concertina: loops of wire along X between two stakes.
        const int loops = 9;
        for (int i = 0; i < loops; i++)
        {
            // Dividing by loops - 1 puts the first and last loop exactly on -0.9 and 0.9, 0.225
            // apart; the middle one, i = 4, lands on 0. The float factor keeps this from being an
            // integer division.
            float x = -0.9f + i * 1.8f / (loops - 1);
            // Odd and even loops lean opposite ways, about 14 degrees, so neighbours cross. Centre
            // 0.32 and radius 0.3 put their lowest and highest points at 0.02 and 0.62, the
            // heights of the two straight wires below.
            kit.Ring("wire", new Vector3(x, 0.32f, 0), 0.3f, 0.006f, new Vector3(1f, 0f, 0.25f * ((i & 1) == 0 ? 1 : -1)), 16);
        }
        kit.Rod("wire", new Vector3(-0.9f, 0.62f, 0), new Vector3(0.9f, 0.62f, 0), 0.003f);
        kit.Rod("wire", new Vector3(-0.9f, 0.02f, 0), new Vector3(0.9f, 0.02f, 0), 0.003f);
        foreach (float x in new[] { -1f, 1f }) kit.Box("metal", new Vector3(x, 0.35f, 0), new Vector3(0.03f, 0.7f, 0.03f));
    }

    // ---- class abilities ----

    private static void Injector(ModelKit kit)
    {
        kit.TubeY("gasGreen", Vector3.Zero, 0.12f, 0.011f);
        kit.TubeY("orange", new Vector3(0, 0.12f, 0), 0.025f, 0.012f);
        // Half a millimetre wider than the body, so the window shows through its surface.
        kit.TubeY("glass", new Vector3(0, 0.05f, 0), 0.04f, 0.0115f);
        // Hangs below the origin, from y -0.015 up to 0, so the model's lowest point is not at
        // zero.
        kit.TubeY("steel", new Vector3(0, -0.015f, 0), 0.015f, 0.006f);
    }

    private static void Shield(ModelKit kit)
    {
        kit.Box("polymer", new Vector3(0, 0.5f, 0), new Vector3(0.55f, 0.95f, 0.03f));
        kit.Box("glass", new Vector3(0, 0.82f, -0.017f), new Vector3(0.3f, 0.1f, 0.006f));
        kit.Box("white", new Vector3(0, 0.55f, -0.017f), new Vector3(0.45f, 0.06f, 0.004f));
        kit.Box("metal", new Vector3(0, 0.5f, 0.045f), new Vector3(0.12f, 0.025f, 0.025f)); // handle on the back
        // The two brackets bridge the gap from the shield's back face at z = 0.015 to the handle.
        kit.Box("metal", new Vector3(0.05f, 0.5f, 0.03f), new Vector3(0.02f, 0.025f, 0.03f));
        kit.Box("metal", new Vector3(-0.05f, 0.5f, 0.03f), new Vector3(0.02f, 0.025f, 0.03f));
    }

    private static void Goggles(ModelKit kit)
    {
        kit.Box("polymer", new Vector3(0, 0, 0), new Vector3(0.14f, 0.05f, 0.05f));
        foreach (float x in new[] { -0.035f, 0.035f })
        {
            // The tubes run along -Z from the housing's front at -0.025 to -0.085, where the red
            // discs close them.
            kit.TubeZ("metal", new Vector3(x, 0, -0.025f), 0.06f, 0.02f, 0.018f);
            kit.TubeZ("redLight", new Vector3(x, 0, -0.085f), 0.002f, 0.014f);
        }
        kit.Box("cloth", new Vector3(0, 0, 0.06f), new Vector3(0.17f, 0.025f, 0.08f));
        kit.Box("polymer", new Vector3(0.06f, 0.03f, 0.0f), new Vector3(0.03f, 0.02f, 0.04f)); // battery
    }

    private static void AmmoBag(ModelKit kit)
    {
        kit.Box("cloth", new Vector3(0, 0.08f, 0), new Vector3(0.32f, 0.16f, 0.18f));
        kit.Box("olive", new Vector3(0, 0.165f, 0.01f), new Vector3(0.33f, 0.02f, 0.19f)); // flap
        kit.Box("yellow", new Vector3(0, 0.1f, -0.092f), new Vector3(0.08f, 0.05f, 0.004f));
        // Centred at y = 0.2 and 0.08 high, the magazines begin inside the flap and stick out
        // above it.
        for (int i = 0; i < 3; i++) kit.Box("metal", new Vector3(-0.08f + i * 0.08f, 0.2f, 0.03f), new Vector3(0.025f, 0.08f, 0.06f), new Vector3(8, 0, 0));
        // The three rods share end points, (-0.06, 0.26) and (0.06, 0.26), to form one unbroken
        // carrying handle.
        kit.Rod("cloth", new Vector3(-0.14f, 0.17f, 0), new Vector3(-0.06f, 0.26f, 0), 0.01f);
        kit.Rod("cloth", new Vector3(0.14f, 0.17f, 0), new Vector3(0.06f, 0.26f, 0), 0.01f);
        kit.Rod("cloth", new Vector3(-0.06f, 0.26f, 0), new Vector3(0.06f, 0.26f, 0), 0.01f);
    }
}
