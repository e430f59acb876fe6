/*
 * Runs iterators as routines that pause at a yield and go on in a later pass. RoutineRunner.Start
 * takes the first step at once and parks the routine in _started; Run, which Runtime.Frame calls
 * after the scheduled calls and before LateUpdate, moves those into _running and steps the ones
 * whose wait is over. Step records the yielded value as a wait on the Routine, and Run tests it.
 * Stopping only sets IsDone; the entry is removed at the end of Run.
 */
using System.Collections;

namespace Breachline.Engine;

/// <summary>Waits a number of seconds of game time inside a routine. Reusable: the wait starts when yielded.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal Component Owner = null!;
    /// <summary>
    /// The top iterator is the one being stepped; those below it wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WaitUntilTime;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitFor;

    public bool IsDone { get; internal set; }
}

internal sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();
    /// <summary>
    /// Start adds here and not to _running, so a routine started from inside Run is not stepped
    /// again in that same pass.
    /// </summary>
    private readonly List<Routine> _started = new();

    public RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _running.Count + _started.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        // The first step runs at once, up to the first yield.
        Step(r);
        if (!r.IsDone) _started.Add(r);
        return r;
    }

    /// <summary>
    /// A routine that waits for r is released too, since Run looks only at IsDone and not at how it
    /// was set.
    /// </summary>
    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in _started) if (r.Owner == owner) r.IsDone = true;
    }

    public void StopAllOn(GameObject go)
    {
        if (Count == 0) return;
        foreach (var r in _running) if (r.Owner.GameObject == go) r.IsDone = true;
        foreach (var r in _started) if (r.Owner.GameObject == go) r.IsDone = true;
    }

    public void Run()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.IsDone = true;
                continue;
            }
            if (r.WaitFor is { IsDone: false }) continue;
            if (r.WaitCondition != null && !r.WaitCondition()) continue;
            // A yield of 0.5 seconds at time 10 sets WaitUntilTime to 10.5, so the routine goes on
            // in the first Run whose clock reads 10.5 or more.
            if (_scene.Runtime.Clock.TimeAsDouble < r.WaitUntilTime) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private void Step(Routine r)
    {
        r.WaitFor = null;
        r.WaitCondition = null;
        r.WaitUntilTime = 0;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                _scene.Runtime.ReportError(r.Owner, "routine", ex);
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!more)
            {
                // The iterator below resumes within this same Step, so the end of a nested one
                // costs no extra frame.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.WaitUntilTime = _scene.Runtime.Clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitUntil u:
                    r.WaitCondition = u.Condition;
                    return;
                case Routine other:
                    r.WaitFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // An unknown value leaves the waits cleared, so it acts like null: the routine
                    // goes on at the next Run.
                    return;
            }
        }
        r.IsDone = true;
    }
}
