using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Intro;

/// <summary>
/// The short aircraft level: the player walks down the aisle of a cargo plane from the cockpit end; on the way
/// the hull is breached, the plane throws him about, and at the back the door is blown out and he jumps.
/// Offline, with its own match manager so the player and the level script find one.
/// </summary>
public static class PlaneLevel
{
    public const int Index = 104;
    public const string Name = "plane";

    /// <summary>Where the zones sit along the aisle (their centre z), in the order a walker meets them.</summary>
    public const float ExplosionZ = 4.5f, FlyZ = 0f, Fly2Z = -4.5f, EndZ = -9f, JumpZ = -14.6f;

    public static readonly Vector3 PlayerStart = new(0, 0.05f, 8f);

    public static void Build(Scene scene)
    {
        using var _ = scene.Building();
        var renderWorld = RenderWorld.Of(scene);
        renderWorld.Settings.Ambient = new Color(0.3f, 0.3f, 0.33f);
        renderWorld.Settings.Sky = RenderSettings.MakeSky(new Color(0.28f, 0.45f, 0.75f), new Color(0.85f, 0.88f, 0.92f));
        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(2.4f, -0.7f, 0f));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; l.Color = new Color(1f, 0.95f, 0.85f); });

        PlayerLayers.Configure(scene.Physics);
        var managerGo = scene.CreateObject("Manager");
        var manager = managerGo.AddComponent<Manager>();
        Masks(manager);
        var canvas = UiFactory.Canvas(scene, "HUD");
        manager.ProgressBar = UiFactory.Label(canvas, "ProgressBar", "", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 40), 28f,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        // Runs after the manager has read the stored mode and before the player registers.
        managerGo.AddComponent<OfflineLevel>(o => o.manager = manager);

        var plane = PlaneModel.Build(scene, Vector3.Zero, Breachline.Content.Levels.LevelLayers.Wall);
        var cabin = plane.CabinJoint;
        var lights = new[] { 7f, 1f, -5f, -11f };
        for (int i = 0; i < lights.Length; i++)
        {
            var lamp = cabin.CreateChild("CabinLight" + i, new Vector3(0, PlaneModel.Height - 0.3f, lights[i]));
            lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.62f, 0.42f); l.Intensity = 1.1f; l.Range = 7f; });
        }
        Clouds(scene);

        var events = scene.CreateObject("LevelEventManager").AddComponent<LevelEventManager>();
        events.Manager = manager;
        events.PlaneAnimator = plane.Animator;
        events.CamShakeLoop = true;
        events.CamshakeloopPower = 0.25f;
        events.CamshakeloopFreq = 3f;
        events.Camshake2loopPower = 0.12f;
        events.Camshake2loopFreq = 9f;
        events.FlyForce = 1100f;
        events.JumpOutForce = new Vector3(0f, 250f, -2600f);
        events.explosionTrigger = Zone(cabin, "ExplosionTrigger", ExplosionZ);
        events.flyTrigger = Zone(cabin, "FlyTrigger", FlyZ);
        events.flyTrigger2 = Zone(cabin, "FlyTrigger2", Fly2Z);
        events.endTrigger = Zone(cabin, "EndTrigger", EndZ);
        var jump = cabin.CreateChild("JumpOutTrigger", new Vector3(0, 1.1f, JumpZ));
        jump.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2 * PlaneModel.HalfWidth, 2.2f, 1.6f); b.IsTrigger = true; });
        events.jumpOutTrigger = jump.AddComponent<DetectPlayerEvent>();

        var player = PlayerTemplates.BuildPlayer(scene, isMine: true);
        player.Transform.Position = PlayerStart;
    }

    private static DetectObstruction Zone(GameObject cabin, string name, float z)
    {
        // Across the whole aisle and up to the ceiling, so nobody walks past it.
        var go = cabin.CreateChild(name, new Vector3(0, 1.2f, z));
        go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2 * PlaneModel.HalfWidth, 2.4f, 0.8f); b.IsTrigger = true; });
        return go.AddComponent<DetectObstruction>(d => d.ObjectTagName = "Player");
    }

    private static void Masks(Manager manager)
    {
        static int Mask(params int[] layers) { int mask = 0; foreach (var layer in layers) mask |= 1 << layer; return mask; }
        const int wall = Breachline.Content.Levels.LevelLayers.Wall, glass = Breachline.Content.Levels.LevelLayers.Glass;
        manager.WallFloorOpaqueOnly = Mask(0, wall);
        manager.WallFloorSmoke = Mask(0, wall);
        manager.WallFloorGlassAllSolids = Mask(0, wall, glass);
        manager.KnifeLayerMask = Mask(0, wall, PlayerLayers.PlayerDamageCol, PlayerLayers.EnemyHitBoxes);
        manager.WallFloorEnemyCollider = Mask(0, wall, PlayerLayers.EnemyHitBoxes);
    }

    /// <summary>A deck of cloud below, streaming past so the plane seems to fly.</summary>
    private static void Clouds(Scene scene)
    {
        var white = new Material("Cloud", new Color(0.95f, 0.96f, 0.98f));
        var mesh = CloudMesh();
        var root = scene.CreateObject("Clouds");
        var drift = root.AddComponent<CloudDrift>();
        for (int i = 0; i < 40; i++)
        {
            uint hash = (uint)(i * 2654435761u);
            var at = new Vector3((int)(hash % 300) - 150f, -30f - (hash >> 9) % 25, (int)((hash >> 3) % 600) - 300f);
            var cloud = root.CreateChild("Cloud" + i, at);
            float scale = 0.8f + (hash >> 14) % 10 / 6f;
            cloud.Transform.LocalScale = new Vector3(scale * 1.6f, scale * 0.5f, scale);
            cloud.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = white; r.CastShadows = false; });
            drift.clouds.Add(cloud.Transform);
        }
    }

    private static Mesh CloudMesh()
    {
        var builder = new MeshBuilder();
        builder.AddSphere(Vector3.Zero, 8f, 6, 10);
        builder.AddSphere(new Vector3(7, -1, 2), 6f, 6, 10);
        builder.AddSphere(new Vector3(-7, -1.5f, -1), 5.5f, 6, 10);
        return builder.Build("plane.cloud");
    }
}

/// <summary>Marks the level's manager offline and its game as started once the manager has set itself up.</summary>
public sealed class OfflineLevel : Component
{
    public Manager? manager;

    protected override void Start() => manager?.StartOfflineGame();
}

/// <summary>Streams the clouds toward the tail at the plane's speed and wraps them round ahead again.</summary>
public sealed class CloudDrift : Component
{
    public readonly List<Transform> clouds = new();
    public float Speed = 70f;
    public float Span = 600f;

    protected override void Update()
    {
        float step = Speed * Time.DeltaTime;
        foreach (var cloud in clouds)
        {
            var position = cloud.LocalPosition;
            position.Z += step;
            if (position.Z > Span / 2f) position.Z -= Span;
            cloud.LocalPosition = position;
        }
    }
}
