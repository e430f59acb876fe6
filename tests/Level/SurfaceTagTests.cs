using System.Numerics;
using Breachline.Engine.Physics;
using Breachline.Weapons;

namespace Breachline.Tests.Level;

/// <summary>
/// The Warehouse's colliders as a player's shot meets them: the gun decides by the tag of what its ray hits,
/// so a solid with no surface tag, or off the shot's layers, lets rounds through it.
/// </summary>
public sealed class SurfaceTagTests(MapsFixture maps) : IClassFixture<MapsFixture>
{
    private const string Map = "Warehouse";
    private static readonly string[] LevelSurfaces = ["Wall", "UnPenetrable", "Penetrable"];

    private List<Collider> SolidColliders(BuiltMap m)
    {
        var all = new List<Collider>();
        m.Root.GetComponentsInChildren(all, includeInactive: true);
        // Intel bags are pickups, not surfaces: a round passes them like any untagged object.
        return all.Where(c => !c.IsTrigger && !m.Built.Intels.Any(bag => c.Transform.IsChildOf(bag.Transform))).ToList();
    }

    [Fact]
    public void Every_solid_lies_on_a_layer_the_shot_hits_with_a_surface_tag_and_walls_stop_tracers()
    {
        var m = maps[Map];
        var solids = SolidColliders(m);
        Assert.True(solids.Count > 100, $"only {solids.Count} solid colliders");
        var wrong = solids
            .Where(c => (WeaponRig.ShotLayers & (1 << c.GameObject.Layer)) == 0
                || !LevelSurfaces.Contains(c.GameObject.Tag)
                || (c.GameObject.Tag == "Wall" && (WeaponEffects.TracerLayers & (1 << c.GameObject.Layer)) == 0))
            .Select(c => $"{c.GameObject.Name}: tag {c.GameObject.Tag}, layer {c.GameObject.Layer}")
            .ToList();
        Assert.Empty(wrong);
        // Each kind is there: hard walls and floors stop rounds, doors, windows and furniture let them on.
        Assert.All(LevelSurfaces, tag => Assert.Contains(solids, c => c.GameObject.Tag == tag));
    }

    [Fact]
    public void Shots_at_the_ground_floor_from_eye_height_stop_on_the_floor_or_something_on_it()
    {
        var m = maps[Map];
        var hits = new RaycastHit[32];
        var missed = new List<string>();
        // The building spans x -18..18, z -12..12; its ground floor's top is at 0.15, the yard's at 0.
        for (float x = -17f; x <= 17f; x += 2f)
            for (float z = -11f; z <= 11f; z += 2f)
            {
                var from = new Vector3(x, 1.65f, z);
                int n = m.Physics.RaycastAll(from, -Vector3.UnitY, hits, 10f, WeaponRig.ShotLayers);
                // Walked nearest first, as the gun does: the first hard surface ends the shot.
                var stop = hits.Take(n).OrderBy(h => h.Distance).Cast<RaycastHit?>()
                    .FirstOrDefault(h => h!.Value.GameObject.Tag is "Wall" or "UnPenetrable");
                if (stop is not { } s || s.Point.Y < 0.14f) missed.Add($"{x},{z}: {(stop is { } t ? $"{t.GameObject.Name} at y {t.Point.Y:0.00}" : "nothing")}");
            }
        Assert.Empty(missed);
    }
}
