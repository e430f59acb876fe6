using System.Numerics;

namespace Breachline.Engine.Render.Raylib;

/// <summary>
/// Cuts a big still mesh into the triangles that may face the sun and those turned away from it. The sun adds
/// nothing to a face turned from it (no light, shadow or highlight), so that part is drawn with a program that
/// leaves the sun out: the same picture for a good deal less work per pixel on ceilings and far walls.
/// </summary>
internal static class SunFacing
{
    /// <summary>The triangles (three source indices each) of <paramref name="mesh"/> as placed by <paramref name="world"/>:
    /// those with a vertex normal towards the sun, and those whose every vertex normal is turned from it.</summary>
    public static (int[] Facing, int[] Away) Split(Mesh mesh, in Matrix4x4 world, Vector3 sunDir)
    {
        // Normals go through the inverse transpose, so a stretched mesh still faces the right way.
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var toSun = -sunDir;
        var facing = new List<int>();
        var away = new List<int>();
        var idx = mesh.Indices;
        var nrm = mesh.Normals;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The lit program interpolates the vertex normals: turned away at all three corners, turned away everywhere.
            bool turned = true;
            for (int k = 0; k < 3 && turned; k++) turned = Vector3.Dot(Vector3.TransformNormal(nrm[idx[t + k]], normalMatrix), toSun) <= 0f;
            var to = turned ? away : facing;
            to.Add(idx[t]);
            to.Add(idx[t + 1]);
            to.Add(idx[t + 2]);
        }
        return (facing.ToArray(), away.ToArray());
    }

    /// <summary>A mesh of some of <paramref name="mesh"/>'s triangles alone, with only the vertices they use.</summary>
    public static Mesh Extract(Mesh mesh, int[] indices)
    {
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            if (!remap.TryGetValue(indices[i], out int j))
            {
                j = order.Count;
                remap[indices[i]] = j;
                order.Add(indices[i]);
            }
            local[i] = j;
        }
        var positions = new Vector3[order.Count];
        var normals = new Vector3[order.Count];
        var uvs = mesh.Uvs != null ? new Vector2[order.Count] : null;
        var colors = mesh.Colors != null ? new Color[order.Count] : null;
        for (int i = 0; i < order.Count; i++)
        {
            int src = order[i];
            positions[i] = mesh.Positions[src];
            normals[i] = mesh.Normals[src];
            if (uvs != null) uvs[i] = src < mesh.Uvs!.Length ? mesh.Uvs[src] : Vector2.Zero;
            if (colors != null) colors[i] = mesh.Colors![src];
        }
        return new Mesh(mesh.Name, positions, normals, local, uvs, colors);
    }
}
