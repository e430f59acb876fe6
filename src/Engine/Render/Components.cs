using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>Draws a mesh with a material at this object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;

    /// <summary>Set by static merging: the pieces are drawn by a combined mesh instead.</summary>
    public bool Merged { get; internal set; }

    /// <summary>The batch that draws this piece in one mesh with its neighbours, if any.</summary>
    internal MeshBatch? BatchedBy { get; set; }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Renderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Renderers.Remove(this);
}

public enum CameraClear
{
    Sky,
    SolidColor,
    DepthOnly,
}

/// <summary>A view into the scene. Cameras draw in depth order; one with a target texture draws off screen.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 500f;
    public int Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Normalized viewport: x, y, width, height in 0..1 of the screen, origin top-left.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Draw into this texture instead of the screen (drone and minicam views).</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>The full-screen look applied after drawing (thermal, night vision, flash), or none.</summary>
    public ScreenEffect? Effect { get; set; }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Cameras.Remove(this);

    /// <summary>The main camera: the enabled camera on an object tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main(Scene scene)
    {
        var cams = RenderWorld.Of(scene).Cameras;
        Camera? first = null;
        foreach (var c in cams)
        {
            if (!c.IsActiveAndEnabled || c.TargetTexture != null) continue;
            if (c.GameObject.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Size in pixels of what this camera draws to.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var screen = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : RenderWorld.Of(Scene).ScreenSize;
            return TargetTexture != null ? screen : new Vector2(screen.X * Viewport.Z, screen.Y * Viewport.W);
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var size = PixelSize;
            float aspect = size.Y > 0 ? size.X / size.Y : 16f / 9f;
            return Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);
        }
    }

    /// <summary>World point to screen pixels (x right, y down from the viewport's top-left); z is the distance along the view, negative behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var size = PixelSize;
        var screen = RenderWorld.Of(Scene).ScreenSize;
        float ox = TargetTexture != null ? 0 : Viewport.X * screen.X;
        float oy = TargetTexture != null ? 0 : Viewport.Y * screen.Y;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * size.X + ox;
        float y = (1f - (clip.Y / clip.W * 0.5f + 0.5f)) * size.Y + oy;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>A ray from the camera through a viewport point (0..1, origin bottom-left as in common engines).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var size = PixelSize;
        float aspect = size.Y > 0 ? size.X / size.Y : 16f / 9f;
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, -1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }
}

public enum LightKind
{
    Directional,
    Point,
}

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;

    public bool Shadows { get; set; }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Lights.Remove(this);
}

/// <summary>An off-screen picture a camera draws into, shown elsewhere (a phone screen, a corner view).</summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Counts the pictures drawn into this target.</summary>
    public int Frame { get; internal set; }
}

public enum ScreenEffectKind
{
    /// <summary>Desaturate, tint and overlay only.</summary>
    Tint,

    /// <summary>Heat palette: materials with "_Heat" (bodies) glow, the rest shows cold.</summary>
    Thermal,

    /// <summary>Amplified green picture with grain and a dark rim.</summary>
    NightVision,

    /// <summary>White overlay of strength <see cref="ScreenEffect.Intensity"/>.</summary>
    Flash,
}

/// <summary>A full-screen colour treatment applied to a camera's picture.</summary>
public sealed class ScreenEffect
{
    public string Name { get; init; } = "";

    public ScreenEffectKind Kind { get; init; } = ScreenEffectKind.Tint;

    /// <summary>Multiplied with the picture.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Blended over the picture by its alpha times <see cref="Intensity"/>.</summary>
    public Color Overlay { get; set; } = Color.Clear;

    /// <summary>0 keeps colours, 1 turns the picture to grey before tinting (night vision, thermal).</summary>
    public float Desaturate { get; set; }

    /// <summary>Strength of the look, 0..1; a flash fades by lowering it.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Grain, 0..1.</summary>
    public float Noise { get; set; }

    /// <summary>Darkening towards the corners, 0..1.</summary>
    public float Vignette { get; set; }

    public static ScreenEffect Thermal() => new() { Name = "Thermal", Kind = ScreenEffectKind.Thermal, Desaturate = 1f, Noise = 0.05f, Vignette = 0.2f };

    public static ScreenEffect NightVision() => new()
    {
        Name = "NightVision", Kind = ScreenEffectKind.NightVision, Desaturate = 1f, Tint = new Color(0.35f, 1f, 0.4f), Noise = 0.35f, Vignette = 0.75f,
    };

    public static ScreenEffect Flash(float intensity = 1f) => new() { Name = "Flash", Kind = ScreenEffectKind.Flash, Overlay = Color.White, Intensity = intensity };
}

/// <summary>Per-scene look: ambient light, fog and the gradient sky (its material holds "_Color" on top and "_Color2" at the horizon).</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.72f);
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 150f;
    public Material Sky { get; set; } = MakeSky(new Color(0.32f, 0.52f, 0.82f), new Color(0.78f, 0.84f, 0.9f));

    public static Material MakeSky(Color top, Color horizon)
    {
        var m = new Material("Sky", top) { Unlit = true };
        m.SetColor("_Color2", horizon);
        return m;
    }
}

/// <summary>What a scene has to draw; kept by the scene so cameras and renderers find each other.</summary>
public sealed class RenderWorld
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<MeshBatch> Batches = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly RenderSettings Settings = new();

    /// <summary>Pixel size of the screen (window or render resolution); headless runs use the default.</summary>
    public Vector2 ScreenSize = new(1280, 720);

    public static RenderWorld Of(Scene scene) => scene.GetService(static _ => new RenderWorld());
}
