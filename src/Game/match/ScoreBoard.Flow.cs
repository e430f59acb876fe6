/*
 * Keeps the team lists, round check, kill table, kill feed and spectating banner of a match. The
 * master writes a team into every player's properties; UpdateTeams then builds the local lists
 * from them, once as own and enemy side and once as blue and red. CheckRoundStatus compares the
 * downed with the blue and red lists, and the master hands a finished round to the Manager through
 * TeamWonRound. The kill table reads the own and enemy lists, so it stays blank until UpdateTeams
 * has filled them. TeamSet makes the same kind of split on plain names, without the network.
 */
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Frontend;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Match;

public sealed partial class ScoreBoard : IRoomScoreBoard
{
    public const int FeedLines = 3;
    public const float FeedSeconds = 3f;

    private NetSession? _net;
    /// <summary>
    /// Scratch list for SetTeams_Master, reused between calls and emptied at the end so it holds on
    /// to no player.
    /// </summary>
    private readonly List<NetPlayer> _remaining = new();
    private static readonly PlayerSorter Sorter = new();

    /// <summary>
    /// Looked up on first use and then cached; a runtime without a session gets one attached here.
    /// </summary>
    private NetSession Net => _net ??= NetSession.Of(Scene.Runtime) ?? NetSession.Attach(Scene.Runtime);

    /// <summary>
    /// Offline counts as master, so a game without a room still splits teams and ends its own
    /// rounds.
    /// </summary>
    private bool IsMaster => Net.IsMasterClient || Net.IsOffline;

    private TeamColor LocalTeam => Net.LocalPlayer?.Team ?? TeamColor.None;

    protected override void Awake() => Manager ??= FindObjectOfType<Manager>();

    protected override void Update()
    {
        if (ScoreBoardCanvas == null) return;
        bool held = Input.GetKey(Key.Tab);
        // Switches the canvas only when the key state differs from what is shown, not on every
        // frame.
        if (ScoreBoardCanvas.GameObject.ActiveSelf != held) ScoreBoardCanvas.GameObject.SetActive(held);
    }

    // ---- teams ----

    /// <summary>Master: splits the room at random, the smaller half red (blue with the manager's test flag).</summary>
    public void SetTeams_Master()
    {
        Log.Write("Setteam");
        _remaining.Clear();
        _remaining.AddRange(Net.PlayerList);
        int count = _remaining.Count;
        bool swap = Manager?.TestAttacker ?? false;
        TeamColor first = swap ? TeamColor.Blue : TeamColor.Red;
        TeamColor rest = swap ? TeamColor.Red : TeamColor.Blue;
        if (count > 1)
        {
            // Integer division makes this the smaller half: of 5 players 2 are picked and 3 stay
            // for the other side. A lone player skips the loop and gets the larger side's team.
            for (int i = 0; i < count / 2; i++)
            {
                int pick = Random.Range(0, _remaining.Count - 1);
                Net.SetPlayerProperties(_remaining[pick], (PlayerKeys.Team, NetArg.Byte(first)));
                // Taking the picked player out keeps him from being drawn twice and leaves exactly
                // the other side in the list.
                _remaining.RemoveAt(pick);
            }
        }
        foreach (var player in _remaining) Net.SetPlayerProperties(player, (PlayerKeys.Team, NetArg.Byte(rest)));
        _remaining.Clear();
    }

    /// <summary>
    /// Needs the Team properties to have reached this peer, because UpdateTeams sorts by them. The
    /// lists are built before StartRound, since the round check counts their members.
    /// </summary>
    public void SetTeams_Client()
    {
        Net.SetLocalPlayerProperties((PlayerKeys.Score, 0));
        UpdateTeams();
        Manager?.StartRound();
    }

    /// <summary>A start without the waiting room, for a scene control.</summary>
    public void SetTeam()
    {
        if (IsMaster)
        {
            Log.Write("MasterCall");
            SetTeams_Master();
        }
        else
        {
            Log.Write("ClientCall");
        }
        // Master and client both wait, which gives the master's team properties time to arrive
        // before the lists are built from them.
        ScheduleCall(nameof(SetTeams_Client), 3f);
    }

