/*
 * Keeps the objects of one scene and drives the life of their components. ComponentAdded wakes a
 * component at once or, while a building scope is open, leaves it in _awakeQueue for EndBuilding;
 * waking leads through ActivateComponent and EnableComponent to Awake, OnEnable, the CallLists and
 * the start queue. Runtime.Frame then calls RunStarts, RunFixedUpdate, RunUpdate, RunLateUpdate
 * and ProcessDestroys, with physics, scheduled calls and routines in between. Destroying an object
 * only queues it, and DestroyNow takes it apart when the queue is drained. ListPool lends out
 * scratch lists.
 */
using System.Numerics;
using Breachline.Engine.Physics;

namespace Breachline.Engine;

/// <summary>
/// One loaded scene: its objects, their per-frame calls, its physics world, its scheduled calls and
/// routines. Loading another scene replaces it whole.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    /// <summary>
    /// Set by DestroyNow. Dead objects stay in _objects until ProcessDestroys removes them in one
    /// go, which is why the look-ups test IsDestroyed.
    /// </summary>
    private bool _objectsNeedCompact;
    /// <summary>
    /// The three lists share the ListWanted and ListMembership fields of a component, so each needs
    /// a bit of its own: 1, 2 and 4.
    /// </summary>
    private readonly CallList _update = new(1);
    private readonly CallList _lateUpdate = new(2);
    private readonly CallList _fixedUpdate = new(4);
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// RunStarts walks this copy, so a Start that enables other components can add to _startQueue
    /// without changing the list under the loop.
    /// </summary>
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _awakeQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(double Due, GameObject Target)> _delayedDestroys = new();
    private int _buildDepth;

    internal Scene(Runtime runtime, int index, string name)
    {
        Runtime = runtime;
        Index = index;
        Name = name;
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
    }

    public Runtime Runtime { get; }
    public int Index { get; }
    public string Name { get; }
    public PhysicsWorld Physics { get; }
    internal Scheduler Scheduler { get; }
    internal RoutineRunner Routines { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Any scene-wide service a game part wants to hang on the scene (pool, managers), keyed by type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public T GetService<T>(Func<Scene, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        // The result is stored only after create returns, so if create throws nothing is kept and
        // the next call tries again.
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    // ---- creation --------------------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public GameObject CreateObject(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = new GameObject(this, name, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>Creates the object of a registered template.</summary>
    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // The scope holds Awake back until the parent and the pose are set. Inside an outer scope
        // the components stay asleep even after this method returns.
        using (Building())
        {
            var go = Runtime.Templates.Build(this, template);
            if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }

    /// <summary>
    /// While a building scope is open, components added to objects do not wake; they all wake, in the order
    /// they were added, when the outermost scope closes. Builders use this so that Awake sees the whole object.
    /// </summary>
    public BuildScope Building()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly Scene _scene;
        internal BuildScope(Scene scene) => _scene = scene;
        public void Dispose() => _scene.EndBuilding();
    }

    private void EndBuilding()
    {
        // Only the outermost scope wakes components: with two open, the first close takes the
        // depth from 2 to 1 and returns, the second reaches 0 and goes on.
        if (--_buildDepth > 0) return;
        // Awake may add components; they join the queue and wake in this same pass.
        for (int i = 0; i < _awakeQueue.Count; i++)
        {
            // An Awake that opens and closes its own scope runs this pass again from index 0,
            // inside the outer one. The Awoken flag keeps Awake from running twice, and the inner
            // Clear ends the outer loop.
            var c = _awakeQueue[i];
            // A component on an inactive object is passed over and leaves the queue; ActiveChanged
            // wakes it once the object becomes active.
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) ActivateComponent(c);
        }
        _awakeQueue.Clear();
    }

    /// <summary>
    /// Ids rise in creation order and are not reused after a destroy.
    /// </summary>
    private long _nextObjectId;

    internal long Register(GameObject go)
    {
        _objects.Add(go);
        return _nextObjectId++;
    }

    internal void ComponentAdded(Component c)
    {
        if (_buildDepth > 0) _awakeQueue.Add(c);
        else if (c.GameObject.ActiveInHierarchy) ActivateComponent(c);
        // Physics learns of a collider in both cases, even while the component is still asleep.
        if (c is Collider col) Physics.ColliderAdded(col);
    }

    /// <summary>
    /// May be called again for the same component: the Awoken flag lets Awake run once, and
    /// EnabledCalled stops a second OnEnable without a disable between.
    /// </summary>
    private void ActivateComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Runtime.Invoke(c, static x => x.Awake(), "Awake");
        }
        // Tested after Awake because Awake itself may disable or destroy the component, or
        // deactivate its object.
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.EnabledCalled = true;
        var h = c.Hooks;
        if ((h & ComponentHooks.Update) != 0) _update.Add(c);
        if ((h & ComponentHooks.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((h & ComponentHooks.FixedUpdate) != 0) _fixedUpdate.Add(c);
        // Start is due once in a lifetime. StartQueued keeps a component that is disabled and
        // enabled again before the next RunStarts from being queued twice.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        Runtime.Invoke(c, static x => x.OnEnable(), "OnEnable");
    }

    /// <summary>
    /// Leaves a pending entry in _startQueue alone; RunStarts drops it if the component is still
    /// disabled by then.
    /// </summary>
    private void DisableComponent(Component c)
    {
        c.EnabledCalled = false;
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
        Runtime.Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void EnabledChanged(Component c)
    {
        // A change made before Awake or on an inactive object needs no work here, since
        // ActivateComponent reads Enabled when the object wakes.
        if (c.IsDestroyed || !c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled) EnableComponent(c);
        else if (!c.Enabled && c.EnabledCalled) DisableComponent(c);
    }

    internal void ActiveChanged(GameObject go, bool active)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (_buildDepth > 0 && !c.Awoken) continue; // wakes when the build closes
                ActivateComponent(c);
            }
            else if (c.EnabledCalled) DisableComponent(c);
        }
        // Deactivating an object ends its routines for good; disabling a single component does not
        // touch them.
        if (!active) Routines.StopAllOn(go);
    }

    // ---- destruction -----------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of this frame (or after <paramref name="delay"/> seconds).</summary>
    public void Destroy(GameObject go, float delay = 0f)
    {
        if (go.IsDestroyed || go.IsDestroyPending) return;
        if (delay > 0f)
        {
            // The object is not marked pending here, so an earlier Destroy without delay still
            // works; the delayed entry then finds it destroyed and does nothing. With a delay of 2
            // at time 5, it falls due at 7.
            _delayedDestroys.Add((Runtime.Clock.TimeAsDouble + delay, go));
            return;
        }
        go.IsDestroyPending = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        // Unlike the overload for objects, this one acts at once: OnDisable and OnDestroy run
        // inside the call. OnDestroy is left out for a component that never woke.
        if (c.EnabledCalled) DisableComponent(c);
        c.IsDestroyed = true;
        if (c.Awoken) Runtime.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        if (c is Collider col) Physics.ColliderRemoved(col);
        c.GameObject.RemoveComponent(c);
    }

    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Runtime.Clock.TimeAsDouble;
            // Walks backwards so that RemoveAt does not shift entries still to be visited. Due
            // objects go into _destroyQueue and are destroyed further down in this same call.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due > now) continue;
                var target = _delayedDestroys[i].Target;
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        // Destroying may queue more (OnDestroy handlers); drain until empty.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_objectsNeedCompact)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _objectsNeedCompact = false;
        }
    }

    /// <summary>
    /// Works depth first, and its order matters: children, OnDisable, OnDestroy, routines, then the
    /// unlinking from the parent.
    /// </summary>
    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children go first, so a parent's OnDestroy still sees a consistent tree above it.
        while (go.Transform.ChildCount > 0)
        {
            // The loop relies on the nested call to unlink the child by its final SetParent(null);
            // otherwise ChildCount would not fall.
            var child = go.Transform.GetChild(go.Transform.ChildCount - 1).GameObject;
            DestroyNow(child);
        }
        // Must come before the components are marked destroyed, because ActiveChanged skips
        // destroyed ones and their OnDisable would be lost.
        if (go.ActiveInHierarchy) ActiveChanged(go, false);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Awoken) Runtime.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            if (c is Collider col) Physics.ColliderRemoved(col);
        }
        // Runs even if ActiveChanged has stopped routines already, since an OnDestroy handler may
        // have started new ones.
        Routines.StopAllOn(go);
        go.MarkDestroyed();
        go.Transform.SetParent(null, worldPositionStays: false);
        _objectsNeedCompact = true;
    }

    internal void Unload()
    {
        // Loops over a copy because handlers may create objects while the scene is torn down. Only
        // roots are passed on, as DestroyNow takes their children along. Physics goes last, since
        // removing colliders still calls it.
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent == null) DestroyNow(go);
        _objects.Clear();
        Physics.Dispose();
        IsUnloaded = true;
    }

    // ---- per-frame -------------------------------------------------------------------------------------

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            // Cleared before the checks below, so that a component skipped for being disabled can
            // be queued again by EnableComponent.
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.EnabledCalled)
            {
                continue; // started later, when it is enabled again
            }
            c.Started = true;
            if ((c.Hooks & ComponentHooks.Start) != 0) Runtime.Invoke(c, static x => x.Start(), "Start");
        }
        _startBatch.Clear();
    }

    internal void RunFixedUpdate() => _fixedUpdate.Run(Runtime, static c => c.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => _update.Run(Runtime, static c => c.Update(), "Update");
    internal void RunLateUpdate() => _lateUpdate.Run(Runtime, static c => c.LateUpdate(), "LateUpdate");

    // ---- look-ups --------------------------------------------------------------------------------------

    /// <summary>The first live, active instance of a component type (or interface), in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // An object waiting in _destroyQueue is still found, as IsDestroyed is not set until
        // DestroyNow.
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            go.GetComponents(results);
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    /// <summary>
    /// Adds to results without clearing it, so a reused list must be emptied by the caller first.
    /// </summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) results.Add(go);
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    internal List<T> RentList<T>() => ListPool<T>.Rent();
    internal void ReturnList<T>(List<T> list) => ListPool<T>.Return(list);
}

