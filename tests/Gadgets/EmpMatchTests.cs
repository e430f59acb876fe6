/*
 * Checks an EMP across two networked peers, from the throw to its effect on devices the other
 * player owns. The defender's peer creates a C4 and a mine, the attacker's peer creates the EMP,
 * and both are then polled by view ID until they agree. The order matters: the devices must have
 * reached the attacker's peer before the EMP is thrown.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Tests.Match;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room: the attacker's EMP lands among the defender's devices.</summary>
public sealed class EmpMatchTests
{
    /// <summary>
    /// CreateObject adds the drone to this peer's scene alone, so the test makes one per peer.
    /// Raised 0.3 m with a 0.2 m sphere, it clears the given point by 0.1 m.
    /// </summary>
    private static YardDrone Drone(MatchPeer peer, Vector3 at)
    {
        var go = peer.Scene.CreateObject("StandInDrone", at + new Vector3(0, 0.3f, 0), Quaternion.Identity);
        go.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        return go.AddComponent<YardDrone>();
    }

    [Fact]
    public void An_attackers_EMP_removes_the_defenders_C4_and_disarms_his_mine_on_both_peers_but_leaves_a_drone_flying()
    {
        var (w, red, blue) = FlashMatchTests.Released();
        using var world = w;
        var spot = FlashMatchTests.InFront(blue, 3f);

        // The defender's own devices, created by his peer; the mine hangs facing the floor, its wire down to it.
        var c4 = blue.Net.Instantiate(GadgetTemplates.C4, spot + new Vector3(0.5f, 0.1f, 0), Quaternion.Identity)!;
        var mine = blue.Net.Instantiate(GadgetTemplates.TripWireMine, spot + new Vector3(-0.8f, 1.5f, 0),
            MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ))!;
        int c4Id = c4.GetComponent<NetView>()!.ViewID;
        int mineId = mine.GetComponent<NetView>()!.ViewID;
        Assert.True(w.Run(() => red.Net.TryGetView(c4Id, out var _) && red.Net.TryGetView(mineId, out var _), 5000),
            "the defender's devices never reached the attacker's peer");
        var drones = new[] { Drone(blue, spot), Drone(red, spot) };
        w.Seconds(0.5f);

        var emp = red.Net.Instantiate(GadgetTemplates.Emp, spot + new Vector3(0, 0.2f, 0.5f), Quaternion.Identity)!;
        Assert.True(w.Run(() => emp.IsDestroyed, 8000), "the EMP never went off and went");
        // Gives null while the peer has no such view, so the pattern below simply keeps waiting
        // instead of throwing.
        Mine? On(MatchPeer p) => p.Net.TryGetView(mineId, out var v) ? v.GetComponent<Mine>() : null;
        Assert.True(w.Run(() => !blue.Net.TryGetView(c4Id, out var _) && !red.Net.TryGetView(c4Id, out var _)
            && On(blue) is { disabled: true } && On(red) is { disabled: true }, 8000),
            $"C4 on the defender's peer {blue.Net.TryGetView(c4Id, out var _)}, on the attacker's {red.Net.TryGetView(c4Id, out var _)}; "
            + $"mine disarmed there {On(blue)?.disabled}, here {On(red)?.disabled}");
        // Removed without a blast, and the disarmed mine stays where it hangs.
        Assert.Equal(100, blue.Player!.health);
        // The wait above has found both mines, so neither lookup is null here.
        Assert.False(On(blue)!.exploded || On(red)!.exploded);
        foreach (var drone in drones)
        {
            Assert.False(drone.IsDestroyed);
            Assert.Equal(0, drone.Destroyed);
        }
    }
}
