/*
 * Walks a navigation agent through the fixture's two-storey level and checks where it goes, how
 * fast, and where it stops. Each test builds the baked level, spawns an agent on the ground west
 * of the wall and gives it a destination; stepping the world then moves it. WalkUntilStill does
 * the long walks and tests the agent against the physics colliders on each frame, so a route that
 * is valid only on the navigation graph still fails. The tests also cover stopping, refused
 * targets, warping and a doorway that shuts and opens during a walk.
 */
using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Navigation;
using Breachline.Engine.Physics;
using Breachline.Tests.Engine;
using static Breachline.Tests.Navigation.NavFixture;

namespace Breachline.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The position is set before the agent is added, and one step lets it start there before a
    /// test gives it orders.
    /// </summary>
    private static NavMeshAgent Spawn(TestWorld w, Vector3 at)
    {
        var go = w.Create("bot");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        w.Step(1);
        return agent;
    }

    /// <summary>Runs until the agent has stood still for a few frames; checks every frame that its feet are on a
    /// floor and its body is not inside anything.</summary>
    private static void WalkUntilStill(TestWorld w, NavMeshAgent agent, float maxSeconds)
    {
        Span<Collider> found = new Collider[4];
        var physics = w.Scene.Physics;
        int still = 0;
        // Five still frames in a row end the walk, and any movement restarts the count. The cap
        // assumes 60 frames a second: 15 s allows 900 steps.
        for (int f = 0; f < maxSeconds * 60 && still < 5; f++)
        {
            w.Step(1);
            var p = agent.Transform.Position;
            Assert.True(NavMeshTests.FloorUnder(physics, p, out var floor), $"agent in the air at {p}");
            Assert.True(floor.Distance > 0f, $"agent inside a solid at {p}");
            // A 5 cm sphere 1.2 m above the feet must touch nothing. That is high enough to clear
            // the next stair, yet catches walls.
            Assert.Equal(0, physics.OverlapSphere(p + new Vector3(0, 1.2f, 0), 0.05f, found));
            // Only the horizontal part is held to the speed limit, since climbing stairs adds a
            // vertical part.
            Assert.True(new Vector2(agent.Velocity.X, agent.Velocity.Z).Length() <= agent.Speed + 1e-3f);
            still = agent.Velocity == Vector3.Zero ? still + 1 : 0;
        }
        // Fails a walk that ran out of time while the agent was still moving.
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    public static TheoryData<string, float> Walks => new()
    {
        { "east", 0f },
        { "east", 1.5f },
        { "upstairs", 0.2f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void AgentWalksTheRouteAndStopsAtItsStoppingDistance(string where, float stop)
    {
        var w = Build();
        var target = where == "east" ? EastGround : Upstairs;
        var agent = Spawn(w, West);
        agent.StoppingDistance = stop;
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        // Taken before the first step, because the remaining distance shrinks as the agent walks.
        float planned = agent.RemainingDistance;

        w.Step(30);
        Assert.InRange(agent.Velocity.Length(), agent.Speed * 0.5f, agent.Speed * 1.5f);
        // Thirty frames are half a second, so half the speed's worth of route must be gone, within
        // 5 cm. At 4 m/s, a 20 m route would have 18 m left.
        Assert.InRange(agent.RemainingDistance, planned - agent.Speed * 0.5f - 0.05f, planned - agent.Speed * 0.5f + 0.05f);

        WalkUntilStill(w, agent, 15f);
        var feet = agent.Transform.Position;
        // The straight distance can match the stopping distance, which is kept along the route,
        // because the last stretch has no corner.
        Assert.InRange(Vector3.Distance(feet, target), stop - 0.02f, stop + 0.02f);
        Assert.True(agent.RemainingDistance <= stop + 1e-3f);
        // Tells the upper floor from the ground beneath it, 3 m lower.
        Assert.InRange(feet.Y, target.Y - 0.05f, target.Y + 0.05f);
        Assert.True(feet.X > 0f, "crossed the wall");
    }

    [Fact]
    public void WalkingFramesAllocateNothing()
    {
        var w = Build();
        var agent = Spawn(w, West);
        Assert.True(agent.SetDestination(Upstairs));
        w.Step(120); // the engine's own lists settle in the first frames
        Assert.Equal(0, Allocations.Steady(() => w.Step(120)));
        // Still moving afterwards, so the frames measured were walking ones and not idle ones
        // after arrival.
        Assert.NotEqual(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void StoppedAgentHoldsItsPlaceAndOffGraphTargetsAreRefused()
    {
        var w = Build();
        var agent = Spawn(w, West);
        Assert.True(agent.SetDestination(EastGround));
        agent.IsStopped = true;
        w.Step(20);
        Assert.Equal(West, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Stopping halts the agent but keeps its route, so clearing the flag is enough to move on
        // without a new destination.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        w.Step(20);
        Assert.NotEqual(Vector3.Zero, agent.Velocity);
        var p = agent.Transform.Position;

        // Nothing walkable near the target: the agent drops its route and stays.
        Assert.False(agent.SetDestination(new Vector3(-40f, 0f, 0f)));
        Assert.False(agent.HasPath);
        w.Step(10);
        Assert.Equal(p, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // Warp lands on the graph at the nearest point, here the upper floor, and walks on from there.
        Assert.True(agent.Warp(Upstairs + new Vector3(0f, 0.5f, 0f)));
        // The warp point was half a metre above the slab, and the agent must land on the slab
        // itself at height 3.
        Assert.Equal(Upstairs.Y, agent.Transform.Position.Y, 3);
        Assert.True(agent.SetDestination(new Vector3(11f, 3f, 7f)));
        WalkUntilStill(w, agent, 5f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(11f, 3f, 7f)) < 0.02f);
    }

    [Fact]
    public void AgentReplansWhenABarricadeShutsTheDoorwayAndWaitsAtTheNearestReachablePoint()
    {
        var w = Build();
        var agent = Spawn(w, West);
        Assert.True(agent.SetDestination(EastGround));
        w.Step(20);
        // As wide as the doorway, 1.2 m, and 2 m high from the floor. The agent gets no new order
        // after this: it has to notice the change itself.
        var barricade = Box(w.Scene, "barricade", new Vector3(0f, 1f, 0f), new Vector3(0.1f, 2f, 1.2f));
        barricade.AddComponent<NavMeshObstacle>();

        WalkUntilStill(w, agent, 10f);
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        var p = agent.Transform.Position;
        // Against the wall on its own side, straight across from the destination.
        Assert.InRange(p.X, -0.75f, 0f);
        // The nearest point to the destination lies across the wall at z = -5, not at the blocked
        // doorway around z = 0.
        Assert.InRange(p.Z, EastGround.Z - 0.25f, EastGround.Z + 0.25f);

        // The barricade goes: the agent carries on to its destination.
        barricade.SetActive(false);
        // The agent starts from rest, so it must replan within five frames, or the helper takes it
        // for arrived and the checks below fail.
        WalkUntilStill(w, agent, 10f);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.Transform.Position, EastGround) < 0.02f);
    }
}
