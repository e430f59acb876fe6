using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>
/// An on-screen control of the touch rig. A touch starts on its zone: its own rect, or the rect of its
/// initial-position marker when one is set (the layout puts markers onto the controls at game start).
/// </summary>
public abstract class TouchControl : PointerTarget
{
    /// <summary>Where a touch on this control begins; its own rect when not set.</summary>
    public RectTransform? Marker { get; set; }

    public TouchRig? Rig => GameObject.GetComponentInParent<TouchRig>();

    /// <summary>Anchored position, as the layout stores it.</summary>
    public Vector2 Position
    {
        get => RectTransform.AnchoredPosition;
        set => RectTransform.AnchoredPosition = value;
    }

    /// <summary>Uniform scale, as the layout stores it (the horizontal scale, applied to both axes).</summary>
    public float Scale
    {
        get => RectTransform.Scale.X;
        set => RectTransform.Scale = new Vector2(value, value);
    }

    public override bool HitTest(Vector2 canvasPoint) => (Marker ?? RectTransform).CanvasRect.Contains(canvasPoint);

    internal virtual Vector2 StickContribution => Vector2.Zero;
    internal virtual Vector2 TakeLookContribution() => Vector2.Zero;

    protected internal override void OnEnable() => UiSystem.Of(Scene).TouchControls.Add(this);

    protected internal override void OnDisable()
    {
        UiSystem.Of(Scene).RemoveTouchControl(this);
        base.OnDisable();
    }
}

/// <summary>Holds a key code (and optionally a fire button) down while any finger or the mouse holds it.</summary>
public sealed class TouchButton : TouchControl
{
    private int _holds;
    private bool _emitting;

    /// <summary>Key code held while pressed (for example 49 for key "1"); <see cref="Key.None"/> for none.</summary>
    public Key Key { get; set; }

    /// <summary>"Fire1" or "Fire2" to hold that button too; null for none.</summary>
    public string? ButtonName { get; set; }

    public int KeyCode
    {
        get => (int)Key;
        set => Key = (Key)value;
    }

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        _holds++;
        Emit(true);
    }

    protected internal override void OnPointerUp(in PointerEvent e)
    {
        _holds = Math.Max(0, _holds - 1);
        if (_holds == 0) Emit(false);
    }

    private void Emit(bool down)
    {
        if (_emitting == down) return;
        _emitting = down;
        var ui = UiSystem.Of(Scene);
        ui.HoldKey(Key, down);
        if (ButtonName != null) ui.HoldButton(InputState.ButtonIndex(ButtonName), down);
    }

    protected internal override void OnDisable()
    {
        _holds = 0;
        Emit(false);
        base.OnDisable();
    }
}

public enum StickOutput
{
    /// <summary>The "Horizontal" and "Vertical" axes.</summary>
    Move,
    /// <summary>The look axes ("Mouse X", "Mouse Y"), at <see cref="TouchStick.LookSpeed"/> per frame at full tilt.</summary>
    Look,
}

/// <summary>
/// A virtual stick: the first finger on its zone drags the knob; the offset from the centre over the radius
/// gives both axes in -1..1. Shown when a touch has been seen or the rig asks for it.
/// </summary>
public sealed class TouchStick : TouchControl
{
    private int _pointer = int.MinValue;
    private Vector2 _origin;

    public StickOutput Output { get; set; } = StickOutput.Move;

    /// <summary>Knob travel in canvas units; half the rect's width when 0.</summary>
    public float Radius { get; set; }

    /// <summary>Deflection below this fraction of the radius reads as 0.</summary>
    public float DeadZone { get; set; } = 0.08f;

    /// <summary>The stick centres where the finger lands instead of at the control.</summary>
    public bool Floating { get; set; }

    public float LookSpeed { get; set; } = 2.5f;

    public Color BaseColor { get; set; } = new(1, 1, 1, 0.18f);
    public Color KnobColor { get; set; } = new(1, 1, 1, 0.55f);

    /// <summary>Current deflection, each axis in -1..1 (length at most 1).</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Centre of the stick base in canvas units (where the knob rests).</summary>
    public Vector2 Center => _pointer != int.MinValue ? _origin : (Marker ?? RectTransform).CanvasRect.Center;

    public float CanvasRadius => (Radius > 0 ? Radius * RectTransform.CanvasScale.X : RectTransform.CanvasRect.Width * 0.5f);

