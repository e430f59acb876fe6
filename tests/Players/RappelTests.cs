using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Players;

namespace Breachline.Tests.Players;

public sealed class RappelTests
{
    private const float Frame = PlayerFixture.Frame;

    /// <summary>Fired at the face from the start, the hook has landed and the player has walked up to the wall.</summary>
    private static RappelYard AtTheWall(float aimHeight = 5.5f)
    {
        var y = new RappelYard();
        y.FireAt(aimHeight);
        y.F.Run(Player.HookDelay + 0.1f);
        y.Forward(1f);
        Assert.True(Until(y, () => y.P.OnRappel, 4f), "the rope never engaged at the wall");
        y.Forward(0f);
        return y;
    }

    /// <summary>At the wall, then climbed a little: hanging clear of the ground.</summary>
    private static RappelYard Hanging(float aimHeight = 5.5f, float climb = 0.8f)
    {
        var y = AtTheWall(aimHeight);
        y.Forward(1f);
        y.F.Run(climb);
        y.Forward(0f);
        y.F.Run(0.5f);
        Assert.False(y.P.Grounded, $"still on the ground at {y.Feet}");
        return y;
    }

    private static bool Until(RappelYard y, Func<bool> done, float seconds)
    {
        for (float t = 0f; t < seconds; t += Frame)
        {
            if (done()) return true;
            y.F.Step();
        }
        return done();
    }

    public enum Refusal { None, Defender, NotReleased, Floor, Glass, OutOfReach }

    [Theory]
    [InlineData(Refusal.None, 0f, true)]
    [InlineData(Refusal.None, 19f, true)]          // 24.2 m along the floor and 3.8 m up: 24.5 m, within reach
    [InlineData(Refusal.OutOfReach, 21f, false)]   // 26.5 m: beyond it
    [InlineData(Refusal.Defender, 0f, false)]
    [InlineData(Refusal.NotReleased, 0f, false)]
    [InlineData(Refusal.Floor, 0f, false)]
    [InlineData(Refusal.Glass, 0f, false)]
    public void TheHookFires_OnlyForAReleasedAttacker_AtAWallWithinReach_AndARefusalCostsNothing(Refusal refusal, float startZ, bool fires)
    {
        var y = new RappelYard(
            attacking: refusal != Refusal.Defender,
            released: refusal != Refusal.NotReleased,
            faceTag: refusal switch { Refusal.Floor => "UnPenetrable", Refusal.Glass => "Penetrable", _ => "Wall" },
            startZ: startZ);
        y.FireAt(5.5f);
        Assert.Equal(fires, y.P.IsRappelling);
        // A refused press holsters nothing and plays nothing.
        Assert.Equal(fires, y.P.IsAction);
        y.F.Run(Player.HookDelay + 0.1f);
        Assert.Equal(fires, y.P.hookModel!.ActiveSelf);
        if (!fires)
        {
            Assert.Equal(0f, y.P.hookProgress);
            Assert.False(y.P.hookrend!.GameObject.ActiveSelf);
            Assert.True(y.P.GunInHand);
            return;
        }
        Assert.Equal(RappelYard.Face, y.P.rappelhitpoint.Z, 3);
        Assert.Equal(5.5f, y.P.rappelhitpoint.Y, 1);
    }

