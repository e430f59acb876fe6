using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;

namespace Breachline.Content.Models;

/// <summary>
/// The first-person rigs' animation sets and the pivot objects they drive. Each rig is an object with an
/// <see cref="Animator"/> and one pivot child; what the rig moves (camera, gun, knife, scope overlay) goes under the pivot.
/// </summary>
public static class FirstPersonRigs
{
    public const string CameraPivot = "CameraPivot", GunPivot = "GunPivot", KnifePivot = "KnifePivot", ScopeOverlay = "ScopeOverlay";

    /// <summary>Camera rig: "Lean" float (-1 left, +1 right) and "Walk" bool steer state "Lean" (default); "Die" drops the view to the floor and stays.</summary>
    public static AnimatorController CreateCameraController()
    {
        var controller = new AnimatorController("FirstPersonCamera", CameraPivot);
        int lean = controller.AddFloat("Lean");
        int walk = controller.AddBool("Walk");
        var layer = controller.AddLayer("Base");
        var leanState = layer.AddState("Lean", (ctx, p) =>
        {
            ref float phase = ref ctx.Memory(0);
            ref float bob = ref ctx.Memory(1);
            bob += ((ctx.GetBool(walk) ? 1f : 0f) - bob) * (1f - MathF.Exp(-ctx.DeltaTime * 8f));
            phase = (phase + ctx.DeltaTime * 1.7f) % 1f;
            float phi = phase * MathF.Tau;
            float tilt = Math.Clamp(ctx.GetFloat(lean), -1f, 1f);
            var sway = new Vector3(MathF.Sin(phi) * 0.018f, -MathF.Abs(MathF.Cos(phi)) * 0.03f, 0) * bob;
            p.SetOffset(0, new Vector3(0.32f * tilt, -0.06f * MathF.Abs(tilt), 0) + sway);
            p.SetEuler(0, 0, 0, -14f * tilt + MathF.Sin(phi) * 0.6f * bob);
        });
        leanState.MemorySlots = 2;
        layer.AddState("Die", new AnimationClip("Die", 1f)
            .Offsets(CameraPivot, (0f, Vector3.Zero), (0.35f, new Vector3(0.05f, -0.6f, 0.05f)), (1f, new Vector3(0.1f, -1.35f, 0.3f)))
            .Rotations(CameraPivot, (0f, Vector3.Zero), (0.35f, new Vector3(-10f, 0, 12f)), (1f, new Vector3(25f, 10f, 38f))),
            StateEnd.Hold);
        layer.SetDefault("Lean");
        return controller;
    }

    /// <summary>Gun rig: "Lean" float turns and shifts the first-person gun with the view.</summary>
    public static AnimatorController CreateGunController()
    {
        var controller = new AnimatorController("FirstPersonGun", GunPivot);
        int lean = controller.AddFloat("Lean");
        var layer = controller.AddLayer("Base");
        layer.AddState("Lean", (ctx, p) =>
        {
            float tilt = Math.Clamp(ctx.GetFloat(lean), -1f, 1f);
            p.SetOffset(0, new Vector3(-0.03f * tilt, -0.01f * MathF.Abs(tilt), 0));
            p.SetEuler(0, 0, 4f * tilt, -10f * tilt);
        });
        return controller;
    }

    /// <summary>Knife: "Idle" (default, out of view), "knife" a right-to-left slash and "knife2" a forward stab, both back to "Idle".</summary>
    public static AnimatorController CreateKnifeController()
    {
        var controller = new AnimatorController("FirstPersonKnife", KnifePivot);
        var layer = controller.AddLayer("Base");
        var hidden = new Vector3(0.1f, -0.45f, 0.1f);
        layer.AddState("Idle", (_, p) => p.SetOffset(0, hidden));
        layer.AddState("knife", new AnimationClip("knife", 0.6f)
            .Offsets(KnifePivot, (0f, hidden), (0.12f, new Vector3(0.28f, 0.06f, -0.05f)), (0.3f, new Vector3(-0.22f, -0.08f, -0.12f)),
                (0.6f, hidden))
            .Rotations(KnifePivot, (0f, Vector3.Zero), (0.12f, new Vector3(10f, -35f, 40f)), (0.3f, new Vector3(-10f, 45f, -20f)),
                (0.6f, Vector3.Zero)), StateEnd.ReturnToDefault).ExitFade = 0.05f;
        layer.AddState("knife2", new AnimationClip("knife2", 0.6f)
            .Offsets(KnifePivot, (0f, hidden), (0.15f, new Vector3(0.08f, -0.08f, 0.08f)), (0.3f, new Vector3(0.02f, -0.02f, -0.3f)),
                (0.6f, hidden))
            .Rotations(KnifePivot, (0f, Vector3.Zero), (0.15f, new Vector3(-15f, 0, 0)), (0.3f, new Vector3(-80f, 0, 0)),
                (0.6f, Vector3.Zero)), StateEnd.ReturnToDefault).ExitFade = 0.05f;
        layer.SetDefault("Idle");
        return controller;
    }

    /// <summary>Events of the scope overlay: fully in place, and gone.</summary>
    public const string ScopeInEvent = "ScopeIn", ScopeOutEvent = "ScopeOut";

