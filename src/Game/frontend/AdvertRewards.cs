using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// Rewarded adverts: 10 G or 100 M for one the player asks for in the menu, at most ten per cool-down of five
/// hours that keeps counting while the game is closed, and 20 G for the one offered between games. Also shows
/// plain rewarded adverts for others (the end screen's doubling) through <see cref="IRewardedAdvert"/>.
/// </summary>
public sealed class RewardAds : Component, IRewardedAdvert, IAdvertOffer
{
    public const int AdvertsPerCoolDown = 10;
    public const float CoolDownSeconds = 18000f;
    public const int GoldReward = 10, MoneyReward = 100, BetweenGamesGold = 20;
    public const string UnavailableText = "Ad Unavailable, try again";
    public const string GoldOfferText = "Watch Ad for 10 G", MoneyOfferText = "Watch Ad for 100 M";

    public bool IsInterstitialRewarded, goldEarn10, moneyearn100;
    public bool IsGame;
    public GameObject? InterstitialRewardedScreen;
    /// <summary>This instance is the menu's: only it counts the cool-down and stores the date.</summary>
    public bool IsMenu;
    public GameObject? AdWarning;
    public Text? AdWarningText;
    public GameObject? AdYesButton;
    /// <summary>Seconds of cool-down left.</summary>
    public float adtimer
    {
        get => (float)_coolDownLeft;
        set => _coolDownLeft = value;
    }

    // Counted in double: a float near 18000 steps in 1/512 s, and 1/60 s frames would end the five hours
    // about a quarter of an hour early.
    private double _coolDownLeft;
    public bool adavailable;

    public IAdvertProvider? Provider;
    /// <summary>Where rewards go; the stored balances when not set.</summary>
    public IWallet? Wallet;
    /// <summary>Where "Ad Unavailable, try again" shows; <see cref="ErrorText"/> when not set.</summary>
    public IMenuError? MenuError;
    public Text? ErrorText;
    /// <summary>The clock the cool-down is measured against while the game is closed.</summary>
    public Func<DateTime> Now = () => DateTime.UtcNow;

    private SettingsStore? _store;
    private bool _showing;

    public SettingsStore Store => _store ??= Settings.StoreOf(Scene.Runtime);

    private IWallet Pay => Wallet ??= new AdvertStoreWallet(Store);

    /// <summary>An advert is on the screen and its end has not come back yet.</summary>
    public bool Showing => _showing;

    protected override void Start()
    {
        ScheduleRepeating(nameof(LoadAllAds), 5f, 20f);
        if (!IsMenu) return;
        ScheduleRepeating(nameof(StoreDate), 0f, 5f);
        ScheduleRepeating(nameof(AdTimer), 0f, 1f);
        double elapsed = SecondsSinceStoredDate();
        if (Store.GetInt(SettingsKeys.AdAvailable) > 0) adavailable = true;
        else _coolDownLeft = StoredCoolDown() - elapsed;
    }

    protected override void Update()
    {
        if (!IsMenu) return;
        if (!adavailable) _coolDownLeft -= Time.DeltaTime;
        if (_coolDownLeft <= 0)
        {
            adtimer = CoolDownSeconds;
            adavailable = true;
            Store.SetInt(SettingsKeys.AdAvailable, AdvertsPerCoolDown);
        }
    }

