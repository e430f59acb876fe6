/*
 * Builds a physics test room in code and supplies the three components that run it. Build sets the
 * lighting and fog, then places static boxes, a trigger zone, a dropper and a camera. BodyDropper
 * fills a list of rigid bodies on a timer or a key press, then recycles them through one running
 * counter. Bodies that fall into the zone reach TintZone as trigger events, and it recolours the
 * zone's material when its set of colliders starts or stops being empty. FlyCamera keeps its own
 * yaw and pitch and rewrites its transform from them in each Update.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Scenes;

/// <summary>
/// A lit room of boxes where bodies keep dropping in and stack up, with a glowing zone on the floor that
/// changes colour while anything rests in it. It exercises physics, triggers, scheduling and rendering.
/// </summary>
public static class SandboxScene
{
    public const float RoomSize = 16f;
    public const float WallHeight = 4f;

    public static readonly Color ZoneIdle = new(0.15f, 0.55f, 0.95f, 0.35f);
    public static readonly Color ZoneBusy = new(1f, 0.35f, 0.1f, 0.55f);

    public static void Build(Scene scene)
    {
        var renderWorld = RenderWorld.Of(scene);
        renderWorld.Settings.Ambient = new Color(0.32f, 0.33f, 0.38f);
        renderWorld.Settings.Fog = true;
        renderWorld.Settings.FogColor = new Color(0.55f, 0.6f, 0.68f);
        // The floor's diagonal is about 22.6 units, so fog starts beyond the room and shows only
        // on what is seen from further off.
        renderWorld.Settings.FogStart = 25f;
        renderWorld.Settings.FogEnd = 90f;

        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0f));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; l.Color = new Color(1f, 0.96f, 0.88f); });
        var lamp = scene.CreateObject("Lamp", new Vector3(0f, WallHeight - 0.4f, 0f), Quaternion.Identity);
        lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 1.6f; l.Range = 12f; l.Color = new Color(1f, 0.85f, 0.6f); });

        var floor = new Material("Floor", new Color(0.42f, 0.42f, 0.44f)) { Texture = Checker("floor-tiles", new Color(0.46f, 0.46f, 0.48f), new Color(0.36f, 0.36f, 0.38f)) };
        var wall = new Material("Wall", new Color(0.72f, 0.68f, 0.6f));
        var crate = new Material("Crate", new Color(0.62f, 0.44f, 0.24f));
        var pillar = new Material("Pillar", new Color(0.55f, 0.57f, 0.62f));

        // Walls are centred on the floor's edges at 8 units; being 0.4 thick, their inner faces
        // stand at 7.8.
        float half = RoomSize / 2f;
        // Centred half its thickness below zero, so the walking surface is at y = 0 and the other
        // boxes' heights count from there.
        StaticBox(scene, "Floor", new Vector3(0, -0.25f, 0), new Vector3(RoomSize, 0.5f, RoomSize), floor);
        StaticBox(scene, "WallN", new Vector3(0, WallHeight / 2, -half), new Vector3(RoomSize, WallHeight, 0.4f), wall);
        StaticBox(scene, "WallS", new Vector3(0, WallHeight / 2, half), new Vector3(RoomSize, WallHeight, 0.4f), wall);
        StaticBox(scene, "WallW", new Vector3(-half, WallHeight / 2, 0), new Vector3(0.4f, WallHeight, RoomSize), wall);
        StaticBox(scene, "WallE", new Vector3(half, WallHeight / 2, 0), new Vector3(0.4f, WallHeight, RoomSize), wall);
        StaticBox(scene, "Pillar1", new Vector3(-4, 1.5f, -4), new Vector3(0.8f, 3f, 0.8f), pillar);
        StaticBox(scene, "Pillar2", new Vector3(4, 1.5f, -4), new Vector3(0.8f, 3f, 0.8f), pillar);
        StaticBox(scene, "Crate1", new Vector3(-5, 0.5f, 3), new Vector3(1f, 1f, 1f), crate);
        StaticBox(scene, "Crate2", new Vector3(-3.8f, 0.4f, 3.4f), new Vector3(0.8f, 0.8f, 0.8f), crate);
        // Static boxes don't settle, so the stacking is in the numbers: 1.3 - 0.3 puts its
        // underside at 1.0, the top of Crate1.
        StaticBox(scene, "Crate3", new Vector3(-4.6f, 1.3f, 3.1f), new Vector3(0.6f, 0.6f, 0.6f), crate);
        StaticBox(scene, "Ramp", new Vector3(5, 0.6f, 3), new Vector3(3f, 0.3f, 2f), pillar, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f));

        // The zone sits where most bodies land, so it lights up within a few seconds.
        var zone = scene.CreateObject("Zone", new Vector3(0, 0.5f, 0), Quaternion.Identity);
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4f, 1f, 4f); c.IsTrigger = true; });
        var zoneMat = new Material("Zone", ZoneIdle) { Transparent = true, Unlit = true };
        zone.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(new Vector3(4f, 1f, 4f), "zone"); r.Material = zoneMat; r.CastShadows = false; });
        // Added after the renderer, because TintZone looks the renderer up once in Awake and keeps
        // the result.
        zone.AddComponent<TintZone>();

        var dropper = scene.CreateObject("Dropper", new Vector3(0, WallHeight + 2f, 0), Quaternion.Identity);
        dropper.AddComponent<BodyDropper>();

        var cam = scene.CreateObject("Main Camera", new Vector3(0f, 6.2f, 7.4f), Quaternion.CreateFromYawPitchRoll(0f, -0.62f, 0f));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 65f);
        cam.AddComponent<FlyCamera>();
    }

    /// <summary>
    /// One size feeds both collider and mesh, so what is seen matches what is hit. The position is
    /// the box's centre, and without a Rigidbody the box stays where it is put.
    /// </summary>
    internal static GameObject StaticBox(Scene scene, string name, Vector3 pos, Vector3 size, Material mat, Quaternion? rot = null)
    {
        var go = scene.CreateObject(name, pos, rot ?? Quaternion.Identity);
        go.Tag = "Wall";
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = mat; });
        return go;
    }

    /// <summary>
    /// Integer division cuts the 64 pixels into 16-pixel tiles, four each way, and the parity of
    /// column plus row picks the colour: pixel (20, 5) gives 1 + 0, odd, so b.
    /// </summary>
    private static Texture Checker(string name, Color a, Color b) =>
        Texture.Generate(name, 64, 64, (x, y) => ((x / 16 + y / 16) & 1) == 0 ? a : b);
}

/// <summary>Drops a box or a ball from above the room at a steady pace; once the room holds enough, the oldest goes back to the top.</summary>
public sealed class BodyDropper : Component
{
    /// <summary>
    /// Must be at least 1, since Drop takes a remainder by it once the list is full.
    /// </summary>
    public int MaxBodies { get; set; } = 36;
    public float Period { get; set; } = 0.45f;

    private readonly List<GameObject> _bodies = new();
    private readonly Material[] _materials =
    {
        new("BodyRed", new Color(0.85f, 0.25f, 0.2f)),
        new("BodyGreen", new Color(0.3f, 0.75f, 0.35f)),
        new("BodyBlue", new Color(0.25f, 0.45f, 0.9f)),
        new("BodyYellow", new Color(0.95f, 0.8f, 0.25f)),
    };
    /// <summary>
    /// Counts drops, recycled ones included; it numbers new bodies and picks the one to reuse.
    /// </summary>
    private int _dropped;

    /// <summary>
    /// Period is read here once, so a later change does not alter the running schedule. At the
    /// defaults the 36th body falls after 0.2 + 35 × 0.45, about 16 seconds, if nobody adds more by
    /// hand.
    /// </summary>
    protected override void Start() => ScheduleRepeating(nameof(Drop), 0.2f, Period);

    // Space drops one more at once.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Drop();
    }

    public void Drop()
    {
        // Spreads bodies up to 2.5 units from the centre, while the zone reaches 2, so some land
        // just outside it.
        var at = Transform.Position + new Vector3(Random.Range(-2.5f, 2.5f), Random.Range(0f, 1.5f), Random.Range(-2.5f, 2.5f));
        GameObject body;
        if (_bodies.Count < MaxBodies)
        {
            body = MakeBody(_dropped);
            _bodies.Add(body);
        }
        else
        {
            // While filling, the counter equals the list's length, so with MaxBodies unchanged the
            // remainder walks the list in creation order: drop 36 reuses entry 0, drop 37 entry 1.
            body = _bodies[_dropped % MaxBodies];
            var rigidbody = body.GetComponent<Rigidbody>()!;
            // Without this reset a reused body would start its new fall with the speed and spin of
            // its last one.
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        body.Transform.Position = at;
        body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Random.Range(0f, 6.28f), Random.Range(0f, 1f), 0f);
        _dropped++;
        Log.Write($"Dropped {body.Name} at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})");
    }

    private GameObject MakeBody(int index)
    {
        // Indices 2, 5, 8 and so on become balls. Colour and box height both follow index % 4, so
        // box 7 is yellow and 0.8 high, and the pattern repeats every 12 bodies.
        bool ball = index % 3 == 2;
        var go = Scene.CreateObject(ball ? $"Ball{index}" : $"Box{index}");
        var mat = _materials[index % _materials.Length];
        if (ball)
        {
            go.AddComponent<SphereCollider>(c => c.Radius = 0.35f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Sphere(0.35f); r.Material = mat; });
        }
        else
        {
            var size = new Vector3(0.7f, 0.5f + 0.1f * (index % 4), 0.7f);
            go.AddComponent<BoxCollider>(c => c.Size = size);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size); r.Material = mat; });
        }
        go.AddComponent<Rigidbody>(rb => rb.Mass = 1f);
        return go;
    }
}

/// <summary>Counts the bodies inside its trigger and tints its material while the count is above zero.</summary>
public sealed class TintZone : Component
{
    /// <summary>
    /// A set, so a collider reported twice still counts once.
    /// </summary>
    private readonly HashSet<Collider> _inside = new();
    private MeshRenderer? _renderer;

    public int Count => _inside.Count;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the step from empty to one recolours and logs; a second arrival makes the count 2
        // and changes nothing.
        if (_inside.Add(other) && _inside.Count == 1)
        {
            _renderer?.Material?.SetColor("_Color", SandboxScene.ZoneBusy);
            Log.Write($"Zone occupied by {other.GameObject.Name}");
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Removing an unknown collider returns false, so only the departure of the last one held
        // restores the idle colour.
        if (_inside.Remove(other) && _inside.Count == 0)
        {
            _renderer?.Material?.SetColor("_Color", SandboxScene.ZoneIdle);
            Log.Write("Zone clear");
        }
    }
}

/// <summary>A free camera: WASD to move, Q/E down and up, right mouse button held to look, shift to hurry.</summary>
public sealed class FlyCamera : Component
{
    public float Speed { get; set; } = 5f;
    public float LookSpeed { get; set; } = 2.5f;

    private float _yaw, _pitch;

    protected override void Start()
    {
        var forward = Transform.Forward;
        // Recovers the angles from the placed rotation, as Update overwrites it and the view would
        // otherwise jump. Build's pitch of -0.62 gives a forward of about (0, -0.58, -0.81), which
        // yields yaw 0 and pitch -0.62 again.
        _yaw = MathF.Atan2(-forward.X, -forward.Z);
        // Rounding can push the component slightly past 1, where Asin returns NaN; hence the
        // clamp.
        _pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
    }

    protected override void Update()
    {
        // Unscaled time keeps the camera moving at normal speed when game time is slowed or
        // stopped.
        float dt = Time.UnscaledDeltaTime;
        // Look while the right button is held (or the cursor is grabbed), so the pointer stays free otherwise.
        if (Input.GetButton(InputState.Fire2) || Input.CursorLocked)
        {
            _yaw -= Input.GetAxis(InputState.MouseX) * LookSpeed * 0.02f;
            // The limit of 1.5 radians, about 86 degrees, stops short of vertical so the view
            // cannot tip over backwards.
            _pitch = Math.Clamp(_pitch + Input.GetAxis(InputState.MouseY) * LookSpeed * 0.02f, -1.5f, 1.5f);
        }
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(_yaw, _pitch, 0f);

        // Read after the rotation is set, so movement follows this frame's heading; forward
        // includes pitch, while E and Q move along the world's vertical.
        var move = Transform.Forward * Input.GetAxis(InputState.Vertical) + Transform.Right * Input.GetAxis(InputState.Horizontal);
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        float speed = Input.GetKey(Key.LeftShift) ? Speed * 2.5f : Speed;
        Transform.Position += move * speed * dt;
    }
}
