/*
 * Presses the menu's advert, settings and quit buttons in a built menu scene and reads the outcome
 * from the store, the labels and the runtime. An advert passes through three objects in order: the
 * menu makes the offer, RewardAds.AdYes accepts it, and the PromotionAdvertProvider card is either
 * watched and closed or skipped. Payment is checked one frame later.
 */
using Breachline.Frontend;

namespace Breachline.Tests.Frontend;

/// <summary>The menu's advert buttons through the real offer, dialog and promotion card of the menu scene.</summary>
public sealed class MenuAdvertTests
{
    /// <summary>
    /// A watched advert pays 10 gold or 100 money and takes one of the ten adverts; a skipped one
    /// pays nothing and leaves all ten. Both balances start at 0, so a payment into the wrong one
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 10, 9)]
    [InlineData(false, true, 100, 0, 9)]
    [InlineData(true, false, 0, 0, 10)]
    public void The_menus_offer_pays_its_own_balance_once_the_card_is_watched_and_counts_the_advert(bool gold, bool watched,
        int moneyAfter, int goldAfter, int advertsLeft)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SettingsKeys.Money, 0);
            s.SetInt(SettingsKeys.Gold, 0);
            s.SetInt(SettingsKeys.AdAvailable, 10);
        });
        var ads = f.Runtime.Scene!.FindObjectOfType<RewardAds>()!;
        var card = f.Runtime.Scene.FindObjectOfType<PromotionAdvertProvider>()!;
        Assert.True(f.Menu.AdvertButtons!.ActiveSelf);
        Assert.True(f.Menu.SettingsButton!.ActiveSelf);

        if (gold) f.Menu.WatchAdvertForGold();
        else f.Menu.WatchAdvertForMoney();
        Assert.True(ads.AdWarning!.ActiveSelf);
        ads.AdYes();
        Assert.True(card.Card!.ActiveInHierarchy);
        if (watched)
        {
            // Runs half a second past the card's time, so that Close comes after a full viewing.
            f.Seconds(PromotionAdvertProvider.DefaultSeconds + 0.5f);
            card.Close();
        }
        else card.Skip();
        f.Step();

        Assert.Equal(moneyAfter, f.Store.GetInt(SettingsKeys.Money));
        Assert.Equal(goldAfter, f.Store.GetInt(SettingsKeys.Gold));
        Assert.Equal(advertsLeft, f.Store.GetInt(SettingsKeys.AdAvailable));
        // The menu's own lines show what was paid: it is the wallet, not the store behind its back.
        Assert.Equal(moneyAfter + " M", f.Menu.Money!.Value);
        Assert.Equal(goldAfter + " G", f.Menu.Gold!.Value);
    }

    [Fact]
    public void The_menus_settings_button_opens_the_settings_screen()
    {
        using var f = new MenuFixture();
        var screen = f.Runtime.Scene!.FindObjectOfType<ISettingsScreen>()!;
        Assert.False(screen.IsOpen);
        f.Menu.Settings();
        f.Step();
        Assert.True(screen.IsOpen);
    }
}

public sealed class MenuQuitTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menus_quit_button_asks_the_host_to_stop_or_says_it_cannot(bool hostCanQuit)
    {
        using var f = new MenuFixture();
        // Registered after the menu has loaded, so the button has to look for the service when it
        // is clicked. Without one, it logs the refusal and QuitRequested stays false.
        if (hostCanQuit) f.Runtime.SetService<IApplicationQuit>(new HostQuit(f.Runtime));
        var quit = f.Runtime.Scene!.Find("Quit")!.GetComponent<Breachline.Engine.UI.Button>()!;
        quit.Click();
        Assert.Equal(hostCanQuit, f.Runtime.QuitRequested);
        Assert.Contains(hostCanQuit ? "Quit" : "Quit: this host cannot close the program", f.Runtime.Log.Lines);
    }
}
