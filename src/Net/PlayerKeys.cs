namespace Breachline.Net;

/// <summary>Keys of the player properties every room knows.</summary>
public static class PlayerKeys
{
    /// <summary>A <see cref="TeamColor"/>, stored as its byte.</summary>
    public const string Team = "team";
    public const string Score = "score";
    public const string Nickname = "nick";
}

/// <summary>A player's side, as the byte the team property holds.</summary>
public enum TeamColor : byte { None = 0, Red = 1, Blue = 2 }
