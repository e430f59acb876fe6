using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Util;

/// <summary>
/// Merges the static scenery under its object into few meshes at creation and makes each merged mesh a
/// solid wall, so that shots and tracers stop at it like at any other wall.
/// </summary>
public sealed class MeshCombineTag : Component
{
    public const string WallTag = "Wall";
    public const int WallLayer = 9;

    protected override void Awake()
    {
        MeshCombiner.Combine(GameObject);
        var outputs = new List<CombinedMesh>();
        GameObject.GetComponentsInChildren(outputs, includeInactive: true);
        foreach (var output in outputs)
        {
            var go = output.GameObject;
            go.Tag = WallTag;
            go.Layer = WallLayer;
            if (go.GetComponent<MeshCollider>() != null) continue;
            var mesh = output.Mesh;
            go.AddComponent<MeshCollider>(c => c.SetMesh(mesh.Positions, mesh.Indices));
        }
    }
}
