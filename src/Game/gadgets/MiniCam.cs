using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// A thrown minicam: it rolls until it touches a wall, sticks there facing out of it, and every 2 s its owner's
/// copy marks the attackers in its scan box that it can see (smoke blinds it). Its owner can look through it.
/// Gunfire, blasts, breach charges and EMPs destroy it; only the owner's peer removes it.
/// </summary>
public sealed class MiniCam : Component, IMiniCam, IClearedAtRoundStart
{
    /// <summary>Degrees the view turns per unit of look input, and how fast it follows (fraction per second).</summary>
    public const float LookDegrees = 2f, LookFollow = 20f;
    /// <summary>How far off the wall the stuck minicam sits, metres.</summary>
    public const float StickOffset = 0.1f;
    /// <summary>Bots within this many metres of a bot's minicam may be sent toward the player.</summary>
    public const float BotCallRadius = 10f;
    /// <summary>Seconds a called bot keeps walking before it decides on its own again.</summary>
    public const float BotCallMin = 5f, BotCallMax = 10f;

    /// <summary>The scan box: its pose, and half extents of its scale × 0.5.</summary>
    public GameObject? detectPlayers;
    /// <summary>Its owner looks through it (set by his player).</summary>
    public bool isactive;
    public Camera? cam;
    public Rigidbody? rb;
    public bool hitSurface;
    public Vector3 hitpoint;
    public Player? player;
    public NetView? View;
    public Manager? manager;
    /// <summary>Thrown by a team bot: its sightings reach only the victim and call bots toward the player.</summary>
    public bool IsBotCam;

    private readonly List<object> _done = new();
    private bool _removing;

    /// <summary>Its owner has picked it up here; its removal is on its way.</summary>
    public bool PickedUp { get; internal set; }

    /// <summary>Scans run on this peer.</summary>
    public int Scans { get; private set; }

