using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Players;

namespace Breachline.Match;

/// <summary>A level placement record kept for map data; nothing reads it.</summary>
public sealed record LevelObject(GameObject? prop, int count, int dir);

/// <summary>The extraction zone: pings the player, or ends the mission for him when he reaches it.</summary>
public sealed class ExtractTrigger : Component
{
    public bool PingTrigger;
    public Manager? Manager { get; private set; }

    protected override void Awake() => Manager = FindObjectOfType<Manager>();

    protected override void OnTriggerEnter(Collider other)
    {
        // Every peer sees every body arrive; each counts only its own player's.
        if (Manager == null || !other.GameObject.CompareTag("Player") || LevelTriggers.OwnPlayer(other) == null) return;
        if (PingTrigger)
        {
            Manager.player?.playerGFX?.GetPinged(10);
            return;
        }
        Manager.RoundWon();
        Manager.MissionFinish();
    }
}

/// <summary>Outside the playing area: a player who gets here dies, on his own peer.</summary>
public sealed class OutOfBoundTrigger : Component
{
    protected override void OnTriggerEnter(Collider other) => LevelTriggers.OwnPlayer(other)?.DieOutOfBounds();
}

internal static class LevelTriggers
{
    /// <summary>The player whose body the collider is part of, when he is this peer's own; otherwise null.</summary>
    public static Player? OwnPlayer(Collider other) =>
        // The controller, which carries the Player, sits under the body and is active only on its owner's peer.
        other.GameObject.GetComponentInParent<PlayerGFX>()?.GetComponentInChildren<Player>();
}
