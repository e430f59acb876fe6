using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Gadgets;

namespace Breachline.Players;

/// <summary>
/// The player's side of the gadgets: the ability keys raise the riot shield, throw grenades and the C4, set the C4
/// off and place mines. The networked object is made by a call scheduled from the press, at the moment the
/// throw or the placement animation lets go of it; from then on it is the gadget's own.
/// </summary>
public sealed partial class Player
{
    // Resources created for each kind ("Gadgets/" + the template's name).
    public string FlashbangTemplate = GadgetTemplates.Flashbang;
    public string GrenadeTemplate = GadgetTemplates.FragGrenade;
    public string SmokeGrenadeTemplate = GadgetTemplates.SmokeGrenade;
    public string GasGrenadeTemplate = GadgetTemplates.GasGrenade;
    public string EMPTemplate = GadgetTemplates.Emp;
    public string ScanGrenadeTemplate = GadgetTemplates.ScanGrenade;
    public string C4Template = GadgetTemplates.C4;
    public string MineTemplate = GadgetTemplates.TripWireMine;

    public const string MustFaceWall = "Must face wall to place";
    /// <summary>How far the placement ray reaches from the eye, in metres.</summary>
    public const float PlaceReach = 2f;
    public const float ThrowSpeed = 20f, C4ThrowSpeed = 12f;
    /// <summary>From the press to the object leaving the hand, in seconds.</summary>
    public const float ThrowDelay = 0.1f, PlaceDelay = 0.66f;
    /// <summary>The shield's raise, in seconds, before it blocks; under this much health it stays down.</summary>
    public const float ShieldRaiseTime = 1.3f, ShieldMinimum = 10f;

    /// <summary>Where thrown gadgets leave the hand.</summary>
    public GameObject? flashbanglaunch;
    /// <summary>The pose computed for the next placement.</summary>
    public Vector3 placePos;
    public Quaternion placeRot = Quaternion.Identity;
    /// <summary>Resource of the next throw: one path for every throw of a frame.</summary>
    public string throwablePath = "";
    public bool IsFlash, IsGrenade, IsSmokeGrenade, IsGasGrenade, IsEMP, IsC4, IsScanGrenade;

    /// <summary>The riot shield is up or being raised.</summary>
    public bool ShieldOn;
    /// <summary>The shield in the holder's own view; the body's shield is what the others see.</summary>
    public GameObject? FirstPersonShield;
    public Vector3 ShieldLoweredPos = new(-0.22f, -1.6f, -0.6f);
    public Vector3 ShieldRaisedPos = new(-0.26f, -0.9f, -0.62f);
    private float _shieldRaise;

    /// <summary>The ability keys, the gadgets' place in the frame after the revive.</summary>
    private void GadgetStep(float dt)
    {
        RiotShieldStep();
        ReconThermalStep(dt);
        ThrowableStep();
        ReconStep();
        BreachChargeStep();
        AmmoBagStep();
        WallsStep();
        MineStep();
        PoseFirstPersonShield(dt);
    }

    private bool Pressed(int key) => key != 0 && Input.GetKeyDown(key);

    // ---- riot shield ----

    private void RiotShieldStep()
    {
        if (ShieldOn && (ShieldHp <= 0f || Downed))
        {
            CloseShield();
            camshake?.ShakeOnce(2f, 5f, 0f, 0.5f);
            return;
        }
        if (!Pressed(RiotShield_Key)) return;
        if (ShieldOn)
        {
            CloseShield();
            return;
        }
        if (IsAction || ShieldHp <= ShieldMinimum) return;
        ShieldOn = true;
        IsAction = true;
        HolsterInfinitely();
        FirstPersonShield?.SetActive(true);
        playerGFX?.OpenShield();
        ScheduleCall(nameof(RiotShieldOpen), ShieldRaiseTime);
    }

    private void CloseShield()
    {
        ShieldOn = false;
        IsAction = true;
        // Closed while still rising: the raise must not finish and put the volume back up.
        CancelScheduled(nameof(RiotShieldOpen));
        HolsterWeapon(1f);
        playerGFX?.RiotShieldClose();
    }

    /// <summary>The raise is over: the blocking volume shows on every peer.</summary>
    public void RiotShieldOpen()
    {
        playerGFX?.RiotShieldOpen();
        ShieldOn = true;
    }

    /// <summary>Brings the held shield up over the raise and drops it out of view once it is closed.</summary>
    private void PoseFirstPersonShield(float dt)
    {
        var shield = FirstPersonShield;
        if (shield == null) return;
        _shieldRaise = MathUtil.MoveTowards(_shieldRaise, ShieldOn ? 1f : 0f, dt / (ShieldOn ? ShieldRaiseTime : 0.3f));
        bool shown = _shieldRaise > 0f;
        if (shield.ActiveSelf != shown) shield.SetActive(shown);
        if (!shown) return;
        float eased = _shieldRaise * _shieldRaise * (3f - 2f * _shieldRaise);
        shield.Transform.LocalPosition = Vector3.Lerp(ShieldLoweredPos, ShieldRaisedPos, eased);
    }

    /// <summary>The shield goes down without a shake or a holster: the round start puts everything back.</summary>
    private void DropShieldQuietly()
    {
        CancelScheduled(nameof(RiotShieldOpen));
        if (!ShieldOn) return;
        ShieldOn = false;
        playerGFX?.RiotShieldClose();
    }

    // ---- throwables and the C4 ----

