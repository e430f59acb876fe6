using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// A thrown drone: its owner drives it on its wheels with the movement axes and turns it with the look axes while
/// he looks through it; it hops onto a low step and stops at anything higher. Every 2 s its owner's copy marks
/// the enemies in its scan box that it can see (smoke does not blind it). Gunfire, blasts and breach charges
/// destroy it; only the owner's peer removes it.
/// </summary>
public sealed class Drone : Component, IDrone, IClearedAtRoundStart
{
    /// <summary>Forward input past this drives; sideways input past <see cref="SideDeadZone"/> strafes.</summary>
    public const float ForwardDeadZone = 0.3f, SideDeadZone = 0.5f;
    /// <summary>The hop onto a low step: metres per second forward and up.</summary>
    public const float HopForward = 2f, HopUp = 2f;

    /// <summary>The scan box: its pose, and half extents of its scale × 0.5.</summary>
    public GameObject? detectPlayers;
    /// <summary>Degrees turned per unit of horizontal look input.</summary>
    public float y_rotspeed = 3f;
    /// <summary>Its owner drives it (set by his player).</summary>
    public bool isactive;
    public Camera? dronecam;
    /// <summary>Driving force factor.</summary>
    public float drone_speed = 900f;
    public Rigidbody? rb;
    /// <summary>Something low ahead, and something higher ahead.</summary>
    public DetectObstruction? wall, wallforward;
    public Player? player;
    public NetView? View;
    public Manager? manager;

    private readonly List<object> _done = new();
    private bool _removing;

    /// <summary>Its owner has picked it up here; its removal is on its way.</summary>
    public bool PickedUp { get; internal set; }

    /// <summary>Scans run on this peer.</summary>
    public int Scans { get; private set; }

    /// <summary>Marks this peer's scans have given out.</summary>
    public int Marks { get; private set; }

    /// <summary>Hops made onto low steps on this peer.</summary>
    public int Hops { get; private set; }

    protected override void Awake()
    {
        isactive = false;
        View ??= GetComponent<NetView>();
        rb ??= GetComponent<Rigidbody>();
        manager ??= FindObjectOfType<Manager>();
        if (dronecam != null)
        {
            dronecam.Depth = ReconDevices.IdleDepth;
            dronecam.Enabled = false;
        }
        Throwables.FollowOwnerStream(this);
    }

    protected override void Start()
    {
        player ??= ReconDevices.LocalPlayer(Scene, manager);
        ScheduleRepeating(nameof(ScanCamera), ReconDevices.ScanDelay, ReconDevices.ScanPeriod);
    }

    private bool Mine => View?.IsMine ?? true;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // 1. The view, and the turn it steers.
        if (dronecam != null)
        {
            dronecam.Depth = isactive ? ReconDevices.ViewingDepth : ReconDevices.IdleDepth;
            if (dronecam.Enabled != isactive) dronecam.Enabled = isactive;
        }
        if (isactive)
        {
            // A look to the right is a negative yaw here.
            float turn = -Input.GetAxisRaw(InputState.MouseX) * y_rotspeed;
            if (turn != 0f) Transform.Rotation = Quaternion.Normalize(Transform.Rotation * MathUtil.Euler(0f, turn, 0f));
        }
        // 2.
        var move = new Vector2(Input.GetAxisRaw(InputState.Horizontal), Input.GetAxisRaw(InputState.Vertical));
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        if (!isactive || rb == null) return;
        var forward = Transform.Forward;
        var right = Transform.Right;
        float push = dt * drone_speed * 0.5f;
        // 3.
        if (move.Y > ForwardDeadZone)
        {
            rb.AddForce(forward * MathF.Abs(move.Y) * push);
            if (wall is { Obstruction: true } && wallforward is not { Obstruction: true })
            {
                rb.Velocity = forward * HopForward + Vector3.UnitY * HopUp;
                Hops++;
            }
        }
        else if (move.Y < -ForwardDeadZone) rb.AddForce(-forward * MathF.Abs(move.Y) * push);
        // 4.
        if (move.X > SideDeadZone) rb.AddForce(right * MathF.Abs(move.X) * push);
        else if (move.X < -SideDeadZone) rb.AddForce(-right * MathF.Abs(move.X) * push);
    }

    /// <summary>Owner only: marks the enemies in the box it can see; smoke does not stop it, walls do.</summary>
    public void ScanCamera()
    {
        if (!Mine || detectPlayers == null) return;
        Scans++;
        var box = detectPlayers.Transform;
        var eye = dronecam?.Transform.Position ?? Transform.Position;
        int opaque = Throwables.OpaqueMask(Scene, manager);
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int n = Physics.OverlapBox(box.Position, box.LossyScale * 0.5f, box.Rotation, found, 1 << PlayerLayers.PlayerDamageCol);
        _done.Clear();
        for (int i = 0; i < n; i++)
        {
            var collider = found[i];
            if (collider.GameObject.GetComponentInParent<PlayerGFX>() is { isEnemyTeam: true } body && Once(body))
            {
                Log.Write("DRONE");
                if (!Physics.Linecast(eye, collider.WorldCenter, opaque))
                {
                    Marks++;
                    body.GetPinged(ReconDevices.MarkSeconds);
                }
            }
            if (collider.GameObject.GetComponentInParent<IGadgetBot>() is { IsAttacker: false } bot && Once(bot)
                && !Physics.Linecast(eye, bot.HeadPosition, opaque))
            {
                Marks++;
                bot.GetPinged(ReconDevices.MarkSeconds);
            }
        }
        _done.Clear();
    }

    private bool Once(object seen)
    {
        if (_done.Contains(seen)) return false;
        _done.Add(seen);
        return true;
    }

    /// <summary>Destroys the drone everywhere: the request goes to every peer, and its owner's copy acts.</summary>
    public void DestroyDrone()
    {
        if (IsDestroyed || View == null) return;
        View.RPC(nameof(DestroyRPC), DeliveryGroup.AllViaServer);
    }

    /// <summary>On the owner: returns him to his own view and removes the drone. Every other peer waits for that.</summary>
    [RemoteCall]
    public void DestroyRPC(RpcInfo info)
    {
        if (_removing || !ReconDevices.OwnerMayRemove(this, View, info, nameof(DestroyRPC))) return;
        _removing = true;
        CancelScheduled();
        if (player is { } owner)
        {
            owner.ForceGetOutDrone(false);
            owner.DroneActive = false;
        }
        isactive = false;
        if (dronecam != null) dronecam.Enabled = false;
        View!.NetworkDestroy();
    }
}
