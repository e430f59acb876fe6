using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;

namespace Breachline.Match;

/// <summary>Connecting overlay, the room's player count, and the way back to the menu.</summary>
public sealed partial class ConnectionStatus : Component
{
    // Scene wiring, set once by the scene builder.
    public Panel? connectingObj;
    public Text? playersinLobby;
    public GameObject? touchRig;

    /// <summary>Players in the room at the last frame in a room (0 before).</summary>
    public int PlayerCount { get; private set; }

    private NetSession? _net;
    private int _shownCount = -1;

    private NetSession Net => _net ??= NetSession.Of(Scene.Runtime) ?? NetSession.Attach(Scene.Runtime);

    private SettingsStore Store => Scene.Runtime.GetService<SettingsStore>() ?? Fallback();

    private SettingsStore Fallback()
    {
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        Scene.Runtime.SetService(store);
        return store;
    }

    protected override void Start() => connectingObj?.GameObject.SetActive(true);

    protected override void Update()
    {
        CountStep();
        if (ConnectionWatch()) return;
        ShowCount();
    }

    private void CountStep()
    {
        var net = Net;
        if (!net.InRoom) return;
        if (connectingObj != null && connectingObj.GameObject.ActiveSelf) connectingObj.GameObject.SetActive(false);
        PlayerCount = net.PlayerList.Count;
    }

    private void ShowCount()
    {
        if (playersinLobby == null || PlayerCount == _shownCount) return;
        _shownCount = PlayerCount;
        playersinLobby.Value = PlayerCount + " Players";
    }

    public void HideTouchRig() => touchRig?.SetActive(false);
}
