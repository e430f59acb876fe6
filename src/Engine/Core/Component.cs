using System.Collections;
using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;

namespace Breachline.Engine;

/// <summary>
/// A behaviour attached to an object. The scene calls the lifecycle methods a subclass overrides:
/// Awake once when the object first becomes active, OnEnable/OnDisable as it turns on and off, Start
/// before its first frame, Update/LateUpdate every frame, FixedUpdate every physics step, the trigger and
/// contact callbacks after physics steps, OnDestroy once. Only overridden methods cost anything per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not
    internal ComponentHooks Hooks;
    internal int ListMembership; // bit per scene call list: physically present
    internal int ListWanted;     // bit per scene call list: should be called

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameClock Time => GameObject.Scene.Runtime.Clock;
    public InputState Input => GameObject.Scene.Runtime.Input;
    public EngineLog Log => GameObject.Scene.Runtime.Log;
    public GameRandom Random => GameObject.Scene.Runtime.Random;
    public PhysicsWorld Physics => GameObject.Scene.Physics;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    internal void Bind(GameObject go)
    {
        if (_gameObject != null) throw new InvalidOperationException("component already attached");
        _gameObject = go;
        Hooks = HookTable.Of(GetType());
    }

    // ---- lifecycle -------------------------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ---- scheduling by operation name -------------------------------------------------------------------

    /// <summary>Runs this component's parameterless operation <paramref name="operation"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void ScheduleCall(string operation, float delay) => Scene.Scheduler.Schedule(this, operation, delay, 0f);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void ScheduleRepeating(string operation, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), period, "period must be positive");
        Scene.Scheduler.Schedule(this, operation, delay, period);
    }

    /// <summary>Cancels pending calls of <paramref name="operation"/> on this component.</summary>
    public void CancelScheduled(string operation) => Scene.Scheduler.Cancel(this, operation);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelScheduled() => Scene.Scheduler.Cancel(this, null);

    public bool IsScheduled(string operation) => Scene.Scheduler.IsScheduled(this, operation);

    // ---- routines ---------------------------------------------------------------------------------------

    /// <summary>Starts a routine that can wait (yield null for a frame, a <see cref="WaitForSeconds"/>, another routine).
    /// It stops when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Scene.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    // ---- objects ----------------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? FindObjectOfType<T>() where T : class => Scene.FindObjectOfType<T>();

    public void Destroy(GameObject target, float delay = 0f) => Scene.Destroy(target, delay);

    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
}

internal static class HookTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    /// <summary>Which per-frame methods a component type overrides, found once per type.</summary>
    public static ComponentHooks Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, nameof(Component.Update))) hooks |= ComponentHooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(t, nameof(Component.Start))) hooks |= ComponentHooks.Start;
        return hooks;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                  System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
