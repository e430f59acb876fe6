using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Breachline.Engine.Render.Raylib;

// Sun shadows for the good quality level: two depth maps from the sun over one square ahead of the viewer.
// What has stood still for a while is drawn into the static map once and again only when that set changes
// (a piece breaks, moves or goes) or the square moves on; only what moves is drawn every frame, into a
// smaller map of its own.
public sealed partial class RaylibRenderer
{
    private const int ShadowSlot = 10, MovingShadowSlot = 11;

    /// <summary>Frames a caster must stand still before it joins the static map.</summary>
    internal const int StillFramesToSettle = 30;

    /// <summary>The square moves in steps of this share of its half-width: a still or slowly turning viewer keeps its map.</summary>
    private const float RegionStep = 0.25f;

    private sealed class Caster
    {
        public int TransformVersion, MeshVersion;
        public Mesh? Mesh;
        public int Still;
        public bool InStatic;
        public int SeenFrame;
    }

    private DepthMap _staticMap, _movingMap;
    private RMaterial _depthMaterial;
    private Shader _depthShader;
    private Matrix4x4 _lightViewProj;
    private int _locLightVP, _locShadowMap, _locShadowTexel, _locNormalOffset, _locMovingMap, _locMovingTexel;
    private float _normalOffset;
    private readonly Dictionary<MeshRenderer, Caster> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _moving = new();
    private readonly List<MeshRenderer> _gone = new();
    private int _shadowFrame, _staticCount;
    private Vector3 _staticCenter, _staticDir;
    private float _staticExtent;
    private int _staticSize;
    private bool _staticValid;
    private readonly MovingShadowReach _movingReach = new();

    private struct DepthMap
    {
        public RenderTexture2D Target;
        public int Size;
    }

