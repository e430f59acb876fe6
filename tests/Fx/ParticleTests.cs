/*
 * Drives ParticleSystem through simulated frames and checks its emission, pool limit, motion,
 * playback, replay by seed, floor fade and presets. Make builds a world with one system, set up by
 * a callback; a test then advances the world with Step, counted in frames, or Run, counted in
 * seconds, and reads the live particles. Expected values come from simple counts and physics, with
 * a margin where frame steps make them inexact.
 */
using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Fx;

public class ParticleTests
{
    /// <summary>
    /// The seed goes to the world and not to the system, so the particles' chance values have to
    /// come from the world for SameSeedReplaysTheSameParticles to hold.
    /// </summary>
    private static (TestWorld World, ParticleSystem Ps) Make(Action<ParticleSystem> setup, Vector3 pos = default, Quaternion? rot = null, int seed = 1)
    {
        ParticleSystem? ps = null;
        var w = new TestWorld(s =>
        {
            var go = s.CreateObject("fx", pos, rot ?? Quaternion.Identity);
            ps = go.AddComponent(setup);
        }, seed);
        return (w, ps!);
    }

    [Fact]
    public void BurstEmitsItsCountAndAllDieByTheLongestLifetime()
    {
        var (w, ps) = Make(p =>
        {
            p.BurstCount = 25;
            p.MaxParticles = 64;
            p.Lifetime = new FloatRange(0.2f, 0.4f);
            p.Duration = 0.1f;
        });
        w.Step();
        Assert.Equal(25, ps.ParticleCount);
        // This ends just past the shortest lifetime of 0.2 s, when only part of the burst can have
        // died. The next run brings the total to about 0.45 s, past the longest lifetime.
        w.Run(0.2f);
        Assert.True(ps.ParticleCount > 0, "some particles outlive the shortest lifetime");
        w.Run(0.25f); // past 0.4 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void PoolNeverExceedsMaxParticles()
    {
        var (w, ps) = Make(p =>
        {
            // The burst alone asks for nearly eight times the 64 slots, and the looping rate goes
            // on asking, so the cap is under pressure throughout the run.
            p.BurstCount = 500;
            p.EmissionRate = 2000f;
            p.MaxParticles = 64;
            p.Lifetime = new FloatRange(1f, 2f);
            p.Loop = true;
            p.Duration = 0.3f;
        });
        int most = 0;
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            Assert.InRange(ps.ParticleCount, 0, 64);
            most = Math.Max(most, ps.ParticleCount);
        }
        // The range check would also pass for a system that emitted too little; this shows that
        // the pool did fill up.
        Assert.Equal(64, most);
        // Shrinking the pool keeps the survivors within the new bound.
        ps.MaxParticles = 10;
        // The surplus is dropped by the setter itself, before any further step.
        Assert.Equal(10, ps.ParticleCount);
        w.Step(5);
        Assert.InRange(ps.ParticleCount, 0, 10);
    }

    [Fact]
    public void PlayRestartsFromTheBeginning()
    {
        var (w, ps) = Make(p =>
        {
            p.BurstCount = 8;
            // The lifetime of 5 s outlasts the test, so the count can fall to 0 further down only
            // because Play clears the old particles.
            p.Lifetime = new FloatRange(5f);
            p.Duration = 0.5f;
        });
        w.Run(1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(8, ps.ParticleCount);
        // Play has not been called yet: the system started by itself, and that start is counted.
        Assert.Equal(1, ps.PlayCount);

        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Age);
        Assert.Equal(2, ps.PlayCount);
        Assert.Equal(0, ps.ParticleCount);
        w.Step();
        Assert.Equal(8, ps.ParticleCount); // the burst fires again, not added to the old one
        // Age counts from the last Play, so a single step leaves it at about one frame and not
        // beyond the earlier second. The 10 percent either way allows for rounding.
        Assert.InRange(ps.Age, 0.9f * TestWorld.Frame, 1.1f * TestWorld.Frame);
    }

