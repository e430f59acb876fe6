namespace Breachline.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    /// <summary>A bool that a transition clears when it uses it.</summary>
    Trigger,
}

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, bool defaultBool, int index)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultBool = defaultBool;
        Index = index;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public bool DefaultBool { get; }

    /// <summary>Position in the controller's parameter list; what pose functions read by.</summary>
    public int Index { get; }
}

/// <summary>What a state does when its time passes its length.</summary>
public enum StateEnd
{
    Loop,
    /// <summary>One-shot: cross-fades to <see cref="AnimatorState.Next"/> (or the layer's default) when done.</summary>
    ReturnToDefault,
    /// <summary>One-shot that stays on its last pose until something else plays.</summary>
    Hold,
}

public enum LayerBlend
{
    /// <summary>Replaces the pose below by the layer weight.</summary>
    Override,
    /// <summary>Adds the layer's rotations and offsets on top of the pose below.</summary>
    Additive,
}

/// <summary>
/// A named state: a procedural pose function or a clip, its length in seconds and what happens at its end.
/// </summary>
public sealed class AnimatorState
{
    private readonly int[] _clipJoints = Array.Empty<int>();

    internal AnimatorState(AnimatorLayer layer, string name, int index, PoseFunction? pose, AnimationClip? clip, float length, StateEnd end)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "a state needs a positive length");
        Layer = layer;
        Name = name;
        Hash = Animator.StringToHash(name);
        Index = index;
        PoseFunction = pose;
        Clip = clip;
        Length = length;
        End = end;
        if (clip != null)
        {
            _clipJoints = new int[clip.Tracks.Count];
            for (int i = 0; i < _clipJoints.Length; i++) _clipJoints[i] = layer.Controller.JointIndex(clip.Tracks[i].Joint);
            // The clip plays over the state's length.
            foreach (var e in clip.Events) _events.Add(e with { Time = e.Time * (length / clip.Length) });
        }
    }

    private readonly List<AnimationEvent> _events = new();

    /// <summary>Events of this state in time order, in seconds of the state: its clip's and those added here.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event at <paramref name="time"/> seconds of the state (0 up to its length).</summary>
    public AnimatorState AddEvent(float time, string name, int value = 0)
    {
        Layer.Controller.CheckEditable();
        if (!(time >= 0f && time <= Length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"an event lies within the state's {Length} s");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, new AnimationEvent(time, name, value));
        return this;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int Hash { get; }
    public int Index { get; }
    public PoseFunction? PoseFunction { get; }
    public AnimationClip? Clip { get; }
    public float Length { get; }
    public StateEnd End { get; }

    /// <summary>Playback rate of this state (the animator's speed multiplies it).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Cross-fade seconds when a one-shot returns.</summary>
    public float ExitFade { get; set; } = 0.2f;

    /// <summary>State a one-shot returns to; null means the layer's default.</summary>
    public string? Next { get; set; }

    /// <summary>Floats of per-animator memory this state's pose function uses.</summary>
    public int MemorySlots { get; set; }

    internal int MemoryBase;
    internal int NextIndex = -1;

    internal void Evaluate(PoseContext ctx, Pose pose)
    {
        pose.Reset();
        if (Clip != null)
        {
            float t = End == StateEnd.Loop ? ctx.Time % Length : MathF.Min(ctx.Time, Length);
            Clip.Sample(t * (Clip.Length / Length), pose, _clipJoints);
        }
        PoseFunction?.Invoke(ctx, pose);
    }
}

public enum ConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
}

/// <summary>One test of a transition on a parameter (a trigger counts with <see cref="ConditionMode.If"/>).</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(parameter, ConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, ConditionMode.IfNot);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, ConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, ConditionMode.Less, threshold);
}

/// <summary>A cross-fade a layer takes by itself when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, float duration, (int Param, ConditionMode Mode, float Threshold)[] conditions)
    {
        From = from;
        To = to;
        Duration = duration;
        Conditions = conditions;
    }

    /// <summary>Source state index, or -1 for any state.</summary>
    public int From { get; }
    public int To { get; }
    public float Duration { get; }
    internal readonly (int Param, ConditionMode Mode, float Threshold)[] Conditions;
}

