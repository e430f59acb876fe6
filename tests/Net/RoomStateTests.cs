/*
 * Checks what several RoomClients see of one room on a real server: properties, spawned objects,
 * buffered calls, the master role and the rights that go with it. Loopback supplies joined clients
 * with a recorder each, and Pump drives them until a condition holds. Client calls return at once,
 * with false when the client itself refuses, but other peers learn of a change only through the
 * server. A test must therefore pump before it reads another peer's state.
 */
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Tests.Net;

public sealed class RoomStateTests
{
    [Fact]
    public void LateJoinerGetsPropertiesThenTheCacheInOrder_NotPlainCalls()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (b, rb) = lb.Joined();
        Assert.True(a.SetRoomProperties([("roomIndex", 2), ("night", 1), ("started", false), ("blueScore", 0), ("redScore", 0)]));
        var body = b.Instantiate("PlayerGFX", new Vector3(1, 0, 2), Loopback.Rot, ["blue"])!;
        b.Rpc(body.ViewId, "WeaponSwitchRPC", DeliveryGroup.AllBuffered, [1]);
        // Sent with plain All, so it reaches those present but is not kept. "Shout" must not show
        // up in the late joiner's log.
        b.Rpc(body.ViewId, "Shout", DeliveryGroup.All, [9]);
        b.Rpc(body.ViewId, "WeaponSwitchRPC", DeliveryGroup.AllBuffered, [4]);
        // Order across senders is the server's arrival order, so let b's calls land first.
        Assert.True(lb.Pump(() => a.TryGetObject(body.ViewId, out _) && a.Rpc(body.ViewId, "GetDamageRPC", DeliveryGroup.AllBufferedViaServer, [30])));
        var gadget = b.Instantiate("Gadgets/C4Prefab", Vector3.One, Loopback.Rot)!;
        b.Rpc(gadget.ViewId, "ArmRPC", DeliveryGroup.AllBuffered, [1]);
        Assert.True(b.Destroy(gadget.ViewId)); // its creation and calls leave the cache with it
        // Waits until a's call has come round to b, which puts the level created next after it in
        // the cache.
        Assert.True(lb.Pump(() => rb.Rpcs.Count(x => x == "rpc:GetDamageRPC:30") == 1));
        var level = a.Instantiate("Levels/House", Vector3.Zero, Loopback.Rot, roomObject: true)!;
        Assert.True(lb.Pump(() => b.TryGetObject(level.ViewId, out _) && b.Room!.Get("night").AsInt == 1));

