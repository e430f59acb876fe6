/*
 * Drives a spawned player through walking, crouching, falling, leaning and looking, and checks the
 * resulting speed, health, pose and angles. Each run builds its own PlayerFixture without
 * obstacles, so no state carries over. Input comes from key taps and scripted axes, or a test sets
 * the player's fields directly; frames must then be stepped before results are read. WalkSpeed and
 * FallDamage wrap a whole run and return one number for the tests to compare.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Players;

namespace Breachline.Tests.Players;

public sealed class MovementTests
{
    private static float WalkSpeed(bool crouch, bool aim)
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, body) = f.Spawn(new Vector3(0, 0.02f, 20));
        f.Run(0.5f);
        var gun = (HeldGun)p.currentGunScript!;
        // With the button no longer read, the Aiming value set by hand stays in force for the
        // whole run.
        gun.ReadAimButton = false;
        gun.Aiming = aim;
        if (crouch) f.Tap(Key.C);
        f.Axis(InputState.Vertical, 1f);
        // Gets the player up to a steady pace first; the distance covered in the following one
        // second is then the speed in metres per second.
        f.Run(1.5f);
        var from = body.Transform.Position;
        f.Run(1f);
        return Vector3.Distance(from, body.Transform.Position);
    }

    [Fact]
    public void WalkingSettlesNearTheBodysFullStride_AndAimingWhileCrouchedHalvesIt_NotQuarters()
    {
        float full = WalkSpeed(false, false);
        float crouched = WalkSpeed(true, false);
        float both = WalkSpeed(true, true);
        Assert.InRange(full, 3.4f, 4.2f);
        Assert.InRange(crouched / full, 0.45f, 0.55f);
        // Two stacked halvings would give a ratio near 0.25, well outside this range.
        Assert.InRange(both / full, 0.45f, 0.55f);
    }

    /// <summary>
    /// Covers each cause alone, then two and four together. With all four set, stacking would leave
    /// 0.0625 of the default speed instead of 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 1f)]
    [InlineData(true, false, false, false, 0.5f)]
    [InlineData(false, true, false, false, 0.5f)]
    [InlineData(true, true, false, false, 0.5f)]
    [InlineData(true, true, true, true, 0.5f)]
    [InlineData(false, false, true, false, 0.5f)]
    [InlineData(false, false, false, true, 0.5f)]
    public void HalvingsOfTheSpeedDoNotStack(bool aim, bool crouch, bool slowed, bool downed, float factor)
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, _) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Step(2);
        var gun = (HeldGun)p.currentGunScript!;
        gun.ReadAimButton = false;
        gun.Aiming = aim;
        p.IsCrouch = crouch;
        p.Slowed = slowed;
        p.Downed = downed;
        f.Step();
        Assert.Equal(p.default_speed * factor, p.currentSpeed);
    }

    [Fact]
    public void ALateJoinerMovesAtHalfSpeed_CannotCrouch_AndItsFallTimerStands()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, body) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Step(2);
        p.JoinedLate();
        Assert.True(body.Downed);
        f.Tap(Key.C);
        Assert.False(p.IsCrouch);
        Assert.Equal(p.default_speed * 0.5f, p.currentSpeed);
        // Puts the player high in the air, where a fall timer that was running would have counted
        // up during the next second.
        body.Transform.Position = new Vector3(0, 30, 0);
        f.Run(1f);
        Assert.Equal(0f, p.fallDamageTimer);
    }

    /// <summary>Hovers the player in the air for the given time, then lands it in the frame that completes it.</summary>
    private static int FallDamage(float airborne, bool rappelling = false)
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, body) = f.Spawn(new Vector3(0, 40, 0));
        f.Step(2);
        // Both downward pulls are switched off, so the time in the air depends only on the number
        // of frames stepped and not on a height.
        p.Body!.UseGravity = false;
        p.gravityForce = 0f;
        var ground = p.FirstPerson!.groundDetector!;
        var floor = f.Scene.Find("Floor")!;
        // The detector is fed by hand, because the player hovers at 40 m and never touches the
        // real floor. The timer must read 0 here, or the airborne time would start with an offset.
        ground.AddObject(floor);
        f.Step(3);
        Assert.Equal(0f, p.fallDamageTimer);
        ground.RemoveObject(floor);
        // On the rope from the hook's press: no wall in reach, so it hangs from wherever it is.
        p.IsRappelling = rappelling;
        // Rounds, because a quotient just under a whole number would otherwise lose a frame. One
        // frame is held back for the landing step below, so the total matches the requested time.
        int frames = (int)MathF.Round(airborne / PlayerFixture.Frame);
        f.Step(frames - 1);
        // Lets go before the landing frame, so practically all the airborne time was spent on the
        // rope.
        if (rappelling) p.StopHook();
        ground.AddObject(floor);
        f.Step();
        return 100 - p.health;
    }

    /// <summary>
    /// Past the threshold the whole time in the air counts, not just the excess: 0.85 × 70 = 59.5,
    /// which comes out as 59, while 0.8 s still costs nothing.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0)]
    [InlineData(0.85f, 59)]
    [InlineData(1f, 70)]
    [InlineData(2f, 140)]
    public void FallDamageStartsPastEightTenthsOfASecond_At70PerSecond(float airborne, int damage)
    {
        // 140 is more than the 100 health: the player is down, and the health stands at 0.
        Assert.Equal(Math.Min(damage, 100), FallDamage(airborne));
    }

    [Fact]
    public void TimeOnTheRopeIsNoFall() => Assert.Equal(0, FallDamage(2f, rappelling: true));

    [Fact]
    public void AOneStoreyDropDoesNotHurt_AFourStoreyOneDoes()
    {
        int Drop(float height)
        {
            var f = new PlayerFixture(withObstacles: false);
            var (p, body) = f.Spawn(new Vector3(0, 0.02f, 0));
            f.Run(0.5f);
            body.Transform.Position = new Vector3(0, height, 0);
            // Long enough for the higher drop to land; the Grounded check makes sure the health is
            // not read in mid-air.
            f.Run(3f);
            Assert.True(p.Grounded);
            return 100 - p.health;
        }
        Assert.Equal(0, Drop(3f));
        // The smallest fall that hurts costs about 0.8 × 70 = 56, so 50 is a safe lower bound, and
        // health stopping at 0 caps the loss at 100.
        Assert.InRange(Drop(12f), 50, 100);
    }

    [Fact]
    public void BelowTheWorld_500DamageAndBackToTheLastGroundSample()
    {
        var f = new PlayerFixture(withObstacles: false);
        var spot = new Vector3(3, 0.02f, 4);
        var (p, body) = f.Spawn(spot);
        f.Run(0.5f);
        // Taken before the teleport, so it is the ground sample the player should be returned to.
        var sampled = p.lastGroundedPos;
        Assert.True(Vector3.Distance(sampled, spot) < 0.1f);
        // Over 20 m away horizontally from the sampled spot, so ending within 0.5 m of it can only
        // mean the player was moved back.
        body.Transform.Position = new Vector3(20, -101, 20);
        f.Step(2);
        Assert.True(p.Downed);
        Assert.Equal(0, p.health);
        Assert.True(Vector3.Distance(body.Transform.Position, sampled) < 0.5f, $"at {body.Transform.Position}");
    }

    [Fact]
    public void LeaningSwitchesStraightAcross_AndTheBodyFollows()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, body) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Step(2);
        f.Tap(Key.Q);
        Assert.True(p.lean_left);
        f.Tap(Key.E);
        Assert.True(p.lean_right);
        Assert.False(p.lean_left);
        // The animator's lean value is checked after 1.5 s, with a range rather than an exact 1,
        // since it approaches its target over time.
        f.Run(1.5f);
        Assert.InRange(p.GFXAnim!.GetFloat("lean"), 0.9f, 1f);
        f.Tap(Key.E);
        Assert.False(p.lean_right);
    }

    [Fact]
    public void AimingHalvesTheStoredLookSensitivity()
    {
        float Turn(bool aim)
        {
            var f = new PlayerFixture(withObstacles: false);
            var (p, body) = f.Spawn(new Vector3(0, 0.02f, 0));
            f.Step(2);
            var gun = (HeldGun)p.currentGunScript!;
            gun.ReadAimButton = false;
            gun.Aiming = aim;
            f.Axis(InputState.MouseX, 10f);
            f.Step();
            // A scripted axis holds its value until cleared, so this limits the turn to one frame
            // of input: 10 × 0.3 = 3 degrees.
            f.ClearAxes();
            f.Step();
            return -MathUtil.ToEuler(body.Transform.Rotation).Y;
        }
        // Stored 3 ÷ 10 = 0.3 degrees per unit of look input, 0.15 while aiming; turning right is a negative yaw here.
        Assert.Equal(3f, Turn(false), 2);
        Assert.Equal(1.5f, Turn(true), 2);
    }

    [Fact]
    public void LookingUpAndDownStopsAtTheVertical_AndTheBodyLooksWithIt()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, _) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Step(2);
        // At 0.3 degrees per unit this is 60 degrees a frame, or 300 over five frames, so the
        // pitch must be stopped at 90.
        f.Axis(InputState.MouseY, 200f);
        f.Step(5);
        Assert.Equal(90f, MathUtil.ToEuler(p.CamRotation!.Transform.LocalRotation).X, 1);
        f.ClearAxes();
        // Gives the body's chestLook time to settle; looking straight up corresponds to a value
        // near 0.
        f.Run(1.5f);
        Assert.InRange(p.GFXAnim!.GetFloat("chestLook"), -0.02f, 0.05f);
        // 120 degrees down per frame: from 90 to −30, then past −90, so three frames are enough to
        // reach the lower stop.
        f.Axis(InputState.MouseY, -400f);
        f.Step(3);
        Assert.Equal(-90f, MathUtil.ToEuler(p.CamRotation.Transform.LocalRotation).X, 1);
    }
}
