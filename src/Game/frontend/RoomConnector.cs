using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Frontend;

/// <summary>
/// Turns the choices the menu stored (mode, room code, region, quick-play server) into a room in the
/// game scene: picks the region and application, connects with a version text that carries the room
/// code, joins a random room of that version or creates one, and tells the scoreboard who came and went.
/// </summary>
public sealed class RoomConnector : Component
{
    public const int MaxPlayers = 10;

    /// <summary>This scene always plays offline (missions).</summary>
    public bool OfflineForced;
    public bool AutoConnect = true;
    /// <summary>The game's version number; players of different versions never meet.</summary>
    public byte Version = 1;
    /// <summary>The room code in use.</summary>
    public string Code = "";
    /// <summary>Connect at the next frame.</summary>
    public bool ConnectInUpdate = true;
    public NetServiceSettings serviceSettings = new();
    public IRoomManager? manager;

    private NetSession? _net;
    private SettingsStore? _store;
    private NetDeployment? _deployment;
    private IRoomScoreBoard? _scoreBoard;
    private bool _subscribed;

    /// <summary>The version text this connector connects with, once it has.</summary>
    public string? VersionText { get; private set; }

    protected override void Start()
    {
        var runtime = Scene.Runtime;
        _net = NetSession.Of(runtime) ?? NetSession.Attach(runtime);
        _store = runtime.GetService<SettingsStore>();
        if (_store is null)
        {
            // A host always hangs one on the runtime; without it the choices cannot outlive this scene.
            _store = SettingsStore.InMemory(SettingsKeys.Kinds);
            runtime.SetService(_store);
        }
        _deployment = runtime.GetService<NetDeployment>();
        if (_deployment is null)
        {
            _deployment = NetDeployment.Load(Path.Combine(AppContext.BaseDirectory, NetDeployment.FileName));
            runtime.SetService(_deployment);
            if (_deployment.Problem is { } problem) Log.Write("Server list: " + problem);
        }

        manager = FindObjectOfType<IRoomManager>();
        _scoreBoard = FindObjectOfType<IRoomScoreBoard>();

        int lobbyServer = _store.GetInt(SettingsKeys.LobbyServer);
        Code = _store.GetString(SettingsKeys.Code);
        if (Code.Length == 0)
        {
            Code = Matchmaking.EmptyCodeReplacement;
            _store.SetString(SettingsKeys.Code, Code);
        }

        serviceSettings = _deployment.ServiceSettings();
        int region = _store.GetInt(SettingsKeys.Server);
        if (region is >= 0 and < Matchmaking.Regions) serviceSettings.PreferredRegion = region;

        if (Matchmaking.IsQuickPlay(Code))
            serviceSettings.ApplicationId = _deployment.Application(Code, serviceSettings.PreferredRegion, lobbyServer);

        // Offline mode never joins a lobby: the connection goes straight to a room of one. The session
        // outlives scenes, so an online scene after a mission must switch it back.
        _net.OfflineMode = _store.GetInt(SettingsKeys.Offline) == 1 || OfflineForced;

        Subscribe();
    }

    protected override void Update()
    {
        if (_net is null || !ConnectInUpdate || !AutoConnect || _net.IsConnected) return;
        if (_net.Client.State != ClientState.Disconnected) return; // still on its way from an earlier attempt
        ConnectInUpdate = false;
        VersionText = Matchmaking.VersionText(Version, Scene.Index, Code);
        string address = _net.IsOffline ? "" : _deployment!.RegionAddress(serviceSettings.PreferredRegion);
        if (!_net.IsOffline && !DirectoryLookup.For(Scene.Runtime).TryResolve(serviceSettings.ApplicationId, VersionText, serviceSettings.PreferredRegion, ref address)) { ConnectInUpdate = true; return; }
        // A refusal before anything went out (bad address, no port for the local server) gets the same line as one from the network.
        if (!_net.ConnectToRegion(address, serviceSettings.ApplicationId, VersionText, _deployment!.LocalPort))
            OnConnectFailed(DisconnectCause.ConnectFailed);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed || _net is null) return;
        _subscribed = true;
        _net.ConnectedToMaster += OnConnectedToMaster;
        _net.JoinedLobby += OnConnectedToMaster;
        _net.JoinRandomFailed += OnJoinRandomFailed;
        _net.UserLimitReached += OnUserLimitReached;
        _net.ConnectFailed += OnConnectFailed;
        _net.JoinedRoom += OnJoinedRoom;
        _net.PlayerEntered += OnPlayerEntered;
        _net.LeftRoom += OnLeftRoom;
        _net.PlayerLeft += OnPlayerLeft;
    }

    // The session outlives the scene; a connector left subscribed would answer for the next scene's one.
    private void Unsubscribe()
    {
        if (!_subscribed || _net is null) return;
        _subscribed = false;
        _net.ConnectedToMaster -= OnConnectedToMaster;
        _net.JoinedLobby -= OnConnectedToMaster;
        _net.JoinRandomFailed -= OnJoinRandomFailed;
        _net.UserLimitReached -= OnUserLimitReached;
        _net.ConnectFailed -= OnConnectFailed;
        _net.JoinedRoom -= OnJoinedRoom;
        _net.PlayerEntered -= OnPlayerEntered;
        _net.LeftRoom -= OnLeftRoom;
        _net.PlayerLeft -= OnPlayerLeft;
    }

    private void OnConnectedToMaster()
    {
        // Both the master connection and the lobby may report; only a client idle on the master joins.
        if (_net!.Client.State == ClientState.Connected) _net.JoinRandomRoom();
    }

    private void OnJoinRandomFailed() => _net!.CreateRoom(MaxPlayers);

    private void OnUserLimitReached()
    {
        int next = Matchmaking.NextLobbyServer(_store!.GetInt(SettingsKeys.LobbyServer));
        _store.SetInt(SettingsKeys.LobbyServer, next);
    }

    private void OnConnectFailed(DisconnectCause cause) => Log.Write("Cause: " + cause);

    private void OnJoinedRoom() => PopulationGrew();
    private void OnPlayerEntered(NetPlayer _) => PopulationGrew();
    private void OnLeftRoom() => PopulationShrank();
    private void OnPlayerLeft(NetPlayer _) => PopulationShrank();

    private void PopulationGrew()
    {
        _scoreBoard?.UpdatePlayerCount();
        _scoreBoard?.CheckRoundStatus();
    }

    private void PopulationShrank()
    {
        _scoreBoard?.UpdatePlayerCount();
        _scoreBoard?.UpdateTeamsRPC();
        _scoreBoard?.CheckRoundStatus();
    }
}
