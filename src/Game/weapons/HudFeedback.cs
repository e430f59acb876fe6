using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Players;

namespace Breachline.Weapons;

/// <summary>
/// What the HUD animator's layers show: the flash white-out (layer 0), the hit and kill markers (1), the red
/// damage vignette (2), the dark death vignette (3) and the orange rim of thermal vision (4). The player plays the states; the screens here read
/// them every frame.
/// </summary>
public static class HudStates
{
    public const int FlashLayer = 0, MarkerLayer = 1, DamageLayer = 2, DeathLayer = 3, ThermalLayer = 4;
    public const string Idle = "Idle";
    public const string Flashed = "Flashed";
    /// <summary>A shot of ours landed on a body.</summary>
    public const string Hit = "Hit";
    /// <summary>A kill credited to us.</summary>
    public const string Kill = WeaponHud.HitmarkerState;
    public const string RedVignette = "RedVignette";
    public const string DeathVignette = "DeathVignette";
    public const string DeathVignetteIdle = "DeathVignetteIdle";
    public const string OrangeVignette = "OrangeVignette";
    public const string IdleOrange = "IdleOrange";
    /// <summary>The bool the player holds while blinded.</summary>
    public const string FlashedFlag = "Flashed";

    public const float HitSeconds = 0.3f, KillSeconds = 0.7f, RedSeconds = 0.9f, DeathSeconds = 0.8f;
    /// <summary>How long the white takes to clear once the flash's time is over.</summary>
    public const float FlashClearSeconds = 0.7f;

    public static AnimatorController Build()
    {
        var c = new AnimatorController("Hud");
        c.AddBool(FlashedFlag);
        static void Still(PoseContext _, Pose __) { }

        var flash = c.AddLayer("Flash");
        flash.AddState(Idle, Still);
        flash.AddState(Flashed, Still, 1f);
        flash.SetDefault(Idle);
        flash.AddTransition(Flashed, Idle, FlashClearSeconds, AnimatorCondition.IfNot(FlashedFlag));

        var marker = c.AddLayer("Hitmarker");
        marker.AddState(Idle, Still);
        marker.AddState(Hit, Still, HitSeconds, StateEnd.ReturnToDefault);
        marker.AddState(Kill, Still, KillSeconds, StateEnd.ReturnToDefault);
        marker.SetDefault(Idle);

        var damage = c.AddLayer("RedVignette");
        damage.AddState(Idle, Still);
        damage.AddState(RedVignette, Still, RedSeconds, StateEnd.ReturnToDefault);
        damage.SetDefault(Idle);

        var death = c.AddLayer("DeathVignette");
        death.AddState(DeathVignetteIdle, Still);
        death.AddState(DeathVignette, Still, DeathSeconds, StateEnd.Hold);
        death.SetDefault(DeathVignetteIdle);

        var thermal = c.AddLayer("Thermal");
        thermal.AddState(IdleOrange, Still);
        thermal.AddState(OrangeVignette, Still);
        thermal.SetDefault(IdleOrange);
        return c;
    }

    /// <summary>White-out strength: full while blinded (easing a little), then clearing as the layer fades out.</summary>
    public static float FlashAlpha(Animator animator)
    {
        var state = animator.GetCurrentStateInfo(FlashLayer);
        if (state.IsName(Flashed)) return 1f - 0.15f * MathUtil.Clamp01(state.NormalizedTime);
        // Only the flash fades into idle on this layer.
        return animator.IsInTransition(FlashLayer) ? 0.85f * (1f - animator.GetTransitionWeight(FlashLayer)) : 0f;
    }

    /// <summary>Damage vignette: at once at its strongest, then gone over its length.</summary>
    public static float RedAlpha(Animator animator)
    {
        var state = animator.GetCurrentStateInfo(DamageLayer);
        if (!state.IsName(RedVignette)) return 0f;
        float left = 1f - MathUtil.Clamp01(state.NormalizedTime);
        return 0.85f * left * left;
    }

    /// <summary>Death vignette: closes in over its length and stays; the idle state fades it away.</summary>
    public static float DeathAlpha(Animator animator)
    {
        var state = animator.GetCurrentStateInfo(DeathLayer);
        if (state.IsName(DeathVignette)) return 0.9f * MathUtil.Clamp01(state.NormalizedTime);
        return animator.IsInTransition(DeathLayer) ? 0.9f * (1f - animator.GetTransitionWeight(DeathLayer)) : 0f;
    }
}

/// <summary>The full-screen layers: drawn under every HUD text, over the world.</summary>
public sealed class HudOverlays : Component
{
    public Animator? animator;
    public Image? flash, red, death;

    protected override void LateUpdate()
    {
        if (animator == null) return;
        Show(death, HudStates.DeathAlpha(animator));
        Show(red, HudStates.RedAlpha(animator));
        Show(flash, HudStates.FlashAlpha(animator));
    }

