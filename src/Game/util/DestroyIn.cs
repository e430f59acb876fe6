using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Render;

namespace Breachline.Util;

/// <summary>
/// Ends its object <see cref="Timer"/> seconds after each activation: back to the pool, destroyed locally, or,
/// for a networked object, destroyed on every peer by its owner. Its sound's range fades out meanwhile.
/// </summary>
public sealed class DestroyIn : Component
{
    public float Timer;

    /// <summary>Return to the pool instead of destroying (objects without a network view only).</summary>
    public bool DeactivateInstead;

    public AudioSource? sound;

    /// <summary>The sound's range at activation.</summary>
    public float StartRange;

    public NetView? View;

    private float _fullRange = -1f;

    protected override void OnEnable()
    {
        View = GetComponent<NetView>();
        sound = GetComponent<AudioSource>();
        if (sound != null)
        {
            // A reused copy starts from its full range again, not from where its last life faded it.
            if (_fullRange < 0f) _fullRange = sound.MaxDistance;
            else sound.MaxDistance = _fullRange;
            StartRange = sound.MaxDistance;
        }
        // A call left over from an earlier life would cut this one short.
        CancelScheduled(nameof(DestroyNow));
        ScheduleCall(nameof(DestroyNow), Timer);
    }

    protected override void Update()
    {
        if (sound == null || Timer <= 0f) return;
        sound.MaxDistance = MathF.Max(0f, sound.MaxDistance - Time.DeltaTime * StartRange / Timer);
    }

    public void DestroyNow()
    {
        if (View != null && !View.IsDestroyed)
        {
            if (View.IsMine) View.NetworkDestroy();
            return;
        }
        if (DeactivateInstead) SimplePool.Takeobj(GameObject);
        else Destroy(GameObject);
    }
}

/// <summary>Restarts its particle effect every time a pooled copy is reused.</summary>
public sealed class PlayParticle : Component
{
    public ParticleSystem? particle;

    protected override void OnEnable() => (particle ?? GetComponent<ParticleSystem>())?.Play();
}
