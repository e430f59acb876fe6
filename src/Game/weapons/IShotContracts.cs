using System.Numerics;

namespace Breachline.Weapons;

// What a shot, a tracer or a bot's bullet reaches in the systems built around the guns. Each is found among the
// components of what was hit; a scene without that system has no implementer, and the hit does nothing more.

/// <summary>A breakable piece of wall or a placed barricade; guns wear down only barricades.</summary>
public interface IBarricade
{
    /// <summary>False for a level prop that only explosions break.</summary>
    bool IsBarricade { get; }
    void TakeDamage(float damage);
}

/// <summary>A trip-wire trap: a shot sets it off.</summary>
public interface IWireTrap
{
    void Explode();
}

/// <summary>A thrown minicam: a shot destroys it.</summary>
public interface IMiniCam
{
    void DestroyMinicam();
}

/// <summary>A drone: a shot destroys it.</summary>
public interface IDrone
{
    void DestroyDrone();
}

/// <summary>A thrown grenade or charge: a shot removes a C4 or a mine without a blast.</summary>
public interface IGrenade
{
    void GetShot();
}

/// <summary>A team bot as the shooter's peer sees it.</summary>
public interface ITeamBot
{
    /// <summary>On the local player's side: noise and gunfire alert only the others.</summary>
    bool IsFriendly { get; }
    /// <summary>Where the bot sees from; a clear line from a gun to it lets the gunfire alert the bot.</summary>
    Vector3 HeadPosition { get; }
    void TakeDamage(int damage, Vector3 from);
    /// <summary>Stops the bot and turns it toward <paramref name="pos"/> for <paramref name="time"/> seconds.</summary>
    void WatchArea(Vector3 pos, float time);
}

/// <summary>A player's noise emitter: hostile bots around that can see it look at the noise.</summary>
public interface INoiseEmitter
{
    void SoundAlert(float radius);
}

/// <summary>Whoever holds the riot shield a bullet met; only the holder's own peer answers.</summary>
public interface IRiotShieldHolder
{
    void RiotShieldHit();
}
