using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Weapons;

/// <summary>
/// The local player's first-person gun. Every shot is settled at once by a ray from the camera: the hits are
/// walked nearest first, soft surfaces and gadgets let it through, the first wall or body stops it. What
/// flies afterwards (tracer, flash, sound, impact) comes from the scene's pool and carries no game state.
/// </summary>
public sealed class GunScript : Component, IHeldGun, IGunFireTimer, IAnimationEventReceiver, Breachline.Gadgets.IAmmoRefill
{
    public const int PoolGunSound = 0, PoolMuzzle = 1, PoolImpact = 2, PoolTracer = 3;
    public const float ShotRange = 500f;
    public const float RestingFieldOfView = 75f;
    /// <summary>How far down the aim a tracer of a shot that met nothing runs.</summary>
    public const float TracerReach = 100f;
    /// <summary>Metres a shot must carry past the muzzle for its tracer to show.</summary>
    public const float MinTracerLength = 0.05f;

    // ---- set-up, per gun ----
    public Camera? cam;
    public CameraShaker? camshake;
    public CanvasHolder? canvasHolder;
    public bool IsShotgun;
    public bool IsSniper;
    public float FireRate = 0.1f;
    public int MagazineSize = 30;
    public int magazines = 4;
    public int ShotLayers = Layers.All;
    public GameObject? IronSight;
    public GameObject? AcogSight;
    public GameObject? RedDotSight;
    public GameObject? HolographicSight;
    /// <summary>Which sight the gun carries (<see cref="SightIndex"/>).</summary>
    public int MountedSight;
    public int GunSoundIndex;
    public string ReloadSound = "Reload";
    public string ReloadNoAmmoLeftSound = "ReloadEmpty";
    public float soundRange = 2f;
    public float GunDamage = 30f;
    public float ReloadDuration = 2f;
    public float ReloadFullDuration = 2.5f;
    public PoolTemplate BloodImpact;
    public float hipfire_error = 0.03f;
    public float move_error = 0.005f;
    public float Recoil_Vertical_Max { get; set; } = 0.006f;
    public float Recoil_Vertical_Buildup = 0.002f;
    /// <summary>Recoil given back per second.</summary>
    public float Recoil_Vertical_Refresh_Rate = 0.01f;
    public float Recoil_Horizontal_Max = 0.004f;
    public float Recoil_Horizontal_Buildup = 0.0015f;
    public float Recoil_Horizontal_Refresh_Rate = 0.008f;
    public float Shake = 0.5f;
    public float Frequency = 4f;
    public float Length = 1f;
    public float AimTime = 0.2f;
    public bool Activate;
    /// <summary>Seconds until the gun may alert bots again; below 0 the next shot alerts them.</summary>
    public float SoundAlert_timer = -1f;

    // ---- state ----
    public float fire_timer { get; set; }
    /// <summary>Rounds in the magazine.</summary>
    public int currentammo;
    public int default_magazines;
    public bool IsShooting { get; private set; }
    public bool Reloading;
    public bool reloadBullet;
    public bool Aiming { get; set; }
    /// <summary>How far the gun is brought to the eye: 0 at the hip, 1 fully aimed.</summary>
    public float AimBlend;
    public float AimedFieldOfView = 50f;
    public float InitialFieldOfView = RestingFieldOfView;
    public Vector3 RestPosition;
    public Quaternion RestRotation = Quaternion.Identity;
    /// <summary>The player body's velocity without its vertical part; moving widens the spread.</summary>
    public Vector3 FlatVelocity;
    /// <summary>The viewport point (0..1 across and up) the next shot goes through; the centre is 0.5, 0.5.</summary>
    public Vector2 AimPoint = ScreenCentre;
    public float verticalRecoil;
    public float horizontalRecoil;
    public Player? player;
    public Rigidbody? PlayerRigidbody;
    public FirstPersonController? FirstPersonController;
    public Manager? manager;
    public Manager.RaycastSorter? raycastSorter;
    public Text? magazinesText;
    public GameObject? crosshair;
    public AudioManager? audioManager;
    public bool HasSetup;

