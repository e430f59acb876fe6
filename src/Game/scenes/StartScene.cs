using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;

namespace Breachline.Scenes;

/// <summary>
/// The developer start screen, one of the menu's extras: play online (hosting the room server on this machine, or
/// joining the one another copy hosts), play a round alone (the offline round cycle the menu does not offer), or
/// look at the gallery, the map and the sandbox. Keys 1 to 5 switch to the demonstration scenes.
/// </summary>
public static class StartScene
{
    public const string Name = "start";
    public const int Index = 99;
    public const string GameScene = "game";

    /// <summary>What keys 1 to 5 open here: the maps, the range and the gallery.</summary>
    public static readonly string[] DemonstrationScenes =
        [LevelScenes.WarehouseViewName, LevelScenes.HouseViewName, LevelScenes.TavernViewName, RangeScene.Name, "gallery"];

    public static void Register(SceneCatalog scenes) => scenes.Register(Index, Name, Build);

    private static void Build(Scene scene)
    {
        var rw = RenderWorld.Of(scene);
        rw.Settings.Sky = RenderSettings.MakeSky(new Color(0.12f, 0.16f, 0.26f), new Color(0.42f, 0.36f, 0.34f));
        var cam = scene.CreateObject("Main Camera", new Vector3(0, 1.6f, 6f), Quaternion.CreateFromYawPitchRoll(0, 0.05f, 0));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();

        var canvas = UiFactory.Canvas(scene, "StartCanvas");
        var panel = UiFactory.Panel(canvas, "Start", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 640));
        UiFactory.Label(panel, "Title", "BREACHLINE", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(480, 60), 44f, TextAnchor.MiddleCenter, FontStyle.Bold);
        var status = UiFactory.Label(panel, "Status", "Online play hosts a room server on this machine, or joins the one another copy of the game is hosting.",
            new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(480, 70), 16f, TextAnchor.LowerCenter);
        var start = scene.CreateObject("StartControls").AddComponent<StartControls>(c => c.Status = status);
        var choice = HostChoice.Of(scene.Runtime);

        float y = -90;
        void Add(string name, string label, Action click)
        {
            UiFactory.Button(panel, name, label, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(400, 54), click);
            y -= 68;
        }
        Add("Online", "Play online", () => start.Play(offline: false));
        // Only the host's choice counts: the others take the room's "night".
        var night = UiFactory.Toggle(panel, "Night", "Host at night", new Vector2(0.5f, 1), new Vector2(0, y + 14), new Vector2(400, 30), choice.NightMode == 1);
        night.OnValueChanged += on => choice.NightMode = on ? 1 : 0;
        y -= 40;
        Add("Offline", "Play a round alone", () => start.Play(offline: true));
        Add("Gallery", "Gallery", () => start.Open("gallery"));
        Add("Map", "Walk the Warehouse", () => start.Open("warehouse-view"));
        Add("Sandbox", "Physics sandbox", () => start.Open(BreachlineGame.SandboxName));
        Add("Menu", "Main menu", () => start.Open(MenuScene.Name));
        scene.CreateObject("SceneSwitch").AddComponent<SceneSwitch>(s => s.Scenes = DemonstrationScenes);
    }
}

/// <summary>
/// What the player chose for hosting before the game scene loads; the game scene hands it to its manager
/// (night lighting for the room). Kept on the runtime, so it lasts until the program quits.
/// </summary>
public sealed class HostChoice
{
    /// <summary>1 = the hosted match is played at night.</summary>
    public int NightMode;

    /// <summary>The next game scene starts its round cycle at once, alone and offline (as key L would).</summary>
    public bool StartAlone;

    /// <summary>The runtime's choice, made on first use.</summary>
    public static HostChoice Of(Runtime runtime)
    {
        var c = runtime.GetService<HostChoice>();
        if (c == null) runtime.SetService(c = new HostChoice());
        return c;
    }
}

/// <summary>What the start screen's buttons do.</summary>
public sealed class StartControls : Component
{
    public Text? Status;

    protected override void Update() => Input.CursorLocked = false;

    public void Play(bool offline)
    {
        if (!Scene.Runtime.Scenes.TryFind(StartScene.GameScene, out _))
        {
            if (Status != null) Status.Value = "The game scene is not in this build yet.";
            return;
        }
        // The game scene's connector reads the mode (and the room code, "11111" when none is stored).
        Scene.Runtime.GetService<SettingsStore>()?.SetInt(SettingsKeys.Offline, offline ? 1 : 0);
        HostChoice.Of(Scene.Runtime).StartAlone = offline;
        // The menu, where a game returns, replays this choice after "Play Again".
        if (Scene.Runtime.Scenes.TryFind(StartScene.GameScene, out var game)) MenuChoice.Of(Scene.Runtime).Chose(game.Index, alone: offline);
        Open(StartScene.GameScene);
    }

    public void Open(string scene)
    {
        if (Scene.Runtime.Scenes.TryFind(scene, out _)) Scene.Runtime.LoadScene(scene);
        else if (Status != null) Status.Value = $"No scene '{scene}' in this build.";
    }
}
