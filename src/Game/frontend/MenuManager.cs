using System.Globalization;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// The menu scene's one component: the mode buttons, region arrows, mission select with its difficulty and best
/// grade, room codes, the nickname, the camera moves between screens, and (in its other file) the shop. Every
/// choice goes into the settings store, which the game scene reads after the scene change.
/// </summary>
public sealed partial class ManagerMenu : Component
{
    public const int OnlineScene = 1;
    public const int MissionScene = 2;
    public const float ScreenFade = 0.3f;

    // Camera states and the flags that hold them.
    public const string MissionState = "MissionMenu";
    public const string LoadoutState = "Loadout";
    public const string ClassState = "Class";
    public const string MissionFlag = "Mission";
    public const string LoadoutFlag = "Loadout";
    public const string ClassFlag = "Class";

    public const string BadCodeMessage = "Room codes are five digits, 11111 to 49998";
    public const string NoMissionsMessage = "Missions are not in this build yet";
    public const string DisconnectedMessage = "Disconnected from the room.";

    public Animator? CamAnims;
    public Panel? MenuScreen;
    public Panel? LoadoutScreen;
    public Panel? MissionChosenScreen;
    /// <summary>The gadget page, shown while the camera looks at the gadgets (both screens are hidden then).</summary>
    public Panel? ClassScreen;
    public Panel? OnlineOptions;
    public Panel? CreateOptions;
    public Panel? RegionOptions;
    public Panel? JoinRoomObject;
    public Panel? CreateRoomPanel;
    public Panel? CreateRoomMultiplayer;
    public Panel? ExtrasPanel;
    /// <summary>Frames the mode panels and carries their title; shown by the mode buttons that open a panel.</summary>
    public Panel? ModeFrame;
    public Text? TitleText;
    public Text? Code;
    public Text? Server;
    public InputField? CodeInput;
    public InputField? NameInput;
    public GameObject? DifficultyEasyMark;
    public GameObject? DiffMidMark;
    public GameObject? DiffHardMark;
    public Text? levelHighestRank;
    public Sprite?[] levelsprites = [];
    public string[] levelNames = [];
    public Image? currentLevelImage;
    public Text? currentLevelName;
    public int serverIndex;
    public int level_index;
    public string level_name = "";
    public bool offline;

    /// <summary>Buttons that only make sense with someone to call: hidden when nobody implements them.</summary>
    public GameObject? SettingsButton;
    public GameObject? AdvertButtons;

    private SettingsStore _store = null!;
    private NetDeployment? _deployment;
    private MenuLinks _links = MenuLinks.None;
    // Join room was the last mode chosen: the start takes the typed code.
    private bool _joining;

    private SettingsStore Store => _store ??= StoreOf(Scene.Runtime);

    private static SettingsStore StoreOf(Runtime runtime)
    {
        var store = runtime.GetService<SettingsStore>();
        if (store is null)
        {
            store = SettingsStore.InMemory(SettingsKeys.Kinds);
            runtime.SetService(store);
        }
        return store;
    }

    protected override void Start()
    {
        _store = StoreOf(Scene.Runtime);
        _deployment = Scene.Runtime.GetService<NetDeployment>();
        _links = Scene.Runtime.GetService<MenuLinks>() ?? MenuLinks.Load(Path.Combine(AppContext.BaseDirectory, NetDeployment.FileName));
        if (_links.Problem is { } problem) Log.Write("Links: " + problem);

        Show(MenuScreen, true);
        Show(LoadoutScreen, false);
        Show(ClassScreen, false);
        Show(ExtrasPanel, false);
        Show(ModeFrame, false);
        NameInput?.SetTextWithoutNotify(CleanName(Store.GetString(SettingsKeys.Name)));
        serverIndex = Store.GetInt(SettingsKeys.Server);
        if (serverIndex is < 0 or > MenuTables.LastRegion)
        {
            // A hand-edited region: show and use the deployment's default one instead of an empty name.
            serverIndex = _deployment?.DefaultRegion ?? MenuTables.LastRegion;
            Store.SetInt(SettingsKeys.Server, serverIndex);
        }
        MenuFirstRun.Apply(Store);
        MenuFirstRun.ResetVisit(Store);
        StartShop();

        Difficulty(0);
        level_index = 0;
        ShowMission();

        SettingsButton?.SetActive(FindObjectOfType<ISettingsScreen>() != null);
        AdvertButtons?.SetActive(FindObjectOfType<IRewardedAdvert>() != null);
        ReturnFromGame();
    }

