/*
 * Checks what the player sees of a reload and of scoped aim: the magazine model leaving and coming
 * back, and the scope overlay sliding in and out. The local tests arm a player through a shared
 * helper, pick a weapon, and send key or button presses a frame at a time. The test of another
 * peer's body calls its RPC methods directly instead. Animations are followed frame by frame or
 * sampled at chosen moments, with the seated position noted beforehand as the reference.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.UI;
using Breachline.Players;
using Breachline.Tests.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Weapons;

public sealed class MagazineTests
{
    /// <summary>
    /// Builds the HUD before the player if one is wanted, then runs 0.2 s so that the objects have
    /// started before a test picks a weapon.
    /// </summary>
    private static (PlayerFixture F, Player P, WeaponManager M) Armed(bool withHud = false)
    {
        var f = new PlayerFixture(withObstacles: false);
        if (withHud) WeaponHud.Build(UiFactory.Canvas(f.Scene, "HUD"));
        var root = WeaponRig.Arm(PlayerTemplates.BuildPlayer(f.Scene));
        var p = root.GetComponentInChildren<Player>(includeInactive: true)!;
        f.Run(0.2f);
        return (f, p, p.GetComponent<WeaponManager>()!);
    }

    [Theory]
    [InlineData(0, false)] // AK, a round still in: tactical reload
    [InlineData(0, true)]  // AK emptied: the longer reload
    [InlineData(7, false)] // LM-60's box
    [InlineData(6, true)]  // P9
    public void AReload_DropsTheFirstPersonMagazineOutOfView_AndSeatsANewOneBeforeItEnds(int weapon, bool empty)
    {
        var (f, p, m) = Armed();
        m.SetWeapon(weapon);
        f.Run(0.1f);
        var gun = (GunScript)p.currentGunScript!;
        var magazine = Assert.IsType<GameObject>(gun.Magazine);
        // Taken before the reload moves the magazine; it is the place the magazine must return to.
        var seated = magazine.Transform.LocalPosition;
        var cam = gun.cam!.Transform;
        // Sets the ammo directly, which selects the kind of reload without firing any shots.
        if (empty) gun.currentammo = 0;
        else gun.currentammo -= 3;

        f.Input.SetKey(Key.R, true);
        f.Step();
        f.Input.SetKey(Key.R, false);
        Assert.True(gun.Reloading);
        bool gone = false;
        float lowest = float.MaxValue;
        // The cap of 600 frames keeps a reload that never ends from hanging the test; the check
        // after the loop reports it.
        for (int frame = 0; frame < 600 && gun.Reloading; frame++)
        {
            f.Step();
            if (!magazine.ActiveSelf) gone = true;
            else lowest = MathF.Min(lowest, cam.InverseTransformPoint(magazine.Transform.Position).Y);
        }
        Assert.False(gun.Reloading);
        Assert.Equal(empty ? gun.MagazineSize : gun.MagazineSize + 1, gun.currentammo);
        Assert.True(gone, "the old magazine never left");
        // It fell well below where the gun rests in view before it went.
        var rest = cam.InverseTransformPoint(gun.Transform.TransformPoint(seated)).Y;
        Assert.True(lowest < rest - 0.2f, $"lowest {lowest:0.00} m, seated at {rest:0.00} m");
        f.Step();
        Assert.True(magazine.ActiveSelf);
        Assert.True(Vector3.Distance(seated, magazine.Transform.LocalPosition) < 1e-3f, $"left at {magazine.Transform.LocalPosition}, seated at {seated}");
    }

    [Fact]
    public void AReloadBrokenOff_LeavesTheMagazineSeatedAndShown()
    {
        var (f, p, m) = Armed();
        m.SetWeapon(0);
        f.Run(0.1f);
        var gun = (GunScript)p.currentGunScript!;
        var magazine = gun.Magazine!;
        var seated = magazine.Transform.LocalPosition;
        gun.currentammo = 0;
        f.Input.SetKey(Key.R, true);
        f.Step();
        f.Input.SetKey(Key.R, false);
        // Past the drop, before the new one comes.
        f.Run(gun.ReloadFullDuration * 0.4f);
        Assert.False(magazine.ActiveSelf);
        // Switches away and straight back with no step between, so the magazine has to be restored
        // by the switching or by the one step that follows.
        m.SetWeapon(1);
        m.SetWeapon(0);
        f.Step();
        Assert.True(magazine.ActiveSelf);
        Assert.True(Vector3.Distance(seated, magazine.Transform.LocalPosition) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnotherPeersBodyReloading_DropsItsMagazine_AndShowsItAgainHalfASecondLater(bool empty)
    {
        var f = new PlayerFixture(withObstacles: false);
        var body = PlayerTemplates.BuildPlayer(f.Scene, isMine: false).GetComponent<PlayerGFX>()!;
        f.Run(0.2f);
        body.WeaponSwitchRPC(0);
        f.Step();
        var magazine = body.CurrentGunMag!;
        Assert.True(magazine.ActiveSelf);
        if (empty) body.ReloadEmptyRPC();
        else body.ReloadRPC();
        // Minus one means not seen yet. If the magazine never came back, the difference would be
        // negative, for example -1 - 0.6 = -1.6, and the range check would fail.
        float goneAt = -1f, backAt = -1f, t = 0f;
        for (int frame = 0; frame < 180; frame++)
        {
            f.Step();
            t += PlayerFixture.Frame;
            if (goneAt < 0f && !magazine.ActiveSelf) goneAt = t;
            // Looks for the return only after the drop, since the magazine is also shown before
            // it.
            if (goneAt >= 0f && backAt < 0f && magazine.ActiveSelf) backAt = t;
        }
        Assert.True(goneAt > 0f, "the magazine never dropped");
        Assert.InRange(backAt - goneAt, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(1, "RDSDot")]
    [InlineData(4, "HoloDot")]
    [InlineData(2, "AcogDot")]
    public void TheScopeOverlaySlidesIn_WhenAimed_AndPutsItsReticleAwayOnceSlidOut(int weapon, string reticle)
    {
        var (f, p, m) = Armed(withHud: true);
        var holder = f.Scene.FindObjectOfType<CanvasHolder>()!;
        Assert.NotNull(holder.anim);
        var dot = holder.Transform.Find(reticle)!.GameObject;
        m.SetWeapon(weapon);
        f.Run(0.1f);
        var gun = (GunScript)p.currentGunScript!;
        f.Input.SetButton(1, true);
        f.Step();
        f.Input.SetButton(1, false);
        // Waits out the gun's own aim time plus 0.4 s for the overlay to finish sliding in, so
        // that its idle state can be checked.
        f.Run(gun.AimTime + 0.4f);
        Assert.True(holder.ScopeShown && holder.ScopeUp && dot.ActiveSelf);
        Assert.True(holder.anim!.GetCurrentStateInfo(0).IsName("idleScope"));

        f.Input.SetButton(1, true);
        f.Step();
        f.Input.SetButton(1, false);
        f.Step();
        // Aim is already down while the overlay is still sliding out. The reticle is checked after
        // a further 0.4 s, when the slide has ended.
        Assert.False(holder.ScopeUp);
        Assert.True(holder.anim.GetCurrentStateInfo(0).IsName("unScope"));
        f.Run(0.4f);
        Assert.False(dot.ActiveSelf);
    }
}
