namespace Breachline.Match;

/// <summary>
/// A round's result as the byte that travels with its end. Any other value is a round nobody won: every
/// peer counts it as lost.
/// </summary>
public enum RoundWinner : byte { Blue = 0, Red = 1 }
