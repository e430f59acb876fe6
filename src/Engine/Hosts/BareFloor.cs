/*
 * Copies the opaque geometry in one camera's frustum into Raylib meshes and replays it with a
 * single forward shader, as a baseline for frame cost. The constructor loads the shader, so
 * Raylib's window and GL context must already exist. Capture then filters renderers and batches,
 * passes the survivors to Add, and stores the camera, projection and light uniforms. Draw only
 * replays that stored state, so later movement in the scene does not show. Capture appends to the
 * draw list without clearing it, so one instance is meant to hold one capture, and Dispose ends
 * its use.
 */
using System.Numerics;
using Breachline.Engine.Render;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.Hosts;

/// <summary>
/// The floor a window benchmark holds the renderer to: what the scene's first camera sees (the same meshes,
/// placed as they stood, culled the same way) drawn by plain Raylib with one per-pixel lit shader (hemisphere
/// ambient and the sun, no shadows, no fog, no sky), nothing else. Our renderer can only beat it by doing less.
/// </summary>
internal sealed class BareFloor : IDisposable
{
    /// <summary>
    /// Attribute and uniform names here and in the fragment stage are the defaults Raylib binds by
    /// itself, apart from the three light uniforms; renaming one leaves it unset.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, hence the normalize. The ambient factor is 1.0 for a normal
    /// facing up, 0.65 for a sideways one and 0.3 for one facing down.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = ambient * (0.65 + 0.35 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private readonly List<(RMesh Mesh, Matrix4x4 World, RColor Color)> _draws = new();
    /// <summary>
    /// Holds the same mesh handles as the draw list; Dispose frees them through this list only.
    /// </summary>
    private readonly List<RMesh> _uploaded = new();
    private readonly Shader _shader;
    private RMaterial _material;
    private Camera3D _camera;
    private Matrix4x4 _projection;

    /// <summary>
    /// A mesh that Add splits counts once per run.
    /// </summary>
    public int DrawCalls => _draws.Count;
    public int Triangles { get; private set; }

