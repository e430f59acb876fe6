using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

/// <summary>
/// The owner's own hands and arms on a first-person gun: the trigger hand on the gun's rear grip, the support
/// hand on its front grip, each forearm and upper arm reaching back to a shoulder below and behind the eye.
/// It sits under the gun model, so it shows, hides and moves with the gun (sway, recoil, aim); the arms are
/// laid out again after every frame's motion. Gloves, sleeves and the side's small props come from the
/// side's skin, as on the third-person body.
/// </summary>
public sealed class FirstPersonHands : Component
{
    public const string RightName = "Hand.R", LeftName = "Hand.L";

    /// <summary>Fixed forearm length, wrist to elbow (metres); the upper arm stretches to reach the shoulder.</summary>
    public const float ForearmLength = 0.27f, UpperArmLength = 0.3f;

    /// <summary>Shoulders in the view's frame: low, to the side, a little behind the eye: the arms leave the picture.</summary>
    public static readonly Vector3 ShoulderR = new(0.26f, -0.34f, 0.06f), ShoulderL = new(-0.3f, -0.34f, 0.06f);

    // Elbows bend down and outward.
    private static readonly Vector3 PoleR = new(0.6f, -1f, 0.1f), PoleL = new(-1f, -0.7f, 0.1f);

    private readonly Arm _right = new();
    private readonly Arm _left = new();
    private readonly List<(MeshRenderer Renderer, SkinRole Role)> _pieces = new();
    private readonly List<GameObject> _attackerProps = new();
    private readonly List<GameObject> _defenderProps = new();

    private Transform? _rearGrip, _frontGrip;
    private Vector3 _reloadHold;
    private float _supportAway;

    /// <summary>The view the shoulders hang from (the first-person camera).</summary>
    public Transform? View { get; set; }

    /// <summary>Whether the gun is being reloaded: the support hand then leaves the front grip for the magazine.</summary>
    public Func<bool>? Reloading { get; set; }

    public HumanoidSide Side { get; private set; }

    /// <summary>0 with the support hand on the front grip, 1 with it down at the magazine.</summary>
    public float SupportAway => _supportAway;

    public Transform RightHand => _right.Hand!;
    public Transform LeftHand => _left.Hand!;
    public Transform? RearGrip => _rearGrip;
    public Transform? FrontGrip => _frontGrip;

    /// <summary>Puts a pair of hands on <paramref name="gunModel"/> (a <see cref="GunModels"/> model) seen from <paramref name="view"/>.</summary>
    public static FirstPersonHands Attach(GameObject gunModel, Transform? view, HumanoidSide side,
        Func<bool>? reloading = null)
    {
        var scene = gunModel.Scene;
        using (scene.Building())
        {
            var rig = gunModel.CreateChild("Hands");
            var hands = rig.AddComponent<FirstPersonHands>();
            hands.View = view;
            hands.Reloading = reloading;
            hands._rearGrip = gunModel.Transform.Find(GunModels.RearGripPoint);
            hands._frontGrip = gunModel.Transform.Find(GunModels.FrontGripPoint);
            // Below the magazine well, where a fresh magazine comes from; taken from the magazine's resting place.
            var magazine = gunModel.Transform.Find(GunModels.MagazinePoint);
            var well = magazine != null
                ? gunModel.Transform.InverseTransformPoint(magazine.Position)
                : new Vector3(0, -0.05f, -0.1f);
            hands._reloadHold = well + new Vector3(-0.02f, -0.16f, 0.05f);
            hands.Build(rig, hands._right, right: true);
            hands.Build(rig, hands._left, right: false);
            hands.ApplySkin(side);
            hands.Pose(0f);
            return hands;
        }
    }

    /// <summary>Dresses the hands as one side's: glove and sleeve materials, and each side's own small props.</summary>
    public void ApplySkin(HumanoidSide side)
    {
        Side = side;
        var skin = HumanoidSkins.Of(Scene)[side];
        foreach (var (renderer, role) in _pieces) renderer.Material = skin[role];
        foreach (var prop in _attackerProps) prop.SetActive(side == HumanoidSide.Attacker);
        foreach (var prop in _defenderProps) prop.SetActive(side == HumanoidSide.Defender);
    }

    protected override void LateUpdate()
    {
        float target = Reloading?.Invoke() == true ? 1f : 0f;
        _supportAway = MathUtil.MoveTowards(_supportAway, target, Time.DeltaTime * 4f);
        Pose(_supportAway);
    }

