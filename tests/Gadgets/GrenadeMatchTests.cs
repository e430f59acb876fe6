using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Wire;
using Breachline.Players;
using Breachline.Tests.Match;
using Breachline.Tests.Net;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room: the attacker's grenades as both peers see them.</summary>
public sealed class GrenadeMatchTests
{
    private sealed record Match(MatchWorld World, MatchPeer Thrower, MatchPeer Victim) : IDisposable
    {
        public PlayerGFX VictimSeenByThrower => FightTests.BodyOf(Thrower, Victim);
        public void Dispose() => World.Dispose();
    }

    /// <summary>Round 1 under way, the attackers released, the defender standing still in the open.</summary>
    private static Match Released()
    {
        var w = FightTests.RealPlayers();
        GadgetTemplates.Register(w.Templates);
        var (red, blue) = FightTests.Released(w);
        // Deployed at the chosen spawn, and the thrower's copy of him has caught up and stands still there.
        var seen = FightTests.BodyOf(red, blue).Transform;
        var last = seen.Position;
        Assert.True(w.Run(() =>
        {
            bool still = Vector3.Distance(seen.Position, last) < 1e-3f && Vector3.Distance(seen.Position, blue.PlayerPosition) < 0.02f
                && seen.Position.Y > -0.1f;
            last = seen.Position;
            return still;
        }, 8000), $"the defender never stood still in the open: {seen.Position} against {blue.PlayerPosition}");
        return new Match(w, red, blue);
    }

    private static Grenade? On(MatchPeer peer, int viewId) =>
        peer.Net.TryGetView(viewId, out var view) && !view.IsDestroyed ? view.GetComponent<Grenade>() : null;

    private static int BlastsShown(MatchPeer peer) =>
        peer.Scene.FindService<ExplosionPool>() is { } pool ? pool.CopiesMade.Count(c => c.ActiveSelf) : 0;

