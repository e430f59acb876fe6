using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Players;

namespace Breachline.Weapons;

/// <summary>
/// Puts the catalogue's guns into a player object: one first-person gun per weapon index in front of the
/// camera (all off until the weapon manager picks one), each held by the owner's hands, the manager itself
/// on the controller, and the third-person gun parts on the body.
/// </summary>
public static class WeaponRig
{
    /// <summary>
    /// What a player's shot can hit: props and gadgets, walls and floors, glass, enemy hit boxes, and the solids of
    /// layer 15 (thrown canisters: a shot stops at one and reaches the scan grenade's removal).
    /// </summary>
    public static readonly int ShotLayers = Layers.Mask(0, 9, 10, 15, PlayerLayers.EnemyHitBoxes);

    /// <summary>
    /// Where a gun rests at the hip, relative to the camera: low on the right, far enough out that the stock
    /// end stays in front of the eye, and turned a touch in so the barrel runs toward the screen centre.
    /// Longer guns sit further out, which keeps their size on screen alike.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) HipPose(GunKind kind, GunSight sight)
    {
        var (_, max) = GunModels.Bounds(kind, sight);
        float depth = MathF.Max(0.42f, max.Z + HipStockClearance);
        var at = new Vector3(HipRight * depth, -HipDown * depth, -depth);
        return (at, MathUtil.Euler(HipPitch, HipYaw, 0f));
    }

    public const float HipStockClearance = 0.26f, HipRight = 0.34f, HipDown = 0.26f, HipYaw = 2.5f, HipPitch = 1.5f;

    public static GameObject Arm(GameObject playerRoot)
    {
        var scene = playerRoot.Scene;
        var player = playerRoot.GetComponentInChildren<Player>(includeInactive: true);
        var body = playerRoot.GetComponent<PlayerGFX>();
        if (player?.currentGun is not { } placeholder || placeholder.Transform.Parent is not { } holder) return playerRoot;

        using (scene.Building())
        {
            var cam = player.cam?.GetComponent<Camera>();
            var guns = new List<GameObject>();
            for (int i = 0; i < WeaponCatalogue.Count; i++)
            {
                var w = WeaponCatalogue.All[i];
                var root = holder.GameObject.CreateChild("Gun." + w.Name);
                var model = GunModels.Build(scene, w.Model, SightIndex.ToModel(w.Sight), root.Transform);
                model.Transform.LocalPosition = Vector3.Zero;
                model.Transform.LocalRotation = Quaternion.Identity;
                // The gun's resting pose in the camera's frame, whatever offset the sway holder has.
                var (hipAt, hipRot) = HipPose(w.Model, SightIndex.ToModel(w.Sight));
                root.Transform.LocalPosition = hipAt - holder.LocalPosition;
                root.Transform.LocalRotation = hipRot;
                var gun = root.AddComponent<GunScript>(g =>
                {
                    WeaponCatalogue.Apply(w, g);
                    g.cam = cam;
                    g.camshake = player.camshake;
                    g.ShotLayers = ShotLayers;
                    g.BloodImpact = new Breachline.Util.PoolTemplate(WeaponEffects.BloodImpact);
                    // One model per gun, with its own sight mounted.
                    switch (w.Sight)
                    {
                        case SightIndex.Acog: g.AcogSight = model; break;
                        case SightIndex.RedDot: g.RedDotSight = model; break;
                        case SightIndex.Holographic: g.HolographicSight = model; break;
                        default: g.IronSight = model; break;
                    }
                });
                var side = body?.model?.Side ?? HumanoidSide.Attacker;
                player.Hands.Add(FirstPersonHands.Attach(model, cam?.Transform, side, () => gun.Reloading));
                root.SetActive(false);
                guns.Add(root);
            }
            player.GameObject.AddComponent<WeaponManager>(m => m.Weapons.AddRange(guns));
            player.GameObject.AddComponent<AimAtEnemyDebug>();

            // The placeholder goes, with its hands; the first gun stands in until the manager's first switch.
            player.Hands.RemoveAll(h => h.Transform.IsChildOf(placeholder.Transform));
            placeholder.SetActive(false);
            scene.Destroy(placeholder);
            player.currentGun = guns[0];
            player.currentGunScript = guns[0].GetComponent<GunScript>();

            if (body != null)
            {
                foreach (var g in body.CurrentWeapon)
                {
                    g.AddComponent<GunThirdPerson>(model =>
                    {
                        model.Magazine = g.Transform.Find(GunModels.MagazinePoint)?.GameObject;
                        model.MuzzlePos = g.Transform.Find(GunModels.MuzzlePoint)?.GameObject;
                    });
                }
                playerRoot.AddComponent<GunSkinManager>(s => s.playerGfx = body);
            }
        }
        return playerRoot;
    }
}
