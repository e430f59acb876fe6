using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.UI;
using Breachline.Net;

namespace Breachline.Match;

/// <summary>The round cycle: deploy countdown, the attackers' release, the timer, the round's end.</summary>
public sealed partial class Manager
{
    public const int Rounds = 2;
    public const float RoundSeconds = 90f;
    public const float AttackerDeploy = 15f;
    public const float DefenderDeploy = 10f;
    public const float ReleaseDelay = 15f;

    // The round's HUD and loadout-screen texts.
    public Panel? WinUI;
    public Text? WinUIText;
    public Text? TeamName;
    public Text[] TeamText = [];
    public Text? DeployingText;
    public Text? RoundTimerText;
    public Text? currentObjective;

    /// <summary>Rounds started so far (0 before the first).</summary>
    public int currentRound { get; private set; }
    /// <summary>
    /// A round runs: from its start to its end. Internal for fixtures that show a level during a round
    /// without playing the cycle.
    /// </summary>
    public bool RoundStarted { get; internal set; }
    public bool RoundEnded { get; private set; }
    /// <summary>The attackers are out and the round timer runs.</summary>
    public bool AttackersReleased { get; private set; }
    /// <summary>The local player's side attacks in the current round.</summary>
    public bool IsAttacking { get; private set; }
    /// <summary>Intel bags taken this round.</summary>
    public int IntelCollected { get; private set; }
    /// <summary>Intel bags needed this round (copied from the level).</summary>
    public int intelNeeded { get; private set; }
    /// <summary>Round timer, in seconds.</summary>
    public float matchTimer { get; private set; }
    /// <summary>The round timer has run out.</summary>
    public bool timerEnd { get; private set; }
    /// <summary>The level object the master created this round.</summary>
    public GameObject? spawnedLevel { get; private set; }
    /// <summary>The deploy countdown runs.</summary>
    public bool InLoadoutScreen { get; private set; }
    /// <summary>Deploy countdown, in seconds.</summary>
    public float DeployTimer { get; private set; }

    // Last values written to the per-frame texts, so a steady frame builds no strings.
    private int _shownDeploy = int.MinValue;
    private int _shownTimer = int.MinValue;
    private int _shownIntel = -1, _shownIntelNeeded = -1;
    private int _shownObjective = -1;

    // The sides have switched this game: a rebuild of the team lists (a late joiner's) keeps this round's side.
    private bool _sidesSwitched;

    /// <summary>
    /// The side of the local player's team colour, as the team lists are rebuilt: red attacks first, blue
    /// defends, and after the switch the other way round; a player without a team keeps his side.
    /// </summary>
    public void SideFromTeam(TeamColor team)
    {
        if (team == TeamBlue) IsAttacking = _sidesSwitched;
        else if (team == TeamRed) IsAttacking = !_sidesSwitched;
    }

    public void StartRound()
    {
        if (currentRound >= Rounds)
        {
            MissionFinish();
            return;
        }
        currentRound++;
        ResetAllGadgets();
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
        // The clock reads the new round's full time through the loadout, not where the last round stopped.
        _shownTimer = int.MinValue;
        SetText(RoundTimerText, TimerText((int)RoundSeconds / 60, (int)RoundSeconds % 60));
        Show(LoadoutUI?.GameObject);
        InLoadoutScreen = true;
        RoundStarted = true;
        RoundEnded = false;
        player?.RoundRevive();

        if (IsMaster)
        {
            var old = FindObjectOfType<LevelHolder>();
            if (old != null)
            {
                if (old.GetComponent<NetView>() is { } view) view.NetworkDestroy();
                else Destroy(old.GameObject);
            }
            if ((uint)levelindex < (uint)levelPrefabs.Length)
                spawnedLevel = Net.InstantiateRoomObject(LevelResource(levelPrefabs[levelindex].Name), Vector3.Zero,
                    Quaternion.Identity);
        }

        if (_levelArrivedEarly)
        {
            _levelArrivedEarly = false;
            MovePlayers();
        }

        // A round cut short must not leave the previous round's timers behind.
        CancelScheduled(nameof(MoveToSpawn));
        CancelScheduled(nameof(MovePlayers));
        CancelScheduled(nameof(AttackersReleasedNow));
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
        ScheduleCall(nameof(AttackersReleasedNow), ReleaseDelay);

        foreach (var label in TeamText) label.Value = "";
        if (scoreboard != null)
            for (int i = 0; i < scoreboard.currentTeam.Count && i < TeamText.Length; i++)
                TeamText[i].Value = scoreboard.currentTeam[i].Nickname;
    }

    public static string LevelResource(string templateName) => "Levels/" + templateName;

    private void AttackersReleasedNow()
    {
        AttackersReleased = true;
        if (!IsAttacking) NotificationOpen("Attackers Approaching", 2f);
    }

