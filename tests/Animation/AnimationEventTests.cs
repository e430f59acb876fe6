/*
 * Checks when animation events reach their receivers as an Animator plays, loops, fades, is culled
 * or changes speed. Each playback test builds a fresh scene with Rig, starts a state at a chosen
 * normalized time, advances the animator by hand with Step and compares what the Listener
 * components wrote down. Clips and the loop are one second long, so normalized time and seconds
 * are the same number throughout. The last two tests cover the rules for adding events: the time
 * must lie inside the clip, and the controller must not be in use yet.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Animation;

public sealed class AnimationEventTests
{
    /// <summary>Writes down every event it hears, with the state time it heard it at.</summary>
    private sealed class Listener : Component, IAnimationEventReceiver
    {
        public readonly List<string> Heard = new();
        public Action<Animator, AnimationEvent>? OnHeard;

        public void OnAnimationEvent(Animator animator, in AnimationEvent animationEvent)
        {
            // The integer is appended only when it is not zero, so event B with 7 reads "B:7" and
            // A stays "A".
            Heard.Add(animationEvent.Int == 0 ? animationEvent.Name : animationEvent.Name + ":" + animationEvent.Int);
            // Runs after the event is recorded, so a callback that switches state still leaves its
            // own trigger event in the list.
            OnHeard?.Invoke(animator, animationEvent);
        }
    }

    /// <summary>
    /// One joint, layer 0: "Idle" (default), "Once" a 1 s one-shot clip with events A at 0.25 s, B (7) at 0.5 s and
    /// End at 1 s, "Hold" the same clip held, "Loop" a 1 s loop with Start at 0 and Half at 0.5 s.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("events", "Arm");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", (_, _) => { });
        // The events are added out of time order on purpose: B at 0.5 s comes before A at 0.25 s,
        // so the expected order A, B, End shows that they are sorted by time. Each call makes a
        // new clip, so Once and Hold share none.
        AnimationClip Clip() => new AnimationClip("once", 1f)
            .Rotations("Arm", (0f, Vector3.Zero), (1f, new Vector3(90f, 0, 0)))
            .Event(0.5f, "B", 7).Event(0.25f, "A").Event(1f, "End");
        layer.AddState("Once", Clip(), StateEnd.ReturnToDefault);
        layer.AddState("Hold", Clip(), StateEnd.Hold);
        layer.AddState("Loop", (_, _) => { }, 1f).AddEvent(0.5f, "Half").AddEvent(0f, "Start");
        layer.SetDefault("Idle");
        return c;
    }

    /// <summary>
    /// The animator sits on the child "rig" with one listener beside it and one on its parent, so
    /// both the own-object and the parent lookup are exercised. "Arm" is created under the rig to
    /// match the controller's joint name.
    /// </summary>
    private static (TestWorld World, Animator Animator, Listener Own, Listener Parent) Rig()
    {
        var world = new TestWorld();
        var parent = world.Create("body");
        var rig = parent.CreateChild("rig");
        rig.CreateChild("Arm");
        var animator = rig.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller();
        return (world, animator, rig.AddComponent<Listener>(), parent.AddComponent<Listener>());
    }

    [Theory]
    [InlineData(0.1f)]  // many small steps
    [InlineData(0.3f)]  // a step over one event
    [InlineData(0.6f)]  // a step over two
    [InlineData(1.5f)]  // one step over the whole clip
    public void EventsCrossedByPlayback_FireOnceEach_InTimeOrder_HowEverLongTheSteps(float step)
    {
        var (_, animator, own, parent) = Rig();
        animator.Play("Once", 0, 0f);
        // Runs to at least 3 s, well past the 1 s clip, so End must fire and the one-shot must
        // have gone back to Idle for each step length.
        for (float t = 0f; t < 3f; t += step) animator.Step(step);
        Assert.Equal(["A", "B:7", "End"], own.Heard);
        // A receiver among the parents hears the same.
        Assert.Equal(own.Heard, parent.Heard);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void AStateEnteredPastAnEvent_SkipsIt_AndAStillFrameFiresNothing()
    {
        var (_, animator, own, _) = Rig();
        // Entering at 0.3 s leaves A at 0.25 s behind, and the zero step crosses nothing. The next
        // step ends at 0.51 s, just past B.
        animator.Play("Once", 0, 0.3f);
        animator.Step(0f);
        Assert.Empty(own.Heard);
        animator.Step(0.21f);
        Assert.Equal(["B:7"], own.Heard);
    }

    [Theory]
    [InlineData(0.1f, 27)]
    [InlineData(0.7f, 4)]
    [InlineData(2.7f, 1)] // one step across almost three passes
    public void ALoopFiresItsEventsOnEveryPass(float step, int steps)
    {
        var (_, animator, own, _) = Rig();
        animator.Play("Loop", 0, 0f);
        for (int i = 0; i < steps; i++) animator.Step(step);
        float played = step * steps;
        // Start fires at time 0 and again at each wrap, hence the extra one; Half fires at 0.5,
        // 1.5 and so on. For 27 steps of 0.1, 2.7 s are played: 3 Starts and floor(3.2) = 3
        // Halves, six events that alternate.
        int passes = (int)MathF.Floor(played), halves = (int)MathF.Floor(played + 0.5f);
        Assert.Equal(passes + 1, own.Heard.Count(h => h == "Start"));
        Assert.Equal(halves, own.Heard.Count(h => h == "Half"));
        // In time order: Start, Half, Start, Half...
        for (int i = 0; i < own.Heard.Count; i++) Assert.Equal(i % 2 == 0 ? "Start" : "Half", own.Heard[i]);
    }

    [Fact]
    public void AHeldClipFiresItsEndOnce_ThoughItsTimeRunsOn()
    {
        var (_, animator, own, _) = Rig();
        animator.Play("Hold", 0, 0f);
        // Enough frames to run well beyond the clip's end, where a held state's time goes on
        // counting; End must not repeat as it does.
        for (int i = 0; i < 200; i++) animator.Step(TestWorld.Frame);
        Assert.Equal(["A", "B:7", "End"], own.Heard);
    }

    [Fact]
    public void SpeedScalesWhenEventsFire_AndChangingItMidwayNeitherSkipsNorRepeats()
    {
        var (_, animator, own, _) = Rig();
        animator.Speed = 2f;
        animator.Play("Once", 0, 0f);
        animator.Step(0.13f); // 0.26 s of clip
        Assert.Equal(["A"], own.Heard);
        animator.Speed = 0.5f;
        animator.Step(0.4f);  // 0.46 s
        Assert.Equal(["A"], own.Heard);
        animator.Step(0.1f);  // 0.51 s
        Assert.Equal(["A", "B:7"], own.Heard);
        // At zero speed the clip time stays at 0.51 s, so even a 5 s step does not reach End.
        animator.Speed = 0f;
        animator.Step(5f);
        Assert.Equal(["A", "B:7"], own.Heard);
    }

    [Fact]
    public void AStateFadingOut_FiresNoMore_ThoughItsTimeStillRunsThroughTheFade()
    {
        var (_, animator, own, _) = Rig();
        animator.Play("Once", 0, 0f);
        animator.Step(0.3f);
        Assert.Equal(["A"], own.Heard);
        // Once is at 0.3 s here, so its clock would reach B 0.2 s into the 0.5 s fade; B must stay
        // silent because the state is on its way out.
        animator.CrossFade("Idle", 0.5f, 0);
        // The fade carries "Once" past B and its end while it blends out.
        for (int i = 0; i < 60; i++) animator.Step(TestWorld.Frame);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(["A"], own.Heard);
    }

    [Fact]
    public void AReceiverThatPlaysAnotherState_EndsTheOldStatesEventsThatFrame()
    {
        var (_, animator, own, _) = Rig();
        // The receiver changes state from inside the delivery of A, while B from the same step is
        // still pending. B belongs to the state just left and must be dropped.
        own.OnHeard = (a, e) =>
        {
            if (e.Name == "A") a.Play("Loop", 0, 0.9f);
        };
        animator.Play("Once", 0, 0f);
        animator.Step(0.8f); // over A and B in one step
        Assert.Equal(["A"], own.Heard);
        // The loop goes from 0.9 to 1.05, which wraps over Start at 0 but does not get to Half.
        // The rest of the earlier 0.8 s step is not carried into the loop, or Start would have
        // been heard already.
        animator.Step(0.15f); // the loop from 0.9 over its next start
        Assert.Equal(["A", "Start"], own.Heard);
    }

    [Fact]
    public void OnlyActiveReceiversHear_AndOneAddedElsewhereHearsToo()
    {
        var (world, animator, own, parent) = Rig();
        var elsewhere = world.Create("hud").AddComponent<Listener>();
        animator.AddEventReceiver(elsewhere);
        // Added twice on purpose: the receiver must still hear A once, and the single removal
        // below must silence it.
        animator.AddEventReceiver(elsewhere);
        parent.Enabled = false;
        animator.Play("Once", 0, 0f);
        animator.Step(0.3f);
        Assert.Equal(["A"], own.Heard);
        Assert.Empty(parent.Heard);
        Assert.Equal(["A"], elsewhere.Heard);
        animator.RemoveEventReceiver(elsewhere);
        animator.Step(0.3f);
        Assert.Equal(["A"], elsewhere.Heard);
        Assert.Equal(["A", "B:7"], own.Heard);
    }

    [Theory]
    [InlineData(AnimatorCullingMode.CullCompletely, 0)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, 2)]
    public void UnseenAnimatorsFireEventsOnlyWhereTheirStatesStillAdvance(AnimatorCullingMode mode, int heard)
    {
        var (_, animator, own, _) = Rig();
        animator.CullingMode = mode;
        animator.IsVisible = false;
        animator.Play("Once", 0, 0f);
        animator.Step(0.6f);
        Assert.Equal(heard, own.Heard.Count);
    }

    /// <summary>
    /// Both ends are allowed, as the controller above uses 0 and 1; these values lie just outside.
    /// NaN needs its own case because comparisons with it are false, so a plain "below 0 or above
    /// length" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void AnEventOutsideItsClipIsRefused(float time)
    {
        var clip = new AnimationClip("short", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Event(time, "X"));
        var c = new AnimatorController("c", "Arm");
        var state = c.AddLayer("Base").AddState("S", (_, _) => { }, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => state.AddEvent(time, "X"));
    }

    [Fact]
    public void AControllerInUseTakesNoNewEvents()
    {
        var c = Controller();
        var state = c.Layers[0].FindState("Loop")!;
        // Assigning the controller to an animator is what locks it, so the state is looked up
        // first and changed afterwards. The final check also shows the events kept in time order,
        // although Half was added before Start.
        new TestWorld().Create("rig").AddComponent<Animator>().RuntimeAnimatorController = c;
        Assert.Throws<InvalidOperationException>(() => state.AddEvent(0.1f, "Late"));
        Assert.Equal(["Start", "Half"], state.Events.Select(e => e.Name));
    }
}