    protected override void Update()
    {
        Input.CursorLocked = false;
        if (Server != null) Server.Value = MenuTables.RegionName(serverIndex);
    }

    // Back from a game: "Play Again" goes straight back in; a dropped connection is said plainly.
    private void ReturnFromGame()
    {
        var choice = MenuChoice.Of(Scene.Runtime);
        if (Store.GetInt(SettingsKeys.Restart) == 1 && choice.LastGameScene >= 0)
        {
            Store.SetInt(SettingsKeys.Restart, 0);
            offline = Store.GetInt(SettingsKeys.Offline) == 1;
            Breachline.Scenes.HostChoice.Of(Scene.Runtime).StartAlone = choice.LastStartAlone;
            Scene.Runtime.LoadScene(choice.LastGameScene);
        }
        else if (Store.GetInt(SettingsKeys.Disconnect) == 1)
        {
            Store.SetInt(SettingsKeys.Disconnect, 0);
            ShowError(DisconnectedMessage);
        }
    }

    // ---- modes ------------------------------------------------------------------------------------------

    public void QuickPlay()
    {
        SetMode(quickPlay: 1, offlineMode: 0);
        offline = false;
        Store.SetInt(SettingsKeys.PlayedGame, 0);
        Store.SetString(SettingsKeys.Code, Breachline.Net.Matchmaking.QuickPlayCode);
        StartMission();
    }

    public void SinglePlayer()
    {
        SetMode(quickPlay: 1, offlineMode: 1);
        offline = true;
        SetTitle("Choose mission");
        Show(ModeFrame, true);
        Show(CreateRoomPanel, true);
        Show(CreateOptions, true);
        Show(CreateRoomMultiplayer, false);
        Show(JoinRoomObject, false);
        Show(OnlineOptions, false);
        Show(RegionOptions, false);
        NetSession.Of(Scene.Runtime)?.Disconnect();
    }

    public void Multiplayer()
    {
        SetMode(quickPlay: 1, offlineMode: 0);
        offline = false;
        Show(RegionOptions, false);
    }

    public void CreateRoom()
    {
        SetMode(quickPlay: 0, offlineMode: 0);
        offline = false;
        SetTitle("Create Room");
        Show(ModeFrame, true);
        Show(CreateRoomPanel, true);
        Show(CreateRoomMultiplayer, true);
        Show(JoinRoomObject, false);
        Show(CreateOptions, false);
        // Upper bound excluded: 11111..49998.
        int code = Scene.Runtime.Random.Range(MenuTables.FirstRoomCode, MenuTables.LastRoomCode);
        string text = code.ToString(CultureInfo.InvariantCulture);
        Store.SetInt(SettingsKeys.PlayedGame, 0);
        Store.SetString(SettingsKeys.Code, text);
        if (Code != null) Code.Value = "Code :" + text;
    }

    public void JoinRoom()
    {
        SetMode(quickPlay: 0, offlineMode: 0, joining: true);
        offline = false;
        SetTitle("Join Room");
        Show(ModeFrame, true);
        Show(CreateRoomPanel, false);
        Show(CreateRoomMultiplayer, false);
        Show(CreateOptions, false);
        Show(JoinRoomObject, true);
        // The last private room is offered again; quick play's shared code is no room code and is not.
        string last = Store.GetString(SettingsKeys.Code);
        if (CodeInput != null && CodeInput.Text.Length == 0 && IsRoomCode(last)) CodeInput.SetTextWithoutNotify(last);
        CodeInput?.Focus();
    }

    private void SetMode(int quickPlay, int offlineMode, bool joining = false)
    {
        _joining = joining;
        Store.SetInt(SettingsKeys.QuickPlay, quickPlay);
        Store.SetInt(SettingsKeys.Offline, offlineMode);
    }

