namespace Breachline.Gadgets;

/// <summary>
/// The defenders' trip-wire mine (the loadout's "Mine", and the bots' wall trap). It goes off when its anchor's
/// object is destroyed too, keeps calling for the blast while someone is on the wire, blinds team bots as well
/// as the local player when it is a flash trap, and grenade blasts and EMPs disarm it. Guns do not set it off.
/// </summary>
public sealed class Mine : TripWireTrap, IDisarmableTrap
{
    protected override bool BlowsWhenAnchorLost => true;
    protected override bool FlashesBots => true;
    protected override bool SendsOnce => false;
}
