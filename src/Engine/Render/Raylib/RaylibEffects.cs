using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.Render.Raylib;

/// <summary>
/// The renderer's effect passes: particles as camera-facing quads and lines as camera-facing ribbons, batched
/// through rlgl after the scene's meshes; and the screen looks (thermal, night vision, flash) as a post shader
/// over the camera's picture. Must be used on the window thread.
/// </summary>
internal sealed class RaylibEffects : IDisposable
{
    private const int QuadsPerChunk = 1024;

    private readonly Shader _post;
    private readonly int _locMode, _locTint, _locDesaturate, _locIntensity, _locNoise, _locVignette, _locTime, _locSize, _locKeepAlpha;
    // Each kind of dot has its program: the dot is worked out per pixel, not read from a texture.
    private readonly ParticleProgram _puffs, _clouds, _glows;
    private ParticleProgram _program;
    private float _floorHeight, _floorFade;
    private ParticleWorld? _world;
    private float _time;
    private float _light = 1f;

    public RaylibEffects()
    {
        _puffs = ParticleProgram.Load(SoftDot);
        _clouds = ParticleProgram.Load(CloudDot);
        _glows = ParticleProgram.Load(GlowDot);
        _post = RL.LoadShaderFromMemory(PostVertex, PostFragment);
        _locMode = RL.GetShaderLocation(_post, "mode");
        _locTint = RL.GetShaderLocation(_post, "tint");
        _locDesaturate = RL.GetShaderLocation(_post, "desaturate");
        _locIntensity = RL.GetShaderLocation(_post, "intensity");
        _locNoise = RL.GetShaderLocation(_post, "noise");
        _locVignette = RL.GetShaderLocation(_post, "vignette");
        _locTime = RL.GetShaderLocation(_post, "time");
        _locSize = RL.GetShaderLocation(_post, "size");
        _locKeepAlpha = RL.GetShaderLocation(_post, "keepAlpha");
    }

    /// <summary>Set while a thermal camera draws: meshes and particles show their heat instead of their colour.</summary>
    public bool HeatView { get; set; }

    /// <summary>Set while a night-vision camera draws: warm bodies shine back the intensifier's light (see <see cref="NightShade"/>).</summary>
    public bool NightView { get; set; }

    /// <summary>Whether pieces must draw one by one with their own shade: a batch's baked colours cannot show heat.</summary>
    public bool ShadesPieces => HeatView || NightView;

