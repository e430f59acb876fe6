using System.Numerics;

namespace Breachline.Engine.Render;

public enum ParticlePreset
{
    MuzzleFlash,
    ImpactSparks,
    Blood,
    Dust,
    Explosion,
    SmokeCloud,
    GasCloud,
    Flash,
}

/// <summary>
/// The game's stock effects. Shapes aim along the object's forward (-Z): point a muzzle flash down the barrel,
/// sparks, blood and dust along the surface normal.
/// </summary>
public static class ParticlePresets
{
    private static readonly ParticleGradient Fade = ParticleGradient.FadeOut();

    private static readonly ParticleGradient FireFade = new(
        (0f, new Color(1f, 0.95f, 0.8f)),
        (0.25f, new Color(1f, 0.6f, 0.2f)),
        (0.6f, new Color(0.7f, 0.2f, 0.05f, 0.6f)),
        (1f, new Color(0.2f, 0.05f, 0f, 0f)));

    // Clouds swell in, hang, then thin out, so the edge of a cloud never pops.
    private static readonly ParticleGradient CloudFade = new(
        (0f, Color.White.WithAlpha(0f)),
        (0.15f, Color.White),
        (0.75f, Color.White.WithAlpha(0.85f)),
        (1f, Color.White.WithAlpha(0f)));

    private static readonly ParticleCurve Shrink = ParticleCurve.Linear(1f, 0.3f);
    private static readonly ParticleCurve Grow = ParticleCurve.Linear(1f, 2.5f);
    private static readonly ParticleCurve Swell = new((0f, 0.6f), (0.3f, 1f), (1f, 1.6f));

