using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Net.Client;
using Breachline.Util;

namespace Breachline.Players;

/// <summary>The HUD's pointer to whoever hit the local player, as the player's damage sees it.</summary>
public interface IHitDirection
{
    /// <summary>A hit came from someone standing at <paramref name="attacker"/>.</summary>
    void HitFrom(Vector3 attacker);
}

public sealed partial class Player
{
    public const string ReviveColliderResource = "Gadgets/ReviveCollider";
    /// <summary>The HUD state of a shot of ours that landed on a body (the kill's is "Hitmarker").</summary>
    public const string HitConfirmState = "Hit";

    public Text? hpText;
    public Animator? canvasAnims;
    /// <summary>Found on the first hit taken when not set.</summary>
    public IHitDirection? hitDirection;
    public int Revives = 1;
    public DetectObstruction? detectRevive;
    public float reviveTimer;
    public bool Reviving;
    public DetectObstruction? flash_detect;
    public PlayerGFX? currentkiller;
    public bool IsSpectate;
    public int spectateIndex;
    public GameObject? currentSpectateCam;
    public GameObject? SpectateLevelCam;
    public PlayerGFX? currentPlayerSpectating;
    public Component? currentBotPlayerSpectating;
    public Vector3 velocity;

    private int _shownHealth = int.MinValue;

    private bool Offline => manager?.isOffline ?? false;

    private void ShowHealth()
    {
        if (hpText == null || _shownHealth == health) return;
        _shownHealth = health;
        hpText.Value = NumberText.Of(health);
    }

    public void TakeDamage(int Damage, int ownerID)
    {
        if (Downed) return;
        camshake_damage?.ShakeOnce(3f, 15f, 0f, 1f);
        canvasAnims?.Play("RedVignette", 2, 0.01f);
        ShowHitDirection(ownerID);
        health -= Damage;
        if (Body != null) Body.Velocity = Vector3.Zero;
        ForceGetOutDrone(false);
        if (health <= 0) Die(ownerID);
        // At once, so the number never lags the bar when the hit lands after this frame's update.
        ShowHealth();
    }

    private void ShowHitDirection(int ownerID)
    {
        // Falls and own blasts name the own body: they come from nowhere to point at.
        if (ownerID == 0 || ownerID == OwnViewId) return;
        hitDirection ??= FindObjectOfType<IHitDirection>();
        if (hitDirection != null && FindView(Scene, ownerID) is { } attacker) hitDirection.HitFrom(attacker.Transform.Position);
    }

