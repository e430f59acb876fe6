namespace Breachline.Gadgets;

/// <summary>
/// A wire trap, explosive or flash. Unlike <see cref="Mine"/> it ignores a destroyed anchor, sends its blast once,
/// blinds only the local player, and a gunshot at its charge (the "Mine" tag) sets it off; blasts and EMPs leave
/// it armed.
/// </summary>
public sealed class WireTrap : TripWireTrap, Breachline.Weapons.IWireTrap
{
    protected override bool BlowsWhenAnchorLost => false;
    protected override bool FlashesBots => false;
    protected override bool SendsOnce => true;
}
