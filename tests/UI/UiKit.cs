/*
 * Gives UI tests a running world with one canvas, and turns pointer and touch actions into frames.
 * The constructor sets the window size, creates the canvas, lets the caller add elements and then
 * runs one frame. Each input helper writes to the input state first and steps the world
 * afterwards, so its effect can be checked on return.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Tests.Engine;

namespace Breachline.Tests.UI;

/// <summary>A test world with one canvas, and pointer helpers in window pixels (top-left origin).</summary>
internal sealed class UiKit
{
    public UiKit(Action<UiKit>? build = null, int width = 1280, int height = 720)
    {
        // World is assigned only when this constructor returns, so build code called from within
        // it must use Scene and Canvas, not World or Input.
        World = new TestWorld(scene =>
        {
            _scene = scene;
            RenderWorld.Of(scene).ScreenSize = new Vector2(width, height);
            Canvas = UiFactory.Canvas(scene, "Canvas");
            build?.Invoke(this);
        });
        World.Step();
    }

    public TestWorld World { get; }
    public Canvas Canvas { get; private set; } = null!;
    private Scene? _scene;

    public Scene Scene => _scene!;
    public InputState Input => World.Runtime.Input;
    public UiSystem Ui => UiSystem.Of(Scene);

    public void Point(Vector2 screen, bool down)
    {
        Input.SetScriptedPointer(screen, down);
        World.Step();
    }

    public void Click(Vector2 screen)
    {
        Point(screen, true);
        Point(screen, false);
    }

    /// <summary>Centre of an element in window pixels.</summary>
    public Vector2 CenterOf(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Touch(params (int Id, Vector2 At)[] touches)
    {
        // A finger left out of the call counts as lifted.
        Input.Touches.Clear();
        foreach (var (id, at) in touches) Input.Touches.Add(new TouchPoint(id, at));
        World.Step();
    }
}
