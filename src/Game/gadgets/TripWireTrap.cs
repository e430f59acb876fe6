using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Gadgets;

/// <summary>
/// A charge with a thin wire to an anchor on the facing surface. A player on the wire, an anchor pulled away
/// (the wire more than <see cref="StretchLimit"/> longer than placed) or, for some kinds, an anchor destroyed
/// sets it off; disarming retracts the wire. It runs on every peer; <see cref="Mine"/> and <see cref="WireTrap"/>
/// differ in the few points they override.
/// </summary>
public abstract class TripWireTrap : Component, IClearedAtRoundStart
{
    /// <summary>How much longer than placed the wire may grow before it pulls the pin, in metres.</summary>
    public const float StretchLimit = 0.8f;

    /// <summary>Reach of the anchor ray from the wire's end, in metres.</summary>
    public const float AnchorReach = 2f;

    /// <summary>Seconds between anchor checks.</summary>
    public const float AnchorCheckPeriod = 1f;

    /// <summary>Seconds a flash trap blinds.</summary>
    public const float FlashSeconds = 2f;

    /// <summary>The flash shows this far above the charge, in metres.</summary>
    public const float FlashRaise = 0.2f;

    /// <summary>Thickness of the trip volume round the wire, in metres.</summary>
    public const float TripThickness = 0.1f;

    /// <summary>On explosion, remove the parent object instead of the trap.</summary>
    public bool DestroyParent;

    /// <summary>The trip volume, stretched along the wire.</summary>
    public DetectObstruction? PlayerDetect;

    /// <summary>Radius of the explosive kind's flat damage, in metres.</summary>
    public float blastRadius;

    /// <summary>Damage of the explosive kind, to every body in <see cref="blastRadius"/>, walls or not.</summary>
    public int Damage;

    /// <summary>Radius of the noise alert, in metres.</summary>
    public float sound_radius;

    public ParticlePreset explosionFX = ParticlePreset.Explosion;

    public bool isFlashTrap;

    /// <summary>Radius of the flash kind's blinding, in metres.</summary>
    public float flashRadius;

    public ParticlePreset flashParticle = ParticlePreset.Flash;

    public GameObject? flashbangModel;
    public GameObject? grenadeModel;

    /// <summary>Draws the wire; its position is the trap end of the wire.</summary>
    public LineRenderer? rend;

    public Transform? startwire;

    /// <summary>The anchor end of the wire; attached to what the anchor ray hit.</summary>
    public Transform? endwire;

    /// <summary>Surfaces the anchor may attach to.</summary>
    public int layer = Layers.All;

    /// <summary>The anchor's position at the last check.</summary>
    public Vector3 temp_endwire;

    /// <summary>Wire length when placed, in metres.</summary>
    public float iniWireDist;

    /// <summary>Progress of the wire's retraction after disarming, 0 to 1 over a second.</summary>
    public float wireLerp_t;

    /// <summary>Gone off, or (for kinds that send once) set off from here.</summary>
    public bool exploded;

    public bool disabled;

    public NetView? View;

    // The explosion has run on this peer; several ExplodeRPCs give one.
    private bool _blown;
    private SoundCamshakeRadius? _area;
    private readonly List<object> _flashed = new(8);

    /// <summary>Whether the anchor's object being destroyed sets the trap off.</summary>
    protected abstract bool BlowsWhenAnchorLost { get; }

    /// <summary>Whether the flash also blinds team bots in its radius.</summary>
    protected abstract bool FlashesBots { get; }

    /// <summary>
    /// Whether a set-off sends once and stops; otherwise the trap keeps sending every frame it is set off, until its
    /// own call comes back.
    /// </summary>
    protected abstract bool SendsOnce { get; }

    /// <summary>The anchor still hangs where it was put (its object was not destroyed).</summary>
    public bool AnchorExists => endwire != null && !endwire.GameObject.IsDestroyed;

