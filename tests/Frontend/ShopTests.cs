using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Scenes;
using Breachline.Weapons;

namespace Breachline.Tests.Frontend;

public sealed class ShopTests
{
    /// <summary>
    /// The columns are the text, the price returned, whether priceMoney ends up true, and whether a
    /// currency letter was found. "20G" has no M, so G is tried and gives 20 gold; "7 M" shows that
    /// a space before the letter is tolerated. A number too large for an int, a negative one or a
    /// missing one gives 0 but still sets the currency, while text without a letter leaves both
    /// currency and colour as they were.
    /// </summary>
    [Theory]
    [InlineData("500M", 500, true, true)]
    [InlineData("20G", 20, false, true)]
    [InlineData("0M", 0, true, true)]
    [InlineData("15G5M", 0, true, true)]   // "M" is looked for first; "15G5" before it is no number
    [InlineData("7 M", 7, true, true)]
    [InlineData("-300M", 0, true, true)]   // never a negative price that would pay the buyer
    [InlineData("99999999999M", 0, true, true)]
    [InlineData("M", 0, true, true)]
    [InlineData("abc", 0, false, false)]
    [InlineData("", 0, false, false)]
    public void Currency_chooser_reads_the_number_before_the_currency_letter(string text, int price, bool money, bool recognised)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // The last currency read is gold unless the text says otherwise, so "unchanged" is visible.
        menu.CurrencyChooser("1G", null);
        var image = f.Runtime.Scene!.CreateObject("Swatch").AddComponent<Image>();
        // Black marks an untouched image, so a colour that changes on unrecognised text would show
        // up below.
        image.Color = Breachline.Engine.Render.Color.Black;
        Assert.Equal(price, menu.CurrencyChooser(text, image));
        Assert.Equal(money, menu.priceMoney);
        var colour = !recognised ? Breachline.Engine.Render.Color.Black : money ? ManagerMenu.MoneyColor : ManagerMenu.GoldColor;
        Assert.Equal(colour, image.Color);
    }

    /// <summary>
    /// The limits are the point here: 500 M buys a 500M gun and leaves 0, while 19 G is refused for
    /// 20G even though 900 M is at hand, so one currency never stands in for the other. A refusal
    /// leaves both balances as they were, and a price of 0 can be paid from an empty purse.
    /// </summary>
    [Theory]
    [InlineData(400, 0, "500M", ManagerMenu.NotEnoughMoney, 400, 0, false)]
    [InlineData(500, 0, "500M", null, 0, 0, true)]
    [InlineData(900, 19, "20G", ManagerMenu.NotEnoughGold, 900, 19, false)]
    [InlineData(900, 20, "20G", null, 900, 0, true)]
    [InlineData(0, 0, "0M", null, 0, 0, true)]
    public void Buying_a_gun_spends_the_price_in_its_currency_or_refuses_with_a_message(int money, int gold, string price,
        string? message, int moneyAfter, int goldAfter, bool bought)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SettingsKeys.Money, money);
            s.SetInt(SettingsKeys.Gold, gold);
        });
        var menu = f.Menu;
        menu.Shop();
        // The price is replaced before stepping to the gun, because the button's text is checked
        // straight after that move and has to show the new price.
        menu.gunCosts[1] = price;
        menu.GunMoveRight(); // CR-4, an attacker's gun not unlocked at first
        Assert.True(menu.buyGunAttackObject!.ActiveSelf);
        // The letter is cut off and put back after a space, so "500M" is expected as "Buy 500 M".
        Assert.Equal("Buy " + price.TrimEnd('M', 'G') + (price.EndsWith('M') ? " M" : " G"), menu.BuyGunAttackText!.Value);

        menu.BuyGun();
        f.Step();
        Assert.Equal(moneyAfter, f.Store.GetInt(SettingsKeys.Money));
        Assert.Equal(goldAfter, f.Store.GetInt(SettingsKeys.Gold));
        Assert.Equal(moneyAfter + " M", menu.Money!.Value);
        Assert.Equal(goldAfter + " G", menu.Gold!.Value);
        // An entry carries a comma on both sides, so appending ",CR-4," to ",AK," leaves a double
        // comma between the two names. Code that reads or writes these lists has to keep that
        // form.
        Assert.Equal(bought ? ",AK,,CR-4," : ",AK,", f.Store.GetString(SettingsKeys.WeaponAttackUnlock));
        Assert.Equal(SettingsKeys.DefaultWeaponDefenseUnlock, f.Store.GetString(SettingsKeys.WeaponDefenseUnlock));
        // A bought gun loses its buy button at once; after a refusal the button stays up for
        // another try.
        Assert.Equal(!bought, menu.buyGunAttackObject.ActiveSelf);
        if (message != null) Assert.Contains(message, f.Texts);
        else Assert.DoesNotContain(f.Texts, t => t.StartsWith("Not Enough", StringComparison.Ordinal));
    }

    /// <summary>
    /// Indexes 6 and 7 lie on either side of the split: 6 is appended to the attackers' list and 7
    /// to the defenders'. The side follows from the index alone, not from the name or from a list
    /// that already holds the item, and so buying index 7 again appends a second ",Gas Grenade,".
    /// </summary>
    [Theory]
    [InlineData(6, SettingsKeys.GadgetAttackUnlock, ",Grenade,,Flashbang,,,Minicam,")]
    [InlineData(7, SettingsKeys.GadgetDefenseUnlock, ",Wall,,Gas Grenade,,,Gas Grenade,")]
    [InlineData(13, SettingsKeys.GadgetDefenseUnlock, ",Wall,,Gas Grenade,,,Scan Grenade,")]
    [InlineData(2, SettingsKeys.GadgetAttackUnlock, ",Grenade,,Flashbang,,,Breach Charge,")]
    public void A_bought_gadget_goes_into_the_list_of_its_sides_by_index(int index, string key, string list)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SettingsKeys.Money, 5000);
            s.SetInt(SettingsKeys.Gold, 500);
        });
        var menu = f.Menu;
        menu.ButtonClass();
        for (int i = 0; i < index; i++) menu.ClassMoveRight();
        Assert.Equal(index, menu.currentGadgetIndex);
        // Index 7 (Gas Grenade) is already a defender's: the test buys it again to see which list takes it.
        menu.BuyClass();
        Assert.Equal(list, f.Store.GetString(key));
        // The list of the other side must still hold its first-run value, which rules out a
        // purchase written to both.
        string other = key == SettingsKeys.GadgetAttackUnlock ? SettingsKeys.GadgetDefenseUnlock : SettingsKeys.GadgetAttackUnlock;
        Assert.Equal(other == SettingsKeys.GadgetAttackUnlock ? SettingsKeys.DefaultGadgetAttackUnlock : SettingsKeys.DefaultGadgetDefenseUnlock,
            f.Store.GetString(other));
    }

    /// <summary>
    /// Ownership is looked up in both lists of a kind, whichever side the gun belongs to. CR-4 is
    /// an attacker's gun, yet finding it in the defenders' list hides its buy button too.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.WeaponAttackUnlock, ",AK,,CR-4,")]
    [InlineData(SettingsKeys.WeaponDefenseUnlock, ",TEC-11,,UZ1,,CR-4,")]
    public void An_item_in_either_list_of_its_kind_shows_no_buy_button(string key, string list)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetString(SettingsKeys.WeaponAttackUnlock, ",AK,");
            s.SetString(SettingsKeys.WeaponDefenseUnlock, ",TEC-11,,UZ1,");
            // This write comes last so that it replaces one of the two lists above and leaves the
            // other without CR-4.
            s.SetString(key, list);
        });
        var menu = f.Menu;
        menu.Shop();
        menu.GunMoveRight();
        Assert.Equal("CR-4", menu.gunNameBox!.Value);
        Assert.False(menu.buyGunAttackObject!.ActiveSelf);
        // MR-10 is in neither list, so the button has to come back; a button that was merely never
        // shown would fail here.
        menu.GunMoveRight();
        Assert.Equal("MR-10", menu.gunNameBox.Value);
        Assert.True(menu.buyGunAttackObject.ActiveSelf);
    }

    [Fact]
    public void Gun_browsing_stops_at_the_last_picture_even_with_more_names_than_pictures()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // Three pictures remain while the names keep their full length, so ten moves right must
        // stop at index 2. A limit taken from the names would index past the end of the pictures.
        menu.gun_images = menu.gun_images[..3];
        for (int i = 0; i < 10; i++) menu.GunMoveRight();
        Assert.Equal(2, menu.currentGunIndex);
        for (int i = 0; i < 10; i++) menu.GunMoveLeft();
        Assert.Equal(0, menu.currentGunIndex);
    }

    [Fact]
    public void Gadget_browsing_stops_at_both_ends_of_the_table()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // Forty moves are more than the table has entries, so the index is pushed against its end
        // many times over. The name and the sprite are checked along with it, since all three have
        // to stop together.
        for (int i = 0; i < 40; i++) menu.ClassMoveRight();
        Assert.Equal(menu.gadgetNames.Length - 1, menu.currentGadgetIndex);
        Assert.Equal(menu.gadgetNames[^1], menu.gadgetNameBox!.Value);
        Assert.Same(menu.gadgetSprites[^1], menu.GadgetImage!.Sprite);
        for (int i = 0; i < 40; i++) menu.ClassMoveLeft();
        Assert.Equal(0, menu.currentGadgetIndex);
    }

    [Fact]
    public void Only_the_shown_guns_picture_is_up_and_only_while_the_gun_page_is_open()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // Before the page is opened no picture may be up, not even that of index 0.
        Assert.All(menu.gun_images, g => Assert.False(g!.ActiveSelf));
        menu.Shop();
        menu.GunMoveRight();
        menu.GunMoveRight();
        for (int i = 0; i < menu.gun_images.Length; i++) Assert.Equal(i == 2, menu.gun_images[i]!.ActiveSelf);
        // Leaving for another page has to take the picture down as well, or it would stay up over
        // the loadout.
        menu.OpenLoadout();
        Assert.All(menu.gun_images, g => Assert.False(g!.ActiveSelf));
    }

    /// <summary>
    /// Unlock lists store names, so a shop name that differs from the loadout's would be paid for
    /// and then not be found in the game. The order matters as much: the last attacker's index
    /// splits each table into sides, and an item moved across it would change sides.
    /// </summary>
    [Fact]
    public void The_shop_names_are_the_loadouts_names_and_keep_the_side_split()
    {
        var guns = WeaponCatalogue.Names();
        Assert.Equal(guns, MenuTables.Guns.Select(g => g.Name));
        Assert.Equal(GameScene.GadgetNames, MenuTables.Gadgets.Select(g => g.Name));
        var kinds = GadgetKind.All.Select(k => k.Name).ToHashSet();
        Assert.All(MenuTables.Gadgets, g => Assert.Contains(g.Name, kinds));
        // The picture's name is passed as the failure message, so a missing icon is reported by
        // name.
        Assert.All(MenuTables.Gadgets, g => Assert.True(Icons.Has(g.Picture), g.Picture));
        // The first-run lists hold each side's own items.
        foreach (var name in UnlockList.Split(SettingsKeys.DefaultWeaponAttackUnlock, guns))
            Assert.InRange(Array.IndexOf(guns, name), 0, MenuTables.LastAttackGun);
        // A name missing from the table gives index -1, which fails this comparison just as it
        // fails the range starting at 0 above.
        foreach (var name in UnlockList.Split(SettingsKeys.DefaultWeaponDefenseUnlock, guns))
            Assert.True(Array.IndexOf(guns, name) > MenuTables.LastAttackGun, name);
        var gadgets = MenuTables.Gadgets.Select(g => g.Name).ToList();
        foreach (var name in UnlockList.Split(SettingsKeys.DefaultGadgetAttackUnlock, gadgets))
            Assert.InRange(gadgets.IndexOf(name), 0, MenuTables.LastAttackGadget);
        foreach (var name in UnlockList.Split(SettingsKeys.DefaultGadgetDefenseUnlock, gadgets))
            Assert.True(gadgets.IndexOf(name) > MenuTables.LastAttackGadget, name);
        // A price must be readable and above zero; an entry reading as 0 could be bought with an
        // empty purse.
        Assert.All(MenuTables.Guns.Concat(MenuTables.Gadgets), item => Assert.True(CurrencyPrice.TryRead(item.Price, out _, out int p) && p > 0, item.Name));
    }

    [Fact]
    public void Guns_bought_in_the_shop_are_offered_by_the_next_games_loadout_in_catalogue_order()
    {
        var (rt, store) = Breachline.Tests.Game.StartSceneTests.GameRuntime(9);
        store.SetInt(SettingsKeys.Money, 5000);
        store.SetInt(SettingsKeys.Gold, 500);
        rt.LoadScene(MenuScene.Index);
        rt.Frame(MenuFixture.Frame);
        var menu = rt.Scene!.FindObjectOfType<ManagerMenu>()!;
        menu.Shop();
        // LM-60 (last) first, then SPAS: the loadout must not follow the order of purchase.
        for (int i = 0; i < 7; i++) menu.GunMoveRight();
        menu.BuyGun();
        // Two steps back from the last gun reach SPAS, which makes the purchase order the reverse
        // of the catalogue order.
        for (int i = 0; i < 2; i++) menu.GunMoveLeft();
        menu.BuyGun();
        // The store keeps the order of purchase, LM-60 before SPAS. The loadout below lists SPAS
        // first, so it must be built by walking the catalogue and not the stored text.
        Assert.Equal(",TEC-11,,UZ1,,LM-60,,SPAS,", store.GetString(SettingsKeys.WeaponDefenseUnlock));

        // Written before the scene loads, so that the game finds the setting in place when it
        // starts.
        store.SetInt(SettingsKeys.Offline, 1);
        rt.LoadScene(BreachlineGame.GameIndex);
        for (int i = 0; i < 5; i++) rt.Frame(MenuFixture.Frame);
        var manager = rt.Scene!.FindObjectOfType<Manager>()!;
        manager.SetLoadoutOptions();
        Assert.Equal(["TEC-11", "UZ1", "SPAS", "LM-60"], manager.D_Weapon!.Options);
        Assert.Equal(["AK"], manager.Weapon!.Options);
        // No MenuFixture owns this runtime, so the test ends the network session itself.
        rt.GetService<Breachline.Engine.Networking.NetSession>()!.Dispose();
    }

    /// <summary>
    /// The reward is 100 money or 10 gold, and the other balance stays put. Near the top of the
    /// range the sum stops at the limit: int.MaxValue - 20 plus 100 gives int.MaxValue instead of
    /// wrapping round to a negative balance. A failed advert pays nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 0, AdvertAnswer.Earned, 110, 0)]
    [InlineData(false, 0, 5, AdvertAnswer.Earned, 0, 15)]
    [InlineData(true, 10, 0, AdvertAnswer.Failed, 10, 0)]
    [InlineData(false, 10, 7, AdvertAnswer.Failed, 10, 7)]
    [InlineData(true, int.MaxValue - 20, 0, AdvertAnswer.Earned, int.MaxValue, 0)]
    public void A_rewarded_advert_pays_its_reward_or_says_it_failed(bool money, int startMoney, int startGold,
        AdvertAnswer answer, int moneyAfter, int goldAfter)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SettingsKeys.Money, startMoney);
            s.SetInt(SettingsKeys.Gold, startGold);
        }, tweak: s =>
        {
            // The plain advert path: without the scene's counted offer, the menu pays the reward itself.
            s.FindObjectOfType<RewardAds>()!.GameObject.SetActive(false);
            s.CreateObject("Adverts").AddComponent<StandInAdvert>(a => a.Answer = answer);
        });
        Assert.True(f.Menu.AdvertButtons!.ActiveSelf);
        if (money) f.Menu.WatchAdvertForMoney();
        else f.Menu.WatchAdvertForGold();
        Assert.Equal(moneyAfter, f.Store.GetInt(SettingsKeys.Money));
        Assert.Equal(goldAfter, f.Store.GetInt(SettingsKeys.Gold));
        Assert.Equal(moneyAfter + " M", f.Menu.Money!.Value);
        if (answer == AdvertAnswer.Failed) Assert.Contains(ManagerMenu.AdvertFailed, f.Texts);
    }

    [Fact]
    public void Without_an_advert_service_the_advert_buttons_hide()
    {
        using var f = new MenuFixture(tweak: s => s.FindObjectOfType<RewardAds>()!.GameObject.SetActive(false));
        Assert.False(f.Menu.AdvertButtons!.ActiveSelf);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum AdvertAnswer { Earned, Failed }

    private sealed class StandInAdvert : Breachline.Engine.Component, IRewardedAdvert
    {
        public AdvertAnswer Answer;
        /// <summary>
        /// Answers inside the call itself, so the balances can be checked right after the button
        /// method without stepping a frame.
        /// </summary>
        public void ShowRewarded(Action<bool> done) => done(Answer == AdvertAnswer.Earned);
    }
}
