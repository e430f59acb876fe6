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
        SetText(LevelName, currentLevel?.LevelName ?? "");
        SetText(LevelFinishText, "Results");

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

    public void DoubleMoney()
    {
        moneyEarned *= 2;
        SetText(MoneyEarned, moneyEarned + " M earned");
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
        if (GameStarted) Store.SetInt(SettingsKeys.RemoveAdsTemporary, 0);
        Net.Disconnect();
    }
}