    /// <summary>Distance from the trap end to the anchor, in metres.</summary>
    public float WireLength => startwire != null && AnchorExists ? Vector3.Distance(startwire.Position, endwire!.Position) : 0f;

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        _area = GetComponent<SoundCamshakeRadius>();
        if (endwire != null)
        {
            // The anchor holds on what faces the trap, and moves with it from now on.
            if (Physics.Raycast(endwire.Position, endwire.Forward, out var hit, AnchorReach, layer))
            {
                endwire.SetParent(hit.Transform, worldPositionStays: true);
                endwire.Position = hit.Point;
            }
            temp_endwire = endwire.Position;
        }
        if (startwire != null && endwire != null) iniWireDist = Vector3.Distance(startwire.Position, endwire.Position);
        PlaceWire();
        ScheduleRepeating(nameof(CheckAnchor), 0f, AnchorCheckPeriod);
        grenadeModel?.SetActive(!isFlashTrap);
        flashbangModel?.SetActive(isFlashTrap);
    }

    /// <summary>Stretches the trip volume along the wire; a wire grown too long sets the trap off.</summary>
    public void PlaceWire()
    {
        if (startwire == null || !AnchorExists) return;
        float d = Vector3.Distance(startwire.Position, endwire!.Position);
        if (d - iniWireDist > StretchLimit) Explode();
        if (PlayerDetect == null) return;
        var anchor = endwire.Position;
        var trapEnd = rend != null ? rend.Transform.Position : startwire.Position;
        var along = trapEnd - anchor;
        if (along.LengthSquared() < 1e-10f) return;
        var u = Vector3.Normalize(along);
        var volume = PlayerDetect.Transform;
        volume.SetPositionAndRotation(anchor + u * d / 2f, MathUtil.LookRotation(u, MathF.Abs(u.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        volume.LocalScale = new Vector3(TripThickness, TripThickness, d);
    }

    /// <summary>Every second: a vanished anchor may set the trap off; otherwise its place is remembered.</summary>
    public void CheckAnchor()
    {
        if (!AnchorExists)
        {
            if (BlowsWhenAnchorLost && !disabled) Explode();
            return;
        }
        temp_endwire = endwire!.Position;
    }

    protected override void Update()
    {
        if (AnchorExists && !disabled && Vector3.DistanceSquared(endwire!.Position, temp_endwire) > 1e-10f) PlaceWire();
        if (PlayerDetect is { Obstruction: true } && !exploded && !disabled) Explode();
        RetractStep(Time.DeltaTime);
    }

    private void RetractStep(float dt)
    {
        if (!disabled || wireLerp_t >= 1f || startwire == null) return;
        wireLerp_t += dt;
        if (AnchorExists) endwire!.Position = Vector3.Lerp(endwire.Position, startwire.Position, MathUtil.Clamp01(wireLerp_t));
        if (wireLerp_t >= 1f && rend != null) rend.Enabled = false;
    }

    // After every update of the frame, so the wire follows an anchor that something moved this frame.
    protected override void LateUpdate()
    {
        if (rend == null || !AnchorExists) return;
        rend.SetPosition(0, rend.Transform.Position);
        rend.SetPosition(1, endwire!.Position);
    }

    /// <summary>Sets the trap off on every peer.</summary>
    public void Explode()
    {
        if (disabled || _blown) return;
        if (SendsOnce)
        {
            if (exploded) return;
            exploded = true;
        }
        View?.RPC(nameof(ExplodeRPC), DeliveryGroup.All);
    }

    /// <summary>Disarms the trap on every peer.</summary>
    public void Disable()
    {
        if (disabled) return;
        disabled = true;
        DisarmHere();
        View?.RPC(nameof(DisableRPC), DeliveryGroup.All);
    }

    // Any player of the room may set a trap off: his trip volume saw someone on the wire, his anchor check
    // found it pulled or gone, or his gun hit it. None of that can be checked here, so what a hostile peer can
    // do is bounded instead: one blast per trap on each peer, none from a disarmed trap, and the blast's damage
    // is the trap's own (through the receivers' own area damage), never a value the sender names.
    [RemoteCall]
    public void ExplodeRPC(RpcInfo info)
    {
        if (!FromRoom(nameof(ExplodeRPC), info)) return;
        if (_blown || disabled) return;
        _blown = true;
        exploded = true;
        if (isFlashTrap) Flash();
        else Blast();
        Spent();
        Remove();
    }

    // Any player of the room may disarm: a knife at the wire, or an EMP or grenade thrown from afar. A disarmed
    // trap never arms again, so a hostile peer can only do what an EMP would.
    [RemoteCall]
    public void DisableRPC(RpcInfo info)
    {
        if (!FromRoom(nameof(DisableRPC), info)) return;
        if (_blown) return;
        disabled = true;
        DisarmHere();
    }

    private bool FromRoom(string operation, RpcInfo info)
    {
        if (info.SenderActor == 0 || info.Sender != null) return true;
        NetSession.Of(Scene.Runtime)?.Refuse(operation, info.SenderActor, "the sender is not in the room");
        return false;
    }

    private void DisarmHere()
    {
        if (PlayerDetect != null) PlayerDetect.GameObject.SetActive(false);
    }

    private void Flash()
    {
        var at = Transform.Position;
        TrapEffects.Of(Scene).Play(flashParticle, at + Vector3.UnitY * FlashRaise);
        _flashed.Clear();
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int n = Physics.OverlapSphere(at, flashRadius, found);
        for (int i = 0; i < n; i++)
        {
            var go = found[i].GameObject;
            // The local player only: another peer's body carries no running controller here.
            if (go.GetComponentInChildren<Player>() is { } player && !_flashed.Contains(player))
            {
                _flashed.Add(player);
                player.GetFlashedUnconditionally(FlashSeconds);
            }
            if (FlashesBots && go.GetComponentInParent<IGadgetBot>() is { } bot && !_flashed.Contains(bot))
            {
                _flashed.Add(bot);
                bot.GetFlashed(FlashSeconds);
            }
        }
        _flashed.Clear();
        _area?.SoundAlert(sound_radius);
    }

    private void Blast()
    {
        TrapEffects.Of(Scene).Play(explosionFX, Transform.Position);
        _area?.CamShake(5f, 10f, 0.1f, 1f, 10f);
        _area?.SoundAlert(sound_radius);
        // Flat, through walls, credited to nobody: a trap has no shooter. Every peer plays this blast, so each
        // hurts only its own player's body, or a victim would take one blast for every peer in the room.
        _area?.PlayerDamage(Damage, blastRadius, 0, ownBodiesOnly: true);
    }

    // Until the master's removal arrives the charge is gone from view and the wire is slack.
    private void Spent()
    {
        grenadeModel?.SetActive(false);
        flashbangModel?.SetActive(false);
        if (rend != null) rend.Enabled = false;
        if (PlayerDetect != null) PlayerDetect.GameObject.SetActive(false);
    }

    // A networked object is removed by the master for everyone; a plain parent by each peer for itself.
    private void Remove()
    {
        var target = DestroyParent && Transform.Parent != null ? Transform.Parent.GameObject : GameObject;
        if (target.GetComponent<NetView>() is { Networked: true } view)
        {
            if (NetSession.Of(Scene.Runtime) is { IsMasterClient: true }) view.NetworkDestroy();
            return;
        }
        Destroy(target);
    }

    protected override void OnDestroy()
    {
        // The anchor lives under whatever it hit; it goes with the trap.
        if (AnchorExists && !IsUnder(endwire!, Transform)) Destroy(endwire!.GameObject);
    }

    private static bool IsUnder(Transform child, Transform root)
    {
        for (var t = child; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }
}
