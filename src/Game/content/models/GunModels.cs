using System.Numerics;
using Breachline.Engine;

namespace Breachline.Content.Models;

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
/// (where shots, flashes and tracers start, facing down the barrel) and "Sight" (the eye point when aiming).
/// </summary>
public static class GunModels
{
    public const string MagazinePoint = "Magazine";
    public const string MuzzlePoint = "Muzzle";
    public const string SightPoint = "Sight";

    /// <summary>Kinds in weapon-index order of the stock catalogue: 0 to 2 the attackers', 3 on the defenders'.</summary>
    public static readonly IReadOnlyList<GunKind> CatalogueOrder =
    [
        GunKind.AssaultRifle, GunKind.Carbine, GunKind.MarksmanRifle,
        GunKind.MachinePistol, GunKind.Smg, GunKind.Shotgun, GunKind.Pistol, GunKind.Lmg,
    ];

    public static int Count => CatalogueOrder.Count;

    /// <summary>The kind of weapon index <paramref name="index"/>; indexes past the list wrap round.</summary>
    public static GunKind KindOf(int index) => CatalogueOrder[((index % Count) + Count) % Count];

    public static GameObject Build(Scene scene, int weaponIndex, GunSight sight = GunSight.Iron, Transform? parent = null) =>
        Build(scene, KindOf(weaponIndex), sight, parent);

    public static GameObject Build(Scene scene, GunKind kind, GunSight sight = GunSight.Iron, Transform? parent = null) =>
        Recipe(kind, sight).Instantiate(scene, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>Model-space bounds of a gun with a sight.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(GunKind kind, GunSight sight)
    {
        var r = Recipe(kind, sight);
        return (r.BoundsMin, r.BoundsMax);
    }

    internal static ModelRecipe Recipe(GunKind kind, GunSight sight) =>
        ModelRecipe.Cached($"gun/{kind}/{sight}", () => Make(kind, sight));

    /// <summary>Where optics sit and where the iron sights stand on a gun.</summary>
    private readonly record struct Frame(Vector3 Mount, Vector3 IronFront, Vector3 IronRear);

    private static ModelRecipe Make(GunKind kind, GunSight sight)
    {
        var k = new ModelKit(kind.ToString());
        var frame = kind switch
        {
            GunKind.AssaultRifle => AssaultRifle(k),
            GunKind.Carbine => Carbine(k),
            GunKind.MarksmanRifle => MarksmanRifle(k),
            GunKind.Shotgun => Shotgun(k),
            GunKind.MachinePistol => MachinePistol(k),
            GunKind.Smg => Smg(k),
            GunKind.Pistol => Pistol(k),
            GunKind.Lmg => Lmg(k),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        AddSight(k, frame, sight);
        return k.Build();
    }

    private static void TriggerGuard(ModelKit k, float z, float depth = 0.03f)
    {
        k.Box("metal", new Vector3(0, -depth, z - 0.005f), new Vector3(0.008f, 0.006f, 0.06f));
        k.Box("metal", new Vector3(0, -depth / 2, z - 0.035f), new Vector3(0.008f, depth, 0.006f));
        k.Box("metal", new Vector3(0, -0.012f, z), new Vector3(0.004f, 0.018f, 0.006f)); // trigger
    }

    private static Frame AssaultRifle(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.03f, 0), new Vector3(0.05f, 0.07f, 0.40f));
        k.Box("steel", new Vector3(0, 0.07f, 0.01f), new Vector3(0.044f, 0.012f, 0.36f));
        k.Box("wood", new Vector3(0, 0.015f, -0.31f), new Vector3(0.055f, 0.05f, 0.2f));
        k.Box("wood", new Vector3(0, 0.062f, -0.3f), new Vector3(0.04f, 0.028f, 0.18f));
        k.TubeZ("metal", new Vector3(0, 0.035f, -0.2f), 0.42f, 0.011f);
        k.Box("metal", new Vector3(0, 0.05f, -0.44f), new Vector3(0.025f, 0.045f, 0.03f));
        k.Box("metal", new Vector3(0, 0.058f, -0.57f), new Vector3(0.02f, 0.045f, 0.02f));
        k.TubeZ("metal", new Vector3(0, 0.035f, -0.62f), 0.05f, 0.015f);
        k.Point(MuzzlePoint, new Vector3(0, 0.035f, -0.67f));
        k.Box("polymer", new Vector3(0, -0.055f, 0.065f), new Vector3(0.034f, 0.11f, 0.045f), new Vector3(-15, 0, 0));
        k.Box("wood", new Vector3(0, -0.012f, 0.33f), new Vector3(0.045f, 0.075f, 0.28f), new Vector3(8, 0, 0));
        k.Box("rubber", new Vector3(0, -0.032f, 0.47f), new Vector3(0.047f, 0.09f, 0.012f), new Vector3(8, 0, 0));
        TriggerGuard(k, 0.01f);
        // The curved magazine bends forward as it goes down.
        k.Group(MagazinePoint, new Vector3(0, -0.005f, -0.11f));
        k.Box("metal", new Vector3(0, -0.045f, -0.115f), new Vector3(0.03f, 0.085f, 0.07f));
        k.Box("metal", new Vector3(0, -0.11f, -0.14f), new Vector3(0.03f, 0.07f, 0.066f), new Vector3(20, 0, 0));
        k.Box("metal", new Vector3(0, -0.165f, -0.18f), new Vector3(0.03f, 0.06f, 0.062f), new Vector3(36, 0, 0));
        k.EndGroup();
        return new Frame(new Vector3(0, 0.076f, -0.03f), new Vector3(0, 0.1f, -0.57f), new Vector3(0, 0.1f, -0.12f));
    }

