/*
 * Times headless frames of three scenes under the same two held fingers: a bare canvas, a
 * five-button rig and the full touch layout. Run hands Measure a builder for each, and Measure
 * warms up a fresh runtime and returns time per frame with total bytes. Keep holds the fastest
 * result per scene over five rounds. Both rigs start from the Rig method, so the stick is in each
 * and the difference lies in what their builders add.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;

namespace Breachline.Bench;

/// <summary>
/// Headless frame cost of the game's touch HUD: the laid-out rig of every control with its start markers and
/// the look area, two fingers down (the stick pushed, fire held), beside the five buttons the rig had before,
/// and beside a scene with no UI at all.
/// </summary>
public sealed class TouchHudBench : IBenchRun
{
    public string Name => "touchhud";
    public string Description => "headless frame cost of the full laid-out touch HUD with two fingers, beside the old five buttons and no UI";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20000;
        // The least of five runs each, taken in turn, so a busy machine's pauses fall out.
        var results = new (string Name, double Us, long Bytes)[3];
        for (int run = 0; run < 5; run++)
        {
            // The builder adds nothing, but Measure still makes the canvas, so the floor includes
            // an empty one.
            Keep(ref results[0], Measure("no UI", _ => { }, frames));
            Keep(ref results[1], Measure("5 buttons", FiveButtons, frames));
            Keep(ref results[2], Measure("full layout", FullLayout, frames));
        }
        var (floor, old, full) = (results[0], results[1], results[2]);
        foreach (var (name, us, bytes) in new[] { floor, old, full })
            Console.WriteLine($"{name,-12} {us,7:0.00} us/frame   {bytes} bytes over {frames} frames   over no UI {us - floor.Us,6:0.00} us");
        return 0;
    }

    private static void Keep(ref (string Name, double Us, long Bytes) best, (string Name, double Us, long Bytes) run)
    {
        // A null Name marks a slot without a result yet. The whole tuple is replaced, so the bytes
        // belong to the fastest run, not to the run with the fewest bytes.
        if (best.Name == null || run.Us < best.Us) best = run;
    }

    private static (string Name, double Us, long Bytes) Measure(string name, Action<Canvas> build, int frames)
    {
        var scenes = new SceneCatalog();
        scenes.Register(0, "touch", s =>
        {
            RenderWorld.Of(s).ScreenSize = new Vector2(1280, 720);
            s.Runtime.SetService(SettingsStore.InMemory(SettingsKeys.Kinds));
            build(UiFactory.Canvas(s, "HUD"));
        });
        var runtime = new Runtime(scenes, new TemplateRegistry(), 1);
        runtime.LoadScene(0);
        var input = runtime.Input;
        // A finger pushing the stick right, one on fire (old and new rig alike put fire bottom right).
        var touches = new[] { new TouchPoint(1, new Vector2(230, 500)), new TouchPoint(2, new Vector2(1130, 460)) };
        void Frame()
        {
            // Refilled with the same ids and positions before the step, so the fingers stay held;
            // without Clear the list would gain two entries a frame.
            input.Touches.Clear();
            foreach (var t in touches) input.Touches.Add(t);
            runtime.Frame(1f / 60f);
        }
        // Ten simulated seconds go uncounted, keeping start-up work out of the figures.
        for (int i = 0; i < 600; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (name, watch.Elapsed.TotalMilliseconds * 1000.0 / frames, bytes);
    }

    private static TouchRig Rig(Canvas canvas)
    {
        var go = canvas.Scene.CreateObject("TouchControls", canvas.Transform);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<TouchRig>(r => r.ShowStick = true);
    }

    private static void FiveButtons(Canvas canvas)
    {
        var rig = Rig(canvas);
        // Anchor (1, 0) is the bottom right corner, so negative x leads inwards; Pause hangs from
        // the top left at (0, 1) instead, and its negative y leads down.
        var right = new Vector2(1, 0);
        UiFactory.TouchButton(rig, "Ability1", Key.One, null, right, new Vector2(-260, 40), 84f);
        UiFactory.TouchButton(rig, "Ability2", Key.Two, null, right, new Vector2(-160, 140), 84f);
        UiFactory.TouchButton(rig, "Knife", Key.V, null, right, new Vector2(-360, 40), 72f);
        UiFactory.TouchButton(rig, "Grapple", Key.B, null, right, new Vector2(-40, 260), 72f);
        UiFactory.TouchButton(rig, "Pause", Key.Escape, null, new Vector2(0, 1), new Vector2(16, -60), 56f);
    }

    private static void FullLayout(Canvas canvas)
    {
        var rig = Rig(canvas);
        var look = UiFactory.Element(rig, "LookArea", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // With SizeDelta zero the element fills exactly its anchored region: the right 60 percent
        // at full height, from x = 512 on a 1280 wide screen. The second finger, at 1130, falls
        // inside it.
        look.AnchorMin = new Vector2(0.4f, 0f);
        look.AnchorMax = Vector2.One;
        look.SizeDelta = Vector2.Zero;
        look.GameObject.AddComponent<TouchLookPad>();
        var controls = TouchLayout.Build(rig, null, live: true);
        TouchLayout.AddMarkers(rig, controls);
        var settings = canvas.Scene.CreateObject("Settings").AddComponent<Breachline.Frontend.Settings>();
        settings.UI = controls;
        settings.UITouchRig = rig;
        // The group sits on the rig's own object, above the look area and all the controls.
        settings.HudGroup = rig.GameObject.AddComponent<CanvasGroup>();
        SettingsScreen.Name(settings, controls);
    }
}
