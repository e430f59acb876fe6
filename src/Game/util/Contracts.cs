namespace Breachline.Util;

/// <summary>The health of a bot as the detectors see it: an "enemy" volume stops counting a dead one.</summary>
public interface IBotHealth
{
    bool Dead { get; }
}

/// <summary>Marks the controller of a player body, so wall volumes under a player sweep every step.</summary>
public interface IPlayerBody
{
}

/// <summary>The scene's shared ray-cast masks, as held by the match manager.</summary>
public interface IMatchMasks
{
    int WallFloorOpaqueOnly { get; }
}
