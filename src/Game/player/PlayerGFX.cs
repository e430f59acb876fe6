using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Net;
using Breachline.Util;

namespace Breachline.Players;

/// <summary>
/// A player's body as every peer sees it: the third-person model, its gun, hit boxes, side colours and name
/// tag, and the remote calls that show on every peer what the owner does. Every kind of damage to a player
/// enters through <see cref="TakeDamage"/>.
/// </summary>
public sealed partial class PlayerGFX : Component, Breachline.Weapons.IRiotShieldHolder
{
    public const string DownedTag = "DownedPlayer";
    public const string PlayerTag = "Player";

    // Streamed with the body's pose: the animation parameters other peers play back.
    internal const int StreamMoveX = 0, StreamMoveY = 1, StreamChestLook = 2, StreamLean = 3;
    internal const int FlagCrouch = 0, FlagInAir = 1;

    /// <summary>The controller, on the owning peer only.</summary>
    public Player? player;

    public bool Downed;

    /// <summary>The body's side attacks in the current round, from the local point of view.</summary>
    public bool AttackingTeam;

    public NetView? pv;
    public Animator? GFXAnim;
    public HumanoidModel? model;
    public CapsuleCollider? cc;
    public Manager? m;
    public GameObject? MuzzlePos;
    public GameObject? Neck;
    public GameObject? CamNeckPos;
    public bool myView;
    public GameObject? CurrentGun;
    public GameObject? CurrentGunMag;
    public GameObject? Controller;
    public GameObject? SpectateCam;
    public List<GameObject> damageColliders = new();
    public GameObject? nametag;
    // The name tag's text (the object's own name stays reachable through GameObject.Name).
    public new Text3D? Name;
    /// <summary>Third-person gun models in weapon-index order.</summary>
    public List<GameObject> CurrentWeapon = new();
    public Animator? currentGunAnim;
    /// <summary>Body animation set per weapon index.</summary>
    public List<AnimatorController> WeaponAnimator = new();
    public bool IsShoot;
    public bool IsAim;
    public float fireRate = 0.1f;
    public float fire_timer;
    public int gunSoundIndex;
    public bool Reloading;
    public GameObject? ReviveCollider;
    public SoundManager? footstepAudio;
    public GameObject? PingMarker;
    public LineRenderer? lineRend;
    public GameObject? startpos;
    public Vector3 endpos;
    public GameObject? NotificationUI;
    public Text? NotificationUIText;
    public Vector3 currentPingPos;
    public bool HasPing;
    public Player? localPlayer;
    public bool isEnemyTeam;
    public GameObject? RiotShieldCollider;
    public float stepTimer;
    public NetTransformView? stream;

    private static readonly int MoveXId = Animator.StringToHash("moveX");
    private static readonly int MoveYId = Animator.StringToHash("moveY");
    private static readonly int ChestLookId = Animator.StringToHash("chestLook");
    private static readonly int LeanId = Animator.StringToHash("lean");
    private static readonly int CrouchId = Animator.StringToHash("Crouch");
    private static readonly int InAirId = Animator.StringToHash("InAir");

    // Fastest fire rate a body simulates, whatever a call says: one shot per frame at most.
    private const float MinFireRate = 1f / 60f;
    private float _layerWeight = 1f;

    private NetSession? Net => NetSession.Of(Scene.Runtime);

