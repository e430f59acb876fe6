/*
 * Measures that a touch HUD in use allocates no managed memory per frame, first with two fingers
 * down and the layout editor open, then with an advert card counting down on top. Everything is
 * built in one UiKit, brought to a settled state by some unmeasured frames, and then stepped
 * inside Allocations.Steady. Assertions on the held button and the running card prove that the
 * measured frames did real work.
 */
using System.Numerics;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Tests.Support;
using Breachline.Tests.UI;

namespace Breachline.Tests.Frontend;

public sealed class TouchAllocationTests
{
    [Fact]
    public void SteadyFrames_OfTheLaidOutTouchHud_TheLayoutEditorAndAPromotionCard_AllocateNothing()
    {
        Breachline.Frontend.Settings game = null!, editor = null!;
        RectTransform[] controls = [];
        PromotionAdvertProvider card = null!;
        var kit = new UiKit(k =>
        {
            var rigGo = k.Scene.CreateObject("TouchControls", k.Canvas.Transform);
            rigGo.AddComponent<RectTransform>().Stretch();
            var rig = rigGo.AddComponent<TouchRig>(r => r.ShowStick = true);
            controls = TouchLayout.Build(rig, null, live: true);
            TouchLayout.AddMarkers(rig, controls);
            game = k.Scene.CreateObject("Settings").AddComponent<Breachline.Frontend.Settings>(s =>
            {
                s.UI = controls;
                s.UITouchRig = rig;
                s.HudGroup = rigGo.AddComponent<CanvasGroup>();
            });
            SettingsScreen.Name(game, controls);
            // Beneath the game's canvas: its page would take the fingers meant for the HUD.
            editor = SettingsScreen.Build(UiFactory.Canvas(k.Scene, "Menu", sortOrder: -1), open: true).Settings;
            card = PromotionAdvertProvider.Build(k.Scene);
            card.Seconds = 100f;
            AdvertScreen.Build(k.Canvas, card, isMenu: true);
        });
        // A control selected in the editor, moved by the axes every frame.
        editor.PressedAim();
        kit.Input.SetScriptedAxis(Breachline.Engine.Input.InputState.Horizontal, 0.01f);
        var stick = game.JoystickMove!;
        var fire = game.Attack!;
        // One finger rests 60 to the right of the stick's centre, which keeps it deflected, and
        // the other holds the fire button.
        var touches = new (int, Vector2)[]
        {
            (1, stick.ScreenRect.Center + new Vector2(60, 0)),
            (2, fire.ScreenRect.Center),
        };
        // Thirty frames with the same fingers get the presses over with, leaving only holding to
        // be measured.
        for (int i = 0; i < 30; i++) kit.Touch(touches);

        long allocated = Allocations.Steady(() =>
        {
            // Two seconds of frames inside one whole second of the countdown would be 120; keep within one.
            for (int i = 0; i < 50; i++)
            {
                kit.Input.Touches.Clear();
                foreach (var (id, at) in touches) kit.Input.Touches.Add(new Breachline.Engine.Input.TouchPoint(id, at));
                kit.World.Step();
            }
        });

        // Without this check a HUD that ignored the fingers would pass with zero just as well.
        Assert.True(fire.GetComponent<Breachline.Engine.UI.TouchButton>()!.IsPressed, "fire not held");
        Assert.Equal(0, allocated);

        // The card over everything, counting down.
        card.ShowRewarded(_ => { });
        // The frames in which the card opens are left out of the measurement.
        for (int i = 0; i < 5; i++) kit.World.Step();
        long cardFrames = Allocations.Steady(() =>
        {
            for (int i = 0; i < 50; i++) kit.World.Step();
        });
        Assert.True(card.Running);
        Assert.Equal(0, cardFrames);
    }
}
