/*
 * Checks the wave and point layout that GrappleJiggle writes into a LineRenderer. Make builds a
 * fresh TestWorld with a start, a hook and a rope object carrying both components. The tests call
 * HookLaunch first, advance the world, then read the line's points and the remaining period in
 * curveperiodtemp.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Players;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Players;

public sealed class GrappleJiggleTests
{
    private sealed record Rope(TestWorld World, GrappleJiggle Jiggle, LineRenderer Line, GameObject Start, GameObject Hook);

    /// <summary>A rope from the origin along -Z to a hook <paramref name="length"/> metres off, its wave flat along the curve.</summary>
    private static Rope Make(float length, float period, float rate, float spacing = 0.25f)
    {
        var w = new TestWorld();
        var start = w.Scene.CreateObject("HookStart");
        var hook = w.Scene.CreateObject("Hook", new Vector3(0, 0, -length), Quaternion.Identity);
        var rope = w.Scene.CreateObject("Rope");
        var line = rope.AddComponent<LineRenderer>(l => l.PositionCount = 2);
        var jiggle = rope.AddComponent<GrappleJiggle>(j =>
        {
            j.Hookstart = start;
            j.Hook = hook;
            j.rend = line;
            j.Amplitude = 0.5f;
            // Both keys are 1, so the curve leaves the amplitude at 0.5 along the whole rope and
            // the expected height is simply 0.5 × sin(distance × period).
            j.AmplitudeCurve = new ParticleCurve((0f, 1f), (1f, 1f));
            j.Division_Distance = spacing;
            j.CurvePeriod = period;
            j.PeriodDecreaseRate = rate;
        });
        return new Rope(w, jiggle, line, start, hook);
    }

    [Theory]
    [InlineData(10f, 0.25f, 40)]
    [InlineData(10.1f, 0.25f, 40)]   // 40.4 rounds down
    [InlineData(10.2f, 0.25f, 41)]   // 40.8 rounds up
    [InlineData(0.1f, 0.25f, 2)]     // shorter than one spacing: still its two ends
    [InlineData(200f, 0.25f, GrappleJiggle.MaxPoints)]
    public void AfterTheLaunch_TheRopeHasAPointEverySpacing_EndsOnItsEnds_AndWavesAlongTheStartsUp(float length, float spacing, int points)
    {
        // A decrease rate this small leaves the wave practically unflattened after the single step
        // below.
        var r = Make(length, period: 2f, rate: 0.001f, spacing);
        r.Jiggle.HookLaunch();
        r.World.Step();
        Assert.Equal(points, r.Line.PositionCount);
        Assert.Equal(Vector3.Zero, r.Line.GetPosition(0));
        Assert.Equal(r.Hook.Transform.Position, r.Line.GetPosition(points - 1));
        // The start turned to look at the hook; its up is world up here, so the wave is all in Y.
        Assert.True(Vector3.Distance(r.Start.Transform.Forward, -Vector3.UnitZ) < 1e-4f);
        // The two-point rope has no inner points to compare.
        if (points < 4) return;
        float k = r.Jiggle.curveperiodtemp;
        // Below the cap, points sit 0.25 m apart and the last one jumps to the hook: at 10 m,
        // point 38 is at 9.5 and point 39 at 10. At the cap, the length is divided evenly instead.
        float step = points == GrappleJiggle.MaxPoints ? length / (points - 1) : spacing;
        for (int i = 1; i < points - 1; i++)
        {
            var p = r.Line.GetPosition(i);
            Assert.Equal(-step * i, p.Z, 3);
            Assert.Equal(0.5f * MathF.Sin(step * i * k), p.Y, 3);
        }
    }

    [Fact]
    public void TheWaveFlattensAtItsRate_ThenTheRopeIsStraightBetweenItsEnds()
    {
        var r = Make(8f, period: 3f, rate: 6f);
        r.Jiggle.HookLaunch();
        Assert.Equal(3f, r.Jiggle.curveperiodtemp);
        // 3 − 6 × 0.25 = 1.5. The wave is used up after 3 ÷ 6 = 0.5 s, so the later run to 0.75 s
        // also shows that the period stops at exactly 0.
        r.World.Run(0.25f);
        Assert.InRange(r.Jiggle.curveperiodtemp, 1.4f, 1.6f);
        Assert.True(r.Line.PositionCount > 2);
        r.World.Run(0.5f);
        Assert.Equal(0f, r.Jiggle.curveperiodtemp);
        r.World.Step();
        Assert.Equal(2, r.Line.PositionCount);
        Assert.Equal(Vector3.Zero, r.Line.GetPosition(0));
        Assert.Equal(new Vector3(0, 0, -8f), r.Line.GetPosition(1));
    }

    [Fact]
    public void AHiddenRopeIsLeftAlone()
    {
        var r = Make(8f, period: 3f, rate: 6f);
        r.Jiggle.HookLaunch();
        // Half a second at rate 6 would bring the period from 3 to 0, so an unchanged 3 means no
        // update ran while the object was inactive.
        r.Line.GameObject.SetActive(false);
        r.World.Run(0.5f);
        Assert.Equal(3f, r.Jiggle.curveperiodtemp);
    }
}
