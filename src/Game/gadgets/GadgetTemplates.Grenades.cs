using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;

namespace Breachline.Gadgets;

/// <summary>The tuning of the three grenade templates; distances in metres, times in seconds, masses in kg.</summary>
public static class GrenadeTuning
{
    /// <summary>Frag grenade: 100 up to 3 m, 75 at 4.5 m, 50 at 6 m, the edge of its reach.</summary>
    public const float FragKillRadius = 6f, FragSoundRadius = 20f, FragFuse = 2f, FragMass = 0.4f, FragRadius = 0.04f;
    /// <summary>C4: 200 at its heart falling to nothing at 6 m, so 100 at 3 m, as the frag's core; heard further.</summary>
    public const float C4KillRadius = 6f, C4SoundRadius = 25f, C4Mass = 0.6f;
    /// <summary>
    /// Proximity mine: a smaller charge than the frag's reach (100 at its heart, 50 at 2.5 m, nothing past 5 m), and a
    /// box 4 m wide and 1 m tall that sees a man walking past within 2 m of it.
    /// </summary>
    public const float MineKillRadius = 5f, MineSoundRadius = 20f, MineMass = 1f;
    public static readonly Vector3 MineDetectBox = new(4f, 1f, 4f);
}

public static partial class GadgetTemplates
{
    public const string GrenadeTag = "Grenade";

    static partial void RegisterGrenades(TemplateRegistry templates)
    {
        templates.Register(FragGrenade, BuildFragGrenade);
        templates.Register(C4, BuildC4);
        templates.Register(ProximityMine, BuildProximityMine);
    }

    public static GameObject BuildFragGrenade(Scene scene)
    {
        using var _ = scene.Building();
        var go = Throwable(scene, "GrenadeThrowable", GrenadeTuning.FragMass);
        go.AddComponent<SphereCollider>(c =>
        {
            c.Radius = GrenadeTuning.FragRadius;
            c.Restitution = 0.3f;
        });
        // The model's ball sits 4 cm up; its middle is the object's.
        var model = GadgetModels.Build(scene, GadgetModel.Grenade, new Vector3(0, -0.04f, 0), Quaternion.Identity, go.Transform);
        go.AddComponent<Grenade>(g =>
        {
            g.timer = GrenadeTuning.FragFuse;
            g.kill_radius = GrenadeTuning.FragKillRadius;
            g.sound_radius = GrenadeTuning.FragSoundRadius;
            g.Model = model;
        });
        return go;
    }

    public static GameObject BuildC4(Scene scene)
    {
        using var _ = scene.Building();
        var go = Throwable(scene, "C4Prefab", GrenadeTuning.C4Mass);
        // Stuck, the object sits 10 cm off the wall facing out of it; the block lies behind it, flat on the wall.
        var back = new Vector3(0, 0, 0.05f);
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.12f, 0.18f, 0.05f);
            c.Center = back + new Vector3(0, 0, 0.025f);
        });
        var model = GadgetModels.Build(scene, GadgetModel.C4, back, Quaternion.Identity, go.Transform);
        go.AddComponent<Grenade>(g =>
        {
            g.IsC4 = true;
            g.kill_radius = GrenadeTuning.C4KillRadius;
            g.sound_radius = GrenadeTuning.C4SoundRadius;
            g.Model = model;
        });
        return go;
    }

    public static GameObject BuildProximityMine(Scene scene)
    {
        using var _ = scene.Building();
        var go = Throwable(scene, "ProximityMine", GrenadeTuning.MineMass);
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.16f, 0.045f, 0.16f);
            c.Center = new Vector3(0, 0.0225f, 0);
        });
        var model = GadgetModels.Build(scene, GadgetModel.ProximityMine, go.Transform);
        // The model's point marks the box's middle; its scale is the box.
        var box = model.Transform.Find("DetectBox")?.GameObject ?? model.CreateChild("DetectBox", new Vector3(0, 0.5f, 0));
        box.Transform.LocalScale = GrenadeTuning.MineDetectBox;
        go.AddComponent<Grenade>(g =>
        {
            g.IsMine = true;
            g.kill_radius = GrenadeTuning.MineKillRadius;
            g.sound_radius = GrenadeTuning.MineSoundRadius;
            g.detectBox = box;
            g.Model = model;
        });
        return go;
    }

    // What every thrown explosive carries: its network identity and stream, a body, the shared area effects.
    private static GameObject Throwable(Scene scene, string name, float mass)
    {
        var go = scene.CreateObject(name);
        // Tagged so a shot finds it; on the props' layer, which shots reach.
        go.Tag = GrenadeTag;
        go.AddComponent<NetView>();
        go.AddComponent<NetTransformView>();
        go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.Drag = 0.05f;
            r.AngularDrag = 0.5f;
        });
        go.AddComponent<SoundCamshakeRadius>();
        return go;
    }
}