    protected override void Awake()
    {
        // 1.
        pv ??= GetComponent<NetView>();
        stream ??= GetComponent<NetTransformView>();
        m = FindObjectOfType<Manager>();
        PlayerLayers.Configure(Physics);
        // 3.
        PingMarker?.SetActive(false);
        // 4.
        myView = pv?.IsMine ?? true;
        nametag?.SetActive(!myView);
        Controller?.SetActive(myView);
        if (!myView && GetComponent<Rigidbody>() is { } body)
        {
            // Other peers' bodies follow the stream; they push but are never pushed.
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (cc != null) cc.Enabled = true;
        // The owner holds the first-person gun; his own third-person guns stay out of his camera.
        if (myView)
            foreach (var g in CurrentWeapon) SetLayerDeep(g.Transform, PlayerLayers.OwnBodyAiming);
        player = myView ? Controller?.GetComponent<Player>() : null;
        if (player != null) player.playerGFX = this;
        // 5.
        SetHitLayer(PlayerLayers.FriendlyHitBoxes);
        lineRend?.GameObject.SetActive(false);
        ReviveCollider?.SetActive(false);
        NotificationUI?.SetActive(false);
        MagSetup();
        // 2.
        if (myView) Naming(Scene.Runtime.GetService<SettingsStore>()?.GetString(SettingsKeys.Name) ?? "");
        ScheduleCall(nameof(SetDetails), 1f);
    }

    private static void SetLayerDeep(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerDeep(t.GetChild(i), layer);
    }

    private void SetHitLayer(int layer)
    {
        foreach (var c in damageColliders) c.Layer = layer;
    }

    public void Naming(string i)
    {
        if (pv is not { Networked: true }) return;
        Net?.SetLocalPlayerProperties((PlayerKeys.Nickname, NetArg.Text(i)));
    }

    public void SetDetails()
    {
        var owner = pv?.Owner;
        string nick = owner?.Nickname ?? "";
        if (nick.Length == 0)
        {
            nick = "Guest";
            if (myView && pv is { Networked: true }) Net?.SetLocalPlayerProperties((PlayerKeys.Nickname, NetArg.Text(nick)));
        }
        if (Name != null) Name.Value = nick;
        if (owner != null) NetSession.SetPlayerObject(owner, GameObject);
    }

    /// <summary>The owner's nickname as this peer knows it.</summary>
    public string Nickname => pv?.Owner?.Nickname is { Length: > 0 } n ? n : Name?.Value ?? "";

    // ---- team colours ----

    /// <summary>Sides from the point of view of the player with actor number <paramref name="owner"/>.</summary>
    public void TeamsUpdate(int owner)
    {
        var net = Net;
        byte callerTeam = net?.GetPlayer(owner)?.Team ?? 0;
        byte myTeam = pv?.Owner?.Team ?? 0;
        bool attacking = m?.IsAttacking ?? false;
        bool offline = m?.isOffline ?? net?.IsOffline ?? false;
        if (myTeam == callerTeam)
        {
            isEnemyTeam = false;
            nametag?.SetActive(!offline && !myView);
            SetHitLayer(PlayerLayers.FriendlyHitBoxes);
            ApplySkin(attacking);
        }
        else
        {
            nametag?.SetActive(false);
            isEnemyTeam = true;
            SetHitLayer(PlayerLayers.EnemyHitBoxes);
            ApplySkin(!attacking);
        }
    }

    private void ApplySkin(bool attacker)
    {
        AttackingTeam = attacker;
        model?.ApplySkin(attacker ? HumanoidSide.Attacker : HumanoidSide.Defender);
    }

    // ---- frame ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var anim = GFXAnim;
        if (myView)
        {
            var gun = player?.currentGunScript;
            // 1.
            bool shooting = gun is { IsShooting: true };
            if (IsShoot && !shooting) { IsShoot = false; pv?.RPC(nameof(IsShootFalse), DeliveryGroup.All); }
            else if (!IsShoot && shooting) { IsShoot = true; pv?.RPC(nameof(IsShootTrue), DeliveryGroup.All); }
            // 2.
            bool aiming = gun is { Aiming: true };
            if (IsAim && !aiming)
            {
                IsAim = false;
                pv?.RPC(nameof(IsAimFalse), DeliveryGroup.All);
                CurrentGun?.SetActive(true);
                model?.SetRenderLayer(0);
            }
            else if (!IsAim && aiming)
            {
                IsAim = true;
                CurrentGun?.SetActive(false);
                pv?.RPC(nameof(IsAimTrue), DeliveryGroup.All);
                model?.SetRenderLayer(PlayerLayers.OwnBodyAiming);
            }
            if (anim != null && stream != null)
            {
                stream.SetFloat(StreamMoveX, anim.GetFloat(MoveXId));
                stream.SetFloat(StreamMoveY, anim.GetFloat(MoveYId));
                stream.SetFloat(StreamChestLook, anim.GetFloat(ChestLookId));
                stream.SetFloat(StreamLean, anim.GetFloat(LeanId));
                stream.SetFlag(FlagCrouch, anim.GetBool(CrouchId));
                stream.SetFlag(FlagInAir, anim.GetBool(InAirId));
            }
        }
        else if (anim != null)
        {
            if (stream is { FloatCount: > 0 })
            {
                anim.SetFloat(MoveXId, stream.GetFloat(StreamMoveX));
                anim.SetFloat(MoveYId, stream.GetFloat(StreamMoveY));
                anim.SetFloat(ChestLookId, stream.GetFloat(StreamChestLook));
                anim.SetFloat(LeanId, stream.GetFloat(StreamLean));
                anim.SetBool(CrouchId, stream.GetFlag(FlagCrouch));
                anim.SetBool(InAirId, stream.GetFlag(FlagInAir));
            }
            // The owner weighs the upper body by its own state; here downed is what shows.
            _layerWeight = MathUtil.MoveTowards(_layerWeight, Downed ? 0f : 1f, 5f * dt);
            anim.SetLayerWeight(1, _layerWeight);
            anim.SetLayerWeight(2, _layerWeight);
        }

        // 3.
        fire_timer -= dt;
        if (fire_timer < 0f && IsShoot && !Downed && !Reloading)
        {
            fire_timer = fireRate;
            Shoot();
        }

        // 4.
        if (anim != null)
        {
            bool moving = MathF.Abs(anim.GetFloat(MoveXId)) > 0.1f || MathF.Abs(anim.GetFloat(MoveYId)) > 0.1f;
            float period = IsAim ? 0.5f : 0.3f;
            if (moving)
            {
                if (!anim.GetBool(InAirId)) stepTimer -= dt;
                if (stepTimer < 0f)
                {
                    FootStepSound();
                    stepTimer = period;
                }
            }
            else stepTimer = period;
        }
    }

