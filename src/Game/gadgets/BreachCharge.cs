using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Net;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Gadgets;

/// <summary>
/// The frame charge an attacker sticks on a wall and sets off himself. Its blast fills a box through the wall: on
/// every peer it breaks the walls and barricades in it, blinds for a moment whoever stands in it, and removes
/// charges and cameras there without setting them off. It hurts nobody. Before the attackers are released the
/// walls refuse the damage, so an early charge only flashes.
/// </summary>
public sealed class BreachCharge : Component, IDetonator, IClearedAtRoundStart
{
    /// <summary>The blast box: its position and rotation, and half extents of its scale × 0.5.</summary>
    public GameObject? DestroyPropsBox;
    /// <summary>Radius of the noise alert, metres.</summary>
    public float sound_radius = 25f;

    public NetView? View { get; private set; }
    public Manager? Manager { get; private set; }
    public SoundCamshakeRadius? Noise { get; private set; }

    /// <summary>What the blast does to a wall or barricade in its box: more than any wall holds.</summary>
    public const float WallDamage = 500f;
    /// <summary>Seconds of blindness for a player and for a bot standing in the box.</summary>
    public const float PlayerFlash = 0.1f, BotFlash = 0.5f;

    /// <summary>The owner has set it off.</summary>
    public bool Exploded { get; private set; }
    /// <summary>This peer has shown its blast.</summary>
    public bool BlastShown { get; private set; }

    private readonly List<Component> _reached = new(32);

    protected override void Awake()
    {
        View = GetComponent<NetView>();
        Manager = FindObjectOfType<Manager>();
        Noise = GetComponent<SoundCamshakeRadius>();
        // The scene's fragments are made with the first charge, not at its blast.
        WallFracture.Of(Scene);
    }

    private bool Mine => View?.IsMine ?? true;

    /// <summary>The owner's order: the blast on every peer, and the noise. Anyone else's copy does nothing.</summary>
    public void Explode()
    {
        if (!Mine || Exploded || IsDestroyed) return;
        Exploded = true;
        View?.RPC(nameof(ExplodeRPC), DeliveryGroup.AllViaServer);
        Noise?.SoundAlert(sound_radius);
    }

    /// <summary>Every peer: the blast and what it does in the box; the owner then removes the charge.</summary>
    [RemoteCall]
    public void ExplodeRPC(RpcInfo info)
    {
        if (!FromOwner(info))
        {
            NetSession.Of(Scene.Runtime)?.Refuse(nameof(ExplodeRPC), info.SenderActor, "only the charge's owner sets it off");
            return;
        }
        if (BlastShown) return;
        BlastShown = true;
        Blast();
        if (Mine) View?.NetworkDestroy();
    }

    private bool FromOwner(RpcInfo info)
    {
        if (info.SenderActor == 0 || View is not { Networked: true } view) return true;
        int controller = view.OwnerActorNr != 0 ? view.OwnerActorNr : NetSession.Of(Scene.Runtime)?.MasterClient?.ActorNumber ?? -1;
        return info.SenderActor == controller;
    }

    private void Blast()
    {
        // The fireball turned out of the wall, as the charge faces.
        ExplosionEffects.Play(Scene, Transform.Position).Transform.Rotation = Transform.Rotation * MathUtil.Euler(-90f, 0f, 0f);
        Noise?.CamShake(5f, 10f, 0.1f, 1f, 10f);
        var box = DestroyPropsBox?.Transform ?? Transform;
        WallFracture.Of(Scene).NoteBlast(Transform.Position);
        using var lease = QueryScratch.Colliders();
        var found = lease.Items;
        int count = Physics.OverlapBox(box.Position, box.LossyScale * 0.5f, box.Rotation, found);
        _reached.Clear();
        for (int i = 0; i < count; i++)
        {
            var go = found[i].GameObject;
            if (go.GetComponentInParent<BreakableWall>() is { } wall && (wall.IsProp || wall.IsBarricade) && Once(wall))
                wall.TakeDamage(WallDamage);
            // Only this peer's own player is awake among the bodies: each peer blinds its own.
            if (go.GetComponentInChildren<Player>() is { } player && Once(player))
                player.GetFlashedUnconditionally(PlayerFlash);
            if (go.GetComponentInChildren<IGadgetBot>() is Component bot and IGadgetBot flashed && Once(bot))
                flashed.GetFlashed(BotFlash);
            if (go.GetComponentInParent<IGrenade>() is Component charge and IGrenade shot && charge != this && Once(charge))
                shot.GetShot();
            if (go.GetComponentInParent<IMiniCam>() is Component cam and IMiniCam minicam && Once(cam))
                minicam.DestroyMinicam();
        }
        _reached.Clear();
    }

    // A body or wall with several colliders in the box is reached once.
    private bool Once(Component reached)
    {
        if (_reached.Contains(reached)) return false;
        _reached.Add(reached);
        return true;
    }
}