    /// <summary>
    /// On each edit of the code field. Only an empty text (the connection then uses "11111") or a real room code is
    /// stored, so typing half a code, or letters, never replaces a good code the player made earlier.
    /// </summary>
    public void CodeUpdate()
    {
        string text = CodeInput?.Text.Trim() ?? "";
        if (text.Length == 0 || IsRoomCode(text)) Store.SetString(SettingsKeys.Code, text);
    }

    /// <summary>A room code the menu makes and accepts: exactly five ASCII digits from 11111 to 49998.</summary>
    public static bool IsRoomCode(string? text)
    {
        if (text is not { Length: 5 }) return false;
        foreach (char c in text)
            if (!char.IsAsciiDigit(c)) return false;
        int code = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return code is >= MenuTables.FirstRoomCode and <= MenuTables.LastRoomCode;
    }

    public void NameUpdate()
    {
        if (NameInput == null) return;
        string name = CleanName(NameInput.Text);
        if (name != NameInput.Text) NameInput.SetTextWithoutNotify(name);
        Store.SetString(SettingsKeys.Name, name);
    }

    /// <summary>A nickname as stored and shown: control characters dropped, at most the table's length.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        Span<char> kept = stackalloc char[MenuTables.MaxNameLength];
        int n = 0;
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            if (n == kept.Length) break;
            kept[n++] = c;
        }
        return new string(kept[..n]).Trim();
    }

    /// <summary>Loads the game scene: the missions when single-player was chosen, the online game otherwise.</summary>
    public void StartMission()
    {
        // The join panel's start: a typed code that is not a room code is refused before anything is stored.
        if (!offline && _joining && CodeInput != null)
        {
            string typed = CodeInput.Text.Trim();
            if (typed.Length > 0 && !IsRoomCode(typed))
            {
                ShowError(BadCodeMessage);
                return;
            }
            Store.SetString(SettingsKeys.Code, typed);
        }
        int scene = offline ? MissionScene : OnlineScene;
        if (!Scene.Runtime.Scenes.TryFind(scene, out _))
        {
            ShowError(offline ? NoMissionsMessage : "No game scene in this build");
            return;
        }
        MenuChoice.Of(Scene.Runtime).Chose(scene);
        Scene.Runtime.LoadScene(scene);
    }

    // ---- region -----------------------------------------------------------------------------------------

    public void ServerUp()
    {
        if (serverIndex > MenuTables.LastRegion - 1) return;
        serverIndex++;
        Store.SetInt(SettingsKeys.Server, serverIndex);
    }

    public void ServerDown()
    {
        if (serverIndex <= 0) return;
        serverIndex--;
        Store.SetInt(SettingsKeys.Server, serverIndex);
    }

    // ---- missions ---------------------------------------------------------------------------------------

    public void PrevMission()
    {
        if (level_index <= 0) return;
        level_index--;
        ShowMission();
        Store.SetInt(SettingsKeys.CurrentLevelIndex, level_index);
    }

    public void NextMission()
    {
        if (level_index >= levelNames.Length - 1) return;
        level_index++;
        ShowMission();
        Store.SetInt(SettingsKeys.CurrentLevelIndex, level_index);
    }

    public void Button_MissionChooseName(string name)
    {
        level_name = name;
        if (currentLevelName != null) currentLevelName.Value = name;
    }

    private void ShowMission()
    {
        if ((uint)level_index >= (uint)levelNames.Length) return;
        if (currentLevelImage != null && level_index < levelsprites.Length) currentLevelImage.Sprite = levelsprites[level_index];
        if (currentLevelName != null) currentLevelName.Value = levelNames[level_index];
        GetHighestRank();
    }

    /// <summary>The best grade stored under the shown mission's name.</summary>
    public void GetHighestRank()
    {
        if ((uint)level_index >= (uint)levelNames.Length || levelHighestRank == null) return;
        levelHighestRank.Value = MenuTables.HighestRankPrefix + MenuTables.GradeLetter(Store.GetInt(levelNames[level_index]));
    }

    public void Difficulty(int diff)
    {
        DifficultyEasyMark?.SetActive(false);
        DiffMidMark?.SetActive(false);
        DiffHardMark?.SetActive(false);
        Store.SetInt(SettingsKeys.Difficulty, diff);
        var mark = diff switch
        {
            0 => DifficultyEasyMark,
            1 => DiffMidMark,
            2 => DiffHardMark,
            _ => null,
        };
        mark?.SetActive(true);
    }

    // ---- screens ----------------------------------------------------------------------------------------

    public void ButtonMissionSelect()
    {
        CamAnims?.CrossFade(MissionState, ScreenFade);
        CamAnims?.SetBool(MissionFlag, true);
        Show(MenuScreen, false);
        Show(LoadoutScreen, false);
    }

    public void ButtonLoadout()
    {
        CamAnims?.CrossFade(LoadoutState, ScreenFade);
        CamAnims?.SetBool(LoadoutFlag, true);
        Show(MenuScreen, false);
        Show(LoadoutScreen, true);
        Show(ClassScreen, false);
        Show(ModeFrame, false);
        UpdateUnlockedStuff();
    }

    public void ButtonClass()
    {
        CamAnims?.CrossFade(ClassState, ScreenFade);
        CamAnims?.SetBool(ClassFlag, true);
        Show(MenuScreen, false);
        Show(LoadoutScreen, false);
        Show(ClassScreen, true);
        Show(ModeFrame, false);
        UpdateUnlockedStuff();
    }

    public void Back()
    {
        CamAnims?.SetBool(MissionFlag, false);
        CamAnims?.SetBool(LoadoutFlag, false);
        CamAnims?.SetBool(ClassFlag, false);
        Show(MenuScreen, true);
        Show(LoadoutScreen, false);
        Show(ClassScreen, false);
        Show(ExtrasPanel, false);
        UpdateUnlockedStuff();
    }

    /// <summary>Back from mission select to online play: the mission panel goes, the online choices return.</summary>
    public void BackToOnline()
    {
        Back();
        Multiplayer();
        CloseModes();
    }

    /// <summary>Closes the mode panels and brings back the online choices.</summary>
    public void CloseModes()
    {
        Show(ModeFrame, false);
        Show(OnlineOptions, true);
        Show(RegionOptions, true);
    }

    /// <summary>Single-player and its screen in one press.</summary>
    public void Missions()
    {
        SinglePlayer();
        ButtonMissionSelect();
    }

    /// <summary>The shop opens on its gun page with the shown gun's picture.</summary>
    public void Shop()
    {
        ButtonLoadout();
        if (!LoadoutOpened) OpenLoadout();
    }

    public void Extras()
    {
        Show(MenuScreen, false);
        Show(ModeFrame, false);
        Show(ExtrasPanel, true);
    }

    /// <summary>A developer scene from the extras panel; one missing from this build says so.</summary>
    public void OpenScene(string name)
    {
        if (Scene.Runtime.Scenes.TryFind(name, out _)) Scene.Runtime.LoadScene(name);
        else ShowError($"No scene '{name}' in this build");
    }

    public void Settings() => FindObjectOfType<ISettingsScreen>()?.Open();

    // ---- links ------------------------------------------------------------------------------------------

    public void YoutubeLink() => OpenLink(_links.Youtube);

    public void DiscordLink() => OpenLink(_links.Discord);

    private void OpenLink(string address)
    {
        if (!MenuLinks.IsWebAddress(address))
        {
            Log.Write("Link: no address set");
            return;
        }
        (Scene.Runtime.GetService<ISystemBrowser>() ?? SystemBrowser.Instance).Open(address);
    }

    // ---- helpers ----------------------------------------------------------------------------------------

    private void SetTitle(string title)
    {
        if (TitleText != null) TitleText.Value = title;
    }

    private static void Show(Component? panel, bool on) => panel?.GameObject.SetActive(on);
}

/// <summary>
/// What the menu chose last, kept on the runtime across scene changes, so "Play Again" from a game returns to the
/// same game scene (the online game and the round alone both live in scene 1).
/// </summary>
public sealed class MenuChoice
{
    public int LastGameScene { get; private set; } = -1;

    /// <summary>The last start was the extras' round alone; a replay asks for it again.</summary>
    public bool LastStartAlone { get; private set; }

    public void Chose(int scene, bool alone = false)
    {
        LastGameScene = scene;
        LastStartAlone = alone;
    }

    public static MenuChoice Of(Runtime runtime)
    {
        var c = runtime.GetService<MenuChoice>();
        if (c == null) runtime.SetService(c = new MenuChoice());
        return c;
    }
}