    protected override void LateUpdate()
    {
        if (lineRend is { } line && line.GameObject.ActiveSelf && startpos != null)
        {
            if (line.PositionCount < 2) line.PositionCount = 2;
            line.SetPosition(0, startpos.Transform.Position);
            line.SetPosition(1, endpos);
        }
        if (myView && Neck != null)
        {
            bool hideHead = !Downed && !(player is { IsDroning: true } or { IsUsingMinicam: true });
            Neck.Transform.LocalScale = hideHead ? Vector3.Zero : Vector3.One;
        }
    }

    /// <summary>Another peer's firing player: muzzle flash, shot sound and tracer from the pool at the muzzle.</summary>
    private void Shoot()
    {
        if (myView || MuzzlePos == null) return;
        var at = MuzzlePos.Transform;
        if (SimplePool.GiveObj(Scene, 1) is { } muzzle)
        {
            muzzle.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            muzzle.SetActive(true);
        }
        if (SimplePool.GiveObj(Scene, 0) is { } sound)
        {
            sound.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            sound.GetComponent<IGunSoundEmitter>()?.SetSoundIndex(gunSoundIndex);
            sound.SetActive(true);
        }
        if (SimplePool.GiveObj(Scene, 3) is { } tracer)
        {
            var rot = at.Rotation;
            if (!IsAim) rot *= MathUtil.Euler(Random.Range(-2f, 2f), Random.Range(-2f, 2f), Random.Range(-2f, 2f));
            tracer.Transform.SetPositionAndRotation(at.Position, rot);
            tracer.SetActive(true);
        }
    }

