using System.Numerics;
using Breachline.Engine;
using Breachline.Gadgets;

namespace Breachline.Tests.Gadgets;

public sealed class EmpTests
{
    /// <summary>
    /// Read from the tuning, so the run times below follow the fuse if it is retuned.
    /// </summary>
    private static float Fuse => GadgetTemplates.ThrowableTuning.TimetoEMP;
    private static float Reach => GadgetTemplates.ThrowableTuning.EmpRadius;

    // The EMP lies at the origin, the device on the +X axis; a wall stands between them at x = 1 when asked for.
    [Theory]
    [InlineData("a C4", "c4", 3f, false, true)]
    [InlineData("a C4 behind a wall", "c4", 4f, true, true)]
    [InlineData("a C4 out of reach", "c4", 7f, false, false)]
    [InlineData("a trip-wire mine", "trap", 4f, false, true)]
    [InlineData("a trip-wire mine behind a wall", "trap", 4f, true, true)]
    [InlineData("a minicam behind a wall", "minicam", 3f, true, true)]
    [InlineData("a drone", "drone", 1.5f, false, false)]
    [InlineData("a wire trap", "wire", 1.5f, false, false)]
    public void The_pulse_reaches_mines_charges_and_minicams_in_reach_through_walls_and_leaves_drones_and_wire_traps(
        string what, string kind, float distance, bool wall, bool affected)
    {
        var yard = new FlashYard();
        if (wall) yard.Wall(1f, 0f, new Vector3(0.3f, 3f, 4f));
        var at = new Vector3(distance, 0.5f, 0);
        // Each arm places its device and returns a reader for that device's own counter. The "is
        // var" pattern matches whatever it is given, so it only names the device inside the
        // expression and the null arm is not reached. The count is read when hits is called, after
        // the pulse.
        Func<int> hits = kind switch
        {
            "c4" => yard.Device<YardC4>(at) is var c4 ? () => c4.Shots : null!,
            "trap" => yard.Device<YardTrap>(at) is var trap ? () => trap.Disabled : null!,
            "minicam" => yard.Device<YardMiniCam>(at) is var cam ? () => cam.Destroyed : null!,
            "drone" => yard.Device<YardDrone>(at) is var drone ? () => drone.Destroyed : null!,
            _ => yard.Device<YardWireTrap>(at) is var wire ? () => wire.Explosions : null!,
        };
        var emp = yard.Throw(GadgetTemplates.Emp);
        yard.World.Run(Fuse + 0.1f);
        // An exact count, so a device hit twice fails just as one that was missed.
        Assert.True(hits() == (affected ? 1 : 0), $"{what}: hit {hits()} times");
        Assert.True(emp.IsDestroyed, "the EMP stayed after its pulse");
        // Checks the table rather than the EMP: a row expecting a hit must lie inside the tuned
        // radius. The 7 m row expects none and passes whatever the radius is.
        Assert.True(distance < Reach || !affected, "a row out of reach cannot expect a hit");
    }

    [Fact]
    public void Nothing_is_hit_before_the_fuse_then_the_C4_goes_and_the_mine_is_disarmed_while_the_drone_flies_on()
    {
        var yard = new FlashYard();
        var c4 = yard.Device<YardC4>(new Vector3(2, 0.5f, 1));
        var mine = yard.Device<YardTrap>(new Vector3(-3, 1, 0));
        var drone = yard.Device<YardDrone>(new Vector3(0, 1.5f, -2));
        var emp = yard.Throw(GadgetTemplates.Emp);
        yard.World.Run(Fuse - 0.1f);
        Assert.Equal((0, 0, 0), (c4.Shots, mine.Disabled, drone.Destroyed));
        Assert.False(emp.IsDestroyed);
        // Goes from 0.1 s before the fuse to 0.1 s after it, so the change in counts falls within
        // this window.
        yard.World.Run(0.2f);
        Assert.Equal((1, 1, 0), (c4.Shots, mine.Disabled, drone.Destroyed));
        // The pulse shows where it went off.
        Assert.Single(CloudPool.Of(yard.Scene).Copies(CloudKind.Pulse), c => c.GameObject.ActiveSelf);
        // Two more seconds with unchanged counts show that the pulse does not repeat.
        yard.World.Run(2f);
        Assert.Equal((1, 1, 0), (c4.Shots, mine.Disabled, drone.Destroyed));
    }

    [Fact]
    public void A_scan_grenade_in_reach_is_removed_by_the_pulse_like_any_other_thrown_charge()
    {
        var yard = new FlashYard();
        var scan = yard.Throw(GadgetTemplates.ScanGrenade, 2f, 0f);
        yard.Throw(GadgetTemplates.Emp);
        yard.World.Run(Fuse + 0.1f);
        Assert.True(scan.IsDestroyed);
    }
}
