using System.Numerics;
using Breachline.Engine.UI;
using Breachline.Gadgets;
using Breachline.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Gadgets;

/// <summary>What a trap does when it goes off: the flash kind blinds, the explosive kind hurts.</summary>
public sealed class TrapBlastTests
{
    private static Image Overlay(TrapYard y, string name) =>
        y.Scene.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<Image>()!;

    [Theory]
    // Yaw of the player in degrees: 0 faces the trap's wire (-Z), 180 turns his back on it.
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void AFlashTrap_BlindsTheLocalPlayerForTwoSeconds_WhereverHeLooks(float yaw)
    {
        var y = new TrapYard(hud: true);
        var trap = y.Place<WireTrap>(GadgetTemplates.FlashWireTrap);
        var (player, _) = y.F.Spawn(new Vector3(0, 0.02f, 3f), yaw: yaw);
        y.F.Run(0.5f);
        var flash = Overlay(y, "FlashOverlay");
        Assert.False(flash.GameObject.ActiveSelf);

        trap.Explode();
        y.F.Run(1.5f);
        Assert.True(flash.GameObject.ActiveSelf && flash.Color.A > 0.8f, $"not blinded at 1.5 s: alpha {flash.Color.A}");
        y.F.Run(0.4f);
        Assert.True(flash.Color.A > 0.8f, $"the blinding let go before 2 s: alpha {flash.Color.A}");
        y.F.Run(0.2f + HudStates.FlashClearSeconds + 0.2f);
        Assert.False(flash.GameObject.ActiveSelf, "still blinded well after 2 s");
        Assert.False(player.Downed);
    }

    [Fact]
    public void AFlashTrap_LeavesAPlayerBeyondItsRadiusSeeing()
    {
        var y = new TrapYard(hud: true);
        var trap = y.Place<WireTrap>(GadgetTemplates.FlashWireTrap);
        y.F.Spawn(new Vector3(0, 0.02f, trap.flashRadius + 1.5f));
        y.F.Run(0.5f);
        trap.Explode();
        y.F.Run(0.5f);
        Assert.False(Overlay(y, "FlashOverlay").GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AFlashMine_AlsoBlindsTeamBots_AFlashWireTrapDoesNot(bool wireTrap, int flashes)
    {
        var y = new TrapYard();
        TripWireTrap trap = wireTrap
            ? y.Place<WireTrap>(GadgetTemplates.FlashWireTrap)
            : y.Place<Mine>(GadgetTemplates.TripWireMine);
        // No template makes a flash mine; the bots' flash is the Mine's own way of going off.
        trap.isFlashTrap = true;
        var bot = StandInBot.Make(y.Scene, new Vector3(2f, 0, 1f));
        y.F.Step(2);
        trap.Explode();
        y.F.Step();
        Assert.Equal(flashes, bot.Flashes);
        if (flashes > 0) Assert.Equal(TripWireTrap.FlashSeconds, bot.FlashedFor);
    }

    [Theory]
    // Metres from the trap along +Z, and whether a wall stands between.
    [InlineData(2f, false, true)]
    [InlineData(2f, true, true)]
    [InlineData(2.8f, true, true)]
    [InlineData(4.5f, false, false)]
    public void AnExplosiveTrap_HurtsEveryBodyInItsRadius_ThroughWalls_WithFlatDamage(float distance, bool wall, bool hurt)
    {
        var y = new TrapYard();
        var trap = y.Place<WireTrap>(GadgetTemplates.WireTrap);
        // Less than a full health, so what arrives can be read off what is left.
        trap.Damage = 30;
        if (wall) Breachline.Tests.Players.PlayerFixture.Box(y.Scene, "Wall", new Vector3(0, 1.5f, 1f), new Vector3(4f, 3f, 0.3f));
        var (player, _) = y.F.Spawn(new Vector3(0, 0.02f, distance));
        y.F.Run(0.5f);
        Assert.True(trap.blastRadius > 2.8f && trap.blastRadius < 4.5f - 0.35f, $"the rows assume a radius between; it is {trap.blastRadius}");
        trap.Explode();
        y.F.Step(2);
        Assert.Equal(hurt ? 100 - trap.Damage : 100, player.health);
    }
}
