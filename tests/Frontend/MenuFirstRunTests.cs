/*
 * Checks which values a menu start writes into the store and which it leaves alone. A MenuFixture
 * fills the store through its callback, builds the menu scene and runs one frame, so by the time
 * the constructor returns the first-run writes are done and can be read. An empty attackers' gun
 * list is what marks a first run; the class marker has its own test for emptiness. The last test
 * runs two menus on one file to show that the writes outlive the first.
 */
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Frontend;

public sealed class MenuFirstRunTests
{
    [Fact]
    public void A_fresh_install_gets_the_four_unlock_lists_ten_adverts_the_class_marker_and_a_money_key()
    {
        using var f = new MenuFixture();
        var s = f.Store;
        Assert.Equal(",AK,", s.GetString(SettingsKeys.WeaponAttackUnlock));
        Assert.Equal(",TEC-11,,UZ1,", s.GetString(SettingsKeys.WeaponDefenseUnlock));
        Assert.Equal(",Grenade,,Flashbang,,", s.GetString(SettingsKeys.GadgetAttackUnlock));
        Assert.Equal(",Wall,,Gas Grenade,,", s.GetString(SettingsKeys.GadgetDefenseUnlock));
        Assert.Equal(10, s.GetInt(SettingsKeys.AdAvailable));
        Assert.Equal(",0,", s.GetString(SettingsKeys.ClassUnlocked));
        // HasKey is needed because reading 0 does not tell a stored zero from a missing key.
        Assert.True(s.HasKey(SettingsKeys.Money));
        Assert.Equal(0, s.GetInt(SettingsKeys.Money));
        Assert.Equal("0 M", f.Menu.Money!.Value);
        Assert.Equal("0 G", f.Menu.Gold!.Value);
    }

    [Theory]
    // The gun list decides the first run: with it present nothing of the first-run set is written again.
    [InlineData(",AK,,CR-4,", "", "", 3, 3)]
    [InlineData(",AK,", ",X,", ",Y,", 0, 0)]
    // Only an empty attackers' gun list counts as a first run, whatever the others hold.
    [InlineData("", ",TEC-11,,LM-60,", ",Grenade,,C4,", 2, 10)]
    public void The_first_run_lists_are_written_together_only_when_the_attackers_gun_list_is_empty(
        string weaponsAttack, string weaponsDefense, string gadgetsAttack, int adverts, int advertsAfter)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetString(SettingsKeys.WeaponAttackUnlock, weaponsAttack);
            s.SetString(SettingsKeys.WeaponDefenseUnlock, weaponsDefense);
            s.SetString(SettingsKeys.GadgetAttackUnlock, gadgetsAttack);
            s.SetInt(SettingsKeys.AdAvailable, adverts);
            // Only the menu's own first-run writes: the advert cool-down restores the count at a menu start.
        }, tweak: s =>
        {
            // The tweak runs while the scene is being built, before its first frame, so neither
            // object gets to act. An active RewardAds could raise the advert count and hide what
            // the menu wrote.
            s.FindObjectOfType<RewardAds>()!.GameObject.SetActive(false);
            s.FindObjectOfType<Breachline.Frontend.Settings>()!.GameObject.SetActive(false);
        });
        bool firstRun = weaponsAttack.Length == 0;
        Assert.Equal(firstRun ? SettingsKeys.DefaultWeaponAttackUnlock : weaponsAttack, f.Store.GetString(SettingsKeys.WeaponAttackUnlock));
        Assert.Equal(firstRun ? SettingsKeys.DefaultWeaponDefenseUnlock : weaponsDefense, f.Store.GetString(SettingsKeys.WeaponDefenseUnlock));
        Assert.Equal(firstRun ? SettingsKeys.DefaultGadgetAttackUnlock : gadgetsAttack, f.Store.GetString(SettingsKeys.GadgetAttackUnlock));
        // The rows with a gun list keep their 3 and 0 adverts, while the first-run row goes from 2
        // to 10.
        Assert.Equal(advertsAfter, f.Store.GetInt(SettingsKeys.AdAvailable));
    }

    /// <summary>
    /// An empty marker becomes ",0,", and a marker already stored, such as ",3,", is left as it is.
    /// </summary>
    [Theory]
    [InlineData("", ",0,")]
    [InlineData(",0,", ",0,")]
    [InlineData(",3,", ",3,")]
    public void The_class_marker_is_written_only_when_empty(string stored, string after)
    {
        using var f = new MenuFixture(s => s.SetString(SettingsKeys.ClassUnlocked, stored));
        Assert.Equal(after, f.Store.GetString(SettingsKeys.ClassUnlocked));
    }

    /// <summary>
    /// The non-zero row shows that the start does not reset a balance, and that money and gold
    /// reach their own labels.
    /// </summary>
    [Theory]
    [InlineData(250, 40)]
    [InlineData(0, 0)]
    public void Stored_balances_are_kept_and_shown(int money, int gold)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SettingsKeys.Money, money);
            s.SetInt(SettingsKeys.Gold, gold);
        });
        Assert.Equal(money, f.Store.GetInt(SettingsKeys.Money));
        Assert.Equal(gold, f.Store.GetInt(SettingsKeys.Gold));
        Assert.Equal(money + " M", f.Menu.Money!.Value);
        Assert.Equal(gold + " G", f.Menu.Gold!.Value);
    }

    [Fact]
    public void The_first_run_writes_reach_the_settings_file_and_a_second_start_reads_them_back()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        var log = new List<string>();
        using (var f = new MenuFixture(store: SettingsStore.Open(path, log.Add, SettingsKeys.Kinds)))
        {
            // UpdateMoney has to follow the direct change of currentMoney to bring the new balance
            // into use. 700 minus the price of 650 set below leaves the 50 that the second menu
            // shows.
            f.Menu.currentMoney = 700;
            f.Menu.UpdateMoney();
            f.Menu.Shop();
            f.Menu.GunMoveRight();
            f.Menu.gunCosts[1] = "650M";
            f.Menu.BuyGun();
        }
        // Opens a new store on the same path, so the values below come from the file and not from
        // the first store's memory.
        using var again = new MenuFixture(store: SettingsStore.Open(path, log.Add, SettingsKeys.Kinds));
        Assert.Equal(",AK,,CR-4,", again.Store.GetString(SettingsKeys.WeaponAttackUnlock));
        Assert.Equal("50 M", again.Menu.Money!.Value);
        Assert.Equal(10, again.Store.GetInt(SettingsKeys.AdAvailable));
        Assert.Empty(log);
    }
}
