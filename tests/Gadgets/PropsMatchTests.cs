using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Gadgets;
using Breachline.Tests.Match;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room, each peer with its own copy of a box, as every peer builds its map.</summary>
public sealed class PropsMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly Vector3 BoxAt = new(0, 0, 12f);

    [Fact]
    public void APlayerWalkingIntoABox_ShovesItOnHisOwnPeer_AndHisBodyDoesTheSameOnTheOtherPeer()
    {
        using var w = FightTests.RealPlayers();
        var (a, b) = FightTests.RoundOne(w);
        // Both placed at their spawns and free to move, so the round's deploy moves nobody during the walk.
        var (managerA, managerB) = (a.Manager, b.Manager);
        // The defender takes the spawn on the yard's floor (the other one lies below it), and both deploy now (key K).
        (managerA.IsAttacking ? managerB : managerA).D_Spawns!.Value = 1;
        w.Press(a, Breachline.Engine.Input.Key.K);
        w.Press(b, Breachline.Engine.Input.Key.K);
        Assert.True(w.Run(() => managerA.AttackersReleased && managerB.AttackersReleased, 15000), "the attackers were never released");
        w.Seconds(1f);
        Assert.True(a.PlayerPosition.Y > -0.5f && b.PlayerPosition.Y > -0.5f, $"a player fell: {a.PlayerPosition}, {b.PlayerPosition}");
        var walker = a;
        var watcher = b;
        Props Box(MatchPeer on) => LevelFurniture.Add(on.Scene.CreateObject("Furniture"),
            new FurnitureDef(new SourceLine("test", 1), FurnitureKind.Box, BoxAt, 0f, false, false)).GetComponent<Props>()!;
        var own = Box(walker);
        var copy = Box(watcher);

        // He stands a step short of the box, and both peers see him there.
        var body = FightTests.BodyOf(walker, walker);
        var start = new Vector3(BoxAt.X, 0.02f, BoxAt.Z + 1.2f);
        body.Transform.Position = start;
        Assert.True(w.Run(() => Vector3.Distance(FightTests.BodyOf(watcher, walker).Transform.Position, start) < 0.2f, 10000),
            "the other peer never saw the walker at the box");
        w.Seconds(0.3f);
        Assert.True(own.Frozen && copy.Frozen);

        // Then he walks forward (-Z) into it, as his keys walk him (and climbs over it soon after, as over any low block).
        var look = walker.Player!.FirstPerson!.mouseLook;
        look.CharacterTarget = Quaternion.Identity;
        body.Transform.Rotation = Quaternion.Identity;
        walker.Runtime.Input.SetScriptedAxis(Breachline.Engine.Input.InputState.Vertical, 1f);
        w.Seconds(2f);
        walker.Runtime.Input.ClearScriptedAxis(Breachline.Engine.Input.InputState.Vertical);
        Assert.True(w.Run(() => copy.Wakes > 0, 10000), "the box on the other peer never woke");
        w.Seconds(0.5f);
        output.WriteLine($"walker's peer: box woke {own.Wakes}x, moved {Vector3.Distance(own.Transform.Position, BoxAt):0.00} m");
        output.WriteLine($"other peer:    box woke {copy.Wakes}x, moved {Vector3.Distance(copy.Transform.Position, BoxAt):0.00} m");
        Assert.True(own.Wakes > 0);
        Assert.True(Vector3.Distance(own.Transform.Position, BoxAt) > 0.05f);
        Assert.True(Vector3.Distance(copy.Transform.Position, BoxAt) > 0.05f);
        Assert.Equal(0, walker.Net.RefusedCalls + watcher.Net.RefusedCalls);
    }
}