    /// <summary>
    /// Scope overlay: "Off" (default, below the screen), "idleScope" slides it in and holds, "unScope" slides it out
    /// and holds. The overlay's local Y offset goes from -1 (gone) to 0 (in place); the animator's speed sets the pace.
    /// </summary>
    public static AnimatorController CreateScopeController()
    {
        var controller = new AnimatorController("ScopeOverlay", ScopeOverlay);
        var layer = controller.AddLayer("Base");
        var gone = new Vector3(0, -1f, 0);
        layer.AddState("Off", (_, p) => p.SetOffset(0, gone));
        layer.AddState("idleScope", new AnimationClip("idleScope", 0.25f).Offsets(ScopeOverlay, (0f, gone), (0.25f, Vector3.Zero))
            .Event(0.25f, ScopeInEvent), StateEnd.Hold);
        layer.AddState("unScope", new AnimationClip("unScope", 0.2f).Offsets(ScopeOverlay, (0f, Vector3.Zero), (0.2f, gone))
            .Event(0.2f, ScopeOutEvent), StateEnd.Hold);
        layer.SetDefault("Off");
        return controller;
    }

    /// <summary>Events of a magazine change: the old magazine has fallen out of view, a new one comes up.</summary>
    public const string MagDropEvent = "MagDrop", MagInEvent = "MagIn";

    /// <summary>
    /// A first-person gun's magazine ("Magazine" under the gun): "Idle" (default) leaves it seated; "Reload", one
    /// second long (the animator's speed stretches it over the reload), pulls it down and lets it fall away out
    /// of the view ("MagDrop" when it is gone), brings a new one up from below ("MagIn" as it appears) and seats it.
    /// </summary>
    public static AnimatorController CreateMagazineController(string magazine)
    {
        var controller = new AnimatorController("FirstPersonMagazine", magazine);
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", (_, _) => { });
        var below = new Vector3(0, -0.3f, 0.04f);
        layer.AddState(ReloadState, new AnimationClip(ReloadState, 1f)
            .Offsets(magazine, (0f, Vector3.Zero), (0.12f, new Vector3(0, -0.035f, 0)), (0.32f, new Vector3(0.02f, -0.55f, 0.12f)),
                (0.52f, below), (0.72f, new Vector3(0, -0.03f, 0)), (0.8f, Vector3.Zero), (1f, Vector3.Zero))
            .Rotations(magazine, (0f, Vector3.Zero), (0.12f, Vector3.Zero), (0.32f, new Vector3(-35f, 0, 25f)), (0.52f, Vector3.Zero),
                (1f, Vector3.Zero))
            .Event(0.32f, MagDropEvent).Event(0.52f, MagInEvent), StateEnd.ReturnToDefault).ExitFade = 0.05f;
        layer.SetDefault("Idle");
        return controller;
    }

    public const string ReloadState = "Reload";

    public const string ArmsPivot = "ArmsPivot", ArmR = "Arm.R", ArmL = "Arm.L";

    /// <summary>
    /// The bare arms of the intro (pivot "ArmsPivot" with "Arm.R" and "Arm.L" under it, each arm's hand at its
    /// local origin, the forearm trailing toward the viewer): "Idle" (default) keeps them below the view;
    /// "RappelDown" raises both hands onto a rope hanging in front, right hand low and left high, and then
    /// works down it hand under hand, holding on until something else plays.
    /// </summary>
    public static AnimatorController CreateArmsController()
    {
        var controller = new AnimatorController("FirstPersonArms", ArmsPivot, ArmR, ArmL);
        var layer = controller.AddLayer("Base");
        var below = new Vector3(0, -0.7f, 0.2f);
        layer.AddState("Idle", (_, p) => p.SetOffset(0, below));
        layer.AddState("RappelDown", (ctx, p) =>
        {
            const float reach = 0.7f;
            float t = ctx.Time;
            float up = MathUtil.Clamp01(t / reach);
            up = up * up * (3f - 2f * up);
            p.SetOffset(0, below * (1f - up));
            // Grip height moves one hand at a time, half a cycle apart, once both hands are on the rope.
            float slide = MathF.Max(0f, t - reach);
            float phase = slide / 0.9f * MathF.Tau;
            float right = slide > 0f ? MathF.Sin(phase) * 0.05f : 0f;
            float left = slide > 0f ? -MathF.Sin(phase) * 0.05f : 0f;
            p.SetOffset(1, new Vector3(0, right, 0));
            p.SetOffset(2, new Vector3(0, left, 0));
            float curl = 25f * up;
            p.SetEuler(1, curl, 0, -10f * up);
            p.SetEuler(2, curl, 0, 10f * up);
        }, 40f, StateEnd.Hold);
        layer.SetDefault("Idle");
        return controller;
    }

    /// <summary>Adds the pivot child named <paramref name="pivotName"/> and an animator playing <paramref name="controller"/> to <paramref name="rig"/>.</summary>
    public static (Animator Animator, GameObject Pivot) Attach(GameObject rig, string pivotName, AnimatorController controller)
    {
        var pivot = rig.Transform.Find(pivotName)?.GameObject ?? rig.CreateChild(pivotName);
        var animator = rig.GetComponent<Animator>() ?? rig.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (animator, pivot);
    }
}