    [Fact]
    public void TheHookLeavesAfterTheDelay_FliesToTheWallInATenth_AndTheRopeShowsOnlyPastATenthOfTheWay()
    {
        var y = new RappelYard();
        y.FireAt(5.5f);
        int frames = 0;
        while (!y.P.hookModel!.ActiveSelf && frames < 120)
        {
            y.F.Step();
            frames++;
        }
        Assert.InRange(frames * Frame, Player.HookDelay - 2 * Frame, Player.HookDelay + 2 * Frame);
        Assert.Equal(y.P.jiggle!.CurvePeriod, y.P.jiggle.curveperiodtemp, 1);
        float flight = 0f;
        bool ropeBeforeATenth = false;
        while (y.P.hookProgress < 1f && flight < 1f)
        {
            y.F.Step();
            flight += Frame;
            if (y.P.hookProgress <= 0.1f) ropeBeforeATenth |= y.P.hookrend!.GameObject.ActiveSelf;
            // Along the line from the launcher to the hit point.
            var from = y.P.HookLaunchPos!.Transform.Position;
            var expected = from + (y.P.rappelhitpoint - from) * y.P.hookProgress;
            Assert.True(Vector3.Distance(expected, y.P.hookModel.Transform.Position) < 0.05f);
        }
        Assert.InRange(flight, Player.HookFlightTime - 2 * Frame, Player.HookFlightTime + 2 * Frame);
        Assert.False(ropeBeforeATenth);
        Assert.True(y.P.hookrend!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Standing_TheRopeEngagesOnlyWithTheWallAhead_AndKeyBOnTheGroundLetsGo()
    {
        var y = new RappelYard();
        y.FireAt(5.5f);
        y.F.Run(1f);
        Assert.True(y.P.IsRappelling);
        Assert.False(y.P.OnRappel);
        Assert.True(y.P.Grounded);
        y.Forward(1f);
        Assert.True(Until(y, () => y.P.OnRappel, 4f), "never engaged");
        Assert.True(y.P.RappelWallAhead);
        Assert.Equal(y.P.rappelhitpoint + new Vector3(0, Player.AnchorRise, 0), y.P.springObject!.Transform.Position);
        y.Forward(0f);
        y.F.Run(0.5f);
        Assert.True(y.P.Grounded);
        Assert.False(y.P.HasLeftGroundToRappel);
        y.F.Tap(Key.B);
        Assert.False(y.P.IsRappelling);
        Assert.False(y.P.OnRappel);
        Assert.False(y.P.hookModel!.ActiveSelf);
    }

    [Fact]
    public void ClimbingStopsAtHalfAMetreOfRope()
    {
        // Hooked low on a wall too tall to top: the climb runs out of rope below the anchor.
        var y = AtTheWall(aimHeight: 1.2f);
        y.Forward(1f);
        y.F.Run(3f);
        Assert.Equal(Player.ShortestRope, y.P.hookspring!.MaxDistance);
        y.F.Run(1f);
        Assert.Equal(Player.ShortestRope, y.P.hookspring.MaxDistance);
        var anchor = y.P.springObject!.Transform.Position;
        // Hanging from it on half a metre and a few centimetres of stretch.
        Assert.InRange(Vector3.Distance(anchor, y.Feet), Player.ShortestRope, Player.ShortestRope + 0.1f);
        Assert.True(y.P.OnRappel);
        Assert.False(y.P.Vaulting);
    }

    [Theory]
    [InlineData(false)]  // hanging: the rope pays out at the rope speed
    [InlineData(true)]   // standing at the wall: nothing to descend
    public void DescendingPaysOutRope_OnlyOffTheGround(bool standing)
    {
        var y = standing ? AtTheWall() : Hanging();
        float before = y.P.hookspring!.MaxDistance;
        y.Forward(-1f);
        y.F.Run(0.3f);
        float paid = y.P.hookspring.MaxDistance - before;
        if (standing) Assert.Equal(0f, paid);
        else Assert.InRange(paid, 0.3f * y.P.RappelSpeed - 0.05f, 0.3f * y.P.RappelSpeed + 0.05f);
    }

    [Fact]
    public void KeyBInTheAirAgainstTheWall_PushesOffAtTenMetresASecond_AndKeepsTheRope()
    {
        var y = Hanging();
        Assert.True(y.P.RappelWallAhead);
        y.P.Body!.Velocity = Vector3.Zero;
        y.F.Input.SetKey(Key.B, true);
        y.F.Step();
        // Away from the wall: the character faces -Z, so out is +Z; one frame of drag and rope has acted since.
        Assert.InRange(y.P.Body.Velocity.Z, 8.5f, 10f);
        y.F.Input.SetKey(Key.B, false);
        y.F.Step();
        Assert.True(y.P.IsRappelling);
        Assert.True(y.P.OnRappel);
        // It swings back in on the rope.
        Assert.True(Until(y, () => y.P.RappelWallAhead, 3f), "never swung back to the wall");
    }

    [Fact]
    public void LandingAfterHanging_LetsGo()
    {
        var y = Hanging();
        Assert.True(y.P.HasLeftGroundToRappel);
        y.Forward(-1f);
        Assert.True(Until(y, () => !y.P.IsRappelling, 5f), $"still on the rope at {y.Feet}");
        Assert.True(y.P.Grounded);
        Assert.False(y.P.OnRappel);
        Assert.False(y.P.HasLeftGroundToRappel);
    }

    [Fact]
    public void ClimbingToTheTop_VaultsOverOntoTheRoof_AndTheRopeIsLetGo()
    {
        var y = AtTheWall();
        y.Forward(1f);
        bool vaulted = false;
        Assert.True(Until(y, () => (vaulted |= y.P.Vaulting) && !y.P.IsRappelling && y.P.Grounded, 6f),
            $"never made the roof: at {y.Feet}, vaulted {vaulted}");
        y.Forward(0f);
        // The capsule grows back from the rope's half metre, and the feet come up onto the roof with it.
        y.F.Run(1f);
        // On the roof, behind its front face.
        Assert.InRange(y.Feet.Y, RappelYard.Height - 0.1f, RappelYard.Height + 0.1f);
        Assert.True(y.Feet.Z < RappelYard.Face - 0.3f, $"feet at {y.Feet}");
        Assert.False(y.P.OnRappel);
    }

    [Fact]
    public void ANewHookWaitsForTheOldOneToFlyBack()
    {
        var y = AtTheWall();
        y.F.Tap(Key.B);
        Assert.False(y.P.IsRappelling);
        Assert.True(y.P.hookProgress > 0f);
        // The gun is back from the first shot long since; only the hook's return holds the second one.
        y.F.Tap(Key.B);
        Assert.False(y.P.IsRappelling);
        y.F.Run(Player.HookFlightTime);
        Assert.Equal(0f, y.P.hookProgress);
        Assert.False(y.P.hookrend!.GameObject.ActiveSelf);
        y.F.Tap(Key.B);
        Assert.True(y.P.IsRappelling);
    }

    [Fact]
    public void TheRoundStart_TakesThePlayerOffTheRope()
    {
        var y = Hanging();
        y.P.RoundRevive();
        Assert.False(y.P.IsRappelling);
        Assert.False(y.P.OnRappel);
        Assert.False(y.P.HasLeftGroundToRappel);
        Assert.False(y.P.hookModel!.ActiveSelf);
        // No pull from the rope any more: he falls.
        Assert.True(Until(y, () => y.P.Grounded, 3f));
        Assert.False(y.P.IsRappelling);
    }

    [Fact]
    public void ARoundStartBeforeTheHookLeaves_CancelsTheLaunch()
    {
        var y = new RappelYard();
        y.FireAt(5.5f);
        y.F.Run(0.2f);
        y.P.RoundRevive();
        y.F.Run(Player.HookDelay);
        Assert.False(y.P.hookModel!.ActiveSelf);
        Assert.False(y.P.hookrend!.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnTheWall_TheBodyLeansOutAndSitsBack_AndStraightensOnceOff()
    {
        var y = Hanging();
        y.F.Run(0.5f);
        Assert.True(y.P.OnRopeWall);
        Assert.Equal(1f, y.P.posLerp);
        var model = y.Body.model!.Transform;
        var character = y.P.Body!.Transform;
        var expected = character.Position + (-character.Forward * 0.4f + character.Up * 0.2f);
        Assert.True(Vector3.Distance(expected, model.Position) < 1e-3f, $"{model.Position} against {expected}");
        // Leaning back from the wall: the model's forward points up by the lean.
        float up = MathF.Asin(model.Forward.Y) * 180f / MathF.PI;
        Assert.InRange(up, RopePose.Lean - 2f, RopePose.Lean + 2f);
        y.P.StopHook();
        y.F.Run(1f);
        Assert.Equal(0f, y.P.posLerp);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
    }

    [Fact]
    public void WhileHanging_TheBreachChargeAndTheMovementSeeTheRope()
    {
        var y = Hanging();
        Assert.True(y.P.OnRappel);
        Assert.True(y.P.OnRappelWall);
        Assert.True(((IMovementSource)y.P).OnRappel);
        Assert.Equal(0.5f, y.P.Capsule!.Height);
        Assert.False(y.P.IsCrouch);
        // Hanging is no fall: the fall timer stays at zero.
        Assert.Equal(0f, y.P.fallDamageTimer);
    }

    [Fact]
    public void TheFlyingHook_TheWobblingRope_AndTheClimb_AllocateNothingFrameByFrame()
    {
        var y = new RappelYard();
        y.FireAt(5.5f);
        y.F.Run(Player.HookDelay + 0.05f);
        // The rope just out: the wave runs, its line holding about twenty points already.
        long wobble = Breachline.Tests.Support.Allocations.Steady(() => y.F.Step(4));
        Assert.True(y.P.jiggle!.curveperiodtemp > 0f);
        Assert.Equal(0, wobble);
        y.Forward(1f);
        Assert.True(Until(y, () => y.P.OnRappel, 4f));
        y.F.Run(0.5f);
        long climb = Breachline.Tests.Support.Allocations.Steady(() => y.F.Step(20));
        Assert.True(y.P.OnRappel && !y.P.Grounded, $"not climbing at {y.Feet}");
        Assert.Equal(0, climb);
    }

    [Fact]
    public void DownedWhileHanging_HeStaysWhereHeHung_UntilTheRoundStartTakesHimOff()
    {
        var y = Hanging();
        y.P.TakeDamage(100, 0);
        Assert.True(y.P.Downed);
        y.F.Step();
        var hung = y.Feet;
        y.F.Run(2f);
        Assert.True(y.P.Body!.IsKinematic);
        Assert.True(Vector3.Distance(hung, y.Feet) < 1e-3f, $"moved from {hung} to {y.Feet}");
        y.P.RoundRevive();
        Assert.False(y.P.IsRappelling);
        Assert.True(Until(y, () => y.P.Grounded, 3f), $"still up at {y.Feet}");
    }
}
