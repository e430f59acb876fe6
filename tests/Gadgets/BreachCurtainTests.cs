using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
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
        anim.Play("Idle", 0);
        detector.AddObject(room.Scene.CreateObject("Second"));
        room.Run(0.05f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
    }
}
