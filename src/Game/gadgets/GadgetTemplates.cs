using Breachline.Engine;

namespace Breachline.Gadgets;

/// <summary>
/// The networked gadget objects by resource name. A player creates "Gadgets/" + the template's name; bots use the
/// same names, so these strings never change. Each family of gadgets registers its own builders.
/// </summary>
public static partial class GadgetTemplates
{
    public const string Prefix = "Gadgets/";

    // Thrown.
    public const string FragGrenade = Prefix + "GrenadeThrowable";
    public const string Flashbang = Prefix + "FlashbangThrowable";
    public const string C4 = Prefix + "C4Prefab";
    public const string GasGrenade = Prefix + "GasGrenade";
    /// <summary>The loadout's "Smoke Grenade": a noise maker that lays a smoke cloud.</summary>
    public const string SmokeGrenade = Prefix + "TearGas";
    public const string Emp = Prefix + "EMPThrowable";
    public const string ScanGrenade = Prefix + "ScanGrenade";

    // Placed.
    /// <summary>The loadout's "Mine": an explosive trip-wire trap.</summary>
    public const string TripWireMine = Prefix + "WallTrapPrefab";
    public const string WireTrap = Prefix + "WireTrap";
    public const string FlashWireTrap = Prefix + "FlashWireTrap";
    public const string ProximityMine = Prefix + "ProximityMine";
    public const string BarbedWire = Prefix + "BarbedWire";

    public static void Register(TemplateRegistry templates)
    {
        RegisterGrenades(templates);
        RegisterThrowables(templates);
        RegisterTraps(templates);
        RegisterRecon(templates);
        RegisterAmmoBag(templates);
        RegisterBreach(templates);
    }

    /// <summary>Frag grenade, C4 and proximity mine.</summary>
    static partial void RegisterGrenades(TemplateRegistry templates);

    /// <summary>Flashbang, EMP, scan grenade, smoke and gas grenades.</summary>
    static partial void RegisterThrowables(TemplateRegistry templates);

    /// <summary>Trip-wire mine, wire traps and barbed wire.</summary>
    static partial void RegisterTraps(TemplateRegistry templates);

    /// <summary>Breach charge, placeable wall, reinforced wall and barrier.</summary>
    static partial void RegisterBreach(TemplateRegistry templates);
}
