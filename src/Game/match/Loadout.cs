using Breachline.Engine.UI;
using Breachline.Players;

namespace Breachline.Match;


/// <summary>A loadout name a gadget dropdown can hold, the player counter it fills and how much one pick adds.</summary>
public sealed class GadgetKind
{
    private readonly Action<Player, int> _add;

    private GadgetKind(string name, int amount, Action<Player, int> add)
    {
        Name = name;
        Amount = amount;
        _add = add;
    }

    public string Name { get; }
    public int Amount { get; }

    /// <summary>Adds one pick's amount to the player's counter.</summary>
    public void AddTo(Player player) => _add(player, Amount);

    public static readonly IReadOnlyList<GadgetKind> All =
    [
        new("Grenade", 2, (p, n) => p.GrenadeAmount += n),
        new("Flashbang", 2, (p, n) => p.FlashAmount += n),
        new("Breach Charge", 1, (p, n) => p.Breach_Amount += n),
        new("Smoke Grenade", 2, (p, n) => p.SmokeGrenadeAmount += n),
        new("C4", 1, (p, n) => p.c4Amount += n),
        new("Drone", 1, (p, n) => p.DroneAmount += n),
        new("Minicam", 1, (p, n) => p.MinicamAmount += n),
        new("Gas Grenade", 1, (p, n) => p.GasGrenadeAmount += n),
        new("Wall", 4, (p, n) => p.Wall_Amount += n),
        new("Reinforced Wall", 2, (p, n) => p.Metal_Amount += n),
        new("Barrier", 1, (p, n) => p.Barrier_Amount += n),
        new("EMP Grenade", 2, (p, n) => p.EMPAmount += n),
        new("Mine", 1, (p, n) => p.Mine_Amount += n),
        new("Scan Grenade", 1, (p, n) => p.scan_amount += n),
    ];
}

/// <summary>
/// One row of the key table: the counter tested, the key field it hands a button key to, and the icon.
/// The row order is the priority in which the two ability buttons are handed out.
/// </summary>
public sealed class GadgetKeySlot
{
    private readonly Func<Player, float> _count;
    private readonly Action<Player, float> _setCount;
    private readonly Func<Player, int> _key;
    private readonly Action<Player, int> _setKey;

    private GadgetKeySlot(string icon, bool classAbility, Func<Player, float> count, Action<Player, float> setCount,
        Func<Player, int> key, Action<Player, int> setKey)
    {
        Icon = icon;
        ClassAbility = classAbility;
        _count = count;
        _setCount = setCount;
        _key = key;
        _setKey = setKey;
    }

    /// <summary>Name of the <see cref="Manager"/> sprite shown on the button.</summary>
    public string Icon { get; }

    /// <summary>A class ability no loadout name fills; its key survives a loadout.</summary>
    public bool ClassAbility { get; }

    public float Count(Player player) => _count(player);
    public void SetCount(Player player, float count) => _setCount(player, count);
    public int Key(Player player) => _key(player);
    public void SetKey(Player player, int key) => _setKey(player, key);

    public static readonly IReadOnlyList<GadgetKeySlot> All =
    [
        new("Grenade", false, p => p.GrenadeAmount, (p, v) => p.GrenadeAmount = (int)v, p => p.Grenade_Key, (p, k) => p.Grenade_Key = k),
        new("Flashbang", false, p => p.FlashAmount, (p, v) => p.FlashAmount = (int)v, p => p.Flashbang_Key, (p, k) => p.Flashbang_Key = k),
        new("EMP", false, p => p.EMPAmount, (p, v) => p.EMPAmount = (int)v, p => p.EMP_Key, (p, k) => p.EMP_Key = k),
        new("Drone", false, p => p.DroneAmount, (p, v) => p.DroneAmount = (int)v, p => p.Drone_Key, (p, k) => p.Drone_Key = k),
        new("Minicam", false, p => p.MinicamAmount, (p, v) => p.MinicamAmount = (int)v, p => p.MiniCam_Key, (p, k) => p.MiniCam_Key = k),
        new("BreachCharge", false, p => p.Breach_Amount, (p, v) => p.Breach_Amount = (int)v, p => p.Breach_Key, (p, k) => p.Breach_Key = k),
        new("Noisemaker", false, p => p.SmokeGrenadeAmount, (p, v) => p.SmokeGrenadeAmount = (int)v, p => p.SmokeGrenade_Key, (p, k) => p.SmokeGrenade_Key = k),
        new("AdrenalineHealth", true, p => p.AdrenalineHealth_Amount, (p, v) => p.AdrenalineHealth_Amount = (int)v, p => p.AdrenalineHealth_Key, (p, k) => p.AdrenalineHealth_Key = k),
        new("RiotShield", true, p => p.ShieldHp, (p, v) => p.ShieldHp = v, p => p.RiotShield_Key, (p, k) => p.RiotShield_Key = k),
        new("ThermalVision", true, p => p.ThermalVisionAmount, (p, v) => p.ThermalVisionAmount = v, p => p.ThermalVision_Key, (p, k) => p.ThermalVision_Key = k),
        new("AmmoBag", true, p => p.ammoBag_amount, (p, v) => p.ammoBag_amount = (int)v, p => p.AmmoBag_Key, (p, k) => p.AmmoBag_Key = k),
        new("C4", false, p => p.c4Amount, (p, v) => p.c4Amount = (int)v, p => p.C4_Key, (p, k) => p.C4_Key = k),
        new("GasGrenade", false, p => p.GasGrenadeAmount, (p, v) => p.GasGrenadeAmount = (int)v, p => p.GasGrenade_Key, (p, k) => p.GasGrenade_Key = k),
        new("PlaceableWall", false, p => p.Wall_Amount, (p, v) => p.Wall_Amount = (int)v, p => p.Wall_Key, (p, k) => p.Wall_Key = k),
        new("PlaceableMetal", false, p => p.Metal_Amount, (p, v) => p.Metal_Amount = (int)v, p => p.Metal_Key, (p, k) => p.Metal_Key = k),
        new("Shield", false, p => p.Barrier_Amount, (p, v) => p.Barrier_Amount = (int)v, p => p.Barrier_Key, (p, k) => p.Barrier_Key = k),
        new("Mine", false, p => p.Mine_Amount, (p, v) => p.Mine_Amount = (int)v, p => p.Mine_Key, (p, k) => p.Mine_Key = k),
        new("ScanGrenade", false, p => p.scan_amount, (p, v) => p.scan_amount = (int)v, p => p.ScanGrenade_Key, (p, k) => p.ScanGrenade_Key = k),
    ];
}

/// <summary>The two HUD gadget buttons, on keys "1" and "2".</summary>
public enum AbilitySlot
{
    None = 0,
    One = 49,
    Two = 50,
}

/// <summary>The weapon catalogue as the loadout sees it: selects the gun by its index in the vocabulary.</summary>
public interface IWeaponCatalogue
{
    void SetWeapon(int Weapon);
}

/// <summary>The gun in hand as the deploy sees it: its fire timer delays the first shot.</summary>
public interface IGunFireTimer
{
    float fire_timer { get; set; }
}

/// <summary>An icon holder for an ability button: the neutral-state sprite is the icon shown.</summary>
public static class AbilityIcons
{
    public static void SetIcon(ButtonSpriteAnimator? button, Sprite? sprite)
    {
        if (button != null)
            button.NeutralSprite = sprite;
    }
}

/// <summary>
/// Marks a thrown or placed gadget, or a bot, that every peer removes locally at each round start.
/// </summary>
public interface IClearedAtRoundStart
{
}
