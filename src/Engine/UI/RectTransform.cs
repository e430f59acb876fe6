using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units; y grows upwards, (X, Y) is the lower-left corner.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(UiRect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Where a UI element sits inside its parent: anchors (fractions of the parent's rect, lower-left 0,0),
/// a pivot (fraction of its own rect), the pivot's offset from the anchor point, and the size beyond the
/// anchors' span. The object's local scale (x, y) scales the element and everything under it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot position relative to the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The element's scale on screen (the object's local scale; the layout editor writes it).</summary>
    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Places the element at one anchor point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>The rect in its own space: the pivot is the origin, before scale.</summary>
    public UiRect LocalRect
    {
        get
        {
            Resolve(out _, out _, out var local);
            return local;
        }
    }

    /// <summary>The rect in canvas units after every scale on the way up.</summary>
    public UiRect CanvasRect
    {
        get
        {
            Resolve(out var offset, out var scale, out var local);
            return Map(local, offset, scale);
        }
    }

    /// <summary>Pivot position in canvas units.</summary>
    public Vector2 CanvasPivot
    {
        get
        {
            Resolve(out var offset, out _, out _);
            return offset;
        }
    }

    /// <summary>Combined scale from the canvas down to this element.</summary>
    public Vector2 CanvasScale
    {
        get
        {
            Resolve(out _, out var scale, out _);
            return scale;
        }
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Rect in window pixels (x right, y down from the top-left), or empty when not under a canvas.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            return canvas == null ? default : canvas.CanvasToScreen(CanvasRect);
        }
    }

    /// <summary>Moves this element so its pivot lands on <paramref name="target"/>'s pivot (same canvas), taking its scale.</summary>
    public void MoveOnto(RectTransform target)
    {
        var want = target.CanvasPivot;
        var parent = ParentRect;
        Vector2 parentOffset = Vector2.Zero, parentScale = Vector2.One;
        UiRect parentLocal = default;
        parent?.Resolve(out parentOffset, out parentScale, out parentLocal);
        var refPoint = AnchorReference(parentLocal);
        var local = new Vector2(
            parentScale.X != 0 ? (want.X - parentOffset.X) / parentScale.X : 0,
            parentScale.Y != 0 ? (want.Y - parentOffset.Y) / parentScale.Y : 0);
        AnchoredPosition = local - refPoint;
        Scale = target.Scale;
    }

    private RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 AnchorReference(UiRect parent)
    {
        var a0 = parent.Min + parent.Size * AnchorMin;
        var a1 = parent.Min + parent.Size * AnchorMax;
        return Vector2.Lerp(a0, a1, Pivot);
    }

    /// <summary>
    /// Maps this element's local space to canvas space (canvas = offset + scale * local) and gives its local rect.
    /// A canvas root covers the canvas; an element without a parent rect anchors to an empty rect at the origin.
    /// </summary>
    internal void Resolve(out Vector2 offset, out Vector2 scale, out UiRect local)
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRootOf(this))
        {
            var size = canvas.Size;
            offset = Vector2.Zero;
            scale = Vector2.One;
            local = new UiRect(0, 0, size.X, size.Y);
            return;
        }
        Vector2 po = Vector2.Zero, ps = Vector2.One;
        UiRect pr = default;
        ParentRect?.Resolve(out po, out ps, out pr);

        var a0 = pr.Min + pr.Size * AnchorMin;
        var a1 = pr.Min + pr.Size * AnchorMax;
        var size2 = a1 - a0 + SizeDelta;
        var pivotInParent = Vector2.Lerp(a0, a1, Pivot) + AnchoredPosition;
        local = new UiRect(-Pivot.X * size2.X, -Pivot.Y * size2.Y, size2.X, size2.Y);
        offset = po + ps * pivotInParent;
        scale = ps * Scale;
    }

    private static UiRect Map(UiRect r, Vector2 offset, Vector2 scale)
    {
        var a = offset + scale * r.Min;
        var b = offset + scale * r.Max;
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
