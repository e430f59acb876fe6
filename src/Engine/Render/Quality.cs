using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>
/// How hard the renderer works, per running game: the quality level (0 fast, 1 good with sun shadows), the
/// resolution the 3D view is drawn at, which may differ from the window's, multisampling, and the window's
/// pacing. A <see cref="Source"/> (the game's stored settings) fills it in; without one the values set here hold.
/// </summary>
public sealed class QualitySettings
{
    public static readonly string[] Names = ["Fast", "Good"];

    private int _level = 1;
    private int _divisor = 1;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Names.Length - 1);
    }

    /// <summary>Sun shadows; on at the good level unless turned off.</summary>
    public bool Shadows { get; set; } = true;

    public bool ShadowsActive => Shadows && _level >= 1;

    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>Metres covered by the sun's shadow map around the viewer.</summary>
    public float ShadowDistance { get; set; } = 25f;

    /// <summary>The 3D view's pixel size; zero means the window's size over <see cref="ResolutionDivisor"/>.</summary>
    public Vector2 RenderResolution { get; set; }

    /// <summary>The 3D view is drawn at the window's size divided by this (whole-number division), then stretched.</summary>
    public int ResolutionDivisor
    {
        get => _divisor;
        set => _divisor = Math.Clamp(value, 1, 8);
    }

    /// <summary>Breakable walls burst into fragments rather than only vanishing.</summary>
    public bool Particles { get; set; } = true;

    /// <summary>Samples per pixel wanted for the 3D view: 0 (none) or 4.</summary>
    public int Multisampling { get; set; }

    /// <summary>Samples per pixel the window was opened with; set by the window host. A window cannot gain
    /// samples once open, so a wish for more than this waits for the next start.</summary>
    public int WindowSamples { get; set; }

    /// <summary>Frames per second the window waits down to; 0 for no cap.</summary>
    public int FrameCap { get; set; }

    public bool VSync { get; set; }

    /// <summary>Where the values come from each frame; null keeps what was set.</summary>
    public IQualitySource? Source { get; set; }

    /// <summary>Takes in the source's changes; the renderer calls it before each frame.</summary>
    public void Refresh() => Source?.Apply(this);

    /// <summary>Tells the source how long a shown frame took, wall time from one frame start to the next.</summary>
    public void FrameShown(float seconds, bool drewScene) => Source?.FrameShown(this, seconds, drewScene);

    /// <summary>The 3D view's pixel size for a window of the given size.</summary>
    public (int Width, int Height) ViewSize(int windowWidth, int windowHeight)
    {
        var res = RenderResolution;
        if (res.X >= 1 && res.Y >= 1) return ((int)res.X, (int)res.Y);
        return (Math.Max(1, windowWidth / _divisor), Math.Max(1, windowHeight / _divisor));
    }

    public static QualitySettings Of(Runtime runtime)
    {
        var q = runtime.GetService<QualitySettings>();
        if (q == null)
        {
            q = new QualitySettings();
            runtime.SetService(q);
        }
        return q;
    }
}

/// <summary>Fills in <see cref="QualitySettings"/> (the game's stored graphics settings).</summary>
public interface IQualitySource
{
    /// <summary>Called before each frame; must cost next to nothing when nothing changed.</summary>
    void Apply(QualitySettings quality);

    /// <summary>A shown frame's wall time; <paramref name="drewScene"/> when a 3D view was drawn in it.</summary>
    void FrameShown(QualitySettings quality, float seconds, bool drewScene);
}

/// <summary>What the renderer did last frame, for benchmarks and the debug overlay.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int ShadowDrawCalls;
    public int Culled;
    public int Cameras;

    /// <summary>The quality level the frame was drawn at.</summary>
    public int Level;

    /// <summary>The 3D view's pixel size.</summary>
    public int ViewWidth, ViewHeight;

    /// <summary>Times the unmoving casters were drawn into the sun's map since the renderer started (a level settled, a piece broke, the view went on).</summary>
    public int StaticShadowRebuilds;
}