/// <summary>Reusable scratch lists so hot paths allocate nothing. One pool per thread, since tests run peers on many threads.</summary>
public static class ListPool<T>
{
    /// <summary>
    /// Starts as null on each thread, so both methods create the stack on demand; a field
    /// initializer would run on one thread only.
    /// </summary>
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent()
    {
        var free = _free ??= new Stack<List<T>>();
        return free.Count > 0 ? free.Pop() : new List<T>(16);
    }

    public static void Return(List<T> list)
    {
        // Drops the references but keeps the capacity. The caller must not use the list after
        // this, since the next Rent on this thread may hand it out again.
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }
}

/// <summary>
/// The components that want one per-frame call. Adding during a run takes effect next run; removing takes
/// effect at once (the component is skipped) and the list is compacted after the run.
/// </summary>
internal sealed class CallList
{
    private readonly int _bit;
    private readonly List<Component> _items = new();
    private readonly List<Component> _adds = new();
    private bool _needsCompact;
    private readonly Predicate<Component> _drop;

    public CallList(int bit)
    {
        _bit = bit;
        // Drops an entry only if it is still unwanted at compaction, and clears its membership bit
        // so that a later Add lists it again.
        _drop = c =>
        {
            if ((c.ListWanted & _bit) != 0) return false;
            c.ListMembership &= ~_bit;
            return true;
        };
    }

