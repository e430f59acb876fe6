/*
 * Checks that a curtain opens for a player and then stays open. The first test builds a bare
 * curtain and feeds its detector by hand, so only the link from detector to animator is exercised.
 * The second loads each map in the level catalog and puts tagged physics bodies in the doorway, so
 * detection, the player tag and the swing of the cloth are tested together. In both, the world
 * must run between a change and its check, because the curtain reacts as the scene steps.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Util;

namespace Breachline.Tests.Gadgets;

public sealed class BreachCurtainTests
{
    [Fact]
    public void ACurtain_OpensForTheFirstPlayer_OnceAndForAll()
    {
        var room = new AreaRoom();
        var go = room.Scene.CreateObject("Curtain", Vector3.Zero, Quaternion.Identity);
        var detector = go.AddComponent<DetectObstruction>();
        var controller = new AnimatorController("curtain", "Cloth");
        var layer = controller.AddLayer("Base");
        // Both states do nothing, as the test reads only which one is current.
        layer.AddState("Idle", (_, _) => { });
        layer.AddState(Curtain.OpenState, (_, _) => { });
        layer.SetDefault("Idle");
        go.CreateChild("Cloth");
        var anim = go.AddComponent<Animator>(a => a.RuntimeAnimatorController = controller);
        var curtain = go.AddComponent<Curtain>(c => { c.detectPlayer = detector; c.anim = anim; });
        room.Run(0.1f);
        Assert.False(curtain.open);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));

        var first = room.Scene.CreateObject("First");
        detector.AddObject(first);
        room.Run(0.05f);
        Assert.True(curtain.open);
        Assert.True(anim.GetCurrentStateInfo(0).IsName(Curtain.OpenState), "the curtain did not play its opening");

        // He walks through and out; another comes: it stays open and does not play again.
        detector.RemoveObject(first);
        room.Run(0.5f);
        Assert.False(detector.Obstruction);
        Assert.True(curtain.open);
        // Forcing the animator back to Idle makes a replay visible: if the second player triggered
        // the opening again, the last check would find the open state.
        anim.Play("Idle", 0);
        detector.AddObject(room.Scene.CreateObject("Second"));
        room.Run(0.05f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
    }
}

public sealed class MapCurtainTests
{
    public static TheoryData<string> Maps() => new(Breachline.Content.Levels.LevelCatalog.Maps);

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_hangs_a_curtain_that_a_player_walking_in_swings_aside_and_a_crate_does_not(string map)
    {
        var world = new Breachline.Tests.Engine.TestWorld();
        Breachline.Content.Levels.LevelCatalog.Register(world.Templates);
        world.Scene.Instantiate(Breachline.Content.Levels.LevelCatalog.ResourcePrefix + map, Vector3.Zero, Quaternion.Identity);
        world.Step(3);
        var curtain = world.Scene.FindObjectOfType<Curtain>();
        Assert.NotNull(curtain);
        var left = curtain.Transform.Find(CurtainModel.LeftHalf)!;
        var doorway = curtain.Transform.Position + Vector3.UnitY;

        // Something that is not a player (a thrown crate) stops in the doorway: the cloth stays.
        Thing(world, "Crate", "Untagged", doorway);
        world.Run(0.3f);
        Assert.False(curtain.open);

        // The crate is still in the doorway, so the walker's tag has to open the curtain despite
        // it.
        Thing(world, "Walker", Breachline.Players.PlayerGFX.PlayerTag, doorway + curtain.Transform.Forward * 0.5f);
        world.Run(CurtainModel.OpenTime + 0.2f);
        Assert.True(curtain.open);
        float yaw = MathUtil.ToEuler(left.LocalRotation).Y;
        // The inner Abs accepts a swing to either side: were OpenAngle 90, a yaw of -89 would pass
        // and 87 would fail.
        Assert.True(MathF.Abs(MathF.Abs(yaw) - CurtainModel.OpenAngle) < 2f, $"{map}: the left half turned {yaw:0.0} degrees");
    }

    /// <summary>
    /// The body is kinematic, so it stays where it is put without falling. Centred 1 m above the
    /// curtain's origin, its 1.6 m box spans heights 0.2 to 1.8 m.
    /// </summary>
    private static void Thing(Breachline.Tests.Engine.TestWorld world, string name, string tag, Vector3 at)
    {
        var go = world.Scene.CreateObject(name, at, Quaternion.Identity);
        go.Tag = tag;
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.4f, 1.6f, 0.4f));
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
    }
}
