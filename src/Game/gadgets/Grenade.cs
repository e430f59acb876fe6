using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// A thrown explosive in one of three modes: the timed frag grenade, the C4 that sticks to the first wall it
/// touches and waits for its owner, and the proximity mine that goes off for an attacker in its box. Fuse, mine
/// check and damage run on the owner's peer; every peer shows the blast and its shake through <see cref="ExplodeRPC"/>.
/// </summary>
public sealed class Grenade : Component, IGrenade, IDetonator, IClearedAtRoundStart
{
    /// <summary>Fuse of the frag grenade, seconds.</summary>
    public float timer = 2f;
    /// <summary>Radius of the damage, of the gadget-clearing pass and of the damage to props, metres.</summary>
    public float kill_radius = 6f;
    /// <summary>Radius of the noise alert, metres.</summary>
    public float sound_radius = 20f;
    public bool IsC4;
    public bool IsMine;
    /// <summary>The mine's detection box: its pose, and half extents of scale × 0.5.</summary>
    public GameObject? detectBox;
    /// <summary>The model, hidden on every peer when the blast goes off (the object lingers for its removal).</summary>
    public GameObject? Model;

    /// <summary>The damage part has run.</summary>
    public bool Exploded { get; private set; }
    /// <summary>The C4 has stuck, and where it touched.</summary>
    public bool hitSurface { get; private set; }
    public Vector3 hitpoint { get; private set; }

    public NetView? View { get; private set; }
    public Manager? Manager { get; private set; }
    public SoundCamshakeRadius? Noise { get; private set; }
    public Rigidbody? Body { get; private set; }

    /// <summary>Damage and full-damage core per mode: a C4 at its centre deals the largest hit of the game.</summary>
    public const float FragDamage = 100f, FragCore = 3f, MineDamage = 100f, C4Damage = 200f;
    /// <summary>The proximity mine arms 1 s after creation and looks every 0.2 s.</summary>
    public const float MineArming = 1f, MinePeriod = 0.2f;
    /// <summary>What stays of a grenade after its blast before it is removed, seconds.</summary>
    public const float RemovalDelay = 0.5f;
    /// <summary>How far off the wall a stuck C4 sits along the wall's normal, metres.</summary>
    public const float StickOffset = 0.1f;
    /// <summary>The clearing pass looks from this far above the grenade, metres.</summary>
    public const float ClearingEyeHeight = 0.2f;
    /// <summary>A blast's damage to every barricade and breakable prop within <see cref="kill_radius"/>.</summary>
    public const float BarricadeDamage = 100f;

    /// <summary>Where no match manager is: props, walls, floors, glass and the other solids.</summary>
    public static readonly int FallbackSolids = Layers.Mask(0, 9, 10, 15);

    private const int DamageMask = 1 << PlayerLayers.PlayerDamageCol;

    private readonly List<IBarricade> _walls = new();
    private bool _blastShown;

    protected override void Awake()
    {
        View = GetComponent<NetView>();
        Manager = FindObjectOfType<Manager>();
        Noise = GetComponent<SoundCamshakeRadius>();
        Body = GetComponent<Rigidbody>();
        if (!Mine)
        {
            // Other peers' copies follow the owner's stream.
            if (Body != null)
            {
                Body.IsKinematic = true;
                Body.UseGravity = false;
            }
            return;
        }
        if (IsMine) ScheduleRepeating(nameof(CheckMine), MineArming, MinePeriod);
        else if (!IsC4) ScheduleCall(nameof(Explode), timer);
    }

    /// <summary>This peer controls the grenade: its owner, or the master for one of the room's.</summary>
    private bool Mine => View?.IsMine ?? true;

    /// <summary>The view id of this peer's own body, which blasts set off here are credited to.</summary>
    public int LocalBodyId => Manager?.player?.OwnViewId ?? 0;

    private int Opaque => Noise?.Opaque ?? SoundCamshakeRadius.FallbackOpaque;

    /// <summary>
    /// Sets the grenade off: the damage once, the clearing of gadgets around it at every call. Only the peer that
    /// controls the grenade sets it off; on any other the call does nothing.
    /// </summary>
    public void Explode()
    {
        if (!Mine || IsDestroyed) return;
        if (!Exploded)
        {
            Exploded = true;
            CancelScheduled(nameof(CheckMine));
            View?.RPC(nameof(ExplodeRPC), DeliveryGroup.AllViaServer);
            var (damage, core) = IsC4 ? (C4Damage, 0f) : IsMine ? (MineDamage, 0f) : (FragDamage, FragCore);
            Noise?.SoundAlert(sound_radius);
            Noise?.PlayerDamageFaloff(damage, core, Transform.Position, kill_radius, LocalBodyId, false);
        }
        ClearGadgets();
    }

    // Traps are disarmed whatever stands between; charges, cameras and drones only in sight of the blast.
    private void ClearGadgets()
    {
        var eye = Transform.Position + Vector3.UnitY * ClearingEyeHeight;
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int count = Physics.OverlapSphere(Transform.Position, kill_radius, found);
        for (int i = 0; i < count; i++)
        {
            var go = found[i].GameObject;
            go.GetComponentInParent<IDisarmableTrap>()?.Disable();
            if (go.GetComponentInParent<IGrenade>() is Component { IsDestroyed: false } grenade and IGrenade shot
                && InSight(eye, grenade)) shot.GetShot();
            if (go.GetComponentInParent<IMiniCam>() is Component { IsDestroyed: false } cam and IMiniCam minicam
                && InSight(eye, cam)) minicam.DestroyMinicam();
            if (go.GetComponentInParent<IDrone>() is Component { IsDestroyed: false } flyer and IDrone drone
                && InSight(eye, flyer)) drone.DestroyDrone();
        }
    }

