/*
 * Tests how an Animator turns controller states, parameters and layers into joint transforms. Most
 * tests build a controller, place it on a small body with Rig, change state or parameters, advance
 * the TestWorld by frames and read the joint angles back through Pitch. TwoJointController gives
 * its states clearly different angles, so the measured pitch alone tells which state, or which
 * blend of two, is being shown. The damping and allocation tests drive the animator directly
 * instead, to measure just its own work.
 */
using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Animation;

public class AnimatorTests
{
    private const float Dt = TestWorld.Frame;

    /// <summary>Pitch of a joint about X in degrees (the test poses only pitch).</summary>
    private static float Pitch(Transform t) => MathUtil.ToEuler(t.LocalRotation).X;

    /// <summary>
    /// The joint number is the position of the name in the controller's joint list, so 0 is Arm and
    /// 1 is Leg in TwoJointController but means something else in a controller with other joints.
    /// </summary>
    private static PoseFunction Pitched(int joint, float degrees) => (_, pose) => pose.SetEuler(joint, degrees);

    /// <summary>Controller over joints "Arm" and "Leg": base states Rest (0°), Up and Top (90° arm; Up follows "Raise"), Shot (one-shot 0.5 s, 60°), Hold (one-shot hold, 30°).</summary>
    private static AnimatorController TwoJointController(string name = "test")
    {
        var c = new AnimatorController(name, "Arm", "Leg");
        c.AddBool("Raise");
        c.AddTrigger("Kick");
        c.AddFloat("speed");
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Rest", (_, _) => { });
        baseLayer.AddState("Up", Pitched(0, 90f));
        baseLayer.AddState("Top", Pitched(0, 90f)); // like Up, without transitions
        // After 0.5 s the state hands over to the default, blending for a further 0.1 s; tests
        // have to allow for both times.
        baseLayer.AddState("Shot", Pitched(0, 60f), 0.5f, StateEnd.ReturnToDefault).ExitFade = 0.1f;
        baseLayer.AddState("Hold", Pitched(0, 30f), 0.5f, StateEnd.Hold);
        // Moves the leg rather than the arm, so a kick cannot be mistaken for one of the arm
        // states.
        baseLayer.AddState("Kicked", Pitched(1, 45f));
        baseLayer.SetDefault("Rest");
        baseLayer.AddTransition("Rest", "Up", 0.2f, AnimatorCondition.If("Raise"));
        baseLayer.AddTransition("Up", "Rest", 0.2f, AnimatorCondition.IfNot("Raise"));
        // A null source lets the transition start from whichever state is playing, and the zero
        // duration makes it a cut with no blend.
        baseLayer.AddTransition(null, "Kicked", 0f, AnimatorCondition.If("Kick"));
        return c;
    }

    /// <summary>
    /// The offsets are the joints' rest positions, and later tests rely on them: the leg's 0.9
    /// height is the base that clip offsets are added to.
    /// </summary>
    private static (TestWorld World, Animator Animator, Transform Arm, Transform Leg) Rig(AnimatorController controller)
    {
        var world = new TestWorld();
        var root = world.Create("body");
        var arm = root.CreateChild("Arm", new Vector3(0.2f, 1.4f, 0f));
        var leg = root.CreateChild("Leg", new Vector3(0.1f, 0.9f, 0f));
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (world, animator, arm.Transform, leg.Transform);
    }

    [Fact]
    public void CrossFadeMovesFromOldStateToNewOverItsDuration()
    {
        var (world, animator, arm, _) = Rig(TwoJointController());
        world.Step(2);
        Assert.Equal(0f, Pitch(arm), 3);

        animator.CrossFade("Top", 0.5f, 0, 0.01f);
        // The target counts as the current state as soon as the fade begins, while the pose is
        // still that of Rest.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Top"));
        float last = -1f;
        for (int frame = 1; frame <= 30; frame++)
        {
            world.Step();
            float w = animator.GetTransitionWeight(0);
            // Slerp of one axis: the angle follows the fade weight.
            Assert.Equal(90f * w, Pitch(arm), 1);
            Assert.True(Pitch(arm) >= last - 1e-3f, "the fade must not go back");
            last = Pitch(arm);
            // The weight grows linearly with time and not along an eased curve, so each frame adds
            // Dt / 0.5.
            Assert.Equal(frame * Dt / 0.5f, w, 3);
        }
        // The loop brings the weight up to its end; the transition is reported as over after this
        // further frame.
        world.Step();
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(90f, Pitch(arm), 2);
    }