    private static void Show(Image? image, float alpha)
    {
        if (image == null) return;
        bool on = alpha > 0.004f;
        if (image.GameObject.ActiveSelf != on) image.GameObject.SetActive(on);
        if (!on) return;
        var c = image.Color;
        if (c.A != alpha) image.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public static HudOverlays Build(Component parent, Animator animator)
    {
        var flash = Overlay(parent, "FlashOverlay", null, Color.White);
        var red = Overlay(parent, "DamageVignette", RedSprite.Value, new Color(0.75f, 0.02f, 0.02f, 0f));
        var death = Overlay(parent, "DeathVignette", DeathSprite.Value, new Color(0f, 0f, 0f, 0f));
        return parent.GameObject.AddComponent<HudOverlays>(o =>
        {
            o.animator = animator;
            o.flash = flash;
            o.red = red;
            o.death = death;
        });
    }

    private static Image Overlay(Component parent, string name, Sprite? sprite, Color color)
    {
        var rt = UiFactory.Element(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Fill = ImageFill.Simple;
            i.Color = color;
            i.RaycastTarget = false;
        });
        rt.GameObject.SetActive(false);
        return image;
    }

    // Edge-heavy: the middle of the view stays clear, so the fight can still be seen through the hurt.
    private static readonly Lazy<Sprite> RedSprite = new(() => Radial("hud.vignette.red", 0.45f, 1.15f, 1.6f));
    // The death vignette closes further in and leaves the middle dimmed too.
    private static readonly Lazy<Sprite> DeathSprite = new(() => Radial("hud.vignette.death", 0.1f, 1.0f, 1.2f, floor: 0.45f));

    /// <summary>Alpha rising from <paramref name="inner"/> to <paramref name="outer"/> (corners reach ~1.41).</summary>
    private static Sprite Radial(string name, float inner, float outer, float power, float floor = 0f)
    {
        const int size = 128;
        var tex = Texture.Generate(name, size, size, (x, y) =>
        {
            float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
            float r = MathF.Sqrt(u * u + v * v);
            float t = MathUtil.Clamp01((r - inner) / (outer - inner));
            float a = floor + (1f - floor) * MathF.Pow(t, power);
            return new Color(1f, 1f, 1f, a);
        });
        return new Sprite(name, tex);
    }
}

/// <summary>
/// Points around the crosshair toward whoever hit the local player: the attacker's place at the hit, seen
/// from the current view, so turning toward it moves the arc to the top. Fades out over about a second.
/// </summary>
public sealed class HitDirectionIndicator : Component, IHitDirection
{
    public const int Slots = 4;
    public const float HoldSeconds = 0.25f, FadeSeconds = 0.85f;
    /// <summary>Degrees between the pictures of the arc.</summary>
    public const int Step = 10;

    public Image[] arcs = [];
    /// <summary>The view the angle is measured from; the main camera when not set.</summary>
    public Transform? view;

    private readonly Vector3[] _from = new Vector3[Slots];
    private readonly float[] _age = new float[Slots];
    private readonly int[] _shownPicture = new int[Slots];

    public HitDirectionIndicator()
    {
        for (int i = 0; i < Slots; i++)
        {
            _age[i] = float.PositiveInfinity;
            _shownPicture[i] = -1;
        }
    }

