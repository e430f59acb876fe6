using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Scenes;

/// <summary>
/// The gallery: every made-by-code thing on its own page. Keys 1 to 6 change page, T toggles the thermal
/// look, V night vision, Q the quality level; a second camera shows the page from above in the corner.
/// </summary>
public static class GalleryScene
{
    public const int FirstIndex = 110;

    public static readonly (string Name, string Title)[] Pages =
    [
        ("gallery", "Soldiers"),
        ("gallery-guns", "Guns and sights"),
        ("gallery-gadgets", "Gadgets"),
        ("gallery-cover", "Cover and barricades"),
        ("gallery-effects", "Effects"),
        ("gallery-ui", "Interface and touch controls"),
    ];

    public static void Register(SceneCatalog scenes)
    {
        for (int i = 0; i < Pages.Length; i++)
        {
            int page = i;
            scenes.Register(FirstIndex + i, Pages[i].Name, s => Build(s, page));
        }
        scenes.Register(EffectStill.Index, EffectStill.SceneName, EffectStill.Build);
    }

    private static void Build(Scene scene, int page)
    {
        switch (page)
        {
            case 0:
                HumanoidShowcase.Build(scene);
                // Two more in front, one of each side, going through every state in turn.
                foreach (var (side, x) in new[] { (HumanoidSide.Attacker, 2.2f), (HumanoidSide.Defender, -2.2f) })
                {
                    var model = HumanoidModel.Build(scene, side, new Vector3(x, 0, -2.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x > 0 ? 0.3f : -0.3f), name: "Cycler " + side);
                    model.GameObject.AddComponent<StateCycler>();
                }
                break;
            case 1: PropShowcase.Build(scene, ShowcasePage.Guns); break;
            case 2: PropShowcase.Build(scene, ShowcasePage.Gadgets); break;
            case 3: PropShowcase.Build(scene, ShowcasePage.Cover); break;
            case 4: PropShowcase.Build(scene, ShowcasePage.Effects); break;
            default: UiDemo.Build(scene); break;
        }
        if (page != Pages.Length - 1)
        {
            // The UI page has its own labels; the others get a title, help and a sign in the world.
            var canvas = UiFactory.Canvas(scene, "GalleryCanvas");
            var bar = UiFactory.Panel(canvas, "TitleBar", new Vector2(0, 1), new Vector2(16, -16), new Vector2(560, 78));
            UiFactory.Label(bar, "Title", $"{page + 1}. {Pages[page].Title}", new Vector2(0, 1), new Vector2(16, -8), new Vector2(520, 38), 28f, TextAnchor.MiddleLeft, FontStyle.Bold);
            UiFactory.Label(bar, "Help", "Keys 1-6: pages   T: thermal   V: night vision   Q: quality", new Vector2(0, 1), new Vector2(16, -44), new Vector2(520, 26), 17f, TextAnchor.MiddleLeft);
            var sign = scene.CreateObject("Sign", new Vector3(0f, 3.2f, -1f), Quaternion.Identity);
            sign.AddComponent<Text3D>(t => { t.Value = "BREACHLINE GALLERY"; t.Size = 0.35f; t.Color = new Color(1f, 0.8f, 0.35f); });
        }
        // Components wake after the build, so look the camera up by its tag.
        var main = scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (main != null)
        {
            // A second view from above, laid over the corner (what the drone and camera views use).
            var target = main.Transform.Position + main.Transform.Forward * 3f;
            var eye = main.Transform.Position + new Vector3(2.5f, 3f, 0f);
            var corner = scene.CreateObject("CornerCamera", eye, MathUtil.LookRotation(target - eye, Vector3.UnitY));
            corner.AddComponent<Camera>(c =>
            {
                c.Depth = 1;
                c.FieldOfView = 50f;
                c.Viewport = new Vector4(0.74f, 0.03f, 0.24f, 0.24f);
                c.Clear = CameraClear.Sky;
            });
        }
        scene.CreateObject("GalleryControls").AddComponent<GalleryControls>(c => c.Page = page);
    }
}

