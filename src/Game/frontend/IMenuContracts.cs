namespace Breachline.Frontend;

/// <summary>The settings screen as the menu's "Settings" button opens it. With no implementer the button hides.</summary>
public interface ISettingsScreen
{
    void Open();
    bool IsOpen { get; }
}

/// <summary>
/// A rewarded advert as the menu offers it: <paramref name="done"/> gets true once the player has earned the
/// reward, false when no advert could be shown. With no implementer the menu's advert buttons hide.
/// </summary>
public interface IRewardedAdvert
{
    void ShowRewarded(Action<bool> done);
}

/// <summary>Opens a web address outside the game. The menu's link buttons use the runtime's one.</summary>
public interface ISystemBrowser
{
    void Open(string address);
}

/// <summary>Ends the program; the host hangs one on the runtime where it can stop itself.</summary>
public interface IApplicationQuit
{
    void Quit();
}
