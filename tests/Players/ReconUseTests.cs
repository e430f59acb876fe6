/*
 * Drives a player's drone, minicam and thermal vision by key presses in a stepped scene, then
 * reads back his flags, counts, cameras and HUD. Rig builds the scene with the gadget keys
 * cleared, and Give or GiveThermal binds the gadget under test and sets its budget. For the two
 * devices one key does three jobs in order: the first press throws, the second opens the view and
 * the third closes it, with Thrown bringing a test past the first. Throwing and opening take
 * effect only after a delay, so several tests check once right after the press and again when the
 * delay has run out.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Players;

/// <summary>One local player with the real drone and minicam: throwing, looking through, leaving, picking up, thermal vision.</summary>
public sealed class ReconUseTests
{
    public enum Device { Drone, Minicam }

    private static GadgetRig Rig()
    {
        var r = new GadgetRig(build: s =>
        {
            // The HUD animator the player plays the thermal states on.
            var hud = s.CreateObject("HudAnimator");
            hud.Tag = WeaponHud.AnimTag;
            hud.AddComponent<Animator>(a => a.RuntimeAnimatorController = HudStates.Build());
        });
        // Set to 0 before Give or GiveThermal binds a key, so that a press of One or Two isn't
        // shared with a slot that was already bound to it.
        foreach (var slot in GadgetKeySlot.All) slot.SetKey(r.P, 0);
        r.F.World.Templates.Register(GadgetTemplates.Drone, GadgetTemplates.BuildDrone);
        r.F.World.Templates.Register(GadgetTemplates.MiniCam, GadgetTemplates.BuildMiniCam);
        return r;
    }

    /// <summary>
    /// Both devices go on key One, so a test gives just one of them. The count is written straight
    /// to the player and may be 0, which the refusal cases use to bind a key with nothing to throw.
    /// </summary>
    private static void Give(Player p, Device device, int count)
    {
        if (device == Device.Drone)
        {
            p.Drone_Key = (int)Key.One;
            p.DroneAmount = count;
        }
        else
        {
            p.MiniCam_Key = (int)Key.One;
            p.MinicamAmount = count;
        }
    }

    /// <summary>
    /// This and the next three pick the drone's or the minicam's member by device, which lets one
    /// theory body run the same steps for both.
    /// </summary>
    private static int Amount(Player p, Device device) => device == Device.Drone ? p.DroneAmount : p.MinicamAmount;
    private static bool Out(Player p, Device device) => device == Device.Drone ? p.DroneActive : p.MinicamActive;
    private static bool Viewing(Player p, Device device) => device == Device.Drone ? p.IsDroning : p.IsUsingMinicam;
    private static GameObject? Current(Player p, Device device) => device == Device.Drone ? p.Currentdrone : p.CurrentMinicam;

    /// <summary>
    /// The object has to carry a Drone or a MiniCam. The drone is looked for first, and without one
    /// the minicam is taken for granted, so an object with neither throws here.
    /// </summary>
    private static bool Active(GameObject go) =>
        go.GetComponent<Drone>() is { } d ? d.isactive : go.GetComponent<MiniCam>()!.isactive;

    private static Camera DeviceCamera(GameObject go) =>
        go.GetComponent<Drone>() is { } d ? d.dronecam! : go.GetComponent<MiniCam>()!.cam!;

    private static void Destroy(GameObject go)
    {
        if (go.GetComponent<Drone>() is { } d) d.DestroyDrone();
        else go.GetComponent<MiniCam>()!.DestroyMinicam();
    }

    private static Camera OwnCamera(Player p) => p.cam!.GetComponent<Camera>()!;

    /// <summary>Thrown and landed, the gun back in hand.</summary>
    private static GameObject Thrown(GadgetRig r, Device device)
    {
        // With a count of one, the throw leaves zero in hand while the device is out, so the next
        // press of the same key can only be about the device already lying there.
        Give(r.P, device, 1);
        r.F.Tap(Key.One);
        r.F.Run(1.3f);
        return Current(r.P, device)!;
    }

    /// <summary>
    /// The speed is checked against the constant of the device thrown. The view is turned 40
    /// degrees and pitched 25, so a device that took over the pitch would show up in its angles,
    /// and one thrown level would fail the direction check.
    /// </summary>
    [Theory]
    [InlineData(Device.Drone, Player.DroneThrowSpeed)]
    [InlineData(Device.Minicam, Player.MinicamThrowSpeed)]
    public void A_throw_makes_one_device_turned_to_the_players_heading_and_thrown_along_his_view(Device device, float speed)
    {
        var r = Rig();
        r.Look(40f, 25f);
        Give(r.P, device, 1);
        r.F.Tap(Key.One);
        // Still in the hand: it leaves after the throw's delay.
        Assert.Null(Current(r.P, device));
        // The two are counted off at different moments: the minicam at the press, the drone only
        // once it leaves the hand. After the delay both stand at 0.
        Assert.Equal(device == Device.Minicam ? 0 : 1, Amount(r.P, device));
        // Rounded up to whole frames, so the steps cover the full delay and the speed is read
        // within a few frames of release, before the flight has changed it much.
        r.F.Step((int)MathF.Ceiling(Player.ThrowDelay / PlayerFixture.Frame));
        var go = Current(r.P, device);
        Assert.NotNull(go);
        Assert.Equal(0, Amount(r.P, device));
        Assert.True(Out(r.P, device));
        // Its heading is the player's, with no pitch or roll of the view.
        var angles = MathUtil.ToEuler(go!.Transform.Rotation);
        Assert.Equal(40f, angles.Y, 0);
        Assert.InRange(MathF.Abs(angles.X) + MathF.Abs(angles.Z), 0f, 1f);
        var velocity = go.GetComponent<Rigidbody>()!.Velocity;
        Assert.InRange(velocity.Length(), speed - 1f, speed + 0.5f);
        // A dot product of 0.98 allows about 11 degrees between the flight and the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), r.P.cam!.Transform.Forward) > 0.98f, $"thrown along {velocity}");
    }

    /// <summary>
    /// One condition is broken per row and the others hold, so a refusal can be put down to that
    /// one. The count must come out as it went in: a refused press uses nothing up.
    /// </summary>
    [Theory]
    [InlineData(Device.Drone, 0, false, false, "none left")]
    [InlineData(Device.Minicam, 0, false, false, "none left")]
    [InlineData(Device.Drone, 1, true, false, "the gun away")]
    [InlineData(Device.Minicam, 1, true, false, "the gun away")]
    [InlineData(Device.Drone, 1, false, true, "look frozen")]
    [InlineData(Device.Minicam, 1, false, true, "look frozen")]
    public void No_throw_without_a_device_left_a_free_hand_or_the_look(Device device, int count, bool busy, bool frozen, string why)
    {
        var r = Rig();
        Give(r.P, device, count);
        if (busy) r.P.HolsterWeapon(2f);
        if (frozen) r.P.FirstPerson!.canrotate = false;
        r.F.Tap(Key.One);
        r.F.Run(0.5f);
        Assert.True(Current(r.P, device) == null, why);
        Assert.Equal(count, Amount(r.P, device));
    }

    [Theory]
    [InlineData(Device.Drone)]
    [InlineData(Device.Minicam)]
    public void The_second_press_opens_the_view_on_the_phone_and_the_third_closes_it_and_gives_the_gun_back(Device device)
    {
        var r = Rig();
        var go = Thrown(r, device);
        var own = OwnCamera(r.P);
        // Kept from before the view opens, because the mask goes to 0 under the phone and has to
        // come back to exactly this value.
        int ownMask = own.CullingMask;

        r.F.Tap(Key.One);
        // Opening: the look frozen, the gun away; the view comes after the phone is up.
        Assert.False(r.P.FirstPerson!.canrotate);
        Assert.True(r.P.IsAction);
        Assert.False(Viewing(r.P, device));
        r.F.Run(Player.ViewOpenDelay);
        Assert.True(Viewing(r.P, device));
        Assert.True(Active(go));
        var camera = DeviceCamera(go);
        Assert.True(camera.Enabled);
        Assert.Equal(ReconDevices.ViewingDepth, camera.Depth);
        var screen = r.Scene.FindObjectOfType<ReconScreen>()!;
        // The phone must show the very texture the device's camera renders into, not merely some
        // picture.
        Assert.Same(camera.TargetTexture, screen.Showing);
        Assert.True(screen.CoversView);
        // Under the phone the player's own view draws nothing.
        Assert.True(r.P.OwnViewHidden);
        Assert.Equal(0, own.CullingMask);

        r.F.Tap(Key.One);
        Assert.False(Viewing(r.P, device));
        Assert.False(Active(go));
        // The view and the device go off with the press itself; the camera, the look, the gun and
        // the player's own picture are checked only after this wait.
        r.F.Run(0.6f);
        Assert.False(camera.Enabled);
        Assert.True(r.P.FirstPerson.canrotate);
        Assert.False(r.P.IsAction);
        Assert.False(r.P.OwnViewHidden);
        Assert.Equal(ownMask, own.CullingMask);
        Assert.True(Out(r.P, device), "the device is still out after the view closes");
    }

    [Fact]
    public void Driving_through_the_drone_moves_the_drone_and_leaves_the_player_where_he_stands()
    {
        var r = Rig();
        var go = Thrown(r, Device.Drone);
        r.F.Tap(Key.One);
        r.F.Run(Player.ViewOpenDelay + 0.05f);
        var droneFrom = go.Transform.Position;
        var body = r.P.Body!;
        var playerFrom = body.Transform.Position;
        r.F.Axis(InputState.Vertical, 1f);
        r.F.Run(1.5f);
        r.F.ClearAxes();
        var driven = go.Transform.Position - droneFrom;
        // Height is dropped so that settling or bouncing doesn't count as driving. The 2 m left to
        // cover in 1.5 s ask for an average above 1.3 m/s.
        driven.Y = 0;
        Assert.True(driven.Length() > 2f, $"the drone went {driven}");
        Assert.True(Vector3.Distance(playerFrom, body.Transform.Position) < 0.05f, "the player walked");
    }

    [Fact]
    public void No_minicam_view_opens_while_hanging_on_a_rappel()
    {
        var r = Rig();
        Thrown(r, Device.Minicam);
        // Set by hand after the throw, without a hook or a rope, so the flag alone has to stop the
        // view. The look is checked too, since a refused press must not leave it frozen.
        r.P.OnRappel = true;
        r.F.Tap(Key.One);
        r.F.Run(0.6f);
        Assert.False(r.P.IsUsingMinicam);
        Assert.True(r.P.FirstPerson!.canrotate);
    }

    /// <summary>
    /// Destroyed calls the device's own destroy method, Hit deals the player 10 damage, and
    /// RoundStart revives him for a new round.
    /// </summary>
    public enum Ending { Destroyed, Hit, RoundStart }

    [Theory]
    [InlineData(Device.Drone, Ending.Destroyed, false)]
    [InlineData(Device.Minicam, Ending.Destroyed, false)]
    [InlineData(Device.Drone, Ending.Destroyed, true)]
    [InlineData(Device.Minicam, Ending.Destroyed, true)]
    [InlineData(Device.Drone, Ending.Hit, false)]
    [InlineData(Device.Minicam, Ending.Hit, false)]
    [InlineData(Device.Drone, Ending.Hit, true)]
    [InlineData(Device.Minicam, Ending.Hit, true)]
    [InlineData(Device.Drone, Ending.RoundStart, false)]
    [InlineData(Device.Minicam, Ending.RoundStart, false)]
    public void A_view_ended_by_the_device_going_a_hit_or_the_round_start_always_gives_the_player_his_own_view_back(
        Device device, Ending ending, bool whileOpening)
    {
        var r = Rig();
        var go = Thrown(r, device);
        r.F.Tap(Key.One);
        // When skipped, the ending falls inside the opening delay, with the look already frozen
        // and no view yet. Otherwise the view has been open for about 0.05 s.
        if (!whileOpening) r.F.Run(Player.ViewOpenDelay + 0.05f);
        switch (ending)
        {
            case Ending.Destroyed: Destroy(go); break;
            case Ending.Hit: r.P.TakeDamage(10, 0); break;
            case Ending.RoundStart: r.P.RoundRevive(); break;
        }
        r.F.Step();
        Assert.False(Viewing(r.P, device));
        // Past the moment the view would have opened, and the gun's return.
        r.F.Run(Player.ViewOpenDelay + 0.6f);
        // Checked a second time because an opening that was not cancelled would switch the view on
        // only now, after the first check had passed.
        Assert.False(Viewing(r.P, device));
        Assert.True(r.P.FirstPerson!.canrotate, "the look stays frozen");
        Assert.False(r.P.IsAction);
        Assert.False(r.P.OwnViewHidden);
        Assert.NotEqual(0, OwnCamera(r.P).CullingMask);
        Assert.False(r.Scene.FindObjectOfType<ReconScreen>()!.CoversView);
        // After a hit the device still exists and must have stopped being active; a destroyed one
        // has no state left to ask about.
        if (!go.IsDestroyed) Assert.False(Active(go));
        // A destroyed device, or a new round, leaves nothing out.
        Assert.Equal(ending == Ending.Hit, Out(r.P, device));
    }

    [Theory]
    [InlineData(Device.Drone, true, Player.DronePickedUp)]
    [InlineData(Device.Minicam, true, Player.MinicamPickedUp)]
    [InlineData(Device.Drone, false, null)]
    [InlineData(Device.Minicam, false, null)]
    public void Walking_up_to_an_own_device_picks_it_up_once_and_someone_elses_is_left_alone(Device device, bool mine, string? note)
    {
        var r = Rig();
        // Lying in the pick-up volume in front of the player's feet.
        var template = device == Device.Drone ? GadgetTemplates.Drone : GadgetTemplates.MiniCam;
        // Placed directly instead of thrown, so the count starts at 0 and a pick-up shows as 1.
        var go = r.Scene.Instantiate(template, r.P.MinicamDetect!.Transform.Position - new Vector3(0, 0.45f, 0), Quaternion.Identity);
        go.GetComponent<NetView>()!.IsMine = mine;
        // Held still, so it can't fall or roll out of the volume before the player detects it.
        if (go.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (device == Device.Drone)
        {
            // The player is told the device is out even when it isn't his, so the check further
            // down can see whether that record was cleared or left alone.
            r.P.DroneActive = true;
            r.P.Currentdrone = go;
        }
        else
        {
            r.P.MinicamActive = true;
            r.P.CurrentMinicam = go;
        }
        r.F.Run(0.2f);
        Assert.Equal(note, r.Notification);
        Assert.Equal(mine ? 1 : 0, Amount(r.P, device));
        // A destroy may still be waiting to be carried out, so a pending one counts as gone.
        Assert.Equal(mine, go.IsDestroyed || go.IsDestroyPending);
        Assert.Equal(!mine, Out(r.P, device));
        // Two more seconds on the same spot: a pick-up that repeated would push the count past 1.
        r.F.Run(2f);
        Assert.Equal(mine ? 1 : 0, Amount(r.P, device));
    }

    // ---- thermal vision ----

    private static void GiveThermal(Player p, float seconds)
    {
        p.ThermalVision_Key = (int)Key.Two;
        p.ThermalVisionAmount = seconds;
    }

    /// <summary>
    /// Whatever is not the vignette is reported as idle, so an expected IdleOrange means only that
    /// the vignette is not playing.
    /// </summary>
    private static string ThermalState(Player p) =>
        p.canvasAnims!.GetCurrentStateInfo(HudStates.ThermalLayer).IsName(HudStates.OrangeVignette) ? HudStates.OrangeVignette : HudStates.IdleOrange;

    /// <summary>
    /// In the second row 5 s are given and the press comes at 2 s, which leaves 3. In the third,
    /// 4.5 of 5 s are used without a press, so it is still on with 0.5 left. In the first and last
    /// the use outlasts the budget, and it ends at 0, not below.
    /// </summary>
    [Theory]
    // Seconds of budget, seconds of use before pressing again (none: never pressed), on after, left after (about).
    [InlineData(5f, 6f, -1f, false, 0f)]
    [InlineData(5f, 2f, 2f, false, 3f)]
    [InlineData(5f, 4.5f, -1f, true, 0.5f)]
    [InlineData(0.5f, 1f, -1f, false, 0f)]
    public void Thermal_vision_spends_its_seconds_while_on_switches_off_at_none_left_and_keeps_the_rest_when_switched_off(
        float budget, float use, float pressAt, bool onAfter, float left)
    {
        var r = Rig();
        // Another player, not the local one, whose target must open and close together with the
        // local player's thermal vision.
        var (_, other) = r.F.Spawn(new Vector3(3, 0.02f, -4), isMine: false);
        var target = other.GetComponent<ThermalVisionTargets>()!;
        GiveThermal(r.P, budget);
        r.F.Tap(Key.Two);
        Assert.True(r.P.IsUsingThermalVision);
        Assert.Equal(HudStates.OrangeVignette, ThermalState(r.P));
        Assert.True(target.Open);
        // A negative time stands for no second press.
        if (pressAt >= 0f)
        {
            r.F.Run(pressAt);
            r.F.Tap(Key.Two);
            r.F.Run(use - pressAt);
        }
        else r.F.Run(use);
        Assert.Equal(onAfter, r.P.IsUsingThermalVision);
        Assert.Equal(onAfter ? HudStates.OrangeVignette : HudStates.IdleOrange, ThermalState(r.P));
        Assert.Equal(onAfter, target.Open);
        Assert.InRange(r.P.ThermalVisionAmount, left - 0.1f, left + 0.1f);
    }

    [Theory]
    [InlineData("no seconds left", 0f, false)]
    [InlineData("the gun away", 5f, true)]
    public void Thermal_vision_does_not_switch_on_without_seconds_or_with_the_gun_away(string why, float budget, bool gunAway)
    {
        var r = Rig();
        GiveThermal(r.P, budget);
        // Only the gun object is switched off and no action is started, so the missing gun alone
        // must refuse the press.
        if (gunAway) r.P.currentGun!.SetActive(false);
        r.F.Tap(Key.Two);
        Assert.False(r.P.IsUsingThermalVision, why);
        Assert.Equal(HudStates.IdleOrange, ThermalState(r.P));
    }

    [Fact]
    public void Thermal_vision_needs_no_free_hand_and_leaves_the_gun_where_it_is()
    {
        var r = Rig();
        GiveThermal(r.P, 5f);
        r.P.IsAction = true;
        r.F.Tap(Key.Two);
        Assert.True(r.P.IsUsingThermalVision);
        // Cleared by hand before the second press, so the last check shows that switching off
        // doesn't start an action of its own.
        r.P.IsAction = false;
        r.F.Tap(Key.Two);
        Assert.False(r.P.IsUsingThermalVision);
        Assert.False(r.P.IsAction);
    }
}