    private void Die(int ownerID)
    {
        // 1.
        CancelScheduled();
        // 2.
        Downed = true;
        HolsterInfinitely();
        // Nothing to aim at from the death view; the gun shows it again once it is back in hand.
        Scene.FindWithTag("canvas_crosshair")?.SetActive(false);
        IsAction = true;
        StopFlash();
        // 3.
        canvasAnims?.Play("DeathVignette", 3, 0.01f);
        health = 0;
        LeanCamera?.CrossFade("Die", 0.1f, 0);
        // 4.
        if (FirstPerson != null)
        {
            FirstPerson.CanMove = false;
            FirstPerson.canrotate = false;
            FirstPerson.CamGoBack(Time.DeltaTime > 0f ? 1f / Time.DeltaTime : 1e6f);
        }
        // 5.
        var killerView = FindView(Scene, ownerID);
        currentkiller = killerView?.GameObject.GetComponentInChildren<PlayerGFX>(includeInactive: true);
        // 6.
        if (!Offline) ScheduleCall(nameof(OpenSpectateCam), 2f);
        // 7.
        if (killerView != null && Body != null)
        {
            var character = Character;
            var to = killerView.Transform.Position - character.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) character.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
            Body.Velocity = Vector3.UnitY * 10f - character.Forward * 15f;
        }
        OpenDeathCam();
        // 8. Only the other team's killer earns the kill.
        if (killerView != null && currentkiller != null)
        {
            var net = NetSession.Of(Scene.Runtime);
            var killerOwner = killerView.Owner;
            var me = net?.LocalPlayer;
            if (net != null && killerOwner != null && me != null && killerOwner.Team != me.Team)
            {
                killerView.RPC(nameof(PlayerGFX.GiveKillRPC), killerOwner);
                net.AddScore(killerOwner, 1);
            }
        }
        // 9.
        playerGFX?.Die(ownerID);
        // 10.
        if (Offline) Scene.FindObjectOfType<IOfflineMission>(includeInactive: true)?.MissionFinish();
        else manager?.GotDowned();
        // A round played alone has no mission: its round check hears the downing, as online.
        if (Offline && manager is { RoundStarted: true }) manager.GotDowned();
    }

    /// <summary>The object with this network id: from the room when there is one, else from the scene.</summary>
    internal static NetView? FindView(Scene scene, int viewId)
    {
        if (viewId == 0) return null;
        var net = NetSession.Of(scene.Runtime);
        if (net is { InRoom: true }) return net.TryGetView(viewId, out var view) && !view.IsDestroyed ? view : null;
        foreach (var go in scene.Objects)
            if (!go.IsDestroyed && go.GetComponent<NetView>() is { ViewID: var id } view && id == viewId) return view;
        return null;
    }

    public void Revive()
    {
        // Back on his feet, he looks through his own eyes again, even if the spectating was still to come.
        CancelScheduled(nameof(OpenSpectateCam));
        if (IsSpectate) CloseSpectate();
        else CloseDeathCam();
        health = 30;
        Downed = false;
        UnHolster();
        IsAction = false;
        canvasAnims?.CrossFade("DeathVignetteIdle", 0.5f, 3);
        LeanCamera?.CrossFade("Lean", 0.5f, 0);
        ScheduleRepeating(nameof(KnifeCheck), 1f, 0.5f);
        playerGFX?.ReviveGFX();
    }

    public void RoundRevive()
    {
        StopHook();
        CancelScheduled(nameof(OpenSpectateCam));
        breachplaced = false;
        currentC4 = null;
        ResetGadgetUse();
        MinicamActive = false;
        DroneActive = false;
        ForceGetOutDrone(false);
        health = 100;
        Downed = false;
        UnHolster();
        IsAction = false;
        canvasAnims?.CrossFade("DeathVignetteIdle", 0.5f, 3);
        LeanCamera?.CrossFade("Lean", 0.5f, 0);
        if (FirstPerson != null)
        {
            FirstPerson.CanMove = true;
            FirstPerson.canrotate = true;
        }
        CloseSpectate();
        playerGFX?.ReviveGFX();
    }

    public void JoinedLate()
    {
        Downed = true;
        playerGFX?.JoinLate();
    }

    /// <summary>Leaves a drone or minicam view (or one still opening); the flag is not used.</summary>
    public void ForceGetOutDrone(bool NoAnimation) => LeaveDeviceViews();

    // ---- revive of a team mate ----

    private void ReviveStep(float dt)
    {
        var detect = detectRevive;
        if (detect == null) return;
        if (detect.Obstruction && !IsAction && Revives > 0 && !Reviving)
        {
            HolsterInfinitely();
            Reviving = true;
            IsAction = true;
            CancelScheduled(nameof(UnHolster));
            ScheduleCall(nameof(UnHolster), 3f);
        }
        if (!Reviving) return;
        reviveTimer += dt;
        if (!detect.Obstruction)
        {
            Reviving = false;
            reviveTimer = 0f;
            UnHolster();
            return;
        }
        if (reviveTimer > 2f)
        {
            Reviving = false;
            reviveTimer = 0f;
            Revives -= 1;
            var character = Character;
            NetInstantiate(Scene, ReviveColliderResource, character.Position + character.Forward, Quaternion.Identity);
        }
    }

    /// <summary>Creates a template on every peer when in a room, else just here.</summary>
    internal static GameObject? NetInstantiate(Scene scene, string resource, Vector3 position, Quaternion rotation)
    {
        var net = NetSession.Of(scene.Runtime);
        if (net is { InRoom: true }) return net.Instantiate(resource, position, rotation);
        if (scene.Runtime.Templates.Contains(resource)) return scene.Instantiate(resource, position, rotation);
        // The same line a room gives, so a missing gadget reads alike offline and online.
        scene.Runtime.Log.Write("No template for networked object: " + resource);
        return null;
    }

    // ---- spectating ----

    public void OpenSpectateCam()
    {
        canvasAnims?.CrossFade("DeathVignetteIdle", 0.5f, 3);
        SpectateLevelCam = (manager?.currentLevel ?? FindObjectOfType<LevelHolder>())?.SpectateCamPos;
        IsSpectate = true;
        spectateIndex = 0;
        SpectatePrev();
    }

    private int LastSpectateIndex => Offline ? 3 : Math.Max(0, (scoreboard?.currentTeam.Count ?? 1) - 1);

    public void SpectateNext()
    {
        spectateIndex++;
        if (spectateIndex > LastSpectateIndex) spectateIndex = 0;
        UpdateSpectate(spectateIndex);
    }

    public void SpectatePrev()
    {
        spectateIndex--;
        if (spectateIndex < 0) spectateIndex = LastSpectateIndex;
        UpdateSpectate(spectateIndex);
    }

    private void UpdateSpectate(int index)
    {
        if (Offline)
        {
            var bots = manager?.friendlyBots;
            if (bots == null || (uint)index >= (uint)bots.Count || bots[index] is not { IsDestroyed: false } bot) return;
            currentBotPlayerSpectating = bot;
            currentSpectateCam = bot.Transform.Find("spectateCam")?.GameObject ?? currentSpectateCam;
            scoreboard?.SpectateOpen("Bot");
            return;
        }
        var team = scoreboard?.currentTeam;
        if (team == null || (uint)index >= (uint)team.Count) return;
        var mate = team[index];
        if (NetSession.GetPlayerObject(mate)?.GetComponent<PlayerGFX>() is not { } body) return;
        currentPlayerSpectating = body;
        currentSpectateCam = body.SpectateCam;
        scoreboard?.SpectateOpen(mate.Nickname);
    }

    private void UpdateSpectate()
    {
        if (Input.GetKeyDown(Key.F1)) SpectatePrev();
        if (Input.GetKeyDown(Key.F2)) SpectateNext();
        if (!IsSpectate || cam == null) return;
        if (manager != null && (manager.RoundEnded || manager.GameEnd)) return;
        if (Offline)
        {
            if (currentBotPlayerSpectating?.GetComponentInParent<IBotHealth>(includeInactive: true) is { Dead: true }) SpectateNext();
        }
        else if (currentPlayerSpectating is { Downed: true }) SpectateNext();
    }

    /// <summary>
    /// Poses the spectating camera. After the camera rig has followed the lying body's neck (late in the
    /// frame): posed before that, the rig's move carried the camera off the marker, tilted.
    /// </summary>
    private void PoseSpectateCamera()
    {
        if (!IsSpectate || cam == null) return;
        var camT = cam.Transform;
        if (manager != null && (manager.RoundEnded || manager.GameEnd))
        {
            if (SpectateLevelCam != null) camT.SetPositionAndRotation(SpectateLevelCam.Transform.Position, SpectateLevelCam.Transform.Rotation);
            return;
        }
        var marker = currentSpectateCam;
        if (marker == null) return;
        float dt = Time.DeltaTime;
        camT.Position = SmoothDamp(camT.Position, marker.Transform.Position, ref velocity, 0.05f, dt);
        camT.Rotation = Quaternion.Slerp(camT.Rotation, marker.Transform.Rotation, MathUtil.Clamp01(dt * 20f));
    }

    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 vel, float smoothTime, float dt)
    {
        float vx = vel.X, vy = vel.Y, vz = vel.Z;
        var result = new Vector3(
            Animator.SmoothDamp(current.X, target.X, ref vx, smoothTime, dt),
            Animator.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt),
            Animator.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt));
        vel = new Vector3(vx, vy, vz);
        return result;
    }

    public void CloseSpectate()
    {
        IsSpectate = false;
        CloseDeathCam();
        if (cam != null)
        {
            cam.Transform.LocalPosition = _camLocalPos;
            cam.Transform.LocalRotation = _camLocalRot;
        }
        scoreboard?.SpectateClose();
    }

    // ---- the death camera ----

    /// <summary>
    /// Where the death camera looks from, relative to a point just over the corpse's hips (metres): above and
    /// behind the body, far enough that the whole body, lying in any direction, stays in front of it.
    /// </summary>
    public const float DeathCamHeight = 1.7f, DeathCamDistance = 2.3f;

    /// <summary>The nearest a wall may bring the death camera to the hips; under that the next view is tried.</summary>
    public const float DeathCamNearest = 1.6f;

    private const float DeathCamRadius = 0.2f, DeathCamLift = 0.5f;

    // Solids the death camera keeps out of: the world, never the players' own capsules and hit boxes.
    private static readonly int PlayerLayersMask = Breachline.Engine.Physics.Layers.Mask(PlayerLayers.PlayerDamageCol,
        PlayerLayers.Detectors, PlayerLayers.EnemyHitBoxes, PlayerLayers.FriendlyHitBoxes, PlayerLayers.OwnBody);

    private bool _deathCam;
    private Vector3 _deathBack = Vector3.UnitZ;
    private Vector3 _deathOffset;
    private Transform? _camParent;

    /// <summary>The death camera is on: the view is outside the body, over it, until spectating or a revive.</summary>
    public bool DeathCamActive => _deathCam;

    /// <summary>
    /// From the first dead frame the view leaves the head for a place over and behind the corpse. The camera
    /// comes off its rig for that: the dying pivot and the shakers above it would swing a camera standing
    /// metres away from them through the body.
    /// </summary>
    private void OpenDeathCam()
    {
        if (cam == null || _deathCam) return;
        var back = -Character.Forward;
        back.Y = 0f;
        _deathBack = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        _camParent = cam.Transform.Parent;
        cam.Transform.SetParent(Transform, worldPositionStays: true);
        _deathCam = true;
        PoseDeathCamera(snap: true);
    }

    private void CloseDeathCam()
    {
        if (!_deathCam || cam == null) return;
        _deathCam = false;
        cam.Transform.SetParent(_camParent, worldPositionStays: false);
        cam.Transform.LocalPosition = _camLocalPos;
        cam.Transform.LocalRotation = _camLocalRot;
    }

    private Vector3 DeathCamFocus() =>
        playerGFX?.model is { } model
            ? model.Joint(Breachline.Content.Models.HumanoidRig.IPelvis).Position
            : Character.Position + Vector3.UnitY;

    // Over the back first, then over either shoulder, over the front, and straight up as the last resort.
    private Vector3 DeathCamView(int index)
    {
        var back = _deathBack;
        var right = Vector3.Cross(Vector3.UnitY, back);
        var up = Vector3.UnitY * DeathCamHeight;
        float d = DeathCamDistance;
        return index switch
        {
            0 => back * d + up,
            1 => Vector3.Normalize(back + right) * d + up,
            2 => Vector3.Normalize(back - right) * d + up,
            3 => -back * d + up,
            _ => Vector3.UnitY * (DeathCamHeight + 0.6f) + back * 0.3f,
        };
    }

    private const int DeathCamViews = 5;

    /// <summary>
    /// Places the death camera: follows the hips rigidly (a corpse thrown at the camera must not reach it), so
    /// only the offset eases when a wall changes the view; looks at the hips.
    /// </summary>
    private void PoseDeathCamera(bool snap)
    {
        if (cam == null) return;
        var focus = DeathCamFocus();
        // Cast from over the corpse: from hips lying on the floor a sphere would start in the floor.
        var origin = focus + Vector3.UnitY * DeathCamLift;
        int solids = AllSolids & ~PlayerLayersMask;
        var offset = Vector3.Zero;
        float bestReach = -1f;
        for (int i = 0; i < DeathCamViews; i++)
        {
            var view = DeathCamView(i);
            float full = view.Length();
            var dir = view / full;
            float reach = full;
            if (Physics.SphereCast(origin, DeathCamRadius, dir, out var hit, full, solids))
                reach = MathF.Max(0f, hit.Distance - 0.05f);
            if (reach > bestReach)
            {
                bestReach = reach;
                offset = dir * reach;
            }
            if (reach >= DeathCamNearest) break;
        }
        _deathOffset = snap ? offset : Vector3.Lerp(_deathOffset, offset, MathUtil.Clamp01(Time.DeltaTime * 6f));
        var camT = cam.Transform;
        var at = origin + _deathOffset;
        var look = focus - at;
        var rotation = look.LengthSquared() > 1e-6f ? MathUtil.LookRotation(look, Vector3.UnitY) : camT.Rotation;
        camT.SetPositionAndRotation(at, rotation);
    }

    // ---- HUD feedback ----

    public void GetFlashed(float time)
    {
        if (flash_detect is not { Obstruction: true }) return;
        GetFlashedUnconditionally(time);
    }

    public void GetFlashedUnconditionally(float time)
    {
        canvasAnims?.Play("Flashed", 0, 0.01f);
        canvasAnims?.SetBool("Flashed", true);
        ScheduleCall(nameof(StopFlash), time);
    }

    public void StopFlash() => canvasAnims?.SetBool("Flashed", false);

    public void Hitmarker() => canvasAnims?.Play("Hitmarker", 1, 0.01f);

    /// <summary>A shot of ours landed on a body: the small marker, unless a kill's is showing.</summary>
    public void HitConfirmed()
    {
        if (canvasAnims == null || canvasAnims.GetCurrentStateInfo(1).IsName("Hitmarker")) return;
        canvasAnims.Play(HitConfirmState, 1, 0.01f);
    }
}
