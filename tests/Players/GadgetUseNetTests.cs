/*
 * Runs two real players, red and blue, in one loopback world and checks that a gadget used on one
 * peer takes effect on the other. Each test takes its world and peers from Released, gives a
 * player a gadget key and a stock, and presses the key on that player's peer. It then steps the
 * world until the result shows or a limit runs out. A player has a body on each peer, so every
 * check depends on which peer's copy it reads.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Match;
using Breachline.Weapons;

namespace Breachline.Tests.Players;

/// <summary>Gadgets of real players on a loopback room: what one peer throws or raises, the other sees.</summary>
public sealed class GadgetUseNetTests
{
    private static (MatchWorld W, MatchPeer Red, MatchPeer Blue) Released()
    {
        var w = FightTests.RealPlayers();
        w.Templates.Register(GadgetTemplates.FragGrenade, s => StandInGadget.Build(s, GadgetTemplates.FragGrenade, false, false));
        var (red, blue) = FightTests.Released(w);
        return (w, red, blue);
    }

    /// <summary>
    /// Destroyed gadgets are not filtered out here, unlike in GadgetRig.Made, so a count is exact
    /// only while nothing has been removed.
    /// </summary>
    private static List<StandInGadget> Gadgets(MatchPeer on)
    {
        var list = new List<StandInGadget>();
        on.Scene.FindObjectsOfType(list);
        return list;
    }

    [Fact]
    public void AGrenadeThrownOnOnePeer_AppearsOnTheOther_OwnedByTheThrower_AndFlies()
    {
        var (w, red, blue) = Released();
        using var _ = w;
        var thrower = red.Player!;
        thrower.Grenade_Key = (int)AbilitySlot.One;
        thrower.GrenadeAmount = 1;
        w.Press(red, Key.One);
        Assert.Equal(0, thrower.GrenadeAmount);
        Assert.True(w.Run(() => Gadgets(blue).Count == 1, 4000), "the grenade never reached the other peer");

        var seen = Gadgets(blue).Single();
        Assert.Equal(GadgetTemplates.FragGrenade, seen.Resource);
        Assert.Equal(red.Net.LocalActor, seen.GetComponent<NetView>()!.OwnerActorNr);
        var first = seen.Transform.Position;
        // At 20 m/s, 0.3 s is about 6 m of flight; asking for only 2 m leaves room for movement
        // that has not yet reached this peer.
        w.Seconds(0.3f);
        w.Settle(100);
        // Thrown at 20 m/s with no gravity on the stand-in: metres, not centimetres, in 0.3 s.
        Assert.True(Vector3.Distance(first, seen.Transform.Position) > 2f, $"seen at {first}, then at {seen.Transform.Position}");
        Assert.Single(Gadgets(red));
    }

    [Fact]
    public void ARaisedShield_IsSeenByTheOtherPeer_StopsItsShots_AndWearsOnTheHoldersPeer()
    {
        var (w, red, blue) = Released();
        using var _ = w;
        var holder = blue.Player!;
        var shooterBody = FightTests.BodyOf(blue, red);
        var own = FightTests.BodyOf(blue, blue);
        // Face the attacker, then raise the shield.
        var to = shooterBody.Transform.Position - own.Transform.Position;
        // Yaw 0 looks along negative Z, hence both minus signs: a shooter at (0, 0, -5) from the
        // holder gives Atan2(0, 5) = 0 degrees, one at (-5, 0, 0) gives Atan2(5, 0) = 90.
        holder.FirstPerson!.mouseLook.CharacterTarget = MathUtil.Euler(0, MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg, 0);
        w.Seconds(0.2f);
        holder.RiotShield_Key = (int)AbilitySlot.One;
        holder.ShieldHp = 100;
        w.Press(blue, Key.One);
        var shieldOnRed = FightTests.BodyOf(red, blue).RiotShieldCollider!;
        Assert.True(w.Run(() => shieldOnRed.ActiveSelf, 4000), "the other peer never saw the shield go up");
        var model = FightTests.BodyOf(red, blue).RiotShieldModel!;
        Assert.True(model.ActiveInHierarchy);
        // On the other peer the shield is drawn; only its holder's own camera leaves it out.
        Assert.NotEqual(PlayerLayers.OwnBody, model.Layer);
        Assert.Equal(PlayerLayers.OwnBody, own.RiotShieldModel!.Layer);

        var gun = Assert.IsType<GunScript>(red.Player!.currentGunScript);
        red.Runtime.Input.SetKey(AimAtEnemyDebug.HoldKey, true);
        w.Step();
        red.Runtime.Input.SetButton(1, true);
        w.Step();
        red.Runtime.Input.SetButton(1, false);
        w.Seconds(gun.AimTime + 0.1f);
        red.Runtime.Input.SetButton(0, true);
        // Read on the holder's own peer: 100 down to 95 is five points worn off by shots fired on
        // red. Health still at 100 below shows that the shield took them.
        Assert.True(w.Run(() => holder.ShieldHp <= 95f, 6000), $"the shield never wore: {holder.ShieldHp}");
        red.Runtime.Input.SetButton(0, false);
        red.Runtime.Input.SetKey(AimAtEnemyDebug.HoldKey, false);
        w.Settle(200);
        Assert.Equal(100, holder.health);
        Assert.True(holder.ShieldOn);
    }
}