    // Each peer plays the steps of the bodies it sees from the streamed movement; nothing crosses the network.
    public void FootStepSound() => footstepRPC();

    public void footstepRPC() => footstepAudio?.PlaySound();

    // ---- damage and the downed state ----

    /// <summary>Sends the damage to the body's owner, whose player takes it.</summary>
    public void TakeDamage(int damage, int attackerViewId)
    {
        if (pv == null) return;
        pv.RPC(nameof(TakeDamageRPC), pv.OwnerActorNr, damage, attackerViewId);
    }

    public void TakeDamageRPC(int Damage, int shooterID, RpcInfo info)
    {
        // Damage heals nobody, and a sender cannot name someone else's body as the attacker.
        if (Damage <= 0 || player == null) return;
        if (info.Sender != null && shooterID != 0 && shooterID != (pv?.ViewID ?? 0)
            && Player.FindView(Scene, shooterID) is { } shooter && shooter.OwnerActorNr != info.SenderActor)
            return;
        player.TakeDamage(Damage, shooterID);
    }

    public void Die(int killerID) => pv?.RPC(nameof(DownedRPC), DeliveryGroup.All, killerID);

    public void DownedRPC(int killerID)
    {
        IsShoot = false;
        GFXAnim?.CrossFade("Downed", 0.3f, 0, 0.01f);
        GameObject.Tag = DownedTag;
        Downed = true;
        if (m is { isOffline: true }) return;
        string victim = Nickname;
        if (killerID == 0)
        {
            (m?.scoreboard ?? FindObjectOfType<ScoreBoard>())?.KillFeedUpdate(victim, victim);
            return;
        }
        var killer = Player.FindView(Scene, killerID);
        if (killer == null) return;
        string killerName = killer.Owner?.Nickname ?? killer.GameObject.GetComponent<PlayerGFX>()?.Nickname ?? "";
        (m?.scoreboard ?? FindObjectOfType<ScoreBoard>())?.KillFeedUpdate(killerName, victim);
    }

    public void ReviveGFX() => pv?.RPC(nameof(ReviveRPC), DeliveryGroup.All);

    public void ReviveRPC()
    {
        GameObject.Tag = PlayerTag;
        GFXAnim?.CrossFade("Idle", 0.5f, 1, 0.01f);
        GFXAnim?.CrossFade("Movement", 0.5f, 0, 0.01f);
        Downed = false;
    }

    public void GiveKillRPC() => player?.Hitmarker();

    public void JoinLate() => pv?.RPC(nameof(JoinLateRPC), DeliveryGroup.All);

    public void JoinLateRPC() => Downed = true;

    // ---- gun ----

    public void WeaponSwitch(int Weapon) => pv?.RPC(nameof(WeaponSwitchRPC), DeliveryGroup.AllBuffered, Weapon);

    public void WeaponSwitchRPC(int i)
    {
        if ((uint)i >= (uint)CurrentWeapon.Count) return;
        foreach (var g in CurrentWeapon) g.SetActive(false);
        var gun = CurrentWeapon[i];
        gun.SetActive(true);
        if (GFXAnim != null && (uint)i < (uint)WeaponAnimator.Count) GFXAnim.RuntimeAnimatorController = WeaponAnimator[i];
        CurrentGun = gun;
        CurrentGunMag = gun.Transform.Find(GunModels.MagazinePoint)?.GameObject;
        currentGunAnim = gun.GetComponent<Animator>();
        MuzzlePos = gun.Transform.Find(GunModels.MuzzlePoint)?.GameObject;
        MagSetup();
        if (myView && IsAim) gun.SetActive(false);
    }

    public void SetGunVariables(float fireRate, int gunsound) =>
        pv?.RPC(nameof(SetFireRateRPC), DeliveryGroup.AllBuffered, fireRate, gunsound);

