using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Util;

namespace Breachline.Players;

/// <summary>
/// The attackers' grappling hook: key B fires it at a wall, the rope is a spring joint from the character to an
/// anchor above the hook, the forward axis climbs and descends it, B in the air pushes off the wall, and landing
/// (or B on the ground) lets go. The others see the rope as a line from the body to the hook point.
/// </summary>
public sealed partial class Player
{
    /// <summary>How far the hook reaches from the eye, in metres.</summary>
    public const float HookRange = 25f;
    /// <summary>The rope hangs from this far above the hook, so the climb ends over the wall's top.</summary>
    public const float AnchorRise = 2f;
    /// <summary>The hook flies out (and back) in this long, in seconds.</summary>
    public const float HookFlightTime = 0.1f;
    /// <summary>From the press to the hook leaving the launcher, in seconds; the gun stays away a little longer.</summary>
    public const float HookDelay = 0.45f, HookHolster = 0.8f;
    /// <summary>The shortest rope: the climb stops here, in metres.</summary>
    public const float ShortestRope = 0.5f;
    /// <summary>Speed of a push off the wall, in metres per second.</summary>
    public const float PushOffSpeed = 10f;

    /// <summary>The hook is fired and the rope is in use.</summary>
    public bool IsRappelling;
    /// <summary>Airborne at least once since the hook was fired: landing then ends the rope.</summary>
    public bool HasLeftGroundToRappel;
    /// <summary>Where the hook hit.</summary>
    public Vector3 rappelhitpoint;
    /// <summary>The hook's flight, 0 at the launcher to 1 at the wall; shrinks again as it flies back.</summary>
    public float hookProgress;
    /// <summary>Rope length change per second when climbing or descending, in metres.</summary>
    public float RappelSpeed = PlayerTuning.Default.RappelSpeed;
    /// <summary>The flying hook: a world object of its own once the player starts.</summary>
    public GameObject? hookModel;
    public GameObject? HookLaunchPos;
    /// <summary>The rope as the player sees it, from <see cref="hookstart"/> to the hook.</summary>
    public LineRenderer? hookrend;
    public GameObject? hookstart;
    public GrappleJiggle? jiggle;
    /// <summary>The rope's upper end: a world object of its own once the player starts.</summary>
    public GameObject? springObject;
    public SpringJoint? hookspring;
    public float initialspring, initialdamp;
    /// <summary>The wall in front while hanging.</summary>
    public DetectObstruction? Rappel_ForwardDetect;
    /// <summary>The same wall, for the body's pose.</summary>
    public DetectObstruction? Rappel_ForwardDetectGFX;

    /// <summary>The rope lets the player hang, climb and vault; also read by the breach charge.</summary>
    public bool OnRappelWall => OnRappel;

    /// <summary>The hook's forward wall probe reports the wall.</summary>
    public bool RappelWallAhead => Rappel_ForwardDetect is { Obstruction: true };

    /// <summary>Hanging with the wall in front: the body leans out from it.</summary>
    public bool OnRopeWall => OnRappel && Rappel_ForwardDetectGFX is { Obstruction: true };

    /// <summary>Only an attacker, once released, may fire: the round's side and moment.</summary>
    public bool MayFireHook => manager is { IsAttacking: true, AttackersReleased: true };

    /// <summary>At creation: the anchor and the hook leave the player's hierarchy, so they stay where they are put.</summary>
    private void RappelStart()
    {
        springObject?.Transform.SetParent(null);
        if (hookModel != null)
        {
            hookModel.Transform.SetParent(null);
            hookModel.SetActive(false);
        }
        if (hookspring != null)
        {
            initialspring = hookspring.Spring;
            initialdamp = hookspring.Damper;
        }
        hookrend?.GameObject.SetActive(false);
    }

    // The detached pieces are this player's: they go with him.
    protected override void OnDestroy()
    {
        if (springObject is { IsDestroyed: false } anchor && anchor.Transform.Parent == null) Destroy(anchor);
        if (hookModel is { IsDestroyed: false } hook && hook.Transform.Parent == null) Destroy(hook);
    }

