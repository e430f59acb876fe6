/*
 * Runs the local player frame by frame, with its state in fields that the movement, hook and recon
 * code share. Start fills links that are still empty, records baselines such as default_speed and
 * ends with RappelStart. Update samples the ground state once, then settles pose, input, gravity
 * and stance before VaultStep, LeanStep, RappelStep and the gadgets; FallStep comes last because
 * it needs the flags they set. LateUpdate places the camera rig and the rope after that. Actions
 * take turns through IsAction, which the holster methods raise and UnHolster clears.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Util;

namespace Breachline.Players;

/// <summary>
/// The local first-person player: reads this peer's input and moves, turns and acts for the peer's own
/// character. It lives on the controller part of the player object, active only on the owning peer.
/// </summary>
public sealed partial class Player : Component, IMovementSource, IPlayerBody
{
    // Links, found at creation.
    public Manager? manager;
    public ScoreBoard? scoreboard;
    public PlayerGFX? playerGFX;

    public int health = 100;
    public bool Downed;

    /// <summary>The gun is put away for an action; blocks the other actions.</summary>
    public bool IsAction;

    // Gadget counters, set by the loadout at every deploy.
    public int GrenadeAmount = 2;
    public int FlashAmount = 3;
    public int EMPAmount = 3;
    /// <summary>
    /// Goes down in ThrowDrone, when the drone leaves the hand, while MinicamAmount already goes
    /// down at the key press. Picking the device up adds one back.
    /// </summary>
    public int DroneAmount;
    public int MinicamAmount;
    public int Breach_Amount = 2;
    public int SmokeGrenadeAmount = 2;
    public int AdrenalineHealth_Amount;
    public float ShieldHp = 100;
    /// <summary>
    /// Seconds of thermal vision left: frame time is taken off while it is on, and at zero it is
    /// switched off and the key no longer starts it.
    /// </summary>
    public float ThermalVisionAmount;
    public int ammoBag_amount;
    public int c4Amount;
    public int GasGrenadeAmount = 2;
    public int Wall_Amount;
    public int Metal_Amount;
    public int Barrier_Amount;
    public int Mine_Amount;
    public int scan_amount;

    // Key codes of the two ability buttons per gadget kind: none 0, key "1" 49, key "2" 50.
    public int Grenade_Key;
    public int Flashbang_Key;
    public int EMP_Key;
    public int Drone_Key;
    public int MiniCam_Key;
    public int Breach_Key;
    public int SmokeGrenade_Key;
    public int AdrenalineHealth_Key;
    public int RiotShield_Key;
    public int ThermalVision_Key;
    public int AmmoBag_Key;
    public int C4_Key;
    public int GasGrenade_Key;
    public int Wall_Key;
    public int Metal_Key;
    public int Barrier_Key;
    public int Mine_Key;
    public int ScanGrenade_Key;

    // ---- movement and stance ----
    public float currentSpeed = PlayerTuning.Default.Speed;
    /// <summary>
    /// The full speed that Update derives currentSpeed from in every frame. A lasting speed change
    /// has to go here, because a value written to currentSpeed is overwritten.
    /// </summary>
    public float default_speed;
    public bool Slowed;
    public float dragGround = PlayerTuning.Default.DragGround;
    public float dragAir = PlayerTuning.Default.DragAir;
    public float gravityForce = PlayerTuning.Default.GravityForce;
    public Vector2 input;
    public bool IsCrouch;
    public bool lean_left;
    public bool lean_right;
    public bool Vaulting;
    /// <summary>
    /// Duration of a vault in seconds. It divides the frame time in VaultStep, so it must be above
    /// zero.
    /// </summary>
    public float vault_time = PlayerTuning.Default.VaultTime;
    public float vaultCooldown;
    public float vaultInputTimer;
    public float vaultProgress;
    public Vector3 vaultEnd;
    public Vector3 vaultStart;
    public DetectObstruction? vaultLow;
    public DetectObstruction? vaultUp;
    public GameObject? vaultposref;
    public Vector3 lastGroundedPos;
    public float lastGrounded_timer;
    public float fallDamageTimer;
    /// <summary>
    /// Upward kick in chest look units, zero or below. One unit is 180°, so the limit of -0.1 that
    /// Update enforces is 18° of pitch.
    /// </summary>
    public float recoil;
    public float RecoilMultiplier = PlayerTuning.Default.RecoilMultiplier;
    public float RecoilRefreshMultiplier = PlayerTuning.Default.RecoilRefreshMultiplier;
    public float headLook;
    /// <summary>
    /// Blend of the rope pose, 0 off the wall to 1 against it; RopePose.Apply moves it through a
    /// reference and uses it to push the model out.
    /// </summary>
    public float posLerp;
    /// <summary>
    /// What counts as solid for the hook's ray and the trip wire check. It covers all layers until
    /// Start finds a manager and takes over its narrower mask.
    /// </summary>
    public int AllSolids = Layers.All;
    public GameObject? cam;
    public GameObject? CamRotation;
    public GameObject? CameraAnims;
    public Animator? LeanCamera;
    public Animator? LeanWeapon;
    public Animator? GFXAnim;
    public CameraShaker? camshake;
    public CameraShaker? camshake_damage;
    public CapsuleCollider? Capsule;
    public Rigidbody? Body;
    public GameObject? currentGun;
    public IHeldGun? currentGunScript;
    public List<GameObject> GadgetsInAnimation = new();
    public FirstPersonController? FirstPerson;
    public AudioManager? audioManager;
    public GameObject? KnifeGO;
    /// <summary>The hands on each first-person gun; dressed as the side the body plays.</summary>
    public readonly List<Breachline.Content.Models.FirstPersonHands> Hands = new();

    // Flags other parts of the player (hook, drone, minicam) raise; read by movement and the body.
    public bool OnRappel;
    public bool IsDroning;
    public bool IsUsingMinicam;
    public bool MinicamActive;
    /// <summary>
    /// Set once the drone is thrown. From then on the drone key opens its view instead of throwing
    /// another.
    /// </summary>
    public bool DroneActive;
    public bool breachplaced;
    public GameObject? currentC4;

    private static readonly int LeanId = Animator.StringToHash("lean");
    private static readonly int ChestLookId = Animator.StringToHash("chestLook");
    private static readonly int MoveXId = Animator.StringToHash("moveX");
    private static readonly int MoveYId = Animator.StringToHash("moveY");
    private static readonly int CrouchId = Animator.StringToHash("Crouch");
    private static readonly int InAirId = Animator.StringToHash("InAir");
    private static readonly int WalkId = Animator.StringToHash("Walk");
    private static readonly int CamLeanId = Animator.StringToHash("Lean");

    // Below this the sum of frame times is the same instant: 0.8 s of frames is no fall at all.
    private const double FallTolerance = 1e-4;
    /// <summary>
    /// Summed in double so that many small frame times do not drift; fallDamageTimer is the float
    /// copy others can read or lower.
    /// </summary>
    private double _fallTime;
    // The chest pitch the look gives this frame; the pose on a rope wall leans it further.
    private float _chestValue = 0.5f;
    private Vector3 _camLocalPos;
    private Quaternion _camLocalRot = Quaternion.Identity;

    float IMovementSource.CurrentSpeed => currentSpeed;
    bool IMovementSource.OnRappel => OnRappel;
    bool IMovementSource.IsDroning => IsDroning;
    bool IMovementSource.GunAiming => GunAimed;

    /// <summary>The gun component is on and aimed.</summary>
    public bool GunAimed => currentGunScript is { Enabled: true, Aiming: true };

    /// <summary>The gun is in hand: its object is showing.</summary>
    public bool GunInHand => currentGun is { ActiveInHierarchy: true };

    /// <summary>
    /// Without a controller this is false, so the player counts as falling: gravity pulls and the
    /// fall timer runs.
    /// </summary>
    public bool Grounded => FirstPerson?.Grounded ?? false;

    /// <summary>The network id of the own body: the killer named by falls and bot shots.</summary>
    public int OwnViewId => playerGFX?.View?.ViewID ?? 0;

    protected override void Start()
    {
        // 1.
        ScheduleRepeating(nameof(KnifeCheck), 1f, 0.5f);
        foreach (var gadget in GadgetsInAnimation) gadget.SetActive(false);
        // 2.
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
        Time.TargetFrameRate = 60;
        // 3.
        default_speed = currentSpeed;
        // The component sits on a child of the character, so the body is searched for upward,
        // inactive objects included. A link that is already set is kept.
        Body ??= GetComponentInParent<Rigidbody>(includeInactive: true);
        FirstPerson ??= GetComponent<FirstPersonController>();
        // 4.
        audioManager ??= FindObjectOfType<AudioManager>();
        headLook = 1f;
        GFXAnim?.SetFloat(ChestLookId, 0.5f);
        // 5.
        hpText ??= Scene.FindWithTag("canvas_hp")?.GetComponent<Text>();
        canvasAnims ??= Scene.FindWithTag("canvas_anim")?.GetComponent<Animator>();
        // 6. Gun 0 until the loadout picks another.
        if (GetComponent<Breachline.Weapons.WeaponManager>() is { } weapons) weapons.SetWeapon(0);
        else playerGFX?.WeaponSwitch(0);
        // 7.
        manager ??= FindObjectOfType<Manager>();
        if (manager != null)
        {
            manager.PlayerCreated(this);
            AllSolids = manager.WallFloorGlassAllSolids;
            foreach (var command in manager.Commands) command.SetActive(false);
        }
        scoreboard ??= FindObjectOfType<ScoreBoard>();
        // 8.
        if (cam != null)
        {
            _camLocalPos = cam.Transform.LocalPosition;
            _camLocalRot = cam.Transform.LocalRotation;
        }
        // A place to return to, should he drop out of the world before FallStep has recorded any
        // ground.
        if (Body != null) lastGroundedPos = Body.Transform.Position;
        RappelStart();
    }

    /// <summary>
    /// The transform that stands for the whole character. Position and heading go through it, since
    /// this component's own transform is only the controller part; that one serves when there is no
    /// body.
    /// </summary>
    private Transform Character => Body?.Transform ?? Transform;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool grounded = Grounded;
        var localVel = FirstPerson?.relativeMovementUpdate ?? Vector3.Zero;

        // 1. A steadier view while aiming.
        if (camshake != null)
            camshake.DefaultPosInfluence = GunAimed ? new Vector3(0.05f, 0.05f, 0.3f) : CameraShaker.StandardPosInfluence;

        // 2.
        UpdateSpectate();

        var anim = GFXAnim;
        // 3.
        float leanTarget = lean_left && !OnRappel ? -1f : lean_right && !OnRappel ? 1f : 0f;
        anim?.SetFloat(LeanId, leanTarget, 0.3f, dt);

        // 4.
        float recoilMax = currentGunScript?.Recoil_Vertical_Max ?? 0f;
        if (recoil < 0f)
        {
            // Recovery scales with the held gun's own kick, so with no gun the rate is zero and
            // recoil stays where it is. The clamp also caps a burst: -0.25 becomes -0.1 here
            // before the pose uses it.
            recoil += recoilMax * RecoilRefreshMultiplier * dt * 5f;
            recoil = Math.Clamp(recoil, -0.1f, 0f);
        }

        // 5. Look angle: 0.5 level, toward 0 looking up, toward 1 looking down.
        if (CamRotation != null && anim != null)
        {
            float pitchUp = MathUtil.ToEuler(CamRotation.Transform.LocalRotation).X;
            // Looking up 45° gives 0.5 - 0.25 = 0.25, and looking down 45° gives 0.75. Recoil is
            // negative and so tips the chest further up.
            float value = recoil - pitchUp / 180f + 0.5f;
            if (IsCrouch)
            {
                value -= 0.1f;
                if (localVel.Length() > 0.5f) value -= 0.02f;
            }
            anim.SetFloat(ChestLookId, value, 0.2f, dt);
            _chestValue = value;
        }

        // 6.
        LeanCamera?.SetBool(WalkId, false);
        if (anim != null)
        {
            if (grounded || OnRappelWall)
            {
                // The division scales speed to the animation's range: 1.9 sideways gives 0.5.
                // Against a rope wall, RappelPoseStep writes both move values and the chest look
                // again, so it has to stay after this block.
                anim.SetFloat(MoveXId, localVel.X / 3.8f, 0.1f, dt);
                // Local forward is -Z; the body's "moveY" is positive ahead.
                anim.SetFloat(MoveYId, -localVel.Z / 3.8f, 0.1f, dt);
                if (localVel.Length() > 1f) LeanCamera?.SetBool(WalkId, true);
            }
            else
            {
                anim.SetFloat(MoveXId, 0f, 0.1f, dt);
                anim.SetFloat(MoveYId, 0f, 0.1f, dt);
            }
            anim.SetBool(InAirId, !grounded && !OnRappelWall);
        }

        // 7.
        RappelPoseStep(dt);

        // 8.
        headLook = MathUtil.MoveTowards(headLook, Downed || Vaulting ? 0f : 1f, 5f * dt);
        if (anim != null)
        {
            anim.SetLayerWeight(1, headLook);
            anim.SetLayerWeight(2, headLook);
        }

        // 9.
        input = new Vector2(Input.GetAxisRaw(InputState.Horizontal), Input.GetAxisRaw(InputState.Vertical));
        ShowHealth();

        // 10.
        if (!grounded) Body?.AddForce(new Vector3(0f, -gravityForce * dt * 60f, 0f));

        // 11.
        if (Body != null) Body.IsKinematic = !(FirstPerson?.canrotate ?? true) || Vaulting || IsDroning;

        // 12.
        if (Capsule != null)
        {
            // Drops to 0.5 at once for a vault or the rope, to clear the wall's edge, then grows
            // back by 3 per second: from 0.5 to the full 2 takes half a second.
            float height = Vaulting || OnRappelWall ? 0.5f : Math.Clamp(Capsule.Height + 3f * dt, 0f, 2f);
            // The shape is rebuilt on every change, so leave it alone once it is full height.
            if (Capsule.Height != height) Capsule.Height = height;
        }

        // 13. The halvings do not stack.
        bool half = GunAimed || Slowed || Downed || IsCrouch;
        // Aiming while crouched and slowed still gives half speed, not an eighth.
        currentSpeed = half ? default_speed * 0.5f : default_speed;

        // 14.
        canvasAnims?.SetBool("FlashHalf", false);

        // 15.
        if (Input.GetKeyDown(Key.C)) IsCrouch = !IsCrouch;
        // Comes after the key toggle, so pressing C on the rope, in a vault or when downed has no
        // effect.
        if (IsRappelling || Vaulting || Downed) IsCrouch = false;
        anim?.SetBool(CrouchId, IsCrouch);

        // 16.
        VaultStep(dt);

        // 17.
        LeanStep(dt);

        // 18.
        RappelStep(dt, grounded);

        // 20.
        ReviveStep(dt);

        // 21.
        GadgetStep(dt);

        // 23.
        FallStep(dt, grounded);
    }

    protected override void LateUpdate()
    {
        // The neck point moves with the body, so the camera rig is placed on it only after Update
        // has moved the character.
        if (CameraAnims != null && playerGFX?.CamNeckPos != null)
            CameraAnims.Transform.Position = playerGFX.CamNeckPos.Transform.Position;
        RopeLateStep();
        if (_deathCam && !IsSpectate) PoseDeathCamera(snap: false);
        PoseSpectateCamera();
    }

    /// <summary>
    /// Starts a vault when its conditions hold and carries the character along a straight line from
    /// vaultStart to vaultEnd. The low probe must report an obstacle and the upper one must be
    /// free, meaning a ledge rather than a full wall.
    /// </summary>
    private void VaultStep(float dt)
    {
        float speed = Body?.Velocity.Length() ?? 0f;
        // Measures how long he has pushed forward while hardly moving, which is a sign of being
        // held up by an obstacle. Running past one keeps the timer at zero.
        if (input.Y > 0.8f && speed < 2f) vaultInputTimer += dt;
        else vaultInputTimer = 0f;
        vaultCooldown -= dt;

        // On the rope the push time is not asked for; there the cooldown alone spaces vaults in
        // time.
        if ((vaultInputTimer > 0.2f || OnRappelWall) && !Vaulting && vaultCooldown < 0f
            && vaultLow is { Obstruction: true } && vaultUp is { Obstruction: false }
            && GunInHand && !GunAimed && vaultposref != null)
        {
            // Starting below zero means that forward held without a break needs 1.2 s to count
            // again; letting go resets it to zero.
            vaultInputTimer = -1f;
            audioManager?.Play("woosh");
            // Update has already set the kinematic state and capsule height for this frame, so
            // both follow this flag from the next one.
            Vaulting = true;
            vaultEnd = vaultposref.Transform.Position;
            vaultStart = Character.Position;
            vaultProgress = 0f;
            vaultCooldown = 1f;
            HolsterWeapon(1f);
            playerGFX?.Vault();
        }

        if (!Vaulting) return;
        vaultProgress += dt / vault_time;
        Character.Position = vaultStart + (vaultEnd - vaultStart) * MathF.Min(vaultProgress, 1f);
        // The position is capped at the end point above, so a long last frame cannot carry him
        // past it.
        if (vaultProgress > 1f)
        {
            Vaulting = false;
            vaultProgress = 0f;
        }
    }

    /// <summary>
    /// Q and E each toggle their own side and clear the other, so both sides are never set together
    /// here. If both are pressed in one frame, Q is handled last and the lean goes left.
    /// </summary>
    private void LeanStep(float dt)
    {
        if (Input.GetKeyDown(Key.E))
        {
            lean_left = false;
            lean_right = !lean_right;
            camshake?.ShakeOnce(0.1f, 1f, 0f, 0.3f);
        }
        if (Input.GetKeyDown(Key.Q))
        {
            lean_right = false;
            lean_left = !lean_left;
            camshake?.ShakeOnce(0.1f, 1f, 0f, 0.3f);
        }
        float target = lean_left ? -1f : lean_right ? 1f : 0f;
        LeanCamera?.SetFloat(CamLeanId, target, 0.2f, dt);
        LeanWeapon?.SetFloat(CamLeanId, target, 0.1f, dt);
    }

    private void FallStep(float dt, bool grounded)
    {
        // 1.
        if (Body != null)
        {
            Body.Drag = grounded ? dragGround : dragAir;
            // Overrides the ground or air drag: strong damping against the wall keeps him steady,
            // while little drag lets him swing when the wall is out of reach.
            if (OnRappelWall) Body.Drag = RappelWallAhead ? 2f : 0.2f;
        }
        // 2.
        lastGrounded_timer -= dt;
        // Refreshed at most every two seconds and only on the ground, so the stored point can lag
        // behind him but is one where he stood.
        if (lastGrounded_timer < 0f && grounded)
        {
            lastGroundedPos = Character.Position;
            lastGrounded_timer = 2f;
        }
        // 3. A scripted event may hold the public timer down (thrown about, not falling).
        if (fallDamageTimer < (float)_fallTime) _fallTime = fallDamageTimer;
        if (Downed) _fallTime = 0;
        else _fallTime += dt;
        // Written back each frame, so an outside change counts only if it lowers the timer; a
        // higher value is replaced here.
        fallDamageTimer = (float)_fallTime;
        // Damage grows with air time: landing after 0.9 s costs about 63, and about 1.43 s reaches
        // 100. It must be tested before the reset below, which clears the time on landing.
        if (grounded && _fallTime > 0.8 + FallTolerance)
            TakeDamage((int)(_fallTime * 70.0), OwnViewId);
        // 4.
        if (grounded || IsRappelling || Vaulting)
        {
            // Rope and vault keep the time at zero, so coming down from either starts a fresh
            // fall.
            _fallTime = 0;
            fallDamageTimer = 0f;
        }
        // 5.
        if (Character.Position.Y < -100f) DieOutOfBounds();
    }

    // ---- the holster mechanism ----

    public void HolsterWeapon(float timetounholster)
    {
        currentGunScript?.Holster();
        IsAction = true;
        // Drops the pending return of the gun, so an earlier, shorter action cannot end this one
        // too soon.
        CancelScheduled(nameof(UnHolster));
        ScheduleCall(nameof(UnHolster), timetounholster);
    }

    /// <summary>
    /// Schedules no return: whoever calls this must bring the gun back later, as leaving a device
    /// view does with HolsterWeapon(0.5f).
    /// </summary>
    public void HolsterInfinitely()
    {
        currentGunScript?.Holster();
        IsAction = true;
    }

    /// <summary>
    /// Ends an action: turning, which the device views switch off, is allowed again and the gun
    /// replaces knife and gadgets. While downed it does nothing, so IsAction stays set until a
    /// later call.
    /// </summary>
    public void UnHolster()
    {
        if (Downed) return;
        if (FirstPerson != null) FirstPerson.canrotate = true;
        IsAction = false;
        currentGun?.SetActive(true);
        KnifeGO?.SetActive(false);
        foreach (var gadget in GadgetsInAnimation) gadget.SetActive(false);
    }

    /// <summary>Gloves and sleeves of the side this player's body now plays.</summary>
    public void DressHands(Breachline.Content.Models.HumanoidSide side)
    {
        foreach (var hands in Hands) hands.ApplySkin(side);
    }

    public void RecoilShoot()
    {
        if (currentGunScript != null) recoil -= currentGunScript.Recoil_Vertical_Max * RecoilMultiplier;
    }

    /// <summary>A bullet met the raised shield: the view jolts and the shield wears by one.</summary>
    public void RiotShieldHit()
    {
        camshake?.ShakeOnce(1f, 3f, 0f, 0.5f);
        ShieldHp -= 1f;
    }

    public void DieOutOfBounds()
    {
        TakeDamage(500, OwnViewId);
        // Back above the limit, so FallStep does not deal the damage again in the next frame;
        // clearing the velocity stops the old fall from carrying on.
        Character.Position = lastGroundedPos;
        if (Body != null) Body.Velocity = Vector3.Zero;
    }

    /// <summary>Tints the knife button green while a trip wire is within reach.</summary>
    public void KnifeCheck()
    {
        var button = manager?.knife;
        if (button == null || cam == null) return;
        // Reset first, so the button stays green only while a wire is found again on each run.
        button.NeutralColor = Engine.Render.Color.White;
        var from = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        if (Physics.Raycast(from, forward, out var hit, 1f) && hit.GameObject.CompareTag("MineString"))
            button.NeutralColor = KnifeReady;
        // The sphere is centred 1 m ahead with a 1 m radius, so it also finds wires beside the
        // line of view. Those must pass the line test from the character, which rules out wires
        // behind a solid.
        int found = Physics.OverlapSphere(from + forward, 1f, _overlap);
        for (int i = 0; i < found; i++)
        {
            var nearby = _overlap[i];
            if (!nearby.GameObject.CompareTag("MineString")) continue;
            if (!Physics.Linecast(Character.Position, nearby.Transform.Position, AllSolids)) button.NeutralColor = KnifeReady;
        }
    }

    private static readonly Engine.Render.Color KnifeReady = new(0.3f, 1f, 0.35f);
    /// <summary>
    /// Reused between checks to avoid an allocation each time; its length limits one check to 32
    /// colliders.
    /// </summary>
    private readonly Collider[] _overlap = new Collider[32];
}