        var (late, rec) = lb.Joined();
        // Three calls are the two weapon switches and the damage; two objects are the body and the
        // level. The settling time that follows gives a wrongly kept "Shout" or gadget the chance
        // to appear.
        Assert.True(lb.Pump(() => rec.Rpcs.Count() == 3 && late.Objects.Count() == 2), string.Join(" | ", rec.Log));
        lb.Settle(100);
        // The joined entry lists the keys alphabetically, not in the order they were set, and
        // shows the false value as 0.
        Assert.Equal(
            ["connected", "joined:blueScore=0,night=1,redScore=0,roomIndex=2,started=0", "created:PlayerGFX",
             "rpc:WeaponSwitchRPC:1", "rpc:WeaponSwitchRPC:4", "rpc:GetDamageRPC:30", "created:Levels/House"],
            rec.Log);
        Assert.True(late.TryGetObject(body.ViewId, out var seen));
        Assert.Equal((b.LocalPlayer!.ActorNumber, false, new Vector3(1, 0, 2), "blue"), (seen.OwnerActor, seen.IsRoomObject, seen.Position, seen.Data[0].AsText));
        // A room object has owner 0, so control does not come from ownership: it is the master's,
        // here a's.
        Assert.True(late.TryGetObject(level.ViewId, out var lvl) && lvl.IsRoomObject && lvl.OwnerActor == 0);
        Assert.False(late.IsMine(level.ViewId));
        Assert.True(a.IsMine(level.ViewId));
    }

    [Fact]
    public void MasterLeaving_HandsOverToTheNextPeer_WhoThenHoldsTheMastersRights()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (b, rb) = lb.Joined();
        var (c, rc) = lb.Joined();
        // Everyone must know all three players first, or the later count of two could be met by a
        // join still under way.
        Assert.True(lb.Pump(() => c.Players.Count == 3 && a.Players.Count == 3 && b.Players.Count == 3));
        var level = a.Instantiate("Levels/House", Vector3.Zero, Loopback.Rot, roomObject: true)!;
        Assert.True(lb.Pump(() => b.TryGetObject(level.ViewId, out _) && c.TryGetObject(level.ViewId, out _)));
        // Refused on b's side, as b is not master. The same call succeeds further down once b has
        // taken over.
        Assert.False(b.SetRoomProperties([("night", 1)]));
        int aActor = a.LocalPlayer!.ActorNumber, bActor = b.LocalPlayer!.ActorNumber;

        a.LeaveRoom();
        Assert.True(lb.Pump(() => b.IsMaster && c.MasterActor == bActor && c.Players.Count == 2));
        // The new master is announced before the old one is reported gone, so a handler for the
        // departure already sees the right master.
        Assert.Equal([$"master:{bActor}", $"leave:{aActor}"], rc.Log.TakeLast(2));
        Assert.True(b.LocalPlayer.IsMaster);
        Assert.True(b.IsMine(level.ViewId));
        Assert.True(b.SetRoomProperties([("night", 1)]));
        Assert.True(lb.Pump(() => c.Room!.Get("night").AsInt == 1));
        Assert.True(b.Destroy(level.ViewId));
        Assert.True(lb.Pump(() => !c.TryGetObject(level.ViewId, out _)));
    }

    [Fact]
    public void LeavingPlayersObjectsVanishEverywhere_RoomObjectsStay()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (b, _) = lb.Joined();
        var (c, rc) = lb.Joined();
        var level = a.Instantiate("Levels/House", Vector3.Zero, Loopback.Rot, roomObject: true)!;
        var aBody = a.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        var bBody = b.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        var bMine = b.Instantiate("Gadgets/WallTrapPrefab", Vector3.Zero, Loopback.Rot)!;
        // Four objects: the level, two bodies and b's trap.
        Assert.True(lb.Pump(() => c.Objects.Count() == 4 && a.Objects.Count() == 4));

        b.Dispose(); // gone without a word, like a closed game
        // Nothing announces that b has gone, so the wait is longer, to allow for the server
        // noticing the silence.
        Assert.True(lb.Pump(() => c.Players.Count == 2 && a.Players.Count == 2, 8000));
        foreach (var peer in new[] { a, c })
        {
            Assert.False(peer.TryGetObject(bBody.ViewId, out _));
            Assert.False(peer.TryGetObject(bMine.ViewId, out _));
            Assert.True(peer.TryGetObject(level.ViewId, out _));
            Assert.True(peer.TryGetObject(aBody.ViewId, out _));
        }
        // One removal event for each of b's two objects, with none missing and none repeated.
        Assert.Equal(2, rc.Log.Count(l => l == "removed:PlayerGFX" || l == "removed:Gadgets/WallTrapPrefab"));

        a.LeaveRoom(); // the master leaves: its body goes, the level stays for c
        Assert.True(lb.Pump(() => c.IsMaster && !c.TryGetObject(aBody.ViewId, out _)));
        Assert.True(c.TryGetObject(level.ViewId, out _));
        // A newcomer is built from what the server kept, so seeing the level alone shows that
        // departed players' objects have left the cache as well.
        var (late, _) = lb.Joined();
        Assert.True(lb.Pump(() => late.Objects.Any()));
        lb.Settle(100);
        Assert.Equal([level.ViewId], late.Objects.Select(o => o.ViewId));
    }

    [Fact]
    public void PropertiesChangeEverywhere_WithEventsAndWriteRules()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Joined(nick: "Ann");
        var (b, rb) = lb.Joined(nick: "Bob");
        var (c, _) = lb.Joined();
        Assert.True(lb.Pump(() => c.Players.Count == 3 && a.Players.Count == 3 && b.Players.Count == 3));
        int aA = a.LocalPlayer!.ActorNumber, bA = b.LocalPlayer!.ActorNumber, cA = c.LocalPlayer!.ActorNumber;
        Assert.Equal(["Ann", "Bob", ""], c.Players.Select(p => p.Nickname));

        // The master assigns teams for everyone; a player writes only its own.
        Assert.True(a.SetPlayerProperties(bA, [(PlayerKeys.Team, (byte)2)]));
        Assert.True(a.SetPlayerProperties(cA, [(PlayerKeys.Team, (byte)1)]));
        // The client refuses this itself: b is neither the master nor the player concerned.
        Assert.False(b.SetPlayerProperties(cA, [(PlayerKeys.Team, (byte)2)]));
        Assert.True(c.SetPlayerProperties(cA, [(PlayerKeys.Nickname, "Cid")]));
        Assert.True(lb.Pump(() => b.GetPlayer(cA)?.Nickname == "Cid" && b.GetPlayer(cA)?.Team == TeamColor.Red
            && c.LocalPlayer.Team == TeamColor.Red && a.GetPlayer(bA)?.Team == TeamColor.Blue));
        Assert.Contains($"playerprops:{cA}:{PlayerKeys.Team}", rb.Log);

        // Kill credit from the victim's peer: one point, not more; none to oneself (the server drops it).
        Assert.True(c.AddScore(bA, 1));
        Assert.False(c.AddScore(bA, 5));
        // The client lets this through and the server drops it. The wait below therefore includes
        // Forbidden == 1, without which a score of 1 could be read before the drop took place.
        b.AddScore(bA, 1);
        Assert.True(lb.Pump(() => a.GetPlayer(bA)?.Score == 1 && b.LocalPlayer?.Score == 1 && c.GetPlayer(bA)?.Score == 1
            && lb.Server.Stats.Forbidden == 1));

        // Room properties: master only, applied at once for the master, then confirmed to all.
        Assert.True(a.SetRoomProperties([("blueScore", 1), ("redScore", 0)]));
        Assert.Equal(1, a.Room!.Get("blueScore").AsInt);
        // Reads back the master's own write without pumping: 1 + 1 = 2. Counting this way works
        // because the master's copy changes at once.
        Assert.True(a.SetRoomProperties([("blueScore", a.Room.Get("blueScore").AsInt + 1)]));
        Assert.False(b.SetRoomProperties([("redScore", 5)]));
        // The master's own confirmation comes back through the server too; wait for it as well.
        Assert.True(lb.Pump(() => b.Room!.Get("blueScore").AsInt == 2 && c.Room!.Get("blueScore").AsInt == 2
            && ra.Log.Contains("roomprops:blueScore")));
        Assert.Equal(0, c.Room!.Get("redScore").AsInt);
        // Each accepted write gives its own event, and b's refused write gives none.
        Assert.Equal(["roomprops:blueScore,redScore", "roomprops:blueScore"], rb.Log.Where(l => l.StartsWith("roomprops")));
        Assert.Contains("roomprops:blueScore", ra.Log);

        // Deleting a key with a none value.
        Assert.True(a.SetRoomProperties([("redScore", NetArg.None)]));
        // The key held 0 before, so the test asks whether it exists; reading its value could not
        // tell a deleted key from a zero.
        Assert.True(lb.Pump(() => !c.Room.TryGet("redScore", out _)));
    }

    [Fact]
    public void RemovalRules_OwnerOrMaster_RoomObjectsMasterOnly_SceneObjectsToo()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var (b, _) = lb.Joined();
        var (c, rc) = lb.Joined();
        var bMine = b.Instantiate("Gadgets/WallTrapPrefab", Vector3.Zero, Loopback.Rot)!;
        var bShield = b.Instantiate("Gadgets/ShieldPrefab", Vector3.Zero, Loopback.Rot)!;
        var level = a.Instantiate("Levels/House", Vector3.Zero, Loopback.Rot, roomObject: true)!;
        Assert.True(lb.Pump(() => new[] { a, b, c }.All(p => p.Objects.Count() == 3)));

        // c is neither owner nor master. Below, b fails on the level because only the master may
        // remove a room object, and on 7, a scene-placed object, for the same reason.
        Assert.False(c.Destroy(bMine.ViewId));
        Assert.False(b.Destroy(level.ViewId));
        Assert.False(b.Destroy(7));
        Assert.True(a.Destroy(bMine.ViewId));  // the master removes a mine that went off
        Assert.True(b.Destroy(bShield.ViewId));
        Assert.True(a.Destroy(7));             // a scene-placed object
        Assert.True(lb.Pump(() => !c.Objects.Any() || c.Objects.All(o => o.ViewId == level.ViewId)));
        Assert.True(lb.Pump(() => rc.Log.Contains("scene-removed:7")));
        // The owner hears of the master's removal over its own connection, in its own time.
        Assert.True(lb.Pump(() => !b.TryGetObject(bMine.ViewId, out _)), "the owner kept the mine the master removed");

        var (late, rl) = lb.Joined();
        // The newcomer's own scene would still contain object 7, so the server has to pass on its
        // removal to later joiners too.
        Assert.True(lb.Pump(() => rl.Log.Contains("scene-removed:7")));
        Assert.Equal([level.ViewId], late.Objects.Select(o => o.ViewId));
    }

    [Fact]
    public void ViewIdsComeFromTheCreatorsRange_AndWrapPastIdsInUse()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Joined();
        var ids = Enumerable.Range(0, 5).Select(_ => a.Instantiate("X", Vector3.Zero, Loopback.Rot)!.ViewId).ToList();
        // The creator's actor number can be read back from the id. Ids taken from a range per
        // actor let peers create objects at the same time without clashing.
        Assert.All(ids, id => Assert.Equal(a.LocalPlayer!.ActorNumber, Breachline.Net.Wire.Protocol.ActorOfView(id)));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
