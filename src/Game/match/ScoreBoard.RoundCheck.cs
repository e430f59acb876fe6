using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.UI;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Players;

namespace Breachline.Match;

/// <summary>A team bot as the round check sees it: which side it fights for, and whether it is out.</summary>
public interface ITeamBot
{
    /// <summary>On the local player's side.</summary>
    bool Friendly { get; }
    bool Dead { get; }
}

/// <summary>The round check: who is down on each side, the alive-count banner, and the rounds each side won.</summary>
public sealed partial class ScoreBoard
{
    /// <summary>Alive-count banner.</summary>
    public Text? versusText;
    public Text? myTeamRoundsWon;
    public Text? enemyTeamRoundsWon;

    /// <summary>Rounds won by the local side in this game.</summary>
    public int myteamscore { get; private set; }
    public int enemyteamscore { get; private set; }
    /// <summary>Downed members counted by the last round check.</summary>
    public int bluedowned { get; private set; }
    public int reddowned { get; private set; }

    private readonly List<ITeamBot> _bots = new();
    // Offline a side is the player and the bots that fill it (friendly ones beside him, the others against),
    // as many as the round has: a side counts the members it really has.
    private int _blueBots, _redBots;

    /// <summary>Counts the downed of both sides; the master ends the round for a side that is all down.</summary>
    public void CheckRoundStatus()
    {
        UpdateScore();
        bluedowned = CountDowned(_blueTeam);
        reddowned = CountDowned(_redTeam);
        bool offline = Manager?.isOffline ?? false;
        _blueBots = _redBots = 0;
        if (offline) CountBots();
        VersusTextStart();
        if (!IsMaster || Manager == null || !Manager.RoundStarted || Manager.RoundEnded) return;
        int blueSide = _blueTeam.Count + _blueBots;
        int redSide = _redTeam.Count + _redBots;
        if (bluedowned == blueSide) TeamWonRound(false);
        if (reddowned == redSide) TeamWonRound(true);
    }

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

    private static int CountDowned(List<NetPlayer> team)
    {
        int downed = 0;
        foreach (var member in team)
        {
            var body = NetSession.GetPlayerObject(member)?.GetComponentInChildren<PlayerGFX>(true);
            if (body is { Downed: true }) downed++;
        }
        return downed;
    }

    private void VersusTextStart()
    {
        int blue = _blueTeam.Count + _blueBots - bluedowned;
        int red = _redTeam.Count + _redBots - reddowned;
        if (versusText != null)
            versusText.Value = LocalTeam == TeamColor.Red ? red + " v " + blue : blue + " v " + red;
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
        int score = Net.GetRoomProperty(key).AsInt;
        Net.SetRoomProperties((key, score + 1));
        Manager?.EndCurrentRound(teamBlue ? RoundWinner.Blue : RoundWinner.Red);
    }

    public void TeamWon()
    {
        myteamscore++;
        if (myTeamRoundsWon != null) myTeamRoundsWon.Value = RoundsWonText(myteamscore);
    }

    public void TeamLost()
    {
        enemyteamscore++;
        if (enemyTeamRoundsWon != null) enemyTeamRoundsWon.Value = RoundsWonText(enemyteamscore);
    }

    /// <summary>A side's counter, the same before its first win as after.</summary>
    public static string RoundsWonText(int rounds) => "Rounds Won : " + rounds;
}
