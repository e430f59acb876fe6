using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Intro;

/// <summary>
/// The intro's rope, a line of four points from the helicopter to the ground. While the player's hands are on
/// it the two grip points are drawn onto the hands; let go, they snap back to where they hung.
/// </summary>
public sealed class HeliROpe : Component
{
    public bool OnHand;
    public bool Active;
    public LineRenderer? Renderer;
    public Transform? startingPoint;
    public Transform? endPoint;
    public Transform? handRight;
    public Transform? handLeft;
    public Transform? RopeHandR;
    public Transform? RopeHandL;
    public Vector3 RopeHandRRestPosition;
    public Vector3 RopeHandLRestPosition;
    public float GripProgress;

    protected override void Start()
    {
        if (RopeHandR != null) RopeHandRRestPosition = RopeHandR.LocalPosition;
        if (RopeHandL != null) RopeHandLRestPosition = RopeHandL.LocalPosition;
    }

    protected override void Update()
    {
        if (!Active || !OnHand) return;
        GripProgress += Time.DeltaTime * 5f;
        float grip = MathF.Min(GripProgress, 1f);
        if (RopeHandR != null && handRight != null) RopeHandR.Position = Vector3.Lerp(RopeHandR.Position, handRight.Position, grip);
        if (RopeHandL != null && handLeft != null) RopeHandL.Position = Vector3.Lerp(RopeHandL.Position, handLeft.Position, grip);
    }

    protected override void LateUpdate()
    {
        if (Renderer == null) return;
        if (!Active)
        {
            if (Renderer.Enabled) Renderer.Enabled = false;
            GripProgress = 0f;
            return;
        }
        if (!Renderer.Enabled) Renderer.Enabled = true;
        Renderer.PositionCount = 4;
        Transform? right = RopeHandR, left = RopeHandL;
        if (OnHand)
        {
            if (GripProgress >= 1f)
            {
                right = handRight ?? right;
                left = handLeft ?? left;
            }
        }
        else
        {
            GripProgress = 0f;
            // Back to where they hung before the line is drawn, so a let-go rope never shows a stale bend.
            if (RopeHandR != null) RopeHandR.LocalPosition = RopeHandRRestPosition;
            if (RopeHandL != null) RopeHandL.LocalPosition = RopeHandLRestPosition;
        }
        Renderer.SetPosition(0, Point(startingPoint));
        Renderer.SetPosition(1, Point(right));
        Renderer.SetPosition(2, Point(left));
        Renderer.SetPosition(3, Point(endPoint));
    }

    private Vector3 Point(Transform? at) => at?.Position ?? Transform.Position;
}