    /// <summary>Sets every setting of <paramref name="ps"/> to the preset (the explosion's fireball for <see cref="ParticlePreset.Explosion"/>).</summary>
    public static void Apply(ParticleSystem ps, ParticlePreset preset)
    {
        Reset(ps);
        switch (preset)
        {
            case ParticlePreset.MuzzleFlash:
                ps.Duration = 0.08f;
                ps.BurstCount = 14;
                ps.MaxParticles = 24;
                ps.Space = ParticleSpace.Local;
                ps.Shape = ParticleShape.Cone;
                ps.ConeAngle = 16f;
                ps.ShapeRadius = 0.01f;
                ps.Lifetime = new(0.03f, 0.07f);
                ps.StartSpeed = new(2f, 7f);
                ps.StartSize = new(0.05f, 0.12f);
                ps.StartColor = new ColorRange(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.6f, 0.2f));
                ps.SizeOverLife = Shrink;
                ps.VelocityStretch = 0.015f;
                ps.Additive = true;
                ps.Heat = 1f;
                break;
            case ParticlePreset.ImpactSparks:
                ps.Duration = 0.1f;
                ps.BurstCount = 18;
                ps.MaxParticles = 32;
                ps.Shape = ParticleShape.Cone;
                ps.ConeAngle = 40f;
                ps.Lifetime = new(0.2f, 0.5f);
                ps.StartSpeed = new(2f, 6f);
                ps.StartSize = new(0.012f, 0.025f);
                ps.StartColor = new ColorRange(new Color(1f, 0.9f, 0.5f), new Color(1f, 0.55f, 0.15f));
                ps.ColorOverLife = Fade;
                ps.Gravity = new Vector3(0, -9.81f, 0);
                ps.Drag = 1f;
                ps.VelocityStretch = 0.025f;
                ps.Additive = true;
                ps.Heat = 0.9f;
                break;
            case ParticlePreset.Blood:
                ps.Duration = 0.1f;
                ps.BurstCount = 16;
                ps.MaxParticles = 24;
                ps.Shape = ParticleShape.Cone;
                ps.ConeAngle = 30f;
                ps.Lifetime = new(0.3f, 0.6f);
                ps.StartSpeed = new(0.8f, 3f);
                ps.StartSize = new(0.03f, 0.07f);
                ps.StartColor = new ColorRange(new Color(0.55f, 0.02f, 0.02f), new Color(0.35f, 0f, 0f));
                ps.ColorOverLife = Fade;
                ps.Gravity = new Vector3(0, -9.81f, 0);
                ps.Heat = 0.7f;
                break;
            case ParticlePreset.Dust:
                ps.Duration = 0.1f;
                ps.BurstCount = 10;
                ps.MaxParticles = 16;
                ps.Shape = ParticleShape.Cone;
                ps.ConeAngle = 45f;
                ps.Lifetime = new(0.6f, 1.2f);
                ps.StartSpeed = new(0.3f, 1.2f);
                ps.StartSize = new(0.08f, 0.2f);
                ps.StartColor = new ColorRange(new Color(0.62f, 0.58f, 0.5f, 0.6f), new Color(0.5f, 0.48f, 0.44f, 0.5f));
                ps.ColorOverLife = Fade;
                ps.SizeOverLife = Grow;
                ps.Gravity = new Vector3(0, -0.3f, 0);
                ps.Drag = 2f;
                ps.Heat = 0.1f;
                break;
            case ParticlePreset.Explosion:
                ps.Duration = 0.2f;
                ps.BurstCount = 40;
                ps.MaxParticles = 48;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.3f;
                ps.Lifetime = new(0.3f, 0.8f);
                ps.StartSpeed = new(3f, 9f);
                ps.StartSize = new(0.4f, 0.9f);
                ps.StartColor = Color.White;
                ps.ColorOverLife = FireFade;
                ps.SizeOverLife = new ParticleCurve((0f, 1f), (1f, 2f));
                ps.Drag = 3.5f;
                ps.Gravity = new Vector3(0, 1.5f, 0);
                ps.Additive = true;
                ps.Heat = 1f;
                break;
            case ParticlePreset.SmokeCloud:
                ps.Duration = 12f;
                ps.BurstCount = 12;
                ps.EmissionRate = 14f;
                ps.MaxParticles = 96;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 1.5f;
                ps.Lifetime = new(3f, 5f);
                ps.StartSpeed = new(0.2f, 0.6f);
                ps.StartSize = new(1.2f, 2.2f);
                ps.StartColor = new ColorRange(new Color(0.82f, 0.83f, 0.85f, 0.9f), new Color(0.68f, 0.69f, 0.72f, 0.9f));
                ps.ColorOverLife = CloudFade;
                ps.SizeOverLife = Swell;
                ps.Gravity = new Vector3(0, 0.05f, 0);
                ps.Drag = 0.5f;
                ps.Heat = 0.2f;
                break;
            case ParticlePreset.GasCloud:
                ps.Duration = 10f;
                ps.BurstCount = 10;
                ps.EmissionRate = 10f;
                ps.MaxParticles = 80;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 2f;
                ps.Lifetime = new(4f, 6f);
                ps.StartSpeed = new(0.1f, 0.4f);
                ps.StartSize = new(1.4f, 2.4f);
                ps.StartColor = new ColorRange(new Color(0.45f, 0.8f, 0.2f, 0.6f), new Color(0.65f, 0.85f, 0.25f, 0.5f));
                ps.ColorOverLife = CloudFade;
                ps.SizeOverLife = Swell;
                ps.Gravity = new Vector3(0, -0.02f, 0); // heavier than air: it pools low
                ps.Drag = 0.6f;
                ps.Heat = 0.3f;
                break;
            case ParticlePreset.Flash:
                ps.Duration = 0.1f;
                ps.BurstCount = 24;
                ps.MaxParticles = 32;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.1f;
                ps.Lifetime = new(0.1f, 0.35f);
                ps.StartSpeed = new(0.5f, 4f);
                ps.StartSize = new(0.3f, 1.4f);
                ps.StartColor = new ColorRange(Color.White, new Color(0.9f, 0.95f, 1f));
                ps.ColorOverLife = Fade;
                ps.SizeOverLife = Grow;
                ps.Drag = 4f;
                ps.Additive = true;
                ps.Heat = 1f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(preset), preset, null);
        }
    }

    /// <summary>
    /// Makes an effect object. The explosion gets two more systems as children: a smoke pall and flying debris.
    /// <paramref name="loop"/> repeats it (the showcase); game effects play once.
    /// </summary>
    public static GameObject Create(Scene scene, ParticlePreset preset, Vector3 position, Quaternion rotation, Transform? parent = null,
        bool loop = false)
    {
        var go = scene.CreateObject(preset.ToString(), position, rotation, parent);
        go.AddComponent<ParticleSystem>(ps =>
        {
            Apply(ps, preset);
            if (loop) MakeLooping(ps, preset);
        });
        if (preset == ParticlePreset.Explosion)
        {
            var smoke = go.CreateChild("ExplosionSmoke");
            smoke.AddComponent<ParticleSystem>(ps =>
            {
                Apply(ps, ParticlePreset.SmokeCloud);
                ps.Duration = 0.3f;
                ps.BurstCount = 30;
                ps.EmissionRate = 0f;
                ps.MaxParticles = 40;
                ps.ShapeRadius = 0.6f;
                ps.StartSpeed = new(1f, 4f);
                ps.StartSize = new(0.6f, 1.2f);
                ps.Lifetime = new(1.5f, 3f);
                ps.StartColor = new ColorRange(new Color(0.25f, 0.24f, 0.23f, 0.8f), new Color(0.4f, 0.38f, 0.36f, 0.7f));
                ps.SizeOverLife = new ParticleCurve((0f, 1f), (1f, 3f));
                ps.Drag = 1.5f;
                ps.Gravity = new Vector3(0, 0.6f, 0);
                ps.Heat = 0.6f;
                if (loop) MakeLooping(ps, preset);
            });
            var debris = go.CreateChild("ExplosionDebris");
            debris.AddComponent<ParticleSystem>(ps =>
            {
                Apply(ps, ParticlePreset.ImpactSparks);
                ps.Shape = ParticleShape.Sphere;
                ps.BurstCount = 24;
                ps.StartSpeed = new(6f, 14f);
                ps.Lifetime = new(0.4f, 1f);
                ps.StartSize = new(0.02f, 0.05f);
                if (loop) MakeLooping(ps, preset);
            });
        }
        return go;
    }

    private static void MakeLooping(ParticleSystem ps, ParticlePreset preset)
    {
        ps.Loop = true;
        // Let one round play out before the next, so a looping burst reads as a repeated shot.
        ps.Duration = preset switch
        {
            ParticlePreset.SmokeCloud or ParticlePreset.GasCloud => ps.Duration,
            ParticlePreset.Explosion => 3f,
            ParticlePreset.MuzzleFlash => 0.15f,
            _ => 1f,
        };
    }

    private static void Reset(ParticleSystem ps)
    {
        ps.Loop = false;
        ps.BurstCount = 0;
        ps.EmissionRate = 0f;
        ps.Space = ParticleSpace.World;
        ps.ShapeRadius = 0f;
        ps.ConeAngle = 25f;
        ps.BoxSize = Vector3.One;
        ps.RandomizeDirection = 0f;
        ps.ColorOverLife = null;
        ps.SizeOverLife = null;
        ps.Gravity = Vector3.Zero;
        ps.Drag = 0f;
        ps.Additive = false;
        ps.VelocityStretch = 0f;
        ps.Heat = 0f;
    }
}
