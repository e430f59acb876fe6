namespace Breachline.Frontend;

public interface ISettingsScreen { void Open(); bool IsOpen { get; } }

public interface IRewardedAdvert { void ShowRewarded(Action<bool> done); }
