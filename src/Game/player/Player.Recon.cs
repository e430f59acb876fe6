using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Gadgets;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Players;

/// <summary>
/// The player's side of the recon gadgets: thermal vision with its time budget, throwing the drone and the minicam,
/// looking through them on the phone, and picking his own back up.
/// </summary>
public sealed partial class Player
{
    public string DroneTemplate = GadgetTemplates.Drone;
    public string MiniCamTemplate = GadgetTemplates.MiniCam;

    public const string MinicamPickedUp = "Minicam picked up", DronePickedUp = "Drone picked up";
    public const float DroneThrowSpeed = 15f, MinicamThrowSpeed = 20f;
    /// <summary>From the press to the device in view, seconds (the phone comes up meanwhile).</summary>
    public const float ViewOpenDelay = 0.5f;

    /// <summary>Where the drone and the minicam leave the hand; the throwables' point when not set.</summary>
    public GameObject? dronelaunch;
    /// <summary>Reports the player's own devices in front of him, for the pick-up.</summary>
    public DetectObstruction? MinicamDetect;
    public GameObject? Currentdrone;
    public GameObject? CurrentMinicam;
    public bool IsUsingThermalVision;

    private readonly List<ThermalVisionTargets> _thermalTargets = new();
    private ReconScreen? _reconScreen;
    private bool _openingDrone, _openingMinicam;
    private int _ownCullingMask = ~0;
    private CameraClear _ownClear = CameraClear.Sky;
    private bool _ownViewHidden;
    private GameObject? _crosshair;

    private Drone? CurrentDroneDevice => Currentdrone is { IsDestroyed: false } go ? go.GetComponent<Drone>() : null;
    private MiniCam? CurrentMinicamDevice => CurrentMinicam is { IsDestroyed: false } go ? go.GetComponent<MiniCam>() : null;
    private bool LookEnabled => FirstPerson?.canrotate ?? true;

    // ---- thermal vision ----

    private void ThermalVisionStep(float dt)
    {
        if (Pressed(ThermalVision_Key) && GunInHand && ThermalVisionAmount > 0f)
        {
            IsUsingThermalVision = !IsUsingThermalVision;
            ScheduleCall(IsUsingThermalVision ? nameof(OpenNV) : nameof(CloseNV), 0f);
        }
        if (!IsUsingThermalVision) return;
        ThermalVisionAmount -= dt;
        if (ThermalVisionAmount <= 0f)
        {
            IsUsingThermalVision = false;
            CloseNV();
        }
    }

    public void OpenNV()
    {
        // The orange rim lies on the phone's screen layer.
        _reconScreen ??= ReconScreen.Of(Scene, canvasAnims);
        canvasAnims?.Play(HudStates.OrangeVignette, HudStates.ThermalLayer, 0.01f);
        ThermalTargets(open: true);
    }

    public void CloseNV()
    {
        canvasAnims?.Play(HudStates.IdleOrange, HudStates.ThermalLayer, 0.01f);
        ThermalTargets(open: false);
    }

    private void ThermalTargets(bool open)
    {
        _thermalTargets.Clear();
        Scene.FindObjectsOfType(_thermalTargets);
        foreach (var target in _thermalTargets)
            if (open) target.OpenNV();
            else target.CloseNV();
        _thermalTargets.Clear();
    }

    // ---- the drone ----

    private void DroneStep()
    {
        if (!Pressed(Drone_Key)) return;
        if (IsDroning)
        {
            if (CurrentDroneDevice is { } driven) driven.isactive = false;
            IsDroning = false;
            HolsterWeapon(0.5f);
            playerGFX?.PhoneClose();
            return;
        }
        if (!GunInHand || !LookEnabled || IsAction) return;
        if (!DroneActive)
        {
            if (DroneAmount <= 0) return;
            HolsterWeapon(1.1f);
            playerGFX?.ThrowAnimationGFX();
            ScheduleCall(nameof(ThrowDrone), ThrowDelay);
            return;
        }
        EnterDroneView();
    }

    /// <summary>The phone comes up; the drone's view opens when it is up.</summary>
    public void EnterDroneView()
    {
        if (FirstPerson != null) FirstPerson.canrotate = false;
        HolsterInfinitely();
        _openingDrone = true;
        ScheduleCall(nameof(OpenDrone), ViewOpenDelay);
        playerGFX?.PhoneOpen();
    }

    public void ThrowDrone()
    {
        DroneAmount -= 1;
        Currentdrone = ThrowDevice(DroneTemplate, DroneThrowSpeed);
        DroneActive = true;
    }

    public void OpenDrone()
    {
        _openingDrone = false;
        IsDroning = true;
        if (CurrentDroneDevice is { } drone) drone.isactive = true;
        else ForceGetOutDrone(false);
    }

    // ---- picking up an own device ----

    private void PickUpStep()
    {
        var detect = MinicamDetect;
        if (detect is not { Obstruction: true } || detect.Object.Count == 0 || IsAction || !(MinicamActive || DroneActive)) return;
        var first = detect.Object[0];
        // The object itself must be ours: the volume's last network view may be another one that came in later.
        if (first.IsDestroyed || first.GetComponentInParent<NetView>() is not { IsMine: true }) return;
        if (first.GetComponentInParent<MiniCam>() is { PickedUp: false } minicam)
        {
            minicam.PickedUp = true;
            minicam.DestroyMinicam();
            MinicamAmount += 1;
            manager?.NotificationOpen(MinicamPickedUp, 1f);
        }
        else if (first.GetComponentInParent<Drone>() is { PickedUp: false } drone)
        {
            drone.PickedUp = true;
            drone.DestroyDrone();
            DroneAmount += 1;
            manager?.NotificationOpen(DronePickedUp, 1f);
        }
        else return;
        HolsterWeapon(0.8f);
    }

