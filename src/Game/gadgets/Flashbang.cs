using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Gadgets;

/// <summary>
/// A thrown flashbang. It runs on every peer: after <see cref="TimeToFlash"/> each peer bursts it where its copy lies
/// and blinds, with a clear line from just above it, its own local player (if his own flash detector sees the burst)
/// and the bots it runs. The owner removes it half a second later.
/// </summary>
public sealed class Flashbang : Component, IClearedAtRoundStart
{
    /// <summary>Seconds from the throw to the burst.</summary>
    public float TimeToFlash = 1.5f;
    /// <summary>Metres within which the burst blinds.</summary>
    public float flashRadius = 12f;
    /// <summary>Seconds a flashed player or bot stays blind.</summary>
    public const float FlashSeconds = 1f;
    /// <summary>The burst and the lines start this far above the canister, clear of the floor it lies on.</summary>
    public const float Raise = 0.2f;

    public NetView? View;
    public Manager? Manager;
    public SoundCamshakeRadius? Sound;

    private readonly List<object> _done = new();
    private CloudPool? _effects;

    /// <summary>The burst has happened on this peer.</summary>
    public bool Flashed { get; private set; }

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        Sound ??= GetComponent<SoundCamshakeRadius>();
        Manager ??= FindObjectOfType<Manager>();
        _effects = CloudPool.Of(Scene);
        Throwables.FollowOwnerStream(this);
    }

    protected override void Start()
    {
        ScheduleCall(nameof(Flash), TimeToFlash);
        ScheduleCall(nameof(DestroyNow), TimeToFlash + 0.5f);
    }

    public void Flash()
    {
        if (Flashed) return;
        Flashed = true;
        var from = Transform.Position + new Vector3(0, Raise, 0);
        _effects?.Give(CloudKind.Flash, from);
        Sound?.SoundAlert(1f);
        int mask = Throwables.OpaqueMask(Scene, Manager);
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int n = Physics.OverlapSphere(from, flashRadius, found);
        _done.Clear();
        for (int i = 0; i < n; i++)
        {
            var go = found[i].GameObject;
            if (go.GetComponentInParent<IGadgetBot>() is { } bot && !_done.Contains(bot))
            {
                _done.Add(bot);
                if (!Physics.Linecast(from, bot.HeadPosition, mask)) bot.GetFlashed(FlashSeconds);
            }
            // Only the local player's controller is awake under his body.
            if (go.GetComponentInChildren<Player>() is { } player && !_done.Contains(player))
            {
                _done.Add(player);
                var eye = player.cam?.Transform.Position ?? found[i].WorldCenter;
                if (!Physics.Linecast(from, eye, mask)) player.GetFlashed(FlashSeconds);
            }
        }
        _done.Clear();
    }

    public void DestroyNow()
    {
        if (View is { IsMine: true }) View.NetworkDestroy();
    }
}
