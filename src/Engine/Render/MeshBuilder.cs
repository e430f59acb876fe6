/*
 * Gathers vertices and triangles in parallel lists and turns them into a Mesh. The shape methods
 * go through AddVertex and AddTriangle and number their triangles from the vertices they have just
 * added, so pieces added one after another share the lists without disturbing each other. Build
 * copies the lists out, so a builder can be cleared and used again, as MeshCombiner does for its
 * groups. The static factories run a single shape through a new builder. Faces wind
 * counter-clockwise seen from outside, as Mesh expects.
 */
using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>Builds procedural meshes: primitives, and merges of many pieces into one.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    /// <summary>
    /// Holds one entry per vertex, white where no colour was given, so it stays in step with _pos.
    /// </summary>
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    /// <summary>
    /// Set by the first coloured vertex; while it is false Build passes null for the colours
    /// instead of a white array.
    /// </summary>
    private bool _hasColors;

    public int VertexCount => _pos.Count;
    public int IndexCount => _idx.Count;

    /// <summary>
    /// Does not clear the builder: a second Build without Clear returns everything added so far
    /// again.
    /// </summary>
    public Mesh Build(string name) =>
        new(name, _pos.ToArray(), _nrm.ToArray(), _idx.ToArray(), _uv.ToArray(), _hasColors ? _col.ToArray() : null);

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _idx.Clear();
        // Without this the next mesh would carry a colour array even if none of its vertices had a
        // colour.
        _hasColors = false;
    }

    /// <summary>
    /// Returns the new vertex's index for AddTriangle. An uncoloured vertex gets white, which
    /// leaves the material colour as it is when the two are multiplied.
    /// </summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color? color = null)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _uv.Add(uv);
        if (color is { } c)
        {
            if (!_hasColors)
            {
                for (int i = _col.Count; i < _pos.Count - 1; i++) _col.Add(Color.White);
                _hasColors = true;
            }
            _col.Add(c);
        }
        else if (_hasColors) _col.Add(Color.White);
        else _col.Add(Color.White);
        return _pos.Count - 1;
    }

    /// <summary>
    /// Indices count from the start of the builder, as AddVertex returns them, not from the start
    /// of the current shape.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add(a);
        _idx.Add(b);
        _idx.Add(c);
    }

    /// <summary>A flat quad from four corners given counter-clockwise as seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null, float uvScale = 1f)
    {
        // The cross product points to the side from which a, b, c run counter-clockwise; the three
        // must not lie on one line, or there is no direction to normalise.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // UVs follow the quad's real size, so a texture keeps its scale on large faces: 4 by 2
        // units at uvScale 1 gives u from 0 to 4 and v from 0 to 2.
        float w = Vector3.Distance(a, b) * uvScale, h = Vector3.Distance(b, c) * uvScale;
        int i0 = AddVertex(a, n, new Vector2(0, 0), color);
        int i1 = AddVertex(b, n, new Vector2(w, 0), color);
        int i2 = AddVertex(c, n, new Vector2(w, h), color);
        int i3 = AddVertex(d, n, new Vector2(0, h), color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>, transformed by <paramref name="transform"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Matrix4x4? transform = null, Color? color = null)
    {
        var h = size * 0.5f;
        var m = transform ?? Matrix4x4.Identity;
        // x, y and z are signs that pick a corner. Corners are transformed before AddQuad sees
        // them, so normals and UVs come from the final shape. Faces share no vertices (24 in all),
        // which keeps the edges hard.
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        // +X, -X, +Y, -Y, +Z, -Z faces, each counter-clockwise from outside.
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);
    }

    public void AddSphere(Vector3 center, float radius, int rings = 10, int segments = 16, Matrix4x4? transform = null, Color? color = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        int start = _pos.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // Runs to segments inclusive: the last column repeats the first one's position with u
            // = 1, so a texture wraps without a smeared strip. The defaults give 11 rows of 17, or
            // 187 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(Vector3.Transform(center + n * radius, m), Vector3.Normalize(Vector3.TransformNormal(n, m)), new Vector2(u, v), color);
            }
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            // A row holds segments + 1 vertices, so b lies straight below a. With 16 segments, r =
            // 1 and s = 2 give a = start + 19 and b = start + 36.
            int a = start + r * (segments + 1) + s;
            int b = a + segments + 1;
            AddTriangle(a, a + 1, b);
            AddTriangle(a + 1, b + 1, b);
        }
    }

    /// <summary>A cylinder along local Y from <paramref name="bottom"/> up by <paramref name="height"/>, with caps.</summary>
    public void AddCylinder(Vector3 bottom, float radius, float height, int segments = 16, Matrix4x4? transform = null, Color? color = null,
        float topRadius = -1f)
    {
        // A negative value means "same as the bottom"; zero is a real radius and makes a cone.
        if (topRadius < 0) topRadius = radius;
        var m = transform ?? Matrix4x4.Identity;
        int start = _pos.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.PI * 2f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Tilts the side normal upward as the shape narrows: radius 1 to 0 over height 2 gives
            // 0.5. The lower limit on height avoids dividing by zero.
            var slope = new Vector3(0, (radius - topRadius) / MathF.Max(height, 1e-4f), 0);
            var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(dir + slope), m));
            AddVertex(Vector3.Transform(bottom + dir * radius, m), n, new Vector2(s / (float)segments, 0), color);
            AddVertex(Vector3.Transform(bottom + dir * topRadius + new Vector3(0, height, 0), m), n, new Vector2(s / (float)segments, 1), color);
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices come in bottom and top pairs, so i and i + 1 are this edge and i + 2 and i
            // + 3 the next.
            int i = start + s * 2;
            AddTriangle(i, i + 1, i + 3);
            AddTriangle(i, i + 3, i + 2);
        }
        Cap(bottom, radius, -1);
        Cap(bottom + new Vector3(0, height, 0), topRadius, 1);

        // Adds its own rim vertices, because the cap needs a flat normal where the side's point
        // outward.
        void Cap(Vector3 c, float r, int dirY)
        {
            // The tip of a cone gets no cap.
            if (r <= 0) return;
            var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, dirY, 0), m));
            int centre = AddVertex(Vector3.Transform(c, m), n, new Vector2(0.5f, 0.5f), color);
            int first = _pos.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                AddVertex(Vector3.Transform(c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), m), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f), color);
            }
            for (int s = 0; s < segments; s++)
            {
                // Rim angles run from +X towards +Z, which is clockwise seen from above, so the
                // top cap swaps two corners to face up.
                if (dirY > 0) AddTriangle(centre, first + s + 1, first + s);
                else AddTriangle(centre, first + s, first + s + 1);
            }
        }
    }

    /// <summary>Appends another mesh, transformed, optionally tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        // The source mesh's indices start at zero; adding this moves them onto the vertices
        // appended here.
        int start = _pos.Count;
        var uvs = mesh.Uvs;
        var cols = mesh.Colors;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], transform);
            // A transform that squashes a normal to zero length would make Normalize return NaN,
            // so such a normal becomes straight up.
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            // The tint multiplies the mesh's own colours, or stands in for them if it has none;
            // with neither, c stays null.
            Color? c = cols != null ? (tint is { } t ? cols[i] * t : cols[i]) : tint;
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), n, uvs != null && i < uvs.Length ? uvs[i] : Vector2.Zero, c);
        }
        // A mirroring transform flips winding; keep faces pointing out.
        bool flip = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            if (flip) AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            else AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        }
    }

    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.Build(name);
    }

    public static Mesh Sphere(float radius, string name = "sphere", int rings = 10, int segments = 16)
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, radius, rings, segments);
        return b.Build(name);
    }

    public static Mesh Cylinder(float radius, float height, string name = "cylinder", int segments = 16)
    {
        var b = new MeshBuilder();
        // Starts half the height down so the cylinder is centred on the origin: height 2 spans -1
        // to 1.
        b.AddCylinder(new Vector3(0, -height / 2, 0), radius, height, segments);
        return b.Build(name);
    }

    /// <summary>A plane in XZ facing up.</summary>
    public static Mesh Plane(float width, float depth, string name = "plane", float uvScale = 1f)
    {
        var b = new MeshBuilder();
        float x = width / 2, z = depth / 2;
        b.AddQuad(new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z), new Vector3(-x, 0, -z), null, uvScale);
        return b.Build(name);
    }
}
