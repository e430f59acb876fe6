/*
 * Sets up a small scene for viewing the humanoid models: ground, wall, sun, camera and a line of
 * posed figures. Build creates each figure through HumanoidModel.Build, gives most of them a plain
 * rifle, and attaches a ShowcasePose carrying the figure's settings. ShowcasePose then plays the
 * requested animator state once in Start and writes the parameters again on every Update.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

/// <summary>A lit yard with both sides' soldiers in a row of poses beside a wall: for looking at the models.</summary>
public static class HumanoidShowcase
{
    /// <summary>One figure of the row: side, the state it shows and the parameters it holds.</summary>
    public readonly record struct Figure(HumanoidSide Side, string State, int Layer = 0, float Time = 0.01f, bool Freeze = false,
        float MoveX = 0f, float MoveY = 0f, bool Crouch = false, float Lean = 0f, float ChestLook = 0.5f, bool UpperLayers = true, string? Flag = null);

    /// <summary>
    /// Order sets the place in the line, left to right as the camera sees it. Frozen entries stop
    /// at their Time, so a passing action such as a reload can be studied.
    /// </summary>
    public static readonly Figure[] Row =
    {
        new(HumanoidSide.Attacker, "Idle", 1),
        new(HumanoidSide.Defender, "Idle", 1),
        new(HumanoidSide.Attacker, "Movement", MoveY: 1f),
        new(HumanoidSide.Defender, "Movement", MoveX: 1f),
        new(HumanoidSide.Attacker, "Crouch", Crouch: true, Lean: 1f),
        new(HumanoidSide.Defender, "Reload", 1, 0.35f, true),
        new(HumanoidSide.Attacker, "Throw", 1, 0.4f, true, ChestLook: 0.4f),
        new(HumanoidSide.Defender, "Flashed", 0, 0.3f, true, UpperLayers: false, Flag: "IsFlashed"),
        new(HumanoidSide.Attacker, "Downed", 0, 1f, true, UpperLayers: false),
    };

    public static void Build(Scene scene) => Build(scene, Row);

    public static void Build(Scene scene, IReadOnlyList<Figure> figures)
    {
        var world = RenderWorld.Of(scene);
        world.Settings.Ambient = new Color(0.42f, 0.43f, 0.47f);

        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Plane(40, 40, "showcase.ground");
            r.Material = new Material("ShowcaseGround", new Color(0.45f, 0.47f, 0.43f));
        });
        var wall = scene.CreateObject("Wall", new Vector3(0, 1.5f, 2.2f), Quaternion.Identity);
        wall.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box(new Vector3(16f, 3f, 0.3f), "showcase.wall");
            r.Material = new Material("ShowcaseWall", new Color(0.62f, 0.6f, 0.56f));
        });

        scene.CreateObject("Sun", Vector3.Zero, MathUtil.LookRotation(new Vector3(0.35f, -1f, 0.55f), Vector3.UnitY))
            .AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 1.05f; l.Color = new Color(1f, 0.97f, 0.9f); });

        // Stands on the -Z side, which the figures face, and aims at a point 0.95 above the
        // origin, around hip height.
        var camPos = new Vector3(0.3f, 1.7f, -7.8f);
        var cam = scene.CreateObject("ShowcaseCamera", camPos, MathUtil.LookRotation(new Vector3(0, 0.95f, 0) - camPos, Vector3.UnitY));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 55f);

        // One mesh and one material serve all the guns.
        var gun = GunStandIn();
        var gunMat = new Material("ShowcaseGun", new Color(0.12f, 0.12f, 0.13f));
        float spacing = 1.45f;
        // Centres the line on x = 0. With the nine figures of Row, x0 is -8 * 1.45 / 2 = -5.8.
        float x0 = -(figures.Count - 1) * spacing / 2f;
        for (int i = 0; i < figures.Count; i++)
        {
            var figure = figures[i];
            // Figures face -Z, toward the camera, turned a little so the profile shows; the first stands on the left of the picture.
            var rot = MathUtil.Euler(0, i % 2 == 0 ? 25f : -25f, 0);
            // The sign is flipped because a camera looking along +Z has +X on its left: figure 0
            // stands at x = 5.8 and figure 8 at -5.8.
            var model = HumanoidModel.Build(scene, figure.Side, new Vector3(-(x0 + i * spacing), 0, 0), rot, name: $"Figure{i}.{figure.State}");
            // These two states are shown with empty hands.
            if (figure.State != "Downed" && figure.State != "Flashed")
            {
                var gunObject = model.GunSocket.CreateChild("Gun");
                gunObject.AddComponent<MeshRenderer>(r => { r.Mesh = gun; r.Material = gunMat; });
            }
            // ShowcasePose.Start reads Figure, so it is handed over as the component is added.
            model.GameObject.AddComponent<ShowcasePose>(p => p.Figure = figure);
        }
    }

    /// <summary>A plain rifle shape for the hands to hold here; the real gun models are made elsewhere.</summary>
    private static Mesh GunStandIn()
    {
        // Modelled around the grip at the origin with the barrel along -Z, its tip at -0.7, so it
        // can hang from GunSocket without an offset.
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(0, 0.05f, -0.18f), new Vector3(0.05f, 0.08f, 0.5f));
        builder.AddBox(new Vector3(0, 0.055f, -0.55f), new Vector3(0.025f, 0.025f, 0.3f));
        builder.AddBox(new Vector3(0, 0.03f, 0.17f), new Vector3(0.045f, 0.1f, 0.2f));
        builder.AddBox(new Vector3(0, -0.01f, 0.0f), new Vector3(0.035f, 0.1f, 0.04f));
        builder.AddBox(new Vector3(0, -0.03f, -0.12f), new Vector3(0.035f, 0.13f, 0.06f));
        return builder.Build("showcase.rifle");
    }
}

/// <summary>Holds a showcase figure in its state: parameters every frame, the state played once, frozen if asked.</summary>
internal sealed class ShowcasePose : Component
{
    public HumanoidShowcase.Figure Figure;
    private Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        if (_animator == null) return;
        // Figures without upper layers keep the weights the controller gives them, leaving the
        // full-body state in view.
        if (Figure.UpperLayers)
        {
            _animator.SetLayerWeight(HumanoidAnimations.UpperBodyLayer, 1f);
            _animator.SetLayerWeight(HumanoidAnimations.AimLayer, 1f);
        }
        // Parameters go in before Play so that the state starts from the figure's own values.
        Hold();
        _animator.Play(Figure.State, Figure.Layer, Figure.Time);
        // Comes after Play, so the pose holds at the chosen time.
        if (Figure.Freeze) _animator.Speed = 0f;
    }

    protected override void Update() => Hold();

    private void Hold()
    {
        // Update keeps calling this even when Start found no animator, hence the check.
        if (_animator == null) return;
        _animator.SetFloat("moveX", Figure.MoveX);
        _animator.SetFloat("moveY", Figure.MoveY);
        _animator.SetBool("Crouch", Figure.Crouch);
        _animator.SetFloat("lean", Figure.Lean);
        _animator.SetFloat("chestLook", Figure.ChestLook);
        // Raises the flag and never lowers it; null means the figure has none.
        if (Figure.Flag != null) _animator.SetBool(Figure.Flag, true);
    }
}