    /// <summary>The hook, the rope and the climb, after the lean and before the knife.</summary>
    private void RappelStep(float dt, bool grounded)
    {
        var joint = hookspring;
        // The rope pulls only while hanging.
        if (joint != null)
        {
            joint.Spring = 0f;
            joint.Damper = 0f;
        }

        if (IsRappelling)
        {
            if (hookModel is { ActiveSelf: true })
            {
                hookProgress = MathUtil.Clamp01(hookProgress + dt / HookFlightTime);
                PlaceHook();
            }
            if (!grounded) HasLeftGroundToRappel = true;
            bool pressed = Input.GetKeyDown(Key.B);
            // Down again after having hung, or B with both feet on the ground: the rope is done.
            if (grounded && ((hookProgress >= 1f && HasLeftGroundToRappel) || (pressed && !IsAction))) StopHook();
            else
            {
                if (pressed && !grounded && RappelWallAhead && Body != null) Body.Velocity = Character.Forward * -PushOffSpeed;
                if (!OnRappel && (RappelWallAhead || !grounded)) EngageRope();
                if (OnRappel && joint != null) HangStep(joint, dt, grounded);
            }
        }
        else if (Input.GetKeyDown(Key.B) && GunInHand && (FirstPerson?.canrotate ?? true) && hookProgress <= 0f && !IsAction
                 && MayFireHook)
            FireHook();
        if (!IsRappelling)
        {
            // Flying back to the launcher.
            hookProgress = MathUtil.Clamp01(hookProgress - dt / HookFlightTime);
            PlaceHook();
        }
        bool drawn = hookProgress > 0.1f;
        if (hookrend != null && hookrend.GameObject.ActiveSelf != drawn) hookrend.GameObject.SetActive(drawn);
    }

    private void PlaceHook()
    {
        if (hookModel == null || HookLaunchPos == null) return;
        var from = HookLaunchPos.Transform.Position;
        hookModel.Transform.Position = from + (rappelhitpoint - from) * hookProgress;
    }

    private void FireHook()
    {
        if (cam == null) return;
        var eye = cam.Transform;
        if (!Physics.Raycast(eye.Position, eye.Forward, out var hit, HookRange, AllSolids) || !hit.GameObject.CompareTag("Wall"))
            return;
        HolsterWeapon(HookHolster);
        CancelScheduled(nameof(ShootHook));
        ScheduleCall(nameof(ShootHook), HookDelay);
        IsRappelling = true;
        rappelhitpoint = hit.Point;
        hookProgress = 0f;
        playerGFX?.ShootGrapple();
    }

    /// <summary>The hook leaves the launcher: sound, shake, the rope's wobble and the rope on every other peer.</summary>
    public void ShootHook()
    {
        // Let go of before the hook left: nothing to throw.
        if (!IsRappelling) return;
        audioManager?.Play(SoundBank.Swish);
        if (hookModel != null)
        {
            if (HookLaunchPos != null) hookModel.Transform.Position = HookLaunchPos.Transform.Position;
            if (cam != null) hookModel.Transform.Rotation = cam.Transform.Rotation;
            hookModel.SetActive(true);
        }
        camshake?.ShakeOnce(2f, 5f, 0f, 1f);
        jiggle?.HookLaunch();
        playerGFX?.HookStart(rappelhitpoint);
    }

    private void EngageRope()
    {
        OnRappel = true;
        var anchor = rappelhitpoint + new Vector3(0f, AnchorRise, 0f);
        if (springObject != null) springObject.Transform.Position = anchor;
        if (hookspring == null) return;
        hookspring.ConnectedBody = null;
        hookspring.ConnectedAnchor = anchor;
        hookspring.MaxDistance = Vector3.Distance(hookspring.WorldAnchor, anchor);
    }

