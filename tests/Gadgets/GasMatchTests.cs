using System.Numerics;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Match;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room: the gas of one hurts the other on the victim's own peer.</summary>
public sealed class GasMatchTests
{
    [Fact]
    public void The_throwers_peer_deals_the_ticks_and_they_land_on_the_victims_owner_thirty_at_a_time_until_he_is_down()
    {
        var (w, red, blue) = FlashMatchTests.Released();
        using var _ = w;
        var victim = blue.Player!;
        var healths = new List<int> { victim.health };
        void Watch()
        {
            if (victim.health != healths[^1]) healths.Add(victim.health);
        }
        w.Stepped += Watch;
        var gas = red.Net.Instantiate(GadgetTemplates.GasGrenade, FlashMatchTests.InFront(blue, 1f), Quaternion.Identity)!;
        var maker = gas.GetComponent<NoiseMaker>()!;
        // The cloud shows on the victim's peer too.
        Assert.True(w.Run(() => blue.Scene.FindObjectOfType<NoiseMaker>()?.Cloud != null, 8000), "no cloud on the victim's peer");
        Assert.True(w.Run(() => victim.Downed, 15000), $"not downed: healths {string.Join(", ", healths)}");
        w.Stepped -= Watch;
        // Each tick crossed to the victim's peer on its own: 100, 70, 40, 10, then down. No tick ran there.
        Assert.Equal([100, 70, 40, 10, 0], healths);
        // Four landed; on a busy machine the thrower's next tick may go out before the down comes back from the room.
        Assert.InRange(maker.TicksDealt, 4, 5);
        Assert.Equal(0, blue.Scene.FindObjectOfType<NoiseMaker>()!.TicksDealt);
        // The thrower is the attacker: the kill is his.
        string line = red.Net.LocalPlayer!.Nickname + " Killed " + blue.Net.LocalPlayer!.Nickname;
        Assert.True(w.Run(() => red.Texts.Contains(line) && blue.Texts.Contains(line), 4000), "the kill was not the thrower's");
        // Later ticks stop at the downed body; the grenade still counts out its eight and goes at 15 s.
        Assert.True(w.Run(() => gas.IsDestroyed, 15000), "the gas grenade stayed");
        Assert.Equal(NoiseMaker.Ticks, maker.TicksDealt);
    }
}
