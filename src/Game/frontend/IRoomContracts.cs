namespace Breachline.Frontend;

/// <summary>
/// What the connector tells the scoreboard when the room's population changes. The scoreboard
/// recounts the players, rebalances teams when someone leaves, and decides whether a round can run.
/// </summary>
public interface IRoomScoreBoard
{
    void UpdatePlayerCount();
    void CheckRoundStatus();
    void UpdateTeamsRPC();
}

/// <summary>The game scene's match manager, as the connector finds it at scene start.</summary>
public interface IRoomManager
{
}
