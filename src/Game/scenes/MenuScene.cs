/*
 * Builds the main menu scene in code, with no scene asset behind it. Register gives the catalog a
 * delegate to Build, and Build makes the 3D room, then the camera rig, then one ManagerMenu, then
 * the screens on a single canvas. That ManagerMenu is the shared state: the room and camera
 * helpers return what it needs, while the screen helpers write their widgets straight into its
 * fields and wire button clicks to its methods. Its data arrays have to be filled before the
 * screens are built, because some screens take their first picture from them. After that, control
 * passes to ManagerMenu through the callbacks.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Frontend;

namespace Breachline.Scenes;

/// <summary>
/// Scene 0, the main menu: a briefing room (map board, gun stand, gadget table) that the camera moves around,
/// and the screens over it. Everything the menu shows is built here and handed to <see cref="ManagerMenu"/>.
/// </summary>
public static class MenuScene
{
    public const int Index = 0;
    public const string Name = "menu";

    /// <summary>Where the shop's gun pictures lie, one model per gun, only the shown one active.</summary>
    public static readonly Vector3 GunStand = new(2.85f, 1.08f, 0.25f);

    /// <summary>Developer scenes the extras panel opens, with their buttons' labels.</summary>
    public static readonly (string Scene, string Label)[] ExtraScenes =
    [
        ("gallery", "Gallery"),
        (LevelScenes.WarehouseViewName, "Walk the Warehouse"),
        (LevelScenes.HouseViewName, "Walk the House"),
        (LevelScenes.TavernViewName, "Walk the Tavern"),
        (RangeScene.Name, "Shooting range"),
        (GadgetUseScene.Name, "Training ground"),
        (BreachlineGame.SandboxName, "Physics sandbox"),
        (StartScene.Name, "Developer start screen"),
    ];

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, x from left to right and y from bottom to
    /// top. Hence offsets from Top or TopRight have negative y to move down into the parent, and
    /// those from Bottom have positive y.
    /// </summary>
    private static readonly Vector2 Left = new(0, 0.5f), Right = new(1, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0),
        Center = new(0.5f, 0.5f), TopLeft = new(0, 1), TopRight = new(1, 1);

    /// <summary>
    /// Only passes the method on; nothing is created until the catalog calls Build with a scene.
    /// </summary>
    public static void Register(SceneCatalog scenes) => scenes.Register(Index, Name, Build);

    public static void Build(Scene scene)
    {
        // The scope is held until the method returns or throws, so every object, component and
        // callback below is set up inside it. Keep new construction after this line.
        using var _ = scene.Building();
        var guns = Room(scene);
        var camera = CameraRig(scene);

        scene.CreateObject("QualityHold").AddComponent<MenuQualityHold>();
        var menuGo = scene.CreateObject("ManagerMenu");
        // The fields are filled after the component has been added, so nothing that runs during
        // AddComponent can rely on them.
        var menu = menuGo.AddComponent<ManagerMenu>();
        menu.CamAnims = camera;
        menu.gun_images = guns;
        // Names, prices and gun_images are parallel arrays in the order of MenuTables.Guns: index
        // i means the same gun in each. Sorting or filtering one of them alone would sell one gun
        // under another's picture.
        menu.gunNames = [.. MenuTables.Guns.Select(g => g.Name)];
        menu.gunCosts = [.. MenuTables.Guns.Select(g => g.Price)];
        // The three gadget arrays are parallel in the same way, all taken from MenuTables.Gadgets
        // in table order.
        menu.gadgetNames = [.. MenuTables.Gadgets.Select(g => g.Name)];
        menu.gadgetCosts = [.. MenuTables.Gadgets.Select(g => g.Price)];
        menu.gadgetSprites = [.. MenuTables.Gadgets.Select(g => Icons.Get(g.Picture))];
        menu.levelNames = [.. MenuTables.MissionNames];
        // Pictures are fetched by mission number from 0 to Count - 1, so levelsprites[i] belongs
        // to levelNames[i].
        menu.levelsprites = [.. Enumerable.Range(0, MenuTables.MissionNames.Count).Select(MenuPictures.Mission)];

        // The arrays above must be complete by now: ModePanel reads the first of levelsprites and
        // GadgetPage the first of gadgetSprites while they build.
        var canvas = UiFactory.Canvas(scene, "MenuCanvas");
        MainScreen(canvas, menu);
        Balances(canvas, menu);
        ModePanel(canvas, menu);
        GunPage(canvas, menu);
        GadgetPage(canvas, menu);
        Extras(canvas, menu);
        ErrorLine(canvas, menu);
        // The settings screen and the advert offers, over the menu's own screens.
        SettingsScreen.Build(canvas, open: false);
        AdvertScreen.Build(canvas, PromotionAdvertProvider.Build(scene), isMenu: true);
    }

    // ---- the room ---------------------------------------------------------------------------------------

    private static GameObject?[] Room(Scene scene)
    {
        var world = RenderWorld.Of(scene);
        world.Settings.Sky = RenderSettings.MakeSky(new Color(0.1f, 0.12f, 0.18f), new Color(0.3f, 0.27f, 0.26f));
        world.Settings.Ambient = new Color(0.3f, 0.31f, 0.36f);
        // Angles are in radians: a yaw of about 34 degrees and a pitch of about -46. The intensity
        // is kept below that of the three lamps, which pick out the board, the guns and the
        // gadgets.
        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.6f, -0.8f, 0f));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.45f; });
        Lamp(scene, "LampBoard", new Vector3(-0.4f, 3.2f, 0.2f), new Color(1f, 0.9f, 0.75f), 1.4f);
        Lamp(scene, "LampGuns", new Vector3(2.8f, 1.9f, 0.8f), new Color(0.9f, 0.95f, 1f), 1.8f);
        Lamp(scene, "LampGadgets", new Vector3(-2.8f, 2.6f, 1.4f), new Color(1f, 0.85f, 0.7f), 1.2f);

        // The speckle lights 2 of every 17 texels along a row. At y = 0, x = 0 gives 0 and x = 5
        // gives 35 % 17 = 1, both light, while x = 1 gives 7 and stays dark.
        var concrete = new Material("MenuConcrete", new Color(0.46f, 0.46f, 0.47f))
        {
            Texture = Texture.Generate("menu.concrete", 64, 64, (x, y) => ((x * 7 + y * 13) % 17 < 2) ? new Color(0.5f, 0.5f, 0.51f) : new Color(0.45f, 0.45f, 0.46f)),
        };
        // A checkerboard of 16-texel squares, four by four on the 64-texel texture. Texel (20, 5)
        // gives 1 + 0, odd, so dark; (20, 20) gives 1 + 1, even, so light.
        var floor = new Material("MenuFloor", new Color(0.3f, 0.3f, 0.32f))
        {
            Texture = Texture.Generate("menu.floor", 64, 64, (x, y) => ((x / 16 + y / 16) & 1) == 0 ? new Color(0.33f, 0.33f, 0.35f) : new Color(0.27f, 0.27f, 0.29f)),
        };
        var wood = new Material("MenuWood", new Color(0.45f, 0.31f, 0.19f));
        var steel = new Material("MenuSteel", new Color(0.25f, 0.27f, 0.3f));
        var cork = new Material("MenuCork", new Color(0.55f, 0.42f, 0.28f));
        var crate = new Material("MenuCrate", new Color(0.33f, 0.38f, 0.25f));

        // Positions are box centres, so a slab 0.5 thick centred at -0.25 has its top at y = 0.
        // The furniture heights below count from that level.
        Block(scene, "Floor", new Vector3(0, -0.25f, 0), new Vector3(12, 0.5f, 14), floor);
        Block(scene, "BackWall", new Vector3(0, 2f, -2.2f), new Vector3(12, 4f, 0.3f), concrete);
        Block(scene, "WallL", new Vector3(-5f, 2f, 2f), new Vector3(0.3f, 4f, 9f), concrete);
        Block(scene, "WallR", new Vector3(5f, 2f, 2f), new Vector3(0.3f, 4f, 9f), concrete);

        // The map board: cork with the first mission's picture pinned on it.
        Block(scene, "MapBoard", new Vector3(-0.4f, 1.9f, -2.02f), new Vector3(2.6f, 1.6f, 0.06f), cork);
        // Unlit, so the picture keeps its own brightness whatever the lamps do to the cork around
        // it.
        var picture = new Material("MenuBoardPicture", Color.White) { Texture = MenuPictures.Mission(0).Texture, Unlit = true };
        // Depths are stacked to keep faces apart: the wall's front is at z = -2.05, the board
        // spans -2.05 to -1.99, and the picture starts at -1.98. Closing that 0.01 gap would risk
        // flicker between picture and cork.
        var pinned = Block(scene, "MapPicture", new Vector3(-0.4f, 1.9f, -1.97f), new Vector3(2.1f, 1.18f, 0.02f), picture);
        // A box face maps the texture's rows bottom up: turned half round, the picture reads the right way up.
        pinned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, MathF.PI);

        // The gun stand, and one model per gun lying on it.
        Block(scene, "GunTable", new Vector3(2.85f, 0.5f, 0.25f), new Vector3(1.6f, 1f, 0.9f), steel);
        // The mat spans y = 1.00 to 1.02, directly on the table top. GunStand's height of 1.08
        // leaves 0.06 above it for the guns, so change the three heights together.
        Block(scene, "GunMat", new Vector3(2.85f, 1.01f, 0.25f), new Vector3(1.4f, 0.02f, 0.7f), wood);
        // Slot i holds the model of MenuTables.Guns[i]; the loop fills every slot, and Build
        // passes the array on as gun_images.
        var guns = new GameObject?[MenuTables.Guns.Count];
        for (int i = 0; i < guns.Length; i++)
        {
            var gun = GunModels.Build(scene, i);
            gun.Name = MenuTables.Guns[i].Picture;
            // Lying on its side, muzzle to the right, as a shop would show it.
            gun.Transform.SetPositionAndRotation(GunStand, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, MathF.PI / 2f * 0.15f));
            // The models share one position, so they all start hidden; two active at once would
            // run through each other.
            gun.SetActive(false);
            guns[i] = gun;
        }

        // The gadget table with a few of the gadgets on it.
        Block(scene, "GadgetTable", new Vector3(-3.1f, 0.45f, 0.3f), new Vector3(1.5f, 0.9f, 1f), wood);
        var onTable = new[] { GadgetModel.Grenade, GadgetModel.Flashbang, GadgetModel.C4, GadgetModel.Drone, GadgetModel.Minicam };
        // Gadgets stand 0.26 apart in two staggered rows, each turned 0.7 radians further than the
        // last. For i = 3, x is -2.82, z is 0.5 and the yaw 2.1. The table's right edge is at x =
        // -2.35, so a sixth gadget, at -2.3, would hang past it.
        for (int i = 0; i < onTable.Length; i++)
            GadgetModels.Build(scene, onTable[i], new Vector3(-3.6f + i * 0.26f, 0.95f, 0.3f + (i % 2) * 0.2f),
                Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0f, 0f));

        Block(scene, "CrateA", new Vector3(-1.6f, 0.4f, -1.4f), new Vector3(0.8f, 0.8f, 0.8f), crate);
        Block(scene, "CrateB", new Vector3(1.2f, 0.35f, -1.5f), new Vector3(0.9f, 0.7f, 0.6f), crate);
        // Stacked on CrateA: that crate's top is at 0.8, and this one's centre at 1.05 less half
        // its height of 0.5 gives the same 0.8.
        Block(scene, "CrateC", new Vector3(-1.55f, 1.05f, -1.45f), new Vector3(0.5f, 0.5f, 0.5f), crate);
        return guns;
    }

    /// <summary>
    /// Range is fixed at 7 units for each lamp made here; only place, colour and intensity vary.
    /// </summary>
    private static void Lamp(Scene scene, string name, Vector3 at, Color color, float intensity)
    {
        var lamp = scene.CreateObject(name, at, Quaternion.Identity);
        lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = intensity; l.Range = 7f; l.Color = color; });
    }

    /// <summary>
    /// The size is built into the mesh and not set as a transform scale, so anything parented to a
    /// block is not stretched by it. Only a renderer is added, no collider. The object is returned
    /// for callers that adjust it further, as the map picture does.
    /// </summary>
    private static GameObject Block(Scene scene, string name, Vector3 at, Vector3 size, Material material)
    {
        var go = scene.CreateObject(name, at, Quaternion.Identity);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = material; });
        return go;
    }

    /// <summary>
    /// The animator sits on the rig and the camera on a child. The child's name comes from
    /// MenuCamera, which also creates the controller, so both sides agree on the joint; do not
    /// rename it here alone.
    /// </summary>
    private static Animator CameraRig(Scene scene)
    {
        var rig = scene.CreateObject("MenuCameraRig");
        var cam = scene.CreateObject(MenuCamera.Joint, rig.Transform);
        // Starts the camera at the main view, so its pose is right even before the animator has
        // moved it.
        cam.Transform.LocalPosition = MenuCamera.Main.Position;
        cam.Transform.LocalRotation = MenuCamera.Main.Rotation;
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 55f);
        return rig.AddComponent<Animator>(a => a.RuntimeAnimatorController = MenuCamera.Create());
    }

    // ---- screens ----------------------------------------------------------------------------------------

    private static void MainScreen(Canvas canvas, ManagerMenu menu)
    {
        var screen = UiFactory.Panel(canvas, "MenuScreen", Left, new Vector2(28, 0), new Vector2(380, 670));
        menu.MenuScreen = screen;
        UiFactory.Label(screen, "Title", "BREACHLINE", Top, new Vector2(0, -14), new Vector2(360, 56), 42f, TextAnchor.MiddleCenter, FontStyle.Bold);

        UiFactory.Label(screen, "NameLabel", "Nickname", Top, new Vector2(-120, -78), new Vector2(110, 36), 18f);
        var name = UiFactory.InputField(screen, "NameInput", "Guest", Top, new Vector2(55, -78), new Vector2(230, 40));
        name.CharacterLimit = MenuTables.MaxNameLength;
        // The event's text is dropped because NameUpdate takes no argument; the field itself is
        // handed to the menu on the next line.
        name.OnValueChanged += _ => menu.NameUpdate();
        menu.NameInput = name;

        var region = UiFactory.Panel(screen, "RegionOptions", Top, new Vector2(0, -128), new Vector2(340, 46));
        // Zero alpha makes the panel an invisible container: it groups the region controls so that
        // the menu can treat them as one through RegionOptions. The other clear panels below do
        // the same for their groups.
        region.Color = new Color(0, 0, 0, 0);
        menu.RegionOptions = region;
        UiFactory.Label(region, "RegionLabel", "Region", Left, new Vector2(6, 0), new Vector2(100, 40), 18f);
        UiFactory.Button(region, "ServerDown", "<", Left, new Vector2(110, 0), new Vector2(46, 40), menu.ServerDown);
        menu.Server = UiFactory.Label(region, "Server", "", Left, new Vector2(160, 0), new Vector2(120, 40), 22f, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiFactory.Button(region, "ServerUp", ">", Left, new Vector2(284, 0), new Vector2(46, 40), menu.ServerUp);

        var online = UiFactory.Panel(screen, "OnlineOptions", Top, new Vector2(0, -180), new Vector2(340, 190));
        online.Color = new Color(0, 0, 0, 0);
        menu.OnlineOptions = online;
        UiFactory.Button(online, "QuickPlay", "Quick Play", Top, new Vector2(0, 0), new Vector2(320, 54), menu.QuickPlay);
        UiFactory.Button(online, "CreateRoom", "Create Room", Top, new Vector2(0, -64), new Vector2(320, 54), menu.CreateRoom);
        UiFactory.Button(online, "JoinRoom", "Join Room", Top, new Vector2(0, -128), new Vector2(320, 54), menu.JoinRoom);

        // OnlineOptions starts at -180 and is 190 high, so it ends at -370; the list begins 10
        // below that.
        float y = -380;
        // The function shares y with the method, so each call moves the next row down by 60. After
        // three calls y is -560, which the Settings button then uses. That button ends at -610,
        // and the bottom row starts near -616 on the 670-high panel, so a fifth row would not fit.
        void Add(string id, string label, Action click)
        {
            UiFactory.Button(screen, id, label, Top, new Vector2(0, y), new Vector2(320, 50), click);
            y -= 60;
        }
        Add("Missions", "Missions", menu.Missions);
        Add("Shop", "Shop", menu.Shop);
        Add("Extras", "Extras", menu.Extras);
        // Last, so that with no settings screen in the build its hidden button leaves no hole.
        menu.SettingsButton = UiFactory.Button(screen, "Settings", "Settings", Top, new Vector2(0, y), new Vector2(320, 50), menu.Settings).GameObject;

        UiFactory.Button(screen, "Youtube", "YouTube", Bottom, new Vector2(-114, 14), new Vector2(104, 40), menu.YoutubeLink);
        UiFactory.Button(screen, "Discord", "Discord", Bottom, new Vector2(0, 14), new Vector2(104, 40), menu.DiscordLink);
        // The runtime is looked up through the menu when the button is clicked, not while the
        // scene is being built.
        UiFactory.Button(screen, "Quit", "Quit", Bottom, new Vector2(114, 14), new Vector2(104, 40), () => BackKeyQuit.Quit(menu.Scene.Runtime));
    }

    private static void Balances(Canvas canvas, ManagerMenu menu)
    {
        var panel = UiFactory.Panel(canvas, "Balances", TopRight, new Vector2(-24, -20), new Vector2(300, 56));
        menu.Money = UiFactory.Label(panel, "Money", "0 M", Left, new Vector2(16, 0), new Vector2(130, 44), 24f, TextAnchor.MiddleLeft, FontStyle.Bold);
        menu.Money.Color = ManagerMenu.MoneyColor;
        menu.Gold = UiFactory.Label(panel, "Gold", "0 G", Left, new Vector2(156, 0), new Vector2(130, 44), 24f, TextAnchor.MiddleLeft, FontStyle.Bold);
        menu.Gold.Color = ManagerMenu.GoldColor;

        var adverts = UiFactory.Panel(canvas, "AdvertButtons", TopRight, new Vector2(-24, -84), new Vector2(300, 48));
        adverts.Color = new Color(0, 0, 0, 0);
        // The amounts are plain caption text and are not passed to the handlers. If a reward
        // changes, its caption has to be changed here as well.
        UiFactory.Button(adverts, "AdvertMoney", "Ad: +100 M", Left, new Vector2(0, 0), new Vector2(145, 44), menu.WatchAdvertForMoney);
        UiFactory.Button(adverts, "AdvertGold", "Ad: +10 G", Left, new Vector2(155, 0), new Vector2(145, 44), menu.WatchAdvertForGold);
        // Both buttons hang under this one object, so the menu can show or hide them together.
        menu.AdvertButtons = adverts.GameObject;
    }

    private static void ModePanel(Canvas canvas, ManagerMenu menu)
    {
        // The frame holds the title, so that join room, which hides the create panel, still has one.
        var frame = UiFactory.Panel(canvas, "ModeFrame", Right, new Vector2(-28, -30), new Vector2(560, 560));
        menu.ModeFrame = frame;
        menu.TitleText = UiFactory.Label(frame, "Title", "", Top, new Vector2(0, -12), new Vector2(520, 50), 34f, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiFactory.Button(frame, "Close", "X", TopRight, new Vector2(-10, -10), new Vector2(44, 44), menu.CloseModes);

        // Holds both the room-code group and the mission group, so hiding it hides the two at
        // once. JoinRoomObject is its sibling under the frame and is not affected.
        var panel = UiFactory.Panel(frame, "CreateRoomPanel", Center, new Vector2(0, -30), new Vector2(560, 500));
        panel.Color = new Color(0, 0, 0, 0);
        menu.CreateRoomPanel = panel;

        var create = UiFactory.Panel(panel, "CreateRoomMultiplayer", Center, new Vector2(0, 0), new Vector2(520, 420));
        create.Color = new Color(0, 0, 0, 0);
        menu.CreateRoomMultiplayer = create;
        menu.Code = UiFactory.Label(create, "Code", "", Top, new Vector2(0, -40), new Vector2(480, 80), 52f, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiFactory.Label(create, "CodeHint", "Friends type this code into Join Room to play in your room.", Top, new Vector2(0, -140),
            new Vector2(460, 60), 20f, TextAnchor.MiddleCenter);
        // Start here, Join in the join group and Start Mission all call the same StartMission
        // without an argument, so the mode has to come from the menu's own state.
        UiFactory.Button(create, "StartRoom", "Start", Bottom, new Vector2(0, 30), new Vector2(300, 60), menu.StartMission);

        var join = UiFactory.Panel(frame, "JoinRoomObject", Center, new Vector2(0, -30), new Vector2(520, 420));
        join.Color = new Color(0, 0, 0, 0);
        menu.JoinRoomObject = join;
        UiFactory.Label(join, "CodeLabel", "Room code", Top, new Vector2(0, -30), new Vector2(400, 40), 22f, TextAnchor.MiddleCenter);
        var code = UiFactory.InputField(join, "CodeInput", "11111", Top, new Vector2(0, -90), new Vector2(260, 64));
        code.FontSize = 40f;
        // This caps the length at five but sets no minimum, so CodeUpdate can see shorter,
        // half-typed codes.
        code.CharacterLimit = 5;
        code.ContentType = InputContent.IntegerNumber;
        code.OnValueChanged += _ => menu.CodeUpdate();
        menu.CodeInput = code;
        UiFactory.Label(join, "JoinHint", "Type the five-digit code of a friend's room.", Top, new Vector2(0, -170),
            new Vector2(460, 40), 20f, TextAnchor.MiddleCenter);
        UiFactory.Button(join, "JoinStart", "Join", Bottom, new Vector2(0, 30), new Vector2(300, 60), menu.StartMission);
        join.GameObject.SetActive(false);

        // Overlaps CreateRoomMultiplayer at the centre of the panel. Neither is switched off here,
        // so choosing between them is the menu's job.
        var mission = UiFactory.Panel(panel, "CreateOptions", Center, new Vector2(0, 10), new Vector2(540, 470));
        mission.Color = new Color(0, 0, 0, 0);
        menu.CreateOptions = mission;
        menu.currentLevelImage = UiFactory.Icon(mission, "MissionImage", menu.levelsprites.FirstOrDefault() ?? Icons.Get("empty"), Top, new Vector2(0, -4), 200f);
        // Icon takes a single size, 200, so the rectangle is placed again at 356 by 200. That is
        // about 1.78 to 1, the same shape as the 2.1 by 1.18 picture on the map board.
        menu.currentLevelImage.RectTransform.Place(Top, new Vector2(0, -4), new Vector2(356, 200));
        UiFactory.Button(mission, "PrevMission", "<", Top, new Vector2(-228, -80), new Vector2(50, 50), menu.PrevMission);
        UiFactory.Button(mission, "NextMission", ">", Top, new Vector2(228, -80), new Vector2(50, 50), menu.NextMission);
        menu.currentLevelName = UiFactory.Label(mission, "MissionName", "", Top, new Vector2(0, -212), new Vector2(480, 40), 28f, TextAnchor.MiddleCenter, FontStyle.Bold);
        menu.levelHighestRank = UiFactory.Label(mission, "HighestRank", "", Top, new Vector2(0, -250), new Vector2(480, 32), 20f, TextAnchor.MiddleCenter);
        string[] labels = ["Easy", "Medium", "Hard"];
        var marks = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes. Without this copy every click would
            // read i after the loop and send 3 instead of 0, 1 or 2.
            int diff = i;
            var b = UiFactory.Button(mission, "Difficulty" + labels[i], labels[i], Top, new Vector2(-170 + i * 170, -300), new Vector2(150, 46), () => menu.Difficulty(diff));
            // A child of its button, so it moves with it: a thin bar set 8 units below the
            // button's bottom anchor. All three bars start active, and the menu gets them in the
            // order easy, medium, hard.
            var mark = UiFactory.Element(b, "Mark", Bottom, new Vector2(0, -8), new Vector2(110, 5));
            // The bar takes no raycasts, so it cannot catch a click meant for something beneath
            // it.
            mark.GameObject.AddComponent<Image>(img => { img.Color = new Color(1f, 0.85f, 0.3f); img.RaycastTarget = false; });
            marks[i] = mark.GameObject;
        }
        (menu.DifficultyEasyMark, menu.DiffMidMark, menu.DiffHardMark) = (marks[0], marks[1], marks[2]);
        UiFactory.Button(mission, "StartMission", "Start Mission", Bottom, new Vector2(90, 12), new Vector2(250, 56), menu.StartMission);
        UiFactory.Button(mission, "MissionBack", "Back", Bottom, new Vector2(-150, 12), new Vector2(150, 56), menu.BackToOnline);

        // Switching off the frame hides everything in it, while the children keep their own active
        // flags for when it is shown again. The shop and extras pages are not switched off by
        // their builders, so their visibility is left to the menu.
        frame.GameObject.SetActive(false);
    }

    private static void GunPage(Canvas canvas, ManagerMenu menu)
    {
        var page = UiFactory.Panel(canvas, "LoadoutScreen", Bottom, new Vector2(0, 24), new Vector2(860, 150));
        menu.LoadoutScreen = page;
        UiFactory.Label(page, "Heading", "Guns", TopLeft, new Vector2(18, -8), new Vector2(200, 32), 22f, TextAnchor.MiddleLeft, FontStyle.Bold);
        UiFactory.Button(page, "GunLeft", "<", Left, new Vector2(20, -10), new Vector2(54, 54), menu.GunMoveLeft);
        menu.gunNameBox = UiFactory.Label(page, "GunName", "", Left, new Vector2(84, -10), new Vector2(220, 54), 32f, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiFactory.Button(page, "GunRight", ">", Left, new Vector2(314, -10), new Vector2(54, 54), menu.GunMoveRight);
        var buy = UiFactory.Button(page, "BuyGun", "Buy", Left, new Vector2(390, -10), new Vector2(190, 54), menu.BuyGun);
        menu.buyGunAttackObject = buy.GameObject;
        // The caption is found by searching under the button, so this relies on the factory
        // putting a Text there. The menu holds button and caption separately, and can hide the one
        // or reword the other.
        menu.BuyGunAttackText = buy.GetComponentInChildren<Text>();
        UiFactory.Button(page, "ToGadgets", "Gadgets", Right, new Vector2(-150, -10), new Vector2(130, 54), menu.ButtonClass);
        UiFactory.Button(page, "GunsBack", "Back", Right, new Vector2(-14, -10), new Vector2(124, 54), menu.Back);
    }

    private static void GadgetPage(Canvas canvas, ManagerMenu menu)
    {
        var page = UiFactory.Panel(canvas, "ClassScreen", Right, new Vector2(-40, 0), new Vector2(420, 560));
        menu.ClassScreen = page;
        UiFactory.Label(page, "Heading", "Gadgets", Top, new Vector2(0, -10), new Vector2(380, 40), 28f, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Shows the first gadget at the start, or the "empty" icon if the gadget table has no
        // entries.
        menu.GadgetImage = UiFactory.Icon(page, "GadgetImage", menu.gadgetSprites.FirstOrDefault() ?? Icons.Get("empty"), Top, new Vector2(0, -64), 200f);
        UiFactory.Button(page, "GadgetLeft", "<", Top, new Vector2(-160, -150), new Vector2(54, 54), menu.ClassMoveLeft);
        UiFactory.Button(page, "GadgetRight", ">", Top, new Vector2(160, -150), new Vector2(54, 54), menu.ClassMoveRight);
        menu.gadgetNameBox = UiFactory.Label(page, "GadgetName", "", Top, new Vector2(0, -280), new Vector2(380, 44), 30f, TextAnchor.MiddleCenter, FontStyle.Bold);
        var buy = UiFactory.Button(page, "BuyGadget", "Buy", Top, new Vector2(0, -340), new Vector2(220, 56), menu.BuyClass);
        menu.buyGadgetObject = buy.GameObject;
        menu.buyGadgetText = buy.GetComponentInChildren<Text>();
        // Uses the same handler as the main screen's Shop button, so Shop must work both from the
        // main screen and from this page.
        UiFactory.Button(page, "ToGuns", "Guns", Bottom, new Vector2(-95, 20), new Vector2(170, 54), menu.Shop);
        UiFactory.Button(page, "GadgetsBack", "Back", Bottom, new Vector2(95, 20), new Vector2(170, 54), menu.Back);
    }

    private static void Extras(Canvas canvas, ManagerMenu menu)
    {
        var panel = UiFactory.Panel(canvas, "ExtrasPanel", Center, Vector2.Zero, new Vector2(460, 640));
        menu.ExtrasPanel = panel;
        UiFactory.Label(panel, "Title", "Extras", Top, new Vector2(0, -10), new Vector2(420, 46), 32f, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Eight entries at 60 apart run from -66 to a last row at -486, which ends at -536. Back's
        // top edge is at about -578 on the 640-high panel, so a ninth entry would run into it
        // unless the panel grows.
        float y = -66;
        foreach (var (sceneName, label) in ExtraScenes)
        {
            string target = sceneName;
            // The click passes on the scene's name; the label is only what the player reads.
            UiFactory.Button(panel, "Extra " + sceneName, label, Top, new Vector2(0, y), new Vector2(380, 50), () => menu.OpenScene(target));
            y -= 60;
        }
        UiFactory.Button(panel, "ExtrasBack", "Back", Bottom, new Vector2(0, 14), new Vector2(200, 48), menu.Back);
    }

    private static void ErrorLine(Canvas canvas, ManagerMenu menu)
    {
        var holder = UiFactory.Element(canvas, "ErrorHolder", Top, new Vector2(0, -110), new Vector2(700, 50));
        var text = UiFactory.Label(holder, "Error", "", Center, Vector2.Zero, new Vector2(700, 50), 28f, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.Color = new Color(1f, 0.4f, 0.35f);
        text.GameObject.SetActive(false);
        menu.error = text;
        // The flash sits on the holder, which stays active, and not on the text, which starts
        // inactive. Switching the text off therefore does not switch off the object that carries
        // the flash.
        menu.errorAnim = holder.GameObject.AddComponent<ErrorFlash>(f => f.Target = text);
    }
}
