using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>
/// Triangle geometry on the CPU. The window host uploads it once (and again when <see cref="Version"/> moves);
/// headless runs never touch the GPU. Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per position");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes");
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[]? Uvs { get; private set; }

    /// <summary>Per-vertex tint multiplied with the material colour (lets merged meshes keep their pieces' colours).</summary>
    public Color[]? Colors { get; private set; }

    public int[] Indices { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public int Version { get; private set; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Rewritten in place every frame (positions, normals, colours; same count): the GPU copy is refreshed, not rebuilt.</summary>
    internal bool Dynamic { get; init; }

    /// <summary>Moves when a dynamic mesh's vertices were rewritten.</summary>
    internal int VertexVersion { get; private set; }

    internal void MovedVertices(Vector3 min, Vector3 max)
    {
        BoundsMin = min;
        BoundsMax = max;
        VertexVersion++;
    }

    public void Replace(Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
