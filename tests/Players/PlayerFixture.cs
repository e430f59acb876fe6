using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Players;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Players;

/// <summary>A yard of boxes for one or more players: floor, a wall, a knee-high crate, a step, a tall crate.</summary>
internal sealed class PlayerFixture
{
    public const float Frame = TestWorld.Frame;

    // Everything lies along -Z from the origin, where players start facing -Z.
    public static readonly Vector3 CratePos = new(0, 0.4f, -1.3f);     // top at 0.8: below the head probe
    public static readonly Vector3 TallCratePos = new(6, 1.1f, -1.3f); // top at 2.2: blocks the head probe too
    public static readonly Vector3 WallPos = new(-6, 1.5f, -3f);
    public static readonly Vector3 StepPos = new(12, 0.1f, -1.2f);

    public static float FloorFriction = 0.6f;
    public readonly TestWorld World;

    public PlayerFixture(bool withObstacles = true)
    {
        World = new TestWorld(s =>
        {
            var store = SettingsStore.InMemory(SettingsKeys.Kinds);
            store.SetFloat(SettingsKeys.SensX, 3f);
            store.SetFloat(SettingsKeys.SensY, 3f);
            s.Runtime.SetService(store);
            Box(s, "Floor", new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60));
            if (!withObstacles) return;
            Box(s, "Crate", CratePos, new Vector3(1.2f, 0.8f, 0.6f));
            Box(s, "TallCrate", TallCratePos, new Vector3(1.2f, 2.2f, 0.6f));
            Box(s, "Wall", WallPos, new Vector3(3f, 3f, 0.3f));
            Box(s, "Step", StepPos, new Vector3(1.5f, 0.2f, 1f));
        });
        PlayerTemplates.Register(World.Templates);
    }

    public Scene Scene => World.Scene;
    public InputState Input => World.Runtime.Input;

    public static GameObject Box(Scene s, string name, Vector3 pos, Vector3 size)
    {
        var go = s.CreateObject(name, pos, Quaternion.Identity);
        go.Tag = "Wall";
        go.AddComponent<BoxCollider>(b => { b.Size = size; b.Friction = FloorFriction; });
        return go;
    }

    /// <summary>A local player standing at <paramref name="at"/>, settled on the floor.</summary>
    public (Player Player, PlayerGFX Body) Spawn(Vector3 at, bool isMine = true, int viewId = 0, float yaw = 0f)
    {
        var go = PlayerTemplates.BuildPlayer(Scene, isMine: isMine);
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var body = go.GetComponent<PlayerGFX>()!;
        if (viewId != 0) body.View!.ViewID = viewId;
        var player = go.GetComponentInChildren<Player>(includeInactive: true)!;
        return (player, body);
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void Run(float seconds) => World.Run(seconds);

    /// <summary>Holds a key down for one frame, then lets it go.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public void Axis(string axis, float value) => Input.SetScriptedAxis(axis, value);

    public void ClearAxes()
    {
        Input.ClearScriptedAxis(InputState.Horizontal);
        Input.ClearScriptedAxis(InputState.Vertical);
        Input.ClearScriptedAxis(InputState.MouseX);
        Input.ClearScriptedAxis(InputState.MouseY);
    }
}