    private void HangStep(SpringJoint joint, float dt, bool grounded)
    {
        joint.Spring = initialspring;
        joint.Damper = initialdamp;
        joint.MinDistance = 0f;
        if (springObject != null) joint.ConnectedAnchor = springObject.Transform.Position;
        bool free = Body is { IsKinematic: false };
        if (input.Y > 0.5f && joint.MaxDistance > ShortestRope && free)
            joint.MaxDistance = MathF.Max(ShortestRope, joint.MaxDistance - dt * RappelSpeed);
        else if (input.Y < -0.5f && !grounded && free)
            joint.MaxDistance += dt * RappelSpeed;
    }

    /// <summary>Lets go of the rope: the hook flies back, the others stop drawing it.</summary>
    public void StopHook()
    {
        CancelScheduled(nameof(ShootHook));
        IsRappelling = false;
        OnRappel = false;
        hookModel?.SetActive(false);
        HasLeftGroundToRappel = false;
        if (hookspring != null)
        {
            hookspring.Spring = 0f;
            hookspring.Damper = 0f;
        }
        playerGFX?.HookEnd();
    }

    /// <summary>The body leans out from the wall while hanging against it, and straightens again off it.</summary>
    private void RappelPoseStep(float dt)
    {
        var body = playerGFX?.model?.Transform;
        if (body == null) return;
        bool onWall = OnRopeWall;
        RopePose.Apply(body, Character, onWall, ref posLerp, dt);
        if (onWall && GFXAnim is { } anim)
        {
            anim.SetFloat(ChestLookId, _chestValue + 0.6f, 0.2f, dt);
            var moved = FirstPerson?.relativeDisplacement ?? Vector3.Zero;
            anim.SetFloat(MoveXId, moved.X * 10f, 0.1f, dt);
            anim.SetFloat(MoveYId, moved.Y * 10f, 0.1f, dt);
        }
    }

    /// <summary>After every frame step: the rope's ends, unless its wobble draws it.</summary>
    private void RopeLateStep()
    {
        if (hookrend is not { } line || !line.GameObject.ActiveSelf || hookstart == null || hookModel == null) return;
        if (jiggle is { Enabled: true }) return;
        if (line.PositionCount != 2) line.PositionCount = 2;
        line.SetPosition(0, hookstart.Transform.Position);
        line.SetPosition(1, hookModel.Transform.Position);
    }
}

/// <summary>
/// The body's pose on a rope against a wall, the same on the owner's peer and on every peer that sees him: the
/// model turns toward a lean of 60° back from the wall at the character's yaw and sits a little out and up.
/// </summary>
public static class RopePose
{
    /// <summary>How far the body leans back from the wall, in degrees (positive pitch looks up).</summary>
    public const float Lean = 60f;
    /// <summary>Blend rate of the pose in and out, per second; turn rate factor of the body.</summary>
    public const float BlendRate = 3f, TurnRate = 10f;

    /// <summary>Moves <paramref name="blend"/> toward the pose (on the wall) or away from it and places the model.</summary>
    public static void Apply(Transform model, Transform character, bool onWall, ref float blend, float dt)
    {
        // Straight and home: nothing to do, and the animation keeps the model where it is.
        if (!onWall && blend <= 0f && model.LocalPosition == Vector3.Zero && model.LocalRotation == Quaternion.Identity)
            return;
        float yaw = MathUtil.ToEuler(character.Rotation).Y;
        var target = onWall ? MathUtil.Euler(Lean, yaw, 0f) : character.Rotation;
        var turned = Quaternion.Slerp(model.Rotation, target, MathUtil.Clamp01(dt * TurnRate));
        blend = MathUtil.Clamp01(blend + (onWall ? BlendRate : -BlendRate) * dt);
        if (!onWall && blend <= 0f && Quaternion.Dot(turned, character.Rotation) is > 0.9999f or < -0.9999f)
        {
            model.LocalRotation = Quaternion.Identity;
            model.LocalPosition = Vector3.Zero;
            return;
        }
        model.Rotation = turned;
        model.Position = character.Position + (-character.Forward * 0.4f + character.Up * 0.2f) * blend;
    }
}
