/*
 * Checks the geometry that decides whether a lamp can light a chunk: its range has to reach the
 * chunk's box, not just the bounding sphere around it. Reaches is tried with lamps placed about a
 * long, flat slab, where sphere and box differ widely. HalfExtent gives the half size of the box
 * round a placed mesh and is compared with the mesh's transformed corners.
 */
using System.Numerics;
using Breachline.Engine.Render.Raylib;

namespace Breachline.Tests.Fx;

public class PointLightReachTests
{
    // A merged floor chunk: 32 m by 16 m, 0.4 m thick, centred on the origin. Its sphere's radius is about 17.9 m.
    private static readonly Vector3 SlabHalf = new(16f, 0.2f, 8f);
    private static readonly float SlabRadius = SlabHalf.Length();

    /// <summary>
    /// The slab's top is at 0.2, so a lamp 6 m up is 5.8 m away and out of its 5 m range, though
    /// well inside the sphere. Off the corner, gaps of 4 m on X and Z are each in range, but
    /// together make 5.7 m.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Lamps => new()
    {
        // case, lamp position, range, reaches
        { "lamp 3 m over the middle", 0f, 3f, 0f, 5f, true },
        { "lamp 6 m over the middle, its sphere reached", 0f, 6f, 0f, 5f, false },
        { "lamp 2 m beyond the long edge", 0f, 0f, 10f, 3f, true },
        { "lamp 4 m beyond the long edge", 0f, 0f, 12f, 3f, false },
        { "lamp off a corner, 4.2 m diagonally", 19f, 0f, 11f, 5f, true },
        { "lamp off a corner, 5.7 m diagonally", 20f, 0f, 12f, 5f, false },
        { "lamp out of the sphere's reach", 40f, 0f, 0f, 5f, false },
    };

    [Theory]
    [MemberData(nameof(Lamps))]
    public void A_lamp_is_picked_only_when_its_range_reaches_the_chunk_itself(string name, float x, float y, float z, float range, bool reaches)
    {
        Assert.True(PointLightReach.Reaches(Vector3.Zero, SlabRadius, SlabHalf, new Vector3(x, y, z), range) == reaches, name);
    }

    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "unmoved", Matrix4x4.Identity },
        { "moved", Matrix4x4.CreateTranslation(5f, -2f, 7f) },
        { "turned a quarter about up", Matrix4x4.CreateRotationY(MathF.PI / 2f) },
        { "tilted and turned", Matrix4x4.CreateRotationX(0.4f) * Matrix4x4.CreateRotationZ(1.1f) * Matrix4x4.CreateRotationY(0.7f) },
        { "stretched, turned and moved", Matrix4x4.CreateScale(2f, 0.5f, 3f) * Matrix4x4.CreateRotationZ(0.9f) * Matrix4x4.CreateTranslation(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_box_round_a_placed_mesh_holds_its_corners_and_no_more(string name, Matrix4x4 world)
    {
        // Bounds off the pivot and unequal on every axis, so a swapped row or column shows.
        var min = new Vector3(-1f, 0f, -3f);
        var max = new Vector3(5f, 1f, 2f);
        // HalfExtent returns only a size, so the centre is moved through the matrix separately.
        var center = Vector3.Transform((min + max) * 0.5f, world);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        // The three low bits of i choose min or max on X, Y and Z, which covers all eight corners:
        // i = 5, binary 101, gives max.X, min.Y and max.Z.
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), world);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }

        var half = PointLightReach.HalfExtent(min, max, world);

        // Both ends have to meet the corners, so a box that is too large fails just like one that
        // is too small.
        Assert.True(Vector3.Distance(center - half, lo) < 1e-4f && Vector3.Distance(center + half, hi) < 1e-4f,
            $"{name}: box {center - half}..{center + half}, corners {lo}..{hi}");
    }
}
