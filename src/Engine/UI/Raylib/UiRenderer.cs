/*
 * Turns the UI components of a scene into immediate Raylib draw calls, once per frame through
 * Render. Render goes through the active canvases and DrawNode walks each object tree, passing a
 * fading alpha down and handing each known component to its own draw method; those end in a few
 * shared primitives for shapes, outlines, text and colours. Rects come in canvas units with y up
 * and are turned into window pixels with y down by CanvasToScreen before drawing. The draw methods
 * share the current canvas scale, the fonts and a cache of uploaded textures, so Render must set
 * the scale before any of them runs. Dispose releases the textures and fonts.
 */
using System.Numerics;
using Breachline.Engine.Render;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Texture = Breachline.Engine.Render.Texture;
using Color = Breachline.Engine.Render.Color;
using UiImage = Breachline.Engine.UI.Image;

namespace Breachline.Engine.UI.Raylib;

/// <summary>
/// Draws a scene's UI over the 3D view: world labels first, then every canvas in sort order, then an open
/// dropdown list on top. Call between BeginDrawing and EndDrawing, after the scene has been drawn.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Multiplied by _scale wherever it is used, so the margin grows with the canvas: 10 units at
    /// scale 1.5 give 15 pixels.
    /// </summary>
    private const float Pad = 10f; // inner margin of fields, in canvas units
    private readonly UiFonts _fonts;
    /// <summary>
    /// GPU copies of sprite textures, keyed by object identity. The stored version tells Upload
    /// when the pixels have changed; an entry stays until then or until Dispose.
    /// </summary>
    private readonly Dictionary<Texture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reused each frame to avoid a new list. DrawLabels fills it and DrawWorldLabels reads the
    /// same contents right after, so nothing may clear it between the two.
    /// </summary>
    private readonly List<Text3D> _labels = new();
    private Scene? _scene;
    /// <summary>
    /// Window pixels per canvas unit for the canvas being drawn. Render sets it before each canvas
    /// and again before the dropdown list; the draw methods only read it.
    /// </summary>
    private float _scale;

    private readonly Breachline.Engine.Render.Raylib.RaylibRenderer? _world;

    /// <param name="world">The renderer whose off-screen pictures <see cref="TargetImage"/>s show; none shows only their background.</param>
    public UiRenderer(Breachline.Engine.Render.Raylib.RaylibRenderer? world = null)
    {
        _world = world;
        _fonts = new UiFonts();
        // Makes the shared text metrics measure with the same fonts that draw here. This is global
        // state: the renderer constructed last wins, and Dispose hands it back.
        TextMetrics.Current = _fonts;
    }

    /// <summary>True when the system font was found (otherwise Raylib's built-in font is used).</summary>
    public bool UsesSystemFont => _fonts.UsesSystemFont;

    public void Render(Scene scene, int screenWidth, int screenHeight)
    {
        _scene = scene;
        RenderWorld.Of(scene).ScreenSize = new Vector2(screenWidth, screenHeight);
        var ui = UiSystem.Of(scene);
        DrawLabels(scene);
        // Index loops: a foreach over the read-only list boxes its enumerator every frame.
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            _scale = canvas.ScaleFactor;
            DrawNode(canvas, canvas.Transform, 1f);
        }
        if (ui.OpenDropdown is { IsActiveAndEnabled: true } dd && dd.Canvas is { } c)
        {
            // The loop above leaves the scale of the last canvas it drew, which need not be the
            // one that owns this dropdown.
            _scale = c.ScaleFactor;
            DrawDropdownList(c, dd);
        }
        // Flush now, so a screenshot taken before the frame ends sees the UI.
        Rlgl.DrawRenderBatchActive();
        _scene = null;
    }

    // ---- canvases ----------------------------------------------------------------------------------------

    private void DrawNode(Canvas canvas, Transform t, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // Group fades multiply on the way down: a group at 0.5 inside another at 0.5 draws its
        // content at 0.25. Clamping keeps a group from brightening what its parent has faded.
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        // Ends the whole subtree, not just this object. 0.002 of 255 is about half an alpha step,
        // so nothing visible is lost.
        if (alpha <= 0.002f) return;
        // Components draw in list order, so an image listed before a text on the same object lies
        // under it. Children follow after the loop, which puts them over their parent and later
        // siblings over earlier ones.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // Types without a case draw nothing themselves. A Button is one: its look comes from
            // graphics such as an Image on the same object, tinted through TintOf.
            switch (c)
            {
                case UiImage img: DrawImage(canvas, img, alpha); break;
                case TargetImage target: DrawTarget(canvas, target, alpha); break;
                case Text txt: DrawText(canvas, txt, alpha); break;
                case Toggle tg: DrawToggle(canvas, tg, alpha); break;
                case Slider sl: DrawSlider(canvas, sl, alpha); break;
                case Dropdown dd: DrawDropdown(canvas, dd, alpha); break;
                case InputField f: DrawInputField(canvas, f, alpha); break;
                case TouchStick st: DrawStick(canvas, st, alpha); break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) DrawNode(canvas, t.GetChild(i), alpha);
    }

    /// <summary>
    /// Gives the state colour of a Selectable on the graphic's own object, but only when this
    /// graphic is its resolved target. A text beside a button's image therefore stays untinted
    /// unless it is set as TargetGraphic. White leaves a colour unchanged when multiplied.
    /// </summary>
    private static Color TintOf(Graphic g)
    {
        var s = g.GameObject.GetComponent<Selectable>();
        if (s != null && s.IsActiveAndEnabled && s.ResolvedTarget == g) return s.Tint;
        return Color.White;
    }

    private void DrawImage(Canvas canvas, UiImage img, float alpha)
    {
        var r = canvas.CanvasToScreen(img.RectTransform.CanvasRect);
        // Scales about the centre and changes only this local rect, not the layout: a 100 pixel
        // wide image at 1.2 becomes 120 wide, 10 more on each side.
        if (img.VisualScale != 1f)
        {
            var c = r.Center;
            r = new UiRect(c.X - r.Width * 0.5f * img.VisualScale, c.Y - r.Height * 0.5f * img.VisualScale, r.Width * img.VisualScale, r.Height * img.VisualScale);
        }
        var tint = TintOf(img);
        // Color has two roles. Without a sprite it is the fill; with one it tints the sprite, and
        // a fill appears behind it only if Background is set.
        if (img.Sprite == null || img.Background is not null)
        {
            var fill = (img.Sprite == null ? img.Color : img.Background!.Value) * tint;
            Shape(r, img.CornerRadius * _scale, img.Circle, fill, alpha);
        }
        // Drawn after the fill and before the sprite, so a sprite that reaches the edge covers the
        // border. The border takes no state tint.
        if (img.BorderWidth > 0) Outline(r, img.CornerRadius * _scale, img.Circle, img.BorderWidth * _scale, img.BorderColor, alpha);
        if (img.Sprite is { } sprite)
        {
            var tex = Upload(sprite.Texture);
            var src = sprite.Region;
            var dst = r;
            // The smaller ratio makes the whole sprite fit, centred in the spare space: a 200x100
            // region in a 100x100 rect gets k = 0.5, so 100x50 placed 25 pixels down. The size
            // check avoids dividing by zero.
            if (img.Fill == ImageFill.PreserveAspect && src.Width > 0 && src.Height > 0)
            {
                float k = MathF.Min(r.Width / src.Width, r.Height / src.Height);
                float w = src.Width * k, h = src.Height * k;
                dst = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
            }
            RL.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height), new Rectangle(dst.X, dst.Y, dst.Width, dst.Height),
                Vector2.Zero, 0f, ToR(img.Color * tint, alpha));
        }
    }

    private void DrawTarget(Canvas canvas, TargetImage img, float alpha)
    {
        var r = canvas.CanvasToScreen(img.RectTransform.CanvasRect);
        if (img.Target is not { } target || !img.HasPicture || _world == null || !_world.TryGetTargetTexture(target, out var tex))
        {
            RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToR(img.Background, alpha));
            return;
        }
        // Render textures are stored bottom row first.
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height),
            Vector2.Zero, 0f, ToR(img.Color, alpha));
    }

    private void DrawText(Canvas canvas, Text txt, float alpha)
    {
        if (txt.Value.Length == 0) return;
        var cr = txt.RectTransform.CanvasRect;
        var scale = txt.RectTransform.CanvasScale;
        // CanvasRect already includes the scale, so it is divided out to wrap in the text's own
        // units: 300 wide at scale 1.5 wraps at 200. Scaling thus enlarges the text without moving
        // its line breaks. The floor prevents division by zero.
        var lines = txt.GetLines(cr.Width / MathF.Max(1e-4f, scale.X), cr.Height / MathF.Max(1e-4f, scale.Y));
        var r = canvas.CanvasToScreen(cr);
        float px = txt.EffectiveFontSize * _scale * scale.Y;
        DrawLines(lines, r, px, txt.LineSpacing, txt.Alignment, txt.Style, txt.Color * TintOf(txt), alpha);
    }

    private void DrawLines(IReadOnlyList<string> lines, UiRect r, float px, float spacing, TextAnchor align, FontStyle style, Color color, float alpha)
    {
        if (px < 1f) return;
        var face = _fonts.Pick(px, style, out _);
        float lineH = px * spacing;
        // The last line counts only its font size, not the spacing after it: three lines at 20
        // pixels and spacing 1.5 make 2 * 30 + 20 = 80.
        float block = (lines.Count - 1) * lineH + px;
        // The anchor values run row by row, three to a row, from the top left: 5 gives row 1,
        // column 2, which is middle right.
        int row = (int)align / 3, col = (int)align % 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - block) * 0.5f, _ => r.Y + r.Height - block };
        var c = ToR(color, alpha);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = _fonts.Measure(line, 0, line.Length, px, style);
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.X + r.Width - w };
            // Only the drawn position is rounded to whole pixels. The running y keeps its
            // fraction, so rounding errors do not add up over many lines.
            RL.DrawTextEx(face.Font, line, new Vector2(MathF.Round(x), MathF.Round(y)), px, 0f, c);
            y += lineH;
        }
    }

    private void DrawOneLine(string s, float x, float y, float px, FontStyle style, Color color, float alpha)
    {
        var face = _fonts.Pick(px, style, out _);
        RL.DrawTextEx(face.Font, s, new Vector2(MathF.Round(x), MathF.Round(y)), px, 0f, ToR(color, alpha));
    }

    private void DrawToggle(Canvas canvas, Toggle tg, float alpha)
    {
        var r = canvas.CanvasToScreen(tg.RectTransform.CanvasRect);
        float side = r.Height * 0.8f;
        // The left inset is taken from the height too, so the box has equal margins: at height 40
        // the side is 32 and the box sits 4 pixels in from the left and top.
        var box = new UiRect(r.X + (r.Height - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
        var tint = tg.Tint;
        Shape(box, side * 0.22f, false, new Color(0.16f, 0.18f, 0.22f, 0.95f) * tint, alpha);
        Outline(box, side * 0.22f, false, MathF.Max(1f, side * 0.07f), new Color(1, 1, 1, 0.5f), alpha);
        if (tg.IsOn)
        {
            var inner = new UiRect(box.X + side * 0.18f, box.Y + side * 0.18f, side * 0.64f, side * 0.64f);
            Shape(inner, side * 0.14f, false, tg.CheckColor * tint, alpha);
            float th = MathF.Max(2f, side * 0.1f);
            // The tick is two strokes, a to b to e, placed as fractions of the inner square so
            // that it scales with the toggle.
            var a = new Vector2(inner.X + inner.Width * 0.2f, inner.Y + inner.Height * 0.52f);
            var b = new Vector2(inner.X + inner.Width * 0.42f, inner.Y + inner.Height * 0.74f);
            var e = new Vector2(inner.X + inner.Width * 0.8f, inner.Y + inner.Height * 0.28f);
            RL.DrawLineEx(a, b, th, ToR(Color.White, alpha));
            RL.DrawLineEx(b, e, th, ToR(Color.White, alpha));
        }
    }

    private void DrawSlider(Canvas canvas, Slider sl, float alpha)
    {
        var r = canvas.CanvasToScreen(sl.RectTransform.CanvasRect);
        float th = MathF.Max(4f, r.Height * 0.28f);
        var track = new UiRect(r.X, r.Y + (r.Height - th) * 0.5f, r.Width, th);
        Shape(track, th * 0.5f, false, sl.TrackColor, alpha);
        // The bounds can change after the value was set, and they do not constrain it again: a
        // value of 0.8 with MaxValue lowered to 0.5 normalizes to 1.6. The clamp keeps fill and
        // knob on the track.
        float t = Math.Clamp(sl.NormalizedValue, 0f, 1f);
        // The fill is at least as wide as it is thick, so its rounded ends keep their shape at
        // small values; at zero it is left out.
        if (t > 0) Shape(new UiRect(track.X, track.Y, MathF.Max(th, track.Width * t), th), th * 0.5f, false, sl.FillColor * sl.Tint, alpha);
        // The knob's centre travels the full width of the rect, matching how Slider turns a
        // pointer position into a value, so the knob stays under the pointer. At either end part
        // of it reaches past the rect.
        var knob = new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f);
        float kr = r.Height * 0.42f;
        RL.DrawCircleV(knob, kr + 1.5f, ToR(new Color(0, 0, 0, 0.35f), alpha));
        RL.DrawCircleV(knob, kr, ToR(sl.HandleColor * sl.Tint, alpha));
    }

    private void DrawDropdown(Canvas canvas, Dropdown dd, float alpha)
    {
        var r = canvas.CanvasToScreen(dd.RectTransform.CanvasRect);
        float px = dd.FontSize * _scale * dd.RectTransform.CanvasScale.Y;
        float pad = Pad * _scale;
        float arrow = r.Height * 0.22f;
        // The caption gives up three margins (left, right and before the arrow) and the arrow's
        // width. A 200x40 pixel box with a margin of 10 has an arrow half-width of 8.8, which
        // leaves 152.4 pixels.
        DrawOneLine(Ellipsize(dd.SelectedText, r.Width - pad * 3 - arrow * 2, px), r.X + pad, r.Y + (r.Height - px) * 0.5f, px, FontStyle.Normal, dd.TextColor * dd.Tint, alpha);
        var c = new Vector2(r.X + r.Width - pad - arrow, r.Y + r.Height * 0.5f);
        var col = ToR(dd.TextColor * dd.Tint, alpha);
        // Raylib expects triangle corners in counter-clockwise order as seen on screen, so the two
        // directions list them differently; in the wrong order the arrow would be culled. It
        // points up while the list is open.
        if (dd.IsExpanded) RL.DrawTriangle(new Vector2(c.X - arrow, c.Y + arrow * 0.5f), new Vector2(c.X + arrow, c.Y + arrow * 0.5f), new Vector2(c.X, c.Y - arrow * 0.5f), col);
        else RL.DrawTriangle(new Vector2(c.X - arrow, c.Y - arrow * 0.5f), new Vector2(c.X, c.Y + arrow * 0.5f), new Vector2(c.X + arrow, c.Y - arrow * 0.5f), col);
    }

    private void DrawDropdownList(Canvas canvas, Dropdown dd)
    {
        int n = dd.Options.Count;
        // Also keeps ItemRect from being asked for item -1 below.
        if (n == 0) return;
        var first = canvas.CanvasToScreen(dd.ItemRect(0));
        var last = canvas.CanvasToScreen(dd.ItemRect(n - 1));
        // Joins the first and last item by minimum and maximum, so the result holds whichever of
        // them is higher on screen.
        var all = UiRect.FromMinMax(Vector2.Min(first.Min, last.Min), Vector2.Max(first.Max, last.Max));
        var shadow = new UiRect(all.X + 3, all.Y + 4, all.Width, all.Height);
        Shape(shadow, 8 * _scale, false, new Color(0, 0, 0, 0.35f), 1f);
        Shape(all, 8 * _scale, false, dd.ListColor, 1f);
        float px = dd.FontSize * _scale * dd.RectTransform.CanvasScale.Y;
        float pad = Pad * _scale;
        for (int i = 0; i < n; i++)
        {
            var r = canvas.CanvasToScreen(dd.ItemRect(i));
            if (i == dd.HoveredItem) Shape(new UiRect(r.X + 3, r.Y + 2, r.Width - 6, r.Height - 4), 6 * _scale, false, dd.ItemHighlightColor, 1f);
            if (i == dd.Value) RL.DrawCircleV(new Vector2(r.X + pad, r.Y + r.Height * 0.5f), MathF.Max(2f, px * 0.14f), ToR(dd.TextColor, 1f));
            DrawOneLine(dd.Options[i], r.X + pad * 2.2f, r.Y + (r.Height - px) * 0.5f, px, FontStyle.Normal, dd.TextColor, 1f);
        }
        Outline(all, 8 * _scale, false, 1.5f, new Color(1, 1, 1, 0.25f), 1f);
    }

    private void DrawInputField(Canvas canvas, InputField f, float alpha)
    {
        var r = canvas.CanvasToScreen(f.RectTransform.CanvasRect);
        float px = f.FontSize * _scale * f.RectTransform.CanvasScale.Y;
        float pad = Pad * _scale;
        bool focused = f.IsFocused;
        if (focused)
        {
            // The focus ring follows the rounding of an Image on the same object, and is square
            // when there is none.
            float radius = (f.GameObject.GetComponent<UiImage>()?.CornerRadius ?? 0) * _scale;
            Outline(r, radius, false, MathF.Max(1.5f, 2f * _scale), new Color(0.35f, 0.7f, 1f), alpha);
        }
        float inner = r.Width - pad * 2;
        float y = r.Y + (r.Height - px) * 0.5f;
        // Clips scrolled text to the field. Every path from here must reach EndScissorMode, or all
        // later drawing would be clipped too.
        RL.BeginScissorMode((int)(r.X + pad * 0.5f), (int)r.Y, (int)MathF.Max(0, r.Width - pad), (int)r.Height);
        if (f.Text.Length == 0)
        {
            if (!focused || f.Placeholder.Length > 0) DrawOneLine(f.Placeholder, r.X + pad, y, px, FontStyle.Normal, f.PlaceholderColor, alpha);
        }
        float caretX = _fonts.Measure(f.Text, 0, f.CaretPosition, px, FontStyle.Normal);
        // Scroll so the caret stays inside the field.
        float scroll = MathF.Max(0, caretX - inner);
        if (f.Text.Length > 0) DrawOneLine(f.Text, r.X + pad - scroll, y, px, FontStyle.Normal, f.TextColor * f.Tint, alpha);
        // The caret shows while the integer part is even, so it is on for about 0.45 seconds (1 /
        // 2.2) and then off for as long.
        if (focused && (int)(RL.GetTime() * 2.2) % 2 == 0)
            RL.DrawRectangleRec(new Rectangle(r.X + pad + caretX - scroll, y, MathF.Max(1.5f, px * 0.08f), px), ToR(f.TextColor, alpha));
        RL.EndScissorMode();
    }

    private void DrawStick(Canvas canvas, TouchStick st, float alpha)
    {
        if (!st.Visible) return;
        var c = canvas.CanvasToScreen(st.Center);
        float r = st.CanvasRadius * _scale;
        RL.DrawCircleV(c, r, ToR(st.BaseColor, alpha));
        RL.DrawRing(c, r - MathF.Max(1.5f, r * 0.04f), r, 0, 360, 64, ToR(st.KnobColor, alpha));
        // Value has y up and the window has y down, hence the sign change. A value of length 1
        // puts the knob's centre on the rim.
        var knob = c + new Vector2(st.Value.X, -st.Value.Y) * r;
        RL.DrawCircleV(knob, r * 0.42f, ToR(st.KnobColor, alpha));
    }

    private string Ellipsize(string s, float maxWidth, float px)
    {
        // Only called for captions; long option names are rare, so the cut string is allowed to allocate.
        if (_fonts.Measure(s, 0, s.Length, px, FontStyle.Normal) <= maxWidth) return s;
        // Tries ever shorter prefixes and keeps the longest that fits, reserving 0.8 of the font
        // size for the ellipsis: at 20 pixels and a limit of 100 the prefix may take 84. If none
        // fits, the ellipsis alone is returned, whatever its width.
        for (int n = s.Length - 1; n > 0; n--)
            if (_fonts.Measure(s, 0, n, px, FontStyle.Normal) + px * 0.8f <= maxWidth) return string.Concat(s.AsSpan(0, n), "…");
        return "…";
    }

    // ---- world labels ------------------------------------------------------------------------------------

    private void DrawLabels(Scene scene)
    {
        var cam = TopCamera(scene);
        if (cam == null) return;
        _labels.Clear();
        scene.FindObjectsOfType(_labels);
        // Labels fixed in the world are only noted here and drawn together afterwards, so the
        // switch to 3D mode happens once, and not at all without such a label.
        bool any3D = false;
        foreach (var l in _labels)
        {
            if (!l.IsActiveAndEnabled || l.Value.Length == 0) continue;
            if (!l.FaceCamera)
            {
                any3D = true;
                continue;
            }
            if (!l.Project(cam, out var p, out float px)) continue;
            float w = _fonts.Measure(l.Value, 0, l.Value.Length, px, l.Style);
            var pos = new Vector2(p.X - w * 0.5f, p.Y - px * 0.5f);
            // A dark copy, offset down and right by 6% of the font size, goes under the text to
            // keep it readable over the scene. Its opacity follows the label's own alpha.
            DrawOneLine(l.Value, pos.X + MathF.Max(1, px * 0.06f), pos.Y + MathF.Max(1, px * 0.06f), px, l.Style, new Color(0, 0, 0, 0.6f * l.Color.A), 1f);
            DrawOneLine(l.Value, pos.X, pos.Y, px, l.Style, l.Color, 1f);
        }
        if (any3D) DrawWorldLabels(cam);
    }

    /// <summary>
    /// The camera whose picture is seen: the main camera, unless a camera drawn later covers the whole screen
    /// (a cutscene over the player's view); labels seen through a covered camera would float over that picture.
    /// </summary>
    private static Camera? TopCamera(Scene scene)
    {
        var top = Camera.Main(scene);
        foreach (var c in RenderWorld.Of(scene).Cameras)
        {
            // Cameras that draw to a texture, or clear only depth, do not hide the picture below
            // them, so they cannot become the top camera.
            if (!c.IsActiveAndEnabled || c.TargetTexture != null || c.Clear == CameraClear.DepthOnly) continue;
            if (c.Viewport != new Vector4(0, 0, 1, 1)) continue;
            // Strictly greater, so on equal depth the camera found first stays, starting with the
            // main one.
            if (top == null || c.Depth > top.Depth) top = c;
        }
        return top;
    }

    private void DrawWorldLabels(Camera cam)
    {
        var size = cam.PixelSize;
        var pos = cam.Transform.Position;
        RL.BeginMode3D(new Camera3D(pos, pos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective));
        // Replaces the projection BeginMode3D has just set with one using this camera's own aspect
        // ratio and clip planes, so it must come after that call. The transpose turns the
        // row-vector layout of System.Numerics into the one rlgl expects.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathUtil.Deg2Rad,
            size.X / MathF.Max(1f, size.Y), cam.NearClip, cam.FarClip)));
        // The negative y scale below reverses the winding of the glyph quads, which culling would
        // then drop. It also lets a label be seen from behind.
        Rlgl.DisableBackfaceCulling();
        foreach (var l in _labels)
        {
            if (!l.IsActiveAndEnabled || l.FaceCamera || l.Value.Length == 0) continue;
            // A MaxDistance of zero or less means no limit.
            if (l.MaxDistance > 0 && Vector3.Distance(pos, l.Transform.Position) > l.MaxDistance) continue;
            var face = _fonts.Pick(80, l.Style, out int faceSize);
            float w = _fonts.Measure(l.Value, 0, l.Value.Length, faceSize, l.Style);
            // World units per font pixel. Text is laid out at the size of the picked face and
            // scaled down: a Size of 0.4 with a face of 80 gives 0.005.
            float k = l.Size / faceSize;
            var q = l.Transform.Rotation;
            // Converts the quaternion to the axis and angle rlgl takes, using W = cos(angle / 2)
            // and XYZ = axis * sin(angle / 2). A quarter turn about y has W and Y of 0.707, giving
            // 90 degrees and (0.707 / 0.707) = 1 on y. Close to no rotation the sine nears zero,
            // so a fixed axis avoids the division.
            float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
            var axis = MathF.Abs(MathF.Sin(angle * 0.5f)) > 1e-5f ? new Vector3(q.X, q.Y, q.Z) / MathF.Sin(angle * 0.5f) : Vector3.UnitY;
            var p = l.Transform.Position;
            // The transforms reach the text in reverse order: scale, rotate, then move. Push and
            // pop keep them from carrying over to the next label.
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.X, p.Y, p.Z);
            Rlgl.Rotatef(angle * MathUtil.Rad2Deg, axis.X, axis.Y, axis.Z);
            Rlgl.Scalef(k, -k, k); // text rows run down the screen; up in the world
            RL.DrawTextEx(face.Font, l.Value, new Vector2(-w * 0.5f, -faceSize * 0.5f), faceSize, 0f, ToR(l.Color, 1f));
            Rlgl.PopMatrix();
        }
        // Raylib batches draws and submits them later, so the labels must be flushed while culling
        // is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    // ---- primitives --------------------------------------------------------------------------------------

    private static void Shape(UiRect r, float radius, bool circle, Color c, float alpha)
    {
        // The size check also protects Roundness, which divides by the shorter side.
        if (c.A * alpha <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        var col = ToR(c, alpha);
        if (circle) RL.DrawCircleV(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, col);
        else if (radius <= 0.5f) RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), col);
        else RL.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), Roundness(r, radius), 8, col);
    }

    private static void Outline(UiRect r, float radius, bool circle, float width, Color c, float alpha)
    {
        if (c.A * alpha <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        var col = ToR(c, alpha);
        if (circle)
        {
            float rr = MathF.Min(r.Width, r.Height) * 0.5f;
            // The ring grows inwards from the edge, so a thicker border does not enlarge the
            // circle.
            RL.DrawRing(r.Center, rr - width, rr, 0, 360, 64, col);
        }
        else if (radius <= 0.5f) RL.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), width, col);
        else RL.DrawRectangleRoundedLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), Roundness(r, radius), 8, width, col);
    }

    /// <summary>
    /// Converts a radius in pixels to Raylib's 0..1 measure, where 1 rounds the shorter side fully:
    /// radius 10 on a 100x40 rect gives 20 / 40 = 0.5, and 30 is cut from 1.5 to 1. Both sides must
    /// be above zero.
    /// </summary>
    private static float Roundness(UiRect r, float radius) => Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);

    /// <summary>
    /// Multiplies the colour's own alpha by the inherited one before converting to a byte: 0.8 *
    /// 0.5 * 255 = 102.
    /// </summary>
    private static RColor ToR(Color c, float alpha) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    private Texture2D Upload(Texture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        // Reached on a cache miss or a changed version. On a miss the entry is the default with Id
        // 0, so there is nothing to free; otherwise the outdated texture is released before its
        // replacement is stored.
        if (e.Tex.Id != 0) RL.UnloadTexture(e.Tex);
        Texture2D tex;
        unsafe
        {
            // The pixels are pinned only while Raylib copies them to the GPU. The Image merely
            // borrows managed memory, so it must not be passed to UnloadImage. Pixels must hold
            // Width * Height * 4 bytes.
            fixed (byte* px = t.Pixels)
            {
                var img = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
        }
        // Trilinear filtering blends between mipmap levels, so they have to be generated first.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    public void Dispose()
    {
        // Freeing textures needs a live graphics context, so dispose of the renderer before
        // closing the window.
        foreach (var t in _textures.Values) RL.UnloadTexture(t.Tex);
        _textures.Clear();
        // Hands measuring back to the approximate metrics before the fonts go, but only if they
        // are still this renderer's; a newer renderer's fonts stay in place.
        if (ReferenceEquals(TextMetrics.Current, _fonts)) TextMetrics.Current = new TextMetrics.Approximate();
        _fonts.Dispose();
    }
}
