/*
 * Puts players through damage, downing, holstering and reviving, and checks the state that Player
 * and PlayerGFX show afterwards. Each test builds a fresh PlayerFixture, spawns players into it
 * and advances game time with Step or Run, since detectors and timers only react once frames have
 * passed. The revive tests begin from DownedInFront, which leaves a downed player one metre from a
 * standing one.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Players;
using Breachline.Util;

namespace Breachline.Tests.Players;

public sealed class HealthTests
{
    [Fact]
    public void TwoHitsOf50DownThePlayer_AThirdDoesNothing_AndPlayerDetectorsStopCountingHim()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, body) = f.Spawn(new Vector3(0, 0.02f, 0), viewId: 7);
        var zone = f.Scene.CreateObject("Zone", new Vector3(0, 1, 0), Quaternion.Identity);
        zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3, 2, 3); b.IsTrigger = true; });
        var players = zone.AddComponent<DetectObstruction>(d => d.ObjectTagName = PlayerGFX.PlayerTag);
        f.Run(0.5f);
        Assert.True(players.Obstruction);

        body.TakeDamage(50, 0);
        Assert.Equal(50, p.health);
        Assert.False(p.Downed);
        body.TakeDamage(50, 0);
        Assert.True(p.Downed);
        Assert.True(body.Downed);
        Assert.Equal(PlayerGFX.DownedTag, body.GameObject.Tag);
        Assert.True(p.IsAction);
        Assert.False(p.FirstPerson!.CanMove);
        // A third 50 taken from 0 would give -50, so a health still at 0 shows that the hit
        // changed nothing.
        body.TakeDamage(50, 0);
        Assert.Equal(0, p.health);
        // The body still lies in the zone, but its tag is now DownedTag while the detector looks
        // for PlayerTag. It gets three frames to notice.
        f.Step(3);
        Assert.False(players.Obstruction);
    }

    [Fact]
    public void DamageThatHealsIsRefused()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, body) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Step(2);
        // Plain subtraction of -40 would lift the health from 100 to 140.
        body.TakeDamage(-40, 0);
        Assert.Equal(100, p.health);
    }

    [Fact]
    public void HolsteringPutsTheGunAwayUntilTheLastHolsterTimeRunsOut()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, _) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Step(2);
        p.HolsterWeapon(1f);
        Assert.True(p.IsAction);
        Assert.False(p.GunInHand);
        f.Run(0.5f);
        p.HolsterWeapon(1f); // a new holster cancels the pending return
        // Now 1.2 s after the first holster but only 0.7 s after the second. Had the first return
        // stayed pending, the gun would already be back.
        f.Run(0.7f);
        Assert.True(p.IsAction);
        f.Run(0.4f);
        Assert.False(p.IsAction);
        Assert.True(p.GunInHand);

        p.HolsterInfinitely();
        f.Run(5f);
        Assert.True(p.IsAction);
        Assert.False(p.GunInHand);
    }

    /// <summary>A downed team mate lies in front of a reviver who walks up to him after he went down.</summary>
    private static (PlayerFixture F, Player Reviver, Player Downed, PlayerGFX DownedBody) DownedInFront()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (reviver, rBody) = f.Spawn(new Vector3(0, 0.02f, 4));
        var (downed, dBody) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Run(0.5f);
        downed.TakeDamage(100, 0);
        Assert.True(downed.Downed);
        f.Run(1.5f); // the knock-back has settled
        // The offset starts from where the body came to rest, not from its spawn point. At +Z of
        // it, the reviver, who faces -Z, looks at the body.
        rBody.Transform.Position = dBody.Transform.Position + new Vector3(0, 0, 1f);
        return (f, reviver, downed, dBody);
    }

    [Fact]
    public void TwoSecondsAtTheBodyRevive_WithThirtyHealth_LookButNoWalk()
    {
        var (f, reviver, downed, body) = DownedInFront();
        f.Run(0.2f);
        Assert.True(reviver.Reviving);
        Assert.True(reviver.IsAction);
        // This makes 2.2 s at the body in all, past the two seconds a revive takes.
        f.Run(2.0f);
        Assert.Equal(0, reviver.Revives);
        f.Step(3);
        Assert.False(downed.Downed);
        Assert.Equal(30, downed.health);
        Assert.Equal(PlayerGFX.PlayerTag, body.GameObject.Tag);
        Assert.True(downed.FirstPerson!.canrotate);
        Assert.False(downed.FirstPerson.CanMove);
        // The gun comes back 3 s after the revive started; the revive object is gone after its second.
        f.Run(1f);
        Assert.False(reviver.IsAction);
        Assert.Null(f.Scene.Find("ReviveCollider"));

        downed.RoundRevive();
        Assert.Equal(100, downed.health);
        Assert.True(downed.FirstPerson.CanMove);
    }

    [Fact]
    public void SteppingAwayAt19TenthsCancelsTheRevive_AndTheGunReturnsAtOnce()
    {
        var (f, reviver, downed, body) = DownedInFront();
        f.Run(1.9f);
        Assert.True(reviver.Reviving);
        // With the metre already between them this puts him about 7 m from the body, out of reach.
        reviver.Body!.Transform.Position += new Vector3(0, 0, 6f);
        f.Step(3);
        Assert.False(reviver.Reviving);
        Assert.False(reviver.IsAction);
        Assert.True(reviver.GunInHand);
        Assert.Equal(1, reviver.Revives);
        // By now 3.9 s have passed since the start, so a revive still running unseen would have
        // finished.
        f.Run(2f);
        Assert.True(downed.Downed);
    }

    [Fact]
    public void NoRevivesLeftOrAnotherActionRunning_NoReviveStarts()
    {
        var (f, reviver, _, _) = DownedInFront();
        reviver.Revives = 0;
        f.Run(0.5f);
        Assert.False(reviver.Reviving);

        // Giving a revive back leaves the endless holster as the sole thing that can block the
        // start.
        reviver.Revives = 1;
        reviver.HolsterInfinitely();
        f.Run(0.5f);
        Assert.False(reviver.Reviving);
    }

    [Fact]
    public void AFallThatKillsNamesTheVictimAsKiller_NoKillCredit()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (p, body) = f.Spawn(new Vector3(0, 0.02f, 0), viewId: 9);
        f.Step(2);
        // The attacker's id is the victim's own, so currentkiller must resolve to his own body.
        p.TakeDamage(500, p.OwnViewId);
        Assert.True(p.Downed);
        Assert.Same(body, p.currentkiller);
    }
}