    private static Frame Carbine(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.045f, 0), new Vector3(0.045f, 0.05f, 0.28f));
        k.Box("metal", new Vector3(0, 0.0f, 0.01f), new Vector3(0.04f, 0.04f, 0.2f));
        k.Box("metal", new Vector3(0, 0.076f, -0.08f), new Vector3(0.024f, 0.012f, 0.44f)); // flat-top rail
        k.TubeZ("polymer", new Vector3(0, 0.04f, -0.14f), 0.2f, 0.025f);
        k.TubeZ("metal", new Vector3(0, 0.04f, -0.34f), 0.14f, 0.009f);
        k.TubeZ("metal", new Vector3(0, 0.04f, -0.48f), 0.045f, 0.012f);
        k.Point(MuzzlePoint, new Vector3(0, 0.04f, -0.525f));
        k.Box("polymer", new Vector3(0, -0.06f, 0.075f), new Vector3(0.032f, 0.1f, 0.04f), new Vector3(-18, 0, 0));
        k.TubeZ("metal", new Vector3(0, 0.035f, 0.3f), 0.16f, 0.014f);
        k.Box("polymer", new Vector3(0, 0.01f, 0.27f), new Vector3(0.04f, 0.09f, 0.1f));
        TriggerGuard(k, 0.02f, 0.045f);
        k.Group(MagazinePoint, new Vector3(0, -0.02f, -0.06f));
        k.Box("polymer", new Vector3(0, -0.09f, -0.07f), new Vector3(0.028f, 0.15f, 0.065f), new Vector3(8, 0, 0));
        k.EndGroup();
        return new Frame(new Vector3(0, 0.082f, 0.0f), new Vector3(0, 0.1f, -0.3f), new Vector3(0, 0.096f, 0.11f));
    }

    private static Frame MarksmanRifle(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.035f, 0.02f), new Vector3(0.05f, 0.065f, 0.38f));
        k.TubeZ("tan", new Vector3(0, 0.04f, -0.17f), 0.36f, 0.026f);
        k.Box("metal", new Vector3(0, 0.076f, -0.15f), new Vector3(0.026f, 0.012f, 0.6f)); // long scope rail
        k.TubeZ("metal", new Vector3(0, 0.04f, -0.53f), 0.34f, 0.011f);
        k.TubeZ("metal", new Vector3(0, 0.04f, -0.87f), 0.06f, 0.016f);
        k.Point(MuzzlePoint, new Vector3(0, 0.04f, -0.93f));
        k.Box("tan", new Vector3(0, -0.06f, 0.1f), new Vector3(0.034f, 0.11f, 0.045f), new Vector3(-15, 0, 0));
        k.Box("tan", new Vector3(0, 0.01f, 0.36f), new Vector3(0.05f, 0.09f, 0.3f));
        k.Box("tan", new Vector3(0, 0.066f, 0.35f), new Vector3(0.04f, 0.03f, 0.16f)); // cheek riser
        k.Box("rubber", new Vector3(0, 0.005f, 0.515f), new Vector3(0.052f, 0.11f, 0.014f));
        TriggerGuard(k, 0.04f);
        k.Group(MagazinePoint, new Vector3(0, 0, -0.08f));
        k.Box("metal", new Vector3(0, -0.05f, -0.08f), new Vector3(0.03f, 0.1f, 0.07f));
        k.EndGroup();
        return new Frame(new Vector3(0, 0.082f, -0.02f), new Vector3(0, 0.1f, -0.44f), new Vector3(0, 0.096f, 0.12f));
    }

    private static Frame Shotgun(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.03f, 0), new Vector3(0.05f, 0.075f, 0.24f));
        k.TubeZ("metal", new Vector3(0, 0.05f, -0.12f), 0.52f, 0.018f);
        k.Ball("white", new Vector3(0, 0.07f, -0.62f), 0.004f);
        k.Point(MuzzlePoint, new Vector3(0, 0.05f, -0.64f));
        // Pump forend with grip ridges around the tube.
        k.TubeZ("wood", new Vector3(0, 0.012f, -0.22f), 0.2f, 0.027f);
        for (int i = 0; i < 4; i++) k.TubeZ("woodDark", new Vector3(0, 0.012f, -0.25f - i * 0.045f), 0.012f, 0.029f);
        k.Box("wood", new Vector3(0, -0.035f, 0.11f), new Vector3(0.035f, 0.08f, 0.05f), new Vector3(-25, 0, 0));
        k.Box("wood", new Vector3(0, -0.005f, 0.27f), new Vector3(0.045f, 0.08f, 0.32f), new Vector3(10, 0, 0));
        k.Box("rubber", new Vector3(0, -0.035f, 0.43f), new Vector3(0.047f, 0.1f, 0.015f), new Vector3(10, 0, 0));
        TriggerGuard(k, 0.03f);
        k.Group(MagazinePoint, new Vector3(0, 0.012f, -0.12f));
        k.TubeZ("metal", new Vector3(0, 0.012f, -0.12f), 0.43f, 0.014f);
        k.EndGroup();
        return new Frame(new Vector3(0, 0.0675f, -0.02f), new Vector3(0, 0.072f, -0.62f), new Vector3(0, 0.08f, -0.1f));
    }

    private static Frame MachinePistol(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.025f, 0), new Vector3(0.04f, 0.05f, 0.22f));
        k.TubeZ("metal", new Vector3(0, 0.03f, -0.11f), 0.14f, 0.017f);
        for (int i = 0; i < 4; i++)
        {
            float z = -0.13f - i * 0.03f;
            k.Box("rubber", new Vector3(0, 0.03f, z), new Vector3(0.036f, 0.009f, 0.012f)); // cooling holes
        }
        k.TubeZ("metal", new Vector3(0, 0.03f, -0.25f), 0.03f, 0.008f);
        k.Point(MuzzlePoint, new Vector3(0, 0.03f, -0.28f));
        k.Box("polymer", new Vector3(0, -0.055f, 0.075f), new Vector3(0.032f, 0.1f, 0.04f), new Vector3(-12, 0, 0));
        k.Ring("metal", new Vector3(0, 0.03f, 0.12f), 0.012f, 0.004f, Vector3.UnitX, 8);
        TriggerGuard(k, 0.035f);
        // The long stick magazine sits in front of the trigger guard.
        k.Group(MagazinePoint, new Vector3(0, 0, -0.06f));
        k.Box("metal", new Vector3(0, -0.1f, -0.065f), new Vector3(0.026f, 0.2f, 0.05f));
        k.EndGroup();
        return new Frame(new Vector3(0, 0.05f, -0.01f), new Vector3(0, 0.062f, -0.1f), new Vector3(0, 0.062f, 0.09f));
    }

    private static Frame Smg(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.035f, -0.01f), new Vector3(0.05f, 0.075f, 0.27f));
        k.Box("steel", new Vector3(0, 0.076f, -0.01f), new Vector3(0.04f, 0.01f, 0.25f));
        k.TubeZ("metal", new Vector3(0, 0.035f, -0.145f), 0.02f, 0.018f);
        k.TubeZ("metal", new Vector3(0, 0.035f, -0.165f), 0.05f, 0.009f);
        k.Point(MuzzlePoint, new Vector3(0, 0.035f, -0.215f));
        k.Box("polymer", new Vector3(0, -0.06f, 0.0f), new Vector3(0.036f, 0.12f, 0.05f), new Vector3(-5, 0, 0));
        foreach (float x in new[] { -0.02f, 0.02f })
            k.Rod("metal", new Vector3(x, 0.02f, 0.125f), new Vector3(x, -0.01f, 0.36f), 0.004f);
        k.Box("metal", new Vector3(0, -0.015f, 0.365f), new Vector3(0.05f, 0.07f, 0.012f));
        TriggerGuard(k, -0.04f, 0.035f);
        // The magazine goes up through the grip.
        k.Group(MagazinePoint, new Vector3(0, -0.12f, 0));
        k.Box("metal", new Vector3(0, -0.17f, -0.003f), new Vector3(0.028f, 0.14f, 0.045f), new Vector3(-5, 0, 0));
        k.EndGroup();
        return new Frame(new Vector3(0, 0.081f, -0.02f), new Vector3(0, 0.095f, -0.13f), new Vector3(0, 0.095f, 0.1f));
    }

    private static Frame Pistol(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.035f, -0.03f), new Vector3(0.028f, 0.035f, 0.19f));
        k.Box("polymer", new Vector3(0, 0.008f, -0.04f), new Vector3(0.026f, 0.02f, 0.16f));
        k.TubeZ("steel", new Vector3(0, 0.034f, -0.124f), 0.005f, 0.006f);
        k.Point(MuzzlePoint, new Vector3(0, 0.034f, -0.13f));
        k.Box("polymer", new Vector3(0, -0.05f, 0.03f), new Vector3(0.03f, 0.11f, 0.045f), new Vector3(-18, 0, 0));
        TriggerGuard(k, -0.03f, 0.028f);
        k.Group(MagazinePoint, new Vector3(0, -0.1f, 0.045f));
        k.Box("metal", new Vector3(0, -0.108f, 0.048f), new Vector3(0.031f, 0.012f, 0.05f), new Vector3(-18, 0, 0));
        k.Box("metal", new Vector3(0, -0.06f, 0.033f), new Vector3(0.022f, 0.085f, 0.034f), new Vector3(-18, 0, 0));
        k.EndGroup();
        return new Frame(new Vector3(0, 0.0525f, -0.03f), new Vector3(0, 0.06f, -0.115f), new Vector3(0, 0.06f, 0.055f));
    }

    private static Frame Lmg(ModelKit k)
    {
        k.Box("metal", new Vector3(0, 0.04f, 0), new Vector3(0.07f, 0.1f, 0.4f));
        k.Box("metal", new Vector3(0, 0.1f, 0.05f), new Vector3(0.06f, 0.02f, 0.2f)); // feed cover
        k.Box("steel", new Vector3(0, 0.04f, -0.33f), new Vector3(0.05f, 0.055f, 0.25f)); // heat shield
        for (int i = 0; i < 5; i++) k.Box("rubber", new Vector3(0, 0.04f, -0.24f - i * 0.045f), new Vector3(0.052f, 0.012f, 0.02f));
        k.TubeZ("metal", new Vector3(0, 0.04f, -0.2f), 0.6f, 0.015f);
        k.TubeZ("metal", new Vector3(0, 0.04f, -0.8f), 0.06f, 0.02f);
        k.Point(MuzzlePoint, new Vector3(0, 0.04f, -0.86f));
        // Carry handle out to the left, clear of the sight line.
        k.Rod("metal", new Vector3(-0.02f, 0.06f, -0.22f), new Vector3(-0.075f, 0.085f, -0.22f), 0.006f);
        k.Rod("metal", new Vector3(-0.02f, 0.06f, -0.36f), new Vector3(-0.075f, 0.085f, -0.36f), 0.006f);
        k.Box("polymer", new Vector3(-0.08f, 0.088f, -0.29f), new Vector3(0.02f, 0.025f, 0.16f));
        // Bipod, legs out.
        k.TubeZ("metal", new Vector3(0, 0.04f, -0.68f), 0.04f, 0.02f);
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = new Vector3(side * 0.13f, -0.28f, -0.66f);
            k.Rod("metal", new Vector3(side * 0.012f, 0.025f, -0.7f), foot, 0.006f);
            k.Box("rubber", foot, new Vector3(0.02f, 0.012f, 0.03f));
        }
        k.Box("polymer", new Vector3(0, -0.06f, 0.1f), new Vector3(0.036f, 0.11f, 0.045f), new Vector3(-15, 0, 0));
        k.Box("polymer", new Vector3(0, 0.02f, 0.35f), new Vector3(0.05f, 0.1f, 0.3f));
        k.Box("rubber", new Vector3(0, 0.02f, 0.505f), new Vector3(0.052f, 0.11f, 0.012f));
        TriggerGuard(k, 0.04f);
        // Box magazine hangs under the left side, a short belt runs up into the feed.
        k.Group(MagazinePoint, new Vector3(-0.04f, -0.01f, -0.05f));
        k.Box("olive", new Vector3(-0.05f, -0.085f, -0.07f), new Vector3(0.1f, 0.13f, 0.14f));
        k.Box("cloth", new Vector3(-0.05f, -0.085f, -0.07f), new Vector3(0.104f, 0.02f, 0.144f));
        for (int i = 0; i < 3; i++)
            k.Box("yellow", new Vector3(-0.04f + i * 0.012f, -0.012f + i * 0.02f, -0.05f), new Vector3(0.01f, 0.01f, 0.05f));
        k.EndGroup();
        return new Frame(new Vector3(0, 0.11f, 0.08f), new Vector3(0, 0.075f, -0.76f), new Vector3(0, 0.125f, 0.12f));
    }

    private static void AddSight(ModelKit k, Frame f, GunSight sight)
    {
        var m = f.Mount;
        switch (sight)
        {
            case GunSight.Iron:
            {
                k.Box("metal", f.IronFront + new Vector3(0, -0.008f, 0), new Vector3(0.004f, 0.016f, 0.004f));
                foreach (float x in new[] { -0.006f, 0.006f })
                    k.Box("metal", f.IronRear + new Vector3(x, -0.007f, 0), new Vector3(0.004f, 0.014f, 0.006f));
                k.Box("metal", f.IronRear + new Vector3(0, -0.014f, 0), new Vector3(0.018f, 0.004f, 0.008f));
                // Pedestals down to the body, for guns whose sights stand tall.
                k.Box("metal", f.IronRear + new Vector3(0, -0.024f, 0), new Vector3(0.014f, 0.016f, 0.02f));
                k.Box("metal", f.IronFront + new Vector3(0, -0.024f, 0), new Vector3(0.008f, 0.016f, 0.008f));
                // The eye looks over the front post's tip, far enough behind the rear sight to see through it.
                k.Point(SightPoint, new Vector3(0, f.IronFront.Y + 0.002f, f.IronRear.Z + 0.42f));
                break;
            }
            case GunSight.RedDot:
                k.Box("metal", m + new Vector3(0, 0.006f, 0), new Vector3(0.024f, 0.012f, 0.045f));
                // An open tube (two rims and three struts), so the eye looks through it.
                k.Ring("metal", m + new Vector3(0, 0.03f, 0.028f), 0.016f, 0.003f, Vector3.UnitZ, 20);
                k.Ring("metal", m + new Vector3(0, 0.03f, -0.028f), 0.016f, 0.004f, Vector3.UnitZ, 20);
                foreach (float deg in new[] { 90f, 210f, 330f })
                {
                    var at = m + new Vector3(MathF.Cos(deg * MathF.PI / 180f) * 0.016f, 0.03f + MathF.Sin(deg * MathF.PI / 180f) * 0.016f, 0);
                    k.Box("metal", at, new Vector3(0.004f, 0.004f, 0.056f));
                }
                k.Box("metal", m + new Vector3(0, 0.016f, 0), new Vector3(0.018f, 0.012f, 0.03f));
                k.TubeZ("glass", m + new Vector3(0, 0.03f, -0.028f), 0.002f, 0.0135f);
                // The dot itself is the HUD's: a lit bead here would sit on the aim point.
                k.Point(SightPoint, m + new Vector3(0, 0.03f, 0.2f));
                break;
            case GunSight.Holographic:
                k.Box("polymer", m + new Vector3(0, 0.007f, 0), new Vector3(0.034f, 0.014f, 0.085f));
                k.Box("polymer", m + new Vector3(0, 0.052f, -0.012f), new Vector3(0.036f, 0.006f, 0.055f));
                foreach (float x in new[] { -0.016f, 0.016f })
                    k.Box("polymer", m + new Vector3(x, 0.032f, -0.012f), new Vector3(0.005f, 0.04f, 0.055f));
                k.Box("glass", m + new Vector3(0, 0.032f, -0.03f), new Vector3(0.026f, 0.034f, 0.002f));
                k.Box("polymer", m + new Vector3(0, 0.016f, 0.03f), new Vector3(0.03f, 0.02f, 0.03f));
                k.Point(SightPoint, m + new Vector3(0, 0.032f, 0.24f));
                break;
            case GunSight.Acog:
                k.Box("metal", m + new Vector3(0, 0.007f, 0), new Vector3(0.026f, 0.014f, 0.08f));
                k.Box("metal", m + new Vector3(0, 0.02f, 0), new Vector3(0.02f, 0.014f, 0.05f));
                k.TubeZ("metal", m + new Vector3(0, 0.042f, 0.06f), 0.1f, 0.017f);
                k.TubeZ("metal", m + new Vector3(0, 0.042f, -0.04f), 0.04f, 0.017f, 0.023f); // objective bell
                k.TubeZ("metal", m + new Vector3(0, 0.042f, 0.09f), 0.03f, 0.02f);
                k.TubeZ("glass", m + new Vector3(0, 0.042f, -0.08f), 0.002f, 0.021f);
                k.Rod("greenLight", m + new Vector3(0, 0.061f, 0.03f), m + new Vector3(0, 0.061f, -0.02f), 0.003f);
                k.Point(SightPoint, m + new Vector3(0, 0.042f, 0.15f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(sight), sight, null);
        }
    }
}
