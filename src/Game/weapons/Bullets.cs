using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Physics;
using Breachline.Util;

namespace Breachline.Weapons;

/// <summary>
/// The pooled tracer of a player's shot. It only shows the shot: the damage was settled by the gun's ray.
/// It flies until a wall is just ahead or its time is up, then goes back to the pool.
/// </summary>
public sealed class BulletScriptPlayer : Component
{
    public float destroyAfter = 0.5f;
    public float speed = 10f;
    public int layerCollision = Layers.All;

    protected override void OnEnable()
    {
        CancelScheduled(nameof(ReturnToPool));
        ScheduleCall(nameof(ReturnToPool), destroyAfter);
    }

    protected override void OnDisable() => CancelScheduled(nameof(ReturnToPool));

    public void ReturnToPool() => SimplePool.Takeobj(GameObject);

    protected override void Update()
    {
        var fwd = Transform.Forward;
        if (Physics.Raycast(Transform.Position, fwd, out var hit, 1f, layerCollision) && hit.GameObject.CompareTag("Wall"))
            SimplePool.Takeobj(GameObject);
        Transform.Position += fwd * (speed * Time.DeltaTime * 10f);
    }
}

/// <summary>
/// A bot's bullet. The bot's own ray decided the damage; this one only knocks a raised riot shield and
/// freezes a loose wall fragment, and is gone at its first hit.
/// </summary>
public sealed class BulletScript : Component
{
    public float destroyAfter = 2f;
    public float speed = 10f;
    /// <summary>The firing bot's gun damage; the bullet deals none itself.</summary>
    public int damage = 10;
    public int layerCollision = Layers.All;

    protected override void Start()
    {
        ScheduleCall(nameof(DestroyAfter), destroyAfter);
        // Checked at once, from behind the muzzle: a shield held right at the barrel is still met.
        HitTest();
    }

    protected override void Update() => Transform.Position += Transform.Forward * (speed * Time.DeltaTime * 10f);

    protected override void FixedUpdate() => HitTest();

    public void DestroyAfter() => Destroy(GameObject);

    private void HitTest()
    {
        if (GameObject.IsDestroyPending) return;
        var fwd = Transform.Forward;
        if (!Physics.Raycast(Transform.Position - fwd * 0.5f, fwd, out var hit, 2f, layerCollision)) return;
        var go = hit.GameObject;
        if (go.CompareTag("Fragments"))
        {
            if (hit.Rigidbody is { } body) body.IsKinematic = true;
        }
        else if (go.CompareTag("RiotShield"))
        {
            go.GetComponentInParent<IRiotShieldHolder>(includeInactive: true)?.RiotShieldHit();
        }
        Destroy(GameObject);
    }
}

/// <summary>What an impact shows and sounds like on one kind of surface.</summary>
public sealed class SurfaceEffect
{
    public string tag = "";
    public List<string> sounds = new();
    /// <summary>The child effect shown for this surface (others stay off).</summary>
    public GameObject? effect;
}

/// <summary>
/// A short-lived impact: a puff or sparks by the surface that was hit and one of its sounds at random,
/// then back to the pool (or destroyed).
/// </summary>
public sealed class ImpactScript : Component
{
    public float despawnTimer = 10f;
    public bool deactivateInstead = true;
    /// <summary>Sounds for a surface with no entry of its own.</summary>
    public List<string> impactSounds = new();
    public AudioSource? audioSource;
    /// <summary>Tag of the surface hit, written by the shooter before activation.</summary>
    public string surfaceTag = "";
    public List<SurfaceEffect> surfaces = new();

    protected override void OnEnable()
    {
        CancelScheduled(nameof(DespawnTimer));
        ScheduleCall(nameof(DespawnTimer), despawnTimer);

        SurfaceEffect? match = null;
        foreach (var s in surfaces)
        {
            if (s.tag == surfaceTag && match == null) match = s;
            s.effect?.SetActive(false);
        }
        (match ?? (surfaces.Count > 0 ? surfaces[0] : null))?.effect?.SetActive(true);

        var clips = match is { sounds.Count: > 0 } ? match.sounds : impactSounds;
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource != null && clips.Count > 0)
        {
            audioSource.Clip = clips[SimplePool.WarmingUp ? 0 : Random.Range(0, clips.Count - 1)];
            audioSource.Play();
        }
    }

    public void DespawnTimer()
    {
        surfaceTag = "";
        if (deactivateInstead) SimplePool.Takeobj(GameObject);
        else Destroy(GameObject);
    }
}
