using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// A thrown EMP, run by its owner: it crackles as it lands (bots around hear it), and after <see cref="TimetoEMP"/>
/// it disarms the mines, removes the C4s, proximity mines and scan grenades and kills the minicams within
/// <see cref="radius"/>, walls or not. Drones and wire traps ride it out. Then it is gone. Every peer shows the
/// pulse where its copy lies; the effect itself runs on the owner alone.
/// </summary>
public sealed class EMP : Component, IClearedAtRoundStart
{
    /// <summary>Seconds from the throw to the pulse.</summary>
    public float TimetoEMP = 1.5f;
    /// <summary>Metres the pulse reaches, through walls.</summary>
    public float radius = 6f;
    /// <summary>Metres within which bots hear the throw.</summary>
    public const float NoiseRadius = 10f;
    // The owner's removal can reach another peer a little before that peer's own fuse runs out.
    private const float LateShowSeconds = 0.5f;

    public NetView? View;
    public SoundCamshakeRadius? Sound;

    private readonly List<object> _done = new();
    private CloudPool? _effects;
    private float _bornAt = -1f;

    /// <summary>The pulse has gone off on this peer.</summary>
    public bool Pulsed { get; private set; }

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        Sound ??= GetComponent<SoundCamshakeRadius>();
        _effects = CloudPool.Of(Scene);
        Throwables.FollowOwnerStream(this);
    }

    protected override void Start()
    {
        _bornAt = Time.Time;
        ScheduleCall(nameof(Flash), TimetoEMP);
        if (View is { IsMine: true }) Sound?.SoundAlert(NoiseRadius);
    }

    public void Flash()
    {
        if (Pulsed) return;
        ShowPulse();
        if (View is not { IsMine: true }) return;
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int n = Physics.OverlapSphere(Transform.Position, radius, found, Layers.All, QueryTriggers.Collide);
        _done.Clear();
        for (int i = 0; i < n; i++)
        {
            var go = found[i].GameObject;
            if (go.GetComponentInParent<IDisarmableTrap>(includeInactive: true) is { } trap && Once(trap)) trap.Disable();
            if (go.GetComponentInParent<IGrenade>(includeInactive: true) is { } grenade && Once(grenade)) grenade.GetShot();
            if (go.GetComponentInParent<IMiniCam>(includeInactive: true) is { } minicam && Once(minicam)) minicam.DestroyMinicam();
        }
        _done.Clear();
        View.NetworkDestroy();
    }

    protected override void OnDestroy()
    {
        // Removed by its owner at the pulse before this peer's fuse ran out: show it as the removal arrives.
        if (!Pulsed && _bornAt >= 0f && Time.Time - _bornAt >= TimetoEMP - LateShowSeconds) ShowPulse();
    }

    private void ShowPulse()
    {
        Pulsed = true;
        _effects?.Give(CloudKind.Pulse, Transform.Position + new Vector3(0, 0.2f, 0));
    }

    // A device with several colliders in reach is hit once.
    private bool Once(object device)
    {
        if (_done.Contains(device)) return false;
        _done.Add(device);
        return true;
    }
}
