using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// A thrown scan grenade, run by its owner: at 1, 3, 5 and 7 s it marks for 2 s every enemy player and defender bot
/// within <see cref="Range"/> that it has a clear line to; at 8 s it is gone. A shot removes it sooner. Every peer
/// hears its beep.
/// </summary>
public sealed class ScanGrenade : Component, IGrenade, IClearedAtRoundStart
{
    /// <summary>Metres the scan reaches.</summary>
    public const float Range = 20f;
    /// <summary>Seconds from the throw to the first scan, between scans, and to the removal.</summary>
    public const float FirstScan = 1f, ScanPeriod = 2f, Life = 8f;
    /// <summary>Seconds a mark shows.</summary>
    public const int MarkSeconds = 2;
    /// <summary>Lines to players start this far above the grenade, clear of the floor it lies on.</summary>
    public const float Raise = 1f;
    public const string PingLog = "Ping";

    public NetView? View;
    public Manager? Manager;
    public AudioSource? Audio;

    private readonly List<object> _done = new();

    /// <summary>Scans run on this peer.</summary>
    public int Scans { get; private set; }

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        Audio ??= GetComponent<AudioSource>();
        Manager ??= FindObjectOfType<Manager>();
        Throwables.FollowOwnerStream(this);
    }

    protected override void Start()
    {
        ScheduleRepeating(nameof(Beep), FirstScan, ScanPeriod);
        if (View is not { IsMine: true }) return;
        ScheduleRepeating(nameof(Scan), FirstScan, ScanPeriod);
        ScheduleCall(nameof(DestroyNow), Life);
    }

    public void Beep()
    {
        if (Audio != null && !Audio.IsDestroyed) Audio.PlayOneShot(SoundBank.ScanBeep);
    }

    public void Scan()
    {
        Scans++;
        var at = Transform.Position;
        var raised = at + new Vector3(0, Raise, 0);
        int mask = Throwables.OpaqueMask(Scene, Manager);
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int n = Physics.OverlapSphere(at, Range, found, 1 << PlayerLayers.PlayerDamageCol);
        _done.Clear();
        for (int i = 0; i < n; i++)
        {
            var collider = found[i];
            if (collider.GameObject.GetComponentInParent<PlayerGFX>() is { isEnemyTeam: true } body && !_done.Contains(body))
            {
                _done.Add(body);
                if (!Physics.Linecast(raised, collider.WorldCenter, mask))
                {
                    Log.Write(PingLog);
                    body.GetPinged(MarkSeconds);
                }
            }
            if (collider.GameObject.GetComponentInParent<IGadgetBot>() is { IsAttacker: false } bot && !_done.Contains(bot))
            {
                _done.Add(bot);
                if (!Physics.Linecast(at, bot.HeadPosition, mask)) bot.GetPinged(MarkSeconds);
            }
        }
        _done.Clear();
    }

    public void DestroyNow()
    {
        if (View is { IsMine: true }) View.NetworkDestroy();
    }

    /// <summary>A shot or blast met it: its owner removes it.</summary>
    public void GetShot()
    {
        if (View == null) return;
        View.RPC(nameof(GetShotRPC), View.OwnerActorNr);
    }

    [RemoteCall]
    public void GetShotRPC(RpcInfo info)
    {
        // Anyone may shoot it, but only its owner can take it out of the room.
        if (View is not { IsMine: true }) return;
        CancelScheduled();
        View.NetworkDestroy();
    }
}
