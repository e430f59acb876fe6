using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>Marks an object made by <see cref="MeshCombiner"/>: one merged mesh of many static pieces.</summary>
public sealed class CombinedMesh : Component
{
    public Mesh Mesh { get; internal set; } = null!;
    public Material Material { get; internal set; } = null!;

    /// <summary>How many renderers this mesh draws in place of.</summary>
    public int SourceCount { get; internal set; }
}

/// <summary>
/// Merges the static scenery under a root into one mesh per material (and shadow setting), so a level draws in
/// a handful of calls. The pieces stay where they are but stop drawing; the merged meshes are new children of
/// the root, in the root's space.
/// </summary>
public static class MeshCombiner
{
    public const float DefaultChunkSize = 16f;

    /// <summary>Merges every active, not yet merged renderer under <paramref name="root"/>; returns how many merged objects were made.</summary>
    /// <remarks>
    /// Pieces are grouped by material, shadow flag and a square cell of <paramref name="chunkSize"/> metres, so a
    /// big map becomes a few meshes per material that the renderer can still leave out when they are off screen.
    /// </remarks>
    public static int Combine(GameObject root, List<GameObject>? outputs = null, float chunkSize = DefaultChunkSize)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        var groups = new List<(Material Material, bool Shadows, int Cx, int Cz, List<MeshRenderer> Parts)>();
        foreach (var r in renderers)
        {
            if (r.Merged || !r.Enabled || r.Mesh == null || r.Material == null) continue;
            if (r.GameObject.GetComponent<CombinedMesh>() != null) continue; // an earlier merge
            var at = Vector3.Transform(r.Transform.Position, toRoot);
            int cx = chunkSize > 0 ? (int)MathF.Floor(at.X / chunkSize) : 0, cz = chunkSize > 0 ? (int)MathF.Floor(at.Z / chunkSize) : 0;
            int g = groups.FindIndex(x => ReferenceEquals(x.Material, r.Material) && x.Shadows == r.CastShadows && x.Cx == cx && x.Cz == cz);
            if (g < 0)
            {
                groups.Add((r.Material, r.CastShadows, cx, cz, new List<MeshRenderer>()));
                g = groups.Count - 1;
            }
            groups[g].Parts.Add(r);
        }
        if (groups.Count == 0) return 0;

        var builder = new MeshBuilder();
        foreach (var (material, shadows, cx, cz, parts) in groups)
        {
            builder.Clear();
            foreach (var r in parts) builder.Append(r.Mesh!, r.Transform.LocalToWorld * toRoot);
            string name = $"Combined {material.Name} {cx},{cz}";
            var mesh = builder.Build(name);
            var go = root.CreateChild(name);
            go.Layer = root.Layer;
            go.AddComponent<MeshRenderer>(mr =>
            {
                mr.Mesh = mesh;
                mr.Material = material;
                mr.CastShadows = shadows;
            });
            go.AddComponent<CombinedMesh>(c =>
            {
                c.Mesh = mesh;
                c.Material = material;
                c.SourceCount = parts.Count;
            });
            foreach (var r in parts) r.Merged = true;
            outputs?.Add(go);
        }
        return groups.Count;
    }
}