    public void SetFireRateRPC(float f, int index)
    {
        fireRate = float.IsFinite(f) ? MathF.Max(f, MinFireRate) : fireRate;
        gunSoundIndex = index;
    }

    public void IsShootTrue() => IsShoot = true;
    public void IsShootFalse() => IsShoot = false;
    public void IsAimTrue() => IsAim = true;
    public void IsAimFalse() => IsAim = false;

    public void Reload()
    {
        if (myView) CurrentGun?.SetActive(true);
        pv?.RPC(nameof(ReloadRPC), DeliveryGroup.All);
    }

    public void ReloadEmpty()
    {
        if (myView) CurrentGun?.SetActive(true);
        pv?.RPC(nameof(ReloadEmptyRPC), DeliveryGroup.All);
    }

    public void ReloadRPC() => StartReload("Reload", "Reload");

    public void ReloadEmptyRPC() => StartReload("ReloadEmpty", "Reload Empty");

    private void StartReload(string bodyState, string gunState)
    {
        IsShoot = false;
        Reloading = true;
        GFXAnim?.Play(bodyState, 1, 0.01f);
        currentGunAnim?.Play(gunState, 0, 0.01f);
        CancelScheduled(nameof(FinishReload));
        ScheduleCall(nameof(FinishReload), 1f);
    }

    public void FinishReload() => Reloading = false;

    public void ShootAnimation() { }

    // ---- magazine ----

    private Transform? _magParent;
    private Vector3 _magPos;
    private Quaternion _magRot = Quaternion.Identity;

    public void MagSetup()
    {
        if (CurrentGunMag == null) return;
        _magParent = CurrentGunMag.Transform.Parent;
        _magPos = CurrentGunMag.Transform.LocalPosition;
        _magRot = CurrentGunMag.Transform.LocalRotation;
    }

    public void MagDrop()
    {
        if (!myView) CurrentGunMag?.SetActive(false);
    }

    public void MagIn()
    {
        if (myView || CurrentGunMag == null) return;
        if (_magParent != null && CurrentGunMag.Transform.Parent != _magParent) CurrentGunMag.Transform.SetParent(_magParent, false);
        CurrentGunMag.Transform.LocalPosition = _magPos;
        CurrentGunMag.Transform.LocalRotation = _magRot;
        CurrentGunMag.SetActive(true);
    }

    // ---- actions other peers see ----

    public void Vault() => pv?.RPC(nameof(VaultRPC), DeliveryGroup.All);
    public void VaultRPC() => GFXAnim?.Play("vault", 0, 0.01f);

    public void ShootGrapple() => pv?.RPC(nameof(ShootGrappleRPC), DeliveryGroup.All);
    public void ShootGrappleRPC() => GFXAnim?.Play("ShootGrapple", 1, 0.01f);

    public void HookStart(Vector3 vec) => pv?.RPC(nameof(HookStartRPC), DeliveryGroup.Others, NetArg.Vec3(vec));
    public void HookStartRPC(Vector3 vec)
    {
        lineRend?.GameObject.SetActive(true);
        endpos = vec;
    }

    public void HookEnd() => pv?.RPC(nameof(HookEndRPC), DeliveryGroup.Others);
    public void HookEndRPC() => lineRend?.GameObject.SetActive(false);

    public void KnifeAnimationGFX() => pv?.RPC(nameof(KnifeAnimationGFXRP), DeliveryGroup.All);
    public void KnifeAnimationGFXRP() => GFXAnim?.Play("Knife", 1, 0.01f);

    public void ThrowAnimationGFX() => pv?.RPC(nameof(ThrowAnimationGFXRP), DeliveryGroup.All);
    public void ThrowAnimationGFXRP() => GFXAnim?.Play("Throw", 1, 0.01f);

