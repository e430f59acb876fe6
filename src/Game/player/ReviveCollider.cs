using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Util;

namespace Breachline.Players;

/// <summary>
/// Made by a reviver in front of himself: on the downed player's own peer it finds his controller and brings
/// him back, once. Its owner removes it after a second.
/// </summary>
public sealed class ReviveCollider : Component
{
    public bool HasRevived;
    public DetectObstruction? PlayerDetect;
    public NetView? View;

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        PlayerDetect ??= GetComponent<DetectObstruction>();
        ScheduleCall(nameof(DestroyNow), 1f);
    }

    public void DestroyNow()
    {
        if (View is { IsMine: true }) View.NetworkDestroy();
    }

    protected override void Update()
    {
        if (HasRevived || PlayerDetect is not { Obstruction: true } detector || detector.Object.Count == 0) return;
        // Only the downed player's own peer has an active controller under the body.
        if (detector.Object[0].GetComponentInChildren<Player>() is not { } player) return;
        player.Revive();
        HasRevived = true;
    }
}
