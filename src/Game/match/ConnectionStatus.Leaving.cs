using Breachline.Engine;
using Breachline.Frontend;

namespace Breachline.Match;

/// <summary>A lost connection, and the player's own ways back to the menu.</summary>
public sealed partial class ConnectionStatus
{
    public const int MenuScene = 0;

    /// <summary>The service has been seen connected.</summary>
    public bool Connected { get; private set; }

    // True when the connection was there and is gone: the menu is on its way.
    private bool ConnectionWatch()
    {
        if (Net.IsConnected) Connected = true;
        else if (Connected)
        {
            Connected = false;
            Disconnected();
            return true;
        }
        return false;
    }

    /// <summary>The connection was there and is gone: back to the menu, marked as a disconnect.</summary>
    public void Disconnected()
    {
        Store.SetInt(SettingsKeys.Disconnect, 1);
        Store.SetInt(SettingsKeys.Restart, 0);
        LoadMenu();
    }

    public void RestartGame()
    {
        Connected = false;
        Net.Disconnect();
        Store.SetInt(SettingsKeys.Restart, 1);
        LoadMenu();
    }

    public void MainMenu()
    {
        Connected = false;
        Net.Disconnect();
        Store.SetInt(SettingsKeys.Restart, 0);
        LoadMenu();
    }

    private void LoadMenu()
    {
        var runtime = Scene.Runtime;
        // Until the menu scene is in the game, the start screen stands in for it.
        if (runtime.Scenes.TryFind(MenuScene, out _)) runtime.LoadScene(MenuScene);
        else if (runtime.Scenes.TryFind(Breachline.Scenes.StartScene.Name, out _))
            runtime.LoadScene(Breachline.Scenes.StartScene.Name);
        else Log.Write("No menu scene to return to");
    }
}
