using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Engine.Networking;

/// <summary>
/// Streams a body: the owner sends position, rotation and up to four animation floats and eight
/// animation flags a few times a second, unreliably; every other peer plays them back a little in
/// the past, interpolating between the two samples around that moment, so bodies move smoothly
/// even though samples arrive at 10–20 Hz and some never arrive.
/// </summary>
public sealed class NetTransformView : Component
{
    private const int Capacity = 16;

    private struct Sample
    {
        public uint TimeMs;
        public Vector3 Position;
        public Quaternion Rotation;
        public float F0, F1, F2, F3;
        public byte Flags;
    }

    private readonly Sample[] _ring = new Sample[Capacity];
    private int _head, _count; // _head is the oldest
    private NetView? _view;
    private BodyState _out;
    private float _nextSend;

    /// <summary>Samples per second the owner sends; kept within 10..20.</summary>
    public float SendRate { get; set; } = 15f;

    /// <summary>How far in the past other peers show the body, in seconds: a bit more than one send interval plus jitter.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    public long SamplesSent { get; private set; }
    public long SamplesReceived { get; private set; }

    /// <summary>How many animation floats are streamed (0..4).</summary>
    public int FloatCount => _out.FloatCount;

    public float GetFloat(int index) => _out.GetFloat(index);
    public bool GetFlag(int bit) => _out.Flag(bit);

    /// <summary>Owner side: an animation float to stream (speed, aim pitch...). On other peers it is overwritten by playback.</summary>
    public void SetFloat(int index, float value)
    {
        if ((uint)index < BodyState.MaxFloats) _out.SetFloat(index, value);
    }

    public void SetFlag(int bit, bool on)
    {
        if ((uint)bit < 8) _out.SetFlag(bit, on);
    }

    protected internal override void Awake()
    {
        _view = GetComponent<NetView>() ?? GetComponentInParent<NetView>();
        if (_view is not null) _view.Stream = this;
    }

    protected internal override void OnDestroy()
    {
        if (_view is not null && _view.Stream == this) _view.Stream = null;
    }

    protected internal override void LateUpdate()
    {
        var view = _view;
        if (view is null || !view.Networked || !view.IsMine) return;
        float now = Time.Time;
        if (now < _nextSend) return;
        float period = 1f / Math.Clamp(SendRate, 10f, 20f);
        // Keep the rhythm, but after a stall send the next one a full period on rather than in a burst.
        _nextSend = _nextSend + period > now ? _nextSend + period : now + period;
        _out.Position = Transform.Position;
        _out.Rotation = Transform.Rotation;
        if (view.Session!.SendState(view, _out)) SamplesSent++;
    }

    internal void Receive(in StateUpdate u)
    {
        SamplesReceived++;
        var s = u.State;
        // Samples come in sequence order (the client drops older ones); one stamped earlier than the
        // newest we hold would only bend the timeline, so it is skipped.
        if (_count > 0 && (int)(u.ServerTimeMs - Newest.TimeMs) < 0) return;
        var sample = new Sample
        {
            TimeMs = u.ServerTimeMs, Position = s.Position, Rotation = s.Rotation,
            F0 = s.F0, F1 = s.F1, F2 = s.F2, F3 = s.F3, Flags = s.Flags,
        };
        if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
        _ring[(_head + _count) % Capacity] = sample;
        _count++;
        _out.FloatCount = Math.Max(_out.FloatCount, s.FloatCount);
        if (_count == 1) Apply(in sample, in sample, 0f); // the first sample places the body at once
    }

    private ref Sample At(int i) => ref _ring[(_head + i) % Capacity];
    private ref Sample Newest => ref At(_count - 1);

    protected internal override void Update()
    {
        var view = _view;
        if (view is null || _count == 0 || !view.Networked || view.IsMine) return;
        uint renderMs = view.Session!.ServerTimeMs - (uint)(InterpolationDelay * 1000f);
        if ((int)(renderMs - At(0).TimeMs) <= 0) { Apply(in At(0), in At(0), 0f); return; }
        if ((int)(renderMs - Newest.TimeMs) >= 0) { Apply(in Newest, in Newest, 0f); return; }
        for (int i = 1; i < _count; i++)
        {
            ref var b = ref At(i);
            if ((int)(renderMs - b.TimeMs) > 0) continue;
            ref var a = ref At(i - 1);
            uint span = b.TimeMs - a.TimeMs;
            float t = span == 0 ? 1f : (renderMs - a.TimeMs) / (float)span;
            Apply(in a, in b, t);
            // Samples older than the pair in use are no longer needed.
            _head = (_head + i - 1) % Capacity;
            _count -= i - 1;
            return;
        }
    }

    private void Apply(in Sample a, in Sample b, float t)
    {
        Transform.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        _out.F0 = a.F0 + (b.F0 - a.F0) * t;
        _out.F1 = a.F1 + (b.F1 - a.F1) * t;
        _out.F2 = a.F2 + (b.F2 - a.F2) * t;
        _out.F3 = a.F3 + (b.F3 - a.F3) * t;
        _out.Flags = t < 0.5f ? a.Flags : b.Flags;
    }
}
