/*
 * Checks that the gun tables agree with each other and that a player armed from them switches,
 * aims and shoots properly. The first test compares the lists directly; the others start from
 * ArmedPlayer, press simulated buttons and advance the fixture so that the scripts see them.
 * Button 0 fires and button 1 toggles aim. A button change needs a step before the next change, or
 * the scripts would not see it. One weapon index selects the catalogue entry, the view gun and the
 * gun on the body, so list order matters.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Players;
using Breachline.Tests.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Weapons;

public sealed class CatalogueTests
{
    [Fact]
    public void EveryGunListAgreesOnTheWeaponIndex()
    {
        var all = WeaponCatalogue.All;
        Assert.Equal(8, all.Count);
        Assert.Equal(GunModels.Count, all.Count);
        var names = WeaponCatalogue.Names();
        // IndexOf gives -1 for a missing name, so these range checks also fail when a gun is
        // absent or renamed.
        Assert.InRange(Array.IndexOf(names, "AK"), 0, 2);
        int tec = Array.IndexOf(names, "TEC-11"), uzi = Array.IndexOf(names, "UZ1");
        Assert.InRange(tec, 3, 7);
        Assert.InRange(uzi, tec + 1, 7);
        Assert.Equal(names.Length, names.Distinct().Count());
        for (int i = 0; i < all.Count; i++)
        {
            // Both lists are read with the same index, so reordering just one of them fails here.
            Assert.Equal(GunModels.KindOf(i), all[i].Model);
            Assert.InRange(all[i].Sound, 0, WeaponCatalogue.Sounds.Count - 1);
            Assert.True(all[i].FireRate > 0 && all[i].Damage > 0 && all[i].Magazine > 0 && all[i].SpareMagazines > 0);
        }
    }

    /// <summary>
    /// Builds a player with weapons near the origin and runs 0.2 s before handing it over, so its
    /// scripts have started when a test reads the current gun. The weapon manager is looked up on
    /// the player's own object, the body on the root.
    /// </summary>
    private static (PlayerFixture F, Breachline.Players.Player P, PlayerGFX Body, WeaponManager M) ArmedPlayer()
    {
        var f = new PlayerFixture(withObstacles: false);
        var root = WeaponRig.Arm(PlayerTemplates.BuildPlayer(f.Scene));
        root.Transform.Position = new Vector3(0, 0.02f, 0);
        var p = root.GetComponentInChildren<Breachline.Players.Player>(includeInactive: true)!;
        f.Run(0.2f);
        return (f, p, root.GetComponent<PlayerGFX>()!, p.GetComponent<WeaponManager>()!);
    }

    [Fact]
    public void ThePlayerStartsWithGunZero_AndReselectingRestartsItFull()
    {
        var (f, p, body, m) = ArmedPlayer();
        var gun = Assert.IsType<GunScript>(p.currentGunScript);
        Assert.Same(m.Weapons[0], p.currentGun);
        Assert.Same(body.CurrentWeapon[0], body.CurrentGun);

        f.Input.SetButton(0, true);
        f.Run(0.5f);
        f.Input.SetButton(0, false);
        f.Step();
        // Proves that shots were fired; otherwise the full magazine checked below would say
        // nothing about reselecting.
        Assert.True(gun.currentammo < gun.MagazineSize);

        m.SetWeapon(0);
        Assert.True(m.Weapons[0].ActiveSelf);
        Assert.Equal(gun.MagazineSize, gun.currentammo);
        Assert.Equal(gun.default_magazines, gun.magazines);
    }

    [Fact]
    public void SwitchingWhileAiming_EndsAim_RestoresTheView_AndShowsTheNewModel()
    {
        var (f, p, body, m) = ArmedPlayer();
        var first = (GunScript)p.currentGunScript!;
        f.Input.SetButton(1, true);
        f.Step();
        f.Input.SetButton(1, false);
        f.Run(0.5f);
        // The button was released half a second ago, so aim is a toggle and does not depend on
        // holding it.
        Assert.True(first.Aiming);
        Assert.True(first.cam!.FieldOfView < 70f);

        m.SetWeapon(4);
        Assert.False(first.Aiming);
        Assert.False(m.Weapons[0].ActiveSelf);
        // No step lies between the switch and this check, so SetWeapon itself must restore the
        // view.
        Assert.Equal(75f, first.cam.FieldOfView);
        Assert.Same(m.Weapons[4].GetComponent<GunScript>(), p.currentGunScript);
        Assert.Same(body.CurrentWeapon[4], body.CurrentGun);
        // An index beyond the eight guns must leave the current one in hand.
        m.SetWeapon(99);
        Assert.Same(m.Weapons[4], p.currentGun);
    }

    [Fact]
    public void EveryGun_RestsLowRight_AimsWithItsSightOnTheViewAxis_AndShootsFromItsOwnMuzzle()
    {
        var (f, p, _, m) = ArmedPlayer();
        var pool = f.Scene.CreateObject("Pool").AddComponent<Breachline.Util.SimplePool>(s => WeaponEffects.AddSlots(s, 20));
        for (int i = 0; i < WeaponCatalogue.Count; i++)
        {
            m.SetWeapon(i);
            f.Run(0.1f);
            var gun = (GunScript)p.currentGunScript!;
            string name = WeaponCatalogue.All[i].Name;
            var cam = gun.cam!.Transform;
            var sight = gun.Transform.Find(GunModels.SightPoint)!;
            var muzzle = gun.Transform.Find(GunModels.MuzzlePoint)!;

            // In camera space X points right, Y up and -Z forward, so the muzzle must lie right,
            // below and more than 0.3 ahead of the eye.
            var hip = cam.InverseTransformPoint(muzzle.Position);
            Assert.True(hip.X > 0.05f && hip.Y < -0.05f && hip.Z < -0.3f, $"{name} muzzle at the hip {hip}");

            f.Input.SetButton(1, true);
            f.Step();
            f.Input.SetButton(1, false);
            // The extra 0.3 s lets the blend reach exactly 1, which the next check demands.
            f.Run(gun.AimTime + 0.3f);
            Assert.True(gun.Aiming && gun.AimBlend == 1f, name);
            var eye = cam.InverseTransformPoint(sight.Position);
            Assert.True(MathF.Abs(eye.X) < 1e-3f && MathF.Abs(eye.Y) < 1e-3f && eye.Z is < 0f and > -0.1f, $"{name} sight at {eye}");
            // A dot product of 0.9999 allows the barrel about 0.8 degrees off the view axis.
            Assert.True(Vector3.Dot(cam.InverseTransformDirection(muzzle.Forward), -Vector3.UnitZ) > 0.9999f, $"{name} barrel off the view axis");

            // Taken before the trigger is pressed, so the flash and tracer are compared with where
            // the muzzle stood at the shot.
            var at = muzzle.Position;
            f.Input.SetButton(0, true);
            f.Step();
            f.Input.SetButton(0, false);
            // Picks the first active copy, so flashes and tracers of the previous gun must have
            // ended. The one-second run that closes each round gives them time.
            var flash = pool.Copies[GunScript.PoolMuzzle].First(o => o.ActiveSelf);
            Assert.True(Vector3.Distance(at, flash.Transform.Position) < 0.05f, $"{name} flash {flash.Transform.Position} away from the muzzle {at}");
            var tracer = pool.Copies[GunScript.PoolTracer].First(o => o.ActiveSelf);
            // It starts at the muzzle and flies along its own forward.
            var flight = tracer.GetComponent<BulletScriptPlayer>()!;
            Assert.True(Vector3.Distance(at, flight.From) < 0.01f, $"{name} tracer from {flight.From}, not the muzzle {at}");
            Assert.True(Vector3.Dot(Vector3.Normalize(flight.End - flight.From), tracer.Transform.Forward) > 0.99f, $"{name} tracer off its own line");

            // Pressed only while still aiming, because a press at the hip would turn aim on and
            // spoil the next gun's hip check.
            if (gun.Aiming) f.Input.SetButton(1, true);
            f.Step();
            f.Input.SetButton(1, false);
            f.Run(1f);
        }
    }
}
