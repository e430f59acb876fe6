/*
 * Checks the humanoid body, its animation controllers and the first-person rigs by reading joint
 * and pivot positions after the world has run. Most body tests get a world and model from One, set
 * animator parameters, layer weights or states, step the world and compare joints through WorldOf.
 * Body forward is -Z, so a smaller Z means further ahead. Layer 0 moves the whole body, layer 1
 * the arms and layer 2 the chest look and lean; the tests raise the weight of layers 1 and 2
 * before they measure those poses.
 */
using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Tests.Engine;
using R = Breachline.Content.Models.HumanoidRig;

namespace Breachline.Tests.Animation;

public class HumanoidTests
{
    /// <summary>
    /// The model is built inside the callback given to TestWorld and handed out through the
    /// captured variable, so the non-null return relies on that callback having run. The step poses
    /// the joints before a test reads them.
    /// </summary>
    private static (TestWorld World, HumanoidModel Model) One(HumanoidSide side = HumanoidSide.Attacker, HumanoidGrip grip = HumanoidGrip.Rifle)
    {
        HumanoidModel? model = null;
        var world = new TestWorld(s => model = HumanoidModel.Build(s, side, controller: HumanoidAnimations.Shared(grip)));
        world.Step();
        return (world, model!);
    }

    private static Vector3 WorldOf(HumanoidModel m, int joint) => m.Joint(joint).Position;

