using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Gadgets;

namespace Breachline.Tests.Gadgets;

/// <summary>Breakable pieces alone in a room with no match: their strength, and what is left when they break.</summary>
public sealed class BarricadeTests
{
    [Theory]
    // One hit of the gun's damage against the default strength of 10.
    [InlineData(10f, new[] { 10f }, true, 0f)]
    [InlineData(10f, new[] { 9f }, false, 1f)]
    [InlineData(10f, new[] { 9f, 1f }, true, 0f)]
    [InlineData(10f, new[] { 9.99f }, false, 0.01f)]
    // The planks wall stands eight AK rounds and falls on the ninth.
    [InlineData(BreachTuning.WallHp, new[] { 34f, 34f, 34f, 34f, 34f, 34f, 34f, 34f }, false, 28f)]
    [InlineData(BreachTuning.WallHp, new[] { 34f, 34f, 34f, 34f, 34f, 34f, 34f, 34f, 34f }, true, -6f)]
    // Steel takes one breach charge and falls to a second.
    [InlineData(BreachTuning.MetalHp, new[] { BreachCharge.WallDamage }, false, 400f)]
    [InlineData(BreachTuning.MetalHp, new[] { BreachCharge.WallDamage, BreachCharge.WallDamage }, true, -100f)]
    public void ABarricade_BreaksWhenItsStrengthReachesZero_AndNotBefore(float hp, float[] hits, bool breaks, float left)
    {
        var room = new AreaRoom();
        var wall = BreachChargeTests.Piece(room, new Vector3(0, 1.2f, 0), prop: false, barricade: true, hp: hp);
        foreach (float hit in hits) wall.TakeDamage(hit);
        room.Run(0.05f);

        Assert.Equal(breaks, wall.Broken);
        Assert.Equal(breaks, wall.IsDestroyed);
        Assert.Equal(left, wall.hp, 3);
    }

    [Fact]
    public void APieceThatIsNeitherPropNorBarricade_IsNeverDamaged()
    {
        var room = new AreaRoom();
        var wall = BreachChargeTests.Piece(room, new Vector3(0, 1.2f, 0), prop: false, barricade: false);
        wall.TakeDamage(1000f);
        room.Run(0.05f);
        Assert.Equal(10f, wall.hp);
        Assert.False(wall.Broken);
    }

    [Fact]
    public void DamageAfterTheBreak_DoesNothing()
    {
        var room = new AreaRoom();
        var wall = BreachChargeTests.Piece(room, new Vector3(0, 1.2f, 0), prop: true, barricade: false);
        wall.TakeDamage(10f);
        int pieces = WallFracture.Of(room.Scene).Out;
        wall.TakeDamage(10f);
        wall.FragmentNow();
        room.Run(0.05f);
        Assert.Equal(0f, wall.hp);
        Assert.Equal(pieces, WallFracture.Of(room.Scene).Out);
        Assert.Equal(1, WallFracture.Of(room.Scene).WallsBurst);
    }

    private static AreaRoom WithParticles(int? particles)
    {
        var room = new AreaRoom();
        if (particles is int value)
        {
            var store = SettingsStore.InMemory(SettingsKeys.Kinds);
            store.SetInt(SettingsKeys.Particles, value);
            room.Scene.Runtime.SetService(store);
        }
        return room;
    }

    [Theory]
    // A 2 m by 2.4 m section cuts into 5 by 6 blocks of about 0.4 m.
    [InlineData(1, 30)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    // A peer with no store at all (a tool) bursts them.
    [InlineData(null, 30)]
    public void ABrokenWall_BurstsIntoFragmentsOnlyWhenParticlesIs1_AndVanishesEitherWay(int? particles, int fragments)
    {
        var room = WithParticles(particles);
        var wall = BreachChargeTests.Piece(room, new Vector3(0, 1.2f, 0), prop: true, barricade: false);
        room.Settle();
        wall.TakeDamage(10f);
        room.Run(0.05f);

        Assert.True(wall.IsDestroyed);
        var pool = WallFracture.Of(room.Scene);
        Assert.Equal(fragments, pool.Out);
        var flying = pool.Pieces.Where(p => p.ActiveSelf).ToList();
        Assert.Equal(fragments, flying.Count);
        Assert.All(flying, p => Assert.Equal(WallFracture.FragmentsTag, p.Tag));
        if (fragments == 0) return;
        // The blocks fill the wall's box: together they span its width and height.
        float minZ = flying.Min(p => p.Transform.Position.Z), maxZ = flying.Max(p => p.Transform.Position.Z);
        Assert.InRange(maxZ - minZ, 1.4f, 2f);
    }

    [Fact]
    public void Fragments_FallAndSettle_ThenArePutAway_AndTheirBodiesLeaveThePhysicsWorld()
    {
        var room = WithParticles(1);
        var wall = BreachChargeTests.Piece(room, new Vector3(0, 1.2f, 0), prop: true, barricade: false);
        room.Settle();
        var pool = WallFracture.Of(room.Scene);
        room.Run(0.05f);
        int bodiesBefore = room.Scene.Physics.BodyCount;
        wall.TakeDamage(10f);
        room.Run(0.05f);
        // The wall's own fixed body is gone; thirty loose ones came.
        Assert.Equal(bodiesBefore - 1 + 30, room.Scene.Physics.BodyCount);

        room.Run(4f);
        // Down on the floor by now, and still.
        var pieces = pool.Pieces.Where(p => p.ActiveSelf).ToList();
        Assert.Equal(30, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y < 0.6f, $"a block still up at {p.Transform.Position}"));
        room.Run(WallFracture.Life - 4f + 0.1f);
        Assert.Equal(0, pool.Out);
        Assert.Equal(bodiesBefore - 1, room.Scene.Physics.BodyCount);
    }

    [Fact]
    public void ManyWallsAtOnce_NeverHoldMoreBlocksThanThePool()
    {
        var room = WithParticles(1);
        var walls = Enumerable.Range(0, 6)
            .Select(i => BreachChargeTests.Piece(room, new Vector3(i * 3f, 1.2f, 10f), prop: true, barricade: false)).ToList();
        room.Settle();
        foreach (var wall in walls) wall.TakeDamage(10f);
        room.Run(0.05f);

        var pool = WallFracture.Of(room.Scene);
        Assert.Equal(6, pool.WallsBurst);
        Assert.Equal(WallFracture.Capacity, pool.Out);
        Assert.Equal(WallFracture.Capacity, pool.Pieces.Count(p => p.ActiveSelf));
    }
}