    /// <summary>Seconds since the stored date; 0 with none, one that does not read, or one in the future.</summary>
    private double SecondsSinceStoredDate()
    {
        var text = Store.GetString(SettingsKeys.StoredDate);
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var stored)) return 0;
        double seconds = (Now().ToUniversalTime() - stored.ToUniversalTime()).TotalSeconds;
        return seconds > 0 ? seconds : 0;
    }

    /// <summary>The stored cool-down, kept within one period (a hand-edited value cannot lock adverts away).</summary>
    private float StoredCoolDown()
    {
        float stored = Store.GetFloat(SettingsKeys.AdTimer);
        return float.IsFinite(stored) ? Math.Clamp(stored, 0f, CoolDownSeconds) : 0f;
    }

    public void LoadAllAds()
    {
        if (Provider == null) return;
        try
        {
            if (!Provider.IsInterstitialLoaded) Provider.LoadInterstitial();
            if (!Provider.IsRewardedLoaded) Provider.LoadRewarded();
        }
        catch (Exception e)
        {
            Log.Write("Advert: loading failed: " + e.Message);
        }
    }

    public void StoreDate()
    {
        Store.SetString(SettingsKeys.StoredDate, Now().ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
        if (!adavailable) Store.SetFloat(SettingsKeys.AdTimer, adtimer);
    }

    public void AdTimer()
    {
        if (adavailable || AdWarningText == null) return;
        AdWarningText.Value = ComeBackText(adtimer);
    }

    /// <summary>"Come back in 04:59:59 for more ads" for the seconds of cool-down left.</summary>
    public static string ComeBackText(float seconds)
    {
        int total = Math.Max(0, (int)seconds);
        return "Come back in " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}",
            total / 3600, total / 60 % 60, total % 60) + " for more ads";
    }

    // ---- the offer in the menu --------------------------------------------------------------------------

    /// <summary>The menu's offer: its wallet is paid and its error line shows a failure.</summary>
    public void Offer(bool gold, IWallet wallet, IMenuError error)
    {
        Wallet = wallet;
        MenuError = error;
        Offer(gold);
        AdWarningOn();
    }

    public void LoadGoldAd() => Offer(gold: true);

    public void LoadMoneyAd() => Offer(gold: false);

    private void Offer(bool gold)
    {
        if (Store.GetInt(SettingsKeys.AdAvailable) <= 0)
        {
            AdYesButton?.SetActive(false);
            return;
        }
        AdYesButton?.SetActive(true);
        IsInterstitialRewarded = false;
        goldEarn10 = gold;
        moneyearn100 = !gold;
        if (AdWarningText != null) AdWarningText.Value = gold ? GoldOfferText : MoneyOfferText;
    }

    public void AdWarningOn() => Dialog(true);

    public void AdWarningOff() => Dialog(false);

    private void Dialog(bool open)
    {
        if (AdWarning == null) return;
        AdWarning.SetActive(open);
        AdWarning.GetComponent<Breachline.Engine.Animation.Animator>()?.Play(open ? "Open" : "Close", 0, 0.01f);
    }

    /// <summary>The dialog's yes button: shows the advert for the offer made.</summary>
    public void AdYes()
    {
        AdWarningOff();
        // The offer may be older than the last advert of the period.
        if ((goldEarn10 || moneyearn100) && Store.GetInt(SettingsKeys.AdAvailable) <= 0)
        {
            ClearKinds();
            return;
        }
        Show(result =>
        {
            if (result == AdvertResult.Rewarded) EarnReward();
            else ClearKinds();
        });
    }

    // ---- between games ----------------------------------------------------------------------------------

    public void LoadInterstitialRewarded()
    {
        if (Store.GetInt(SettingsKeys.RemoveAdsTemporary) == 1) return;
        goldEarn10 = moneyearn100 = false;
        IsInterstitialRewarded = true;
        ShowInterstitialRewarded();
    }

    public void ShowInterstitialRewarded()
    {
        if (Provider == null || !Loaded(Provider)) return;
        Show(result =>
        {
            if (result == AdvertResult.Rewarded) EarnReward();
            else ClearKinds();
        });
    }

    private bool Loaded(IAdvertProvider provider)
    {
        try
        {
            return provider.IsRewardedLoaded;
        }
        catch (Exception e)
        {
            Log.Write("Advert: " + e.Message);
            return false;
        }
    }

    // ---- the service's reports --------------------------------------------------------------------------

    public void EarnReward()
    {
        if (goldEarn10)
        {
            Pay.AddGold(GoldReward);
            CountStep();
        }
        else if (moneyearn100)
        {
            Pay.AddMoney(MoneyReward);
            CountStep();
        }
        else if (IsInterstitialRewarded)
        {
            InterstitialRewardedScreen?.SetActive(true);
            Pay.AddGold(BetweenGamesGold);
            Store.SetInt(SettingsKeys.RemoveAdsTemporary, 1);
        }
        ClearKinds();
    }

    private void CountStep()
    {
        int left = Store.GetInt(SettingsKeys.AdAvailable);
        // The cool-down starts from the current timer: a full period, set when adverts last became available.
        if (left <= 1) adavailable = false;
        Store.SetInt(SettingsKeys.AdAvailable, left - 1);
    }

    private void ClearKinds() => IsInterstitialRewarded = goldEarn10 = moneyearn100 = false;

    public void ShowRewardedAdSuccess() { }

    public void ShowRewardedAdFail()
    {
        if (MenuError != null)
        {
            MenuError.ShowError(UnavailableText);
            return;
        }
        if (ErrorText == null) return;
        ErrorText.Value = UnavailableText;
        ErrorText.GameObject.SetActive(true);
        CancelScheduled(nameof(HideError));
        ScheduleCall(nameof(HideError), 3f);
    }

    public void HideError() => ErrorText?.GameObject.SetActive(false);

    // ---- any rewarded advert ----------------------------------------------------------------------------

    /// <summary>Shows a rewarded advert and tells whether it was watched to the end; pays nothing itself.</summary>
    public void ShowRewarded(Action<bool> done) => Show(result => done(result == AdvertResult.Rewarded));

    /// <summary>
    /// Shows one advert and reports its end once. A missing, failing or throwing provider shows the error and
    /// reports a failure; nothing stored changes before a reward.
    /// </summary>
    private void Show(Action<AdvertResult> ended)
    {
        if (_showing || Provider == null)
        {
            if (Provider == null) ShowRewardedAdFail();
            ended(AdvertResult.Failed);
            return;
        }
        _showing = true;
        bool reported = false;
        void End(AdvertResult result)
        {
            // A provider that reports twice is paid once.
            if (reported) return;
            reported = true;
            _showing = false;
            if (result == AdvertResult.Failed) ShowRewardedAdFail();
            else if (result == AdvertResult.Rewarded) ShowRewardedAdSuccess();
            ended(result);
        }
        try
        {
            Provider.ShowRewarded(End);
        }
        catch (Exception e)
        {
            Log.Write("Advert: showing failed: " + e.Message);
            End(AdvertResult.Failed);
        }
    }
}
