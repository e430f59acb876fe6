using Breachline.Players;
using Breachline.Engine;
using Breachline.Engine.Physics;

namespace Breachline.Intro;

/// <summary>A trigger volume that latches once the local player has stepped into it; it never lets go.</summary>
public sealed class DetectPlayerEvent : Component
{
    public bool Triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        // The player's controller is switched on only on its own peer, so remote bodies never count.
        if (other.GameObject.CompareTag("Player") && other.GameObject.GetComponentInChildren<Player>() != null) Triggered = true;
    }
}
