/*
 * Tests the rewarded advert flow: the offer, the payout, the count of adverts left and the
 * five-hour cool-down after the last one. AdvertWorld builds the advert screen over an in-memory
 * store and a ScriptedAdvertProvider, whose fields decide whether a show is rewarded, skipped,
 * failed, left pending or throws. Values that start-up reads must be written in the before
 * callback, because the constructor builds the scene and runs its first frame. After that two
 * clocks move separately: World.Run advances frame time, while Now changes only when a test
 * assigns it.
 */
using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Frontend;

/// <summary>A provider the test drives: it reports what it is told, or throws.</summary>
internal sealed class ScriptedAdvertProvider : IAdvertProvider
{
    /// <summary>
    /// Null leaves the advert on screen: the callback is kept in Pending until the test calls it.
    /// </summary>
    public AdvertResult? Answer = AdvertResult.Rewarded;
    public bool ReportTwice;
    public bool ThrowOnShow, ThrowOnLoad;
    public bool Loaded = true;
    /// <summary>
    /// Loads adds up both kinds of advert, so a round that finds neither loaded raises it by 2.
    /// </summary>
    public int Shown, Loads;
    public Action<AdvertResult>? Pending;

    /// <summary>
    /// Throws from the getter, so merely asking whether an advert is loaded meets the broken
    /// service.
    /// </summary>
    public bool IsInterstitialLoaded => ThrowOnLoad ? throw new InvalidOperationException("service down") : Loaded;
    public bool IsRewardedLoaded => ThrowOnLoad ? throw new InvalidOperationException("service down") : Loaded;
    public void LoadInterstitial() => Loads++;
    public void LoadRewarded() => Loads++;

    public void ShowRewarded(Action<AdvertResult> ended)
    {
        // Counted before the throw, so a failed show still registers as an attempt.
        Shown++;
        if (ThrowOnShow) throw new InvalidOperationException("no fill");
        if (Answer is not { } answer)
        {
            Pending = ended;
            return;
        }
        // Runs inside the caller's own call, so payment and count can be checked straight after
        // AdYes.
        ended(answer);
        if (ReportTwice) ended(answer);
    }
}

/// <summary>The menu's advert flow on one canvas, against a store and a clock the test sets.</summary>
internal sealed class AdvertWorld
{
    public readonly SettingsStore Store = SettingsStore.InMemory(SettingsKeys.Kinds);
    public readonly ScriptedAdvertProvider Provider = new();
    /// <summary>
    /// A fixed UTC time, so that saved dates can be compared exactly. Field initialisers run before
    /// the constructor body, so the before callback may replace it.
    /// </summary>
    public DateTime Now = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
    public TestWorld World { get; }
    public AdvertScreen.Parts Parts = null!;
    public RewardAds Ads => Parts.Ads;

    public AdvertWorld(Action<AdvertWorld>? before = null, bool menu = true, IAdvertProvider? provider = null)
    {
        // Must come before the world is built, as the stored count, timer and date take effect
        // during start-up.
        before?.Invoke(this);
        World = new TestWorld(scene =>
        {
            scene.Runtime.SetService(Store);
            RenderWorld.Of(scene).ScreenSize = new Vector2(1280, 720);
            Parts = AdvertScreen.Build(UiFactory.Canvas(scene, "Canvas"), provider ?? Provider, menu);
            // The lambda reads the field on each call, so a later change to Now is seen. It is set
            // before the first frame runs.
            Parts.Ads.Now = () => Now;
        });
        World.Step();
    }

    public int Gold => Store.GetInt(SettingsKeys.Gold);
    public int Money => Store.GetInt(SettingsKeys.Money);
    public int Left => Store.GetInt(SettingsKeys.AdAvailable);

    /// <summary>
    /// Takes the gold offer from opening to answer, then runs one frame. With the default provider
    /// each call pays 10 G and takes one from the count.
    /// </summary>
    public void WatchGold()
    {
        Ads.LoadGoldAd();
        Ads.AdWarningOn();
        Ads.AdYes();
        World.Step();
    }
}

public sealed class AdvertTests
{
    [Fact]
    public void AMenuStartWithAdvertsLeft_RestoresTheCountTo10()
    {
        // Any count above 0 is enough for a menu start to refill it; 0 would mean a cool-down
        // instead.
        var w = new AdvertWorld(before: a => a.Store.SetInt(SettingsKeys.AdAvailable, 1));
        Assert.Equal(10, w.Left);
        Assert.True(w.Ads.adavailable);
        Assert.Equal(RewardAds.CoolDownSeconds, w.Ads.adtimer);
    }