    /// <summary>
    /// The expected count is the rate times the time spent emitting: 50 x 1 s = 50 and 10 x 0.2 s =
    /// 2 where emission stops, but 30 x 2 s = 60 for the loop, whose 0.5 s duration does not end
    /// it.
    /// </summary>
    [Theory]
    // rate, duration, loop, seconds run, expected emitted (lifetime outlasts the run)
    [InlineData(50f, 1f, false, 2f, 50)]   // emission stops at Duration
    [InlineData(30f, 0.5f, true, 2f, 60)]  // a loop keeps streaming
    [InlineData(10f, 0.2f, false, 1f, 2)]
    public void RateEmitsForTheDurationOnly(float rate, float duration, bool loop, float seconds, int expected)
    {
        var (w, ps) = Make(p =>
        {
            p.EmissionRate = rate;
            p.Duration = duration;
            p.Loop = loop;
            p.MaxParticles = 1000;
            p.Lifetime = new FloatRange(100f);
        });
        w.Run(seconds);
        // One particle either way is allowed, since the frame on which emission ends may or may
        // not complete another one.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void LoopingBurstRepeatsEachCycle()
    {
        var (w, ps) = Make(p =>
        {
            p.BurstCount = 5;
            p.Duration = 0.25f;
            p.Loop = true;
            p.MaxParticles = 100;
            p.Lifetime = new FloatRange(100f);
        });
        // The extra 0.01 s keeps rounding in the summed frame times from leaving out the fifth
        // burst, due at 1.0 s.
        w.Run(1.01f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(25, ps.ParticleCount); // at 0, 0.25, 0.5, 0.75 and 1.0 s
        // A new cycle of a loop is not a new play, so the count stays at 1.
        Assert.Equal(1, ps.PlayCount);
    }

    [Fact]
    public void SteadyEmissionAllocatesNothingPerFrame()
    {
        var (w, ps) = Make(p =>
        {
            p.EmissionRate = 300f;
            p.BurstCount = 20;
            p.Loop = true;
            p.Duration = 1f;
            p.MaxParticles = 256;
            p.Lifetime = new FloatRange(0.3f, 0.6f);
            p.ColorOverLife = ParticleGradient.FadeOut();
            p.SizeOverLife = ParticleCurve.Linear(1f, 2f);
            p.Gravity = new Vector3(0, -9.81f, 0);
            p.Drag = 1f;
            p.Shape = ParticleShape.Cone;
        });
        // Runs the system in first, so that one-off allocations are over before the measurement
        // begins.
        w.Step(120);
        long allocated = Allocations.Steady(() => w.Step(600));
        // An idle system would allocate nothing either, so this shows that the measured frames had
        // work to do. At 300 a second and lifetimes around 0.45 s, the rate alone keeps roughly
        // 135 particles alive.
        Assert.True(ps.ParticleCount > 50, "the system is busy");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void MotionFollowsGravityDragAndOverLifeCurves()
    {
        var (w, ps) = Make(p =>
        {
            p.BurstCount = 1;
            p.StartSpeed = new FloatRange(0f);
            p.StartSize = new FloatRange(0.2f);
            p.SizeOverLife = ParticleCurve.Linear(1f, 3f);
            p.ColorOverLife = ParticleGradient.FadeOut();
            p.Gravity = new Vector3(0, -10f, 0);
            p.Lifetime = new FloatRange(2f);
        });
        w.Step();
        // The particle is now about 1 s old, half its life. It has fallen 10 x 1 / 2 = 5 m, moves
        // at 10 m/s, and has twice its start size, 0.4, and half its opacity. The ranges below
        // leave room for the extra first frame and for stepwise motion.
        w.Run(1f);
        var p = ps.Particles[0];
        Assert.InRange(p.Position.Y, -5.4f, -4.8f); // ~ -g t^2 / 2
        Assert.InRange(p.Velocity.Y, -10.3f, -9.7f);
        Assert.InRange(p.Size, 0.2f * 1.95f, 0.2f * 2.05f); // half way from x1 to x3
        Assert.InRange(p.Color.A, 0.45f, 0.55f);

        var (w2, drag) = Make(q =>
        {
            q.BurstCount = 1;
            q.StartSpeed = new FloatRange(10f);
            q.Drag = 2f;
            q.Lifetime = new FloatRange(5f);
        });
        w2.Step();
        w2.Run(1f);
        // Drag acts as a decay rate, with speed falling as e^(-drag x time). After 1 s at a drag
        // of 2, 10 m/s becomes about 1.35; the two exponents accept roughly 1.22 to 1.50.
        Assert.InRange(drag.Particles[0].Velocity.Length(), 10f * MathF.Exp(-2.1f), 10f * MathF.Exp(-1.9f));
    }

    [Theory]
    [InlineData(ParticleSpace.World, 5f)]
    [InlineData(ParticleSpace.Local, 0f)]
    public void SpaceDecidesWhetherParticlesRideWithTheEmitter(ParticleSpace space, float expectedX)
    {
        var (w, ps) = Make(p =>
        {
            p.BurstCount = 3;
            p.StartSpeed = new FloatRange(0f);
            p.Space = space;
            p.Lifetime = new FloatRange(5f);
        }, new Vector3(5, 0, 0));
        w.Step();
        // The particles were born with the emitter at x = 5. In world space they stay at 5 when it
        // jumps away; in local space their positions are relative to it, so they read 0 wherever
        // it goes.
        ps.Transform.Position = new Vector3(-20, 0, 0);
        w.Step(3);
        foreach (var p in ps.Particles) Assert.Equal(expectedX, p.Position.X, 3);
    }

    [Fact]
    public void ConeSprayStaysWithinItsAngleAroundForward()
    {
        // Turned so that forward (-Z) points along +X.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        var (w, ps) = Make(p =>
        {
            p.BurstCount = 200;
            p.MaxParticles = 200;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 20f;
            p.StartSpeed = new FloatRange(1f, 3f);
            p.Lifetime = new FloatRange(5f);
        }, rot: rot);
        w.Step();
        float widest = 0f;
        foreach (var p in ps.Particles)
        {
            // The speed is divided out first because Acos needs the dot product of two unit
            // vectors. The start speed of at least 1 keeps Normalize away from a zero vector, and
            // the extra half degree in the check covers rounding.
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX)) / MathUtil.Deg2Rad;
            Assert.InRange(angle, 0f, 20.5f);
            widest = MathF.Max(widest, angle);
        }
        // This also settles that ConeAngle is measured from the axis: taken as the full opening,
        // 20 degrees would end the spray at 10 and fail here.
        Assert.True(widest > 12f, $"the spray fills the cone (widest {widest:0.0} degrees)");
    }