    // Key K skips the deploy wait; key J counts a bag as taken.
    private void ShortcutKeys()
    {
        if (Input.GetKeyDown(Key.K)) SkipDeploy();
        if (Input.GetKeyDown(Key.J)) intelCollect();
    }

    private void SkipDeploy()
    {
        CancelScheduled(nameof(MovePlayers));
        CancelScheduled(nameof(MoveToSpawn));
        ScheduleCall(nameof(MovePlayers), 0.1f);
        ScheduleCall(nameof(MoveToSpawn), 0.1f);
        DeployTimer = 0.1f;
        CancelScheduled(nameof(AttackersReleasedNow));
        ScheduleCall(nameof(AttackersReleasedNow), 0.1f);
        ScheduleCall(nameof(MovePlayers), 0.1f);
        DisableCutscene = true;
    }

    public void intelCollect()
    {
        IntelCollected++;
        if (!IsMaster || scoreboard == null) return;
        var level = FindObjectOfType<LevelHolder>();
        if (level == null || IntelCollected < level.IntelsNeeded) return;
        if (LocalTeam == TeamBlue) scoreboard.TeamWonRound(IsAttacking);
        else if (LocalTeam == TeamRed) scoreboard.TeamWonRound(!IsAttacking);
    }

    public void EndCurrentRound(RoundWinner teamWon)
    {
        Log.Write("A");
        View?.RPC(nameof(EndCurrentRoundRPC), DeliveryGroup.AllViaServer, NetArg.Byte(teamWon));
    }

    [RemoteCall(MasterOnly = true)]
    public void EndCurrentRoundRPC(RoundWinner teamWon)
    {
        if (RoundEnded) return;
        scoreboard?.UpdatePlayerCount();
        RoundStarted = false;
        RoundEnded = true;
        AttackersReleased = false;
        // A pending release would restart the timer of a round that is over.
        CancelScheduled(nameof(AttackersReleasedNow));
        if (currentRound != Rounds) ScheduleCall(nameof(SwitchingSides), 3f);
        ScheduleCall(nameof(StartRound), 5f);
        TeamColor team = LocalTeam;
        bool won = (teamWon == RoundWinner.Red && team == TeamRed) || (teamWon == RoundWinner.Blue && team == TeamBlue);
        if (won) RoundWon();
        else RoundLost();
    }

    public void RoundWon()
    {
        scoreboard?.TeamWon();
        Show(WinUI?.GameObject);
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
        _sidesSwitched = !_sidesSwitched;
    }

    public void GotDowned() => View?.RPC(nameof(GotDownedRPC), DeliveryGroup.AllViaServer);

    [RemoteCall]
    public void GotDownedRPC() => scoreboard?.CheckRoundStatus();

    // ---- the round's texts, every frame ----

    private void DeployCountdownStep()
    {
        if (!InLoadoutScreen) return;
        DeployTimer -= Time.DeltaTime;
        int whole = (int)DeployTimer;
        if (whole != _shownDeploy)
        {
            _shownDeploy = whole;
            SetText(DeployingText, DeployText(whole));
        }
    }

    private void UpdateObjective()
    {
        // 0 = empty, 1 = attacking line, 2 = defending line.
        int kind = RoundEnded || !GameStarted || !RoundStarted ? 0 : IsAttacking ? 1 : 2;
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
        if (AttackersReleased && !timerEnd)
        {
            matchTimer -= Time.DeltaTime;
            var span = TimeSpan.FromMilliseconds(Math.Round(matchTimer * 1000.0));
            int key = span.Minutes * 1000 + span.Seconds;
            if (key != _shownTimer)
            {
                _shownTimer = key;
                SetText(RoundTimerText, TimerText(span.Minutes, span.Seconds));
            }
        }

        if (matchTimer < 0 && !timerEnd)
        {
            timerEnd = true;
            // Time up: the defenders hold.
            if (IsMaster && scoreboard != null)
            {
                if (LocalTeam == TeamBlue) scoreboard.TeamWonRound(!IsAttacking);
                else if (LocalTeam == TeamRed) scoreboard.TeamWonRound(IsAttacking);
            }
        }
    }

    // The timer's and the countdown's texts, made once: a round would otherwise make a new string every second
    // on every peer.
    private static readonly string[] TimerTexts =
        Enumerable.Range(0, 10 * 60).Select(i => string.Format("{0:00}:{1:00}", i / 60, i % 60)).ToArray();
    private static readonly string[] DeployTexts = Enumerable.Range(0, 100).Select(i => "Deploying in " + i).ToArray();

    private static string TimerText(int minutes, int seconds) =>
        minutes is < 0 or > 9 || seconds is < 0 or > 59
            ? string.Format("{0:00}:{1:00}", minutes, seconds)
            : TimerTexts[minutes * 60 + seconds];

    private static string DeployText(int whole) =>
        whole is >= 0 and < 100 ? DeployTexts[whole] : "Deploying in " + whole;
}
