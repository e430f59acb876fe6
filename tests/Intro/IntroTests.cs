/*
 * Tests the helicopter intro at two levels. The rope runs alone on a small rig, where Active shows
 * the line and OnHand starts a slide that carries the two grips to the hands, with GripProgress as
 * its measure. The whole cutscene runs through IntroFixture, where the tests set the manager's
 * state and the cutscene's requests by hand, step the world and read animator states. The timeline
 * test starts the sequence with ChangeSign and takes its moments from the constants of
 * IntroDirector.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Intro;
using Breachline.Tests.Engine;
using Breachline.Tests.Support;

namespace Breachline.Tests.Intro;

public class RopeTests
{
    /// <summary>
    /// The rope hangs at height 10 with its grips 2 and 3 below, so they rest at world heights 8
    /// and 7. The hands are at the same heights but at x = 1, which makes each slide a sideways
    /// move of one unit.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestWorld World;
        public HeliROpe Rope = null!;
        public Transform HandR = null!, HandL = null!;

        public Rig()
        {
            // The callback fills the fields marked null!, and the tests use them as soon as the
            // rig is built.
            World = new TestWorld(s =>
            {
                var go = s.CreateObject("Rope", new Vector3(0, 10, 0), Quaternion.Identity);
                var line = go.AddComponent<LineRenderer>();
                var start = go.CreateChild("Start");
                var end = s.CreateObject("End", Vector3.Zero, Quaternion.Identity);
                var gripR = go.CreateChild("GripR", new Vector3(0, -2, 0));
                var gripL = go.CreateChild("GripL", new Vector3(0, -3, 0));
                HandR = s.CreateObject("HandR", new Vector3(1, 8, 0), Quaternion.Identity).Transform;
                HandL = s.CreateObject("HandL", new Vector3(1, 7, 0), Quaternion.Identity).Transform;
                Rope = go.AddComponent<HeliROpe>(r =>
                {
                    r.Renderer = line;
                    r.startingPoint = start.Transform;
                    r.endPoint = end.Transform;
                    r.RopeHandR = gripR.Transform;
                    r.RopeHandL = gripL.Transform;
                    r.handRight = HandR;
                    r.handLeft = HandL;
                });
            });
        }
    }

    [Fact]
    public void LettingGoSnapsTheGripsBackAndTheNextSlideStartsFromZero()
    {
        var rig = new Rig();
        var rope = rig.Rope;
        rope.Active = true;
        rope.OnHand = true;
        rig.World.Step(3);
        Assert.NotEqual(new Vector3(0, -2, 0), rope.RopeHandR!.LocalPosition);

        // Past t = 1 the middle of the line is the hands themselves.
        rig.World.Run(0.4f);
        // The slide runs at 5 per second, so it is complete after 0.2 s and 0.4 s leaves room to
        // spare.
        Assert.True(rope.GripProgress >= 1f);
        Assert.Equal(rig.HandR.Position, rope.Renderer!.GetPosition(1));
        Assert.Equal(rig.HandL.Position, rope.Renderer.GetPosition(2));

        rope.OnHand = false;
        rig.World.Step();
        Assert.Equal(0f, rope.GripProgress);
        Assert.Equal(new Vector3(0, -2, 0), rope.RopeHandR.LocalPosition);
        Assert.Equal(new Vector3(0, -3, 0), rope.RopeHandL!.LocalPosition);
        // The line's points are in world space while the grips' rest places are local: 10 - 2 = 8
        // here and 10 - 3 = 7 for the other hand.
        Assert.Equal(new Vector3(0, 8, 0), rope.Renderer.GetPosition(1));
        Assert.Equal(new Vector3(0, 7, 0), rope.Renderer.GetPosition(2));

        // One frame into the new slide: t is one frame's worth and the grip has moved that fraction of the way.
        rope.OnHand = true;
        rig.World.Step();
        float f = TestWorld.Frame * 5f;
        Assert.Equal(f, rope.GripProgress, 5);
        // Both ends are at height 8, so the grip should be at x = f. Progress left over from the
        // first slide would put it at the hand, x = 1, at once.
        var expected = Vector3.Lerp(new Vector3(0, 8, 0), rig.HandR.Position, f);
        Assert.True(Vector3.Distance(expected, rope.RopeHandR.Position) < 1e-4f, $"grip at {rope.RopeHandR.Position}, expected {expected}");
    }

    [Fact]
    public void AnInactiveRopeIsHiddenAndForgetsItsSlide()
    {
        var rig = new Rig();
        rig.Rope.Active = true;
        rig.Rope.OnHand = true;
        rig.World.Step(5);
        Assert.True(rig.Rope.Renderer!.Enabled);
        // OnHand stays true, so the progress has to be reset by the rope going inactive and not by
        // the hands letting go.
        rig.Rope.Active = false;
        rig.World.Step();
        Assert.False(rig.Rope.Renderer.Enabled);
        Assert.Equal(0f, rig.Rope.GripProgress);
    }
}

public class HelicopterIntroTests
{
    [Fact]
    public void PlayShowsTheIntroWithEveryoneInTheirStates()
    {
        var f = new IntroFixture();
        f.World.Step(2);
        Assert.False(f.Cutscene.IntroCutsceneObject!.ActiveSelf);
        f.Cutscene.Play = true;
        f.World.Step(2);
        Assert.True(f.Cutscene.IntroCutsceneObject.ActiveSelf);
        // Play is a request that the cutscene clears once it has acted on it, so a caller sets it
        // once and need not reset it.
        Assert.False(f.Cutscene.Play);
        Assert.True(f.Cutscene.HeliCopter!.GetCurrentStateInfo(0).IsName("Cutscene"));
        Assert.True(f.Cutscene.Player2!.GetCurrentStateInfo(0).IsName("Sitting"));
        Assert.True(f.Cutscene.Player3!.GetCurrentStateInfo(0).IsName("Sitting2"));
        Assert.True(f.Cutscene.Player4!.GetCurrentStateInfo(0).IsName("Sitting3"));

        f.Cutscene.RappelDown();
        f.World.Step();
        Assert.True(f.Cutscene.PlayerArm!.GetCurrentStateInfo(0).IsName("RappelDown"));

        // Hidden by hand first, so that its return proves the plane request shows the object
        // itself.
        f.Cutscene.IntroCutsceneObject.SetActive(false);
        f.Cutscene.PlayPlaneCutscene = true;
        f.World.Step(2);
        Assert.True(f.Cutscene.IntroCutsceneObject.ActiveSelf);
        Assert.False(f.Cutscene.PlayPlaneCutscene);
        Assert.True(f.Cutscene.HeliCopter.GetCurrentStateInfo(0).IsName("CutscenePlane"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheNightLightFollowsTheManager(int night, bool shown)
    {
        var f = new IntroFixture();
        f.Manager.nightmode = night;
        f.World.Step(2);
        Assert.Equal(shown, f.Cutscene.NightLight!.ActiveSelf);
    }

    [Fact]
    public void TheTimelineDropsTheRopeAndPutsTheHandsOnIt()
    {
        var f = new IntroFixture();
        f.World.Step(2);
        f.Manager.ChangeSign();
        // Stops 0.2 s before the drop, so a rope let down too early is caught.
        f.World.Run(IntroDirector.RopeDrops - 0.2f);
        Assert.False(f.Rope.Active);
        // Subtracting the time already elapsed makes the run end half a second after HandsOn,
        // however many frames came before. That half second is enough for the slide, which needs
        // 0.2 s.
        f.World.Run(IntroDirector.HandsOn + 0.5f - f.Director.Elapsed);
        Assert.True(f.Rope.Active && f.Rope.OnHand);
        Assert.True(f.Cutscene.PlayerArm!.GetCurrentStateInfo(0).IsName("RappelDown"));
        Assert.True(f.Rope.GripProgress >= 1f);
    }

    [Fact]
    public void SteadyIntroFramesAllocateNothing()
    {
        var f = new IntroFixture();
        f.World.Step(2);
        f.Manager.ChangeSign();
        // Goes one second past the start of the slide before measuring, so the work of starting
        // the intro is not counted as part of a steady frame.
        f.World.Run(IntroDirector.SlideStart + 1f);
        long bytes = Allocations.Steady(() => f.World.Step(60));
        Assert.Equal(0, bytes);
    }
}
