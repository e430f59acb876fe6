using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Content.Levels;

/// <summary>The physics layers of level geometry.</summary>
public static class LevelLayers
{
    /// <summary>Furniture, loose scenery and rails: solid and opaque, but nothing walks on top of it.</summary>
    public const int Prop = 0;
    /// <summary>Floors and stairs share the walls' layer; tags tell them apart ("UnPenetrable" against "Wall").</summary>
    public const int Floor = 9;
    /// <summary>Walls, merged scenery, props and breakable pieces: what blocks sight and shots.</summary>
    public const int Wall = 9;
    public const int Glass = 10;
}

public enum PieceKind
{
    Door,
    Window,
    BreakableWall,
    Barricade,
}

/// <summary>
/// Marks a level piece that gadgets may break: doors, glass, soft wall sections and boarded openings. Each is
/// its own object outside the merged scenery, so it can be removed alone.
/// </summary>
public sealed class LevelPiece : Component
{
    public PieceKind Kind;

    /// <summary>Strength for the breaking code that takes the piece over.</summary>
    public float hp = 10f;

    /// <summary>Size of the hole the piece fills, in its own space (width, height, depth).</summary>
    public Vector3 Size;
}

/// <summary>
/// The day and night looks of a level: sky, sun, ambient and fog colours, and the lights that belong to each.
/// Night mode 1 switches the night lights on.
/// </summary>
public sealed class LevelLighting : Component
{
    public LightingDef? Day;
    public LightingDef? Night;
    public Light? Sun;
    public readonly List<GameObject> DayLights = new();
    public readonly List<GameObject> NightLights = new();
    /// <summary>The merged lamp fixtures of the day-only and night-only lights.</summary>
    public GameObject? DayFixtures, NightFixtures;

    /// <summary>1 while the night look is applied.</summary>
    public int NightMode { get; private set; } = -1;

    /// <summary>Switches the lights of one time of day on and the other's off, leaving the scene's look alone.</summary>
    public void SetLights(bool isNight)
    {
        NightMode = isNight ? 1 : 0;
        foreach (var light in DayLights) light.SetActive(!isNight);
        foreach (var light in NightLights) light.SetActive(isNight);
        DayFixtures?.SetActive(!isNight);
        NightFixtures?.SetActive(isNight);
    }

    /// <summary>The lights and the scene's sky, sun, ambient and fog for night mode 1, or day otherwise.</summary>
    public void Apply(int nightMode)
    {
        bool isNight = nightMode == 1;
        SetLights(isNight);
        var look = isNight ? Night : Day;
        if (look == null) return;
        var settings = RenderWorld.Of(Scene).Settings;
        settings.Ambient = look.Ambient;
        settings.Sky = RenderSettings.MakeSky(look.SkyTop, look.SkyHorizon);
        settings.FogColor = look.FogColor;
        settings.FogStart = look.FogStart;
        settings.FogEnd = look.FogEnd;
        if (Sun != null)
        {
            Sun.Color = look.SunColor;
            Sun.Intensity = look.SunIntensity;
            Sun.Transform.Rotation = MathUtil.Euler(look.SunPitch, look.SunYaw, 0f);
        }
    }
}

/// <summary>Keeps what the builder made on the level's root, for code that sets the level up after it.</summary>
public sealed class LevelBuild : Component
{
    public BuiltLevel? Built;
}
