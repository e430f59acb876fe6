using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Gadgets;

/// <summary>
/// The scene "gallery-breach": a brick wall with a soft section and a breach charge on it, and before it the
/// defenders' planks wall, reinforced wall and barrier standing on the floor. One and a half seconds in the charge
/// goes off and the section bursts into pieces (or vanishes, with "Particles" 0); the pieces settle and are put away.
/// </summary>
public sealed class BreachShowcase : Component
{
    public const int Index = 140;
    public const string SceneName = "gallery-breach";
    /// <summary>Seconds into the scene at which the charge goes off.</summary>
    public const float BlastAt = 1.5f;

    private const float WallZ = -4f, Thickness = 0.3f, SoftWidth = 2f, SoftHeight = 2.4f, WallHeight = 3f;

    public BreachCharge? Charge;

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, SceneName, Build);

    /// <summary>The stored setting that shows a map's own soft wall instead: "Warehouse", "House" or "Tavern".</summary>
    public const string MapSetting = "BreachShowMap";

    public static void Build(Scene scene)
    {
        if (scene.Runtime.GetService<Breachline.Engine.Settings.SettingsStore>()?.GetString(MapSetting) is { Length: > 0 } map)
        {
            BuildOnMap(scene, map);
            return;
        }
        var settings = RenderWorld.Of(scene).Settings;
        settings.Ambient = new Color(0.38f, 0.39f, 0.44f);
        settings.Sky = RenderSettings.MakeSky(new Color(0.45f, 0.6f, 0.82f), new Color(0.78f, 0.82f, 0.86f));
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathUtil.LookRotation(new Vector3(-0.5f, -1f, -0.6f), Vector3.UnitY));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; l.Color = new Color(1f, 0.96f, 0.88f); });

        Block(scene, "Floor", new Vector3(0, -0.05f, -5f), new Vector3(16, 0.1f, 16), "concrete", "UnPenetrable");
        // The wall, cut round its soft section, and the room behind it.
        float side = (10f - SoftWidth) / 2f;
        Block(scene, "WallLeft", new Vector3(-SoftWidth / 2 - side / 2, WallHeight / 2, WallZ), new Vector3(side, WallHeight, Thickness), "brick");
        Block(scene, "WallRight", new Vector3(SoftWidth / 2 + side / 2, WallHeight / 2, WallZ), new Vector3(side, WallHeight, Thickness), "brick");
        Block(scene, "Lintel", new Vector3(0, (WallHeight + SoftHeight) / 2, WallZ), new Vector3(SoftWidth, WallHeight - SoftHeight, Thickness), "brick");
        Block(scene, "BackWall", new Vector3(0, WallHeight / 2, WallZ - 5f), new Vector3(10f, WallHeight, 0.3f), "plaster");
        var soft = Block(scene, "SoftSection", new Vector3(0, SoftHeight / 2, WallZ), new Vector3(SoftWidth, SoftHeight, Thickness * 0.8f), "brick", "Penetrable");
        var piece = soft.AddComponent<LevelPiece>(p =>
        {
            p.Kind = PieceKind.BreakableWall;
            p.Size = new Vector3(SoftWidth, SoftHeight, Thickness * 0.8f);
        });
        LevelBreakables.Give(piece);

        // On the section's near face at chest height, facing out of it toward the camera, rolled as a player places it.
        var charge = scene.Instantiate(GadgetTemplates.BreachCharge, new Vector3(0, 1.3f, WallZ + Thickness * 0.4f + 0.02f),
            MathUtil.Euler(0, 180f, 90f));
        scene.Instantiate(GadgetTemplates.PlaceableWall, new Vector3(-3.2f, 0, WallZ + 2.2f), MathUtil.Euler(0, 20f, 0));
        scene.Instantiate(GadgetTemplates.ReinforcedWall, new Vector3(3.3f, 0, WallZ + 2.0f), MathUtil.Euler(0, -25f, 0));
        scene.Instantiate(GadgetTemplates.Barrier, new Vector3(1.9f, 0, WallZ + 3.4f), MathUtil.Euler(0, -10f, 0));

        var cam = scene.CreateObject("Camera", new Vector3(0.3f, 1.7f, WallZ + 7.5f), MathUtil.LookRotation(new Vector3(-0.03f, -0.16f, -1f), Vector3.UnitY));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        scene.CreateObject("BreachShowcase").AddComponent<BreachShowcase>(s => s.Charge = charge.GetComponent<BreachCharge>());
    }

    /// <summary>
    /// The map's first soft section of an outer wall, seen from the ground outside, a charge on its outer face: the
    /// way in a breach opens on that map.
    /// </summary>
    private static void BuildOnMap(Scene scene, string map)
    {
        var level = LevelBuilder.Build(scene, LevelCatalog.Load(map));
        level.Lighting.Apply(0);
        var inside = level.Intels.Aggregate(Vector3.Zero, (sum, bag) => sum + bag.Transform.Position) / Math.Max(1, level.Intels.Count);
        BreachCharge? charge = null;
        foreach (var piece in level.Pieces)
        {
            if (piece.Kind != PieceKind.BreakableWall || piece.GetComponent<BoxCollider>() is not { } box) continue;
            var center = box.WorldCenter;
            var normal = Vector3.Transform(Vector3.UnitZ, box.Transform.Rotation);
            var outward = Vector3.Dot(center - inside, normal) >= 0f ? normal : -normal;
            float half = box.Size.Z * box.Transform.LossyScale.Z / 2;
            var look = MathUtil.ToEuler(MathUtil.LookRotation(outward, Vector3.UnitY));
            charge = scene.Instantiate(GadgetTemplates.BreachCharge, center + outward * (half + 0.02f) - Vector3.UnitY * 0.1f,
                MathUtil.Euler(look.X, look.Y, 90f)).GetComponent<BreachCharge>();
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward));
            var eye = center + outward * 6f + side * 1.5f + Vector3.UnitY * 0.4f;
            var cam = scene.CreateObject("Camera", eye, MathUtil.LookRotation(center - eye, Vector3.UnitY));
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 300f; });
            break;
        }
        scene.CreateObject("BreachShowcase").AddComponent<BreachShowcase>(s => s.Charge = charge);
    }

    private static GameObject Block(Scene scene, string name, Vector3 center, Vector3 size, string material, string tag = "Wall")
    {
        var go = scene.CreateObject(name, center, Quaternion.Identity);
        go.Tag = tag;
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = LevelMaterials.Get(material); });
        return go;
    }

    protected override void Start() => ScheduleCall(nameof(Blast), BlastAt);

    public void Blast() => Charge?.Explode();
}
