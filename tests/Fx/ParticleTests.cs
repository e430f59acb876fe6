using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Fx;

public class ParticleTests
{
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
        Assert.Equal(64, most);
        // Shrinking the pool keeps the survivors within the new bound.
        ps.MaxParticles = 10;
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
            p.Lifetime = new FloatRange(5f);
            p.Duration = 0.5f;
        });
        w.Run(1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(8, ps.ParticleCount);
        Assert.Equal(1, ps.PlayCount);

        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Age);
        Assert.Equal(2, ps.PlayCount);
        Assert.Equal(0, ps.ParticleCount);
        w.Step();
        Assert.Equal(8, ps.ParticleCount); // the burst fires again, not added to the old one
        Assert.InRange(ps.Age, 0.9f * TestWorld.Frame, 1.1f * TestWorld.Frame);
    }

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
        w.Run(1.01f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(25, ps.ParticleCount); // at 0, 0.25, 0.5, 0.75 and 1.0 s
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
        w.Step(120);
        long allocated = Allocations.Steady(() => w.Step(600));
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
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX)) / MathUtil.Deg2Rad;
            Assert.InRange(angle, 0f, 20.5f);
            widest = MathF.Max(widest, angle);
        }
        Assert.True(widest > 12f, $"the spray fills the cone (widest {widest:0.0} degrees)");
    }

    [Fact]
    public void SameSeedReplaysTheSameParticles()
    {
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
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void EveryPresetShowsParticlesWithinItsPool()
    {
        foreach (var preset in Enum.GetValues<ParticlePreset>())
        {
            var w = new TestWorld(s => ParticlePresets.Create(s, preset, Vector3.Zero, Quaternion.Identity));
            w.Step(2);
            var systems = w.Scene.Objects.SelectMany(o => o.Components.OfType<ParticleSystem>()).ToList();
            Assert.Equal(preset == ParticlePreset.Explosion ? 3 : 1, systems.Count);
            foreach (var ps in systems)
            {
                Assert.True(ps.ParticleCount > 0, $"{preset} shows particles");
                Assert.InRange(ps.ParticleCount, 1, ps.MaxParticles);
            }
            // Nothing lingers for ever: clouds last their grenade's life, bursts a moment.
            w.Run(20f);
            Assert.All(systems, ps => Assert.False(ps.IsAlive, $"{preset} ended"));
        }
    }
}
