using System.Numerics;

namespace Breachline.Engine.Animation;

public enum AnimatorCullingMode
{
    AlwaysAnimate,
    /// <summary>While not visible, states and transitions still advance but joints are not written.</summary>
    CullUpdateTransforms,
    /// <summary>While not visible, nothing advances at all.</summary>
    CullCompletely,
}

/// <summary>What a layer is playing: name, normalized time (growing past 1 with each loop) and length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float time)
    {
        _name = state?.Name;
        NameHash = state?.Hash ?? 0;
        Length = state?.Length ?? 0f;
        Loop = state?.End == StateEnd.Loop;
        NormalizedTime = state != null && state.Length > 0f ? time / state.Length : 0f;
    }

    private readonly string? _name;

    /// <summary>The state's name; empty when the layer does not exist.</summary>
    public string Name => _name ?? "";
    public int NameHash { get; }
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the named joint transforms found under this object: keeps the
/// parameters and each layer's state, fades between states, blends the layers and writes the joints' local
/// rotations and positions every frame. Nothing here allocates per frame.
/// <para>A cross-fade makes its target the current state at once; <see cref="IsInTransition"/> tells that a fade is still running.</para>
/// </summary>
public sealed class Animator : Component
{
    private sealed class LayerRun
    {
        public required AnimatorLayer Def;
        public int Current;
        public float Time;
        public int Prev = -1;
        public float PrevTime;
        public bool FromSnapshot;
        public bool Fading;
        public float FadeDuration;
        public float FadeElapsed;
        public float Weight;
        public required Pose Output;
        public required Pose Snapshot;
        /// <summary>Counts plays and fades, so an event receiver that switches the layer ends the events of the old state.</summary>
        public int Version;
    }

    private AnimatorController? _controller;
    private float[] _floats = Array.Empty<float>();
    private float[] _floatVelocity = Array.Empty<float>();
    private bool[] _bools = Array.Empty<bool>();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private float[] _memory = Array.Empty<float>();
    private Pose _final = new(0);
    private Pose _blend = new(0);
    private PoseContext? _context;

    private Transform?[] _joints = Array.Empty<Transform?>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private Quaternion[] _lastRotation = Array.Empty<Quaternion>();
    private Vector3[] _lastPosition = Array.Empty<Vector3>();
    private bool _bound;
    private readonly Dictionary<Transform, (Quaternion Rotation, Vector3 Position)> _rest = new(ReferenceEqualityComparer.Instance);