/// <summary>A layer of a controller: its states, the default one, its weight when an animator starts, blend and joint mask.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<int, int> _stateByHash = new();

    internal AnimatorLayer(AnimatorController controller, string name, int index, float defaultWeight, LayerBlend blend, bool[]? mask)
    {
        Controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = defaultWeight;
        Blend = blend;
        Mask = mask;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public float DefaultWeight { get; }
    public LayerBlend Blend { get; }

    /// <summary>Joints this layer may change; null means all.</summary>
    public bool[]? Mask { get; }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public int DefaultState { get; private set; }

    public AnimatorState AddState(string name, PoseFunction pose, float length = 1f, StateEnd end = StateEnd.Loop) =>
        Add(name, pose, null, length, end);

    public AnimatorState AddState(string name, AnimationClip clip, StateEnd end = StateEnd.ReturnToDefault, PoseFunction? extra = null) =>
        Add(name, extra, clip, clip.Length, end);

    private AnimatorState Add(string name, PoseFunction? pose, AnimationClip? clip, float length, StateEnd end)
    {
        Controller.CheckEditable();
        var hash = Animator.StringToHash(name);
        if (_stateByHash.ContainsKey(hash)) throw new ArgumentException($"layer '{Name}' already has a state '{name}'");
        var s = new AnimatorState(this, name, _states.Count, pose, clip, length, end);
        _stateByHash[hash] = s.Index;
        _states.Add(s);
        return s;
    }

    public void SetDefault(string state)
    {
        Controller.CheckEditable();
        DefaultState = StateIndex(Animator.StringToHash(state)) is var i and >= 0 ? i : throw new ArgumentException($"no state '{state}' in layer '{Name}'");
    }

    /// <summary>Cross-fades from <paramref name="from"/> (null: any other state) to <paramref name="to"/> when every condition holds.</summary>
    public AnimatorTransition AddTransition(string? from, string to, float duration, params AnimatorCondition[] conditions)
    {
        Controller.CheckEditable();
        int f = from == null ? -1 : StateIndex(Animator.StringToHash(from));
        int t = StateIndex(Animator.StringToHash(to));
        if ((from != null && f < 0) || t < 0) throw new ArgumentException($"unknown state in transition {from ?? "any"} -> {to}");
        var resolved = new (int, ConditionMode, float)[conditions.Length];
        for (int i = 0; i < conditions.Length; i++)
        {
            var p = Controller.Parameter(conditions[i].Parameter) ?? throw new ArgumentException($"unknown parameter '{conditions[i].Parameter}'");
            resolved[i] = (p.Index, conditions[i].Mode, conditions[i].Threshold);
        }
        var tr = new AnimatorTransition(f, t, duration, resolved);
        _transitions.Add(tr);
        return tr;
    }

    public int StateIndex(int hash) => _stateByHash.TryGetValue(hash, out var i) ? i : -1;

    public AnimatorState? FindState(string name) => StateIndex(Animator.StringToHash(name)) is var i and >= 0 ? _states[i] : null;
}

/// <summary>
/// The shared description of an animation set: joint names, parameters and layers of states. Many animators
/// use one controller; it is sealed (read-only) once an animator takes it, so it may be shared freely.
/// </summary>
public sealed class AnimatorController
{
    private readonly string[] _joints;
    private readonly Dictionary<string, int> _jointIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<int, int> _parameterByHash = new();
    private readonly List<AnimatorLayer> _layers = new();
    private readonly object _sealLock = new();
    private volatile bool _sealed;

    public AnimatorController(string name, params string[] joints)
    {
        Name = name;
        _joints = joints.ToArray();
        for (int i = 0; i < _joints.Length; i++)
            if (!_jointIndex.TryAdd(_joints[i], i)) throw new ArgumentException($"joint '{_joints[i]}' named twice");
    }

    public string Name { get; }
    public IReadOnlyList<string> Joints => _joints;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public int MemorySize { get; private set; }
    public bool IsSealed => _sealed;

    public int JointIndex(string joint) => _jointIndex.TryGetValue(joint, out var i) ? i : -1;

    public int AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue, false);
    public int AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0f, defaultValue);
    public int AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f, false);

    private int AddParameter(string name, AnimatorParameterType type, float f, bool b)
    {
        CheckEditable();
        var p = new AnimatorParameter(name, type, f, b, _parameters.Count);
        if (!_parameterByHash.TryAdd(p.Hash, p.Index))
            throw new ArgumentException($"parameter '{name}' already exists (or its hash collides)");
        _parameters.Add(p);
        return p.Index;
    }

    public AnimatorParameter? Parameter(string name) => ParameterIndex(Animator.StringToHash(name)) is var i and >= 0 ? _parameters[i] : null;

    public int ParameterIndex(int hash) => _parameterByHash.TryGetValue(hash, out var i) ? i : -1;

    /// <summary>Adds a layer; <paramref name="mask"/> names the joints it may change (none named: all).</summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, LayerBlend blend = LayerBlend.Override, params string[] mask)
    {
        CheckEditable();
        bool[]? m = null;
        if (mask.Length > 0)
        {
            m = new bool[_joints.Length];
            foreach (var j in mask)
            {
                int i = JointIndex(j);
                if (i < 0) throw new ArgumentException($"mask names unknown joint '{j}'");
                m[i] = true;
            }
        }
        var layer = new AnimatorLayer(this, name, _layers.Count, defaultWeight, blend, m);
        _layers.Add(layer);
        return layer;
    }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }

    internal void CheckEditable()
    {
        if (_sealed) throw new InvalidOperationException($"controller '{Name}' is in use and can no longer change");
    }

    /// <summary>Freezes the controller and lays out per-animator memory; animators call this when they take it.</summary>
    public void Seal()
    {
        if (_sealed) return;
        lock (_sealLock)
        {
            if (_sealed) return;
            if (_layers.Count == 0) throw new InvalidOperationException($"controller '{Name}' has no layers");
            int mem = 0;
            foreach (var l in _layers)
            {
                if (l.States.Count == 0) throw new InvalidOperationException($"layer '{l.Name}' of '{Name}' has no states");
                foreach (var s in l.States)
                {
                    s.MemoryBase = mem;
                    mem += s.MemorySlots;
                    s.NextIndex = s.Next == null ? -1
                        : l.StateIndex(Animator.StringToHash(s.Next)) is var n and >= 0 ? n
                        : throw new InvalidOperationException($"state '{s.Name}' returns to unknown '{s.Next}'");
                }
            }
            MemorySize = mem;
            _sealed = true;
        }
    }
}
