/*
 * Builds the widgets that RewardAds drives and hands them to it through its public fields. The
 * component is created first, because the dialog's buttons call its AdYes and AdWarningOff.
 * Dialog, reward panel and error line all start hidden; RewardAds shows them later, when an offer
 * opens, a between-games reward is paid or an advert fails.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>The advert offer dialog, the between-games reward panel and the error line, on any canvas.</summary>
public static class AdvertScreen
{
    public sealed record Parts(RewardAds Ads, GameObject Dialog, GameObject RewardPanel, Text Error);

    /// <summary>
    /// Builds the component with its offer dialog (text, yes and no), the between-games reward panel and an
    /// error line on <paramref name="canvas"/>, showing adverts through <paramref name="provider"/>.
    /// </summary>
    public static Parts Build(Canvas canvas, IAdvertProvider? provider, bool isMenu)
    {
        var center = new Vector2(0.5f, 0.5f);
        var ads = canvas.Scene.CreateObject("RewardAds").AddComponent<RewardAds>(a =>
        {
            // RewardAds.Start reads IsMenu once to decide whether to schedule the date and
            // cool-down text, so it is set as the component is added.
            a.IsMenu = isMenu;
            a.Provider = provider;
        });
        var dialog = UiFactory.Panel(canvas, "AdWarning", center, Vector2.Zero, new Vector2(520, 240));
        dialog.Color = new Breachline.Engine.Render.Color(0.06f, 0.07f, 0.1f, 0.97f);
        dialog.CornerRadius = 12f;
        ads.AdWarning = dialog.GameObject;
        // Left empty here: an offer writes its reward text, and AdTimer writes the remaining
        // cool-down while no adverts are left.
        ads.AdWarningText = UiFactory.Label(dialog, "AdWarningText", "", new Vector2(0.5f, 1),
            new Vector2(0, -30), new Vector2(480, 80), 28f, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Kept on the component because an offer hides this button once the stored advert count is
        // 0 or less.
        ads.AdYesButton = UiFactory.Button(dialog, "AdYesButton", "Watch", new Vector2(0.5f, 0),
            new Vector2(-110, 30), new Vector2(190, 54), ads.AdYes).GameObject;
        UiFactory.Button(dialog, "AdNoButton", "Not now", new Vector2(0.5f, 0),
            new Vector2(110, 30), new Vector2(190, 54), ads.AdWarningOff);
        dialog.GameObject.SetActive(false);

        var reward = UiFactory.Panel(canvas, "InterstitialRewardedScreen", center, Vector2.Zero,
            new Vector2(460, 200));
        reward.Color = new Breachline.Engine.Render.Color(0.06f, 0.07f, 0.1f, 0.97f);
        reward.CornerRadius = 12f;
        UiFactory.Label(reward, "RewardText", "You earned " + RewardAds.BetweenGamesGold + " G", new Vector2(0.5f, 1),
            new Vector2(0, -30), new Vector2(420, 60), 32f, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Only closes the panel; EarnReward has already paid the 20 G in the call that showed it.
        UiFactory.Button(reward, "RewardOk", "OK", new Vector2(0.5f, 0), new Vector2(0, 24),
            new Vector2(180, 52), () => reward.GameObject.SetActive(false));
        reward.GameObject.SetActive(false);
        ads.InterstitialRewardedScreen = reward.GameObject;

        var error = UiFactory.Label(canvas, "AdError", "", new Vector2(0.5f, 0), new Vector2(0, 200),
            new Vector2(600, 50), 28f, TextAnchor.MiddleCenter, FontStyle.Bold);
        error.Color = new Breachline.Engine.Render.Color(1f, 0.42f, 0.35f);
        error.GameObject.SetActive(false);
        // Used only while MenuError is null; ShowRewardedAdFail then shows it and schedules its
        // hiding after 3 seconds.
        ads.ErrorText = error;
        return new Parts(ads, dialog.GameObject, reward.GameObject, error);
    }
}
