using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>One card of the game's own promotions: a map or a mode, in its colours.</summary>
public sealed record Promotion(string Title, string Line, Color Sky, Color Ground, string Icon);

/// <summary>
/// The advert the desktop shows: a full-screen card of the game's own about a map or a mode, with a countdown;
/// its close button comes once the countdown is over, and closing it then earns the reward. There is no
/// service to load from, so it is always ready.
/// </summary>
public sealed class PromotionAdvertProvider : Component, IAdvertProvider
{
    public const float DefaultSeconds = 5f;

    public static readonly Promotion[] Promotions =
    [
        new("Warehouse", "Five against five among the loading docks. Breach the shutters, find the intel.",
            new Color(0.22f, 0.3f, 0.42f), new Color(0.36f, 0.3f, 0.24f), "BreachCharge"),
        new("House", "Two floors, thin walls, one bag of intel. Defenders, board up the windows.",
            new Color(0.42f, 0.32f, 0.3f), new Color(0.28f, 0.34f, 0.22f), "PlaceableWall"),
        new("Tavern", "Cellars, stairs and a bar to hold. Drones in first, then the door.",
            new Color(0.3f, 0.24f, 0.36f), new Color(0.34f, 0.24f, 0.16f), "Drone"),
        new("Night Mode", "The same maps after dark: bring thermal vision, keep to the shadows.",
            new Color(0.06f, 0.08f, 0.16f), new Color(0.12f, 0.14f, 0.18f), "ThermalVision"),
        new("Missions", "Alone against the bots at three difficulties, graded from F to S.",
            new Color(0.36f, 0.2f, 0.16f), new Color(0.22f, 0.2f, 0.2f), "Grenade"),
    ];

    /// <summary>Seconds the card runs before it can be closed for the reward.</summary>
    public float Seconds = DefaultSeconds;

    public GameObject? Card;
    public Text? TitleText, LineText, CountdownText;
    public Image? Picture;
    public Panel? SkyPanel, GroundPanel;
    public GameObject? CloseButton;

    private Action<AdvertResult>? _ended;
    private float _left;
    private int _next;
    private int _shownSecond = int.MinValue;

    public bool IsInterstitialLoaded => true;
    public bool IsRewardedLoaded => true;
    public void LoadInterstitial() { }
    public void LoadRewarded() { }

    /// <summary>The card on screen, counting down or waiting to be closed.</summary>
    public bool Running => _ended != null;

    /// <summary>The promotion the card shows now (or showed last).</summary>
    public Promotion Current { get; private set; } = Promotions[0];

    public float SecondsLeft => _left;

    public void ShowRewarded(Action<AdvertResult> ended)
    {
        if (Running || Card == null)
        {
            ended(AdvertResult.Failed);
            return;
        }
        _ended = ended;
        _left = Math.Max(0f, Seconds);
        Current = Promotions[_next];
        _next = (_next + 1) % Promotions.Length;
        if (TitleText != null) TitleText.Value = Current.Title;
        if (LineText != null) LineText.Value = Current.Line;
        if (SkyPanel != null) SkyPanel.Color = Current.Sky;
        if (GroundPanel != null) GroundPanel.Color = Current.Ground;
        if (Picture != null) Picture.Sprite = Icons.Get(Current.Icon);
        CloseButton?.SetActive(false);
        _shownSecond = int.MinValue;
        Card.SetActive(true);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (!Running || _left <= 0f) return;
        // The pause menu may stop game time; the card's clock is the wall's.
        _left = Math.Max(0f, _left - Time.UnscaledDeltaTime);
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        // A new text only when the whole second changes: the frames between allocate nothing.
        int shown = (int)MathF.Ceiling(_left);
        if (CountdownText != null && shown != _shownSecond)
        {
            _shownSecond = shown;
            CountdownText.Value = shown > 0 ? "Reward in " + shown : "Reward earned";
        }
        if (_left <= 0f && CloseButton is { ActiveSelf: false }) CloseButton.SetActive(true);
    }

    /// <summary>The close button: pays once the countdown is over; before that the button is not there.</summary>
    public void Close()
    {
        if (!Running || _left > 0f) return;
        End(AdvertResult.Rewarded);
    }

    /// <summary>Leaves the card before its end: no reward.</summary>
    public void Skip()
    {
        if (Running) End(AdvertResult.Skipped);
    }

    private void End(AdvertResult result)
    {
        var ended = _ended!;
        _ended = null;
        Card?.SetActive(false);
        ended(result);
    }

    /// <summary>Builds the card on its own canvas, over every other, and the provider that runs it.</summary>
    public static PromotionAdvertProvider Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "PromotionCanvas", sortOrder: 100);
        var provider = canvas.GameObject.AddComponent<PromotionAdvertProvider>();
        var center = new Vector2(0.5f, 0.5f);
        var card = UiFactory.Panel(canvas, "PromotionCard", center, Vector2.Zero, Vector2.Zero);
        card.RectTransform.Stretch();
        card.Color = new Color(0.02f, 0.02f, 0.03f, 0.96f);
        provider.Card = card.GameObject;

        var frame = UiFactory.Panel(card, "PromotionFrame", center, new Vector2(0, 10), new Vector2(860, 560));
        frame.Color = new Color(0.08f, 0.09f, 0.12f);
        frame.CornerRadius = 14f;
        // A little scene: sky over ground, the gadget of the promotion in front.
        var sky = UiFactory.Panel(frame, "Sky", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(820, 210));
        sky.CornerRadius = 10f;
        var ground = UiFactory.Panel(frame, "Ground", new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(820, 90));
        provider.SkyPanel = sky;
        provider.GroundPanel = ground;
        for (int i = 0; i < 5; i++)
        {
            var block = UiFactory.Panel(frame, "Building" + i, new Vector2(0.5f, 1),
                new Vector2(-300 + i * 150, -140 - (i % 2) * 30), new Vector2(110, 90 + (i % 2) * 30));
            block.Color = new Color(0.05f, 0.06f, 0.08f, 0.75f);
            block.RaycastTarget = false;
        }
        provider.Picture = UiFactory.Icon(frame, "Picture", Icons.Get("Grenade"), new Vector2(0.5f, 1), new Vector2(0, -120), 150f);
        UiFactory.Label(frame, "Brand", "BREACHLINE", new Vector2(0, 1), new Vector2(40, -28), new Vector2(300, 30), 20f,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        provider.TitleText = UiFactory.Label(frame, "PromotionTitle", "", new Vector2(0.5f, 1), new Vector2(0, -336),
            new Vector2(780, 60), 48f, TextAnchor.MiddleCenter, FontStyle.Bold);
        provider.LineText = UiFactory.Label(frame, "PromotionLine", "", new Vector2(0.5f, 1), new Vector2(0, -400),
            new Vector2(780, 60), 22f, TextAnchor.MiddleCenter);
        provider.CountdownText = UiFactory.Label(frame, "Countdown", "", new Vector2(0.5f, 0), new Vector2(0, 24),
            new Vector2(400, 44), 26f, TextAnchor.MiddleCenter, FontStyle.Bold);
        var close = UiFactory.Button(card, "PromotionClose", "Close  X", new Vector2(1, 1), new Vector2(-24, -24),
            new Vector2(170, 52), provider.Close);
        provider.CloseButton = close.GameObject;
        close.GameObject.SetActive(false);
        card.GameObject.SetActive(false);
        return provider;
    }
}
