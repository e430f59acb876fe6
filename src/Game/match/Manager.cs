using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.UI;
using Breachline.Net;

namespace Breachline.Match;

/// <summary>
/// The one match controller of a game scene: waiting room, the two-round cycle, the HUD texts of a round,
/// the end screen, and the ray-cast masks every other system shares.
/// </summary>
public sealed partial class Manager : Component, Breachline.Util.IMatchMasks
{
    public bool Menu;
    public bool DisableCutscene;
    public bool TestAttacker;
    public Panel? pause;
    public GameObject? ExtractNowButton;
    public ButtonSpriteAnimator? knife;
    public GameObject[] Commands = [];
    public Panel? Notification;
    public Text? NotificationText;
    public GameObject? StartingRoomLight;
    public ConnectionStatus? Status;
    public Text3D? playersReadytext;
    public Text3D? mapText;
    public Text3D? roomcodeText;
    public Text3D? serverText;
    public bool MasterClientStarted;
    public GameObject? AdMoney;
    public Text? LevelName;
    public Text? LevelFinishText;
    public Text? MoneyEarned;
    public Text? Kills;
    public Text? Mission_Complete;
    /// <summary>Money earned in this game, in M.</summary>
    public int moneyEarned;
    public Panel? LevelFinishScreen;

    // Shared ray-cast masks.
    public int KnifeLayerMask;
    public int WallFloorSmoke;
    public int WallFloorGlassAllSolids;
    public int WallFloorOpaqueOnly;
    public int EnemyMainLayer;
    public int WallFloorEnemyCollider;

    /// <summary>Where each map's level object goes, by map index.</summary>
    public GameObject[] levelPositions_Spawns = [];
    /// <summary>One level template per map (each carries a <see cref="LevelHolder"/>); its name after "Levels/" is the resource.</summary>
    public GameObject[] levelPrefabs = [];
    public int levelindex;
    /// <summary>1 = night lighting.</summary>
    public int nightmode;
    /// <summary>The local player; set by the player itself at its creation.</summary>
    public Breachline.Players.Player? player;
    public string[] weaponNames = [];
    public string[] gadgetNames = [];
    public ButtonSpriteAnimator? Ability1;
    public ButtonSpriteAnimator? Ability2;
    public TouchButton? Ability1_Button;
    public TouchButton? Ability2_Button;

    // Ability button icons.
    public Sprite? empty;
    public Sprite? Grenade;
    public Sprite? Flashbang;
    public Sprite? EMP;
    public Sprite? Drone;
    public Sprite? Minicam;
    public Sprite? BreachCharge;
    public Sprite? Noisemaker;
    public Sprite? AdrenalineHealth;
    public Sprite? RiotShield;
    public Sprite? ThermalVision;
    public Sprite? AmmoBag;
    public Sprite? C4;
    public Sprite? GasGrenade;
    public Sprite? PlaceableWall;
    public Sprite? PlaceableMetal;
    public Sprite? Shield;
    public Sprite? Mine;
    public Sprite? ScanGrenade;
    public Sprite? WallBreachCharge;

    public ScoreBoard? scoreboard;
    public NetView? View;
    public Text? ProgressBar;

    // State flags read by the rest of the game to decide whether an action is allowed now.
    public bool GameStarted;
    public bool GameEnd;
    public Dictionary<string, NetArg> roomProps = new(StringComparer.Ordinal);
    public bool isOffline;
    public bool RoundStarted;
    public bool RoundEnded;
    public bool AttackersReleased;
    public bool IsAttacking;
    public int IntelCollected;

    public Panel? LoadoutUI;
    public Panel? WinUI;
    public Text? WinUIText;
    public LevelHolder? currentLevel;
    public Dropdown? Weapon;
    public Dropdown? Gadgets1;
    public Dropdown? Gadgets2;
    public Dropdown? Spawns;
    public Dropdown? D_Weapon;
    public Dropdown? D_Gadgets1;
    public Dropdown? D_Gadgets2;
    public Dropdown? D_Spawns;
    public Panel? attackerLoadout;
    public Panel? defenderLoadout;
    public Text? TeamName;
    public Text[] TeamText = [];
    public Text? DeployingText;
    public Text? RoundTimerText;
    public GameObject? GrappleButton;
    public Text? currentObjective;
    /// <summary>Rounds started so far (0 before the first).</summary>
    public int currentRound;
    public bool aboutToStart;
    public GameObject? spawnedLevel;
    public bool InLoadoutScreen;
    public float DeployTimer;
    public bool loadoutSet;
    public float matchTimer;
    public bool timerEnd;
    public int intelNeeded;

    /// <summary>This round's level was created here before the round started here; the start places the player.</summary>
    internal bool levelArrivedEarly;
    /// <summary>The local side's bots (offline matches).</summary>
    public List<Component> friendlyBots = new();

    int Breachline.Util.IMatchMasks.WallFloorOpaqueOnly => WallFloorOpaqueOnly;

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
