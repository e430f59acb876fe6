using System.Numerics;

namespace Breachline.Engine.Animation;

/// <summary>
/// Shakes the object it sits on (put it on its own object between the camera rig and the camera): one-shot
/// shakes of a magnitude and roughness that fade in and out, added together, drawn from smooth noise.
/// Its local pose is rest + shake, so nothing else should write this object's local position or rotation.
/// </summary>
public sealed class CameraShaker : Component
{
    public const int MaxShakes = 64;

    /// <summary>The position influence a shaker starts with.</summary>
    public static readonly Vector3 StandardPosInfluence = new(0.15f, 0.15f, 0.15f);
    public static readonly Vector3 StandardRotInfluence = new(1f, 1f, 1f);

    private struct Shake
    {
        public bool Active;
        public float Magnitude;
        public float Roughness;
        public float FadeInDuration;
        public float FadeOutDuration;
        public float Fade;
        public bool FadingOut;
        public float Tick;
        public Vector3 Seed;
        public Vector3 PosInfluence;
        public Vector3 RotInfluence;
        public bool Aimed;
        public Vector3 AimDirection;
    }

    private readonly Shake[] _shakes = new Shake[MaxShakes];
    private bool _restTaken;
    private bool _applied;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;

    /// <summary>Position influence of shakes that name none; the game lowers it while aiming.</summary>
    public Vector3 DefaultPosInfluence { get; set; } = StandardPosInfluence;

    public Vector3 DefaultRotInfluence { get; set; } = StandardRotInfluence;

    /// <summary>Offset of the current frame in local units.</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>Rotation of the current frame as Euler degrees (pitch, yaw, roll).</summary>
    public Vector3 RotationOffset { get; private set; }

    public int ActiveShakes
    {
        get
        {
            int n = 0;
            foreach (ref readonly var s in _shakes.AsSpan())
                if (s.Active) n++;
            return n;
        }
    }

    /// <summary>The magnitude and roughness each running shake was started with, in slot order; returns how many.</summary>
    public int RunningShakes(Span<(float Magnitude, float Roughness)> into)
    {
        int n = 0;
        foreach (ref readonly var s in _shakes.AsSpan())
            if (s.Active && n < into.Length) into[n++] = (s.Magnitude, s.Roughness);
        return n;
    }

    public Vector3 RestPosition
    {
        get => _restTaken ? _restPosition : Transform.LocalPosition;
        set { _restPosition = value; _restTaken = true; }
    }

    public Quaternion RestRotation
    {
        get => _restTaken ? _restRotation : Transform.LocalRotation;
        set { _restRotation = value; _restTaken = true; }
    }

    protected internal override void Awake() => TakeRest();

    private void TakeRest()
    {
        if (_restTaken) return;
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _restTaken = true;
    }

    /// <summary>One shake with the default influences.</summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut) =>
        ShakeOnce(magnitude, roughness, fadeIn, fadeOut, DefaultPosInfluence, DefaultRotInfluence);

