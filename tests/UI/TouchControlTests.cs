/*
 * Checks that on-screen touch controls feed the same keys, buttons and axes that game code reads
 * from the input. Build creates a rig with a stick and three buttons, plus an InputProbe that
 * samples the input from inside each frame. The tests then place fingers with UiKit.Touch, which
 * sets the complete list of touches and runs one frame, and compare what the probe saw with the
 * state of the controls. Many repeat the same touch so that the probe is read after a frame in
 * which the finger was already down.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.UI;

namespace Breachline.Tests.UI;

/// <summary>Records, inside each frame, what the game would read from the input.</summary>
internal sealed class InputProbe : Component
{
    /// <summary>
    /// Grows over the whole test, unlike the other fields, which each Update overwrites. Key down
    /// and key up are momentary, so they have to be caught during the frame; a check made after
    /// several steps would miss them.
    /// </summary>
    public readonly List<string> Events = new();
    public Vector2 Axes;
    public bool Held, Fire;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.R)) Events.Add("R down");
        if (Input.GetKeyUp(Key.R)) Events.Add("R up");
        Held = Input.GetKey(Key.R);
        Fire = Input.GetButton(InputState.Fire1);
        Axes = new Vector2(Input.GetAxisRaw(InputState.Horizontal), Input.GetAxisRaw(InputState.Vertical));
    }
}

public sealed class TouchControlTests
{
    private sealed class Hud
    {
        public TouchRig Rig = null!;
        public TouchButton Reload = null!, Reload2 = null!, Attack = null!;
        public TouchStick Stick = null!;
        public InputProbe Probe = null!;
    }

    // Stick centre at screen (200, 520), radius 100; buttons on the right.
    private static (UiKit Kit, Hud H) Build(bool showStick = true)
    {
        var h = new Hud();
        var kit = new UiKit(k =>
        {
            var rigGo = k.Scene.CreateObject("TouchRig", k.Canvas.Transform);
            // The rig fills the canvas, so the anchors of its controls refer to the corners of the
            // window.
            rigGo.AddComponent<RectTransform>().Stretch();
            h.Rig = rigGo.AddComponent<TouchRig>(r => r.ShowStick = showStick);
            h.Stick = UiFactory.TouchStick(h.Rig, "JoystickMove", Vector2.Zero, new Vector2(100, 100), 200);
            // Both reload buttons send the same key. Their positions are 100 units apart and each
            // is 80 wide, which leaves a gap of 20, so one finger cannot press both.
            h.Reload = UiFactory.TouchButton(h.Rig, "Reload", Key.R, null, new Vector2(1, 0), new Vector2(-20, 20), 80);
            h.Reload2 = UiFactory.TouchButton(h.Rig, "ReloadToo", Key.R, null, new Vector2(1, 0), new Vector2(-120, 20), 80);
            h.Attack = UiFactory.TouchButton(h.Rig, "Attack", Key.None, null, new Vector2(1, 0), new Vector2(-20, 120), 80, InputState.Fire1);
            // The probe sits outside the canvas, so it goes on sampling when a test switches the
            // whole canvas off.
            h.Probe = k.Scene.CreateObject("probe").AddComponent<InputProbe>();
        });
        return (kit, h);
    }

    /// <summary>
    /// Holds only for the default 1280 x 720 window: the stick's lower-left corner is at (100, 100)
    /// and its size is 200, so the centre is (200, 200) in canvas units, and 720 - 200 = 520 on
    /// screen.
    /// </summary>
    private static readonly Vector2 StickCentre = new(200, 520);

    [Fact]
    public void TouchButtonPressesItsKeyCodeAndReleasesIt()
    {
        var (kit, h) = Build();
        var at = kit.CenterOf(h.Reload);

        kit.Touch((3, at));
        kit.Touch((3, at));
        kit.Touch((3, at));
        Assert.True(h.Probe.Held);
        Assert.True(h.Reload.IsPressed);
        // An empty touch list means every finger has been lifted. Three frames of holding must
        // still have recorded just one "R down".
        kit.Touch();
        kit.Touch();
        Assert.False(h.Probe.Held);
        Assert.Equal(["R down", "R up"], h.Probe.Events);

        // The mouse presses it the same way.
        kit.Point(at, true);
        kit.Point(at, true);
        Assert.True(h.Probe.Held);
        kit.Point(at, false);
        kit.World.Step();
        Assert.False(h.Probe.Held);
    }

    [Fact]
    public void TwoButtonsOnOneKeyHoldItUntilBothLetGo()
    {
        var (kit, h) = Build();
        var a = kit.CenterOf(h.Reload);
        var b = kit.CenterOf(h.Reload2);

        kit.Touch((1, a), (2, b));
        // Each button holds the key on its own account, so lifting finger 1 must not release what
        // finger 2 still holds, nor add an "R up" in between.
        kit.Touch((2, b));          // first finger lifts
        kit.World.Step();
        Assert.True(h.Probe.Held);
        kit.Touch();
        kit.World.Step();
        Assert.False(h.Probe.Held);
        Assert.Equal(["R down", "R up"], h.Probe.Events);
    }

    [Fact]
    public void StickAndFireWorkTogetherWithTwoFingers()
    {
        var (kit, h) = Build();
        var fire = kit.CenterOf(h.Attack);

        kit.Touch((7, StickCentre + new Vector2(100, 0)), (8, fire));
        kit.Touch((7, StickCentre + new Vector2(100, 0)), (8, fire));
        Assert.Equal(new Vector2(1, 0), h.Probe.Axes);
        Assert.True(h.Probe.Fire);

        // Fingers are told apart by id. Leaving out 7 recentres the stick, while 8 goes on holding
        // fire.
        kit.Touch((8, fire));
        kit.World.Step();
        Assert.Equal(Vector2.Zero, h.Probe.Axes);
        Assert.True(h.Probe.Fire);
    }

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(0f, -50f, 0f, 0.5f)]            // half way up (screen y runs down)
    [InlineData(-300f, 300f, -0.7071f, -0.7071f)] // far off: clamped to the rim, direction kept
    [InlineData(5f, 0f, 0f, 0f)]                // inside the dead zone
    public void StickDeflectionGivesTheAxes(float dx, float dy, float h, float v)
    {
        var (kit, hud) = Build();
        // The finger has to land on the stick first to take hold of it. A touch that began at
        // (-300, 300) from the centre would miss the stick and steer nothing.
        kit.Touch((1, StickCentre + new Vector2(0, 0)));
        kit.Touch((1, StickCentre + new Vector2(dx, dy)));
        kit.World.Step();
        // Deflection is the offset divided by the radius of 100, with y flipped: -50 gives 0.5. An
        // offset of 5 is 0.05 and reads as zero, but values beyond the dead zone are not rescaled,
        // since 0.5 stays 0.5.
        Assert.Equal(h, hud.Probe.Axes.X, 3);
        Assert.Equal(v, hud.Probe.Axes.Y, 3);
        Assert.Equal(h, kit.Input.GetAxisRaw(InputState.Horizontal), 3);
    }

    [Fact]
    public void SecondFingerOnTheStickIsIgnored()
    {
        var (kit, h) = Build();
        kit.Touch((1, StickCentre + new Vector2(80, 0)));
        kit.Touch((1, StickCentre + new Vector2(80, 0)), (2, StickCentre + new Vector2(-80, 0)));
        Assert.Equal(0.8f, h.Stick.Value.X, 3);
        // The second finger was already down when the first one lifted, and it does not inherit
        // the stick: the value drops to zero instead of jumping to -0.8.
        kit.Touch((2, StickCentre + new Vector2(-80, 0)));
        Assert.Equal(Vector2.Zero, h.Stick.Value);
    }

    [Fact]
    public void StickThatGoesAwayMidDragStopsSteering()
    {
        var (kit, h) = Build();
        kit.Touch((1, StickCentre + new Vector2(100, 0)));
        kit.Touch((1, StickCentre + new Vector2(100, 0)));
        Assert.Equal(1f, h.Probe.Axes.X);

        // The whole HUD canvas goes, so no UI pass runs any more to clear the axis.
        kit.Canvas.GameObject.SetActive(false);
        kit.World.Step(2);
        Assert.Equal(0f, h.Probe.Axes.X);
    }

    [Fact]
    public void HiddenStickTakesNoPointerUntilATouchIsSeen()
    {
        var (kit, h) = Build(showStick: false);
        Assert.False(h.Stick.Visible);
        kit.Point(StickCentre + new Vector2(100, 0), true);
        kit.Point(StickCentre + new Vector2(100, 0), true);
        Assert.Equal(Vector2.Zero, h.Stick.Value);
        // Lets go of the mouse first, so that the touch below starts with no pointer held down.
        kit.Point(StickCentre, false);

        kit.Touch((4, StickCentre + new Vector2(0, -100)));
        // The touch that makes the stick appear also drives it, without having to be lifted and
        // placed again.
        kit.Touch((4, StickCentre + new Vector2(0, -100)));
        Assert.True(h.Stick.Visible);
        Assert.Equal(new Vector2(0, 1), h.Stick.Value);
    }

    [Fact]
    public void DisablingAHeldButtonReleasesItsKey()
    {
        var (kit, h) = Build();
        var at = kit.CenterOf(h.Reload);
        kit.Touch((1, at));
        kit.Touch((1, at));
        Assert.True(h.Probe.Held);

        h.Reload.GameObject.SetActive(false);
        // The finger stays where it was, so the key can only have been released because the button
        // went inactive, not because the touch ended.
        kit.Touch((1, at));
        kit.World.Step();
        Assert.False(h.Probe.Held);
        Assert.False(h.Reload.IsPressed);
    }

    [Fact]
    public void RigControlsCanBeMovedAndScaledAndTheTouchZoneFollows()
    {
        var (kit, h) = Build();
        Assert.Equal(["JoystickMove", "Reload", "ReloadToo", "Attack"], h.Rig.Controls.Select(c => c.GameObject.Name));

        var reload = h.Rig.Find("Reload")!;
        // Read before the move, because CenterOf always gives the current place.
        var old = kit.CenterOf(reload);
        reload.Position += new Vector2(-400, 300);
        // Adds 0.3 - 0.1 = 0.2 to a scale of 1. The control's scale is one number that is applied
        // to both axes of its RectTransform, so the width becomes 80 * 1.2 = 96.
        reload.Scale += 0.1f * 3 - 0.1f;
        Assert.Equal(1.2f, reload.Scale, 4);
        Assert.Equal(new Vector2(1.2f, 1.2f), reload.RectTransform.Scale);
        Assert.Equal(80 * 1.2f, reload.RectTransform.ScreenRect.Width, 3);

        kit.Touch((1, old));
        kit.Touch((1, old));
        Assert.False(h.Probe.Held);
        kit.Touch();
        kit.Touch((2, kit.CenterOf(reload)));
        kit.Touch((2, kit.CenterOf(reload)));
        Assert.True(h.Probe.Held);
    }

    [Fact]
    public void AMarkerMovesWhereATouchBegins()
    {
        var (kit, h) = Build();
        var marker = UiFactory.Element(h.Rig, "ReloadMarker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        // Once a marker is set, it decides where a touch may begin, and the button's own rect no
        // longer counts. The marker still lies at the middle of the canvas, so touching the button
        // does nothing.
        h.Reload.Marker = marker;

        kit.Touch((1, kit.CenterOf(h.Reload)));
        kit.Touch((1, kit.CenterOf(h.Reload)));
        Assert.False(h.Probe.Held);
        kit.Touch();

        marker.MoveOnto(h.Reload.RectTransform);
        kit.Touch((2, kit.CenterOf(h.Reload)));
        kit.Touch((2, kit.CenterOf(h.Reload)));
        Assert.True(h.Probe.Held);
    }

    [Fact]
    public void SpriteAnimatorShowsThePressedLookOnlyWhileHeld()
    {
        var (kit, h) = Build();
        var neutral = Icons.Get("Grenade");
        var pressed = Icons.Get("Flashbang");
        var anim = h.Reload.GameObject.GetComponent<ButtonSpriteAnimator>()!;
        anim.NeutralSprite = neutral;
        anim.PressedSprite = pressed;
        var image = h.Reload.GameObject.GetComponent<Image>()!;
        var at = kit.CenterOf(h.Reload);

        // The look changes within the single frame that sees the touch, and changes back within
        // the one that sees it lifted.
        kit.Touch((1, at));
        Assert.Same(pressed, image.Sprite);
        Assert.True(image.VisualScale < 1f);
        kit.Touch();
        Assert.Same(neutral, image.Sprite);
        Assert.Equal(1f, image.VisualScale);
    }
}
