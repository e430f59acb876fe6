using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>
/// Shows what an off-screen camera drew (a drone's or a camera's picture on a phone), stretched over its rect
/// and tinted by <see cref="Graphic.Color"/>. Until the target has been drawn once, the rect shows
/// <see cref="Background"/>.
/// </summary>
public sealed class TargetImage : Graphic
{
    public TargetImage()
    {
        RaycastTarget = false;
    }

    public RenderTarget? Target { get; set; }

    /// <summary>What the rect shows while there is no picture yet.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>Whether a picture is there to show: the target has been drawn into at least once.</summary>
    public bool HasPicture => Target is { Frame: > 0 };
}
