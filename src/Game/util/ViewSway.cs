using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Players;

namespace Breachline.Util;

/// <summary>
/// The held gun lags behind turns and movement and settles back to where it rests when the player stops.
/// </summary>
public sealed class WDragRotation : Component
{
    public float mouseamount = 0.1f;
    public float amount = 0.02f;
    public float amountZ = 0.02f;
    public float Smooth = 3f;
    public Vector3 RestPosition;
    public FirstPersonController? FirstPerson;

    protected override void Awake()
    {
        RestPosition = Transform.LocalPosition;
        FirstPerson ??= GetComponentInParent<FirstPersonController>(includeInactive: true);
    }

    protected override void Update()
    {
        float lookX = Input.GetAxisRaw(InputState.MouseX);
        float lookY = Input.GetAxisRaw(InputState.MouseY);
        var movement = FirstPerson?.relativeMovementUpdate ?? Vector3.Zero;
        var target = new Vector3(
            RestPosition.X - movement.X * amount - lookX * mouseamount,
            RestPosition.Y - movement.Y * amount - lookY * mouseamount,
            RestPosition.Z - movement.Z * amountZ);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, MathUtil.Clamp01(Time.DeltaTime * Smooth));
    }
}

/// <summary>A UI element that bobs up and down about where it was placed.</summary>
public sealed class UIMove : Component
{
    public float YMove;
    public float Speed = 10f;
    public Vector3 StartPosition;
    public float angle;

    protected override void Awake() => StartPosition = Transform.LocalPosition;

    protected override void Update()
    {
        angle += Time.DeltaTime * Speed;
        Transform.LocalPosition = StartPosition + new Vector3(0, MathF.Sin(angle) * YMove, 0);
    }
}

/// <summary>A button action that swaps one panel for another.</summary>
public sealed class UIChange : Component
{
    public GameObject? OldUI;
    public GameObject? NewUI;

    public void UIchange()
    {
        OldUI?.SetActive(false);
        NewUI?.SetActive(true);
    }
}

/// <summary>A billboard that always faces the main camera; mirrored so text on it reads the right way round.</summary>
public sealed class LookAtCamera : Component
{
    protected override void Awake() => Transform.LocalScale = new Vector3(-1, 1, 1);

    protected override void Update()
    {
        var cam = Camera.Main(Scene);
        if (cam != null) Transform.LookAt(cam.Transform.Position);
    }
}

/// <summary>A straight line drawn once, from this object to another; it keeps that shape afterwards.</summary>
public sealed class Line : Component
{
    public LineRenderer? Renderer;
    public GameObject? OtherEnd;

    protected override void Start()
    {
        if (Renderer == null || OtherEnd == null) return;
        if (Renderer.PositionCount < 2) Renderer.PositionCount = 2;
        Renderer.SetPosition(0, Transform.Position);
        Renderer.SetPosition(1, OtherEnd.Transform.Position);
    }
}
