using System.Numerics;
using Breachline.Content.Models;
using Breachline.Player;
using Breachline.Tests.Player;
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
        Assert.InRange(Array.IndexOf(names, "AK"), 0, 2);
        int tec = Array.IndexOf(names, "TEC-11"), uzi = Array.IndexOf(names, "UZ1");
        Assert.InRange(tec, 3, 7);
        Assert.InRange(uzi, tec + 1, 7);
        Assert.Equal(names.Length, names.Distinct().Count());
        for (int i = 0; i < all.Count; i++)
        {
            Assert.Equal(GunModels.KindOf(i), all[i].Model);
            Assert.InRange(all[i].Sound, 0, WeaponCatalogue.Sounds.Count - 1);
            Assert.True(all[i].FireRate > 0 && all[i].Damage > 0 && all[i].Magazine > 0 && all[i].SpareMagazines > 0);
        }
    }

    private static (PlayerFixture F, Breachline.Player.Player P, PlayerGFX Body, WeaponManager M) ArmedPlayer()
    {
        var f = new PlayerFixture(withObstacles: false);
        var root = WeaponRig.Arm(PlayerTemplates.BuildPlayer(f.Scene));
        root.Transform.Position = new Vector3(0, 0.02f, 0);
        var p = root.GetComponentInChildren<Breachline.Player.Player>(includeInactive: true)!;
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
        Assert.True(first.Aiming);
        Assert.True(first.cam!.FieldOfView < 70f);

        m.SetWeapon(4);
        Assert.False(first.Aiming);
        Assert.False(m.Weapons[0].ActiveSelf);
        Assert.Equal(75f, first.cam.FieldOfView);
        Assert.Same(m.Weapons[4].GetComponent<GunScript>(), p.currentGunScript);
        Assert.Same(body.CurrentWeapon[4], body.CurrentGun);
        m.SetWeapon(99);
        Assert.Same(m.Weapons[4], p.currentGun);
    }
}
