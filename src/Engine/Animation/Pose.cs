using System.Numerics;

namespace Breachline.Engine.Animation;

/// <summary>
/// Joint values relative to the rest pose, one entry per joint of a controller: a rotation applied after the
/// joint's rest rotation and an offset added to its rest position. Identity and zero leave a joint at rest.
/// </summary>
public sealed class Pose
{
    public Pose(int joints)
    {
        Rotations = new Quaternion[joints];
        Offsets = new Vector3[joints];
        Reset();
    }

    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Offsets;
    public int Count => Rotations.Length;

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        Array.Copy(other.Offsets, Offsets, Offsets.Length);
    }

    public void SetRotation(int joint, Quaternion rotation) => Rotations[joint] = rotation;

    /// <summary>Rotation from Euler degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public void SetEuler(int joint, float pitch, float yaw = 0f, float roll = 0f) =>
        Rotations[joint] = MathUtil.Euler(pitch, yaw, roll);

    /// <summary>Turns a joint further, in its own frame.</summary>
    public void Rotate(int joint, Quaternion extra) => Rotations[joint] = Quaternion.Normalize(Rotations[joint] * extra);

    public void SetOffset(int joint, Vector3 offset) => Offsets[joint] = offset;

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="t"/> (0 keeps this, 1 takes other) on the masked joints.</summary>
    public void BlendTowards(Pose other, float t, bool[]? mask = null)
    {
        if (t <= 0f) return;
        if (t > 1f) t = 1f;
        for (int j = 0; j < Rotations.Length; j++)
        {
            if (mask != null && !mask[j]) continue;
            Rotations[j] = t >= 1f ? other.Rotations[j] : Quaternion.Slerp(Rotations[j], other.Rotations[j], t);
            Offsets[j] += (other.Offsets[j] - Offsets[j]) * t;
        }
    }

    /// <summary>Layers <paramref name="other"/> on top of this pose, scaled by <paramref name="t"/>.</summary>
    public void AddScaled(Pose other, float t, bool[]? mask = null)
    {
        if (t <= 0f) return;
        if (t > 1f) t = 1f;
        for (int j = 0; j < Rotations.Length; j++)
        {
            if (mask != null && !mask[j]) continue;
            var r = t >= 1f ? other.Rotations[j] : Quaternion.Slerp(Quaternion.Identity, other.Rotations[j], t);
            Rotations[j] = Quaternion.Normalize(Rotations[j] * r);
            Offsets[j] += other.Offsets[j] * t;
        }
    }
}

/// <summary>Writes a pose for one state of one animator. Runs every animated frame: must not allocate.</summary>
public delegate void PoseFunction(PoseContext context, Pose pose);

/// <summary>What a pose function may read: the state's clock, the animator's parameters and a few floats of its own memory.</summary>
public sealed class PoseContext
{
    private float[] _memory = Array.Empty<float>();
    private int _memoryBase;
    private int _memoryCount;

    internal PoseContext(Animator animator) => Animator = animator;

    public Animator Animator { get; }

    /// <summary>Seconds the state has played (already scaled by speeds).</summary>
    public float Time { get; private set; }

    /// <summary>Time over length; keeps growing past 1 while a state loops or holds.</summary>
    public float NormalizedTime { get; private set; }

    public float Length { get; private set; }

    /// <summary>Seconds this state advanced in this frame.</summary>
    public float DeltaTime { get; private set; }

    public float GetFloat(int parameterIndex) => Animator.FloatAt(parameterIndex);
    public bool GetBool(int parameterIndex) => Animator.BoolAt(parameterIndex);

    /// <summary>A float this state keeps from frame to frame on this animator (phase, smoothed speed...).</summary>
    public ref float Memory(int slot)
    {
        if ((uint)slot >= (uint)_memoryCount) throw new ArgumentOutOfRangeException(nameof(slot));
        return ref _memory[_memoryBase + slot];
    }

    internal void Set(AnimatorState state, float time, float deltaTime, float[] memory)
    {
        Time = time;
        Length = state.Length;
        NormalizedTime = state.Length > 0f ? time / state.Length : 0f;
        DeltaTime = deltaTime;
        _memory = memory;
        _memoryBase = state.MemoryBase;
        _memoryCount = state.MemorySlots;
    }
}
