using Breachline.Engine.Settings;

namespace Breachline.Frontend;

/// <summary>
/// Every key the game keeps in the settings store, named once so a typo cannot silently read 0.
/// The defaults in <see cref="All"/> are what a read of a missing key gives; several keys rely on that.
/// </summary>
/// <remarks>
/// First-run values are written by the screens, not here:
/// the menu start writes the four unlock lists (when "WeaponAttackUnlock" is empty), "ClassUnlocked" = ",0,"
/// (when empty), "AdAvailable" = 10, "Money" = 0 (when it reads 0), and "CurrentLevelIndex", "Difficulty",
/// "NightMode" = 0 on every start; the settings screen's first start writes "Width", "Height",
/// "GFXSetting" = 1, "transparency" = 1, "AdAvailable" = 1, "Shadows" = 0, "SensX"/"SensY" = 3 when they
/// read 0, and "DefaultHUD1" once when empty. With no "GFXSetting" stored, the window's first seconds of 3D
/// frames pick "GFXSetting", "Shadows" and "Multisampling" (<see cref="GraphicsSettings"/>).
/// </remarks>
public static class SettingsKeys
{
    // Mode and matchmaking: written by the menu, read by the game scene.
    public const string Offline = "Offline";
    public const string QuickPlay = "QuickPlay";
    public const string Code = "Code";
    public const string Server = "Server";
    public const string LobbyServer = "LobbyServer";
    public const string CurrentLevelIndex = "CurrentLevelIndex";
    public const string Difficulty = "Difficulty";
    public const string NightMode = "NightMode";
    public const string Name = "Name";

    // Progress.
    public const string Money = "Money";
    public const string Gold = "Gold";
    public const string WeaponAttackUnlock = "WeaponAttackUnlock";
    public const string WeaponDefenseUnlock = "WeaponDefenseUnlock";
    public const string GadgetAttackUnlock = "GadgetAttackUnlock";
    public const string GadgetDefenseUnlock = "GadgetDefenseUnlock";
    public const string ClassUnlocked = "ClassUnlocked";
    public const string PlayedGame = "PlayedGame";

    // Graphics, look and touch layout.
    public const string GFXSetting = "GFXSetting";
    public const string Shadows = "Shadows";
    public const string Particles = "Particles";
    public const string Transparency = "transparency";
    public const string Width = "Width";
    public const string Height = "Height";
    public const string SensX = "SensX";
    public const string SensY = "SensY";
    public const string HUDLayout1 = "HUDLayout1";

    // The window, our own keys: frames per second waited down to (missing: 60, 0 or less: no cap), vsync
    // (missing: on) and samples per pixel (0 or 4; a change shows from the next start).
    public const string FrameCap = "FrameCap";
    public const string VSync = "VSync";
    public const string Multisampling = "Multisampling";
    public const string DefaultHUD1 = "DefaultHUD1";
    /// <summary>1 = the touch controls show from the start; otherwise they wait for the first touch.</summary>
    public const string TouchControls = "TouchControls";

    // Adverts.
    public const string AdAvailable = "AdAvailable";
    public const string AdTimer = "adTimer";
    public const string StoredDate = "StoredDate";
    public const string RemoveAdsTemporary = "RemoveAdsTemporary";

    // Connection status on the way back to the menu.
    public const string Disconnect = "Disconnect";
    public const string Restart = "Restart";

    // Read but never written by the game.
    public const string CurrentGun = "CurrentGun";
    public const string CurrentScope = "CurrentScope";

    // Unlock lists written at the first menu start. The gadget lists carry one comma more than their
    // entries need; it is part of the stored text.
    public const string DefaultWeaponAttackUnlock = ",AK,";
    public const string DefaultWeaponDefenseUnlock = ",TEC-11,,UZ1,";
    public const string DefaultGadgetAttackUnlock = ",Grenade,,Flashbang,,";
    public const string DefaultGadgetDefenseUnlock = ",Wall,,Gas Grenade,,";

    /// <summary>Best grade (0..6, F to S) of a mission played as attacker.</summary>
    public static string AttackGrade(string levelName) => levelName + " Attack";

    /// <summary>Best grade (0..6, F to S) of a mission played as defender.</summary>
    public static string DefenseGrade(string levelName) => levelName + " Defense";

    public static readonly IReadOnlyList<SettingKeyInfo> All =
    [
        Int(Offline), Int(QuickPlay), Text(Code), Int(Server), Int(LobbyServer), Int(CurrentLevelIndex),
        Int(Difficulty), Int(NightMode), Text(Name),
        Int(Money), Int(Gold), Text(WeaponAttackUnlock), Text(WeaponDefenseUnlock), Text(GadgetAttackUnlock),
        Text(GadgetDefenseUnlock), Text(ClassUnlocked), Int(PlayedGame),
        Int(GFXSetting), Int(Shadows), Int(Particles), Float(Transparency), Int(Width), Int(Height),
        Float(SensX), Float(SensY), Text(HUDLayout1), Text(DefaultHUD1), Int(FrameCap), Int(VSync), Int(Multisampling),
        Int(TouchControls),
        Int(AdAvailable), Float(AdTimer), Text(StoredDate), Int(RemoveAdsTemporary),
        Int(Disconnect), Int(Restart),
        Int(CurrentGun), Int(CurrentScope),
    ];

    /// <summary>Key registry for the store, so a launch override gets the key's real type.</summary>
    public static readonly IReadOnlyDictionary<string, SettingKind> Kinds =
        All.ToDictionary(k => k.Name, k => k.Kind, StringComparer.Ordinal);

    private static SettingKeyInfo Int(string name) => new(name, SettingKind.Int, 0);
    private static SettingKeyInfo Float(string name) => new(name, SettingKind.Float, 0f);
    private static SettingKeyInfo Text(string name) => new(name, SettingKind.Text, "");
}

/// <summary>A stored key, its type and what a read gives while it is missing (0, 0.0 or "").</summary>
public readonly record struct SettingKeyInfo(string Name, SettingKind Kind, object DefaultValue);
