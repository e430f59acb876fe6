using Breachline.Engine.Audio;
using Breachline.Players;
using Breachline.Util;
using Breachline.Weapons;
using Breachline.Content.Levels;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Intro;
using Breachline.Match;

namespace Breachline.Scenes;

/// <summary>
/// The online game scene: the waiting room with its signs, the match manager, scoreboard and connection
/// status, and every HUD and screen of a match.
/// </summary>
public static class GameScene
{
    public const int ManagerViewId = 1;
    public const string LevelPrefix = "Levels/";
    public static readonly Vector3 WaitingRoomPosition = new(300, 0, 0);

    // Layers the shared ray-cast masks are made of: the one table the level, player and bots follow
    // (docs/architecture.md). Walls and floors share the merged-geometry layer and differ by tag.
    public const int LayerDefault = 0, LayerWall = LevelLayers.Wall, LayerFloor = LevelLayers.Floor, LayerGlass = LevelLayers.Glass,
        LayerPlayerDamage = Breachline.Players.PlayerLayers.PlayerDamageCol, LayerEnemyCollider = Breachline.Players.PlayerLayers.EnemyHitBoxes,
        LayerEnemy = 12, LayerSmoke = 14, LayerSolid = 15;


    public static readonly string[] GadgetNames =
    [
        "Grenade", "Flashbang", "Breach Charge", "Smoke Grenade", "C4", "Drone", "Minicam", "Gas Grenade", "Wall",
        "Reinforced Wall", "Barrier", "EMP Grenade", "Mine", "Scan Grenade",
    ];

