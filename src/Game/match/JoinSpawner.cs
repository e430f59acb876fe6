/*
 * Waits each frame until the network session is in a room, then creates the listed templates once
 * over the network, all at one shared position.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;

namespace Breachline.Match;

/// <summary>Creates this peer's own player object once it is in the room, at a random spawn position.</summary>
public sealed class JoinSpawner : Component
{
    public List<string> PrefabsToInstantiate = new();
    public List<Transform> SpawnPosition = new();
    public Transform? spawnPos;

    private bool _spawned;

    protected override void Update()
    {
        if (_spawned) return;
        var net = NetSession.Of(Scene.Runtime);
        if (net is not { InRoom: true }) return;
        // Set before the loop, so later frames return at once and a template is not created again.
        _spawned = true;
        // With no spawn positions listed, this object's own position serves.
        var at = SpawnPosition.Count > 0
            ? SpawnPosition[Random.Range(0, SpawnPosition.Count - 1)].Position
            : Transform.Position;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var template in PrefabsToInstantiate)
        {
            Log.Write("Instantiating: " + template);
            net.Instantiate(template, at, turned);
        }
    }
}
