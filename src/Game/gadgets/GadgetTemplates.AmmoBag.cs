using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Gadgets;

public static partial class GadgetTemplates
{
    /// <summary>The loadout's "AmmoBag": thrown a step ahead, it refills each player's gun once.</summary>
    public const string AmmoBag = Prefix + "AmmoBag";

    /// <summary>The bag's own box, in metres, round the model.</summary>
    public static readonly Vector3 AmmoBagSize = new(0.33f, 0.2f, 0.19f);

    /// <summary>Where a player is close enough to take from the bag, in metres: a step round it, from the floor to the waist.</summary>
    public static readonly Vector3 AmmoBagReach = new(1.4f, 1.2f, 1.4f);

    /// <summary>The ammunition bag.</summary>
    static partial void RegisterAmmoBag(TemplateRegistry templates);

    static partial void RegisterAmmoBag(TemplateRegistry templates) => templates.Register(AmmoBag, BuildAmmoBag);

    public static GameObject BuildAmmoBag(Scene scene)
    {
        using var _ = scene.Building();
        var go = GadgetModels.Build(scene, GadgetModel.AmmoBag);
        go.AddComponent<NetView>();
        go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 2f;
            r.Drag = 0.5f;
            r.AngularDrag = 2f;
        });
        go.AddComponent<BoxCollider>(b =>
        {
            b.Size = AmmoBagSize;
            b.Center = new Vector3(0, AmmoBagSize.Y / 2f, 0);
            b.Friction = 0.9f;
        });
        // The reach is a volume of its own round the bag, wider than the bag itself: walking past it is enough.
        var reach = go.CreateChild("PlayerDetect");
        reach.Layer = PlayerLayers.Detectors;
        reach.AddComponent<BoxCollider>(b =>
        {
            b.Size = AmmoBagReach;
            b.Center = new Vector3(0, AmmoBagReach.Y / 2f - 0.2f, 0);
            b.IsTrigger = true;
        });
        var detect = reach.AddComponent<DetectObstruction>(d => d.ObjectTagName = PlayerGFX.PlayerTag);
        go.AddComponent<AmmoBag>(a => a.PlayerDetect = detect);
        return go;
    }
}
