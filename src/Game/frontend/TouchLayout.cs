using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>What an on-screen control is: a stick, a button that holds a key (and maybe a fire button).</summary>
public enum TouchControlKind
{
    Stick,
    Button,
}

/// <summary>
/// One control of the touch layout: its name (the markers find it by that), what it presses, and where it sits
/// before the player moves it.
/// </summary>
public sealed record TouchLayoutEntry(
    string Name,
    TouchControlKind Kind,
    Key Key,
    string? Button,
    string? Icon,
    string? Caption,
    Vector2 Anchor,
    Vector2 Position,
    float Size);

/// <summary>
/// The controls of the touch layout, in the fixed order of the stored layout text, and the builder that makes
/// them. The game scene and the layout editor build the same list, so a position saved in the editor lands on
/// the same control in the game.
/// </summary>
public static class TouchLayout
{
    private static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), TopLeft = new(0, 1),
        TopRight = new(1, 1), Left = new(0, 0.5f), Right = new(1, 0.5f), Bottom = new(0.5f, 0);

    public const string JoystickMove = "JoystickMove", Grapple = "Grapple", Attack = "Attack", Reload = "Reload",
        LeanL = "LeanL", LeanR = "LeanR", Aim = "Aim", Ability1 = "Ability1", Ability2 = "Ability2", Knife = "Knife",
        Pause = "Pause", Crouch = "Crouch", KillTable = "KillTable", SpectatePrev = "SpectatePrev",
        SpectateNext = "SpectateNext", CommandBox = "CommandBox";

    /// <summary>The name of the command button i (0 help, 1 enemy, 2 push, 3 gadget).</summary>
    public static string Command(int i) => "Command" + i;

    public static readonly string[] CommandWords = ["Help", "Enemy", "Push", "Gadget"];
    private static readonly Key[] CommandKeys = [Key.U, Key.I, Key.O, Key.P];

    /// <summary>
    /// Every control, in the order of the layout text. The first twelve are the layout of old; the kill table,
    /// spectate and command controls follow, so a layout saved before they existed still places the first twelve.
    /// </summary>
    public static readonly IReadOnlyList<TouchLayoutEntry> Entries = BuildEntries();

    private static TouchLayoutEntry[] BuildEntries()
    {
        var list = new List<TouchLayoutEntry>
        {
            new(JoystickMove, TouchControlKind.Stick, Key.None, null, null, null, BottomLeft, new Vector2(60, 110), 220f),
            new(Grapple, TouchControlKind.Button, Key.B, null, "Grapple", null, BottomRight, new Vector2(-46, 350), 72f),
            new(Attack, TouchControlKind.Button, Key.None, InputState.Fire1, "Attack", null, BottomRight, new Vector2(-150, 200), 110f),
            new(Reload, TouchControlKind.Button, Key.R, null, "Reload", null, BottomRight, new Vector2(-286, 150), 72f),
            new(LeanL, TouchControlKind.Button, Key.Q, null, "LeanL", null, Right, new Vector2(-200, 130), 64f),
            new(LeanR, TouchControlKind.Button, Key.E, null, "LeanR", null, Right, new Vector2(-120, 130), 64f),
            new(Aim, TouchControlKind.Button, Key.None, InputState.Fire2, "Aim", null, BottomRight, new Vector2(-40, 252), 84f),
            new(Ability1, TouchControlKind.Button, Key.One, null, null, null, BottomRight, new Vector2(-386, 24), 84f),
            new(Ability2, TouchControlKind.Button, Key.Two, null, null, null, BottomRight, new Vector2(-290, 24), 84f),
            new(Knife, TouchControlKind.Button, Key.V, null, "Knife", null, BottomRight, new Vector2(-484, 30), 72f),
            new(Pause, TouchControlKind.Button, Key.Escape, null, "Pause", null, TopLeft, new Vector2(16, -60), 56f),
            new(Crouch, TouchControlKind.Button, Key.C, null, "Crouch", null, BottomRight, new Vector2(-40, 150), 84f),
            new(KillTable, TouchControlKind.Button, Key.Tab, null, "Scoreboard", null, TopRight, new Vector2(-16, -110), 56f),
            new(SpectatePrev, TouchControlKind.Button, Key.F1, null, null, "<", Bottom, new Vector2(-250, 114), 56f),
            new(SpectateNext, TouchControlKind.Button, Key.F2, null, null, ">", Bottom, new Vector2(250, 114), 56f),
            new(CommandBox, TouchControlKind.Button, Key.Y, null, null, "Cmd", Left, new Vector2(16, 120), 60f),
        };
        for (int i = 0; i < CommandKeys.Length; i++)
            list.Add(new(Command(i), TouchControlKind.Button, CommandKeys[i], null, null, CommandWords[i], Left,
                new Vector2(86, 180 - i * 58), 54f));
        return list.ToArray();
    }

    /// <summary>Index of the first control after the twelve of old.</summary>
    public const int FirstAddedControl = 12;

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Name == name) return i;
        return -1;
    }

    /// <summary>The suffix of an initial-position marker's name.</summary>
    public const string MarkerSuffix = "Marker";

    /// <summary>
    /// Marker names: the grapple's marker is the jump marker, the others carry their control's name.
    /// </summary>
    public static string MarkerName(string control) => (control == Grapple ? "Jump" : control) + MarkerSuffix;

    /// <summary>
    /// Builds every control under <paramref name="rig"/> in layout order and returns their rects. A
    /// <paramref name="blankIcon"/> stands in for the ability icons until the loadout sets them.
    /// With <paramref name="live"/> off the controls press nothing: the editor selects them instead.
    /// </summary>
    public static RectTransform[] Build(Component rig, Sprite? blankIcon, bool live)
    {
        var rects = new RectTransform[Entries.Count];
        for (int i = 0; i < Entries.Count; i++) rects[i] = BuildOne(rig, Entries[i], blankIcon, live);
        return rects;
    }

    private static readonly Color CaptionDisc = new(0.05f, 0.06f, 0.08f, 0.55f);
    private static readonly Color CaptionDiscPressed = new(0.3f, 0.34f, 0.4f, 0.7f);

    private static RectTransform BuildOne(Component rig, TouchLayoutEntry e, Sprite? blankIcon, bool live)
    {
        RectTransform rect;
        if (e.Kind == TouchControlKind.Stick)
        {
            rect = live
                ? UiFactory.TouchStick(rig, e.Name, e.Anchor, e.Position, e.Size).RectTransform
                : UiFactory.Element(rig, e.Name, e.Anchor, e.Position, new Vector2(e.Size, e.Size));
            rect.GameObject.AddComponent<Image>(i =>
            {
                // Without a sprite an image is filled with its colour.
                i.Color = new Color(1, 1, 1, 0.12f);
                i.Circle = true;
                i.BorderWidth = 2f;
                i.BorderColor = new Color(1, 1, 1, 0.3f);
                i.RaycastTarget = live;
            });
            return rect;
        }
        var icon = e.Icon != null ? Icons.Get(e.Icon) : e.Caption == null ? blankIcon : null;
        if (live)
        {
            rect = UiFactory.TouchButton(rig, e.Name, e.Key, icon, e.Anchor, e.Position, e.Size, e.Button).RectTransform;
        }
        else
        {
            // The editor's copy looks the same and presses nothing.
            rect = UiFactory.Element(rig, e.Name, e.Anchor, e.Position, new Vector2(e.Size, e.Size));
            rect.GameObject.AddComponent<Image>(i =>
            {
                i.Sprite = icon;
                i.Background = new Color(0.05f, 0.06f, 0.08f, 0.45f);
                i.Circle = true;
                i.BorderWidth = 2f;
                i.BorderColor = new Color(1, 1, 1, 0.35f);
                i.RaycastTarget = false;
            });
        }
        if (e.Caption != null)
        {
            // A word on a dark disc: the image has no sprite, so its colour is the disc.
            var image = rect.GameObject.GetComponent<Image>()!;
            image.Background = null;
            image.Color = CaptionDisc;
            if (rect.GameObject.GetComponent<ButtonSpriteAnimator>() is { } look)
            {
                look.NeutralColor = CaptionDisc;
                look.PressedColor = CaptionDiscPressed;
            }
            var text = UiFactory.Label(rect, "Caption", e.Caption, Vector2.Zero, Vector2.Zero, Vector2.Zero,
                MathF.Max(13f, e.Size * 0.27f), TextAnchor.MiddleCenter, FontStyle.Bold);
            text.RectTransform.Stretch();
            text.RaycastTarget = false;
            text.Wrap = false;
        }
        return rect;
    }

    /// <summary>
    /// Builds an initial-position marker for each live control: a touch on the control begins where its marker
    /// lies, and the layout moves the markers onto the laid-out controls one frame after the start.
    /// </summary>
    public static void AddMarkers(TouchRig rig, RectTransform[] controls)
    {
        foreach (var control in controls)
        {
            var marker = UiFactory.Element(rig, MarkerName(control.GameObject.Name), control.AnchorMin,
                control.AnchoredPosition, control.SizeDelta);
            marker.Pivot = control.Pivot;
            if (control.GameObject.GetComponent<TouchControl>() is { } touch) touch.Marker = marker;
        }
    }
}
