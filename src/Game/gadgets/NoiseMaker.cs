using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Match;
using Breachline.Net;

namespace Breachline.Gadgets;

/// <summary>
/// A thrown smoke grenade (the loadout's "Smoke Grenade") or, with <see cref="IsGasGrenade"/>, a gas grenade. Its
/// owner pops it 2 s after the throw, which lays the cloud on every peer, and removes it at 15 s; the gas hurts
/// once a second from 3 to 10 s (eight ticks) with the owner as the attacker.
/// </summary>
public sealed class NoiseMaker : Component, IClearedAtRoundStart
{
    /// <summary>Seconds from the throw to the cloud, and to the removal.</summary>
    public const float PopSeconds = 2f, Life = 15f;
    /// <summary>The gas hurts from this second after the throw, once a second, this many times.</summary>
    public const float FirstTick = 3f;
    public const int Ticks = 8;
    /// <summary>Damage of one tick at the heart of the gas, and the metres around it where the full tick lands.</summary>
    public const float TickDamage = 30f, TickCore = 4f;

    public bool IsGasGrenade;
    /// <summary>Metres the gas hurts, falling off beyond <see cref="TickCore"/>.</summary>
    public float gas_radius = 6f;
    public CloudKind GasFX = CloudKind.Gas;
    public CloudKind TearGasFX = CloudKind.Smoke;

    public NetView? View;
    public Manager? Manager;
    public SoundCamshakeRadius? Sound;
    public AudioSource? Audio;

    private CloudPool? _effects;
    private CloudEffect? _cloud;
    private int _ticksLeft;

    /// <summary>Damage ticks run on this peer.</summary>
    public int TicksDealt { get; private set; }

    /// <summary>The cloud this grenade laid on this peer, while it shows.</summary>
    public CloudEffect? Cloud => _cloud;

    protected override void Awake()
    {
        View ??= GetComponent<NetView>();
        Sound ??= GetComponent<SoundCamshakeRadius>();
        Audio ??= GetComponent<AudioSource>();
        Manager ??= FindObjectOfType<Manager>();
        _effects = CloudPool.Of(Scene);
        Throwables.FollowOwnerStream(this);
    }

    protected override void Start()
    {
        if (View is not { IsMine: true }) return;
        ScheduleCall(nameof(Explode), PopSeconds);
        ScheduleCall(nameof(DestroyNow), Life);
        if (!IsGasGrenade) return;
        _ticksLeft = Ticks;
        ScheduleRepeating(nameof(DamageTick), FirstTick, 1f);
    }

    public void Explode() => View?.RPC(nameof(ExplodeRPC), DeliveryGroup.All);

    [RemoteCall]
    public void ExplodeRPC()
    {
        // Once: a repeated call would lay a second cloud over the first.
        if (_cloud != null) return;
        Audio?.PlayOneShot(SoundBank.GrenadePop);
        _cloud = _effects?.Give(IsGasGrenade ? GasFX : TearGasFX, Transform.Position);
    }

    public void DamageTick()
    {
        if (_ticksLeft <= 0) { CancelScheduled(nameof(DamageTick)); return; }
        _ticksLeft--;
        TicksDealt++;
        int killer = Manager?.player?.OwnViewId ?? 0;
        Sound?.PlayerDamageFaloff(TickDamage, TickCore, Transform.Position, gas_radius, killer, false);
        if (_ticksLeft == 0) CancelScheduled(nameof(DamageTick));
    }

    public void DestroyNow()
    {
        if (View is { IsMine: true }) View.NetworkDestroy();
    }

    // The cloud outlives its canister only as long as it takes to thin out.
    protected override void OnDestroy()
    {
        _cloud?.Release();
        _cloud = null;
    }
}
