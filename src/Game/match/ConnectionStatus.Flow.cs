/*
 * Keeps the connection display in step with the network session and brings the player back to the
 * menu. Update polls the session, copies the player count while in a room, and notices when an
 * established connection is gone. A lost connection, a restart and a plain exit all end in
 * LoadMenu and differ in the flags they leave in the settings store.
 */
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Frontend;

namespace Breachline.Match;

public sealed partial class ConnectionStatus
{
    public const int MenuScene = 0;

    private NetSession? _net;
    /// <summary>
    /// Starts at -1, which no count equals, so even 0 players is written the first time.
    /// </summary>
    private int _shownCount = -1;

    private NetSession Net => _net ??= NetSession.Of(Scene.Runtime) ?? NetSession.Attach(Scene.Runtime);

    private SettingsStore Store => Scene.Runtime.GetService<SettingsStore>() ?? Fallback();

    private SettingsStore Fallback()
    {
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        // Registered as the service so later lookups get this same store and find the flags
        // written before.
        Scene.Runtime.SetService(store);
        return store;
    }

    protected override void Start() => connectingObj?.GameObject.SetActive(true);

    protected override void Update()
    {
        var net = Net;
        if (net.InRoom)
        {
            if (connectingObj != null && connectingObj.GameObject.ActiveSelf) connectingObj.GameObject.SetActive(false);
            PlayerCount = net.PlayerList.Count;
        }

        if (net.IsConnected) Connected = true;
        else if (Connected)
        {
            // Cleared first, so one loss is handled once. A session that has not connected yet
            // does not count as lost.
            Connected = false;
            Disconnected();
            return;
        }

        if (playersinLobby != null && PlayerCount != _shownCount)
        {
            _shownCount = PlayerCount;
            playersinLobby.Value = PlayerCount + " Players";
        }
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
        // Cleared before disconnecting, or the next Update would take it for a lost connection and
        // set Restart back to 0.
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

    public void HideTouchRig() => touchRig?.SetActive(false);

    private void LoadMenu()
    {
        var runtime = Scene.Runtime;
        // Until the menu scene is in the game, the start screen stands in for it.
        if (runtime.Scenes.TryFind(MenuScene, out _)) runtime.LoadScene(MenuScene);
        else if (runtime.Scenes.TryFind(Breachline.Scenes.StartScene.Name, out _)) runtime.LoadScene(Breachline.Scenes.StartScene.Name);
        else Log.Write("No menu scene to return to");
    }
}
