using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;
using Breachline.Util;

namespace Breachline.Tests.Util;

public class MeshCombineTagTests
{
    [Fact]
    public void LevelGeometryBecomesMergedSolidWalls()
    {
        var concrete = new Material("Concrete", Color.White);
        var wood = new Material("Wood", Color.White);
        var cube = MeshBuilder.Box(Vector3.One);
        var renderers = new List<MeshRenderer>();
        MeshCombineTag? tag = null;
        var w = new TestWorld(scene =>
        {
            using var _ = scene.Building();
            var level = scene.CreateObject("level", new Vector3(10, 0, 0), MathUtil.Euler(new Vector3(0, 90, 0)));
            void Piece(string name, Vector3 local, Material m, Vector3 scale)
            {
                var go = level.CreateChild(name, local);
                go.Transform.LocalScale = scale;
                renderers.Add(go.AddComponent<MeshRenderer>(r => { r.Mesh = cube; r.Material = m; }));
            }
            Piece("wallA", new Vector3(0, 1, 0), concrete, new Vector3(4, 2, 0.2f));
            Piece("wallB", new Vector3(0, 1, 3), concrete, new Vector3(4, 2, 0.2f));
            Piece("crate", new Vector3(2, 0.5f, 1.5f), wood, Vector3.One);
            tag = level.AddComponent<MeshCombineTag>();
        });

        var outputs = new List<CombinedMesh>();
        tag!.GameObject.GetComponentsInChildren(outputs);
        Assert.Equal(2, outputs.Count);
        Assert.Equal(new[] { 2, 1 }, outputs.Select(o => o.SourceCount));
        Assert.All(renderers, r => Assert.True(r.Merged));
        foreach (var o in outputs)
        {
            Assert.Equal("Wall", o.GameObject.Tag);
            Assert.Equal(9, o.GameObject.Layer);
            Assert.NotNull(o.GameObject.GetComponent<MeshCollider>());
            Assert.False(o.GameObject.GetComponent<MeshRenderer>()!.Merged);
        }
        Assert.Same(concrete, outputs[0].GameObject.GetComponent<MeshRenderer>()!.Material);

        // wallA: the level is turned 90 degrees about Y, so its 0.2 m thickness lies along world X at x = 10.
        // Rays aim off the faces' diagonals, where a ray can slip between the two triangles of a quad.
        w.Step(2);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(5, 1.2f, 0.3f), Vector3.UnitX, out var hit, 20f, 1 << 9));
        Assert.Same(outputs[0].GameObject, hit.GameObject);
        Assert.Equal(9.9f, hit.Point.X, 2);
        // The crate went into its own mesh, and is hit where it stands (local x 2 -> world z -2).
        Assert.True(w.Scene.Physics.Raycast(new Vector3(11.7f, 0.6f, -8), Vector3.UnitZ, out var crateHit, 20f, 1 << 9));
        Assert.Same(outputs[1].GameObject, crateHit.GameObject);
        Assert.Equal(-2.5f, crateHit.Point.Z, 2);
    }
}
