/*
 * Assembles the player and the revive volume in code, component by component, and registers the
 * functions that do so under resource names, so that spawning a name runs its builder. BuildPlayer
 * works from the outside in: the physics root, then the visible body, then the switched-off
 * controller subtree with its probes, camera and first-person gun. Only then does it hand the
 * finished pieces to Player, FirstPersonController and PlayerGFX, so a part has to exist before
 * the wiring that refers to it. AddHook, InHand and AddHitBoxes are steps of that build. The class
 * keeps nothing between calls except the read-only hit box table.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Util;

namespace Breachline.Players;

/// <summary>
/// The networked player object and the revive object, built from <see cref="PlayerTuning"/>. The body part
/// (<see cref="PlayerGFX"/>, model, hit boxes, name tag) runs on every peer; the "Controller" child with the
/// first-person camera, gun and detectors is switched on only on the owning peer.
/// </summary>
public static class PlayerTemplates
{
    /// <summary>The resource name the join spawner creates for each peer's own player.</summary>
    public const string PlayerController = "PlayerController";

    /// <summary>
    /// Stores factories rather than objects: each lambda runs when its name is spawned. The player
    /// factory passes only the scene, so a spawned player starts with PlayerTuning.Default, isMine
    /// true and the attacker side; anything else must be set after the spawn.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        // The networked player carries the catalogue's guns; BuildPlayer alone keeps the placeholder gun.
        templates.Register(PlayerController, s => Breachline.Weapons.WeaponRig.Arm(BuildPlayer(s)));
        Breachline.Weapons.WeaponEffects.Register(templates);
        templates.Register(Player.ReviveColliderResource, s => BuildReviveCollider(s));
    }

    /// <summary>
    /// ReviveCollider fetches the NetView and the DetectObstruction from its own object in Awake,
    /// so all of them must sit on one object and it is added last. Without the detector its Update
    /// returns early and nobody is revived; without the view its timed removal does nothing.
    /// </summary>
    public static GameObject BuildReviveCollider(Scene scene, PlayerTuning? tuning = null)
    {
        tuning ??= PlayerTuning.Default;
        using (scene.Building())
        {
            var go = scene.CreateObject("ReviveCollider");
            go.Layer = PlayerLayers.Detectors;
            go.AddComponent<NetView>();
            // Raising the centre by half the height puts the bottom of the box at the object's
            // origin: a height of 2.2 gives a centre of 1.1 and a volume from 0 to 2.2.
            go.AddComponent<BoxCollider>(b => { b.Size = tuning.ReviveColliderSize; b.Center = new Vector3(0, tuning.ReviveColliderSize.Y / 2f, 0); b.IsTrigger = true; });
            go.AddComponent<DetectObstruction>(d => { d.ObjectTagName = PlayerGFX.DownedTag; d.detectObjectsUpdate = true; });
            go.AddComponent<ReviveCollider>();
            return go;
        }
    }

    /// <summary>Builds the player object. <paramref name="isMine"/> stands for the room's answer when there is no room.</summary>
    public static GameObject BuildPlayer(Scene scene, PlayerTuning? tuning = null, bool isMine = true, HumanoidSide side = HumanoidSide.Attacker)
    {
        tuning ??= PlayerTuning.Default;
        // Held until the method returns, so the helpers called below also run inside this building
        // scope.
        using var _ = scene.Building();

        var root = scene.CreateObject(PlayerController);
        root.Tag = PlayerGFX.PlayerTag;
        root.Layer = PlayerLayers.PlayerDamageCol;
        var view = root.AddComponent<NetView>();
        view.IsMine = isMine;
        // The body starts with the ground drag. Player gets both the ground and the air value
        // further down, so the two places must read the same tuning.
        root.AddComponent<Rigidbody>(r => { r.Mass = tuning.Mass; r.FreezeRotation = true; r.Drag = tuning.DragGround; });
        var capsule = root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = tuning.CapsuleRadius;
            c.Height = tuning.CapsuleHeight;
            // Fixed centre: a shortened capsule (vault, rope) shrinks about the waist.
            c.Center = new Vector3(0, tuning.CapsuleHeight / 2f, 0);
            // Sliding is the drag's business, not the floor's.
            c.Friction = 0f;
        });
        var stream = root.AddComponent<NetTransformView>();
        // The rope: no pull until the hook engages and gives it a length.
        var ropeSpring = root.AddComponent<SpringJoint>(j =>
        {
            j.Spring = tuning.RopeSpring;
            j.Damper = tuning.RopeDamper;
            j.MaxDistance = float.PositiveInfinity;
        });

        // ---- the body every peer sees ----
        var model = HumanoidModel.Build(scene, side, parent: root.Transform, name: "GFX");
        // The boxes become children of the model's joints, so the model has to be built first. The
        // list goes to PlayerGFX as damageColliders at the end.
        var hitBoxes = AddHitBoxes(model);
        Breachline.Gadgets.ThermalVisionTargets.Attach(root, model);

        // One third-person model per catalogue index, all in the same hand socket and all
        // inactive, so none shows until one is switched on. The index is the link to the animator
        // list below.
        var guns = new List<GameObject>();
        for (int i = 0; i < GunModels.Count; i++)
        {
            var gun = InHand(GunModels.Build(scene, i, parent: model.GunSocket.Transform));
            gun.SetActive(false);
            guns.Add(gun);
        }
        var animators = new List<AnimatorController>();
        // Runs over the same indices as the gun loop, so entry i here belongs to gun i; skipping
        // or reordering in one loop alone would pair a gun with the wrong grip. Pistols and
        // machine pistols take the pistol grip, every other kind the rifle grip.
        for (int i = 0; i < GunModels.Count; i++)
            animators.Add(HumanoidAnimations.Shared(GunModels.KindOf(i) is GunKind.Pistol or GunKind.MachinePistol ? HumanoidGrip.Pistol : HumanoidGrip.Rifle));

        var tag = model.NameTag;
        var nameText = tag.AddComponent<Text3D>(x => { x.Size = 0.16f; x.MaxDistance = 40f; });
        tag.AddComponent<NameTag>();

        // Hangs on the name tag's object, so it moves with the tag, 0.25 above it, and is hidden
        // whenever the tag's object is inactive.
        var ping = model.NameTag.CreateChild("PingMarker", new Vector3(0, 0.25f, 0));
        ping.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Sphere(0.09f, "player.ping", 6, 8);
            r.Material = new Material("PingMarker", new Color(1f, 0.2f, 0.15f)) { Unlit = true };
            r.CastShadows = false;
        });
        // A scan is read through walls: the label is drawn over the view, as large at any distance.
        ping.CreateChild("PingLabel", new Vector3(0, 0.2f, 0)).AddComponent<Text3D>(x =>
        {
            x.Value = PlayerGFX.PingLabel;
            x.Color = new Color(1f, 0.25f, 0.2f);
            x.Size = 0.22f;
            x.MinPixelSize = 16f;
        });

        // Forward is -Z, so the box stands in front of the body: its near face is at 0.51, clear
        // of the default capsule radius of 0.35. Centred at 1.1 with a height of 1.3, it covers
        // 0.45 to 1.75 above the feet.
        var shield = root.CreateChild("RiotShieldCollider", new Vector3(0, 1.1f, -0.55f));
        shield.Tag = "RiotShield";
        shield.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.7f, 1.3f, 0.08f));
        // The held shield as the others see it, filling the blocking volume from its bottom edge.
        var shieldModel = GadgetModels.Build(scene, GadgetModel.RiotShield, parent: shield.Transform);
        // Minus half of the box height of 1.3, which moves the model's origin to the box's lower
        // edge. Change it together with the collider size above.
        shieldModel.Transform.LocalPosition = new Vector3(0, -0.65f, 0);
        shieldModel.Transform.LocalRotation = Quaternion.Identity;
        shieldModel.Transform.LocalScale = new Vector3(1.27f, 1.37f, 1.5f);
        shield.SetActive(false);

        // A bare marker child that PlayerGFX receives, with no collider, detector or view. It
        // shares its name with the networked object from BuildReviveCollider but is a different
        // thing.
        var reviveMark = root.CreateChild("ReviveCollider");
        reviveMark.SetActive(false);

        var rope = root.CreateChild("Rope");
        var line = rope.AddComponent<LineRenderer>(l => { l.Width = 0.02f; l.Color = new Color(0.2f, 0.2f, 0.18f); l.PositionCount = 2; });

        var steps = root.AddComponent<AudioSource>(a => { a.MaxDistance = 25f; a.Volume = 0.6f; });
        var footsteps = root.AddComponent<SoundManager>(sm => { sm.Source = steps; sm.clips.AddRange(SoundBank.Footsteps); });

        // ---- the controller, on the owner's peer only ----
        var controller = root.CreateChild("Controller");
        // The subtree stays off here even when isMine is true; building a player does not by
        // itself give it a working camera or input.
        controller.SetActive(false);
        var firstPerson = controller.AddComponent<FirstPersonController>();
        var player = controller.AddComponent<Player>();

        // Makes one trigger volume as a child of the controller. The box centre becomes the
        // child's position, so the collider keeps its own centre and the whole probe turns with
        // the controller. Only the revive probe asks for sweep, which sets detectObjectsUpdate.
        DetectObstruction Detector(string name, PlayerTuning.Box box, string tagName = "", bool sweep = false)
        {
            var go = controller.CreateChild(name, box.Center);
            go.Layer = PlayerLayers.Detectors;
            go.AddComponent<BoxCollider>(b => { b.Size = box.Size; b.IsTrigger = true; });
            return go.AddComponent<DetectObstruction>(d => { d.ObjectTagName = tagName; d.detectObjectsUpdate = sweep; });
        }
        firstPerson.groundDetector = Detector("GroundDetect", tuning.GroundDetector);
        firstPerson.stairDetector = Detector("StairDetect", tuning.StairDetector);
        player.vaultLow = Detector("VaultLow", tuning.VaultLow);
        player.vaultUp = Detector("VaultUp", tuning.VaultUp);
        player.detectRevive = Detector("DetectRevive", tuning.ReviveDetector, PlayerGFX.DownedTag, sweep: true);
        player.flash_detect = Detector("FlashDetect", tuning.FlashDetector, "Flashbang");
        Detector("KnifeDetect", tuning.KnifeDetector, "enemy");
        var minicam = Detector("MinicamDetect", tuning.MinicamDetector, "Minicam");
        // Detector takes a single tag, so the second one is added to the list afterwards; this
        // probe looks for both minicams and drones.
        minicam.ObjectTagNames.Add("Drone");
        minicam.CheckView = true;
        player.MinicamDetect = minicam;
        player.vaultposref = controller.CreateChild("VaultPosRef", tuning.VaultEnd);
        // With the default tuning both wall probes begin at the capsule's surface, 0.35 in front
        // of the centre. This one reaches to 0.65 and the body's to 0.75, and the latter is also
        // wider and taller, so it can touch a wall that this one misses.
        player.Rappel_ForwardDetect = Detector("RappelForward", tuning.RappelForward, "Wall");
        player.Rappel_ForwardDetectGFX = Detector("RappelForwardGFX", tuning.RappelForwardBody, "Wall");

        // Camera rig: follows the neck; pitch; lean; two shakers; the camera; the gun in front of it.
        var rig = controller.CreateChild("CameraAnims", new Vector3(0, 1.7f, 0));
        // Each effect gets its own node, and the nesting adds them up: pitch, then lean, then the
        // two shakes, then the camera. Putting two of them on one transform would let one
        // overwrite the other.
        var pitch = rig.CreateChild("CamRotation");
        var camPivot = pitch.CreateChild(FirstPersonRigs.CameraPivot);
        // The camera pivot already exists under CamRotation, so the returned one is not needed.
        // The gun rig below has no pivot made beforehand and takes it from the returned pair.
        var (leanCamera, _) = FirstPersonRigs.Attach(rig, FirstPersonRigs.CameraPivot, FirstPersonRigs.CreateCameraController());
        var shake = camPivot.CreateChild("Shake");
        var camshake = shake.AddComponent<CameraShaker>();
        var damageShake = shake.CreateChild("DamageShake");
        var camshakeDamage = damageShake.AddComponent<CameraShaker>();
        var camGo = damageShake.CreateChild("PlayerCamera");
        camGo.Tag = "MainCamera";
        camGo.AddComponent<Camera>(c =>
        {
            c.FieldOfView = tuning.FieldOfView;
            c.NearClip = 0.03f;
            // Clears bit 27 alone, so the camera draws the other 31 layers and leaves out the
            // owner's own body.
            c.CullingMask = ~(1 << PlayerLayers.OwnBody);
        });
        camGo.AddComponent<AudioListener>();

        var gunRig = camGo.CreateChild("GunRig");
        var (leanWeapon, gunPivot) = FirstPersonRigs.Attach(gunRig, FirstPersonRigs.GunPivot, FirstPersonRigs.CreateGunController());
        var sway = gunPivot.CreateChild("Sway", new Vector3(0.16f, -0.2f, -0.5f));
        sway.AddComponent<WDragRotation>();
        // A separate first-person copy of gun 0, unrelated to the third-person list above; it
        // hangs under the sway node and so inherits lean, sway and both shakes.
        var fpGun = InHand(GunModels.Build(scene, 0, parent: sway.Transform));
        // Thrown gadgets leave the hand low and to the right, clear of the capsule.
        var launch = camGo.CreateChild("FlashbangLaunch", new Vector3(0.15f, -0.15f, -0.6f));
        // The held shield: rises into view on the left of the screen, its window at eye height.
        var fpShield = GadgetModels.Build(scene, GadgetModel.RiotShield, parent: camGo.Transform);
        fpShield.Name = "FirstPersonShield";
        fpShield.Transform.LocalRotation = Quaternion.Identity;
        fpShield.SetActive(false);
        var held = fpGun.AddComponent<HeldGun>();
        // Needs the camera, the controller and the root's spring, all made by now.
        AddHook(scene, player, controller, camGo, ropeSpring, tuning);
        player.Hands.Add(FirstPersonHands.Attach(fpGun, camGo.Transform, side));

        firstPerson.CameraPitch = pitch.Transform;
        firstPerson.player = player;
        player.cam = camGo;
        player.CamRotation = pitch;
        player.CameraAnims = rig;
        player.LeanCamera = leanCamera;
        player.LeanWeapon = leanWeapon;
        player.GFXAnim = model.Animator;
        player.camshake = camshake;
        player.camshake_damage = camshakeDamage;
        player.Capsule = capsule;
        player.flashbanglaunch = launch;
        player.FirstPersonShield = fpShield;
        // The lowered position is read from the Player component, so the shield's resting place is
        // defined there and not in this file's numbers.
        fpShield.Transform.LocalPosition = player.ShieldLoweredPos;
        player.currentGun = fpGun;
        player.currentGunScript = held;
        player.FirstPerson = firstPerson;
        // The values are copied once, at build time. Changing them on this Player later leaves the
        // tuning record, and other players built from it, as they were.
        player.currentSpeed = tuning.Speed;
        player.dragGround = tuning.DragGround;
        player.dragAir = tuning.DragAir;
        player.gravityForce = tuning.GravityForce;
        player.vault_time = tuning.VaultTime;
        player.RecoilMultiplier = tuning.RecoilMultiplier;
        player.RecoilRefreshMultiplier = tuning.RecoilRefreshMultiplier;
        player.health = tuning.StartHealth;

        // Sits on the root rather than under the controller, so it keeps working while the
        // controller is off. The guns and animators are handed over in the same index order they
        // were built in.
        var gfx = root.AddComponent<PlayerGFX>(body =>
        {
            body.model = model;
            body.GFXAnim = model.Animator;
            body.Capsule = capsule;
            body.Neck = model.Neck;
            body.CamNeckPos = model.CamNeckPos;
            body.Controller = controller;
            body.SpectateCam = model.SpectateCam;
            body.damageColliders.AddRange(hitBoxes);
            body.nametag = tag;
            body.NameText = nameText;
            body.CurrentWeapon.AddRange(guns);
            body.WeaponAnimator.AddRange(animators);
            body.ReviveCollider = reviveMark;
            body.footstepAudio = footsteps;
            body.PingMarker = ping;
            body.RopeLine = line;
            body.startpos = model.LeftHand;
            body.RiotShieldCollider = shield;
            body.RiotShieldModel = shieldModel;
            body.stream = stream;
        });
        // Goes on the object that carries the animator, and comes after PlayerGFX because it needs
        // the finished component as its Body.
        model.Animator.GameObject.AddComponent<AnimationEvents>(a => a.Body = gfx);
        return root;
    }

    /// <summary>The grappling hook: launcher and rope start under the camera, the flying hook, the anchor, the rope.</summary>
    private static void AddHook(Scene scene, Player player, GameObject controller, GameObject camera, SpringJoint spring,
        PlayerTuning tuning)
    {
        player.HookLaunchPos = camera.CreateChild("HookLaunchPos", new Vector3(0.14f, -0.16f, -0.55f));
        player.hookstart = camera.CreateChild("HookStart", new Vector3(0.12f, -0.18f, -0.45f));
        // The hook and the anchor belong to the controller, not the camera, so looking up or down
        // does not swing them. The two start points above are children of the camera and do follow
        // the view.
        player.hookModel = GrappleHookModel.Build(scene, controller.Transform);
        player.hookModel.SetActive(false);
        player.springObject = controller.CreateChild("RopeAnchor");
        // The joint itself lives on the root beside the Rigidbody; Player only gets a reference to
        // it.
        player.hookspring = spring;
        player.RappelSpeed = tuning.RappelSpeed;
        var rope = controller.CreateChild("HookRope");
        player.hookrend = rope.AddComponent<LineRenderer>(l =>
        {
            l.Width = 0.018f;
            l.Color = new Color(0.3f, 0.27f, 0.2f);
            l.PositionCount = 2;
        });
        // Copies references out of Player, so hookstart, hookModel and hookrend must be assigned
        // before this runs, or the component would receive nulls.
        player.jiggle = rope.AddComponent<GrappleJiggle>(j =>
        {
            j.Hookstart = player.hookstart;
            j.Hook = player.hookModel;
            j.rend = player.hookrend;
        });
        rope.SetActive(false);
    }

    // Models are placed in the world when made; in a hand they sit exactly on their socket.
    private static GameObject InHand(GameObject gun)
    {
        // Local values count from the parent, so the gun must already be parented to its socket
        // when it gets here. The scale is left alone, and the same object is returned so that the
        // call can wrap the build.
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        return gun;
    }

    /// <summary>
    /// Centres and full sizes in the space of each joint. Limb boxes hang down from their joint,
    /// with a centre at minus half the length: the upper leg, -0.22 with a height of 0.44, runs
    /// from 0 to -0.44. Only the head row sets Head, which decides the tag. A change to limb
    /// lengths in the rig needs matching numbers here.
    /// </summary>
    private static readonly (int Joint, Vector3 Center, Vector3 Size, bool Head)[] HitBoxes =
    [
        (HumanoidRig.IHead, new(0, 0.12f, 0), new(0.24f, 0.28f, 0.26f), true),
        (HumanoidRig.IChest, new(0, 0.22f, 0), new(0.42f, 0.5f, 0.28f), false),
        (HumanoidRig.IPelvis, new(0, -0.02f, 0), new(0.36f, 0.24f, 0.24f), false),
        (HumanoidRig.IUpperLegL, new(0, -0.22f, 0), new(0.16f, 0.44f, 0.16f), false),
        (HumanoidRig.IUpperLegR, new(0, -0.22f, 0), new(0.16f, 0.44f, 0.16f), false),
        (HumanoidRig.ILowerLegL, new(0, -0.21f, 0), new(0.13f, 0.42f, 0.13f), false),
        (HumanoidRig.ILowerLegR, new(0, -0.21f, 0), new(0.13f, 0.42f, 0.13f), false),
        (HumanoidRig.IUpperArmL, new(0, -0.145f, 0), new(0.11f, 0.29f, 0.11f), false),
        (HumanoidRig.IUpperArmR, new(0, -0.145f, 0), new(0.11f, 0.29f, 0.11f), false),
        (HumanoidRig.ILowerArmL, new(0, -0.13f, 0), new(0.1f, 0.26f, 0.1f), false),
        (HumanoidRig.ILowerArmR, new(0, -0.13f, 0), new(0.1f, 0.26f, 0.1f), false),
    ];

    private static List<GameObject> AddHitBoxes(HumanoidModel model)
    {
        var list = new List<GameObject>();
        foreach (var (joint, center, size, head) in HitBoxes)
        {
            // The same index picks the joint's transform and its name. As a child of the joint,
            // the box follows the animated bone without further code.
            var go = model.Joint(joint).GameObject.CreateChild("Hit." + HumanoidRig.Joints[joint]);
            go.Tag = head ? "EnemyHeadCollider" : "EnemyCollider";
            // Both hit box layers are exempted from collisions in PlayerLayers.Configure. A box
            // moved to any layer other than those two could push bodies or set off the detectors.
            go.Layer = PlayerLayers.FriendlyHitBoxes;
            go.AddComponent<BoxCollider>(b => { b.Size = size; b.Center = center; });
            list.Add(go);
        }
        return list;
    }
}
