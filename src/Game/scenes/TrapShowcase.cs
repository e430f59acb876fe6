using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Gadgets;

namespace Breachline.Scenes;

/// <summary>
/// The scene "gallery-traps": a doorway with a trip-wire mine strung across it at knee height and a coil of barbed
/// wire on the floor before it, seen from inside the room. The stored setting "TrapShow" picks what happens one
/// second in: "Disarm" retracts the wire, "Blast" sets the mine off; anything else leaves it armed.
/// </summary>
public sealed class TrapShowcase : Component
{
    public const int Index = 135;
    public const string SceneName = "gallery-traps";
    public const string ShowSetting = "TrapShow";

    /// <summary>Seconds into the scene at which the mine is disarmed or set off.</summary>
    public const float ActAt = 1f;

    private const float DoorHalfWidth = 0.6f, DoorHeight = 2.1f, WallZ = -3f, WallThickness = 0.2f;

    public TripWireTrap? Trap;
    public string Show = "";

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, SceneName, Build);

    public static void Build(Scene scene)
    {
        var store = scene.Runtime.GetService<Breachline.Engine.Settings.SettingsStore>();
        string show = store?.GetString(ShowSetting) ?? "";

        var settings = RenderWorld.Of(scene).Settings;
        settings.Ambient = new Color(0.36f, 0.37f, 0.42f);
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathUtil.LookRotation(new Vector3(-0.4f, -1f, -0.5f), Vector3.UnitY));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.85f; l.Color = new Color(1f, 0.97f, 0.9f); });

        var plaster = new Color(0.62f, 0.6f, 0.55f);
        Block(scene, "Floor", new Vector3(0, -0.05f, -4f), new Vector3(12, 0.1f, 14), new Color(0.4f, 0.38f, 0.34f));
        // The wall with its doorway, and the next room's back wall seen through it.
        float side = (6f - DoorHalfWidth) / 2f;
        Block(scene, "WallLeft", new Vector3(-DoorHalfWidth - side / 2f, 1.5f, WallZ), new Vector3(side, 3f, WallThickness), plaster);
        Block(scene, "WallRight", new Vector3(DoorHalfWidth + side / 2f, 1.5f, WallZ), new Vector3(side, 3f, WallThickness), plaster);
        Block(scene, "Lintel", new Vector3(0, (3f + DoorHeight) / 2f, WallZ), new Vector3(2 * DoorHalfWidth, 3f - DoorHeight, WallThickness), plaster);
        Block(scene, "FarWall", new Vector3(0, 1.5f, WallZ - 4f), new Vector3(6f, 3f, 0.2f), new Color(0.5f, 0.52f, 0.56f));

        // On the left jamb, the wire facing across to the right one.
        var mineAt = new Vector3(-DoorHalfWidth + 0.01f, 0.35f, WallZ);
        var mine = scene.Instantiate(GadgetTemplates.TripWireMine, mineAt, MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        scene.Instantiate(GadgetTemplates.BarbedWire, new Vector3(0.3f, 0, WallZ + 1.6f), Quaternion.Identity);

        var cam = scene.CreateObject("Camera", new Vector3(0.5f, 1.3f, WallZ + 3.4f), MathUtil.LookRotation(new Vector3(-0.15f, -0.3f, -1f), Vector3.UnitY));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 55f);
        scene.CreateObject("TrapShowcase").AddComponent<TrapShowcase>(t => { t.Trap = mine.GetComponent<TripWireTrap>(); t.Show = show; });
    }

    private static void Block(Scene scene, string name, Vector3 center, Vector3 size, Color color)
    {
        var go = scene.CreateObject(name, center, Quaternion.Identity);
        go.Tag = "Wall";
        go.Layer = Breachline.Content.Levels.LevelLayers.Wall;
        go.AddComponent<Breachline.Engine.Physics.BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = new Material(name, color); });
    }

    protected override void Start() => ScheduleCall(nameof(Act), ActAt);

    public void Act()
    {
        if (Trap == null) return;
        if (Show == "Disarm") Trap.Disable();
        else if (Show == "Blast") Trap.Explode();
    }
}
