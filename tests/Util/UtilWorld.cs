/*
 * Extension methods with which these tests place a box collider in a TestWorld and then advance it
 * far enough for contacts to be reported.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Util;

internal static class UtilWorld
{
    public static GameObject Box(this TestWorld w, string name, Vector3 pos, Vector3 size, string tag = GameObject.Untagged,
        int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var go = w.Scene.CreateObject(name, parent);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>(b =>
        {
            // The size goes to the collider, not the transform's scale, so children are not
            // stretched.
            b.Size = size;
            b.IsTrigger = trigger;
        });
        return go;
    }

    /// <summary>Enough frames for at least one physics step.</summary>
    public static void Physics(this TestWorld w) => w.Step(2);
}