    private static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1), Center = new(0.5f, 0.5f),
        Bottom = new(0.5f, 0), BottomRight = new(1, 0), BottomLeft = new(0, 0);

    public static void Build(Scene scene)
    {
        using var _ = scene.Building();
        var renderWorld = RenderWorld.Of(scene);
        renderWorld.Settings.Ambient = new Color(0.34f, 0.35f, 0.4f);

        var sun = scene.CreateObject("Sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.5f, -0.9f, 0f));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.9f; });
        SceneSounds(scene);

        var (spawns, signs) = WaitingRoom(scene);

        var managerGo = scene.CreateObject("Manager");
        managerGo.AddComponent<NetView>(v => v.ViewID = ManagerViewId);
        var manager = managerGo.AddComponent<Manager>();
        // The host's night choice from the start screen; other peers take the room's instead.
        manager.nightmode = scene.Runtime.GetService<HostChoice>()?.NightMode ?? 0;
        var board = managerGo.AddComponent<ScoreBoard>();
        board.Manager = manager;
        manager.scoreboard = board;
        managerGo.AddComponent<ManagerFFA>();
        var status = scene.CreateObject("ConnectionStatus").AddComponent<ConnectionStatus>();
        manager.Status = status;
        var connector = scene.CreateObject("RoomConnector");
        connector.AddComponent<RoomConnector>();
        connector.AddComponent<PeerJoinOrder>();
        var joiner = scene.CreateObject("JoinSpawner").AddComponent<JoinSpawner>();
        joiner.PrefabsToInstantiate.Add(BreachlineGame.PlayerResource);
        joiner.SpawnPosition.AddRange(spawns);
        scene.CreateObject("PauseKey").AddComponent<PauseKey>().manager = manager;
        scene.CreateObject("AloneStart").AddComponent<AloneStart>().manager = manager;

        manager.playersReadytext = signs[0];
        manager.mapText = signs[1];
        manager.roomcodeText = signs[2];
        manager.serverText = signs[3];

        Masks(manager);
        Levels(scene, manager);
        manager.weaponNames = WeaponCatalogue.Names();
        // The shots' effects, by slot (gun sounds, muzzle flashes, impacts, tracers): 100 copies of each, and as
        // many gun sounds as ten players firing at once keep playing on every peer.
        scene.CreateObject("Pool").AddComponent<SimplePool>(p => WeaponEffects.AddSlots(p, 100, WeaponEffects.RoomGunSounds));
        manager.gadgetNames = GadgetNames;
        Icons(manager);
        IntroSetup.Attach(scene, manager);

        var canvas = UiFactory.Canvas(scene, "HUD");
        var hudAnimator = WeaponHud.Screens(canvas);
        Hud(canvas, manager, board, hudAnimator);
        Loadout(canvas, manager);
        KillTable(canvas, board);
        EndScreen(canvas, manager, status);
        PauseMenu(canvas, manager);
        Connecting(canvas, status);
    }

    /// <summary>
    /// The scene's named-sound player, which the gun (reloads) and the player (vault, hook) look up. Made
    /// before anything else that carries one (the intro has its own), so it is the one they find.
    /// </summary>
    public static AudioManager SceneSounds(Scene scene)
    {
        var go = scene.CreateObject("AudioManager");
        return go.AddComponent<AudioManager>(a =>
        {
            a.sounds.Add(new Sound { name = SoundBank.Reload, clip = SoundBank.Reload, volume = 0.8f });
            a.sounds.Add(new Sound { name = SoundBank.ReloadEmpty, clip = SoundBank.ReloadEmpty, volume = 0.8f });
            a.sounds.Add(new Sound { name = SoundBank.Woosh, clip = SoundBank.Woosh, volume = 0.6f });
            a.sounds.Add(new Sound { name = SoundBank.Swish, clip = SoundBank.Swish, volume = 0.6f });
        });
    }

    private static (List<Transform> spawns, Text3D[] signs) WaitingRoom(Scene scene)
    {
        var floorMat = new Material("WaitingFloor", new Color(0.4f, 0.4f, 0.43f));
        var wallMat = new Material("WaitingWall", new Color(0.7f, 0.68f, 0.62f));
        // Well away from the origin, where the maps are built.
        var room = scene.CreateObject("StartingRoom", WaitingRoomPosition, Quaternion.Identity);
        Box(scene, room, "Floor", new Vector3(0, -0.25f, 0), new Vector3(12, 0.5f, 12), floorMat, LayerFloor);
        Box(scene, room, "WallN", new Vector3(0, 1.5f, -6), new Vector3(12, 3, 0.3f), wallMat, LayerWall);
        Box(scene, room, "WallS", new Vector3(0, 1.5f, 6), new Vector3(12, 3, 0.3f), wallMat, LayerWall);
        Box(scene, room, "WallW", new Vector3(-6, 1.5f, 0), new Vector3(0.3f, 3, 12), wallMat, LayerWall);
        Box(scene, room, "WallE", new Vector3(6, 1.5f, 0), new Vector3(0.3f, 3, 12), wallMat, LayerWall);
        var ceilingMat = new Material("WaitingCeiling", new Color(0.82f, 0.82f, 0.8f));
        Box(scene, room, "Ceiling", new Vector3(0, 3.05f, 0), new Vector3(12.3f, 0.1f, 12.3f), ceilingMat, LayerWall);
        // Two ceiling lamps over the middle and the sign wall, with their fittings.
        var fitting = new Material("WaitingLampFitting", new Color(1f, 0.96f, 0.85f)) { Unlit = true };
        foreach (float z in new[] { -1.5f, 3.5f })
        {
            var lamp = room.CreateChild("StartingRoomLamp", new Vector3(0, 2.6f, z));
            lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 1.6f; l.Range = 11f; });
            Box(scene, room, "LampFitting", new Vector3(0, 2.97f, z), new Vector3(1.6f, 0.06f, 0.3f), fitting, LayerDefault, collide: false);
        }
        // A board behind the signs so they read against the wall, a team stripe each side of it, benches
        // along the side walls and lockers behind the players: a briefing room rather than a box.
        var board = new Material("WaitingBoard", new Color(0.1f, 0.13f, 0.2f));
        Box(scene, room, "SignBoard", new Vector3(0, 1.68f, 5.82f), new Vector3(4.2f, 2.1f, 0.05f), board, LayerDefault, collide: false);
        var red = new Material("WaitingRed", new Color(0.62f, 0.16f, 0.14f));
        var blue = new Material("WaitingBlue", new Color(0.16f, 0.26f, 0.6f));
        Box(scene, room, "StripeRed", new Vector3(-3.6f, 1.68f, 5.83f), new Vector3(0.5f, 2.1f, 0.04f), red, LayerDefault, collide: false);
        Box(scene, room, "StripeBlue", new Vector3(3.6f, 1.68f, 5.83f), new Vector3(0.5f, 2.1f, 0.04f), blue, LayerDefault, collide: false);
        var wood = new Material("WaitingBench", new Color(0.45f, 0.3f, 0.18f));
        var steel = new Material("WaitingSteel", new Color(0.32f, 0.34f, 0.37f));
        foreach (float x in new[] { -5.4f, 5.4f })
            foreach (float z in new[] { -2.5f, 2f })
            {
                Box(scene, room, "Bench", new Vector3(x, 0.45f, z), new Vector3(0.5f, 0.08f, 3f), wood, LayerDefault);
                Box(scene, room, "BenchLegs", new Vector3(x, 0.2f, z), new Vector3(0.4f, 0.4f, 2.6f), steel, LayerDefault, collide: false);
            }
        var locker = new Material("WaitingLocker", new Color(0.36f, 0.44f, 0.4f));
        for (int i = 0; i < 10; i++)
            Box(scene, room, "Locker", new Vector3(-4.5f + i, 1f, -5.6f), new Vector3(0.92f, 2f, 0.5f), i % 2 == 0 ? locker : steel, LayerDefault);

        // Players spawn turned half a turn, facing the south wall where the signs hang.
        var spawns = new List<Transform>();
        for (int i = 0; i < 4; i++)
            spawns.Add(room.CreateChild("Spawn" + i, new Vector3(-3 + i * 2, 0, -3)).Transform);

        // Printed on the board, facing the room: drawn in the world, so walls hide them, and not at all from
        // farther than the room is deep (the maps lie 300 m away, where a camera-facing label would float).
        var signs = new Text3D[4];
        string[] names = ["PlayersReady", "Map", "RoomCode", "Server"];
        var facingRoom = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < signs.Length; i++)
        {
            var sign = room.CreateChild("Sign" + names[i], new Vector3(0, 2.3f - i * 0.45f, 5.76f));
            sign.Transform.LocalRotation = facingRoom;
            signs[i] = sign.AddComponent<Text3D>(t => { t.Size = 0.3f; t.FaceCamera = false; t.MaxDistance = SignReach; });
        }

        // Looks at the signs until the player's own camera is there.
        var cam = scene.CreateObject("WaitingCamera", WaitingRoomPosition + new Vector3(0, 1.6f, -4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        cam.AddComponent<Camera>(c => c.FieldOfView = 65f);
        cam.AddComponent<StandbyCamera>();
        return (spawns, signs);
    }

    /// <summary>Farthest a waiting-room sign is drawn from: the room's diagonal, with a margin.</summary>
    public const float SignReach = 18f;

    private static void Box(Scene scene, GameObject parent, string name, Vector3 pos, Vector3 size, Material mat, int layer, bool collide = true)
    {
        var go = scene.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Layer = layer;
        if (collide) go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(size, name); r.Material = mat; });
    }

    private static void Masks(Manager manager)
    {
        static int Mask(params int[] layers) { int mask = 0; foreach (var layer in layers) mask |= 1 << layer; return mask; }
        manager.WallFloorOpaqueOnly = Mask(LayerDefault, LayerWall, LayerFloor);
        manager.WallFloorSmoke = Mask(LayerDefault, LayerWall, LayerFloor, LayerSmoke);
        manager.WallFloorGlassAllSolids = Mask(LayerDefault, LayerWall, LayerFloor, LayerGlass, LayerSolid);
        manager.KnifeLayerMask = Mask(LayerDefault, LayerWall, LayerFloor, LayerPlayerDamage, LayerEnemyCollider);
        manager.EnemyMainLayer = Mask(LayerEnemy);
        manager.WallFloorEnemyCollider = Mask(LayerDefault, LayerWall, LayerFloor, LayerEnemyCollider);
    }

    /// <summary>
    /// The level templates by map index: the shipped maps in catalogue order, then any other registered
    /// "Levels/" template in name order.
    /// </summary>
    public static List<string> LevelTemplates(TemplateRegistry templates)
    {
        var names = new List<string>();
        foreach (var map in Breachline.Content.Levels.LevelCatalog.Maps)
            if (templates.Contains(LevelPrefix + map)) names.Add(LevelPrefix + map);
        var others = templates.Names.Where(n => n.StartsWith(LevelPrefix, StringComparison.Ordinal) && !names.Contains(n)).ToList();
        others.Sort(StringComparer.Ordinal);
        names.AddRange(others);
        return names;
    }

    private static void Levels(Scene scene, Manager manager)
    {
        var names = LevelTemplates(scene.Runtime.Templates);
        var prefabs = new GameObject[names.Count];
        var places = new GameObject[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            // An inactive copy holds the map's data (name, spawn points) without waking or colliding.
            var holder = scene.CreateObject("LevelTemplates");
            holder.SetActive(false);
            var copy = scene.Instantiate(names[i], Vector3.Zero, Quaternion.Identity, holder.Transform);
            copy.Name = names[i][LevelPrefix.Length..];
            prefabs[i] = copy;
            places[i] = scene.CreateObject("LevelPosition" + i, Vector3.Zero, Quaternion.Identity);
        }
        manager.levelPrefabs = prefabs;
        manager.levelPositions_Spawns = places;
    }

    private static void Icons(Manager manager)
    {
        static Sprite Icon(string name) => Breachline.Engine.UI.Icons.Get(name);
        manager.empty = Icon("empty");
        manager.Grenade = Icon("Grenade");
        manager.Flashbang = Icon("Flashbang");
        manager.EMP = Icon("EMP");
        manager.Drone = Icon("Drone");
        manager.Minicam = Icon("Minicam");
        manager.BreachCharge = Icon("BreachCharge");
        manager.Noisemaker = Icon("Noisemaker");
        manager.AdrenalineHealth = Icon("AdrenalineHealth");
        manager.RiotShield = Icon("RiotShield");
        manager.ThermalVision = Icon("ThermalVision");
        manager.AmmoBag = Icon("AmmoBag");
        manager.C4 = Icon("C4");
        manager.GasGrenade = Icon("GasGrenade");
        manager.PlaceableWall = Icon("PlaceableWall");
        manager.PlaceableMetal = Icon("PlaceableMetal");
        manager.Shield = Icon("Shield");
        manager.Mine = Icon("Mine");
        manager.ScanGrenade = Icon("ScanGrenade");
        manager.WallBreachCharge = Icon("WallBreachCharge");
    }

    private static Text Label(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float font = 24f,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal) =>
        UiFactory.Label(parent, name, "", anchor, pos, size, font, align, style);

    private static Panel Panel(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var panel = UiFactory.Panel(parent, name, anchor, pos, size);
        panel.Color = color;
        return panel;
    }

    private static void Hud(Canvas canvas, Manager manager, ScoreBoard board, Animator hudAnimator)
    {
        var info = Group(canvas, "MatchInfo");
        manager.currentObjective = Label(info, "Objective", Top, new Vector2(0, -12), new Vector2(600, 32), 24f, style: FontStyle.Bold);
        manager.RoundTimerText = Label(info, "RoundTimer", Top, new Vector2(0, -44), new Vector2(160, 36), 30f, style: FontStyle.Bold);
        var round = Label(info, "RoundNumber", Top, new Vector2(0, -80), new Vector2(200, 24), 18f);
        round.Color = new Color(1f, 1f, 1f, 0.8f);
        var (ownSide, myRounds) = TeamBlock(info, "My", -230f, RoundHeader.OwnColor);
        var (enemySide, enemyRounds) = TeamBlock(info, "Enemy", 230f, RoundHeader.EnemyColor);
        board.myTeamRoundsWon = myRounds;
        board.enemyTeamRoundsWon = enemyRounds;
        info.GameObject.AddComponent<RoundHeader>(h =>
        {
            h.manager = manager;
            h.round = round;
            h.ownSide = ownSide;
            h.enemySide = enemySide;
        });
        board.versusText = Label(info, "Versus", Top, new Vector2(0, -106), new Vector2(200, 32), 26f);
        manager.ProgressBar = Label(info, "ProgressBar", Top, new Vector2(0, -140), new Vector2(500, 30), 22f);

        var feed = new Text[3];
        for (int i = 0; i < feed.Length; i++)
            feed[i] = Label(canvas, "KillFeed" + i, TopRight, new Vector2(-16, -16 - i * 28), new Vector2(380, 26), 18f, TextAnchor.MiddleRight);
        board.KillFeedBoxes = feed;

        var count = Label(canvas, "PlayerCount", TopLeft, new Vector2(16, -16), new Vector2(200, 28), 20f, TextAnchor.MiddleLeft);
        manager.Status!.playersinLobby = count;

        var note = Panel(canvas, "Notification", Top, new Vector2(0, -176), new Vector2(420, 48), new Color(0.08f, 0.09f, 0.12f, 0.8f));
        manager.Notification = note;
        manager.NotificationText = Label(note, "NotificationText", Center, Vector2.Zero, new Vector2(400, 40), 22f);
        note.GameObject.SetActive(false);

        var win = Panel(canvas, "WinUI", Center, new Vector2(0, 120), new Vector2(520, 80), new Color(0.05f, 0.06f, 0.09f, 0.85f));
        manager.WinUI = win;
        manager.WinUIText = Label(win, "WinUIText", Center, Vector2.Zero, new Vector2(500, 70), 40f, style: FontStyle.Bold);

        var spectate = Panel(canvas, "SpectateUI", Bottom, new Vector2(0, 120), new Vector2(420, 44), new Color(0.05f, 0.06f, 0.09f, 0.7f));
        board.SpectateUI = spectate;
        board.SpectateText = Label(spectate, "SpectateText", Center, Vector2.Zero, new Vector2(400, 40), 22f);
        spectate.GameObject.SetActive(false);

        // The round's own HUD: health, ammo, gadgets, key hints and the crosshair.
        var playerHud = MatchHud.Build(canvas, manager);
        WeaponHud.Build(canvas, hudAnimator, playerHud, magazineCounter: false);
        canvas.GameObject.AddComponent<HudVisibility>(v =>
        {
            v.manager = manager;
            v.playerHud = HudVisibility.Hideable(playerHud);
            v.matchInfo = HudVisibility.Hideable(info);
        });

        TouchHud(canvas, manager, playerHud, spectate.GameObject);
        var extract = UiFactory.Button(canvas, "ExtractNow", "Extract", BottomLeft, new Vector2(16, 200), new Vector2(160, 48));
        manager.ExtractNowButton = extract.GameObject;
    }

    private static RectTransform Group(Canvas canvas, string name)
    {
        var group = UiFactory.Element(canvas, name, Center, Vector2.Zero, Vector2.Zero);
        group.Stretch();
        return group;
    }

    /// <summary>A team's side this round over the rounds it has won, on a dark plate so it reads against the sky.</summary>
    private static (Text Side, Text Rounds) TeamBlock(Component parent, string name, float x, Color color)
    {
        var plate = Panel(parent, name + "TeamPlate", Top, new Vector2(x, -8), new Vector2(210, 58), new Color(0.04f, 0.05f, 0.07f, 0.5f));
        plate.RaycastTarget = false;
        var side = Label(plate, name + "TeamSide", Top, new Vector2(0, -4), new Vector2(200, 24), 17f, style: FontStyle.Bold);
        side.Color = color;
        var rounds = Label(plate, name + "RoundsWon", Top, new Vector2(0, -28), new Vector2(200, 26), 20f);
        rounds.Value = ScoreBoard.RoundsWonText(0);
        return (side, rounds);
    }

    /// <summary>
    /// The touch controls: stick, look area, fire, aim, reload, crouch, leans, jump, the two ability slots, knife,
    /// pause, kill table, spectate and the command box, placed by the stored layout. Kept off over a
    /// mouse-and-keyboard game until a finger touches the screen or the setting asks for them.
    /// </summary>
    private static void TouchHud(Canvas canvas, Manager manager, RectTransform playerHud, GameObject spectating)
    {
        var rigRect = Group(canvas, "TouchControls");
        var rig = rigRect.GameObject.AddComponent<TouchRig>();
        var fade = rigRect.GameObject.AddComponent<CanvasGroup>();
        // First, so every button lies over it: a drag anywhere on the right of the screen looks around.
        var look = UiFactory.Element(rig, "LookArea", BottomRight, Vector2.Zero, Vector2.Zero);
        look.AnchorMin = new Vector2(0.4f, 0f);
        look.AnchorMax = Vector2.One;
        look.Pivot = Center;
        look.SizeDelta = Vector2.Zero;
        look.GameObject.AddComponent<TouchLookPad>();
        var controls = TouchLayout.Build(rig, manager.empty, live: true);
        TouchLayout.AddMarkers(rig, controls);
        TouchButton At(string name) => controls[TouchLayout.IndexOf(name)].GameObject.GetComponent<TouchButton>()!;
        var a1 = At(TouchLayout.Ability1);
        var a2 = At(TouchLayout.Ability2);
        manager.Ability1_Button = a1;
        manager.Ability2_Button = a2;
        manager.Ability1 = a1.GetComponent<ButtonSpriteAnimator>();
        manager.Ability2 = a2.GetComponent<ButtonSpriteAnimator>();
        manager.knife = At(TouchLayout.Knife).GetComponent<ButtonSpriteAnimator>();
        manager.GrappleButton = At(TouchLayout.Grapple).GameObject;
        var commands = new GameObject[TouchLayout.CommandWords.Length];
        for (int i = 0; i < commands.Length; i++) commands[i] = At(TouchLayout.Command(i)).GameObject;
        manager.Commands = commands;

        var settings = canvas.Scene.CreateObject("Settings").AddComponent<Settings>();
        settings.UI = controls;
        settings.UITouchRig = rig;
        settings.HudGroup = fade;
        SettingsScreen.Name(settings, controls);
        // The key hints and the gadget slots speak to a keyboard; the touch buttons carry the counts.
        var desktopOnly = new List<CanvasGroup>();
        foreach (var name in (string[])["KeyHints", "GadgetSlot1", "GadgetSlot2"])
            if (playerHud.Transform.Find(name) is { } part) desktopOnly.Add(part.GameObject.AddComponent<CanvasGroup>());
        canvas.GameObject.AddComponent<TouchHudSwitch>(t =>
        {
            t.rig = rigRect.GameObject;
            t.desktopOnly = desktopOnly.ToArray();
            t.spectating = spectating;
            t.spectateButtons = [At(TouchLayout.SpectatePrev).GameObject, At(TouchLayout.SpectateNext).GameObject];
        });
        rigRect.GameObject.SetActive(false);
    }

    private static void Loadout(Canvas canvas, Manager manager)
    {
        var screen = Panel(canvas, "LoadoutUI", Center, Vector2.Zero, new Vector2(900, 520), new Color(0.06f, 0.07f, 0.1f, 0.92f));
        manager.LoadoutUI = screen;
        manager.TeamName = Label(screen, "TeamName", Top, new Vector2(0, -16), new Vector2(600, 44), 34f, style: FontStyle.Bold);
        manager.DeployingText = Label(screen, "DeployingText", Bottom, new Vector2(0, 16), new Vector2(400, 40), 28f);
        var team = new Text[5];
        for (int i = 0; i < team.Length; i++)
            team[i] = Label(screen, "TeamText" + i, TopLeft, new Vector2(24, -90 - i * 36), new Vector2(260, 32), 22f, TextAnchor.MiddleLeft);
        manager.TeamText = team;

        (manager.attackerLoadout, manager.Weapon, manager.Gadgets1, manager.Gadgets2, manager.Spawns) = SidePanel(screen, "AttackerLoadout");
        (manager.defenderLoadout, manager.D_Weapon, manager.D_Gadgets1, manager.D_Gadgets2, manager.D_Spawns) = SidePanel(screen, "DefenderLoadout");
        screen.GameObject.SetActive(false);
    }

    private static (Panel, Dropdown, Dropdown, Dropdown, Dropdown) SidePanel(Panel screen, string name)
    {
        var side = Panel(screen, name, TopRight, new Vector2(-24, -80), new Vector2(520, 360), new Color(1, 1, 1, 0.04f));
        string[] labels = ["Weapon", "Gadget 1", "Gadget 2", "Spawn"];
        var dropdowns = new Dropdown[4];
        for (int i = 0; i < dropdowns.Length; i++)
        {
            UiFactory.Label(side, labels[i] + "Label", labels[i], TopLeft, new Vector2(16, -20 - i * 80), new Vector2(160, 40), 22f);
            dropdowns[i] = UiFactory.Dropdown(side, name + labels[i], [], TopLeft, new Vector2(180, -20 - i * 80), new Vector2(320, 44));
        }
        return (side, dropdowns[0], dropdowns[1], dropdowns[2], dropdowns[3]);
    }

    private static void KillTable(Canvas canvas, ScoreBoard board)
    {
        var table = Panel(canvas, "ScoreBoardCanvas", Center, Vector2.Zero, new Vector2(760, 380), new Color(0.05f, 0.06f, 0.09f, 0.9f));
        board.ScoreBoardCanvas = table;
        UiFactory.Label(table, "MyTeamHeader", "Your Team", TopLeft, new Vector2(24, -16), new Vector2(320, 36), 24f, style: FontStyle.Bold);
        UiFactory.Label(table, "EnemyTeamHeader", "Enemy Team", TopRight, new Vector2(-24, -16), new Vector2(320, 36), 24f, TextAnchor.MiddleRight, FontStyle.Bold);
        var mine = new Text[5];
        var theirs = new Text[5];
        for (int i = 0; i < 5; i++)
        {
            mine[i] = Label(table, "MyRow" + i, TopLeft, new Vector2(24, -64 - i * 40), new Vector2(320, 34), 22f, TextAnchor.MiddleLeft);
            theirs[i] = Label(table, "EnemyRow" + i, TopRight, new Vector2(-24, -64 - i * 40), new Vector2(320, 34), 22f, TextAnchor.MiddleRight);
        }
        board.ScoreBoxesMyTeam = mine;
        board.ScoreBoxesEnemyTeam = theirs;
        table.GameObject.SetActive(false);
    }

    private static void EndScreen(Canvas canvas, Manager manager, ConnectionStatus status)
    {
        var end = Panel(canvas, "LevelFinishScreen", Center, Vector2.Zero, new Vector2(720, 520), new Color(0.05f, 0.06f, 0.09f, 0.96f));
        manager.LevelFinishScreen = end;
        manager.LevelFinishText = Label(end, "LevelFinishText", Top, new Vector2(0, -16), new Vector2(600, 50), 40f, style: FontStyle.Bold);
        manager.LevelName = Label(end, "LevelName", Top, new Vector2(0, -66), new Vector2(600, 32), 24f);
        manager.MatchResult = Label(end, "MatchResult", Top, new Vector2(0, -102), new Vector2(660, 42), 30f, style: FontStyle.Bold);
        manager.MatchResult.Color = new Color(1f, 0.84f, 0.36f);
        manager.Mission_Complete = Label(end, "Mission_Complete", Top, new Vector2(0, -150), new Vector2(600, 36), 26f);
        manager.Kills = Label(end, "Kills", Top, new Vector2(0, -196), new Vector2(600, 36), 26f);
        manager.MoneyEarned = Label(end, "MoneyEarned", Top, new Vector2(0, -256), new Vector2(600, 44), 32f, style: FontStyle.Bold);
        var ad = UiFactory.Button(end, "AdMoney", "Double Money", Bottom, new Vector2(0, 100), new Vector2(260, 52), manager.WatchAdvertToDouble);
        manager.AdMoney = ad.GameObject;
        manager.RewardedAdvert = AdvertScreen.Build(canvas, PromotionAdvertProvider.Build(canvas.Scene), isMenu: false).Ads;
        UiFactory.Button(end, "MainMenu", "Main Menu", Bottom, new Vector2(-150, 24), new Vector2(240, 52), status.MainMenu);
        UiFactory.Button(end, "Restart", "Play Again", Bottom, new Vector2(150, 24), new Vector2(240, 52), status.RestartGame);
        end.GameObject.SetActive(false);
    }

    private static void PauseMenu(Canvas canvas, Manager manager)
    {
        // Built after every other panel, so it draws over them; its backdrop covers the screen and takes the
        // clicks meant for what lies beneath (a loadout list would open over the panel otherwise).
        var pause = Panel(canvas, "Pause", Center, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.45f));
        pause.RectTransform.Stretch();
        manager.pause = pause;
        var box = Panel(pause, "PauseBox", Center, Vector2.Zero, new Vector2(420, 300), new Color(0.05f, 0.06f, 0.09f, 0.94f));
        UiFactory.Label(box, "PauseTitle", "Paused", Top, new Vector2(0, -20), new Vector2(300, 50), 36f, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiFactory.Button(box, "Resume", "Resume", Center, new Vector2(0, 10), new Vector2(260, 52), manager.Pause);
        UiFactory.Button(box, "PauseMainMenu", "Main Menu", Center, new Vector2(0, -60), new Vector2(260, 52), manager.MainMenuNow);
        pause.GameObject.SetActive(false);
    }

    private static void Connecting(Canvas canvas, ConnectionStatus status)
    {
        var overlay = Panel(canvas, "Connecting", Center, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.04f, 0.06f, 1f));
        overlay.RectTransform.Stretch();
        UiFactory.Label(overlay, "ConnectingText", "Connecting...", Center, Vector2.Zero, new Vector2(500, 60), 36f, TextAnchor.MiddleCenter, FontStyle.Bold);
        status.connectingObj = overlay;
    }
}

