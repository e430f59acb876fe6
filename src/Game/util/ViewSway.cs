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
    public Vector3 def;
    public FirstPersonController? fpscontroller;

    protected override void Awake()
    {
        def = Transform.LocalPosition;
        fpscontroller ??= GetComponentInParent<FirstPersonController>(includeInactive: true);
    }

    protected override void Update()
    {
        float lx = Input.GetAxisRaw(InputState.MouseX);
        float ly = Input.GetAxisRaw(InputState.MouseY);
        var m = fpscontroller?.relativeMovementUpdate ?? Vector3.Zero;
        var target = new Vector3(def.X - m.X * amount - lx * mouseamount, def.Y - m.Y * amount - ly * mouseamount, def.Z - m.Z * amountZ);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, MathUtil.Clamp01(Time.DeltaTime * Smooth));
    }
}

/// <summary>A UI element that bobs up and down about where it was placed.</summary>
public sealed class UIMove : Component
{
    public float YMove;
    public float Speed = 10f;
    public Vector3 pos;
    public float angle;

    protected override void Awake() => pos = Transform.LocalPosition;

    protected override void Update()
    {
        angle += Time.DeltaTime * Speed;
        Transform.LocalPosition = pos + new Vector3(0, MathF.Sin(angle) * YMove, 0);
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
    public LineRenderer? linerend1;
    public GameObject? linerend2;

    protected override void Start()
    {
        if (linerend1 == null || linerend2 == null) return;
        if (linerend1.PositionCount < 2) linerend1.PositionCount = 2;
        linerend1.SetPosition(0, Transform.Position);
        linerend1.SetPosition(1, linerend2.Transform.Position);
    }
}
