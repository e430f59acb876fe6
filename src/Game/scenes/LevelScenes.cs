/*
 * Registers three scenes for looking round the warehouse, house and tavern maps, and runs the
 * camera inside them. BuildView loads and builds the map, applies the stored night setting, bakes
 * navigation, then joins the map's named spots and its attacker spawns into one list for a
 * LevelViewer on the main camera. StartView picks the first entry from the launch setting and
 * LevelViewer.Go jumps there. After that LevelViewer.Update reads the keys each frame and, while
 * walking, steers the camera itself; otherwise it leaves movement to the FlyCamera on the same
 * object.
 */
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;

namespace Breachline.Scenes;

/// <summary>
/// Scenes for walking round the maps, and the level templates themselves. In the view: Tab goes to the next
/// viewpoint, F switches between the fly camera and walking at eye height, N toggles night.
/// </summary>
public static class LevelScenes
{
    public const int WarehouseViewIndex = 101;
    public const string WarehouseViewName = "warehouse-view";
    public const int HouseViewIndex = 102;
    public const string HouseViewName = "house-view";
    public const int TavernViewIndex = 103;
    public const string TavernViewName = "tavern-view";

    /// <summary>
    /// Launch override picking the first viewpoint: its number (0 is the overview) or its name, where every
    /// attacker spawn is a viewpoint too ("--set LevelViewPoint=Street" or "=Spawn: Street").
    /// </summary>
    public const string ViewPointKey = "LevelViewPoint";

    /// <summary>
    /// Added to a floor height in both Go and Update, so the two agree on where the eye stands. The
    /// ground ray in Update subtracts it again, which keeps the ray's start 0.6 above the feet
    /// whatever the value here.
    /// </summary>
    public const float EyeHeight = 1.7f;

    public static void Register(SceneCatalog scenes, TemplateRegistry templates)
    {
        LevelCatalog.Register(templates);
        scenes.Register(WarehouseViewIndex, WarehouseViewName, scene => BuildView(scene, "Warehouse", WarehouseViews));
        scenes.Register(HouseViewIndex, HouseViewName, scene => BuildView(scene, "House", HouseViews));
        scenes.Register(TavernViewIndex, TavernViewName, scene => BuildView(scene, "Tavern", TavernViews));
    }

    /// <summary>Named places to look from: the overview, then eye-height spots outside and in.</summary>
    public static readonly (string Name, Vector3 Feet, float Yaw, float Pitch)[] WarehouseViews =
    [
        ("Overview", Vector3.Zero, 0, 0),
        ("Loading bay", new Vector3(-9, 0, -27), 160, 4),
        ("Hall", new Vector3(-4, 0.15f, -10.8f), 195, 6),
        ("Mezzanine", new Vector3(8.8f, 4.35f, 9), 95, -12),
        ("Office", new Vector3(10.8f, 0.15f, 11.2f), -60, -8),
        ("Rooftop", new Vector3(-15, 8.9f, -10), -120, -6),
        ("Storage", new Vector3(-11, 0.15f, 6.8f), 70, -4),
    ];

    /// <summary>
    /// Feet is a point on the floor; angles are in degrees. Yaw 0 looks along -Z and yaw 90 along
    /// -X, and a positive pitch looks up. Row order is the number the launch setting takes: 0 is
    /// the overview, 1 the street, 6 the landing.
    /// </summary>
    public static readonly (string Name, Vector3 Feet, float Yaw, float Pitch)[] HouseViews =
    [
        ("Overview", Vector3.Zero, 0, 0),
        ("Street", new Vector3(-3, 0, -18), 165, 8),
        ("Back garden", new Vector3(6, 0, 16), 20, 6),
        ("Hall", new Vector3(-1.5f, 0.15f, -5.2f), 180, -4),
        ("Living room", new Vector3(-2.5f, 0.15f, 0.6f), 45, -8),
        ("Kitchen", new Vector3(-2.6f, 0.155f, 5.5f), 100, -14),
        ("Landing", new Vector3(-1.5f, 3.15f, 5.2f), 0, -6),
        ("Kids' room", new Vector3(0.6f, 3.15f, 0.5f), -120, -8),
        ("Basement", new Vector3(-2.5f, -2.75f, 0.6f), 120, -6),
        ("Terrace", new Vector3(13.2f, 3.15f, 0.3f), 62, -4),
        ("Garage", new Vector3(13.2f, 0.05f, 0.2f), 130, -6),
    ];

