using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Util;

namespace Breachline.Gadgets;

/// <summary>The numbers of one kind of trip-wire trap, with their units.</summary>
public sealed record TrapTuning
{
    /// <summary>Flat damage to every body within <see cref="BlastRadius"/>: 100 downs a player at full health.</summary>
    public int Damage { get; init; } = 100;

    /// <summary>Metres. A doorway and a step either side of it: whoever trips the wire is in it, walls or not.</summary>
    public float BlastRadius { get; init; } = 3f;

    /// <summary>Metres within which a flash trap blinds: the room it guards.</summary>
    public float FlashRadius { get; init; } = 6f;

    /// <summary>Metres within which hostile bots hear it go off.</summary>
    public float SoundRadius { get; init; } = 15f;

    public bool IsFlashTrap { get; init; }

    public bool DestroyParent { get; init; }

    /// <summary>What the anchor holds on: props, the level's walls and floors, glass.</summary>
    public int AnchorLayers { get; init; } = Layers.Mask(0, Content.Levels.LevelLayers.Wall, Content.Levels.LevelLayers.Floor,
        Content.Levels.LevelLayers.Glass);

    public static readonly TrapTuning Explosive = new();
    public static readonly TrapTuning Flash = new() { IsFlashTrap = true, SoundRadius = 10f };
}

public static partial class GadgetTemplates
{
    /// <summary>The charge a gun aims at on a wire trap, in metres: the clamp and the grenade under it.</summary>
    public static readonly Vector3 WireTrapChargeSize = new(0.07f, 0.14f, 0.08f);

    /// <summary>The barbed wire's slowing volume, in metres: the coil's length, knee height, and its depth.</summary>
    public static readonly Vector3 BarbedWireVolume = new(2.1f, 0.8f, 0.7f);

    static partial void RegisterTraps(TemplateRegistry templates)
    {
        templates.Register(TripWireMine, s => BuildTrap<Mine>(s, TrapTuning.Explosive));
        templates.Register(WireTrap, s => BuildTrap<WireTrap>(s, TrapTuning.Explosive));
        templates.Register(FlashWireTrap, s => BuildTrap<WireTrap>(s, TrapTuning.Flash));
        templates.Register(BarbedWire, BuildBarbedWire);
    }

    /// <summary>A trip-wire trap of kind <typeparamref name="T"/>: the clamp and charge, the wire, its trip volume.</summary>
    public static GameObject BuildTrap<T>(Scene scene, TrapTuning tuning) where T : TripWireTrap, new()
    {
        using var _ = scene.Building();
        var go = GadgetModels.Build(scene, GadgetModel.Mine);
        var view = go.AddComponent<NetView>();
        go.AddComponent<SoundCamshakeRadius>();
        var start = go.Transform.Find("StartWire")!;
        var end = go.Transform.Find("EndWire")!;
        var line = go.Transform.Find("Wire")!.GameObject.GetComponent<LineRenderer>()!;
        // The line's own place is the trap end of the wire.
        line.Transform.LocalPosition = start.LocalPosition;

        var trip = go.CreateChild("TripWire");
        // The knife finds the wire by this tag.
        trip.Tag = "MineString";
        trip.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var detect = trip.AddComponent<DetectObstruction>(d => d.ObjectTagName = Breachline.Players.PlayerGFX.PlayerTag);

        if (typeof(T) == typeof(WireTrap))
        {
            // A gun's ray meets the charge and sets it off through this tag.
            go.Tag = "Mine";
            go.AddComponent<BoxCollider>(b =>
            {
                b.Size = WireTrapChargeSize;
                b.Center = new Vector3(0, -0.02f, -0.02f);
            });
        }

        var trap = go.AddComponent<T>();
        trap.View = view;
        trap.PlayerDetect = detect;
        trap.Damage = tuning.Damage;
        trap.blastRadius = tuning.BlastRadius;
        trap.flashRadius = tuning.FlashRadius;
        trap.sound_radius = tuning.SoundRadius;
        trap.isFlashTrap = tuning.IsFlashTrap;
        trap.DestroyParent = tuning.DestroyParent;
        trap.layer = tuning.AnchorLayers;
        trap.explosionFX = ParticlePreset.Explosion;
        trap.flashParticle = ParticlePreset.Flash;
        trap.grenadeModel = go.Transform.Find("GrenadeModel")!.GameObject;
        trap.flashbangModel = go.Transform.Find("FlashbangModel")!.GameObject;
        trap.rend = line;
        trap.startwire = start;
        trap.endwire = end;
        return go;
    }

    public static GameObject BuildBarbedWire(Scene scene)
    {
        using var _ = scene.Building();
        var go = GadgetModels.Build(scene, GadgetModel.BarbedWire);
        go.AddComponent<NetView>();
        go.AddComponent<BoxCollider>(b =>
        {
            b.Size = BarbedWireVolume;
            b.Center = new Vector3(0, BarbedWireVolume.Y / 2f, 0);
            b.IsTrigger = true;
        });
        go.AddComponent<BarbedWire>();
        return go;
    }
}