    /// <summary>
    /// Rebuilds all four lists from the players' Team properties. A local player without a team
    /// matches neither branch, so the lists stay empty and the Manager is given no side.
    /// </summary>
    public void UpdateTeams()
    {
        RefreshPlayers();
        currentTeam.Clear();
        enemyTeam.Clear();
        BlueTeam.Clear();
        RedTeam.Clear();
        TeamColor local = LocalTeam;
        if (local == TeamColor.Blue)
        {
            Manager?.SideFromTeam(local);
            foreach (var player in players)
            {
                if (player.Team == TeamColor.Blue) { currentTeam.Add(player); BlueTeam.Add(player); }
                else { enemyTeam.Add(player); RedTeam.Add(player); }
            }
            Log.Write("Defending ");
        }
        else if (local == TeamColor.Red)
        {
            Manager?.SideFromTeam(local);
            foreach (var player in players)
            {
                if (player.Team == TeamColor.Red) { currentTeam.Add(player); RedTeam.Add(player); }
                else { enemyTeam.Add(player); BlueTeam.Add(player); }
            }
            Log.Write("Attacking ");
        }
        Log.Write("My Team: ");
        foreach (var member in currentTeam) Log.Write(member.ActorNumber.ToString());
        Log.Write("Enemy Team: ");
        foreach (var member in enemyTeam) Log.Write(member.ActorNumber.ToString());
        // The score resets of every peer need that long to arrive.
        ScheduleCall(nameof(UpdateScore), 2f);
    }

    /// <summary>A late joiner takes the smaller side (blue when both look empty).</summary>
    public void NewPlayerJoined()
    {
        // Only a strictly smaller red side gets the newcomer: 2 red against 3 blue gives red, 2
        // against 2 gives blue.
        TeamColor team = RedTeam.Count < BlueTeam.Count ? TeamColor.Red : TeamColor.Blue;
        Net.SetLocalPlayerProperties((PlayerKeys.Team, NetArg.Byte(team)));
    }

    /// <summary>Drops players who left the room from the lists.</summary>
    public void UpdateTeamsRPC()
    {
        // The player array must be fresh first, as Prune takes anyone missing from it as gone.
        // Nobody is added here; newcomers enter the lists through UpdateTeams.
        RefreshPlayers();
        TeamColor local = LocalTeam;
        Prune(BlueTeam, local == TeamColor.Blue ? currentTeam : local == TeamColor.Red ? enemyTeam : null);
        Prune(RedTeam, local == TeamColor.Red ? currentTeam : local == TeamColor.Blue ? enemyTeam : null);
    }

    /// <summary>
    /// Removes a leaver from his colour list and from the own or enemy list that mirrors it; side
    /// is null while the local player has no team.
    /// </summary>
    private void Prune(List<NetPlayer> team, List<NetPlayer>? side)
    {
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (int i = team.Count - 1; i >= 0; i--)
        {
            var member = team[i];
            if (Array.IndexOf(players, member) >= 0) continue;
            team.RemoveAt(i);
            side?.Remove(member);
        }
    }

    private void RefreshPlayers()
    {
        var list = Net.PlayerList;
        // A new array is made only when the count changes; otherwise the same one is overwritten
        // in place.
        if (players.Length != list.Count) players = new NetPlayer[list.Count];
        for (int i = 0; i < list.Count; i++) players[i] = list[i];
    }

    // ---- round check ----

    /// <summary>Counts the downed of both sides; the master ends the round for a side that is all down.</summary>
    public void CheckRoundStatus()
    {
        UpdateScore();
        // Plain assignment restarts the downed counts on every check; CountBots adds to them
        // afterwards, so it has to come second.
        bluedowned = CountDowned(BlueTeam);
        reddowned = CountDowned(RedTeam);
        bool offline = Manager?.isOffline ?? false;
        _blueBots = _redBots = 0;
        if (offline) CountBots();
        VersusTextStart();
        // The counts and the banner above are for every peer, but only the master may end a round,
        // and only one that has started and not yet ended.
        if (!IsMaster || Manager == null || !Manager.RoundStarted || Manager.RoundEnded) return;
        int blueSide = BlueTeam.Count + _blueBots;
        int redSide = RedTeam.Count + _redBots;
        // The argument names the winner: blue all down passes false, a round for red. Offline with
        // 1 player and 2 friendly bots, blue falls when 3 are down.
        if (bluedowned == blueSide) TeamWonRound(false);
        if (reddowned == redSide) TeamWonRound(true);
    }