    /// <summary>
    /// The zeros in the overview row are used only when the level has no spectate marker; Go then
    /// stands the viewer at the origin.
    /// </summary>
    public static readonly (string Name, Vector3 Feet, float Yaw, float Pitch)[] TavernViews =
    [
        ("Overview", Vector3.Zero, 0, 0),
        ("Market square", new Vector3(-8, 0, -20), 160, 10),
        ("Back yard", new Vector3(-8, 0, 17), 10, 8),
        ("Hall", new Vector3(-7.8f, 0.15f, -6.2f), -130, 6),
        ("Bar", new Vector3(1.9f, 0.15f, 4.3f), 15, -6),
        ("Gallery", new Vector3(2.3f, 3.8f, 0.8f), 95, -18),
        ("Kitchen", new Vector3(4, 0.155f, 1), -35, -8),
        ("Cellar", new Vector3(7.6f, -2.9f, -5.6f), 105, -8),
        ("Balcony", new Vector3(9.3f, 3.8f, 8.1f), 75, -4),
        ("Landlord's room", new Vector3(4, 3.8f, 1), -40, -8),
    ];

    public static void BuildView(Scene scene, string map, (string Name, Vector3 Feet, float Yaw, float Pitch)[] views)
    {
        var store = scene.Runtime.GetService<SettingsStore>();
        var data = LevelCatalog.Load(map);
        var level = LevelBuilder.Build(scene, data);
        level.Lighting.Apply(store?.GetInt(Frontend.SettingsKeys.NightMode) ?? 0);
        RenderWorld.Of(scene).Settings.Fog = true;
        LevelBuilder.BakeNavigation(scene);

        // Every attacker spawn, facing the way a player spawned there faces.
        var all = views.Concat(data.SpawnsOf(SpawnSide.Attack).Select(sp => ("Spawn: " + sp.Name, sp.Position, sp.Yaw, 4f))).ToArray();

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 70f;
            c.FarClip = 400f;
        });
        var view = cam.AddComponent<LevelViewer>(v =>
        {
            v.Level = level;
            // Named spots come first, so index 0 stays the overview and spawns start at
            // views.Length: 7 for the warehouse.
            v.Views = all;
        });
        cam.AddComponent<FlyCamera>(f => f.Enabled = false);
        view.Go(StartView(store, all));
    }

    /// <summary>The viewpoint the launch asked for: by name (or a spawn's bare name), else by number.</summary>
    public static int StartView(SettingsStore? store, (string Name, Vector3 Feet, float Yaw, float Pitch)[] views)
    {
        // Without a settings store the view starts at the overview.
        if (store == null) return 0;
        var name = store.GetString(ViewPointKey);
        if (name.Length > 0)
        {
            // The first match in list order wins, so in the house "Street" finds the named spot at
            // index 1 before any spawn of that name; the full "Spawn: Street" reaches the spawn.
            int i = Array.FindIndex(views, v => string.Equals(v.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(v.Name, "Spawn: " + name, StringComparison.OrdinalIgnoreCase));
            // FindIndex gives -1 for an unknown name, which becomes the overview.
            return Math.Max(i, 0);
        }
        // Out-of-range numbers go to the nearest end: -3 gives 0, 99 gives the last spawn or spot.
        // The list must not be empty, since Clamp throws when its maximum is below its minimum.
        return Math.Clamp(store.GetInt(ViewPointKey), 0, views.Length - 1);
    }
}

