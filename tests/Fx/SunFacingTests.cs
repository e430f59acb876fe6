using System.Numerics;
using Breachline.Engine.Render;
using Breachline.Engine.Render.Raylib;

namespace Breachline.Tests.Fx;

public class SunFacingTests
{
    // A high sun from +X, square to Z, so a face along Z grazes it exactly.
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.3f, -1f, 0f));

    // A triangle of three points about the origin, each corner with its own normal.
    private static Mesh Triangle(Vector3 na, Vector3 nb, Vector3 nc) =>
        new("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.Normalize(na), Vector3.Normalize(nb), Vector3.Normalize(nc)], [0, 1, 2]);

    private static Mesh Flat(Vector3 n) => Triangle(n, n, n);

    // At right angles to the sun's rays: the face grazes them and takes no sunlight.
    private static readonly Vector3 Grazing = Vector3.UnitZ;

    // Leans just towards the sun; stretched 4x up, its true normal still does, while the normal stretched
    // like a position (1, -1, 0) would lean away.
    private static readonly Vector3 Leaning = new(1f, -0.25f, 0f);

    public static TheoryData<string, Mesh, Matrix4x4, bool> Cases => new()
    {
        // case, mesh, placement, turned away
        { "a floor faces the sun", Flat(Vector3.UnitY), Matrix4x4.Identity, false },
        { "a ceiling is turned away", Flat(-Vector3.UnitY), Matrix4x4.Identity, true },
        { "a wall towards the sun's side faces it", Flat(Vector3.UnitX), Matrix4x4.Identity, false },
        { "a wall on the far side is turned away", Flat(-Vector3.UnitX), Matrix4x4.Identity, true },
        { "a ceiling turned over by its placement faces the sun", Flat(-Vector3.UnitY), Matrix4x4.CreateRotationX(MathF.PI), false },
        { "a floor moved and turned a quarter about up still faces it", Flat(Vector3.UnitY), Matrix4x4.CreateRotationY(1.2f) * Matrix4x4.CreateTranslation(4f, 2f, -3f), false },
        { "a wall turned half about up swaps sides", Flat(-Vector3.UnitX), Matrix4x4.CreateRotationY(MathF.PI), false },
        { "a stretched slope keeps its true facing", Flat(Leaning), Matrix4x4.CreateScale(1f, 4f, 1f), false },
        { "a face along the rays is turned away", Flat(Grazing), Matrix4x4.Identity, true },
        { "one corner towards the sun keeps the triangle lit", Triangle(-Vector3.UnitY, -Vector3.UnitY, Vector3.UnitY), Matrix4x4.Identity, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_triangle_goes_to_the_part_its_normals_put_it_in(string name, Mesh mesh, Matrix4x4 world, bool away)
    {
        var (facing, turned) = SunFacing.Split(mesh, world, Sun);

        Assert.True(away ? turned.Length == 3 && facing.Length == 0 : facing.Length == 3 && turned.Length == 0,
            $"{name}: facing {facing.Length / 3}, turned away {turned.Length / 3}");
    }

    [Fact]
    public void A_mixed_mesh_splits_into_whole_triangles_that_keep_their_corners()
    {
        // A box-like strip: floor, ceiling, floor again, sharing no vertices, in an order that interleaves the parts.
        var positions = new Vector3[9];
        var normals = new Vector3[9];
        var uvs = new Vector2[9];
        var colors = new Color[9];
        for (int i = 0; i < 9; i++)
        {
            positions[i] = new Vector3(i, i * 0.5f, -i);
            normals[i] = i / 3 == 1 ? -Vector3.UnitY : Vector3.UnitY;
            uvs[i] = new Vector2(i * 0.1f, 1f - i * 0.1f);
            colors[i] = new Color(i / 9f, 0.5f, 1f - i / 9f);
        }
        var mesh = new Mesh("strip", positions, normals, [0, 1, 2, 3, 4, 5, 6, 7, 8], uvs, colors);

        var (facing, away) = SunFacing.Split(mesh, Matrix4x4.Identity, Sun);
        var lit = SunFacing.Extract(mesh, facing);
        var dark = SunFacing.Extract(mesh, away);

        Assert.Equal([0, 1, 2, 6, 7, 8], facing);
        Assert.Equal([3, 4, 5], away);
        // Only the vertices a part uses, in the order it first uses them, each with all it carried.
        Assert.Equal(6, lit.Positions.Length);
        Assert.Equal(3, dark.Positions.Length);
        for (int i = 0; i < facing.Length; i++)
        {
            int src = facing[i], dst = lit.Indices[i];
            Assert.Equal((positions[src], normals[src], uvs[src], colors[src]), (lit.Positions[dst], lit.Normals[dst], lit.Uvs![dst], lit.Colors![dst]));
        }
        for (int i = 0; i < away.Length; i++)
            Assert.Equal(positions[away[i]], dark.Positions[dark.Indices[i]]);
    }
}
