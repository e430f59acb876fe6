using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Net;

namespace Breachline.Match;

/// <summary>The waiting room: the map and its signs, and how the game starts on each peer.</summary>
public sealed partial class Manager
{
    public const float IntroWait = 30f;

    public const string RoomIndexKey = "roomIndex", NightKey = "night", StartedKey = "started",
        BlueScoreKey = "blueScore", RedScoreKey = "redScore";

    // The waiting room's signs.
    public Text3D? playersReadytext;
    public Text3D? mapText;
    public Text3D? roomcodeText;
    public Text3D? serverText;

    /// <summary>The game is running on this peer.</summary>
    public bool GameStarted { get; private set; }
    /// <summary>The master has started (or is starting) the game.</summary>
    public bool MasterClientStarted { get; private set; }
    /// <summary>The master announced the start.</summary>
    public bool aboutToStart { get; private set; }
    /// <summary>The start skips the intro and the deploy waits (key L, key K, a round played alone).</summary>
    public bool DisableCutscene { get; private set; }
    /// <summary>Stored "Offline" was 1 at the start, or a scripted offline level runs.</summary>
    public bool isOffline { get; private set; }
    /// <summary>Current map index.</summary>
    public int levelindex { get; private set; }
    /// <summary>
    /// 1 = night lighting. The scene builder gives the host's choice; other peers take the room's at set-up.
    /// Internal for that builder and for fixtures that show a level or the intro at night.
    /// </summary>
    public int nightmode { get; internal set; }
    /// <summary>The current map's level template.</summary>
    public LevelHolder? currentLevel { get; private set; }
    /// <summary>The local player, given by the player itself at its creation.</summary>
    public Breachline.Players.Player? player { get; private set; }

    private readonly Dictionary<string, NetArg> _roomProps = new(StringComparer.Ordinal);
    /// <summary>The room properties the host wrote at set-up.</summary>
    public IReadOnlyDictionary<string, NetArg> roomProps => _roomProps;

    /// <summary>Raised once, when the game starts running on this peer.</summary>
    public event Action? GameStarting;

    // ---- set-up ----

    /// <summary>The local player at its creation: kept as <see cref="player"/>, then the map is set up.</summary>
    public void PlayerCreated(Breachline.Players.Player local)
    {
        player = local;
        SetMap();
    }

    /// <summary>Called right after the local player was given to the manager.</summary>
    public void SetMap()
    {
        if (isOffline) return;
        if (IsMaster) StartGameHost();
        else StartGameClient();
    }

    private void StartGameHost()
    {
        levelindex = Store.GetInt(SettingsKeys.CurrentLevelIndex);
        if (Store.GetInt(SettingsKeys.QuickPlay) == 1 && !isOffline && levelPrefabs.Length > 0)
        {
            levelindex = Random.Range(0, levelPrefabs.Length - 1);
            nightmode = 0;
        }
        _roomProps.Clear();
        _roomProps[RoomIndexKey] = levelindex;
        _roomProps[NightKey] = nightmode;
        _roomProps[StartedKey] = false;
        _roomProps[BlueScoreKey] = 0;
        _roomProps[RedScoreKey] = 0;
        Net.SetRoomProperties((RoomIndexKey, levelindex), (NightKey, nightmode), (StartedKey, false),
            (BlueScoreKey, 0), (RedScoreKey, 0));
        ChangeMap();
    }

    private void StartGameClient()
    {
        // The master writes the set-up as it arrives itself; a peer that joins in the same moment waits for it
        // instead of guessing a map.
        if (!Net.TryGetRoomProperty(RoomIndexKey, out var index) || !Net.TryGetRoomProperty(NightKey, out var night)
            || !Net.TryGetRoomProperty(StartedKey, out var started))
        {
            ScheduleCall(nameof(StartGameClient), 0.25f);
            return;
        }
        if (started.AsBool) StartGameJoinlate();
        levelindex = index.AsInt;
        nightmode = night.AsInt;
        ChangeMap();
    }

