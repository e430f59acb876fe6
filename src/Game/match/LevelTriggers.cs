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
    public Manager? m;

    protected override void Awake() => m = FindObjectOfType<Manager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (m == null || !other.GameObject.CompareTag("Player")) return;
        if (PingTrigger)
        {
            m.player?.playerGFX?.GetPinged(10);
            return;
        }
        m.RoundWon();
        m.MissionFinish();
    }
}

/// <summary>Outside the playing area: a player who gets here dies.</summary>
public sealed class OutOfBoundTrigger : Component
{
    private Manager? _m;

    protected override void Awake() => _m = FindObjectOfType<Manager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponentInParent<Breachline.Players.Player>() == null) return;
        _m?.player?.DieOutOfBounds();
    }
}
