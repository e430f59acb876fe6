using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Gadgets;

/// <summary>A hanging curtain: the first player to walk into it pushes it open, and it stays open.</summary>
public sealed class Curtain : Component
{
    public DetectObstruction? detectPlayer;
    public Animator? anim;
    public bool open;

    public const string OpenState = "Open";

    protected override void Update()
    {
        if (open || detectPlayer is not { Obstruction: true }) return;
        open = true;
        anim?.Play(OpenState);
    }
}

/// <summary>
/// The curtain a level hangs in a doorway: two cloth halves hinged at the jambs, which the first player through
/// swings aside; no collider of its own, so it hides what is behind it but stops nobody.
/// </summary>
public static class CurtainModel
{
    public const string LeftHalf = "ClothL", RightHalf = "ClothR";
    /// <summary>How far each half swings aside, degrees, and in how long, seconds.</summary>
    public const float OpenAngle = 80f, OpenTime = 0.6f;
    /// <summary>How far in front of and behind the doorway a player is seen coming, metres.</summary>
    public const float Reach = 0.9f;

    private static readonly Lazy<AnimatorController> Controller = new(() =>
    {
        var controller = new AnimatorController("curtain", LeftHalf, RightHalf);
        var layer = controller.AddLayer("Base");
        layer.AddState("Closed", (_, pose) =>
        {
            pose.SetEuler(0, 0f);
            pose.SetEuler(1, 0f);
        });
        layer.AddState(Curtain.OpenState, new AnimationClip(Curtain.OpenState, OpenTime)
            .Rotations(LeftHalf, (0f, Vector3.Zero), (OpenTime * 0.4f, new Vector3(0, -OpenAngle * 0.7f, 0)), (OpenTime, new Vector3(0, -OpenAngle, 0)))
            .Rotations(RightHalf, (0f, Vector3.Zero), (OpenTime * 0.4f, new Vector3(0, OpenAngle * 0.7f, 0)), (OpenTime, new Vector3(0, OpenAngle, 0))),
            StateEnd.Hold);
        layer.SetDefault("Closed");
        return controller;
    });

    /// <summary>A curtain filling a doorway of <paramref name="width"/> by <paramref name="height"/> metres, its foot at <paramref name="bottom"/>.</summary>
    public static Curtain Build(Scene scene, Vector3 bottom, Quaternion rotation, float width, float height, Material cloth, Transform? parent)
    {
        var root = scene.CreateObject("Curtain", bottom, rotation);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: true);
        float half = width / 2f;
        foreach (var (name, side) in new[] { (LeftHalf, -1f), (RightHalf, 1f) })
        {
            var hinge = root.CreateChild(name);
            hinge.Transform.LocalPosition = new Vector3(side * half, 0, 0);
            var panel = hinge.CreateChild(name + "Panel");
            // A little short of the floor and the lintel, and folded in three, so it reads as cloth.
            var mesh = new MeshBuilder();
            float fold = half / 3f;
            for (int i = 0; i < 3; i++)
                mesh.AddBox(new Vector3(-side * (fold * i + fold / 2f), height * 0.5f + 0.02f, (i % 2 == 0 ? 0.015f : -0.015f)),
                    new Vector3(fold + 0.01f, height - 0.06f, 0.02f));
            panel.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh.Build(name);
                r.Material = cloth;
            });
        }
        var detect = root.CreateChild("PlayerDetect");
        detect.Layer = PlayerLayers.Detectors;
        detect.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(width, height, Reach * 2f);
            b.Center = new Vector3(0, height / 2f, 0);
            b.IsTrigger = true;
        });
        var detector = detect.AddComponent<DetectObstruction>(d => d.ObjectTagName = PlayerGFX.PlayerTag);
        var anim = root.AddComponent<Animator>(a => a.RuntimeAnimatorController = Controller.Value);
        return root.AddComponent<Curtain>(c =>
        {
            c.detectPlayer = detector;
            c.anim = anim;
        });
    }
}
