using Breachline.Engine;

namespace Breachline.Player;

/// <summary>
/// A player's body as every peer sees it. This file only carries what the match flow reads and calls;
/// the player code fills in the behaviour.
/// </summary>
public sealed partial class PlayerGFX : Component
{
    /// <summary>The controller, on the owning peer only.</summary>
    public Player? player;

    public bool Downed;

    /// <summary>The body's side attacks in the current round, from the local point of view.</summary>
    public bool AttackingTeam;

    // Filled by the player code: sends the damage to the body's owner.
    public void TakeDamage(int damage, int attackerViewId) { }

    // Filled by the player code: team colours and hit layers from the local point of view.
    public void TeamsUpdate(int owner) { }

    // Filled by the player code.
    public void GetPinged(int time) { }
}