    public bool Visible => Rig is not { } rig || rig.StickVisible;

    public override bool AcceptsPointer => Visible;

    internal override Vector2 StickContribution => Output == StickOutput.Move ? Value : Vector2.Zero;

    internal override Vector2 TakeLookContribution() => Output == StickOutput.Look ? Value * LookSpeed : Vector2.Zero;

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (_pointer != int.MinValue) return; // a second finger on the same stick is ignored
        _pointer = e.PointerId;
        _origin = Floating ? e.Canvas : (Marker ?? RectTransform).CanvasRect.Center;
        Track(e.Canvas);
    }

    protected internal override void OnPointerDrag(in PointerEvent e)
    {
        if (e.PointerId == _pointer) Track(e.Canvas);
    }

    protected internal override void OnPointerUp(in PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        _pointer = int.MinValue;
        Value = Vector2.Zero;
    }

    private void Track(Vector2 p)
    {
        float r = CanvasRadius;
        if (r <= 0) return;
        var v = (p - _origin) / r;
        float len = v.Length();
        if (len > 1f) v /= len;
        Value = len < DeadZone ? Vector2.Zero : v;
    }

    protected internal override void OnDisable()
    {
        _pointer = int.MinValue;
        Value = Vector2.Zero;
        base.OnDisable();
    }
}

/// <summary>A drag area for looking around: finger travel in canvas units times the sensitivity, per frame.</summary>
public sealed class TouchLookPad : TouchControl
{
    private int _pointer = int.MinValue;
    private Vector2 _last, _delta;

    public float Sensitivity { get; set; } = 0.15f;

    internal override Vector2 TakeLookContribution()
    {
        var d = _delta * Sensitivity;
        _delta = Vector2.Zero;
        return d;
    }

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (_pointer != int.MinValue) return;
        _pointer = e.PointerId;
        _last = e.Canvas;
    }

    protected internal override void OnPointerDrag(in PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        _delta += e.Canvas - _last;
        _last = e.Canvas;
    }

    protected internal override void OnPointerUp(in PointerEvent e)
    {
        if (e.PointerId == _pointer) _pointer = int.MinValue;
    }
}

/// <summary>
/// The on-screen control set. Its controls can be listed, found by name, moved and scaled (the layout
/// editor and the stored layout work through this); the movement stick shows once a touch has been seen
/// or when <see cref="ShowStick"/> asks for it.
/// </summary>
public sealed class TouchRig : Component
{
    private readonly List<TouchControl> _controls = new();

    /// <summary>Show the stick even without touch (settings, the layout editor).</summary>
    public bool ShowStick { get; set; }

    public bool StickVisible => ShowStick || UiSystem.Of(Scene).TouchSeen;

    /// <summary>Every control under the rig, in hierarchy order (inactive ones included).</summary>
    public IReadOnlyList<TouchControl> Controls
    {
        get
        {
            _controls.Clear();
            GameObject.GetComponentsInChildren(_controls, includeInactive: true);
            return _controls;
        }
    }

    public TouchControl? Find(string name)
    {
        foreach (var c in Controls)
            if (c.GameObject.Name == name) return c;
        return null;
    }
}

/// <summary>Swaps an image between its released and pressed look as its control is held.</summary>
public sealed class ButtonSpriteAnimator : Component
{
    /// <summary>The released look; also the icon an ability slot shows. Null keeps the image's sprite.</summary>
    public Sprite? NeutralSprite { get; set; }

    /// <summary>The held look; the neutral sprite, darkened, when null.</summary>
    public Sprite? PressedSprite { get; set; }

    public Color NeutralColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.72f, 0.74f, 0.8f);

    public float PressedScale { get; set; } = 0.9f;

    /// <summary>The control watched; the pointer target on the same object when not set.</summary>
    public PointerTarget? Control { get; set; }

    public bool ShowsPressed { get; private set; }

    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        var image = GameObject.GetComponent<Image>();
        if (image == null) return;
        var control = Control ?? GameObject.GetComponent<PointerTarget>();
        ShowsPressed = control is { IsPressed: true };
        var sprite = ShowsPressed && PressedSprite != null ? PressedSprite : NeutralSprite;
        if (sprite != null) image.Sprite = sprite;
        image.Color = ShowsPressed ? PressedColor : NeutralColor;
        image.VisualScale = ShowsPressed ? PressedScale : 1f;
    }
}
