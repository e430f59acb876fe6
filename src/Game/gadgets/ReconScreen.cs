using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// The local player's phone: it comes up from the bottom of the screen as he opens a drone or minicam view, and
/// once up it fills the screen with the device's picture inside its frame. Also the orange rim of thermal
/// vision, which the HUD animator's thermal layer switches. Lies under the HUD, so the controls stay on top.
/// </summary>
public sealed class ReconScreen : Component
{
    /// <summary>Seconds the phone takes to come up (a view opens after 0.5 s, by when it is up).</summary>
    public const float RaiseSeconds = 0.4f;
    /// <summary>The frame round the picture, in canvas units.</summary>
    public const float Bezel = 22f;
    public static readonly Color FrameColor = new(0.05f, 0.05f, 0.06f, 1f);

    public RectTransform? Phone;
    public TargetImage? Picture;
    public Text? Label;
    public Image? ThermalRim;
    /// <summary>The HUD animator whose thermal layer shows the rim.</summary>
    public Animator? Hud;

    private float _raise;
    private bool _up;
    private RenderTarget? _target;

    /// <summary>How far the phone is up, 0 down to 1 filling the screen.</summary>
    public float Raise => _raise;

    /// <summary>The phone fills the screen and shows a device's picture: the player's own view is hidden under it.</summary>
    public bool CoversView => _raise >= 1f && _target != null;

    /// <summary>The picture shown, or none.</summary>
    public RenderTarget? Showing => _target;

    /// <summary>This frame: the phone up or down, and the device picture on it (none while it connects).</summary>
    public void Show(bool up, RenderTarget? picture, string label)
    {
        _up = up;
        _target = up ? picture : null;
        if (Picture != null) Picture.Target = _target;
        if (Label != null && Label.Value != label) Label.Value = label;
    }

    protected override void LateUpdate()
    {
        _raise = MathUtil.MoveTowards(_raise, _up ? 1f : 0f, Time.DeltaTime / RaiseSeconds);
        if (Phone != null)
        {
            bool shown = _raise > 0f;
            if (Phone.GameObject.ActiveSelf != shown) Phone.GameObject.SetActive(shown);
            if (shown)
            {
                // Eased up from below the screen's bottom edge, growing to the full screen.
                float eased = _raise * _raise * (3f - 2f * _raise);
                float side = (1f - eased) * 420f, top = (1f - eased) * 520f, bottom = -(1f - eased) * 160f;
                Phone.Stretch(side, bottom, side, top);
            }
        }
        if (ThermalRim != null && Hud != null)
        {
            bool on = Hud.GetCurrentStateInfo(HudStates.ThermalLayer).IsName(HudStates.OrangeVignette);
            if (ThermalRim.GameObject.ActiveSelf != on) ThermalRim.GameObject.SetActive(on);
        }
    }

    /// <summary>The scene's phone screen, built on first use.</summary>
    public static ReconScreen Of(Scene scene, Animator? hud) =>
        scene.FindObjectOfType<ReconScreen>(includeInactive: true) is { } screen ? Link(screen, hud) : Build(scene, hud);

    private static ReconScreen Link(ReconScreen screen, Animator? hud)
    {
        screen.Hud ??= hud;
        return screen;
    }

    private static ReconScreen Build(Scene scene, Animator? hud)
    {
        var canvas = UiFactory.Canvas(scene, "ReconScreen", sortOrder: -10);
        var rim = UiFactory.Element(canvas, "ThermalRim", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rim.Stretch();
        var rimImage = rim.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = RimSprite.Value;
            i.Fill = ImageFill.Simple;
            i.Color = new Color(1f, 0.5f, 0.08f, 0.75f);
            i.RaycastTarget = false;
        });
        rim.GameObject.SetActive(false);

        var phone = UiFactory.Element(canvas, "Phone", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        phone.Stretch();
        phone.GameObject.AddComponent<Image>(i =>
        {
            i.Color = FrameColor;
            i.CornerRadius = 34f;
            i.BorderWidth = 3f;
            i.BorderColor = new Color(0.3f, 0.32f, 0.36f, 1f);
            i.RaycastTarget = false;
        });
        var screenRect = UiFactory.Element(phone, "PhoneScreen", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        screenRect.Stretch(Bezel, Bezel, Bezel, Bezel);
        var picture = screenRect.GameObject.AddComponent<TargetImage>(t => t.Background = new Color(0.02f, 0.03f, 0.04f, 1f));
        var label = UiFactory.Label(screenRect, "PhoneLabel", "", new Vector2(0, 1), new Vector2(24, -18), new Vector2(400, 34),
            24f, TextAnchor.MiddleLeft, FontStyle.Bold);
        label.Color = new Color(1f, 0.3f, 0.25f, 1f);
        phone.GameObject.SetActive(false);
        return canvas.GameObject.AddComponent<ReconScreen>(s =>
        {
            s.Phone = phone;
            s.Picture = picture;
            s.Label = label;
            s.ThermalRim = rimImage;
            s.Hud = hud;
        });
    }

    // Orange at the edges, clear in the middle.
    private static readonly Lazy<Sprite> RimSprite = new(() =>
    {
        const int size = 128;
        var tex = Texture.Generate("hud.vignette.thermal", size, size, (x, y) =>
        {
            float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
            float t = MathUtil.Clamp01((MathF.Sqrt(u * u + v * v) - 0.55f) / 0.8f);
            return new Color(1f, 1f, 1f, t * t);
        });
        return new Sprite("hud.vignette.thermal", tex);
    });
}
