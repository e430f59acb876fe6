/*
 * Builds a soldier from simple shapes on a 16-joint hierarchy and dresses it as attacker or
 * defender. HumanoidModel.Build opens a building scope, lets Assemble create the joints, mesh
 * pieces and markers, then adds the animator, applies the skin and adds the mesh batch. Assemble
 * takes offsets and names from HumanoidRig and geometry from HumanoidMeshes, a cache shared by all
 * bodies. ApplySkin reads the piece lists Assemble filled, so it must run after it, and can run
 * again to change side. Materials come from the scene's HumanoidSkins, looked up by side and then
 * by SkinRole.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

public enum HumanoidSide
{
    Attacker,
    Defender,
}

/// <summary>Joint names, indices and body measures of the humanoid (metres; root at the feet, facing -Z, +X to its right).</summary>
public static class HumanoidRig
{
    /// <summary>
    /// Joint objects take these strings as their names through the Joints array, so a renamed value
    /// changes both the controllers' joint list and the built hierarchy.
    /// </summary>
    public const string Pelvis = "Pelvis", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", FootL = "Foot.L";
    public const string UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R", FootR = "Foot.R";

    /// <summary>In index order: the joint list of every humanoid controller.</summary>
    public static readonly string[] Joints =
    {
        Pelvis, Chest, Neck, Head,
        UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
    };

    /// <summary>
    /// Each number must equal the position of the matching name in Joints, because AddJoint uses
    /// one index for both the name and the stored transform. For example, Joints[IHandR] is
    /// Joints[9], which is "Hand.R".
    /// </summary>
    public const int IPelvis = 0, IChest = 1, INeck = 2, IHead = 3;
    public const int IUpperArmL = 4, ILowerArmL = 5, IHandL = 6, IUpperArmR = 7, ILowerArmR = 8, IHandR = 9;
    public const int IUpperLegL = 10, ILowerLegL = 11, IFootL = 12, IUpperLegR = 13, ILowerLegR = 14, IFootR = 15;

    /// <summary>
    /// Chosen together with the leg lengths and the boot: 0.98 - 0.04 (hip) - 0.44 - 0.42 puts the
    /// ankle at 0.08, and the boot reaches 0.08 below it, so the soles rest at height 0. Change one
    /// of these and the body floats or sinks.
    /// </summary>
    public const float PelvisHeight = 0.98f;
    public static readonly Vector3 ChestOffset = new(0, 0.08f, 0);
    public const float ChestHeight = 0.46f;
    /// <summary>
    /// The offsets add up along the chain: 0.98 + 0.08 + 0.46 puts the neck joint 1.52 above the
    /// feet at rest, and the head joint 0.1 higher at 1.62.
    /// </summary>
    public static readonly Vector3 NeckOffset = new(0, ChestHeight, 0);
    public static readonly Vector3 HeadOffset = new(0, 0.1f, 0);
    /// <summary>Shoulder joints in chest space.</summary>
    public static readonly Vector3 ShoulderL = new(-0.22f, 0.42f, 0), ShoulderR = new(0.22f, 0.42f, 0);
    /// <summary>
    /// Segment lengths serve twice: as the offset to the next joint in Assemble and as the cylinder
    /// length in HumanoidMeshes, so a limb and its joint stay matched when a value changes.
    /// </summary>
    public const float UpperArm = 0.29f, LowerArm = 0.26f;
    public static readonly Vector3 HipL = new(-0.1f, -0.04f, 0), HipR = new(0.1f, -0.04f, 0);
    public const float UpperLeg = 0.44f, LowerLeg = 0.42f;
}

/// <summary>Which material of a skin a body piece takes.</summary>
public enum SkinRole
{
    /// <summary>
    /// The order is significant: the numeric value indexes the material array in HumanoidSkin,
    /// whose entries and heat values follow this same sequence.
    /// </summary>
    Body,
    Gear,
    Hands,
    Skin,
    Boots,
    Dark,
    Accent,
}

/// <summary>The materials of one side's look.</summary>
public sealed class HumanoidSkin
{
    private readonly Material[] _byRole;

    /// <summary>
    /// Private, so skins come from the Attacker and Defender factories below. Face skin and boot
    /// colours are fixed here and are the same for both sides; the other five vary.
    /// </summary>
    private HumanoidSkin(HumanoidSide side, Color body, Color gear, Color hands, Color dark, Color accent)
    {
        Side = side;
        string prefix = side == HumanoidSide.Attacker ? "Attacker" : "Defender";
        // Entries must stay in SkinRole order, since the indexer casts the role straight to a
        // position.
        _byRole = new[]
        {
            new Material(prefix + "Body", body),
            new Material(prefix + "Gear", gear),
            new Material(prefix + "Hands", hands),
            new Material(prefix + "Skin", new Color(0.86f, 0.67f, 0.53f)),
            new Material(prefix + "Boots", new Color(0.11f, 0.1f, 0.09f)),
            new Material(prefix + "Dark", dark),
            new Material(prefix + "Accent", accent),
        };
        // How warm each part shows through thermal optics: skin hottest, clothing warm, kit cooler.
        float[] heat = [0.8f, 0.55f, 0.85f, 1f, 0.5f, 0.45f, 0.5f];
        // Reads heat at the same index as the material, so a new role needs an entry in both
        // arrays; a missing heat value would throw an index error here.
        for (int i = 0; i < _byRole.Length; i++) _byRole[i].SetFloat("_Heat", heat[i]);
    }

    public HumanoidSide Side { get; }
    public Material this[SkinRole role] => _byRole[(int)role];

    /// <summary>Attackers: charcoal fatigues, olive plate carrier, helmet, amber goggles, black gloves.</summary>
    public static HumanoidSkin Attacker() => new(HumanoidSide.Attacker,
        body: new Color(0.17f, 0.18f, 0.19f), gear: new Color(0.28f, 0.31f, 0.19f), hands: new Color(0.07f, 0.07f, 0.07f),
        dark: new Color(0.08f, 0.08f, 0.08f), accent: new Color(1f, 0.58f, 0.12f));

    /// <summary>Defenders: tan uniform, navy vest and cap, bare hands, yellow patches.</summary>
    public static HumanoidSkin Defender() => new(HumanoidSide.Defender,
        body: new Color(0.74f, 0.64f, 0.46f), gear: new Color(0.13f, 0.24f, 0.55f), hands: new Color(0.86f, 0.67f, 0.53f),
        dark: new Color(0.2f, 0.2f, 0.22f), accent: new Color(0.98f, 0.86f, 0.2f));
}

/// <summary>Both skins of a scene, shared by every humanoid in it.</summary>
public sealed class HumanoidSkins
{
    public HumanoidSkin Attacker { get; } = HumanoidSkin.Attacker();
    public HumanoidSkin Defender { get; } = HumanoidSkin.Defender();
    /// <summary>
    /// Anything other than Attacker resolves to the Defender skin, so a third side would silently
    /// look like a defender.
    /// </summary>
    public HumanoidSkin this[HumanoidSide side] => side == HumanoidSide.Attacker ? Attacker : Defender;
    public static HumanoidSkins Of(Scene scene) => scene.GetService(static _ => new HumanoidSkins());
}

/// <summary>
/// A soldier made of boxes, cylinders and spheres on a joint hierarchy the humanoid controllers animate,
/// with the markers a player body needs (name tag, camera neck point, spectator camera, hand sockets).
/// </summary>
public sealed class HumanoidModel : Component
{
    /// <summary>
    /// Says which side shows a piece. Both means the piece joins neither prop list, so ApplySkin
    /// never toggles it.
    /// </summary>
    private enum Props { Both, Attacker, Defender }

    /// <summary>
    /// Holds every piece, props included, with the role needed to look its material up again when
    /// the side changes.
    /// </summary>
    private readonly List<(MeshRenderer Renderer, SkinRole Role)> _pieces = new();
    /// <summary>
    /// The two prop lists are subsets of _pieces, kept apart so that ApplySkin can show one and
    /// hide the other.
    /// </summary>
    private readonly List<MeshRenderer> _attackerProps = new();
    private readonly List<MeshRenderer> _defenderProps = new();
    /// <summary>
    /// Indexed by the HumanoidRig I-constants. Entries are null until Assemble has created the
    /// joints.
    /// </summary>
    private readonly Transform[] _joints = new Transform[HumanoidRig.Joints.Length];

    public HumanoidSide Side { get; private set; }
    /// <summary>
    /// Assigned by Build, like the marker objects below; a HumanoidModel added to an object by hand
    /// would leave them null.
    /// </summary>
    public Animator Animator { get; private set; } = null!;

    /// <summary>Neck joint: scaling it to zero hides the head (the owner's own view).</summary>
    public GameObject Neck { get; private set; } = null!;

    /// <summary>Eye point the first-person camera rig follows; not under the neck, so it survives the neck's zero scale.</summary>
    public GameObject CamNeckPos { get; private set; } = null!;

    /// <summary>Behind and above the shoulder, facing where the body faces: spectators' cameras follow it.</summary>
    public GameObject SpectateCam { get; private set; } = null!;

    /// <summary>Above the head: the floating name tag sits here.</summary>
    public GameObject NameTag { get; private set; } = null!;

    /// <summary>Right palm: third-person guns attach here, barrel along the socket's forward.</summary>
    public GameObject GunSocket { get; private set; } = null!;

    /// <summary>Left palm: thrown objects leave from here.</summary>
    public GameObject LeftHand { get; private set; } = null!;

    public IReadOnlyList<MeshRenderer> AttackerProps => _attackerProps;
    public IReadOnlyList<MeshRenderer> DefenderProps => _defenderProps;

    /// <summary>
    /// Yields the pieces of both sides, including props that are hidden at the moment, so callers
    /// that want visible meshes must check for active objects themselves.
    /// </summary>
    public IEnumerable<MeshRenderer> Renderers
    {
        get
        {
            foreach (var piece in _pieces) yield return piece.Renderer;
        }
    }

    /// <summary>
    /// Takes an index from 0 to 15, best given as a HumanoidRig I-constant; other values throw.
    /// </summary>
    public Transform Joint(int index) => _joints[index];

    /// <summary>Dresses the body as one side: materials by role, each side's own gear shown, the other's hidden.</summary>
    public void ApplySkin(HumanoidSide side)
    {
        Side = side;
        var skin = HumanoidSkins.Of(Scene)[side];
        // Hidden props get their material too, so each piece matches the new side whether or not
        // it shows.
        foreach (var (renderer, role) in _pieces) renderer.Material = skin[role];
        // Switches the whole piece object off, not just its renderer. The pair of loops leaves
        // exactly one side's gear active.
        foreach (var renderer in _attackerProps) renderer.GameObject.SetActive(side == HumanoidSide.Attacker);
        foreach (var renderer in _defenderProps) renderer.GameObject.SetActive(side == HumanoidSide.Defender);
    }

    /// <summary>Puts every body mesh on a render layer (the owner's body goes to its own layer while aiming).</summary>
    public void SetRenderLayer(int layer)
    {
        // Touches the body pieces alone. Joints, sockets and things attached to them, such as a
        // held gun, keep their own layer.
        foreach (var (renderer, _) in _pieces) renderer.GameObject.Layer = layer;
    }

    /// <summary>Builds a humanoid standing at <paramref name="position"/>, animated by <paramref name="controller"/> (default: the shared rifle set).</summary>
    public static HumanoidModel Build(Scene scene, HumanoidSide side, Vector3 position = default, Quaternion? rotation = null,
        Transform? parent = null, AnimatorController? controller = null, string name = "Humanoid")
    {
        HumanoidModel model;
        // The scope covers all construction steps, and the model is returned once it has been
        // disposed.
        using (scene.Building())
        {
            var root = scene.CreateObject(name, parent);
            // Position and rotation are local, so they are relative to the parent when one is
            // given.
            root.Transform.LocalPosition = position;
            // The parameter is nullable because a default Quaternion is all zeros, which is not a
            // valid rotation; null stands for "not turned".
            root.Transform.LocalRotation = rotation ?? Quaternion.Identity;
            model = root.AddComponent<HumanoidModel>();
            // Must come before ApplySkin, which walks the piece and prop lists filled here; with
            // empty lists no piece would get a material and both sides' props would stay on.
            model.Assemble(root);
            model.Animator = root.AddComponent<Animator>();
            model.Animator.RuntimeAnimatorController = controller ?? HumanoidAnimations.Shared(HumanoidGrip.Rifle);
            model.ApplySkin(side);
            // Sixteen-odd rigid pieces drawn as one mesh per body.
            root.AddComponent<MeshBatch>();
        }
        return model;
    }

    /// <summary>
    /// Creates parents before children, since each joint is placed relative to its parent. Arms and
    /// neck hang from the chest and legs from the pelvis, so a chest turn moves the upper body and
    /// leaves the legs. Meant to run once per model: a second run would append a second set of
    /// pieces.
    /// </summary>
    private void Assemble(GameObject root)
    {
        var meshes = HumanoidMeshes.All;
        GameObject AddJoint(int index, GameObject parent, Vector3 local)
        {
            var go = parent.CreateChild(HumanoidRig.Joints[index], local);
            _joints[index] = go.Transform;
            return go;
        }
        // The mesh name must be a key of HumanoidMeshes.All, or the lookup throws. The piece sits
        // at the joint's origin because the mesh is already modelled in joint space, and it gets
        // its material later, in ApplySkin. Objects are named like "Chest.vest".
        void AddPiece(GameObject joint, string mesh, SkinRole role, Props props = Props.Both)
        {
            var go = joint.CreateChild(joint.Name + "." + mesh);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = meshes[mesh];
            _pieces.Add((renderer, role));
            if (props == Props.Attacker) _attackerProps.Add(renderer);
            else if (props == Props.Defender) _defenderProps.Add(renderer);
        }

        var pelvis = AddJoint(HumanoidRig.IPelvis, root, new Vector3(0, HumanoidRig.PelvisHeight, 0));
        AddPiece(pelvis, "hips", SkinRole.Body);
        AddPiece(pelvis, "belt", SkinRole.Dark);

        var chest = AddJoint(HumanoidRig.IChest, pelvis, HumanoidRig.ChestOffset);
        AddPiece(chest, "torso", SkinRole.Body);
        AddPiece(chest, "vest", SkinRole.Gear);
        AddPiece(chest, "pouches", SkinRole.Dark, Props.Attacker);
        AddPiece(chest, "backpack", SkinRole.Gear, Props.Attacker);
        AddPiece(chest, "straps", SkinRole.Dark, Props.Attacker);
        AddPiece(chest, "patches", SkinRole.Accent, Props.Defender);

        var neck = AddJoint(HumanoidRig.INeck, chest, HumanoidRig.NeckOffset);
        Neck = neck;
        AddPiece(neck, "neck", SkinRole.Skin);
        // The head is a child of the neck, which is why scaling the neck to zero also hides the
        // face and headgear.
        var head = AddJoint(HumanoidRig.IHead, neck, HumanoidRig.HeadOffset);
        AddPiece(head, "head", SkinRole.Skin);
        AddPiece(head, "eyes", SkinRole.Dark);
        AddPiece(head, "helmet", SkinRole.Gear, Props.Attacker);
        AddPiece(head, "goggles", SkinRole.Accent, Props.Attacker);
        AddPiece(head, "mask", SkinRole.Dark, Props.Attacker);
        AddPiece(head, "cap", SkinRole.Gear, Props.Defender);

        // Both sides use the same meshes without mirroring; left and right differ in joint index,
        // attachment point and which socket property is filled.
        foreach (bool left in new[] { true, false })
        {
            var upper = AddJoint(left ? HumanoidRig.IUpperArmL : HumanoidRig.IUpperArmR, chest, left ? HumanoidRig.ShoulderL : HumanoidRig.ShoulderR);
            AddPiece(upper, "upperArm", SkinRole.Body);
            // At rest the limbs hang straight down, so each next joint lies one segment length
            // along -Y.
            var lower = AddJoint(left ? HumanoidRig.ILowerArmL : HumanoidRig.ILowerArmR, upper, new Vector3(0, -HumanoidRig.UpperArm, 0));
            AddPiece(lower, "lowerArm", SkinRole.Body);
            var hand = AddJoint(left ? HumanoidRig.IHandL : HumanoidRig.IHandR, lower, new Vector3(0, -HumanoidRig.LowerArm, 0));
            AddPiece(hand, "hand", SkinRole.Hands);
            // Sits 0.06 below the wrist, inside the hand box, which reaches down to 0.1.
            var socket = hand.CreateChild(left ? "LeftHandPos" : "GunSocket", new Vector3(0, -0.06f, 0));
            if (left) LeftHand = socket;
            else GunSocket = socket;

            var thigh = AddJoint(left ? HumanoidRig.IUpperLegL : HumanoidRig.IUpperLegR, pelvis, left ? HumanoidRig.HipL : HumanoidRig.HipR);
            AddPiece(thigh, "upperLeg", SkinRole.Body);
            var shin = AddJoint(left ? HumanoidRig.ILowerLegL : HumanoidRig.ILowerLegR, thigh, new Vector3(0, -HumanoidRig.UpperLeg, 0));
            AddPiece(shin, "lowerLeg", SkinRole.Body);
            AddPiece(shin, "kneePad", SkinRole.Dark, Props.Attacker);
            var foot = AddJoint(left ? HumanoidRig.IFootL : HumanoidRig.IFootR, shin, new Vector3(0, -HumanoidRig.LowerLeg, 0));
            AddPiece(foot, "boot", SkinRole.Boots);
        }

        // Parented to the chest, so it follows the chest's motion. At rest it is 0.98 + 0.08 +
        // 0.66 = 1.72 above the feet, level with the middle of the head, and 0.1 in front.
        CamNeckPos = chest.CreateChild("CamNeckPos", new Vector3(0, 0.66f, -0.1f));
        // Parented to the root, as is the spectator camera, so joint animation does not move
        // either of them.
        NameTag = root.CreateChild("NameTag", new Vector3(0, 2.15f, 0));
        // The body faces -Z, so a positive z of 1.9 is behind it and 0.45 is to its right.
        SpectateCam = root.CreateChild("SpectateCam", new Vector3(0.45f, 2.0f, 1.9f));
        SpectateCam.Transform.LocalRotation = MathUtil.Euler(-15f, 0f, 0f);
    }
}

/// <summary>The body pieces, in their joints' local space; built once and shared by every humanoid.</summary>
internal static class HumanoidMeshes
{
    /// <summary>
    /// Built on first use and then kept for the life of the process. Every body reads the same
    /// dictionary and meshes, so editing one changes them for all.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Mesh>> Cache = new(Build);

    public static Dictionary<string, Mesh> All => Cache.Value;

    private static Dictionary<string, Mesh> Build()
    {
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        var builder = new MeshBuilder();
        // Stores what the builder has gathered as one named piece, then clears it; without the
        // clear, each mesh would also contain the shapes before it.
        void Done(string name)
        {
            meshes[name] = builder.Build("humanoid." + name);
            builder.Clear();
        }
        // System.Numerics applies the left matrix first, so the shape is scaled about the origin
        // and then moved, leaving the offset unscaled. The head, radius 0.115 scaled by 1.06 and
        // raised 0.1, spans about -0.022 to 0.222 in height.
        static Matrix4x4 Scaled(Vector3 s, Vector3 at) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(at);

        builder.AddBox(new Vector3(0, -0.02f, 0), new Vector3(0.32f, 0.2f, 0.2f));
        Done("hips");
        builder.AddBox(new Vector3(0, 0.07f, 0), new Vector3(0.34f, 0.05f, 0.22f));
        builder.AddBox(new Vector3(0, 0.07f, -0.115f), new Vector3(0.06f, 0.04f, 0.01f), color: new Color(0.6f, 0.6f, 0.55f)); // buckle
        Done("belt");

        builder.AddBox(new Vector3(0, 0.22f, 0), new Vector3(0.34f, 0.44f, 0.2f));
        // Reaches 0.23 to each side, enough to enclose the shoulder joints at 0.22.
        builder.AddBox(new Vector3(0, 0.41f, 0), new Vector3(0.46f, 0.1f, 0.2f)); // shoulders
        Done("torso");
        // Larger than the torso box by 0.02 at each side and 0.03 front and back, so the two
        // surfaces do not coincide and flicker. Its front face lies at z = -0.13, which the
        // pouches, straps and patches build on.
        builder.AddBox(new Vector3(0, 0.24f, 0), new Vector3(0.38f, 0.32f, 0.26f));
        builder.AddBox(new Vector3(0, 0.43f, -0.02f), new Vector3(0.2f, 0.05f, 0.2f)); // collar
        Done("vest");
        // Three pouches centred at x = -0.105, 0 and 0.105; at 0.085 wide they leave gaps of 0.02.
        // Their backs sink 0.005 into the vest front.
        for (int i = -1; i <= 1; i++) builder.AddBox(new Vector3(i * 0.105f, 0.17f, -0.15f), new Vector3(0.085f, 0.11f, 0.05f));
        builder.AddBox(new Vector3(0.12f, 0.33f, -0.145f), new Vector3(0.07f, 0.06f, 0.04f)); // radio
        Done("pouches");
        builder.AddBox(new Vector3(0, 0.25f, 0.2f), new Vector3(0.3f, 0.38f, 0.15f));
        builder.AddBox(new Vector3(0, 0.12f, 0.29f), new Vector3(0.24f, 0.12f, 0.05f)); // side pocket
        builder.AddSphere(new Vector3(0, 0.47f, 0.21f), 0.08f, 6, 10, Scaled(new Vector3(1.7f, 0.6f, 0.9f), Vector3.Zero)); // bedroll
        Done("backpack");
        builder.AddBox(new Vector3(-0.11f, 0.36f, 0), new Vector3(0.05f, 0.16f, 0.27f));
        builder.AddBox(new Vector3(0.11f, 0.36f, 0), new Vector3(0.05f, 0.16f, 0.27f));
        Done("straps");
        // Centred just past the vest face and 0.01 thick, so 0.006 stands out; a deeper vest would
        // swallow the patches.
        builder.AddBox(new Vector3(-0.1f, 0.32f, -0.131f), new Vector3(0.12f, 0.06f, 0.01f));
        builder.AddBox(new Vector3(0, 0.31f, 0.131f), new Vector3(0.3f, 0.07f, 0.01f));
        builder.AddBox(new Vector3(0, 0.14f, -0.131f), new Vector3(0.3f, 0.03f, 0.01f));
        Done("patches");

        builder.AddCylinder(new Vector3(0, -0.02f, 0), 0.055f, 0.13f, 10);
        Done("neck");
        builder.AddSphere(Vector3.Zero, 0.115f, 10, 14, Scaled(new Vector3(0.95f, 1.06f, 1f), new Vector3(0, 0.1f, 0)));
        builder.AddBox(new Vector3(0, 0.085f, -0.117f), new Vector3(0.03f, 0.045f, 0.035f)); // nose
        builder.AddBox(new Vector3(0, 0.035f, -0.065f), new Vector3(0.12f, 0.07f, 0.09f)); // jaw
        Done("head");
        builder.AddBox(new Vector3(-0.042f, 0.125f, -0.108f), new Vector3(0.03f, 0.016f, 0.01f));
        builder.AddBox(new Vector3(0.042f, 0.125f, -0.108f), new Vector3(0.03f, 0.016f, 0.01f));
        Done("eyes");
        builder.AddSphere(Vector3.Zero, 0.138f, 8, 14, Scaled(new Vector3(1f, 0.75f, 1.06f), new Vector3(0, 0.155f, 0.005f)));
        builder.AddBox(new Vector3(0, 0.2f, -0.14f), new Vector3(0.06f, 0.04f, 0.03f)); // night-vision mount
        Done("helmet");
        // Each lens is larger than an eye and further forward, so it covers the eyes, which are
        // drawn for both sides.
        builder.AddBox(new Vector3(-0.045f, 0.125f, -0.118f), new Vector3(0.075f, 0.045f, 0.03f));
        builder.AddBox(new Vector3(0.045f, 0.125f, -0.118f), new Vector3(0.075f, 0.045f, 0.03f));
        Done("goggles");
        builder.AddBox(new Vector3(0, 0.04f, -0.085f), new Vector3(0.19f, 0.09f, 0.08f));
        builder.AddBox(new Vector3(0, 0.128f, 0.0f), new Vector3(0.24f, 0.022f, 0.22f)); // goggle strap
        Done("mask");
        builder.AddCylinder(new Vector3(0, 0.14f, 0), 0.122f, 0.06f, 14, topRadius: 0.105f);
        // The dome's radius equals the top radius of the cylinder below, and its centre is at that
        // cylinder's top, 0.14 + 0.06 = 0.2, so the two join without a step.
        builder.AddSphere(Vector3.Zero, 0.105f, 6, 12, Scaled(new Vector3(1f, 0.45f, 1f), new Vector3(0, 0.2f, 0)));
        builder.AddBox(new Vector3(0, 0.15f, -0.16f), new Vector3(0.17f, 0.015f, 0.11f)); // brim
        Done("cap");

        // The cylinder starts at the far joint and rises by the segment length to this joint's
        // origin, so it turns about its upper end. The other limb segments follow the same scheme.
        builder.AddCylinder(new Vector3(0, -HumanoidRig.UpperArm, 0), 0.05f, HumanoidRig.UpperArm, 10, topRadius: 0.058f);
        builder.AddSphere(Vector3.Zero, 0.065f, 6, 10);
        Done("upperArm");
        builder.AddCylinder(new Vector3(0, -HumanoidRig.LowerArm, 0), 0.042f, HumanoidRig.LowerArm, 10, topRadius: 0.05f);
        // Rounds off the elbow: 0.05 matches the lower radius of the upper arm, which hides the
        // gap when the arm bends.
        builder.AddSphere(Vector3.Zero, 0.05f, 6, 10);
        Done("lowerArm");
        builder.AddBox(new Vector3(0, -0.05f, 0), new Vector3(0.05f, 0.1f, 0.08f));
        builder.AddBox(new Vector3(0, -0.04f, -0.045f), new Vector3(0.03f, 0.05f, 0.025f)); // thumb
        Done("hand");

        builder.AddCylinder(new Vector3(0, -HumanoidRig.UpperLeg, 0), 0.066f, HumanoidRig.UpperLeg, 10, topRadius: 0.085f);
        Done("upperLeg");
        builder.AddCylinder(new Vector3(0, -HumanoidRig.LowerLeg, 0), 0.05f, HumanoidRig.LowerLeg, 10, topRadius: 0.064f);
        // Does the same for the knee, matching the thigh's lower radius of 0.066.
        builder.AddSphere(Vector3.Zero, 0.066f, 6, 10);
        Done("lowerLeg");
        builder.AddBox(new Vector3(0, -0.03f, -0.072f), new Vector3(0.1f, 0.1f, 0.05f));
        Done("kneePad");
        // The underside is at -0.035 - 0.045 = -0.08, the ankle's height at rest. The box is
        // shifted forward, so the toe reaches 0.19 ahead of the ankle and the heel 0.08 behind.
        builder.AddBox(new Vector3(0, -0.035f, -0.055f), new Vector3(0.11f, 0.09f, 0.27f));
        builder.AddCylinder(new Vector3(0, -0.04f, 0), 0.062f, 0.14f, 10);
        Done("boot");
        return meshes;
    }
}
