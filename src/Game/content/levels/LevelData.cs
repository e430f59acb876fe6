using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Content.Levels;

/// <summary>What a wall opening holds.</summary>
public enum OpeningKind
{
    /// <summary>An empty hole down to the wall's foot: walk through.</summary>
    Doorway,
    /// <summary>An empty hole above a sill.</summary>
    Gap,
    /// <summary>A breakable wooden door filling the hole.</summary>
    Door,
    /// <summary>A breakable glass pane in a frame.</summary>
    Window,
    /// <summary>A soft wall section that breaching charges blow open.</summary>
    Breakable,
    /// <summary>A metal roller shutter, raised by <see cref="OpeningDef.Open"/> of the opening's height.</summary>
    Roller,
    /// <summary>A doorway with a cloth curtain that the first player through pushes open.</summary>
    Curtain,
}

public enum SpawnSide
{
    Attack,
    Defense,
}

public enum LightWhen
{
    Always,
    Day,
    Night,
}

public enum LightFixture
{
    None,
    Ceiling,
    Wall,
    Flood,
}

public enum PropKind
{
    Crate,
    Shelf,
    Table,
    Desk,
    Container,
    Pallet,
    Barrel,
    Truck,
    Barrier,
    Cabinet,
    Forklift,
    Dumpster,
    Bed,
    Sofa,
    Counter,
    Car,
}

/// <summary>A source line, so that the builder can name where a bad piece came from.</summary>
public readonly record struct SourceLine(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>An axis-aligned static block: a floor slab, a roof, a pillar, a parapet.</summary>
public sealed record BoxDef(SourceLine At, Vector3 Min, Vector3 Max, string Material, string Tag, bool Walkable);

/// <summary>A hole in a wall, measured along the wall from its start point.</summary>
public sealed record OpeningDef(SourceLine At, float Along, float Width, float Height, float Sill, OpeningKind Kind, float Open, bool Boarded);

/// <summary>A straight wall of some thickness between two floor points, with its openings.</summary>
public sealed record WallDef(SourceLine At, string Name, Vector2 From, Vector2 To, float Base, float Height, float Thickness,
    string Material, string? LeftMaterial, string? RightMaterial)
{
    public List<OpeningDef> Openings { get; } = new();
    public float Length => Vector2.Distance(From, To);
}

/// <summary>A straight flight from the foot (bottom centre) to the head (top centre, at the upper floor's height).</summary>
public sealed record StairsDef(SourceLine At, Vector3 From, Vector3 To, float Width, string Material);

/// <summary>A railing along a floor edge: blocks walking, lets shots through.</summary>
/// <summary>A gable roof over the rectangle min..max (x, z), eaves at <paramref name="Base"/>, ridge <paramref name="Rise"/> higher.</summary>
public sealed record RoofDef(SourceLine At, Vector2 Min, Vector2 Max, float Base, float Rise, string Material, string Gable,
    bool RidgeAlongX, float Overhang);

public sealed record RailDef(SourceLine At, Vector3 From, Vector3 To, float Height, string Material);

public sealed record PropDef(SourceLine At, PropKind Kind, Vector3 Position, float Yaw, Vector3? Size, string? Material, string? Tag);

public sealed record SpawnDef(SourceLine At, SpawnSide Side, string Name, Vector3 Position, float Yaw);

public sealed record PointDef(SourceLine At, Vector3 Position, float Yaw);

public sealed record VolumeDef(SourceLine At, Vector3 Min, Vector3 Max, bool Ping);

public sealed record LightDef(SourceLine At, Vector3 Position, Color Color, float Intensity, float Range, LightWhen When, LightFixture Fixture);

/// <summary>The look of the sky and sun for one time of day.</summary>
public sealed record LightingDef(SourceLine At, Color SunColor, float SunIntensity, float SunYaw, float SunPitch, Color Ambient,
    Color SkyTop, Color SkyHorizon, Color FogColor, float FogStart, float FogEnd);

public sealed record AmbienceDef(SourceLine At, string Sound, float Volume);

/// <summary>One map as read from its level file.</summary>
public sealed class LevelData
{
    public required string File { get; init; }
    public string Name { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public int Index { get; set; }
    public int IntelsNeeded { get; set; }
    public SourceLine HeaderLine { get; set; }

    public List<BoxDef> Boxes { get; } = new();
    public List<WallDef> Walls { get; } = new();
    public List<StairsDef> Stairs { get; } = new();
    public List<RailDef> Rails { get; } = new();
    public List<RoofDef> Roofs { get; } = new();
    public List<PropDef> Props { get; } = new();
    /// <summary>Openable and loose furniture (see LevelFurniture).</summary>
    public List<FurnitureDef> Furniture { get; } = new();
    public List<SpawnDef> Spawns { get; } = new();
    public List<PointDef> Patrol { get; } = new();
    public List<PointDef> PatrolOutside { get; } = new();
    public List<PointDef> Intels { get; } = new();
    public PointDef? Spectator { get; set; }
    public float SpectatorPitch { get; set; }
    public List<VolumeDef> Extracts { get; } = new();
    public List<VolumeDef> OutOfBounds { get; } = new();
    public List<LightDef> Lights { get; } = new();
    public LightingDef? Day { get; set; }
    public LightingDef? Night { get; set; }
    public AmbienceDef? Ambience { get; set; }

    public IEnumerable<SpawnDef> SpawnsOf(SpawnSide side) => Spawns.Where(s => s.Side == side);
}
