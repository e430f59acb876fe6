using Breachline.Content.Models;
using Breachline.Engine.Audio;

namespace Breachline.Weapons;

public enum FireMode
{
    /// <summary>Fires while the trigger is held; magazine reloads.</summary>
    Automatic,
    /// <summary>Nine pellets a shot; loads shell by shell.</summary>
    Shotgun,
    /// <summary>Drops out of aim after every shot; loads round by round.</summary>
    Sniper,
}

/// <summary>Which sight a gun carries, by the gun's sight number (0 iron, 1 ACOG, 2 red dot, 3 holographic).</summary>
public static class SightIndex
{
    public const int Iron = 0, Acog = 1, RedDot = 2, Holographic = 3;

    public static GunSight ToModel(int index) => index switch
    {
        Acog => GunSight.Acog,
        RedDot => GunSight.RedDot,
        Holographic => GunSight.Holographic,
        _ => GunSight.Iron,
    };
}

/// <summary>One gun of the catalogue: everything its first-person gun is set up from.</summary>
public sealed record Weapon
{
    public required string Name { get; init; }
    public required GunKind Model { get; init; }
    /// <summary>Index into the gun-sound emitter's clips.</summary>
    public required int Sound { get; init; }
    public required FireMode Mode { get; init; }
    /// <summary>Seconds between shots.</summary>
    public required float FireRate { get; init; }
    /// <summary>Per hit on a body (per pellet for a shotgun); a head takes twice the whole part.</summary>
    public required float Damage { get; init; }
    public required int Magazine { get; init; }
    /// <summary>Spare magazines; spare rounds for shotguns and snipers.</summary>
    public required int SpareMagazines { get; init; }
    /// <summary>Hip-fire spread in viewport units.</summary>
    public required float HipSpread { get; init; }
    /// <summary>Spread added per m/s of horizontal speed.</summary>
    public required float MoveSpread { get; init; }
    /// <summary>Recoil added per shot, in look-rotation units (about 115° per unit for small values); the ceiling is three shots' worth.</summary>
    public required float RecoilVertical { get; init; }
    public required float RecoilHorizontal { get; init; }
    public required int Sight { get; init; }
    /// <summary>Tactical reload: a round is left in the chamber.</summary>
    public required float ReloadTime { get; init; }
    /// <summary>Reload from an empty magazine.</summary>
    public required float EmptyReloadTime { get; init; }
    public float AimTime { get; init; } = 0.2f;
    public float Shake { get; init; } = 0.5f;

    public bool Attacker(int index) => index <= WeaponCatalogue.LastAttackerGun;
}

/// <summary>
/// The stock guns by weapon index: 0 to 2 the attackers', 3 to 7 the defenders'. The model, sound and
/// third-person lists of the game follow this order.
/// </summary>
/// <remarks>
/// Balance: a body takes 100 health. The automatics kill in three to five body hits (two to three to the head)
/// and trade fire rate against damage; the shotgun's nine pellets kill up close with five landing; the marksman
/// rifle kills with two body shots or one to the head, but slowly and with no hip accuracy.
/// </remarks>
public static class WeaponCatalogue
{
    public const int LastAttackerGun = 2;
    public const int Pellets = 9;

