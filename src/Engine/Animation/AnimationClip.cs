using System.Numerics;

namespace Breachline.Engine.Animation;

/// <summary>
/// Keyframed joint rotations (and optional position offsets) over a length in seconds. Keys are relative to
/// the rest pose, like every <see cref="Pose"/>; between keys rotations are slerped and offsets lerped.
/// </summary>
public sealed class AnimationClip
{
    internal sealed class Track
    {
        public required string Joint;
        public float[] RotTimes = Array.Empty<float>();
        public Quaternion[] RotKeys = Array.Empty<Quaternion>();
        public float[] PosTimes = Array.Empty<float>();
        public Vector3[] PosKeys = Array.Empty<Vector3>();
    }

    private readonly List<Track> _tracks = new();

    public AnimationClip(string name, float length)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip needs a positive length");
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }

    internal IReadOnlyList<Track> Tracks => _tracks;

    private readonly List<AnimationEvent> _events = new();

    /// <summary>The clip's events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event at <paramref name="time"/> seconds (0 up to the length); events at one time keep their order.</summary>
    public AnimationClip Event(float time, string name, int value = 0)
    {
        if (!(time >= 0f && time <= Length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"an event lies within the clip's {Length} s");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, new AnimationEvent(time, name, value));
        return this;
    }

    /// <summary>Rotation keys of one joint as (seconds, Euler degrees), in time order.</summary>
    public AnimationClip Rotations(string joint, params (float Time, Vector3 Euler)[] keys)
    {
        var t = TrackOf(joint);
        CheckOrder(keys.Select(k => k.Time));
        t.RotTimes = keys.Select(k => k.Time).ToArray();
        t.RotKeys = keys.Select(k => MathUtil.Euler(k.Euler)).ToArray();
        return this;
    }

    /// <summary>Position offset keys of one joint as (seconds, metres from rest), in time order.</summary>
    public AnimationClip Offsets(string joint, params (float Time, Vector3 Offset)[] keys)
    {
        var t = TrackOf(joint);
        CheckOrder(keys.Select(k => k.Time));
        t.PosTimes = keys.Select(k => k.Time).ToArray();
        t.PosKeys = keys.Select(k => k.Offset).ToArray();
        return this;
    }

    private Track TrackOf(string joint)
    {
        foreach (var t in _tracks)
            if (t.Joint == joint) return t;
        var n = new Track { Joint = joint };
        _tracks.Add(n);
        return n;
    }

    private static void CheckOrder(IEnumerable<float> times)
    {
        float last = float.NegativeInfinity;
        foreach (var t in times)
        {
            if (t < last) throw new ArgumentException("keys must be in time order");
            last = t;
        }
    }

    /// <summary>Writes the clip at <paramref name="time"/> seconds into <paramref name="pose"/>; <paramref name="jointOfTrack"/> maps tracks to pose joints (-1 skips).</summary>
    internal void Sample(float time, Pose pose, int[] jointOfTrack)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            int j = jointOfTrack[i];
            if (j < 0) continue;
            var tr = _tracks[i];
            if (tr.RotKeys.Length > 0)
            {
                int k = Segment(tr.RotTimes, time, out float f);
                pose.Rotations[j] = f <= 0f ? tr.RotKeys[k] : Quaternion.Slerp(tr.RotKeys[k], tr.RotKeys[k + 1], f);
            }
            if (tr.PosKeys.Length > 0)
            {
                int k = Segment(tr.PosTimes, time, out float f);
                pose.Offsets[j] = f <= 0f ? tr.PosKeys[k] : Vector3.Lerp(tr.PosKeys[k], tr.PosKeys[k + 1], f);
            }
        }
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the fraction toward the next one (0 past the ends).</summary>
    private static int Segment(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= times[0]) return 0;
        int last = times.Length - 1;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }
}