    /// <summary>Playback rate of every layer.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Set by whoever knows (a renderer, a visibility check); only read by the culling modes.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>
    /// The controller played. Swapping it restores the joints to rest, starts every layer in its default state,
    /// and keeps the values of parameters (same name and type) and the weights of layers both controllers have.
    /// </summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            RestoreRest();
            var oldController = _controller;
            var oldFloats = _floats;
            var oldBools = _bools;
            var oldLayers = _layers;
            _controller = value;
            if (value == null)
            {
                _layers = Array.Empty<LayerRun>();
                _floats = _floatVelocity = Array.Empty<float>();
                _bools = Array.Empty<bool>();
                return;
            }
            value.Seal();
            Setup(value);
            if (oldController != null)
            {
                foreach (var p in value.Parameters)
                {
                    var old = oldController.Parameter(p.Name);
                    if (old == null || old.Type != p.Type) continue;
                    if (p.Type == AnimatorParameterType.Float) _floats[p.Index] = oldFloats[old.Index];
                    else _bools[p.Index] = oldBools[old.Index];
                }
                for (int i = 1; i < _layers.Length && i < oldLayers.Length; i++) _layers[i].Weight = oldLayers[i].Weight;
            }
        }
    }

    public int LayerCount => _layers.Length;

    /// <summary>A stable id for a parameter or state name, usable with every controller.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    private void Setup(AnimatorController c)
    {
        _floats = new float[c.Parameters.Count];
        _floatVelocity = new float[c.Parameters.Count];
        _bools = new bool[c.Parameters.Count];
        foreach (var p in c.Parameters)
        {
            _floats[p.Index] = p.DefaultFloat;
            _bools[p.Index] = p.DefaultBool;
        }
        int joints = c.Joints.Count;
        _layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = c.Layers[i];
            _layers[i] = new LayerRun
            {
                Def = def,
                Current = def.DefaultState,
                Weight = i == 0 ? 1f : def.DefaultWeight,
                Output = new Pose(joints),
                Snapshot = new Pose(joints),
            };
        }
        _memory = new float[c.MemorySize];
        _final = new Pose(joints);
        _blend = new Pose(joints);
        _context ??= new PoseContext(this);
        _bound = false;
    }

    // ---- parameters -------------------------------------------------------------------------------------

    private int Index(int hash, AnimatorParameterType type)
    {
        if (_controller == null) return -1;
        int i = _controller.ParameterIndex(hash);
        if (i < 0) return -1;
        var t = _controller.Parameters[i].Type;
        bool ok = type == AnimatorParameterType.Float ? t == AnimatorParameterType.Float : t != AnimatorParameterType.Float;
        return ok ? i : -1;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        int i = Index(id, AnimatorParameterType.Float);
        if (i < 0) return;
        _floats[i] = value;
        _floatVelocity[i] = 0f;
    }

    /// <summary>Moves a float toward <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds without overshoot.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int i = Index(id, AnimatorParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            if (dampTime <= 0f)
            {
                _floats[i] = value;
                _floatVelocity[i] = 0f;
            }
            return;
        }
        _floats[i] = SmoothDamp(_floats[i], value, ref _floatVelocity[i], dampTime, deltaTime);
    }

    /// <summary>Critically damped approach to a target; never passes it.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Index(id, AnimatorParameterType.Float) is var i and >= 0 ? _floats[i] : 0f;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value)
    {
        int i = Index(id, AnimatorParameterType.Bool);
        if (i >= 0) _bools[i] = value;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Index(id, AnimatorParameterType.Bool) is var i and >= 0 && _bools[i];

    public void SetTrigger(string name) => SetBool(StringToHash(name), true);
    public void ResetTrigger(string name) => SetBool(StringToHash(name), false);

    public bool HasParameter(string name) => _controller?.Parameter(name) != null;

    internal float FloatAt(int index) => _floats[index];
    internal bool BoolAt(int index) => _bools[index];

    // ---- layers and states ------------------------------------------------------------------------------

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_layers.Length && layer > 0) _layers[layer].Weight = MathUtil.Clamp01(weight);
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public int GetLayerIndex(string name) => _controller?.LayerIndex(name) ?? -1;

    public bool HasState(int layer, string state) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Def.StateIndex(StringToHash(state)) >= 0;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Def.States[l.Current], l.Time);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Fading;

    /// <summary>Weight of the current state of a layer against the one it fades from (1 when no fade runs).</summary>
    public float GetTransitionWeight(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return 0f;
        var l = _layers[layer];
        return l.Fading ? MathUtil.Clamp01(l.FadeElapsed / l.FadeDuration) : 1f;
    }

    /// <summary>
    /// Switches a layer to <paramref name="state"/> at once. Layer -1 takes the first layer that has the state;
    /// a negative-infinity time keeps the time of a state already playing (else starts at 0). Unknown states do nothing.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Resolve(StringToHash(state), layer, out var l, out int s)) return;
        PlayIndex(l, s, normalizedTime);
    }

    /// <summary>Fades a layer into <paramref name="state"/> over <paramref name="seconds"/>; the rest as <see cref="Play"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Resolve(StringToHash(state), layer, out var l, out int s)) return;
        CrossFadeIndex(l, s, seconds, normalizedTime);
    }

    private bool Resolve(int hash, int layer, out LayerRun run, out int state)
    {
        run = null!;
        state = -1;
        if (layer >= _layers.Length) return false;
        for (int i = layer < 0 ? 0 : layer; i < _layers.Length; i++)
        {
            int s = _layers[i].Def.StateIndex(hash);
            if (s >= 0)
            {
                run = _layers[i];
                state = s;
                return true;
            }
            if (layer >= 0) break;
        }
        return false;
    }

    private static float StartTime(LayerRun l, int state, float normalizedTime)
    {
        var s = l.Def.States[state];
        if (float.IsNegativeInfinity(normalizedTime)) return state == l.Current ? l.Time : 0f;
        return normalizedTime * s.Length;
    }

    private static void PlayIndex(LayerRun l, int state, float normalizedTime)
    {
        l.Version++;
        l.Time = StartTime(l, state, normalizedTime);
        l.Current = state;
        l.Fading = false;
        l.Prev = -1;
    }

    private static void CrossFadeIndex(LayerRun l, int state, float seconds, float normalizedTime)
    {
        if (!(seconds > 0f))
        {
            PlayIndex(l, state, normalizedTime);
            return;
        }
        float start = StartTime(l, state, normalizedTime);
        l.Version++;
        if (l.Fading || state == l.Current)
        {
            // Fade from what was last shown: the blend in progress, or the state restarting.
            l.Snapshot.CopyFrom(l.Output);
            l.FromSnapshot = true;
            l.Prev = -1;
        }
        else
        {
            l.Prev = l.Current;
            l.PrevTime = l.Time;
            l.FromSnapshot = false;
        }
        l.Current = state;
        l.Time = start;
        l.Fading = true;
        l.FadeDuration = seconds;
        l.FadeElapsed = 0f;
    }

    // ---- frame ------------------------------------------------------------------------------------------

    protected internal override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>) and writes the pose.</summary>
    public void Step(float deltaTime)
    {
        if (_controller == null) return;
        if (!IsVisible && CullingMode == AnimatorCullingMode.CullCompletely) return;
        float dt = deltaTime * Speed;
        for (int i = 0; i < _layers.Length; i++) Advance(_layers[i], dt);
        if (!IsVisible && CullingMode == AnimatorCullingMode.CullUpdateTransforms) return;
        if (!_bound) Bind();
        EvaluateAndWrite(dt);
    }

    private void Advance(LayerRun l, float dt)
    {
        var states = l.Def.States;
        float before = l.Time;
        l.Time += dt * states[l.Current].Speed;
        if (states[l.Current].Events.Count > 0)
        {
            int version = l.Version;
            FireEvents(l, states[l.Current], before, l.Time);
            // A receiver played something else: that play stands for this frame.
            if (l.Version != version) return;
        }
        if (l.Fading)
        {
            l.FadeElapsed += dt;
            if (l.Prev >= 0) l.PrevTime += dt * states[l.Prev].Speed;
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Fading = false;
                l.Prev = -1;
            }
        }

        var transitions = l.Def.Transitions;
        for (int t = 0; t < transitions.Count; t++)
        {
            var tr = transitions[t];
            if (tr.To == l.Current || (tr.From >= 0 && tr.From != l.Current)) continue;
            if (!Holds(tr)) continue;
            foreach (var c in tr.Conditions)
                if (_controller!.Parameters[c.Param].Type == AnimatorParameterType.Trigger) _bools[c.Param] = false;
            CrossFadeIndex(l, tr.To, tr.Duration, 0f);
            return;
        }

        var s = states[l.Current];
        if (s.End == StateEnd.ReturnToDefault && l.Time >= s.Length)
        {
            int next = s.NextIndex >= 0 ? s.NextIndex : l.Def.DefaultState;
            if (next == l.Current) l.Time %= s.Length;
            else CrossFadeIndex(l, next, s.ExitFade, 0f);
        }
    }

    // ---- events -----------------------------------------------------------------------------------------

    private readonly List<IAnimationEventReceiver> _receivers = new();
    private readonly List<IAnimationEventReceiver> _addedReceivers = new();
    private bool _receiversFound;

    /// <summary>Also tells <paramref name="receiver"/> this animator's events (one elsewhere in the hierarchy).</summary>
    public void AddEventReceiver(IAnimationEventReceiver receiver)
    {
        if (_addedReceivers.Contains(receiver)) return;
        _addedReceivers.Add(receiver);
        _receiversFound = false;
    }

    public void RemoveEventReceiver(IAnimationEventReceiver receiver)
    {
        if (_addedReceivers.Remove(receiver)) _receiversFound = false;
    }

    /// <summary>
    /// Fires the events of the current state from <paramref name="from"/> up to <paramref name="to"/> seconds of
    /// state time: each once, in time order. A looping state fires them again on each pass; a one-shot fires an
    /// event at its very end when its time reaches the end. Only forward play fires, and a state faded out of
    /// fires no more.
    /// </summary>
    private void FireEvents(LayerRun l, AnimatorState state, float from, float to)
    {
        if (!(to > from)) return;
        var events = state.Events;
        float length = state.Length;
        int version = l.Version;
        if (state.End == StateEnd.Loop)
        {
            int first = (int)MathF.Floor(from / length), last = (int)MathF.Floor(to / length);
            for (int cycle = first; cycle <= last; cycle++)
            {
                float start = cycle * length;
                for (int i = 0; i < events.Count; i++)
                {
                    // At the very end of a loop is the start of the next pass.
                    float at = start + (events[i].Time < length ? events[i].Time : 0f);
                    if (at < from || at >= to) continue;
                    Fire(events[i]);
                    if (l.Version != version) return;
                }
            }
            return;
        }
        if (from >= length) return;
        bool reachesEnd = to >= length;
        for (int i = 0; i < events.Count; i++)
        {
            float at = events[i].Time;
            if (at < from || !(at < to || (reachesEnd && at <= length))) continue;
            Fire(events[i]);
            if (l.Version != version) return;
        }
    }

    private void Fire(in AnimationEvent e)
    {
        if (!_receiversFound) FindReceivers();
        for (int i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r is Component { IsActiveAndEnabled: false }) continue;
            r.OnAnimationEvent(this, in e);
        }
    }

    private void FindReceivers()
    {
        _receivers.Clear();
        for (var t = Transform; t != null; t = t.Parent) t.GameObject.GetComponents(_receivers);
        foreach (var r in _addedReceivers)
            if (!_receivers.Contains(r)) _receivers.Add(r);
        _receiversFound = true;
    }

    private bool Holds(AnimatorTransition tr)
    {
        foreach (var c in tr.Conditions)
        {
            bool ok = c.Mode switch
            {
                ConditionMode.If => _bools[c.Param],
                ConditionMode.IfNot => !_bools[c.Param],
                ConditionMode.Greater => _floats[c.Param] > c.Threshold,
                ConditionMode.Less => _floats[c.Param] < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void EvaluateAndWrite(float dt)
    {
        _final.Reset();
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f) continue;
            EvaluateLayer(l, dt);
            if (i == 0 || l.Def.Blend == LayerBlend.Override) _final.BlendTowards(l.Output, w, l.Def.Mask);
            else _final.AddScaled(l.Output, w, l.Def.Mask);
        }
        Write();
    }

    private void EvaluateLayer(LayerRun l, float dt)
    {
        var states = l.Def.States;
        var cur = states[l.Current];
        Evaluate(cur, l.Time, dt, l.Output);
        if (!l.Fading) return;
        if (l.FromSnapshot) _blend.CopyFrom(l.Snapshot);
        else Evaluate(states[l.Prev], l.PrevTime, dt, _blend);
        _blend.BlendTowards(l.Output, l.FadeElapsed / l.FadeDuration);
        l.Output.CopyFrom(_blend);
    }

    private void Evaluate(AnimatorState s, float time, float dt, Pose into)
    {
        float t = s.End == StateEnd.Loop ? time : MathF.Min(time, s.Length);
        _context!.Set(s, t, dt * s.Speed, _memory);
        s.Evaluate(_context, into);
    }

    private void Write()
    {
        for (int j = 0; j < _joints.Length; j++)
        {
            var t = _joints[j];
            if (t == null) continue;
            var r = _restRotation[j] * _final.Rotations[j];
            var p = _restPosition[j] + _final.Offsets[j];
            if (r != _lastRotation[j])
            {
                _lastRotation[j] = r;
                t.LocalRotation = r;
            }
            if (p != _lastPosition[j])
            {
                _lastPosition[j] = p;
                t.LocalPosition = p;
            }
        }
    }

    // ---- joints -----------------------------------------------------------------------------------------

    /// <summary>Finds the controller's joints under this object again (after the hierarchy changed).</summary>
    public void Rebind()
    {
        RestoreRest();
        _bound = false;
        _receiversFound = false;
    }

    private void Bind()
    {
        var names = _controller!.Joints;
        int n = names.Count;
        _joints = new Transform?[n];
        _restRotation = new Quaternion[n];
        _restPosition = new Vector3[n];
        _lastRotation = new Quaternion[n];
        _lastPosition = new Vector3[n];
        var root = Transform;
        for (int j = 0; j < n; j++)
        {
            var t = root.GameObject.Name == names[j] ? root : root.Find(names[j]);
            _joints[j] = t;
            if (t == null) continue;
            if (!_rest.TryGetValue(t, out var rest))
            {
                rest = (t.LocalRotation, t.LocalPosition);
                _rest[t] = rest;
            }
            _restRotation[j] = rest.Rotation;
            _restPosition[j] = rest.Position;
            _lastRotation[j] = t.LocalRotation;
            _lastPosition[j] = t.LocalPosition;
        }
        _bound = true;
    }

    private void RestoreRest()
    {
        if (!_bound) return;
        for (int j = 0; j < _joints.Length; j++)
        {
            var t = _joints[j];
            if (t == null) continue;
            t.LocalRotation = _restRotation[j];
            t.LocalPosition = _restPosition[j];
        }
        _bound = false;
    }

    /// <summary>The transform driven for a joint of the current controller, once bound (null if missing).</summary>
    public Transform? GetJoint(string name)
    {
        if (_controller == null) return null;
        if (!_bound) Bind();
        int i = _controller.JointIndex(name);
        return i >= 0 ? _joints[i] : null;
    }
}