    private static void Wall(MatchPeer peer, Vector3 center)
    {
        var go = peer.Scene.CreateObject("TestWall", center, Quaternion.Identity);
        go.Tag = "Wall";
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 3f, 4f));
    }

    [Theory]
    [InlineData(2f, false, 100)]
    // At the edge of the reach: 5.99 along the floor, a few centimetres up, is just inside 6.
    [InlineData(5.99f, false, 50)]
    [InlineData(4f, true, 0)]
    public void AFragGrenade_HurtsTheDefenderByDistance_OnHisOwnPeer_CreditedToTheThrower(float distance, bool walled, int expected)
    {
        using var m = Released();
        var (w, red, blue) = (m.World, m.Thrower, m.Victim);
        var victim = blue.Player!;
        Assert.Equal(100, victim.health);
        var at = m.VictimSeenByThrower.Transform.Position;
        if (walled)
            foreach (var p in w.Peers) Wall(p, at + new Vector3(distance / 2, 1.5f, 0));

        // Dropped at rest beside him, so the distance is what the row says.
        var go = red.Net.Instantiate(GadgetTemplates.FragGrenade, at + new Vector3(distance, GrenadeTuning.FragRadius, 0), Quaternion.Identity)!;
        int id = go.GetComponent<NetView>()!.ViewID;
        var grenade = go.GetComponent<Grenade>()!;
        Assert.True(w.Run(() => grenade.Exploded, 8000), "the fuse never ran out");
        // Everything the thrower sent before its removal has reached the victim once the grenade is gone there.
        Assert.True(w.Run(() => On(red, id) == null && On(blue, id) == null, 8000), "the grenade was never removed");

        Assert.Equal(100 - expected, victim.health);
        if (expected < 100) return;
        Assert.True(victim.Downed);
        string line = red.Net.LocalPlayer!.Nickname + " Killed " + blue.Net.LocalPlayer!.Nickname;
        Assert.True(w.Run(() => red.Texts.Contains(line) && blue.Texts.Contains(line), 3000), "the kill was not credited to the thrower");
    }

    [Fact]
    public void OnePeerThrows_TheOtherSeesItAppearFlyAndExplode()
    {
        using var m = Released();
        var (w, red, blue) = (m.World, m.Thrower, m.Victim);
        var from = red.PlayerPosition + new Vector3(0, 1.5f, 0);
        var go = red.Net.Instantiate(GadgetTemplates.FragGrenade, from, Quaternion.Identity)!;
        go.GetComponent<Rigidbody>()!.Velocity = new Vector3(-8f, 3f, 0f);
        int id = go.GetComponent<NetView>()!.ViewID;

        Assert.True(w.Run(() => On(blue, id) != null, 8000), "the grenade never appeared on the other peer");
        var copy = On(blue, id)!;
        Assert.True(copy.Body!.IsKinematic, "the copy should follow the owner's stream");
        var appeared = copy.Transform.Position;
        Assert.True(Vector3.Distance(appeared, from) < 1f, $"appeared at {appeared}, thrown from {from}");
        // It flew on the other screen too: well along the throw before its blast.
        float travelled = 0f;
        bool blastSeen = false, blastOnThrower = false;
        void Watch()
        {
            if (On(blue, id) is { } g) travelled = MathF.Max(travelled, appeared.X - g.Transform.Position.X);
            blastSeen |= BlastsShown(blue) > 0;
            blastOnThrower |= BlastsShown(red) > 0;
        }
        w.Stepped += Watch;
        Assert.True(w.Run(() => blastSeen, 8000), "no blast on the other peer");
        // The thrower's own blast comes back to it from the room, in its own time.
        Assert.True(w.Run(() => blastOnThrower, 8000), "no blast on the thrower's peer");
        w.Stepped -= Watch;
        Assert.True(travelled > 4f, $"travelled {travelled} m on the other peer");
        Assert.True(w.Run(() => On(red, id) == null && On(blue, id) == null, 8000), "the grenade was never removed");
    }

    public enum Attack { RemoveIt, SetItOff, RemoveATimedOneAsIfShot }

    [Theory]
    [InlineData(Attack.RemoveIt)]
    [InlineData(Attack.SetItOff)]
    [InlineData(Attack.RemoveATimedOneAsIfShot)]
    public void AnotherPeer_CannotRemoveTheGrenadeNorSetItOff_OnTheOwnersBehalf(Attack attack)
    {
        using var m = Released();
        var (w, red, blue) = (m.World, m.Thrower, m.Victim);
        var victim = blue.Player!;
        var at = m.VictimSeenByThrower.Transform.Position + new Vector3(2f, 0.05f, 0);
        string template = attack == Attack.RemoveATimedOneAsIfShot ? GadgetTemplates.FragGrenade : GadgetTemplates.C4;
        var go = red.Net.Instantiate(template, at, Quaternion.Identity)!;
        int id = go.GetComponent<NetView>()!.ViewID;
        var own = go.GetComponent<Grenade>()!;
        Assert.True(w.Run(() => On(blue, id) != null, 8000), "the grenade never appeared on the other peer");
        var copy = On(blue, id)!;
        long forbidden = w.Server.Stats.Forbidden, refusedOnOwner = red.Net.RefusedCalls;

        switch (attack)
        {
            case Attack.RemoveIt:
                // Past the engine, which would not send it: the room itself must say no.
                ((RoomClient)blue.Net.Client).SendRaw(Raw.Msg(ClientOp.Destroy, x => x.View(id)), true);
                Assert.True(w.Run(() => w.Server.Stats.Forbidden > forbidden, 8000), "the server let the removal through");
                break;
            case Attack.SetItOff:
                // The copy's own code does nothing for a peer that does not own it...
                copy.Explode();
                Assert.False(copy.Exploded);
                // ...and the blast call itself, sent by hand, is turned down by every receiver.
                blue.Net.Client.Rpc(id, nameof(Grenade.ExplodeRPC), DeliveryGroup.AllViaServer);
                Assert.True(w.Run(() => red.Net.RefusedCalls > refusedOnOwner && blue.Net.RefusedCalls > 0, 8000), "the call was not refused");
                Assert.Contains($"RPC 'ExplodeRPC' from #{blue.Net.LocalActor} refused: only the grenade's owner sets it off", red.Runtime.Log.Lines);
                break;
            case Attack.RemoveATimedOneAsIfShot:
                blue.Net.Client.RpcTo(id, nameof(Grenade.GetShotRPC), red.Net.LocalActor);
                Assert.True(w.Run(() => red.Net.RefusedCalls > refusedOnOwner, 1500), "the owner did not refuse");
                break;
        }

        // Still there on both peers, never set off, nobody hurt, no blast anywhere.
        Assert.NotNull(On(red, id));
        Assert.NotNull(On(blue, id));
        Assert.False(own.Exploded);
        Assert.Equal(100, victim.health);
        Assert.Equal(0, BlastsShown(red) + BlastsShown(blue));
        if (attack == Attack.RemoveATimedOneAsIfShot) return;
        // The owner still can.
        own.Explode();
        Assert.True(w.Run(() => BlastsShown(blue) > 0 && victim.health < 100, 8000), "the owner's own blast did not land");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnotherPeer_CannotCreateAGadgetInTheOwnersName_NorAsTheRoomsOwn(bool asRoomObject)
    {
        using var m = Released();
        var w = m.World;
        // The one who is not the master: neither the other's range of ids nor the room's is his to fill.
        var (owner, intruder) = m.Thrower.Net.IsMasterClient ? (m.Thrower, m.Victim) : (m.Victim, m.Thrower);
        var (red, blue) = (owner, intruder);
        int id = asRoomObject ? 700 : owner.Net.LocalActor * Protocol.IdsPerActor + 900;
        long forbidden = w.Server.Stats.Forbidden;
        ((RoomClient)blue.Net.Client).SendRaw(Raw.Msg(ClientOp.Instantiate, x =>
        {
            x.View(id); x.Bool(asRoomObject); x.Text(GadgetTemplates.C4); x.Vec3(m.VictimSeenByThrower.Transform.Position);
            x.Rotation(Quaternion.Identity); Raw.Args(x);
        }), true);
        Assert.True(w.Run(() => w.Server.Stats.Forbidden > forbidden, 8000), "the server let the creation through");
        w.Seconds(0.5f);
        Assert.Null(On(red, id));
        Assert.Null(On(blue, id));
    }
}
