using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Players;

namespace Breachline.Gadgets;

/// <summary>
/// A furniture part that a nearby player opens and closes by tapping it: a cupboard door, an oven door, a lid.
/// The tap is the pointer going down over the part. With the mouse captured for looking, the pointer is the
/// crosshair, so a click at what the player aims at works as a tap does on a touch screen. Each peer opens its
/// own furniture; nothing crosses the network.
/// </summary>
public abstract class FlipPart : Component
{
    /// <summary>Metres from the player within which a tap works.</summary>
    public const float UseDistance = 15f;
    /// <summary>How far the pointer's ray looks for the part, in metres.</summary>
    public const float PointerReach = 100f;
    public const string OpeningLog = "you are flipping open", ClosingLog = "you are flipping close";

    public bool open;

    /// <summary>The player whose distance allows use; the local player's body when the scene leaves it empty.</summary>
    public GameObject? Player;

    protected abstract Animator? Animation { get; }
    protected abstract string OpenState { get; }
    protected abstract string CloseState { get; }

    private static readonly int NotPlayers = ~Layers.Mask(PlayerLayers.PlayerDamageCol, PlayerLayers.Detectors,
        PlayerLayers.EnemyHitBoxes, PlayerLayers.FriendlyHitBoxes, PlayerLayers.OwnBody);

    private bool _pointerWasDown;
    // Touches already down in the last frame, by id: only a touch that begins is a tap.
    private const int MaxTouches = 10;
    private readonly int[] _touchesDown = new int[MaxTouches];
    private int _touchCount;

    protected override void Update()
    {
        bool down = Input.PointerDown;
        bool pressed = down && !_pointerWasDown;
        _pointerWasDown = down;
        bool tapped = false;
        if (pressed)
        {
            var camera = Camera.Main(Scene);
            // With the mouse captured for looking the crosshair is the pointer.
            tapped = camera != null && OnPart(camera, Input.CursorLocked ? new Vector2(0.5f, 0.5f) : ToViewport(camera, Input.PointerPosition));
        }
        if (NewTouch(out var touch) && !tapped && Camera.Main(Scene) is { } touchCamera) tapped = OnPart(touchCamera, ToViewport(touchCamera, touch));
        if (!tapped) return;
        var player = UsingPlayer();
        if (player == null || Vector3.Distance(player.Transform.Position, Transform.Position) > UseDistance) return;
        Toggle();
    }

    /// <summary>A touch that began this frame, if any; remembers the touches down now for the next frame.</summary>
    private bool NewTouch(out Vector2 at)
    {
        at = default;
        bool found = false;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count && !found; i++)
        {
            bool known = false;
            for (int k = 0; k < _touchCount; k++) known |= _touchesDown[k] == touches[i].Id;
            if (known) continue;
            found = true;
            at = touches[i].Position;
        }
        _touchCount = Math.Min(touches.Count, MaxTouches);
        for (int i = 0; i < _touchCount; i++) _touchesDown[i] = touches[i].Id;
        return found;
    }

    /// <summary>Opens a closed part and closes an open one, as a tap does.</summary>
    public void Toggle()
    {
        if (open)
        {
            Log.Write(ClosingLog);
            Animation?.Play(CloseState, 0, 0.01f);
            open = false;
        }
        else
        {
            Log.Write(OpeningLog);
            Animation?.Play(OpenState, 0, 0.01f);
            open = true;
        }
    }

    private GameObject? UsingPlayer()
    {
        if (Player is { IsDestroyed: false }) return Player;
        // A tap is rare: looking the local player up then costs nothing worth keeping.
        var local = FindObjectOfType<Breachline.Players.Player>();
        return local == null ? null : (local.Body?.GameObject ?? local.GameObject);
    }

    private bool OnPart(Camera camera, Vector2 viewport)
    {
        var (origin, direction) = camera.ViewportPointToRay(viewport);
        return Physics.Raycast(origin, direction, out var hit, PointerReach, NotPlayers) && hit.GameObject.Transform.IsChildOf(Transform);
    }

    private Vector2 ToViewport(Camera camera, Vector2 pixel)
    {
        var screen = RenderWorld.Of(Scene).ScreenSize;
        var rect = camera.Viewport;
        float x = (pixel.X / MathF.Max(1f, screen.X) - rect.X) / MathF.Max(1e-4f, rect.Z);
        float y = (pixel.Y / MathF.Max(1f, screen.Y) - rect.Y) / MathF.Max(1e-4f, rect.W);
        // Pixels count down from the top; the viewport up from the bottom.
        return new Vector2(x, 1f - y);
    }
}

