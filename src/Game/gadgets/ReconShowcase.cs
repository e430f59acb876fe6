using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// The scene "recon-room": the player in a yard before a wall with a doorway, a defender standing behind the wall,
/// another in a smoke cloud on this side. Key 1 holds a drone (or, with <c>--set ReconKit=minicam</c>, a minicam,
/// and the player turned toward the wall beside the doorway; <c>ReconKit=thermal</c> turns him toward the smoke;
/// <c>ReconKit=bench</c> puts the drone down and opens its view by itself, <c>ReconKit=level</c> only looks level);
/// key 2 thermal vision. Drive and look as in a match.
/// </summary>
public static class ReconShowcase
{
    public const int Index = 150;
    public const string SceneName = "recon-room";
    public const string KitSetting = "ReconKit";

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, SceneName, Build);

    public static void Build(Scene scene)
    {
        using var _ = scene.Building();
        RenderWorld.Of(scene).Settings.Ambient = new Color(0.34f, 0.35f, 0.4f);
        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.5f, -0.95f, 0f));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.85f; });
        var floor = new Material("ReconFloor", new Color(0.4f, 0.4f, 0.42f));
        var wall = new Material("ReconWall", new Color(0.66f, 0.62f, 0.56f));
        var crate = new Material("ReconCrate", new Color(0.55f, 0.4f, 0.24f));
        Block(scene, "Floor", new Vector3(0, -0.25f, -6), new Vector3(16, 0.5f, 24), floor, "UnPenetrable");
        // The wall 4 m ahead, with a doorway 1.2 m wide straight ahead of the player.
        Block(scene, "WallLeft", new Vector3(-4.3f, 1.5f, -4f), new Vector3(7.4f, 3f, 0.3f), wall, "Wall");
        Block(scene, "WallRight", new Vector3(4.3f, 1.5f, -4f), new Vector3(7.4f, 3f, 0.3f), wall, "Wall");
        Block(scene, "Lintel", new Vector3(0, 2.6f, -4f), new Vector3(1.2f, 0.8f, 0.3f), wall, "Wall");
        Block(scene, "BackWall", new Vector3(0, 1.5f, -14f), new Vector3(16, 3f, 0.3f), wall, "Wall");
        Block(scene, "Crate", new Vector3(-2.5f, 0.4f, -9f), new Vector3(0.8f, 0.8f, 0.8f), crate, "Penetrable");

        var canvas = UiFactory.Canvas(scene, "HUD");
        var hudAnimator = WeaponHud.Screens(canvas);
        var manager = Breachline.Scenes.GadgetUseScene.StandInManager(scene, canvas);
        WeaponHud.Build(canvas, hudAnimator, MatchHud.Build(canvas, manager), magazineCounter: false);

        // Behind the wall, off the doorway's line: a drone must come through to see him.
        Stand(scene, "Defender", new Vector3(1.9f, 0, -8.5f), 200f);
        // On this side, in smoke.
        Stand(scene, "DefenderInSmoke", new Vector3(-2.4f, 0, -2.6f), 160f);
        scene.CreateObject("ReconSmoke").AddComponent<ReconShowcaseSmoke>(s => s.At = new Vector3(-1.7f, 0.2f, -1.9f));

        var player = scene.Instantiate(PlayerTemplates.PlayerController, new Vector3(0, 0.05f, 1.5f), Quaternion.Identity);
        player.AddComponent<ReconShowcaseLoadout>(l => l.manager = manager);
    }

    private static void Stand(Scene scene, string name, Vector3 at, float yaw)
    {
        var body = PlayerTemplates.BuildPlayer(scene, isMine: false, side: HumanoidSide.Defender);
        body.Name = name;
        body.Transform.SetPositionAndRotation(at, MathUtil.Euler(0, yaw, 0));
        body.AddComponent<Breachline.Scenes.OtherPlayerAct>();
        var gfx = body.GetComponent<PlayerGFX>()!;
        gfx.isEnemyTeam = true;
    }

    private static void Block(Scene scene, string name, Vector3 at, Vector3 size, Material mat, string tag)
    {
        var go = scene.CreateObject(name, at, Quaternion.Identity);
        go.Tag = tag;
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = mat; });
    }
}

/// <summary>Puts the drone on the floor before the doorway and opens its view, for the benchmark.</summary>
public sealed class ReconShowcaseAutoView : Component
{
    public Player? Player;
    public static readonly Vector3 DroneAt = new(0, 0.01f, -1.5f);

    protected override void Start()
    {
        ScheduleCall(nameof(PutDrone), 0.3f);
        ScheduleCall(nameof(Open), 1.6f);
    }

    public void PutDrone()
    {
        if (Player == null) return;
        Player.ThrowDrone();
        if (Player.Currentdrone?.GetComponent<Rigidbody>() is { } body)
        {
            body.Transform.SetPositionAndRotation(DroneAt, Quaternion.Identity);
            body.Velocity = Vector3.Zero;
        }
    }

    public void Open() => Player?.EnterDroneView();
}

/// <summary>Lays the showcase's smoke cloud once the pool is there.</summary>
public sealed class ReconShowcaseSmoke : Component
{
    public Vector3 At;

    protected override void Start() => CloudPool.Of(Scene).Give(CloudKind.Smoke, At);
}

/// <summary>The drone or the minicam on key 1 and thermal vision on key 2, as a loadout would hand them out.</summary>
public sealed class ReconShowcaseLoadout : Component
{
    public Manager? manager;

    protected override void Start()
    {
        var player = GetComponentInChildren<Player>(includeInactive: true);
        if (player == null) return;
        foreach (var slot in GadgetKeySlot.All) slot.SetKey(player, (int)AbilitySlot.None);
        string kit = Scene.Runtime.GetService<SettingsStore>()?.GetString(ReconShowcase.KitSetting) ?? "";
        if (kit == "bench")
        {
            // The drone out on the floor before the doorway and its view opened, hands off.
            GameObject.AddComponent<ReconShowcaseAutoView>(a => a.Player = player);
        }
        else if (kit == "thermal")
        {
            // Turned a little left, toward the defender in the smoke.
            if (player.FirstPerson is { } look)
            {
                look.mouseLook.CharacterTarget = MathUtil.Euler(0, 22f, 0);
                Transform.Rotation = look.mouseLook.CharacterTarget;
            }
        }
        else if (kit == "minicam")
        {
            player.MiniCam_Key = (int)AbilitySlot.One;
            player.MinicamAmount = 1;
            // Turned toward the wall right of the doorway.
            if (player.FirstPerson is { } look)
            {
                look.mouseLook.CharacterTarget = MathUtil.Euler(0, -28f, 0);
                Transform.Rotation = look.mouseLook.CharacterTarget;
            }
        }
        else
        {
            player.Drone_Key = (int)AbilitySlot.One;
            player.DroneAmount = 1;
            // Looking down at the floor ahead: the throw lands short of the doorway ("level" keeps the level look).
            if (kit.Length == 0 && player.FirstPerson is { CameraPitch: { } pitch } look)
            {
                look.mouseLook.CameraTarget = MathUtil.Euler(-60f, 0, 0);
                pitch.LocalRotation = look.mouseLook.CameraTarget;
            }
        }
        player.ThermalVision_Key = (int)AbilitySlot.Two;
        player.ThermalVisionAmount = 20f;
        if (manager != null) player.manager = manager;
    }
}
