using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Gadgets;

/// <summary>
/// The scene "grenade-room": a closed room with a lamp and a few crates, a camera at eye height looking down
/// -Z, and a real frag grenade from its template dropped 5 m ahead; its fuse runs out at 1 s. A place to look
/// at the blast, its light and its shake, at either quality level.
/// </summary>
public static class ExplosionStill
{
    public const int Index = 130;
    public const string SceneName = "grenade-room";
    /// <summary>Seconds from the scene's start to the blast.</summary>
    public const float Fuse = 1f;

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, SceneName, Build);

    public static void Build(Scene scene)
    {
        using var _ = scene.Building();
        var world = RenderWorld.Of(scene);
        world.Settings.Ambient = new Color(0.22f, 0.22f, 0.25f);
        var lamp = scene.CreateObject("Lamp", new Vector3(0, 3.3f, -3f), Quaternion.Identity);
        lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Range = 12f; l.Intensity = 1.1f; l.Color = new Color(1f, 0.93f, 0.8f); });

        var concrete = new Material("RoomConcrete", new Color(0.6f, 0.58f, 0.54f));
        var floor = new Material("RoomFloor", new Color(0.36f, 0.36f, 0.38f));
        var wood = new Material("RoomCrate", new Color(0.55f, 0.4f, 0.24f));
        Block(scene, "Floor", new Vector3(0, -0.25f, -5), new Vector3(10, 0.5f, 14), floor, "UnPenetrable");
        Block(scene, "Ceiling", new Vector3(0, 3.75f, -5), new Vector3(10, 0.5f, 14), concrete, "UnPenetrable");
        Block(scene, "BackWall", new Vector3(0, 1.75f, -11), new Vector3(10, 3.5f, 0.4f), concrete, "Wall");
        Block(scene, "FrontWall", new Vector3(0, 1.75f, 1.5f), new Vector3(10, 3.5f, 0.4f), concrete, "Wall");
        Block(scene, "WallL", new Vector3(-4.8f, 1.75f, -5), new Vector3(0.4f, 3.5f, 14), concrete, "Wall");
        Block(scene, "WallR", new Vector3(4.8f, 1.75f, -5), new Vector3(0.4f, 3.5f, 14), concrete, "Wall");
        Block(scene, "CrateA", new Vector3(-2.2f, 0.45f, -7f), new Vector3(0.9f, 0.9f, 0.9f), wood, "Penetrable");
        Block(scene, "CrateB", new Vector3(2.4f, 0.35f, -6.2f), new Vector3(0.7f, 0.7f, 0.7f), wood, "Penetrable");

        var cam = scene.CreateObject("Camera", new Vector3(0, 1.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);

        var grenade = GadgetTemplates.BuildFragGrenade(scene);
        grenade.Transform.Position = new Vector3(0, GrenadeTuning.FragRadius, -5f);
        grenade.GetComponent<Grenade>()!.timer = Fuse;
    }

    private static void Block(Scene scene, string name, Vector3 at, Vector3 size, Material material, string tag)
    {
        var go = scene.CreateObject(name, at, Quaternion.Identity);
        go.Tag = tag;
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = material; });
    }
}