/// <summary>
/// A camera that draws only while no other camera fills the screen. Left on beside the player's own, it drew
/// the waiting room under every frame of the match, could be laid over the player's view for a frame when
/// the cameras changed order, and left its depth for the world labels to be tested against.
/// </summary>
public sealed class StandbyCamera : Component
{
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate() => Refresh();

    /// <summary>Switches the camera on when nothing else shows, off when another camera fills the screen.</summary>
    public void Refresh()
    {
        if (_camera == null) return;
        bool covered = false;
        foreach (var other in RenderWorld.Of(Scene).Cameras)
            if (other != _camera && other.IsActiveAndEnabled && other.TargetTexture == null
                && other.Clear != CameraClear.DepthOnly && other.Viewport == new Vector4(0, 0, 1, 1))
            {
                covered = true;
                break;
            }
        if (_camera.Enabled == covered) _camera.Enabled = !covered;
    }
}

/// <summary>The pause key (the HUD's pause button sends it too) toggles the pause menu.</summary>
public sealed class PauseKey : Component
{
    public Manager? manager;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) manager?.Pause();
    }
}

/// <summary>
/// "Play a round alone" on the start screen: once this offline peer's player is in, the round cycle starts
/// at once, as key L would start it. The choice is used up, so Play Again asks again through the screen.
/// </summary>
public sealed class AloneStart : Component
{
    public Manager? manager;

    protected override void Update()
    {
        if (manager is not { isOffline: true, player: not null } m) return;
        var choice = Scene.Runtime.GetService<HostChoice>();
        if (choice is { StartAlone: true })
        {
            choice.StartAlone = false;
            m.StartAlone();
        }
        Enabled = false;
    }
}
