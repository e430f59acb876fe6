using Breachline.Engine;
using Breachline.Engine.UI;
using Breachline.Net.Client;

namespace Breachline.Match;

/// <summary>Who plays on which side: team lists, round checks, kill table, kill feed and the banners.</summary>
public sealed partial class ScoreBoard : Component
{
    /// <summary>The kill table; visible only while the table key is held.</summary>
    public Panel? ScoreBoardCanvas;
    public Text[] ScoreBoxesMyTeam = [];
    public Text[] ScoreBoxesEnemyTeam = [];
    public Text[] KillFeedBoxes = [];
    /// <summary>Current kill-feed entries, oldest first.</summary>
    public List<string> killFeedStrings = new();
    public Text? myTeamRoundsWon;
    public Text? enemyTeamRoundsWon;
    public int myteamscore;
    public int enemyteamscore;
    public Panel? SpectateUI;
    public Text? SpectateText;
    /// <summary>The room's player list at the last refresh.</summary>
    public NetPlayer[] players = [];
    public List<NetPlayer> BlueTeam = new();
    public List<NetPlayer> RedTeam = new();
    public List<NetPlayer> currentTeam = new();
    public List<NetPlayer> enemyTeam = new();
    public NetPlayer[] currentTeamArray = [];
    public NetPlayer[] enemyTeamArray = [];
    public List<NetPlayer> playersList = new();
    /// <summary>Alive-count banner.</summary>
    public Text? versusText;
    public Manager? Manager;
    public int bluedowned;
    public int reddowned;
}
