using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>
/// Root of a screen-space UI. Layout is done in canvas units at a reference resolution; the canvas scales
/// with the window, matching its width, its height or a blend of both (0 = width, 1 = height).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the window's width, 1 with its height; values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in rising order; the highest gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The window size this canvas lays out for (the renderer keeps it current; headless keeps the default).</summary>
    public Vector2 ScreenSize => RenderWorld.Of(Scene).ScreenSize;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            // Blending in log space keeps the blend symmetric between growing and shrinking.
            float lw = MathF.Log2(screen.X / ReferenceResolution.X);
            float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>A canvas nested under another canvas's rect lays out as a normal element of it.</summary>
    internal bool IsRootOf(RectTransform rt) =>
        rt.GameObject == GameObject && Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        float s = ScaleFactor;
        return new Vector2(pixel.X / s, (ScreenSize.Y - pixel.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 point)
    {
        float s = ScaleFactor;
        return new Vector2(point.X * s, ScreenSize.Y - point.Y * s);
    }

    /// <summary>Canvas rect to window pixels (top-left origin, y down).</summary>
    public UiRect CanvasToScreen(UiRect r)
    {
        float s = ScaleFactor;
        return new UiRect(r.X * s, ScreenSize.Y - r.YMax * s, r.Width * s, r.Height * s);
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UiSystem.Of(Scene).AddCanvas(this);
    protected internal override void OnDisable() => UiSystem.Of(Scene).RemoveCanvas(this);

    // The first canvas to update each frame runs the pointer and keyboard pass for the whole scene.
    protected internal override void Update() => UiSystem.Of(Scene).Process();
}

/// <summary>Fades and disables everything under it (HUD transparency, menus sliding away).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false nothing under this group takes the pointer.</summary>
    public bool Interactable { get; set; } = true;
}