/// <summary>A cupboard or wardrobe door, swinging on its side hinge.</summary>
public sealed class FlipOpenClose : FlipPart
{
    public Animator? Flip;
    protected override Animator? Animation => Flip;
    protected override string OpenState => "FlipOpen";
    protected override string CloseState => "FlipClose";
    protected override void Awake() => Flip ??= GetComponent<Animator>();
}

/// <summary>An oven door, dropping on its bottom hinge.</summary>
public sealed class FlipOvenOpenClose : FlipPart
{
    public Animator? FlipOven;
    protected override Animator? Animation => FlipOven;
    protected override string OpenState => "FlipOpenOven";
    protected override string CloseState => "FlipCloseOven";
    protected override void Awake() => FlipOven ??= GetComponent<Animator>();
}

/// <summary>A lid (a chest, a freezer, a pizza oven's hatch), lifting on its back hinge.</summary>
public sealed class FlipPZOpenClose : FlipPart
{
    public Animator? FlipPZ;
    protected override Animator? Animation => FlipPZ;
    protected override string OpenState => "FlipOpenPZ";
    protected override string CloseState => "FlipClosePZ";
    protected override void Awake() => FlipPZ ??= GetComponent<Animator>();
}

/// <summary>The swings of the flip parts: a joint "Hinge" under the part turns open and back over half a second.</summary>
public static class FlipAnimations
{
    public const string Hinge = "Hinge";
    /// <summary>Seconds of a swing.</summary>
    public const float SwingTime = 0.5f;

    private static readonly Lazy<AnimatorController> Door = new(() => Make("FlipDoor", "FlipOpen", "FlipClose", new Vector3(0, DoorSwing, 0)));
    private static readonly Lazy<AnimatorController> RightDoor = new(() => Make("FlipDoorRight", "FlipOpen", "FlipClose", new Vector3(0, -DoorSwing, 0)));
    private static readonly Lazy<AnimatorController> Oven = new(() => Make("FlipOven", "FlipOpenOven", "FlipCloseOven", new Vector3(-OvenDrop, 0, 0)));
    private static readonly Lazy<AnimatorController> Lid = new(() => Make("FlipLid", "FlipOpenPZ", "FlipClosePZ", new Vector3(LidLift, 0, 0)));

    /// <summary>Degrees a door, an oven door and a lid turn when open.</summary>
    public const float DoorSwing = 100f, OvenDrop = 85f, LidLift = 100f;

    /// <summary>Door hinged on its left edge (seen from the front): it swings out toward the viewer about up.</summary>
    public static AnimatorController DoorController => Door.Value;
    /// <summary>Door hinged on its right edge.</summary>
    public static AnimatorController RightDoorController => RightDoor.Value;
    /// <summary>Bottom-hinged door: it tips forward (toward -Z) about the hinge's X axis.</summary>
    public static AnimatorController OvenController => Oven.Value;
    /// <summary>Back-hinged lid: it lifts up and back about the hinge's X axis.</summary>
    public static AnimatorController LidController => Lid.Value;

    private static AnimatorController Make(string name, string openState, string closeState, Vector3 opened)
    {
        var controller = new AnimatorController(name, Hinge);
        var layer = controller.AddLayer("Base");
        layer.AddState("Closed", (_, pose) => pose.SetEuler(0, 0f));
        // Eased swings that stay where they end.
        layer.AddState(openState, Swing(openState, Vector3.Zero, opened), StateEnd.Hold);
        layer.AddState(closeState, Swing(closeState, opened, Vector3.Zero), StateEnd.Hold);
        layer.SetDefault("Closed");
        return controller;
    }

    private static AnimationClip Swing(string name, Vector3 from, Vector3 to) =>
        new AnimationClip(name, SwingTime).Rotations(Hinge, (0f, from), (SwingTime * 0.3f, Vector3.Lerp(from, to, 0.55f)),
            (SwingTime * 0.7f, Vector3.Lerp(from, to, 0.93f)), (SwingTime, to));
}
