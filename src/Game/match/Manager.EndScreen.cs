using Breachline.Engine;
using Breachline.Engine.UI;
using Breachline.Frontend;

namespace Breachline.Match;

/// <summary>The end screen and its money, the pause menu, and the ways out of the game.</summary>
public sealed partial class Manager
{
    public Panel? LevelFinishScreen;
    public Text? LevelName;
    public Text? LevelFinishText;
    public Text? MoneyEarned;
    public Text? Kills;
    public Text? Mission_Complete;
    /// <summary>Which side took the match, or that it was a draw.</summary>
    public Text? MatchResult;
    /// <summary>The offer to double the money; gone once taken.</summary>
    public GameObject? AdMoney;
    public Panel? pause;

    /// <summary>The end screen has been shown; set once.</summary>
    public bool GameEnd { get; private set; }
    /// <summary>Money earned in this game, in M.</summary>
    public int moneyEarned { get; private set; }

    public void MissionFinish()
    {
        if (GameEnd) return;
        Log.Write("MISSION FINISH");
        GameEnd = true;
        Store.SetInt(SettingsKeys.PlayedGame, 1);
        Show(LevelFinishScreen?.GameObject);
        // The last round's banner would show through the screen beside the match's verdict.
        Hide(WinUI?.GameObject);
        SetText(LevelName, currentLevel?.LevelName ?? "");
        SetText(LevelFinishText, "Results");

        SetText(MatchResult, MatchResultText(scoreboard?.myteamscore ?? 0, scoreboard?.enemyteamscore ?? 0));

        int rounds = scoreboard?.myteamscore ?? 0;
        int roundMoney = rounds * 50;
        SetText(Mission_Complete, rounds + " Rounds Won : " + roundMoney + "M");
        moneyEarned += roundMoney;

        int kills = scoreboard?.MyCurrentScore() ?? Net.LocalPlayer?.Score ?? 0;
        int killMoney = kills * 20;
        SetText(Kills, kills + " Enemies Killed : " + killMoney + "M");
        moneyEarned += killMoney;

        SetText(MoneyEarned, moneyEarned + " M earned");
        Store.SetInt(SettingsKeys.Money, Store.GetInt(SettingsKeys.Money) + moneyEarned);
        Store.SetInt(SettingsKeys.LobbyServer, 0);
        Store.SetInt(SettingsKeys.RemoveAdsTemporary, 0);
    }

    /// <summary>The rewarded advert that pays for the doubling; without one the offer does nothing.</summary>
    public IRewardedAdvert? RewardedAdvert;
    private bool _moneyDoubled;

    /// <summary>The end screen's offer: the money doubles only once a rewarded advert has been watched to its end.</summary>
    public void WatchAdvertToDouble()
    {
        if (!GameEnd || _moneyDoubled || RewardedAdvert == null) return;
        RewardedAdvert.ShowRewarded(watched =>
        {
            if (watched) DoubleMoney();
        });
    }

    public void DoubleMoney()
    {
        // Once per game: a second report of the same advert must not pay again.
        if (_moneyDoubled) return;
        _moneyDoubled = true;
        moneyEarned *= 2;
        SetText(MoneyEarned, moneyEarned + " M earned");
        Store.SetInt(SettingsKeys.Money, Store.GetInt(SettingsKeys.Money) + moneyEarned / 2);
        Hide(AdMoney);
    }

    public const string MatchWonText = "Your team wins the match", MatchLostText = "The enemy team wins the match",
        MatchDrawText = "Draw";

    /// <summary>The end screen's verdict, from the rounds each side won.</summary>
    public static string MatchResultText(int ownRounds, int enemyRounds) =>
        ownRounds > enemyRounds ? MatchWonText : ownRounds < enemyRounds ? MatchLostText : MatchDrawText;

    public void Pause()
    {
        if (pause == null) return;
        bool open = !pause.GameObject.ActiveSelf;
        // A list left open would be drawn over the panel and still take clicks.
        if (open) UiSystem.Of(Scene).OpenDropdown?.Hide();
        pause.GameObject.SetActive(open);
    }

    public void Restart() { }

    public void RestartNow() => Scene.Runtime.LoadScene(Scene.Index);

    public void MainMenu() => MainMenuNow();

    public void MainMenuNow()
    {
        Store.SetInt(SettingsKeys.LobbyServer, 0);
        if (GameStarted) Store.SetInt(SettingsKeys.RemoveAdsTemporary, 0);
        Net.Disconnect();
    }
}