/// <summary>Plays one state after another on a soldier, with the state's name above his head.</summary>
public sealed class StateCycler : Component
{
    public static readonly (string State, int Layer)[] States =
    [
        ("Movement", 0), ("Crouch", 0), ("Reload", 1), ("ReloadEmpty", 1), ("Knife", 1), ("Throw", 1), ("Place", 1),
        ("Detonate", 1), ("ShootGrapple", 1), ("OpenShield", 1), ("PhoneOpen", 1), ("Shoot", 0), ("vault", 0),
        ("Investigate", 0), ("Flashed", 0), ("TakeCover", 0), ("TakeCoverLeft", 0), ("TakeCoverRight", 0), ("Downed", 0),
    ];

    public float Seconds = 1.6f;
    private Breachline.Engine.Animation.Animator? _animator;
    private Text3D? _label;
    private int _index = -1;

    protected override void Start()
    {
        _animator = GetComponent<Breachline.Engine.Animation.Animator>();
        _animator?.SetLayerWeight(HumanoidAnimations.UpperBodyLayer, 1f);
        _label = GameObject.CreateChild("StateLabel", new Vector3(0, 2.2f, 0)).AddComponent<Text3D>(t => { t.Size = 0.22f; t.Color = Color.White; });
        ScheduleRepeating(nameof(Next), 0f, Seconds);
    }

    public void Next()
    {
        if (_animator == null) return;
        _index = (_index + 1) % States.Length;
        var (state, layer) = States[_index];
        // Stance flags hold their states; the rest play once and return.
        _animator.SetBool("Crouch", state == "Crouch");
        _animator.SetBool("IsFlashed", state == "Flashed");
        _animator.SetBool("Investigate", state == "Investigate");
        foreach (var cover in new[] { "TakeCover", "TakeCoverLeft", "TakeCoverRight" }) _animator.SetBool(cover, state == cover);
        _animator.SetFloat("moveY", state == "Movement" ? 1f : 0f);
        _animator.CrossFade(state, 0.2f, layer);
        if (_label != null) _label.Value = state;
    }
}

/// <summary>Page keys and the camera looks.</summary>
public sealed class GalleryControls : Component
{
    public int Page;

    protected override void Update()
    {
        for (int i = 0; i < GalleryScene.Pages.Length; i++)
            if (i != Page && Input.GetKeyDown(Key.One + i))
            {
                Scene.Runtime.LoadScene(GalleryScene.Pages[i].Name);
                return;
            }
        if (Input.GetKeyDown(Key.Q))
        {
            var quality = QualitySettings.Of(Scene.Runtime);
            quality.Level = quality.Level == 0 ? 1 : 0;
        }
        var cam = Camera.Main(Scene);
        if (cam == null) return;
        if (Input.GetKeyDown(Key.T)) cam.Effect = cam.Effect?.Kind == ScreenEffectKind.Thermal ? null : ScreenEffect.Thermal();
        if (Input.GetKeyDown(Key.V)) cam.Effect = cam.Effect?.Kind == ScreenEffectKind.NightVision ? null : ScreenEffect.NightVision();
    }
}

/// <summary>
/// One effect held still at a chosen age and distance, to look at closely or take a picture of: the scene
/// "gallery-effect". Stored settings pick what it shows: "GalleryEffect" (a preset name, or None), "GalleryDistance"
/// (metres from the camera), "GalleryAge" (seconds into the effect), "GalleryNight" (1 for a dark night),
/// "GalleryLook" (Thermal or NightVision) and "GallerySoldier" (1 stands a soldier beside the effect).
/// </summary>
public sealed class EffectStill : Component
{
    public const int Index = 117;
    public const string SceneName = "gallery-effect";
    public const string EffectSetting = "GalleryEffect", DistanceSetting = "GalleryDistance", AgeSetting = "GalleryAge",
        NightSetting = "GalleryNight", LookSetting = "GalleryLook", SoldierSetting = "GallerySoldier";

    /// <summary>Seconds into the effect the picture shows.</summary>
    public float Age;

