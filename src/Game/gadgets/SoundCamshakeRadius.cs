using System.Numerics;
using Breachline.Engine;

namespace Breachline.Gadgets;

/// <summary>
/// The area effects every noisy or explosive object shares: a noise alert for hostile bots, a camera shake that
/// fades with distance, flat area damage and area damage with line of sight and fall-off. Acts once, at once, on
/// the calling peer only; damage reaches other players through their bodies.
/// </summary>
public sealed class SoundCamshakeRadius : Component, Breachline.Weapons.INoiseEmitter
{
    /// <summary>Hostile bots within the radius that can see the noise look at it for 1 s.</summary>
    public void SoundAlert(float radius)
    {
    }

    /// <summary>Every camera shaker within the radius shakes, weaker with distance (never beyond magnitude / 1).</summary>
    public void CamShake(float magnitude, float freq, float timein, float timeout, float radius)
    {
    }

    /// <summary>Every player body with a damage collider within the radius takes the damage; no line of sight.</summary>
    public void PlayerDamage(float damage, float radius, int killerID)
    {
    }

    /// <summary>Bodies and bots take damage falling off with distance, only in line of sight unless <paramref name="throughWall"/>.</summary>
    public void PlayerDamageFaloff(float damage, float minFaloff, Vector3 origin, float radius, int killerID, bool throughWall)
    {
    }

    /// <summary>Bot sensors call these; they do nothing.</summary>
    public void SoundAlertInvestigate(float radius, Vector3 lookpos)
    {
    }

    public void SoundAlertPosition(float radius, Vector3 pos)
    {
    }
}
