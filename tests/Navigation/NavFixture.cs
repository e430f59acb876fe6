using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Navigation;
using Breachline.Engine.Physics;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Navigation;

/// <summary>
/// A small two-storey level of boxes. Ground x -12..12, z -8..8, top at 0. A wall at x = 0 splits it, with
/// a 1.2 m doorway at z -0.6..0.6. East of the wall, 15 steps of 0.2 m x 0.3 m (x 1.5..6, z 2..3.5) climb
/// to an upper slab at height 3 (x 6..12, z 2..8).
/// </summary>
internal static class NavFixture
{
    public const float DoorHalf = 0.6f;
    public static readonly Vector3 West = new(-6f, 0f, -4f);
    public static readonly Vector3 EastGround = new(6f, 0f, -5f);
    public static readonly Vector3 Upstairs = new(9f, 3f, 6f);

    public static TestWorld Build(bool doorClosed = false)
    {
        var w = new TestWorld();
        var s = w.Scene;
        Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 16));
        Box(s, "wall-south", new Vector3(0, 1.5f, (-8 - DoorHalf) / 2), new Vector3(0.2f, 3, 8 - DoorHalf));
        Box(s, "wall-north", new Vector3(0, 1.5f, (8 + DoorHalf) / 2), new Vector3(0.2f, 3, 8 - DoorHalf));
        Box(s, "lintel", new Vector3(0, 2.6f, 0), new Vector3(0.2f, 0.8f, 2 * DoorHalf));
        if (doorClosed) Box(s, "door-wall", new Vector3(0, 1.1f, 0), new Vector3(0.2f, 2.2f, 2 * DoorHalf));
        for (int i = 0; i < 15; i++)
        {
            float top = (i + 1) * 0.2f;
            float x0 = 6f - (15 - i) * 0.3f;
            Box(s, "step" + i, new Vector3(x0 + 0.15f, top / 2, 2.75f), new Vector3(0.3f, top, 1.5f));
        }
        Box(s, "slab", new Vector3(9, 2.9f, 5), new Vector3(6, 0.2f, 6));
        w.Step(2);
        NavMesh.Of(s).Bake();
        return w;
    }

    public static GameObject Box(Scene s, string name, Vector3 center, Vector3 size)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    /// <summary>Where the straight route between two corners crosses the wall plane x = 0, if it does.</summary>
    public static IEnumerable<float> WallCrossings(ReadOnlySpan<Vector3> corners)
    {
        var list = new List<float>();
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            if (MathF.Sign(a.X) == MathF.Sign(b.X)) continue;
            float t = a.X / (a.X - b.X);
            list.Add(a.Z + (b.Z - a.Z) * t);
        }
        return list;
    }
}
