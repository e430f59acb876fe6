/*
 * Runs a match from the waiting room to the end screen. The local player calls SetMap, which makes
 * the master publish the map choice and the other peers poll the room properties for it; Update
 * then lets the master start the game, and the start reaches the peers as remote calls. StartRound
 * resets the round state and schedules the deploy and release calls, and a win leads through
 * EndCurrentRound to EndCurrentRoundRPC, which schedules the side switch and the next StartRound.
 * The master judges a collected set of intel or an expired clock, while peers keep their own
 * timers and texts. Flags such as RoundStarted, RoundEnded and AttackersReleased decide which
 * steps run.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Match;

public sealed partial class Manager : IRoomManager
{
    /// <summary>
    /// Two rounds with a side switch between them, so a team plays each side once.
    /// </summary>
    public const int Rounds = 2;
    public const float RoundSeconds = 90f;
    public const float IntroWait = 30f;
    public const float AttackerDeploy = 15f;
    /// <summary>
    /// Defenders deploy after 10 seconds and the release comes at 15, which gives them 5 seconds in
    /// the level before attackers deploy.
    /// </summary>
    public const float DefenderDeploy = 10f;
    public const float ReleaseDelay = 15f;

    /// <summary>Team colours as the room stores them.</summary>
    public const TeamColor TeamNone = TeamColor.None, TeamRed = TeamColor.Red, TeamBlue = TeamColor.Blue;

    /// <summary>
    /// StartGameHost writes all five together; StartGameClient waits for the first three before it
    /// picks a map.
    /// </summary>
    public const string RoomIndexKey = "roomIndex", NightKey = "night", StartedKey = "started",
        BlueScoreKey = "blueScore", RedScoreKey = "redScore";

    private NetSession? _net;
    private SettingsStore? _store;

    // Last values written to the per-frame texts, so a steady frame builds no strings.
    private int _shownDeploy = int.MinValue;
    private int _shownTimer = int.MinValue;
    private int _shownIntel = -1, _shownIntelNeeded = -1;
    /// <summary>
    /// No objective kind is -1, so the first frame writes the line whatever the state.
    /// </summary>
    private int _shownObjective = -1;

    public NetSession Net => _net ??= NetSession.Of(Scene.Runtime) ?? NetSession.Attach(Scene.Runtime);

    /// <summary>
    /// Looked up once and then cached. When the runtime has no store, an in-memory one is
    /// registered as the service, so that other components find the same settings.
    /// </summary>
    public SettingsStore Store
    {
        get
        {
            if (_store != null) return _store;
            _store = Scene.Runtime.GetService<SettingsStore>();
            if (_store is null)
            {
                _store = SettingsStore.InMemory(SettingsKeys.Kinds);
                Scene.Runtime.SetService(_store);
            }
            return _store;
        }
    }

    /// <summary>This peer is the master, or alone offline.</summary>
    public bool IsMaster => Net.IsMasterClient || Net.IsOffline;

    /// <summary>The local player's team colour.</summary>
    public TeamColor LocalTeam => Net.LocalPlayer?.Team ?? TeamNone;

    protected override void Start()
    {
        if (Menu) return;
        Hide(LoadoutUI?.GameObject);
        Hide(WinUI?.GameObject);
        Hide(StartingRoomLight);
        Hide(ExtractNowButton);
        SetText(RoundTimerText, "");
        SetText(ProgressBar, "");
        View = GetComponent<NetView>();
        RenderWorld.Of(Scene).Settings.Fog = false;
        isOffline = Store.GetInt(SettingsKeys.Offline) == 1;
    }

    // ---- set-up ----

    /// <summary>Called by the local player right after it stored itself in <see cref="player"/>.</summary>
    public void SetMap()
    {
        // An offline game publishes no map through this path.
        if (isOffline) return;
        if (IsMaster) StartGameHost();
        else StartGameClient();
    }

    private void StartGameHost()
    {
        levelindex = Store.GetInt(SettingsKeys.CurrentLevelIndex);
        // Quick play replaces the stored map with a drawn one and forces night mode 0; otherwise
        // nightmode keeps the value it already had.
        if (Store.GetInt(SettingsKeys.QuickPlay) == 1 && !isOffline && levelPrefabs.Length > 0)
        {
            levelindex = Random.Range(0, levelPrefabs.Length - 1);
            nightmode = 0;
        }
        // The local copy is filled with the same five values that are sent to the room, so a new
        // property belongs in both places.
        roomProps.Clear();
        roomProps[RoomIndexKey] = levelindex;
        roomProps[NightKey] = nightmode;
        roomProps[StartedKey] = false;
        roomProps[BlueScoreKey] = 0;
        roomProps[RedScoreKey] = 0;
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
            // Tries again every quarter of a second until all three properties are present;
            // nothing else is set up on this peer before that.
            ScheduleCall(nameof(StartGameClient), 0.25f);
            return;
        }
        if (started.AsBool) StartGameJoinlate();
        levelindex = index.AsInt;
        nightmode = night.AsInt;
        ChangeMap();
    }

    /// <summary>
    /// Takes the level's data from the template, not from a spawned level, so currentLevel can
    /// supply the name and the intel count before any round has created one.
    /// </summary>
    public void ChangeMap()
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both
        // ends of the range: -1 becomes 4294967295.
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

        // Any other stored value leaves the text as it was.
        switch (Store.GetInt(SettingsKeys.Server))
        {
            case 2: SetText(serverText, "Server : EU"); break;
            case 1: SetText(serverText, "Server : US"); break;
            case 0: SetText(serverText, "Server : Asia"); break;
        }

        // Must come after the texts above, since it overwrites both when there is no connection.
        if (!Net.IsConnected)
        {
            SetText(roomcodeText, "Offline");
            SetText(serverText, "Offline");
        }
    }

    /// <summary>
    /// Sets on the joiner the flags that StartGameRPC sets on peers present at the start, then has
    /// every peer rebuild its teams so that the joiner is counted.
    /// </summary>
    public void StartGameJoinlate()
    {
        SetText(playersReadytext, "Game started");
        MasterClientStarted = true;
        GameStarted = true;
        scoreboard?.NewPlayerJoined();
        View?.RPC(nameof(UpdateTeams), DeliveryGroup.AllViaServer);
        player?.JoinedLate();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (Menu) return;

        // The sign keeps "Game started" once the game runs; before that it tracks the waiting room.
        if (!GameStarted)
            SetText(playersReadytext, Net.IsOffline || aboutToStart ? "Starting soon..." : "Waiting for players");

        if (IsMaster && !MasterClientStarted)
        {
            if (Input.GetKeyDown(Key.L)) StartAlone();
            else if (Status != null && Status.PlayerCount >= 2)
            {
                // Set before the call, because StartGameMaster may wait 30 seconds for the intro;
                // without the flag, each frame of that wait would schedule another start.
                MasterClientStarted = true;
                StartGameMaster();
            }
        }

        if (Input.GetKeyDown(Key.K)) SkipDeploy();
        if (Input.GetKeyDown(Key.J)) intelCollect();

        if (InLoadoutScreen)
        {
            // This countdown is for display. The move itself comes from the calls StartRound
            // scheduled, so a change to the deploy time has to reach both.
            DeployTimer -= Time.DeltaTime;
            // The cast drops the fraction, so 14.9 seconds left reads "Deploying in 14".
            int whole = (int)DeployTimer;
            if (whole != _shownDeploy)
            {
                _shownDeploy = whole;
                SetText(DeployingText, DeployText(whole));
            }
        }

        UpdateObjective();
        UpdateRoundTimer();
    }

    private void SkipDeploy()
    {
        // The pending calls are cancelled first, or they would still fire at their old times after
        // the early move.
        CancelScheduled(nameof(MovePlayers));
        CancelScheduled(nameof(MoveToSpawn));
        ScheduleCall(nameof(MovePlayers), 0.1f);
        ScheduleCall(nameof(MoveToSpawn), 0.1f);
        DeployTimer = 0.1f;
        CancelScheduled(nameof(AttackersReleasedNow));
        ScheduleCall(nameof(AttackersReleasedNow), 0.1f);
        ScheduleCall(nameof(MovePlayers), 0.1f);
        // Also makes StartGameMaster skip the intro wait if the game has not started yet.
        DisableCutscene = true;
    }

    private void UpdateObjective()
    {
        // 0 = empty, 1 = attacking line, 2 = defending line.
        int kind = RoundEnded || !GameStarted || !RoundStarted ? 0 : IsAttacking ? 1 : 2;
        // Rewritten when the line changes kind or either number moves: going from 1 to 2 of 3 bags
        // gives "Find all intel 2/3", while a frame without change builds no string.
        if (kind == 1 && (kind != _shownObjective || IntelCollected != _shownIntel || intelNeeded != _shownIntelNeeded))
        {
            _shownIntel = IntelCollected;
            _shownIntelNeeded = intelNeeded;
            SetText(currentObjective, "Find all intel " + IntelCollected + "/" + intelNeeded);
        }
        else if (kind != _shownObjective)
        {
            SetText(currentObjective, kind == 2 ? "Defend all Intel Bags" : "");
        }
        _shownObjective = kind;
    }

    private void UpdateRoundTimer()
    {
        // The clock stands at its full 90 seconds until the attackers are released, and stops when
        // EndCurrentRoundRPC clears that flag.
        if (AttackersReleased && !timerEnd)
        {
            matchTimer -= Time.DeltaTime;
            var span = TimeSpan.FromMilliseconds(Math.Round(matchTimer * 1000.0));
            // One number for minutes and seconds, so the text is touched once a second: 75.4
            // seconds left is 1 minute 15, key 1015, shown as "01:15".
            int key = span.Minutes * 1000 + span.Seconds;
            if (key != _shownTimer)
            {
                _shownTimer = key;
                SetText(RoundTimerText, TimerText(span.Minutes, span.Seconds));
            }
        }

        if (matchTimer < 0 && !timerEnd)
        {
            // Makes the expiry count once per round; StartRound clears it again.
            timerEnd = true;
            // Time up: the defenders hold.
            if (IsMaster && scoreboard != null)
            {
                // The argument comes out true when blue is the defending side, whichever team the
                // master plays on: a blue master who attacks passes false, a red master who
                // attacks passes true.
                if (LocalTeam == TeamBlue) scoreboard.TeamWonRound(!IsAttacking);
                else if (LocalTeam == TeamRed) scoreboard.TeamWonRound(IsAttacking);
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
        // The second test keeps a repeated call from starting the game twice, and also refuses
        // once the intro wait is running.
        if (!IsMaster || MasterClientStarted) return;
        DisableCutscene = true;
        StartGameMaster();
    }

    private void StartGameMaster()
    {
        // In the immediate case the start goes out before the sign change, which does no harm
        // because Update stops writing the sign once GameStarted is set.
        if (DisableCutscene || isOffline) StartGameMaster2();
        else ScheduleCall(nameof(StartGameMaster2), IntroWait);
        View?.RPC(nameof(ChangeSign), DeliveryGroup.All);
    }

    private void StartGameMaster2()
    {
        // The room is closed and the teams are set before the start is announced; peers turn to
        // the scoreboard for their teams 3 seconds after the announcement.
        Net.SetRoomOpen(false);
        scoreboard?.SetTeams_Master();
        MasterClientStarted = true;
        View?.RPC(nameof(StartGameRPC), DeliveryGroup.All);
    }

    [RemoteCall]
    public void ChangeSign() => aboutToStart = true;

    [RemoteCall]
    public void StartGameRPC()
    {
        // Set on every peer, so one that becomes master later does not start the game again from
        // Update.
        MasterClientStarted = true;
        GameStarted = true;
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

    // ---- rounds ----

    public void StartRound()
    {
        // The call scheduled after the last round ends here: with currentRound at 2 it shows the
        // end screen instead of starting a third round.
        if (currentRound >= Rounds)
        {
            MissionFinish();
            return;
        }
        currentRound++;
        ResetAllGadgets();
        // The options are filled once per game; later rounds only switch which side's panel is
        // visible.
        if (!loadoutSet)
        {
            loadoutSet = true;
            SetLoadoutOptions();
        }
        // The panel of the side played this round, so round 2 shows the other side's choices.
        SetActive(attackerLoadout?.GameObject, IsAttacking);
        SetActive(defenderLoadout?.GameObject, !IsAttacking);

        Hide(WinUI?.GameObject);
        IntelCollected = 0;
        // Known from the map already: the objective line must not read "0/0" through the first countdown.
        if (currentLevel != null) intelNeeded = currentLevel.IntelsNeeded;
        matchTimer = RoundSeconds;
        timerEnd = false;
        AttackersReleased = false;
        Show(LoadoutUI?.GameObject);
        InLoadoutScreen = true;
        // Has to be set before the level is created below, because an offline LevelHolder that
        // wakes with no round started returns before it draws its bags or takes its place.
        RoundStarted = true;
        RoundEnded = false;
        player?.RoundRevive();

        if (IsMaster)
        {
            // The master replaces the level each round, and the new one draws its intel bags
            // afresh as it wakes.
            var old = FindObjectOfType<LevelHolder>();
            if (old != null)
            {
                if (old.GetComponent<NetView>() is { } view) view.NetworkDestroy();
                else Destroy(old.GameObject);
            }
            if ((uint)levelindex < (uint)levelPrefabs.Length)
                spawnedLevel = Net.InstantiateRoomObject(LevelResource(levelPrefabs[levelindex].Name), Vector3.Zero, Quaternion.Identity);
        }

        if (levelArrivedEarly)
        {
            levelArrivedEarly = false;
            MovePlayers();
        }

        // A round cut short must not leave the previous round's timers behind.
        CancelScheduled(nameof(MoveToSpawn));
        CancelScheduled(nameof(MovePlayers));
        CancelScheduled(nameof(AttackersReleasedNow));
        // Forgets the last number shown, so the new countdown writes its text even if it begins on
        // the same number.
        _shownDeploy = int.MinValue;
        if (IsAttacking)
        {
            SetText(TeamName, "Attacking Team");
            DeployTimer = AttackerDeploy;
            ScheduleCall(nameof(MoveToSpawn), AttackerDeploy);
            ScheduleCall(nameof(MovePlayers), AttackerDeploy);
        }
        else
        {
            SetText(TeamName, "Defending Team");
            DeployTimer = DefenderDeploy;
            ScheduleCall(nameof(MoveToSpawn), DefenderDeploy);
            ScheduleCall(nameof(MovePlayers), DefenderDeploy);
        }
        // The same delay for both sides, counted from the start of the round and not from the
        // deploy.
        ScheduleCall(nameof(AttackersReleasedNow), ReleaseDelay);

        // Cleared first, so labels beyond the team's size stay empty: five labels and three
        // players leave two blank. Players beyond the last label are not listed.
        foreach (var label in TeamText) label.Value = "";
        if (scoreboard != null)
            for (int i = 0; i < scoreboard.currentTeam.Count && i < TeamText.Length; i++)
                TeamText[i].Value = scoreboard.currentTeam[i].Nickname;
    }

    public static string LevelResource(string templateName) => "Levels/" + templateName;

    /// <summary>
    /// Setting the flag is what starts the round clock in UpdateRoundTimer.
    /// </summary>
    private void AttackersReleasedNow()
    {
        AttackersReleased = true;
        if (!IsAttacking) NotificationOpen("Attackers Approaching", 2f);
    }

    public void intelCollect()
    {
        // Every peer that receives a bag counts it for its objective line, but the master alone
        // goes on to judge the round.
        IntelCollected++;
        if (!IsMaster || scoreboard == null) return;
        var level = FindObjectOfType<LevelHolder>();
        if (level == null || IntelCollected < level.IntelsNeeded) return;
        // True when blue is the attacking side, the reverse of the time-up case: a red master who
        // attacks passes false.
        if (LocalTeam == TeamBlue) scoreboard.TeamWonRound(IsAttacking);
        else if (LocalTeam == TeamRed) scoreboard.TeamWonRound(!IsAttacking);
    }

    public void EndCurrentRound(RoundWinner teamWon)
    {
        Log.Write("A");
        View?.RPC(nameof(EndCurrentRoundRPC), DeliveryGroup.AllViaServer, NetArg.Byte(teamWon));
    }

    [RemoteCall]
    public void EndCurrentRoundRPC(RoundWinner teamWon)
    {
        // More than one win may be reported for a round; the first one counts, and the rest are
        // dropped until StartRound clears the flag.
        if (RoundEnded) return;
        scoreboard?.UpdatePlayerCount();
        RoundStarted = false;
        RoundEnded = true;
        AttackersReleased = false;
        // A pending release would restart the timer of a round that is over.
        CancelScheduled(nameof(AttackersReleasedNow));
        // The switch at 3 seconds must come before StartRound at 5, which reads IsAttacking for
        // the panels, the team name and the deploy time. After the last round there is no switch,
        // but StartRound is still scheduled because it ends the game.
        if (currentRound != Rounds) ScheduleCall(nameof(SwitchingSides), 3f);
        ScheduleCall(nameof(StartRound), 5f);
        TeamColor team = LocalTeam;
        // A peer without a team matches neither colour and takes the losing branch.
        if ((teamWon == RoundWinner.Red && team == TeamRed) || (teamWon == RoundWinner.Blue && team == TeamBlue)) RoundWon();
        else RoundLost();
    }

    public void RoundWon()
    {
        scoreboard?.TeamWon();
        Show(WinUI?.GameObject);
        // IsAttacking still holds the side just played, because the switch comes 3 seconds later.
        SetText(WinUIText, IsAttacking ? "Attackers win" : "Defenders win");
    }

    private void RoundLost()
    {
        scoreboard?.TeamLost();
        Show(WinUI?.GameObject);
        SetText(WinUIText, IsAttacking ? "Defenders win" : "Attackers win");
    }

    private void SwitchingSides()
    {
        SetText(WinUIText, "Switching Sides...");
        IsAttacking = !IsAttacking;
    }

    /// <summary>
    /// Sent to all peers, so each one checks the state of the round against its own scoreboard.
    /// </summary>
    public void GotDowned() => View?.RPC(nameof(GotDownedRPC), DeliveryGroup.AllViaServer);

    [RemoteCall]
    public void GotDownedRPC() => scoreboard?.CheckRoundStatus();

    // ---- end of the game ----

    public void MissionFinish()
    {
        // Guards the payout: a second call would add the same money to the saved total again.
        if (GameEnd) return;
        Log.Write("MISSION FINISH");
        GameEnd = true;
        Store.SetInt(SettingsKeys.PlayedGame, 1);
        Show(LevelFinishScreen?.GameObject);
        SetText(LevelName, currentLevel?.LevelName ?? "");
        SetText(LevelFinishText, "Results");

        int rounds = scoreboard?.myteamscore ?? 0;
        // One round won pays 50 and seven kills pay 140, so that game earns 190.
        int roundMoney = rounds * 50;
        SetText(Mission_Complete, rounds + " Rounds Won : " + roundMoney + "M");
        moneyEarned += roundMoney;

        // Falls back to the network player's score when there is no scoreboard, and to 0 when
        // there is no local player either.
        int kills = scoreboard?.MyCurrentScore() ?? Net.LocalPlayer?.Score ?? 0;
        int killMoney = kills * 20;
        SetText(Kills, kills + " Enemies Killed : " + killMoney + "M");
        moneyEarned += killMoney;

        SetText(MoneyEarned, moneyEarned + " M earned");
        Store.SetInt(SettingsKeys.Money, Store.GetInt(SettingsKeys.Money) + moneyEarned);
        Store.SetInt(SettingsKeys.LobbyServer, 0);
        Store.SetInt(SettingsKeys.RemoveAdsTemporary, 0);
    }

    public void DoubleMoney()
    {
        moneyEarned *= 2;
        SetText(MoneyEarned, moneyEarned + " M earned");
        // MissionFinish has already saved the first half, so only the other half is added: 190
        // earned becomes 380 on screen, and the saved total grows by 190 more.
        Store.SetInt(SettingsKeys.Money, Store.GetInt(SettingsKeys.Money) + moneyEarned / 2);
        Hide(AdMoney);
    }

    public void Pause()
    {
        if (pause != null) pause.GameObject.SetActive(!pause.GameObject.ActiveSelf);
    }

    public void Restart() { }

    public void RestartNow() => Scene.Runtime.LoadScene(Scene.Index);

    public void MainMenu() => MainMenuNow();

    public void MainMenuNow()
    {
        Store.SetInt(SettingsKeys.LobbyServer, 0);
        // Leaving from the waiting room keeps the temporary flag, since no game was played for it.
        if (GameStarted) Store.SetInt(SettingsKeys.RemoveAdsTemporary, 0);
        Net.Disconnect();
    }

    // ---- notification ----

    public void NotificationOpen(string text, float time)
    {
        Show(Notification?.GameObject);
        SetText(NotificationText, text);
        // Without this, the close of an earlier message would cut the new one short: a 2 second
        // message opened 1.5 seconds after another would vanish after half a second.
        CancelScheduled(nameof(NotificationClose));
        ScheduleCall(nameof(NotificationClose), time);
    }

    private void NotificationClose() => Hide(Notification?.GameObject);

    /// <summary>
    /// Steps off the surface along the normal, then looks straight down up to 10 units for a wall
    /// or floor; with no hit, the given point comes back unchanged.
    /// </summary>
    public Vector3 RaycastEstimate(Vector3 point, Vector3 normal) =>
        Physics.Raycast(point + normal, -Vector3.UnitY, out var hit, 10f, WallFloorOpaqueOnly) ? hit.Point : point;

    // ---- helpers ----

    // The timer's and the countdown's texts, made once: a round would otherwise make a new string every second
    // on every peer.
    private static readonly string[] TimerTexts = Enumerable.Range(0, 10 * 60).Select(i => string.Format("{0:00}:{1:00}", i / 60, i % 60)).ToArray();
    private static readonly string[] DeployTexts = Enumerable.Range(0, 100).Select(i => "Deploying in " + i).ToArray();

    /// <summary>
    /// The table covers 00:00 to 09:59 at index minutes * 60 + seconds, so 1:29 is entry 89.
    /// Anything outside, such as the negative seconds of a long last frame, is formatted on the
    /// spot.
    /// </summary>
    private static string TimerText(int minutes, int seconds) =>
        minutes is < 0 or > 9 || seconds is < 0 or > 59 ? string.Format("{0:00}:{1:00}", minutes, seconds) : TimerTexts[minutes * 60 + seconds];

    private static string DeployText(int whole) => whole is >= 0 and < 100 ? DeployTexts[whole] : "Deploying in " + whole;

    private static void SetText(Breachline.Engine.UI.Text? text, string value)
    {
        // A missing text is skipped, so a scene may leave labels unwired, and an equal value is
        // not assigned again.
        if (text != null && text.Value != value) text.Value = value;
    }

    private static void SetText(Breachline.Engine.UI.Text3D? text, string value)
    {
        if (text != null && text.Value != value) text.Value = value;
    }

    private static void Show(GameObject? target) => SetActive(target, true);
    private static void Hide(GameObject? target) => SetActive(target, false);

    private static void SetActive(GameObject? target, bool on)
    {
        // Acts on a real change of state only, so repeated Show or Hide calls do not switch the
        // object again.
        if (target != null && target.ActiveSelf != on) target.SetActive(on);
    }
}