    [Fact]
    public void SameSeedReplaysTheSameParticles()
    {
        // Every call builds a new world, so one replay cannot influence the next.
        Vector3[] Run(int seed)
        {
            var (w, ps) = Make(p =>
            {
                p.BurstCount = 20;
                p.StartSpeed = new FloatRange(1f, 4f);
                p.ShapeRadius = 0.5f;
                p.Lifetime = new FloatRange(5f);
            }, seed: seed);
            w.Step(10);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        // Positions are compared without a tolerance, so a replay has to be identical. The
        // different seed on the next line catches a system that ignores its seed.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    /// <summary>
    /// The number in a row is how many ParticleSystems the preset is made of.
    /// EveryPresetHasARowInThePoolTable reads these attributes back, so a new preset needs a row
    /// here as well.
    /// </summary>
    [Theory]
    [InlineData(ParticlePreset.MuzzleFlash, 2)] // glow, sparks
    [InlineData(ParticlePreset.ImpactSparks, 2)] // sparks, glow
    [InlineData(ParticlePreset.Blood, 2)] // puff, droplets
    [InlineData(ParticlePreset.Dust, 2)] // puff, chips
    [InlineData(ParticlePreset.Explosion, 4)] // fireball, flash, smoke, sparks
    [InlineData(ParticlePreset.SmokeCloud, 1)]
    [InlineData(ParticlePreset.GasCloud, 1)]
    [InlineData(ParticlePreset.Flash, 2)] // glow, sparks
    public void EveryPresetShowsParticlesWithinItsPool(ParticlePreset preset, int systemCount)
    {
        var w = new TestWorld(s => ParticlePresets.Create(s, preset, Vector3.Zero, Quaternion.Identity));
        w.Step(2);
        // The list is kept for the check after the 20 s run, so each system is still examined
        // then, whether or not its object is still in the scene.
        var systems = w.Scene.Objects.SelectMany(o => o.Components.OfType<ParticleSystem>()).ToList();
        Assert.Equal(systemCount, systems.Count);
        foreach (var ps in systems)
        {
            Assert.True(ps.ParticleCount > 0, $"{preset} shows particles");
            Assert.InRange(ps.ParticleCount, 1, ps.MaxParticles);
        }
        // Nothing lingers for ever: clouds last their grenade's life, bursts a moment.
        w.Run(20f);
        Assert.All(systems, ps => Assert.False(ps.IsAlive, $"{preset} ended"));
    }

    [Fact]
    public void EveryPresetHasARowInThePoolTable()
    {
        // Reads the rows of the theory above by reflection and takes the first argument of each as
        // its preset. InlineData carries its own values and does not use the method passed to
        // GetData, so null will do. Comparing sets makes a missing preset fail, while the order of
        // rows does not matter.
        var rows = typeof(ParticleTests).GetMethod(nameof(EveryPresetShowsParticlesWithinItsPool))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (ParticlePreset)a.GetData(null!).First()[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<ParticlePreset>().ToHashSet(), rows);
    }

    [Fact]
    public void SimulateRunsAheadAsFramesWouldAndPauseHoldsTheParticles()
    {
        // Single fails the test unless the scene holds exactly one particle system.
        ParticleSystem Stream(TestWorld w) => w.Scene.Objects.SelectMany(o => o.Components.OfType<ParticleSystem>()).Single();
        static void Setup(ParticleSystem p)
        {
            p.BurstCount = 3;
            p.EmissionRate = 20f;
            p.Duration = 5f;
            p.MaxParticles = 200;
            p.Lifetime = new FloatRange(0.5f, 2f);
            p.StartSpeed = new FloatRange(1f, 3f);
            p.Gravity = new Vector3(0, -2f, 0);
        }
        // Both worlds get the same seed and setup, so a difference can come only from how the
        // second passes: frame by frame here, in one Simulate call with the same frame length in
        // the other.
        var framed = new TestWorld(s => s.CreateObject("fx").AddComponent<ParticleSystem>(Setup), 4);
        var fastForward = new TestWorld(s => s.CreateObject("fx").AddComponent<ParticleSystem>(Setup), 4);
        framed.Run(1f);
        var ahead = Stream(fastForward);
        ahead.Simulate(1f, TestWorld.Frame);
        // Without the pause, the frames run on this world further down would move and age the
        // particles.
        ahead.Pause();
        var expected = Stream(framed).Particles.ToArray().Select(p => p.Position).ToArray();
        Assert.True(expected.Length > 15, $"{expected.Length} particles after a second");
        Assert.Equal(expected, ahead.Particles.ToArray().Select(p => p.Position).ToArray());

        // Paused, frames neither move nor age it; Play starts it afresh.
        fastForward.Run(0.5f);
        Assert.Equal(expected, ahead.Particles.ToArray().Select(p => p.Position).ToArray());
        Assert.True(ahead.IsPaused);
        ahead.Play();
        fastForward.Step();
        Assert.False(ahead.IsPaused);
        // After one frame only the burst of 3 shows: the old particles are gone, and at 20 a
        // second the stream has not yet built up a whole new one.
        Assert.Equal(3, ahead.ParticleCount);
    }

    /// <summary>
    /// Negative infinity stands for no floor. With a search of 4 m, a floor 2 m below is found and
    /// one 5 m below is not; a fade of 0 skips the search even though the floor is near.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 4f, 0f)] // floor 2 m under the emitter: found
    [InlineData(2f, 0f, 4f, float.NegativeInfinity)] // no fade: no look
    [InlineData(5f, 0.5f, 4f, float.NegativeInfinity)] // floor beyond the search
    public void PlayFindsTheFloorBelowAFadingEmitter(float height, float fade, float search, float expected)
    {
        ParticleSystem? ps = null;
        var w = new TestWorld(s =>
        {
            // The box is 1 m thick and centred at -0.5, so its top lies at 0, the height that a
            // successful search has to report.
            var floor = s.CreateObject("floor", new Vector3(0, -0.5f, 0), Quaternion.Identity);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1f, 10));
            ps = s.CreateObject("fx", new Vector3(0.3f, height, 0), Quaternion.Identity).AddComponent<ParticleSystem>(p =>
            {
                // Started by hand below, so the first search runs when the floor exists and a
                // frame has passed.
                p.PlayOnEnable = false;
                p.BurstCount = 1;
                p.FloorFade = fade;
                p.FloorSearch = search;
            });
        });
        w.Step();
        ps!.Play();
        Assert.Equal(expected, ps.FloorHeight, 3);
        // It moves with the emitter: the next Play looks again.
        ps.Transform.Position = new Vector3(30f, height, 0);
        ps.Play();
        // The floor ends at x = 5 and the emitter is now at 30, so a result of 0 kept from the
        // first Play would show up here.
        Assert.Equal(float.NegativeInfinity, ps.FloorHeight);
    }

    [Theory]
    [InlineData(ParticlePreset.SmokeCloud)]
    [InlineData(ParticlePreset.GasCloud)]
    [InlineData(ParticlePreset.Explosion)]
    [InlineData(ParticlePreset.Flash)]
    public void CloudsAndBlastsFadeIntoTheFloorUnderThem(ParticlePreset preset)
    {
        var w = new TestWorld(s =>
        {
            s.CreateObject("floor", new Vector3(0, -0.5f, 0), Quaternion.Identity).AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1f, 10));
            ParticlePresets.Create(s, preset, new Vector3(0, 1f, 0), Quaternion.Identity);
        });
        w.Step();
        // Found by name, so the preset's main object has to be called exactly like its enum value.
        // Only the system on that object is checked, not those of the other layers.
        var main = w.Scene.Objects.First(o => o.Name == preset.ToString()).GetComponent<ParticleSystem>()!;
        Assert.True(main.FloorFade > 0f, $"{preset} fades");
        Assert.Equal(0f, main.FloorHeight, 3);
    }
}
