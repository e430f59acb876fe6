using Breachline.Engine.Networking;

namespace Breachline.Frontend;

/// <summary>One item of a shop page: the loadout name, its price text ("500M", "20G") and the picture's name.</summary>
public readonly record struct ShopItem(string Name, string Price, string Picture);

/// <summary>
/// What the menu shows: the missions, the grade letters, the regions and both shop tables. The shop names are
/// the loadout's names, and their order keeps the side split: guns 0..2 and gadgets 0..6 are the attackers'.
/// </summary>
public static class MenuTables
{
    /// <summary>Missions by index. A mission's name is also the key its best grade is stored under.</summary>
    public static readonly IReadOnlyList<string> MissionNames =
    [
        "Warehouse Attack", "Warehouse Defense", "House Attack", "House Defense", "Tavern Attack", "Tavern Defense",
    ];

    /// <summary>The map each mission is played on, by mission index.</summary>
    public static readonly IReadOnlyList<string> MissionMaps = ["Warehouse", "Warehouse", "House", "House", "Tavern", "Tavern"];

    public const string HighestRankPrefix = "Highest Rank - ";

    /// <summary>The grade letter of a stored best grade: 6 S down to 1 E; anything else reads F.</summary>
    public static string GradeLetter(int grade) => grade switch
    {
        6 => "S",
        5 => "A",
        4 => "B",
        3 => "C",
        2 => "D",
        1 => "E",
        _ => "F",
    };

    /// <summary>The region shown for a server index; out of range shows nothing rather than a wrong name.</summary>
    public static string RegionName(int serverIndex) =>
        (uint)serverIndex < (uint)NetDeployment.RegionNames.Length ? NetDeployment.RegionNames[serverIndex] : "";

    public const int LastRegion = 2;

    /// <summary>Attackers' guns first (0..2), then the defenders'; names as the weapon catalogue spells them.</summary>
    public static readonly IReadOnlyList<ShopItem> Guns =
    [
        new("AK", "300M", "AK"),
        new("CR-4", "800M", "CR-4"),
        new("MR-10", "40G", "MR-10"),
        new("TEC-11", "300M", "TEC-11"),
        new("UZ1", "400M", "UZ1"),
        new("SPAS", "700M", "SPAS"),
        new("P9", "200M", "P9"),
        new("LM-60", "60G", "LM-60"),
    ];

    /// <summary>Attackers' gadgets 0..6, the defenders' from 7; the picture is the icon of that name.</summary>
    public static readonly IReadOnlyList<ShopItem> Gadgets =
    [
        new("Grenade", "200M", "Grenade"),
        new("Flashbang", "200M", "Flashbang"),
        new("Breach Charge", "500M", "BreachCharge"),
        new("Smoke Grenade", "300M", "Noisemaker"),
        new("C4", "30G", "C4"),
        new("Drone", "600M", "Drone"),
        new("Minicam", "400M", "Minicam"),
        new("Gas Grenade", "300M", "GasGrenade"),
        new("Wall", "200M", "PlaceableWall"),
        new("Reinforced Wall", "500M", "PlaceableMetal"),
        new("Barrier", "400M", "Shield"),
        new("EMP Grenade", "25G", "EMP"),
        new("Mine", "700M", "Mine"),
        new("Scan Grenade", "20G", "ScanGrenade"),
    ];

    /// <summary>Highest gun index that is an attacker's gun; the rest belong to the defenders.</summary>
    public const int LastAttackGun = 2;

    /// <summary>Highest gadget index that is an attacker's gadget.</summary>
    public const int LastAttackGadget = 6;

    /// <summary>Room codes the menu makes and accepts: five digits, 11111 to 49998.</summary>
    public const int FirstRoomCode = 11111;
    public const int LastRoomCode = 49998;

    /// <summary>The longest nickname kept; longer ones are cut, so a name cannot crowd the kill feed.</summary>
    public const int MaxNameLength = 16;
}
