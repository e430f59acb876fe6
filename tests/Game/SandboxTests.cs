/*
 * Plays the sandbox scene for eight simulated seconds with a fixed seed, then checks where the
 * dropped bodies are and that the occupied zone has changed colour.
 */
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Scenes;

namespace Breachline.Tests.Game;

public sealed class SandboxTests
{
    [Fact]
    public void Bodies_fall_come_to_rest_on_the_floor_and_the_zone_tints_while_occupied()
    {
        var def = BreachlineGame.Definition;
        var rt = new Runtime(def.Scenes, def.Templates, seed: 3) { RethrowErrors = true };
        rt.LoadScene(BreachlineGame.SandboxName);
        var zone = rt.Scene!.FindObjectOfType<TintZone>()!;
        // This material is fetched once, before the frames run, so the colour check at the end
        // holds only if the zone recolours this same object instead of swapping in another.
        var zoneMat = zone.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(SandboxScene.ZoneIdle, zoneMat.Color);

        // 480 fixed steps of 1/60 s make eight seconds of game time, with no wall clock involved.
        for (int i = 0; i < 60 * 8; i++) rt.Frame(1f / 60f);

        var bodies = new List<Rigidbody>();
        rt.Scene.FindObjectsOfType(bodies);
        Assert.True(bodies.Count >= 10, $"only {bodies.Count} bodies dropped");
        // Nothing fell through the floor or out of the room; the early ones have settled.
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(p.Y > 0f && MathF.Abs(p.X) < SandboxScene.RoomSize / 2 && MathF.Abs(p.Z) < SandboxScene.RoomSize / 2, $"{b.GameObject.Name} at {p}");
        }
        // Only the first body in the list is held to a resting speed, since later drops may still
        // be falling.
        Assert.True(bodies[0].Velocity.Length() < 0.5f, $"first body still moving at {bodies[0].Velocity}");
        Assert.True(zone.Count > 0);
        Assert.Equal(SandboxScene.ZoneBusy, zoneMat.Color);
    }
}
