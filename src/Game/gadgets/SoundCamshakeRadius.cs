using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Players;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// The area effects every noisy or explosive object shares: a noise alert for hostile bots, a camera shake that
/// fades with distance, flat area damage and area damage with line of sight and fall-off. Acts once, at once, on
/// the calling peer only; damage reaches other players through their bodies.
/// </summary>
public sealed class SoundCamshakeRadius : Component, INoiseEmitter
{
    /// <summary>The line of sight starts this far above the emitter for damage...</summary>
    public const float DamageEyeHeight = 0.2f;
    /// <summary>...and this far for a noise: a bot hears what a standing man would see.</summary>
    public const float NoiseEyeHeight = 1.5f;
    /// <summary>How long a bot that heard the noise looks at it, seconds.</summary>
    public const float WatchSeconds = 1f;

    /// <summary>What blocks sight where no match manager is (a range, a test bench): props, walls and floors.</summary>
    public static readonly int FallbackOpaque = Layers.Mask(0, 9);

    private const int DamageMask = 1 << PlayerLayers.PlayerDamageCol;

    // Filled by each call and left as they are: a call allocates nothing. Sized for a full room with its bots
    // around one blast; the all-layer overlap of a shake also meets the level's pieces.
    private IMatchMasks? _masks;

    /// <summary>The scene's opaque-geometry mask, from the match manager once it is found.</summary>
    public int Opaque => (_masks ??= FindObjectOfType<IMatchMasks>())?.WallFloorOpaqueOnly ?? FallbackOpaque;

    protected override void Awake() => _masks = FindObjectOfType<IMatchMasks>();

    /// <summary>Hostile bots within the radius that can see the noise look at it for 1 s.</summary>
    public void SoundAlert(float radius)
    {
        var at = Transform.Position;
        var eye = at + Vector3.UnitY * NoiseEyeHeight;
        using var lease = QueryScratch.Colliders();
        var bodies = lease.Items;
        int count = Physics.OverlapSphere(at, radius, bodies, DamageMask);
        for (int i = 0; i < count; i++)
        {
            if (bodies[i].GetComponentInParent<ITeamBot>() is not { IsFriendly: false } bot) continue;
            if (!Clear(eye, bot.HeadPosition, bodies[i].GameObject)) continue;
            bot.WatchArea(at, WatchSeconds);
        }
    }

    /// <summary>Every camera shaker within the radius shakes, weaker with distance (never beyond magnitude / 1).</summary>
    public void CamShake(float magnitude, float freq, float timein, float timeout, float radius)
    {
        var at = Transform.Position;
        using var lease = QueryScratch.Colliders();
        var everything = lease.Items;
        int count = Physics.OverlapSphere(at, radius, everything);
        for (int i = 0; i < count; i++)
        {
            var collider = everything[i];
            // Only the local player's rig is active: other peers' bodies carry theirs switched off.
            if (ShakerIn(collider.Transform) is not { } shaker) continue;
            float d = ShakeDistance(Vector3.Distance(at, collider.Transform.Position), radius);
            shaker.ShakeOnce(magnitude / d, freq / d, timein, timeout);
        }
    }

    // Depth first, as the engine's own search, but by index: an enumerator of each object's children would be
    // garbage, and a player's body has dozens.
    private static CameraShaker? ShakerIn(Transform at)
    {
        if (!at.GameObject.ActiveInHierarchy) return null;
        if (at.GameObject.GetComponent<CameraShaker>() is { } own) return own;
        var children = at.Children;
        for (int i = 0; i < children.Count; i++)
            if (ShakerIn(children[i]) is { } found) return found;
        return null;
    }

    /// <summary>The distance a shake divides by: never under 1, so nothing shakes harder than the magnitude.</summary>
    public static float ShakeDistance(float distance, float radius) => Math.Clamp(distance, 1f, MathF.Max(1f, radius));

    /// <summary>Every player body with a damage collider within the radius takes the damage; no line of sight.</summary>
    public void PlayerDamage(float damage, float radius, int killerID) => PlayerDamage(damage, radius, killerID, ownBodiesOnly: false);

