using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Breachline.Engine.Render.Raylib;

// Sun shadows for the good quality level: one depth map from the sun, centred ahead of the viewer.
public sealed partial class RaylibRenderer
{
    private const int ShadowSlot = 10;

    private RenderTexture2D _shadowMap;
    private int _shadowMapSize;
    private RMaterial _depthMaterial;
    private Shader _depthShader;
    private Matrix4x4 _lightViewProj;
    private int _locLightVP, _locShadowMap, _locShadowsOn, _locShadowTexel, _locNormalOffset;
    private float _normalOffset;

    private void InitShadows()
    {
        _depthShader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadowMap.Id != 0 && _shadowMapSize == size) return;
        FreeShadowMap();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _shadowMap = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 },
        };
        _shadowMapSize = ok ? size : -1;
    }

    private void FreeShadowMap()
    {
        if (_shadowMap.Id == 0) return;
        Rlgl.UnloadFramebuffer(_shadowMap.Id);
        Rlgl.UnloadTexture(_shadowMap.Depth.Id);
        _shadowMap = default;
    }

    /// <summary>Draws the casters' depth as the sun sees them; false when there is no sun or no map.</summary>
    private bool RenderShadowMap(RenderWorld world, Camera viewer, QualitySettings quality)
    {
        Light? sun = null;
        foreach (var l in world.Lights)
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional && l.Intensity > 0f) { sun = l; break; }
        if (sun == null) return false;
        int size = Math.Clamp(quality.ShadowMapSize, 256, 4096);
        EnsureShadowMap(size);
        if (_shadowMapSize != size) return false;

        float extent = MathF.Max(4f, quality.ShadowDistance);
        var dir = Vector3.Normalize(sun.Transform.Forward);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var center = viewer.Transform.Position + viewer.Transform.Forward * (extent * 0.35f);
        // Move the map in whole texels so edges do not crawl as the viewer turns.
        var view0 = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var ls = Vector3.Transform(center, view0);
        float texel = 2f * extent / size;
        _normalOffset = texel * 1.5f;
        ls = new Vector3(MathF.Floor(ls.X / texel) * texel, MathF.Floor(ls.Y / texel) * texel, ls.Z);
        Matrix4x4.Invert(view0, out var inv0);
        center = Vector3.Transform(ls, inv0);
        var eye = center - dir * (extent * 2f);
        var view = Matrix4x4.CreateLookAt(eye, center, up);
        var proj = Matrix4x4.CreateOrthographic(2f * extent, 2f * extent, 0.1f, extent * 4f);
        _lightViewProj = view * proj;

        Raylib_cs.Raylib.BeginTextureMode(_shadowMap);
        Raylib_cs.Raylib.ClearBackground(RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(eye, center, up, 2f * extent, CameraProjection.Orthographic));
        // Our own matrices, the same ones the lit shader samples with.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Frustum.FromViewProjection(_lightViewProj, _frustum);
        foreach (var r in world.Renderers)
        {
            if (r.Mesh == null || r.Material == null || r.Merged || !r.CastShadows || r.Material.Transparent || !r.IsActiveAndEnabled) continue;
            if (r.BatchedBy is { Drawing: true }) continue;
            if (!Frustum.Visible(_frustum, r)) continue;
            var gpu = Upload(r.Mesh);
            var m = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            foreach (var part in gpu.Parts) Raylib_cs.Raylib.DrawMesh(part, _depthMaterial, m);
            Stats.ShadowDrawCalls++;
        }
        foreach (var b in world.Batches)
        {
            if (!b.Drawing) continue;
            var mesh = b.Mesh!;
            if (!Frustum.SphereVisible(_frustum, (mesh.BoundsMin + mesh.BoundsMax) * 0.5f, ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length())) continue;
            var gpu = Upload(mesh);
            foreach (var part in gpu.Parts) Raylib_cs.Raylib.DrawMesh(part, _depthMaterial, Matrix4x4.Identity);
            Stats.ShadowDrawCalls++;
        }
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndTextureMode();
        return true;
    }

    private unsafe void BindShadowMap(bool on)
    {
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
        if (!on) return;
        Raylib_cs.Raylib.SetShaderValueMatrix(_shader, _locLightVP, Matrix4x4.Transpose(_lightViewProj));
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / _shadowMapSize, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locNormalOffset, _normalOffset, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadowMap.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private void DisposeShadows()
    {
        FreeShadowMap();
        Raylib_cs.Raylib.UnloadShader(_depthShader);
    }
}
