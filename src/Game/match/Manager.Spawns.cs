using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;

namespace Breachline.Match;

/// <summary>Where the local player stands: the level's spawn points, the deploy's end, the bots.</summary>
public sealed partial class Manager
{
    public const string AllyDefenseResource = "ALLY Controller Defense";
    public const string AllyAttackResource = "ALLY Controller Attack";

    /// <summary>Shown to attackers only.</summary>
    public GameObject? GrappleButton;

    private readonly List<Component> _friendlyBots = new();
    /// <summary>The local side's bots (offline matches).</summary>
    public IReadOnlyList<Component> friendlyBots => _friendlyBots;

    // This round's level was created here before the round started here; the start places the player.
    private bool _levelArrivedEarly;

    /// <summary>
    /// A level object was created on this peer. The master's level can arrive before this peer has its team
    /// for the round (its own start is a message behind): placing him now would put an attacker among the
    /// defenders, so the round's start places him instead.
    /// </summary>
    public void LevelArrived()
    {
        if (RoundStarted) MovePlayers();
        else _levelArrivedEarly = true;
    }

    /// <summary>The level object of this round in the scene (not a template), or null.</summary>
    public LevelHolder? SceneLevel => FindObjectOfType<LevelHolder>();

    /// <summary>Places the local player at his chosen spawn point of his side.</summary>
    public void MovePlayers()
    {
        GameObject[] points;
        int index;
        var level = SceneLevel ?? currentLevel;
        if (IsAttacking)
        {
            Show(GrappleButton);
            points = level?.SpawnPointsAttack ?? [];
            index = Spawns?.Value ?? 0;
        }
        else
        {
            Hide(GrappleButton);
            points = level?.SpawnPointsDefense ?? [];
            index = D_Spawns?.Value ?? 0;
        }
        if (player == null || (uint)index >= (uint)points.Length) return;
        var spawn = points[index].Transform;
        float along = Random.Range(0f, 1f);
        var body = PlayerRoot(player);
        body.Position = spawn.Position + Vector3.UnitY + new Vector3(0, 0, -1) * along;
        body.Rotation = spawn.Rotation;
    }

    // The controller sits under the networked player object; the whole object moves.
    private static Transform PlayerRoot(Component controller) =>
        controller.GetComponentInParent<NetView>()?.Transform ?? controller.Transform;

    /// <summary>End of the deploy countdown: the loadout applies and the player is released.</summary>
    public void MoveToSpawn()
    {
        FinishLoadout();
        Hide(LoadoutUI?.GameObject);
        InLoadoutScreen = false;
        if (player != null)
        {
            player.IsAction = false;
            if (player.GetComponentInChildren<IGunFireTimer>() is { } gun) gun.fire_timer = -0.5f;
        }
        if (SceneLevel is { } level) intelNeeded = level.IntelsNeeded;
        if (isOffline) SpawnBots();

        int owner = player?.GetComponentInParent<NetView>()?.OwnerActorNr ?? Net.LocalActor;
        var bodies = ListPool<Breachline.Players.PlayerGFX>.Rent();
        Scene.FindObjectsOfType(bodies);
        foreach (var body in bodies) body.TeamsUpdate(owner);
        ListPool<Breachline.Players.PlayerGFX>.Return(bodies);
    }

    /// <summary>Offline matches: fills both sides to five with bots, of the kinds the game has.</summary>
    public void SpawnBots()
    {
        if (!IsMaster) return;
        _friendlyBots.Clear();
        var level = SceneLevel;
        if (level == null || scoreboard == null) return;
        int own = scoreboard.currentTeam.Count, other = scoreboard.enemyTeam.Count;
        // A side whose bot is not built yet stays as it is; the round check counts the bots that are there.
        var templates = Scene.Runtime.Templates;

        int defenders = !templates.Contains(AllyDefenseResource) ? 0 : IsAttacking ? 5 - other : 5 - own;
        for (int i = 0; i < defenders && level.patrolPoints.Length > 0; i++)
        {
            var at = level.patrolPoints[Random.Range(0, level.patrolPoints.Length - 1)].Transform.Position;
            var bot = Net.Instantiate(AllyDefenseResource, at, Quaternion.Identity);
            if (bot != null && !IsAttacking) _friendlyBots.Add(bot.GetComponent<NetView>()!);
        }
        int attackers = !templates.Contains(AllyAttackResource) ? 0 : IsAttacking ? 5 - own : 5 - other;
        for (int i = 0; i < attackers && level.SpawnPointsAttack.Length > 0; i++)
        {
            var at = level.SpawnPointsAttack[Random.Range(0, level.SpawnPointsAttack.Length - 1)].Transform.Position;
            var bot = Net.Instantiate(AllyAttackResource, at, Quaternion.Identity);
            if (bot != null && IsAttacking) _friendlyBots.Add(bot.GetComponent<NetView>()!);
        }
    }
}
