using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Players;

namespace Breachline.Weapons;

/// <summary>
/// The gun's part of the HUD: the crosshair, the spare-magazine counter, the optic reticles the scope holder
/// shows while aiming (red dot, holographic ring, the ACOG's scope picture), the hit and kill markers, and
/// the HUD animator with the screens it drives (flash, damage and death vignettes, the hit direction).
/// </summary>
public static class WeaponHud
{
    public const string CrosshairTag = "canvas_crosshair", MagazineTag = "canvas_mag", AnimTag = "canvas_anim";
    public const string HitmarkerState = "Hitmarker";

    private static readonly Vector2 Center = new(0.5f, 0.5f), BottomRight = new(1, 0);

    /// <summary>The whole gun HUD straight on the canvas, for scenes without a round's HUD.</summary>
    public static void Build(Canvas canvas) => Build(canvas, Screens(canvas), null);

    /// <summary>
    /// The screens under every HUD text: the HUD animator with the flash, damage and death overlays and the
    /// hit direction, then the optic reticles. Made before the rest of the HUD, which draws over them.
    /// </summary>
    public static Animator Screens(Canvas canvas)
    {
        var anims = UiFactory.Element(canvas, "HudAnims", Center, Vector2.Zero, Vector2.Zero);
        anims.Stretch();
        anims.GameObject.Tag = AnimTag;
        var animator = anims.GameObject.AddComponent<Animator>(a => a.RuntimeAnimatorController = HudController.Value);
        HudOverlays.Build(anims, animator);
        HitDirectionIndicator.Build(anims);
        Sights(canvas);
        return animator;
    }

