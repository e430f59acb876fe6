/*
 * Runs a headless player scene and checks what its owner's camera would show: hands that stay on
 * the gun, an own body left out of view, and a death camera clear of the corpse and the walls.
 * ArmedPlayer builds the scene and settles it, and the tests then press input, deal damage or step
 * frames through the fixture. As nothing is drawn, CameraDraws answers for the renderer from
 * layers and batches, and needs RefreshBatches first to see current ones. BodyBounds and OutsideBy
 * turn "in the head" and "outside the body" into a signed distance. The network test uses
 * PlayerPeers, where two peers each have a scene.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Players;

/// <summary>What the owner sees of himself: hands on the gun, no body in his own view, a death camera outside the corpse.</summary>
public sealed class FirstPersonBodyTests
{
    /// <summary>
    /// Whether the renderer's main pass would draw <paramref name="r"/> for <paramref name="cam"/>: a batched
    /// piece goes with its batch and the batch's layer, any other by its own layer (frustum aside).
    /// </summary>
    private static bool CameraDraws(Camera cam, MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled || r.Mesh == null) return false;
        // A batched piece's own layer is not consulted: the batch draws as a whole, so a piece
        // hidden by its own layer would still show if its batch's layer is in the mask.
        if (r.BatchedBy is { } batch) return batch.Drawing && (cam.CullingMask & (1 << batch.Layer)) != 0;
        return (cam.CullingMask & (1 << r.GameObject.Layer)) != 0;
    }

    // Headless frames never draw, so the batches are brought up to date as the renderer does before a frame.
    private static void RefreshBatches(Scene scene)
    {
        foreach (var batch in RenderWorld.Of(scene).Batches) batch.Refresh();
    }

    /// <summary>
    /// Vector3.Zero equals the default, so a caller who passes it gets the usual spot at z 4 and
    /// not the origin.
    /// </summary>
    private static (PlayerFixture F, Player P, PlayerGFX Body, WeaponManager M) ArmedPlayer(Vector3 at = default, float yaw = 0f)
    {
        var f = new PlayerFixture();
        var root = WeaponRig.Arm(PlayerTemplates.BuildPlayer(f.Scene));
        root.Transform.Position = at == default ? new Vector3(0, 0.02f, 4f) : at;
        root.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var p = root.GetComponentInChildren<Player>(includeInactive: true)!;
        // The player gets 0.3 s of frames before anyone reads its parts, so the tests start from a
        // settled state.
        f.Run(0.3f);
        return (f, p, root.GetComponent<PlayerGFX>()!, p.GetComponent<WeaponManager>()!);
    }

    // The pieces a body shows: the other side's gear is switched off on every camera.
    private static List<MeshRenderer> Shown(PlayerGFX body)
    {
        // The callers loop over this list and would pass without checking anything if it were
        // nearly empty, hence the floor of 15 pieces.
        var shown = body.model!.Renderers.Where(r => r.GameObject.ActiveInHierarchy).ToList();
        Assert.True(shown.Count >= 15, $"only {shown.Count} pieces shown");
        return shown;
    }

    private static FirstPersonHands HandsOn(GameObject gun) => gun.GetComponentInChildren<FirstPersonHands>()!;

    public static TheoryData<int> CatalogueGuns()
    {
        // One case per catalogue index, so a gun added to the catalogue is tested without touching
        // this class.
        var data = new TheoryData<int>();
        for (int i = 0; i < WeaponCatalogue.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueGuns))]
    public void EveryCatalogueGun_HasBothGripPoints_OnTheGun_AndTheHandsHoldThem(int index)
    {
        var (f, p, _, m) = ArmedPlayer();
        m.SetWeapon(index);
        f.Run(0.3f);
        var gun = m.Weapons[index];
        var w = WeaponCatalogue.All[index];
        // The bounds depend on the sight fitted as well as on the model, and are in the model's
        // own space. The markers are therefore brought into that space before they are compared.
        var (min, max) = GunModels.Bounds(w.Model, SightIndex.ToModel(w.Sight));
        var model = gun.Transform.GetChild(0);
        foreach (string point in new[] { GunModels.RearGripPoint, GunModels.FrontGripPoint })
        {
            var marker = model.Find(point);
            Assert.NotNull(marker);
            // On the gun itself, not floating beside it.
            var local = model.InverseTransformPoint(marker!.Position);
            // Only the lower Y bound has slack, 1 cm, so a grip point may sit just under the gun's
            // lowest part.
            Assert.True(local.X >= min.X && local.Y >= min.Y - 0.01f && local.Z >= min.Z && local.X <= max.X && local.Y <= max.Y && local.Z <= max.Z,
                $"{w.Name} {point} at {local}, outside {min}..{max}");
        }

        var hands = HandsOn(gun);
        // The arms are laid out from this view, so it has to be the owner's own camera for the
        // shoulders to fall in the right place.
        Assert.Same(p.cam!.Transform, hands.View);
        Assert.True(Vector3.Distance(hands.RightHand.Position, model.Find(GunModels.RearGripPoint)!.Position) < 1e-3f, $"{w.Name} trigger hand");
        Assert.True(Vector3.Distance(hands.LeftHand.Position, model.Find(GunModels.FrontGripPoint)!.Position) < 1e-3f, $"{w.Name} support hand");
        Assert.True(hands.RightHand.GameObject.GetComponentInChildren<MeshRenderer>()!.IsActiveAndEnabled);
        AssertArmsReachTheShoulders(hands, w.Name);
    }

    // Forearm from the wrist, upper arm from the forearm's end up to the shoulder: no gap anywhere along the arm.
    private static void AssertArmsReachTheShoulders(FirstPersonHands hands, string gun)
    {
        var view = hands.View!;
        foreach (var (hand, side, shoulder) in new[]
                 {
                     (hands.RightHand, ".R", FirstPersonHands.ShoulderR),
                     (hands.LeftHand, ".L", FirstPersonHands.ShoulderL),
                 })
        {
            // The wrist is a child of the hand, while forearm and upper arm hang from the rig
            // itself. Nothing in the hierarchy keeps them joined, so each joint is checked in
            // world space.
            var rig = hands.Transform;
            var wrist = hand.Find("Wrist" + side)!;
            var forearm = rig.Find("Forearm" + side)!;
            var upper = rig.Find("UpperArm" + side)!;
            Assert.True(Vector3.Distance(forearm.Position, wrist.Position) < 1e-3f, $"{gun}{side}: forearm off the wrist");
            // The forearm has a fixed length and so its far end, one ForearmLength along its
            // forward axis, is where the elbow must be.
            var elbow = forearm.Position + forearm.Forward * FirstPersonHands.ForearmLength;
            Assert.True(Vector3.Distance(upper.Position, elbow) < 1e-3f, $"{gun}{side}: upper arm off the elbow");
            // The upper arm is the part that stretches: its Z scale is its length, so its end is
            // found from the scale and not from a constant.
            var end = upper.Position + upper.Forward * upper.LocalScale.Z;
            // The shoulder constants are points in the camera's space, which is why they pass
            // through the view first. Forward is negative Z there, so the check below allows the
            // shoulder at most 5 cm ahead of the eye.
            Assert.True(Vector3.Distance(end, view.TransformPoint(shoulder)) < 1e-3f, $"{gun}{side}: arm ends at {end}, not the shoulder");
            // The shoulder end is out of the picture: behind the eye's plane or below it.
            Assert.True(view.InverseTransformPoint(end).Z > -0.05f, $"{gun}{side}: the shoulder is in front of the eye");
        }
    }

    [Theory]
    [InlineData(0)] // a rifle
    [InlineData(5)] // the shotgun loads round by round
    [InlineData(6)] // the pistol
    public void AReload_TakesTheSupportHandOffTheGun_AndBringsItBack_TheTriggerHandStays(int index)
    {
        var (f, _, _, m) = ArmedPlayer();
        m.SetWeapon(index);
        f.Run(0.3f);
        var gun = m.Weapons[index];
        var script = gun.GetComponent<GunScript>()!;
        var hands = HandsOn(gun);
        var front = hands.FrontGrip!;
        var rear = hands.RearGrip!;
        if (index == 5)
        {
            // A shotgun reloads only what it has fired.
            f.Input.SetButton(0, true);
            // The button is held for two frames and released, and the 0.6 s that follow let the
            // shot finish before R is pressed.
            f.Step(2);
            f.Input.SetButton(0, false);
            f.Run(0.6f);
        }
        f.Tap(Key.R);
        Assert.True(script.Reloading, "no reload started");
        // At 0.35 s the reload is under way and the support hand must be more than 8 cm from its
        // grip, while the trigger hand keeps the usual 1 mm tolerance.
        f.Run(0.35f);
        Assert.True(Vector3.Distance(hands.LeftHand.Position, front.Position) > 0.08f, "the support hand stayed on the gun");
        Assert.True(Vector3.Distance(hands.RightHand.Position, rear.Position) < 1e-3f, "the trigger hand let go");
        // Guns take different times to reload, so this steps until the script says it is done. The
        // 360-frame cap turns an endless reload into a failure on the next line and not a hang.
        for (int frame = 0; frame < 360 && script.Reloading; frame++) f.Step();
        Assert.False(script.Reloading, "the reload never ended");
        // The end of the reload is not the moment the hand arrives, so it gets half a second to
        // travel back to the grip.
        f.Run(0.5f);
        Assert.True(Vector3.Distance(hands.LeftHand.Position, front.Position) < 1e-3f, "the support hand did not come back");
    }

    [Fact]
    public void TheHands_FollowTheAim_AndStayOnTheGripsAtTheEye()
    {
        var (f, p, _, m) = ArmedPlayer();
        var gun = m.Weapons[0];
        var script = gun.GetComponent<GunScript>()!;
        var hands = HandsOn(gun);
        // Measured in the camera's space, so that only the gun's movement relative to the eye
        // counts.
        var atHip = p.cam!.Transform.InverseTransformPoint(hands.LeftHand.Position);
        // One press is enough: aiming stays on after the button is released, until the next press.
        f.Input.SetButton(1, true);
        f.Step();
        f.Input.SetButton(1, false);
        f.Run(0.5f);
        // AimBlend at 1 means the move to the eye has finished; positions read earlier would be
        // somewhere between hip and aim.
        Assert.True(script.Aiming && script.AimBlend >= 1f, "not aimed");
        // X is the sideways offset from the middle of the view. It must shrink by more than 5 cm,
        // which shows the hand moved in with the gun.
        var aimed = p.cam.Transform.InverseTransformPoint(hands.LeftHand.Position);
        // The gun came in to the eye, and the hand with it.
        Assert.True(MathF.Abs(aimed.X) < MathF.Abs(atHip.X) - 0.05f, $"hip {atHip}, aimed {aimed}");
        Assert.True(Vector3.Distance(hands.LeftHand.Position, hands.FrontGrip!.Position) < 1e-3f);
        Assert.True(Vector3.Distance(hands.RightHand.Position, hands.RearGrip!.Position) < 1e-3f);
        AssertArmsReachTheShoulders(hands, "aimed");
    }

    [Fact]
    public void TheHands_AreDressedAsTheSideTheBodyPlays()
    {
        var (f, p, body, m) = ArmedPlayer();
        var skins = HumanoidSkins.Of(f.Scene);
        var hands = HandsOn(m.Weapons[0]);
        // These are functions and not stored values because the materials change during the test;
        // each call looks them up again.
        Material Glove() => hands.RightHand.GameObject.GetComponentInChildren<MeshRenderer>()!.Material!;
        Material Sleeve() => hands.Transform.Find("Forearm.R")!.GameObject.GetComponentInChildren<MeshRenderer>()!.Material!;
        bool Shown(string name) => hands.Transform.Find(name)!.GameObject.ActiveInHierarchy;
        // The starting state is the attacker's, with the cuff shown and the watch hidden. Checking
        // it first proves that the later result comes from the change of side.
        Assert.Same(skins.Attacker[SkinRole.Hands], Glove());
        Assert.Same(skins.Attacker[SkinRole.Body], Sleeve());
        Assert.True(Shown("Forearm.R.cuff") && !Shown("Forearm.L.watch"));

        // Alone, with no match, a body plays defence: as its model, so its hands.
        body.TeamsUpdate(0);
        Assert.Equal(HumanoidSide.Defender, body.model!.Side);
        // The hands belong to the guns, so those on guns not in use must change as well, or a
        // switch of weapon would bring back the old sleeves.
        foreach (var other in p.Hands) Assert.Equal(HumanoidSide.Defender, other.Side);
        Assert.Same(skins.Defender[SkinRole.Hands], Glove());
        Assert.Same(skins.Defender[SkinRole.Body], Sleeve());
        Assert.True(!Shown("Forearm.R.cuff") && Shown("Forearm.L.watch"));
    }

    [Fact]
    public void TheOwnBody_IsLeftOutOfTheOwnCamera_AimingOrNot_ButStillCastsItsShadow_AndAnotherBodyIsDrawn()
    {
        var (f, p, body, _) = ArmedPlayer();
        // The second body is not the player's own and stands 6 m ahead of him. It guards against a
        // camera mask that hides bodies in general.
        var other = PlayerTemplates.BuildPlayer(f.Scene, isMine: false).GetComponent<PlayerGFX>()!;
        other.Transform.Position = new Vector3(0, 0.02f, -2f);
        f.Run(0.3f);
        var cam = p.cam!.GetComponent<Camera>()!;

        // Run at rest, while aiming and after it, because a change of aim could move pieces to
        // another layer. The shadow check asks only that the batch is drawing and has pieces,
        // without looking at the camera's mask.
        void Check(string when)
        {
            RefreshBatches(f.Scene);
            foreach (var r in body.model!.Renderers) Assert.False(CameraDraws(cam, r), $"{when}: own {r.GameObject.Name} drawn");
            var pieces = new List<MeshRenderer>();
            foreach (var gun in body.CurrentWeapon) gun.GetComponentsInChildren(pieces, includeInactive: true);
            foreach (var r in pieces)
                Assert.False(CameraDraws(cam, r), $"{when}: own third-person {r.GameObject.Name} drawn");
            foreach (var r in Shown(other)) Assert.True(CameraDraws(cam, r), $"{when}: the other body's {r.GameObject.Name} not drawn");
            // The shadow pass draws every batch whatever its layer: the body keeps its shadow.
            Assert.True(body.model.GetComponent<MeshBatch>() is { Drawing: true, PieceCount: > 0 }, $"{when}: the own body lost its shadow");
        }

        Check("at rest");
        f.Input.SetButton(1, true);
        f.Step();
        f.Input.SetButton(1, false);
        f.Run(0.5f);
        Assert.True(p.GunAimed);
        Check("aiming");
        // The second press ends the aim that the first one began.
        f.Input.SetButton(1, true);
        f.Step();
        f.Input.SetButton(1, false);
        f.Run(0.5f);
        Assert.False(p.GunAimed);
        Check("after aiming");
    }

    [Fact]
    public void OverTheNetwork_EachOwnerMissesOnlyHisOwnBody_TheOtherPeersCameraDrawsIt()
    {
        using var w = new PlayerPeers();
        var a = w.Join(1);
        var b = w.Join(2);
        var (pa, bodyA) = w.Spawn(a, new Vector3(0, 0.02f, 0));
        var (pb, bodyB) = w.Spawn(b, new Vector3(0, 0.02f, -4));
        int idA = bodyA.View!.ViewID, idB = bodyB.View!.ViewID;
        // Each peer must hold its copy of the other's body before the cameras are compared, as
        // spawning takes time to cross the network.
        Assert.True(w.Run(() => w.BodyOn(b, idA) is not null && w.BodyOn(a, idB) is not null), "bodies spawned");
        w.RunFor(0.3f);
        // Batches belong to a scene and each peer has its own, so both need refreshing.
        RefreshBatches(a.Scene);
        RefreshBatches(b.Scene);
        var camA = pa.cam!.GetComponent<Camera>()!;
        var camB = pb.cam!.GetComponent<Camera>()!;
        // The same player exists twice: bodyA in his own scene, hidden from his camera, and this
        // copy in B's scene, which B's camera must draw.
        var aOnB = w.BodyOn(b, idA)!;
        var bOnA = w.BodyOn(a, idB)!;
        foreach (var r in bodyA.model!.Renderers) Assert.False(CameraDraws(camA, r), $"A sees his own {r.GameObject.Name}");
        foreach (var r in Shown(aOnB)) Assert.True(CameraDraws(camB, r), $"B does not see A's {r.GameObject.Name}");
        foreach (var r in bodyB.model!.Renderers) Assert.False(CameraDraws(camB, r), $"B sees his own {r.GameObject.Name}");
        foreach (var r in Shown(bOnA)) Assert.True(CameraDraws(camA, r), $"A does not see B's {r.GameObject.Name}");
    }

    // World bounds of everything the body draws.
    private static (Vector3 Min, Vector3 Max) BodyBounds(HumanoidModel model)
    {
        // The extremes are swapped at the start so that the first corner replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in model.Renderers)
        {
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorld;
            // The three low bits of i choose minimum or maximum on X, Y and Z: i = 5 takes the
            // maximum X, minimum Y and maximum Z.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                // Corners are turned into world space one by one because a rotated box has other
                // extremes than its own minimum and maximum. The result can be larger than the
                // body but not smaller than the meshes' boxes.
                var world = Vector3.Transform(corner, m);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Gives the largest overshoot on any one axis: positive outside the box, negative inside. For
    /// a box from 0 to 1, the point (1.5, 0.5, 0.5) gives 0.5 and the centre gives -0.5. Off a
    /// corner it is less than the true distance, so a minimum demanded of it is a strict one.
    /// </summary>
    private static float OutsideBy(Vector3 point, (Vector3 Min, Vector3 Max) box)
    {
        var d = Vector3.Max(box.Min - point, point - box.Max);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    public enum DeathPlace { OpenFloor, BackToAWall, UnderALowCeiling }

    [Theory]
    [InlineData(DeathPlace.OpenFloor)]
    [InlineData(DeathPlace.BackToAWall)]
    [InlineData(DeathPlace.UnderALowCeiling)]
    public void TheDeathCamera_IsOutsideTheBody_FromTheFirstDeadFrame_AndOutOfTheWalls(DeathPlace place)
    {
        // The yard's wall stands across z -3.15..-2.85 at x -7.5..-4.5; a player facing -Z has his back to +Z.
        var at = place == DeathPlace.BackToAWall ? new Vector3(-6, 0.02f, -2.4f) : new Vector3(0, 0.02f, 4f);
        // At yaw 180 the player faces +Z, which puts the wall's near face, at z -2.85, 0.45 m
        // behind his back at z -2.4. A camera that simply backed away from him would end up in it.
        var (f, p, body, _) = ArmedPlayer(at, place == DeathPlace.BackToAWall ? 180f : 0f);
        if (place == DeathPlace.UnderALowCeiling) PlayerFixture.Box(f.Scene, "Ceiling", new Vector3(0, 2.55f, 4f), new Vector3(6f, 0.3f, 6f));
        // With the ceiling added after the player was built, these frames let the scene settle
        // before the death.
        f.Run(0.3f);
        var cam = p.cam!.GetComponent<Camera>()!;
        // Starting from inside the body's bounds is what gives the checks after death their
        // meaning.
        Assert.True(OutsideBy(cam.Transform.Position, BodyBounds(body.model!)) < 0f, "the living view is not in the head");

        p.TakeDamage(500, 0);
        Assert.True(p.Downed);
        // The frames are checked one at a time, since a camera that passes through the body or a
        // wall for a single frame would be missed by looking only at the end.
        for (int frame = 1; frame <= 100; frame++)
        {
            f.Step();
            var eye = cam.Transform.Position;
            // Recomputed on each frame, because the corpse moves as it falls and the bounds move
            // with it.
            var bounds = BodyBounds(body.model!);
            Assert.True(OutsideBy(eye, bounds) > 0.3f, $"frame {frame}: the camera at {eye} is in the body {bounds.Min}..{bounds.Max}");
            // The yard's solids are all on the default layer.
            Assert.Equal(0, f.Scene.Physics.OverlapSphere(eye, 0.1f, new Breachline.Engine.Physics.Collider[4], 1));
            // And it looks at the corpse.
            var hips = body.model!.Joint(HumanoidRig.IPelvis).Position;
            // A dot above 0.95 keeps the pelvis within about 18 degrees of the middle of the view.
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(hips - eye)) > 0.95f, $"frame {frame}: looking away");
            if (frame == 1)
            {
                // Seen from outside now, the corpse is drawn for its owner.
                Assert.True(body.Downed);
                // The layers have just changed with the death, and a batch keeps its old state
                // until it is refreshed.
                RefreshBatches(f.Scene);
                Assert.True(Shown(body).All(r => CameraDraws(cam, r)), "the corpse is not drawn for its own death camera");
            }
        }
        // The death camera must still be in charge after all the frames, or the loop would have
        // been judging another view.
        Assert.True(p.DeathCamActive);
    }

    [Fact]
    public void ARevive_PutsTheCameraBackInTheHead_AndTheBodyOutOfView()
    {
        var (f, p, body, _) = ArmedPlayer();
        var cam = p.cam!.GetComponent<Camera>()!;
        // Parent and local position are noted while alive; the revive has to restore both, as the
        // death camera may change either.
        var parent = cam.Transform.Parent;
        var local = cam.Transform.LocalPosition;
        p.TakeDamage(500, 0);
        f.Run(0.5f);
        // Without this the test would pass even if the camera had never left the head.
        Assert.True(p.DeathCamActive);
        p.Revive();
        f.Run(0.5f);
        Assert.False(p.DeathCamActive);
        Assert.Same(parent, cam.Transform.Parent);
        Assert.Equal(local, cam.Transform.LocalPosition);
        Assert.True(OutsideBy(cam.Transform.Position, BodyBounds(body.model!)) < 0f, "the view did not come back to the head");
        RefreshBatches(f.Scene);
        foreach (var r in body.model!.Renderers) Assert.False(CameraDraws(cam, r), $"own {r.GameObject.Name} drawn after the revive");
        // The spectating the death had lined up must not take the view away from the living.
        f.Run(2f);
        // By now 3 s have passed since the death, longer than the 2.5 s after which the next test
        // finds a dead player spectating. A spectating start left pending by the revive would have
        // shown itself.
        Assert.False(p.IsSpectate);
        Assert.True(OutsideBy(cam.Transform.Position, BodyBounds(body.model!)) < 0f, "the view left the head after the revive");
    }

    [Fact]
    public void ARevive_WhileSpectating_EndsTheSpectating()
    {
        var (f, p, body, _) = ArmedPlayer();
        var cam = p.cam!.GetComponent<Camera>()!;
        p.TakeDamage(500, 0);
        // Long enough for the death camera to have given way to spectating, so the revive starts
        // from that later state.
        f.Run(2.5f);
        Assert.True(p.IsSpectate);
        p.Revive();
        f.Run(0.5f);
        // Both flags must be off: clearing only one would leave another view competing with the
        // living one.
        Assert.False(p.IsSpectate);
        Assert.False(p.DeathCamActive);
        Assert.True(OutsideBy(cam.Transform.Position, BodyBounds(body.model!)) < 0f, "the view did not come back to the head");
    }
}
