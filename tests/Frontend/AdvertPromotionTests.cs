/*
 * Checks when the promotion card and the end screen's doubling pay out. Build puts the menu's
 * advert screen on a canvas with the card as its provider and one in-memory store behind it; tests
 * then click or call methods, step the world to move time, and read the store. The end screen is
 * tested once with an advert that answers at once and once with the real card in a match scene.
 * The card pays only when it is closed after its countdown, so balances are read both before and
 * after closing.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Tests.Engine;
using Breachline.Tests.Match;

namespace Breachline.Tests.Frontend;

/// <summary>The game's own promotion card as the advert, and the end screen's doubling behind it.</summary>
public sealed class AdvertPromotionTests
{
    /// <summary>
    /// World is assigned by Build, Provider and Parts by its scene callback while that world is
    /// being constructed, hence the null! initialisers.
    /// </summary>
    private sealed class Card
    {
        public readonly SettingsStore Store = SettingsStore.InMemory(SettingsKeys.Kinds);
        public TestWorld World = null!;
        public PromotionAdvertProvider Provider = null!;
        public AdvertScreen.Parts Parts = null!;
        /// <summary>
        /// Worked out on each read, since the position is only wanted once the button is on screen.
        /// </summary>
        public Vector2 CloseAt => Provider.CloseButton!.GetComponent<RectTransform>()!.ScreenRect.Center;

        /// <summary>
        /// Press and release each get their own step, so the UI sees the pointer down in one frame
        /// and up in a later one; without the step between them the press would be overwritten.
        /// </summary>
        public void Click(Vector2 at)
        {
            World.Runtime.Input.SetScriptedPointer(at, true);
            World.Step();
            World.Runtime.Input.SetScriptedPointer(at, false);
            World.Step();
        }
    }

    private static Card Build()
    {
        var c = new Card();
        c.World = new TestWorld(scene =>
        {
            scene.Runtime.SetService(c.Store);
            RenderWorld.Of(scene).ScreenSize = new Vector2(1280, 720);
            c.Provider = PromotionAdvertProvider.Build(scene);
            c.Parts = AdvertScreen.Build(UiFactory.Canvas(scene, "Canvas"), c.Provider, isMenu: true);
        });
        // One frame runs before the test touches anything, so start-up work on the new objects is
        // done.
        c.World.Step();
        return c;
    }

    [Fact]
    public void TheCard_CountsDown_ThenItsCloseButtonPaysTheReward()
    {
        var c = Build();
        c.Parts.Ads.LoadGoldAd();
        c.Parts.Ads.AdWarningOn();
        Assert.True(c.Parts.Dialog.ActiveSelf);
        c.Click(c.Parts.Ads.AdYesButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.False(c.Parts.Dialog.ActiveSelf);
        Assert.True(c.Provider.Card!.ActiveInHierarchy);
        Assert.Equal(PromotionAdvertProvider.Promotions[0].Title, c.Provider.TitleText!.Value);
        Assert.Equal("Reward in 5", c.Provider.CountdownText!.Value);
        Assert.False(c.Provider.CloseButton!.ActiveSelf);

        // Two of the card's five seconds pass, which leaves it in the middle of the countdown.
        c.World.Run(2f);
        Assert.Equal("Reward in 3", c.Provider.CountdownText.Value);
        // No button yet, and closing early by the operation pays nothing.
        c.Provider.Close();
        Assert.True(c.Provider.Running);
        Assert.Equal(0, c.Store.GetInt(SettingsKeys.Gold));

        // Together with the 2 s above this makes 5.1 s, just past the end, with a margin for frame
        // rounding.
        c.World.Run(3.1f);
        Assert.Equal("Reward earned", c.Provider.CountdownText.Value);
        Assert.True(c.Provider.CloseButton.ActiveInHierarchy);
        // Reaching the end earns the reward but does not pay it; the gold arrives with the click
        // on the close button.
        Assert.Equal(0, c.Store.GetInt(SettingsKeys.Gold));
        c.Click(c.CloseAt);
        Assert.False(c.Provider.Card.ActiveSelf);
        Assert.Equal(10, c.Store.GetInt(SettingsKeys.Gold));
        // The menu start put the count at 10, and this reward took one.
        Assert.Equal(9, c.Store.GetInt(SettingsKeys.AdAvailable));
    }

    [Fact]
    public void EachShow_PromotesTheNextMapOrMode()
    {
        var c = Build();
        // With no countdown, a single step is enough for Close to be accepted, so the loop can go
        // through the whole list quickly.
        c.Provider.Seconds = 0f;
        var titles = new List<string>();
        // One show more than there are promotions, so the last title must wrap round to the first.
        for (int i = 0; i < PromotionAdvertProvider.Promotions.Length + 1; i++)
        {
            c.Parts.Ads.ShowRewarded(_ => { });
            c.World.Step();
            titles.Add(c.Provider.TitleText!.Value);
            c.Provider.Close();
        }
        Assert.Equal(PromotionAdvertProvider.Promotions.Select(p => p.Title).Append(PromotionAdvertProvider.Promotions[0].Title), titles);
    }

    [Fact]
    public void SkippingTheCard_PaysNothing()
    {
        var c = Build();
        // Starts as null to tell a callback that never ran from one that reported false.
        bool? watched = null;
        c.Parts.Ads.ShowRewarded(ok => watched = ok);
        c.Provider.Skip();
        Assert.Equal(false, watched);
        Assert.False(c.Provider.Card!.ActiveSelf);
        Assert.False(c.Parts.Error.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheCardsClock_RunsWhileGameTimeIsStopped()
    {
        var c = Build();
        c.Parts.Ads.ShowRewarded(_ => { });
        c.World.Runtime.Clock.TimeScale = 0f;
        // 360 frames of 1/60 s are 6 s, more than the 5 s countdown. With the time scale at 0, a
        // card counting scaled time would never show its button.
        for (int i = 0; i < 60 * 6; i++) c.World.Step();
        Assert.True(c.Provider.CloseButton!.ActiveSelf);
    }

    /// <summary>An advert the test answers.</summary>
    private sealed class Answering(bool watched) : IRewardedAdvert
    {
        public int Shown;
        public void ShowRewarded(Action<bool> done)
        {
            Shown++;
            // Reports before returning, so the result can be asserted right after the call without
            // a step.
            done(watched);
        }
    }

    [Theory]
    [InlineData(false, "160 M earned", 160)]
    [InlineData(true, "320 M earned", 320)]
    public void TheEndScreen_DoublesTheMoneyOnlyAfterAWatchedAdvert_AndOnlyOnce(bool watched, string line, int money)
    {
        var s = new Solo();
        var advert = new Answering(watched);
        s.Manager.RewardedAdvert = advert;
        // Two wins and a score of 3 make the mission worth 160 M, the amount a watched advert pays
        // a second time.
        s.Board.TeamWon();
        s.Board.TeamWon();
        s.Net.AddScore(s.Net.LocalPlayer!, 3);
        s.Step(2);
        // Before the end screen the offer does nothing.
        s.Manager.WatchAdvertToDouble();
        Assert.Equal(0, advert.Shown);

        s.Manager.MissionFinish();
        s.Manager.WatchAdvertToDouble();
        Assert.Equal(1, advert.Shown);
        Assert.Equal(line, s.Manager.MoneyEarned!.Value);
        Assert.Equal(money, s.Store.GetInt(SettingsKeys.Money));
        // An unwatched advert leaves the offer up for another try; a watched one takes it away.
        Assert.Equal(!watched, s.Manager.AdMoney!.ActiveSelf);

        // A second doubling, by the button or a late report, pays nothing more.
        s.Manager.WatchAdvertToDouble();
        // Called only where the doubling has already been paid, as the point is that a repeat adds
        // nothing.
        if (watched) s.Manager.DoubleMoney();
        Assert.Equal(money, s.Store.GetInt(SettingsKeys.Money));
        Assert.Equal(line, s.Manager.MoneyEarned.Value);
    }

    [Fact]
    public void InTheGameScene_DoubleMoney_ShowsThePromotionCard_AndPaysOnlyWhenItIsClosedAtItsEnd()
    {
        using var w = new MatchWorld(s => RenderWorld.Of(s).ScreenSize = new Vector2(1280, 720));
        // A starting balance of 40 separates the mission's earnings from the total: 40 + 50 = 90,
        // and the doubling adds another 50 to reach 140, not twice the balance.
        var p = w.Join("Alice", peer => peer.Store.SetInt(SettingsKeys.Money, 40));
        p.Manager.scoreboard!.TeamWon();
        w.Step();
        p.Manager.MissionFinish();
        Assert.Equal("50 M earned", p.Manager.MoneyEarned!.Value);
        Assert.Equal(90, p.Store.GetInt(SettingsKeys.Money));

        var card = p.Scene.FindObjectOfType<PromotionAdvertProvider>()!;
        p.Manager.AdMoney!.GetComponent<Button>()!.Click();
        Assert.True(card.Running);
        Assert.True(card.Card!.ActiveInHierarchy);
        w.Seconds(2f);
        // Closing before the end is not possible, and nothing is paid yet.
        card.Close();
        Assert.True(card.Running);
        Assert.Equal(90, p.Store.GetInt(SettingsKeys.Money));
        // 5.2 s in all since the card opened, so the countdown has ended.
        w.Seconds(3.2f);
        Assert.True(card.CloseButton!.ActiveInHierarchy);
        card.CloseButton.GetComponent<Button>()!.Click();
        Assert.False(card.Running);
        Assert.Equal("100 M earned", p.Manager.MoneyEarned.Value);
        Assert.Equal(140, p.Store.GetInt(SettingsKeys.Money));
        Assert.False(p.Manager.AdMoney.ActiveSelf);
    }

    /// <summary>
    /// The same start-up runs with and without the menu flag. The count of 1 survives outside the
    /// menu, while the menu's advert screen raises it to 10.
    /// </summary>
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 1)]
    public void AFreshInstall_TheSettingsStartWrites1_AndOnlyTheMenusAdvertsMakeIt10(bool menu, int left)
    {
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        var world = new TestWorld(scene =>
        {
            scene.Runtime.SetService(store);
            RenderWorld.Of(scene).ScreenSize = new Vector2(800, 600);
            var canvas = UiFactory.Canvas(scene, "Canvas");
            SettingsScreen.Build(canvas);
            AdvertScreen.Build(canvas, null, isMenu: menu);
        });
        world.Step(2);
        // The stored height matches the 600 set above, which shows that the settings start really
        // ran before the count is judged.
        Assert.Equal(600, store.GetInt(SettingsKeys.Height));
        Assert.Equal(left, store.GetInt(SettingsKeys.AdAvailable));
    }
}
