/*
 * Checks the on-screen controls from the stored layout text through to the input the game
 * receives. TouchHudTests joins peers to a MatchWorld, writes their settings as they join, puts
 * fingers on the screen and reads the result from an InputProbe in the peer's scene.
 * TouchMarkerTests builds the same controls on a single canvas to look at timing: controls are
 * laid out in the first frame and their markers follow one frame later. Both depend on
 * TouchLayout.Entries, whose order gives the numbers in the stored text their meaning.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Tests.Match;
using Breachline.Tests.UI;

namespace Breachline.Tests.Frontend;

/// <summary>The game scene's touch controls, on peers of a real room on loopback.</summary>
public sealed class TouchHudTests
{
    /// <summary>
    /// Gives a peer's scene a fixed screen size, so that positions come out the same on every run,
    /// and a probe that records the input arriving there.
    /// </summary>
    private static void Screen(Scene s)
    {
        RenderWorld.Of(s).ScreenSize = new Vector2(1280, 720);
        s.CreateObject("Probe").AddComponent<InputProbe>();
    }

    /// <summary>
    /// Destroyed objects are passed over, and a missing name throws here instead of giving null to
    /// the caller.
    /// </summary>
    private static GameObject Named(MatchPeer p, string name) => p.Scene.Objects.First(o => o.Name == name && !o.IsDestroyed);

    private static TouchRig Rig(MatchPeer p) => Named(p, "TouchControls").GetComponent<TouchRig>()!;

    private static RectTransform Control(MatchPeer p, string name) =>
        Rig(p).Find(name)!.GameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Replaces all fingers of the peer and steps the world one frame; without positions it lifts
    /// them all. Ids count from 10 by place in the arguments, so calling it twice with the same
    /// point means one finger held for two frames, not two taps.
    /// </summary>
    private static void Touch(MatchWorld w, MatchPeer p, params Vector2[] at)
    {
        p.Runtime.Input.Touches.Clear();
        for (int i = 0; i < at.Length; i++) p.Runtime.Input.Touches.Add(new TouchPoint(10 + i, at[i]));
        w.Step();
    }

    /// <summary>The stored layout with Reload moved up and to the left and made larger.</summary>
    private static string MovedReload(out Vector2 reloadAt)
    {
        var parts = new List<string>();
        reloadAt = new Vector2(-600, 400);
        foreach (var e in TouchLayout.Entries)
        {
            var pos = e.Name == TouchLayout.Reload ? reloadAt : e.Position;
            float scale = e.Name == TouchLayout.Reload ? 1.5f : 1f;
            // An entry is written as x, y and scale, each ended by the letter I, so Reload becomes
            // "-600I400I1.5I". No name is stored: the place in the text alone says which control
            // is meant, so every entry has to be written, moved or not. The invariant format keeps
            // the decimal point where a culture would put a comma.
            parts.Add(FormattableString.Invariant($"{pos.X}I{pos.Y}I{scale}I"));
        }
        return string.Concat(parts);
    }

    [Fact]
    public void ChosenTouchControls_ShowOnlyOnThatPeer_LaidOutAsStored_AndATouchWhereThePlayerPutReloadPressesR()
    {
        using var w = new MatchWorld(Screen);
        var layout = MovedReload(out var reloadAt);
        var touchPeer = w.Join("Toucher", p =>
        {
            // Stored in the join callback, so that the peer's scene finds the choice, the layout
            // and the transparency when it starts.
            p.Store.SetInt(SettingsKeys.TouchControls, 1);
            p.Store.SetString(SettingsKeys.HUDLayout1, layout);
            p.Store.SetFloat(SettingsKeys.Transparency, 0.5f);
        });
        var desk = w.Join("Desk");
        w.Seconds(0.5f);

        // Both peers own the object, and the setting decides whether it is active. A peer that did
        // not ask for touch controls must have them switched off.
        Assert.True(Named(touchPeer, "TouchControls").ActiveInHierarchy);
        Assert.False(Named(desk, "TouchControls").ActiveInHierarchy, "touch controls over a desktop game");
        // The keyboard's hints fade out beside the touch buttons, and stay on the desktop.
        Assert.Equal(0f, Named(touchPeer, "KeyHints").GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, Named(desk, "KeyHints").GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0.5f, Named(touchPeer, "TouchControls").GetComponent<CanvasGroup>()!.Alpha);

        // Every control of the layout is there, laid out from the stored text, with its marker on it.
        foreach (var e in TouchLayout.Entries)
        {
            var control = Control(touchPeer, e.Name);
            var marker = Named(touchPeer, TouchLayout.MarkerName(e.Name)).GetComponent<RectTransform>()!;
            // The control must hold the very marker found by name, since placement goes through
            // that reference.
            Assert.Same(marker, control.GameObject.GetComponent<TouchControl>()!.Marker);
            Assert.Equal(control.CanvasRect, marker.CanvasRect);
        }
        var reload = Control(touchPeer, TouchLayout.Reload);
        Assert.Equal(reloadAt, reload.AnchoredPosition);
        Assert.Equal(1.5f, reload.Scale.X);
        // The peer without a stored layout keeps the defaults.
        Assert.Equal(TouchLayout.Entries[TouchLayout.IndexOf(TouchLayout.Reload)].Position, Control(desk, TouchLayout.Reload).AnchoredPosition);

        var probe = touchPeer.Scene.FindObjectOfType<InputProbe>()!;
        // Cleared so that the list compared below holds nothing from the start of the match.
        probe.Events.Clear();
        var at = reload.ScreenRect.Center;
        Touch(w, touchPeer, at);
        Touch(w, touchPeer, at);
        Assert.True(probe.Held, "R not held under a finger on the moved Reload");
        // Two frames without a finger give the release time to reach the probe. The four frames
        // together must yield one press and one release: a press repeated while held would show up
        // as an extra "R down".
        Touch(w, touchPeer);
        Touch(w, touchPeer);
        Assert.Equal(["R down", "R up"], probe.Events);
        Assert.False(desk.Scene.FindObjectOfType<InputProbe>()!.Held);

        // The spectate buttons come with the spectate line, and go with it.
        var prev = Control(touchPeer, TouchLayout.SpectatePrev).GameObject;
        Assert.False(prev.ActiveSelf);
        touchPeer.Board.SpectateUI!.GameObject.SetActive(true);
        // The buttons follow the spectate line when a frame runs, so both changes need a step
        // before they can be seen.
        w.Step();
        Assert.True(prev.ActiveInHierarchy);
        Assert.True(Control(touchPeer, TouchLayout.SpectateNext).GameObject.ActiveInHierarchy);
        touchPeer.Board.SpectateUI.GameObject.SetActive(false);
        w.Step();
        Assert.False(prev.ActiveSelf);
    }

    /// <summary>
    /// A button holds either a key or a named input button. Attack and Aim use Fire1 and Fire2 and
    /// have Key.None, while the other rows have a key and no button name. The command buttons run
    /// along the keyboard, with Command0 on U and Command3 on P.
    /// </summary>
    [Theory]
    [InlineData(TouchLayout.Reload, Key.R, null)]
    [InlineData(TouchLayout.Crouch, Key.C, null)]
    [InlineData(TouchLayout.LeanL, Key.Q, null)]
    [InlineData(TouchLayout.LeanR, Key.E, null)]
    [InlineData(TouchLayout.Knife, Key.V, null)]
    [InlineData(TouchLayout.Grapple, Key.B, null)]
    [InlineData(TouchLayout.Pause, Key.Escape, null)]
    [InlineData(TouchLayout.KillTable, Key.Tab, null)]
    [InlineData(TouchLayout.SpectatePrev, Key.F1, null)]
    [InlineData(TouchLayout.SpectateNext, Key.F2, null)]
    [InlineData(TouchLayout.CommandBox, Key.Y, null)]
    [InlineData("Command0", Key.U, null)]
    [InlineData("Command3", Key.P, null)]
    [InlineData(TouchLayout.Ability1, Key.One, null)]
    [InlineData(TouchLayout.Attack, Key.None, InputState.Fire1)]
    [InlineData(TouchLayout.Aim, Key.None, InputState.Fire2)]
    public void EachButtonOfTheLayout_HoldsItsKey(string name, Key key, string? button)
    {
        var entry = TouchLayout.Entries[TouchLayout.IndexOf(name)];
        Assert.Equal(TouchControlKind.Button, entry.Kind);
        Assert.Equal(key, entry.Key);
        Assert.Equal(button, entry.Button);
    }

    /// <summary>
    /// Stored layouts carry no names, so changing the order of these first twelve would lay a
    /// player's saved positions on the wrong controls. New controls therefore belong after them.
    /// Names must be unique because controls and entries are looked up by name.
    /// </summary>
    [Fact]
    public void TheLayoutList_StartsWithTheTwelveOfOld_InTheirOrder_AndNamesAreUnique()
    {
        string[] old = ["JoystickMove", "Grapple", "Attack", "Reload", "LeanL", "LeanR", "Aim", "Ability1", "Ability2", "Knife", "Pause", "Crouch"];
        Assert.Equal(old, TouchLayout.Entries.Take(TouchLayout.FirstAddedControl).Select(e => e.Name));
        Assert.Equal(TouchLayout.Entries.Count, TouchLayout.Entries.Select(e => e.Name).Distinct().Count());
        Assert.Equal(TouchControlKind.Stick, TouchLayout.Entries[0].Kind);
        // The grapple's marker does not follow the control's name, so code looking for markers has
        // to ask MarkerName.
        Assert.Equal("JumpMarker", TouchLayout.MarkerName(TouchLayout.Grapple));
    }
}

/// <summary>The markers' placement one frame after the start, on one canvas.</summary>
public sealed class TouchMarkerTests
{
    /// <summary>
    /// Carries the objects made inside the kit's setup callback out to the test.
    /// </summary>
    private sealed class Hud
    {
        public TouchRig Rig = null!;
        public RectTransform[] Controls = [];
        public Breachline.Frontend.Settings Settings = null!;
        public InputProbe Probe = null!;
    }

    /// <summary>
    /// Builds the rig, its markers and the Settings component on one canvas, with the given layout
    /// and transparency already stored. The first frame has run by the time it returns, so the
    /// controls are laid out but the markers are still waiting for the next step.
    /// </summary>
    private static (UiKit Kit, Hud H) Build(string layout, float transparency = 1f)
    {
        var h = new Hud();
        var store = Breachline.Engine.Settings.SettingsStore.InMemory(SettingsKeys.Kinds);
        store.SetString(SettingsKeys.HUDLayout1, layout);
        store.SetFloat(SettingsKeys.Transparency, transparency);
        var kit = new UiKit(k =>
        {
            // Registered before the Settings component exists, because that component lays out the
            // controls from this store when it starts.
            k.Scene.Runtime.SetService(store);
            var rigGo = k.Scene.CreateObject("TouchControls", k.Canvas.Transform);
            rigGo.AddComponent<RectTransform>().Stretch();
            h.Rig = rigGo.AddComponent<TouchRig>(r => r.ShowStick = true);
            var group = rigGo.AddComponent<CanvasGroup>();
            h.Controls = TouchLayout.Build(h.Rig, null, live: true);
            TouchLayout.AddMarkers(h.Rig, h.Controls);
            h.Settings = k.Scene.CreateObject("Settings").AddComponent<Breachline.Frontend.Settings>(s =>
            {
                s.UI = h.Controls;
                s.UITouchRig = h.Rig;
                s.HudGroup = group;
            });
            SettingsScreen.Name(h.Settings, h.Controls);
            h.Probe = k.Scene.CreateObject("Probe").AddComponent<InputProbe>();
        });
        return (kit, h);
    }

    private static RectTransform Marker(Hud h, string control) =>
        h.Rig.Find(control)!.GameObject.GetComponent<TouchControl>()!.Marker!;

    [Fact]
    public void TheMarkers_StayWhereTheSceneHadThemOnTheFirstFrame_AndMoveOntoTheLaidOutControlsOnTheNext()
    {
        // The stick moved to the middle of the screen, everything else missing from the text.
        var (kit, h) = Build("500I300I1I");
        // The first entry of the text belongs to the stick: x 500, y 300, scale 1.
        var stick = h.Settings.JoystickMove!;
        Assert.Equal(new Vector2(500, 300), stick.AnchoredPosition);
        // UiKit ran the first frame: the start laid out the controls and asked for the markers a frame later.
        var marker = Marker(h, TouchLayout.JoystickMove);
        // If the two matched already, the check after the next step would prove nothing.
        Assert.NotEqual(stick.CanvasRect, marker.CanvasRect);
        kit.World.Step();
        Assert.Equal(stick.CanvasRect, marker.CanvasRect);
        // The rig's children are its controls and its markers, so taking away the number of
        // entries leaves the markers, all of which must have been placed.
        Assert.Equal(h.Rig.GameObject.Transform.ChildCount - TouchLayout.Entries.Count, h.Settings.placedMarkers.Count);

        // A finger on the moved stick, pushed right: the movement axis follows.
        var centre = stick.ScreenRect.Center;
        // The finger has to land on the stick before it is dragged. Moving it by the stick's full
        // width takes it beyond the edge, where the axis should be close to 1.
        kit.Touch((1, centre));
        kit.Touch((1, centre + new Vector2(stick.ScreenRect.Width, 0)));
        kit.Touch((1, centre + new Vector2(stick.ScreenRect.Width, 0)));
        Assert.True(h.Probe.Axes.X > 0.9f, "stick axis " + h.Probe.Axes);
        kit.Touch();
    }

    [Fact]
    public void AMarkerNamedJump_GoesOntoTheGrapple()
    {
        var (kit, h) = Build("");
        var grapple = h.Settings.Grapple!;
        // Moved by hand after the layout was applied, so the marker is left behind by 300 until
        // the placement runs again.
        grapple.AnchoredPosition += new Vector2(-300, 0);
        var marker = Marker(h, TouchLayout.Grapple);
        Assert.Equal("JumpMarker", marker.GameObject.Name);
        // Called directly, this places the markers at once, and so the comparison needs no step
        // before it.
        h.Settings.CallHUDINI();
        Assert.Equal(grapple.CanvasRect, marker.CanvasRect);
        kit.World.Step();
    }

    /// <summary>
    /// The stored value is held between 0.15 and 1: 0 and -3 both give 0.15, so the controls cannot
    /// vanish altogether, and 7 gives 1. NaN compares false with both bounds and would slip through
    /// a plain clamp, so it needs its own answer, which is fully opaque.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.15f)]
    [InlineData(-3f, 0.15f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void TheStoredTransparency_FadesTheTouchControls_WithinBounds(float stored, float alpha)
    {
        var (_, h) = Build("", stored);
        // Compared to four decimal places, as the value passes through float arithmetic and
        // storage.
        Assert.Equal(alpha, h.Settings.HudGroup!.Alpha, 4);
    }
}