    public BareFloor()
    {
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Takes what <paramref name="cam"/> sees now, uploaded once as it stands.</summary>
    public void Capture(Scene scene, Camera cam, int width, int height)
    {
        var world = RenderWorld.Of(scene);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathUtil.Deg2Rad, width / (float)height, cam.NearClip, cam.FarClip);
        Span<Vector4> planes = stackalloc Vector4[6];
        Frustum.FromViewProjection(cam.ViewMatrix * proj, planes);
        foreach (var r in world.Renderers)
        {
            // Transparent renderers are left out, so draw order needs no sorting and blending
            // plays no part.
            if (r.Mesh == null || r.Material == null || r.Merged || !r.IsActiveAndEnabled || r.Material.Transparent) continue;
            // A renderer whose batch is drawing is skipped because the batch loop below adds that
            // geometry; otherwise it would be drawn twice.
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0 || r.BatchedBy is { Drawing: true }) continue;
            if (!Frustum.Visible(planes, r)) continue;
            Add(r.Mesh, r.Transform.LocalToWorld, r.Material.Color);
        }
        foreach (var b in world.Batches)
        {
            if (!b.Drawing || (cam.CullingMask & (1 << b.Layer)) == 0) continue;
            var mesh = b.Mesh!;
            // The bounding sphere has the box's centre and half its diagonal: a box from (0,0,0)
            // to (2,4,4) gives centre (1,2,2) and radius 3.
            if (!Frustum.SphereVisible(planes, (mesh.BoundsMin + mesh.BoundsMax) * 0.5f, ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length())) continue;
            // Batch vertices are taken as world space already, hence the identity matrix.
            Add(mesh, Matrix4x4.Identity, MeshBatch.White.Color);
        }
        var pos = cam.Transform.Position;
        _camera = new Camera3D(pos, pos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        _projection = proj;

        // Used when no directional light is active; with several, the last one in the list wins.
        var sunDir = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.2f));
        var sunColor = Vector3.One;
        foreach (var l in world.Lights)
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional)
            {
                sunDir = l.Transform.Forward;
                sunColor = l.Color.ToVector3() * l.Intensity;
            }
        // Uniform values stay with the shader program, so setting them once here serves each later
        // Draw.
        RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "sunDir"), sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "sunColor"), sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "ambient"), world.Settings.Ambient.ToVector3(), ShaderUniformDataType.Vec3);
    }

    /// <summary>One frame of the captured picture (between BeginDrawing and EndDrawing).</summary>
    public unsafe void Draw()
    {
        RL.ClearBackground(new RColor(120, 150, 190, 255));
        RL.BeginMode3D(_camera);
        // Must follow BeginMode3D, which loads a projection of its own with Raylib's clip
        // distances. The transpose turns the row-vector layout of System.Numerics into the one
        // Raylib expects.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        foreach (var (mesh, world, color) in _draws)
        {
            // One material serves the whole list, so its tint is rewritten before each mesh. Its
            // default texture is plain white, which leaves tint times vertex colour.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            RL.DrawMesh(mesh, _material, world);
        }
        RL.EndMode3D();
    }

    // Raylib indexes with 16 bits: a big mesh goes up in runs of whole triangles.
    private unsafe void Add(Render.Mesh mesh, Matrix4x4 world, Render.Color tint)
    {
        var idx = mesh.Indices;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var m = Matrix4x4.Transpose(world);
        var color = new RColor(tint.R8, tint.G8, tint.B8, tint.A8);
        for (int start = 0; start < idx.Length;)
        {
            remap.Clear();
            order.Clear();
            int end = start;
            // A triangle adds at most three vertices, so starting one at 65532 or fewer ends at
            // 65535 at most, with 65534 as the highest index. The index count must be a multiple
            // of three.
            while (end < idx.Length && order.Count <= 65535 - 3)
            {
                // Numbers vertices by first use: indices 5,9,2,2,9,4 give the order 5,9,2,4 and
                // become 0,1,2,2,1,3. Vertices used by two runs are copied into both.
                for (int k = 0; k < 3; k++)
                    if (remap.TryAdd(idx[end + k], order.Count)) order.Add(idx[end + k]);
                end += 3;
            }
            var rm = new RMesh { VertexCount = order.Count, TriangleCount = (end - start) / 3 };
            // These arrays come from Raylib's allocator because UnloadMesh later frees them with
            // it.
            rm.Vertices = (float*)RL.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
            rm.Normals = (float*)RL.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
            rm.TexCoords = (float*)RL.MemAlloc((uint)(order.Count * 2 * sizeof(float)));
            rm.Colors = (byte*)RL.MemAlloc((uint)(order.Count * 4));
            rm.Indices = (ushort*)RL.MemAlloc((uint)((end - start) * sizeof(ushort)));
            for (int i = 0; i < order.Count; i++)
            {
                int src = order[i];
                var p = mesh.Positions[src];
                var n = mesh.Normals[src];
                // Missing texture coordinates become zero and missing colours white, which leaves
                // the tint unchanged; positions and normals must exist for each vertex used.
                var uv = mesh.Uvs != null && src < mesh.Uvs.Length ? mesh.Uvs[src] : Vector2.Zero;
                var c = mesh.Colors != null ? mesh.Colors[src] : Render.Color.White;
                rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
                rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
                rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
                rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
            }
            for (int i = start; i < end; i++) rm.Indices[i - start] = (ushort)remap[idx[i]];
            // Upload writes the GPU handles into this struct, so it has to come before the copies
            // stored in the two lists.
            RL.UploadMesh(ref rm, false);
            _uploaded.Add(rm);
            _draws.Add((rm, m, color));
            Triangles += rm.TriangleCount;
            start = end;
        }
    }

    /// <summary>
    /// Needs the GL context still open, so call it before the window closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _uploaded) RL.UnloadMesh(m);
        RL.UnloadShader(_shader);
    }
}
