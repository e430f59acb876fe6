using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Match;

/// <summary>
/// The one match controller of a game scene: waiting room, the two-round cycle, the HUD texts of a round,
/// the end screen, and the ray-cast masks every other system shares. Others read its state; only its own
/// code writes it, and others ask for a change through its operations.
/// </summary>
public sealed partial class Manager : Component, Breachline.Util.IMatchMasks, IRoomManager
{
    /// <summary>The menu scene's copy, which does nothing by itself.</summary>
    public bool Menu;
    /// <summary>Turns the master's draw of the sides: the smaller half blue instead of red.</summary>
    public bool TestAttacker;

    // Scene wiring shared by several topics, set once by the scene builder.
    public ScoreBoard? scoreboard;
    public ConnectionStatus? Status;
    public GameObject? ExtractNowButton;
    public ButtonSpriteAnimator? knife;
    public GameObject[] Commands = [];
    public GameObject? StartingRoomLight;
    public Text? ProgressBar;
    /// <summary>Where each map's level object goes, by map index.</summary>
    public GameObject[] levelPositions_Spawns = [];
    /// <summary>
    /// One level template per map (each carries a <see cref="LevelHolder"/>); its name after "Levels/" is the
    /// resource.
    /// </summary>
    public GameObject[] levelPrefabs = [];

    // Shared ray-cast masks, set by the scene builder.
    public int KnifeLayerMask;
    public int WallFloorSmoke;
    public int WallFloorGlassAllSolids;
    public int WallFloorOpaqueOnly;
    public int EnemyMainLayer;
    public int WallFloorEnemyCollider;

    int Breachline.Util.IMatchMasks.WallFloorOpaqueOnly => WallFloorOpaqueOnly;

    /// <summary>Team colours as the room stores them.</summary>
    public const TeamColor TeamNone = TeamColor.None, TeamRed = TeamColor.Red, TeamBlue = TeamColor.Blue;

    private NetSession? _net;
    private SettingsStore? _store;

    /// <summary>The manager's own network identity, which carries its remote calls.</summary>
    public NetView? View { get; private set; }

    public NetSession Net => _net ??= NetSession.Of(Scene.Runtime) ?? NetSession.Attach(Scene.Runtime);

    public SettingsStore Store
    {
        get
        {
            if (_store != null) return _store;
            _store = Scene.Runtime.GetService<SettingsStore>();
            if (_store is null)
            {
                _store = SettingsStore.InMemory(SettingsKeys.Kinds);
                Scene.Runtime.SetService(_store);
            }
            return _store;
        }
    }

    /// <summary>This peer is the master, or alone offline.</summary>
    public bool IsMaster => Net.IsMasterClient || Net.IsOffline;

    /// <summary>The local player's team colour.</summary>
    public TeamColor LocalTeam => Net.LocalPlayer?.Team ?? TeamNone;

    protected override void Start()
    {
        if (Menu) return;
        Hide(LoadoutUI?.GameObject);
        Hide(WinUI?.GameObject);
        Hide(StartingRoomLight);
        Hide(ExtractNowButton);
        SetText(RoundTimerText, "");
        SetText(ProgressBar, "");
        View = GetComponent<NetView>();
        RenderWorld.Of(Scene).Settings.Fog = false;
        isOffline = Store.GetInt(SettingsKeys.Offline) == 1;
    }

    protected override void Update()
    {
        if (Menu) return;
        WaitingRoomStep();
        ShortcutKeys();
        DeployCountdownStep();
        UpdateObjective();
        UpdateRoundTimer();
    }

    public Vector3 RaycastEstimate(Vector3 point, Vector3 normal) =>
        Physics.Raycast(point + normal, -Vector3.UnitY, out var hit, 10f, WallFloorOpaqueOnly) ? hit.Point : point;

    // ---- helpers ----

    private static void SetText(Text? text, string value)
    {
        if (text != null && text.Value != value) text.Value = value;
    }

    private static void SetText(Text3D? text, string value)
    {
        if (text != null && text.Value != value) text.Value = value;
    }

    private static void Show(GameObject? target) => SetActive(target, true);
    private static void Hide(GameObject? target) => SetActive(target, false);

    private static void SetActive(GameObject? target, bool on)
    {
        if (target != null && target.ActiveSelf != on) target.SetActive(on);
    }

    // ---- distance comparers ----

    // Distances compared by the standard float order, in which NaN equals NaN and sorts before every number.
    private static int Order(float first, float second) => Math.Sign(first.CompareTo(second));

    /// <summary>Ray-cast hits, nearest to <c>target</c> first.</summary>
    public sealed class RaycastSorter(Transform target) : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit first, RaycastHit second) =>
            Order(Vector3.Distance(first.Point, target.Position), Vector3.Distance(second.Point, target.Position));
    }

    /// <summary>Colliders by their own transform's distance to <c>target</c>, nearest first.</summary>
    public sealed class ColliderSorter(Transform target) : IComparer<Collider>
    {
        public int Compare(Collider? first, Collider? second) =>
            Order(Vector3.Distance(first!.Transform.Position, target.Position),
                Vector3.Distance(second!.Transform.Position, target.Position));
    }

    /// <summary>Points nearest to <c>target</c> first.</summary>
    public sealed class Vector3Sorter(Transform target) : IComparer<Vector3>
    {
        public int Compare(Vector3 first, Vector3 second) =>
            Order(Vector3.Distance(first, target.Position), Vector3.Distance(second, target.Position));
    }
}

/// <summary>Free-for-all marker of the game scene; it has no behaviour.</summary>
public sealed class ManagerFFA : Component
{
}