    /// <summary>Lays hands and arms out for the gun's present pose, the support hand <paramref name="away"/> (0..1) off it.</summary>
    public void Pose(float away)
    {
        var model = Transform.Parent;
        if (model == null || _right.Hand == null || _left.Hand == null) return;
        if (_rearGrip != null) _right.Hand.SetPositionAndRotation(_rearGrip.Position, _rearGrip.Rotation);
        if (_frontGrip != null)
        {
            var position = _frontGrip.Position;
            var rotation = _frontGrip.Rotation;
            if (away > 0f)
            {
                // Down and back to the magazine well, palm up, on a curve that clears the gun's underside.
                float s = away * away * (3f - 2f * away);
                var hold = model.TransformPoint(_reloadHold + new Vector3(0, -0.05f * MathF.Sin(s * MathF.PI), 0));
                position = Vector3.Lerp(position, hold, s);
                rotation = Quaternion.Slerp(rotation, model.Rotation * MathUtil.Euler(-20f, 0f, 0f), s);
            }
            _left.Hand.SetPositionAndRotation(position, rotation);
        }
        var view = View ?? model;
        LayOut(_right, view, ShoulderR, PoleR);
        LayOut(_left, view, ShoulderL, PoleL);
    }

    /// <summary>Two-bone reach from wrist to shoulder: a fixed forearm, an upper arm that stretches if it must.</summary>
    private static void LayOut(Arm arm, Transform view, Vector3 shoulderLocal, Vector3 poleLocal)
    {
        var wrist = arm.Wrist!.Position;
        var shoulder = view.TransformPoint(shoulderLocal);
        var toShoulder = shoulder - wrist;
        float distance = toShoulder.Length();
        if (distance < 1e-4f) return;
        var along = toShoulder / distance;
        const float forearm = ForearmLength;
        // Always some bend at the elbow: a straight arm reads as a pole.
        float upper = MathF.Max(UpperArmLength, distance - forearm * 0.85f);
        float a = (forearm * forearm - upper * upper + distance * distance) / (2f * distance);
        a = Math.Clamp(a, -forearm, forearm);
        float h = MathF.Sqrt(MathF.Max(0f, forearm * forearm - a * a));
        var pole = view.TransformDirection(poleLocal);
        pole -= along * Vector3.Dot(pole, along);
        if (pole.LengthSquared() < 1e-8f) pole = view.TransformDirection(-Vector3.UnitY);
        var elbow = wrist + along * a + Vector3.Normalize(pole) * h;

        var up = view.TransformDirection(Vector3.UnitY);
        arm.Forearm!.SetPositionAndRotation(wrist, MathUtil.LookRotation(elbow - wrist, up));
        var toElbow = shoulder - elbow;
        float upperLength = toElbow.Length();
        if (upperLength < 1e-4f) return;
        arm.UpperArm!.SetPositionAndRotation(elbow, MathUtil.LookRotation(toElbow, up));
        arm.UpperArm.LocalScale = new Vector3(1f, 1f, upperLength);
    }

    private sealed class Arm
    {
        public Transform? Hand, Wrist, Forearm, UpperArm;
    }

    private void Build(GameObject rig, Arm arm, bool right)
    {
        var meshes = HandMeshes.All;
        string side = right ? ".R" : ".L";
        var hand = rig.CreateChild(right ? RightName : LeftName);
        arm.Hand = hand.Transform;
        Piece(hand, right ? "gripHand" : "supportHand", SkinRole.Hands);
        var knuckles = Piece(hand, right ? "gripKnuckles" : "supportKnuckles", SkinRole.Dark);
        _attackerProps.Add(knuckles.GameObject);
        arm.Wrist = hand.CreateChild("Wrist" + side, right ? HandMeshes.GripWrist : HandMeshes.SupportWrist).Transform;

        // Arm pieces are laid out in the world every frame, so they hang from the rig, not the hand.
        var forearm = rig.CreateChild("Forearm" + side);
        arm.Forearm = forearm.Transform;
        Piece(forearm, "forearm", SkinRole.Body);
        _attackerProps.Add(Piece(forearm, "cuff", SkinRole.Hands).GameObject);
        // Defenders' rolled cuffs and a watch on the support wrist, as their bare hands show.
        _defenderProps.Add(Piece(forearm, "rolledCuff", SkinRole.Body).GameObject);
        if (!right) _defenderProps.Add(Piece(forearm, "watch", SkinRole.Dark).GameObject);
        var upper = rig.CreateChild("UpperArm" + side);
        arm.UpperArm = upper.Transform;
        Piece(upper, "upperArm", SkinRole.Body);

        MeshRenderer Piece(GameObject owner, string mesh, SkinRole role)
        {
            var go = owner.CreateChild(owner.Name + "." + mesh);
            var renderer = go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = meshes[mesh];
                // The own body casts the player's shadow; hands floating at the eye would cast a second one.
                r.CastShadows = false;
            });
            _pieces.Add((renderer, role));
            return renderer;
        }
    }
}

