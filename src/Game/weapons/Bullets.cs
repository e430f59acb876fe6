using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Util;

namespace Breachline.Weapons;

/// <summary>
/// The pooled tracer of a player's shot. It only shows the shot: the damage was settled by the gun's ray.
/// Its head flies along its forward; what shows is a thin glowing streak behind the head, never behind the
/// point it was launched from and never past where the shot ended. A tracer launched without an end flies
/// until a wall is just ahead or its time is up; either way it then goes back to the pool.
/// </summary>
public sealed class BulletScriptPlayer : Component
{
    public float destroyAfter = 0.5f;
    public float speed = 10f;
    public int layerCollision = Layers.All;
    /// <summary>Metres of streak behind the head.</summary>
    public float streakLength = 5f;
    /// <summary>Streak width per metre of distance from the viewing camera: the same thin line near and far.</summary>
    public float widthPerMetre = 0.005f;
    public LineRenderer? line;

    private Vector3 _from, _direction;
    private float _endDistance;
    private bool _hasEnd;
    private float _travelled, _headBefore;

    /// <summary>Where the streak starts: the visible muzzle.</summary>
    public Vector3 From => _from;

    /// <summary>Where the streak ends: the shot's end, or as far as a flight reaches.</summary>
    public Vector3 End => _from + _direction * _endDistance;

    /// <summary>The drawn part of the streak this frame, tail and head, on the line from <see cref="From"/> to <see cref="End"/>.</summary>
    public (Vector3 Tail, Vector3 Head) Streak
    {
        get
        {
            float head = MathF.Min(_travelled, _endDistance);
            // At least the stretch flown since the last frame shows, so a slow frame still draws the whole way.
            float tail = Math.Clamp(MathF.Min(_headBefore, _travelled - streakLength), 0f, head);
            return (_from + _direction * tail, _from + _direction * head);
        }
    }

    /// <summary>Sends the tracer from <paramref name="from"/> to <paramref name="to"/> and activates it.</summary>
    public void Launch(Vector3 from, Vector3 to)
    {
        var along = to - from;
        float distance = along.Length();
        var rot = distance > 1e-4f ? GunScript.LookAlong(along) : Transform.Rotation;
        Transform.SetPositionAndRotation(from, rot);
        // Activation starts the flight, so a copy still flying starts over.
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
        GameObject.SetActive(true);
        _hasEnd = true;
        _endDistance = MathF.Min(distance, Reach);
        ShowStreak();
    }

    protected override void OnEnable()
    {
        CancelScheduled(nameof(ReturnToPool));
        ScheduleCall(nameof(ReturnToPool), destroyAfter);
        _from = Transform.Position;
        _direction = Transform.Forward;
        _travelled = _headBefore = 0f;
        _endDistance = Reach;
        line ??= GetComponent<LineRenderer>();
        if (line != null) line.Enabled = false;
    }

    protected override void OnDisable()
    {
        CancelScheduled(nameof(ReturnToPool));
        _hasEnd = false;
    }

    /// <summary>How far a whole flight goes.</summary>
    public float Reach => speed * 10f * destroyAfter;

    public void ReturnToPool() => SimplePool.Takeobj(GameObject);

    protected override void Update()
    {
        var fwd = Transform.Forward;
        if (_hasEnd)
        {
            // The streak has run into where the shot ended.
            if (_headBefore >= _endDistance && _travelled - streakLength >= _endDistance)
            {
                SimplePool.Takeobj(GameObject);
                return;
            }
        }
        else if (Physics.Raycast(Transform.Position, fwd, out var hit, 1f, layerCollision) && hit.GameObject.CompareTag("Wall"))
        {
            SimplePool.Takeobj(GameObject);
            return;
        }
        _headBefore = MathF.Min(_travelled, _endDistance);
        _travelled += speed * Time.DeltaTime * 10f;
        Transform.Position = _from + _direction * MathF.Min(_travelled, _endDistance);
    }

    protected override void LateUpdate() => ShowStreak();

    private void ShowStreak()
    {
        if (line == null) return;
        var (tail, head) = Streak;
        line.Enabled = true;
        line.SetPosition(0, tail);
        line.SetPosition(1, head);
        // Width by distance from the camera that draws it keeps a line of about two pixels, as a streak at
        // the muzzle would otherwise cover the gun and one far off would vanish.
        if (Camera.Main(Scene) is { } cam)
        {
            var eye = cam.Transform.Position;
            line.StartWidth = widthPerMetre * Vector3.Distance(eye, tail);
            line.EndWidth = widthPerMetre * Vector3.Distance(eye, head);
        }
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
