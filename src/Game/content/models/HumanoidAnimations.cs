/*
 * Builds an animator controller for each way of holding a weapon, out of functions that write
 * joint rotations and offsets into a pose. CreateController picks a set of wrist targets with
 * GripOf, then registers parameters, three layers, states and transitions, and the state functions
 * capture that hold. Arm poses are given as chest-space wrist targets and end in Arms, which
 * solves shoulder, elbow and hand; legs and spine are set by angle in degrees. Distances have x to
 * the right, y up and negative z ahead. The state functions keep no data of their own, since
 * smoothed values live in the context's memory slots, so one controller can serve many characters.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using R = Breachline.Content.Models.HumanoidRig;

namespace Breachline.Content.Models;

/// <summary>How the hands hold what they carry.</summary>
public enum HumanoidGrip
{
    /// <summary>
    /// The numeric values index SharedSets, so a new or moved member needs its controller at the
    /// same position there. It also needs a case in GripOf, which otherwise gives it the rifle
    /// hold.
    /// </summary>
    Rifle,
    Pistol,
    Melee,
}

/// <summary>
/// The body animation set of players, team bots and soldiers. Layer 0 "Base" (whole body): "Movement" (default,
/// steered by "moveX"/"moveY", or by "Walk" and "Run"), "Crouch" (follows the "Crouch" bool), "Downed", "Die",
/// "vault", "Shoot", "Reload", "Investigate" (while "Investigate"), "Flashed" (while "IsFlashed"), "TakeCover",
/// "TakeCoverLeft", "TakeCoverRight" (while their bools), "Sitting", "Sitting2", "Sitting3" (seated on a bench). Layer 1 "UpperBody" (arms and head, weight 0 until set):
/// "Idle" (default), "Reload", "ReloadEmpty", "Knife", "Throw", "Place", "Detonate", "ShootGrapple", "OpenShield",
/// "CloseShield", "PhoneOpen", "PhoneClosed", "Shoot". Layer 2 "Aim" (additive on chest and neck, weight 0 until set):
/// "chestLook" pitches the chest (0.5 level, 0 straight up, 1 straight down) and "lean" rolls it (-1 left, +1 right).
/// "moveX" is sideways (+ right), "moveY" forward (+ ahead), both about 1 at full speed. "IsAlerted" raises the
/// gun on layer 0 from low ready (0) to the shoulder (1). "InAir" tucks the legs.
/// </summary>
public static class HumanoidAnimations
{
    /// <summary>
    /// These follow the order of the AddLayer calls in CreateController; reordering those calls
    /// means changing the numbers too.
    /// </summary>
    public const int BaseLayer = 0, UpperBodyLayer = 1, AimLayer = 2;

    /// <summary>
    /// Indexed by the value of HumanoidGrip. Lazy runs each factory once, on first access to its
    /// value, so a grip nobody asks for is never built here.
    /// </summary>
    private static readonly Lazy<AnimatorController>[] SharedSets =
    {
        new(() => CreateController(HumanoidGrip.Rifle)),
        new(() => CreateController(HumanoidGrip.Pistol)),
        new(() => CreateController(HumanoidGrip.Melee)),
    };

    /// <summary>One controller per grip for the whole process (controllers are read-only once used).</summary>
    public static AnimatorController Shared(HumanoidGrip grip) => SharedSets[(int)grip].Value;

    /// <summary>
    /// Wrist positions and hand rotations in chest space for two holds: raised to the shoulder and
    /// low ready. No low rotation is stored for the left hand; BaseArms derives it from LeftHand.
    /// </summary>
    private readonly struct Grip
    {
        /// <summary>
        /// Six of the seven arguments share a type with a neighbour, so a swapped pair compiles
        /// without complaint. The order is raised before low, and right before left.
        /// </summary>
        public Grip(Vector3 rightWrist, Vector3 leftWrist, Quaternion rightHand, Quaternion leftHand,
            Vector3 lowRightWrist, Vector3 lowLeftWrist, Quaternion lowRightHand)
        {
            RightWrist = rightWrist; LeftWrist = leftWrist; RightHand = rightHand; LeftHand = leftHand;
            LowRightWrist = lowRightWrist; LowLeftWrist = lowLeftWrist; LowRightHand = lowRightHand;
        }

        public readonly Vector3 RightWrist, LeftWrist, LowRightWrist, LowLeftWrist;
        public readonly Quaternion RightHand, LeftHand, LowRightHand;
    }

    /// <summary>
    /// Smaller z is further ahead: the rifle's left wrist at -0.42 sits 0.2 in front of the right
    /// at -0.22, along the barrel, while the pistol's wrists are only 0.02 apart in z. Any value
    /// without its own case takes the rifle numbers.
    /// </summary>
    private static Grip GripOf(HumanoidGrip kind) => kind switch
    {
        HumanoidGrip.Pistol => new Grip(new(0.05f, 0.36f, -0.44f), new(-0.01f, 0.34f, -0.42f), E(0, 8, 0), E(0, -20, 0),
            new(0.1f, 0.16f, -0.3f), new(0.0f, 0.16f, -0.28f), E(-40, 8, 0)),
        HumanoidGrip.Melee => new Grip(new(0.2f, 0.28f, -0.3f), new(-0.12f, 0.32f, -0.28f), E(60, 0, 0), E(70, 0, 0),
            new(0.2f, 0.05f, -0.12f), new(-0.18f, 0.05f, -0.1f), E(20, 0, 0)),
        _ => new Grip(new(0.1f, 0.3f, -0.22f), new(0.06f, 0.31f, -0.42f), E(0, 11, 0), E(0, -30, 0),
            new(0.12f, 0.12f, -0.2f), new(0.03f, 0.09f, -0.38f), E(-35, 11, 0)),
    };

    private static Quaternion E(float pitch, float yaw, float roll) => MathUtil.Euler(pitch, yaw, roll);

    /// <summary>A fresh controller for one grip (most callers want <see cref="Shared"/>).</summary>
    public static AnimatorController CreateController(HumanoidGrip grip = HumanoidGrip.Rifle)
    {
        var hold = GripOf(grip);
        var controller = new AnimatorController("Humanoid" + grip, R.Joints);
        // The Add calls return indexes, which the state functions use to read values through the
        // context.
        int moveX = controller.AddFloat("moveX"), moveY = controller.AddFloat("moveY"), run = controller.AddFloat("Run");
        // chestLook starts at 0.5 because that is the level view; a start of 0 would pitch the aim
        // layer fully up.
        int chestLook = controller.AddFloat("chestLook", 0.5f), lean = controller.AddFloat("lean"), alerted = controller.AddFloat("IsAlerted");
        int walk = controller.AddBool("Walk"), inAir = controller.AddBool("InAir");
        // The indexes of these bools are dropped because just the transitions below read them, by
        // name. The strings must match the ones given to AnimatorCondition.
        controller.AddBool("Crouch");
        controller.AddBool("Investigate");
        controller.AddBool("IsFlashed");
        controller.AddBool("TakeCover");
        controller.AddBool("TakeCoverLeft");
        controller.AddBool("TakeCoverRight");
        var loco = new LocoParams(moveX, moveY, walk, run, inAir);

        // ---- layer 0: the whole body --------------------------------------------------------------------
        var baseLayer = controller.AddLayer("Base");
        baseLayer.AddState("Movement", (ctx, p) =>
        {
            Locomotion(ctx, p, loco, false);
            BaseArms(p, hold, ctx.GetFloat(alerted));
        }).MemorySlots = LocoMemory;
        baseLayer.AddState("Crouch", (ctx, p) =>
        {
            Locomotion(ctx, p, loco, true);
            // Crouching pitches the pelvis by -8 and the chest by -14 degrees, so raising the hold
            // by 22 cancels the bend. Alert is fixed at 1, so IsAlerted has no effect on the gun
            // here.
            BaseArms(p, hold, 1f, 22f);
        }).MemorySlots = LocoMemory;
        // Downed and Die play the same fall and hold its last frame. No transition added here
        // leads out of either, so getting up takes an explicit change of state.
        baseLayer.AddState("Downed", DownedClip(), StateEnd.Hold);
        baseLayer.AddState("Die", DownedClip(), StateEnd.Hold);
        baseLayer.AddState("vault", Vault(hold), 0.8f, StateEnd.ReturnToDefault);
        // One track serves both Shoot states, on this layer and on UpperBody. That works because
        // Apply reads the track without changing it; the two states differ in length and exit
        // fade.
        var shootTrack = ShootKick(hold);
        baseLayer.AddState("Shoot", (ctx, p) => shootTrack.Apply(p, ctx.NormalizedTime), 0.25f, StateEnd.ReturnToDefault).ExitFade = 0.1f;
        var reloadTrack = ReloadTrack(hold, empty: false);
        // The arms follow the same keys as UpperBody's Reload, but no events are attached here, so
        // the magazine events come from the upper layer's states.
        baseLayer.AddState("Reload", (ctx, p) => { reloadTrack.Apply(p, ctx.NormalizedTime); Knees(p, 8f); }, 2f, StateEnd.ReturnToDefault);
        baseLayer.AddState("Investigate", (ctx, p) =>
        {
            // One full sweep takes 3, the same as the state's length, so the pose at the end
            // equals the pose at the start. Keep the two numbers equal when changing either.
            float sway = MathF.Sin(ctx.Time / 3f * MathF.Tau);
            p.SetEuler(R.IChest, 0, 38f * sway, 0);
            // The head trails the chest by 0.6 radians of the cycle, about 0.29 of its 3 seconds,
            // and turns on top of the chest's own yaw.
            p.SetEuler(R.IHead, -5f, 22f * MathF.Sin(ctx.Time / 3f * MathF.Tau - 0.6f), 0);
            BaseArms(p, hold, 1f);
        }, 3f);
        baseLayer.AddState("Flashed", Flashed, 1.2f);
        baseLayer.AddState("TakeCover", (ctx, p) =>
        {
            CrouchLegs(p);
            p.SetEuler(R.IHead, 18f + 4f * MathF.Sin(ctx.Time * 2f), 0, 0);
            BaseArms(p, hold, 1f, 22f);
        }, 2f);
        baseLayer.AddState("TakeCoverLeft", (ctx, p) => CoverSide(p, hold, +1f), 2f);
        baseLayer.AddState("TakeCoverRight", (ctx, p) => CoverSide(p, hold, -1f), 2f);
        baseLayer.AddState("Sitting", (ctx, p) => Sitting(ctx, p, hold, 0), 4f);
        baseLayer.AddState("Sitting2", (ctx, p) => Sitting(ctx, p, hold, 1), 5f);
        baseLayer.AddState("Sitting3", (ctx, p) => Sitting(ctx, p, hold, 2), 6f);
        baseLayer.SetDefault("Movement");
        baseLayer.AddTransition("Movement", "Crouch", 0.25f, AnimatorCondition.If("Crouch"));
        baseLayer.AddTransition("Crouch", "Movement", 0.25f, AnimatorCondition.IfNot("Crouch"));
        // Cover can be entered from Movement or Crouch but leaves to Movement alone. A change from
        // one cover bool to another therefore passes through Movement, and so does a return to
        // Crouch.
        foreach (var cover in new[] { "TakeCover", "TakeCoverLeft", "TakeCoverRight" })
        {
            baseLayer.AddTransition("Movement", cover, 0.25f, AnimatorCondition.If(cover));
            baseLayer.AddTransition("Crouch", cover, 0.25f, AnimatorCondition.If(cover));
            baseLayer.AddTransition(cover, "Movement", 0.3f, AnimatorCondition.IfNot(cover));
        }
        // Nothing here leads into Investigate or Flashed, so they must be played by name. Their
        // bool has to be true while they play, or this exit condition is met at once.
        baseLayer.AddTransition("Investigate", "Movement", 0.3f, AnimatorCondition.IfNot("Investigate"));
        baseLayer.AddTransition("Flashed", "Movement", 0.3f, AnimatorCondition.IfNot("IsFlashed"));

        // ---- layer 1: arms and head ---------------------------------------------------------------------
        var upperBody = controller.AddLayer("UpperBody", 0f, LayerBlend.Override,
            R.Neck, R.Head, R.UpperArmL, R.LowerArmL, R.HandL, R.UpperArmR, R.LowerArmR, R.HandR);
        upperBody.AddState("Idle", (ctx, p) =>
        {
            // Both wrists get the same rise and fall of at most 0.005, so the hands keep their
            // spacing on the weapon.
            float breath = MathF.Sin(ctx.Time / 3.5f * MathF.Tau) * 0.005f;
            Arms(p, hold.RightWrist + new Vector3(0, breath, 0), hold.LeftWrist + new Vector3(0, breath, 0), hold.RightHand, hold.LeftHand);
        }, 3.5f);
        // The hand has pulled the magazine out of the well: it drops, and the relay brings the new one in.
        AddTrack(upperBody, "Reload", ReloadTrack(hold, empty: false), 1.5f).AddEvent(0.18f, "MagDrop").AddEvent(0.18f, "OnDropMagazine");
        AddTrack(upperBody, "ReloadEmpty", ReloadTrack(hold, empty: true), 2f).AddEvent(0.24f, "MagDrop").AddEvent(0.24f, "OnDropMagazine");
        AddTrack(upperBody, "Knife", KnifeTrack(hold), 0.6f);
        AddTrack(upperBody, "Throw", ThrowTrack(hold), 0.8f);
        AddTrack(upperBody, "Place", PlaceTrack(hold), 1.2f);
        AddTrack(upperBody, "Detonate", DetonateTrack(hold), 0.8f);
        AddTrack(upperBody, "ShootGrapple", GrappleTrack(hold), 1f);
        // The opening state holds its last frame, and CloseShield starts from that very key, so
        // playing them in turn gives no jump. PhoneOpen and PhoneClosed are paired the same way.
        AddTrack(upperBody, "OpenShield", ShieldTrack(hold, open: true), 0.5f, StateEnd.Hold);
        AddTrack(upperBody, "CloseShield", ShieldTrack(hold, open: false), 0.5f);
        AddTrack(upperBody, "PhoneOpen", PhoneTrack(hold, open: true), 0.5f, StateEnd.Hold);
        AddTrack(upperBody, "PhoneClosed", PhoneTrack(hold, open: false), 0.5f);
        AddTrack(upperBody, "Shoot", shootTrack, 0.2f).ExitFade = 0.08f;
        upperBody.SetDefault("Idle");

        // ---- layer 2: where the chest looks, and lean ----------------------------------------------------
        var aimLayer = controller.AddLayer("Aim", 0f, LayerBlend.Additive, R.Chest, R.Neck);
        aimLayer.AddState("Aim", (ctx, p) =>
        {
            // Maps 0, 0.5 and 1 to +90, 0 and -90 degrees, shared 70 to 30 between chest and neck:
            // looking straight up gives 63 plus 27. chestLook is not clamped here, so a value
            // beyond 0 to 1 bends the body past vertical.
            float pitch = (0.5f - ctx.GetFloat(chestLook)) * 180f;
            float tilt = Math.Clamp(ctx.GetFloat(lean), -1f, 1f);
            // Negative roll tips to the right, so lean +1 gives the chest -22. The neck takes back
            // 10 of that, which leaves the head tilted by 12.
            p.SetEuler(R.IChest, pitch * 0.7f, 0, -22f * tilt);
            p.SetOffset(R.IChest, new Vector3(0.06f * tilt, -0.02f * MathF.Abs(tilt), 0));
            p.SetEuler(R.INeck, pitch * 0.3f, 0, 10f * tilt);
        });
        return controller;
    }

    private static AnimatorState AddTrack(AnimatorLayer layer, string name, ArmTrack track, float length, StateEnd end = StateEnd.ReturnToDefault) =>
        layer.AddState(name, (ctx, p) => track.Apply(p, ctx.NormalizedTime), length, end);

    // ---- building blocks -----------------------------------------------------------------------------------

    private static readonly Vector3 PoleR = new(0.6f, -1f, 0.45f), PoleL = new(-0.6f, -1f, 0.45f);

    /// <summary>Both arms reach their wrist targets (chest space); the hands take the given chest-space rotations.</summary>
    private static void Arms(Pose p, Vector3 r, Vector3 l, Quaternion rHand, Quaternion lHand)
    {
        // The pole vectors point down, outward and back, which decides where the elbows go.
        // Targets, shoulders and poles are all in chest space, so the arms follow the chest
        // without further work.
        LimbSolver.Solve(R.ShoulderR, r, R.UpperArm, R.LowerArm, PoleR, -Vector3.UnitY, out var ur, out var lr);
        p.Rotations[R.IUpperArmR] = ur;
        p.Rotations[R.ILowerArmR] = lr;
        // The hand's parent is the lower arm, whose chest-space rotation is ur * lr. Multiplying
        // by its conjugate turns the wanted chest-space rotation into a local one; normalizing
        // keeps rounding error out of the pose.
        p.Rotations[R.IHandR] = Quaternion.Normalize(Quaternion.Conjugate(ur * lr) * rHand);
        LimbSolver.Solve(R.ShoulderL, l, R.UpperArm, R.LowerArm, PoleL, -Vector3.UnitY, out var ul, out var ll);
        p.Rotations[R.IUpperArmL] = ul;
        p.Rotations[R.ILowerArmL] = ll;
        p.Rotations[R.IHandL] = Quaternion.Normalize(Quaternion.Conjugate(ul * ll) * lHand);
    }

    /// <summary>
    /// The chest-space point about which BaseArms tilts the whole hold. It lies near shoulder
    /// height, so the gun swings up around the shoulders and does not just rotate at the wrists.
    /// </summary>
    private static readonly Vector3 GunPivot = new(0, 0.36f, 0);

    /// <summary>Gun held from low ready (alert 0) to the shoulder (alert 1), the whole hold turned up by <paramref name="raise"/> degrees
    /// (poses that bend the chest forward keep the muzzle level that way).</summary>
    private static void BaseArms(Pose p, Grip hold, float alert, float raise = 0f)
    {
        alert = MathUtil.Clamp01(alert);
        var q = E(raise, 0, 0);
        // The blend between low and raised comes first and the turn about the pivot second. Both
        // wrists and both hand rotations get the same q, which keeps the hands in place relative
        // to each other.
        var r = GunPivot + Vector3.Transform(Vector3.Lerp(hold.LowRightWrist, hold.RightWrist, alert) - GunPivot, q);
        var l = GunPivot + Vector3.Transform(Vector3.Lerp(hold.LowLeftWrist, hold.LeftWrist, alert) - GunPivot, q);
        Arms(p, r, l, q * Quaternion.Slerp(hold.LowRightHand, hold.RightHand, alert),
            q * Quaternion.Slerp(Quaternion.Concatenate(hold.LeftHand, E(-35, 0, 0)), hold.LeftHand, alert));
    }

    /// <summary>
    /// Holds parameter indexes, not values; Locomotion looks the values up through the context on
    /// each call.
    /// </summary>
    private readonly record struct LocoParams(int MoveX, int MoveY, int Walk, int Run, int InAir);

    /// <summary>
    /// Must cover the highest slot index Locomotion uses, which is 3. Raise it along with any new
    /// ctx.Memory call there, for both Movement and Crouch.
    /// </summary>
    private const int LocoMemory = 4;

    /// <summary>Walk, run and strafe cycles: the legs swing along the direction of travel at a cadence that rises with speed.</summary>
    private static void Locomotion(PoseContext ctx, Pose p, LocoParams lp, bool crouch)
    {
        ref float phase = ref ctx.Memory(0);
        ref float sx = ref ctx.Memory(1);
        ref float sy = ref ctx.Memory(2);
        ref float air = ref ctx.Memory(3);
        float dt = ctx.DeltaTime;
        float tx = ctx.GetFloat(lp.MoveX), ty = ctx.GetFloat(lp.MoveY);
        // Walk adds to moveY rather than replacing it: 0.45 with Run at 0 and 1.0 with Run at 1.
        // Setting both Walk and moveY therefore adds up.
        if (ctx.GetBool(lp.Walk)) ty += 0.45f + 0.55f * MathUtil.Clamp01(ctx.GetFloat(lp.Run));
        // Exponential smoothing, so the result hardly depends on frame rate. At 60 frames a second
        // k is about 0.15, and a zero time step leaves the values as they are.
        float k = 1f - MathF.Exp(-dt * 10f);
        sx += (tx - sx) * k;
        sy += (ty - sy) * k;
        air += ((ctx.GetBool(lp.InAir) ? 1f : 0f) - air) * k;

        float speed = MathF.Sqrt(sx * sx + sy * sy);
        // Scales the whole gait. It falls to zero when standing still or fully in the air, so the
        // phase may go on running unseen.
        float amp = MathF.Min(speed, 1.3f) * (crouch ? 0.6f : 1f) * (1f - air);
        float cadence = 0.8f + 0.8f * MathF.Min(speed, 1.6f);
        // Cycles per second, from 0.8 at rest through 1.6 at speed 1 up to 2.08. The phase is
        // accumulated rather than computed from time, so a change of cadence never makes the legs
        // jump.
        phase = (phase + dt * cadence) % 1f;
        float phi = phase * MathF.Tau;
        // Below 0.01 the division would be unstable or by zero, so the direction falls back to
        // straight ahead.
        var dir = speed > 0.01f ? new Vector3(sx, 0, -sy) / speed : -Vector3.UnitZ;
        // The horizontal axis at right angles to travel, chosen so that a positive angle swings a
        // hanging leg the way the body goes. Straight ahead gives (1, 0, 0); to the right gives
        // (0, 0, 1).
        var axis = new Vector3(-dir.Z, 0, dir.X);
        float swing = amp * 30f * MathUtil.Deg2Rad;

        // The crouch angles add up to zero (72 - 112 + 40), so the feet stay parallel to the
        // pelvis's base. Change one and the others must follow.
        float hip0 = crouch ? 72f : 0f, knee0 = crouch ? -112f : 0f, foot0 = crouch ? 40f : 0f;
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? 1f : -1f;
            // Negating sine and cosine puts the right leg half a cycle behind the left.
            float s = MathF.Sin(phi) * sign, co = MathF.Cos(phi) * sign;
            // Crouched, the left foot leads.
            float stagger = crouch ? (side == 0 ? 12f : -8f) : 0f;
            // The right-hand factor is applied first: the leg takes its crouch or tuck, then the
            // whole leg swings about the travel axis.
            var hip = Quaternion.CreateFromAxisAngle(axis, swing * s) * E(hip0 + stagger + air * 35f, 0, 0);
            // co is positive while the leg swings forward, so the knee bends most then to lift the
            // foot: at amp 1 it reaches -58 degrees, against -8 as the leg goes back. The foot
            // term works on the backward half instead.
            float knee = knee0 - stagger * 1.2f - amp * (8f + 50f * MathF.Max(0f, co)) - air * 60f;
            float foot = foot0 + stagger * 0.4f + amp * 12f * MathF.Max(0f, -co) + air * 15f;
            p.Rotations[side == 0 ? R.IUpperLegL : R.IUpperLegR] = hip;
            p.SetEuler(side == 0 ? R.ILowerLegL : R.ILowerLegR, knee);
            p.SetEuler(side == 0 ? R.IFootL : R.IFootR, foot);
        }
        // Runs at twice the step cycle: no drop when the legs pass each other, and the full 0.035
        // at amp 1 when they are furthest apart.
        float bob = -amp * 0.035f * (0.5f - 0.5f * MathF.Cos(2f * phi));
        p.SetOffset(R.IPelvis, new Vector3(0, (crouch ? -0.4f : 0f) + bob, crouch ? 0.06f : 0f));
        p.SetEuler(R.IPelvis, crouch ? -8f : 0f, amp * 8f * MathF.Sin(phi), 0);
        // Standing, the lean starts above a forward speed of 0.8, so sy of 1 gives -2 degrees and
        // 1.8 or more the full -10. Strafing and backing up give none. The chest yaw below runs
        // against the pelvis yaw, as in a natural stride.
        float forwardLean = crouch ? -14f : -10f * MathUtil.Clamp01(sy - 0.8f);
        p.SetEuler(R.IChest, forwardLean, -amp * 6f * MathF.Sin(phi), amp * 2f * MathF.Sin(2f * phi));
    }

    private static void CrouchLegs(Pose p)
    {
        // Close to what Locomotion gives for a crouch at rest (left leg 84, -126.4 and 44.8), with
        // the same pelvis and chest values, so fading between Crouch and TakeCover hardly moves
        // the body. Keep the two in step.
        p.SetEuler(R.IUpperLegL, 84f);
        p.SetEuler(R.ILowerLegL, -126f);
        p.SetEuler(R.IFootL, 45f);
        p.SetEuler(R.IUpperLegR, 60f);
        p.SetEuler(R.ILowerLegR, -100f);
        p.SetEuler(R.IFootR, 38f);
        p.SetOffset(R.IPelvis, new Vector3(0, -0.4f, 0.06f));
        p.SetEuler(R.IPelvis, -8f);
        p.SetEuler(R.IChest, -14f);
    }

    private static void Knees(Pose p, float bend)
    {
        // Hip and foot each take the bend and the knee takes twice that the other way, so the sum
        // is zero and the soles stay flat. The pelvis drops in proportion, 0.012 at 8 degrees; a
        // larger bend is only roughly matched.
        p.SetEuler(R.IUpperLegL, bend);
        p.SetEuler(R.ILowerLegL, -bend * 2f);
        p.SetEuler(R.IFootL, bend);
        p.SetEuler(R.IUpperLegR, bend);
        p.SetEuler(R.ILowerLegR, -bend * 2f);
        p.SetEuler(R.IFootR, bend);
        p.SetOffset(R.IPelvis, new Vector3(0, -0.012f * bend / 8f, 0));
    }

    /// <summary>Stepped out to one side of cover (+1 left, -1 right), leaning out with the gun up.</summary>
    private static void CoverSide(Pose p, Grip hold, float side)
    {
        // Left is negative x, hence the minus sign, while a positive roll tips the chest left. The
        // head rolls back by half the chest's angle, which keeps the view closer to level.
        p.SetOffset(R.IPelvis, new Vector3(-0.12f * side, -0.05f, 0));
        p.SetEuler(R.IUpperLegL, 10f, 0, side > 0 ? -12f : 4f);
        p.SetEuler(R.IUpperLegR, 10f, 0, side > 0 ? -4f : 12f);
        p.SetEuler(R.ILowerLegL, -20f);
        p.SetEuler(R.ILowerLegR, -20f);
        p.SetEuler(R.IChest, -4f, 0, 16f * side);
        p.SetEuler(R.IHead, 0, 0, -8f * side);
        BaseArms(p, hold, 1f);
    }

    /// <summary>
    /// Seated on a bench 0.5 m high, gun across the lap, shaken a little by the aircraft. Variant 0 sits upright,
    /// 1 hunches with the head down, 2 rests the left hand on the knee and looks to the right.
    /// </summary>
    private static void Sitting(PoseContext ctx, Pose p, Grip hold, int variant)
    {
        float time = ctx.Time;
        // Two unrelated frequencies make the shake look irregular, at most 0.006 in all. Adding
        // the variant to the phase keeps people in different seats from shaking in step.
        float rattle = MathF.Sin(time * 23f + variant) * 0.004f + MathF.Sin(time * 37f + variant * 2f) * 0.002f;
        float breath = MathF.Sin(time / 4f * MathF.Tau + variant);
        // The offset counts from the standing pelvis height, so subtracting that height puts the
        // pelvis at 0.5 whatever the rig's size.
        p.SetOffset(R.IPelvis, new Vector3(0, 0.5f - R.PelvisHeight + rattle, 0.04f));
        float spread = variant == 1 ? 9f : 6f;
        p.SetEuler(R.IUpperLegL, 88f, 0, -spread);
        p.SetEuler(R.IUpperLegR, 88f, 0, spread);
        // With the hip at 88, a knee of -86 leaves the shin almost upright. Variant 2 opens the
        // left knee to -70, which moves that foot forward.
        p.SetEuler(R.ILowerLegL, variant == 2 ? -70f : -86f);
        p.SetEuler(R.ILowerLegR, -92f);
        p.SetEuler(R.IFootL, 0f);
        p.SetEuler(R.IFootR, 4f);
        switch (variant)
        {
            case 1:
                p.SetEuler(R.IChest, -16f + breath * 1.5f, 0, 0);
                p.SetEuler(R.IHead, -24f + MathF.Sin(time * 0.7f) * 4f, 0, 0);
                // The raise matches the chest's mean forward bend, 16 here and 6 in the default
                // case, so the gun stays level on the lap.
                BaseArms(p, hold, 0f, 16f);
                break;
            case 2:
                p.SetEuler(R.IChest, -4f + breath, 8f, 0);
                p.SetEuler(R.IHead, -6f, -34f + MathF.Sin(time * 0.5f) * 10f, 0);
                // Calls Arms directly because BaseArms would keep the left hand on the weapon.
                Arms(p, hold.LowRightWrist + new Vector3(0, -0.02f, 0.02f), new Vector3(-0.14f, -0.16f, -0.36f), hold.LowRightHand, E(80f, 0, 0));
                break;
            default:
                p.SetEuler(R.IChest, -6f + breath, 0, 0);
                p.SetEuler(R.IHead, -4f, MathF.Sin(time * 0.4f) * 18f, 0);
                BaseArms(p, hold, 0f, 6f);
                break;
        }
    }

    private static void Flashed(PoseContext ctx, Pose p)
    {
        float s = MathF.Sin(ctx.Time / 1.2f * MathF.Tau);
        var hands = E(150f, 0, 0);
        // Fixed wrist targets in front of the face, the same for every grip. Both use a single
        // hand rotation, as the arms mirror each other.
        Arms(p, new Vector3(0.07f, 0.6f, -0.17f), new Vector3(-0.07f, 0.6f, -0.17f), hands, hands);
        p.SetEuler(R.IChest, -22f, 6f * s, 8f * s);
        p.SetEuler(R.IHead, -28f, 14f * s, 0);
        p.SetOffset(R.IPelvis, new Vector3(0.04f * s, -0.05f, 0));
        p.SetEuler(R.IUpperLegL, 14f);
        p.SetEuler(R.IUpperLegR, 8f);
        p.SetEuler(R.ILowerLegL, -26f);
        p.SetEuler(R.ILowerLegR, -18f);
    }

    private static PoseFunction Vault(Grip hold) => (ctx, p) =>
    {
        float t = MathUtil.Clamp01(ctx.NormalizedTime);
        // Zero at both ends and 1 halfway, so everything scaled by it starts and finishes in the
        // neutral pose.
        float arc = MathF.Sin(t * MathF.PI);
        p.SetOffset(R.IPelvis, new Vector3(0, 0.22f * arc, 0));
        p.SetEuler(R.IPelvis, -12f * arc);
        p.SetEuler(R.IChest, -20f * arc);
        p.SetEuler(R.IUpperLegL, 80f * arc, 0, -10f * arc);
        p.SetEuler(R.IUpperLegR, 65f * arc, 0, 10f * arc);
        p.SetEuler(R.ILowerLegL, -110f * arc);
        p.SetEuler(R.ILowerLegR, -95f * arc);
        // The left hand plants on the obstacle, the right keeps the gun low.
        float plant = MathUtil.Clamp01(MathF.Min((t - 0.1f) / 0.2f, (0.75f - t) / 0.2f));
        var l = Vector3.Lerp(hold.LowLeftWrist, new Vector3(-0.18f, -0.1f, -0.42f), plant);
        Arms(p, hold.LowRightWrist, l, hold.LowRightHand, Quaternion.Slerp(hold.LeftHand, E(90f, 0, 0), plant));
    };

    private static AnimationClip DownedClip()
    {
        // Every channel starts from zero, the rig's neutral pose, not from the pose before the
        // fall. At 0.35 the knees are folded by about 90 degrees and the pelvis is down 0.45; by
        // 0.9 the pelvis has pitched 84 degrees backward, so the body lies on its back.
        var zero = Vector3.Zero;
        return new AnimationClip("Downed", 0.9f)
            .Offsets(R.Pelvis, (0f, zero), (0.35f, new Vector3(0, -0.45f, 0.05f)), (0.9f, new Vector3(0, -0.84f, 0.12f)))
            .Rotations(R.Pelvis, (0f, zero), (0.35f, new Vector3(12f, 0, 0)), (0.9f, new Vector3(84f, 0, 4f)))
            .Rotations(R.Chest, (0f, zero), (0.35f, new Vector3(-22f, 0, 0)), (0.9f, new Vector3(6f, 0, -3f)))
            .Rotations(R.Neck, (0f, zero), (0.9f, new Vector3(-8f, 0, 0)))
            .Rotations(R.Head, (0f, zero), (0.35f, new Vector3(-15f, 0, 0)), (0.9f, new Vector3(-10f, 40f, 0)))
            .Rotations(R.UpperLegL, (0f, zero), (0.35f, new Vector3(-4f, 0, 0)), (0.9f, new Vector3(5f, 0, -8f)))
            .Rotations(R.LowerLegL, (0f, zero), (0.35f, new Vector3(-88f, 0, 0)), (0.9f, new Vector3(-6f, 0, 0)))
            .Rotations(R.UpperLegR, (0f, zero), (0.35f, new Vector3(-2f, 0, 0)), (0.9f, new Vector3(38f, 0, 6f)))
            .Rotations(R.LowerLegR, (0f, zero), (0.35f, new Vector3(-92f, 0, 0)), (0.9f, new Vector3(-70f, 0, 0)))
            .Rotations(R.FootL, (0f, zero), (0.35f, new Vector3(40f, 0, 0)), (0.9f, new Vector3(20f, 0, 0)))
            .Rotations(R.FootR, (0f, zero), (0.35f, new Vector3(40f, 0, 0)), (0.9f, new Vector3(10f, 0, 0)))
            .Rotations(R.UpperArmL, (0f, zero), (0.35f, new Vector3(25f, 0, -10f)), (0.9f, new Vector3(10f, 0, -72f)))
            .Rotations(R.LowerArmL, (0f, zero), (0.9f, new Vector3(25f, 0, 0)))
            .Rotations(R.UpperArmR, (0f, zero), (0.35f, new Vector3(30f, 0, 12f)), (0.9f, new Vector3(-10f, 0, 58f)))
            .Rotations(R.LowerArmR, (0f, zero), (0.9f, new Vector3(40f, 0, 0)));
    }

    // ---- arm tracks ----------------------------------------------------------------------------------------

    /// <summary>
    /// Keyed wrist targets and hand turns over a state's normalized time, eased between keys. A missing target
    /// means the grip's own hold; hand turns are relative to the grip's hand rotation.
    /// </summary>
    private sealed class ArmTrack
    {
        /// <summary>
        /// T is normalized time and must not decrease from key to key. A null R or L means the
        /// grip's own wrist, whereas a turn or head left out means zero degrees.
        /// </summary>
        public readonly record struct Key(float T, Vector3? R = null, Vector3? L = null, Vector3 RTurn = default, Vector3 LTurn = default, float Head = 0f);

        private readonly Grip _grip;
        private readonly Key[] _keys;
        /// <summary>
        /// Parallel to _keys and converted once in the constructor, so Apply does not redo the
        /// Euler conversion on each call.
        /// </summary>
        private readonly Quaternion[] _rTurn, _lTurn;

        public ArmTrack(Grip grip, params Key[] keys)
        {
            _grip = grip;
            _keys = keys;
            _rTurn = keys.Select(k => MathUtil.Euler(k.RTurn)).ToArray();
            _lTurn = keys.Select(k => MathUtil.Euler(k.LTurn)).ToArray();
        }

        public void Apply(Pose p, float normalizedTime)
        {
            // Finds the pair of keys around t, stopping at the last pair so that t of 1 still has
            // a key to blend to. At least one key is needed; with a single key both ends are that
            // key.
            float t = MathUtil.Clamp01(normalizedTime);
            int i = 0;
            while (i < _keys.Length - 2 && t >= _keys[i + 1].T) i++;
            var a = _keys[i];
            var b = _keys[Math.Min(i + 1, _keys.Length - 1)];
            // Keys with equal times would divide by zero, so such a pair jumps to the later one.
            float f = b.T > a.T ? MathUtil.Clamp01((t - a.T) / (b.T - a.T)) : 1f;
            // Smoothstep, which slows the hand down at every key: a quarter of the way gives 0.156
            // and half gives 0.5. Two equal keys in a row therefore read as a pause.
            f = f * f * (3f - 2f * f);
            var r = Vector3.Lerp(a.R ?? _grip.RightWrist, b.R ?? _grip.RightWrist, f);
            var l = Vector3.Lerp(a.L ?? _grip.LeftWrist, b.L ?? _grip.LeftWrist, f);
            // The turn is applied before the grip's rotation, so its axes are those of the hand,
            // not of the chest.
            var rh = _grip.RightHand * Quaternion.Slerp(_rTurn[i], _rTurn[Math.Min(i + 1, _keys.Length - 1)], f);
            var lh = _grip.LeftHand * Quaternion.Slerp(_lTurn[i], _lTurn[Math.Min(i + 1, _keys.Length - 1)], f);
            Arms(p, r, l, rh, lh);
            // The head pitch is written on every call, so a track with no head keys holds the head
            // level.
            p.SetEuler(R.IHead, a.Head + (b.Head - a.Head) * f);
        }
    }

    private static ArmTrack.Key K(float t, Vector3? r = null, Vector3? l = null, Vector3 rTurn = default, Vector3 lTurn = default, float head = 0f) =>
        new(t, r, l, rTurn, lTurn, head);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static ArmTrack ShootKick(Grip hold)
    {
        // Both wrists move up and back together, peaking a fifth of the way in, and the remaining
        // four fifths bring them back. The 10 degree turn lifts the muzzle.
        var kick = V(0, 0.03f, 0.06f);
        return new ArmTrack(hold, K(0f), K(0.2f, hold.RightWrist + kick, hold.LeftWrist + kick, V(10, 0, 0), V(10, 0, 0)), K(1f));
    }

    private static ArmTrack ReloadTrack(Grip hold, bool empty)
    {
        // Measured from the right wrist, so it follows the weapon of each grip, while the pouch is
        // a fixed place on the chest. Two equal pouch keys, 0.32 and 0.5, make the hand wait
        // there.
        var magwell = hold.RightWrist + V(-0.02f, -0.09f, -0.1f);
        var pouch = V(-0.15f, 0.04f, -0.14f);
        var roll = V(0, 0, 28f);
        var keys = new List<ArmTrack.Key>
        {
            K(0f),
            K(0.12f, hold.RightWrist + V(-0.02f, -0.03f, 0), magwell, roll, V(60, 0, 0), -15f),
            K(0.32f, hold.RightWrist + V(-0.02f, -0.03f, 0), pouch, roll, V(40, 0, 0), -18f),
            K(0.5f, hold.RightWrist + V(-0.02f, -0.03f, 0), pouch, roll, V(40, 0, 0), -18f),
            K(0.68f, hold.RightWrist + V(-0.02f, -0.03f, 0), magwell, roll, V(60, 0, 0), -15f),
        };
        if (empty)
        {
            // The left hand crosses to the rear of the weapon and pulls back by 0.08 in z, while
            // the null right target returns that hand to its hold. These keys must stay between
            // 0.68 and 0.9 to keep the times rising.
            keys.Add(K(0.8f, null, hold.RightWrist + V(0.04f, 0.05f, 0.05f), default, V(0, 0, -60), -8f));
            keys.Add(K(0.88f, null, hold.RightWrist + V(0.04f, 0.06f, 0.13f), default, V(0, 0, -60), -8f));
        }
        keys.Add(K(0.9f));
        keys.Add(K(1f));
        return new ArmTrack(hold, keys.ToArray());
    }

    private static ArmTrack KnifeTrack(Grip hold)
    {
        // The left hand strikes while the right lowers the gun. The wrist waits at the side from
        // 0.2 to 0.3, then goes 0.48 forward and across the body by 0.5.
        var low = hold.LowRightWrist;
        var lowTurn = V(-35, 0, 0);
        return new ArmTrack(hold,
            K(0f),
            K(0.2f, low, V(-0.3f, 0.42f, -0.02f), lowTurn, V(90, 0, 0)),
            K(0.3f, low, V(-0.3f, 0.42f, -0.02f), lowTurn, V(90, 0, 0)),
            K(0.5f, low, V(0.02f, 0.38f, -0.5f), lowTurn, V(90, 0, 0)),
            K(0.65f, low, V(0.02f, 0.36f, -0.48f), lowTurn, V(90, 0, 0)),
            K(1f));
    }

    private static ArmTrack ThrowTrack(Grip hold)
    {
        // The left wrist goes up and behind the shoulder (z of 0.12) by 0.35, then covers 0.62
        // forward by 0.55, the fastest part of the move.
        var low = hold.LowRightWrist;
        var lowTurn = V(-35, 0, 0);
        return new ArmTrack(hold,
            K(0f),
            K(0.35f, low, V(-0.36f, 0.7f, 0.12f), lowTurn, V(150, 0, 0), 6f),
            K(0.55f, low, V(-0.1f, 0.55f, -0.5f), lowTurn, V(80, 0, 0), 4f),
            K(0.7f, low, V(-0.08f, 0.4f, -0.45f), lowTurn, V(60, 0, 0)),
            K(1f));
    }

    private static ArmTrack PlaceTrack(Grip hold)
    {
        // Both hands leave the weapon hold for fixed targets below the chest's origin, with the
        // head pitched down to watch. Between 0.3 and 0.75 they sink and reach a further 0.02.
        var turn = V(60, 0, 0);
        return new ArmTrack(hold,
            K(0f),
            K(0.3f, V(0.08f, -0.12f, -0.42f), V(-0.08f, -0.12f, -0.44f), turn, turn, -35f),
            K(0.75f, V(0.08f, -0.14f, -0.44f), V(-0.08f, -0.14f, -0.46f), turn, turn, -35f),
            K(1f));
    }

    private static ArmTrack DetonateTrack(Grip hold)
    {
        var low = hold.LowRightWrist;
        var lowTurn = V(-35, 0, 0);
        // The middle key lowers this point by 0.02 and turns the hand 5 degrees more, and the next
        // key undoes it, which reads as a press.
        var det = V(-0.02f, 0.36f, -0.3f);
        return new ArmTrack(hold,
            K(0f),
            K(0.25f, low, det, lowTurn, V(80, 0, 0), -10f),
            K(0.5f, low, det + V(0, -0.02f, 0), lowTurn, V(85, 0, 0), -10f),
            K(0.75f, low, det, lowTurn, V(80, 0, 0), -10f),
            K(1f));
    }

    private static ArmTrack GrappleTrack(Grip hold)
    {
        var low = hold.LowRightWrist;
        var lowTurn = V(-35, 0, 0);
        return new ArmTrack(hold,
            K(0f),
            K(0.25f, low, V(-0.08f, 0.62f, -0.42f), lowTurn, V(120, 0, 0), 10f),
            K(0.7f, low, V(-0.08f, 0.64f, -0.4f), lowTurn, V(125, 0, 0), 10f),
            K(1f));
    }

    private static ArmTrack ShieldTrack(Grip hold, bool open)
    {
        var shield = V(-0.04f, 0.3f, -0.36f);
        var pistol = V(0.18f, 0.32f, -0.36f);
        var shieldTurn = V(0, -80, 0);
        // Built with T of 0 for closing; opening reuses it with T set to 1. Sharing the key is
        // what makes the two tracks meet, so change the pose here and not in one branch.
        var held = K(0f, pistol, shield, default, shieldTurn);
        return open
            ? new ArmTrack(hold, K(0f), held with { T = 1f })
            : new ArmTrack(hold, held, K(1f));
    }

    private static ArmTrack PhoneTrack(Grip hold, bool open)
    {
        // The phone in the left hand, the gun hanging low in the right.
        var held = K(0f, hold.LowRightWrist, V(-0.02f, 0.3f, -0.32f), V(-35, 0, 0), V(70, 30, 0), -35f);
        return open
            ? new ArmTrack(hold, K(0f), held with { T = 1f })
            : new ArmTrack(hold, held, K(1f));
    }
}
