using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

/// <summary>
/// The troop helicopter of the intro, nose toward -Z, skids at the root: fuselage with an open door on the
/// right (+X) and a bench inside along the left wall, cockpit glass, tail boom and fin, a four-blade main rotor
/// and a two-blade tail rotor that spin. The root's animator flies the "Body" joint; its rest is the hover point.
/// </summary>
public sealed class HelicopterModel : Component
{
    public const string Body = "HeliBody", MainRotor = "MainRotor", TailRotor = "TailRotor";

    /// <summary>Seat height of the bench above the root (the skids).</summary>
    public const float SeatTop = 1.2f;

    public Animator Animator { get; private set; } = null!;
    public GameObject BodyJoint { get; private set; } = null!;

    /// <summary>Where the three team mates sit on the bench, facing the open door (+X).</summary>
    public GameObject[] Seats { get; private set; } = [];

    /// <summary>The player's eye in the doorway, looking out and down.</summary>
    public GameObject DoorEye { get; private set; } = null!;

    /// <summary>Outside, above the door: where the rope hangs from.</summary>
    public GameObject RopeAnchor { get; private set; } = null!;

    private static readonly Lazy<Dictionary<string, Mesh>> Meshes = new(BuildMeshes);

    private static readonly Lazy<AnimatorController> SharedController = new(CreateController);

