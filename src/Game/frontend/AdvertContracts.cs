using Breachline.Engine.Settings;

namespace Breachline.Frontend;

/// <summary>The balances an advert reward is paid into (the menu's money and gold).</summary>
public interface IWallet
{
    void AddMoney(int m);
    void AddGold(int g);
}

/// <summary>Where the menu shows a short error ("Ad Unavailable, try again") with its "Error" animation.</summary>
public interface IMenuError
{
    void ShowError(string text);
}

/// <summary>How a rewarded advert ended.</summary>
public enum AdvertResult
{
    /// <summary>Watched to the end: the reward is due.</summary>
    Rewarded,
    /// <summary>Closed before its end: no reward, no error.</summary>
    Skipped,
    /// <summary>Could not be shown.</summary>
    Failed,
}

/// <summary>
/// The advertising service as the reward flow needs it. A provider reports each shown advert's end once,
/// on the game thread; one that throws is treated as a failed advert.
/// </summary>
public interface IAdvertProvider
{
    bool IsInterstitialLoaded { get; }
    void LoadInterstitial();
    bool IsRewardedLoaded { get; }
    void LoadRewarded();
    void ShowRewarded(Action<AdvertResult> ended);
}

/// <summary>
/// Pays rewards straight into the stored "Money" and "Gold", for a scene without the menu's wallet. Balances
/// that would pass the largest whole number stay at it.
/// </summary>
public sealed class AdvertStoreWallet(SettingsStore store) : IWallet
{
    public void AddMoney(int m) => Add(SettingsKeys.Money, m);

    public void AddGold(int g) => Add(SettingsKeys.Gold, g);

    private void Add(string key, int amount) =>
        store.SetInt(key, (int)Math.Clamp((long)store.GetInt(key) + amount, int.MinValue, int.MaxValue));
}
