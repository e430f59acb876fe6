namespace Breachline.Net;

/// <summary>Keys of the player properties every room knows. Team values: none 0, red 1, blue 2.</summary>
public static class PlayerKeys
{
    public const string Team = "team";
    public const string Score = "score";
    public const string Nickname = "nick";
}
