using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Scenes;

/// <summary>
/// The gallery: every made-by-code thing on its own page. Keys 1 to 6 change page, T toggles the thermal
/// look, V night vision; a second camera shows the page from above in the corner.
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
            UiFactory.Label(bar, "Help", "Keys 1-6: pages   T: thermal   V: night vision", new Vector2(0, 1), new Vector2(16, -44), new Vector2(520, 26), 17f, TextAnchor.MiddleLeft);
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
        var cam = Camera.Main(Scene);
        if (cam == null) return;
        if (Input.GetKeyDown(Key.T)) cam.Effect = cam.Effect?.Kind == ScreenEffectKind.Thermal ? null : ScreenEffect.Thermal();
        if (Input.GetKeyDown(Key.V)) cam.Effect = cam.Effect?.Kind == ScreenEffectKind.NightVision ? null : ScreenEffect.NightVision();
    }
}
