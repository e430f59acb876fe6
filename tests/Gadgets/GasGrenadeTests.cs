/*
 * Checks the timetable of the gas grenade, the damage it does over distance and through a wall,
 * and that smoke does none. Each test throws a grenade in a FlashYard and reads its NoiseMaker or
 * a bot that records hits.
 */
using System.Numerics;
using Breachline.Gadgets;

namespace Breachline.Tests.Gadgets;

public sealed class GasGrenadeTests
{
    [Fact]
    public void The_cloud_comes_at_two_seconds_the_eight_ticks_from_three_to_ten_and_the_canister_goes_at_fifteen()
    {
        var yard = new FlashYard();
        var go = yard.Throw(GadgetTemplates.GasGrenade);
        var gas = go.GetComponent<NoiseMaker>()!;
        var seen = new List<(bool Cloud, int Ticks)>();
        float now = 0f;
        foreach (float t in new[] { 1.95f, 2.05f, 2.95f, 3.05f, 6.05f, 10.05f, 14.9f })
        {
            // The listed times count from the throw, so each run covers only the difference. They
            // sit 0.05 s around the events: by 6.05 s the ticks at 3, 4, 5 and 6 s make four.
            yard.World.Run(t - now);
            now = t;
            seen.Add((gas.Cloud != null, gas.TicksDealt));
        }
        Assert.Equal([(false, 0), (true, 0), (true, 0), (true, 1), (true, 4), (true, 8), (true, 8)], seen);
        Assert.False(go.IsDestroyed);
        yard.World.Run(0.2f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(8, gas.TicksDealt);
    }

    [Fact]
    public void A_smoke_grenade_lays_its_cloud_and_hurts_nobody()
    {
        var yard = new FlashYard();
        var bot = yard.Bot(new Vector3(1, 0, 0));
        var smoke = yard.Throw(GadgetTemplates.SmokeGrenade).GetComponent<NoiseMaker>()!;
        // Twelve seconds is past 10 s, when the gas would have dealt its last tick.
        yard.World.Run(12f);
        Assert.Equal(CloudKind.Smoke, smoke.Cloud!.Kind);
        Assert.Equal((0, 0), (smoke.TicksDealt, bot.Hits));
    }

    // The gas lies at the origin; the bot stands on the +X axis and stays for the whole life of the cloud.
    // Inside 4 m each tick is the full 30; beyond, it falls off to nothing at 4 + 6 m; a wall stops it.
    [Theory]
    [InlineData("at the canister", 1f, false, 8, 240)]
    [InlineData("at the edge of the full tick", 3.9f, false, 8, 240)]
    [InlineData("where the fall-off has begun", 5.5f, false, 8, 8 * 22)]
    [InlineData("behind a wall", 2.5f, true, 0, 0)]
    [InlineData("outside the gas", 6.5f, false, 0, 0)]
    public void A_bot_that_stays_in_the_gas_takes_at_most_eight_ticks_of_thirty(string where, float distance, bool wall,
        int hits, int damage)
    {
        var yard = new FlashYard();
        if (wall) yard.Wall(1.2f, 0, new Vector3(0.3f, 3f, 4f));
        var bot = yard.Bot(new Vector3(distance, 0, 0));
        yard.Throw(GadgetTemplates.GasGrenade);
        yard.World.Run(16f);
        // At 5.5 m the fall-off leaves 30 * (1 - 1.5 / 6) = 22.5, which lands as 22 a tick, 176 in
        // all. At 6.5 m it would still leave 17.5, so the zero there comes from the edge of the
        // gas.
        Assert.True((hits, damage) == (bot.Hits, bot.Damage), $"{where}: {bot.Hits} ticks, {bot.Damage} damage");
    }
}
