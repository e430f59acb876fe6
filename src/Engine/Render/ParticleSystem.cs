using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>
/// A burst or stream of CPU particles. Play restarts it from the beginning: the live particles go, the burst
/// fires again on the next frame (so an object placed after activation still bursts in the right spot).
/// Particles live in a pool of <see cref="MaxParticles"/> made once; emitting past it drops the extra ones.
/// Draws come from the runtime's random source, so a seeded run replays the same sparks.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 128;
    private bool _burstPending;
    private float _emitCarry;

    public float Duration { get; set; } = 0.5f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the last Play (since the start of the cycle when looping).</summary>
    public float Age { get; private set; }

    /// <summary>Number of times Play has restarted the effect.</summary>
    public int PlayCount { get; private set; }

    // ---- emission ----
    /// <summary>Particles emitted at once at the start of each play (and of each loop cycle).</summary>
    public int BurstCount { get; set; }

    /// <summary>Particles per second while playing, for <see cref="Duration"/> (for ever when looping).</summary>
    public float EmissionRate { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "cannot be negative");
            if (value == _maxParticles) return;
            _maxParticles = value;
            if (_pool.Length != 0) Resize();
        }
    }

    // ---- start values ----
    public FloatRange Lifetime { get; set; } = new(0.5f, 1f);
    public FloatRange StartSpeed { get; set; } = new(1f);
    public FloatRange StartSize { get; set; } = new(0.1f);
    public ColorRange StartColor { get; set; } = Color.White;

    // ---- over life ----
    public ParticleGradient? ColorOverLife { get; set; }
    public ParticleCurve? SizeOverLife { get; set; }

    // ---- motion ----
    /// <summary>Acceleration in the particles' space; (0, -9.81, 0) falls, a small upward value lets smoke rise.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second, as exponential decay (0 keeps speed).</summary>
    public float Drag { get; set; }

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>0 keeps the shape's direction, 1 sends each particle in a random direction.</summary>
    public float RandomizeDirection { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    // ---- look ----
    /// <summary>Adds light (fire, sparks, flashes) instead of covering what is behind (smoke, dust, blood).</summary>
    public bool Additive { get; set; }

    /// <summary>Stretches each quad along its motion by speed × this many seconds (sparks, tracers of fire).</summary>
    public float VelocityStretch { get; set; }

    /// <summary>How hot it shows in the thermal view, 0 cold to 1 white hot.</summary>
    public float Heat { get; set; }

    /// <summary>
    /// Metres over which particles fade out as they reach the floor below the emitter, so a cloud that meets the
    /// floor thins into it instead of ending in a hard line. 0 leaves them uncut.
    /// </summary>
    public float FloorFade { get; set; }

    /// <summary>How far below the emitter Play looks for that floor.</summary>
    public float FloorSearch { get; set; } = 4f;

    /// <summary>Height of the floor found by the last Play; negative infinity when there is none or no fade.</summary>
    public float FloorHeight { get; private set; } = float.NegativeInfinity;

    /// <summary>Stopped in time by <see cref="Pause"/>: neither ages nor emits until the next Play.</summary>
    public bool IsPaused { get; private set; }

    // ---- state ----
    public int ParticleCount => _count;

    /// <summary>The live particles, in the system's space (see <see cref="Space"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Playing, or still showing particles after the emission ended.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public void Play()
    {
        EnsurePool();
        IsPlaying = true;
        Age = 0f;
        PlayCount++;
        _count = 0;
        _emitCarry = 0f;
        _burstPending = true;
        IsPaused = false;
        FloorHeight = FindFloor();
    }

    /// <summary>Holds the effect as it is now (a still for a picture); Play starts it again.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Runs the effect ahead by <paramref name="seconds"/> in steps of <paramref name="step"/>, as frames would.</summary>
    public void Simulate(float seconds, float step = 1f / 60f)
    {
        if (step <= 0f) throw new ArgumentOutOfRangeException(nameof(step), step, "must be more than 0");
        for (float left = seconds; left > 1e-6f; left -= step) Step(MathF.Min(step, left));
    }

    private float FindFloor()
    {
        if (FloorFade <= 0f) return float.NegativeInfinity;
        var from = Transform.Position + new Vector3(0f, 0.05f, 0f);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, FloorSearch) ? hit.Point.Y : float.NegativeInfinity;
    }

    /// <summary>Stops emitting; live particles play out their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _burstPending = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as far as the pool has room.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (count <= 0) return;
        var rnd = Random;
        bool local = Space == ParticleSpace.Local;
        var world = local ? Matrix4x4.Identity : Transform.LocalToWorld;
        var rot = local ? Quaternion.Identity : Transform.Rotation;
        int n = Math.Min(count, _pool.Length - _count);
        for (int i = 0; i < n; i++)
        {
            SampleShape(rnd, out var pos, out var dir);
            if (RandomizeDirection > 0f)
            {
                var mixed = Vector3.Lerp(dir, rnd.OnUnitSphere, RandomizeDirection);
                dir = mixed.LengthSquared() > 1e-8f ? Vector3.Normalize(mixed) : dir;
            }
            ref var p = ref _pool[_count++];
            p.Position = Vector3.Transform(pos, world);
            p.Velocity = Vector3.Transform(dir, rot) * StartSpeed.Pick(rnd);
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, Lifetime.Pick(rnd));
            p.StartSize = StartSize.Pick(rnd);
            p.StartColor = StartColor.Pick(rnd);
            Evaluate(ref p);
        }
    }

    private void SampleShape(GameRandom rnd, out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                var disc = rnd.InsideUnitCircle * ShapeRadius;
                pos = new Vector3(disc.X, disc.Y, 0f);
                var spread = rnd.InsideUnitCircle * MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(spread.X, spread.Y, -1f));
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((rnd.Value - 0.5f) * BoxSize.X, (rnd.Value - 0.5f) * BoxSize.Y, (rnd.Value - 0.5f) * BoxSize.Z);
                dir = -Vector3.UnitZ;
                break;
            default:
                dir = rnd.OnUnitSphere;
                pos = dir * (ShapeRadius * rnd.Value);
                break;
        }
    }

    private void Evaluate(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = SizeOverLife != null ? p.StartSize * SizeOverLife.Evaluate(t) : p.StartSize;
        p.Color = ColorOverLife != null ? p.StartColor * ColorOverLife.Evaluate(t) : p.StartColor;
    }

    private void EnsurePool()
    {
        if (_pool.Length != _maxParticles) Resize();
    }

    private void Resize()
    {
        var next = new Particle[_maxParticles];
        _count = Math.Min(_count, _maxParticles);
        Array.Copy(_pool, next, _count);
        _pool = next;
    }

    protected internal override void Awake() => EnsurePool();

    protected internal override void OnEnable()
    {
        ParticleWorld.Of(Scene).Systems.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        ParticleWorld.Of(Scene).Systems.Remove(this);
        IsPlaying = false;
        _burstPending = false;
        _count = 0;
    }

    protected internal override void Update()
    {
        if (!IsPaused) Step(Time.DeltaTime);
    }

    private void Step(float dt)
    {
        Move(dt);
        if (!IsPlaying) return;

        if (_burstPending)
        {
            _burstPending = false;
            Emit(BurstCount);
        }
        float before = Age;
        Age += dt;
        if (EmissionRate > 0f)
        {
            float until = Loop ? Age : MathF.Min(Age, Duration);
            float span = MathF.Max(0f, until - before);
            _emitCarry += EmissionRate * span;
            int whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
        }
        if (Age < Duration) return;
        if (!Loop)
        {
            IsPlaying = false;
            return;
        }
        Age = Duration > 0f ? Age % Duration : 0f;
        if (BurstCount > 0) _burstPending = true;
    }

    private void Move(float dt)
    {
        if (_count == 0 || dt <= 0f) return;
        var gravity = Gravity * dt;
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in; order does not matter for soft particles.
                p = _pool[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            Evaluate(ref p);
            i++;
        }
    }
}
