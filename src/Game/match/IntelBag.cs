using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Engine.Physics;
using Breachline.Players;

namespace Breachline.Match;

/// <summary>A team bot as an intel bag sees it: only attackers take bags.</summary>
public interface IAttackerBot
{
    bool IsAttacker { get; }
}

/// <summary>
/// One intel bag of a level. The master looks once a second for attackers inside the pick-up box and reports
/// the first take to every peer; defenders see a marker over the bag while a round runs.
/// </summary>
public sealed class BagIntel : Component
{
    /// <summary>Layer of the players' and bots' damage colliders.</summary>
    public const int PlayerDamageColLayer = PlayerLayers.PlayerDamageCol;

    // Set once by the level builder.
    /// <summary>Its position, rotation and scale give the pick-up box.</summary>
    public GameObject? detectBox;
    public GameObject? DefendObject;
    /// <summary>Place among the level's bags, by which the level's view reports the take.</summary>
    public int index;

    public bool isTaken { get; private set; }
    /// <summary>The level's network identity, which the bags share.</summary>
    public NetView? View { get; private set; }
    public Manager? Manager { get; private set; }

    private readonly Collider[] _inside = new Collider[32];

    protected override void Awake()
    {
        Manager = FindObjectOfType<Manager>();
        // The bags travel with the level object and share its network identity.
        View = GetComponentInParent<NetView>();
        if (View != null && View.IsMine) ScheduleRepeating(nameof(CheckPlayer), 1f, 1f);
    }

    public void CheckPlayer()
    {
        if (detectBox == null) return;
        var box = detectBox.Transform;
        int found = Physics.OverlapBox(box.Position, box.LossyScale * 0.5f, box.Rotation, _inside,
            1 << PlayerDamageColLayer);
        for (int i = 0; i < found; i++)
        {
            var hit = _inside[i].GameObject;
            // A downed attacker still counts.
            if (hit.GetComponentInParent<PlayerGFX>() is { AttackingTeam: true }) Taken();
            else if (hit.GetComponentInParent<IAttackerBot>() is { IsAttacker: true }) Taken();
        }
    }

    public void Taken()
    {
        if (isTaken) return;
        isTaken = true;
        View?.RPC(nameof(LevelHolder.BagTaken), DeliveryGroup.AllViaServer, index);
    }

    /// <summary>Every peer: the bag counts for the attackers and goes.</summary>
    public void BagTaken()
    {
        isTaken = true;
        Manager?.intelCollect();
        Scene.Destroy(GameObject);
    }

    protected override void Update()
    {
        if (DefendObject == null) return;
        bool show = Manager != null && !Manager.IsAttacking && Manager.RoundStarted;
        if (DefendObject.ActiveSelf != show) DefendObject.SetActive(show);
    }
}
