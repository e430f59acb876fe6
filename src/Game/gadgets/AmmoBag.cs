using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Gadgets;

/// <summary>A gun the ammunition bag fills: a full magazine and every spare magazine back.</summary>
public interface IAmmoRefill
{
    void RefillAmmo();
}

/// <summary>
/// The placed ammunition bag: the local player who walks into it gets his gun refilled, once per bag. Every peer
/// keeps its own flag, so each player takes his one refill on his own peer, and the bag stays for the others
/// until the round reset removes it.
/// </summary>
public sealed class AmmoBag : Component, IClearedAtRoundStart
{
    /// <summary>Metres per second along the thrower's view, which the bag is made facing.</summary>
    public const float ThrowSpeed = 3f;

    public bool IsTaken;
    public DetectObstruction? PlayerDetect;
    public NetView? View;

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        PlayerDetect ??= GetComponentInChildren<DetectObstruction>(includeInactive: true);
    }

    /// <summary>
    /// Every other peer's copy flies as the thrower's did: made where his did, facing along his view, it takes the same
    /// speed, so all copies land in one place without streaming the bag for the rest of the round.
    /// </summary>
    protected override void Start()
    {
        if (View is { Networked: true, IsMine: false } && GetComponent<Rigidbody>() is { } flight) flight.Velocity = Transform.Forward * ThrowSpeed;
    }

    protected override void Update()
    {
        if (IsTaken || PlayerDetect is not { Obstruction: true } detector) return;
        // Any body inside may be ours: one who walked in first must not keep the local player from his refill.
        var inside = detector.Object;
        for (int i = 0; i < inside.Count; i++)
        {
            if (inside[i] is not { IsDestroyed: false } body || body.GetComponentInChildren<Player>() is not { } player) continue;
            if (player.currentGun?.GetComponent<IAmmoRefill>() is not { } gun) continue;
            gun.RefillAmmo();
            IsTaken = true;
            return;
        }
    }
}
