/*
 * Turns a weapon kind and a sight choice into a gun model. Build asks Recipe for the model under a
 * key made of both choices, and Make does the work: one method per kind adds the boxes, tubes and
 * hold points to a ModelKit and returns a Frame, then AddSight uses that Frame to put the chosen
 * sight on top. The order matters, because the sight's place is known only once the body's method
 * has returned. Hand-set numbers tie the parts together, so a moved barrel, grip or rail needs its
 * muzzle point, hand points or Frame moved with it.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Content.Models;

/// <summary>
/// The order here differs from CatalogueOrder, so a weapon index must go through KindOf and not be
/// cast: index 3 is the MachinePistol, while the enum value 3 is Shotgun. A new kind needs an arm
/// in Make, and an entry in CatalogueOrder to be reached by index. Its name also goes into the
/// recipe key.
/// </summary>
public enum GunKind
{
    AssaultRifle,
    Carbine,
    MarksmanRifle,
    Shotgun,
    MachinePistol,
    Smg,
    Pistol,
    Lmg,
}

/// <summary>
/// Iron is placed from the Frame's two iron positions; the other three stand on its Mount. A new
/// value needs its own case in AddSight, which throws for values it doesn't know.
/// </summary>
public enum GunSight
{
    Iron,
    RedDot,
    Holographic,
    Acog,
}

/// <summary>
/// Gun models made of boxes and tubes. A gun lies along -Z (the muzzle end), Y up, its origin at the top of the
/// grip. Each has the child points "Magazine" (the magazine, with its own look, moved on reload), "Muzzle"
/// (where shots, flashes and tracers start, facing down the barrel), "Sight" (the eye point when aiming), and
/// "RearGrip" and "FrontGrip", where the trigger hand and the support hand take hold (<see cref="FirstPersonHands"/>).
/// </summary>
public static class GunModels
{
    /// <summary>
    /// Unlike the other four names, this one is given to a group of parts: the kind methods open it
    /// with Group, add the magazine's parts and close it with EndGroup. A part added after EndGroup
    /// is no longer in the magazine.
    /// </summary>
    public const string MagazinePoint = "Magazine";
    public const string MuzzlePoint = "Muzzle";
    public const string SightPoint = "Sight";
    public const string RearGripPoint = "RearGrip";
    public const string FrontGripPoint = "FrontGrip";

    /// <summary>Kinds in weapon-index order of the stock catalogue: 0 to 2 the attackers', 3 on the defenders'.</summary>
    public static readonly IReadOnlyList<GunKind> CatalogueOrder =
    [
        GunKind.AssaultRifle, GunKind.Carbine, GunKind.MarksmanRifle,
        GunKind.MachinePistol, GunKind.Smg, GunKind.Shotgun, GunKind.Pistol, GunKind.Lmg,
    ];

    /// <summary>
    /// KindOf divides by this, so the catalogue must not be empty. With the eight kinds listed,
    /// index 8 wraps to 0 (AssaultRifle) and -1 becomes (-1 + 8) % 8 = 7 (Lmg).
    /// </summary>
    public static int Count => CatalogueOrder.Count;

    /// <summary>The kind of weapon index <paramref name="index"/>; indexes past the list wrap round.</summary>
    public static GunKind KindOf(int index) => CatalogueOrder[((index % Count) + Count) % Count];

    /// <summary>
    /// Goes through KindOf, so a negative or too large index still gives a gun instead of an
    /// exception.
    /// </summary>
    public static GameObject Build(Scene scene, int weaponIndex, GunSight sight = GunSight.Iron, Transform? parent = null) =>
        Build(scene, KindOf(weaponIndex), sight, parent);

    /// <summary>
    /// Instantiates at zero position without rotation, so placing the gun is left to the parent or
    /// to the caller afterwards.
    /// </summary>
    public static GameObject Build(Scene scene, GunKind kind, GunSight sight = GunSight.Iron, Transform? parent = null) =>
        Recipe(kind, sight).Instantiate(scene, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>Model-space bounds of a gun with a sight.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(GunKind kind, GunSight sight)
    {
        // Takes the recipe from the same place as Build, so the bounds include the sight and no
        // scene is needed to measure a gun.
        var recipe = Recipe(kind, sight);
        return (recipe.BoundsMin, recipe.BoundsMax);
    }

    /// <summary>
    /// The key names both inputs of Make, for example "gun/Smg/RedDot", so two different models
    /// never share a key. Anything else Make comes to depend on must be added to the key as well.
    /// </summary>
    internal static ModelRecipe Recipe(GunKind kind, GunSight sight) =>
        ModelRecipe.Cached($"gun/{kind}/{sight}", () => Make(kind, sight));

    /// <summary>Where optics sit and where the iron sights stand on a gun.</summary>
    private readonly record struct Frame(Vector3 Mount, Vector3 IronFront, Vector3 IronRear);

    private static ModelRecipe Make(GunKind kind, GunSight sight)
    {
        var kit = new ModelKit(kind.ToString());
        // The chosen method does two jobs: it fills the kit and returns where sights go. An
        // undefined kind throws here, before a sight is added.
        var frame = kind switch
        {
            GunKind.AssaultRifle => AssaultRifle(kit),
            GunKind.Carbine => Carbine(kit),
            GunKind.MarksmanRifle => MarksmanRifle(kit),
            GunKind.Shotgun => Shotgun(kit),
            GunKind.MachinePistol => MachinePistol(kit),
            GunKind.Smg => Smg(kit),
            GunKind.Pistol => Pistol(kit),
            GunKind.Lmg => Lmg(kit),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        AddSight(kit, frame, sight);
        return kit.Build();
    }

    /// <summary>
    /// The hands' hold points. The rear grip sits on the pistol grip's axis, tilted with it (its Y runs up the
    /// grip); the front grip is where the support hand's palm meets the gun from below, in the gun's frame
    /// unless turned (a magazine or a pistol grip held from the front).
    /// </summary>
    private static void Grips(ModelKit kit, Vector3 rear, float rearTilt, Vector3 front, Vector3 frontEuler = default)
    {
        // The tilt is in degrees about X; a negative one swings the foot of the grip back toward
        // the shoulder. The 12 mm lift below is turned by the same tilt so that it runs along the
        // grip, not straight up: at -15 degrees it becomes about 11.6 mm up and 3.1 mm forward.
        var tilt = new Vector3(rearTilt, 0, 0);
        // The hand closes high on the grip, under the trigger guard's back.
        kit.Point(RearGripPoint, rear + Vector3.Transform(new Vector3(0, 0.012f, 0), MathUtil.Euler(tilt)), tilt);
        kit.Point(FrontGripPoint, front, frontEuler);
    }

    /// <summary>
    /// Here z is the trigger's place and depth is how far the bottom bar hangs below y = 0. The
    /// front upright is depth tall and centred at half of it, so it reaches from 0 down to the bar.
    /// There is no rear upright; the guard stays open toward the grip. The trigger ends at y =
    /// -0.021, so a depth much under the smallest in use, 0.028, would push it through the bar.
    /// </summary>
    private static void TriggerGuard(ModelKit kit, float z, float depth = 0.03f)
    {
        kit.Box("metal", new Vector3(0, -depth, z - 0.005f), new Vector3(0.008f, 0.006f, 0.06f));
        kit.Box("metal", new Vector3(0, -depth / 2, z - 0.035f), new Vector3(0.008f, depth, 0.006f));
        kit.Box("metal", new Vector3(0, -0.012f, z), new Vector3(0.004f, 0.018f, 0.006f)); // trigger
    }

    private static Frame AssaultRifle(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.03f, 0), new Vector3(0.05f, 0.07f, 0.40f));
        // The top of this cover is 0.07 + 0.006 = 0.076, the Mount height returned below, so
        // optics rest right on it.
        kit.Box("steel", new Vector3(0, 0.07f, 0.01f), new Vector3(0.044f, 0.012f, 0.36f));
        kit.Box("wood", new Vector3(0, 0.015f, -0.31f), new Vector3(0.055f, 0.05f, 0.2f));
        kit.Box("wood", new Vector3(0, 0.062f, -0.3f), new Vector3(0.04f, 0.028f, 0.18f));
        // TubeZ starts at the given point and runs toward -Z. The barrel goes from -0.2 to -0.62,
        // the muzzle piece from there to -0.67, and the muzzle point sits at that end. Changing
        // one length means moving what follows.
        kit.TubeZ("metal", new Vector3(0, 0.035f, -0.2f), 0.42f, 0.011f);
        kit.Box("metal", new Vector3(0, 0.05f, -0.44f), new Vector3(0.025f, 0.045f, 0.03f));
        kit.Box("metal", new Vector3(0, 0.058f, -0.57f), new Vector3(0.02f, 0.045f, 0.02f));
        kit.TubeZ("metal", new Vector3(0, 0.035f, -0.62f), 0.05f, 0.015f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.035f, -0.67f));
        // The centre and tilt of this grip are repeated in the Grips call below; change them
        // together or the trigger hand leaves the grip. The other kinds follow the same rule.
        kit.Box("polymer", new Vector3(0, -0.055f, 0.065f), new Vector3(0.034f, 0.11f, 0.045f), new Vector3(-15, 0, 0));
        kit.Box("wood", new Vector3(0, -0.012f, 0.33f), new Vector3(0.045f, 0.075f, 0.28f), new Vector3(8, 0, 0));
        kit.Box("rubber", new Vector3(0, -0.032f, 0.47f), new Vector3(0.047f, 0.09f, 0.012f), new Vector3(8, 0, 0));
        TriggerGuard(kit, 0.01f);
        // The curved magazine bends forward as it goes down.
        kit.Group(MagazinePoint, new Vector3(0, -0.005f, -0.11f));
        // Positions inside the group are still in the gun's frame, not counted from the group's
        // origin. Positive tilts swing the lower end toward the muzzle, so the 0, 20 and 36
        // degrees of the three boxes make the curve.
        kit.Box("metal", new Vector3(0, -0.045f, -0.115f), new Vector3(0.03f, 0.085f, 0.07f));
        kit.Box("metal", new Vector3(0, -0.11f, -0.14f), new Vector3(0.03f, 0.07f, 0.066f), new Vector3(20, 0, 0));
        kit.Box("metal", new Vector3(0, -0.165f, -0.18f), new Vector3(0.03f, 0.06f, 0.062f), new Vector3(36, 0, 0));
        kit.EndGroup();
        // The support palm's height is the underside of the lower wooden handguard: 0.015 - 0.025
        // = -0.01.
        Grips(kit, new Vector3(0, -0.055f, 0.065f), -15f, new Vector3(0, -0.01f, -0.3f));
        return new Frame(new Vector3(0, 0.076f, -0.03f), new Vector3(0, 0.1f, -0.57f), new Vector3(0, 0.1f, -0.12f));
    }

    private static Frame Carbine(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.045f, 0), new Vector3(0.045f, 0.05f, 0.28f));
        kit.Box("metal", new Vector3(0, 0.0f, 0.01f), new Vector3(0.04f, 0.04f, 0.2f));
        // The rail's top, 0.076 + 0.006 = 0.082, is the Mount height. It runs from z = -0.30 to
        // 0.14, which keeps both iron sights over it.
        kit.Box("metal", new Vector3(0, 0.076f, -0.08f), new Vector3(0.024f, 0.012f, 0.44f)); // flat-top rail
        kit.TubeZ("polymer", new Vector3(0, 0.04f, -0.14f), 0.2f, 0.025f);
        kit.TubeZ("metal", new Vector3(0, 0.04f, -0.34f), 0.14f, 0.009f);
        kit.TubeZ("metal", new Vector3(0, 0.04f, -0.48f), 0.045f, 0.012f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.04f, -0.525f));
        kit.Box("polymer", new Vector3(0, -0.06f, 0.075f), new Vector3(0.032f, 0.1f, 0.04f), new Vector3(-18, 0, 0));
        kit.TubeZ("metal", new Vector3(0, 0.035f, 0.3f), 0.16f, 0.014f);
        kit.Box("polymer", new Vector3(0, 0.01f, 0.27f), new Vector3(0.04f, 0.09f, 0.1f));
        // The lower body reaches down to y = -0.02, so the guard is deeper than the default to
        // leave an opening beneath it.
        TriggerGuard(kit, 0.02f, 0.045f);
        kit.Group(MagazinePoint, new Vector3(0, -0.02f, -0.06f));
        kit.Box("polymer", new Vector3(0, -0.09f, -0.07f), new Vector3(0.028f, 0.15f, 0.065f), new Vector3(8, 0, 0));
        kit.EndGroup();
        // The palm height is the round handguard's lowest line, 0.04 - 0.025 = 0.015, and z =
        // -0.25 lies between its ends at -0.14 and -0.34.
        Grips(kit, new Vector3(0, -0.06f, 0.075f), -18f, new Vector3(0, 0.015f, -0.25f));
        return new Frame(new Vector3(0, 0.082f, 0.0f), new Vector3(0, 0.1f, -0.3f), new Vector3(0, 0.096f, 0.11f));
    }

    private static Frame MarksmanRifle(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.035f, 0.02f), new Vector3(0.05f, 0.065f, 0.38f));
        kit.TubeZ("tan", new Vector3(0, 0.04f, -0.17f), 0.36f, 0.026f);
        kit.Box("metal", new Vector3(0, 0.076f, -0.15f), new Vector3(0.026f, 0.012f, 0.6f)); // long scope rail
        // The barrel picks up where the handguard ends, -0.17 - 0.36 = -0.53, and the muzzle piece
        // follows at -0.87, ending at the muzzle point, -0.93.
        kit.TubeZ("metal", new Vector3(0, 0.04f, -0.53f), 0.34f, 0.011f);
        kit.TubeZ("metal", new Vector3(0, 0.04f, -0.87f), 0.06f, 0.016f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.04f, -0.93f));
        kit.Box("tan", new Vector3(0, -0.06f, 0.1f), new Vector3(0.034f, 0.11f, 0.045f), new Vector3(-15, 0, 0));
        kit.Box("tan", new Vector3(0, 0.01f, 0.36f), new Vector3(0.05f, 0.09f, 0.3f));
        // The riser's top, 0.081, stays just below the rail's top at 0.082, so it doesn't rise
        // into the view through a sight.
        kit.Box("tan", new Vector3(0, 0.066f, 0.35f), new Vector3(0.04f, 0.03f, 0.16f)); // cheek riser
        kit.Box("rubber", new Vector3(0, 0.005f, 0.515f), new Vector3(0.052f, 0.11f, 0.014f));
        TriggerGuard(kit, 0.04f);
        kit.Group(MagazinePoint, new Vector3(0, 0, -0.08f));
        kit.Box("metal", new Vector3(0, -0.05f, -0.08f), new Vector3(0.03f, 0.1f, 0.07f));
        kit.EndGroup();
        Grips(kit, new Vector3(0, -0.06f, 0.1f), -15f, new Vector3(0, 0.014f, -0.33f));
        return new Frame(new Vector3(0, 0.082f, -0.02f), new Vector3(0, 0.1f, -0.44f), new Vector3(0, 0.096f, 0.12f));
    }

    private static Frame Shotgun(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.03f, 0), new Vector3(0.05f, 0.075f, 0.24f));
        kit.TubeZ("metal", new Vector3(0, 0.05f, -0.12f), 0.52f, 0.018f);
        // The bead's top is 0.07 + 0.004 = 0.074 at z = -0.62, exactly the front iron position
        // returned below, so bead and post mark the same spot.
        kit.Ball("white", new Vector3(0, 0.07f, -0.62f), 0.004f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.05f, -0.64f));
        // Pump forend with grip ridges around the tube.
        kit.TubeZ("wood", new Vector3(0, 0.012f, -0.22f), 0.2f, 0.027f);
        // The ridges start at -0.25, -0.295, -0.34 and -0.385, all within the forend's -0.22 to
        // -0.42, and stand 2 mm proud of it.
        for (int i = 0; i < 4; i++) kit.TubeZ("woodDark", new Vector3(0, 0.012f, -0.25f - i * 0.045f), 0.012f, 0.029f);
        kit.Box("wood", new Vector3(0, -0.035f, 0.11f), new Vector3(0.035f, 0.08f, 0.05f), new Vector3(-25, 0, 0));
        kit.Box("wood", new Vector3(0, -0.005f, 0.27f), new Vector3(0.045f, 0.08f, 0.32f), new Vector3(10, 0, 0));
        kit.Box("rubber", new Vector3(0, -0.035f, 0.43f), new Vector3(0.047f, 0.1f, 0.015f), new Vector3(10, 0, 0));
        TriggerGuard(kit, 0.03f);
        kit.Group(MagazinePoint, new Vector3(0, 0.012f, -0.12f));
        // The magazine here is the tube under the barrel, from -0.12 to -0.55. It runs inside the
        // forend, which is not in the group and so doesn't belong to the magazine.
        kit.TubeZ("metal", new Vector3(0, 0.012f, -0.12f), 0.43f, 0.014f);
        kit.EndGroup();
        Grips(kit, new Vector3(0, -0.035f, 0.11f), -25f, new Vector3(0, -0.015f, -0.31f));
        return new Frame(new Vector3(0, 0.0675f, -0.02f), new Vector3(0, 0.074f, -0.62f), new Vector3(0, 0.076f, -0.1f));
    }

    private static Frame MachinePistol(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.025f, 0), new Vector3(0.04f, 0.05f, 0.22f));
        kit.TubeZ("metal", new Vector3(0, 0.03f, -0.11f), 0.14f, 0.017f);
        for (int i = 0; i < 4; i++)
        {
            float z = -0.13f - i * 0.03f;
            // Dark boxes stand in for the holes: at 0.036 wide they show 1 mm on each side of the
            // 0.034 thick shroud.
            kit.Box("rubber", new Vector3(0, 0.03f, z), new Vector3(0.036f, 0.009f, 0.012f)); // cooling holes
        }
        kit.TubeZ("metal", new Vector3(0, 0.03f, -0.25f), 0.03f, 0.008f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.03f, -0.28f));
        kit.Box("polymer", new Vector3(0, -0.055f, 0.075f), new Vector3(0.032f, 0.1f, 0.04f), new Vector3(-12, 0, 0));
        kit.Ring("metal", new Vector3(0, 0.03f, 0.12f), 0.012f, 0.004f, Vector3.UnitX, 8);
        TriggerGuard(kit, 0.035f);
        // The long stick magazine sits in front of the trigger guard.
        kit.Group(MagazinePoint, new Vector3(0, 0, -0.06f));
        kit.Box("metal", new Vector3(0, -0.1f, -0.065f), new Vector3(0.026f, 0.2f, 0.05f));
        kit.EndGroup();
        // The support hand holds the magazine: z = -0.09 is its front face, -0.065 - 0.025, and
        // the 90 degree turn stands the palm upright against it. The point is added after
        // EndGroup, so it belongs to the gun and not to the magazine.
        Grips(kit, new Vector3(0, -0.055f, 0.075f), -12f, new Vector3(0, -0.12f, -0.09f), new Vector3(90, 0, 0));
        return new Frame(new Vector3(0, 0.05f, -0.01f), new Vector3(0, 0.062f, -0.1f), new Vector3(0, 0.062f, 0.09f));
    }

    private static Frame Smg(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.035f, -0.01f), new Vector3(0.05f, 0.075f, 0.27f));
        kit.Box("steel", new Vector3(0, 0.076f, -0.01f), new Vector3(0.04f, 0.01f, 0.25f));
        kit.TubeZ("metal", new Vector3(0, 0.035f, -0.145f), 0.02f, 0.018f);
        kit.TubeZ("metal", new Vector3(0, 0.035f, -0.165f), 0.05f, 0.009f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.035f, -0.215f));
        kit.Box("polymer", new Vector3(0, -0.06f, 0.0f), new Vector3(0.036f, 0.12f, 0.05f), new Vector3(-5, 0, 0));
        foreach (float x in new[] { -0.02f, 0.02f })
            kit.Rod("metal", new Vector3(x, 0.02f, 0.125f), new Vector3(x, -0.01f, 0.36f), 0.004f);
        kit.Box("metal", new Vector3(0, -0.015f, 0.365f), new Vector3(0.05f, 0.07f, 0.012f));
        TriggerGuard(kit, -0.04f, 0.035f);
        // The magazine goes up through the grip.
        kit.Group(MagazinePoint, new Vector3(0, -0.12f, 0));
        // About 2 cm of the magazine stays inside the grip, whose lower end is near y = -0.12; the
        // rest shows below. It shares the grip's -5 degree tilt so that the two stay parallel.
        kit.Box("metal", new Vector3(0, -0.17f, -0.003f), new Vector3(0.028f, 0.14f, 0.045f), new Vector3(-5, 0, 0));
        kit.EndGroup();
        Grips(kit, new Vector3(0, -0.06f, 0.0f), -5f, new Vector3(0, -0.003f, -0.1f));
        return new Frame(new Vector3(0, 0.081f, -0.02f), new Vector3(0, 0.095f, -0.13f), new Vector3(0, 0.095f, 0.1f));
    }

    private static Frame Pistol(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.035f, -0.03f), new Vector3(0.028f, 0.035f, 0.19f));
        kit.Box("polymer", new Vector3(0, 0.008f, -0.04f), new Vector3(0.026f, 0.02f, 0.16f));
        kit.TubeZ("steel", new Vector3(0, 0.034f, -0.124f), 0.005f, 0.006f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.034f, -0.13f));
        kit.Box("polymer", new Vector3(0, -0.05f, 0.03f), new Vector3(0.03f, 0.11f, 0.045f), new Vector3(-18, 0, 0));
        TriggerGuard(kit, -0.03f, 0.028f);
        kit.Group(MagazinePoint, new Vector3(0, -0.1f, 0.045f));
        kit.Box("metal", new Vector3(0, -0.108f, 0.048f), new Vector3(0.031f, 0.012f, 0.05f), new Vector3(-18, 0, 0));
        // This body is narrower than the grip (0.022 against 0.03) and hidden within it; only the
        // base plate above shows until the group is moved.
        kit.Box("metal", new Vector3(0, -0.06f, 0.033f), new Vector3(0.022f, 0.085f, 0.034f), new Vector3(-18, 0, 0));
        kit.EndGroup();
        // The support hand wraps the grip from the front: 72 degrees is the upright palm's 90 less
        // the grip's 18 degree tilt.
        Grips(kit, new Vector3(0, -0.05f, 0.03f), -18f, new Vector3(0, -0.06f, -0.015f), new Vector3(72, 0, 0));
        return new Frame(new Vector3(0, 0.0525f, -0.03f), new Vector3(0, 0.06f, -0.115f), new Vector3(0, 0.06f, 0.055f));
    }

    private static Frame Lmg(ModelKit kit)
    {
        kit.Box("metal", new Vector3(0, 0.04f, 0), new Vector3(0.07f, 0.1f, 0.4f));
        kit.Box("metal", new Vector3(0, 0.1f, 0.05f), new Vector3(0.06f, 0.02f, 0.2f)); // feed cover
        kit.Box("steel", new Vector3(0, 0.04f, -0.33f), new Vector3(0.05f, 0.055f, 0.25f)); // heat shield
        // The strips are 2 mm wider than the heat shield, so they show as dark slots on both
        // sides.
        for (int i = 0; i < 5; i++) kit.Box("rubber", new Vector3(0, 0.04f, -0.24f - i * 0.045f), new Vector3(0.052f, 0.012f, 0.02f));
        kit.TubeZ("metal", new Vector3(0, 0.04f, -0.2f), 0.6f, 0.015f);
        kit.TubeZ("metal", new Vector3(0, 0.04f, -0.8f), 0.06f, 0.02f);
        kit.Point(MuzzlePoint, new Vector3(0, 0.04f, -0.86f));
        // Carry handle out to the left, clear of the sight line.
        kit.Rod("metal", new Vector3(-0.02f, 0.06f, -0.22f), new Vector3(-0.075f, 0.085f, -0.22f), 0.006f);
        kit.Rod("metal", new Vector3(-0.02f, 0.06f, -0.36f), new Vector3(-0.075f, 0.085f, -0.36f), 0.006f);
        kit.Box("polymer", new Vector3(-0.08f, 0.088f, -0.29f), new Vector3(0.02f, 0.025f, 0.16f));
        // Bipod, legs out.
        kit.TubeZ("metal", new Vector3(0, 0.04f, -0.68f), 0.04f, 0.02f);
        foreach (float side in new[] { -1f, 1f })
        {
            // The feet are the lowest point of the gun, so they set the lower bound that Bounds
            // reports. Each leg ends at the same point where its rubber pad is centred.
            var foot = new Vector3(side * 0.13f, -0.28f, -0.66f);
            kit.Rod("metal", new Vector3(side * 0.012f, 0.025f, -0.7f), foot, 0.006f);
            kit.Box("rubber", foot, new Vector3(0.02f, 0.012f, 0.03f));
        }
        kit.Box("polymer", new Vector3(0, -0.06f, 0.1f), new Vector3(0.036f, 0.11f, 0.045f), new Vector3(-15, 0, 0));
        kit.Box("polymer", new Vector3(0, 0.02f, 0.35f), new Vector3(0.05f, 0.1f, 0.3f));
        kit.Box("rubber", new Vector3(0, 0.02f, 0.505f), new Vector3(0.052f, 0.11f, 0.012f));
        TriggerGuard(kit, 0.04f);
        // Box magazine hangs under the left side, a short belt runs up into the feed.
        kit.Group(MagazinePoint, new Vector3(-0.04f, -0.01f, -0.05f));
        kit.Box("olive", new Vector3(-0.05f, -0.085f, -0.07f), new Vector3(0.1f, 0.13f, 0.14f));
        // Slightly larger than the box on all sides but its height, so it reads as a band and its
        // faces don't coincide with the box's.
        kit.Box("cloth", new Vector3(-0.05f, -0.085f, -0.07f), new Vector3(0.104f, 0.02f, 0.144f));
        // Each link lies 12 mm further in and 20 mm higher than the last, from (-0.04, -0.012) to
        // (-0.016, 0.028).
        for (int i = 0; i < 3; i++)
            kit.Box("yellow", new Vector3(-0.04f + i * 0.012f, -0.012f + i * 0.02f, -0.05f), new Vector3(0.01f, 0.01f, 0.05f));
        kit.EndGroup();
        Grips(kit, new Vector3(0, -0.06f, 0.1f), -15f, new Vector3(0, 0.012f, -0.3f));
        return new Frame(new Vector3(0, 0.11f, 0.08f), new Vector3(0, 0.075f, -0.76f), new Vector3(0, 0.125f, 0.12f));
    }

    /// <summary>Metres the eye line passes over an iron front post's tip.</summary>
    public const float IronEyeOverPost = 0.004f;

    /// <summary>
    /// Each case adds one "Sight" point behind its sight, at the height of the line to look along.
    /// Offsets count from Mount, the surface an optic stands on, except for iron sights, which use
    /// their own two positions.
    /// </summary>
    private static void AddSight(ModelKit kit, Frame frame, GunSight sight)
    {
        var mount = frame.Mount;
        switch (sight)
        {
            case GunSight.Iron:
            {
                // The eye line runs a few millimetres over the front post's tip, so what is aimed at sits on the
                // post in clear view; the rear notch is wide and stays under the line.
                float eye = frame.IronFront.Y + IronEyeOverPost;
                // Centred 8 mm below IronFront and 16 mm tall, so IronFront is the very tip of the
                // post.
                kit.Box("metal", frame.IronFront + new Vector3(0, -0.008f, 0), new Vector3(0.003f, 0.016f, 0.004f));
                // Keeps the rear sight at least 3 mm under the eye line, whatever height the gun
                // asks for. On the shotgun the eye line is 0.074 + 0.004 = 0.078, so the wanted
                // 0.076 is cut to 0.075; on the assault rifle 0.1 is already under 0.101 and
                // stays.
                float rearTop = MathF.Min(frame.IronRear.Y, eye - 0.003f);
                foreach (float x in new[] { -0.012f, 0.012f })
                    kit.Box("metal", new Vector3(x, rearTop - 0.007f, frame.IronRear.Z), new Vector3(0.004f, 0.014f, 0.006f));
                // Joins the feet of the two rear posts; its 0.028 width reaches exactly to their
                // outer faces, leaving a 20 mm gap between the posts above it.
                kit.Box("metal", new Vector3(0, rearTop - 0.014f, frame.IronRear.Z), new Vector3(0.028f, 0.004f, 0.008f));
                // Pedestals down to the body, for guns whose sights stand tall.
                kit.Box("metal", new Vector3(0, rearTop - 0.024f, frame.IronRear.Z), new Vector3(0.014f, 0.016f, 0.02f));
                // Starts 16 mm under the tip, where the post ends, and goes 16 mm further down.
                kit.Box("metal", frame.IronFront + new Vector3(0, -0.024f, 0), new Vector3(0.008f, 0.016f, 0.008f));
                // Far enough behind the rear sight to see through it.
                kit.Point(SightPoint, new Vector3(0, eye, frame.IronRear.Z + 0.42f));
                break;
            }
            case GunSight.RedDot:
                // The tube's axis is 0.03 above the mount. Rims, struts, glass and sight point
                // share that height and must move together, or the eye no longer looks through the
                // middle.
                kit.Box("metal", mount + new Vector3(0, 0.006f, 0), new Vector3(0.024f, 0.012f, 0.045f));
                // An open tube (two rims and three struts), so the eye looks through it.
                kit.Ring("metal", mount + new Vector3(0, 0.03f, 0.028f), 0.016f, 0.003f, Vector3.UnitZ, 20);
                kit.Ring("metal", mount + new Vector3(0, 0.03f, -0.028f), 0.016f, 0.004f, Vector3.UnitZ, 20);
                foreach (float deg in new[] { 90f, 210f, 330f })
                {
                    // Puts each strut on the rims' 0.016 circle: 90 degrees gives the top, (0,
                    // 0.046) above the mount, and 210 and 330 give (-0.014, 0.022) and (0.014,
                    // 0.022). The strut's 0.056 length spans the rims at +0.028 and -0.028.
                    var at = mount + new Vector3(MathF.Cos(deg * MathF.PI / 180f) * 0.016f, 0.03f + MathF.Sin(deg * MathF.PI / 180f) * 0.016f, 0);
                    kit.Box("metal", at, new Vector3(0.004f, 0.004f, 0.056f));
                }
                // The riser stays under the tube's window.
                kit.Box("metal", mount + new Vector3(0, 0.011f, 0), new Vector3(0.018f, 0.006f, 0.03f));
                kit.TubeZ("glass", mount + new Vector3(0, 0.03f, -0.028f), 0.002f, 0.0135f);
                // The dot itself is the HUD's: a lit bead here would sit on the aim point.
                kit.Point(SightPoint, mount + new Vector3(0, 0.03f, 0.2f));
                break;
            case GunSight.Holographic:
                kit.Box("polymer", mount + new Vector3(0, 0.007f, 0), new Vector3(0.034f, 0.014f, 0.085f));
                kit.Box("polymer", mount + new Vector3(0, 0.052f, -0.012f), new Vector3(0.036f, 0.006f, 0.055f));
                foreach (float x in new[] { -0.016f, 0.016f })
                    kit.Box("polymer", mount + new Vector3(x, 0.032f, -0.012f), new Vector3(0.005f, 0.04f, 0.055f));
                // The pane fills the frame from the base's top, about 0.014, to the hood's
                // underside at 0.049. Its centre, 0.032, is also the height of the sight point.
                kit.Box("glass", mount + new Vector3(0, 0.032f, -0.03f), new Vector3(0.026f, 0.034f, 0.002f));
                // The battery box sits low at the back, under the window.
                kit.Box("polymer", mount + new Vector3(0, 0.01f, 0.03f), new Vector3(0.03f, 0.008f, 0.03f));
                kit.Point(SightPoint, mount + new Vector3(0, 0.032f, 0.24f));
                break;
            case GunSight.Acog:
                kit.Box("metal", mount + new Vector3(0, 0.007f, 0), new Vector3(0.026f, 0.014f, 0.08f));
                kit.Box("metal", mount + new Vector3(0, 0.02f, 0), new Vector3(0.02f, 0.014f, 0.05f));
                // Body, bell and eyepiece share the axis 0.042 above the mount and meet end to
                // end: the eyepiece runs from 0.09 to 0.06, the body on to -0.04 and the widening
                // bell to -0.08, where the glass closes it.
                kit.TubeZ("metal", mount + new Vector3(0, 0.042f, 0.06f), 0.1f, 0.017f);
                kit.TubeZ("metal", mount + new Vector3(0, 0.042f, -0.04f), 0.04f, 0.017f, 0.023f); // objective bell
                kit.TubeZ("metal", mount + new Vector3(0, 0.042f, 0.09f), 0.03f, 0.02f);
                kit.TubeZ("glass", mount + new Vector3(0, 0.042f, -0.08f), 0.002f, 0.021f);
                // Lies along the top of the tube, which is at 0.042 + 0.017 = 0.059, so the rod is
                // partly sunk into it.
                kit.Rod("greenLight", mount + new Vector3(0, 0.061f, 0.03f), mount + new Vector3(0, 0.061f, -0.02f), 0.003f);
                // The eye point is 6 cm behind the eyepiece's rear end at 0.09.
                kit.Point(SightPoint, mount + new Vector3(0, 0.042f, 0.15f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(sight), sight, null);
        }
    }
}