    private bool InSight(Vector3 eye, Component target)
    {
        using var line = QueryScratch.Hits();
        return SoundCamshakeRadius.Clear(Physics, eye, target.Transform.Position, Opaque, line.Items, GameObject, target.GameObject);
    }

    /// <summary>
    /// A shot, blast or EMP met it: a C4 or mine is removed without a blast by its owner; a timed grenade carries on.
    /// One that has already gone off waits for its own removal, so that its blast still reaches its owner's screen.
    /// </summary>
    public void GetShot()
    {
        if (!(IsC4 || IsMine) || Exploded || IsDestroyed || View == null) return;
        if (!View.Networked)
        {
            View.RPC(nameof(GetShotRPC), DeliveryGroup.All);
            return;
        }
        int owner = View.OwnerActorNr != 0 ? View.OwnerActorNr : NetSession.Of(Scene.Runtime)?.MasterClient?.ActorNumber ?? 0;
        if (owner != 0) View.RPC(nameof(GetShotRPC), owner);
    }

    /// <summary>On the owner: removes a C4 or mine that someone shot. Anything else, or any other peer, refuses.</summary>
    [RemoteCall]
    public void GetShotRPC(RpcInfo info)
    {
        string? why = !Mine ? "only the grenade's owner removes it"
            : !(IsC4 || IsMine) ? "a timed grenade is not removed by a shot"
            : info.SenderActor != 0 && info.Sender == null ? "the sender is not in the room"
            : null;
        if (why != null)
        {
            NetSession.Of(Scene.Runtime)?.Refuse(nameof(GetShotRPC), info.SenderActor, why);
            return;
        }
        if (Exploded) return;
        Exploded = true;
        CancelScheduled();
        View?.NetworkDestroy();
    }

    /// <summary>Every peer: the blast, its shake, and the damage to barricades and props around it.</summary>
    [RemoteCall]
    public void ExplodeRPC(RpcInfo info)
    {
        if (!FromController(info))
        {
            NetSession.Of(Scene.Runtime)?.Refuse(nameof(ExplodeRPC), info.SenderActor, "only the grenade's owner sets it off");
            return;
        }
        if (_blastShown) return;
        _blastShown = true;
        Model?.SetActive(false);
        // The owner's removal counts from its own copy of the blast, which comes back from the room: counted from
        // the sending, a slow round trip would remove the grenade before its owner ever saw it go off.
        if (Mine) ScheduleCall(nameof(DestroyNow), RemovalDelay);
        ExplosionEffects.Play(Scene, Transform.Position);
        Noise?.CamShake(5f, 10f, 0.1f, 1f, 10f);
        _walls.Clear();
        int mask = Manager?.WallFloorGlassAllSolids is int solids and not 0 ? solids : FallbackSolids;
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int count = Physics.OverlapSphere(Transform.Position, kill_radius, found, mask);
        for (int i = 0; i < count; i++)
            if (found[i].GetComponentInParent<IBarricade>() is { } wall && !_walls.Contains(wall))
            {
                _walls.Add(wall);
                wall.TakeDamage(BarricadeDamage);
            }
        _walls.Clear();
    }

    // The owner's own code, the owner through the server, or the master for a grenade of the room's.
    private bool FromController(RpcInfo info)
    {
        if (info.SenderActor == 0 || View is not { Networked: true } view) return true;
        int controller = view.OwnerActorNr != 0 ? view.OwnerActorNr : NetSession.Of(Scene.Runtime)?.MasterClient?.ActorNumber ?? -1;
        return info.SenderActor == controller;
    }

    /// <summary>Owner only, while a mine: an attacker in the box, in sight of the mine, sets it off.</summary>
    public void CheckMine()
    {
        if (!IsMine || Exploded || detectBox == null) return;
        var box = detectBox.Transform;
        using var lease = QueryScratch.Colliders();
        using var line = QueryScratch.Hits();
        var found = lease.Items;
        int count = Physics.OverlapBox(box.Position, box.LossyScale * 0.5f, box.Rotation, found, DamageMask);
        for (int i = 0; i < count; i++)
        {
            var collider = found[i];
            bool attacker = collider.GetComponentInParent<PlayerGFX>() is { AttackingTeam: true }
                || collider.GetComponentInParent<IGadgetBot>() is { IsAttacker: true };
            if (!attacker) continue;
            // From the middle of the charge to the middle of the body, as the blast's own line goes: a mine's origin
            // is its base, on the floor it lies on.
            if (!SoundCamshakeRadius.Clear(Physics, SightPoint, collider.WorldCenter, Opaque, line.Items, GameObject,
                    collider.GameObject)) continue;
            Explode();
            return;
        }
    }

    /// <summary>Where the grenade looks from: the middle of its own collider.</summary>
    public Vector3 SightPoint => GetComponent<Collider>()?.WorldCenter ?? Transform.Position;

    /// <summary>The C4 holds on the first wall it touches; a floor or anything else lets it roll on.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsC4 || hitSurface || collision.PointCount == 0) return;
        var tag = collision.GameObject.Tag;
        if (tag != "Wall" && tag != "Penetrable") return;
        hitSurface = true;
        var point = collision.Points[0];
        var normal = collision.Normal;
        // Out of the wall, toward where the charge came from: a level piece's centre says nothing of its faces.
        if (Vector3.Dot(normal, Transform.Position - point) < 0f) normal = -normal;
        if (normal.LengthSquared() < 1e-8f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        hitpoint = point;
        var up = MathF.Abs(normal.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        Transform.SetPositionAndRotation(point + normal * StickOffset, MathUtil.LookRotation(normal, up));
        if (Body != null)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
            Body.IsKinematic = true;
        }
    }

    public void DestroyNow()
    {
        if (Mine) View?.NetworkDestroy();
    }
}