    [Fact]
    public void TenRewardsInOneVisit_TheTenthSetsTheCountTo0_StartsTheCoolDown_AndTheDialogHidesTheYesButton()
    {
        var w = new AdvertWorld();
        for (int i = 0; i < 10; i++)
        {
            // Checked before each show, so a cool-down starting earlier than the tenth reward
            // fails with the round's number.
            Assert.True(w.Ads.adavailable, "cool-down before the " + (i + 1) + "th");
            w.WatchGold();
        }
        Assert.Equal(0, w.Left);
        Assert.Equal(100, w.Gold);
        Assert.False(w.Ads.adavailable);
        w.Ads.LoadGoldAd();
        Assert.False(w.Ads.AdYesButton!.ActiveSelf);

        // An eleventh try finds no button; pressing yes on an old offer pays nothing.
        w.Ads.goldEarn10 = true;
        w.Ads.AdYes();
        Assert.Equal(100, w.Gold);
        Assert.Equal(0, w.Left);
        Assert.Equal(10, w.Provider.Shown);

        // The cool-down counts down and shows what is left.
        w.World.Run(2f);
        // The range leaves room for a few frames. The text stands for 17998 s, which is 4 h, 59
        // min and 58 s.
        Assert.InRange(w.Ads.adtimer, RewardAds.CoolDownSeconds - 2.2f, RewardAds.CoolDownSeconds - 1.9f);
        Assert.Equal("Come back in 04:59:58 for more ads", w.Ads.AdWarningText!.Value);
    }

    [Theory]
    [InlineData(5, true, 4)]
    [InlineData(2, true, 1)]
    [InlineData(1, false, 0)]
    public void ARewardTakesOneFromTheCount_AndOnlyTheLastStartsTheCoolDown(int count, bool available, int left)
    {
        var w = new AdvertWorld();
        // Written after start-up, because a menu start would raise 5, 2 or 1 back to 10 and every
        // case would be the same.
        w.Store.SetInt(SettingsKeys.AdAvailable, count);
        w.Ads.LoadMoneyAd();
        Assert.Equal(RewardAds.MoneyOfferText, w.Ads.AdWarningText!.Value);
        Assert.True(w.Ads.AdYesButton!.ActiveSelf);
        w.Ads.AdYes();
        Assert.Equal(left, w.Left);
        Assert.Equal(available, w.Ads.adavailable);
        Assert.Equal(100, w.Money);
        Assert.Equal(0, w.Gold);
    }

    [Fact]
    public void TheGoldOffer_ReadsItsText_AndPays10G()
    {
        var w = new AdvertWorld();
        w.Ads.LoadGoldAd();
        Assert.Equal(RewardAds.GoldOfferText, w.Ads.AdWarningText!.Value);
        // The two flags record which currency the open offer pays; the one in use is cleared once
        // the advert has ended.
        Assert.True(w.Ads.goldEarn10);
        Assert.False(w.Ads.moneyearn100);
        w.Ads.AdYes();
        Assert.Equal(10, w.Gold);
        Assert.False(w.Ads.goldEarn10);
    }

    /// <summary>
    /// Time away is taken off the stored 18000 s: 4 h 59 min is 17940 s, which leaves 60 s. The
    /// first frame takes a little more, and since the text drops fractions it reads 00:00:59.
    /// </summary>
    [Theory]
    // Hours closed during a cool-down of 18000 s saved at the last visit; the text is shown after the first frame.
    [InlineData(2 * 3600, 3 * 3600f, "Come back in 02:59:59 for more ads")]
    [InlineData(0, 18000f, "Come back in 04:59:59 for more ads")]
    [InlineData(4 * 3600 + 59 * 60, 60f, "Come back in 00:00:59 for more ads")]
    public void ClosingTheGameDuringTheCoolDown_KeepsItCounting(int closedSeconds, float left, string shown)
    {
        var saved = new DateTime(2027, 1, 4, 8, 0, 0, DateTimeKind.Utc);
        var w = new AdvertWorld(before: a =>
        {
            a.Store.SetInt(SettingsKeys.AdAvailable, 0);
            a.Store.SetFloat(SettingsKeys.AdTimer, 18000f);
            // The round-trip format keeps the full precision and the UTC mark, so the date reads
            // back as the same instant.
            a.Store.SetString(SettingsKeys.StoredDate, saved.ToString("o", CultureInfo.InvariantCulture));
            a.Now = saved.AddSeconds(closedSeconds);
        });
        Assert.False(w.Ads.adavailable);
        Assert.InRange(w.Ads.adtimer, left - 0.1f, left);
        Assert.Equal(shown, w.Ads.AdWarningText!.Value);
        // Saved every 5 s with the date.
        w.World.Run(5.05f);
        // 5.05 s is just past the first save, so the stored value lies about 5 s below the start.
        Assert.InRange(w.Store.GetFloat(SettingsKeys.AdTimer), left - 5.2f, left - 4.9f);
        // Now stands still while frames run, so the saved date must equal it exactly.
        Assert.Equal(w.Now, DateTime.Parse(w.Store.GetString(SettingsKeys.StoredDate), CultureInfo.InvariantCulture,
            DateTimeStyles.RoundtripKind).ToUniversalTime());
    }