    private readonly List<ITeamBot> _bots = new();
    // Offline a side is the player and the bots that fill it (friendly ones beside him, the others against),
    // as many as the round has: a side counts the members it really has.
    private int _blueBots, _redBots;

    /// <summary>
    /// Friendly bots are added to blue and the others to red, whatever the LocalTeam. A dead bot
    /// counts both as a member and as downed, so the side's size stays the same when it dies.
    /// </summary>
    private void CountBots()
    {
        _bots.Clear();
        Scene.FindObjectsOfType(_bots);
        foreach (var bot in _bots)
        {
            if (bot.Friendly) _blueBots++;
            else _redBots++;
            if (!bot.Dead) continue;
            if (bot.Friendly) bluedowned++;
            else reddowned++;
        }
        _bots.Clear();
    }

    /// <summary>
    /// A member whose player object or PlayerGFX can't be found counts as still standing.
    /// </summary>
    private static int CountDowned(List<NetPlayer> team)
    {
        int downed = 0;
        foreach (var member in team)
            if (NetSession.GetPlayerObject(member)?.GetComponentInChildren<Breachline.Players.PlayerGFX>(true) is { Downed: true })
                downed++;
        return downed;
    }

    /// <summary>
    /// Shows the local side's number first. With 3 on each side and 1 blue down, a blue player
    /// reads "2 v 3" and a red one "3 v 2"; a player without a team sees blue first.
    /// </summary>
    private void VersusTextStart()
    {
        int blue = BlueTeam.Count + _blueBots - bluedowned;
        int red = RedTeam.Count + _redBots - reddowned;
        if (versusText != null)
            versusText.Value = LocalTeam == TeamColor.Red ? red + " v " + blue : blue + " v " + red;
        // Dropping the earlier call gives the new text its full two seconds; otherwise the older
        // timer would blank it early.
        CancelScheduled(nameof(VersusTextFinish));
        ScheduleCall(nameof(VersusTextFinish), 2f);
    }

    private void VersusTextFinish()
    {
        if (versusText != null) versusText.Value = "";
    }

    /// <summary>Master: one more round for blue (true) or red (false) in the room, then the round ends.</summary>
    public void TeamWonRound(bool teamBlue)
    {
        string key = teamBlue ? Manager.BlueScoreKey : Manager.RedScoreKey;
        // Reads the room's score and writes it back plus one, so two peers doing this for the same
        // round could count it twice or lose a step. That is why the round check lets only the
        // master get here.
        int score = Net.GetRoomProperty(key).AsInt;
        Net.SetRoomProperties((key, score + 1));
        Manager?.EndCurrentRound(teamBlue ? RoundWinner.Blue : RoundWinner.Red);
    }

    /// <summary>
    /// Raises this peer's own counter and label only; the room's score is kept apart, in
    /// TeamWonRound.
    /// </summary>
    public void TeamWon()
    {
        myteamscore++;
        if (myTeamRoundsWon != null) myTeamRoundsWon.Value = "Rounds Won : " + myteamscore;
    }

    public void TeamLost()
    {
        enemyteamscore++;
        if (enemyTeamRoundsWon != null) enemyTeamRoundsWon.Value = "Rounds Won : " + enemyteamscore;
    }

    // ---- kill table ----

    public void UpdateScore()
    {
        // Blanking every box first clears the rows of players who have left. Players beyond the
        // number of boxes are not shown.
        foreach (var box in ScoreBoxesMyTeam) box.Value = "";
        foreach (var box in ScoreBoxesEnemyTeam) box.Value = "";
        // Sorts the team lists in place, so their order changes for other readers too.
        currentTeam.Sort(Sorter);
        enemyTeam.Sort(Sorter);
        for (int i = 0; i < currentTeam.Count && i < ScoreBoxesMyTeam.Length; i++)
            ScoreBoxesMyTeam[i].Value = currentTeam[i].Nickname + ": Kills " + currentTeam[i].Score;
        for (int i = 0; i < enemyTeam.Count && i < ScoreBoxesEnemyTeam.Length; i++)
            ScoreBoxesEnemyTeam[i].Value = enemyTeam[i].Nickname + ": Kills " + enemyTeam[i].Score;
    }

