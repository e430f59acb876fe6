/*
 * Checks the offsets a CameraShaker produces frame by frame, and the noise function on its own.
 * The shaker tests get a fresh world and shaker from Rig, start one or more shakes, then alternate
 * world.Step with reading RotationOffset or PositionOffset. The world seed fixes the random draws,
 * so the tests that record a run into an array can compare two runs frame by frame.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Animation;

public class CameraShakeTests
{
    private static readonly Vector3 Rest = new(0f, 1.6f, 0f);

    /// <summary>
    /// The shaker sits on a child placed at Rest, so a test can tell a return to the rest position
    /// from a reset to zero. One step runs before returning, so shakes start in a world that is
    /// already past its first frame.
    /// </summary>
    private static (TestWorld World, CameraShaker Shaker) Rig(int seed = 1)
    {
        var world = new TestWorld(seed: seed);
        var rig = world.Create("rig");
        var holder = rig.CreateChild("shake", Rest);
        var shaker = holder.AddComponent<CameraShaker>();
        holder.CreateChild("camera");
        world.Step();
        return (world, shaker);
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void OneShotFadesToNothingAfterFadeInAndFadeOut(float fadeIn, float fadeOut)
    {
        var (world, shaker) = Rig();
        shaker.ShakeOnce(5f, 10f, fadeIn, fadeOut);
        float peak = 0f;
        // Stops two frames short of the full fade. The loop leaves at the first step at or past
        // this time, so between one and two frames remain and the shake must still count as
        // active.
        double end = world.Runtime.Clock.TimeAsDouble + fadeIn + fadeOut - 2 * TestWorld.Frame;
        while (world.Runtime.Clock.TimeAsDouble < end)
        {
            world.Step();
            peak = MathF.Max(peak, shaker.RotationOffset.Length());
            // Noise never exceeds the magnitude on any axis.
            Assert.True(MathF.Abs(shaker.RotationOffset.X) <= 5f && MathF.Abs(shaker.RotationOffset.Y) <= 5f);
        }
        Assert.Equal(1, shaker.ActiveShakes);
        Assert.True(peak > 0.5f, $"the shake never showed (peak {peak})");

        // Four steps cover the two frames that may remain, with spare ones for the finished shake
        // to be dropped.
        world.Step(4);
        Assert.Equal(0, shaker.ActiveShakes);
        Assert.Equal(Vector3.Zero, shaker.PositionOffset);
        Assert.Equal(Rest, shaker.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, shaker.Transform.LocalRotation);
    }

    [Fact]
    public void ShakesAddUp()
    {
        // Same seed, same draws: the only difference is which shake has influence.
        Vector3[] Run(Vector3 first, Vector3 second)
        {
            var (world, shaker) = Rig(seed: 7);
            shaker.ShakeOnce(2f, 4f, 0f, 1f, first, first);
            shaker.ShakeOnce(3f, 9f, 0.2f, 1f, second, second);
            var seen = new Vector3[40];
            for (int i = 0; i < seen.Length; i++)
            {
                world.Step();
                seen[i] = shaker.RotationOffset + shaker.PositionOffset;
            }
            return seen;
        }

        var both = Run(Vector3.One, Vector3.One);
        var onlyFirst = Run(Vector3.One, Vector3.Zero);
        var onlySecond = Run(Vector3.Zero, Vector3.One);
        for (int i = 0; i < both.Length; i++)
        {
            var sum = onlyFirst[i] + onlySecond[i];
            Assert.True(Vector3.Distance(both[i], sum) < 1e-4f, $"frame {i}: {both[i]} vs {sum}");
        }
        // If the second shake stayed at zero, the sums above would match without proving anything.
        Assert.Contains(onlySecond, v => v.Length() > 0.1f);
    }

    [Fact]
    public void SameSeedSameShakeDifferentSeedDifferentShake()
    {
        Vector3[] Run(int seed)
        {
            var (world, shaker) = Rig(seed);
            shaker.ShakeOnce(1f, 3f, 0f, 1f);
            var seen = new Vector3[30];
            for (int i = 0; i < seen.Length; i++)
            {
                world.Step();
                seen[i] = shaker.RotationOffset;
            }
            return seen;
        }

        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void AimedShakeOnlyPushesAlongItsDirection()
    {
        var (world, shaker) = Rig();
        // The aimed call passes no influence, so this default has to be set before it.
        shaker.DefaultPosInfluence = new Vector3(0.05f, 0.05f, 0.3f);
        shaker.ShakeOnceAimed(2f, 6f, 0f, 1f);
        float along = 0f;
        for (int i = 0; i < 50; i++)
        {
            world.Step();
            var p = shaker.PositionOffset;
            Assert.True(p.Z >= -1e-6f, $"frame {i}: kicked forward {p}");
            Assert.True(MathF.Abs(p.X) <= MathF.Abs(p.Z) + 0.05f);
            along = MathF.Max(along, p.Z);
        }
        Assert.True(along > 0.05f);
    }

    [Fact]
    public void NoiseIsSmoothAndBounded()
    {
        float prev = Noise.Perlin(0f);
        Assert.Equal(0f, prev);
        for (float x = 0.01f; x < 50f; x += 0.01f)
        {
            float n = Noise.Perlin(x);
            Assert.InRange(n, -1f, 1f);
            // With steps of 0.01 this limits the slope to about 5 per unit, so a break between
            // noise cells would show.
            Assert.True(MathF.Abs(n - prev) < 0.05f, $"jump at {x}");
            prev = n;
        }
    }
}
