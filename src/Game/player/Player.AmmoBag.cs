using Breachline.Engine.Physics;
using Breachline.Gadgets;

namespace Breachline.Players;

/// <summary>The ammunition bag: thrown a step ahead of the camera, a little after the press, as the hand lets go.</summary>
public sealed partial class Player
{
    public string AmmoBagTemplate = GadgetTemplates.AmmoBag;

    /// <summary>Seconds from the press to the bag leaving the hand, and of the gun being away.</summary>
    public const float AmmoBagDelay = 0.7f, AmmoBagHolster = 0.8f;
    /// <summary>Metres ahead of the camera where the bag appears, and its speed along the view in m/s.</summary>
    public const float AmmoBagAhead = 1f, AmmoBagSpeed = AmmoBag.ThrowSpeed;

    // The round the pending throw was pressed in: a round that starts before the bag leaves the hand clears it.
    private int _ammoBagRound;

    private void AmmoBagStep()
    {
        if (!Pressed(AmmoBag_Key) || !GunInHand || IsAction || ammoBag_amount <= 0) return;
        ammoBag_amount -= 1;
        _ammoBagRound = manager?.currentRound ?? 0;
        HolsterWeapon(AmmoBagHolster);
        ScheduleCall(nameof(InstantiateAmmoBag), AmmoBagDelay);
    }

    public void InstantiateAmmoBag()
    {
        if ((manager?.currentRound ?? 0) != _ammoBagRound) return;
        var eye = cam?.Transform ?? Character;
        var bag = NetInstantiate(Scene, AmmoBagTemplate, eye.Position + eye.Forward * AmmoBagAhead, eye.Rotation);
        if (bag?.GetComponent<Rigidbody>() is { } flight) flight.Velocity = eye.Forward * AmmoBagSpeed;
    }
}