    public int Count => _items.Count;

    /// <summary>
    /// ListWanted says whether the component should be called, ListMembership whether it still has
    /// an entry. If it is removed and added again before compaction, the old entry is simply wanted
    /// again and no second one is made.
    /// </summary>
    public void Add(Component c)
    {
        c.ListWanted |= _bit;
        if ((c.ListMembership & _bit) != 0) return;
        c.ListMembership |= _bit;
        _adds.Add(c);
    }

    /// <summary>
    /// Changes flags only, because it may be called from inside Run while the loop is walking
    /// _items.
    /// </summary>
    public void Remove(Component c)
    {
        if ((c.ListWanted & _bit) == 0) return;
        c.ListWanted &= ~_bit;
        _needsCompact = true;
    }

    public void Run(Runtime runtime, Action<Component> call, string phase)
    {
        // New entries are merged only here, before the loop, so one added during a run waits for
        // the next.
        if (_adds.Count > 0)
        {
            _items.AddRange(_adds);
            _adds.Clear();
        }
        var items = _items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            // Made during this frame's updates: its Start comes first, at the next frame.
            if ((c.ListWanted & _bit) == 0 || !c.Started) continue;
            runtime.Invoke(c, call, phase);
        }
        if (_needsCompact)
        {
            _items.RemoveAll(_drop);
            _needsCompact = false;
        }
    }
}