    public static void Build(Scene scene)
    {
        var store = scene.Runtime.GetService<Breachline.Engine.Settings.SettingsStore>();
        string effect = store?.GetString(EffectSetting) is { Length: > 0 } e ? e : nameof(ParticlePreset.Flash);
        float distance = Number(store, DistanceSetting, 6f);
        float age = Number(store, AgeSetting, 0.1f);
        bool night = store?.GetInt(NightSetting) == 1;
        string look = store?.GetString(LookSetting) ?? "";
        bool soldier = store?.GetInt(SoldierSetting) == 1;

        var settings = RenderWorld.Of(scene).Settings;
        settings.Ambient = night ? new Color(0.05f, 0.05f, 0.07f) : new Color(0.36f, 0.37f, 0.42f);
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathUtil.LookRotation(new Vector3(-0.5f, -1f, -0.4f), Vector3.UnitY));
        sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Intensity = night ? 0.12f : 0.85f;
            l.Color = night ? new Color(0.6f, 0.7f, 1f) : new Color(1f, 0.97f, 0.9f);
        });
        // Plain finishes: a pattern would hide the edges the pictures are checked for.
        Block(scene, "Floor", new Vector3(0, -0.05f, -20f), new Vector3(30, 0.1f, 60), new Color(0.45f, 0.44f, 0.42f));
        Block(scene, "BackWall", new Vector3(0, 3f, -Math.Max(12f, distance + 4f)), new Vector3(30, 6f, 0.3f), new Color(0.55f, 0.54f, 0.5f));
        Block(scene, "Pillar", new Vector3(-2.2f, 1.5f, -Math.Max(11f, distance + 3f)), new Vector3(0.8f, 3f, 0.8f), new Color(0.3f, 0.3f, 0.32f));
        if (soldier)
            HumanoidModel.Build(scene, HumanoidSide.Attacker, new Vector3(1.2f, 0, -distance), Quaternion.Identity, name: "Soldier");

        if (Enum.TryParse<ParticlePreset>(effect, ignoreCase: true, out var preset))
        {
            var (height, rotation) = preset switch
            {
                // Bursts off a surface face the camera, as they face the shooter off a wall or a body.
                ParticlePreset.Blood or ParticlePreset.Dust or ParticlePreset.ImpactSparks => (1.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)),
                ParticlePreset.MuzzleFlash => (1.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)),
                ParticlePreset.Explosion => (0.4f, MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ)),
                _ => (1.2f, Quaternion.Identity),
            };
            // With a soldier there, bursts come off his chest.
            var at = soldier ? new Vector3(1.2f, height, 0.25f - distance) : new Vector3(0, height, -distance);
            ParticlePresets.Create(scene, preset, at, rotation);
        }

        var cam = scene.CreateObject("Camera", new Vector3(0, 1.6f, 0), Quaternion.Identity);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            if (night)
            {
                c.Clear = CameraClear.SolidColor;
                c.BackgroundColor = new Color(0.02f, 0.025f, 0.04f); // a night sky, not the day's
            }
            c.Effect = look switch
            {
                "Thermal" => ScreenEffect.Thermal(),
                "NightVision" => ScreenEffect.NightVision(),
                _ => null,
            };
        });
        scene.CreateObject("EffectStill").AddComponent<EffectStill>(s => s.Age = age);
    }

    // "--set GalleryAge=3" stores a whole number, "=0.3" a fraction: take either.
    private static float Number(Breachline.Engine.Settings.SettingsStore? store, string key, float fallback)
    {
        if (store == null || !store.HasKey(key)) return fallback;
        float value = store.GetFloat(key, float.NaN);
        return float.IsNaN(value) ? store.GetInt(key) : value;
    }

    private static void Block(Scene scene, string name, Vector3 center, Vector3 size, Color color)
    {
        var go = scene.CreateObject(name, center, Quaternion.Identity);
        go.AddComponent<Breachline.Engine.Physics.BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = new Material(name, color); });
    }

    protected override void Start()
    {
        // Every effect runs on to the same moment with the same steps, then holds: the picture does not depend on
        // how fast the machine draws.
        foreach (var go in Scene.Objects)
            foreach (var ps in go.Components.OfType<ParticleSystem>())
            {
                ps.Simulate(Age);
                ps.Pause();
            }
    }
}