    /// <summary>The arcs showing now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Slots; i++)
                if (_age[i] < HoldSeconds + FadeSeconds) n++;
            return n;
        }
    }

    /// <summary>Angle of slot <paramref name="slot"/>'s attacker from the view, as last drawn.</summary>
    public float AngleOf(int slot) => _angle[slot];

    private readonly float[] _angle = new float[Slots];

    public void HitFrom(Vector3 attacker)
    {
        // The same attacker again refreshes his arc; otherwise the oldest arc is taken.
        int slot = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (_age[i] < HoldSeconds + FadeSeconds && Vector3.DistanceSquared(_from[i], attacker) < 1f)
            {
                slot = i;
                break;
            }
            if (_age[i] > _age[slot]) slot = i;
        }
        _from[slot] = attacker;
        _age[slot] = 0f;
        Draw(slot);
    }

    /// <summary>
    /// Where a point lies around the view, in degrees: 0 straight ahead, 90 to the right, -90 to the left,
    /// 180 behind. Height is left out: the arc only turns in the screen's plane.
    /// </summary>
    public static float RelativeAngle(Vector3 viewPosition, Vector3 viewForward, Vector3 point)
    {
        var to = point - viewPosition;
        float fx = viewForward.X, fz = viewForward.Z, dx = to.X, dz = to.Z;
        if (fx * fx + fz * fz < 1e-10f || dx * dx + dz * dz < 1e-10f) return 0f;
        float angle = MathF.Atan2(fx * dz - fz * dx, fx * dx + fz * dz) * (180f / MathF.PI);
        return angle <= -180f ? 180f : angle;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < Slots; i++)
        {
            if (float.IsPositiveInfinity(_age[i])) continue;
            _age[i] += dt;
            Draw(i);
        }
    }

    private void Draw(int slot)
    {
        if ((uint)slot >= (uint)arcs.Length) return;
        var arc = arcs[slot];
        float age = _age[slot];
        float alpha = age < HoldSeconds ? 1f : 1f - (age - HoldSeconds) / FadeSeconds;
        if (alpha <= 0f)
        {
            _age[slot] = float.PositiveInfinity;
            if (arc.GameObject.ActiveSelf) arc.GameObject.SetActive(false);
            return;
        }
        var eye = view ?? Camera.Main(Scene)?.Transform;
        if (eye != null) _angle[slot] = RelativeAngle(eye.Position, eye.Forward, _from[slot]);
        int picture = Picture(_angle[slot]);
        if (_shownPicture[slot] != picture)
        {
            _shownPicture[slot] = picture;
            arc.Sprite = ArcSprites.Value[picture];
        }
        arc.Color = new Color(1f, 0.16f, 0.1f, alpha);
        if (!arc.GameObject.ActiveSelf) arc.GameObject.SetActive(true);
    }

    /// <summary>The arc picture nearest an angle.</summary>
    public static int Picture(float degrees)
    {
        int count = 360 / Step;
        int index = (int)MathF.Round(degrees / Step);
        return ((index % count) + count) % count;
    }

    public static HitDirectionIndicator Build(Component parent)
    {
        var root = UiFactory.Element(parent, "HitDirection", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));
        var arcs = new Image[Slots];
        for (int i = 0; i < Slots; i++)
        {
            var rt = UiFactory.Element(root, "HitArc" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));
            arcs[i] = rt.GameObject.AddComponent<Image>(im => { im.Fill = ImageFill.Simple; im.RaycastTarget = false; });
            rt.GameObject.SetActive(false);
        }
        return root.GameObject.AddComponent<HitDirectionIndicator>(h => h.arcs = arcs);
    }

    /// <summary>Arc pictures for every <see cref="Step"/> degrees, 0 pointing up the screen, turning clockwise.</summary>
    public static readonly Lazy<Sprite[]> ArcSprites = new(() =>
    {
        var sprites = new Sprite[360 / Step];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = Arc("hud.hitarc." + i, i * Step);
        return sprites;
    });

    private static Sprite Arc(string name, float degrees)
    {
        const int size = 128;
        const float halfWidth = 26f, inner = 0.74f, outer = 0.86f;
        var tex = Texture.Generate(name, size, size, (x, y) =>
        {
            // Texture rows run down the screen: up is -v.
            float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
            float r = MathF.Sqrt(u * u + v * v);
            float at = MathF.Atan2(u, -v) * (180f / MathF.PI);
            float off = MathF.Abs(((at - degrees) % 360f + 540f) % 360f - 180f);
            // A crescent, thickest at its middle, with a tip that points outward at the attacker.
            float taper = 1f - off / halfWidth;
            if (taper <= 0f) return new Color(1, 1, 1, 0);
            float thickness = (outer - inner) * (0.35f + 0.65f * taper);
            float middle = (inner + outer) * 0.5f;
            float band = 1f - MathF.Abs(r - middle) / (thickness * 0.5f);
            float tip = off < 7f ? 1f - MathUtil.Clamp01((r - outer) / (0.12f * (1f - off / 7f) + 1e-4f)) : 0f;
            float a = MathF.Max(MathUtil.Clamp01(band * 3f) * MathUtil.Clamp01(taper * 2.5f), r >= middle ? tip : 0f);
            return new Color(1, 1, 1, a);
        });
        return new Sprite(name, tex);
    }
}

/// <summary>
/// The hit and kill markers, shown while the HUD animator plays them on the marker layer. A kill reads
/// apart from a hit by colour, size and sound, so the shooter knows without checking the feed.
/// </summary>
public sealed class HitMarker : Component
{
    public const float Duration = HudStates.KillSeconds;
    public static readonly Color HitColor = new(1f, 1f, 1f, 0.95f);
    public static readonly Color KillColor = new(1f, 0.18f, 0.12f, 1f);

    public Animator? animator;
    /// <summary>The kill marker.</summary>
    public GameObject? marker;
    public GameObject? hitMarker;
    public AudioSource? sound;

    private int _lastState;
    private float _lastTime = float.PositiveInfinity;

    /// <summary>The kill marker is on screen.</summary>
    public bool Showing => marker is { ActiveSelf: true };

    public bool ShowingHit => hitMarker is { ActiveSelf: true };

    /// <summary>The clip played last, for a look without a sound device.</summary>
    public string? LastSound { get; private set; }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        var state = animator.GetCurrentStateInfo(HudStates.MarkerLayer);
        bool kill = state.IsName(HudStates.Kill) && state.NormalizedTime < 1f;
        bool hit = !kill && state.IsName(HudStates.Hit) && state.NormalizedTime < 1f;
        if (marker != null && marker.ActiveSelf != kill) marker.SetActive(kill);
        if (hitMarker != null && hitMarker.ActiveSelf != hit) hitMarker.SetActive(hit);
        // A new marker: another state, or the same one played again from its start.
        bool started = (kill || hit) && (state.NameHash != _lastState || state.NormalizedTime < _lastTime);
        _lastState = state.NameHash;
        _lastTime = state.NormalizedTime;
        if (!started) return;
        LastSound = kill ? SoundBank.KillMarker : SoundBank.HitMarker;
        sound?.PlayOneShot(LastSound);
    }
}