    private void InitShadows()
    {
        _depthShader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    private static bool EnsureDepthMap(ref DepthMap map, int size)
    {
        if (map.Target.Id != 0 && map.Size == size) return true;
        FreeDepthMap(ref map);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        ok &= GlDepthCompare.Enable(depth);
        map.Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 },
        };
        map.Size = ok ? size : -1;
        return ok;
    }

    private static void FreeDepthMap(ref DepthMap map)
    {
        if (map.Target.Id == 0) return;
        Rlgl.UnloadFramebuffer(map.Target.Id);
        Rlgl.UnloadTexture(map.Target.Depth.Id);
        map = default;
    }

    private static bool Casts(MeshRenderer r) =>
        r.Mesh != null && r.Material != null && !r.Merged && r.CastShadows && !r.Material.Transparent && r.IsActiveAndEnabled
        && r.BatchedBy is not { Drawing: true };

    /// <summary>Brings the sun's maps up to date; false when there is no sun or no map.</summary>
    private bool RenderShadowMap(RenderWorld world, Camera viewer, QualitySettings quality)
    {
        Light? sun = null;
        foreach (var l in world.Lights)
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional && l.Intensity > 0f) { sun = l; break; }
        if (sun == null) return false;
        int size = Math.Clamp(quality.ShadowMapSize, 256, 4096);
        if (!EnsureDepthMap(ref _staticMap, size) || !EnsureDepthMap(ref _movingMap, Math.Max(256, size / 2))) return false;

        float extent = MathF.Max(4f, quality.ShadowDistance);
        var dir = Vector3.Normalize(sun.Transform.Forward);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var center = viewer.Transform.Position + viewer.Transform.Forward * (extent * 0.35f);
        // The square moves in whole steps across the sun's view (whole texels too): no crawling edges, and a
        // static map that lasts while the viewer stays about where he is.
        var view0 = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var ls = Vector3.Transform(center, view0);
        float step = extent * RegionStep;
        ls = new Vector3(MathF.Floor(ls.X / step) * step, MathF.Floor(ls.Y / step) * step, 0f);
        Matrix4x4.Invert(view0, out var inv0);
        center = Vector3.Transform(ls, inv0);
        _normalOffset = 2f * extent / size * 1.5f;
        var eye = center - dir * (extent * 2f);
        var view = Matrix4x4.CreateLookAt(eye, center, up);
        var proj = Matrix4x4.CreateOrthographic(2f * extent, 2f * extent, 0.1f, extent * 4f);
        _lightViewProj = view * proj;
        Frustum.FromViewProjection(_lightViewProj, _frustum);

        bool rebuild = !_staticValid || center != _staticCenter || dir != _staticDir || extent != _staticExtent || size != _staticSize;
        rebuild |= SortCasters(world);
        if (rebuild)
        {
            _staticCenter = center;
            _staticDir = dir;
            _staticExtent = extent;
            _staticSize = size;
            _staticValid = true;
            _staticCount = 0;
            foreach (var (_, c) in _casters)
            {
                c.InStatic = c.SeenFrame == _shadowFrame && c.Still >= StillFramesToSettle;
                if (c.InStatic) _staticCount++;
            }
            _moving.Clear();
            foreach (var (r, c) in _casters)
                if (c.SeenFrame == _shadowFrame && !c.InStatic) _moving.Add(r);
            BeginDepth(_staticMap, eye, center, up, view, proj, extent);
            foreach (var (r, c) in _casters)
                if (c.InStatic && Frustum.Visible(_frustum, r)) DrawCaster(r);
            EndDepth();
            Stats.StaticShadowRebuilds++;
        }

        // The moving casters: the soldiers' batches and whatever has not settled.
        _movingReach.Begin(view);
        foreach (var b in world.Batches)
            if (b.Drawing && BatchInView(b, out var c, out float radius)) _movingReach.AddCaster(c, radius);
        foreach (var r in _moving)
            if (Frustum.Visible(_frustum, r))
            {
                Frustum.BoundingSphere(r, out var c, out float radius);
                _movingReach.AddCaster(c, radius);
            }
        if (_movingReach.Count == 0) return true;
        BeginDepth(_movingMap, eye, center, up, view, proj, extent);
        foreach (var r in _moving)
            if (Frustum.Visible(_frustum, r)) DrawCaster(r);
        foreach (var b in world.Batches)
        {
            if (!b.Drawing || !BatchInView(b, out _, out _)) continue;
            var gpu = Upload(b.Mesh!);
            foreach (var part in gpu.Parts) Raylib_cs.Raylib.DrawMesh(part, _depthMaterial, Matrix4x4.Identity);
            Stats.ShadowDrawCalls++;
        }
        EndDepth();
        return true;
    }

    private bool BatchInView(MeshBatch b, out Vector3 center, out float radius)
    {
        var mesh = b.Mesh!;
        center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        radius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length();
        return Frustum.SphereVisible(_frustum, center, radius);
    }

    /// <summary>Sorts this frame's casters into still and moving; true when the static map no longer holds
    /// what stands still (one of its casters moved, changed or went, or another has settled).</summary>
    private bool SortCasters(RenderWorld world)
    {
        _shadowFrame++;
        bool changed = false;
        int staticSeen = 0;
        _moving.Clear();
        foreach (var r in world.Renderers)
        {
            if (!Casts(r)) continue;
            if (!_casters.TryGetValue(r, out var c))
            {
                // Only when something new appears (a level loads, a body drops): allocates.
                c = new Caster { TransformVersion = r.Transform.Version, MeshVersion = r.Mesh!.Version, Mesh = r.Mesh };
                _casters.Add(r, c);
            }
            c.SeenFrame = _shadowFrame;
            var mesh = r.Mesh!;
            if (c.TransformVersion != r.Transform.Version || !ReferenceEquals(c.Mesh, mesh) || c.MeshVersion != mesh.Version)
            {
                c.TransformVersion = r.Transform.Version;
                c.Mesh = mesh;
                c.MeshVersion = mesh.Version;
                c.Still = 0;
                if (c.InStatic)
                {
                    c.InStatic = false;
                    changed = true;
                }
            }
            else if (c.Still < StillFramesToSettle && ++c.Still == StillFramesToSettle) changed = true;
            if (c.InStatic) staticSeen++;
            else _moving.Add(r);
        }
        // A static caster that was not seen has been switched off or destroyed.
        if (staticSeen != _staticCount) changed = true;
        if (_casters.Count > world.Renderers.Count * 2 + 64) ForgetGone();
        return changed;
    }

    // Destroyed renderers would stay in the table for good; dropped now and then.
    private void ForgetGone()
    {
        _gone.Clear();
        foreach (var (r, c) in _casters)
            if (c.SeenFrame != _shadowFrame) _gone.Add(r);
        foreach (var r in _gone) _casters.Remove(r);
        _gone.Clear();
    }

    private void BeginDepth(DepthMap map, Vector3 eye, Vector3 center, Vector3 up, Matrix4x4 view, Matrix4x4 proj, float extent)
    {
        Raylib_cs.Raylib.BeginTextureMode(map.Target);
        Raylib_cs.Raylib.ClearBackground(RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(eye, center, up, 2f * extent, CameraProjection.Orthographic));
        // Our own matrices, the same ones the lit shader samples with.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        // The outermost texels stay cleared: the lookups clamp to the edge, so beyond the square reads lit.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(1, 1, map.Size - 2, map.Size - 2);
    }

    private static void EndDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void DrawCaster(MeshRenderer r)
    {
        var gpu = Upload(r.Mesh!);
        var m = Matrix4x4.Transpose(r.Transform.LocalToWorld);
        foreach (var part in gpu.Parts) Raylib_cs.Raylib.DrawMesh(part, _depthMaterial, m);
        Stats.ShadowDrawCalls++;
    }

    private void SetShadowUniforms(bool on)
    {
        if (!on) return;
        Raylib_cs.Raylib.SetShaderValueMatrix(_shader, _locLightVP, Matrix4x4.Transpose(_lightViewProj));
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / _staticMap.Size, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locNormalOffset, _normalOffset, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locMovingTexel, 1f / _movingMap.Size, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locMovingMap, MovingShadowSlot, ShaderUniformDataType.Int);
    }

    private static void BindShadowMaps(bool on, in DepthMap still, in DepthMap moving)
    {
        if (!on) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(still.Target.Depth.Id);
        Rlgl.ActiveTextureSlot(MovingShadowSlot);
        Rlgl.EnableTexture(moving.Target.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    // The GL compares the depth itself and filters the four results: one lookup per map for a soft edge.
    private static unsafe class GlDepthCompare
    {
        private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
        private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;
        private static readonly delegate* unmanaged<int, uint, void> Bind;
        private static readonly delegate* unmanaged<int, int, int, void> Parameter;

        static GlDepthCompare()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glBindTexture", out var b)
                    && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var p))
                {
                    Bind = (delegate* unmanaged<int, uint, void>)b;
                    Parameter = (delegate* unmanaged<int, int, int, void>)p;
                    return;
                }
        }

        /// <summary>False where the GL library cannot be reached: no shadows then, rather than wrong ones.</summary>
        public static bool Enable(uint texture)
        {
            if (Bind == null) return false;
            Bind(Texture2D, texture);
            Parameter(Texture2D, CompareMode, CompareRefToTexture);
            Parameter(Texture2D, CompareFunc, LessOrEqual);
            Parameter(Texture2D, MinFilter, Linear);
            Parameter(Texture2D, MagFilter, Linear);
            Parameter(Texture2D, WrapS, ClampToEdge);
            Parameter(Texture2D, WrapT, ClampToEdge);
            Bind(Texture2D, 0);
            return true;
        }
    }

    private void DisposeShadows()
    {
        FreeDepthMap(ref _staticMap);
        FreeDepthMap(ref _movingMap);
        Raylib_cs.Raylib.UnloadShader(_depthShader);
    }
}
