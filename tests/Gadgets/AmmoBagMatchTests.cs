using System.Numerics;
using Breachline.Engine;
using Breachline.Gadgets;
using Breachline.Tests.Match;
using Breachline.Weapons;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room: one throws an ammunition bag, both take their refill from it.</summary>
public sealed class AmmoBagMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Over the open yard, away from both sides' spawns.
    private static readonly Vector3 BagAt = new(0, 0.3f, 10f);

    private void Note(string when, MatchPeer peer, AmmoBag bag) =>
        output.WriteLine($"{when}: on {peer.Net.LocalPlayer!.Nickname}'s peer bag taken {bag.IsTaken}, his gun {GunOf(peer).currentammo}/{GunOf(peer).MagazineSize} " +
            $"+ {GunOf(peer).magazines} magazines");

    private static GunScript GunOf(MatchPeer peer) => (GunScript)peer.Player!.currentGunScript!;

    private static void Empty(MatchPeer peer)
    {
        var gun = GunOf(peer);
        gun.currentammo = 1;
        gun.magazines = 0;
    }

    // Where the thrown bag came to rest.
    private Vector3 _landed = BagAt;

    private void StandAtTheBag(MatchWorld w, MatchPeer walker, float side)
    {
        var body = FightTests.BodyOf(walker, walker);
        body.Transform.Position = new Vector3(_landed.X + side, 0.02f, _landed.Z);
        w.Seconds(0.3f);
    }

    private void WalkAway(MatchWorld w, MatchPeer walker)
    {
        FightTests.BodyOf(walker, walker).Transform.Position = new Vector3(_landed.X, 0.02f, _landed.Z + 8f);
        w.Seconds(0.3f);
    }

    [Fact]
    public void EachPlayerTakesOneRefillFromTheOtherPeersBag_OnHisOwnPeer_AndASecondVisitGivesNothing()
    {
        using var w = FightTests.RealPlayers();
        GadgetTemplates.Register(w.Templates);
        var (a, b) = FightTests.RoundOne(w);
        var (managerA, managerB) = (a.Manager, b.Manager);
        // Both deployed before the visits (key K), the defender on the yard's floor (the other spawn lies below it), so
        // the round's deploy moves nobody while they come and go, however slowly the room answers.
        (managerA.IsAttacking ? managerB : managerA).D_Spawns!.Value = 1;
        w.Press(a, Breachline.Engine.Input.Key.K);
        w.Press(b, Breachline.Engine.Input.Key.K);
        Assert.True(w.Run(() => managerA.AttackersReleased && managerB.AttackersReleased, 15000), "the attackers were never released");
        w.Seconds(1f);
        var thrower = b;
        var other = a;

        // Thrown as the player throws it: facing along his view (-Z), at the throw's speed.
        var made = thrower.Net.Instantiate(GadgetTemplates.AmmoBag, BagAt, Quaternion.Identity)!;
        made.GetComponent<Breachline.Engine.Physics.Rigidbody>()!.Velocity = -Vector3.UnitZ * AmmoBag.ThrowSpeed;
        AmmoBag? seen = null;
        Assert.True(w.Run(() => (seen = other.Scene.FindObjectOfType<AmmoBag>()) != null, 10000), "the bag never reached the other peer");
        var copy = seen!;
        var own = thrower.Scene.FindObjectOfType<AmmoBag>()!;
        w.Seconds(1.5f);
        // Both copies flew the same way and lie in one place, ahead of where they were made.
        output.WriteLine($"bag on the thrower's peer at {own.Transform.Position}, on the other's at {copy.Transform.Position}");
        Assert.True(own.Transform.Position.Z < BagAt.Z - 0.4f, $"the bag did not fly: {own.Transform.Position}");
        Assert.True(Vector3.Distance(own.Transform.Position, copy.Transform.Position) < 0.1f,
            $"the copies lie apart: {own.Transform.Position} and {copy.Transform.Position}");
        _landed = own.Transform.Position;

        // The thrower's own player first, on his own peer.
        Empty(thrower);
        Empty(other);
        StandAtTheBag(w, thrower, 0.4f);
        Note("thrower at the bag", thrower, own);
        Assert.True(own.IsTaken);
        Assert.Equal(GunOf(thrower).MagazineSize, GunOf(thrower).currentammo);
        Assert.Equal(GunOf(thrower).default_magazines, GunOf(thrower).magazines);
        // His body stands in the other peer's copy too, but that copy is the other player's to take.
        Assert.True(w.Run(() => copy.PlayerDetect!.Obstruction, 10000), "the other peer never saw the thrower at the bag");
        Note("thrower at the bag", other, copy);
        Assert.False(copy.IsTaken);
        Assert.Equal(1, GunOf(other).currentammo);

        // A second visit, empty again: nothing.
        WalkAway(w, thrower);
        Empty(thrower);
        StandAtTheBag(w, thrower, -0.4f);
        Note("thrower back, emptied", thrower, own);
        Assert.Equal(1, GunOf(thrower).currentammo);
        Assert.Equal(0, GunOf(thrower).magazines);

        // The other player still gets his, from the same bag, on his own peer.
        WalkAway(w, thrower);
        StandAtTheBag(w, other, 0.3f);
        Note("other at the bag", other, copy);
        Assert.True(copy.IsTaken);
        Assert.Equal(GunOf(other).MagazineSize, GunOf(other).currentammo);
        Assert.Equal(GunOf(other).default_magazines, GunOf(other).magazines);
        // And the bag is still there on both peers; nothing was refused on the way.
        Assert.False(own.IsDestroyed || copy.IsDestroyed);
        Assert.Equal(0, thrower.Net.RefusedCalls);
        Assert.Equal(0, other.Net.RefusedCalls);
    }
}
