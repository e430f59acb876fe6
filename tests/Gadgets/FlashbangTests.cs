/*
 * Checks when a flashbang bursts, whom it blinds and when its objects go away, in a single scene
 * without a network. A recording bot counts its flashes while the world is run to moments just
 * before and after each expected event.
 */
using System.Numerics;
using Breachline.Gadgets;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Tests.Gadgets;

public sealed class FlashbangTests
{
    private static float Fuse => GadgetTemplates.ThrowableTuning.TimeToFlash;

    // The flashbang lies at the origin; the bot stands on the -Z axis. Walls span x -2..2 at z = -3.
    [Theory]
    [InlineData("in the open", 5f, "", true)]
    [InlineData("behind a wall", 6f, "wall", false)]
    [InlineData("behind a pane of glass", 6f, "glass", true)]
    [InlineData("behind a knee-high crate, its head in sight", 6f, "crate", true)]
    [InlineData("just outside the radius", 12.5f, "", false)]
    public void A_bot_is_flashed_only_with_a_clear_line_from_the_burst_to_its_head(string where, float distance, string cover, bool flashed)
    {
        var yard = new FlashYard();
        switch (cover)
        {
            case "wall": yard.Wall(0, -3, new Vector3(4, 3, 0.3f)); break;
            // The pane keeps the tag "Wall" that the helper sets; it differs from the wall row in
            // its layer, name and thickness.
            case "glass": yard.Wall(0, -3, new Vector3(4, 3, 0.05f), Breachline.Content.Levels.LevelLayers.Glass, "Glass"); break;
            // Midway to a bot at 6 m, a line from 0.2 m up to a head at 1.6 m is at about 0.9 m,
            // just over the crate's 0.8 m top.
            case "crate": yard.Wall(0, -3, new Vector3(4, 0.8f, 0.6f), name: "Crate"); break;
        }
        var bot = yard.Bot(new Vector3(0, 0, -distance));
        yard.Throw(GadgetTemplates.Flashbang);
        yard.World.Run(Fuse + 0.1f);
        Assert.True(flashed == (bot.Flashes == 1), $"{where}: flashed {bot.Flashes} times");
        // Checked for flashed bots only, since the others keep the field's initial 0.
        if (flashed) Assert.Equal(Flashbang.FlashSeconds, bot.LastFlash);
    }

    [Fact]
    public void The_burst_waits_for_its_fuse_happens_once_and_the_owner_removes_the_canister_half_a_second_later()
    {
        var yard = new FlashYard();
        var bot = yard.Bot(new Vector3(2, 0, -4));
        var go = yard.Throw(GadgetTemplates.Flashbang);
        var pool = CloudPool.Of(yard.Scene);
        yard.World.Run(Fuse - 0.1f);
        Assert.Equal(0, bot.Flashes);
        Assert.Equal(0, pool.Showing(CloudKind.Flash));
        yard.World.Run(0.2f);
        Assert.Equal(1, bot.Flashes);
        // The burst shows 0.2 above the canister, with its light up.
        var burst = Assert.Single(pool.Copies(CloudKind.Flash), c => c.GameObject.ActiveSelf);
        Assert.Equal(go.Transform.Position.Y + Flashbang.Raise, burst.Transform.Position.Y, 2);
        Assert.True(burst.Glow!.Intensity > 0f);
        // The checks now stand at about 0.4 s and then 0.6 s after the fuse, on either side of the
        // half second at which the canister is removed.
        yard.World.Run(0.3f);
        Assert.False(go.IsDestroyed);
        yard.World.Run(0.2f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, bot.Flashes);
        // The burst goes back to the pool when its light and sparks are spent.
        yard.World.Run(1f);
        Assert.Equal(0, pool.Showing(CloudKind.Flash));
    }
}
