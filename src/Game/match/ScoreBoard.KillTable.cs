using Breachline.Engine.Input;
using Breachline.Engine.UI;
using Breachline.Net.Client;

namespace Breachline.Match;

/// <summary>The kill table of both sides, shown while the table key is held.</summary>
public sealed partial class ScoreBoard
{
    /// <summary>The kill table; visible only while the table key is held.</summary>
    public Panel? ScoreBoardCanvas;
    public Text[] ScoreBoxesMyTeam = [];
    public Text[] ScoreBoxesEnemyTeam = [];

    private static readonly PlayerSorter Sorter = new();

    protected override void Update()
    {
        if (ScoreBoardCanvas == null) return;
        // The loadout lists the own team already and the end screen has the results: the table would cover them.
        bool held = Input.GetKey(Key.Tab) && Manager is not ({ InLoadoutScreen: true } or { GameEnd: true });
        if (ScoreBoardCanvas.GameObject.ActiveSelf != held) ScoreBoardCanvas.GameObject.SetActive(held);
    }

    public void UpdateScore()
    {
        foreach (var box in ScoreBoxesMyTeam) box.Value = "";
        foreach (var box in ScoreBoxesEnemyTeam) box.Value = "";
        _currentTeam.Sort(Sorter);
        _enemyTeam.Sort(Sorter);
        for (int i = 0; i < _currentTeam.Count && i < ScoreBoxesMyTeam.Length; i++)
            ScoreBoxesMyTeam[i].Value = _currentTeam[i].Nickname + ": Kills " + _currentTeam[i].Score;
        for (int i = 0; i < _enemyTeam.Count && i < ScoreBoxesEnemyTeam.Length; i++)
            ScoreBoxesEnemyTeam[i].Value = _enemyTeam[i].Nickname + ": Kills " + _enemyTeam[i].Score;
    }

    public void UpdatePlayerCount()
    {
        RefreshPlayers();
        ScheduleCall(nameof(UpdateScore), 1f);
    }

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
        var sorted = (Team == 0 ? _currentTeam : _enemyTeam).ToArray();
        Array.Sort(sorted, Sorter);
        return sorted;
    }
}

/// <summary>Players by kills, most first; equal kills in no set order.</summary>
public sealed class PlayerSorter : IComparer<NetPlayer>
{
    public int Compare(NetPlayer? first, NetPlayer? second)
    {
        int firstScore = first?.Score ?? 0, secondScore = second?.Score ?? 0;
        return firstScore == secondScore ? 0 : firstScore > secondScore ? -1 : 1;
    }
}