/// <summary>Moves the view camera between viewpoints; walking keeps the eye 1.7 m above the floor below.</summary>
public sealed class LevelViewer : Component
{
    public BuiltLevel? Level;
    public (string Name, Vector3 Feet, float Yaw, float Pitch)[] Views = [];
    public bool Walking { get; private set; }
    public int Current { get; private set; }

    /// <summary>
    /// The walking look direction in degrees. Update rebuilds the rotation from these, so whatever
    /// turns the camera in walking mode has to change them too.
    /// </summary>
    private float _yaw, _pitch;
    private FlyCamera? _fly;

    protected override void Start() => _fly = GetComponent<FlyCamera>();

    /// <summary>
    /// The index must be within Views even when the marker is used, because the log line reads the
    /// name from there.
    /// </summary>
    public void Go(int index)
    {
        Current = index;
        if (index == 0 && Level?.SpectateCamPos is { } marker)
        {
            Transform.SetPositionAndRotation(marker.Transform.Position, marker.Transform.Rotation);
            var forward = Transform.Forward;
            // Recovers the angles from the marker's direction, so switching to walking here keeps
            // the heading. A forward of (-1, 0, 0) gives Atan2(1, 0), a yaw of 90.
            _yaw = MathF.Atan2(-forward.X, -forward.Z) / MathUtil.Deg2Rad;
            // Rounding can push forward.Y just past 1, where Asin would return NaN; hence the
            // clamp.
            _pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) / MathUtil.Deg2Rad;
            Walking = false;
        }
        else
        {
            var view = Views[index];
            _yaw = view.Yaw;
            _pitch = view.Pitch;
            Transform.Position = view.Feet + Vector3.UnitY * LevelScenes.EyeHeight;
            Transform.Rotation = MathUtil.Euler(_pitch, _yaw, 0f);
            Walking = true;
        }
        if (_fly != null) _fly.Enabled = !Walking;
        Log.Write("View: " + Views[index].Name);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Tab)) Go((Current + 1) % Views.Length);
        // A night mode of 1 turns to 0, and any other value to 1.
        if (Input.GetKeyDown(Key.N) && Level != null) Level.Lighting.Apply(Level.Lighting.NightMode == 1 ? 0 : 1);
        if (Input.GetKeyDown(Key.V) && GetComponent<Camera>() is { } eye)
            eye.Effect = eye.Effect?.Kind == ScreenEffectKind.NightVision ? null : ScreenEffect.NightVision();
        if (Input.GetKeyDown(Key.F))
        {
            Walking = !Walking;
            if (_fly != null) _fly.Enabled = !Walking;
        }
        if (!Walking) return;

        // Unscaled time keeps the walking speed independent of the game's time scale.
        float dt = Time.UnscaledDeltaTime;
        if (Input.GetButton(InputState.Fire2) || Input.CursorLocked)
        {
            _yaw -= Input.GetAxis(InputState.MouseX) * 2.5f;
            _pitch = Math.Clamp(_pitch + Input.GetAxis(InputState.MouseY) * 2.5f, -85f, 85f);
        }
        Transform.Rotation = MathUtil.Euler(_pitch, _yaw, 0f);
        // Uses yaw alone, so looking up or down neither slows the walk nor lifts it off the floor.
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad);
        var move = Vector3.Transform(-Vector3.UnitZ, flat) * Input.GetAxis(InputState.Vertical)
            + Vector3.Transform(Vector3.UnitX, flat) * Input.GetAxis(InputState.Horizontal);
        // The ray below starts 0.6 above the feet: 1.1 under an eye at 1.7. A step 0.4 high is
        // therefore found and climbed, while a surface more than 0.6 up lies above the start and
        // is missed. If nothing is hit within 30 units, the height stays as it was.
        var position = Transform.Position + move * 3.5f * dt;
        // Stand on whatever is below the knees: steps up stairs, drops off ledges.
        if (Physics.Raycast(position + Vector3.UnitY * (0.6f - LevelScenes.EyeHeight), -Vector3.UnitY, out var hit, 30f))
            position.Y = hit.Point.Y + LevelScenes.EyeHeight;
        Transform.Position = position;
    }
}