    private void ThrowableStep()
    {
        if (!Pressed(Flashbang_Key) && !Pressed(EMP_Key) && !Pressed(SmokeGrenade_Key) && !Pressed(Grenade_Key)
            && !Pressed(GasGrenade_Key) && !Pressed(C4_Key) && !Pressed(ScanGrenade_Key))
            return;
        bool ready = GunInHand && !IsAction;
        if (ready)
        {
            IsFlash = Pressed(Flashbang_Key) && FlashAmount > 0;
            IsEMP = Pressed(EMP_Key) && EMPAmount > 0;
            IsSmokeGrenade = Pressed(SmokeGrenade_Key) && SmokeGrenadeAmount > 0;
            IsGrenade = Pressed(Grenade_Key) && GrenadeAmount > 0;
            IsGasGrenade = Pressed(GasGrenade_Key) && GasGrenadeAmount > 0;
            IsScanGrenade = Pressed(ScanGrenade_Key) && scan_amount > 0;
            if (Pressed(C4_Key))
            {
                if (currentC4 is not { IsDestroyed: false })
                {
                    if (c4Amount > 0)
                    {
                        IsC4 = true;
                        c4Amount -= 1;
                    }
                }
                // The same charge again for as long as it is there: a second press only repeats the order.
                else currentC4.GetComponent<IDetonator>()?.Explode();
            }
        }

        if (IsFlash || IsEMP || IsSmokeGrenade || IsGrenade || IsGasGrenade || IsC4 || IsScanGrenade)
        {
            HolsterWeapon(0.5f);
            camshake?.ShakeOnce(1f, 2f, 0f, 0.5f);
            playerGFX?.ThrowAnimationGFX();
        }
        if (IsFlash) { Throw(FlashbangTemplate); FlashAmount -= 1; }
        if (IsEMP) { Throw(EMPTemplate); EMPAmount -= 1; }
        if (IsSmokeGrenade) { Throw(SmokeGrenadeTemplate); SmokeGrenadeAmount -= 1; }
        if (IsGrenade) { Throw(GrenadeTemplate); GrenadeAmount -= 1; }
        if (IsGasGrenade) { Throw(GasGrenadeTemplate); GasGrenadeAmount -= 1; }
        if (IsC4) Throw(C4Template);
        if (IsScanGrenade) { Throw(ScanGrenadeTemplate); scan_amount -= 1; }
        IsFlash = IsEMP = IsSmokeGrenade = IsGrenade = IsGasGrenade = IsC4 = IsScanGrenade = false;
    }

    /// <summary>
    /// Schedules the creation of <paramref name="path"/>. Intended as it reads: every creation of one frame takes
    /// the path set last, and all fly as a C4 when a C4 is among them, so two kinds thrown together are two of one.
    /// </summary>
    private void Throw(string path)
    {
        throwablePath = path;
        ScheduleCall(IsC4 ? nameof(InstantiateC4) : nameof(InstantiateGrenade), ThrowDelay);
    }

    public void InstantiateGrenade() => Launch(ThrowSpeed);

    public void InstantiateC4()
    {
        var charge = Launch(C4ThrowSpeed);
        currentC4 = charge != null && charge.GetComponent<IDetonator>() != null ? charge : null;
    }

    private GameObject? Launch(float speed)
    {
        var eye = cam?.Transform ?? Character;
        var from = flashbanglaunch?.Transform.Position ?? eye.Position + eye.Forward * 0.6f;
        var spin = MathUtil.Euler(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f));
        var thrown = NetInstantiate(Scene, throwablePath, from, spin);
        if (thrown?.GetComponent<Rigidbody>() is { } flight) flight.Velocity = eye.Forward * speed;
        return thrown;
    }

    // ---- the mine ----

    private void MineStep()
    {
        if (!Pressed(Mine_Key) || Mine_Amount <= 0 || IsAction) return;
        if (!PlacementRay(out var hit))
        {
            manager?.NotificationOpen(MustFaceWall, 2f);
            return;
        }
        if (FirstPerson != null) FirstPerson.canrotate = false;
        Mine_Amount -= 1;
        HolsterWeapon(1f);
        ScheduleCall(nameof(PlaceMine), PlaceDelay);
        SurfacePose(hit.Point, hit.Normal);
        playerGFX?.Place();
    }

    public void PlaceMine() => NetInstantiate(Scene, MineTemplate, placePos, placeRot);

    /// <summary>From the middle of the view, as far as the hands reach; the player's own body is not in the way.</summary>
    private bool PlacementRay(out RaycastHit hit)
    {
        hit = default;
        var eye = cam?.Transform;
        return eye != null && Physics.Raycast(eye.Position, eye.Forward, out hit, PlaceReach, AllSolids & ~PlayerLayersMask);
    }

    /// <summary>
    /// The pose of a charge or mine on a surface: just off it, facing out of it, rolled a quarter turn. A floor
    /// gives no heading of its own, so the look is tipped a hair against the player's facing to take his.
    /// </summary>
    public void SurfacePose(Vector3 point, Vector3 normal)
    {
        placePos = point + normal * 0.02f;
        var look = normal;
        var up = Vector3.UnitY;
        if (Vector3.Cross(Vector3.Normalize(normal), up).LengthSquared() < 1e-10f && normal.Y > 0f)
            look = normal - Character.Forward * 0.001f;
        var angles = MathUtil.ToEuler(MathUtil.LookRotation(look, up));
        placeRot = MathUtil.Euler(angles.X, angles.Y, 90f);
    }

    /// <summary>Pending throws and placements are dropped, and the held shield goes down, before a round.</summary>
    private void ResetGadgetUse()
    {
        CancelScheduled(nameof(InstantiateGrenade));
        CancelScheduled(nameof(InstantiateC4));
        CancelScheduled(nameof(PlaceMine));
        DropShieldQuietly();
        IsFlash = IsEMP = IsSmokeGrenade = IsGrenade = IsGasGrenade = IsC4 = IsScanGrenade = false;
    }
}
