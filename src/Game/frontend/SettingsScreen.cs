/*
 * Builds two sibling pages, the settings page and the touch-layout editor, under one stretched
 * screen object and wires them to a Settings component. Build creates that component first,
 * because the widgets' clicks and change events are bound to its methods and the built widgets are
 * stored in its fields. BuildEditor fills a second page with the controls from TouchLayout, and
 * Name then resolves the individual controls by their index. Moving between the pages only
 * switches which one is active, and both stay under the screen object that opening or closing acts
 * on.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// Builds the settings screen on any canvas: the graphics presets, switches, transparency and sensitivities on
/// one page, and the touch-layout editor, which lays the game's controls over the whole screen, on another.
/// </summary>
public static class SettingsScreen
{
    public const string ScreenName = "SettingsScreen", EditorName = "LayoutEditor";

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so an element hung from Top or
    /// TopLeft moves down by a negative y offset.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), Center = new(0.5f, 0.5f), TopLeft = new(0, 1),
        TopRight = new(1, 1), Bottom = new(0.5f, 0);

    private static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f, 0.97f);
    private static readonly Color Box = new(1, 1, 1, 0.05f);
    private static readonly Color Check = new(0.35f, 0.85f, 0.45f);

    /// <summary>The settings component and the two pages it shows.</summary>
    public sealed record Parts(Settings Settings, GameObject Page, GameObject Editor, TouchRig EditorRig, Toggle TouchToggle);

    /// <summary>
    /// Builds the screen (closed unless <paramref name="open"/>) and the component that runs it. The component
    /// is the menu's instance: its first start writes the first-run values and the default layout.
    /// </summary>
    public static Parts Build(Canvas canvas, bool open = false)
    {
        var scene = canvas.Scene;
        // The component gets an object of its own instead of sitting under the screen, so
        // deactivating the screen does not deactivate it.
        var settings = scene.CreateObject("Settings").AddComponent<Settings>(s => s.Menu = true);

        var screen = UiFactory.Element(canvas, ScreenName, Center, Vector2.Zero, Vector2.Zero);
        screen.Stretch();
        settings.Screen = screen.GameObject;

        var page = Panel(screen, "SettingsPage", Center, Vector2.Zero, Vector2.Zero, Backdrop);
        page.RectTransform.Stretch();
        UiFactory.Label(page, "Title", "Settings", Top, new Vector2(0, -24), new Vector2(600, 56), 42f, TextAnchor.MiddleCenter, FontStyle.Bold);

        var graphics = Panel(page, "Graphics", Center, new Vector2(-250, -10), new Vector2(500, 520), Box);
        Heading(graphics, "GraphicsTitle", "Graphics");
        // Running top edge of the next row. The presets land at -70, -128, -186 and -244, the
        // resolution line at -302, and the two switches at -352 and -410, so the last button ends
        // at -458 inside the 520 high box.
        float y = -70;
        // Places a row at the current y and then moves y down by 58, a 48 high button plus a gap
        // of 10. The order of the calls is therefore the order on screen.
        GameObject Marked(string name, string label, Action click)
        {
            var mark = MarkedButton(graphics, name, label, y, click);
            y -= 58;
            return mark;
        }
        settings.VeryLowMark = Marked("VeryLow", "Very Low", settings.VeryLowGraphics);
        settings.LowMark = Marked("Low", "Low", settings.LowGraphics);
        settings.MidMark = Marked("Mid", "Mid", settings.MidGraphics);
        settings.HighMark = Marked("High", "High", settings.HighGraphics);
        settings.ResolutionText = UiFactory.Label(graphics, "Resolution", "", TopLeft, new Vector2(40, y), new Vector2(420, 32), 20f);
        y -= 50;
        settings.ShadowMark = Marked("Shadows", "Shadows", settings.UpdateShadows);
        settings.ParticlesMark = Marked("Particles", "Particles", settings.UpdateParticles);

        var controls = Panel(page, "Controls", Center, new Vector2(270, -10), new Vector2(460, 520), Box);
        Heading(controls, "ControlsTitle", "Controls");
        UiFactory.Label(controls, "TransparencyLabel", "HUD transparency", TopLeft, new Vector2(30, -70), new Vector2(400, 30), 20f);
        // The slider is stored before its event is hooked: the handler drops the new value, so
        // ChangeTransparecy has only the component's own state to work from.
        settings.t_slider = UiFactory.Slider(controls, "Transparency", TopLeft, new Vector2(30, -108), new Vector2(400, 28), 0f, 1f, 1f);
        settings.t_slider.OnValueChanged += _ => settings.ChangeTransparecy();
        UiFactory.Label(controls, "SensXLabel", "Sensitivity X", TopLeft, new Vector2(30, -160), new Vector2(220, 44), 20f);
        settings.xSens = UiFactory.InputField(controls, "SensX", "3", TopLeft, new Vector2(250, -160), new Vector2(180, 44));
        UiFactory.Label(controls, "SensYLabel", "Sensitivity Y", TopLeft, new Vector2(30, -216), new Vector2(220, 44), 20f);
        settings.ySens = UiFactory.InputField(controls, "SensY", "3", TopLeft, new Vector2(250, -216), new Vector2(180, 44));
        // Both fields share a handler that is not told which one changed, so both are assigned
        // before either event is hooked. It runs when an edit ends, which keeps half-typed numbers
        // out of it.
        settings.xSens.OnEndEdit += _ => settings.ChangeSens();
        settings.ySens.OnEndEdit += _ => settings.ChangeSens();

        var store = settings.Store;
        // Only a stored 1 shows as on; a missing key reads 0 and shows as off. The handler below
        // writes 1 or 0 at each change, so the next build finds the same state without a save
        // step.
        var touch = UiFactory.Toggle(controls, "TouchControlsToggle", "Show touch controls", TopLeft, new Vector2(30, -284),
            new Vector2(400, 34), store.GetInt(SettingsKeys.TouchControls) == 1);
        touch.OnValueChanged += on => settings.Store.SetInt(SettingsKeys.TouchControls, on ? 1 : 0);

        // The parent is the screen and not the page, since the editor has to stay visible while
        // the page is inactive. It is built before the button below, whose click captures it.
        var editor = BuildEditor(screen, settings);
        UiFactory.Button(controls, "EditLayout", "Edit Touch Layout", TopLeft, new Vector2(30, -350), new Vector2(400, 54), () =>
        {
            page.GameObject.SetActive(false);
            editor.Page.SetActive(true);
        });
        UiFactory.Button(page, "Back", "Back", new Vector2(1, 0), new Vector2(-140, 20), new Vector2(260, 54), settings.Close);

        // With the editor off and the page left on, the screen first opens on the settings page.
        // The last switch acts on their common parent and leaves each page's own state alone.
        editor.Page.SetActive(false);
        settings.SettingsPage = page.GameObject;
        settings.EditorPage = editor.Page;
        screen.GameObject.SetActive(open);
        // Assigned only now because it needs both finished pages. It drops the selection before
        // hiding the editor, and it does not call SaveHUD, which is bound to the Save button.
        editor.BackToSettings = () =>
        {
            settings.Select(null);
            editor.Page.SetActive(false);
            page.GameObject.SetActive(true);
        };
        return new Parts(settings, page.GameObject, editor.Page, editor.Rig, touch);
    }

    /// <summary>
    /// A class with a settable callback, so that BuildEditor can wire the Done button to this
    /// object before Build has supplied the way back.
    /// </summary>
    private sealed class EditorParts(GameObject page, TouchRig rig)
    {
        public GameObject Page { get; } = page;
        public TouchRig Rig { get; } = rig;
        public Action? BackToSettings;
    }

    /// <summary>
    /// The editor: the game's controls where the layout puts them over the whole screen, a highlight on the
    /// selection, a stick and buttons to move and size it, and reset, save and back.
    /// </summary>
    private static EditorParts BuildEditor(RectTransform screen, Settings settings)
    {
        var page = Panel(screen, EditorName, Center, Vector2.Zero, Vector2.Zero, new Color(0.16f, 0.19f, 0.22f, 1f));
        page.RectTransform.Stretch();
        UiFactory.Label(page, "EditorHint", "Tap a control, then drag it, or move it with the stick or the arrow keys; R larger, E smaller.",
            Top, new Vector2(0, -150), new Vector2(760, 56), 18f, TextAnchor.MiddleCenter);

        var highlight = UiFactory.Panel(page, "Selection", new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100));
        highlight.Color = new Color(1f, 0.8f, 0.2f, 0.28f);
        highlight.BorderWidth = 3f;
        highlight.BorderColor = new Color(1f, 0.82f, 0.25f, 0.95f);
        highlight.CornerRadius = 10f;
        // Without this the highlight could take the taps and drags meant for the control it marks.
        highlight.RaycastTarget = false;
        highlight.GameObject.SetActive(false);
        settings.SelectionUI = highlight.RectTransform;

        var rigRect = UiFactory.Element(page, "EditorControls", Center, Vector2.Zero, Vector2.Zero);
        rigRect.Stretch();
        var rig = rigRect.GameObject.AddComponent<TouchRig>(r => r.ShowStick = true);
        // The array has to keep TouchLayout's index order, because Name looks controls up by
        // position. The handles and the named fields both come from this array, so it is built
        // before them.
        settings.UI = TouchLayout.Build(rig, Icons.Get("empty"), live: false);
        foreach (var control in settings.UI) control.GameObject.AddComponent<LayoutHandle>(h => h.settings = settings);
        Name(settings, settings.UI);

        var bar = Panel(page, "EditorBar", Top, new Vector2(0, -8), new Vector2(780, 132), new Color(0.05f, 0.06f, 0.08f, 0.9f));
        var stick = UiFactory.TouchStick(bar, "EditorStick", new Vector2(0, 0.5f), new Vector2(14, 0), 110);
        stick.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(1, 1, 1, 0.14f);
            i.Circle = true;
            i.BorderWidth = 2f;
            i.BorderColor = new Color(1f, 0.82f, 0.25f, 0.8f);
        });
        var parts = new EditorParts(page.GameObject, rig);
        // Left edge of the next button, clear of the stick, which ends at 14 + 110 = 124. With
        // gaps of 12 the buttons start at 150, 252, 354, 486 and 618, and the last ends at 738 in
        // the 780 wide bar.
        float x = 150;
        void Add(string name, string label, float width, Action click)
        {
            UiFactory.Button(bar, name, label, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 52), click);
            x += width + 12;
        }
        // The selection is read at the click, not when the bar is built, and with nothing selected
        // the click does nothing. Larger and Smaller pass the same step with opposite signs.
        Add("Larger", "R +", 90, () => { if (settings.currentObject is { } c) settings.Rescale(c, Settings.ScaleStep); });
        Add("Smaller", "E -", 90, () => { if (settings.currentObject is { } c) settings.Rescale(c, -Settings.ScaleStep); });
        Add("Reset", "Reset", 120, settings.ResetHud);
        Add("Save", "Save", 120, settings.SaveHUD);
        // Reads the callback at the click, so assigning it after this method has returned still
        // works.
        Add("Done", "Done", 120, () => parts.BackToSettings?.Invoke());
        return parts;
    }

    /// <summary>Points the component's named controls at the built ones.</summary>
    public static void Name(Settings settings, RectTransform[] ui)
    {
        // Gives null when the name has no index or the index lies past the end of the array; index
        // 5 in an array of 5 gives null. A shorter layout thus leaves fields empty instead of
        // throwing.
        RectTransform? At(string name) => TouchLayout.IndexOf(name) is int i and >= 0 && i < ui.Length ? ui[i] : null;
        settings.JoystickMove = At(TouchLayout.JoystickMove);
        settings.Grapple = At(TouchLayout.Grapple);
        settings.Attack = At(TouchLayout.Attack);
        settings.Reload = At(TouchLayout.Reload);
        settings.LeanL = At(TouchLayout.LeanL);
        settings.LeanR = At(TouchLayout.LeanR);
        settings.Aim = At(TouchLayout.Aim);
        settings.Ability1 = At(TouchLayout.Ability1);
        settings.Ability2 = At(TouchLayout.Ability2);
        settings.Knife = At(TouchLayout.Knife);
        settings.Pause = At(TouchLayout.Pause);
        settings.Crouch = At(TouchLayout.Crouch);
    }

    private static void Heading(Component parent, string name, string text) =>
        UiFactory.Label(parent, name, text, TopLeft, new Vector2(30, -16), new Vector2(400, 40), 28f, TextAnchor.MiddleLeft, FontStyle.Bold);

    /// <summary>A button with a check mark beside it that the component shows for the chosen value.</summary>
    private static GameObject MarkedButton(Component parent, string name, string label, float y, Action click)
    {
        UiFactory.Button(parent, name + "Button", label, TopLeft, new Vector2(80, y), new Vector2(300, 48), click);
        // Centred on the button: (48 - 28) / 2 = 10 below its top edge. It spans x 34 to 62, left
        // of the button at 80, and the radius of 14, half its size, makes it round.
        var mark = UiFactory.Panel(parent, name + "Mark", TopLeft, new Vector2(34, y - 10), new Vector2(28, 28));
        mark.Color = Check;
        mark.CornerRadius = 14f;
        mark.RaycastTarget = false;
        // Marks start hidden, so none claims a choice before the component has shown the current
        // one.
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    private static Panel Panel(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var panel = UiFactory.Panel(parent, name, anchor, pos, size);
        panel.Color = color;
        return panel;
    }
}