    [Fact]
    public void AMinuteOfFrames_TakesAMinuteOffAFiveHourCoolDown()
    {
        var w = new AdvertWorld(before: a =>
        {
            a.Store.SetInt(SettingsKeys.AdAvailable, 0);
            a.Store.SetFloat(SettingsKeys.AdTimer, 18000f);
        });
        // Near 18000 neighbouring floats are 1/512 s apart, so each 1/60 s frame would round to
        // 9/512 s, and 3600 of them would take off about 63.3 s. The tolerance of 0.05 s allows no
        // such drift.
        double start = w.Ads.adtimer;
        w.World.Run(60f);
        // Counted in float, 3600 frames of 1/60 s near 18000 would take 63 s off.
        Assert.Equal(start - 60.0, w.Ads.adtimer, 0.05);
    }

    [Fact]
    public void ClosedLongerThanTheCoolDown_AdvertsAreBackWith10()
    {
        var saved = new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc);
        var w = new AdvertWorld(before: a =>
        {
            a.Store.SetInt(SettingsKeys.AdAvailable, 0);
            a.Store.SetFloat(SettingsKeys.AdTimer, 100f);
            a.Store.SetString(SettingsKeys.StoredDate, saved.ToString("o", CultureInfo.InvariantCulture));
            // 3600 s away against 100 s left, so the wait ended while the game was closed.
            a.Now = saved.AddHours(1);
        });
        Assert.True(w.Ads.adavailable);
        Assert.Equal(10, w.Left);
    }

    [Fact]
    public void TheCoolDownRunningOutInTheMenu_BringsBack10()
    {
        var w = new AdvertWorld(before: a =>
        {
            a.Store.SetInt(SettingsKeys.AdAvailable, 0);
            // Chosen to fall between the two checks: still waiting after 1 s, over after 2 s.
            a.Store.SetFloat(SettingsKeys.AdTimer, 1.5f);
        });
        Assert.False(w.Ads.adavailable);
        w.World.Run(1f);
        Assert.Equal(0, w.Left);
        w.World.Run(1f);
        Assert.True(w.Ads.adavailable);
        Assert.Equal(10, w.Left);
    }

    /// <summary>
    /// A timer of 1e9 is cut to the 18000 s period and -50 is raised to 0. A date later than Now,
    /// or one that cannot be parsed, takes nothing off, so 3600 stays 3600.
    /// </summary>
    [Theory]
    // A hand-edited cool-down longer than a period, or not a number, and a saved date in the future or unreadable.
    [InlineData(1e9f, "", 18000f)]
    [InlineData(-50f, "", 0f)]
    [InlineData(3600f, "2030-01-01T00:00:00.0000000Z", 3600f)]
    [InlineData(3600f, "yesterday", 3600f)]
    public void HandEditedAdvertTimes_AreKeptWithinOnePeriod(float storedTimer, string storedDate, float expected)
    {
        var w = new AdvertWorld(before: a =>
        {
            a.Store.SetInt(SettingsKeys.AdAvailable, 0);
            a.Store.SetFloat(SettingsKeys.AdTimer, storedTimer);
            a.Store.SetString(SettingsKeys.StoredDate, storedDate);
        });
        if (expected <= 0f)
        {
            // Nothing left to wait: adverts are back.
            Assert.True(w.Ads.adavailable);
            return;
        }
        // Only the first frame has been taken off, so the timer sits just under the expected
        // value.
        Assert.InRange(w.Ads.adtimer, expected - 0.1f, expected);
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 59.99 reads 59 s, and negative input shows as zero. 3661
    /// s is one each of hours, minutes and seconds.
    /// </summary>
    [Theory]
    [InlineData(17999.5f, "Come back in 04:59:59 for more ads")]
    [InlineData(0f, "Come back in 00:00:00 for more ads")]
    [InlineData(-3f, "Come back in 00:00:00 for more ads")]
    [InlineData(3661f, "Come back in 01:01:01 for more ads")]
    [InlineData(59.99f, "Come back in 00:00:59 for more ads")]
    public void TheCoolDownText_ShowsHoursMinutesAndSeconds(float seconds, string text) =>
        Assert.Equal(text, RewardAds.ComeBackText(seconds));

    [Fact]
    public void AFailedAdvertInTheMenu_ShowsAdUnavailable_AndPaysNothing()
    {
        var w = new AdvertWorld();
        w.Provider.Answer = AdvertResult.Failed;
        w.WatchGold();
        Assert.Equal("Ad Unavailable, try again", w.Parts.Error.Value);
        Assert.True(w.Parts.Error.GameObject.ActiveSelf);
        Assert.Equal(0, w.Gold);
        Assert.Equal(10, w.Left);
        // The message hides itself with time; no click or further call is needed.
        w.World.Run(3.1f);
        Assert.False(w.Parts.Error.GameObject.ActiveSelf);
    }

    private sealed class MenuErrors : IMenuError
    {
        public readonly List<string> Shown = [];
        public void ShowError(string text) => Shown.Add(text);
    }

    [Fact]
    public void TheMenusErrorBox_IsUsedWhenThereIsOne()
    {
        var w = new AdvertWorld();
        var errors = new MenuErrors();
        // Once this is set, the text goes to the menu's box and the advert screen's own error
        // stays hidden.
        w.Ads.MenuError = errors;
        w.Provider.Answer = AdvertResult.Failed;
        w.WatchGold();
        Assert.Equal(["Ad Unavailable, try again"], errors.Shown);
        Assert.False(w.Parts.Error.GameObject.ActiveSelf);
    }

    [Fact]
    public void AThrowingProvider_GivesTheMessage_NeverACrash_AndLosesNothingStored()
    {
        // Balances above zero, so that a failure which reset them would show.
        var w = new AdvertWorld(before: a =>
        {
            a.Store.SetInt(SettingsKeys.Gold, 35);
            a.Store.SetInt(SettingsKeys.Money, 900);
        });
        w.Provider.ThrowOnShow = true;
        w.Provider.ThrowOnLoad = true;
        w.WatchGold();
        w.Ads.LoadMoneyAd();
        w.Ads.AdYes();
        bool? watched = null;
        w.Ads.ShowRewarded(ok => watched = ok);
        w.World.Run(6f); // the loading round at 5 s meets the throwing service too
        Assert.Equal(false, watched);
        Assert.Equal("Ad Unavailable, try again", w.Parts.Error.Value);
        Assert.Equal(35, w.Gold);
        Assert.Equal(900, w.Money);
        Assert.Equal(10, w.Left);
        // Only the start of the line is compared, which leaves room for further detail after the
        // exception's message.
        Assert.Contains(w.World.Log.Lines, l => l.StartsWith("Advert: showing failed: no fill", StringComparison.Ordinal));
        Assert.Contains(w.World.Log.Lines, l => l.StartsWith("Advert: loading failed: service down", StringComparison.Ordinal));
        // The next advert works again.
        w.Provider.ThrowOnShow = false;
        // ThrowOnLoad is still on, so a rewarded show must work without a successful loaded check.
        // 35 + 10 gives 45 G.
        w.WatchGold();
        Assert.Equal(45, w.Gold);
    }

    [Fact]
    public void AProviderThatReportsTwice_IsPaidOnce()
    {
        var w = new AdvertWorld();
        // The second report arrives inside the same show call; paying it would give 20 G and a
        // count of 8.
        w.Provider.ReportTwice = true;
        w.WatchGold();
        Assert.Equal(10, w.Gold);
        Assert.Equal(9, w.Left);
    }

    [Fact]
    public void ASkippedAdvert_PaysNothing_AndShowsNoError()
    {
        var w = new AdvertWorld();
        // Unlike Failed, this is the player's own choice, so the offer ends without a message.
        w.Provider.Answer = AdvertResult.Skipped;
        w.WatchGold();
        Assert.Equal(0, w.Gold);
        Assert.Equal(10, w.Left);
        Assert.False(w.Parts.Error.GameObject.ActiveSelf);
        Assert.False(w.Ads.goldEarn10);
    }

    [Fact]
    public void ASecondAdvertWhileOneIsShowing_IsRefused()
    {
        var w = new AdvertWorld();
        w.Provider.Answer = null; // the first stays on screen
        w.WatchGold();
        Assert.True(w.Ads.Showing);
        bool? second = null;
        // The refusal answers false at once and leaves the first advert's callback in place, so
        // its later report still pays the 10 G.
        w.Ads.ShowRewarded(ok => second = ok);
        Assert.Equal(false, second);
        w.Provider.Pending!(AdvertResult.Rewarded);
        Assert.Equal(10, w.Gold);
        Assert.False(w.Ads.Showing);
    }

    /// <summary>
    /// RemoveAdsTemporary at 1 suppresses this advert. Showing one sets it to 1, which is why the
    /// second load below shows nothing in either case.
    /// </summary>
    [Theory]
    [InlineData(0, true, 20, 1)]
    [InlineData(1, false, 0, 1)]
    public void TheBetweenGamesAdvert_Pays20G_AndIsNotOfferedAgainUntilAGameEnds(int removeAds, bool shown, int gold, int removeAfter)
    {
        var w = new AdvertWorld(menu: false);
        w.Store.SetInt(SettingsKeys.RemoveAdsTemporary, removeAds);
        w.Store.SetInt(SettingsKeys.AdAvailable, 3);
        w.Ads.LoadInterstitialRewarded();
        Assert.Equal(shown ? 1 : 0, w.Provider.Shown);
        Assert.Equal(gold, w.Gold);
        Assert.Equal(shown, w.Parts.RewardPanel.ActiveSelf);
        Assert.Equal(removeAfter, w.Store.GetInt(SettingsKeys.RemoveAdsTemporary));
        // Independent of the menu's count.
        Assert.Equal(3, w.Left);
        w.Ads.LoadInterstitialRewarded();
        Assert.Equal(shown ? 1 : 0, w.Provider.Shown);
    }

    [Fact]
    public void TheBetweenGamesAdvert_NotLoaded_ShowsNothing()
    {
        var w = new AdvertWorld(menu: false);
        // This path asks whether an advert is loaded first, and ends quietly when none is.
        w.Provider.Loaded = false;
        w.Ads.LoadInterstitialRewarded();
        Assert.Equal(0, w.Provider.Shown);
        Assert.Equal(0, w.Gold);
    }

    [Fact]
    public void LoadAllAds_LoadsWhatIsNotLoaded_From5SecondsOn_Every20()
    {
        var w = new AdvertWorld();
        w.Provider.Loaded = false;
        // The loading rounds fall at 5 s and 25 s. The three checks stand at about 4.9, 5.1 and
        // 25.1 s, and each round asks for one interstitial and one rewarded advert.
        w.World.Run(4.9f);
        Assert.Equal(0, w.Provider.Loads);
        w.World.Run(0.2f);
        Assert.Equal(2, w.Provider.Loads);
        w.World.Run(20f);
        Assert.Equal(4, w.Provider.Loads);
    }

    [Fact]
    public void OutsideTheMenu_NoCoolDownRunsAndNoDateIsStored()
    {
        var w = new AdvertWorld(menu: false, before: a => a.Store.SetInt(SettingsKeys.AdAvailable, 0));
        // Longer than the 5 s save interval, so a running cool-down would have stored a date by
        // now.
        w.World.Run(6f);
        Assert.Equal(0, w.Left);
        Assert.False(w.Store.HasKey(SettingsKeys.StoredDate));
    }

    [Fact]
    public void WithNoProvider_AnAdvertFailsWithTheMessage()
    {
        // Built by hand because AdvertWorld replaces a null provider with its scripted one.
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        AdvertScreen.Parts parts = null!;
        var world = new TestWorld(scene =>
        {
            scene.Runtime.SetService(store);
            parts = AdvertScreen.Build(UiFactory.Canvas(scene, "Canvas"), null, isMenu: true);
        });
        world.Step();
        bool? watched = null;
        parts.Ads.ShowRewarded(ok => watched = ok);
        Assert.Equal(false, watched);
        Assert.Equal(RewardAds.UnavailableText, parts.Error.Value);
    }

    /// <summary>
    /// int.MaxValue - 5 + 10 would wrap to a negative balance, so the sum stops at int.MaxValue. A
    /// negative balance is added to as it stands: -20 + 10 gives -10, not 10.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(-20, 10, -10)]
    [InlineData(0, 100, 100)]
    public void TheStoreWallet_AddsWithoutOverflowing(int before, int add, int after)
    {
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        store.SetInt(SettingsKeys.Gold, before);
        store.SetInt(SettingsKeys.Money, before);
        var wallet = new AdvertStoreWallet(store);
        wallet.AddGold(add);
        wallet.AddMoney(add);
        Assert.Equal(after, store.GetInt(SettingsKeys.Gold));
        Assert.Equal(after, store.GetInt(SettingsKeys.Money));
    }
}
