/*
 * Throws smoke and gas canisters into a simulated yard and probes the clouds with line casts. A
 * line whose mask includes the smoke layer must be stopped by a grown smoke cloud, while other
 * lines and falling objects pass through. The remaining tests follow a cloud's growth, its
 * thinning and return to the scene's pool after its grenade is removed, and the allocations of a
 * steady frame.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Scenes;
using Breachline.Tests.Support;

namespace Breachline.Tests.Gadgets;

public sealed class SmokeCloudTests
{
    // The manager's two sight masks, as the game scene makes them.
    private static readonly int WallFloorSmoke = Layers.Mask(GameScene.LayerDefault, GameScene.LayerWall, GameScene.LayerSmoke);
    /// <summary>
    /// The same layers without smoke: a line with this mask that passes shows that no wall or floor
    /// is in the way, so a block under the other mask comes from the cloud.
    /// </summary>
    private static readonly int WallFloorOpaqueOnly = Layers.Mask(GameScene.LayerDefault, GameScene.LayerWall);

    // A line at chest height straight through where the canister lies, from 6 m on one side to 6 m on the other.
    private static bool SmokeLineBlocked(FlashYard yard, float offset = 0f) =>
        yard.Scene.Physics.Linecast(new Vector3(-6, 1.2f, offset), new Vector3(6, 1.2f, offset), WallFloorSmoke);

    /// <summary>
    /// The smoke rows sit on both sides of each change: open at 1.9 s, stopped from 2.6 to 14.9 s,
    /// open again by 22 s. The gas row shows that a gas cloud does not stop the line even at 8 s.
    /// </summary>
    [Theory]
    [InlineData("smoke", 1.9f, false)]
    [InlineData("smoke", 2.6f, true)]
    [InlineData("smoke", 8f, true)]
    [InlineData("smoke", 14.9f, true)]
    [InlineData("smoke", 22f, false)]
    [InlineData("gas", 8f, false)]
    public void A_smoke_line_through_the_cloud_is_stopped_from_the_pop_until_the_cloud_has_thinned(string kind, float seconds, bool blocked)
    {
        var yard = new FlashYard();
        yard.Throw(kind == "gas" ? GadgetTemplates.GasGrenade : GadgetTemplates.SmokeGrenade);
        yard.World.Run(seconds);
        // On failure the line did the opposite of what the row expects, hence the negated value in
        // the message.
        Assert.True(SmokeLineBlocked(yard) == blocked, $"{kind} at {seconds} s: blocked {!blocked}");
        // Sight lines that leave smoke out, such as the blasts' and the flashes', pass at any time.
        Assert.False(yard.Scene.Physics.Linecast(new Vector3(-6, 1.2f, 0), new Vector3(6, 1.2f, 0), WallFloorOpaqueOnly));
    }

    [Fact]
    public void The_volume_grows_with_the_cloud_and_a_line_beside_it_is_not_stopped()
    {
        var yard = new FlashYard();
        var go = yard.Throw(GadgetTemplates.SmokeGrenade);
        // Just 0.2 s after the pop the volume is still growing, which gives a radius to compare
        // with the full one.
        yard.World.Run(NoiseMaker.PopSeconds + 0.2f);
        var cloud = go.GetComponent<NoiseMaker>()!.Cloud!;
        float early = cloud.VolumeRadius;
        yard.World.Run(3f);
        Assert.True(early > 0f && early < cloud.VolumeRadius, $"{early} then {cloud.VolumeRadius}");
        // Compared without tolerance: growth has to end exactly on the cloud's radius.
        Assert.Equal(cloud.Radius, cloud.VolumeRadius);
        // The offset shifts the line along Z, so these two lines run half a metre inside and half
        // a metre outside the cloud's edge.
        Assert.True(SmokeLineBlocked(yard, cloud.Radius - 0.5f));
        Assert.False(SmokeLineBlocked(yard, cloud.Radius + 0.5f));
    }

    [Fact]
    public void Smoke_pushes_nothing_a_canister_dropped_into_it_falls_through_to_the_floor()
    {
        var yard = new FlashYard();
        yard.Throw(GadgetTemplates.SmokeGrenade);
        yard.World.Run(5f);
        // Makes sure the cloud is really there first; without it the fall below would prove
        // nothing.
        Assert.True(SmokeLineBlocked(yard));
        var dropped = yard.Scene.Instantiate(GadgetTemplates.Flashbang, new Vector3(0.5f, 5f, 0), Quaternion.Identity);
        // Dropped from above the cloud: it would come to rest on its top, 3.5 m up, if the volume were solid.
        yard.World.Run(3f);
        Assert.True(dropped.Transform.Position.Y < 0.2f, $"held at {dropped.Transform.Position.Y} m");
    }

    [Fact]
    public void Removed_at_a_round_start_the_grenade_lets_its_cloud_thin_out_and_go_back_to_the_pool()
    {
        var yard = new FlashYard();
        var go = yard.Throw(GadgetTemplates.SmokeGrenade);
        yard.World.Run(5f);
        // Taken while the grenade still exists, because the cloud outlives it and is followed
        // through this reference afterwards.
        var cloud = go.GetComponent<NoiseMaker>()!.Cloud!;
        yard.Scene.Destroy(go);
        yard.World.Step();
        Assert.True(cloud.Thinning);
        yard.World.Run(6f);
        // Inactive rather than destroyed: the pool keeps the object, and its count of showing
        // smoke clouds drops to zero.
        Assert.False(cloud.GameObject.ActiveSelf);
        Assert.False(SmokeLineBlocked(yard));
        Assert.Equal(0, CloudPool.Of(yard.Scene).Showing(CloudKind.Smoke));
    }

    [Fact]
    public void Four_grown_clouds_allocate_nothing_per_frame()
    {
        var yard = new FlashYard();
        yard.Throw(GadgetTemplates.SmokeGrenade, -4, 0);
        yard.Throw(GadgetTemplates.SmokeGrenade, 4, 0);
        yard.Throw(GadgetTemplates.GasGrenade, 0, -6);
        yard.Throw(GadgetTemplates.GasGrenade, 0, 6);
        // Pops and growth are over by now, so their one-time costs stay out of the measured steps.
        yard.World.Run(5f);
        // The pool counts each kind separately, so both checks are needed to know that all four
        // clouds are showing during the measurement.
        Assert.Equal(2, CloudPool.Of(yard.Scene).Showing(CloudKind.Smoke));
        Assert.Equal(2, CloudPool.Of(yard.Scene).Showing(CloudKind.Gas));
        Assert.Equal(0, Allocations.Steady(() => yard.World.Step(30)));
    }
}
