using System.Numerics;
using Breachline.Engine.Input;

namespace Breachline.Engine.UI;

/// <summary>
/// The UI of one scene: its canvases, the pointers (mouse and every touch) and which element each holds,
/// keyboard focus, the open dropdown, and the keys the touch controls hold down. Runs once per frame from
/// the first canvas that updates.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer id of the mouse (touches use their own ids).</summary>
    public const int MouseId = -1;

    private sealed class Slot
    {
        public int Id;
        public bool Down;
        public bool Seen;
        public Vector2 Screen;
        public PointerTarget? Pressed;
    }

    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Slot> _slots = new();
    private readonly int[] _keyHolds = new int[Keys.Count];
    private readonly int[] _buttonHolds = new int[2];
    internal readonly List<TouchControl> TouchControls = new();

    internal void RemoveTouchControl(TouchControl c)
    {
        TouchControls.Remove(c);
        // Nothing may keep steering once its control is gone (scene change, hidden HUD).
        FeedAxes();
    }
    private int _lastFrame = -1;

    private UiSystem(Scene scene) => _scene = scene;

    public static UiSystem Of(Scene scene) => scene.GetService(static s => new UiSystem(s));

    /// <summary>Active canvases, lowest sort order first (drawing order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    public InputField? Focused { get; private set; }
    public Dropdown? OpenDropdown { get; private set; }
    public PointerTarget? Hovered { get; private set; }

    /// <summary>A finger has touched the screen in this scene (the movement stick shows from then on).</summary>
    public bool TouchSeen { get; private set; }

    /// <summary>The mouse is over a UI element that catches the pointer (the game should not shoot through it).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>A focused input field takes the keyboard.</summary>
    public bool IsTyping => Focused != null;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    private void SortCanvases()
    {
        // Insertion sort: stable (equal orders keep creation order) and free of allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    // ---- per frame ---------------------------------------------------------------------------------------

    /// <summary>Runs the pointer and keyboard pass once for this frame (later calls in the same frame do nothing).</summary>
    public void Process()
    {
        var clock = _scene.Runtime.Clock;
        if (clock.FrameCount == _lastFrame) return;
        _lastFrame = clock.FrameCount;
        var input = _scene.Runtime.Input;
        SortCanvases();

        foreach (var s in _slots) s.Seen = false;
        UpdatePointer(MouseId, input.PointerPosition, input.PointerDown);
        foreach (var t in input.Touches)
        {
            TouchSeen = true;
            UpdatePointer(t.Id, t.Position, true);
        }
        // Fingers that left the screen release where they were last seen.
        foreach (var s in _slots)
            if (!s.Seen && s.Down) UpdatePointer(s, s.Screen, false);

        PointerOverUi = Raycast(input.PointerPosition, out var hover);
        SetHovered(input.PointerDown ? (MouseSlot?.Pressed is { } held && hover == held ? held : null) : hover);
        if (OpenDropdown is { } dd)
        {
            var canvas = dd.Canvas;
            dd.HoveredItem = canvas == null ? -1 : dd.ItemAt(canvas.ScreenToCanvas(input.PointerPosition));
            if (dd.HoveredItem >= 0 || dd.RectTransform.ScreenRect.Contains(input.PointerPosition)) PointerOverUi = true;
            if (!dd.IsActiveAndEnabled) Open(null);
        }

        if (Focused != null)
        {
            if (!Focused.IsActiveAndEnabled || !Focused.Interactable) Focus(null);
            else Focused.HandleKeys(input, clock.UnscaledTime);
        }

        FeedAxes();
    }

    /// <summary>Touch controls feed the movement and look axes.</summary>
    private void FeedAxes()
    {
        var input = _scene.Runtime.Input;
        var stick = Vector2.Zero;
        var look = Vector2.Zero;
        foreach (var c in TouchControls)
        {
            if (!c.IsActiveAndEnabled) continue;
            stick += c.StickContribution;
            look += c.TakeLookContribution();
        }
        input.TouchStick = new Vector2(Math.Clamp(stick.X, -1f, 1f), Math.Clamp(stick.Y, -1f, 1f));
        input.TouchLook = look;
    }

    private Slot? MouseSlot
    {
        get
        {
            foreach (var s in _slots)
                if (s.Id == MouseId) return s;
            return null;
        }
    }

    /// <summary>The mouse (not a touch) holds this element.</summary>
    internal bool MouseHolds(PointerTarget t) => MouseSlot is { Down: true } s && s.Pressed == t;

    private void UpdatePointer(int id, Vector2 screen, bool down)
    {
        Slot? slot = null;
        foreach (var s in _slots)
            if (s.Id == id) { slot = s; break; }
        if (slot == null)
        {
            if (!down) return;
            slot = new Slot { Id = id };
            _slots.Add(slot);
        }
        slot.Seen = true;
        UpdatePointer(slot, screen, down);
    }

    private void UpdatePointer(Slot slot, Vector2 screen, bool down)
    {
        slot.Screen = screen;
        if (down && !slot.Down) Press(slot, screen);
        else if (down && slot.Down)
        {
            if (slot.Pressed is { } t) t.OnPointerDrag(EventFor(t, slot.Id, screen));
        }
        else if (!down && slot.Down) Release(slot, screen);
        slot.Down = down;
    }

    private void Press(Slot slot, Vector2 screen)
    {
        slot.Pressed = null;
        if (OpenDropdown is { } dd)
        {
            var canvas = dd.Canvas;
            int item = canvas == null ? -1 : dd.ItemAt(canvas.ScreenToCanvas(screen));
            bool onHeader = dd.RectTransform.ScreenRect.Contains(screen);
            Open(null);
            if (item >= 0) dd.Value = item;
            if (item >= 0 || onHeader) return; // the press was the list's
        }
        Raycast(screen, out var target);
        if (Focused != null && target != Focused) Focus(null);
        if (target == null) return;
        slot.Pressed = target;
        target.PressCount++;
        target.OnPointerDown(EventFor(target, slot.Id, screen));
    }

    private void Release(Slot slot, Vector2 screen)
    {
        var t = slot.Pressed;
        slot.Pressed = null;
        if (t == null) return;
        t.PressCount = Math.Max(0, t.PressCount - 1);
        var e = EventFor(t, slot.Id, screen);
        t.OnPointerUp(e);
        Raycast(screen, out var over);
        if (over == t && t.IsActiveAndEnabled) t.OnPointerClick(e);
    }

    private static PointerEvent EventFor(PointerTarget t, int id, Vector2 screen)
    {
        var canvas = t.GameObject.GetComponentInParent<Canvas>();
        return new PointerEvent(id, screen, canvas?.ScreenToCanvas(screen) ?? screen);
    }

    private void SetHovered(PointerTarget? t)
    {
        if (Hovered == t) return;
        if (Hovered != null) Hovered.IsHovered = false;
        Hovered = t;
        if (t != null) t.IsHovered = true;
    }

    /// <summary>Drops every hold on an element that is going away (no click follows).</summary>
    internal void Cancel(PointerTarget t)
    {
        foreach (var s in _slots)
            if (s.Pressed == t) s.Pressed = null;
        t.PressCount = 0;
        if (Hovered == t) SetHovered(null);
    }

    // ---- focus and dropdowns -----------------------------------------------------------------------------

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.FocusLost();
        field?.FocusGained();
    }

    internal void Open(Dropdown? dropdown)
    {
        if (OpenDropdown != null) OpenDropdown.HoveredItem = -1;
        OpenDropdown = dropdown;
    }

    // ---- hit testing -------------------------------------------------------------------------------------

    /// <summary>
    /// Finds what a window point hits, topmost canvas and topmost element first. Returns true when any UI
    /// catches the point; <paramref name="target"/> is the element that handles it (null when it only blocks).
    /// </summary>
    public bool Raycast(Vector2 screen, out PointerTarget? target)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (Walk(c.Transform, c.ScreenToCanvas(screen), true, out target)) return true;
        }
        target = null;
        return false;
    }

    private static bool Walk(Transform t, Vector2 p, bool interactable, out PointerTarget? target)
    {
        target = null;
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return false;
        if (go.GetComponent<CanvasGroup>() is { Interactable: false }) interactable = false;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            if (Walk(t.GetChild(i), p, interactable, out target)) return true;

        if (go.GetComponent<PointerTarget>() is { IsActiveAndEnabled: true } pt)
        {
            if (pt.AcceptsPointer && pt.HitTest(p))
            {
                target = interactable ? pt : null;
                return true;
            }
            // A touch control's zone alone decides: its picture may sit away from where a touch begins.
            if (pt is TouchControl) return false;
        }
        if (go.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } g && g.RectTransform.CanvasRect.Contains(p))
        {
            target = interactable ? HandlerOf(t) : null;
            return true;
        }
        return false;
    }

    /// <summary>The nearest element at or above <paramref name="t"/> that takes the pointer; a disabled one stops the search.</summary>
    private static PointerTarget? HandlerOf(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<PointerTarget>() is { IsActiveAndEnabled: true } pt) return pt.AcceptsPointer ? pt : null;
            if (t.GameObject.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    // ---- key emulation -----------------------------------------------------------------------------------

    /// <summary>Counts holds per key, so two controls on one key release it only when both let go.</summary>
    internal void HoldKey(Key key, bool down)
    {
        int i = (int)key;
        if (key == Key.None || (uint)i >= (uint)_keyHolds.Length) return;
        _keyHolds[i] = Math.Max(0, _keyHolds[i] + (down ? 1 : -1));
        _scene.Runtime.Input.EmulateKey(key, _keyHolds[i] > 0);
    }

    internal void HoldButton(int button, bool down)
    {
        if ((uint)button >= 2u) return;
        _buttonHolds[button] = Math.Max(0, _buttonHolds[button] + (down ? 1 : -1));
        _scene.Runtime.Input.EmulateButton(button, _buttonHolds[button] > 0);
    }
}
