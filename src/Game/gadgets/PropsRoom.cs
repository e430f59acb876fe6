using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Gadgets;

/// <summary>
/// The scene "gallery-props": a room with a cupboard, a locker, an oven and a chest along its back wall, loose boxes,
/// chairs, bottles, a bucket and a bin in front, and an ammunition bag on the floor. The stored setting "PropsShow"
/// picks what happens one second in: "Open" opens every door and lid, "Blast" sets a grenade off among the loose
/// pieces, "Throw" throws an ammunition bag from the camera as a player does; anything else leaves the room still. A click (or a tap) on a door opens it, as in a match.
/// </summary>
public sealed class PropsRoom : Component
{
    public const int Index = 160;
    public const string SceneName = "gallery-props";
    public const string ShowSetting = "PropsShow";

    /// <summary>Seconds into the scene at which the doors open or the grenade goes off.</summary>
    public const float ActAt = 1f;

    public string Show = "";

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, SceneName, Build);

    public static void Build(Scene scene)
    {
        var store = scene.Runtime.GetService<Breachline.Engine.Settings.SettingsStore>();
        string show = store?.GetString(ShowSetting) ?? "";

        var settings = RenderWorld.Of(scene).Settings;
        settings.Ambient = new Color(0.4f, 0.4f, 0.44f);
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathUtil.LookRotation(new Vector3(0.35f, -1f, 0.6f), Vector3.UnitY));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; l.Color = new Color(1f, 0.97f, 0.9f); l.Shadows = true; });

        Block(scene, "Floor", new Vector3(0, -0.05f, -2f), new Vector3(12, 0.1f, 10), "tile");
        Block(scene, "BackWall", new Vector3(0, 1.5f, -3.6f), new Vector3(12, 3f, 0.2f), "plaster");
        Block(scene, "SideWall", new Vector3(-4.5f, 1.5f, -1f), new Vector3(0.2f, 3f, 5f), "plaster");
        Block(scene, "Table", new Vector3(1.6f, 0.38f, -1.2f), new Vector3(1.2f, 0.76f, 0.7f), "wood");

        var root = scene.CreateObject("Furniture");
        var here = new SourceLine(SceneName, 0);
        void Put(FurnitureKind kind, float x, float y, float z, float yaw = 0f) =>
            LevelFurniture.Add(root, new FurnitureDef(here, kind, new Vector3(x, y, z), yaw, false, false));
        // Against the back wall, fronts toward the camera (+Z is yaw 180).
        Put(FurnitureKind.Cupboard, -2.8f, 0, -3.2f, 180);
        Put(FurnitureKind.Oven, -1.85f, 0, -3.2f, 180);
        Put(FurnitureKind.Locker, -0.9f, 0, -3.22f, 180);
        Put(FurnitureKind.Chest, 0.3f, 0, -3.1f, 180);
        Put(FurnitureKind.Box, 2.6f, 0, -2.9f, 10);
        Put(FurnitureKind.Box, 3.15f, 0, -2.75f, -15);
        Put(FurnitureKind.Box, 2.85f, 0.38f, -2.85f, 30);
        Put(FurnitureKind.Bin, 3.8f, 0, -3.0f);
        Put(FurnitureKind.Chair, 0.8f, 0, -1.0f, -90);
        Put(FurnitureKind.Chair, 2.4f, 0, -1.3f, 100);
        Put(FurnitureKind.Bottle, 1.4f, 0.76f, -1.3f);
        Put(FurnitureKind.Bottle, 1.75f, 0.76f, -1.1f);
        Put(FurnitureKind.Bucket, -2.2f, 0, -1.4f);
        Put(FurnitureKind.Stool, -3.6f, 0, -0.9f);
        scene.Instantiate(GadgetTemplates.AmmoBag, new Vector3(-0.2f, 0.02f, -0.6f), MathUtil.Euler(0, 25f, 0));

        var cam = scene.CreateObject("Camera", new Vector3(0.3f, 1.55f, 2.1f), MathUtil.LookRotation(new Vector3(-0.1f, -0.3f, -1f), Vector3.UnitY));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 62f);
        scene.CreateObject("PropsRoom").AddComponent<PropsRoom>(t => t.Show = show);
        // The doors answer clicks from the camera's spot.
        var parts = new List<FlipPart>();
        root.GetComponentsInChildren(parts);
        foreach (var part in parts) part.Player = cam;
    }

    private static void Block(Scene scene, string name, Vector3 center, Vector3 size, string material)
    {
        var go = scene.CreateObject(name, center, Quaternion.Identity);
        go.Tag = "Wall";
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box(size, name);
            r.Material = LevelMaterials.Get(material);
        });
    }

    protected override void Start() => ScheduleCall(nameof(Act), ActAt);

    public void Act()
    {
        if (Show == "Open")
        {
            var parts = new List<FlipPart>();
            Scene.FindObjectsOfType(parts);
            foreach (var part in parts)
                if (!part.open) part.Toggle();
        }
        else if (Show == "Throw" && Camera.Main(Scene) is { } camera)
        {
            // As the player's throw: a step ahead of the eye, along the view.
            var eye = camera.Transform;
            var bag = Scene.Instantiate(GadgetTemplates.AmmoBag, eye.Position + eye.Forward * 1f, eye.Rotation);
            if (bag.GetComponent<Rigidbody>() is { } flight) flight.Velocity = eye.Forward * 3f;
        }
        else if (Show == "Blast")
        {
            var grenade = Scene.Instantiate(GadgetTemplates.FragGrenade, new Vector3(2.2f, 0.1f, -2.2f), Quaternion.Identity);
            grenade.GetComponent<Grenade>()?.Explode();
        }
    }
}
