using Breachline.Engine.Settings;

namespace Breachline.Frontend;

/// <summary>What the menu writes to the store when it starts: first-run defaults and the per-visit resets.</summary>
public static class MenuFirstRun
{
    public const string ClassUnlockedDefault = ",0,";
    public const int AdvertsAtFirstRun = 10;

    /// <summary>
    /// The four unlock lists and the advert count when the attackers' gun list is empty (a first run); the class
    /// marker when it is empty; money as 0 when it reads 0, so the key exists. Nothing stored is overwritten.
    /// </summary>
    public static void Apply(SettingsStore store)
    {
        if (store.GetString(SettingsKeys.WeaponAttackUnlock).Length == 0)
        {
            store.SetString(SettingsKeys.WeaponAttackUnlock, SettingsKeys.DefaultWeaponAttackUnlock);
            store.SetString(SettingsKeys.WeaponDefenseUnlock, SettingsKeys.DefaultWeaponDefenseUnlock);
            store.SetString(SettingsKeys.GadgetAttackUnlock, SettingsKeys.DefaultGadgetAttackUnlock);
            store.SetString(SettingsKeys.GadgetDefenseUnlock, SettingsKeys.DefaultGadgetDefenseUnlock);
            store.SetInt(SettingsKeys.AdAvailable, AdvertsAtFirstRun);
        }
        if (store.GetString(SettingsKeys.ClassUnlocked).Length == 0)
            store.SetString(SettingsKeys.ClassUnlocked, ClassUnlockedDefault);
        // Only a missing key or a real 0: a balance of another type reads 0 too and is left for a person to see.
        if (store.GetInt(SettingsKeys.Money) == 0 && !store.HasKey(SettingsKeys.Money))
            store.SetInt(SettingsKeys.Money, 0);
    }

    /// <summary>Every menu start: the shown mission and difficulty go back to the first, night rules off.</summary>
    public static void ResetVisit(SettingsStore store)
    {
        store.SetInt(SettingsKeys.NightMode, 0);
        store.SetInt(SettingsKeys.CurrentLevelIndex, 0);
        store.SetInt(SettingsKeys.Difficulty, 0);
    }
}