    // ---- the minicam ----

    private void MinicamStep()
    {
        if (!Pressed(MiniCam_Key)) return;
        if (IsUsingMinicam)
        {
            if (CurrentMinicamDevice is { } viewed) viewed.isactive = false;
            IsUsingMinicam = false;
            HolsterWeapon(0.5f);
            playerGFX?.PhoneClose();
            return;
        }
        if (!GunInHand || !LookEnabled || IsAction) return;
        if (!MinicamActive)
        {
            if (MinicamAmount <= 0) return;
            HolsterWeapon(1.1f);
            MinicamAmount -= 1;
            playerGFX?.ThrowAnimationGFX();
            ScheduleCall(nameof(ThrowMinicam), ThrowDelay);
            return;
        }
        if (OnRappel) return;
        if (FirstPerson != null) FirstPerson.canrotate = false;
        HolsterInfinitely();
        _openingMinicam = true;
        ScheduleCall(nameof(OpenMinicam), ViewOpenDelay);
        playerGFX?.PhoneOpen();
    }

    public void ThrowMinicam()
    {
        CurrentMinicam = ThrowDevice(MiniCamTemplate, MinicamThrowSpeed);
        MinicamActive = true;
    }

    public void OpenMinicam()
    {
        _openingMinicam = false;
        IsUsingMinicam = true;
        if (CurrentMinicamDevice is { } minicam) minicam.isactive = true;
        else ForceGetOutDrone(false);
    }

    // Turned to the player's heading only, thrown along the view.
    private GameObject? ThrowDevice(string template, float speed)
    {
        var eye = cam?.Transform ?? Character;
        var from = (dronelaunch ?? flashbanglaunch)?.Transform.Position ?? eye.Position + eye.Forward * 0.6f;
        float yaw = MathUtil.ToEuler(Character.Rotation).Y;
        var thrown = NetInstantiate(Scene, template, from, MathUtil.Euler(0f, yaw, 0f));
        if (thrown?.GetComponent<Rigidbody>() is { } flight) flight.Velocity = eye.Forward * speed;
        return thrown;
    }

    // ---- leaving a view ----

    /// <summary>
    /// Out of the drone's view, then the minicam's: the device stops being looked through if it is still there, and
    /// the gun comes back. A view still opening is called off too, so a hit during the phone's rise keeps him out.
    /// </summary>
    private void LeaveDeviceViews()
    {
        if (IsDroning || _openingDrone)
        {
            CancelScheduled(nameof(OpenDrone));
            _openingDrone = false;
            if (CurrentDroneDevice is { } drone) drone.isactive = false;
            IsDroning = false;
            if (health > 0) HolsterWeapon(0.5f);
            playerGFX?.PhoneClose();
        }
        if (IsUsingMinicam || _openingMinicam)
        {
            CancelScheduled(nameof(OpenMinicam));
            _openingMinicam = false;
            if (CurrentMinicamDevice is { } minicam) minicam.isactive = false;
            IsUsingMinicam = false;
            if (health > 0) HolsterWeapon(0.5f);
            playerGFX?.PhoneClose();
        }
    }

    // ---- the phone on screen ----

    /// <summary>The phone up while a view opens or is open, with the device's picture; the own view off under it.</summary>
    private void ReconViewStep()
    {
        bool up = IsDroning || IsUsingMinicam || _openingDrone || _openingMinicam;
        if (!up && _reconScreen == null) return;
        _reconScreen ??= ReconScreen.Of(Scene, canvasAnims);
        RenderTarget? picture = null;
        string label = "";
        if (IsDroning && CurrentDroneDevice is { isactive: true, dronecam: { } droneCamera })
        {
            picture = droneCamera.TargetTexture;
            label = "DRONE";
        }
        else if (IsUsingMinicam && CurrentMinicamDevice is { isactive: true, cam: { } minicamCamera })
        {
            picture = minicamCamera.TargetTexture;
            label = "MINICAM";
        }
        _reconScreen.Show(up, picture, label);
        HideOwnView(_reconScreen.CoversView);
    }

    /// <summary>Whether the phone's picture covers the screen, so the player's own view is not drawn.</summary>
    public bool OwnViewHidden => _ownViewHidden;

    // Only one world view is drawn while the phone fills the screen: the player's own camera draws nothing.
    private void HideOwnView(bool hidden)
    {
        if (_ownViewHidden == hidden || cam?.GetComponent<Camera>() is not { } own) return;
        _ownViewHidden = hidden;
        // Nothing to aim at on the phone; the gun puts the crosshair back when it is in hand again.
        _crosshair ??= Scene.FindWithTag(WeaponHud.CrosshairTag);
        _crosshair?.SetActive(!hidden);
        if (hidden)
        {
            _ownCullingMask = own.CullingMask;
            _ownClear = own.Clear;
            own.CullingMask = 0;
            own.Clear = CameraClear.SolidColor;
        }
        else
        {
            own.CullingMask = _ownCullingMask;
            own.Clear = _ownClear;
        }
    }

    /// <summary>The thermal step, between the shield and the throws.</summary>
    private void ReconThermalStep(float dt) => ThermalVisionStep(dt);

    /// <summary>The drone, the pick-up and the minicam, after the throws, in that order; then the phone.</summary>
    private void ReconStep()
    {
        DroneStep();
        PickUpStep();
        MinicamStep();
        ReconViewStep();
    }
}
