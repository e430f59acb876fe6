using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

/// <summary>
/// The inside of a cargo plane, walkable: the floor runs from the cockpit bulkhead at +Z to the rear door at
/// -Z along an aisle between troop seats, with crates strapped down up front. Its animator breaches a hull
/// panel on the right (+X) side, blows the rear door out and swerves the whole cabin.
/// </summary>
public sealed class PlaneModel : Component
{
    public const string Cabin = "Cabin", HullPanel = "HullPanel", RearDoor = "RearDoor";

    public const float Front = 10f, Rear = -14f, HalfWidth = 1.9f, Height = 2.7f;

    /// <summary>Where the breached panel sits in the right wall (centre z).</summary>
    public const float BreachZ = 2.4f;

    public Animator Animator { get; private set; } = null!;
    public GameObject CabinJoint { get; private set; } = null!;
    public GameObject HullPanelJoint { get; private set; } = null!;
    public GameObject RearDoorJoint { get; private set; } = null!;

    private static readonly Lazy<AnimatorController> SharedController = new(CreateController);

    public static PlaneModel Build(Scene scene, Vector3 position, int wallLayer, Transform? parent = null)
    {
        PlaneModel model;
        using (scene.Building())
        {
            var root = scene.CreateObject("CargoPlane", parent);
            root.Transform.LocalPosition = position;
            model = root.AddComponent<PlaneModel>();
            var hull = new Material("PlaneHull", new Color(0.46f, 0.48f, 0.44f));
            var floor = new Material("PlaneFloor", new Color(0.3f, 0.31f, 0.3f));
            var rib = new Material("PlaneRib", new Color(0.34f, 0.36f, 0.33f));
            var seat = new Material("PlaneSeat", new Color(0.55f, 0.2f, 0.15f));
            var crate = new Material("PlaneCrate", new Color(0.5f, 0.4f, 0.24f));
            var strap = new Material("PlaneStrap", new Color(0.75f, 0.6f, 0.12f));
            var window = new Material("PlaneWindow", new Color(0.55f, 0.75f, 0.95f)) { Unlit = true };
            var lamp = new Material("PlaneLamp", new Color(1f, 0.45f, 0.25f)) { Unlit = true };
            var door = new Material("PlaneDoor", new Color(0.4f, 0.42f, 0.38f));

            var cabin = root.CreateChild(Cabin);
            model.CabinJoint = cabin;
            float len = Front - Rear, mid = (Front + Rear) / 2f;
            // What one walks on and bumps into: solid boxes.
            Solid(cabin, "Floor", new Vector3(0, -0.15f, mid), new Vector3(2 * HalfWidth + 0.4f, 0.3f, len), floor, wallLayer);
            Solid(cabin, "Ceiling", new Vector3(0, Height + 0.15f, mid), new Vector3(2 * HalfWidth + 0.4f, 0.3f, len), hull, wallLayer);
            Solid(cabin, "WallL", new Vector3(-HalfWidth - 0.1f, Height / 2f, mid), new Vector3(0.2f, Height, len), hull, wallLayer);
            // The right wall leaves a gap for the panel that the explosion takes out.
            float gapFront = BreachZ + 0.9f, gapRear = BreachZ - 0.9f;
            Solid(cabin, "WallRFront", new Vector3(HalfWidth + 0.1f, Height / 2f, (Front + gapFront) / 2f), new Vector3(0.2f, Height, Front - gapFront), hull, wallLayer);
            Solid(cabin, "WallRRear", new Vector3(HalfWidth + 0.1f, Height / 2f, (gapRear + Rear) / 2f), new Vector3(0.2f, Height, gapRear - Rear), hull, wallLayer);
            Solid(cabin, "WallRSill", new Vector3(HalfWidth + 0.1f, 0.4f, BreachZ), new Vector3(0.2f, 0.8f, 1.8f), hull, wallLayer);
            Solid(cabin, "WallRHeader", new Vector3(HalfWidth + 0.1f, Height - 0.25f, BreachZ), new Vector3(0.2f, 0.5f, 1.8f), hull, wallLayer);
            Solid(cabin, "Bulkhead", new Vector3(0, Height / 2f, Front + 0.1f), new Vector3(2 * HalfWidth + 0.4f, Height, 0.2f), hull, wallLayer);
            Visual(cabin, "CockpitDoor", new Vector3(0, 1.0f, Front - 0.01f), new Vector3(0.8f, 1.9f, 0.04f), door);
            // Frames round the door so the opening reads once the door is gone.
            Solid(cabin, "DoorFrameL", new Vector3(-HalfWidth + 0.15f, Height / 2f, Rear + 0.1f), new Vector3(0.3f, Height, 0.2f), rib, wallLayer);
            Solid(cabin, "DoorFrameR", new Vector3(HalfWidth - 0.15f, Height / 2f, Rear + 0.1f), new Vector3(0.3f, Height, 0.2f), rib, wallLayer);
            Solid(cabin, "DoorFrameTop", new Vector3(0, Height - 0.2f, Rear + 0.1f), new Vector3(2 * HalfWidth, 0.4f, 0.2f), rib, wallLayer);

            // Ribs, lamps and windows along the hull.
            int ribs = 0;
            for (float z = Rear + 1.2f; z < Front - 0.5f; z += 1.6f, ribs++)
            {
                Visual(cabin, "RibL" + ribs, new Vector3(-HalfWidth + 0.04f, Height / 2f, z), new Vector3(0.08f, Height, 0.12f), rib);
                if (MathF.Abs(z - BreachZ) > 1.0f)
                    Visual(cabin, "RibR" + ribs, new Vector3(HalfWidth - 0.04f, Height / 2f, z), new Vector3(0.08f, Height, 0.12f), rib);
                Visual(cabin, "RibTop" + ribs, new Vector3(0, Height - 0.04f, z), new Vector3(2 * HalfWidth, 0.08f, 0.12f), rib);
                if (ribs % 2 == 0)
                {
                    Visual(cabin, "Lamp" + ribs, new Vector3(0, Height - 0.1f, z + 0.8f), new Vector3(0.3f, 0.05f, 0.14f), lamp).CastShadows = false;
                    Visual(cabin, "WindowL" + ribs, new Vector3(-HalfWidth + 0.005f, 1.6f, z + 0.8f), new Vector3(0.02f, 0.32f, 0.32f), window).CastShadows = false;
                    if (MathF.Abs(z + 0.8f - BreachZ) > 1.2f)
                        Visual(cabin, "WindowR" + ribs, new Vector3(HalfWidth - 0.005f, 1.6f, z + 0.8f), new Vector3(0.02f, 0.32f, 0.32f), window).CastShadows = false;
                }
            }

            // Troop seats along both walls behind the cargo, facing the aisle.
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (HalfWidth - 0.3f);
                Solid(cabin, side < 0 ? "SeatsL" : "SeatsR", new Vector3(x, 0.45f, -3.5f), new Vector3(0.45f, 0.08f, 11f), seat, wallLayer);
                Visual(cabin, side < 0 ? "BackrestL" : "BackrestR", new Vector3(side * (HalfWidth - 0.06f), 0.95f, -3.5f), new Vector3(0.05f, 0.8f, 11f), seat);
                for (int i = 0; i < 8; i++)
                    Visual(cabin, $"SeatLeg{side}{i}", new Vector3(x, 0.21f, -8.6f + i * 1.45f), new Vector3(0.05f, 0.42f, 0.05f), rib);
            }

            // Cargo up front: crates along the walls with straps over them, the aisle left clear.
            (Vector3 At, Vector3 Size)[] crates =
            [
                (new Vector3(-1.2f, 0.5f, 8.4f), new Vector3(1.1f, 1.0f, 1.6f)),
                (new Vector3(-1.25f, 1.3f, 8.5f), new Vector3(0.9f, 0.6f, 1.2f)),
                (new Vector3(1.2f, 0.45f, 8.6f), new Vector3(1.0f, 0.9f, 1.4f)),
                (new Vector3(-1.3f, 0.4f, 6.3f), new Vector3(0.9f, 0.8f, 1.2f)),
                (new Vector3(1.25f, 0.55f, 6.2f), new Vector3(0.9f, 1.1f, 1.6f)),
            ];
            for (int i = 0; i < crates.Length; i++)
            {
                var (at, size) = crates[i];
                Solid(cabin, "Crate" + i, at, size, crate, wallLayer);
                Visual(cabin, "Strap" + i, at + new Vector3(0, 0, 0), new Vector3(size.X + 0.02f, size.Y + 0.02f, 0.08f), strap);
            }

            // The panel the explosion blows out, on its own joint so the animator can take it away.
            var panel = cabin.CreateChild(HullPanel, new Vector3(HalfWidth + 0.1f, 1.5f, BreachZ));
            model.HullPanelJoint = panel;
            Solid(panel, "Panel", Vector3.Zero, new Vector3(0.2f, 1.4f, 1.8f), hull, wallLayer);
            Visual(panel, "PanelWindow", new Vector3(-0.105f, 0.1f, 0), new Vector3(0.01f, 0.32f, 0.32f), window).CastShadows = false;

            // The rear door, hinged at its top edge.
            var rear = cabin.CreateChild(RearDoor, new Vector3(0, Height, Rear - 0.05f));
            model.RearDoorJoint = rear;
            Solid(rear, "Door", new Vector3(0, -Height / 2f, 0), new Vector3(2 * HalfWidth - 0.6f, Height - 0.4f, 0.12f), door, wallLayer);
            Visual(rear, "DoorStripe", new Vector3(0, -Height / 2f, 0.07f), new Vector3(2 * HalfWidth - 0.7f, 0.12f, 0.02f), strap);

            // Outside: the hull's skin, seen through the holes.
            var skin = new MeshBuilder();
            skin.AddCylinder(Vector3.Zero, HalfWidth + 0.5f, len + 2f, 16,
                Matrix4x4.CreateScale(1f, 1f, 1f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 1.2f, Front + 1f));
            Visual(cabin, "Skin", Vector3.Zero, Vector3.Zero, hull, skin.Build("plane.skin")).CastShadows = false;

            model.Animator = root.AddComponent<Animator>();
            model.Animator.RuntimeAnimatorController = SharedController.Value;
        }
        return model;
    }

    private static void Solid(GameObject parent, string name, Vector3 at, Vector3 size, Material mat, int layer)
    {
        var go = parent.CreateChild(name, at);
        go.Tag = "Wall";
        go.Layer = layer;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, "plane." + name); r.Material = mat; });
    }

    private static MeshRenderer Visual(GameObject parent, string name, Vector3 at, Vector3 size, Material mat, Mesh? mesh = null)
    {
        var go = parent.CreateChild(name, at);
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh ?? MeshBuilder.Box(size, "plane." + name); r.Material = mat; });
    }

    /// <summary>
    /// Layer 0 "Base": "Idle" (default), "HullBreach" (the panel bursts out and tumbles away), "DoorBreach"
    /// (the rear door swings up and tears off; the panel stays gone). Layer 1 "Swerve" (the cabin): "Idle"
    /// (default), "Swerve" (a roll to the right), "Swerve2" (a hard bank left with a drop), "Swerve3" (a wobble),
    /// each back to "Idle".
    /// </summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("CargoPlane", Cabin, HullPanel, RearDoor);
        var baseLayer = controller.AddLayer("Base");
        baseLayer.AddState("Idle", (_, _) => { });
        baseLayer.AddState("HullBreach", (ctx, p) => PanelGone(p, ctx.Time), 3f, StateEnd.Hold);
        baseLayer.AddState("DoorBreach", (ctx, p) =>
        {
            PanelGone(p, 10f);
            float t = ctx.Time;
            float swing = MathUtil.Clamp01(t / 0.35f);
            // Up on its hinge, then torn off into the slipstream.
            p.SetEuler(2, -100f * swing - 200f * MathF.Max(0f, t - 0.35f), 0, 25f * MathF.Max(0f, t - 0.35f));
            float away = MathF.Max(0f, t - 0.35f);
            p.SetOffset(2, new Vector3(1.5f * away, -4f * away * away, -22f * away));
        }, 3f, StateEnd.Hold);
        baseLayer.SetDefault("Idle");

        var swerve = controller.AddLayer("Swerve", 1f, LayerBlend.Override, Cabin);
        swerve.AddState("Idle", (_, _) => { });
        swerve.AddState("Swerve", (ctx, p) => Bank(p, ctx.NormalizedTime, 6f, 0f, 0f), 3f, StateEnd.ReturnToDefault);
        swerve.AddState("Swerve2", (ctx, p) => Bank(p, ctx.NormalizedTime, -8f, 3f, -0.12f), 2.5f, StateEnd.ReturnToDefault);
        swerve.AddState("Swerve3", (ctx, p) =>
        {
            float t = ctx.NormalizedTime;
            float fade = MathF.Sin(MathUtil.Clamp01(t) * MathF.PI);
            p.SetEuler(0, MathF.Sin(t * 14f) * 1.5f * fade, MathF.Sin(t * 9f) * 2f * fade, MathF.Sin(t * 11f) * 4f * fade);
        }, 3f, StateEnd.ReturnToDefault);
        swerve.SetDefault("Idle");
        return controller;
    }

    // A lean in and out over the state, with an optional pitch and drop at its height.
    private static void Bank(Pose p, float t, float roll, float pitch, float drop)
    {
        float k = MathF.Sin(MathUtil.Clamp01(t) * MathF.PI);
        k *= k;
        p.SetEuler(0, pitch * k, 0, roll * k);
        p.SetOffset(0, new Vector3(0, drop * k, 0));
    }

    private static void PanelGone(Pose p, float t)
    {
        // Bursts outward, then falls behind the plane, turning over.
        float out1 = MathUtil.Clamp01(t / 0.2f);
        float after = MathF.Max(0f, t - 0.2f);
        p.SetOffset(1, new Vector3(0.6f * out1 + 6f * after, -5f * after * after, 18f * after * after));
        p.SetEuler(1, 240f * after, 90f * after, 30f * out1);
    }
}
