using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Frontend;
using Breachline.Scenes;

namespace Breachline.Tests.Frontend;

public sealed class MenuTests
{
    [Theory]
    [InlineData(nameof(ManagerMenu.QuickPlay), 1, 0)]
    [InlineData(nameof(ManagerMenu.SinglePlayer), 1, 1)]
    [InlineData(nameof(ManagerMenu.Multiplayer), 1, 0)]
    [InlineData(nameof(ManagerMenu.CreateRoom), 0, 0)]
    [InlineData(nameof(ManagerMenu.JoinRoom), 0, 0)]
    public void Each_mode_button_writes_its_quick_play_and_offline_keys(string button, int quickPlay, int offline)
    {
        // Stored the other way round first, so a button that forgets a key shows.
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SettingsKeys.QuickPlay, 1 - quickPlay);
            s.SetInt(SettingsKeys.Offline, 1 - offline);
        });
        var menu = f.Menu;
        // The button is found by name through reflection, so these methods must stay public,
        // without parameters and without overloads.
        typeof(ManagerMenu).GetMethod(button)!.Invoke(menu, null);
        Assert.Equal(quickPlay, f.Store.GetInt(SettingsKeys.QuickPlay));
        Assert.Equal(offline, f.Store.GetInt(SettingsKeys.Offline));
    }

    /// <summary>
    /// A stored 23456 is offered again, but 00000, the code quick play shares, and text that is no
    /// code leave the field empty.
    /// </summary>
    [Theory]
    [InlineData("23456", "23456")]
    [InlineData("00000", "")]
    [InlineData("abc", "")]
    public void Join_room_offers_the_last_private_rooms_code_but_not_quick_plays(string stored, string offered)
    {
        using var f = new MenuFixture(s => s.SetString(SettingsKeys.Code, stored));
        f.Menu.JoinRoom();
        Assert.Equal(offered, f.Menu.CodeInput!.Text);
        Assert.Equal("Join Room", f.Menu.TitleText!.Value);
        Assert.True(f.Visible(f.Menu.JoinRoomObject) && f.Visible(f.Menu.TitleText));
        Assert.False(f.Visible(f.Menu.CreateRoomPanel));
    }

    [Fact]
    public void Quick_play_stores_the_shared_code_clears_played_game_and_loads_the_online_scene()
    {
        using var f = new MenuFixture(s =>
        {
            // PlayedGame starts at 1 and a private code is stored, so both writes of QuickPlay can
            // be seen.
            s.SetInt(SettingsKeys.PlayedGame, 1);
            s.SetString(SettingsKeys.Code, "23456");
        });
        f.Menu.QuickPlay();
        // The scene name is read after a frame has run, so that the load asked for by the button
        // has taken place.
        f.Step();
        Assert.Equal("00000", f.Store.GetString(SettingsKeys.Code));
        Assert.Equal(0, f.Store.GetInt(SettingsKeys.PlayedGame));
        Assert.Equal(MenuFixture.OnlineStandIn, f.SceneName);
    }

    [Fact]
    public void Single_player_shows_the_mission_panel_hides_the_online_ones_and_starts_the_mission_scene()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        menu.Missions();
        // This flag decides where StartMission goes: the mission scene here, the online scene
        // otherwise.
        Assert.True(menu.offline);
        Assert.Equal("Choose mission", menu.TitleText!.Value);
        Assert.True(f.Visible(menu.CreateRoomPanel) && f.Visible(menu.CreateOptions));
        Assert.False(f.Visible(menu.CreateRoomMultiplayer) || f.Visible(menu.JoinRoomObject));
        // ActiveSelf is checked instead of visibility, because the two option groups must be
        // switched off themselves and not just hidden by a parent.
        Assert.False(menu.OnlineOptions!.GameObject.ActiveSelf || menu.RegionOptions!.GameObject.ActiveSelf);
        menu.StartMission();
        f.Step();
        Assert.Equal(MenuFixture.MissionStandIn, f.SceneName);
    }

    [Fact]
    public void Without_a_mission_scene_in_the_build_start_mission_says_so_and_stays()
    {
        // Leaves the mission scene out of the catalogue, so StartMission must find that out and
        // show a message instead of loading.
        using var f = new MenuFixture(missions: false);
        f.Menu.Missions();
        f.Menu.StartMission();
        f.Step();
        Assert.Equal(MenuScene.Name, f.SceneName);
        Assert.Contains(ManagerMenu.NoMissionsMessage, f.Texts);
    }

    [Fact]
    public void Create_room_draws_five_digit_codes_from_11111_to_49998_and_shows_and_stores_each()
    {
        // The fixed seed makes the drawn codes the same on each run, so the spread check below
        // cannot fail by chance.
        using var f = new MenuFixture(seed: 4242);
        var menu = f.Menu;
        int lowest = int.MaxValue, highest = int.MinValue;
        for (int i = 0; i < 3000; i++)
        {
            menu.CreateRoom();
            string stored = f.Store.GetString(SettingsKeys.Code);
            int code = int.Parse(stored);
            Assert.InRange(code, 11111, 49998);
            Assert.Equal(5, stored.Length);
            Assert.Equal("Code :" + stored, menu.Code!.Value);
            lowest = Math.Min(lowest, code);
            highest = Math.Max(highest, code);
        }
        // Spread over the whole range, not a fixed or narrow draw.
        Assert.True(lowest < 11111 + 500 && highest > 49998 - 500, $"codes from {lowest} to {highest}");
        Assert.Equal("Create Room", menu.TitleText!.Value);
        Assert.True(f.Visible(menu.CreateRoomMultiplayer));
        Assert.False(f.Visible(menu.JoinRoomObject));
    }

    /// <summary>
    /// The regions are 0 Asia, 1 US and 2 EU. Presses past an end are dropped and neither wrapped
    /// nor remembered: four ups from 0 stop at 2, and three downs from 2 stop at 0.
    /// </summary>
    [Theory]
    [InlineData(0, "", 0, "Asia")]
    [InlineData(0, "down", 0, "Asia")]
    [InlineData(0, "up", 1, "US")]
    [InlineData(0, "up up", 2, "EU")]
    [InlineData(0, "up up up up", 2, "EU")]
    [InlineData(2, "down", 1, "US")]
    [InlineData(2, "down down down", 0, "Asia")]
    [InlineData(1, "up down", 1, "US")]
    public void Region_arrows_stop_at_asia_and_at_eu_and_store_each_step(int stored, string presses, int expected, string shown)
    {
        using var f = new MenuFixture(s => s.SetInt(SettingsKeys.Server, stored));
        var menu = f.Menu;
        // Removing empty entries makes the empty text mean no press. Otherwise its single empty
        // piece would fall into the else branch and count as a press down.
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (press == "up") menu.ServerUp();
            else menu.ServerDown();
        }
        f.Step();
        Assert.Equal(expected, menu.serverIndex);
        Assert.Equal(expected, f.Store.GetInt(SettingsKeys.Server));
        Assert.Equal(shown, menu.Server!.Value);
    }

    /// <summary>
    /// Does not fix which region is chosen, just that index, stored value and label agree on one of
    /// the three.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_hand_edited_region_out_of_range_falls_back_to_a_real_one(int stored)
    {
        using var f = new MenuFixture(s => s.SetInt(SettingsKeys.Server, stored));
        Assert.InRange(f.Menu.serverIndex, 0, 2);
        Assert.Equal(f.Menu.serverIndex, f.Store.GetInt(SettingsKeys.Server));
        Assert.Contains(f.Menu.Server!.Value, new[] { "Asia", "US", "EU" });
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, -1)]
    [InlineData(-1, -1)]
    public void Difficulty_stores_its_value_and_shows_only_its_own_marker(int diff, int marker)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // Lights the hard marker first, so the second call has to put it out. Values such as 3 and
        // -1 are stored as given but light no marker.
        menu.Difficulty(2);
        menu.Difficulty(diff);
        Assert.Equal(diff, f.Store.GetInt(SettingsKeys.Difficulty));
        var marks = new[] { menu.DifficultyEasyMark!, menu.DiffMidMark!, menu.DiffHardMark! };
        for (int i = 0; i < 3; i++) Assert.Equal(i == marker, marks[i].ActiveSelf);
    }

    /// <summary>
    /// Grades 6 down to 1 read S, A, B, C, D and E. Any other number, here 0, 7 and -3, reads F.
    /// </summary>
    [Theory]
    [InlineData(6, "Highest Rank - S")]
    [InlineData(5, "Highest Rank - A")]
    [InlineData(4, "Highest Rank - B")]
    [InlineData(3, "Highest Rank - C")]
    [InlineData(2, "Highest Rank - D")]
    [InlineData(1, "Highest Rank - E")]
    [InlineData(0, "Highest Rank - F")]
    [InlineData(7, "Highest Rank - F")]
    [InlineData(-3, "Highest Rank - F")]
    public void The_best_grade_is_read_under_the_missions_name(int grade, string shown)
    {
        // The second mission's grade; the first carries another one, so reading the wrong key shows.
        using var f = new MenuFixture(s =>
        {
            s.SetInt(MenuTables.MissionNames[1], grade);
            // The first mission gets 6, or 1 when 6 is the grade under test, so its label differs
            // from the expected one in each row.
            s.SetInt(MenuTables.MissionNames[0], grade == 6 ? 1 : 6);
        });
        f.Menu.NextMission();
        Assert.Equal(shown, f.Menu.levelHighestRank!.Value);
    }

    [Fact]
    public void Mission_arrows_stop_at_both_ends_and_show_and_store_each_mission()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        menu.PrevMission();
        Assert.Equal(0, menu.level_index);
        int last = MenuTables.MissionNames.Count - 1;
        // Presses three times more than there are missions left, so the index has to stop at the
        // last one and not wrap round.
        for (int i = 0; i < last + 3; i++) menu.NextMission();
        Assert.Equal(last, menu.level_index);
        Assert.Equal(last, f.Store.GetInt(SettingsKeys.CurrentLevelIndex));
        Assert.Equal(MenuTables.MissionNames[last], menu.currentLevelName!.Value);
        // The pictures are matched to missions by index, so levelsprites must keep the order of
        // MissionNames.
        Assert.Same(menu.levelsprites[last], menu.currentLevelImage!.Sprite);
        menu.PrevMission();
        Assert.Equal(last - 1, f.Store.GetInt(SettingsKeys.CurrentLevelIndex));
        Assert.Equal(MenuTables.MissionNames[last - 1], menu.currentLevelName.Value);
        // The label takes whatever name it is given, even one that is not in the mission table.
        menu.Button_MissionChooseName("Somewhere");
        Assert.Equal("Somewhere", menu.currentLevelName.Value);
    }

    /// <summary>
    /// Hashes the pixels of each picture. Two missions with the same picture would share a hash and
    /// make the distinct count smaller than the number of missions.
    /// </summary>
    [Fact]
    public void Every_mission_has_its_own_picture_made_by_code()
    {
        var sprites = Enumerable.Range(0, MenuTables.MissionNames.Count).Select(MenuPictures.Mission).ToList();
        Assert.Equal(sprites.Count, sprites.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(s.Texture.Pixels))).Distinct().Count());
    }

    /// <summary>
    /// Mission, difficulty and night mode go back to 0 at each menu start, while name and region
    /// are kept. The seeded values are all different from the defaults, so either mistake shows.
    /// </summary>
    [Fact]
    public void A_menu_start_resets_mission_difficulty_and_night_and_shows_the_stored_name_and_region()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SettingsKeys.CurrentLevelIndex, 3);
            s.SetInt(SettingsKeys.Difficulty, 2);
            s.SetInt(SettingsKeys.NightMode, 1);
            s.SetString(SettingsKeys.Name, "Rook");
            s.SetInt(SettingsKeys.Server, 1);
        });
        var menu = f.Menu;
        Assert.Equal(0, f.Store.GetInt(SettingsKeys.CurrentLevelIndex));
        Assert.Equal(0, f.Store.GetInt(SettingsKeys.Difficulty));
        Assert.Equal(0, f.Store.GetInt(SettingsKeys.NightMode));
        Assert.Equal("Rook", menu.NameInput!.Text);
        Assert.Equal("US", menu.Server!.Value);
        Assert.True(menu.DifficultyEasyMark!.ActiveSelf);
        Assert.Equal(MenuTables.MissionNames[0], menu.currentLevelName!.Value);
        Assert.True(f.Visible(menu.MenuScreen));
        Assert.False(f.Visible(menu.LoadoutScreen));
    }

    [Theory]
    [InlineData(nameof(ManagerMenu.ButtonMissionSelect), ManagerMenu.MissionState, ManagerMenu.MissionFlag)]
    [InlineData(nameof(ManagerMenu.ButtonLoadout), ManagerMenu.LoadoutState, ManagerMenu.LoadoutFlag)]
    [InlineData(nameof(ManagerMenu.ButtonClass), ManagerMenu.ClassState, ManagerMenu.ClassFlag)]
    public void A_screen_button_moves_the_camera_to_its_state_and_back_returns_it(string button, string state, string flag)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        var cam = menu.CamAnims!;
        var camera = cam.GetJoint(MenuCamera.Joint)!;
        var home = camera.Position;
        // The flag and the screens change within the call itself; the camera follows over the next
        // frames, which is why its state is checked only after half a second.
        typeof(ManagerMenu).GetMethod(button)!.Invoke(menu, null);
        Assert.True(cam.GetBool(flag));
        Assert.False(f.Visible(menu.MenuScreen));
        // The loadout is the one button of the three that also opens a screen. The other two just
        // hide the menu screen and move the camera.
        Assert.Equal(button == nameof(ManagerMenu.ButtonLoadout), f.Visible(menu.LoadoutScreen));
        f.Seconds(0.5f);
        Assert.True(cam.GetCurrentStateInfo(0).IsName(state));
        Assert.True(Vector3.Distance(home, camera.Position) > 1f, "the camera did not move");

        menu.Back();
        // Back clears all three flags whichever screen was open, so the camera has a single state
        // left to return to.
        Assert.False(cam.GetBool(ManagerMenu.MissionFlag) || cam.GetBool(ManagerMenu.LoadoutFlag) || cam.GetBool(ManagerMenu.ClassFlag));
        Assert.True(f.Visible(menu.MenuScreen));
        Assert.False(f.Visible(menu.LoadoutScreen));
        f.Seconds(0.6f);
        Assert.True(cam.GetCurrentStateInfo(0).IsName(MenuCamera.MainState));
        Assert.True(Vector3.Distance(home, camera.Position) < 0.01f);
    }

    [Fact]
    public void The_camera_crosses_over_in_three_tenths_of_a_second()
    {
        using var f = new MenuFixture();
        var camera = f.Menu.CamAnims!.GetJoint(MenuCamera.Joint)!;
        f.Menu.ButtonMissionSelect();
        f.Seconds(0.15f);
        float half = Vector3.Distance(MenuCamera.Main.Position, camera.Position);
        float whole = Vector3.Distance(MenuCamera.Main.Position, MenuCamera.Missions.Position);
        // 0.15 seconds is halfway in time, but the band from 20 to 80 per cent allows for a
        // movement that is not even. The next 0.25 seconds bring the total to 0.4, past the end of
        // the crossover.
        Assert.InRange(half, whole * 0.2f, whole * 0.8f);
        f.Seconds(0.25f);
        Assert.True(Vector3.Distance(camera.Position, MenuCamera.Missions.Position) < 0.01f);
    }

    [Fact]
    public void The_extras_panel_opens_developer_scenes_and_names_a_missing_one()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        menu.Extras();
        Assert.True(f.Visible(menu.ExtrasPanel));
        Assert.False(f.Visible(menu.MenuScreen));
        foreach (var (_, label) in MenuScene.ExtraScenes) Assert.Contains(label, f.Texts);
        // An unknown name must leave the menu running with a message that repeats the name. The
        // next call shows that a known scene still opens afterwards.
        menu.OpenScene("no-such-scene");
        Assert.Contains("No scene 'no-such-scene' in this build", f.Texts);
        menu.OpenScene(RangeScene.Name);
        f.Step();
        Assert.Equal(RangeScene.Name, f.SceneName);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("shop")]
    [InlineData("missions")]
    public void A_steady_menu_frame_allocates_nothing(string screen)
    {
        using var f = new MenuFixture();
        if (screen == "shop") f.Menu.Shop();
        if (screen == "missions") f.Menu.Missions();
        // One second of frames goes first, so that allocations made on first use and while the
        // screen opens are over before the measuring starts.
        f.Seconds(1f);
        long bytes = Breachline.Tests.Support.Allocations.Steady(() => f.Step(60));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_menus_frames_do_not_count_for_the_first_run_graphics_pick_but_the_next_scenes_do()
    {
        var scenes = new SceneCatalog();
        scenes.Register(MenuScene.Index, MenuScene.Name, MenuScene.Build);
        scenes.Register(1, "map", s => s.CreateObject("Camera").AddComponent<Breachline.Engine.Render.Camera>());
        var rt = new Runtime(scenes, BreachlineGame.Definition.Templates) { RethrowErrors = true };
        var store = Breachline.Engine.Settings.SettingsStore.InMemory(SettingsKeys.Kinds);
        rt.SetService(store);
        // Attached before the menu loads, as the picker has to be in place when the first frames
        // are shown.
        GraphicsSettings.Attach(rt);
        var quality = Breachline.Engine.Render.QualitySettings.Of(rt);
        quality.WindowSamples = 4; // as a window with samples, so the first rung is timed rather than skipped
        var picker = Assert.IsType<GraphicsSettings>(quality.Source);
        using var net = Breachline.Engine.Networking.NetSession.Attach(rt);
        rt.LoadScene(MenuScene.Index);
        // Enough frames to settle and sample on each rung of the ladder, with ten to spare. If
        // menu frames counted, the pick would be finished by then and the GFXSetting key written.
        int frames = GraphicsSettings.Ladder.Length * (GraphicsSettings.SettleFrames + GraphicsSettings.SampleFrames) + 10;
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(MenuFixture.Frame);
            quality.Refresh();
            // One millisecond is a very quick frame, so the first rung is good enough once its
            // frames count. That is why a single round of settling and sampling ends the pick
            // after the map loads.
            quality.FrameShown(0.001f, drewScene: true);
        }
        Assert.True(picker.Picking);
        Assert.False(store.HasKey(SettingsKeys.GFXSetting));

        rt.LoadScene("map");
        rt.Frame(MenuFixture.Frame);
        // The picker belongs to the runtime's quality settings and not to the scene, so the change
        // of scene must keep the same one.
        Assert.Same(picker, quality.Source);
        for (int i = 0; i < GraphicsSettings.SettleFrames + GraphicsSettings.SampleFrames; i++) quality.FrameShown(0.001f, drewScene: true);
        Assert.False(picker.Picking);
        Assert.Equal(GraphicsSettings.Ladder[0].GFXSetting, store.GetInt(SettingsKeys.GFXSetting));
    }

    /// <summary>
    /// Looks the names up in the game's real catalogue, because the fixture registers just a few
    /// scenes. The last argument makes a failure name the missing scene.
    /// </summary>
    [Fact]
    public void Every_extras_scene_is_one_the_game_registers()
    {
        foreach (var (scene, _) in MenuScene.ExtraScenes)
            Assert.True(BreachlineGame.Definition.Scenes.TryFind(scene, out _), scene);
    }

    [Fact]
    public void The_game_opens_on_the_menu_as_scene_0()
    {
        Assert.Equal(MenuScene.Name, BreachlineGame.Definition.DefaultScene);
        Assert.True(BreachlineGame.Definition.Scenes.TryFind(0, out var menu));
        Assert.Equal(MenuScene.Name, menu.Name);
    }

    [Fact]
    public void The_link_buttons_open_the_deployments_addresses_in_the_browser()
    {
        var browser = new RecordingBrowser();
        // The services are set while the scene is being built, so they are in place before the
        // menu's first frame.
        using var f = new MenuFixture(tweak: s =>
        {
            s.Runtime.SetService<ISystemBrowser>(browser);
            s.Runtime.SetService(MenuLinks.Parse("""{"links": {"youtube": "https://video.example/c/breachline", "discord": "https://chat.example/invite/x"}}"""));
        });
        f.Menu.YoutubeLink();
        f.Menu.DiscordLink();
        Assert.Equal(["https://video.example/c/breachline", "https://chat.example/invite/x"], browser.Opened);
    }

    /// <summary>
    /// MenuLinks.None holds no addresses. The button must then leave the browser alone and write
    /// one log line instead of passing on an empty text.
    /// </summary>
    [Fact]
    public void Without_link_addresses_the_buttons_open_nothing_and_say_so_in_the_log()
    {
        var browser = new RecordingBrowser();
        using var f = new MenuFixture(tweak: s =>
        {
            s.Runtime.SetService<ISystemBrowser>(browser);
            s.Runtime.SetService(MenuLinks.None);
        });
        f.Menu.YoutubeLink();
        Assert.Empty(browser.Opened);
        Assert.Contains("Link: no address set", f.Runtime.Log.Lines);
    }

    /// <summary>
    /// Problem is set when an address is refused for its form or when the text is not JSON. A value
    /// of the wrong type, a missing links entry or a list at the top reads as no address, without a
    /// problem.
    /// </summary>
    [Theory]
    [InlineData("""{"links": {"youtube": "https://a.example/x"}}""", "https://a.example/x", "", false)]
    [InlineData("""{"links": {"youtube": "file:///etc/passwd"}}""", "", "", true)]
    [InlineData("""{"links": {"discord": "javascript:alert(1)"}}""", "", "", true)]
    [InlineData("""{"links": {"discord": "/usr/bin/xterm"}}""", "", "", true)]
    [InlineData("""{"links": {"youtube": 5}}""", "", "", false)]
    [InlineData("""{"regions": {}}""", "", "", false)]
    [InlineData("""[1, 2]""", "", "", false)]
    [InlineData("""{"links": """, "", "", true)]
    public void Link_addresses_are_only_web_addresses(string json, string youtube, string discord, bool problem)
    {
        var links = MenuLinks.Parse(json);
        Assert.Equal(youtube, links.Youtube);
        Assert.Equal(discord, links.Discord);
        Assert.Equal(problem, links.Problem != null);
    }

    [Fact]
    public void The_settings_button_hides_without_a_settings_screen_and_opens_one_that_is_there()
    {
        // The cast is needed because the interface does not offer GameObject. An inactive screen
        // counts as absent, which is what makes the button hide.
        static void WithoutTheScreen(Breachline.Engine.Scene s) => ((Breachline.Engine.Component)s.FindObjectOfType<ISettingsScreen>()!).GameObject.SetActive(false);
        using (var bare = new MenuFixture(tweak: WithoutTheScreen))
            Assert.False(bare.Menu.SettingsButton!.ActiveSelf);

        using var f = new MenuFixture(tweak: s =>
        {
            WithoutTheScreen(s);
            s.CreateObject("Settings").AddComponent<StandInSettings>();
        });
        Assert.True(f.Menu.SettingsButton!.ActiveSelf);
        f.Menu.Settings();
        Assert.True(f.Runtime.Scene!.FindObjectOfType<StandInSettings>()!.IsOpen);
    }

    [Fact]
    public void Back_from_a_game_with_play_again_goes_straight_back_to_the_same_game_scene()
    {
        using var f = new MenuFixture();
        f.Menu.Missions();
        f.Menu.StartMission();
        f.Step();
        Assert.Equal(MenuFixture.MissionStandIn, f.SceneName);
        // Stands for the game leaving with "play again" chosen. The menu goes to the mission scene
        // because the first visit stored single player, and it clears Restart so that the next
        // return stays on the menu.
        f.Store.SetInt(SettingsKeys.Restart, 1);
        f.Runtime.LoadScene(MenuScene.Index);
        // Two frames: one for the menu to start and ask for the game scene, one for that scene to
        // be loaded.
        f.Step(2);
        Assert.Equal(MenuFixture.MissionStandIn, f.SceneName);
        Assert.Equal(0, f.Store.GetInt(SettingsKeys.Restart));
    }

    /// <summary>
    /// The flag is cleared as soon as the message is shown, so a later menu start stays silent. The
    /// message itself goes once its hold and fade times are over; 0.2 seconds are added as a
    /// margin.
    /// </summary>
    [Fact]
    public void Back_from_a_lost_connection_the_menu_says_so_once()
    {
        using var f = new MenuFixture(s => s.SetInt(SettingsKeys.Disconnect, 1));
        Assert.Equal(MenuScene.Name, f.SceneName);
        Assert.Contains(ManagerMenu.DisconnectedMessage, f.Texts);
        Assert.Equal(0, f.Store.GetInt(SettingsKeys.Disconnect));
        f.Seconds(ErrorFlash.HoldSeconds + ErrorFlash.FadeSeconds + 0.2f);
        Assert.DoesNotContain(ManagerMenu.DisconnectedMessage, f.Texts);
    }

    /// <summary>
    /// A number key picks by position in the Scenes array: Three loads the third name, "range". The
    /// catalogue numbers 200 and up play no part.
    /// </summary>
    [Theory]
    [InlineData(Key.One, "gallery")]
    [InlineData(Key.Three, "range")]
    [InlineData(Key.Five, "sandbox")]
    public void Scene_switch_keys_load_their_scenes_in_order(Key key, string expected)
    {
        var scenes = new SceneCatalog();
        var names = new[] { "gallery", "warehouse-view", "range", "house-view", "sandbox" };
        for (int i = 0; i < names.Length; i++) scenes.Register(200 + i, names[i], _ => { });
        scenes.Register(300, "switch", s => s.CreateObject("Switch").AddComponent<SceneSwitch>(w => w.Scenes = names));
        var rt = new Runtime(scenes, new TemplateRegistry()) { RethrowErrors = true };
        rt.LoadScene("switch");
        rt.Frame(MenuFixture.Frame);
        rt.Input.SetKey(key, true);
        // The first frame lets the switch see the key, and the second gives the requested scene
        // time to load.
        rt.Frame(MenuFixture.Frame);
        rt.Frame(MenuFixture.Frame);
        Assert.Equal(expected, rt.Scene!.Name);
    }

    [Fact]
    public void Scene_switch_skips_a_scene_the_build_lacks_and_escape_asks_the_host_to_quit()
    {
        var scenes = new SceneCatalog();
        // Scenes is left at its default here, whose second name is the 'Structure 02' expected in
        // the log. The catalogue lacks it, so the switch stays where it is.
        scenes.Register(300, "switch", s => s.CreateObject("Switch").AddComponent<SceneSwitch>());
        var rt = new Runtime(scenes, new TemplateRegistry()) { RethrowErrors = true };
        var quit = new CountingQuit();
        rt.SetService<IApplicationQuit>(quit);
        rt.LoadScene("switch");
        rt.Frame(MenuFixture.Frame);
        rt.Input.SetKey(Key.Two, true);
        rt.Frame(MenuFixture.Frame);
        rt.Input.SetKey(Key.Two, false);
        rt.Frame(MenuFixture.Frame);
        Assert.Equal("switch", rt.Scene!.Name);
        Assert.Contains("No scene 'Structure 02' in this build", rt.Log.Lines);
        // Checked before Escape is pressed, so the count of 1 below can come from that key alone.
        Assert.Equal(0, quit.Count);
        rt.Input.SetKey(Key.Escape, true);
        rt.Frame(MenuFixture.Frame);
        Assert.Equal(1, quit.Count);
    }

    private sealed class RecordingBrowser : ISystemBrowser
    {
        public readonly List<string> Opened = [];
        public void Open(string address) => Opened.Add(address);
    }

    private sealed class CountingQuit : IApplicationQuit
    {
        /// <summary>
        /// A count and not a flag, so that a quit asked for twice by one key press would be
        /// noticed.
        /// </summary>
        public int Count;
        public void Quit() => Count++;
    }
}

/// <summary>
/// Takes the place of the real settings screen. IsOpen turns true at the first Open and stays so,
/// as there is no way to close it.
/// </summary>
internal sealed class StandInSettings : Component, ISettingsScreen
{
    public bool IsOpen { get; private set; }
    public void Open() => IsOpen = true;
}
