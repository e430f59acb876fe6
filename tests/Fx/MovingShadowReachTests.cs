/*
 * Checks the decision whether a receiver can be touched by a moving shadow: some moving caster has
 * to lie up-sun of it and near enough sideways. A frame starts with Begin, which takes the sun's
 * view matrix and drops earlier casters; AddCaster then collects spheres, and Reaches asks about
 * one receiver's sphere. WithCaster does the first two steps for a single caster.
 */
using System.Numerics;
using Breachline.Engine.Render.Raylib;

namespace Breachline.Tests.Fx;

public class MovingShadowReachTests
{
    // A soldier-sized caster standing 1 m off the ground at the origin.
    private static readonly Vector3 Caster = new(0f, 1f, 0f);
    private const float CasterRadius = 1f;

    private static MovingShadowReach WithCaster(Vector3 sunDirection)
    {
        var dir = Vector3.Normalize(sunDirection);
        // CreateLookAt needs an up vector that is not parallel to the view. An overhead sun looks
        // along -Y, so Z takes over as up once |dir.Y| passes 0.95.
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var reach = new MovingShadowReach();
        reach.Begin(Matrix4x4.CreateLookAt(-dir * 50f, Vector3.Zero, up));
        reach.AddCaster(Caster, CasterRadius);
        return reach;
    }

    /// <summary>
    /// With the sun overhead, 3 m aside is more than the radii 1 + 0.5 and misses, while the chunk
    /// 8 m aside is within 1 + 10. The lamp at 6 m fails because it is above the caster, on the
    /// sun's side.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float, bool> Receivers => new()
    {
        // case, sun direction, receiver centre, radius, reached
        { "floor under him, sun overhead", 0f, -1f, 0f, 0f, 0f, 0f, 0.5f, true },
        { "floor 3 m aside, sun overhead", 0f, -1f, 0f, 3f, 0f, 0f, 0.5f, false },
        { "lamp above him, sun overhead", 0f, -1f, 0f, 0f, 6f, 0f, 0.5f, false },
        { "big chunk whose bounds cover him", 0f, -1f, 0f, 8f, 0f, 0f, 10f, true },
        { "wall down-sun of a low sun", 1f, -0.5f, 0f, 4f, -1f, 0f, 0.5f, true },
        { "wall up-sun of a low sun", 1f, -0.5f, 0f, -4f, 1f, 0f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void AReceiver_LooksIntoTheMovingMap_OnlyWhereAMovingShadowCanFall(string name, float sunX, float sunY, float sunZ,
        float x, float y, float z, float radius, bool reached)
    {
        var reach = WithCaster(new Vector3(sunX, sunY, sunZ));

        Assert.True(reach.Reaches(new Vector3(x, y, z), radius) == reached, name);
    }

    [Fact]
    public void NoMovingCasters_ReachNothing_AndANewFrameForgetsTheLast()
    {
        var reach = WithCaster(-Vector3.UnitY);
        Assert.True(reach.Reaches(Vector3.Zero, 0.5f));

        reach.Begin(Matrix4x4.CreateLookAt(Vector3.UnitY * 50f, Vector3.Zero, Vector3.UnitZ));

        Assert.Equal(0, reach.Count);
        Assert.False(reach.Reaches(Vector3.Zero, 0.5f));
    }

    [Fact]
    public void MoreCastersThanItFirstHeld_AreAllKept()
    {
        var reach = new MovingShadowReach();
        reach.Begin(Matrix4x4.CreateLookAt(Vector3.UnitY * 50f, Vector3.Zero, Vector3.UnitZ));
        // Casters stand 10 m apart, the last at x = 990. A receiver at 995 is 5 m from it, beyond
        // the radii 1 + 0.5, so only a caster that was really kept can answer for 990.
        for (int i = 0; i < 100; i++) reach.AddCaster(new Vector3(i * 10f, 1f, 0f), 1f);

        Assert.Equal(100, reach.Count);
        Assert.True(reach.Reaches(new Vector3(990f, 0f, 0f), 0.5f));
        Assert.False(reach.Reaches(new Vector3(995f, 0f, 0f), 0.5f));
    }
}
