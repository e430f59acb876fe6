/*
 * Turns an effect kind into configured particle systems, by filling in the settings that
 * ParticleSystem reads as it emits and moves its particles. Create makes the object, has Apply
 * configure the main system, then hangs extra systems under it through Child, which uses Sparks,
 * Glow or settings written in place. Every system starts from Reset, so each recipe states only
 * what differs from neutral. Looping is applied last, because it overwrites settings the recipe
 * has just made. The gradients and curves are static instances shared by the systems that use
 * them, so changing one in place would change every effect that refers to it.
 */
using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>
/// Each value needs a case in Apply, which throws without one. Create needs a case only when the
/// effect has child systems, and it uses the value's name as the object's name.
/// </summary>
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
    /// <summary>
    /// A gradient is sampled at age divided by lifetime and multiplied into the colour picked at
    /// birth, so these tables shape a fade while StartColor gives the tint.
    /// </summary>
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

    // The pall behind a fireball: clear while the fire burns, then thick, then thinning as it rises.
    private static readonly ParticleGradient PallFade = new(
        (0f, Color.White.WithAlpha(0f)),
        (0.12f, Color.White.WithAlpha(0.9f)),
        (0.6f, Color.White.WithAlpha(0.7f)),
        (1f, Color.White.WithAlpha(0f)));

    // A puff shows at once and thins as it spreads.
    private static readonly ParticleGradient PuffFade = new(
        (0f, Color.White),
        (0.3f, Color.White.WithAlpha(0.8f)),
        (1f, Color.White.WithAlpha(0f)));

    /// <summary>
    /// Size curves are factors on the size picked at birth, not metres. With Shrink, a 0.3 glow
    /// ends at 0.3 × 0.3 = 0.09.
    /// </summary>
    private static readonly ParticleCurve Shrink = ParticleCurve.Linear(1f, 0.3f);
    private static readonly ParticleCurve Grow = ParticleCurve.Linear(1f, 2.5f);
    /// <summary>
    /// A cloud puff born at size 2 shows at 1.2, reaches 2 after 30% of its life and ends at 3.2.
    /// </summary>
    private static readonly ParticleCurve Swell = new((0f, 0.6f), (0.3f, 1f), (1f, 1.6f));
    private static readonly ParticleCurve Bloom = new((0f, 0.5f), (0.2f, 1f), (1f, 1.3f));

    /// <summary>
    /// Gravity acts in the particles' own space. The systems given this value all stay in world
    /// space, so it points straight down however the effect is turned; in local space it would tilt
    /// with the object.
    /// </summary>
    private static readonly Vector3 Fall = new(0, -9.81f, 0);

    /// <summary>
    /// Sets every setting of <paramref name="ps"/> to the preset's main system: the glow of a flash, the fireball of
    /// an explosion, the puff of blood. <see cref="Create"/> adds the rest (sparks, smoke, droplets) as children.
    /// </summary>
    public static void Apply(ParticleSystem ps, ParticlePreset preset)
    {
        // Has to come first: the cases leave out settings they don't use, so without it a system
        // that was sparks before would keep, say, its additive look as dust. Neither this nor the
        // switch restarts the system; a playing one carries on with the new values until Play is
        // called.
        Reset(ps);
        switch (preset)
        {
            case ParticlePreset.MuzzleFlash:
                // A few overlapping glows: a hot, short-lived ball of light at the muzzle.
                ps.Duration = 0.08f;
                ps.BurstCount = 7;
                // This is the pool size, and Emit drops whatever does not fit, so it must be at
                // least BurstCount.
                ps.MaxParticles = 12;
                // Positions stay relative to the object, so the glow moves with the barrel. The
                // sparks Create adds stay in world space and fly free of it.
                ps.Space = ParticleSpace.Local;
                ps.Shape = ParticleShape.Cone;
                // Half-angle in degrees. Directions are spread over a disc of radius tan(12°),
                // about 0.21, at one unit forward, so this is a narrow jet.
                ps.ConeAngle = 12f;
                ps.ShapeRadius = 0.01f;
                ps.Lifetime = new(0.04f, 0.07f);
                ps.StartSpeed = new(0.5f, 4f);
                ps.StartSize = new(0.12f, 0.3f);
                ps.StartColor = new ColorRange(new Color(1f, 0.9f, 0.6f, 0.85f), new Color(1f, 0.6f, 0.25f, 0.7f));
                ps.ColorOverLife = Fade;
                ps.SizeOverLife = Shrink;
                // Seconds of motion added to the quad's length: at 4 m/s it grows by 4 × 0.02 =
                // 0.08 m.
                ps.VelocityStretch = 0.02f;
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
                ps.StartSpeed = new(2f, 7f);
                ps.StartSize = new(0.02f, 0.035f);
                ps.StartColor = new ColorRange(new Color(1f, 0.92f, 0.6f), new Color(1f, 0.6f, 0.2f));
                ps.ColorOverLife = Fade;
                ps.Gravity = Fall;
                // Drag is exponential: after the longest life of 0.5 s a spark keeps e^-0.5, about
                // 61%, of its launch speed, gravity aside.
                ps.Drag = 1f;
                ps.VelocityStretch = 0.03f;
                ps.Additive = true;
                ps.Heat = 0.9f;
                break;
            case ParticlePreset.Blood:
                // The puff: a dark-red mist the size of a fist to a head, big enough to read at 20 m.
                ps.Duration = 0.1f;
                ps.BurstCount = 8;
                ps.MaxParticles = 10;
                ps.Shape = ParticleShape.Cone;
                ps.ConeAngle = 35f;
                ps.ShapeRadius = 0.03f;
                ps.Lifetime = new(0.4f, 0.75f);
                ps.StartSpeed = new(0.5f, 2f);
                ps.StartSize = new(0.3f, 0.5f);
                ps.StartColor = new ColorRange(new Color(0.55f, 0.03f, 0.03f), new Color(0.36f, 0.01f, 0.01f, 0.95f));
                ps.ColorOverLife = PuffFade;
                ps.SizeOverLife = new ParticleCurve((0f, 0.7f), (1f, 2.2f));
                ps.Gravity = new Vector3(0, -0.6f, 0);
                // Strong drag makes the mist stop and hang: a 2 m/s puff travels at most about 2 /
                // 4 = 0.5 m, and its sinking levels off near 0.6 / 4 = 0.15 m/s.
                ps.Drag = 4f;
                ps.Heat = 0.7f;
                break;
            case ParticlePreset.Dust:
                ps.Duration = 0.1f;
                ps.BurstCount = 9;
                ps.MaxParticles = 12;
                ps.Shape = ParticleShape.Cone;
                ps.ConeAngle = 35f;
                ps.Lifetime = new(0.7f, 1.5f);
                ps.StartSpeed = new(0.5f, 2.2f);
                ps.StartSize = new(0.12f, 0.26f);
                // Brownish grey: it reads on pale concrete as on dark paint.
                ps.StartColor = new ColorRange(new Color(0.52f, 0.47f, 0.4f, 0.8f), new Color(0.42f, 0.39f, 0.35f, 0.7f));
                ps.ColorOverLife = PuffFade;
                // A chunk of dust born at 0.26 ends at 0.78, while drag holds its travel to about
                // 2.2 / 3 = 0.7 m, so the puff spreads mostly by growing.
                ps.SizeOverLife = new ParticleCurve((0f, 0.8f), (1f, 3f));
                ps.Gravity = new Vector3(0, -0.3f, 0);
                ps.Drag = 3f;
                ps.Heat = 0.1f;
                break;
            case ParticlePreset.Explosion:
                // The fireball: big glows that swell, climb and cool from white through orange to nothing.
                ps.Duration = 0.2f;
                ps.BurstCount = 18;
                ps.MaxParticles = 24;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.35f;
                ps.Lifetime = new(0.35f, 0.8f);
                ps.StartSpeed = new(2.5f, 7f);
                ps.StartSize = new(1.2f, 2.2f);
                ps.StartColor = new ColorRange(new Color(1f, 0.9f, 0.7f, 0.75f), new Color(1f, 0.75f, 0.45f, 0.6f));
                ps.ColorOverLife = FireFade;
                ps.SizeOverLife = new ParticleCurve((0f, 0.6f), (0.3f, 1.2f), (1f, 1.8f));
                ps.Drag = 4f;
                // Positive Y lifts the fireball; against a drag of 4 the climb levels off near 2 /
                // 4 = 0.5 m/s.
                ps.Gravity = new Vector3(0, 2f, 0);
                // Play casts the ray that finds the floor only when this is above zero, and does
                // so once, so changing it on a playing system does not look for the floor again.
                ps.FloorFade = 0.4f;
                ps.Additive = true;
                ps.Heat = 1f;
                break;
            case ParticlePreset.SmokeCloud:
                // Length of emission, not of the cloud: puffs born at the end live up to 5 s more,
                // so the smoke is gone after about 17 s.
                ps.Duration = 12f;
                // Fuller puffs than the soft dot (see the renderer's cloud dot): two thirds of them cover as much.
                ps.BurstCount = 8;
                ps.EmissionRate = 9.5f;
                // Leaves room for the worst case: at most 9.5 × 5 = 47.5 streamed puffs alive plus
                // the burst of 8, about 56. Raise it along with the rate or lifetime, or Emit
                // starts dropping puffs and the cloud thins.
                ps.MaxParticles = 64;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 1.5f;
                ps.Lifetime = new(3f, 5f);
                ps.StartSpeed = new(0.2f, 0.6f);
                ps.StartSize = new(1.2f, 2.2f);
                ps.StartColor = new ColorRange(new Color(0.82f, 0.83f, 0.85f, 0.8f), new Color(0.68f, 0.69f, 0.72f, 0.8f));
                ps.ColorOverLife = CloudFade;
                ps.SizeOverLife = Swell;
                ps.Gravity = new Vector3(0, 0.05f, 0);
                ps.Drag = 0.5f;
                ps.FloorFade = 0.7f;
                ps.Heat = 0.2f;
                break;
            case ParticlePreset.GasCloud:
                ps.Duration = 10f;
                ps.BurstCount = 7;
                ps.EmissionRate = 6.7f;
                // Same reckoning as for smoke: 6.7 × 6 + 7 is about 47 puffs at most.
                ps.MaxParticles = 54;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 2f;
                ps.Lifetime = new(4f, 6f);
                ps.StartSpeed = new(0.1f, 0.4f);
                ps.StartSize = new(1.4f, 2.4f);
                ps.StartColor = new ColorRange(new Color(0.45f, 0.8f, 0.2f, 0.55f), new Color(0.65f, 0.85f, 0.25f, 0.45f));
                ps.ColorOverLife = CloudFade;
                ps.SizeOverLife = Swell;
                ps.Gravity = new Vector3(0, -0.02f, 0); // heavier than air: it pools low
                // Limits the sinking to about 0.02 / 0.6 = 0.03 m/s, so a puff drops less than 0.2
                // m in its 6 s.
                ps.Drag = 0.6f;
                ps.FloorFade = 0.7f;
                ps.Heat = 0.3f;
                break;
            case ParticlePreset.Flash:
                // A flashbang's burst of light: a few wide glows over one another, blinding white at the heart.
                ps.Duration = 0.1f;
                ps.BurstCount = 3;
                ps.MaxParticles = 4;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.05f;
                ps.Lifetime = new(0.15f, 0.35f);
                ps.StartSpeed = new(0f, 0.5f);
                ps.StartSize = new(2f, 4f);
                ps.StartColor = new ColorRange(new Color(1f, 1f, 1f, 0.7f), new Color(0.85f, 0.92f, 1f, 0.55f));
                ps.ColorOverLife = Fade;
                // Opens from half size to full in the first fifth of life, then on to 1.3 times: a
                // glow of 4 ends at 5.2.
                ps.SizeOverLife = Bloom;
                ps.FloorFade = 0.3f;
                ps.Additive = true;
                ps.Heat = 1f;
                break;
            default:
                // By now Reset has already cleared the system, so a failed call does not leave the
                // old settings in place.
                throw new ArgumentOutOfRangeException(nameof(preset), preset, null);
        }
    }

    /// <summary>
    /// Makes an effect object: the preset's main system, and as children what goes with it (sparks round a muzzle
    /// flash, flashbang or explosion; the explosion's flash of light and dark rising smoke; blood droplets; dust
    /// chips). <paramref name="loop"/> repeats it (the showcase); game effects play once.
    /// </summary>
    public static GameObject Create(Scene scene, ParticlePreset preset, Vector3 position, Quaternion rotation, Transform? parent = null,
        bool loop = false)
    {
        var go = scene.CreateObject(preset.ToString(), position, rotation, parent);
        go.AddComponent<ParticleSystem>(ps =>
        {
            Apply(ps, preset);
            // Must follow Apply, which turns Loop off and sets the one-shot Duration.
            if (loop) MakeLooping(ps, preset);
        });
        // Smoke and gas have no case here because their main system is the whole effect.
        switch (preset)
        {
            case ParticlePreset.MuzzleFlash:
                Child(go, "MuzzleSparks", preset, loop, ps =>
                {
                    Sparks(ps, 6, new(4f, 11f), new(0.08f, 0.2f));
                    // Replaces the sphere that Sparks has just set, so it must come after that
                    // call; ConeAngle has no effect on other shapes.
                    ps.Shape = ParticleShape.Cone;
                    ps.ConeAngle = 22f;
                    ps.StartSize = new(0.01f, 0.018f);
                });
                break;
            case ParticlePreset.ImpactSparks:
                Child(go, "ImpactGlow", preset, loop, ps => Glow(ps, 2, new(0.15f, 0.3f), new(0.04f, 0.08f), new Color(1f, 0.8f, 0.45f, 0.8f)));
                break;
            case ParticlePreset.Blood:
                Child(go, "BloodDroplets", preset, loop, ps =>
                {
                    ps.Duration = 0.1f;
                    ps.BurstCount = 10;
                    ps.MaxParticles = 12;
                    ps.Shape = ParticleShape.Cone;
                    ps.ConeAngle = 40f;
                    ps.Lifetime = new(0.3f, 0.6f);
                    ps.StartSpeed = new(1.5f, 4.5f);
                    ps.StartSize = new(0.05f, 0.08f);
                    ps.StartColor = new ColorRange(new Color(0.55f, 0.03f, 0.03f), new Color(0.38f, 0.01f, 0.01f));
                    ps.ColorOverLife = PuffFade;
                    // No drag is set, so droplets fall freely, up to about 1.8 m in 0.6 s, while
                    // the puff hangs behind.
                    ps.Gravity = Fall;
                    ps.VelocityStretch = 0.03f;
                    ps.Heat = 0.7f;
                });
                break;
            case ParticlePreset.Dust:
                Child(go, "DustChips", preset, loop, ps =>
                {
                    ps.Duration = 0.1f;
                    ps.BurstCount = 6;
                    ps.MaxParticles = 8;
                    ps.Shape = ParticleShape.Cone;
                    ps.ConeAngle = 45f;
                    ps.Lifetime = new(0.3f, 0.6f);
                    ps.StartSpeed = new(2f, 5f);
                    ps.StartSize = new(0.02f, 0.04f);
                    // With no colour gradient set, chips keep this colour for their whole life and
                    // then vanish at once.
                    ps.StartColor = new ColorRange(new Color(0.35f, 0.33f, 0.3f), new Color(0.5f, 0.47f, 0.42f));
                    ps.Gravity = Fall;
                    ps.VelocityStretch = 0.01f;
                    ps.Heat = 0.1f;
                });
                break;
            case ParticlePreset.Explosion:
                Child(go, "ExplosionFlash", preset, loop, ps =>
                {
                    Glow(ps, 2, new(4f, 5.5f), new(0.1f, 0.16f), new Color(1f, 0.85f, 0.6f, 0.7f));
                    ps.FloorFade = 0.5f;
                });
                Child(go, "ExplosionSmoke", preset, loop, ps =>
                {
                    ps.Duration = 0.3f;
                    ps.BurstCount = 17;
                    ps.MaxParticles = 22;
                    ps.Shape = ParticleShape.Sphere;
                    ps.ShapeRadius = 0.6f;
                    ps.Lifetime = new(1.8f, 3.2f);
                    ps.StartSpeed = new(1f, 3.5f);
                    ps.StartSize = new(0.7f, 1.3f);
                    ps.StartColor = new ColorRange(new Color(0.16f, 0.15f, 0.14f, 0.85f), new Color(0.3f, 0.28f, 0.26f, 0.75f));
                    // The pall is thickest at 12% of life, which is 0.22 to 0.38 s here, just as
                    // the first fireball glows (0.35 to 0.8 s) burn out.
                    ps.ColorOverLife = PallFade;
                    ps.SizeOverLife = new ParticleCurve((0f, 0.8f), (1f, 3f));
                    ps.Drag = 1.5f;
                    ps.Gravity = new Vector3(0, 0.9f, 0); // hot: it climbs
                    ps.FloorFade = 0.6f;
                    ps.Heat = 0.6f;
                });
                Child(go, "ExplosionSparks", preset, loop, ps =>
                {
                    Sparks(ps, 28, new(6f, 15f), new(0.4f, 1f));
                    ps.StartSize = new(0.025f, 0.05f);
                });
                break;
            case ParticlePreset.Flash:
                Child(go, "FlashSparks", preset, loop, ps =>
                {
                    Sparks(ps, 20, new(4f, 10f), new(0.2f, 0.5f));
                    // Overrides the warmer colours from Sparks, so it has to stay below that call.
                    ps.StartColor = new ColorRange(Color.White, new Color(1f, 0.9f, 0.6f));
                });
                break;
        }
        return go;
    }

    /// <summary>
    /// Adds one more system under an effect, in the order neutral settings, recipe, looping. It is
    /// passed the effect's preset so that parent and children loop with the same period and fire
    /// together. Each system plays by itself: calling Play on the parent does not restart its
    /// children.
    /// </summary>
    private static void Child(GameObject parent, string name, ParticlePreset preset, bool loop, Action<ParticleSystem> setup)
    {
        parent.CreateChild(name).AddComponent<ParticleSystem>(ps =>
        {
            Reset(ps);
            setup(ps);
            if (loop) MakeLooping(ps, preset);
        });
    }

    // Small bright streaks that fly out and fall.
    private static void Sparks(ParticleSystem ps, int count, FloatRange speed, FloatRange life)
    {
        ps.Duration = 0.1f;
        ps.BurstCount = count;
        // Half a burst of spare room, rounded down: 6 gives 9, 28 gives 42. When looped, sparks
        // that outlast the cycle can then overlap the next burst.
        ps.MaxParticles = count + count / 2;
        // Reset left the radius at 0, so sparks start at a single point and leave in random
        // directions.
        ps.Shape = ParticleShape.Sphere;
        ps.Lifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = new(0.015f, 0.03f);
        ps.StartColor = new ColorRange(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.6f, 0.2f));
        ps.ColorOverLife = Fade;
        ps.Gravity = Fall;
        ps.Drag = 1.2f;
        ps.VelocityStretch = 0.03f;
        ps.Additive = true;
        ps.Heat = 1f;
    }

    // A still glow that fades out: the light of a burst rather than anything flying.
    private static void Glow(ParticleSystem ps, int count, FloatRange size, FloatRange life, Color color)
    {
        ps.Duration = 0.1f;
        ps.BurstCount = count;
        // No spare room is needed, since a glow dies well before a looped burst repeats.
        ps.MaxParticles = count;
        ps.Shape = ParticleShape.Sphere;
        ps.Lifetime = life;
        ps.StartSpeed = 0f;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.ColorOverLife = Fade;
        ps.SizeOverLife = Bloom;
        ps.Additive = true;
        ps.Heat = 1f;
    }

    private static void MakeLooping(ParticleSystem ps, ParticlePreset preset)
    {
        // Burst effects have no emission rate, so a longer Duration only adds a pause between
        // bursts. The clouds keep theirs: a looping stream never stops, and Duration then only
        // sets how often the burst returns.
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

    /// <summary>
    /// Covers the settings a recipe may leave out. Duration, MaxParticles, Shape, Lifetime,
    /// StartSpeed, StartSize and StartColor are not touched here, so each recipe must set them
    /// itself. A new optional setting on ParticleSystem belongs here too, or it would carry over
    /// when a system changes preset.
    /// </summary>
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
        // Null means the birth colour, and likewise the birth size below, holds for the particle's
        // whole life.
        ps.ColorOverLife = null;
        ps.SizeOverLife = null;
        ps.Gravity = Vector3.Zero;
        ps.Drag = 0f;
        ps.Additive = false;
        ps.VelocityStretch = 0f;
        ps.Heat = 0f;
        ps.FloorFade = 0f;
    }
}
