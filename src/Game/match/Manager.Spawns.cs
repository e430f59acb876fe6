using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;

namespace Breachline.Match;

public sealed partial class Manager
{
    public const string AllyDefenseResource = "ALLY Controller Defense";
    public const string AllyAttackResource = "ALLY Controller Attack";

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
        friendlyBots.Clear();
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
            if (bot != null && !IsAttacking) friendlyBots.Add(bot.GetComponent<NetView>()!);
        }
        int attackers = !templates.Contains(AllyAttackResource) ? 0 : IsAttacking ? 5 - own : 5 - other;
        for (int i = 0; i < attackers && level.SpawnPointsAttack.Length > 0; i++)
        {
            var at = level.SpawnPointsAttack[Random.Range(0, level.SpawnPointsAttack.Length - 1)].Transform.Position;
            var bot = Net.Instantiate(AllyAttackResource, at, Quaternion.Identity);
            if (bot != null && IsAttacking) friendlyBots.Add(bot.GetComponent<NetView>()!);
        }
    }
}
