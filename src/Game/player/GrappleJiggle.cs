using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Players;

/// <summary>
/// The rope in the player's own view snaps out as a wave along its length that flattens out: the wave number
/// starts at <see cref="CurvePeriod"/> when the hook is launched and falls at <see cref="PeriodDecreaseRate"/>
/// a second; at zero the rope is straight.
/// </summary>
public sealed class GrappleJiggle : Component
{
    /// <summary>Most rope points drawn: a 25 m rope at the default spacing needs about a hundred.</summary>
    public const int MaxPoints = 256;

    public GameObject? Hookstart;
    public GameObject? Hook;
    public LineRenderer? rend;
    /// <summary>Wave height along the rope, 0 at the start to 1 at the hook.</summary>
    public ParticleCurve AmplitudeCurve = new((0f, 0f), (0.15f, 1f), (0.7f, 0.6f), (1f, 0f));
    /// <summary>Largest wave height, in metres.</summary>
    public float Amplitude = 0.25f;
    /// <summary>Spacing of the rope's points, in metres.</summary>
    public float Division_Distance = 0.25f;
    /// <summary>Wave number at launch, in radians per metre.</summary>
    public float CurvePeriod = 6f;
    /// <summary>The wave number now; 0 is a straight rope.</summary>
    public float curveperiodtemp;
    /// <summary>Fall of the wave number, per second.</summary>
    public float PeriodDecreaseRate = 6f;

    public void HookLaunch() => curveperiodtemp = CurvePeriod;

    protected override void LateUpdate()
    {
        if (rend is not { } line || !line.GameObject.ActiveInHierarchy || Hookstart == null || Hook == null) return;
        var start = Hookstart.Transform;
        var from = start.Position;
        var to = Hook.Transform.Position;
        if (curveperiodtemp == 0f)
        {
            if (line.PositionCount != 2) line.PositionCount = 2;
            line.SetPosition(0, from);
            line.SetPosition(1, to);
            return;
        }
        var span = to - from;
        float length = span.Length();
        if (length > 1e-4f) start.LookAt(to);
        if (curveperiodtemp > 0f) curveperiodtemp = Math.Clamp(curveperiodtemp - PeriodDecreaseRate * Time.DeltaTime, 0f, 1000f);
        float spacing = MathF.Max(Division_Distance, 1e-3f);
        int count = Math.Clamp((int)MathF.Round(length / spacing), 2, MaxPoints);
        // Points past the cap would crowd the last segment; spread them instead.
        if (count == MaxPoints) spacing = length / (count - 1);
        if (line.PositionCount != count) line.PositionCount = count;
        var along = length > 1e-4f ? span / length : Vector3.Zero;
        var up = start.Up;
        line.SetPosition(0, from);
        for (int i = 1; i < count - 1; i++)
        {
            float distance = spacing * i;
            float wave = Amplitude * AmplitudeCurve.Evaluate(distance / MathF.Max(length, 1e-4f)) * MathF.Sin(distance * curveperiodtemp);
            line.SetPosition(i, from + along * distance + up * wave);
        }
        line.SetPosition(count - 1, to);
    }
}
