using System.Numerics;
using Breachline.Engine.Physics;

namespace Breachline.Players;

/// <summary>
/// The scene values of the player object: speeds, drags, gravity, vault timing and the detector volumes.
/// The template copies them onto its components, so a change here is a change of how moving feels.
/// </summary>
/// <remarks>
/// The movement force per frame is input × speed × frame time × 40; the drag takes the velocity down by D × 0.02
/// at each 0.02 s step (about 6.4 per second for D = 6). With mass 1 the walk settles at about speed × 0.8 / 6.6
/// m/s: 3.8 m/s for speed 31.5, where the body's "moveX"/"moveY" reach 1. The capsule is frictionless, so the
/// halved speed of aiming, crouching or being downed walks at half that pace.
/// </remarks>
public sealed record PlayerTuning
{
    public static readonly PlayerTuning Default = new();

    public float Speed { get; init; } = 31.5f;
    public float Mass { get; init; } = 1f;
    public float DragGround { get; init; } = 6f;
    // Almost no drag in the air: no air control, the fall is gravity alone.
    public float DragAir { get; init; } = 0.1f;
    // Extra downward push while airborne: 1.2 × this in m/s², on top of the world's 9.81.
    // A one-storey (3 m) drop then lands in 0.62 s, short of the 0.8 s at which falls start to hurt.
    public float GravityForce { get; init; } = 5f;
    public float VaultTime { get; init; } = 0.5f;
    public float RecoilMultiplier { get; init; } = 1f;
    public float RecoilRefreshMultiplier { get; init; } = 1f;
    public int StartHealth { get; init; } = 100;

    // The rope: climbed or paid out at this many metres a second. Its spring holds the body's 1 kg against the
    // 16 m/s² of gravity and the airborne push with about 5 cm of stretch; the damper takes out the bounce in about
    // two swings.
    public float RappelSpeed { get; init; } = 2.5f;
    public float RopeSpring { get; init; } = 300f;
    public float RopeDamper { get; init; } = 12f;
    // The wall probes of the rope, at the chest just in front of the capsule: a wall within 0.3 m of it.
    public Box RappelForward { get; init; } = new(new(0, 1.0f, -0.5f), new(0.5f, 0.8f, 0.3f));
    public Box RappelForwardBody { get; init; } = new(new(0, 1.0f, -0.55f), new(0.6f, 1.0f, 0.4f));

    // The character's capsule: feet at the object's origin.
    public float CapsuleRadius { get; init; } = 0.35f;
    public float CapsuleHeight { get; init; } = 2f;

    public float FieldOfView { get; init; } = 75f;

    // Volumes in the character's local space (forward is -Z): centre and full size.
    public Box GroundDetector { get; init; } = new(new(0, 0.04f, 0), new(0.5f, 0.2f, 0.5f));
    public Box StairDetector { get; init; } = new(new(0, 0.2f, -0.45f), new(0.4f, 0.3f, 0.3f));
    // Knee height, then head height, just in front: a knee-high obstacle with a free space above is vaultable.
    public Box VaultLow { get; init; } = new(new(0, 0.6f, -0.6f), new(0.5f, 0.5f, 0.5f));
    public Box VaultUp { get; init; } = new(new(0, 1.55f, -0.6f), new(0.5f, 0.7f, 0.5f));
    // Where a vault ends: over the obstacle, a little higher than a waist-high crate.
    public Vector3 VaultEnd { get; init; } = new(0, 1.15f, -1.35f);
    public Box ReviveDetector { get; init; } = new(new(0, 0.6f, -0.8f), new(1.2f, 1.2f, 1.3f));
    public Box KnifeDetector { get; init; } = new(new(0, 1.0f, -0.8f), new(0.8f, 1.6f, 1.1f));
    public Box MinicamDetector { get; init; } = new(new(0, 0.6f, -0.8f), new(1.0f, 1.2f, 1.2f));
    public Box FlashDetector { get; init; } = new(new(0, 1.5f, -15f), new(24f, 12f, 30f));

    // The revive object's volume, around the point 1 unit in front of the reviver.
    public Vector3 ReviveColliderSize { get; init; } = new(1.2f, 2.2f, 1.2f);

    public readonly record struct Box(Vector3 Center, Vector3 Size);
}

/// <summary>Physics layers of the player object, and the collision rules they need.</summary>
public static class PlayerLayers
{
    /// <summary>The character capsule: what area damage, scans and mines look for.</summary>
    public const int PlayerDamageCol = 8;
    /// <summary>Volumes the player uses to sense the world; nothing aims at them.</summary>
    public const int Detectors = 2;
    /// <summary>Hit boxes of the other team's bodies (guns aim here).</summary>
    public const int EnemyHitBoxes = 11;
    /// <summary>Hit boxes of team mates' bodies (guns leave them alone).</summary>
    public const int FriendlyHitBoxes = 13;
    /// <summary>The owner's own body meshes: his first-person camera does not draw them (their shadow stays).</summary>
    public const int OwnBody = 27;

    /// <summary>
    /// Hit boxes follow animated bones, so they are only for ray casts: they must never push a body or fill a
    /// detector. Called for every scene that holds players (it only sets flags, so calling it again is harmless).
    /// </summary>
    public static void Configure(PhysicsWorld physics)
    {
        for (int l = 0; l < 32; l++)
        {
            physics.IgnoreLayerCollision(EnemyHitBoxes, l);
            physics.IgnoreLayerCollision(FriendlyHitBoxes, l);
        }
    }
}