    [Fact]
    public void BodyHasEveryJointAndMarkerAndTheSidesLookDifferent()
    {
        var (_, m) = One(HumanoidSide.Attacker);
        // Joint indices follow the order of R.Joints, and the animator must find the same
        // transform by name. If the two lookups drifted apart, clips would move one joint while
        // the game read another.
        for (int i = 0; i < R.Joints.Length; i++)
        {
            Assert.Equal(R.Joints[i], m.Joint(i).GameObject.Name);
            Assert.Same(m.Joint(i), m.Animator.GetJoint(R.Joints[i]));
        }
        // Standing at rest: head on top, feet on the ground, about 1.85 m tall.
        Assert.InRange(WorldOf(m, R.IHead).Y, 1.55f, 1.75f);
        Assert.InRange(WorldOf(m, R.IFootL).Y, 0.05f, 0.12f);
        Assert.True(m.NameTag.Transform.Position.Y > 2f);
        Assert.False(m.CamNeckPos.Transform.IsChildOf(m.Neck.Transform), "the camera point must survive hiding the head");
        Assert.True(m.SpectateCam.Transform.Position.Z > 1f, "spectator camera sits behind the body");
        Assert.True(m.Head().IsChildOf(m.Neck.Transform));

        Assert.NotEmpty(m.AttackerProps);
        Assert.NotEmpty(m.DefenderProps);
        Assert.All(m.AttackerProps, r => Assert.True(r.GameObject.ActiveSelf));
        Assert.All(m.DefenderProps, r => Assert.False(r.GameObject.ActiveSelf));
        // Read before ApplySkin, which changes the uniform, so that both colours are there to
        // compare.
        var attackerBody = m.Renderers.First().Material!.Color;

        m.ApplySkin(HumanoidSide.Defender);
        Assert.All(m.AttackerProps, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.All(m.DefenderProps, r => Assert.True(r.GameObject.ActiveSelf));
        var defenderBody = m.Renderers.First().Material!.Color;
        float diff = MathF.Abs(attackerBody.R - defenderBody.R) + MathF.Abs(attackerBody.G - defenderBody.G) + MathF.Abs(attackerBody.B - defenderBody.B);
        // The three channel differences are added up: 0.3 in each gives 0.9 and passes, while 0.25
        // in each gives 0.75 and fails.
        Assert.True(diff > 0.8f, $"uniforms too alike: {attackerBody} / {defenderBody}");

        m.SetRenderLayer(27);
        Assert.All(m.Renderers, r => Assert.Equal(27, r.GameObject.Layer));
    }

    /// <summary>
    /// Pairs a state name with its layer, because a name such as Reload or Shoot exists on both
    /// layers and must be found on each. A state that game code starts to play by name needs a row
    /// here to be covered.
    /// </summary>
    public static TheoryData<string, int> NamedStates => new()
    {
        { "Movement", 0 }, { "Crouch", 0 }, { "Downed", 0 }, { "Die", 0 }, { "vault", 0 }, { "Shoot", 0 }, { "Reload", 0 },
        { "Investigate", 0 }, { "Flashed", 0 }, { "TakeCover", 0 }, { "TakeCoverLeft", 0 }, { "TakeCoverRight", 0 },
        { "Idle", 1 }, { "Reload", 1 }, { "ReloadEmpty", 1 }, { "Knife", 1 }, { "Throw", 1 }, { "Place", 1 }, { "Detonate", 1 },
        { "ShootGrapple", 1 }, { "OpenShield", 1 }, { "CloseShield", 1 }, { "PhoneOpen", 1 }, { "PhoneClosed", 1 }, { "Shoot", 1 },
    };

    /// <summary>The game plays these by name and an unknown name silently does nothing, so a typo would go unseen.</summary>
    [Theory]
    [MemberData(nameof(NamedStates))]
    public void EveryStateTheGameNamesIsOnItsLayer(string state, int layer)
    {
        // Each grip is tried, since a state missing for only one of them would otherwise go
        // unnoticed.
        foreach (HumanoidGrip grip in Enum.GetValues<HumanoidGrip>())
        {
            var (world, m) = One(grip: grip);
            var a = m.Animator;
            Assert.True(a.HasState(layer, state), $"{grip}: no '{state}' on layer {layer}");
            a.Play(state, layer, 0.01f);
            world.Step();
            // After one step the blend may still be running and the old state may still be the
            // current one, so a transition in progress also counts.
            Assert.True(a.GetCurrentStateInfo(layer).IsName(state) || a.IsInTransition(layer));
        }
    }

    [Fact]
    public void EveryParameterTheGameNamesExistsWithItsType()
    {
        var c = HumanoidAnimations.Shared(HumanoidGrip.Rifle);
        // The null-conditional lookup turns a missing parameter into a null type, which fails the
        // comparison instead of throwing.
        foreach (var name in new[] { "moveX", "moveY", "chestLook", "lean", "Run", "IsAlerted" })
            Assert.Equal(AnimatorParameterType.Float, c.Parameter(name)?.Type);
        foreach (var name in new[] { "Crouch", "Walk", "InAir", "Investigate", "IsFlashed", "TakeCover", "TakeCoverLeft", "TakeCoverRight" })
            Assert.Equal(AnimatorParameterType.Bool, c.Parameter(name)?.Type);
        Assert.Equal(0.5f, c.Parameter("chestLook")!.DefaultFloat); // level until someone says otherwise
    }

    [Fact]
    public void MovementSwingsTheLegsInOppositePhaseAndStandsStillWithoutInput()
    {
        var (world, m) = One();
        world.Run(0.5f);
        Assert.True(WorldOf(m, R.IFootL).Z - WorldOf(m, R.IFootR).Z is > -0.02f and < 0.02f, "feet should stand side by side");

        float minDiff = 0f, maxDiff = 0f;
        for (int i = 0; i < 120; i++)
        {
            // The damped SetFloat moves only part of the way on each call, so it has to be
            // repeated every frame to bring moveY up to 1.
            m.Animator.SetFloat("moveY", 1f, 0.1f, TestWorld.Frame);
            world.Step();
            // The first 30 frames are left out while the damped input settles and the walk gets
            // going.
            if (i < 30) continue;
            // Forward is -Z: the difference swings both ways as the legs pass each other.
            float d = WorldOf(m, R.IFootL).Z - WorldOf(m, R.IFootR).Z;
            // Both extremes start at zero, so a foot that stayed ahead throughout would leave one
            // of them at zero and fail the check.
            minDiff = MathF.Min(minDiff, d);
            maxDiff = MathF.Max(maxDiff, d);
        }
        Assert.True(minDiff < -0.3f && maxDiff > 0.3f, $"stride {minDiff}..{maxDiff}");

        // Strafing right swings the feet across the body instead.
        float minX = 9f, maxX = -9f;
        for (int i = 0; i < 120; i++)
        {
            m.Animator.SetFloat("moveY", 0f, 0.1f, TestWorld.Frame);
            m.Animator.SetFloat("moveX", 1f, 0.1f, TestWorld.Frame);
            world.Step();
            // Skips the frames in which moveY fades from 1 to 0 while moveX rises, so leftover
            // forward walking does not count as strafing.
            if (i < 40) continue;
            float x = WorldOf(m, R.IFootL).X;
            // The start values of 9 and -9 lie far outside the reach of a foot, so the first
            // sample replaces both.
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
        }
        Assert.True(maxX - minX > 0.25f, $"strafe swing {minX}..{maxX}");
    }

    [Theory]
    [InlineData("Crouch", 0.45f, 0.7f)]
    [InlineData("Downed", 0.05f, 0.3f)]
    [InlineData("TakeCover", 0.45f, 0.7f)]
    public void LowPosesBringThePelvisDown(string flagOrState, float min, float max)
    {
        var (world, m) = One();
        // A name that is a parameter is driven by its flag, which also exercises the controller's
        // own transition. Crouch and TakeCover are both flag and state, and the flag wins; a name
        // without a parameter is cross-faded to directly.
        if (m.Animator.HasParameter(flagOrState)) m.Animator.SetBool(flagOrState, true);
        else m.Animator.CrossFade(flagOrState, 0.3f, 0, 0.01f);
        // Long enough for the 0.3 s blend to finish, so the height belongs to the pose and not to
        // the way down.
        world.Run(1.5f);
        Assert.InRange(WorldOf(m, R.IPelvis).Y, min, max);
        // Feet stay on or just above the ground.
        Assert.InRange(MathF.Min(WorldOf(m, R.IFootL).Y, WorldOf(m, R.IFootR).Y), -0.05f, 0.3f);
    }

    [Theory]
    [InlineData(HumanoidGrip.Rifle)]
    [InlineData(HumanoidGrip.Pistol)]
    public void UpperLayerPutsBothHandsOnTheGunInFrontOfTheChest(HumanoidGrip grip)
    {
        var (world, m) = One(grip: grip);
        // The arm poses live on layer 1, which needs full weight for the hands to reach them.
        m.Animator.SetLayerWeight(1, 1f);
        world.Step(3);
        var chest = m.Joint(R.IChest);
        // Hands are measured in the chest's own space, so the limits hold however the chest is
        // turned. Forward is negative Z there: the right hand must be more than 0.15 ahead and the
        // left, further along the gun, more than 0.3.
        var right = chest.InverseTransformPoint(WorldOf(m, R.IHandR));
        var left = chest.InverseTransformPoint(WorldOf(m, R.IHandL));
        Assert.True(right.Z < -0.15f && left.Z < -0.3f, $"hands not forward: {right} {left}");
        Assert.InRange(right.Y, 0.2f, 0.45f);
        Assert.True(Vector3.Distance(right, left) < 0.35f, "the hands hold one gun");
        // The gun socket points ahead (body forward is -Z).
        var gunForward = m.GunSocket.Transform.Forward;
        // A dot product of 0.9 allows the gun to be about 26 degrees off straight ahead.
        Assert.True(Vector3.Dot(gunForward, -Vector3.UnitZ) > 0.9f, $"gun points {gunForward}");
    }

    [Fact]
    public void ChestLookAndLeanMoveTheHead()
    {
        var (world, m) = One();
        m.Animator.SetLayerWeight(2, 1f);
        // Sets both values without damping, so a single step is enough to show them. A look of 0.5
        // is level, 1 is fully down and 0 fully up; a lean of 1 is right and -1 left.
        Vector3 HeadWith(float look, float lean)
        {
            m.Animator.SetFloat("chestLook", look);
            m.Animator.SetFloat("lean", lean);
            world.Step();
            return WorldOf(m, R.IHead);
        }

        var level = HeadWith(0.5f, 0f);
        Assert.True(HeadWith(1f, 0f).Z < level.Z - 0.2f, "looking down bends the chest forward");
        Assert.True(HeadWith(0f, 0f).Z > level.Z + 0.2f, "looking up bends it back");
        Assert.True(HeadWith(0.5f, 1f).X > level.X + 0.1f, "lean right");
        Assert.True(HeadWith(0.5f, -1f).X < level.X - 0.1f, "lean left");

        // With the layer off, the parameters change nothing.
        m.Animator.SetLayerWeight(2, 0f);
        Assert.Equal(level.X, HeadWith(1f, 1f).X, 3);
    }

    [Fact]
    public void ThirtyBodiesAnimateWithoutAllocating()
    {
        var models = new List<HumanoidModel>();
        var world = new TestWorld(s =>
        {
            for (int i = 0; i < 30; i++)
                models.Add(HumanoidModel.Build(s, i % 2 == 0 ? HumanoidSide.Attacker : HumanoidSide.Defender, new Vector3(i, 0, 0)));
        });
        string[] actions = { "Reload", "Knife", "Throw", "Place", "Shoot" };
        // Steps the animators directly and not through the world, so the measurement covers
        // animation alone. The offset lets the second call carry on the movement curves at frame
        // 300, where the first one ended.
        void Frames(int n, int offset)
        {
            for (int f = 0; f < n; f++)
            {
                for (int i = 0; i < models.Count; i++)
                {
                    var a = models[i].Animator;
                    a.SetLayerWeight(1, 1f);
                    a.SetLayerWeight(2, 1f);
                    a.SetFloat("moveX", MathF.Sin((f + offset + i) * 0.02f), 0.1f, TestWorld.Frame);
                    a.SetFloat("moveY", MathF.Cos((f + offset) * 0.03f), 0.1f, TestWorld.Frame);
                    a.SetFloat("chestLook", 0.5f, 0.2f, TestWorld.Frame);
                    // Integer division switches the flag every 90 frames: body 0 stands for frames
                    // 0 to 89, crouches for 90 to 179, then stands again. Adding i shifts each
                    // body by a frame.
                    a.SetBool("Crouch", (f + i) / 90 % 2 == 1);
                    // Spreads the actions out: body 0 starts one at frames 0, 100 and 200, body 1
                    // at 93, 193 and 293.
                    if ((f + i * 7) % 100 == 0) a.Play(actions[i % actions.Length], 1, 0.01f);
                    a.Step(TestWorld.Frame);
                }
            }
        }

        // A warm-up in which each body crouches and plays its action three times, so one-time
        // allocations are over before counting starts.
        Frames(300, 0);
        Assert.Equal(0, Allocations.Steady(() => Frames(600, 300)));
    }

    [Fact]
    public void FirstPersonRigsMoveTheirPivots()
    {
        var world = new TestWorld();
        var camRig = world.Create("CameraAnims");
        // Attach returns the animator together with the pivot it moves; the checks below read only
        // the pivot's local pose.
        var (cam, camPivot) = FirstPersonRigs.Attach(camRig, FirstPersonRigs.CameraPivot, FirstPersonRigs.CreateCameraController());
        var knifeRig = world.Create("Knife");
        var (knife, knifePivot) = FirstPersonRigs.Attach(knifeRig, FirstPersonRigs.KnifePivot, FirstPersonRigs.CreateKnifeController());
        var scopeRig = world.Create("Scope");
        var (scope, overlay) = FirstPersonRigs.Attach(scopeRig, FirstPersonRigs.ScopeOverlay, FirstPersonRigs.CreateScopeController());

        for (int i = 0; i < 60; i++)
        {
            cam.SetFloat("Lean", 1f, 0.2f, TestWorld.Frame);
            world.Step();
        }
        Assert.True(camPivot.Transform.LocalPosition.X > 0.25f);
        // Relies on signed angles: in a 0 to 360 range, a roll of -15 would read 345 and fail.
        Assert.True(camPivot.Transform.LocalEulerAngles.Z < -10f, "leaning right rolls the view right");

        cam.CrossFade("Die", 0.1f, 0);
        world.Run(2f);
        Assert.True(camPivot.Transform.LocalPosition.Y < -1f);
        Assert.True(cam.GetCurrentStateInfo(0).IsName("Die"));
        // Leaving Die must bring the camera back up, so the fall may not stick to the pivot.
        cam.CrossFade("Lean", 0.5f, 0);
        world.Run(1f);
        Assert.InRange(camPivot.Transform.LocalPosition.Y, -0.2f, 0.01f);

        // Taken before the stab, as the position the knife has to move forward from.
        var hidden = knifePivot.Transform.LocalPosition;
        knife.Play("knife2", 0, 0.01f);
        world.Run(0.3f);
        Assert.True(knifePivot.Transform.LocalPosition.Z < hidden.Z - 0.2f, "the stab goes forward");
        world.Run(0.5f);
        // Nothing asks for Idle here; 0.8 s after the stab began, the controller must have
        // returned to it by itself.
        Assert.True(knife.GetCurrentStateInfo(0).IsName("Idle"));

        // The overlay rests at a local Y of -1, reaches 0 in idleScope and goes back to -1 in
        // unScope. Three decimals of precision mean each move must have finished within its run.
        Assert.Equal(-1f, overlay.Transform.LocalPosition.Y, 3);
        scope.Speed = 1.5f;
        scope.Play("idleScope", 0, 0.01f);
        world.Run(0.2f);
        Assert.Equal(0f, overlay.Transform.LocalPosition.Y, 3);
        scope.Play("unScope", 0, 0.01f);
        world.Run(0.3f);
        Assert.Equal(-1f, overlay.Transform.LocalPosition.Y, 3);
    }
}

/// <summary>
/// Extension methods need a static class that is not nested, so this one stands outside the test
/// class.
/// </summary>
internal static class HumanoidModelTestExtensions
{
    public static Transform Head(this HumanoidModel m) => m.Joint(R.IHead);
}
