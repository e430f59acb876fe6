/*
 * Checks that a settled UI allocates nothing on the test thread while its frames run. One canvas
 * carries menu widgets and a touch rig, two fingers hold the stick and the fire button, and
 * warm-up frames pass before Allocations.Steady measures windows of 120 frames.
 */
using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Engine.UI;

namespace Breachline.Tests.UI;

public sealed class AllocationTests
{
    [Fact]
    public void SteadyUiFramesAllocateNothing()
    {
        // Both are assigned inside the callback, which must have run before CenterOf(fire) below.
        TouchStick stick = null!;
        TouchButton fire = null!;
        var kit = new UiKit(k =>
        {
            var panel = UiFactory.Panel(k.Canvas, "Menu", new Vector2(0, 1), new Vector2(20, -20), new Vector2(400, 400));
            UiFactory.Button(panel, "Play", "Play", new Vector2(0, 1), new Vector2(10, -10), new Vector2(200, 50));
            UiFactory.Dropdown(panel, "Map", ["House", "Embassy"], new Vector2(0, 1), new Vector2(10, -80), new Vector2(200, 40));
            var f = UiFactory.InputField(panel, "Name", "Nickname", new Vector2(0, 1), new Vector2(10, -140), new Vector2(200, 40));
            UiFactory.Slider(panel, "S", new Vector2(0, 1), new Vector2(10, -200), new Vector2(200, 30));
            var rigGo = k.Scene.CreateObject("Rig", k.Canvas.Transform);
            rigGo.AddComponent<RectTransform>().Stretch();
            var rig = rigGo.AddComponent<TouchRig>();
            stick = UiFactory.TouchStick(rig, "JoystickMove", Vector2.Zero, new Vector2(100, 100), 200);
            fire = UiFactory.TouchButton(rig, "Attack", Key.None, Icons.Get("Attack"), new Vector2(1, 0), new Vector2(-20, 20), 100, InputState.Fire1);
        });
        kit.Input.SetScriptedPointer(new Vector2(120, 45), false); // resting on the Play button
        var touches = new (int, Vector2)[] { (1, new Vector2(230, 520)), (2, kit.CenterOf(fire)) };
        kit.Touch(touches);
        // Lets one-time work, such as first-use caches and growing buffers, happen before the
        // measuring starts.
        for (int i = 0; i < 30; i++) kit.Touch(touches);
        _ = UiQuery.IsPointerOverUi(kit.Scene);

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // The touches are refilled in place from an array made beforehand, so that the
                // loop adds no allocations of its own.
                kit.Input.Touches.Clear();
                foreach (var (id, at) in touches) kit.Input.Touches.Add(new TouchPoint(id, at));
                kit.World.Step();
            }
        });

        // Checked first, because a zero from controls nobody held would prove little.
        Assert.True(stick.Value.X > 0 && fire.IsPressed, "the controls were not held");
        Assert.Equal(0, allocated);
    }
}