    private static readonly Vector2 ScreenCentre = new(0.5f, 0.5f);

    /// <summary>The player's noise emitter, if the player carries one.</summary>
    private INoiseEmitter? _noise;
    private int _shownSight = int.MinValue;
    private int _shownMagazines = int.MinValue;
    private float _shootingFor;
    private float _reloadBlend;
    private readonly RaycastHit[] _hits = new RaycastHit[64];
    // The sorter as a delegate, made once: sorting with the comparer object itself makes a new delegate per shot.
    private Manager.RaycastSorter? _sortedBy;
    private Comparison<RaycastHit>? _nearestFirst;
    /// <summary>The model's muzzle and eye points; effects start at the one, aiming brings the other to the eye.</summary>
    private Transform? _muzzle;
    private Vector3 _sightLocal;
    private bool _hasSight;

    private static readonly Lazy<AnimatorController> MagazineController =
        new(() => FirstPersonRigs.CreateMagazineController(Breachline.Content.Models.GunModels.MagazinePoint));
    private GameObject? _magazine;
    private Animator? _magazineAnimator;

    /// <summary>The first-person magazine, for guns that change one (null for the round-by-round guns).</summary>
    public GameObject? Magazine => _magazine;

    public void OnAnimationEvent(Animator animator, in AnimationEvent animationEvent)
    {
        if (animator != _magazineAnimator || _magazine == null) return;
        if (animationEvent.Name == FirstPersonRigs.MagDropEvent) _magazine.SetActive(false);
        else if (animationEvent.Name == FirstPersonRigs.MagInEvent) _magazine.SetActive(true);
    }

    private void PlayMagazineChange(float seconds)
    {
        if (_magazineAnimator == null) return;
        _magazineAnimator.Speed = 1f / MathF.Max(0.1f, seconds);
        _magazineAnimator.Play(FirstPersonRigs.ReloadState, 0, 0f);
    }

    /// <summary>How far in front of the eye the sight's eye point sits when fully aimed.</summary>
    public float EyeRelief = 0.02f;

    protected override void Awake() => SetupFirst();

    private void SetupFirst()
    {
        if (HasSetup) return;
        HasSetup = true;
        audioManager = FindObjectOfType<AudioManager>();
        PlayerRigidbody = GetComponentInParent<Rigidbody>(includeInactive: true);
        player = GetComponentInParent<Player>(includeInactive: true);
        FirstPersonController = GetComponentInParent<FirstPersonController>(includeInactive: true);
        manager = FindObjectOfType<Manager>();
        MakeCurrent();
        raycastSorter = new Manager.RaycastSorter(Transform);
        RestPosition = Transform.LocalPosition;
        RestRotation = Transform.LocalRotation;
        // The resting view is fixed; whatever the camera was built with is not the gun's business.
        InitialFieldOfView = RestingFieldOfView;
        _noise = GetComponentInParent<INoiseEmitter>(includeInactive: true);
        default_magazines = magazines;
        magazinesText = Scene.FindWithTag("canvas_mag")?.GetComponent<Text>();
        crosshair = Scene.FindWithTag("canvas_crosshair");
        canvasHolder ??= FindObjectOfType<CanvasHolder>();
        _muzzle = Transform.Find(Breachline.Content.Models.GunModels.MuzzlePoint);
        // Guns loaded round by round keep their magazine; the others change it where the eye can follow.
        if (!IsShotgun && !IsSniper && Transform.Find(Breachline.Content.Models.GunModels.MagazinePoint) is { } magazine)
        {
            _magazine = magazine.GameObject;
            _magazineAnimator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
            _magazineAnimator.RuntimeAnimatorController = MagazineController.Value;
        }
        if (Transform.Find(Breachline.Content.Models.GunModels.SightPoint) is { } sight)
        {
            _hasSight = true;
            _sightLocal = Transform.InverseTransformPoint(sight.Position);
        }
    }

