using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;

namespace Breachline.Gadgets;

/// <summary>
/// Tuning of the breach charge and the placed walls. Strengths are in gun damage: an AK round takes 34, a knife
/// 100, a grenade's blast 100 and a breach charge's 500.
/// </summary>
public static class BreachTuning
{
    /// <summary>
    /// The blast box of the charge (its full size), metres: wider and taller than a door or a soft wall section, from half a metre
    /// in front of the wall to more than a metre behind it, so a charge on the far face is caught too.
    /// </summary>
    public static readonly Vector3 BlastBox = new(2.4f, 2.4f, 1.6f);
    /// <summary>The box's middle lies this far into the wall from the charge.</summary>
    public const float BlastBoxDepth = 0.3f;
    public const float ChargeSoundRadius = 25f;
    /// <summary>Planks: a magazine of rifle fire (9 AK rounds) or three stabs.</summary>
    public const float WallHp = 300f;
    /// <summary>Steel: one breach charge leaves it standing, a second brings it down.</summary>
    public const float MetalHp = 900f;
    /// <summary>A bullet-proof shield at waist height: one charge, or half a drum of fire.</summary>
    public const float BarrierHp = 450f;
}

public static partial class GadgetTemplates
{
    public const string BreachCharge = Prefix + "BreachChargePrefab";
    public const string PlaceableWall = Prefix + "WallPrefab";
    public const string ReinforcedWall = Prefix + "MetalWallPrefab";
    /// <summary>The loadout's "Barrier", shown with the shield icon.</summary>
    public const string Barrier = Prefix + "ShieldPrefab";

    static partial void RegisterBreach(TemplateRegistry templates)
    {
        templates.Register(BreachCharge, BuildBreachCharge);
        templates.Register(PlaceableWall, BuildPlaceableWall);
        templates.Register(ReinforcedWall, BuildReinforcedWall);
        templates.Register(Barrier, BuildBarrier);
    }

    /// <summary>Placed facing out of the wall (its forward), the frame flat on the wall behind it.</summary>
    public static GameObject BuildBreachCharge(Scene scene)
    {
        using var _ = scene.Building();
        var go = scene.CreateObject("BreachChargePrefab");
        go.AddComponent<NetView>();
        go.AddComponent<SoundCamshakeRadius>();
        // The model's back sits a centimetre off the wall the placement ray met.
        GadgetModels.Build(scene, GadgetModel.BreachCharge, new Vector3(0, 0, -0.02f), Quaternion.Identity, go.Transform);
        var box = go.CreateChild("DestroyPropsBox", new Vector3(0, 0, BreachTuning.BlastBoxDepth));
        box.Transform.LocalScale = BreachTuning.BlastBox;
        go.AddComponent<Gadgets.BreachCharge>(c =>
        {
            c.DestroyPropsBox = box;
            c.sound_radius = BreachTuning.ChargeSoundRadius;
        });
        return go;
    }

    public static GameObject BuildPlaceableWall(Scene scene) =>
        Placed(scene, "WallPrefab", GadgetModel.Wall, "Penetrable", BreachTuning.WallHp, SoundBank.ImpactWood,
            new Vector3(1.0f, 2.0f, 0.06f), new Vector3(0, 1.0f, 0.01f));

    public static GameObject BuildReinforcedWall(Scene scene) =>
        Placed(scene, "MetalWallPrefab", GadgetModel.ReinforcedWall, "Wall", BreachTuning.MetalHp, SoundBank.ImpactMetal,
            new Vector3(1.0f, 2.2f, 0.1f), new Vector3(0, 1.1f, 0.02f));

    public static GameObject BuildBarrier(Scene scene) =>
        Placed(scene, "ShieldPrefab", GadgetModel.Barrier, "UnPenetrable", BreachTuning.BarrierHp, SoundBank.ImpactMetal,
            new Vector3(1.0f, 1.1f, 0.08f), new Vector3(0, 0.6f, 0));

    // A placed barricade stands where it was put: no body, no stream, only its identity, its box and its strength.
    private static GameObject Placed(Scene scene, string name, GadgetModel model, string tag, float hp, string sound, Vector3 size, Vector3 center)
    {
        using var _ = scene.Building();
        var go = scene.CreateObject(name);
        go.Tag = tag;
        go.Layer = LevelLayers.Wall;
        go.AddComponent<NetView>();
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = center;
        });
        GadgetModels.Build(scene, model, go.Transform);
        go.AddComponent<PlaceableGadget>();
        go.AddComponent<BreakableWall>(w =>
        {
            w.IsBarricade = true;
            w.hp = hp;
            w.HasAudio = true;
            w.audioDestruction = sound;
        });
        return go;
    }
}
