using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Net;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// Every destructible piece: a level prop or wall section that each peer breaks for itself from the same blast, or
/// a networked barricade (the defenders' walls and barriers) that guns, knives and blasts wear down and whose
/// breaking the peer that finished it sends to every peer. Nothing breaks before the attackers are released.
/// </summary>
public sealed class BreakableWall : Component, IBarricade
{
    /// <summary>Strength left; a hit that takes it to 0 or below breaks the piece.</summary>
    public float hp = 10f;
    /// <summary>A networked, placed barricade: guns and knives wear it, its breaking travels.</summary>
    public bool IsBarricade { get; set; }
    /// <summary>A level piece that only blasts break, on each peer by itself.</summary>
    public bool IsProp;
    public bool HasAudio;
    /// <summary>The sound played where the piece stood when it breaks.</summary>
    public string audioDestruction = SoundBank.ImpactWood;

    public NetView? View { get; private set; }
    public Manager? Manager { get; private set; }

    /// <summary>Gone on this peer: in pieces or simply removed.</summary>
    public bool Broken { get; private set; }

    // The breaking is asked of the room once per peer: a wall worn past zero by a burst asks only once.
    private bool _breakSent;

    protected override void Awake()
    {
        if (IsBarricade) View = GetComponent<NetView>();
        Manager = FindObjectOfType<Manager>();
    }

    /// <summary>
    /// Damage lands only once the attackers are out; before that it is not kept for later. A scene with no match
    /// (a viewing scene, a menu's manager) has no deploy phase to wait for.
    /// </summary>
    public bool Released => Manager is not { Menu: false } match || match.AttackersReleased;

    public void TakeDamage(float dmg)
    {
        if (!IsBarricade && !IsProp) return;
        if (Broken || !Released) return;
        hp -= dmg;
        if (hp <= 0f) FragmentNow();
    }

    /// <summary>A barricade asks every peer to break it; a level piece breaks here at once.</summary>
    public void FragmentNow()
    {
        if (Broken) return;
        if (IsBarricade && View is { Networked: true } view)
        {
            if (_breakSent) return;
            _breakSent = true;
            view.RPC(nameof(FragmentNowRPC), DeliveryGroup.AllViaServer);
            return;
        }
        Break();
    }

    /// <summary>Every peer: the barricade breaks. Any player in the room may have finished it.</summary>
    [RemoteCall]
    public void FragmentNowRPC(RpcInfo info)
    {
        if (!IsBarricade || (info.SenderActor != 0 && info.Sender == null))
        {
            NetSession.Of(Scene.Runtime)?.Refuse(nameof(FragmentNowRPC), info.SenderActor,
                IsBarricade ? "the sender is not in the room" : "only a barricade breaks on a call");
            return;
        }
        Break();
        // The owner takes it out of the room as well: a player joining later must not find it standing.
        if (View is { Networked: true, IsMine: true } view) view.NetworkDestroy();
    }

    /// <summary>The sound where it stood, then fragments when "Particles" is 1, or nothing left at all.</summary>
    public void Break()
    {
        if (Broken || IsDestroyed) return;
        Broken = true;
        var fracture = WallFracture.Of(Scene);
        if (HasAudio) fracture.PlaySound(audioDestruction, Transform.Position);
        if (FragmentsWanted(Scene)) fracture.Fracture(GameObject);
        Destroy(GameObject);
    }

    /// <summary>Stored "Particles" 1 bursts walls; a peer with no store at all (a tool, a bench) bursts them too.</summary>
    public static bool FragmentsWanted(Scene scene) =>
        scene.Runtime.GetService<SettingsStore>() is not { } store || store.GetInt(SettingsKeys.Particles) == 1;
}
