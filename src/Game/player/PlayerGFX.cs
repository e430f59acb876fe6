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
using Breachline.Weapons;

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
    internal const int FlagCrouch = 0, FlagInAir = 1, FlagRopeWall = 2;

    /// <summary>The controller, on the owning peer only.</summary>
    public Player? player;

    /// <summary>
    /// Set by DownedRPC or JoinLateRPC and cleared by ReviveRPC on the receiving peers. It is
    /// separate from Player.Downed, which exists only with the controller.
    /// </summary>
    public bool Downed;

    /// <summary>The body's side attacks in the current round, from the local point of view.</summary>
    public bool AttackingTeam;

    public NetView? View;
    public Animator? GFXAnim;
    public HumanoidModel? model;
    public CapsuleCollider? Capsule;
    public Manager? Manager;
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
    public Text3D? NameText;
    /// <summary>Third-person gun models in weapon-index order.</summary>
    public List<GameObject> CurrentWeapon = new();
    public Animator? currentGunAnim;
    /// <summary>Body animation set per weapon index.</summary>
    public List<AnimatorController> WeaponAnimator = new();
    public bool IsShoot;
    public bool IsAim;
    public float shotInterval = 0.1f;
    public float fire_timer;
    public int gunSoundIndex;
    public bool Reloading;
    public GameObject? ReviveCollider;
    public SoundManager? footstepAudio;
    public GameObject? PingMarker;
    public LineRenderer? RopeLine;
    public GameObject? startpos;
    public Vector3 endpos;
    public GameObject? NotificationUI;
    public Text? NotificationUIText;
    public Vector3 currentPingPos;
    public bool HasPing;
    public Player? localPlayer;
    public bool isEnemyTeam;
    public GameObject? RiotShieldCollider;
    /// <summary>The shield others see in the volume; on the owner's peer it stays out of his own camera.</summary>
    public GameObject? RiotShieldModel;
    /// <summary>Over a scanned body, for the scanning team.</summary>
    public const string PingLabel = "SCANNED";
    public float stepTimer;
    public NetTransformView? stream;

    private static readonly int MoveXId = Animator.StringToHash("moveX");
    private static readonly int MoveYId = Animator.StringToHash("moveY");
    private static readonly int ChestLookId = Animator.StringToHash("chestLook");
    private static readonly int LeanId = Animator.StringToHash("lean");
    private static readonly int CrouchId = Animator.StringToHash("Crouch");
    private static readonly int InAirId = Animator.StringToHash("InAir");

    // Shortest interval between the shots a body simulates, whatever a call says: one shot per frame at most.
    private const float MinShotInterval = 1f / 60f;
    private float _layerWeight = 1f;
    private float _ropePose;

    private NetSession? Net => NetSession.Of(Scene.Runtime);

    /// <summary>
    /// Without a NetView the body counts as the local player's own, so an unnetworked player still
    /// gets his controller.
    /// </summary>
    protected override void Awake()
    {
        // 1.
        View ??= GetComponent<NetView>();
        stream ??= GetComponent<NetTransformView>();
        Manager = FindObjectOfType<Manager>();
        PlayerLayers.Configure(Physics);
        // 3.
        PingMarker?.SetActive(false);
        // 4.
        myView = View?.IsMine ?? true;
        // A starting state only: TeamsUpdate decides the name tag again once the teams are
        // compared.
        nametag?.SetActive(!myView);
        Controller?.SetActive(myView);
        if (!myView && GetComponent<Rigidbody>() is { } body)
        {
            // Other peers' bodies follow the stream; they push but are never pushed.
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (Capsule != null) Capsule.Enabled = true;
        // Stays null on other peers. Calls written as `player?.` in this class therefore act on
        // the owning peer only.
        player = myView ? Controller?.GetComponent<Player>() : null;
        // The owner sees through his eyes and holds the first-person gun: his own body and its guns stay out
        // of his camera, though they still cast his shadow.
        if (myView) ShowOwnBody(false);
        // Completes the link in both directions: Player sends its visible actions and takes its
        // network id through this reference.
        if (player != null) player.playerGFX = this;
        // 5.
        SetHitLayer(PlayerLayers.FriendlyHitBoxes);
        RopeLine?.GameObject.SetActive(false);
        ReviveCollider?.SetActive(false);
        NotificationUI?.SetActive(false);
        // Needs the magazine in its resting place, as the pose found now is the one MagIn
        // restores.
        MagSetup();
        // 2.
        if (myView) Naming(Scene.Runtime.GetService<SettingsStore>()?.GetString(SettingsKeys.Name) ?? "");
        // SetDetails reads back the nickname that Naming hands to the session, so it runs a second
        // later and not at once.
        ScheduleCall(nameof(SetDetails), 1f);
    }

    /// <summary>
    /// Starts as true, matching the untouched layers, so the first ShowOwnBody(false) in Awake is
    /// seen as a change and does its work.
    /// </summary>
    private bool _ownBodyShown = true;

    /// <summary>The owner's body and guns in or out of his own camera's picture; only changes re-layer them.</summary>
    private void ShowOwnBody(bool shown)
    {
        if (_ownBodyShown == shown) return;
        _ownBodyShown = shown;
        int layer = shown ? 0 : PlayerLayers.OwnBody;
        model?.SetRenderLayer(layer);
        foreach (var gun in CurrentWeapon) SetLayerDeep(gun.Transform, layer);
        if (RiotShieldModel != null) SetLayerDeep(RiotShieldModel.Transform, layer);
    }

    private static void SetLayerDeep(Transform node, int layer)
    {
        // Walks the whole subtree, because parts such as the magazine and muzzle hang below the
        // gun's root object.
        node.GameObject.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++) SetLayerDeep(node.GetChild(i), layer);
    }

    private void SetHitLayer(int layer)
    {
        foreach (var box in damageColliders) box.Layer = layer;
    }

    public void Naming(string nickname)
    {
        // With no networked view there is nobody to tell, and the name is left alone.
        if (View is not { Networked: true }) return;
        Net?.SetLocalPlayerProperties((PlayerKeys.Nickname, NetArg.Text(nickname)));
    }

    public void SetDetails()
    {
        var owner = View?.Owner;
        string nick = owner?.Nickname ?? "";
        if (nick.Length == 0)
        {
            nick = "Guest";
            // The fallback name is published by the owner only; the other peers just show it, so
            // several peers do not write the same property.
            if (myView && View is { Networked: true }) Net?.SetLocalPlayerProperties((PlayerKeys.Nickname, NetArg.Text(nick)));
        }
        if (NameText != null) NameText.Value = nick;
        // Ties the network player to this object, so the body can be reached from its owner's
        // entry.
        if (owner != null) NetSession.SetPlayerObject(owner, GameObject);
    }

    /// <summary>The owner's nickname as this peer knows it.</summary>
    public string Nickname => View?.Owner?.Nickname is { Length: > 0 } nick ? nick : NameText?.Value ?? "";

    // ---- team colours ----

    /// <summary>Sides from the point of view of the player with actor number <paramref name="owner"/>.</summary>
    public void TeamsUpdate(int owner)
    {
        var net = Net;
        TeamColor callerTeam = net?.GetPlayer(owner)?.Team ?? TeamColor.None;
        // A missing player or team reads as None. Two unknown teams compare equal, so the body is
        // then treated as friendly.
        TeamColor myTeam = View?.Owner?.Team ?? TeamColor.None;
        bool attacking = Manager?.IsAttacking ?? false;
        bool offline = Manager?.isOffline ?? net?.IsOffline ?? false;
        if (myTeam == callerTeam)
        {
            isEnemyTeam = false;
            // Offline, and on the player's own body, no tag is shown even for the same team.
            nametag?.SetActive(!offline && !myView);
            SetHitLayer(PlayerLayers.FriendlyHitBoxes);
            ApplySkin(attacking);
        }
        else
        {
            nametag?.SetActive(false);
            isEnemyTeam = true;
            SetHitLayer(PlayerLayers.EnemyHitBoxes);
            // IsAttacking describes the local side, so an enemy gets the opposite. If the local
            // side attacks, a teammate is dressed as attacker and an enemy as defender.
            ApplySkin(!attacking);
        }
    }

    private void ApplySkin(bool attacker)
    {
        // Stored for readers of the body's side, then applied to the third-person model everywhere
        // and to the first-person hands where the controller is linked.
        AttackingTeam = attacker;
        var side = attacker ? HumanoidSide.Attacker : HumanoidSide.Defender;
        model?.ApplySkin(side);
        player?.DressHands(side);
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
            if (IsShoot && !shooting) { IsShoot = false; View?.RPC(nameof(IsShootFalse), DeliveryGroup.All); }
            else if (!IsShoot && shooting) { IsShoot = true; View?.RPC(nameof(IsShootTrue), DeliveryGroup.All); }
            // 2.
            bool aiming = gun is { Aiming: true };
            if (IsAim && !aiming)
            {
                IsAim = false;
                View?.RPC(nameof(IsAimFalse), DeliveryGroup.All);
            }
            else if (!IsAim && aiming)
            {
                IsAim = true;
                View?.RPC(nameof(IsAimTrue), DeliveryGroup.All);
            }
            if (anim != null && stream != null)
            {
                stream.SetFloat(StreamMoveX, anim.GetFloat(MoveXId));
                stream.SetFloat(StreamMoveY, anim.GetFloat(MoveYId));
                stream.SetFloat(StreamChestLook, anim.GetFloat(ChestLookId));
                stream.SetFloat(StreamLean, anim.GetFloat(LeanId));
                stream.SetFlag(FlagCrouch, anim.GetBool(CrouchId));
                stream.SetFlag(FlagInAir, anim.GetBool(InAirId));
                stream.SetFlag(FlagRopeWall, player?.OnRopeWall ?? false);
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
                // Leaning out from a wall on the rope, as the owner's body does.
                if (model != null) RopePose.Apply(model.Transform, Transform, stream.GetFlag(FlagRopeWall), ref _ropePose, dt);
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
            fire_timer = shotInterval;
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
        if (RopeLine is { } line && line.GameObject.ActiveSelf && startpos != null)
        {
            // The line needs both points before they are written. The near end follows startpos
            // each frame, while the far end stays where HookStartRPC put it.
            if (line.PositionCount < 2) line.PositionCount = 2;
            line.SetPosition(0, startpos.Transform.Position);
            line.SetPosition(1, endpos);
        }
        // Downed, the own camera looks at the body from outside: it shows then.
        if (myView) ShowOwnBody(Downed);
    }

    /// <summary>Another peer's firing player: muzzle flash, shot sound and tracer from the pool at the muzzle.</summary>
    private void Shoot()
    {
        // The owner sees his first-person gun instead, so his own body adds no second flash, sound
        // or tracer. The body also stays silent until a gun with a muzzle point is chosen.
        if (myView || MuzzlePos == null) return;
        var at = MuzzlePos.Transform;
        if (SimplePool.GiveObj(Scene, 1) is { } muzzle)
        {
            // Placed before it is switched on, so a reused pool object does not appear at its last
            // position. When the pool gives nothing, only that one effect is skipped.
            muzzle.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            muzzle.SetActive(true);
        }
        if (SimplePool.GiveObj(Scene, 0) is { } sound)
        {
            sound.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            // The index must be set before activation, so the emitter already knows which gun it
            // stands for when it is switched on.
            sound.GetComponent<IGunSoundEmitter>()?.SetSoundIndex(gunSoundIndex);
            sound.SetActive(true);
        }
        if (SimplePool.GiveObj(Scene, 3) is { } tracer)
        {
            var rot = at.Rotation;
            // Up to 2 degrees of scatter on each axis when not aimed. Each peer rolls its own
            // numbers, so the streaks differ between screens and say nothing about where the real
            // shot went.
            if (!IsAim) rot *= MathUtil.Euler(Random.Range(-2f, 2f), Random.Range(-2f, 2f), Random.Range(-2f, 2f));
            // This peer knows no hit point: the streak runs down the muzzle to the first wall, as the shooter's does.
            var along = Vector3.Transform(-Vector3.UnitZ, rot);
            float reach = Physics.Raycast(at.Position, along, out var wall, GunScript.TracerReach, WeaponEffects.TracerLayers)
                ? wall.Distance : GunScript.TracerReach;
            // Launch is given both end points. A tracer without that component is only placed at
            // the muzzle, turned along the shot and switched on.
            if (tracer.GetComponent<BulletScriptPlayer>() is { } flight) flight.Launch(at.Position, at.Position + along * reach);
            else
            {
                tracer.Transform.SetPositionAndRotation(at.Position, rot);
                tracer.SetActive(true);
            }
        }
    }

    // Each peer plays the steps of the bodies it sees from the streamed movement; nothing crosses the network.
    public void FootStepSound() => footstepRPC();

    public void footstepRPC() => footstepAudio?.PlaySound();

    // ---- damage and the downed state ----

    /// <summary>Sends the damage to the body's owner, whose player takes it.</summary>
    public void TakeDamage(int damage, int attackerViewId)
    {
        if (View == null) return;
        // Sent to the owner alone, because the controller that takes the damage is linked only
        // there.
        View.RPC(nameof(TakeDamageRPC), View.OwnerActorNr, damage, attackerViewId);
    }

    /// <summary>
    /// Runs the checks in order and hands on only what passes them. Falls and leaving the map call
    /// Player.TakeDamage directly, so the 500 dealt by DieOutOfBounds is not measured against
    /// LargestHit.
    /// </summary>
    [RemoteCall]
    public void TakeDamageRPC(int Damage, int shooterID, RpcInfo info)
    {
        // Damage heals nobody, and a sender cannot name someone else's body as the attacker.
        if (Damage <= 0 || player == null) return;
        // From another peer: a player of this room, and no more than one hit of a gun or a blast deals.
        if (info.SenderActor != 0 && (info.Sender == null || Damage > WeaponCatalogue.LargestHit))
        {
            Net?.Refuse(nameof(TakeDamageRPC), info.SenderActor,
                info.Sender == null ? "the sender is not in the room" : $"{Damage} is more than any hit deals");
            return;
        }
        // An id of 0 or this body's own id is let through, since falls and bot shots name the
        // victim. Otherwise the view named as the shooter has to belong to the sending actor, or
        // the hit is dropped.
        if (info.Sender != null && shooterID != 0 && shooterID != (View?.ViewID ?? 0)
            && Player.FindView(Scene, shooterID) is { } shooter && shooter.OwnerActorNr != info.SenderActor)
            return;
        player.TakeDamage(Damage, shooterID);
    }

    public void Die(int killerID) => View?.RPC(nameof(DownedRPC), DeliveryGroup.All, killerID);

    /// <summary>
    /// Puts the body into the downed state on each peer first and only then reports to the
    /// scoreboard, so the early returns below skip the report but never the state.
    /// </summary>
    [RemoteCall]
    public void DownedRPC(int killerID)
    {
        IsShoot = false;
        GFXAnim?.CrossFade("Downed", 0.3f, 0, 0.01f);
        GameObject.Tag = DownedTag;
        Downed = true;
        if (Manager is { isOffline: true }) return;
        string victim = Nickname;
        var board = Manager?.scoreboard ?? FindObjectOfType<ScoreBoard>();
        // With no killer named, the victim is entered on both sides and the last argument is
        // false.
        if (killerID == 0)
        {
            board?.PlayerDowned(victim, victim, false);
            return;
        }
        var killer = Player.FindView(Scene, killerID);
        // The killer's view can no longer be found, for instance after he left: the player stays
        // downed, but no entry is made.
        if (killer == null) return;
        string killerName = killer.Owner?.Nickname ?? killer.GameObject.GetComponent<PlayerGFX>()?.Nickname ?? "";
        // A fall passes the victim's own view id, so killer equals View and the last argument is
        // false, as it is for a killer id of 0.
        board?.PlayerDowned(killerName, victim, killer != View);
    }

    public void ReviveGFX() => View?.RPC(nameof(ReviveRPC), DeliveryGroup.All);

    /// <summary>
    /// Undoes DownedRPC: tag, flag and animation. Layers 0 and 1 need their own cross-fades, and
    /// layers 1 and 2 regain their weight in Update once Downed is false.
    /// </summary>
    [RemoteCall]
    public void ReviveRPC()
    {
        GameObject.Tag = PlayerTag;
        GFXAnim?.CrossFade("Idle", 0.5f, 1, 0.01f);
        GFXAnim?.CrossFade("Movement", 0.5f, 0, 0.01f);
        Downed = false;
    }

    [RemoteCall]
    public void GiveKillRPC() => player?.Hitmarker();

    public void JoinLate() => View?.RPC(nameof(JoinLateRPC), DeliveryGroup.All);

    /// <summary>
    /// Sets the flag alone. Unlike DownedRPC it makes no scoreboard entry and leaves the tag and
    /// the animation untouched.
    /// </summary>
    [RemoteCall]
    public void JoinLateRPC() => Downed = true;

    // ---- gun ----

    public void WeaponSwitch(int Weapon) => View?.RPC(nameof(WeaponSwitchRPC), DeliveryGroup.AllBuffered, Weapon);

    /// <summary>
    /// The call is buffered, so a peer that joins later replays it and sees the gun in hand.
    /// </summary>
    [RemoteCall]
    public void WeaponSwitchRPC(int index)
    {
        // The cast lets one comparison reject both ends: -1 becomes 4294967295, which is above any
        // list count.
        if ((uint)index >= (uint)CurrentWeapon.Count) return;
        foreach (var gunModel in CurrentWeapon) gunModel.SetActive(false);
        var gun = CurrentWeapon[index];
        gun.SetActive(true);
        if (GFXAnim != null && (uint)index < (uint)WeaponAnimator.Count) GFXAnim.RuntimeAnimatorController = WeaponAnimator[index];
        CurrentGun = gun;
        CurrentGunMag = gun.Transform.Find(GunModels.MagazinePoint)?.GameObject;
        currentGunAnim = gun.GetComponent<Animator>();
        MuzzlePos = gun.Transform.Find(GunModels.MuzzlePoint)?.GameObject;
        // Has to follow the lookup of the new magazine, or MagIn would put it back at the old
        // gun's pose.
        MagSetup();
        if (myView && !_ownBodyShown) SetLayerDeep(gun.Transform, PlayerLayers.OwnBody);
    }

    public void SetGunVariables(float interval, int gunsound) =>
        View?.RPC(nameof(SetFireRateRPC), DeliveryGroup.AllBuffered, interval, gunsound);

    /// <summary>
    /// NaN or infinity keeps the previous interval, and anything shorter than a frame at 60 per
    /// second is raised to it: 0, 0.001 and negative values all become 1/60.
    /// </summary>
    [RemoteCall]
    public void SetFireRateRPC(float interval, int index)
    {
        shotInterval = float.IsFinite(interval) ? MathF.Max(interval, MinShotInterval) : shotInterval;
        gunSoundIndex = index;
    }

    [RemoteCall] public void IsShootTrue() => IsShoot = true;
    [RemoteCall] public void IsShootFalse() => IsShoot = false;
    [RemoteCall] public void IsAimTrue() => IsAim = true;
    [RemoteCall] public void IsAimFalse() => IsAim = false;

    public void Reload()
    {
        if (myView) CurrentGun?.SetActive(true);
        View?.RPC(nameof(ReloadRPC), DeliveryGroup.All);
    }

    public void ReloadEmpty()
    {
        if (myView) CurrentGun?.SetActive(true);
        View?.RPC(nameof(ReloadEmptyRPC), DeliveryGroup.All);
    }

    [RemoteCall]
    public void ReloadRPC() => StartReload("Reload", "Reload");

    /// <summary>
    /// The state is "ReloadEmpty" on the body but "Reload Empty", with a space, on the gun; the
    /// names must match each animator.
    /// </summary>
    [RemoteCall]
    public void ReloadEmptyRPC() => StartReload("ReloadEmpty", "Reload Empty");

    /// <summary>
    /// Reloading holds back simulated shots for a fixed second, whatever the animation's length.
    /// IsShoot is cleared on the owner too, so if his gun still reports shooting, Update announces
    /// it anew.
    /// </summary>
    private void StartReload(string bodyState, string gunState)
    {
        IsShoot = false;
        Reloading = true;
        GFXAnim?.Play(bodyState, 1, 0.01f);
        currentGunAnim?.Play(gunState, 0, 0.01f);
        // A second reload restarts the wait; without this the first timer would end it early.
        CancelScheduled(nameof(FinishReload));
        ScheduleCall(nameof(FinishReload), 1f);
    }

    public void FinishReload() => Reloading = false;

    public void ShootAnimation() { }

    // ---- magazine ----

    private Transform? _magParent;
    private Vector3 _magPos;
    private Quaternion _magRot = Quaternion.Identity;

    /// <summary>
    /// Without a magazine the previous pose stays stored, which does no harm because MagIn also
    /// returns when there is none.
    /// </summary>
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

    /// <summary>
    /// Only other peers' bodies hide and restore the magazine, matching MagDrop.
    /// </summary>
    public void MagIn()
    {
        if (myView || CurrentGunMag == null) return;
        // The parent comes first, since the stored position and rotation are local to it.
        if (_magParent != null && CurrentGunMag.Transform.Parent != _magParent) CurrentGunMag.Transform.SetParent(_magParent, false);
        CurrentGunMag.Transform.LocalPosition = _magPos;
        CurrentGunMag.Transform.LocalRotation = _magRot;
        CurrentGunMag.SetActive(true);
    }

    // ---- actions other peers see ----

    public void Vault() => View?.RPC(nameof(VaultRPC), DeliveryGroup.All);
    /// <summary>
    /// Plays on layer 0. Player fades layers 1 and 2 out while vaulting, so on the owner a state
    /// placed there would fade with them.
    /// </summary>
    [RemoteCall]
    public void VaultRPC() => GFXAnim?.Play("vault", 0, 0.01f);

    public void ShootGrapple() => View?.RPC(nameof(ShootGrappleRPC), DeliveryGroup.All);
    [RemoteCall]
    public void ShootGrappleRPC(RpcInfo info)
    {
        if (!FromOwner(info))
        {
            Net?.Refuse(nameof(ShootGrappleRPC), info.SenderActor, "only the body's owner throws its hook");
            return;
        }
        GFXAnim?.Play("ShootGrapple", 1, 0.01f);
    }

    /// <summary>
    /// Farthest a rope seen on another peer may reach from the body as that peer shows it, in metres: the hook's
    /// reach, the launcher's offset and what the body moves between the press and the launch, with room for the
    /// stream's delay.
    /// </summary>
    public const float LongestRope = Player.HookRange + 5f;

    public void HookStart(Vector3 vec) => View?.RPC(nameof(HookStartRPC), DeliveryGroup.Others, NetArg.Vec3(vec));

    /// <summary>Another peer's rope: shown from the body's hand to the hook point, if the owner sent it and it can reach.</summary>
    [RemoteCall]
    public void HookStartRPC(Vector3 vec, RpcInfo info)
    {
        string? why = !FromOwner(info) ? "only the body's owner throws its hook"
            : Vector3.Distance(vec, Transform.Position) > LongestRope ? "the hook point is beyond the rope's reach"
            : null;
        if (why != null)
        {
            Net?.Refuse(nameof(HookStartRPC), info.SenderActor, why);
            return;
        }
        RopeLine?.GameObject.SetActive(true);
        endpos = vec;
    }

    public void HookEnd() => View?.RPC(nameof(HookEndRPC), DeliveryGroup.Others);

    [RemoteCall]
    public void HookEndRPC(RpcInfo info)
    {
        if (!FromOwner(info))
        {
            Net?.Refuse(nameof(HookEndRPC), info.SenderActor, "only the body's owner lets go of its hook");
            return;
        }
        RopeLine?.GameObject.SetActive(false);
    }

    /// <summary>The peer's own code, or the peer that owns this body.</summary>
    private bool FromOwner(RpcInfo info) =>
        info.SenderActor == 0 || View is not { Networked: true } view || info.SenderActor == view.OwnerActorNr;

    public void KnifeAnimationGFX() => View?.RPC(nameof(KnifeAnimationGFXRP), DeliveryGroup.All);
    [RemoteCall]
    public void KnifeAnimationGFXRP() => GFXAnim?.Play("Knife", 1, 0.01f);

    public void ThrowAnimationGFX() => View?.RPC(nameof(ThrowAnimationGFXRP), DeliveryGroup.All);
    [RemoteCall]
    public void ThrowAnimationGFXRP() => GFXAnim?.Play("Throw", 1, 0.01f);

    public void Place() => View?.RPC(nameof(PlaceRPC), DeliveryGroup.All);
    [RemoteCall]
    public void PlaceRPC() => GFXAnim?.Play("Place", 1, 0.01f);

    public void Detonate() => View?.RPC(nameof(DetonateRPC), DeliveryGroup.All);
    [RemoteCall]
    public void DetonateRPC() => GFXAnim?.Play("Detonate", 1, 0.01f);

    public void OpenShield() => View?.RPC(nameof(OpenShieldRPC), DeliveryGroup.All);
    [RemoteCall]
    public void OpenShieldRPC() => GFXAnim?.Play("OpenShield", 1, 0.01f);

    // Only the shield's own peer has the controller linked: each shield is knocked once, by its owner.
    void Breachline.Weapons.IRiotShieldHolder.RiotShieldHit() => player?.RiotShieldHit();

    /// <summary>A shot of this peer's player met the raised shield: its holder's peer wears it down.</summary>
    public void ShieldShot()
    {
        if (View != null && RiotShieldCollider is { ActiveSelf: true }) View.RPC(nameof(RiotShieldHitRPC), View.OwnerActorNr);
    }

    [RemoteCall]
    public void RiotShieldHitRPC()
    {
        // Only a shield that is up wears: a late hit on a lowered one, or a made-up one, does nothing.
        if (player is { ShieldOn: true } holder && RiotShieldCollider is { ActiveSelf: true }) holder.RiotShieldHit();
    }

    /// <summary>
    /// Switches only the collider on; the opening animation is sent separately by OpenShield.
    /// Closing does both in one call.
    /// </summary>
    public void RiotShieldOpen() => View?.RPC(nameof(RiotShieldOpenRPC), DeliveryGroup.All);
    [RemoteCall]
    public void RiotShieldOpenRPC() => RiotShieldCollider?.SetActive(true);

    public void RiotShieldClose() => View?.RPC(nameof(RiotShieldCloseRPC), DeliveryGroup.All);
    [RemoteCall]
    public void RiotShieldCloseRPC()
    {
        RiotShieldCollider?.SetActive(false);
        GFXAnim?.Play("CloseShield", 1, 0.01f);
    }

    public void PhoneOpen() => View?.RPC(nameof(PhoneOpenRPC), DeliveryGroup.All);
    [RemoteCall]
    public void PhoneOpenRPC() => GFXAnim?.Play("PhoneOpen", 1, 0.01f);

    public void PhoneClose() => View?.RPC(nameof(PhoneCloseRPC), DeliveryGroup.All);
    [RemoteCall]
    public void PhoneCloseRPC() => GFXAnim?.Play("PhoneClosed", 1, 0.01f);

    /// <summary>
    /// Buffered, so peers that join later also find the body hidden. Only the model's object is
    /// switched off; this component stays active and still receives calls.
    /// </summary>
    public void GFXDisable() => View?.RPC(nameof(GFXDisableRPC), DeliveryGroup.AllBufferedViaServer);
    // The body goes out of sight; the controller keeps running for its owner.
    [RemoteCall]
    public void GFXDisableRPC() => model?.GameObject.SetActive(false);

    // ---- scans and team markers ----

    public void GetPinged(int time)
    {
        // Two messages with different readers: the marker goes to each member of the scoreboard's
        // currentTeam, the notice to the scanned player. Without a team the marker is skipped but
        // the notice is still sent.
        if (View == null) return;
        var team = (Manager?.scoreboard ?? FindObjectOfType<ScoreBoard>())?.currentTeam;
        if (team != null)
            foreach (var mate in team) View.RPC(nameof(GetPingedRPC), mate, time);
        View.RPC(nameof(GetPingedRPCSelf), View.OwnerActorNr, time);
    }

    /// <summary>
    /// Tells the scanned player only; no teammate gets a marker on the body.
    /// </summary>
    public void GetPingedBot(int time) => View?.RPC(nameof(GetPingedRPCSelf), View.OwnerActorNr, time);

    [RemoteCall]
    public void GetPingedRPC(int time)
    {
        // A new scan replaces the running timer. A 5 s scan repeated after 3 s keeps the marker up
        // until 8 s, where the old timer would have ended it at 5. A negative time counts as 0.
        CancelScheduled(nameof(FinishPing));
        PingMarker?.SetActive(true);
        ScheduleCall(nameof(FinishPing), Math.Max(0, time));
    }

    public void FinishPing() => PingMarker?.SetActive(false);

    [RemoteCall]
    public void GetPingedRPCSelf(int time) => Manager?.NotificationOpen("You have been scanned!", 10f);

    public void OpenNotificationUI(Vector3 pos, byte index)
    {
        if (View == null) return;
        var team = (Manager?.scoreboard ?? FindObjectOfType<ScoreBoard>())?.currentTeam;
        if (team == null) return;
        foreach (var mate in team) View.RPC(nameof(OpenNotificationUIRPC), mate, NetArg.Vec3(pos), NetArg.Byte(index));
    }

    /// <summary>
    /// The position in this array is what travels as the index byte, so the order must be the same
    /// on all peers.
    /// </summary>
    private static readonly string[] MarkerTexts = ["Help", "Enemy", "Push", "Gadget"];

    /// <summary>
    /// Each new marker restarts the 3 s and moves the position. Index 1 shows "Enemy"; an index of
    /// 4 or more still places the marker but leaves the previous text.
    /// </summary>
    [RemoteCall]
    public void OpenNotificationUIRPC(Vector3 pos, byte index)
    {
        CancelScheduled(nameof(CloseNotification));
        ScheduleCall(nameof(CloseNotification), 3f);
        HasPing = true;
        localPlayer = Manager?.player;
        currentPingPos = pos;
        if (index < MarkerTexts.Length && NotificationUIText != null) NotificationUIText.Value = MarkerTexts[index];
    }

    public void CloseNotification() => HasPing = false;
}
