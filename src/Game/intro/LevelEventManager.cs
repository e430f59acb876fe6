/*
 * Drives the events of the aircraft level by checking trigger flags on each frame. Update first
 * finds the player and his camera shakers, then runs through the zones; one-time events are held
 * by a bool that is set when they fire and not cleared here. The zones do not depend on each
 * other, so their order comes from where they are placed. The lift and the push out of the door
 * act over many frames, and StopFly ends the lift through a scheduled call.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Intro;

/// <summary>
/// The scripted aircraft level: zones along the aisle breach the hull, throw the player about and blow the
/// door; the last one pushes him out of the door. Each zone acts once, the first time someone is inside.
/// </summary>
public sealed class LevelEventManager : Component
{
    public const string EliminateText = "Eliminate all hostiles", JumpText = "Jump out of plane";
    public const float FlySeconds = 2f;

    public bool CamShakeLoop;
    public float CamshakeloopPower;
    public float CamshakeloopFreq;
    public float Camshake2loopPower;
    public float Camshake2loopFreq;
    public CameraShaker? Shake;
    public CameraShaker? DamageShake;
    public Manager? Manager;
    public Player? Player;
    public DetectObstruction? explosionTrigger;
    public DetectObstruction? flyTrigger;
    public DetectObstruction? flyTrigger2;
    public DetectObstruction? endTrigger;
    /// <summary>
    /// planeHullBreach, planeDoorBreach, FlyTriggered and Fly2Triggered stay true once set; IsFly
    /// alone goes back to false.
    /// </summary>
    public bool planeHullBreach;
    public bool planeDoorBreach;
    public Animator? PlaneAnimator;
    public DetectPlayerEvent? jumpOutTrigger;
    public Vector3 JumpOutForce;
    public float FlyForce;
    public bool JumpedOut;
    public bool FlyTriggered;
    public bool IsFly;
    public bool Fly2Triggered;

    /// <summary>
    /// A manager assigned by the level builder is kept; the search is only for a level that set
    /// none.
    /// </summary>
    protected override void Start() => Manager ??= FindObjectOfType<Manager>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // 1. The player may only arrive after the level, so look until he is there.
        if (Player == null)
        {
            Player = Manager?.player ?? FindObjectOfType<Player>();
            if (Player != null)
            {
                // Copied only when the player is found here. Whoever assigns Player directly must
                // assign both shakers too, or the shakes do nothing.
                Shake = Player.camshake;
                DamageShake = Player.camshake_damage;
            }
        }
        // Gates just the steady shake and the first objective text; the zones work without it.
        bool started = Manager != null && Manager.GameStarted;

        // 2.
        if (started && CamShakeLoop)
        {
            Shake?.ShakeOnce(CamshakeloopPower, CamshakeloopFreq, 0f, 0.3f);
            DamageShake?.ShakeOnce(Camshake2loopPower, Camshake2loopFreq, 0f, 0.3f);
        }

        // 3. Only an empty line: another objective keeps its text.
        if (started && Manager!.ProgressBar is { Value.Length: 0 } bar) bar.Value = EliminateText;

        // 4.
        if (!planeHullBreach && explosionTrigger is { Obstruction: true })
        {
            planeHullBreach = true;
            // The breach plays on layer 0 and the swerve on layer 1, so neither replaces the
            // other.
            PlaneAnimator?.Play("HullBreach", 0, 0.01f);
            Shake?.ShakeOnce(5f, 10f, 0f, 1.5f);
            PlaneAnimator?.Play("Swerve2", 1, 0.01f);
        }

        // 5.
        if (!FlyTriggered && flyTrigger is { Obstruction: true })
        {
            FlyTriggered = true;
            IsFly = true;
            // FlyTriggered stays set, so the player gets a single lift of two seconds even if he
            // remains in the zone.
            ScheduleCall(nameof(StopFly), FlySeconds);
            PlaneAnimator?.Play("Swerve", 1, 0.01f);
        }

        // 6.
        if (!Fly2Triggered && flyTrigger2 is { Obstruction: true })
        {
            Fly2Triggered = true;
            PlaneAnimator?.Play("Swerve3", 1, 0.01f);
        }

        // 7.
        if (!planeDoorBreach && endTrigger is { Obstruction: true })
        {
            planeDoorBreach = true;
            // Overwrites whatever text is shown, unlike step 3, which then leaves this line alone
            // because it is no longer empty.
            if (Manager?.ProgressBar is { } text) text.Value = JumpText;
            PlaneAnimator?.Play("DoorBreach", 0, 0.01f);
            PlaneAnimator?.Play("Swerve2", 1, 0.01f);
            Shake?.ShakeOnce(5f, 10f, 0f, 1.5f);
        }

        // 8.
        if (IsFly)
        {
            Shake?.ShakeOnce(0.2f, 4f, 0f, 1f);
            if (Player != null)
            {
                Player.fallDamageTimer = 0f;
                // Scaled by frame time so the sum over a second is the same at any frame rate: a
                // FlyForce of 1100 gives about 18 per frame at 60 frames.
                Player.Body?.AddForce(new Vector3(0f, FlyForce * dt, 0f));
            }
        }

        // 9.
        if (jumpOutTrigger is { Triggered: true })
        {
            // Has no guard of its own, so the push repeats on each frame while the trigger reports
            // true.
            Player?.Body?.AddForce(JumpOutForce * dt);
            JumpedOut = true;
        }
    }

    public void StopFly() => IsFly = false;
}
