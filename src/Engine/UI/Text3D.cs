using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>
/// A text label in the world (name tags, markers, signs). It either faces the camera, drawn over the view at
/// the projected point and sized by distance, or keeps its object's orientation as geometry in the scene.
/// </summary>
public sealed class Text3D : Component
{
    private string _value = "";

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Letter height in metres.</summary>
    public float Size { get; set; } = 0.3f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Faces the camera (drawn over the view); false keeps the object's orientation (drawn in the world, hidden by walls).</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Not drawn beyond this many metres from the camera; 0 for no limit.</summary>
    public float MaxDistance { get; set; }

    /// <summary>Smallest on-screen letter height in pixels for a camera-facing label (stays readable far away).</summary>
    public float MinPixelSize { get; set; } = 10f;

    public FontStyle Style { get; set; } = FontStyle.Bold;

    /// <summary>Screen position (pixels, top-left origin), letter height in pixels and whether it shows for the camera.</summary>
    public bool Project(Camera camera, out Vector2 screen, out float pixelSize)
    {
        screen = default;
        pixelSize = 0;
        var p = camera.WorldToScreenPoint(Transform.Position);
        if (float.IsNaN(p.X) || p.Z <= camera.NearClip) return false;
        if (MaxDistance > 0 && p.Z > MaxDistance) return false;
        var size = camera.PixelSize;
        float tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        pixelSize = MathF.Max(MinPixelSize, Size * size.Y / (2f * tan * p.Z));
        screen = new Vector2(p.X, p.Y);
        var screenSize = RenderWorld.Of(Scene).ScreenSize;
        return screen.X >= -pixelSize * 8 && screen.Y >= -pixelSize && screen.X <= screenSize.X + pixelSize * 8 && screen.Y <= screenSize.Y + pixelSize;
    }
}