    /// <summary>
    /// Where this gun's shots visibly start: its own muzzle in first person (the body's gun is out of the
    /// owner's view), else the body's muzzle point.
    /// </summary>
    public Transform? MuzzlePoint => _muzzle ?? player?.playerGFX?.MuzzlePos?.Transform;

    private void MakeCurrent()
    {
        if (player == null) return;
        player.currentGun = GameObject;
        player.currentGunScript = this;
    }

    /// <summary>Makes this the gun in hand: full magazine, spare magazines restored, first shot through the centre.</summary>
    public void StartGame()
    {
        SetupFirst();
        MakeCurrent();
        player?.playerGFX?.SetGunVariables(FireRate, GunSoundIndex);
        AimPoint = ScreenCentre;
        fire_timer = 0f;
        currentammo = MagazineSize;
        magazines = default_magazines;
        canvasHolder?.ResetScope();
    }

    /// <summary>Puts the gun away: out of aim, the view back to rest, any reload dropped, the object out of view.</summary>
    public void Holster()
    {
        crosshair?.SetActive(true);
        Aiming = false;
        canvasHolder?.DisableDot();
        if (cam != null) cam.FieldOfView = InitialFieldOfView;
        AimBlend = 0f;
        CancelReload();
        audioManager?.Stop(ReloadSound);
        audioManager?.Stop(ReloadNoAmmoLeftSound);
        IsShooting = false;
        _shootingFor = 0f;
        ShowModel(true);
        GameObject.SetActive(false);
    }

    public void RefillAmmo()
    {
        currentammo = MagazineSize;
        magazines = default_magazines;
    }

    public void CancelReload()
    {
        CancelScheduled(nameof(Reload));
        CancelScheduled(nameof(ReloadFull));
        // A finish left over from a broken-off shell reload would cut the next reload short.
        CancelScheduled(nameof(ShotgunReloadFinish));
        Reloading = false;
        // A broken-off change leaves the magazine seated.
        if (_magazineAnimator != null && _magazineAnimator.GetCurrentStateInfo(0).IsName(FirstPersonRigs.ReloadState))
            _magazineAnimator.Play("Idle", 0, 0f);
        _magazine?.SetActive(true);
    }

    protected override void OnDisable()
    {
        Aiming = false;
        IsShooting = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Activate)
        {
            StartGame();
            Activate = false;
        }
        ShowMagazines();
        var v = PlayerRigidbody?.Velocity ?? Vector3.Zero;
        FlatVelocity = new Vector3(v.X, 0f, v.Z);
        TimersStep(dt);