    public static HelicopterModel Build(Scene scene, Vector3 position, Quaternion rotation, Transform? parent = null, string name = "Helicopter")
    {
        HelicopterModel model;
        using (scene.Building())
        {
            var root = scene.CreateObject(name, parent);
            root.Transform.LocalPosition = position;
            root.Transform.LocalRotation = rotation;
            model = root.AddComponent<HelicopterModel>();
            var meshes = Meshes.Value;
            var olive = new Material("HeliOlive", new Color(0.27f, 0.31f, 0.22f));
            var dark = new Material("HeliDark", new Color(0.09f, 0.09f, 0.1f));
            var cabin = new Material("HeliCabin", new Color(0.2f, 0.21f, 0.2f));
            var cloth = new Material("HeliBench", new Color(0.42f, 0.38f, 0.27f));
            var glass = new Material("HeliGlass", new Color(0.18f, 0.27f, 0.33f, 0.55f)) { Transparent = true };
            var blade = new Material("HeliBlade", new Color(0.12f, 0.12f, 0.12f));
            var lamp = new Material("HeliLamp", new Color(1f, 0.15f, 0.1f)) { Unlit = true };

            var body = root.CreateChild(Body);
            model.BodyJoint = body;
            Part(body, "Fuselage", meshes["fuselage"], olive);
            Part(body, "Trim", meshes["trim"], dark);
            Part(body, "Cabin", meshes["cabin"], cabin);
            Part(body, "Bench", meshes["bench"], cloth);
            Part(body, "Glass", meshes["glass"], glass).CastShadows = false;
            Part(body, "Lamps", meshes["lamps"], lamp).CastShadows = false;

            var rotor = body.CreateChild(MainRotor, new Vector3(0, 3.05f, 0.1f));
            Part(rotor, "Blades", meshes["mainRotor"], blade);
            var tail = body.CreateChild(TailRotor, new Vector3(0.28f, 2.55f, 9.25f));
            Part(tail, "Blades", meshes["tailRotor"], blade);

            model.Seats = new GameObject[3];
            for (int i = 0; i < 3; i++)
            {
                // Root of a seated humanoid: its pelvis drops to 0.5 above it when sitting.
                var seat = body.CreateChild("Seat" + (i + 1), new Vector3(-0.66f, SeatTop + 0.12f - 0.5f, -0.25f + i * 0.85f));
                seat.Transform.LocalRotation = MathUtil.Euler(0, -90f, 0);
                model.Seats[i] = seat;
            }
            model.DoorEye = body.CreateChild("DoorEye", new Vector3(0.7f, 1.85f, 0.7f));
            model.DoorEye.Transform.LocalRotation = MathUtil.Euler(-38f, -80f, 0);
            model.RopeAnchor = body.CreateChild("RopeAnchor", new Vector3(1.9f, 2.3f, 0.55f));

            model.Animator = root.AddComponent<Animator>();
            model.Animator.RuntimeAnimatorController = SharedController.Value;
        }
        return model;
    }

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Material mat)
    {
        var renderer = parent.CreateChild(name).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = mat;
        return renderer;
    }

    /// <summary>
    /// Layer 0 "Base": "Idle" (default, at rest), "Cutscene" (flies in from far behind and above, banking and
    /// slowing, flares and hovers at rest with a gentle bob), "CutscenePlane" (passes straight over, level).
    /// Layer 1 "Rotors": "Spin" turns both rotors all the time.
    /// </summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Helicopter", Body, MainRotor, TailRotor);
        var baseLayer = controller.AddLayer("Base");
        baseLayer.AddState("Idle", (_, _) => { });
        baseLayer.AddState("Cutscene", (ctx, p) => FlyIn(ctx.Time, p), 60f, StateEnd.Hold);
        baseLayer.AddState("CutscenePlane", (ctx, p) =>
        {
            float t = ctx.Time;
            p.SetOffset(0, new Vector3(-4f, 10f + MathF.Sin(t * 0.8f) * 0.3f, 150f - t * 16f));
            p.SetEuler(0, -7f, 0, MathF.Sin(t * 0.6f) * 2f);
        }, 30f, StateEnd.Hold);
        baseLayer.SetDefault("Idle");
        var rotors = controller.AddLayer("Rotors", 1f, LayerBlend.Override, MainRotor, TailRotor);
        rotors.AddState("Spin", (ctx, p) =>
        {
            p.SetEuler(1, 0, ctx.Time * 470f % 360f, 0);
            p.SetEuler(2, ctx.Time * 1400f % 360f, 0, 0);
        }, 10f);
        return controller;
    }

    /// <summary>The approach, in the root's frame: decelerating along a gentle curve, nose down while fast, a flare, then hover.</summary>
    public const float FlyInSeconds = 13f;

    private static void FlyIn(float t, Pose p)
    {
        float s = MathUtil.Clamp01(t / FlyInSeconds);
        float left = 1f - s;
        float e = 1f - left * left * left;
        float r = 1f - e;
        var pos = new Vector3(38f * r * r, 30f * r, 230f * r);
        // Heading along the curve: the sideways drift over the forward travel.
        float yaw = MathF.Atan2(76f * r, 230f) / MathUtil.Deg2Rad;
        float fast = left * left;
        float flare = s > 0.68f ? MathF.Sin(MathF.PI * (s - 0.68f) / 0.32f) * 11f : 0f;
        float pitch = -13f * fast + flare;
        float roll = -9f * fast;

        float hover = s * s * (3f - 2f * s);
        float h = MathF.Max(0f, t - FlyInSeconds * 0.6f);
        pos += new Vector3(MathF.Sin(h * 0.7f) * 0.2f, MathF.Sin(h * 1.3f) * 0.25f, MathF.Sin(h * 0.5f) * 0.15f) * hover;
        pitch += MathF.Sin(h * 1.1f) * 1.2f * hover;
        roll += MathF.Sin(h * 0.9f) * 1.6f * hover;
        p.SetOffset(0, pos);
        p.SetEuler(0, pitch, yaw, roll);
    }

    private static Dictionary<string, Mesh> BuildMeshes()
    {
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        var builder = new MeshBuilder();
        void Done(string name)
        {
            meshes[name] = builder.Build("heli." + name);
            builder.Clear();
        }
        static Matrix4x4 S(Vector3 scale, Vector3 at) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);
        static Matrix4x4 AlongZ(Vector3 at) => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at);

        // ---- fuselage: cabin shell with the door opening on the right (z -0.5 .. 1.9) ----
        builder.AddBox(new Vector3(0, 0.6f, 0.3f), new Vector3(2.3f, 0.2f, 3.8f));        // floor
        builder.AddBox(new Vector3(0, 2.55f, 0.3f), new Vector3(2.3f, 0.2f, 3.8f));       // roof
        builder.AddBox(new Vector3(-1.1f, 1.58f, 0.3f), new Vector3(0.1f, 1.85f, 3.8f));  // left wall
        builder.AddBox(new Vector3(1.1f, 1.58f, -1.05f), new Vector3(0.1f, 1.85f, 1.1f)); // right wall ahead of the door
        builder.AddBox(new Vector3(1.1f, 2.3f, 0.7f), new Vector3(0.1f, 0.3f, 2.4f));     // above the door
        builder.AddBox(new Vector3(0, 1.58f, 2.2f), new Vector3(2.3f, 1.85f, 0.1f));      // rear bulkhead
        builder.AddBox(new Vector3(0, 0.38f, 0.3f), new Vector3(1.9f, 0.3f, 3.6f));       // belly
        builder.AddSphere(Vector3.Zero, 1f, 10, 18, S(new Vector3(1.15f, 0.95f, 1.35f), new Vector3(0, 1.45f, -2.35f)));  // nose
        builder.AddBox(new Vector3(0, 2.85f, 0.55f), new Vector3(1.3f, 0.5f, 2.8f));      // engine housing
        builder.AddSphere(Vector3.Zero, 1f, 8, 14, S(new Vector3(0.65f, 0.25f, 1.5f), new Vector3(0, 2.9f, 1.9f)));      // engine fairing
        builder.AddCylinder(Vector3.Zero, 0.5f, 7.4f, 14, AlongZ(new Vector3(0, 1.95f, 1.9f)), topRadius: 0.2f);         // tail boom
        builder.AddBox(Vector3.Zero, new Vector3(0.14f, 1.7f, 0.9f), Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0, 2.85f, 9.15f)); // fin
        builder.AddBox(new Vector3(0, 2.0f, 8.4f), new Vector3(2.2f, 0.08f, 0.55f));      // stabilizer
        builder.AddBox(new Vector3(1.13f, 1.6f, 2.55f), new Vector3(0.06f, 1.65f, 1.9f)); // door, slid back
        builder.AddBox(new Vector3(-1.16f, 1.75f, -0.2f), new Vector3(0.03f, 0.45f, 0.5f)); // left window frame
        Done("fuselage");

        var dark = new Color(0.35f, 0.35f, 0.35f);
        for (int side = -1; side <= 1; side += 2)
        {
            builder.AddCylinder(Vector3.Zero, 0.06f, 4.2f, 8, AlongZ(new Vector3(side * 1.2f, 0.06f, -1.8f)));            // skid
            builder.AddSphere(new Vector3(side * 1.2f, 0.06f, -1.8f), 0.06f, 4, 8);
            for (int k = -1; k <= 1; k += 2)
                builder.AddBox(Vector3.Zero, new Vector3(0.08f, 0.62f, 0.08f),
                    Matrix4x4.CreateRotationZ(side * 0.55f) * Matrix4x4.CreateTranslation(side * 1.05f, 0.32f, k * 1.05f + 0.3f));
        }
        builder.AddBox(new Vector3(1.14f, 2.47f, 1.3f), new Vector3(0.05f, 0.05f, 4.2f), color: dark);  // door rail
        builder.AddBox(new Vector3(1.5f, 2.4f, 0.55f), new Vector3(0.85f, 0.08f, 0.08f), color: dark);  // rope arm out over the skid
        builder.AddBox(new Vector3(1.9f, 2.36f, 0.55f), new Vector3(0.1f, 0.1f, 0.1f), color: dark);
        builder.AddCylinder(new Vector3(0, 3.05f, 0.1f), 0.12f, 0.3f, 10);                              // mast
        builder.AddBox(new Vector3(0, 2.0f, 2.3f), new Vector3(0.8f, 0.12f, 0.02f), color: dark);      // exhaust grill
        Done("trim");

        builder.AddBox(new Vector3(0, 0.715f, 0.3f), new Vector3(2.1f, 0.03f, 3.6f));                  // cabin floor plate
        builder.AddBox(new Vector3(-1.04f, 1.6f, 0.3f), new Vector3(0.02f, 1.7f, 3.6f));               // inner wall
        builder.AddBox(new Vector3(0, 2.44f, 0.3f), new Vector3(2.1f, 0.02f, 3.6f));                   // ceiling
        builder.AddBox(new Vector3(0, 1.6f, 2.14f), new Vector3(2.1f, 1.7f, 0.02f));                   // bulkhead face
        builder.AddBox(new Vector3(0, 1.55f, -0.55f), new Vector3(2.1f, 1.6f, 0.05f));                 // back of the cockpit seats
        Done("cabin");

        builder.AddBox(new Vector3(-0.72f, SeatTop - 0.05f, 0.6f), new Vector3(0.55f, 0.1f, 2.9f));     // seat
        builder.AddBox(new Vector3(-0.98f, SeatTop + 0.38f, 0.6f), new Vector3(0.08f, 0.7f, 2.9f));    // backrest
        for (int i = -1; i <= 1; i++)
            builder.AddBox(new Vector3(-0.72f, (SeatTop + 0.7f) / 2f, 0.6f + i * 1.3f), new Vector3(0.05f, SeatTop - 0.75f, 0.05f), color: dark);
        Done("bench");

        builder.AddSphere(Vector3.Zero, 1f, 10, 18, S(new Vector3(1.08f, 0.72f, 1.2f), new Vector3(0, 1.75f, -2.5f)));
        Done("glass");

        builder.AddSphere(new Vector3(0, 3.75f, 9.5f), 0.08f, 4, 8);
        builder.AddSphere(new Vector3(0, 0.25f, -0.9f), 0.07f, 4, 8);
        Done("lamps");

        builder.AddCylinder(new Vector3(0, -0.05f, 0), 0.28f, 0.16f, 12);
        for (int i = 0; i < 4; i++)
            builder.AddBox(new Vector3(0, 0.05f, -3.05f), new Vector3(0.34f, 0.04f, 5.6f), Matrix4x4.CreateRotationY(i * MathF.PI / 2f));
        Done("mainRotor");

        builder.AddCylinder(new Vector3(-0.05f, 0, 0), 0.1f, 0.14f, 8, Matrix4x4.CreateRotationZ(-MathF.PI / 2f));
        builder.AddBox(new Vector3(0.05f, 0, 0), new Vector3(0.04f, 1.7f, 0.18f));
        builder.AddBox(new Vector3(0.05f, 0, 0), new Vector3(0.04f, 0.18f, 1.7f));
        Done("tailRotor");
        return meshes;
    }
}
