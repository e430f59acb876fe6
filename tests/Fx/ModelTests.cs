/*
 * Builds the guns, gadgets, props and showcase pages and checks them by measurement: where the
 * named points lie, how large the shapes are, and what two copies of a gun share. WorldBounds
 * measures a model by transforming the vertices of every renderer that Renderers finds beneath it.
 * Several tests loop over whole enums, so a new enum value is tested without any change here and
 * has to satisfy the size and order rules too.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Fx;

public class ModelTests
{
    private static List<MeshRenderer> Renderers(GameObject go)
    {
        var list = new List<MeshRenderer>();
        // Inactive objects are included, so the trip mine's hidden flashbang charge is found and
        // also counts towards its measured bounds.
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>World-space bounds of every renderer under <paramref name="go"/>.</summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(GameObject go)
    {
        // The corners start inside out so that the first vertex replaces both. A model without
        // vertices leaves them that way, and its size, max - min, comes out negative.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in Renderers(go))
            foreach (var p in r.Mesh!.Positions)
            {
                var w = r.Transform.TransformPoint(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return (min, max);
    }

    [Fact]
    public void EveryGunHasMagazineMuzzleAndSightWhereTheyBelong()
    {
        var w = new TestWorld();
        foreach (var kind in Enum.GetValues<GunKind>())
        foreach (var sight in Enum.GetValues<GunSight>())
        {
            var gun = GunModels.Build(w.Scene, kind, sight);
            string what = $"{kind} with {sight}";
            var mag = gun.Transform.Find(GunModels.MagazinePoint);
            var muzzle = gun.Transform.Find(GunModels.MuzzlePoint);
            var eye = gun.Transform.Find(GunModels.SightPoint);
            Assert.True(mag != null && muzzle != null && eye != null, what);
            Assert.NotEmpty(Renderers(mag!.GameObject)); // the magazine can be moved and hidden with its look
            // Forward is -Z, so the front tip lies at min.Z. The muzzle may sit from 1 mm in front
            // of it to 12 mm behind it.
            var (min, max) = WorldBounds(gun);
            // The muzzle is the front tip of the gun and faces down the barrel.
            Assert.InRange(muzzle!.Position.Z, min.Z - 0.001f, min.Z + 0.012f);
            Assert.InRange(muzzle.Position.Y, min.Y, max.Y);
            Assert.True(Vector3.Dot(muzzle.Forward, -Vector3.UnitZ) > 0.999f, what);
            // The eye point sits behind the sight, above the bore.
            Assert.True(eye!.Position.Y > muzzle.Position.Y && eye.Position.Z > muzzle.Position.Z, what);
            w.Scene.Destroy(gun);
        }
    }

    [Fact]
    public void TheEightGunsHaveDistinctSilhouettes()
    {
        var sizes = Enum.GetValues<GunKind>().ToDictionary(k => k, k =>
        {
            // Every gun is measured with iron sights, so a difference in size comes from the gun
            // and not from its optic.
            var (min, max) = GunModels.Bounds(k, GunSight.Iron);
            return max - min;
        });
        foreach (var a in sizes)
        foreach (var b in sizes)
        {
            // Leaves out a gun against itself and takes each pair once. Two guns count as distinct
            // when they differ by at least 2 cm along any one axis.
            if (a.Key >= b.Key) continue;
            var d = Vector3.Abs(a.Value - b.Value);
            Assert.True(MathF.Max(d.X, MathF.Max(d.Y, d.Z)) >= 0.02f, $"{a.Key} and {b.Key} have the same outline {a.Value}");
        }
        // The shapes tell their kind: the pistol is the shortest, the marksman rifle the longest,
        // the bipod makes the machine gun the tallest, and the shotgun outreaches the carbine.
        Assert.Equal(GunKind.Pistol, sizes.MinBy(s => s.Value.Z).Key);
        Assert.Equal(GunKind.MarksmanRifle, sizes.MaxBy(s => s.Value.Z).Key);
        Assert.Equal(GunKind.Lmg, sizes.MaxBy(s => s.Value.Y).Key);
        Assert.True(sizes[GunKind.Shotgun].Z > sizes[GunKind.Carbine].Z);
    }

    [Fact]
    public void SightsChangeTheGunAndIndexesFollowTheCatalogue()
    {
        foreach (var kind in Enum.GetValues<GunKind>())
        {
            // GetValues sorts by value, so tops[0] belongs to the iron sights only while they hold
            // the lowest value. The message's cast from i also needs the values to run from 0
            // without gaps.
            var tops = Enum.GetValues<GunSight>().Select(s => GunModels.Bounds(kind, s).Max.Y).ToArray();
            // Every optic stands above the iron sights.
            for (int i = 1; i < tops.Length; i++) Assert.True(tops[i] > tops[0] + 0.005f, $"{kind}: {(GunSight)i} is no taller than iron sights");
        }
        Assert.Equal(GunKind.AssaultRifle, GunModels.KindOf(0));
        Assert.Equal(8, GunModels.Count);
        // With eight guns, 11 wraps to 11 - 8 = 3.
        Assert.Equal(GunModels.KindOf(3), GunModels.KindOf(11)); // wraps instead of failing
        // In C# -1 % 8 is -1, so a bare remainder would not do for negative indexes: -1 has to
        // wrap round to 7, the last gun.
        Assert.Equal(GunModels.KindOf(7), GunModels.KindOf(-1));
    }

    [Fact]
    public void EachModelHasItsOwnMaterials()
    {
        var w = new TestWorld();
        var a = GunModels.Build(w.Scene, GunKind.Smg);
        var b = GunModels.Build(w.Scene, GunKind.Smg);
        var ra = Renderers(a);
        var rb = Renderers(b);
        // Both lists come from the same walk over equally built guns, which is what lets index 0
        // stand for the same part in each.
        Assert.Equal(ra.Count, rb.Count);
        Assert.Same(ra[0].Mesh, rb[0].Mesh); // geometry is shared
        ra[0].Material!.Color = Color.Red;    // a skin on one gun...
        Assert.NotEqual(Color.Red, rb[0].Material!.Color); // ...leaves the other alone
    }

    /// <summary>
    /// Each row ties one loadout name to its model. The whole string has to match, case included:
    /// the next test shows that \"grenade\" in lower case gives null.
    /// </summary>
    [Theory]
    [InlineData("Grenade", GadgetModel.Grenade)]
    [InlineData("Flashbang", GadgetModel.Flashbang)]
    [InlineData("Breach Charge", GadgetModel.BreachCharge)]
    [InlineData("Smoke Grenade", GadgetModel.SmokeGrenade)]
    [InlineData("C4", GadgetModel.C4)]
    [InlineData("Drone", GadgetModel.Drone)]
    [InlineData("Minicam", GadgetModel.Minicam)]
    [InlineData("Gas Grenade", GadgetModel.GasGrenade)]
    [InlineData("Wall", GadgetModel.Wall)]
    [InlineData("Reinforced Wall", GadgetModel.ReinforcedWall)]
    [InlineData("Barrier", GadgetModel.Barrier)]
    [InlineData("EMP Grenade", GadgetModel.EmpGrenade)]
    [InlineData("Mine", GadgetModel.Mine)]
    [InlineData("Scan Grenade", GadgetModel.ScanGrenade)]
    public void EveryLoadoutNameHasAModel(string name, GadgetModel model) => Assert.Equal(model, GadgetModels.ForLoadoutName(name));

    [Fact]
    public void GadgetsAndPropsBuildAtSensibleSizes()
    {
        Assert.Null(GadgetModels.ForLoadoutName("grenade")); // names are exact
        var w = new TestWorld();
        foreach (var model in Enum.GetValues<GadgetModel>())
        {
            var go = GadgetModels.Build(w.Scene, model);
            var (min, max) = WorldBounds(go);
            var size = max - min;
            // Depth may go down to 3 mm while width and height need more than 1 cm, so thin
            // gadgets pass. An empty model fails here because its size is negative.
            Assert.True(size.X > 0.01f && size.Y > 0.01f && size.Z > 0.003f, $"{model} is flat or empty: {size}");
            Assert.True(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < 2.5f, $"{model} is too big: {size}");
        }
        foreach (var prop in Enum.GetValues<PropModel>())
        {
            var (min, max) = WorldBounds(PropModels.Build(w.Scene, prop));
            Assert.True(max.Y - min.Y > 0.2f, $"{prop} stands up");
        }
        // Small throwables fit in a hand; cover is man-sized.
        var (gmin, gmax) = WorldBounds(GadgetModels.Build(w.Scene, GadgetModel.Grenade));
        Assert.InRange((gmax - gmin).Y, 0.06f, 0.15f);
        var (wmin, wmax) = WorldBounds(GadgetModels.Build(w.Scene, GadgetModel.ReinforcedWall));
        Assert.InRange((wmax - wmin).Y, 1.8f, 2.5f);
    }

    [Fact]
    public void TripMineCarriesBothChargesAndAWireBetweenItsEnds()
    {
        var w = new TestWorld();
        // The mine stands away from the origin so that the wire checks below mean something:
        // points stored relative to the mine would differ from the ends' world positions by (2, 1,
        // 0).
        var mine = GadgetModels.Build(w.Scene, GadgetModel.Mine, new Vector3(2, 1, 0), Quaternion.Identity);
        var t = mine.Transform;
        var start = t.Find("StartWire")!;
        var end = t.Find("EndWire")!;
        // Both charges are built into the mine, but only the grenade starts active. The flashbang
        // must still have renderers, so that switching its object on would show something.
        Assert.True(t.Find("GrenadeModel")!.GameObject.ActiveSelf);
        Assert.False(t.Find("FlashbangModel")!.GameObject.ActiveSelf);
        Assert.NotEmpty(Renderers(t.Find("FlashbangModel")!.GameObject));
        var line = mine.GetComponentInChildren<LineRenderer>()!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(start.Position, line.GetPosition(0));
        Assert.Equal(end.Position, line.GetPosition(1));
        // The two equalities above would also accept a wire of no length, with both ends in one
        // place.
        Assert.True(Vector3.Distance(start.Position, end.Position) > 0.2f);
    }

    [Fact]
    public void ShowcasePagesBuildAndRun()
    {
        foreach (var page in Enum.GetValues<ShowcasePage>())
        {
            Camera? cam = null;
            var w = new TestWorld(s => cam = PropShowcase.Build(s, page));
            // Thirty frames are run so that a page has to survive being updated as well as being
            // built.
            w.Step(30);
            Assert.Same(cam, Camera.Main(w.Scene));
            Assert.NotEmpty(RenderWorld.Of(w.Scene).Renderers);
            // The count is taken after those frames, so an effect that played once and has already
            // died does not help to reach eight.
            if (page == ShowcasePage.Effects)
                Assert.True(ParticleWorld.Of(w.Scene).Systems.Count(p => p.IsAlive) >= 8, "the effects keep playing");
        }
    }
}
