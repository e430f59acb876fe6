using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Breachline.Engine;

/// <summary>
/// Calls of a component's own operations by name after a delay, optionally repeating. Names resolve to a
/// compiled call once per (type, name). Calls due in one frame run in due-time order, then in the order
/// they were scheduled; a call scheduled from inside a call runs no earlier than the next frame.
/// A due call whose object is inactive is skipped (a repeating one keeps its rhythm).
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public double Period;
        public long Seq;
        public bool Cancelled;
    }

    private readonly Scene _scene;
    private readonly List<Entry> _heap = new();
    private readonly Stack<Entry> _free = new();
    private long _nextSeq;
    private Entry? _running; // popped while it runs, so Cancel must see it too

    public Scheduler(Scene scene) => _scene = scene;

    public int Count => _heap.Count;

    public void Schedule(Component owner, string name, float delay, float period)
    {
        var call = OperationCache.Resolve(owner.GetType(), name);
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = _scene.Runtime.Clock.TimeAsDouble + Math.Max(0f, delay);
        e.Period = period;
        e.Cancelled = false;
        Push(e);
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _heap)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        if (_running != null && _running.Owner == owner && (name == null || _running.Name == name)) _running.Cancelled = true;
    }

    public bool IsScheduled(Component owner, string name)
    {
        foreach (var e in _heap)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public void Run()
    {
        double now = _scene.Runtime.Clock.TimeAsDouble;
        long limit = _nextSeq;
        while (_heap.Count > 0)
        {
            var top = _heap[0];
            if (top.Due > now || top.Seq >= limit) break;
            Pop();
            if (top.Cancelled || top.Owner.IsDestroyed)
            {
                Recycle(top);
                continue;
            }
            if (top.Owner.GameObject.ActiveInHierarchy)
            {
                _running = top;
                _scene.Runtime.Invoke(top.Owner, top.Call, top.Name);
                _running = null;
            }
            if (top.Period > 0 && !top.Cancelled && !top.Owner.IsDestroyed)
            {
                top.Due += top.Period;
                if (top.Due < now) top.Due = now; // fell far behind (long frame): resume, do not burst
                Push(top);
            }
            else Recycle(top);
        }
    }

    private void Recycle(Entry e)
    {
        e.Owner = null!;
        e.Call = null!;
        _free.Push(e);
    }

    private static bool Less(Entry a, Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Push(Entry e)
    {
        e.Seq = _nextSeq++;
        _heap.Add(e);
        int i = _heap.Count - 1;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (!Less(_heap[i], _heap[p])) break;
            (_heap[i], _heap[p]) = (_heap[p], _heap[i]);
            i = p;
        }
    }

    private void Pop()
    {
        int last = _heap.Count - 1;
        _heap[0] = _heap[last];
        _heap.RemoveAt(last);
        int i = 0, n = _heap.Count;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < n && Less(_heap[l], _heap[m])) m = l;
            if (r < n && Less(_heap[r], _heap[m])) m = r;
            if (m == i) break;
            (_heap[i], _heap[m]) = (_heap[m], _heap[i]);
            i = m;
        }
    }
}

/// <summary>Parameterless instance operations by name, compiled once per type and name.</summary>
public static class OperationCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Cache = new();

    public static Action<Component> Resolve(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            MethodInfo? m = null;
            for (var k = t; k != null && m == null; k = k.BaseType)
                m = k.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
            if (m == null)
                throw new ArgumentException($"{t.Name} has no parameterless operation '{n}'");
            var p = Expression.Parameter(typeof(Component), "c");
            var body = Expression.Call(Expression.Convert(p, t), m);
            return Expression.Lambda<Action<Component>>(body, p).Compile();
        });
}