        bool inAction = player is { IsAction: true };
        if (fire_timer < 0f && Input.GetButton(InputState.Fire1) && currentammo > 0 && (!Reloading || IsShotgun) && !inAction)
        {
            Fire();
            NoiseAlert();
        }
        // Only a shot shows as shooting: a fresh or delayed fire timer alone does not.
        IsShooting = _shootingFor > 0f;
        if (MountedSight != _shownSight) UpdateSights();
        if (Input.GetButtonDown(InputState.Fire2) && !Reloading && !inAction) Aiming = !Aiming;
        AimStep(dt);
        if (inAction) return;
        if (!IsShotgun && !IsSniper) MagazineReloadStep();
        else RoundReloadStep();
    }

    /// <summary>Written only when it changes: the counter shows spare magazines.</summary>
    private void ShowMagazines()
    {
        if (magazinesText == null || _shownMagazines == magazines) return;
        _shownMagazines = magazines;
        magazinesText.Value = NumberText.Of(magazines);
    }

    private void TimersStep(float dt)
    {
        fire_timer -= dt;
        if (horizontalRecoil > 0f) horizontalRecoil -= dt * Recoil_Horizontal_Refresh_Rate;
        if (verticalRecoil > 0f) verticalRecoil -= dt * Recoil_Vertical_Refresh_Rate;
        _shootingFor -= dt;
        SoundAlert_timer -= dt;
    }

    private void Fire()
    {
        _shootingFor = 0.2f;
        IsShooting = true;
        CancelReload();
        fire_timer = FireRate;
        currentammo -= 1;
        if (IsSniper) Aiming = false;

        if (!IsShotgun)
        {
            if (Aiming)
            {
                AimPoint = ScreenCentre;
                camshake?.ShakeOnceAimed(Shake / 2f, Frequency / 2f, 0f, Length);
            }
            else camshake?.ShakeOnce(Shake, Frequency, 0f, Length);
            player?.RecoilShoot();
            Shoot();
        }
        else
        {
            player?.RecoilShoot();
            camshake?.ShakeOnce(Shake, Frequency, 0f, Length);
            CancelReload();
            for (int i = 0; i < WeaponCatalogue.Pellets; i++) Shoot();
        }

        var muzzlePoint = MuzzlePoint;
        if (muzzlePoint != null && SimplePool.GiveObj(Scene, PoolMuzzle) is { } flash)
        {
            flash.Transform.SetPositionAndRotation(muzzlePoint.Position, muzzlePoint.Rotation);
            flash.SetActive(true);
        }
        if (SimplePool.GiveObj(Scene, PoolGunSound) is { } sound)
        {
            sound.Transform.SetPositionAndRotation(muzzlePoint?.Position ?? Transform.Position, Quaternion.Identity);
            sound.GetComponent<IGunSoundEmitter>()?.SetSoundIndex(GunSoundIndex);
            sound.SetActive(true);
        }

        Recoil();
    }

    private void Recoil()
    {
        var look = FirstPersonController?.mouseLook;
        if (verticalRecoil < Recoil_Vertical_Max) verticalRecoil += Recoil_Vertical_Buildup;
        if (horizontalRecoil < Recoil_Horizontal_Max) horizontalRecoil += Recoil_Horizontal_Buildup;
        float side = Random.Range(-horizontalRecoil, horizontalRecoil);
        if (look == null) return;
        // A positive turn about X looks up here, so the kick is added.
        var c = look.CameraTarget;
        look.CameraTarget = Quaternion.Normalize(new Quaternion(c.X + verticalRecoil, c.Y, c.Z, c.W));
        var body = look.CharacterTarget;
        look.CharacterTarget = Quaternion.Normalize(new Quaternion(body.X, body.Y + side, body.Z, body.W));
    }

    private Comparison<RaycastHit> NearestFirst()
    {
        if (_nearestFirst == null || _sortedBy != raycastSorter)
        {
            _sortedBy = raycastSorter!;
            _nearestFirst = _sortedBy.Compare;
        }
        return _nearestFirst;
    }

    private Vector2 Spread(float hipSpread, float speed) => new(
        0.5f + Random.Range(-hipSpread, hipSpread) + speed * Random.Range(-move_error, move_error),
        0.5f + Random.Range(-hipSpread, hipSpread) + speed * Random.Range(-move_error, move_error));

    /// <summary>One ray (one pellet of a shotgun) through the current aim point.</summary>
    private void Shoot()
    {
        if (IsShotgun)
        {
            AimPoint = Spread(Aiming ? hipfire_error / 2f : hipfire_error, FlatVelocity.Length());
        }

        int n = 0, stoppedAt = -1;
        Vector3 origin = Vector3.Zero, dir = Vector3.Zero;
        if (cam != null)
        {
            (origin, dir) = cam.ViewportPointToRay(AimPoint);
            n = Physics.RaycastAll(origin, dir, _hits, ShotRange, ShotLayers);
            if (n > 1 && raycastSorter != null) _hits.AsSpan(0, n).Sort(NearestFirst());
        }

        for (int i = 0; i < n; i++)
            if (!Hit(in _hits[i]))
            {
                stoppedAt = i;
                break;
            }

        var muzzle = MuzzlePoint;
        if (muzzle != null)
        {
            var from = muzzle.Position;
            // The body's muzzle is turned toward what the ray met first.
            var target = n > 0 ? _hits[0].Point
                : cam != null ? cam.Transform.Position + cam.Transform.Forward * 20f
                : from + muzzle.Forward * 20f;
            if (player?.playerGFX?.MuzzlePos is { } bodyMuzzle)
                bodyMuzzle.Transform.Rotation = Vector3.DistanceSquared(target, from) > 1e-8f ? LookAlong(target - from) : muzzle.Rotation;
            // The streak runs from the visible muzzle to where the shot ended, or down the aim when it met nothing.
            var end = stoppedAt >= 0 ? _hits[stoppedAt].Point
                : cam != null ? origin + dir * TracerReach
                : from + muzzle.Forward * TracerReach;
            var aim = cam != null ? dir : muzzle.Forward;
            // A wall closer than the muzzle: the shot ended before the barrel, nothing flies.
            if (Vector3.Dot(end - from, aim) > MinTracerLength && SimplePool.GiveObj(Scene, PoolTracer) is { } tracer)
            {
                if (tracer.GetComponent<BulletScriptPlayer>() is { } flight) flight.Launch(from, end);
                else
                {
                    tracer.Transform.SetPositionAndRotation(from, LookAlong(end - from));
                    tracer.SetActive(true);
                }
            }
        }

        if (!IsShotgun)
        {
            AimPoint = Aiming ? ScreenCentre : Spread(hipfire_error, FlatVelocity.Length());
        }
    }

    /// <summary>Applies one hit of a shot; false when the shot ends there.</summary>
    private bool Hit(in RaycastHit hit)
    {
        var go = hit.GameObject;
        switch (go.Tag)
        {
            case "Wall":
            case "UnPenetrable":
                if (SimplePool.GiveObj(Scene, PoolImpact) is { } impact)
                {
                    impact.Transform.SetPositionAndRotation(hit.Point, LookAlong(hit.Normal));
                    if (impact.GetComponent<ImpactScript>() is { } fx) fx.surfaceTag = go.Tag;
                    impact.SetActive(true);
                }
                DamageBarricade(go);
                return false;
            case "EnemyCollider":
                HitBody(go, hit, (int)GunDamage);
                return false;
            case "EnemyHeadCollider":
                // Truncated first, then doubled: 33.7 is 66 to the head, not 67.
                HitBody(go, hit, 2 * (int)GunDamage);
                return false;
            case "Penetrable":
                DamageBarricade(go);
                return true;
            case "Mine":
                go.GetComponent<IWireTrap>()?.Explode();
                return true;
            case "Minicam":
                go.GetComponent<IMiniCam>()?.DestroyMinicam();
                go.GetComponent<IDrone>()?.DestroyDrone();
                return true;
            case "Grenade":
                go.GetComponentInParent<IGrenade>(includeInactive: true)?.GetShot();
                return true;
            case "RiotShield":
                // A raised shield stops the shot; an enemy's wears down on its holder's peer.
                if (go.GetComponentInParent<PlayerGFX>() is { isEnemyTeam: true } holder) holder.ShieldShot();
                return false;
            default:
                return true;
        }
    }

    private void DamageBarricade(GameObject go)
    {
        if (go.GetComponentInParent<IBarricade>(includeInactive: true) is { IsBarricade: true } barricade)
            barricade.TakeDamage(GunDamage);
    }

    private void HitBody(GameObject go, in RaycastHit hit, int damage)
    {
        SpawnBlood(hit.Point, LookAlong(hit.Normal));
        var body = go.GetComponentInParent<PlayerGFX>();
        body?.TakeDamage(damage, player?.playerGFX?.View?.ViewID ?? 0);
        go.GetComponentInParent<ITeamBot>(includeInactive: true)?.TakeDamage(damage, Transform.Position);
        // The shooter's own confirmation at once; a kill's marker comes back from the victim's peer.
        if (body is not { Downed: true }) player?.HitConfirmed();
    }

    private void SpawnBlood(Vector3 at, Quaternion rot)
    {
        if (BloodImpact.ResourceName is { } name) Scene.Instantiate(name, at, rot);
        else if (BloodImpact.Builder is { } build)
        {
            var go = build(Scene);
            go.Transform.SetPositionAndRotation(at, rot);
        }
    }

    /// <summary>A rotation whose forward (-Z) points along <paramref name="dir"/>.</summary>
    internal static Quaternion LookAlong(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(dir);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return MathUtil.LookRotation(f, up);
    }

    private void UpdateSights()
    {
        _shownSight = MountedSight;
        IronSight?.SetActive(false);
        AcogSight?.SetActive(false);
        RedDotSight?.SetActive(false);
        HolographicSight?.SetActive(false);
        switch (MountedSight)
        {
            case SightIndex.Iron: IronSight?.SetActive(true); AimedFieldOfView = 50f; break;
            case SightIndex.Acog: AcogSight?.SetActive(true); AimedFieldOfView = 30f; break;
            case SightIndex.RedDot: RedDotSight?.SetActive(true); AimedFieldOfView = 43f; break;
            case SightIndex.Holographic: HolographicSight?.SetActive(true); AimedFieldOfView = 37f; break;
        }
    }

    private void AimStep(float dt)
    {
        crosshair?.SetActive(true);
        float step = AimTime > 0f ? dt / AimTime : 1f;
        if (Aiming)
        {
            crosshair?.SetActive(false);
            AimBlend = MathUtil.Clamp01(AimBlend + step);
            if (cam != null) cam.FieldOfView = MathUtil.Lerp(RestingFieldOfView, AimedFieldOfView, AimBlend);
            AimedPose();
            canvasHolder?.EnableDot(MountedSight);
            // Behind the scope picture the gun would only block the round window.
            ShowModel(!(MountedSight == SightIndex.Acog && AimBlend >= ScopedBlend));
        }
        else
        {
            AimBlend = MathUtil.Clamp01(AimBlend - step);
            float k = 1f - AimBlend;
            // A reload tips the gun down and over while the magazine is out of sight.
            _reloadBlend = MathUtil.MoveTowards(_reloadBlend, Reloading ? 1f : 0f, dt * 5f);
            var restPos = RestPosition + new Vector3(-0.02f, -0.06f, 0.02f) * _reloadBlend;
            var restRot = RestRotation * MathUtil.Euler(-8f * _reloadBlend, 6f * _reloadBlend, 22f * _reloadBlend);
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, restPos, k);
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, restRot, k);
            if (cam != null) cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, InitialFieldOfView, k);
            canvasHolder?.DisableDot();
            ShowModel(true);
        }
    }

    /// <summary>
    /// Brings the gun from its resting pose to the eye by the aim blend: the sight's eye point onto the view
    /// axis and the barrel along it, so an aimed shot leaves where the sight looks. Worked out in the camera's
    /// frame every frame, so sway and lean in between do not spoil it.
    /// </summary>
    private void AimedPose()
    {
        if (!_hasSight || cam == null) return;
        var view = cam.Transform;
        var parent = Transform.Parent;
        var rot = view.Rotation;
        var at = view.Position + view.Forward * EyeRelief - Vector3.Transform(_sightLocal, rot);
        var localRot = parent != null ? Quaternion.Inverse(parent.Rotation) * rot : rot;
        var localPos = parent != null ? parent.InverseTransformPoint(at) : at;
        float s = AimBlend * AimBlend * (3f - 2f * AimBlend);
        Transform.LocalPosition = Vector3.Lerp(RestPosition, localPos, s);
        Transform.LocalRotation = Quaternion.Slerp(RestRotation, localRot, s);
    }

    /// <summary>Aim blend from which a scoped gun is seen only through its scope picture.</summary>
    public const float ScopedBlend = 0.9f;

    private readonly List<MeshRenderer> _renderers = new();
    private bool _modelShown = true;

    /// <summary>The gun's own meshes on or off (the gun object and its logic stay on).</summary>
    public bool ModelShown => _modelShown;

    private void ShowModel(bool on)
    {
        if (_modelShown == on) return;
        _modelShown = on;
        if (_renderers.Count == 0) GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers) r.Enabled = on;
    }

    private void MagazineReloadStep()
    {
        bool wants = Input.GetKeyDown(Key.R) || (Input.GetButtonDown(InputState.Fire1) && currentammo == 0);
        if (!wants || Reloading || magazines <= 0) return;
        Aiming = false;
        Reloading = true;
        var body = player?.playerGFX;
        if (currentammo > 0)
        {
            body?.Reload();
            CancelScheduled(nameof(Reload));
            ScheduleCall(nameof(Reload), ReloadDuration);
            PlayMagazineChange(ReloadDuration);
            audioManager?.Play(ReloadSound);
        }
        else
        {
            body?.ReloadEmpty();
            CancelScheduled(nameof(ReloadFull));
            ScheduleCall(nameof(ReloadFull), ReloadFullDuration);
            PlayMagazineChange(ReloadFullDuration);
            audioManager?.Play(ReloadNoAmmoLeftSound);
        }
    }

    private void RoundReloadStep()
    {
        if (Input.GetKeyDown(Key.R) && !Reloading && magazines > 0 && currentammo < MagazineSize)
        {
            // A shell still on its way from a broken-off reload counts as the one in flight.
            reloadBullet = IsScheduled(nameof(ShotgunReload));
            Aiming = false;
            Reloading = true;
            if (player != null)
            {
                player.lean_left = false;
                player.lean_right = false;
            }
        }
        if (!Reloading) return;
        // One round at a time, each half a second after the last has landed.
        if (currentammo < MagazineSize && magazines > 0)
        {
            if (reloadBullet) return;
            reloadBullet = true;
            audioManager?.Play(ReloadNoAmmoLeftSound);
            ScheduleCall(nameof(ShotgunReload), 0.5f);
        }
        // Full or out of spare rounds: finish once, a second from now.
        else if (!reloadBullet && !IsScheduled(nameof(ShotgunReloadFinish)))
        {
            audioManager?.Play(ReloadSound);
            ScheduleCall(nameof(ShotgunReloadFinish), 1f);
        }
    }

    /// <summary>Tactical reload done: one round stays in the chamber.</summary>
    public void Reload()
    {
        currentammo = MagazineSize + 1;
        magazines -= 1;
        Reloading = false;
    }

    public void ReloadFull()
    {
        currentammo = MagazineSize;
        magazines -= 1;
        Reloading = false;
    }

    public void ShotgunReload()
    {
        reloadBullet = false;
        if (magazines <= 0 || currentammo >= MagazineSize) return;
        currentammo += 1;
        magazines -= 1;
    }

    public void ShotgunReloadFinish() => Reloading = false;

    /// <summary>How near the line of sight, and how far down it, a hostile bot hears the gun aimed its way.</summary>
    private const float NoiseAlertRadius = 2f, NoiseAlertLength = 50f;

    /// <summary>
    /// Tells the hostile bots down the line of fire where the shot came from. The noise emitter handles the
    /// ones around; bots further along the aim look only when they can see the gun.
    /// </summary>
    private void NoiseAlert()
    {
        if (SoundAlert_timer >= 0f) return;
        SoundAlert_timer = 0.5f;
        _noise?.SoundAlert(soundRange);
        if (cam == null) return;
        var view = cam.Transform;
        int n = Physics.SphereCastAll(view.Position, NoiseAlertRadius, view.Forward, _hits, NoiseAlertLength,
            1 << PlayerLayers.PlayerDamageCol);
        int walls = manager?.WallFloorOpaqueOnly ?? 0;
        for (int i = 0; i < n; i++)
        {
            var bot = _hits[i].GameObject.GetComponentInParent<ITeamBot>(includeInactive: true);
            if (bot == null || bot.IsFriendly) continue;
            if (walls != 0 && Physics.Linecast(Transform.Position, bot.HeadPosition, walls)) continue;
            bot.WatchArea(Transform.Position, 1f);
        }
    }
}
