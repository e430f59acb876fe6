using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Util;

namespace Breachline.Players;

/// <summary>What the first-person controller reads from the player it moves.</summary>
public interface IMovementSource
{
    float CurrentSpeed { get; }
    bool OnRappel { get; }
    bool IsDroning { get; }
    bool GunAiming { get; }
}

/// <summary>
/// Turns the move axes into forces on the character's body, keeps the grounded flag and the body's
/// local velocity, and hands the look axes to the look controller after every frame.
/// </summary>
public sealed class FirstPersonController : Component
{
    /// <summary>Stored sensitivities read 0 until the settings screen first runs; this is what it writes then.</summary>
    public const float DefaultStoredSensitivity = 3f;

    public bool canrotate = true;
    public bool CanMove = true;
    public bool Grounded;
    public Vector3 relativeMovementUpdate;
    public Vector3 relativeDisplacement;
    public float BaseSensitivityX;
    public float BaseSensitivityY;

    public DetectObstruction? groundDetector;
    public DetectObstruction? stairDetector;
    /// <summary>The pitching camera object (the player's `CamRotation`).</summary>
    public Transform? CameraPitch;
    public IMovementSource? player;

    public readonly MouseLook mouseLook = new();

    private Rigidbody? _body;
    private Vector3 _lastPos;

    public Rigidbody? Body => _body;

    protected override void Awake()
    {
        _body = GetComponentInParent<Rigidbody>(includeInactive: true);
    }

    protected override void Start()
    {
        ScheduleRepeating(nameof(LastPos), 0f, 0.1f);
        if (CameraPitch != null) mouseLook.Init(Character, CameraPitch);
        var store = Scene.Runtime.GetService<SettingsStore>();
        BaseSensitivityX = StoredSensitivity(store, SettingsKeys.SensX) / 10f;
        BaseSensitivityY = StoredSensitivity(store, SettingsKeys.SensY) / 10f;
    }

    // A look that never turns is no setting anyone chose: a missing or zero value means the default.
    private static float StoredSensitivity(SettingsStore? store, string key)
    {
        float stored = store?.GetFloat(key) ?? 0f;
        return stored > 0f ? stored : DefaultStoredSensitivity;
    }

    /// <summary>The object that moves and yaws: the one holding the body.</summary>
    public Transform Character => _body?.Transform ?? Transform;

    public void LastPos()
    {
        _lastPos = Character.Position;
        ScheduleCall(nameof(UpdatePos), 0.05f);
    }

    public void UpdatePos() => relativeDisplacement = Character.InverseTransformDirection(Character.Position - _lastPos);

    protected override void Update()
    {
        bool aimed = player?.GunAiming ?? false;
        mouseLook.XSensitivity = aimed ? BaseSensitivityX * 0.5f : BaseSensitivityX;
        mouseLook.YSensitivity = aimed ? BaseSensitivityY * 0.5f : BaseSensitivityY;

        Grounded = groundDetector?.Obstruction ?? false;
        var body = _body;
        if (body == null) return;
        relativeMovementUpdate = Character.InverseTransformDirection(body.Velocity);

        var move = new Vector3(Input.GetAxisRaw(InputState.Horizontal), 0f, Input.GetAxisRaw(InputState.Vertical));
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);

        if (CanMove && Grounded && !(player?.OnRappel ?? false))
        {
            float stairs = stairDetector is { Obstruction: true } ? 2f : 1f;
            var character = Character;
            // Our forward is -Z: "Vertical" +1 walks along it.
            var dir = character.Forward * move.Z * stairs + character.Right * move.X;
            body.AddForce(dir * (player?.CurrentSpeed ?? 0f) * Time.DeltaTime * 40f);
        }
    }

    protected override void LateUpdate()
    {
        if (CameraPitch == null) return;
        var character = Character;
        if (canrotate && !(player?.IsDroning ?? false))
        {
            // Level the character to its yaw: nothing but look input turns it.
            float yaw = MathUtil.ToEuler(character.Rotation).Y;
            character.Rotation = MathUtil.Euler(0f, yaw, 0f);
            if (Time.TimeScale == 0f) return;
            var before = character.Rotation;
            mouseLook.LookRotation(character, CameraPitch, Input.GetAxisRaw(InputState.MouseX), Input.GetAxisRaw(InputState.MouseY));
            if (Grounded && _body is { IsKinematic: false } body)
            {
                var turn = character.Rotation * Quaternion.Inverse(before);
                body.Velocity = Vector3.Transform(body.Velocity, turn);
            }
        }
        else if (!canrotate)
        {
            mouseLook.Init(character, CameraPitch);
        }
    }

    /// <summary>Brings the view's pitch back toward level at <paramref name="speed"/> per second (1 ÷ frame time: at once).</summary>
    public void CamGoBack(float speed)
    {
        if (CameraPitch == null) return;
        float t = MathUtil.Clamp01(speed * Time.DeltaTime);
        mouseLook.CameraTarget = Quaternion.Slerp(mouseLook.CameraTarget, Quaternion.Identity, t);
        CameraPitch.LocalRotation = mouseLook.CameraTarget;
    }
}

/// <summary>
/// The look controller: yaw of the character and pitch of the camera from the look axes, applied at once,
/// the pitch clamped. Mouse X to the right turns right; Mouse Y up looks up.
/// </summary>
public sealed class MouseLook
{
    public float XSensitivity = 2f;
    public float YSensitivity = 2f;
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;

    public Quaternion CharacterTarget = Quaternion.Identity;
    public Quaternion CameraTarget = Quaternion.Identity;

    public void Init(Transform character, Transform camera)
    {
        CharacterTarget = character.Rotation;
        CameraTarget = camera.LocalRotation;
    }

    /// <summary>Pitch of the camera target in degrees, up positive.</summary>
    public float Pitch => MathUtil.ToEuler(CameraTarget).X;

    public void LookRotation(Transform character, Transform camera, float mouseX, float mouseY)
    {
        // Right-handed: a positive turn about +Y goes left, so a look to the right is a negative yaw.
        CharacterTarget = Quaternion.Normalize(CharacterTarget * MathUtil.Euler(0f, -mouseX * XSensitivity, 0f));
        float pitch = Pitch + mouseY * YSensitivity;
        if (clampVerticalRotation) pitch = Math.Clamp(pitch, MinimumX, MaximumX);
        CameraTarget = MathUtil.Euler(pitch, 0f, 0f);
        character.Rotation = CharacterTarget;
        camera.LocalRotation = CameraTarget;
    }
}
