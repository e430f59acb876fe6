using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Navigation;
using Breachline.Engine.Physics;
using Breachline.Tests.Engine;
using static Breachline.Tests.Navigation.NavFixture;

namespace Breachline.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>Every 10 cm of the route has floor just below it and no solid at chest height.</summary>
    private static void AssertWalkable(PhysicsWorld physics, ReadOnlySpan<Vector3> corners)
    {
        Span<Collider> found = new Collider[4];
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.1f));
            for (int k = 0; k <= n; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)n);
                Assert.True(FloorUnder(physics, p, out var floor), $"no floor under {p}");
                Assert.True(floor.Distance > 0f, $"route inside a solid at {p}");
                Assert.Equal(0, physics.OverlapSphere(p + new Vector3(0, 1.2f, 0), 0.05f, found));
            }
        }
    }

    /// <summary>Floor within reach below a point. A ray lying exactly on the seam of two touching boxes misses
    /// both, so a miss is tried again a hair to the side.</summary>
    internal static bool FloorUnder(PhysicsWorld physics, Vector3 p, out RaycastHit floor)
    {
        var from = p + new Vector3(0, 0.5f, 0);
        return physics.Raycast(from, -Vector3.UnitY, out floor, 0.85f)
            || physics.Raycast(from + new Vector3(0.002f, 0, 0.002f), -Vector3.UnitY, out floor, 0.85f);
    }

    [Fact]
    public void RouteUpTheStairsPassesTheDoorwayAndEndsOnTheUpperFloor()
    {
        var w = Build();
        var nav = NavMesh.Of(w.Scene);
        var path = new NavMeshPath();

        Assert.True(nav.CalculatePath(West, Upstairs, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        var c = path.Corners;
        Assert.True(Vector3.Distance(West, c[0]) < 1e-3f, $"starts at {c[0]}");
        Assert.True(Vector3.Distance(Upstairs, c[^1]) < 0.01f, $"ends at {c[^1]}");
        var crossings = WallCrossings(c).ToList();
        Assert.Single(crossings);
        Assert.InRange(crossings[0], -DoorHalf, DoorHalf);
        AssertWalkable(w.Scene.Physics, c);
        // Smoothed: a handful of corners, not one per cell, and close to the shortest walk.
        Assert.InRange(path.CornerCount, 3, 8);
        Assert.InRange(path.Length, 18f, 22f);

        // And back down again, from the upper floor to the ground under it.
        Assert.True(nav.CalculatePath(Upstairs, new Vector3(9f, 0f, 6f), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.InRange(path.Corners[^1].Y, -0.01f, 0.01f);
        Assert.Empty(WallCrossings(path.Corners));
        AssertWalkable(w.Scene.Physics, path.Corners);
    }

    [Fact]
    public void ClosedDoorwayCutsTheLevelAndRemovingTheWallWithARebakeOpensIt()
    {
        var w = Build(doorClosed: true);
        var nav = NavMesh.Of(w.Scene);
        var path = new NavMeshPath();

        Assert.True(nav.CalculatePath(West, EastGround, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].X < 0f, "a cut-off route stops on its own side of the wall");
        AssertWalkable(w.Scene.Physics, path.Corners);

        var door = w.Scene.Find("door-wall")!;
        var doorBounds = NavBounds.FromCenterSize(door.Transform.Position, new Vector3(0.2f, 2.2f, 1.2f));
        w.Scene.Destroy(door);
        w.Step(1);
        // Still cut until the region is baked again.
        nav.CalculatePath(West, EastGround, path);
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);

        int version = nav.Version;
        nav.Rebake(doorBounds);
        Assert.True(nav.Version > version);
        Assert.True(nav.CalculatePath(West, EastGround, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.InRange(WallCrossings(path.Corners).Single(), -DoorHalf, DoorHalf);
        AssertWalkable(w.Scene.Physics, path.Corners);
    }

    [Fact]
    public void BarricadeObstacleClosesTheDoorwayUntilItGoes()
    {
        var w = Build();
        var nav = NavMesh.Of(w.Scene);
        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(West, EastGround, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        var barricade = Box(w.Scene, "barricade", new Vector3(0f, 1f, 0f), new Vector3(0.1f, 2f, 1.2f));
        barricade.AddComponent<NavMeshObstacle>();
        nav.CalculatePath(West, EastGround, path);
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].X < 0f);
        // Other routes are untouched by the local re-bake.
        Assert.True(nav.CalculatePath(EastGround, Upstairs, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        barricade.SetActive(false);
        nav.CalculatePath(West, EastGround, path);
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        barricade.SetActive(true);
        nav.CalculatePath(West, EastGround, path);
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        w.Scene.Destroy(barricade);
        w.Step(1);
        nav.CalculatePath(West, EastGround, path);
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }

    public static TheoryData<Vector3, float, float?, float> Samples => new()
    {
        // point, radius, expected height (null: nothing within the radius), least distance to it
        { new Vector3(-6f, 0f, -4f), 0.5f, 0f, 0f },
        { new Vector3(-6f, 1f, -4f), 2f, 0f, 1f },
        { new Vector3(-6f, 2.5f, -4f), 2f, null, 0f },   // too high above the floor
        { new Vector3(9f, 3.8f, 5f), 1f, 3f, 0.8f },     // over the slab: the upper floor
        { new Vector3(9f, 1f, 5f), 1.5f, 0f, 1f },       // under the slab: the ground floor of the same column
        { new Vector3(0f, 0f, -4f), 1f, 0f, 0.25f },     // inside the wall: the floor beside it, an agent radius off
        { new Vector3(0f, 0f, -4f), 0.2f, null, 0f },    // ... so not that close
        { new Vector3(0f, 3f, -4f), 0.5f, null, 0f },    // the wall's top is no floor
        { new Vector3(9f, 3f, 2f), 1f, 3f, 0.25f },      // the slab's edge is kept an agent radius away
        { new Vector3(-30f, 0f, 0f), 2f, null, 0f },     // off the level
        { new Vector3(-12.5f, 0f, 0f), 1f, 0f, 0.7f },   // just off the edge, within reach
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePositionFindsTheNearestFloorWithinTheRadiusOnly(Vector3 point, float radius, float? height, float least)
    {
        var w = Build();
        bool found = NavMesh.Of(w.Scene).SamplePosition(point, radius, out var hit);
        Assert.Equal(height.HasValue, found);
        Assert.Equal(found, hit.Hit);
        if (!found) return;
        Assert.InRange(hit.Position.Y, height!.Value - 0.01f, height.Value + 0.01f);
        Assert.InRange(hit.Distance, least - 0.01f, radius);
        Assert.Equal(Vector3.Distance(point, hit.Position), hit.Distance, 3);
    }

    [Fact]
    public void BakeSkipsBodiesAndFollowsTheLayerMasks()
    {
        var w = Build();
        var s = w.Scene;
        var crate = Box(s, "crate", new Vector3(-6f, 0.5f, -4f), new Vector3(1, 1, 1));
        crate.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        s.Find("slab")!.Layer = 5;
        w.Step(2);
        var nav = NavMesh.Of(s);
        nav.Bake(nav.Settings with { WalkableMask = ~(1 << 5) });

        // The crate is not level geometry: the floor under it stays walkable.
        Assert.True(nav.SamplePosition(new Vector3(-6f, 0f, -4f), 0.05f, out _));
        // The slab no longer counts as floor, but still gives no head room on top of it...
        Assert.False(nav.SamplePosition(Upstairs, 0.5f, out _));
        // ... while the ground under it is still clear.
        Assert.True(nav.SamplePosition(new Vector3(9f, 0f, 5f), 0.05f, out _));
    }

    [Fact]
    public void QueriesAllocateNothingOnceBaked()
    {
        var w = Build();
        var nav = NavMesh.Of(w.Scene);
        var path = new NavMeshPath();
        for (int i = 0; i < 3; i++) nav.CalculatePath(West, Upstairs, path);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                nav.CalculatePath(West, Upstairs, path);
                nav.CalculatePath(Upstairs, EastGround, path);
                nav.SamplePosition(new Vector3(9f, 1f, 5f), 2f, out _);
            }
        }));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }
}
