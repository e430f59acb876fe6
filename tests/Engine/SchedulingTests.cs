/*
 * Checks delayed calls, repeating calls and routines against a clock that advances by a fixed
 * frame. Make supplies a world and a cleared Recorder, whose methods write their name and game
 * time; Timed picks those entries out for comparison. Waiter plays the same part for routines.
 * Expected times follow from the frame length: 0.02 after one step, 0.03 after two and 0.05 after
 * three.
 */
using Breachline.Engine;

namespace Breachline.Tests.Engine;

public class SchedulingTests
{
    /// <summary>
    /// The first step gets the startup calls out of the way before the list is cleared. Tests
    /// therefore begin at 1/60 s, and a call made in the next frame reads 0.03.
    /// </summary>
    private static (TestWorld World, Recorder Rec) Make()
    {
        var w = new TestWorld();
        var rec = w.Create().AddComponent<Recorder>();
        w.Step();
        rec.Calls.Clear();
        return (w, rec);
    }

    /// <summary>
    /// Lifecycle entries such as Update carry no @, so this leaves only scheduled calls.
    /// </summary>
    private static List<string> Timed(Recorder r) => r.Calls.Where(c => c.Contains('@')).ToList();

    [Fact]
    public void CallRunsOnceAfterItsDelayAndCancelByNameLeavesOthers()
    {
        var (w, rec) = Make();
        rec.ScheduleCall(nameof(Recorder.Ping), 0.5f);
        rec.ScheduleCall(nameof(Recorder.Pong), 0.5f);
        rec.ScheduleCall(nameof(Recorder.Ping), 0.2f);
        // Cancelling by name drops both Ping calls, whatever their delays. Pong is due at 1/60 +
        // 0.5 = 0.5167, which prints as 0.52.
        rec.CancelScheduled(nameof(Recorder.Ping));
        Assert.True(rec.IsScheduled(nameof(Recorder.Pong)));
        Assert.False(rec.IsScheduled(nameof(Recorder.Ping)));
        w.Run(1f);
        Assert.Equal(new[] { "Pong@0.52" }, Timed(rec));
    }

    [Fact]
    public void CallsDueInOneFrameRunInDueOrderThenScheduleOrder()
    {
        var (w, rec) = Make();
        rec.ScheduleCall(nameof(Recorder.Pong), 0.011f);
        rec.ScheduleCall(nameof(Recorder.Ping), 0.010f);
        rec.ScheduleCall(nameof(Recorder.Pong), 0.010f);
        w.Step();
        // All three are due within one frame. Ping comes first only if due time beats scheduling
        // order (0.010 before 0.011) and ties keep scheduling order (Ping before the equal Pong).
        Assert.Equal(new[] { "Ping@0.03", "Pong@0.03", "Pong@0.03" }, Timed(rec));
    }