    /// <summary>
    /// The crosshair (under <paramref name="playerHud"/>, the group that shows only while a round is played,
    /// when there is one), the spare-magazine counter unless the ammo panel has its own, and the markers.
    /// </summary>
    public static void Build(Canvas canvas, Animator animator, Component? playerHud, bool magazineCounter = true)
    {
        var group = (Component?)playerHud ?? canvas;
        // Crosshair: four ticks around an open centre, so the aim point itself stays visible.
        var cross = UiFactory.Element(group, "Crosshair", Center, Vector2.Zero, new Vector2(40, 40));
        cross.GameObject.Tag = CrosshairTag;
        foreach (var (pos, size) in new[]
                 {
                     (new Vector2(0, 12), new Vector2(2, 9)), (new Vector2(0, -12), new Vector2(2, 9)),
                     (new Vector2(12, 0), new Vector2(9, 2)), (new Vector2(-12, 0), new Vector2(9, 2)),
                 })
            Solid(cross, "Tick", Center, pos, size, new Color(1f, 1f, 1f, 0.9f));

        if (magazineCounter)
        {
            var mag = UiFactory.Label(group, "Magazines", "", BottomRight, new Vector2(-24, 24), new Vector2(120, 44), 34f,
                TextAnchor.MiddleRight, FontStyle.Bold);
            mag.GameObject.Tag = MagazineTag;
        }

        // Hit and kill markers over the crosshair, with their sounds heard flat, as the HUD's own.
        var markers = UiFactory.Element(canvas, "Markers", Center, Vector2.Zero, new Vector2(64, 64));
        var hit = UiFactory.Element(markers, "HitConfirm", Center, Vector2.Zero, new Vector2(40, 40));
        hit.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = Reticle("hud.hitmarker", 64, HitmarkerPixel);
            i.Color = HitMarker.HitColor;
            i.RaycastTarget = false;
        });
        var kill = UiFactory.Element(markers, "Hitmarker", Center, Vector2.Zero, new Vector2(64, 64));
        kill.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = Reticle("hud.killmarker", 96, KillmarkerPixel);
            i.Color = HitMarker.KillColor;
            i.RaycastTarget = false;
        });
        var sound = markers.GameObject.AddComponent<AudioSource>(a =>
        {
            a.SpatialBlend = 0f;
            a.OutputGroup = AudioGroups.Ui;
            a.Volume = 0.8f;
        });
        markers.GameObject.AddComponent<HitMarker>(h =>
        {
            h.animator = animator;
            h.marker = kill.GameObject;
            h.hitMarker = hit.GameObject;
            h.sound = sound;
        });
        hit.GameObject.SetActive(false);
        kill.GameObject.SetActive(false);
    }

    private static void Sights(Canvas canvas)
    {
        // Reticles: each optic's own picture, faded in with the aim.
        var sights = UiFactory.Element(canvas, "Sights", Center, Vector2.Zero, Vector2.Zero);
        sights.Stretch();
        var sightGroup = sights.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        sights.GameObject.AddComponent<SightFade>(f => f.group = sightGroup);

        var rds = UiFactory.Element(sights, "RDSDot", Center, Vector2.Zero, new Vector2(9, 9));
        rds.GameObject.AddComponent<Image>(i => { i.Circle = true; i.Color = new Color(1f, 0.2f, 0.12f); i.RaycastTarget = false; });

        var holo = UiFactory.Element(sights, "HoloDot", Center, Vector2.Zero, new Vector2(46, 46));
        holo.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = Reticle("hud.holo", 64, HoloPixel);
            i.Color = new Color(1f, 0.2f, 0.15f, 0.95f);
            i.RaycastTarget = false;
        });

        var acog = UiFactory.Element(sights, "AcogDot", Center, Vector2.Zero, Vector2.Zero);
        acog.Stretch();
        var scope = UiFactory.Element(acog, "ScopePicture", Center, Vector2.Zero, new Vector2(720, 720));
        scope.GameObject.AddComponent<Image>(i => { i.Sprite = Reticle("hud.acog", 256, AcogPixel); i.Fill = ImageFill.Simple; i.RaycastTarget = false; });
        // Black either side of the round picture, wide enough for any window shape.
        var black = new Color(0f, 0f, 0f, 1f);
        Solid(acog, "ScopeLeft", Center, new Vector2(-360 - 1000, 0), new Vector2(2000, 2000), black);
        Solid(acog, "ScopeRight", Center, new Vector2(360 + 1000, 0), new Vector2(2000, 2000), black);
        Solid(acog, "ScopeTop", Center, new Vector2(0, 360 + 1000), new Vector2(2000, 2000), black);
        Solid(acog, "ScopeBottom", Center, new Vector2(0, -360 - 1000), new Vector2(2000, 2000), black);

        var holder = sights.GameObject.AddComponent<CanvasHolder>(h =>
        {
            h.RDSDot = rds.GameObject;
            h.HoloDot = holo.GameObject;
            h.AcogDot = acog.GameObject;
        });
        holder.ResetScope();
    }

    private static void Solid(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var p = UiFactory.Panel(parent, name, anchor, pos, size);
        p.Color = color;
        p.CornerRadius = 0f;
        p.RaycastTarget = false;
    }

    /// <summary>The HUD animator's layers as the player plays them (<see cref="HudStates"/>).</summary>
    public static readonly Lazy<AnimatorController> HudController = new(HudStates.Build);

    private static Sprite Reticle(string name, int size, Func<float, float, Color> pixel)
    {
        var tex = Texture.Generate(name, size, size, (x, y) =>
        {
            // Centred coordinates from -1 to 1.
            float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
            return pixel(u, v);
        });
        return new Sprite(name, tex);
    }

    private static Color HoloPixel(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        bool ring = MathF.Abs(r - 0.85f) < 0.06f;
        bool dot = r < 0.09f;
        return ring || dot ? Color.White : new Color(1, 1, 1, 0);
    }

    private static Color AcogPixel(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r > 0.98f) return new Color(0, 0, 0, 1);
        // Dark rim of the eyepiece.
        if (r > 0.92f) return new Color(0.02f, 0.02f, 0.02f, 1f - (0.98f - r) * 8f);
        // Chevron tip at the centre, its arms down and out; a thin post under it and a fine horizontal line.
        float ay = -v;
        bool chevron = ay >= 0f && ay < 0.12f && MathF.Abs(MathF.Abs(u) - ay * 0.8f) < 0.012f;
        bool post = MathF.Abs(u) < 0.006f && ay > 0.14f && ay < 0.9f;
        bool line = MathF.Abs(v) < 0.004f && MathF.Abs(u) > 0.2f && MathF.Abs(u) < 0.9f;
        if (chevron) return new Color(0.2f, 1f, 0.25f, 1f);
        if (post || line) return new Color(0f, 0f, 0f, 0.85f);
        // A faint tint of the glass toward the rim.
        return new Color(0.05f, 0.08f, 0.05f, MathF.Max(0f, r - 0.6f) * 0.5f);
    }

    private static Color HitmarkerPixel(float u, float v)
    {
        // Four short diagonal strokes around an empty centre.
        float a = MathF.Abs(u), b = MathF.Abs(v);
        float r = MathF.Sqrt(u * u + v * v);
        bool stroke = MathF.Abs(a - b) < 0.09f && r > 0.35f && r < 0.95f;
        return stroke ? Color.White : new Color(1, 1, 1, 0);
    }

    private static Color KillmarkerPixel(float u, float v)
    {
        // Heavier strokes reaching closer in, inside a thin ring: a kill is not read as one more hit.
        float a = MathF.Abs(u), b = MathF.Abs(v);
        float r = MathF.Sqrt(u * u + v * v);
        bool stroke = MathF.Abs(a - b) < 0.15f && r > 0.2f && r < 0.8f;
        bool ring = MathF.Abs(r - 0.9f) < 0.045f;
        return stroke || ring ? Color.White : new Color(1, 1, 1, 0);
    }
}

/// <summary>Fades the optic reticles with the held gun's aim, so they come and go with the sights.</summary>
public sealed class SightFade : Component
{
    public CanvasGroup? group;
    private Player? _player;

    protected override void LateUpdate()
    {
        if (group == null) return;
        if (_player is not { IsDestroyed: false }) _player = FindObjectOfType<Player>();
        float blend = _player?.currentGunScript is GunScript { IsActiveAndEnabled: true } gun ? gun.AimBlend : 0f;
        // The picture appears over the last part of the move, when the eye is at the sight.
        group.Alpha = MathUtil.Clamp01((blend - 0.6f) / 0.4f);
    }
}