    public void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 posInfluence, Vector3 rotInfluence) =>
        Start(magnitude, roughness, fadeIn, fadeOut, posInfluence, rotInfluence, false, default);

    /// <summary>
    /// A shake that pushes along <paramref name="localDirection"/> (default: back toward the viewer, a recoil kick)
    /// and mostly pitches, with little sideways wander: the form used while aiming down sights.
    /// </summary>
    public void ShakeOnceAimed(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3? localDirection = null)
    {
        var dir = localDirection ?? Vector3.UnitZ;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        Start(magnitude, roughness, fadeIn, fadeOut, DefaultPosInfluence, new Vector3(1f, 0.25f, 0.25f) * DefaultRotInfluence, true, dir);
    }

    private void Start(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 posInfluence, Vector3 rotInfluence, bool aimed, Vector3 dir)
    {
        if (!(magnitude > 0f) || !float.IsFinite(magnitude)) return;
        TakeRest();
        int slot = -1;
        float weakest = float.MaxValue;
        for (int i = 0; i < _shakes.Length; i++)
        {
            if (!_shakes[i].Active)
            {
                slot = i;
                break;
            }
            float strength = _shakes[i].Magnitude * _shakes[i].Fade;
            if (strength < weakest)
            {
                weakest = strength;
                slot = i;
            }
        }
        bool instant = !(fadeIn > 0f);
        _shakes[slot] = new Shake
        {
            Active = true,
            Magnitude = magnitude,
            Roughness = MathF.Max(0f, roughness),
            FadeInDuration = MathF.Max(0f, fadeIn),
            FadeOutDuration = MathF.Max(0f, fadeOut),
            Fade = instant ? 1f : 0f,
            FadingOut = instant,
            Seed = new Vector3(Random.Range(0f, 1000f), Random.Range(0f, 1000f), Random.Range(0f, 1000f)),
            PosInfluence = posInfluence,
            RotInfluence = rotInfluence,
            Aimed = aimed,
            AimDirection = dir,
        };
    }

    /// <summary>Ends every shake at once and puts the object back at rest.</summary>
    public void StopAll()
    {
        Array.Clear(_shakes);
        PositionOffset = RotationOffset = Vector3.Zero;
        Apply();
    }

    protected internal override void LateUpdate() => Tick(Time.DeltaTime);

    /// <summary>Advances every shake by <paramref name="deltaTime"/> and applies the sum.</summary>
    public void Tick(float deltaTime)
    {
        Vector3 pos = Vector3.Zero, rot = Vector3.Zero;
        for (int i = 0; i < _shakes.Length; i++)
        {
            ref var s = ref _shakes[i];
            if (!s.Active) continue;
            if (!s.FadingOut)
            {
                s.Fade += deltaTime / s.FadeInDuration;
                if (s.Fade >= 1f)
                {
                    s.Fade = 1f;
                    s.FadingOut = true;
                }
            }
            else
            {
                s.Fade = s.FadeOutDuration > 0f ? s.Fade - deltaTime / s.FadeOutDuration : 0f;
                if (s.Fade <= 0f)
                {
                    s.Active = false;
                    continue;
                }
            }
            s.Tick += deltaTime * s.Roughness;
            float amp = s.Magnitude * s.Fade;
            var n = new Vector3(Noise.Perlin(s.Seed.X + s.Tick), Noise.Perlin(s.Seed.Y + s.Tick), Noise.Perlin(s.Seed.Z + s.Tick));
            rot += n * amp * s.RotInfluence;
            if (s.Aimed)
            {
                // Push along the aim axis only (abs: the kick never pulls forward), with a little wobble across it.
                var across = n - s.AimDirection * Vector3.Dot(n, s.AimDirection);
                pos += (s.AimDirection * MathF.Abs(n.X) + across * 0.15f) * amp * s.PosInfluence.Length();
            }
            else pos += n * amp * s.PosInfluence;
        }
        PositionOffset = pos;
        RotationOffset = rot;
        Apply();
    }

    private void Apply()
    {
        if (!_restTaken) return;
        bool any = PositionOffset != Vector3.Zero || RotationOffset != Vector3.Zero;
        if (!any && !_applied) return;
        Transform.LocalPosition = _restPosition + PositionOffset;
        Transform.LocalRotation = any ? _restRotation * MathUtil.Euler(RotationOffset) : _restRotation;
        _applied = any;
    }
}

/// <summary>Smooth gradient noise (Perlin) with a fixed lattice, so a seed gives the same wobble on every run.</summary>
public static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var src = new byte[256];
        for (int i = 0; i < 256; i++) src[i] = (byte)i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)(state >> 8) % (i + 1);
            (src[i], src[j]) = (src[j], src[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = src[i & 255];
        return p;
    }

    /// <summary>1-D Perlin noise in about -1..1, zero at whole numbers, smooth in between.</summary>
    public static float Perlin(float x)
    {
        float fl = MathF.Floor(x);
        int i = (int)fl & 255;
        float f = x - fl;
        float g0 = Grad(Perm[i], f);
        float g1 = Grad(Perm[i + 1], f - 1f);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return (g0 + (g1 - g0) * u) * 2f;
    }

    private static float Grad(int hash, float x)
    {
        // Gradients from -1 to 1 in eight steps.
        float g = ((hash & 7) + 1) / 8f;
        return ((hash & 8) != 0 ? -g : g) * x;
    }
}
