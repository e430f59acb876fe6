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
    public NetView? pv;

    protected override void Awake()
    {
        pv ??= GetComponent<NetView>();
        PlayerDetect ??= GetComponent<DetectObstruction>();
        ScheduleCall(nameof(DestroyNow), 1f);
    }

    public void DestroyNow()
    {
        if (pv is { IsMine: true }) pv.NetworkDestroy();
    }

    protected override void Update()
    {
        if (HasRevived || PlayerDetect is not { Obstruction: true } d || d.Object.Count == 0) return;
        // Only the downed player's own peer has an active controller under the body.
        if (d.Object[0].GetComponentInChildren<Player>() is not { } p) return;
        p.Revive();
        HasRevived = true;
    }
}
