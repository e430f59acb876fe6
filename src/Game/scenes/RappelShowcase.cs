using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Scenes;

/// <summary>
/// The scene "hook-yard": a two-storey block with a flat roof and an upper window, another attacker hanging on his
/// rope outside that window, and the local attacker in the yard looking up at the wall left of it. Once the
/// attackers are out (15 s in, as in a round), key B fires his own hook there and the forward axis climbs it and
/// over the top onto the roof.
/// </summary>
public sealed class RappelShowcase : Component
{
    public const int Index = 170;
    public const string SceneName = "hook-yard";

    // The block: its front face at z = -12, 7 m high, an upper window at x = 3 over an upper floor at 3.6.
    private const float Face = -12f, Top = 7f, Thick = 0.3f, Parapet = 0.3f;
    private const float WindowX = 3f, WindowSill = 4f, WindowTop = 5.3f, WindowHalf = 0.7f;
    private static readonly Vector3 OtherHook = new(WindowX, 6.2f, Face);

    public Player? Local;
    private Manager? _manager;

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, SceneName, Build);

    public static void Build(Scene scene)
    {
        using var _ = scene.Building();
        var settings = RenderWorld.Of(scene).Settings;
        settings.Ambient = new Color(0.42f, 0.44f, 0.5f);
        settings.Sky = RenderSettings.MakeSky(new Color(0.35f, 0.52f, 0.78f), new Color(0.78f, 0.84f, 0.9f));
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathUtil.LookRotation(new Vector3(0.5f, -1f, -0.6f), Vector3.UnitY));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; l.Color = new Color(1f, 0.96f, 0.88f); });

        var ground = new Color(0.36f, 0.37f, 0.35f);
        var brick = new Color(0.58f, 0.36f, 0.28f);
        var concrete = new Color(0.6f, 0.59f, 0.56f);
        Block(scene, "Yard", new Vector3(0, -0.25f, -4f), new Vector3(40f, 0.5f, 40f), ground, "UnPenetrable");
        float back = Face - 8f, mid = (Face + back) / 2f;
        // Front wall round the window, then the sides, the back, the roof and the upper floor behind the window.
        float right = 8f, left = -8f;
        float faceZ = Face - Thick / 2f;
        // The walls stand a parapet's height over the roof.
        float wall = Top + Parapet;
        Block(scene, "FrontLeft", new Vector3((left + WindowX - WindowHalf) / 2f, wall / 2f, faceZ),
            new Vector3(WindowX - WindowHalf - left, wall, Thick), brick, "Wall");
        Block(scene, "FrontRight", new Vector3((right + WindowX + WindowHalf) / 2f, wall / 2f, faceZ),
            new Vector3(right - WindowX - WindowHalf, wall, Thick), brick, "Wall");
        Block(scene, "UnderWindow", new Vector3(WindowX, WindowSill / 2f, faceZ), new Vector3(2 * WindowHalf, WindowSill, Thick), brick, "Wall");
        Block(scene, "OverWindow", new Vector3(WindowX, (wall + WindowTop) / 2f, faceZ), new Vector3(2 * WindowHalf, wall - WindowTop, Thick), brick, "Wall");
        Block(scene, "SideLeft", new Vector3(left + Thick / 2f, wall / 2f, mid), new Vector3(Thick, wall, 8f - 2 * Thick), brick, "Wall");
        Block(scene, "SideRight", new Vector3(right - Thick / 2f, wall / 2f, mid), new Vector3(Thick, wall, 8f - 2 * Thick), brick, "Wall");
        Block(scene, "Back", new Vector3(0, wall / 2f, back + Thick / 2f), new Vector3(16f, wall, Thick), brick, "Wall");
        // Between the walls, so no face of it lies in a wall's.
        Block(scene, "Roof", new Vector3(0, Top - 0.15f, mid), new Vector3(16f - 2 * Thick, 0.3f, 8f - 2 * Thick), concrete, "UnPenetrable");
        Block(scene, "UpperFloor", new Vector3(0, 3.45f, mid), new Vector3(15.4f, 0.3f, 7.4f), concrete, "UnPenetrable");

        // The other attacker: a body as another peer shows it, hanging against the wall under the window.
        var other = PlayerTemplates.BuildPlayer(scene, isMine: false);
        other.Name = "OtherClimber";
        other.Transform.SetPositionAndRotation(new Vector3(WindowX, 2.7f, Face + 0.45f), Quaternion.Identity);
        other.AddComponent<HangingBody>(h => h.HookPoint = OtherHook);

        var player = scene.Instantiate(PlayerTemplates.PlayerController, new Vector3(-2.5f, 0.05f, -3f), Quaternion.Identity);
        player.Name = "LocalClimber";
        scene.CreateObject("RappelShowcase").AddComponent<RappelShowcase>(s => s.Local = player.GetComponentInChildren<Player>(includeInactive: true));
    }

    private static void Block(Scene scene, string name, Vector3 at, Vector3 size, Color color, string tag)
    {
        var go = scene.CreateObject(name, at, Quaternion.Identity);
        go.Tag = tag;
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box(size, name);
            r.Material = new Material(name, color);
        });
    }

    /// <summary>Until this many seconds in, the local view is turned toward the other climber.</summary>
    public const float WatchOther = 5f;

    protected override void Update()
    {
        if (Local == null) return;
        if (_manager == null)
        {
            // After the player's start, so it is not taken for the match's own manager: it only keeps the round's clock.
            _manager = Scene.CreateObject("Manager").AddComponent<Manager>(m => m.Menu = true);
            Local.manager = _manager;
            Local.AllSolids = Layers.Mask(0, LevelLayers.Wall, LevelLayers.Floor, LevelLayers.Glass);
            _manager.SideFromTeam(Manager.TeamRed);
            // The bodies dress by the manager's side when the round places them: both climbers attack.
            var bodies = new List<PlayerGFX>();
            Scene.FindObjectsOfType(bodies);
            foreach (var body in bodies) body.Manager = _manager;
            _manager.StartRound();
        }
        // The scene's camera work: the other climber first, then the wall left of the window where his own hook goes,
        // and once on the rope a level look up the wall to its top.
        float yaw = Time.Time < WatchOther ? -46f : 0f;
        float pitch = Time.Time < WatchOther ? 18f : 26f;
        if (Local.OnRappel) _climbLook = MathF.Min(1f, _climbLook + Time.DeltaTime);
        pitch -= 24f * _climbLook;
        var look = Local.FirstPerson?.mouseLook;
        var character = Local.Body?.Transform;
        if (look == null || Local.CamRotation == null || character == null || Local.Vaulting) return;
        look.CameraTarget = MathUtil.Euler(pitch, 0f, 0f);
        Local.CamRotation.Transform.LocalRotation = look.CameraTarget;
        look.CharacterTarget = MathUtil.Euler(0f, yaw, 0f);
        character.Rotation = look.CharacterTarget;
    }

    private float _climbLook;
}

/// <summary>Another peer's climber: his rope up to the hook and his body leaning out from the wall.</summary>
public sealed class HangingBody : Component
{
    public Vector3 HookPoint;
    private float _pose;

    protected override void Start()
    {
        var body = GetComponent<PlayerGFX>();
        body?.WeaponSwitchRPC(0);
        body?.HookStartRPC(HookPoint, default);
    }

    protected override void Update()
    {
        if (GetComponent<PlayerGFX>()?.model is { } model) RopePose.Apply(model.Transform, Transform, true, ref _pose, Time.DeltaTime);
    }
}
