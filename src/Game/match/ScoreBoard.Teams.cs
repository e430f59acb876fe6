/*
 * Divides a room's players into blue and red and keeps this peer's lists of the result. The master
 * draws the sides and writes them as player properties; UpdateTeams later reads those properties
 * back and rebuilds the four lists from a fresh copy of the room's player list. SetTeam runs the
 * whole start: the draw on the master, then a delayed SetTeams_Client on the calling peer.
 * UpdateTeamsRPC only removes leavers and never moves anyone between sides. TeamSet makes the same
 * kind of split on plain names, without the network.
 */
using Breachline.Engine;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Match;

/// <summary>The sides: the master's draw, the four team lists every peer builds from the team properties.</summary>
public sealed partial class ScoreBoard
{
    private NetPlayer[] _players = [];
    private readonly List<NetPlayer> _blueTeam = new();
    private readonly List<NetPlayer> _redTeam = new();
    /// <summary>
    /// This list and the enemy list hold the same players as the blue and red lists, seen from the
    /// local side, so a removal has to touch both pairs.
    /// </summary>
    private readonly List<NetPlayer> _currentTeam = new();
    private readonly List<NetPlayer> _enemyTeam = new();
    /// <summary>
    /// Scratch list for the draw, kept to avoid a new allocation and empty again once the draw
    /// ends.
    /// </summary>
    private readonly List<NetPlayer> _remaining = new();

    /// <summary>The room's player list at the last refresh.</summary>
    public IReadOnlyList<NetPlayer> players => _players;
    public IReadOnlyList<NetPlayer> BlueTeam => _blueTeam;
    public IReadOnlyList<NetPlayer> RedTeam => _redTeam;
    /// <summary>The local player's side, himself included.</summary>
    public IReadOnlyList<NetPlayer> currentTeam => _currentTeam;
    public IReadOnlyList<NetPlayer> enemyTeam => _enemyTeam;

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
            // Integer division rounds down: of 5 players 2 are drawn and 3 remain. A lone player
            // is never drawn and takes the other color.
            for (int i = 0; i < count / 2; i++)
            {
                int pick = Random.Range(0, _remaining.Count - 1);
                Net.SetPlayerProperties(_remaining[pick], (PlayerKeys.Team, NetArg.Byte(first)));
                // Removal keeps a player from being drawn twice and leaves exactly the other side
                // in the list.
                _remaining.RemoveAt(pick);
            }
        }
        foreach (var player in _remaining) Net.SetPlayerProperties(player, (PlayerKeys.Team, NetArg.Byte(rest)));
        _remaining.Clear();
    }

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
        // SetTeams_Client reads the team properties, so the master's writes must have arrived
        // before it runs.
        ScheduleCall(nameof(SetTeams_Client), 3f);
    }

    public void UpdateTeams()
    {
        RefreshPlayers();
        _currentTeam.Clear();
        _enemyTeam.Clear();
        _blueTeam.Clear();
        _redTeam.Clear();
        // With no local team yet, neither branch runs and all four lists stay empty.
        TeamColor local = LocalTeam;
        if (local == TeamColor.Blue)
        {
            Manager?.SideFromTeam(local);
            foreach (var player in _players)
            {
                // The test is two-way: anyone not blue lands in the red list, a player without a
                // team included.
                if (player.Team == TeamColor.Blue) { _currentTeam.Add(player); _blueTeam.Add(player); }
                else { _enemyTeam.Add(player); _redTeam.Add(player); }
            }
            Log.Write("Defending ");
        }
        else if (local == TeamColor.Red)
        {
            Manager?.SideFromTeam(local);
            foreach (var player in _players)
            {
                if (player.Team == TeamColor.Red) { _currentTeam.Add(player); _redTeam.Add(player); }
                else { _enemyTeam.Add(player); _blueTeam.Add(player); }
            }
            Log.Write("Attacking ");
        }
        Log.Write("My Team: ");
        foreach (var member in _currentTeam) Log.Write(member.ActorNumber.ToString());
        Log.Write("Enemy Team: ");
        foreach (var member in _enemyTeam) Log.Write(member.ActorNumber.ToString());
        // The score resets of every peer need that long to arrive.
        ScheduleCall(nameof(UpdateScore), 2f);
    }

    /// <summary>A late joiner takes the smaller side (blue when both look empty).</summary>
    public void NewPlayerJoined()
    {
        // Counts come from the last list update; a tie goes to blue, so 2 red against 3 blue gives
        // red, and 3 against 3 gives blue.
        TeamColor team = _redTeam.Count < _blueTeam.Count ? TeamColor.Red : TeamColor.Blue;
        Net.SetLocalPlayerProperties((PlayerKeys.Team, NetArg.Byte(team)));
    }

    /// <summary>Drops players who left the room from the lists.</summary>
    public void UpdateTeamsRPC()
    {
        RefreshPlayers();
        TeamColor local = LocalTeam;
        Prune(_blueTeam, local == TeamColor.Blue ? _currentTeam : local == TeamColor.Red ? _enemyTeam : null);
        Prune(_redTeam, local == TeamColor.Red ? _currentTeam : local == TeamColor.Blue ? _enemyTeam : null);
    }

    /// <summary>
    /// Needs a fresh player array, since membership there decides who stays. Walking backward keeps
    /// RemoveAt from skipping the next entry; a null side leaves the local-view lists alone.
    /// </summary>
    private void Prune(List<NetPlayer> team, List<NetPlayer>? side)
    {
        for (int i = team.Count - 1; i >= 0; i--)
        {
            var member = team[i];
            if (Array.IndexOf(_players, member) >= 0) continue;
            team.RemoveAt(i);
            side?.Remove(member);
        }
    }

    private void RefreshPlayers()
    {
        var list = Net.PlayerList;
        // The array is replaced only when the count changes; otherwise it is overwritten in place,
        // and earlier readers of players see the new entries.
        if (_players.Length != list.Count) _players = new NetPlayer[list.Count];
        for (int i = 0; i < list.Count; i++) _players[i] = list[i];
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
        // Drawing from a copy leaves the players list intact.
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
        // After the draw count - count / 2 names are left, 3 of 5, so this takes them all.
        for (int i = 0; i < count - count / 2 && i < remaining.Count; i++) rest.Add(remaining[i]);
    }
}
