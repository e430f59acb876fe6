using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// A control of the layout editor: pressing it selects it, dragging it moves it (the mouse or a finger;
/// the stick, the arrow keys and R and E work on the selection as well).
/// </summary>
public sealed class LayoutHandle : PointerTarget
{
    public Settings? settings;
    private int _pointer = int.MinValue;
    private System.Numerics.Vector2 _last;

    protected override void OnPointerDown(in PointerEvent e)
    {
        if (settings == null || _pointer != int.MinValue) return;
        _pointer = e.PointerId;
        _last = e.Canvas;
        settings.Select(RectTransform);
    }

    protected override void OnPointerDrag(in PointerEvent e)
    {
        if (settings == null || e.PointerId != _pointer) return;
        // Canvas units of the pointer are canvas units of the control's position: the rig fills the canvas.
        settings.MoveBy(RectTransform, e.Canvas - _last);
        _last = e.Canvas;
    }

    protected override void OnPointerUp(in PointerEvent e)
    {
        if (e.PointerId == _pointer) _pointer = int.MinValue;
    }
}
