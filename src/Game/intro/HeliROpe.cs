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
    public LineRenderer? rend;
    public Transform? startingPoint;
    public Transform? endPoint;
    public Transform? handRight;
    public Transform? handLeft;
    public Transform? RopeHandR;
    public Transform? RopeHandL;
    public Vector3 RopeHandRIniPos;
    public Vector3 RopeHandLIniPos;
    public float t;

    protected override void Start()
    {
        if (RopeHandR != null) RopeHandRIniPos = RopeHandR.LocalPosition;
        if (RopeHandL != null) RopeHandLIniPos = RopeHandL.LocalPosition;
    }

    protected override void Update()
    {
        if (!Active || !OnHand) return;
        t += Time.DeltaTime * 5f;
        float f = MathF.Min(t, 1f);
        if (RopeHandR != null && handRight != null) RopeHandR.Position = Vector3.Lerp(RopeHandR.Position, handRight.Position, f);
        if (RopeHandL != null && handLeft != null) RopeHandL.Position = Vector3.Lerp(RopeHandL.Position, handLeft.Position, f);
    }

    protected override void LateUpdate()
    {
        if (rend == null) return;
        if (!Active)
        {
            if (rend.Enabled) rend.Enabled = false;
            t = 0f;
            return;
        }
        if (!rend.Enabled) rend.Enabled = true;
        rend.PositionCount = 4;
        Transform? right = RopeHandR, left = RopeHandL;
        if (OnHand)
        {
            if (t >= 1f)
            {
                right = handRight ?? right;
                left = handLeft ?? left;
            }
        }
        else
        {
            t = 0f;
            // Back to where they hung before the line is drawn, so a let-go rope never shows a stale bend.
            if (RopeHandR != null) RopeHandR.LocalPosition = RopeHandRIniPos;
            if (RopeHandL != null) RopeHandL.LocalPosition = RopeHandLIniPos;
        }
        rend.SetPosition(0, Point(startingPoint));
        rend.SetPosition(1, Point(right));
        rend.SetPosition(2, Point(left));
        rend.SetPosition(3, Point(endPoint));
    }

    private Vector3 Point(Transform? at) => at?.Position ?? Transform.Position;
}
