using System.Numerics;

namespace Breachline.Gadgets;

// What the gadgets reach in systems built around them. Each is found among the components of what a blast,
// flash or scan met; a scene without that system has no implementer, and nothing more happens.

/// <summary>A team bot as a flash, a scan or a mine sees it, beside the shot contract it also carries.</summary>
public interface IGadgetBot
{
    /// <summary>Fights for the attackers: proximity mines go off for it, scans leave it alone.</summary>
    bool IsAttacker { get; }
    /// <summary>Where the bot sees from; flashes and scans need a clear line to it.</summary>
    Vector3 HeadPosition { get; }
    void GetFlashed(float time);
    void GetPinged(float time);
}

/// <summary>A trap that grenade blasts and EMPs disarm (the trip-wire mine; the wire traps are not).</summary>
public interface IDisarmableTrap
{
    void Disable();
}

/// <summary>A thrown charge its thrower sets off from afar (the C4): the second press of its key.</summary>
public interface IDetonator
{
    void Explode();
}
