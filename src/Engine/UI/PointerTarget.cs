using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>One pointer event as a UI element sees it.</summary>
public readonly struct PointerEvent(int pointerId, Vector2 screen, Vector2 canvas)
{
    /// <summary><see cref="UiSystem.MouseId"/> for the mouse, else the touch's id.</summary>
    public int PointerId { get; } = pointerId;

    /// <summary>Window pixels, top-left origin.</summary>
    public Vector2 Screen { get; } = screen;

    /// <summary>Canvas units of the element's own canvas, lower-left origin.</summary>
    public Vector2 Canvas { get; } = canvas;
}

/// <summary>A UI element that takes the pointer: buttons and other widgets, touch controls.</summary>
public abstract class PointerTarget : Component
{
    internal int PressCount;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Held by at least one pointer that went down on it.</summary>
    public bool IsPressed => PressCount > 0;

    /// <summary>The mouse rests on it (or holds it while over it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>False while it should let the pointer pass to nothing (not interactable, hidden).</summary>
    public virtual bool AcceptsPointer => true;

    /// <summary>Whether a point in canvas units hits it.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform.CanvasRect.Contains(canvasPoint);

    protected internal virtual void OnPointerDown(in PointerEvent e) { }
    protected internal virtual void OnPointerDrag(in PointerEvent e) { }
    protected internal virtual void OnPointerUp(in PointerEvent e) { }

    /// <summary>Down and up on this same element.</summary>
    protected internal virtual void OnPointerClick(in PointerEvent e) { }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnDisable()
    {
        // A control that goes away mid-press must not stay held.
        UiSystem.Of(Scene).Cancel(this);
    }
}
