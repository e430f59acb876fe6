/*
 * Tests the plane level, where zones along the aisle start animations and events through
 * LevelEventManager. One test occupies each zone by hand and checks that its event is not
 * restarted, and another builds just a manager, a text line and the event manager to check the
 * objective text. The last walks the player through the real level by a scripted axis and checks
 * the order of events up to the jump.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.UI;
using Breachline.Intro;
using Breachline.Players;
using Breachline.Match;
using Breachline.Tests.Engine;
using Breachline.Util;

namespace Breachline.Tests.Intro;

public class PlaneLevelTests
{
    private static TestWorld Plane() => new(PlaneLevel.Build);

    private static LevelEventManager Events(TestWorld w) => w.Scene.FindObjectOfType<LevelEventManager>()!;

    /// <summary>
    /// A row names a zone, an animator layer and the state expected on it. The explosion and end
    /// zones each drive two layers, so each has two rows.
    /// </summary>
    public static TheoryData<string, int, string> Zones => new()
    {
        { "explosion", 0, "HullBreach" },
        { "explosion", 1, "Swerve2" },
        { "fly", 1, "Swerve" },
        { "fly2", 1, "Swerve3" },
        { "end", 0, "DoorBreach" },
        { "end", 1, "Swerve2" },
    };

    /// <summary>
    /// Any name not listed falls through to the end zone, so a misspelt row would test that one.
    /// </summary>
    private static DetectObstruction Zone(LevelEventManager e, string name) => name switch
    {
        "explosion" => e.explosionTrigger!,
        "fly" => e.flyTrigger!,
        "fly2" => e.flyTrigger2!,
        _ => e.endTrigger!,
    };

    /// <summary>A zone that stays occupied must not restart its event every frame.</summary>
    [Theory]
    [MemberData(nameof(Zones))]
    public void EachEventFiresOnceWhileItsZoneStaysOccupied(string zone, int layer, string state)
    {
        var w = Plane();
        w.Step(3);
        var e = Events(w);
        var visitor = w.Scene.CreateObject("Visitor");
        visitor.Tag = "Player";
        // Put into the zone directly, so neither movement nor a collider is needed, and the test
        // never takes it out again.
        Zone(e, zone).AddObject(visitor);
        w.Run(1f);
        Assert.True(Zone(e, zone).Obstruction);
        // NormalizedTime counts in lengths of the clip, so the bound 0.9f / Length means 0.9 s of
        // the 1 s just run. For a 3 s clip that is 0.3.
        var info = e.PlaneAnimator!.GetCurrentStateInfo(layer);
        Assert.True(info.IsName(state), $"layer {layer} plays '{info.Name}'");
        // Restarted every frame it would sit at 0.01 plus one frame.
        Assert.True(info.NormalizedTime > 0.9f / info.Length, $"'{state}' at {info.NormalizedTime}");
        if (zone == "fly")
        {
            Assert.True(e.IsFly);
            // One second has passed since the zone was entered, so running the full FlySeconds
            // again ends well after the flag should drop.
            w.Run(LevelEventManager.FlySeconds);
            Assert.False(e.IsFly);
        }
        if (zone == "end") Assert.Equal(LevelEventManager.JumpText, e.Manager!.ProgressBar!.Value);
    }

    [Theory]
    [InlineData(true, "", LevelEventManager.EliminateText)]
    [InlineData(true, "Extract the intel", "Extract the intel")]
    [InlineData(false, "", "")]
    public void TheObjectiveLineIsOnlyFilledWhenEmpty(bool started, string before, string after)
    {
        Text bar = null!;
        Manager m = null!;
        var w = new TestWorld(s =>
        {
            m = s.CreateObject("Manager").AddComponent<Manager>(x => x.Menu = true);
            bar = UiFactory.Label(UiFactory.Canvas(s, "HUD"), "ProgressBar", "", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 30));
            m.ProgressBar = bar;
            s.CreateObject("Events").AddComponent<LevelEventManager>(e => e.Manager = m);
        });
        // The text is set before the first step, so the event manager finds it there when it
        // decides whether to fill the line.
        bar.Value = before;
        if (started) m.StartOfflineGame();
        w.Step(3);
        Assert.Equal(after, bar.Value);
    }

    [Fact]
    public void WalkingDownTheAisleFiresTheEventsInOrderAndThrowsThePlayerOut()
    {
        var w = Plane();
        w.Step(3);
        var e = Events(w);
        var player = w.Scene.FindObjectOfType<Player>()!;
        Assert.NotNull(player);
        w.Runtime.Input.SetScriptedAxis(InputState.Vertical, 1f);
        var order = new List<string>();
        // Keeps only the first sighting of each flag, since it is called after every step and a
        // flag may stay set.
        void Note(bool fired, string name)
        {
            if (fired && !order.Contains(name)) order.Add(name);
        }
        // Limits the walk to 25 s of simulated time, so a player who gets stuck ends in the failed
        // assert below and not in an endless loop.
        double end = w.Runtime.Clock.TimeAsDouble + 25;
        while (w.Runtime.Clock.TimeAsDouble < end && !e.JumpedOut)
        {
            w.Step();
            Note(e.planeHullBreach, "hull");
            Note(e.FlyTriggered, "fly");
            Note(e.Fly2Triggered, "fly2");
            Note(e.planeDoorBreach, "door");
            Note(e.JumpedOut, "jump");
        }
        Assert.True(order.Count == 5, $"{string.Join(",", order)} player at {player.Body!.Transform.Position} t={w.Runtime.Clock.TimeAsDouble} hp={player.health}");
        Assert.Equal(["hull", "fly", "fly2", "door", "jump"], order);
        // Thrown up for two seconds and landing again is no fall: the script holds the fall timer.
        Assert.Equal(100, player.health);
        var body = player.Body!.Transform;
        float z = body.Position.Z;
        // The exit is towards negative z, so the player must lose more than 3 units of z in this
        // second.
        w.Run(1f);
        Assert.True(body.Position.Z < z - 3f, $"still at z {body.Position.Z} (was {z})");
    }
}
