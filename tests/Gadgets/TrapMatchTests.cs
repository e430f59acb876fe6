using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Gadgets;
using Breachline.Tests.Match;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room: one places a mine, the other walks into its wire.</summary>
public sealed class TrapMatchTests
{
    // Over the open yard, away from both sides' spawns; the mine hangs facing the floor, its wire down to it.
    private static readonly Vector3 MineAt = new(0, 1.5f, 10f);
    private static readonly Quaternion FacingDown = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

    private sealed record Crossing(MatchPeer Placer, MatchPeer Victim, int BlastsOnPlacer, int BlastsOnVictim);

    /// <summary>The second peer (not the master) places a mine; the master's player then stands on its wire.</summary>
    private static Crossing CrossTheWire(MatchWorld w, int? damage = null)
    {
        var (a, b) = FightTests.RoundOne(w);
        var placer = b;
        var victim = a;
        Assert.True(victim.Net.IsMasterClient && !placer.Net.IsMasterClient);

        var made = placer.Net.Instantiate(GadgetTemplates.TripWireMine, MineAt, FacingDown);
        Assert.NotNull(made);
        Mine? remote = null;
        Assert.True(w.Run(() => (remote = victim.Scene.FindObjectOfType<Mine>()) != null, 5000), "the mine never reached the victim's peer");
        var local = made!.GetComponent<Mine>()!;
        w.Seconds(0.5f);
        // Each peer strung the wire down to the floor for itself.
        Assert.InRange(local.iniWireDist, 1.3f, 1.6f);
        Assert.Equal(local.iniWireDist, remote!.iniWireDist, 3);
        Assert.False(local.exploded || remote.exploded);
        if (damage is { } d) local.Damage = remote.Damage = d;

        var body = FightTests.BodyOf(victim, victim);
        if (damage is null) body.Transform.Position = new Vector3(MineAt.X, 0.02f, MineAt.Z);
        else
        {
            // Beside the wire, inside the blast, and seen there by the placer's peer too: both peers' blasts reach him.
            var beside = new Vector3(MineAt.X + 1f, 0.02f, MineAt.Z);
            body.Transform.Position = beside;
            Assert.True(w.Run(() => Vector3.Distance(FightTests.BodyOf(placer, victim).Transform.Position, beside) < 0.3f, 5000),
                "the placer's peer never saw the victim beside the wire");
            // Its capsule follows in the physics world with the next step.
            w.Seconds(0.2f);
        }
        // The placer's side calls for the blast in the same frame, as a trip volume or a gun of his would: each
        // peer then gets more than one call for this mine.
        local.Explode();
        Assert.True(w.Run(() => placer.Scene.FindObjectOfType<Mine>() == null && victim.Scene.FindObjectOfType<Mine>() == null, 8000),
            "the mine was not removed on both peers");
        // Calls still on their way would have arrived by now; a mine already removed takes none.
        w.Settle(300);
        return new Crossing(placer, victim, TrapEffects.Of(placer.Scene).Started(ParticlePreset.Explosion),
            TrapEffects.Of(victim.Scene).Started(ParticlePreset.Explosion));
    }

    private static MatchWorld Room()
    {
        var w = FightTests.RealPlayers();
        GadgetTemplates.Register(w.Templates);
        return w;
    }

    [Fact]
    public void APlayerCrossingTheWireOfTheOtherPeersMine_SetsItOffOnBoth_OnceEach_AndTheMasterRemovesIt()
    {
        using var w = Room();
        var c = CrossTheWire(w);
        Assert.Equal(1, c.BlastsOnPlacer);
        Assert.Equal(1, c.BlastsOnVictim);
        Assert.Equal(0, c.Placer.Net.RefusedCalls);
        Assert.Equal(0, c.Victim.Net.RefusedCalls);
    }

    [Fact]
    public void TheMineDownsTheVictimOnHisOwnPeer_AndCreditsNobody()
    {
        using var w = Room();
        var c = CrossTheWire(w);
        Assert.True(w.Run(() => c.Victim.Player!.Downed && FightTests.BodyOf(c.Placer, c.Victim).Downed, 5000),
            $"not downed: health {c.Victim.Player!.health}");
        Assert.Equal(0, c.Victim.Player!.health);
        // No killer: the placer gains no score, on either peer.
        w.Seconds(0.5f);
        Assert.Equal(0, c.Placer.Net.LocalPlayer!.Score);
        Assert.Equal(0, c.Victim.Net.GetPlayer(c.Placer.Net.LocalActor)!.Score);
    }

    [Fact]
    public void EveryPeerPlaysTheBlast_ButTheVictimIsHurtOnce()
    {
        using var w = Room();
        // Below a down, so a second helping of the damage would show in the health left.
        var c = CrossTheWire(w, damage: 30);
        Assert.True(w.Run(() => c.Victim.Player!.health < 100, 5000), "the blast never hurt the victim");
        w.Seconds(0.5f);
        Assert.Equal(70, c.Victim.Player!.health);
    }
}