    /// <summary>Marks this peer's scans have given out.</summary>
    public int Marks { get; private set; }

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        rb ??= GetComponent<Rigidbody>();
        manager ??= FindObjectOfType<Manager>();
        isactive = false;
        if (cam != null)
        {
            cam.Depth = ReconDevices.IdleDepth;
            cam.Enabled = false;
        }
        // The owner's copy flies; the others follow its stream.
        if (View is { Networked: true, IsMine: false } && rb != null)
        {
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }
    }

    protected override void Start()
    {
        player ??= ReconDevices.LocalPlayer(Scene, manager);
        ScheduleRepeating(nameof(ScanCamera), ReconDevices.ScanDelay, ReconDevices.ScanPeriod);
    }

    private bool Mine => View?.IsMine ?? true;

    // What the look-ahead ray may meet: everything but thrown gadgets and the players' sensing volumes.
    private static readonly int AheadMask = Layers.All & ~((1 << GadgetTemplates.ThrowableLayer) | (1 << PlayerLayers.Detectors)
        | (1 << PlayerLayers.EnemyHitBoxes) | (1 << PlayerLayers.FriendlyHitBoxes));

    protected override void FixedUpdate()
    {
        // A throw covers 0.4 m a step, more than a wall is thick: look ahead for the wall it is about to pass.
        if (hitSurface || rb == null || rb.IsKinematic) return;
        var velocity = rb.Velocity;
        float speed = velocity.Length();
        float reach = speed * Time.FixedDeltaTime;
        if (reach < 0.05f) return;
        // From the front of its own ball, which lies on a layer the ray reads.
        var from = Transform.Position + velocity / speed * (GadgetTemplates.ReconTuning.MiniCamRadius + 0.005f);
        if (Physics.Raycast(from, velocity, out var hit, reach, AheadMask) && hit.GameObject.CompareTag("Wall"))
            Stick(hit.Point, hit.Normal);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (hitSurface || collision.PointCount == 0 || !collision.GameObject.CompareTag("Wall")) return;
        Stick(collision.Points[0], collision.Normal);
    }

    private void Stick(Vector3 point, Vector3 normal)
    {
        hitSurface = true;
        // Out of the wall, toward where the minicam came from.
        if (Vector3.Dot(normal, Transform.Position - point) < 0f) normal = -normal;
        normal = normal.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(normal);
        hitpoint = point;
        var up = MathF.Abs(normal.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        Transform.SetPositionAndRotation(point + normal * StickOffset, MathUtil.LookRotation(normal, up));
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
    }

    protected override void Update()
    {
        var camera = cam;
        if (camera == null) return;
        camera.Depth = ReconDevices.IdleDepth;
        if (!isactive)
        {
            if (camera.Enabled) camera.Enabled = false;
            return;
        }
        camera.Depth = ReconDevices.ViewingDepth;
        if (!camera.Enabled) camera.Enabled = true;
        // Look up is a positive pitch here and a look to the right a negative yaw; the roll is kept out.
        var look = camera.Transform.LocalRotation;
        var turned = look * MathUtil.Euler(Input.GetAxisRaw(InputState.MouseY) * LookDegrees, -Input.GetAxisRaw(InputState.MouseX) * LookDegrees, 0f);
        var angles = MathUtil.ToEuler(turned);
        var target = MathUtil.Euler(angles.X, angles.Y, 0f);
        camera.Transform.LocalRotation = Quaternion.Slerp(look, target, MathUtil.Clamp01(Time.DeltaTime * LookFollow));
    }

    /// <summary>Owner only: marks the attackers in the box it can see, and (a bot's camera) calls bots to the player.</summary>
    public void ScanCamera()
    {
        if (!Mine || detectPlayers == null) return;
        Scans++;
        var box = detectPlayers.Transform;
        var eye = cam?.Transform.Position ?? Transform.Position;
        int smoke = manager is { WallFloorSmoke: not 0 } m ? m.WallFloorSmoke
            : Throwables.OpaqueMask(Scene, manager) | (1 << CloudEffect.SmokeLayer);
        int opaque = Throwables.OpaqueMask(Scene, manager);
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int n = Physics.OverlapBox(box.Position, box.LossyScale * 0.5f, box.Rotation, found, 1 << PlayerLayers.PlayerDamageCol);
        _done.Clear();
        for (int i = 0; i < n; i++)
        {
            var collider = found[i];
            if (collider.GameObject.GetComponentInParent<PlayerGFX>() is { AttackingTeam: true } body && Once(body)
                && !Physics.Linecast(eye, collider.WorldCenter, smoke))
            {
                Marks++;
                if (IsBotCam)
                {
                    body.GetPingedBot(ReconDevices.MarkSeconds);
                    CallBots(eye);
                }
                else body.GetPinged(ReconDevices.MarkSeconds);
            }
            if (collider.GameObject.GetComponentInParent<IGadgetBot>() is { IsAttacker: true } bot && Once(bot)
                && !Physics.Linecast(eye, bot.HeadPosition, opaque))
            {
                Marks++;
                bot.GetPinged(ReconDevices.MarkSeconds);
            }
        }
        _done.Clear();
    }

    // One bot in three around the camera heads for the player for a while.
    private void CallBots(Vector3 eye)
    {
        var target = player != null ? player.Transform.Position : eye;
        using var lease = QueryScratch.Colliders();
        var near = lease.Items;
        int n = Physics.OverlapSphere(eye, BotCallRadius, near, 1 << PlayerLayers.PlayerDamageCol);
        for (int i = 0; i < n; i++)
        {
            if (near[i].GameObject.GetComponentInParent<ICamAlertedBot>() is not { } bot || !Once(bot)) continue;
            if (Random.Range(0, 2) != 0) continue; // both bounds count: one draw in three
            bot.actionTimer = Random.Range(BotCallMin, BotCallMax);
            bot.Move(target);
        }
    }

    private bool Once(object seen)
    {
        if (_done.Contains(seen)) return false;
        _done.Add(seen);
        return true;
    }

    /// <summary>Destroys the minicam everywhere: the request goes to every peer, and its owner's copy acts.</summary>
    public void DestroyMinicam()
    {
        if (IsDestroyed || View == null) return;
        View.RPC(nameof(DestroyRPC), DeliveryGroup.AllViaServer);
    }

    /// <summary>On the owner: returns him to his own view and removes the minicam. Every other peer waits for that.</summary>
    [RemoteCall]
    public void DestroyRPC(RpcInfo info)
    {
        if (_removing || !ReconDevices.OwnerMayRemove(this, View, info, nameof(DestroyRPC))) return;
        _removing = true;
        CancelScheduled();
        // The owner's own player: a bot's camera has none of his.
        if (!IsBotCam && player is { } owner)
        {
            owner.ForceGetOutDrone(false);
            owner.MinicamActive = false;
        }
        isactive = false;
        if (cam != null) cam.Enabled = false;
        View!.NetworkDestroy();
    }
}