    public void Place() => pv?.RPC(nameof(PlaceRPC), DeliveryGroup.All);
    public void PlaceRPC() => GFXAnim?.Play("Place", 1, 0.01f);

    public void Detonate() => pv?.RPC(nameof(DetonateRPC), DeliveryGroup.All);
    public void DetonateRPC() => GFXAnim?.Play("Detonate", 1, 0.01f);

    public void OpenShield() => pv?.RPC(nameof(OpenShieldRPC), DeliveryGroup.All);
    public void OpenShieldRPC() => GFXAnim?.Play("OpenShield", 1, 0.01f);

    // Only the shield's own peer has the controller linked: each shield is knocked once, by its owner.
    void Breachline.Weapons.IRiotShieldHolder.RiotShieldHit() => player?.RiotShieldHit();

    public void RiotShieldOpen() => pv?.RPC(nameof(RiotShieldOpenRPC), DeliveryGroup.All);
    public void RiotShieldOpenRPC() => RiotShieldCollider?.SetActive(true);

    public void RiotShieldClose() => pv?.RPC(nameof(RiotShieldCloseRPC), DeliveryGroup.All);
    public void RiotShieldCloseRPC()
    {
        RiotShieldCollider?.SetActive(false);
        GFXAnim?.Play("CloseShield", 1, 0.01f);
    }

    public void PhoneOpen() => pv?.RPC(nameof(PhoneOpenRPC), DeliveryGroup.All);
    public void PhoneOpenRPC() => GFXAnim?.Play("PhoneOpen", 1, 0.01f);

    public void PhoneClose() => pv?.RPC(nameof(PhoneCloseRPC), DeliveryGroup.All);
    public void PhoneCloseRPC() => GFXAnim?.Play("PhoneClosed", 1, 0.01f);

    public void GFXDisable() => pv?.RPC(nameof(GFXDisableRPC), DeliveryGroup.AllBufferedViaServer);
    // The body goes out of sight; the controller keeps running for its owner.
    public void GFXDisableRPC() => model?.GameObject.SetActive(false);

    // ---- scans and team markers ----

    public void GetPinged(int time)
    {
        if (pv == null) return;
        var team = (m?.scoreboard ?? FindObjectOfType<ScoreBoard>())?.currentTeam;
        if (team != null)
            foreach (var p in team) pv.RPC(nameof(GetPingedRPC), p, time);
        pv.RPC(nameof(GetPingedRPCSelf), pv.OwnerActorNr, time);
    }

    public void GetPingedBot(int time) => pv?.RPC(nameof(GetPingedRPCSelf), pv.OwnerActorNr, time);

    public void GetPingedRPC(int time)
    {
        CancelScheduled(nameof(FinishPing));
        PingMarker?.SetActive(true);
        ScheduleCall(nameof(FinishPing), Math.Max(0, time));
    }

    public void FinishPing() => PingMarker?.SetActive(false);

    public void GetPingedRPCSelf(int time) => m?.NotificationOpen("You have been scanned!", 10f);

    public void OpenNotificationUI(Vector3 pos, byte index)
    {
        if (pv == null) return;
        var team = (m?.scoreboard ?? FindObjectOfType<ScoreBoard>())?.currentTeam;
        if (team == null) return;
        foreach (var p in team) pv.RPC(nameof(OpenNotificationUIRPC), p, NetArg.Vec3(pos), NetArg.Byte(index));
    }

    private static readonly string[] MarkerTexts = ["Help", "Enemy", "Push", "Gadget"];

    public void OpenNotificationUIRPC(Vector3 pos, byte index)
    {
        CancelScheduled(nameof(CloseNotification));
        ScheduleCall(nameof(CloseNotification), 3f);
        HasPing = true;
        localPlayer = m?.player;
        currentPingPos = pos;
        if (index < MarkerTexts.Length && NotificationUIText != null) NotificationUIText.Value = MarkerTexts[index];
    }

    public void CloseNotification() => HasPing = false;
}
