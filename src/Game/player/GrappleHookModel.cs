using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;

namespace Breachline.Players;

/// <summary>
/// The grappling hook as it flies: a steel shank along -Z (the way it flies), a ring for the rope at the back and
/// four barbed prongs curling back from its head.
/// </summary>
public static class GrappleHookModel
{
    public const string Name = "GrappleHook";
    public const int Prongs = 4;

    public static GameObject Build(Scene scene, Transform? parent = null) =>
        ModelRecipe.Cached("player/" + Name, Make).Instantiate(scene, Vector3.Zero, Quaternion.Identity, parent);

    private static ModelRecipe Make()
    {
        var kit = new ModelKit(Name);
        // Shank from the ring (+Z, the rope's end) to the head (-Z).
        kit.TubeZ("steel", new Vector3(0, 0, 0.12f), 0.26f, 0.014f);
        kit.Ring("metal", new Vector3(0, 0, 0.135f), 0.024f, 0.008f, Vector3.UnitZ, 10);
        kit.Ball("metal", new Vector3(0, 0, -0.14f), 0.024f);
        for (int i = 0; i < Prongs; i++)
        {
            float a = i * MathF.PI * 2f / Prongs + MathF.PI / 4f;
            var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var root = new Vector3(0, 0, -0.13f);
            var elbow = root + outward * 0.08f + new Vector3(0, 0, -0.03f);
            var tip = root + outward * 0.11f + new Vector3(0, 0, 0.07f);
            kit.Rod("steel", root, elbow, 0.008f);
            kit.Rod("steel", elbow, tip, 0.007f);
            kit.Ball("metal", tip, 0.011f);
        }
        kit.Point("RopeEnd", new Vector3(0, 0, 0.14f));
        return kit.Build();
    }
}
