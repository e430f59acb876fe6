/*
 * Creates UI objects under a given parent and returns the main component, so callers can go on
 * adjusting it. A canvas comes first; the other builders place a child rectangle through Element
 * and then add the components that draw it and react to input. Captions are made by Label and
 * stretched over their widget. Apart from two shared colours there is no state, and names are not
 * checked for duplicates.
 */
using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>Builds the common widgets with a consistent look; every piece stays an ordinary object to adjust.</summary>
public static class UiFactory
{
    public static readonly Color Accent = new(0.24f, 0.52f, 0.95f);
    public static readonly Color FieldColor = new(0.13f, 0.14f, 0.17f, 0.95f);

    /// <summary>
    /// Higher sort orders are drawn later and hit-tested first; canvases with equal orders keep the
    /// order in which they were added.
    /// </summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>A child element placed at an anchor of its parent, with its pivot at the same anchor.</summary>
    public static RectTransform Element(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // With anchor (1, 1) and position (-24, -24), the element's top right corner lies 24 units
        // inside the parent's top right corner.
        var go = parent.Scene.CreateObject(name, parent.Transform);
        return go.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    public static Panel Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Element(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Panel>();
    }

    public static Text Label(Component parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f, TextAnchor align = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var rt = Element(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Alignment = align;
            t.Style = style;
        });
    }

    public static Button Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Accent;
            i.CornerRadius = 8f;
        });
        var b = rt.GameObject.AddComponent<Button>();
        if (onClick != null) b.OnClick += onClick;
        // The zero placement is a placeholder that the Stretch call replaces. If the text catches
        // a press, the hit test climbs from it to the nearest pointer target, which is this
        // button.
        var text = Label(b, "Text", label, Vector2.Zero, Vector2.Zero, Vector2.Zero, 22f, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.RectTransform.Stretch();
        return b;
    }

    public static Dropdown Dropdown(Component parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Element(parent, name, anchor, position, size);
        rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = FieldColor;
            i.CornerRadius = 8f;
            i.BorderWidth = 1.5f;
            i.BorderColor = new Color(1, 1, 1, 0.22f);
        });
        var d = rt.GameObject.AddComponent<Dropdown>();
        d.SetOptions(options);
        return d;
    }

    /// <summary>
    /// The fill and border repeat those in Dropdown, so change both together to keep the fields
    /// alike.
    /// </summary>
    public static InputField InputField(Component parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Element(parent, name, anchor, position, size);
        rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = FieldColor;
            i.CornerRadius = 8f;
            i.BorderWidth = 1.5f;
            i.BorderColor = new Color(1, 1, 1, 0.22f);
        });
        return rt.GameObject.AddComponent<InputField>(f => f.Placeholder = placeholder);
    }

    /// <summary>
    /// A caller that raises min above 0 should pass a value too, since the default of 0 would then
    /// lie outside the range.
    /// </summary>
    public static Slider Slider(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        var rt = Element(parent, name, anchor, position, size);
        var s = rt.GameObject.AddComponent<Slider>(x =>
        {
            x.MinValue = min;
            x.MaxValue = max;
        });
        // Set after the limits, so the value meets the final range. Handlers attached later do not
        // see this value; callers read it themselves.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, bool isOn = false)
    {
        var rt = Element(parent, name, anchor, position, size);
        var t = rt.GameObject.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        var text = Label(t, "Label", label, Vector2.Zero, Vector2.Zero, Vector2.Zero, 22f);
        // The left inset leaves room beside the label and grows with the height: a 36-high toggle
        // starts its text 39.6 units in.
        text.RectTransform.Stretch(left: size.Y * 1.1f);
        return t;
    }

    public static Image Icon(Component parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float size)
    {
        var rt = Element(parent, name, anchor, position, new Vector2(size, size));
        return rt.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            // Keeps the picture out of hit testing, so a press on it reaches whatever lies
            // beneath.
            i.RaycastTarget = false;
        });
    }

    /// <summary>A round HUD button that holds a key while pressed, with an icon and a pressed look.</summary>
    public static TouchButton TouchButton(Component parent, string name, Key key, Sprite? icon, Vector2 anchor, Vector2 position, float size, string? button = null)
    {
        var rt = Element(parent, name, anchor, position, new Vector2(size, size));
        rt.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = icon;
            i.Background = new Color(0.05f, 0.06f, 0.08f, 0.45f);
            i.Circle = true;
            i.BorderWidth = 2f;
            i.BorderColor = new Color(1, 1, 1, 0.35f);
        });
        // The touch zone is the whole square rect, corners included, although the image is drawn
        // as a circle.
        var b = rt.GameObject.AddComponent<TouchButton>(t =>
        {
            t.Key = key;
            t.ButtonName = button;
        });
        // With no Control set, the animator watches the TouchButton on this same object. It
        // rewrites the image's colour and scale in each LateUpdate, so recolour through
        // NeutralColor and PressedColor, not the image. With no pressed sprite given, a press
        // shows as a darker tint at 0.9 scale.
        rt.GameObject.AddComponent<ButtonSpriteAnimator>(a => a.NeutralSprite = icon);
        return b;
    }

    public static TouchStick TouchStick(Component parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        // Radius stays 0, so the knob travels half the width: 100 units for a size of 200.
        var rt = Element(parent, name, anchor, position, new Vector2(size, size));
        return rt.GameObject.AddComponent<TouchStick>();
    }
}
