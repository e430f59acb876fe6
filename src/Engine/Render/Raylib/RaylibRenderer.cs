/*
 * Draws a scene's cameras, meshes and lights through Raylib. Render picks the quality level's
 * programs, refreshes the batches, makes the shadow maps, then draws off-screen cameras and after
 * them the screen cameras in depth order. Each view goes through DrawScene, which starts a new
 * view number, culls and sorts, then draws solid, transparent, effect and overlay layers in that
 * order. A single draw runs from Draw through PickLights, UsePicked and Select to DrawWith, which
 * uploads the mesh and texture if their versions changed. The selected program, its uniform
 * locations and the one shared material are common state, so uniforms may be sent only after
 * Select has switched to the right program.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Breachline.Engine.Render.Raylib;

/// <summary>
/// Draws a scene's <see cref="RenderWorld"/> with Raylib: meshes are uploaded once per version, every draw
/// uses one lit shader, cameras draw in depth order under a gradient sky. Must be used on the window thread.
/// </summary>
public sealed partial class RaylibRenderer : IDisposable
{
    /// <summary>
    /// The GPU copy of one mesh, in several parts when 16-bit indices cannot reach all its
    /// vertices. A differing Version means a full upload again; a differing VertexVersion alone
    /// means a rewrite in place, and that needs Order.
    /// </summary>
    private sealed class GpuMesh
    {
        public int Version;
        public readonly List<RMesh> Parts = new();
        // A dynamic mesh in one part: which source vertex each GPU vertex is, and staging for the rewrites.
        public int VertexVersion;
        /// <summary>
        /// Null unless the mesh is dynamic and fitted in one part. Upload takes a non-null Order as
        /// leave to rewrite the buffers in place.
        /// </summary>
        public int[]? Order;
        /// <summary>
        /// Sized at upload, three floats a vertex here and four bytes for the colours, then reused
        /// so that a rewrite allocates nothing.
        /// </summary>
        public float[]? Positions, Normals;
        public byte[]? Colors;
    }

    // One opaque draw: a renderer, or a batch standing in for several.
    private struct DrawItem
    {
        /// <summary>
        /// DrawScene sets one of Renderer and Batch and leaves the other null; the passes test
        /// Batch first.
        /// </summary>
        public MeshRenderer? Renderer;
        public MeshBatch? Batch;
        /// <summary>
        /// World-space bounding sphere. The centre gives the sort key; for a batch the sphere also
        /// decides which lamps and shadow maps apply.
        /// </summary>
        public Vector3 Center;
        public float Radius;
    }

    /// <summary>
    /// Keyed by identity, and an entry keeps its mesh alive until Forget or Dispose removes it. The
    /// sun-split parts are cached here too.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The enabled screen cameras of the current Render, lowest depth first.
    /// </summary>
    private readonly List<Camera> _cameraOrder = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<MeshRenderer> _overlay = new();
    private readonly Comparison<Camera> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    /// <summary>
    /// The handle uniforms are sent to and names are looked up in. It must match _program outside
    /// LoadProgram, which points it at a new program for a moment.
    /// </summary>
    private Shader _shader;
    /// <summary>
    /// One material serves all the lit draws, so DrawWith must set colour and texture every time,
    /// or a draw would inherit them from the one before.
    /// </summary>
    private RMaterial _material;
    /// <summary>
    /// Locations differ from program to program: these belong to the selected one and are restored
    /// from its Locs by Select.
    /// </summary>
    private int _locSunDir, _locSunColor, _locAmbient, _locViewPos, _locLightPos, _locLightColor, _locLightInvRange;
    private int _locFogOn, _locFogColor, _locFogStart, _locFogEnd, _locFogScale, _locFogOffset, _locUnlit;
    /// <summary>
    /// Staging for the light uniforms: slot i of these three arrays describes the scene light
    /// _picked[i].
    /// </summary>
    private readonly Vector3[] _lightPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _lightInvRange = new float[Shaders.MaxPointLights];
    private readonly RaylibEffects _effects;

    /// <summary>
    /// Needs an open window, since it loads shaders. _level must be set before Select, which
    /// indexes it; that first Select sends no uniforms because there are no view settings yet.
    /// </summary>
    public RaylibRenderer()
    {
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        InitShadows();
        _level = _good;
        Select(0, ShadowMaps.None);
        _effects = new RaylibEffects();
    }

    /// <summary>
    /// A shader with a record of what it was last sent. Uniform values stay with their GL program,
    /// so coming back to it within a view need not send them again.
    /// </summary>
    private sealed class Program
    {
        public Shader Shader;
        public int[] Locs = [];
        // The point lights last sent to this program, by their index among the scene's.
        public int UploadedLights = -1;
        // The view whose uniforms it holds.
        public int View = -1;
        /// <summary>
        /// Only the first UploadedLights entries count, compared in order with _picked.
        /// </summary>
        public readonly int[] UploadedPick = new int[Shaders.MaxPointLights];
    }

    // One program per number of point lights (the loop then has a fixed length and unrolls) and, at the good
    // level, per set of shadow maps; each is built the first time a draw needs it.
    private const int LightCounts = Shaders.MaxPointLights + 1;
    /// <summary>
    /// The good level has four groups of LightCounts slots: three for the shadow sets with the sun,
    /// and the last for draws without it. The fast level needs one group.
    /// </summary>
    private readonly Program?[] _good = new Program?[LightCounts * 4], _fast = new Program?[LightCounts];
    /// <summary>
    /// Either _good or _fast. Comparing it with _good is how the renderer asks which quality level
    /// is on.
    /// </summary>
    private Program?[] _level;
    private Program? _program;
    // Counts the views drawn: a program takes in the view's uniforms when first used in it.
    private int _view;

    /// <summary>
    /// Loc reads _shader, so the new program goes there before its names are looked up. This
    /// overwrites the selected program's locations, which Select puts right straight after.
    /// </summary>
    private Program LoadProgram(string vs, string fs)
    {
        var p = new Program { Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs) };
        _shader = p.Shader;
        LoadLocations();
        p.Locs = SaveLocations();
        return p;
    }

    /// <summary>
    /// The position in this array is the only link to the field: Select reads the same order back
    /// by number, as with fogScale at 18 and fogOffset at 19. Change both together.
    /// </summary>
    private int[] SaveLocations() =>
    [
        _locSunDir, _locSunColor, _locAmbient, _locViewPos, _locLightPos, _locLightColor, _locLightInvRange,
        _locFogOn, _locFogColor, _locFogStart, _locFogEnd, _locUnlit, _locLightVP, _locShadowMap, _locShadowTexel, _locNormalOffset,
        _locMovingMap, _locMovingTexel, _locFogScale, _locFogOffset,
    ];

    // The quality level picks the lighting programs: per pixel with shadows, or per vertex.
    private void UseProgram(bool good)
    {
        // The array is switched first, so that Select leaves a program of the new level in place
        // and not one of the old.
        _level = good ? _good : _fast;
        Select(0, ShadowMaps.None);
    }

    // Within the level: the program for this many point lights, and (good level) the shadow maps it samples.
    // Without the sun (a part turned away from it), the good level's program samples no shadow map either.
    private void Select(int lights, ShadowMaps shadows, bool sun = true)
    {
        bool good = ReferenceEquals(_level, _good);
        if (!sun) shadows = ShadowMaps.None;
        // Two lights without the sun at the good level land in slot 2 + 3 * LightCounts; two
        // lights at the fast level land in slot 2, whatever the shadows or sun.
        int slot = lights + (good ? LightCounts * (sun ? (int)shadows : 3) : 0);
        // A program is built in the middle of the frame that first needs it and kept until
        // Dispose. The fast variants differ by light count alone and share one fragment shader.
        var p = _level[slot] ??= good
            ? LoadProgram(Shaders.Variant(Shaders.LitVertex, lights, shadows, sun), Shaders.Variant(Shaders.LitFragment, lights, shadows, sun))
            : LoadProgram(Shaders.Variant(Shaders.VertexLitVertex, lights), Shaders.VertexLitFragment);
        if (ReferenceEquals(_program, p)) return;
        // These three move together: uniforms go to _shader but DrawMesh uses the material's
        // shader, so a mismatch would set up one program and draw with another.
        _program = p;
        _shader = p.Shader;
        _material.Shader = p.Shader;
        // Must unpack in the order SaveLocations packed.
        var l = p.Locs;
        (_locSunDir, _locSunColor, _locAmbient, _locViewPos, _locLightPos, _locLightColor, _locLightInvRange) = (l[0], l[1], l[2], l[3], l[4], l[5], l[6]);
        (_locFogOn, _locFogColor, _locFogStart, _locFogEnd, _locUnlit) = (l[7], l[8], l[9], l[10], l[11]);
        (_locLightVP, _locShadowMap, _locShadowTexel, _locNormalOffset) = (l[12], l[13], l[14], l[15]);
        (_locMovingMap, _locMovingTexel, _locFogScale, _locFogOffset) = (l[16], l[17], l[18], l[19]);
        if (p.View != _view)
        {
            p.View = _view;
            // The picks are indices into the scene's light arrays, which each view refills, so
            // equal indices may now mean other lights. No count equals -1, so the next lit draw
            // sends them afresh.
            p.UploadedLights = -1;
            SetProgramUniforms();
        }
    }

    /// <summary>
    /// Looks up one list of names for all variants. Raylib gives -1 for a name a program does not
    /// have, and setting a uniform at -1 does nothing, so a variant may lack some of them.
    /// </summary>
    private void LoadLocations()
    {
        _locSunDir = Loc("sunDir");
        _locSunColor = Loc("sunColor");
        _locAmbient = Loc("ambient");
        _locViewPos = Loc("viewPos");
        _locLightPos = Loc("lightPos");
        _locLightColor = Loc("lightColor");
        _locLightInvRange = Loc("lightInvRange");
        _locFogOn = Loc("fogOn");
        _locFogColor = Loc("fogColor");
        _locFogStart = Loc("fogStart");
        _locFogEnd = Loc("fogEnd");
        _locFogScale = Loc("fogScale");
        _locFogOffset = Loc("fogOffset");
        _locUnlit = Loc("unlit");
        _locLightVP = Loc("lightVP");
        _locShadowMap = Loc("shadowMap");
        _locShadowTexel = Loc("shadowTexel");
        _locNormalOffset = Loc("shadowNormalOffset");
        _locMovingMap = Loc("movingShadowMap");
        _locMovingTexel = Loc("movingShadowTexel");
    }

    private int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(_shader, name);

    /// <summary>What the last <see cref="Render"/> did.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>Draws every camera of the scene: off-screen ones into their targets, then the screen ones
    /// (call between BeginDrawing and EndDrawing).</summary>
    public void Render(Scene scene, int screenWidth, int screenHeight)
    {
        var world = RenderWorld.Of(scene);
        var quality = QualitySettings.Of(scene.Runtime);
        quality.Refresh();
        world.ScreenSize = new Vector2(screenWidth, screenHeight);
        // Counted over all cameras of this Render, off-screen ones included: an object outside two
        // views adds two to Culled.
        Stats.DrawCalls = Stats.ShadowDrawCalls = Stats.Culled = Stats.Cameras = 0;
        Stats.Level = quality.Level;
        // Level 0 is lit per vertex; from level 1 up, per pixel.
        UseProgram(quality.Level >= 1);
        _effects.BeginFrame(scene);
        // Before any view is drawn, since DrawScene reads each batch's Drawing flag and mesh.
        foreach (var b in world.Batches) b.Refresh();
        _cameraOrder.Clear();
        foreach (var c in world.Cameras)
            if (c.IsActiveAndEnabled && c.TargetTexture == null) _cameraOrder.Add(c);
        // List.Sort is not stable: cameras of equal depth may come out in either order, so
        // overlapping ones need distinct depths.
        _cameraOrder.Sort(_byDepth);

        // True only if the quality wants shadows, a viewer exists and RenderShadowMap reports
        // success. The viewer is the lowest screen camera, or the main camera when none draws to
        // the screen; every view of this Render then shares the result.
        _shadowsOn = quality.ShadowsActive && (_cameraOrder.Count > 0 ? _cameraOrder[0] : Camera.Main(scene)) is { } viewer
            && RenderShadowMap(world, viewer, quality);

        // Off-screen views first, so the picture that shows them is current.
        foreach (var c in world.Cameras)
            if (c.IsActiveAndEnabled && c.TargetTexture is { } target) DrawToTarget(world, c, target);

        // The off-screen targets are already drawn by now, so leaving here costs them nothing.
        if (_cameraOrder.Count == 0)
        {
            Raylib_cs.Raylib.ClearBackground(new RColor(20, 20, 24, 255));
            return;
        }
        var (rw, rh) = quality.ViewSize(screenWidth, screenHeight);
        (Stats.ViewWidth, Stats.ViewHeight) = (rw, rh);
        // A multisampled window whose level wants no samples draws the view apart, at one sample a pixel.
        bool samplesOff = quality.WindowSamples > 0 && quality.Multisampling == 0;
        // Same size and no change of sampling: draw straight into the window and save the extra
        // picture and its stretch.
        if (rw == screenWidth && rh == screenHeight && !samplesOff)
        {
            for (int i = 0; i < _cameraOrder.Count; i++) DrawCamera(world, _cameraOrder[i], screenWidth, screenHeight, i == 0);
            return;
        }
        // A lower (or higher) internal resolution: draw the view there, then stretch it over the window.
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != rw || _sceneTarget.Texture.Height != rh)
        {
            // Id 0 means no picture was made yet. The old one is released first, or each change of
            // resolution would leak it.
            if (_sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = Raylib_cs.Raylib.LoadRenderTexture(rw, rh);
            Raylib_cs.Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        }
        Raylib_cs.Raylib.BeginTextureMode(_sceneTarget);
        for (int i = 0; i < _cameraOrder.Count; i++) DrawCamera(world, _cameraOrder[i], rw, rh, i == 0);
        Raylib_cs.Raylib.EndTextureMode();
        // The negative source height flips the picture, as OpenGL keeps render textures bottom row
        // first. A 1280 x 720 view is read as 1280 x -720 and spread over, say, a 1920 x 1080
        // window.
        Raylib_cs.Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0f, RColor.White);
    }

    /// <summary>
    /// Made when the internal view first differs from the window, then kept until its size changes
    /// or Dispose.
    /// </summary>
    private RenderTexture2D _sceneTarget;
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU picture of an off-screen camera's target, for the UI to show.</summary>
    public bool TryGetTargetTexture(RenderTarget target, out Texture2D texture)
    {
        // False until the target has been drawn once. A resized target gets a new texture and the
        // old one is unloaded, so callers should ask again each frame and not hold on to the
        // result.
        texture = default;
        if (!_targets.TryGetValue(target, out var rt)) return false;
        texture = rt.Texture;
        return true;
    }

    private void DrawToTarget(RenderWorld world, Camera cam, RenderTarget target)
    {
        // At least one pixel each way: a framebuffer cannot be empty, and the projection divides
        // by the height.
        int w = Math.Max(1, target.Width), h = Math.Max(1, target.Height);
        if (!_targets.TryGetValue(target, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            // After a failed lookup rt is default with Id 0, so only a picture of the wrong size
            // is unloaded here.
            if (rt.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(rt);
            rt = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            _targets[target] = rt;
        }
        if (RaylibEffects.NeedsPicture(cam.Effect))
        {
            // The look reworks a finished picture: draw it apart, then pass it through into the target.
            var pic = DrawPicture(world, cam, w, h);
            Raylib_cs.Raylib.BeginTextureMode(rt);
            Raylib_cs.Raylib.ClearBackground(RColor.Blank);
            _effects.Present(pic.Texture, cam.Effect, 0, 0, w, h, cam.Clear == CameraClear.DepthOnly);
            Raylib_cs.Raylib.EndTextureMode();
        }
        else
        {
            Raylib_cs.Raylib.BeginTextureMode(rt);
            // A depth-only camera leaves untouched pixels see-through, so what lies behind the
            // picture can show; other cameras start from black.
            Raylib_cs.Raylib.ClearBackground(cam.Clear == CameraClear.DepthOnly ? RColor.Blank : RColor.Black);
            DrawScene(world, cam, w, h, w, h, 0, 0);
            if (cam.Effect is { } fx) RaylibEffects.DrawOverlay(fx, 0, 0, w, h);
            Raylib_cs.Raylib.EndTextureMode();
        }
        // Raised after the picture is complete, so a changed number means new content.
        target.Frame++;
    }

    /// <summary>
    /// One picture per camera that cannot draw directly, kept between frames and replaced when the
    /// size changes.
    /// </summary>
    private readonly Dictionary<Camera, RenderTexture2D> _cameraTargets = new(ReferenceEqualityComparer.Instance);

    private void DrawCamera(RenderWorld world, Camera cam, int sw, int sh, bool first)
    {
        var vp = cam.Viewport;
        // The viewport is in fractions of the target: X and Y for the corner, Z and W for the
        // size. On 1280 x 720, (0.5, 0, 0.5, 1) gives x 640, y 0, w 640, h 720. Fractions of a
        // pixel are cut off, and the size is at least 1.
        int x = (int)(vp.X * sw), y = (int)(vp.Y * sh), w = Math.Max(1, (int)(vp.Z * sw)), h = Math.Max(1, (int)(vp.W * sh));
        // ClearBackground wipes the whole target, colour and depth, so the direct way is open only
        // to the first camera, and only when it covers everything.
        if (first && x == 0 && y == 0 && w == sw && h == sh && !RaylibEffects.NeedsPicture(cam.Effect))
        {
            Raylib_cs.Raylib.ClearBackground(RColor.Black);
            DrawScene(world, cam, w, h, sw, sh, 0, 0);
            if (cam.Effect is { } fx) RaylibEffects.DrawOverlay(fx, 0, 0, w, h);
            return;
        }
        // Any further camera (or one whose look reworks its picture) draws into its own picture (own depth), laid over what is there.
        var rt = DrawPicture(world, cam, w, h);
        _effects.Present(rt.Texture, cam.Effect, x, y, w, h, cam.Clear == CameraClear.DepthOnly);
    }

    /// <summary>
    /// Returns the camera's finished picture with no screen effect applied; the callers pass it on
    /// to Present. The picture belongs to the cache: callers must not unload it, and it is gone
    /// once the same camera asks for another size.
    /// </summary>
    private RenderTexture2D DrawPicture(RenderWorld world, Camera cam, int w, int h)
    {
        if (!_cameraTargets.TryGetValue(cam, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (rt.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(rt);
            rt = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            _cameraTargets[cam] = rt;
        }
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Raylib_cs.Raylib.ClearBackground(cam.Clear == CameraClear.DepthOnly ? RColor.Blank : RColor.Black);
        DrawScene(world, cam, w, h, w, h, 0, 0);
        Raylib_cs.Raylib.EndTextureMode();
        return rt;
    }

    private void DrawScene(RenderWorld world, Camera cam, int w, int h, int targetW, int targetH, int x, int y)
    {
        // Set before anything is drawn, because the sky, SplitOf and DrawWith all read these
        // flags. A camera without an effect turns both off.
        _effects.HeatView = cam.Effect?.Kind == ScreenEffectKind.Thermal;
        _effects.NightView = cam.Effect?.Kind == ScreenEffectKind.NightVision;
        // DepthOnly has no case here: the pixels keep what the caller cleared them to.
        switch (cam.Clear)
        {
            case CameraClear.Sky when _effects.HeatView:
                Raylib_cs.Raylib.DrawRectangle(x, y, w, h, new RColor(8, 8, 12, 255)); // the sky is cold
                break;
            case CameraClear.Sky:
                DrawSky(world.Settings, cam, x, y, w, h);
                break;
            case CameraClear.SolidColor:
                Raylib_cs.Raylib.DrawRectangle(x, y, w, h, ToR(cam.BackgroundColor));
                break;
        }
        // The backdrop waits in Raylib's batch; send it now, while the 2D matrices it was made for
        // still hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        var pos = cam.Transform.Position;
        var rc = new Camera3D(pos, pos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib_cs.Raylib.BeginMode3D(rc);
        // Our own projection, so the picture's aspect is right.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathUtil.Deg2Rad,
            w / (float)h, cam.NearClip, cam.FarClip)));
        // Before the first draw of the view: it collects the lights and sets the sun direction
        // that splitting and program uniforms depend on.
        SetFrameUniforms(world, pos);
        Stats.Cameras++;
        // The same projection as above, not transposed, for culling on the CPU. System.Numerics
        // uses row vectors, so the view comes first. If the two projections drift apart, visible
        // objects get culled at the edges.
        var viewProj = cam.ViewMatrix * Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathUtil.Deg2Rad, w / (float)h, cam.NearClip, cam.FarClip);
        Frustum.FromViewProjection(viewProj, _frustum);

        _transparent.Clear();
        _overlay.Clear();
        foreach (var r in world.Renderers)
        {
            // Dropping renderers without mesh or material here is what lets the draw methods use
            // both without a null check.
            if (r.Mesh == null || r.Material == null || r.Merged || !r.IsActiveAndEnabled) continue;
            // One bit per layer: layer 3 is drawn when bit value 8 is set in the mask.
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            // Batched pieces draw with their batch, except in the thermal view, which shades each by its own heat.
            if (r.BatchedBy is { Drawing: true } && !_effects.ShadesPieces) continue;
            Frustum.BoundingSphere(r, out var center, out float radius);
            if (!Frustum.SphereVisible(_frustum, center, radius))
            {
                Stats.Culled++;
                continue;
            }
            // Tested before Transparent, so a material that is both goes to the overlay list.
            if (r.Material.Overlay)
            {
                _overlay.Add(r);
                continue;
            }
            if (r.Material.Transparent)
            {
                _transparent.Add(r);
                continue;
            }
            AddOpaque(new DrawItem { Renderer = r, Center = center, Radius = radius }, pos);
        }
        // The mirror of the BatchedBy test above: a piece is drawn either by its batch or by
        // itself. Change one test without the other and pieces appear twice or vanish.
        if (!_effects.ShadesPieces)
            foreach (var b in world.Batches)
            {
                if (!b.Drawing || (cam.CullingMask & (1 << b.Layer)) == 0) continue;
                var mesh = b.Mesh!;
                // A batch's mesh is already in world space, as the identity matrix below shows, so
                // its bounds serve directly. From (0, 0, 0) to (8, 4, 8) the centre is (4, 2, 4)
                // and the radius the length of (4, 2, 4), which is 6.
                var center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
                float radius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length();
                if (!Frustum.SphereVisible(_frustum, center, radius))
                {
                    Stats.Culled++;
                    continue;
                }
                AddOpaque(new DrawItem { Batch = b, Center = center, Radius = radius }, pos);
            }
        // Near first: hidden pixels then fail the depth test before any shading.
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        // The good level's pixels cost far more than a second pass over the vertices.
        if (ReferenceEquals(_level, _good)) DrawDepthOnly();
        // Batches bring their sphere and are drawn whole; single renderers go through
        // Draw(MeshRenderer), which may split them by the sun.
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref readonly var item = ref _opaque[i];
            if (item.Batch is { } batch) Draw(batch.Mesh!, MeshBatch.White, Matrix4x4.Identity, item.Center, item.Radius);
            else Draw(item.Renderer!);
        }
        // Let the rasteriser start on the solid scene while the effects are still being built.
        GlFlush.Now();
        // Drops the references, so destroyed renderers and batches are not kept alive by the
        // array. The keys hold none and are simply overwritten.
        Array.Clear(_opaque, 0, _opaqueCount);
        _opaqueCount = 0;
        if (_transparent.Count > 0)
        {
            // The depth mask takes effect when geometry is sent, so batched geometry is flushed
            // before each switch. Transparent surfaces still test depth but write none, and so do
            // not cut each other out; they are drawn in the order the world lists them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var r in _transparent) Draw(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        _effects.DrawWorld(cam, _frustum, h);
        if (_overlay.Count > 0)
        {
            // After the particles, which write no depth: smoke never covers these, walls still do.
            Rlgl.DrawRenderBatchActive();
            // Depth is tested but not written, as for the transparent ones, with the same flush on
            // either side.
            Rlgl.DisableDepthMask();
            foreach (var r in _overlay) Draw(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _overlay.Clear();
        }
        Raylib_cs.Raylib.EndMode3D();
    }

    // Depth first with the cheapest program: the lit pass then shades each pixel once.
    private void DrawDepthOnly()
    {
        // Anything still batched must go out before colour writes stop, or it would leave only
        // depth behind; the flush at the end keeps this pass from writing colour in the same way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref readonly var item = ref _opaque[i];
            // Upload brings whole meshes up to date here, so the lit pass finds them ready in the
            // cache.
            var mesh = item.Batch is { } batch ? batch.Mesh! : item.Renderer!.Mesh!;
            // Must be the same matrix the lit pass uses: its pixels have to land on exactly the
            // depth laid down here, or they fail the test and leave holes.
            var m = item.Batch != null ? Matrix4x4.Identity : Matrix4x4.Transpose(item.Renderer!.Transform.LocalToWorld);
            foreach (var part in Upload(mesh).Parts) Raylib_cs.Raylib.DrawMesh(part, _depthMaterial, m);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static void DrawSky(RenderSettings s, Camera cam, int x, int y, int w, int h)
    {
        var top = s.Sky.Color;
        var horizon = s.Sky.GetColor("_Color2");
        // Where the horizon crosses the picture, from the camera's pitch.
        var f = cam.Transform.Forward;
        // A unit forward vector's Y is the sine of the pitch. Rounding can push it just past 1,
        // where Asin gives NaN, hence the clamp.
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        float tanHalf = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        // Looking up moves the horizon down the picture. With a 60 degree view, 720 pixels high
        // and 10 degrees up: 360 + 0.1763 / 0.5774 * 360 is about 470. The clamp at 1.5 radians
        // keeps the tangent from blowing up near straight up or down.
        float hy = h * 0.5f + MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) / tanHalf * h * 0.5f;
        // A horizon outside the picture ends at 0 or h, and then only one of the two rectangles is
        // drawn.
        int horizonY = (int)Math.Clamp(hy, 0, h);
        if (horizonY > 0) Raylib_cs.Raylib.DrawRectangleGradientV(x, y, w, horizonY, ToR(top), ToR(horizon));
        if (horizonY < h)
        {
            // The horizon colour taken 55 % of the way to a dark grey, so the ground keeps some of
            // the sky's tint.
            var ground = Color.Lerp(horizon, new Color(0.25f, 0.24f, 0.22f), 0.55f);
            Raylib_cs.Raylib.DrawRectangleGradientV(x, y + horizonY, w, h - horizonY, ToR(horizon), ToR(ground));
        }
    }

    /// <summary>
    /// Null until the first view is set up; SetProgramUniforms sends nothing before that.
    /// </summary>
    private RenderSettings? _viewSettings;
    private Vector3 _viewPos, _sunDir, _sunColor;

    // A new view: its lights are gathered once, and each program takes them in when first used.
    private void SetFrameUniforms(RenderWorld world, Vector3 viewPos)
    {
        // Also the clock by which unused splits age: it moves once per view, so three cameras
        // advance it by three a frame.
        _view++;
        _viewSettings = world.Settings;
        _viewPos = viewPos;
        // Without a directional light the sun colour stays black, but the direction is still a
        // valid unit vector for the shader and the splitting.
        Vector3 sunDir = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.2f));
        Vector3 sunColor = Vector3.Zero;
        int n = 0;
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Kind == LightKind.Directional)
            {
                // With several directional lights enabled, the last in the list is the sun.
                sunDir = l.Transform.Forward;
                sunColor = l.Color.ToVector3() * l.Intensity;
            }
            else if (n < SceneLights)
            {
                _scenePos[n] = l.Transform.Position;
                _sceneColor[n] = l.Color.ToVector3() * l.Intensity;
                // The floor keeps the inverse range sent to the shader finite: at most 1 / 0.01 =
                // 100.
                _sceneRange[n] = MathF.Max(0.01f, l.Range);
                n++;
            }
        }
        _sceneLightCount = n;
        (_sunDir, _sunColor) = (sunDir, sunColor);
        BindShadowMaps(_shadowsOn, _staticMap, _movingMap);
    }

    /// <summary>
    /// Writes to _shader at the current locations, so Select calls it only after switching both.
    /// </summary>
    private void SetProgramUniforms()
    {
        var s = _viewSettings;
        if (s == null) return;
        var viewPos = _viewPos;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locSunDir, _sunDir, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locSunColor, _sunColor, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, s.Ambient.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogColor, s.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogStart, s.FogStart, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogEnd, s.FogEnd, ShaderUniformDataType.Float);
        // Turns the fog into one multiply and one add. Start 20 and end 100 give scale 0.0125 and
        // offset -0.25, so distance 20 comes to 0 and 100 to 1. With the fog off both terms are
        // zero, and the 0.001 floor covers an end at or before the start.
        float fogScale = s.Fog ? 1f / MathF.Max(s.FogEnd - s.FogStart, 0.001f) : 0f;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogScale, fogScale, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogOffset, -s.FogStart * fogScale, ShaderUniformDataType.Float);
        SetShadowUniforms(_shadowsOn);
    }

    /// <summary>
    /// The current view's six planes, refilled by DrawScene and also read when split parts and
    /// effects are culled.
    /// </summary>
    private readonly Vector4[] _frustum = new Vector4[6];
    private DrawItem[] _opaque = new DrawItem[256];

    private void AddOpaque(in DrawItem item, Vector3 viewPos)
    {
        if (_opaqueCount == _opaque.Length)
        {
            // The two arrays are sorted as pairs and must stay equally long. The second call sees
            // the length already doubled: 256 becomes 512 for both.
            Array.Resize(ref _opaque, _opaque.Length * 2);
            Array.Resize(ref _opaqueKeys, _opaque.Length);
        }
        // By the bounds, not the pivot: merged level chunks all sit at the level's origin.
        _opaqueKeys[_opaqueCount] = Vector3.DistanceSquared(viewPos, item.Center);
        _opaque[_opaqueCount++] = item;
    }
    /// <summary>
    /// Squared distances: they sort the same as true ones and spare the square root. Entries from
    /// _opaqueCount on are stale.
    /// </summary>
    private float[] _opaqueKeys = new float[256];
    private int _opaqueCount;
    private bool _shadowsOn;

    private const int SceneLights = 64;
    /// <summary>
    /// Three arrays in step, valid up to _sceneLightCount and refilled for each view. Point lights
    /// beyond SceneLights are left out.
    /// </summary>
    private readonly Vector3[] _scenePos = new Vector3[SceneLights];
    private readonly Vector3[] _sceneColor = new Vector3[SceneLights];
    private readonly float[] _sceneRange = new float[SceneLights];
    private int _sceneLightCount;
    /// <summary>
    /// Indices into the scene light arrays in rising order, good only until the next PickLights.
    /// </summary>
    private readonly int[] _picked = new int[Shaders.MaxPointLights];

    // Each object gets only the point lights whose range reaches it: the shader's cost grows with every light.
    private void PickLights(Mesh mesh, Material material, in Matrix4x4 world, Vector3 center, float radius, ShadowMaps shadows, bool sun = true)
    {
        // An unlit material keeps a count of 0 but still goes on to UsePicked, because a program
        // has to be selected for it as well.
        int count = 0;
        if (_sceneLightCount > 0 && !material.Unlit)
        {
            var half = PointLightReach.HalfExtent(mesh.BoundsMin, mesh.BoundsMax, world);
            // Stops when the program's light limit is reached: the first lights in scene order
            // that reach the object are kept, not the nearest.
            for (int i = 0; i < _sceneLightCount && count < Shaders.MaxPointLights; i++)
                if (PointLightReach.Reaches(center, radius, half, _scenePos[i], _sceneRange[i])) _picked[count++] = i;
        }
        UsePicked(count, shadows, sun);
    }

    // Selects the program for the first count lights of _picked and sends them unless it holds them already.
    private unsafe void UsePicked(int count, ShadowMaps shadows, bool sun)
    {
        // Comes first: it decides which program's record is compared below and may have just reset
        // it.
        Select(count, shadows, sun);
        if (count == 0) return;
        var program = _program!;
        // A program serves one light count, so a mismatch here means its record was reset. If it
        // holds lights 1 and 4, an object picking 1 and 4 sends nothing, while 1 and 5 sends all
        // again.
        bool same = count == program.UploadedLights;
        for (int i = 0; same && i < count; i++) same = _picked[i] == program.UploadedPick[i];
        if (same) return;
        for (int i = 0; i < count; i++)
        {
            int k = _picked[i];
            program.UploadedPick[i] = k;
            _lightPos[i] = _scenePos[k];
            _lightColor[i] = _sceneColor[k];
            _lightInvRange[i] = 1f / _sceneRange[k];
        }
        program.UploadedLights = count;
        // Only the first count entries are sent; what lies beyond them is left from earlier draws.
        // The arrays are pinned while Raylib reads them.
        fixed (Vector3* p = _lightPos) Raylib_cs.Raylib.SetShaderValueV(_shader, _locLightPos, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* p = _lightColor) Raylib_cs.Raylib.SetShaderValueV(_shader, _locLightColor, p, ShaderUniformDataType.Vec3, count);
        fixed (float* p = _lightInvRange) Raylib_cs.Raylib.SetShaderValueV(_shader, _locLightInvRange, p, ShaderUniformDataType.Float, count);
    }

    /// <summary>
    /// The way in for single renderers of all three lists. A null from SplitOf means draw it whole;
    /// DrawSplit culls, lights and counts its parts itself.
    /// </summary>
    private void Draw(MeshRenderer r)
    {
        Frustum.BoundingSphere(r, out var center, out float radius);
        if (SplitOf(r, radius) is { } split)
        {
            DrawSplit(r, split);
            return;
        }
        Draw(r.Mesh!, r.Material!, r.Transform.LocalToWorld, center, radius);
    }

    private unsafe void Draw(Mesh mesh, Material mat, in Matrix4x4 world, Vector3 center, float radius)
    {
        // One per mesh, even if it was uploaded in several GPU parts; the depth-only pass is not
        // counted.
        Stats.DrawCalls++;
        // Only what a moving caster's shadow can reach pays for the second map's lookup.
        var shadows = !_shadowsOn ? ShadowMaps.None : _movingReach.Reaches(center, radius) ? ShadowMaps.StillAndMoving : ShadowMaps.Still;
        // Selects the program, so it must run before DrawWith, which sends a uniform to it.
        PickLights(mesh, mat, world, center, radius, shadows);
        DrawWith(mesh, mat, world);
    }

    // Draws with the program selected, in the material's colour and texture.
    private unsafe void DrawWith(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        // The heat view replaces both the colour and the unlit flag by the material's heat, and it
        // wins over the night view.
        var (color, unlitNow) = _effects.HeatView ? RaylibEffects.HeatShade(mat)
            : (_effects.NightView ? RaylibEffects.NightShade(mat) : mat.Color, mat.Unlit);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(color);
        // Without a texture, Raylib's own 1 x 1 white one is set; otherwise the shared material
        // would keep the last draw's texture.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture != null ? UploadTexture(mat.Texture) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int unlit = unlitNow ? 1 : 0;
        // Sent for each draw, since materials with and without lighting can share a program.
        Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int);
        // System.Numerics keeps the translation in the fourth row, Raylib in the fourth column.
        var m = Matrix4x4.Transpose(world);
        foreach (var part in gpu.Parts) Raylib_cs.Raylib.DrawMesh(part, _material, m);
    }

    private Texture2D UploadTexture(Texture t)
    {
        // One upload per texture version. On a miss e is default with Id 0, so the unload below
        // only touches an outdated copy.
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        if (e.Tex.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Tex);
        Texture2D tex;
        unsafe
        {
            fixed (byte* px = t.Pixels)
            {
                // Expects four bytes a pixel. The image merely points at the pinned managed array,
                // so it must not be given to Raylib to free.
                var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
        }
        // Before the filter is set: Raylib chooses a filter that uses mip levels only if the
        // texture already has them, and the ref call updates that count.
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        // Bilinear within the nearest mip level: half the fetches of trilinear, and on these soft procedural
        // textures the picture is the same (the Fast level spent about 12 % of its CPU blending two levels).
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>
    /// Returns an up-to-date GPU copy: the cached one, the cached one with rewritten vertices, or a
    /// new upload. A mesh without indices gets no parts and draws nothing.
    /// </summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            // VertexVersion matters only for meshes with an Order; others show a change only when
            // Version goes up.
            if (gpu.Order != null && gpu.VertexVersion != mesh.VertexVersion) Rewrite(mesh, gpu);
            return gpu;
        }
        if (gpu != null) foreach (var p in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        gpu ??= new GpuMesh();
        gpu.Parts.Clear();
        gpu.Version = mesh.Version;
        // Raylib indexes with 16 bits: split big meshes into runs of whole triangles.
        var idx = mesh.Indices;
        int start = 0;
        // The map goes from source vertex to its number in the part; order is the way back, from
        // part number to source vertex.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        while (start < idx.Length)
        {
            remap.Clear();
            order.Clear();
            int end = start;
            // A triangle adds at most 3 vertices. The last one may start at 65532 and end at 65535
            // vertices, so the highest index is 65534 and fits in 16 bits. The index count must be
            // a multiple of 3.
            while (end < idx.Length && order.Count <= 65535 - 3)
            {
                // Triangles 10, 11, 12 and 12, 11, 13 give the order 10, 11, 12, 13 and the part's
                // indices 0, 1, 2, 2, 1, 3. A vertex used by two parts is copied into both.
                for (int k = 0; k < 3; k++)
                    if (!remap.ContainsKey(idx[end + k]))
                    {
                        remap[idx[end + k]] = order.Count;
                        order.Add(idx[end + k]);
                    }
                end += 3;
            }
            gpu.Parts.Add(UploadPart(mesh, idx, start, end, remap, order, mesh.Dynamic));
            start = end;
        }
        gpu.Order = null;
        gpu.VertexVersion = mesh.VertexVersion;
        // With a single part, order still lists all of its vertices; with more it would describe
        // only the last one, so such meshes are not rewritten in place.
        if (mesh.Dynamic && gpu.Parts.Count == 1)
        {
            gpu.Order = order.ToArray();
            gpu.Positions = new float[order.Count * 3];
            gpu.Normals = new float[order.Count * 3];
            gpu.Colors = new byte[order.Count * 4];
        }
        _meshes[mesh] = gpu;
        return gpu;
    }

    // A dynamic mesh's vertices moved: send the new positions, normals and colours into the same buffers.
    private static unsafe void Rewrite(Mesh mesh, GpuMesh gpu)
    {
        // Relies on the vertex count, indices and texture coordinates being as they were at
        // upload: none of these is sent again. Any change to them must raise Version.
        var order = gpu.Order!;
        float[] pos = gpu.Positions!, nrm = gpu.Normals!;
        byte[] col = gpu.Colors!;
        var colors = mesh.Colors;
        for (int i = 0; i < order.Length; i++)
        {
            int src = order[i];
            var p = mesh.Positions[src];
            var n = mesh.Normals[src];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nrm[i * 3] = n.X; nrm[i * 3 + 1] = n.Y; nrm[i * 3 + 2] = n.Z;
            var c = colors != null ? colors[src] : Color.White;
            col[i * 4] = c.R8; col[i * 4 + 1] = c.G8; col[i * 4 + 2] = c.B8; col[i * 4 + 3] = c.A8;
        }
        var rm = gpu.Parts[0];
        // The second argument is Raylib's buffer number: 0 positions, 2 normals, 3 colours. Sizes
        // are in bytes, so the float arrays are multiplied by four and the colours are not.
        fixed (float* p = pos) Raylib_cs.Raylib.UpdateMeshBuffer(rm, 0, p, pos.Length * sizeof(float), 0);
        fixed (float* p = nrm) Raylib_cs.Raylib.UpdateMeshBuffer(rm, 2, p, nrm.Length * sizeof(float), 0);
        fixed (byte* p = col) Raylib_cs.Raylib.UpdateMeshBuffer(rm, 3, p, col.Length, 0);
        gpu.VertexVersion = mesh.VertexVersion;
    }

    private static unsafe RMesh UploadPart(Mesh mesh, int[] idx, int start, int end, Dictionary<int, int> remap, List<int> order, bool dynamic)
    {
        int vc = order.Count;
        var rm = new RMesh { VertexCount = vc, TriangleCount = (end - start) / 3 };
        // From Raylib's allocator, because UnloadMesh frees these pointers with the mesh.
        rm.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 4));
        rm.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)((end - start) * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            int src = order[i];
            var p = mesh.Positions[src];
            var n = mesh.Normals[src];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
            // Missing or too short texture coordinates become zero. Colours may be missing as a
            // whole and are then white, but if present must cover every vertex used.
            var uv = mesh.Uvs != null && src < mesh.Uvs.Length ? mesh.Uvs[src] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            var c = mesh.Colors != null ? mesh.Colors[src] : Color.White;
            rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
        }
        // From source index to part index; the cast loses nothing thanks to the vertex limit in
        // Upload.
        for (int i = start; i < end; i++) rm.Indices[i - start] = (ushort)remap[idx[i]];
        // Fills in the buffer ids, so the struct may be copied out only after this call.
        Raylib_cs.Raylib.UploadMesh(ref rm, dynamic);
        return rm;
    }

    internal static RColor ToR(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        // Must run while the window and its GL context still exist. The parts cut for the sun are
        // freed here too, as they sit in the same cache.
        foreach (var g in _meshes.Values)
            foreach (var p in g.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t.Tex);
        foreach (var rt in _cameraTargets.Values) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        foreach (var rt in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        if (_sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_sceneTarget);
        DisposeShadows();
        _textures.Clear();
        // Slots whose program no draw ever needed are still null.
        foreach (var p in _good)
            if (p != null) Raylib_cs.Raylib.UnloadShader(p.Shader);
        foreach (var p in _fast)
            if (p != null) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _effects.Dispose();
    }
}
