using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Players;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Match;

/// <summary>
/// The desktop HUD of a round: health with its bar (bottom left), the rounds in the magazine and the spare
/// magazines (bottom right), the two gadgets on keys 1 and 2 with their counts, and a line of key hints.
/// Everything is written only when what it shows changes, so a steady frame builds no text.
/// </summary>
public static class MatchHud
{
    public const string HealthTag = "canvas_hp";
    public const string KeyHints = "R  Reload      Right mouse  Aim      C  Crouch      Q / E  Lean      Tab  Scores      Esc  Pause";

    public static readonly Color PanelColor = new(0.04f, 0.05f, 0.07f, 0.55f);
    public static readonly Color Ink = new(0.96f, 0.97f, 1f);
    public static readonly Color Low = new(1f, 0.3f, 0.22f);
    public static readonly Color Warn = new(1f, 0.78f, 0.25f);
    public static readonly Color Good = new(0.55f, 0.92f, 0.6f);

    private static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), Bottom = new(0.5f, 0),
        Center = new(0.5f, 0.5f), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>
    /// Builds the group on <paramref name="canvas"/>; the gun HUD puts its crosshair into it. Gadgets need the
    /// match manager (no gadgets on the range).
    /// </summary>
    public static RectTransform Build(Canvas canvas, Manager? manager)
    {
        var group = UiFactory.Element(canvas, "PlayerHud", Center, Vector2.Zero, Vector2.Zero);
        group.Stretch();
        Health(group, manager);
        Ammo(group, manager);
        if (manager != null) Gadgets(group, manager);
        var hints = UiFactory.Label(group, "KeyHints", KeyHints, Bottom, new Vector2(0, 6), new Vector2(900, 22), 14f,
            TextAnchor.MiddleCenter);
        hints.Color = new Color(1f, 1f, 1f, 0.55f);
        hints.RaycastTarget = false;
        return group;
    }

    private static void Health(RectTransform group, Manager? manager)
    {
        var panel = Panel(group, "HealthPanel", BottomLeft, new Vector2(20, 28), new Vector2(300, 64));
        // A plain cross: the health symbol every shooter uses.
        Solid(panel, "CrossV", Left, new Vector2(26 - 4, 0), new Vector2(8, 26), Ink);
        Solid(panel, "CrossH", Left, new Vector2(26 - 13, 0), new Vector2(26, 8), Ink);
        var hp = UiFactory.Label(panel, "HealthText", "100", Left, new Vector2(48, 2), new Vector2(90, 56), 40f,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        hp.GameObject.Tag = HealthTag;
        hp.RaycastTarget = false;
        var back = Solid(panel, "HealthBarBack", Left, new Vector2(140, 0), new Vector2(HealthBar.Width, 12),
            new Color(1f, 1f, 1f, 0.15f));
        var fill = Solid(back, "HealthBarFill", Left, Vector2.Zero, new Vector2(HealthBar.Width, 12), Good);
        panel.GameObject.AddComponent<HealthBar>(h =>
        {
            h.fill = fill;
            h.text = hp;
            h.manager = manager;
        });
    }

    private static void Ammo(RectTransform group, Manager? manager)
    {
        var panel = Panel(group, "AmmoPanel", BottomRight, new Vector2(-20, 28), new Vector2(250, 76));
        var ammo = UiFactory.Label(panel, "AmmoText", "", Right, new Vector2(-104, 2), new Vector2(140, 70), 56f,
            TextAnchor.MiddleRight, FontStyle.Bold);
        Solid(panel, "AmmoDivider", Right, new Vector2(-92, 0), new Vector2(2, 48), new Color(1f, 1f, 1f, 0.35f));
        var mags = UiFactory.Label(panel, "Magazines", "", Right, new Vector2(-16, 10), new Vector2(64, 36), 30f,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        mags.GameObject.Tag = WeaponHud.MagazineTag;
        var caption = UiFactory.Label(panel, "MagazinesCaption", "MAGS", Right, new Vector2(-16, -20), new Vector2(64, 18), 13f,
            TextAnchor.MiddleCenter);
        caption.Color = new Color(1f, 1f, 1f, 0.6f);
        var hint = UiFactory.Label(group, "ReloadHint", "", BottomRight, new Vector2(-20, 108), new Vector2(250, 26), 20f,
            TextAnchor.MiddleRight, FontStyle.Bold);
        hint.Color = Warn;
        panel.GameObject.AddComponent<AmmoCounter>(a =>
        {
            a.ammo = ammo;
            a.hint = hint;
            a.manager = manager;
        });
    }

    private static void Gadgets(RectTransform group, Manager manager)
    {
        var slots = new GadgetSlotView[2];
        for (int i = 0; i < slots.Length; i++)
        {
            // Slot 1 to the left of slot 2, above the ammo panel.
            var panel = Panel(group, "GadgetSlot" + (i + 1), BottomRight, new Vector2(-20 - (1 - i) * 80, 140), new Vector2(72, 72));
            var icon = UiFactory.Icon(panel, "GadgetIcon", manager.empty ?? Icons.Get("empty"), Center, new Vector2(0, 2), 54f);
            var key = Panel(panel, "GadgetKey", new Vector2(0, 1), new Vector2(4, -4), new Vector2(20, 20));
            key.Color = new Color(1f, 1f, 1f, 0.85f);
            key.CornerRadius = 4f;
            var keyText = UiFactory.Label(key, "GadgetKeyText", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Center, Vector2.Zero, new Vector2(20, 20), 15f, TextAnchor.MiddleCenter, FontStyle.Bold);
            keyText.Color = new Color(0.05f, 0.06f, 0.08f);
            var count = UiFactory.Label(panel, "GadgetCount", "", new Vector2(1, 0), new Vector2(-4, 2), new Vector2(40, 22), 18f,
                TextAnchor.MiddleRight, FontStyle.Bold);
            slots[i] = new GadgetSlotView { icon = icon, count = count, panel = panel };
        }
        group.GameObject.AddComponent<GadgetSlots>(g =>
        {
            g.manager = manager;
            g.slots = slots;
        });
        Shield(group, manager);
    }

    /// <summary>The riot shield's health, over the player's own, while the shield is up.</summary>
    private static void Shield(RectTransform group, Manager manager)
    {
        var panel = Panel(group, "ShieldPanel", BottomLeft, new Vector2(20, 100), new Vector2(300, 40));
        var caption = UiFactory.Label(panel, "ShieldCaption", ShieldHealth.Caption, Left, new Vector2(14, 0), new Vector2(80, 30), 15f,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        caption.Color = new Color(1f, 1f, 1f, 0.7f);
        caption.RaycastTarget = false;
        var number = UiFactory.Label(panel, "ShieldText", "", Left, new Vector2(86, 0), new Vector2(50, 30), 22f,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        number.RaycastTarget = false;
        var back = Solid(panel, "ShieldBarBack", Left, new Vector2(140, 0), new Vector2(HealthBar.Width, 8), new Color(1f, 1f, 1f, 0.15f));
        var fill = Solid(back, "ShieldBarFill", Left, Vector2.Zero, new Vector2(HealthBar.Width, 8), ShieldHealth.BarColor);
        // On the group: the panel itself is switched off with the shield.
        group.GameObject.AddComponent<ShieldHealth>(h =>
        {
            h.manager = manager;
            h.panel = panel;
            h.text = number;
            h.fill = fill;
        });
        panel.GameObject.SetActive(false);
    }

    internal static Panel Panel(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var panel = UiFactory.Panel(parent, name, anchor, pos, size);
        panel.Color = PanelColor;
        panel.CornerRadius = 8f;
        panel.RaycastTarget = false;
        return panel;
    }

    internal static Panel Solid(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var p = UiFactory.Panel(parent, name, anchor, pos, size);
        p.Color = color;
        p.CornerRadius = 0f;
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>The local player: the manager's once it has one, else the one in the scene (the range).</summary>
    internal static Player? LocalPlayer(Component from, Manager? manager, ref Player? cached)
    {
        if (manager?.player is { IsDestroyed: false } own) return cached = own;
        if (cached is not { IsDestroyed: false }) cached = from.FindObjectOfType<Player>();
        return cached;
    }
}

/// <summary>The health bar: its length and colour follow the player's health (the number is the player's own).</summary>
public sealed class HealthBar : Component
{
    public const float Width = 150f;
    public Panel? fill;
    public Text? text;
    public Manager? manager;
    private Player? _player;
    private int _shown = int.MinValue;

    protected override void LateUpdate()
    {
        var player = MatchHud.LocalPlayer(this, manager, ref _player);
        if (player == null || fill == null || player.health == _shown) return;
        _shown = player.health;
        float part = Math.Clamp(player.health / 100f, 0f, 1f);
        fill.RectTransform.SizeDelta = new Vector2(Width * part, fill.RectTransform.SizeDelta.Y);
        fill.GameObject.SetActive(part > 0f);
        var color = ColorFor(player.health);
        fill.Color = color;
        if (text != null) text.Color = player.health > 50 ? MatchHud.Ink : color;
    }

    public static Color ColorFor(int health) => health > 50 ? MatchHud.Good : health > 25 ? MatchHud.Warn : MatchHud.Low;
}

/// <summary>
/// The rounds in the magazine of the gun in hand, red when few are left, and the hint to reload. The spare
/// magazines beside it are the gun's own counter.
/// </summary>
public sealed class AmmoCounter : Component
{
    public const string ReloadHint = "R  Reload", ReloadingHint = "Reloading", EmptyHint = "No ammo";
    public Text? ammo;
    public Text? hint;
    public Manager? manager;
    private Player? _player;
    private int _shownLow = -1;
    private string? _shownHint;

    protected override void LateUpdate()
    {
        var player = MatchHud.LocalPlayer(this, manager, ref _player);
        var gun = player?.currentGunScript as GunScript;
        if (ammo == null) return;
        // Kept while the gun is put away for a gadget or a revive: only no gun at all clears it.
        if (gun == null)
        {
            Write("", -1, "");
            return;
        }
        int rounds = gun.currentammo;
        // A quarter of the magazine or less; the last few rounds of any magazine.
        int low = rounds * 4 <= gun.MagazineSize || rounds <= 2 ? 1 : 0;
        string text = gun.Reloading ? ReloadingHint
            : rounds == 0 && gun.magazines <= 0 ? EmptyHint
            : low == 1 ? ReloadHint : "";
        Write(NumberText.Of(rounds), low, text);
    }

    private void Write(string rounds, int low, string hintText)
    {
        if (!ReferenceEquals(ammo!.Value, rounds)) ammo.Value = rounds;
        if (_shownLow != low)
        {
            _shownLow = low;
            ammo.Color = low == 1 ? MatchHud.Low : MatchHud.Ink;
        }
        if (hint != null && !ReferenceEquals(_shownHint, hintText))
        {
            _shownHint = hintText;
            hint.Value = hintText;
        }
    }
}

/// <summary>One gadget slot of the HUD.</summary>
public sealed class GadgetSlotView
{
    public Image? icon;
    public Text? count;
    public Panel? panel;
    internal Sprite? shownIcon;
    internal int shownCount = int.MinValue;
}

/// <summary>
/// The two gadget slots: whatever the loadout put on keys 1 and 2, with how many are left, on the desktop slots
/// and beside the touch buttons alike.
/// </summary>
public sealed class GadgetSlots : Component
{
    public Manager? manager;
    public GadgetSlotView[] slots = [];
    /// <summary>The counts on the touch ability buttons, made at the start beside the buttons the scene has.</summary>
    public Text?[] touchCounts = new Text?[2];
    private readonly int[] _touchShown = [int.MinValue, int.MinValue];
    private Player? _player;

    protected override void Start()
    {
        if (manager == null) return;
        touchCounts[0] ??= TouchCount(manager.Ability1_Button);
        touchCounts[1] ??= TouchCount(manager.Ability2_Button);
    }

    private static Text? TouchCount(Component? button)
    {
        if (button == null) return null;
        var badge = MatchHud.Panel(button, "GadgetCountBadge", new Vector2(1, 0), new Vector2(-2, 2), new Vector2(42, 26));
        badge.CornerRadius = 13f;
        var count = UiFactory.Label(badge, "GadgetCount", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(42, 26), 18f,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        count.RaycastTarget = false;
        return count;
    }

    protected override void LateUpdate()
    {
        var player = MatchHud.LocalPlayer(this, manager, ref _player);
        if (player == null || manager == null) return;
        for (int i = 0; i < slots.Length && i < 2; i++)
        {
            int key = i == 0 ? (int)AbilitySlot.One : (int)AbilitySlot.Two;
            Sprite? icon = manager.empty;
            int count = 0;
            // An index loop: a foreach over the read-only list would box its enumerator every frame.
            var all = GadgetKeySlot.All;
            for (int k = 0; k < all.Count; k++)
            {
                var slot = all[k];
                if (slot.Key(player) != key) continue;
                icon = manager.IconOf(slot.Icon);
                count = (int)MathF.Ceiling(slot.Count(player));
                break;
            }
            Show(slots[i], icon, count);
            ShowTouch(i, count);
        }
    }

    private void ShowTouch(int index, int count)
    {
        var text = touchCounts[index];
        if (text == null || _touchShown[index] == count) return;
        _touchShown[index] = count;
        text.Value = count > 0 ? NumberText.Of(count) : "";
        var badge = text.Transform.Parent?.GameObject;
        if (badge != null && badge.ActiveSelf != count > 0) badge.SetActive(count > 0);
    }

    private static void Show(GadgetSlotView view, Sprite? icon, int count)
    {
        if (!ReferenceEquals(view.shownIcon, icon) && view.icon != null)
        {
            view.shownIcon = icon;
            if (icon != null) view.icon.Sprite = icon;
        }
        if (view.shownCount == count) return;
        view.shownCount = count;
        if (view.count != null) view.count.Value = count > 0 ? NumberText.Of(count) : "";
        if (view.icon != null) view.icon.Color = count > 0 ? Color.White : new Color(1f, 1f, 1f, 0.3f);
    }
}

/// <summary>The riot shield's health while it is up; gone with the shield.</summary>
public sealed class ShieldHealth : Component
{
    public const string Caption = "SHIELD";
    public static readonly Color BarColor = new(0.5f, 0.75f, 1f);
    public Manager? manager;
    public Panel? panel;
    public Text? text;
    public Panel? fill;
    private Player? _player;
    private int _shown = int.MinValue;

    /// <summary>Whole points of health left, as shown.</summary>
    public static int Points(float shieldHp) => Math.Max(0, (int)MathF.Ceiling(shieldHp));

    protected override void LateUpdate()
    {
        var player = MatchHud.LocalPlayer(this, manager, ref _player);
        if (panel == null) return;
        bool up = player is { ShieldOn: true };
        if (panel.GameObject.ActiveSelf != up) panel.GameObject.SetActive(up);
        if (!up) return;
        int points = Points(player!.ShieldHp);
        if (points == _shown) return;
        _shown = points;
        if (text != null) text.Value = NumberText.Of(points);
        if (fill != null)
        {
            float part = Math.Clamp(points / 100f, 0f, 1f);
            fill.RectTransform.SizeDelta = new Vector2(HealthBar.Width * part, fill.RectTransform.SizeDelta.Y);
        }
    }
}

/// <summary>
/// Which parts of the HUD show: nothing of the match during the intro; the round's HUD (health, ammo,
/// gadgets, crosshair) only while a round is played, not in the waiting room nor under the loadout screen.
/// The waiting room's player count stays: it tells who has joined while the intro plays.
/// </summary>
public sealed class HudVisibility : Component
{
    public Manager? manager;
    /// <summary>Shown while a round is played.</summary>
    public CanvasGroup? playerHud;
    /// <summary>Shown once the game started (round, teams, timer, objective).</summary>
    public CanvasGroup? matchInfo;

    protected override void LateUpdate()
    {
        if (manager == null) return;
        Set(matchInfo, !InIntro(manager) && manager.GameStarted);
        Set(playerHud, InRound(manager));
    }

    /// <summary>The start wait's intro is on: the sign changed, the game has not started yet.</summary>
    public static bool InIntro(Manager manager) => manager.aboutToStart && !manager.GameStarted;

    /// <summary>A round is being played: started, the loadout screen gone, and the game not over.</summary>
    public static bool InRound(Manager manager) =>
        manager.GameStarted && manager.RoundStarted && !manager.InLoadoutScreen && !manager.GameEnd;

    // Faded out rather than switched off: the player and the gun find their counters by tag when they are
    // made, in the waiting room, and a switched-off object is not found.
    private static void Set(CanvasGroup? group, bool on)
    {
        if (group == null) return;
        float alpha = on ? 1f : 0f;
        if (group.Alpha != alpha) group.Alpha = alpha;
        if (group.Interactable != on) group.Interactable = on;
    }

    /// <summary>A group made hideable this way; hidden until the match says otherwise.</summary>
    public static CanvasGroup Hideable(Component group) =>
        group.GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            g.Interactable = false;
        });
}

/// <summary>The round number and which side each team plays this round, above the rounds each has won.</summary>
public sealed class RoundHeader : Component
{
    public const string Attackers = "Attackers", Defenders = "Defenders";
    public const string OwnAttackers = "Attackers (you)", OwnDefenders = "Defenders (you)";
    public static readonly Color OwnColor = new(0.45f, 0.7f, 1f), EnemyColor = new(1f, 0.45f, 0.38f);
    private static readonly string[] RoundTexts = Enumerable.Range(0, 10).Select(i => "Round " + i).ToArray();

    public Manager? manager;
    public Text? round;
    public Text? ownSide;
    public Text? enemySide;
    private int _shownRound = -1;
    private int _shownSide = -1;

    public static string RoundText(int round) => (uint)round < (uint)RoundTexts.Length ? RoundTexts[round] : "Round " + round;

    protected override void LateUpdate()
    {
        if (manager == null) return;
        int number = Math.Max(1, manager.currentRound);
        if (number != _shownRound && round != null)
        {
            _shownRound = number;
            round.Value = RoundText(number);
        }
        int side = manager.IsAttacking ? 1 : 0;
        if (side == _shownSide) return;
        _shownSide = side;
        if (ownSide != null) ownSide.Value = side == 1 ? OwnAttackers : OwnDefenders;
        if (enemySide != null) enemySide.Value = side == 1 ? Defenders : Attackers;
    }
}

/// <summary>
/// The touch controls stay away over a mouse-and-keyboard game: they show from the first touch on, or from
/// the start when the setting asks for them.
/// </summary>
public sealed class TouchHudSwitch : Component
{
    public GameObject? rig;
    /// <summary>Parts of the desktop HUD that fade out while the touch controls show.</summary>
    public CanvasGroup[] desktopOnly = [];
    /// <summary>The touch buttons that change whom a downed player watches, shown while he spectates.</summary>
    public GameObject[] spectateButtons = [];
    /// <summary>The spectate line, on while the player spectates.</summary>
    public GameObject? spectating;
    private bool _chosen;

    /// <summary>The touch controls are asked for in the settings.</summary>
    public bool Chosen => _chosen;

    protected override void Start() =>
        _chosen = Scene.Runtime.GetService<SettingsStore>()?.GetInt(SettingsKeys.TouchControls) == 1;

    protected override void LateUpdate()
    {
        if (rig == null) return;
        bool show = _chosen || UiSystem.Of(Scene).TouchSeen;
        if (rig.ActiveSelf != show) rig.SetActive(show);
        foreach (var part in desktopOnly) part.Alpha = show ? 0f : 1f;
        bool watching = spectating is { ActiveInHierarchy: true };
        foreach (var button in spectateButtons)
            if (button.ActiveSelf != watching) button.SetActive(watching);
    }
}
