using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>
/// How hard the renderer works, per running game: the quality level (0 fast, 1 good with sun shadows) and
/// the resolution the 3D view is drawn at, which may differ from the window's.
/// </summary>
public sealed class QualitySettings
{
    public static readonly string[] Names = ["Fast", "Good"];

    private int _level = 1;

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

    /// <summary>The 3D view's pixel size; zero means the window's size.</summary>
    public Vector2 RenderResolution { get; set; }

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

/// <summary>What the renderer did last frame, for benchmarks and the debug overlay.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int ShadowDrawCalls;
    public int Culled;
    public int Cameras;
}