    public static readonly IReadOnlyList<Weapon> All =
    [
        new()
        {
            Name = "AK", Model = GunKind.AssaultRifle, Sound = 0, Mode = FireMode.Automatic, FireRate = 0.11f, Damage = 34,
            Magazine = 30, SpareMagazines = 4, HipSpread = 0.035f, MoveSpread = 0.006f, RecoilVertical = 0.0025f,
            RecoilHorizontal = 0.0015f, Sight = SightIndex.Iron, ReloadTime = 2.2f, EmptyReloadTime = 2.8f,
        },
        new()
        {
            Name = "CR-4", Model = GunKind.Carbine, Sound = 1, Mode = FireMode.Automatic, FireRate = 0.09f, Damage = 27,
            Magazine = 30, SpareMagazines = 4, HipSpread = 0.03f, MoveSpread = 0.005f, RecoilVertical = 0.002f,
            RecoilHorizontal = 0.001f, Sight = SightIndex.RedDot, ReloadTime = 2.0f, EmptyReloadTime = 2.6f,
        },
        new()
        {
            Name = "MR-10", Model = GunKind.MarksmanRifle, Sound = 2, Mode = FireMode.Sniper, FireRate = 0.9f, Damage = 55,
            Magazine = 5, SpareMagazines = 20, HipSpread = 0.08f, MoveSpread = 0.01f, RecoilVertical = 0.008f,
            RecoilHorizontal = 0.002f, Sight = SightIndex.Acog, ReloadTime = 3.0f, EmptyReloadTime = 3.0f, AimTime = 0.3f, Shake = 1.2f,
        },
        new()
        {
            Name = "TEC-11", Model = GunKind.MachinePistol, Sound = 4, Mode = FireMode.Automatic, FireRate = 0.07f, Damage = 21,
            Magazine = 32, SpareMagazines = 4, HipSpread = 0.03f, MoveSpread = 0.004f, RecoilVertical = 0.002f,
            RecoilHorizontal = 0.002f, Sight = SightIndex.Iron, ReloadTime = 1.6f, EmptyReloadTime = 2.0f, AimTime = 0.15f, Shake = 0.35f,
        },
        new()
        {
            Name = "UZ1", Model = GunKind.Smg, Sound = 5, Mode = FireMode.Automatic, FireRate = 0.08f, Damage = 24,
            Magazine = 30, SpareMagazines = 4, HipSpread = 0.028f, MoveSpread = 0.004f, RecoilVertical = 0.0018f,
            RecoilHorizontal = 0.0012f, Sight = SightIndex.Holographic, ReloadTime = 1.8f, EmptyReloadTime = 2.3f, AimTime = 0.15f, Shake = 0.4f,
        },
        new()
        {
            Name = "SPAS", Model = GunKind.Shotgun, Sound = 3, Mode = FireMode.Shotgun, FireRate = 0.8f, Damage = 20,
            Magazine = 8, SpareMagazines = 24, HipSpread = 0.06f, MoveSpread = 0.004f, RecoilVertical = 0.007f,
            RecoilHorizontal = 0.002f, Sight = SightIndex.Iron, ReloadTime = 0.5f, EmptyReloadTime = 0.5f, AimTime = 0.25f, Shake = 1.2f,
        },
        new()
        {
            Name = "P9", Model = GunKind.Pistol, Sound = 6, Mode = FireMode.Automatic, FireRate = 0.2f, Damage = 30,
            Magazine = 15, SpareMagazines = 5, HipSpread = 0.02f, MoveSpread = 0.003f, RecoilVertical = 0.003f,
            RecoilHorizontal = 0.001f, Sight = SightIndex.Iron, ReloadTime = 1.4f, EmptyReloadTime = 1.8f, AimTime = 0.12f, Shake = 0.4f,
        },
        new()
        {
            Name = "LM-60", Model = GunKind.Lmg, Sound = 7, Mode = FireMode.Automatic, FireRate = 0.1f, Damage = 30,
            Magazine = 80, SpareMagazines = 2, HipSpread = 0.05f, MoveSpread = 0.008f, RecoilVertical = 0.0022f,
            RecoilHorizontal = 0.002f, Sight = SightIndex.Holographic, ReloadTime = 4.5f, EmptyReloadTime = 5.5f, AimTime = 0.35f, Shake = 0.6f,
        },
    ];

    public static int Count => All.Count;

    /// <summary>The most a C4 deals a body at its centre, the largest blast the game has.</summary>
    public const int LargestBlast = 200;

    /// <summary>
    /// The most one hit deals a body: a stock gun's damage doubled to the head, or the largest blast, so that a
    /// peer's call asking for more is refused and the gadgets' damage still arrives.
    /// </summary>
    public static readonly int LargestHit = Math.Max(2 * All.Max(w => (int)w.Damage), LargestBlast);

    /// <summary>The gun names in weapon-index order, as the loadout vocabulary lists them.</summary>
    public static string[] Names()
    {
        var names = new string[All.Count];
        for (int i = 0; i < names.Length; i++) names[i] = All[i].Name;
        return names;
    }

    /// <summary>The firing sounds in gun-sound index order.</summary>
    public static IReadOnlyList<string> Sounds => SoundBank.GunShots;

    /// <summary>Writes a catalogue entry's values into a first-person gun.</summary>
    public static void Apply(Weapon w, GunScript gun)
    {
        gun.IsShotgun = w.Mode == FireMode.Shotgun;
        gun.IsSniper = w.Mode == FireMode.Sniper;
        gun.FireRate = w.FireRate;
        gun.GunDamage = w.Damage;
        gun.MagazineSize = w.Magazine;
        gun.magazines = w.SpareMagazines;
        gun.hipfire_error = w.HipSpread;
        gun.move_error = w.MoveSpread;
        gun.Recoil_Vertical_Max = w.RecoilVertical * 3f;
        gun.Recoil_Vertical_Buildup = w.RecoilVertical;
        gun.Recoil_Vertical_Refresh_Rate = w.RecoilVertical * 5f;
        gun.Recoil_Horizontal_Max = w.RecoilHorizontal * 3f;
        gun.Recoil_Horizontal_Buildup = w.RecoilHorizontal;
        gun.Recoil_Horizontal_Refresh_Rate = w.RecoilHorizontal * 5f;
        gun.MountedSight = w.Sight;
        gun.GunSoundIndex = w.Sound;
        gun.ReloadDuration = w.ReloadTime;
        gun.ReloadFullDuration = w.EmptyReloadTime;
        gun.AimTime = w.AimTime;
        gun.Shake = w.Shake;
        gun.Frequency = 4f;
        gun.Length = 1f;
    }
}