    [Fact]
    public void RepeatingKeepsItsPeriodUntilCancelled()
    {
        var (w, rec) = Make();
        float start = w.Runtime.Clock.Time;
        rec.ScheduleRepeating(nameof(Recorder.Ping), 1f, 1f);
        w.Run(3.5f);
        Assert.Equal(3, Timed(rec).Count);
        rec.CancelScheduled(nameof(Recorder.Ping));
        w.Run(3f);
        Assert.Equal(3, Timed(rec).Count);
        // Each call falls in the frame at or just after its due time.
        var times = Timed(rec).Select(s => float.Parse(s.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The upper bound allows one frame of lateness plus 0.011, because the recorded times were
        // rounded to two decimals.
        for (int i = 0; i < 3; i++) Assert.InRange(times[i] - start, i + 1f - 0.001f, i + 1f + TestWorld.Frame + 0.011f);
    }

    [Fact]
    public void CallScheduledFromACallRunsNextFrameNotNow()
    {
        var (w, rec) = Make();
        rec.ScheduleCall(nameof(Recorder.ChainPing), 0f);
        w.Step();
        Assert.Equal(new[] { "Chain@0.03" }, Timed(rec));
        w.Step();
        // The inner call has zero delay, yet waits for the next frame. A call that keeps
        // scheduling itself this way cannot trap a frame in an endless loop.
        Assert.Equal(new[] { "Chain@0.03", "Ping@0.05" }, Timed(rec));
    }

    [Fact]
    public void RepeatingCallCanCancelItselfFromInside()
    {
        var (w, rec) = Make();
        rec.ScheduleRepeating(nameof(Recorder.CancelSelf), 0.1f, 0.1f);
        w.Run(1f);
        Assert.Single(Timed(rec));
    }

    [Fact]
    public void CancelAllDestroyAndInactiveObjectsStopCalls()
    {
        var (w, rec) = Make();
        var other = w.Create("other").AddComponent<Recorder>();
        var third = w.Create("third").AddComponent<Recorder>();
        // Three ways to stop calls, one per object: cancelling everything, destroying the object
        // and deactivating it.
        rec.ScheduleCall(nameof(Recorder.Ping), 0.1f);
        rec.ScheduleRepeating(nameof(Recorder.Pong), 0.1f, 0.1f);
        other.ScheduleCall(nameof(Recorder.Ping), 0.1f);
        third.ScheduleRepeating(nameof(Recorder.Ping), 0.1f, 0.1f);
        rec.CancelScheduled();
        w.Scene.Destroy(other.GameObject);
        third.GameObject.SetActive(false);
        w.Run(0.5f);
        Assert.Empty(Timed(rec));
        Assert.Empty(Timed(other));
        Assert.Empty(Timed(third));
        // A repeating call skipped while inactive resumes when the object is back.
        third.GameObject.SetActive(true);
        w.Run(0.25f);
        // In 0.25 s a period of 0.1 fits two or three times. The upper limit also shows that calls
        // missed during the 0.5 s of inactivity are not made up.
        Assert.InRange(Timed(third).Count, 2, 3);
    }

    [Fact]
    public void UnknownOperationFailsLoudly()
    {
        var (_, rec) = Make();
        // The name is checked when scheduling, so a typo fails at the caller and not a second
        // later.
        var ex = Assert.Throws<ArgumentException>(() => rec.ScheduleCall("NoSuchThing", 1f));
        Assert.Contains("NoSuchThing", ex.Message);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Covers three kinds of wait: null for the next frame, a timed wait, and a nested
        /// enumerator that must finish before "d" is added.
        /// </summary>
        public System.Collections.IEnumerator Body()
        {
            Seen.Add($"a@{Time.Time:0.00}");
            yield return null;
            Seen.Add($"b@{Time.Time:0.00}");
            yield return new WaitForSeconds(0.5f);
            Seen.Add($"c@{Time.Time:0.00}");
            yield return Inner();
            Seen.Add("d");
        }

        private System.Collections.IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.1f);
            Seen.Add("inner");
        }
    }

    [Fact]
    public void RoutineWaitsResumesNestsAndStopsWhenDeactivated()
    {
        var w = new TestWorld();
        var a = w.Create().AddComponent<Waiter>();
        var b = w.Create().AddComponent<Waiter>();
        w.Step();
        a.StartRoutine(a.Body());
        b.StartRoutine(b.Body());
        // StartRoutine runs the body up to its first yield at once, before another frame passes.
        Assert.Equal(new[] { "a@0.02" }, a.Seen);
        w.Step();
        b.GameObject.SetActive(false);
        w.Run(1f);
        Assert.Equal(new[] { "a", "b", "c", "inner", "d" }, a.Seen.Select(x => x.Split('@')[0]));
        float b1 = At(a.Seen[1]), c1 = At(a.Seen[2]);
        Assert.InRange(c1 - b1, 0.5f - 1e-3f, 0.5f + TestWorld.Frame + 1e-3f);
        // Deactivated during its 0.5 s wait, the second routine must never reach "c", although the
        // run is long enough for it.
        Assert.Equal(new[] { "a", "b" }, b.Seen.Select(x => x.Split('@')[0]));
    }

    private static float At(string s) => float.Parse(s.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
}