    public void BeginFrame(Scene scene)
    {
        _world = scene.FindService<ParticleWorld>();
        _time = scene.Runtime.Clock.UnscaledTime;
        // Smoke, dust and blood take the scene's light level, so a night cloud is not a bright blob.
        var rw = RenderWorld.Of(scene);
        float light = Luminance(rw.Settings.Ambient) * 1.4f;
        foreach (var l in rw.Lights)
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional) light += Luminance(l.Color) * l.Intensity * 0.6f;
        _light = Math.Clamp(light, 0.05f, 1f);
    }

    private static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>Whether the look needs the camera's picture as a texture (everything but a plain flash).</summary>
    public static bool NeedsPicture(ScreenEffect? fx) =>
        fx != null && (fx.Kind is ScreenEffectKind.Thermal or ScreenEffectKind.NightVision || fx.Desaturate > 0f || fx.Tint != Color.White);

    /// <summary>What a material shows in the thermal view: cold surfaces dim by their brightness, warm ones glowing.</summary>
    public static (Color Shade, bool Unlit) HeatShade(Material m)
    {
        float heat = MathUtil.Clamp01(m.GetFloat("_Heat"));
        var c = m.Color;
        float cold = 0.12f + 0.3f * (0.299f * c.R + 0.587f * c.G + 0.114f * c.B);
        float g = cold + (1f - cold) * heat;
        return (new Color(g, g, g, c.A), heat > 0f || m.Unlit);
    }

    /// <summary>
    /// What a material shows through night vision: skin and cloth send back far more of the near infrared the tube
    /// sees than paint and concrete do, so warm bodies take a pale albedo and cold surfaces a darker one (the
    /// tube's gain makes up for it). Still lit like the rest: a soldier in shadow stays darker than one in light.
    /// </summary>
    public static Color NightShade(Material m)
    {
        float heat = MathUtil.Clamp01(m.GetFloat("_Heat"));
        var c = m.Color;
        if (heat <= 0f) return new Color(c.R * ColdReflectance, c.G * ColdReflectance, c.B * ColdReflectance, c.A);
        return Color.Lerp(c, Color.White, heat) with { A = c.A };
    }

    private const float ColdReflectance = 0.55f;

    // ---- world pass -----------------------------------------------------------------------------------

    /// <summary>Draws particles and lines for <paramref name="cam"/>; call inside its 3D mode after the meshes.</summary>
    /// <param name="frustum">The camera's planes, to leave out systems it cannot see.</param>
    /// <param name="pictureHeight">Pixel height of the picture, to leave out particles smaller than a pixel.</param>
    public void DrawWorld(Camera cam, ReadOnlySpan<Vector4> frustum, int pictureHeight)
    {
        if (_world == null || (_world.Systems.Count == 0 && _world.Lines.Count == 0)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var camPos = cam.Transform.Position;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var fwd = cam.Transform.Forward;
        var view = new ParticleView(camPos, right, up, fwd, pictureHeight * 0.5f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f));

        // Covering effects first, glowing ones on top.
        RL.BeginBlendMode(BlendMode.Alpha);
        BeginParticles(_puffs);
        DrawSystems(cam, false, false, view, frustum);
        RL.EndShaderMode();
        // The covering systems that thin into a floor are the big clouds (smoke, gas, an explosion's pall).
        BeginParticles(_clouds);
        DrawSystems(cam, false, true, view, frustum);
        RL.EndShaderMode();
        DrawLines(cam, false, camPos);
        RL.EndBlendMode();
        RL.BeginBlendMode(BlendMode.Additive);
        BeginParticles(_glows);
        DrawSystems(cam, true, false, view, frustum);
        DrawSystems(cam, true, true, view, frustum);
        RL.EndShaderMode();
        DrawLines(cam, true, camPos);
        RL.EndBlendMode();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void BeginParticles(in ParticleProgram program)
    {
        Rlgl.DrawRenderBatchActive();
        _program = program;
        RL.BeginShaderMode(program.Shader);
        _floorFade = -1f; // forces the first system to set its floor
    }

    // The floor a system fades into; queued quads must be drawn before the uniform changes under them.
    private void SetFloor(float height, float fade)
    {
        if (fade <= 0f || float.IsNegativeInfinity(height)) (height, fade) = (0f, 0f);
        if (height == _floorHeight && fade == _floorFade) return;
        Rlgl.DrawRenderBatchActive();
        _floorHeight = height;
        _floorFade = fade;
        RL.SetShaderValue(_program.Shader, _program.FloorHeight, height, ShaderUniformDataType.Float);
        RL.SetShaderValue(_program.Shader, _program.FloorFade, fade, ShaderUniformDataType.Float);
    }

    private readonly record struct ParticleProgram(Shader Shader, int FloorHeight, int FloorFade)
    {
        public static ParticleProgram Load(string dot)
        {
            var shader = RL.LoadShaderFromMemory(ParticleVertex, ParticleFragment(dot));
            return new ParticleProgram(shader, RL.GetShaderLocation(shader, "floorHeight"), RL.GetShaderLocation(shader, "floorFade"));
        }
    }

    private readonly record struct ParticleView(Vector3 Pos, Vector3 Right, Vector3 Up, Vector3 Fwd, float PixelsPerUnit);

    // A particle whose quad spans fewer pixels than this would light at most a pixel or two: not worth its vertices.
    private const float MinPixels = 0.75f;
    // From this many pixels across a quad is drawn as an octagon round the soft dot: the cut corners are clear
    // anyway, and big smoke quads are where the fill goes.
    private const float OctagonPixels = 24f;
    // Where the dot has faded to nothing (alpha under 1/128), as a fraction of the quad's half size.
    private const float DotReach = 0.95f;
    private static readonly Vector2[] Octagon = MakeOctagon();

    private static Vector2[] MakeOctagon()
    {
        var v = new Vector2[8];
        float r = DotReach / MathF.Cos(MathF.PI / 8f);
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 8f + i * MathF.PI / 4f;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    // Systems made to fade into a floor (the clouds) draw apart from the rest, so the floor uniform changes (and
    // the batch is drawn) only between those; one with no floor found under it fades into none.
    private void DrawSystems(Camera cam, bool additive, bool fading, in ParticleView view, ReadOnlySpan<Vector4> frustum)
    {
        var systems = _world!.Systems;
        var fwd = view.Fwd;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.Additive != additive || ps.ParticleCount == 0) continue;
            if (fading != (ps.FloorFade > 0f)) continue;
            if ((cam.CullingMask & (1 << ps.GameObject.Layer)) == 0) continue;
            bool local = ps.Space == ParticleSpace.Local;
            var toWorld = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            var rot = local ? ps.Transform.Rotation : Quaternion.Identity;
            float scale = local ? ps.Transform.LossyScale.X : 1f;
            float stretch = ps.VelocityStretch;
            var particles = ps.Particles;
            if (!SystemVisible(particles, local, toWorld, scale, stretch, frustum)) continue;
            Color heat = new(ps.Heat, ps.Heat, ps.Heat);

            SetFloor(ps.FloorHeight, ps.FloorFade);
            for (int start = 0; start < particles.Length; start += QuadsPerChunk)
            {
                int end = Math.Min(particles.Length, start + QuadsPerChunk);
                Rlgl.CheckRenderBatchLimit((end - start) * 12);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < end; i++)
                {
                    ref readonly var p = ref particles[i];
                    var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                    float depth = Vector3.Dot(pos - view.Pos, fwd);
                    if (depth <= 0f) continue;
                    float half = p.Size * 0.5f * scale;
                    float halfA = half;
                    var a = view.Right * half;
                    var b = view.Up * half;
                    if (stretch > 0f)
                    {
                        var v = local ? Vector3.Transform(p.Velocity, rot) : p.Velocity;
                        var across = v - Vector3.Dot(v, fwd) * fwd;
                        float len = across.Length();
                        if (len > 1e-3f)
                        {
                            var axis = across / len;
                            halfA = half + len * stretch * 0.5f;
                            a = axis * halfA;
                            b = Vector3.Cross(axis, fwd) * half;
                        }
                    }
                    float pixels = 2f * halfA * view.PixelsPerUnit / depth;
                    if (pixels < MinPixels) continue;
                    var c = p.Color;
                    if (HeatView) c = heat with { A = c.A };
                    else if (!additive) c *= _light;
                    if (c.A8 == 0) continue;
                    Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                    if (pixels >= OctagonPixels) OctagonQuads(pos, a, b);
                    else Quad(pos - a - b, pos + a - b, pos + a + b, pos - a + b);
                }
                Rlgl.End();
            }
        }
    }

    // Whether a box round the live particles (grown by the biggest quad) meets the view.
    private static bool SystemVisible(ReadOnlySpan<Particle> particles, bool local, in Matrix4x4 toWorld, float scale, float stretch,
        ReadOnlySpan<Vector4> frustum)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0f;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            float r = p.Size * 0.5f;
            if (stretch > 0f) r += p.Velocity.Length() * stretch * 0.5f;
            reach = MathF.Max(reach, r);
        }
        var center = (min + max) * 0.5f;
        float radius = ((max - min) * 0.5f).Length() + reach * 1.4143f; // a quad's corner
        if (local)
        {
            center = Vector3.Transform(center, toWorld);
            radius *= scale;
        }
        return Frustum.SphereVisible(frustum, center, radius);
    }

    // The soft dot's octagon as three quads: top, middle band, bottom.
    private static void OctagonQuads(Vector3 pos, Vector3 a, Vector3 b)
    {
        var o = Octagon;
        OctVertex(pos, a, b, o[0]); OctVertex(pos, a, b, o[1]); OctVertex(pos, a, b, o[2]); OctVertex(pos, a, b, o[3]);
        OctVertex(pos, a, b, o[0]); OctVertex(pos, a, b, o[3]); OctVertex(pos, a, b, o[4]); OctVertex(pos, a, b, o[7]);
        OctVertex(pos, a, b, o[7]); OctVertex(pos, a, b, o[4]); OctVertex(pos, a, b, o[5]); OctVertex(pos, a, b, o[6]);
    }

    private static void OctVertex(Vector3 pos, Vector3 a, Vector3 b, Vector2 st) =>
        Vertex(pos + a * st.X + b * st.Y, 0.5f + 0.5f * st.X, 0.5f - 0.5f * st.Y);

    private void DrawLines(Camera cam, bool additive, Vector3 camPos)
    {
        var lines = _world!.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            int n = line.PositionCount;
            if (line.Additive != additive || n < 2) continue;
            if ((cam.CullingMask & (1 << line.GameObject.Layer)) == 0) continue;
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.CheckRenderBatchLimit((n - 1) * 4);
            Rlgl.Begin(DrawMode.Quads);
            var prev = line.WorldPosition(0);
            for (int i = 1; i < n; i++)
            {
                var next = line.WorldPosition(i);
                var dir = next - prev;
                var side = Vector3.Cross(dir, camPos - (prev + next) * 0.5f);
                float sl = side.Length();
                if (sl > 1e-6f)
                {
                    side /= sl;
                    float t0 = (i - 1) / (float)(n - 1), t1 = i / (float)(n - 1);
                    var s0 = side * (line.WidthAt(t0) * 0.5f);
                    var s1 = side * (line.WidthAt(t1) * 0.5f);
                    var c0 = LineColor(line, t0);
                    var c1 = LineColor(line, t1);
                    Rlgl.Color4ub(c0.R8, c0.G8, c0.B8, c0.A8);
                    Vertex(prev - s0, 0, 0);
                    Vertex(prev + s0, 0, 1);
                    Rlgl.Color4ub(c1.R8, c1.G8, c1.B8, c1.A8);
                    Vertex(next + s1, 1, 1);
                    Vertex(next - s1, 1, 0);
                }
                prev = next;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private Color LineColor(LineRenderer line, float t)
    {
        var c = line.ColorAt(t);
        if (!HeatView) return c;
        float g = line.Additive ? 1f : 0.2f;
        return new Color(g, g, g, c.A);
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        Vertex(p0, 0, 1);
        Vertex(p1, 1, 1);
        Vertex(p2, 1, 0);
        Vertex(p3, 0, 0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- screen pass ----------------------------------------------------------------------------------

    /// <summary>Draws a camera's picture at (x, y) through its look, then the look's overlay.</summary>
    public void Present(Texture2D picture, ScreenEffect? fx, int x, int y, int w, int h, bool keepAlpha)
    {
        var src = new Rectangle(0, 0, w, -h); // render textures are upside down
        if (!NeedsPicture(fx))
        {
            RL.DrawTextureRec(picture, src, new Vector2(x, y), RColor.White);
            if (fx != null) DrawOverlay(fx, x, y, w, h);
            return;
        }
        var e = fx!;
        int mode = e.Kind switch
        {
            ScreenEffectKind.Thermal => 1,
            ScreenEffectKind.NightVision => 2,
            _ => 0,
        };
        RL.SetShaderValue(_post, _locMode, mode, ShaderUniformDataType.Int);
        RL.SetShaderValue(_post, _locTint, e.Tint.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_post, _locDesaturate, MathUtil.Clamp01(e.Desaturate), ShaderUniformDataType.Float);
        RL.SetShaderValue(_post, _locIntensity, MathUtil.Clamp01(e.Intensity), ShaderUniformDataType.Float);
        RL.SetShaderValue(_post, _locNoise, MathUtil.Clamp01(e.Noise), ShaderUniformDataType.Float);
        RL.SetShaderValue(_post, _locVignette, MathUtil.Clamp01(e.Vignette), ShaderUniformDataType.Float);
        RL.SetShaderValue(_post, _locTime, _time, ShaderUniformDataType.Float);
        RL.SetShaderValue(_post, _locSize, new Vector2(w, h), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_post, _locKeepAlpha, keepAlpha ? 1 : 0, ShaderUniformDataType.Int);
        if (mode == 2)
        {
            // The tube's automatic gain reads the picture's mean brightness from its smallest mip level.
            RL.GenTextureMipmaps(ref picture);
            RL.SetTextureFilter(picture, TextureFilter.Trilinear);
        }
        RL.BeginShaderMode(_post);
        RL.DrawTextureRec(picture, src, new Vector2(x, y), RColor.White);
        RL.EndShaderMode();
        DrawOverlay(e, x, y, w, h);
    }

    /// <summary>The look's overlay colour (the white of a flash), faded by its intensity.</summary>
    public static void DrawOverlay(ScreenEffect fx, int x, int y, int w, int h)
    {
        float a = fx.Overlay.A * MathUtil.Clamp01(fx.Intensity);
        if (a <= 0f) return;
        RL.DrawRectangle(x, y, w, h, RaylibRenderer.ToR(fx.Overlay with { A = a }));
        Rlgl.DrawRenderBatchActive(); // a screenshot read before the frame ends must see it
    }

    // Both dots reach nothing at DotReach of the quad's half size, where the octagon cuts them. The programs
    // work them out per pixel from the quad's coordinates (centre 0.5, 0.5): on a software GL a texture read per
    // pixel of a big soft puff costs more than these few sums. d2 is the squared distance out, 1 at the reach.
    // A wide round puff, no visible rim.
    private static readonly string SoftDot = "float k = clamp(1.0 - d2, 0.0, 1.0); return k * k;";

    // A cloud's puff is fuller, still smooth at its rim: half its disc's worth of cover against a third for the soft
    // dot, so a cloud as thick takes a third fewer puffs, and the fill (a software GL's cost) goes with them.
    private static readonly string CloudDot = "float k = clamp(1.0 - d2, 0.0, 1.0); return k * k * (3.0 - 2.0 * k);";

    // A tight hot core over a broad halo: bright at the centre, smoothly to nothing at the edge.
    private static readonly string GlowDot =
        "float halo = clamp(1.0 - sqrt(d2), 0.0, 1.0); return clamp(0.6 * halo * halo * halo + 0.4 * exp(-d2 * 30.0), 0.0, 1.0);";

    public void Dispose()
    {
        RL.UnloadShader(_puffs.Shader);
        RL.UnloadShader(_clouds.Shader);
        RL.UnloadShader(_glows.Shader);
        RL.UnloadShader(_post);
    }

    private const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Particles: the dot times the particle's colour, thinned out over the last floorFade metres above the floor
    // (0 for none), so a cloud meets the floor without a hard line. A quad has one colour: flat, so the
    // rasteriser need not blend four values per pixel. The spot runs from the dot's centre (0) to its reach (1).
    private static readonly string ParticleVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragSpot;
        flat out vec4 fragColor;
        out float fragHeight;
        void main()
        {
            fragSpot = (vertexTexCoord * 2.0 - 1.0) * {{(1f / DotReach).ToString("0.0#######", System.Globalization.CultureInfo.InvariantCulture)}};
            fragColor = vertexColor;
            fragHeight = vertexPosition.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static string ParticleFragment(string dot) => $$"""
        #version 330
        in vec2 fragSpot;
        flat in vec4 fragColor;
        in float fragHeight;
        uniform vec4 colDiffuse;
        uniform float floorHeight;
        uniform float floorFade;
        out vec4 finalColor;
        float dot2(float d2) { {{dot}} }
        void main()
        {
            vec4 c = fragColor * colDiffuse;
            c.a *= dot2(dot(fragSpot, fragSpot));
            if (floorFade > 0.0)
            {
                float f = clamp((fragHeight - floorHeight) / floorFade, 0.0, 1.0);
                c.a *= f * f * (3.0 - 2.0 * f);
            }
            finalColor = c;
        }
        """;

    // mode 0 tint, 1 thermal (luminance -> heat palette), 2 night vision (amplified, edges kept, green phosphor).
    private const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int mode;
        uniform vec3 tint;
        uniform float desaturate;
        uniform float intensity;
        uniform float noise;
        uniform float vignette;
        uniform float time;
        uniform vec2 size;
        uniform int keepAlpha;
        out vec4 finalColor;

        float gain;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // Amplified light: lifts the darks strongly and rolls the brights off instead of clipping them flat.
        float amplify(float l) { return 1.0 - exp(-l * gain); }

        vec3 heat(float t)
        {
            t = clamp(t, 0.0, 1.0) * 5.0;
            vec3 c0 = vec3(0.02, 0.02, 0.07);
            vec3 c1 = vec3(0.12, 0.05, 0.45);
            vec3 c2 = vec3(0.55, 0.05, 0.55);
            vec3 c3 = vec3(0.95, 0.2, 0.1);
            vec3 c4 = vec3(1.0, 0.65, 0.05);
            vec3 c5 = vec3(1.0, 1.0, 0.85);
            if (t < 1.0) return mix(c0, c1, t);
            if (t < 2.0) return mix(c1, c2, t - 1.0);
            if (t < 3.0) return mix(c2, c3, t - 2.0);
            if (t < 4.0) return mix(c3, c4, t - 3.0);
            return mix(c4, c5, t - 4.0);
        }

        void main()
        {
            vec4 src = texture(texture0, fragTexCoord);
            vec3 c = src.rgb;
            float lum = luma(c);
            vec3 o;
            if (mode == 1)
            {
                o = heat(lum);
            }
            else if (mode == 2)
            {
                // Enough gain to bring the mean up to mid green, dark or bright as the scene is.
                float mean = dot(textureLod(texture0, vec2(0.5), 20.0).rgb, vec3(0.299, 0.587, 0.114));
                gain = clamp(0.75 / max(mean, 0.001), 1.5, 25.0);
                float v = amplify(lum);
                // A light unsharp mask: the gain squeezes the brights together, this keeps corners and edges.
                vec2 px = 1.0 / size;
                float around = amplify(luma(texture(texture0, fragTexCoord + vec2(px.x, 0.0)).rgb))
                    + amplify(luma(texture(texture0, fragTexCoord - vec2(px.x, 0.0)).rgb))
                    + amplify(luma(texture(texture0, fragTexCoord + vec2(0.0, px.y)).rgb))
                    + amplify(luma(texture(texture0, fragTexCoord - vec2(0.0, px.y)).rgb));
                v = clamp(v + (v - around * 0.25) * 1.5, 0.0, 1.0);
                o = tint * (0.03 + 0.9 * v);
                // The phosphor whitens where it is driven hardest.
                o = mix(o, vec3(0.85, 1.0, 0.85), smoothstep(0.8, 1.0, v) * 0.5);
            }
            else
            {
                o = mix(c, vec3(lum), desaturate) * tint;
            }
            float n = hash(floor(fragTexCoord * size) + vec2(floor(time * 60.0) * 7.0, floor(time * 60.0) * 3.0)) - 0.5;
            o += n * noise * 0.4;
            float d = length(fragTexCoord - vec2(0.5)) * 1.41421;
            o *= 1.0 - vignette * smoothstep(0.45, 1.0, d);
            o = mix(c, o, intensity);
            finalColor = vec4(o, keepAlpha == 1 ? src.a : 1.0);
        }
        """;
}