    public void ChangeMap()
    {
        if ((uint)levelindex < (uint)levelPrefabs.Length)
        {
            var template = levelPrefabs[levelindex];
            currentLevel = template.GetComponent<LevelHolder>() ?? template.GetComponentInChildren<LevelHolder>(true);
            SetText(mapText, "Map :" + (currentLevel?.LevelName ?? ""));
        }
        else
        {
            Log.Write($"No level for map index {levelindex}");
        }

        if (Net.IsOffline) SetText(roomcodeText, "Offline");
        else SetText(roomcodeText, "Code : " + Store.GetString(SettingsKeys.Code));

        switch (Store.GetInt(SettingsKeys.Server))
        {
            case 2: SetText(serverText, "Server : EU"); break;
            case 1: SetText(serverText, "Server : US"); break;
            case 0: SetText(serverText, "Server : Asia"); break;
        }

        if (!Net.IsConnected)
        {
            SetText(roomcodeText, "Offline");
            SetText(serverText, "Offline");
        }
    }

    public void StartGameJoinlate()
    {
        SetText(playersReadytext, "Game started");
        MasterClientStarted = true;
        BeginGame();
        scoreboard?.NewPlayerJoined();
        View?.RPC(nameof(UpdateTeams), DeliveryGroup.AllViaServer);
        player?.JoinedLate();
    }

    /// <summary>A scripted offline level (the plane) runs its game at once, without a waiting room or rounds.</summary>
    public void StartOfflineGame()
    {
        isOffline = true;
        BeginGame();
    }

    // The game runs on this peer from now on; whoever waits for it hears it once.
    private void BeginGame()
    {
        if (GameStarted) return;
        GameStarted = true;
        GameStarting?.Invoke();
    }

    // ---- waiting room, every frame ----

    private void WaitingRoomStep()
    {
        // The sign keeps "Game started" once the game runs; before that it tracks the waiting room.
        if (!GameStarted)
            SetText(playersReadytext, Net.IsOffline || aboutToStart ? "Starting soon..." : "Waiting for players");

        if (IsMaster && !MasterClientStarted)
        {
            if (Input.GetKeyDown(Key.L)) StartAlone();
            else if (Status != null && Status.PlayerCount >= 2)
            {
                MasterClientStarted = true;
                StartGameMaster();
            }
        }
    }

    // ---- start of the game ----

    /// <summary>
    /// The master starts without waiting for a second player or the intro: what key L does, and what a
    /// scene control calls for a round played alone.
    /// </summary>
    public void StartAlone()
    {
        if (!IsMaster || MasterClientStarted) return;
        DisableCutscene = true;
        StartGameMaster();
    }

    private void StartGameMaster()
    {
        if (DisableCutscene || isOffline) StartGameMaster2();
        else ScheduleCall(nameof(StartGameMaster2), IntroWait);
        View?.RPC(nameof(ChangeSign), DeliveryGroup.All);
    }

    private void StartGameMaster2()
    {
        Net.SetRoomOpen(false);
        scoreboard?.SetTeams_Master();
        MasterClientStarted = true;
        View?.RPC(nameof(StartGameRPC), DeliveryGroup.All);
    }

    // The start, and below the round's end, come from the master alone: anyone else could decide the match.
    [RemoteCall(MasterOnly = true)]
    public void ChangeSign() => aboutToStart = true;

    [RemoteCall(MasterOnly = true)]
    public void StartGameRPC()
    {
        MasterClientStarted = true;
        BeginGame();
        SetText(playersReadytext, "Game started");
        ScheduleCall(nameof(StartGameRPC2), 3f);
    }

    private void StartGameRPC2() => scoreboard?.SetTeams_Client();

    // A late joiner's refresh: the lists are rebuilt from the team properties, so the joiner is added on every
    // peer as well as leavers dropped (pruning alone would leave him out of everyone's round checks).
    [RemoteCall]
    public void UpdateTeams()
    {
        scoreboard?.UpdateTeams();
        scoreboard?.UpdateTeamsRPC();
    }
}
