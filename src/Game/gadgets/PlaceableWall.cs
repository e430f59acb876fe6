using Breachline.Engine;
using Breachline.Match;

namespace Breachline.Gadgets;

/// <summary>
/// Marks a placed gadget (a wall, a reinforced wall, a barrier) so that every peer clears it at a round's start.
/// It has no behaviour of its own: the barricade beside it does the rest.
/// </summary>
public sealed class PlaceableGadget : Component, IClearedAtRoundStart
{
}