    /// <summary>
    /// As above; with <paramref name="ownBodiesOnly"/> only the bodies this peer controls are hurt. A blast that every
    /// peer plays (a trap's) then hurts each body once, on its own peer, instead of once for every peer in the room.
    /// </summary>
    public void PlayerDamage(float damage, float radius, int killerID, bool ownBodiesOnly)
    {
        using var lease = QueryScratch.Colliders();
        var bodies = lease.Items;
        int count = Physics.OverlapSphere(Transform.Position, radius, bodies, DamageMask);
        for (int i = 0; i < count; i++)
            if (bodies[i].GetComponentInParent<PlayerGFX>() is { } body && (!ownBodiesOnly || body.View is not { IsMine: false }))
                body.TakeDamage((int)damage, killerID);
    }

    /// <summary>Bodies and bots take damage falling off with distance, only in line of sight unless <paramref name="throughWall"/>.</summary>
    public void PlayerDamageFaloff(float damage, float minFaloff, Vector3 origin, float radius, int killerID, bool throughWall)
    {
        var at = Transform.Position;
        var eye = at + Vector3.UnitY * DamageEyeHeight;
        using var lease = QueryScratch.Colliders();
        var bodies = lease.Items;
        int count = Physics.OverlapSphere(origin, radius, bodies, DamageMask);
        for (int i = 0; i < count; i++)
        {
            var collider = bodies[i];
            int dealt = Faloff(damage, minFaloff, radius, Vector3.Distance(at, collider.Transform.Position));
            // Our bodies stand on their feet: the line goes to the middle of the damage collider, where a line to
            // the feet would graze the floor they stand on.
            if (collider.GetComponentInParent<PlayerGFX>() is { } body
                && (throughWall || Clear(eye, collider.WorldCenter, collider.GameObject)))
                body.TakeDamage(dealt, killerID);
            if (collider.GetComponentInParent<ITeamBot>() is { } bot
                && (throughWall || Clear(eye, bot.HeadPosition, collider.GameObject)))
                bot.TakeDamage(dealt, at);
        }
    }

    /// <summary>
    /// Full damage inside <paramref name="minFaloff"/>, then falling linearly so that the fall-off starts from the
    /// full amount at minFaloff itself; truncated to whole points (74.9 is 74).
    /// </summary>
    public static int Faloff(float damage, float minFaloff, float radius, float distance)
    {
        if (distance < minFaloff) return (int)damage;
        return (int)(damage * Math.Clamp((radius - (distance - minFaloff)) / radius, 0f, 1f));
    }

    /// <summary>Bot sensors call these; they do nothing.</summary>
    public void SoundAlertInvestigate(float radius, Vector3 lookpos)
    {
    }

    public void SoundAlertPosition(float radius, Vector3 pos)
    {
    }

    /// <summary>
    /// Nothing opaque between the two points, leaving out the emitter's own colliders and the target's: a line that
    /// ends inside what it looks for, or starts inside what looks, is not blocked by it.
    /// </summary>
    public bool Clear(Vector3 from, Vector3 to, GameObject? target)
    {
        using var line = QueryScratch.Hits();
        return Clear(Physics, from, to, Opaque, line.Items, GameObject, target);
    }

    internal static bool Clear(PhysicsWorld physics, Vector3 from, Vector3 to, int mask, RaycastHit[] buffer, GameObject self,
        GameObject? target)
    {
        var path = to - from;
        float length = path.Length();
        if (length < 1e-6f) return true;
        int hits = physics.RaycastAll(from, path, buffer, length, mask);
        for (int i = 0; i < hits; i++)
        {
            var hit = buffer[i].GameObject;
            if (!IsPartOf(hit, self) && (target == null || !IsPartOf(hit, target))) return false;
        }
        return true;
    }

    // The same object or one of its children: a body's hit boxes and a model's pieces belong to it.
    private static bool IsPartOf(GameObject hit, GameObject root)
    {
        var top = root.Transform;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t == top) return true;
        return false;
    }
}
