using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Players;
using Breachline.Tests.Level;

namespace Breachline.Tests.Gadgets;

/// <summary>The shipped maps: each has a way in through an outer wall that only a breach opens.</summary>
public sealed class BreachMapTests
{
    // Shots and sight stop at these; the players' own volumes are not in the way of a test ray.
    private static readonly int Solid = Layers.Mask(LevelLayers.Prop, LevelLayers.Wall, LevelLayers.Glass);

    public static TheoryData<string, string> OuterSoftWalls => new()
    {
        { "Warehouse", "west breakable" },
        { "Warehouse", "south-hall breakable" },
        { "House", "west breakable" },
        { "House", "garage-north breakable" },
        { "Tavern", "west breakable" },
    };

    [Theory]
    [MemberData(nameof(OuterSoftWalls))]
    public void ASoftSectionOfAnOuterWall_FacesOpenGround_AndABreachChargeOnItOpensAWayIn(string map, string piece)
    {
        var built = new BuiltMap(map);
        var physics = built.Physics;
        var wall = built.Built.Pieces.Select(p => p.GameObject.GetComponent<BreakableWall>())
            .Single(w => w != null && w.GameObject.Name.StartsWith(piece, StringComparison.Ordinal))!;
        Assert.True(wall.IsProp);
        var box = wall.GetComponent<BoxCollider>()!;
        var center = box.WorldCenter;
        var normal = Vector3.Transform(Vector3.UnitZ, box.Transform.Rotation);
        float half = box.Size.Z * box.Transform.LossyScale.Z / 2;

        // Outside is the face turned from the intel bags, which lie in the building.
        var inside = built.Built.Intels.Aggregate(Vector3.Zero, (sum, bag) => sum + bag.Transform.Position) / built.Built.Intels.Count;
        var outward = Vector3.Dot(center - inside, normal) >= 0f ? normal : -normal;
        // Before: a ray from the ground outside stops at the section, with nothing else between.
        var from = center + outward * 2.5f;
        Assert.True(physics.Raycast(from, -outward, out var before, 10f, Solid));
        Assert.Same(wall.GameObject, before.Collider.GameObject);

        var charge = GadgetTemplates.BuildBreachCharge(built.World.Scene);
        var look = MathUtil.ToEuler(MathUtil.LookRotation(outward, Vector3.UnitY));
        charge.Transform.SetPositionAndRotation(center + outward * (half + 0.02f) - Vector3.UnitY * 0.2f, MathUtil.Euler(look.X, look.Y, 90f));
        built.World.Step(2);
        charge.GetComponent<BreachCharge>()!.Explode();
        built.World.Run(0.2f);

        Assert.True(wall.Broken && wall.IsDestroyed);
        // After: the same ray goes through the hole and on into the building, past the wall's own depth.
        bool hitSomething = physics.Raycast(from, -outward, out var after, 30f, Solid & ~(1 << WallFracture.FragmentLayer));
        float reach = hitSomething ? after.Distance : 30f;
        Assert.True(reach > 2.5f + half + 1f, $"the way in stops {reach:0.00} m from outside at {after.Collider?.GameObject.Name}");
    }
}