    public void UpdatePlayerCount()
    {
        RefreshPlayers();
        ScheduleCall(nameof(UpdateScore), 1f);
    }

    /// <summary>
    /// Gives the local player's place in his own team, counted from 1, or 0 when he is not in that
    /// list.
    /// </summary>
    public int PositionInScoreboard()
    {
        var sorted = SortPlayersByScore(0);
        for (int i = 0; i < sorted.Length; i++)
            if (sorted[i].IsLocal) return i + 1;
        return 0;
    }

    public int MyCurrentScore() => Net.LocalPlayer?.Score ?? 0;

    /// <summary><paramref name="Team"/> 0 = own team, anything else = the other team; most kills first.</summary>
    public NetPlayer[] SortPlayersByScore(int Team)
    {
        // Sorts a copy, which leaves the order of the team list alone.
        var sorted = (Team == 0 ? currentTeam : enemyTeam).ToArray();
        Array.Sort(sorted, Sorter);
        return sorted;
    }

    // ---- kill feed ----

    public void KillFeedUpdate(string killer, string killed)
    {
        killFeedStrings.Add(killer + " Killed " + killed);
        // Past three entries the oldest goes at once: with A, B and C shown, a fourth kill D
        // leaves B, C and D.
        if (killFeedStrings.Count > FeedLines) killFeedStrings.RemoveAt(0);
        ScheduleCall(nameof(RemoveKillFeed), FeedSeconds);
        RedrawFeed();
    }

    private void RemoveKillFeed()
    {
        if (killFeedStrings.Count > 0) killFeedStrings.RemoveAt(0);
        RedrawFeed();
    }

    private void RedrawFeed()
    {
        // Empties the boxes before refilling them, so a shorter feed leaves no old line at the
        // bottom.
        for (int i = 0; i < FeedLines && i < KillFeedBoxes.Length; i++) KillFeedBoxes[i].Value = "";
        for (int i = 0; i < killFeedStrings.Count && i < KillFeedBoxes.Length; i++) KillFeedBoxes[i].Value = killFeedStrings[i];
    }

    // ---- spectating ----

    public void SpectateOpen(string spectating)
    {
        SpectateUI?.GameObject.SetActive(true);
        if (SpectateText != null) SpectateText.Value = "Spectating: " + spectating;
    }

    /// <summary>
    /// Empties the text as well as hiding the panel, so reopening can't show an old name.
    /// </summary>
    public void SpectateClose()
    {
        SpectateUI?.GameObject.SetActive(false);
        if (SpectateText != null) SpectateText.Value = "";
    }
}

/// <summary>A team bot as the round check sees it: which side it fights for, and whether it is out.</summary>
public interface ITeamBot
{
    /// <summary>On the local player's side.</summary>
    bool Friendly { get; }
    bool Dead { get; }
}

/// <summary>Players by kills, most first; equal kills in no set order.</summary>
public sealed class PlayerSorter : IComparer<NetPlayer>
{
    /// <summary>
    /// A negative result sorts first, so 5 kills against 3 gives -1 and the 5 comes ahead. A null
    /// player counts as 0 kills.
    /// </summary>
    public int Compare(NetPlayer? first, NetPlayer? second)
    {
        int firstScore = first?.Score ?? 0, secondScore = second?.Score ?? 0;
        return firstScore == secondScore ? 0 : firstScore > secondScore ? -1 : 1;
    }
}

/// <summary>Splits a list of names into two sides the way the room's teams are split.</summary>
public sealed class TeamSet : Component
{
    public List<string> players = new();
    public List<string> blue = new();
    public List<string> red = new();
    public bool IsAttack;

    protected override void Awake()
    {
        // Works on a copy, so the players list keeps all its names after the split.
        var remaining = new List<string>(players);
        int count = remaining.Count;
        var picked = IsAttack ? blue : red;
        var rest = IsAttack ? red : blue;
        if (count > 1)
        {
            for (int i = 0; i < count / 2; i++)
            {
                int pick = Random.Range(0, remaining.Count - 1);
                picked.Add(remaining[pick]);
                remaining.RemoveAt(pick);
            }
        }
        // Takes what the loop left: of 5 names 2 were picked and these are the other 3. A single
        // name goes here too.
        for (int i = 0; i < count - count / 2 && i < remaining.Count; i++) rest.Add(remaining[i]);
    }
}
