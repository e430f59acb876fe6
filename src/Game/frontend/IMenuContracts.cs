using Breachline.Engine;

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

/// <summary>
/// The counted advert offer of the menu: a dialog for 10 G or 100 M, then the advert; the reward is paid into
/// <paramref name="wallet"/> and counted against the adverts of the cool-down, and a failure shows on
/// <paramref name="error"/>. With no implementer the menu shows a plain rewarded advert and pays it itself.
/// </summary>
public interface IAdvertOffer
{
    void Offer(bool gold, IWallet wallet, IMenuError error);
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

/// <summary>Quits by asking the runtime's host to stop after this frame: the window closes, a headless run ends.</summary>
public sealed class HostQuit(Runtime runtime) : IApplicationQuit
{
    public void Quit()
    {
        runtime.Log.Write("Quit");
        runtime.RequestQuit();
    }
}