    [Fact]
    public void CrossFadeInterruptedMidwayFadesOnFromWhatWasShown()
    {
        var (world, animator, arm, _) = Rig(TwoJointController());
        world.Step();
        animator.CrossFade("Top", 0.4f, 0);
        world.Step(12); // half way: about 45°
        float shown = Pitch(arm);
        Assert.InRange(shown, 40f, 50f);

        animator.CrossFade("Rest", 0.4f, 0);
        // The whole fade takes 24 steps, so one step takes about 1/24 off 45°, leaving roughly
        // 43°. Starting again from Top would show nearly 90° and jumping to Rest 0°, both outside
        // the range below.
        world.Step();
        // No jump back to either end: the new fade starts at the blended pose.
        Assert.InRange(Pitch(arm), shown * 0.85f, shown + 0.01f);
        world.Step(24);
        Assert.Equal(0f, Pitch(arm), 2);
    }

    [Fact]
    public void OneShotReturnsToDefaultAfterItsLengthAndHoldStays()
    {
        var (world, animator, arm, _) = Rig(TwoJointController());
        world.Step();
        // The start time is a share of the length: 0.01 of 0.5 s is 0.005 s, so the 0.45 s run
        // that follows ends at 0.455 s, still inside the shot.
        animator.Play("Shot", 0, 0.01f);
        Assert.Equal(0.01f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        world.Run(0.45f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Shot"));
        Assert.Equal(60f, Pitch(arm), 2);

        // Now at about 0.555 s: Rest is already the current state although the exit fade is still
        // blending, so the pose is checked only after another 0.15 s.
        world.Run(0.1f); // past 0.5 s: fades back to the default
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Rest"));
        world.Run(0.15f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0f, Pitch(arm), 2);

        animator.Play("Hold", 0, 0f);
        world.Run(2f);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Hold"));
        // Normalized time is not clamped for a held state: 2 s over a 0.5 s length gives about 4,
        // while the pose stays at the end.
        Assert.True(info.NormalizedTime > 1f);
        Assert.Equal(30f, Pitch(arm), 2);
    }

    [Fact]
    public void BoolTransitionsFollowTheParameterAndTriggersAreUsedOnce()
    {
        var (world, animator, arm, leg) = Rig(TwoJointController());
        animator.SetBool("Raise", true);
        // 0.3 s outlasts the 0.2 s transition, so the full angle can be expected.
        world.Run(0.3f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Up"));
        Assert.Equal(90f, Pitch(arm), 2);

        animator.SetBool("Raise", false);
        world.Run(0.3f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Rest"));

        animator.SetTrigger("Kick");
        // One step is enough because the transition has no duration. Taking it also resets the
        // trigger, which GetBool then reads as false.
        world.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Kicked"));
        Assert.False(animator.GetBool("Kick"));
        Assert.Equal(45f, Pitch(leg), 2);
        // Leaving the state again: the consumed trigger does not pull it back.
        animator.Play("Rest", 0, 0f);
        world.Step(3);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Rest"));
    }

    /// <summary>
    /// Damping happens inside SetFloat itself: each call moves the value part of the way to the
    /// target for the given Dt, so the animator is never stepped here.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void DampedFloatConvergesWithoutOvershoot(float dampTime)
    {
        var (_, animator, _, _) = Rig(TwoJointController());
        float previous = 0f;
        // Starts as NaN so that the test fails if no frame matches the damp time: NaN sorts below
        // the numbers in .NET comparisons and so falls outside the range checked later.
        float atDampTime = float.NaN;
        for (int frame = 1; frame <= 180; frame++)
        {
            animator.SetFloat("speed", 1f, dampTime, Dt);
            float v = animator.GetFloat("speed");
            Assert.True(v >= previous && v <= 1f, $"frame {frame}: {v} after {previous}");
            previous = v;
            // Picks the one frame nearest to the damp time, less than half a frame away.
            if (MathF.Abs(frame * Dt - dampTime) < Dt / 2) atDampTime = v;
        }
        Assert.Equal(1f, previous, 3);
        // Roughly "there" after the damp time, but not instantly.
        Assert.InRange(atDampTime, 0.4f, 0.95f);

        // Back down from 1, and a zero damp time snaps.
        for (int frame = 0; frame < 180; frame++) animator.SetFloat("speed", -2f, dampTime, Dt);
        Assert.Equal(-2f, animator.GetFloat("speed"), 3);
        animator.SetFloat("speed", 5f, 0f, Dt);
        // Compared without a tolerance, since a zero damp time must store the target itself.
        Assert.Equal(5f, animator.GetFloat("speed"));
    }

    [Fact]
    public void LayerWeightAndMaskDecideWhatAnUpperLayerChanges()
    {
        var c = new AnimatorController("layers", "Arm", "Leg");
        var b = c.AddLayer("Base");
        b.AddState("Stand", (_, p) => { p.SetEuler(0, 10f); p.SetEuler(1, 20f); });
        // Both upper layers start at weight 0, so the first step has to show the base pose alone.
        var over = c.AddLayer("Arms", 0f, LayerBlend.Override, "Arm");
        // Poses the leg as well, although the mask covers just the arm; a leg at -70° would show
        // that the mask is ignored.
        over.AddState("Wave", (_, p) => { p.SetEuler(0, 80f); p.SetEuler(1, -70f); });
        var add = c.AddLayer("Tilt", 0f, LayerBlend.Additive, "Leg");
        add.AddState("Tilt", (_, p) => p.SetEuler(1, 5f));
        var (world, animator, arm, leg) = Rig(c);

        world.Step();
        Assert.Equal(10f, Pitch(arm), 2);
        Assert.Equal(20f, Pitch(leg), 2);

        animator.SetLayerWeight(1, 1f);
        world.Step();
        Assert.Equal(80f, Pitch(arm), 2);
        Assert.Equal(20f, Pitch(leg), 2); // masked out

        // Half weight puts the arm midway between 10° and 80°, which is 45°. The additive layer
        // adds its 5° to the base leg angle of 20° and gives 25°.
        animator.SetLayerWeight(1, 0.5f);
        animator.SetLayerWeight(2, 1f);
        world.Step();
        Assert.Equal(45f, Pitch(arm), 1);
        Assert.Equal(25f, Pitch(leg), 2); // additive on top

        // The base layer cannot be turned off.
        animator.SetLayerWeight(0, 0f);
        Assert.Equal(1f, animator.GetLayerWeight(0));
    }

    [Fact]
    public void ControllerSwapKeepsSharedParametersAndRestoresDroppedJoints()
    {
        var first = TwoJointController("first");
        // This controller knows only the leg, which makes joint 0 the leg here. The arm is dropped
        // by the swap and must go back to its rest rotation.
        var second = new AnimatorController("second", "Leg");
        second.AddBool("Raise");
        second.AddFloat("speed");
        var l = second.AddLayer("Base");
        l.AddState("Walk", (ctx, p) => p.SetEuler(0, 40f));

        var (world, animator, arm, leg) = Rig(first);
        animator.SetBool("Raise", true);
        animator.SetFloat("speed", 0.7f);
        world.Run(0.5f);
        Assert.Equal(90f, Pitch(arm), 2);

        // The swap takes effect at once, before any step. Parameters are matched by name, so Raise
        // and speed keep their values and Kick, which the second controller does not declare, is
        // gone.
        animator.RuntimeAnimatorController = second;
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.False(animator.HasState(0, "Up"));
        Assert.True(animator.GetBool("Raise"));
        Assert.Equal(0.7f, animator.GetFloat("speed"));
        Assert.False(animator.HasParameter("Kick"));
        world.Step();
        Assert.Equal(0f, Pitch(arm), 3);   // not driven any more: back at rest
        Assert.Equal(40f, Pitch(leg), 2);
        // A state that only rotates a joint leaves its local position at the rest offset given in
        // Rig.
        Assert.Equal(new Vector3(0.1f, 0.9f, 0f), leg.LocalPosition);

        // Shared controllers are read-only once in use.
        Assert.Throws<InvalidOperationException>(() => second.AddFloat("late"));
    }

    [Fact]
    public void UnknownNamesDoNothing()
    {
        var (world, animator, arm, _) = Rig(TwoJointController());
        animator.Play("Top", 0, 0f);
        // This call and the two after it name a state or layer that does not exist; they must
        // leave Top playing rather than throw or restart something.
        animator.Play("NoSuchState", 0, 0f);
        animator.CrossFade("NoSuchState", 0.2f);
        animator.Play("Top", 7, 0f);
        animator.SetFloat("nothing", 1f);
        // speed is a float, so setting it as a bool is ignored and it still reads 0 below.
        animator.SetBool("speed", true); // wrong type
        world.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Top"));
        Assert.Equal(0f, animator.GetFloat("speed"));
        // A layer number out of range gives a state info with an empty name instead of an
        // exception.
        Assert.Equal("", animator.GetCurrentStateInfo(5).Name);
    }

    [Fact]
    public void CullingAndSpeedChangeHowTimeAdvances()
    {
        var (world, animator, arm, _) = Rig(TwoJointController());
        animator.Play("Top", 0, 0f);
        world.Step();
        // Rest is entered without a step, so the arm still stands at 90° from Top. That stale
        // angle is how the test sees whether transforms were written while culled.
        animator.Play("Rest", 0, 0f);
        float Time0() => animator.GetCurrentStateInfo(0).NormalizedTime;

        animator.CullingMode = AnimatorCullingMode.CullCompletely;
        animator.IsVisible = false;
        world.Step(10);
        Assert.Equal(0f, Time0());
        Assert.Equal(90f, Pitch(arm), 2); // nothing written either

        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        world.Step(10);
        // In this mode the clock advances and the joints are left alone, so time has moved 10
        // frames and the arm still shows 90°.
        Assert.Equal(10 * Dt, Time0(), 4);
        Assert.Equal(90f, Pitch(arm), 2);

        animator.IsVisible = true;
        animator.Speed = 2f;
        world.Step(10);
        // The 10 unseen frames at speed 1 plus 10 visible ones at speed 2 add up to 30 frames of
        // state time.
        Assert.Equal(30 * Dt, Time0(), 4);
        Assert.Equal(0f, Pitch(arm), 2);
    }

    [Fact]
    public void ClipsInterpolateKeysAndOffsets()
    {
        var clip = new AnimationClip("swing", 1f)
            .Rotations("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(80f, 0, 0)), (1f, Vector3.Zero))
            .Offsets("Leg", (0f, Vector3.Zero), (1f, new Vector3(0, -0.4f, 0)));
        var c = new AnimatorController("clip", "Arm", "Leg");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", (_, _) => { });
        layer.AddState("Swing", clip, StateEnd.Hold);
        var (world, animator, arm, leg) = Rig(c);

        animator.Play("Swing", 0, 0f);
        world.Run(0.25f);
        // A quarter second is halfway to the 80° key at 0.5 s, hence 40°. The offset has covered a
        // quarter of -0.4, so the leg sits at 0.9 - 0.1.
        Assert.Equal(40f, Pitch(arm), 0);
        Assert.Equal(0.9f - 0.1f, leg.LocalPosition.Y, 2);
        // Runs on to 1.25 s, past the clip's end, where Hold keeps the last keys: arm at 0° and
        // leg at 0.9 - 0.4 = 0.5.
        world.Run(1f);
        Assert.Equal(0f, Pitch(arm), 2);
        Assert.Equal(0.5f, leg.LocalPosition.Y, 3);
    }

    [Fact]
    public void SteadyStateStepAllocatesNothing()
    {
        var clip = new AnimationClip("swing", 1f).Rotations("Arm", (0f, Vector3.Zero), (1f, new Vector3(80f, 0, 0)));
        var c = TwoJointController();
        // The layer is added before Rig assigns the controller, because a controller in use
        // refuses changes.
        var over = c.AddLayer("Over", 1f, LayerBlend.Override, "Arm");
        over.AddState("Swing", clip, StateEnd.Loop);
        var (world, animator, _, _) = Rig(c);
        world.Step(5);

        // Keeps damping, transitions, cross-fades and a looping clip layer busy together, so that
        // the measurement is not taken on an idle animator. It calls the animator's own Step,
        // which leaves the rest of the world out of the count.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                animator.SetFloat("speed", i % 2, 0.2f, Dt);
                animator.SetBool("Raise", i / 30 % 2 == 0);
                if (i % 50 == 0) animator.CrossFade("Shot", 0.1f, 0, 0.01f);
                animator.Step(Dt);
            }
        }

        // Warm-up with the same work, including four cross-fades and several flips of Raise, so
        // that first-use allocations are over before the measured run.
        Frames(200);
        Assert.Equal(0, Allocations.Steady(() => Frames(2000)));
    }
}
