using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Gadgets;

/// <summary>
/// A coil of barbed wire: the local player walks at half pace while he is inside its volume. Each peer slows
/// only its own player, so nothing crosses the network but the wire's creation and removal.
/// </summary>
public sealed class BarbedWire : Component, IClearedAtRoundStart
{
    public NetView? View;

    // The local player this wire is slowing, while he is inside.
    private Player? _slowed;

    /// <summary>The local player inside, if any.</summary>
    public Player? Slowing => _slowed;

    protected override void Awake() => View ??= GetComponent<NetView>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || other.GameObject.GetComponentInChildren<Player>() is not { } player) return;
        player.Slowed = true;
        _slowed = player;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.IsTrigger || _slowed == null || other.GameObject.GetComponentInChildren<Player>(includeInactive: true) != _slowed) return;
        Free();
    }

    /// <summary>Removes the wire on this peer and frees the local player.</summary>
    public void DisableWire()
    {
        Free();
        Destroy(GameObject);
    }

    // A wire that goes (round start, its owner leaving) lets go of whoever was caught in it.
    protected override void OnDisable() => Free();

    protected override void OnDestroy() => Free();

    private void Free()
    {
        if (_slowed is { IsDestroyed: false } player) player.Slowed = false;
        _slowed = null;
    }
}