/// <summary>
/// Hand and arm pieces in their own frames: a grip hand in the rear grip's frame (grip axis up, the gun's
/// forward -Z), a support hand in the front grip's (palm under the gun), arm pieces along -Z from their root.
/// </summary>
internal static class HandMeshes
{
    /// <summary>Where each hand's forearm begins, in the hand's frame.</summary>
    public static readonly Vector3 GripWrist = new(0.03f, -0.005f, 0.065f), SupportWrist = new(-0.032f, -0.045f, 0.05f);

    private static readonly Lazy<Dictionary<string, Mesh>> Cache = new(Build);

    public static Dictionary<string, Mesh> All => Cache.Value;

    private static Dictionary<string, Mesh> Build()
    {
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        var builder = new MeshBuilder();
        void Done(string name)
        {
            meshes[name] = builder.Build("hands." + name);
            builder.Clear();
        }
        static Matrix4x4 Turn(float x, float y, float z) => Matrix4x4.CreateFromQuaternion(MathUtil.Euler(x, y, z));

        // The trigger hand: its back on the grip's right, three fingers round the front, the index finger laid
        // along the frame over the trigger, the thumb over the top on the left.
        builder.AddBox(new Vector3(0.029f, 0.004f, 0.016f), new Vector3(0.024f, 0.084f, 0.086f));
        builder.AddBox(new Vector3(0.002f, -0.014f, -0.034f), new Vector3(0.064f, 0.06f, 0.024f));
        builder.AddBox(new Vector3(-0.025f, -0.014f, -0.014f), new Vector3(0.016f, 0.056f, 0.03f));
        builder.AddBox(new Vector3(0.014f, 0.036f, -0.05f), new Vector3(0.016f, 0.016f, 0.05f), Turn(-8f, 0f, 0f));
        builder.AddBox(new Vector3(-0.021f, 0.04f, -0.008f), new Vector3(0.015f, 0.017f, 0.055f), Turn(0f, 12f, 0f));
        builder.AddBox(GripWrist * 0.55f, new Vector3(0.03f, 0.06f, 0.05f));
        Done("gripHand");
        builder.AddBox(new Vector3(0.043f, 0.004f, 0.012f), new Vector3(0.005f, 0.05f, 0.055f));
        Done("gripKnuckles");

        // The support hand: palm under the handguard, fingers up its right side, the thumb along its left.
        builder.AddBox(new Vector3(-0.006f, -0.014f, 0.0f), new Vector3(0.062f, 0.024f, 0.09f));
        builder.AddBox(new Vector3(0.034f, 0.008f, -0.006f), new Vector3(0.018f, 0.046f, 0.078f));
        builder.AddBox(new Vector3(-0.035f, 0.006f, -0.018f), new Vector3(0.016f, 0.032f, 0.055f), Turn(0f, -10f, 0f));
        builder.AddBox(SupportWrist * 0.6f, new Vector3(0.05f, 0.03f, 0.05f));
        Done("supportHand");
        builder.AddBox(new Vector3(-0.006f, -0.028f, 0.004f), new Vector3(0.05f, 0.006f, 0.055f));
        Done("supportKnuckles");

        // Arm pieces run along -Z (their look direction) from the joint they start at.
        var alongZ = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        const float forearm = FirstPersonHands.ForearmLength;
        builder.AddCylinder(Vector3.Zero, 0.032f, forearm + 0.03f, 10, alongZ, null, 0.046f);
        Done("forearm");
        builder.AddCylinder(Vector3.Zero, 0.037f, 0.06f, 10, alongZ * Matrix4x4.CreateTranslation(0, 0, 0.01f), null,
            0.038f);
        Done("cuff");
        builder.AddCylinder(Vector3.Zero, 0.046f, 0.05f, 10, alongZ * Matrix4x4.CreateTranslation(0, 0, -0.1f), null,
            0.048f);
        Done("rolledCuff");
        builder.AddCylinder(Vector3.Zero, 0.035f, 0.02f, 10, alongZ * Matrix4x4.CreateTranslation(0, 0, -0.025f));
        builder.AddBox(new Vector3(0, -0.036f, -0.035f), new Vector3(0.026f, 0.008f, 0.026f));
        Done("watch");
        // Unit length: the arm's scale along Z is its reach.
        builder.AddCylinder(Vector3.Zero, 0.047f, 1f, 10, alongZ, null, 0.055f);
        Done("upperArm");
        return meshes;
    }
}
