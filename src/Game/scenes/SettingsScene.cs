using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;

namespace Breachline.Scenes;

/// <summary>
/// The settings screen on its own, open, with the advert offers beside it: where the screen, the layout editor
/// and the promotion card are seen and tried before the menu carries them.
/// </summary>
public static class SettingsScene
{
    public const string Name = "settings";
    public const int Index = 180;

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, Name, Build);

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera", new Vector3(0, 1.6f, 6f), Quaternion.Identity);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        RenderWorld.Of(scene).Settings.Sky = RenderSettings.MakeSky(new Color(0.1f, 0.13f, 0.2f), new Color(0.3f, 0.28f, 0.28f));

        var canvas = UiFactory.Canvas(scene, "SettingsCanvas");
        var parts = SettingsScreen.Build(canvas, open: true);
        var ads = AdvertScreen.Build(canvas, PromotionAdvertProvider.Build(scene), isMenu: true);

        // The offers, as the menu's shop makes them, over the settings page.
        var offers = UiFactory.Panel(parts.Page.GetComponent<RectTransform>()!, "AdOffers", new Vector2(0, 0), new Vector2(20, 20), new Vector2(560, 64));
        offers.Color = new Color(1, 1, 1, 0.05f);
        UiFactory.Button(offers, "GoldAd", "+10 G ad", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(130, 46), () =>
        {
            ads.Ads.LoadGoldAd();
            ads.Ads.AdWarningOn();
        });
        UiFactory.Button(offers, "MoneyAd", "+100 M ad", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(130, 46), () =>
        {
            ads.Ads.LoadMoneyAd();
            ads.Ads.AdWarningOn();
        });
        var balance = UiFactory.Label(offers, "Balance", "", new Vector2(0, 0.5f), new Vector2(296, 0), new Vector2(260, 46), 20f);
        scene.CreateObject("BalanceShown").AddComponent<BalanceLine>(b => b.Line = balance);
    }
}

/// <summary>Shows the stored money, gold and adverts left, as the rewards land.</summary>
public sealed class BalanceLine : Component
{
    public Text? Line;
    private int _seen = int.MinValue;

    protected override void Update()
    {
        if (Line == null || Scene.Runtime.GetService<SettingsStore>() is not { } store || store.Version == _seen) return;
        _seen = store.Version;
        Line.Value = store.GetInt(SettingsKeys.Money) + " M   " + store.GetInt(SettingsKeys.Gold) + " G   ads left "
            + store.GetInt(SettingsKeys.AdAvailable);
    }
}
