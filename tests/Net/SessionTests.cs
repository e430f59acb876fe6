/*
 * Drives peers in a shared PeerWorld and checks what each sees of the others' objects, calls,
 * properties and movement. A test typically joins its peers, acts through one peer's session or
 * NetView, then waits in w.Run for a condition to hold elsewhere. Copies of one object share a
 * ViewID, which is how a test finds the counterpart on another peer. Body records the remote calls
 * it ran in Calls, so arguments and order can be compared as text. Effects on other peers need
 * w.Run, w.Frame or w.Settle first; an assertion straight after a call sees only what happened
 * locally.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Tests.Net;

/// <summary>The engine side of the room: views, remote calls, networked objects, streaming, offline mode.</summary>
public sealed class SessionTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    [Fact]
    public void CallWithAll_RunsAtOnceOnTheSender_AndLaterOnEveryOtherPeer_WithTypedArgsAndSender()
    {
        using var w = new PeerWorld();
        var a = w.Joined();
        var b = w.Joined();
        var c = w.Joined();
        // Everyone must know everyone before anything is sent; otherwise the PlayerList lookup for
        // b on a's side could find no entry.
        Assert.True(w.Run(() => w.Peers.All(p => p.Net.PlayerList.Count == 3)));

        var go = b.Net.Instantiate(PeerWorld.BodyTemplate, new Vector3(1, 0, 2), Turned, "blue")!;
        var view = go.GetComponent<NetView>()!;
        Assert.True(view.IsMine && view.OwnerActorNr == b.Actor && !view.IsRoomObject);
        Assert.True(w.Run(() => a.View(view.ViewID) is not null && c.View(view.ViewID) is not null), "creation seen by all");
        var onA = a.View(view.ViewID)!;
        Assert.False(onA.IsMine);
        Assert.Equal((b.Actor, new Vector3(1, 0, 2), "blue"), (onA.OwnerActorNr, onA.Transform.Position, onA.InstantiationData[0].AsText));
        // Matching unit quaternions have a dot product of 1. The margin admits small rounding in
        // the rotation, whereas the position above has to match exactly.
        Assert.True(Quaternion.Dot(Turned, onA.Transform.Rotation) > 0.9999f);

        // The body attached itself to its player on every peer.
        var bOnA = a.Net.PlayerList.Single(p => p.ActorNumber == b.Actor);
        Assert.Same(onA.GameObject, NetSession.GetPlayerObject(bOnA));

        Assert.True(view.RPC(nameof(Body.Fire), DeliveryGroup.All, 3));
        // The sender's copy has already run the call when RPC returns, so no waiting is needed
        // here; a's copy is still empty because the world has not been stepped since.
        Assert.Equal(["fire:3"], go.GetComponent<Body>()!.Calls);
        Assert.Empty(a.BodyOf(view.ViewID)!.Calls);
        Assert.True(w.Run(() => a.BodyOf(view.ViewID)!.Calls.Count == 1 && c.BodyOf(view.ViewID)!.Calls.Count == 1));
        Assert.Equal("fire:3", c.BodyOf(view.ViewID)!.Calls[0]);

        // To one player: only the victim's copy runs it, and it learns who sent it.
        Assert.True(onA.RPC(nameof(Body.TakeDamageRPC), b.Net.LocalPlayer!.ActorNumber, 25, 1.5f, true, (byte)2, "knife", new Vector3(0, 1, 0)));
        Assert.True(w.Run(() => go.GetComponent<Body>()!.Calls.Count == 2));
        Assert.Equal($"damage:25:1.5:True:2:knife:<0, 1, 0>:from{a.Actor}", go.GetComponent<Body>()!.Calls[1]);

        // A call made inside a call keeps both argument lists intact.
        Assert.True(view.RPC(nameof(Body.Relay), DeliveryGroup.All, 1, "outer"));
        // On the sender the nested call runs to its end inside the outer one and is recorded
        // first. The two entries skipped are the earlier fire and damage calls.
        Assert.Equal(["relay:0:inner", "relay:1:outer"], go.GetComponent<Body>()!.Calls.Skip(2));
        Assert.True(w.Run(() => a.BodyOf(view.ViewID)!.Calls.Count(x => x.StartsWith("relay", StringComparison.Ordinal)) == 2));
        w.Settle(50);
        // The order is reversed on a: the outer call was sent before the sender ran it, so it
        // arrives ahead of the nested one. Comparing the whole list after settling also shows that
        // nothing ran twice and that the damage call meant for b never ran here.
        Assert.Equal(["fire:3", "relay:1:outer", "relay:0:inner"], a.BodyOf(view.ViewID)!.Calls);
    }

    [Fact]
    public void CallsThatFitNoRemoteCallAreLogged_NotRun()
    {
        // Alone, without a room: calls run here at once, and a bad one is only a log line.
        var templates = new TemplateRegistry();
        var scenes = new SceneCatalog();
        Body? body = null;
        scenes.Register(0, "t", s => { var go = s.CreateObject("Guy"); go.AddComponent<NetView>(); body = go.AddComponent<Body>(); });
        var rt = new Runtime(scenes, templates) { RethrowErrors = true };
        rt.LoadScene(0);
        var view = body!.GetComponent<NetView>()!;

        // With no room there is no server to send the call back, so even AllViaServer runs at once
        // and leaves fire:1.
        Assert.True(view.RPC(nameof(Body.Fire), DeliveryGroup.AllViaServer, 1));
        Assert.True(view.RPC(nameof(Body.Fire), DeliveryGroup.Others, 2)); // nobody else is here
        // A wrong argument type and a wrong argument count end in the same kind of log line, which
        // reports only how many arguments were given.
        view.RPC(nameof(Body.Fire), DeliveryGroup.All, "not a number");
        view.RPC(nameof(Body.Fire), DeliveryGroup.All, 1, 2);
        view.RPC("Missing", DeliveryGroup.All);
        // Forget does exist on Body, yet it is refused with the same wording as a name that does
        // not exist. Sender #0 stands for a call made outside a room.
        view.RPC(nameof(Body.Forget), DeliveryGroup.All);
        Assert.Equal(["fire:1"], body.Calls);
        Assert.Equal(
            ["RPC 'Fire' on 'Guy': no method takes these 1 arguments", "RPC 'Fire' on 'Guy': no method takes these 2 arguments",
             "RPC 'Missing' from #0 refused: 'Guy' has no remote call of that name",
             "RPC 'Forget' from #0 refused: 'Guy' has no remote call of that name"],
            rt.Log.Lines);
        Assert.True(view.IsMine);
    }

    [Fact]
    public void RefusedCalls_AreCountedEachTime_LoggedOncePerNameAndSender_AndPastTheLineLimitOnlyCounted()
    {
        using var w = new PeerWorld();
        var a = w.Joined();
        var b = w.Joined();
        var c = w.Joined();
        Assert.True(w.Run(() => w.Peers.All(p => p.Net.PlayerList.Count == 3)));
        var go = a.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetView>()!.ViewID;
        Assert.True(w.Run(() => b.View(id) is not null && c.View(id) is not null));
        go.GetComponent<NetView>()!.RPC(nameof(Body.Fire), DeliveryGroup.All, 1);
        string Line(string op, Peer from) => $"RPC '{op}' from #{from.Actor} refused: 'Body' has no remote call of that name";

        // Sending through Client.Rpc goes around the sender's NetView, so it is the receivers that
        // have to refuse the name.
        b.Net.Client.Rpc(id, nameof(Body.Forget), DeliveryGroup.Others);
        b.Net.Client.Rpc(id, nameof(Body.Forget), DeliveryGroup.Others);
        Assert.True(w.Run(() => a.Net.RefusedCalls == 2));
        // The same name from another sender earns its own log line, while b's second attempt only
        // raised the count. That makes three refusals on a but two lines.
        c.Net.Client.Rpc(id, nameof(Body.Forget), DeliveryGroup.Others);
        Assert.True(w.Run(() => a.Net.RefusedCalls == 3));
        // Made-up names, many of them: the log keeps a bounded number of lines, the count keeps them all.
        int made = NetSession.RefusalLinesKept + 8;
        for (int i = 0; i < made; i++) b.Net.Client.Rpc(id, "Op" + i, DeliveryGroup.Others);
        Assert.True(w.Run(() => a.Net.RefusedCalls == 3 + made));

        var expected = new List<string> { Line(nameof(Body.Forget), b), Line(nameof(Body.Forget), c) };
        // The two Forget lines use up part of the limit, so Op lines fill only the remaining
        // RefusalLinesKept - 2 places. Of the RefusalLinesKept + 8 made-up names, the last ten are
        // therefore counted without a line, and one closing notice stands for them.
        for (int i = 0; expected.Count < NetSession.RefusalLinesKept; i++) expected.Add(Line("Op" + i, b));
        expected.Add("RPC refusals: further ones are counted, not logged");
        Assert.Equal(expected, a.Log.Lines.Where(l => l.StartsWith("RPC", StringComparison.Ordinal)));
        Assert.Equal(["fire:1"], a.BodyOf(id)!.Calls);
        Assert.Equal(1, b.Net.RefusedCalls); // only c's: a peer counts what arrives, and its own went to the others
    }

    [Fact]
    public void NetworkedRemoval_ByOwnerReachesAll_OthersAreRefused_SceneObjectsByMasterOnly()
    {
        using var w = new PeerWorld();
        var a = w.Joined();
        var b = w.Joined();
        var go = b.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetView>()!.ViewID;
        Assert.True(w.Run(() => a.View(id) is not null));

        // Master may remove anything, but a plain peer may not remove the master's scene door.
        Assert.False(b.View(PeerWorld.SceneDoorId)!.IsMine);
        // The refusal is logged on b itself, in the same call, so no waiting is needed before
        // checking the log.
        b.View(PeerWorld.SceneDoorId)!.NetworkDestroy();
        Assert.Contains("Networked removal of 'Door' refused: not its owner or the master", b.Log.Lines);

        go.GetComponent<NetView>()!.NetworkDestroy();
        Assert.True(w.Run(() => go.IsDestroyed && a.View(id) is null));
        // The view lookup turning null does not prove that the object left the scene, so its
        // absence is checked separately.
        Assert.True(w.Run(() => a.Scene.Find("Body") is null));

        Assert.True(a.View(PeerWorld.SceneDoorId)!.IsMine);
        a.View(PeerWorld.SceneDoorId)!.NetworkDestroy();
        Assert.True(w.Run(() => b.Scene.Find("Door") is null && a.Scene.Find("Door") is null));
        // A late joiner's own copy of the door goes too.
        var late = w.Joined();
        Assert.True(w.Run(() => late.Scene.Find("Door") is null));
        // Nothing was dropped by the server, which fits b's refused removal having been stopped
        // before it was sent.
        Assert.Equal(0, w.Server.Stats.Dropped);
    }

    [Fact]
    public void LateJoiner_GetsPropertiesThenTheCacheInOrder_AndNotAPlainCall()
    {
        using var w = new PeerWorld();
        var a = w.Joined();
        var b = w.Joined();
        Assert.True(a.Net.SetRoomProperties(("roomIndex", 3), ("night", 1), ("started", false)));
        var go = b.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.Zero, Quaternion.Identity)!;
        var view = go.GetComponent<NetView>()!;
        // The plain call sits between two buffered ones, so the late joiner's list shows both that
        // the kept calls stay in order and that the plain one is left out.
        Assert.True(view.RPC(nameof(Body.WeaponSwitchRPC), DeliveryGroup.AllBuffered, 1));
        Assert.True(view.RPC(nameof(Body.Fire), DeliveryGroup.All, 9));
        Assert.True(view.RPC(nameof(Body.WeaponSwitchRPC), DeliveryGroup.AllBuffered, 4));
        // All three calls must have passed through the room before the late peer joins; a plain
        // call still on its way could otherwise reach it as live traffic.
        Assert.True(w.Run(() => a.BodyOf(view.ViewID) is { Calls.Count: 3 }));

        var late = w.Joined();
        Assert.True(w.Run(() => late.BodyOf(view.ViewID) is { Calls.Count: 2 }));
        // The wait above ends as soon as two calls are in, so extra time is given for an unwanted
        // third to show up.
        w.Settle(100);
        var body = late.BodyOf(view.ViewID)!;
        // The properties were there before the first kept call ran; the plain call never came.
        Assert.Equal(["weapon:1:roomIndex=3", "weapon:4:roomIndex=3"], body.Calls);
        // One Awake means the object was created once, not once for each kept event.
        Assert.Equal(1, body.Awakes);
        Assert.Equal(1, late.Net.GetRoomProperty("night").AsInt);
    }

    [Fact]
    public void ACreationTheRoomRefuses_LeavesItsCreatorToo_MarkedAndLogged()
    {
        // A share of two entries: the body and one more.
        using var w = new PeerWorld(new Breachline.Net.Server.RoomServerOptions { MaxCachedEventsPerPlayer = 2 });
        var a = w.Joined();
        var b = w.Joined();
        var refused = new List<(NetObject, RoomError)>();
        b.Net.CreationRefused += (o, why) => refused.Add((o, why));
        // Each Instantiate returns a usable object at once, before the room has answered. With two
        // entries allowed, the third creation is the one turned down, and that news arrives only
        // later.
        var body = b.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.Zero, Quaternion.Identity)!;
        var second = b.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.One, Quaternion.Identity)!;
        var third = b.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.UnitX, Quaternion.Identity)!;
        int thirdId = third.GetComponent<NetView>()!.ViewID;
        Assert.True(w.Run(() => refused.Count == 1 && third.IsDestroyed));

        var (gone, why) = refused[0];
        Assert.Equal((thirdId, RoomError.CacheFull, RoomError.CacheFull), (gone.ViewId, why, gone.Refused));
        Assert.Equal(1, b.Net.RefusedCreations);
        Assert.Contains($"Networked object '{PeerWorld.BodyTemplate}' #{thirdId} refused by the room: CacheFull", b.Log.Lines);
        Assert.False(b.Net.TryGetView(thirdId, out _));
        Assert.False(body.IsDestroyed || second.IsDestroyed);
        // Seeing the second object on a proves creations do get through, so the third one's
        // absence after settling is meaningful.
        Assert.True(w.Run(() => a.View(second.GetComponent<NetView>()!.ViewID) is not null));
        w.Settle(50);
        Assert.Null(a.View(thirdId));
    }

    [Fact]
    public void LeavingPlayersObjectsVanish_RoomObjectsStay_AndTheNewMasterControlsThem()
    {
        using var w = new PeerWorld();
        var a = w.Joined();
        var b = w.Joined();
        var c = w.Joined();
        Assert.True(w.Run(() => w.Peers.All(p => p.Net.PlayerList.Count == 3)));
        var level = a.Net.InstantiateRoomObject(PeerWorld.LevelTemplate, Vector3.Zero, Quaternion.Identity)!;
        var levelView = level.GetComponent<NetView>()!; // added by the session: the template has none
        var aBody = a.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!;
        Assert.Null(b.Net.InstantiateRoomObject(PeerWorld.LevelTemplate, Vector3.Zero, Quaternion.Identity)); // not master
        // Room objects carry owner number 0, and IsMine for them follows from being master, not
        // from the actor number.
        Assert.True(levelView.IsRoomObject && levelView.IsMine && levelView.OwnerActorNr == 0);
        Assert.True(w.Run(() => b.View(levelView.ViewID) is not null && c.View(aBody.ViewID) is not null));
        Assert.False(b.View(levelView.ViewID)!.IsMine);

        var masters = new List<int>();
        // Subscribed before a leaves, since the change of master would otherwise be missed. The
        // list must end up with exactly one entry, b.
        b.Net.MasterChanged += p => masters.Add(p.ActorNumber);
        int bActor = b.Actor;
        Assert.True(a.Net.LeaveRoom());
        Assert.True(w.Run(() => b.Net.IsMasterClient && c.Net.PlayerList.Count == 2 && c.View(aBody.ViewID) is null));
        Assert.Equal([bActor], masters);
        Assert.Null(c.Scene.Find("Body"));
        Assert.NotNull(c.View(levelView.ViewID));
        // Control moves with the master role: b now holds the level and the scene door although it
        // created neither, while c still does not.
        Assert.True(b.View(levelView.ViewID)!.IsMine);
        Assert.True(b.View(PeerWorld.SceneDoorId)!.IsMine);
        Assert.False(c.View(levelView.ViewID)!.IsMine);
        // The leaver's own copies are gone locally too.
        Assert.True(w.Run(() => aBody.IsDestroyed && level.IsDestroyed));
    }

    [Fact]
    public void BodiesStreamAtTheirRate_AndOtherPeersInterpolateTowardsThem()
    {
        using var w = new PeerWorld();
        var a = w.Joined();
        var b = w.Joined();
        var go = a.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.Zero, Quaternion.Identity)!;
        var stream = go.GetComponent<NetTransformView>()!;
        int id = go.GetComponent<NetView>()!.ViewID;
        Assert.True(w.Run(() => b.View(id) is not null));
        var remote = b.View(id)!.GetComponent<NetTransformView>()!;

        // Walk along +X at 3 m/s for one second of game time, one frame per step.
        stream.SetFloat(0, 3f);
        stream.SetFlag(2, true);
        long sentBefore = stream.SamplesSent;
        var seen = new List<float>();
        for (int f = 1; f <= 60; f++)
        {
            // Sixty steps of 0.05 add up to 3 metres, the point the remote copy must reach below.
            go.Transform.Position = new Vector3(f * 0.05f, 0, 0);
            w.Frame();
            seen.Add(b.View(id)!.Transform.Position.X);
            // Keeps real time near game time: 60 sleeps of 16 ms take about one second, for which
            // roughly 15 samples are expected.
            Thread.Sleep(16);
        }
        long sent = stream.SamplesSent - sentBefore;
        Assert.InRange(sent, 13, 17); // 15 a second
        Assert.True(w.Run(() => MathF.Abs(b.View(id)!.Transform.Position.X - 3f) < 1e-3f), $"remote at {b.View(id)!.Transform.Position.X}");
        // Half the samples are enough, so the test does not depend on each one arriving.
        Assert.True(remote.SamplesReceived >= sent / 2);
        Assert.Equal((3f, true), (remote.GetFloat(0), remote.GetFlag(2)));
        // Interpolated: the remote copy moved through many in-between places, never backwards.
        Assert.True(seen.Distinct().Count() > 20, string.Join(",", seen));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] - 1e-4f);
        // The owner's body is its own: incoming nothing, and the server relays only from the owner.
        Assert.Equal(0, stream.SamplesReceived);
    }

    [Fact]
    public void OfflineMode_OnePeerPassesEveryMasterCheck_OwnsEveryObject_AndCallsActLocally()
    {
        var w = new PeerWorld();
        using var _ = w;
        // Add is used instead of Joined because this test makes the connection itself, after
        // switching to offline mode.
        var p = w.Add();
        p.Net.OfflineMode = true;
        bool joined = false;
        // Joining is chained from the connect event, so both handlers have to be attached before
        // ConnectToRegion is called.
        p.Net.ConnectedToMaster += () => p.Net.JoinRandomRoom();
        p.Net.JoinedRoom += () => joined = true;
        Assert.True(p.Net.ConnectToRegion(null, "app", "1.1offline"));
        Assert.True(w.Run(() => joined));
        Assert.True(p.Net.IsMasterClient && p.Net.IsOffline);
        Assert.Single(p.Net.PlayerList);
        Assert.Null(p.Net.LocalServer); // offline never starts a server

        Assert.True(p.Net.SetRoomProperties(("roomIndex", 1)));
        Assert.True(p.Net.SetLocalPlayerProperties((PlayerKeys.Team, (byte)2)));
        Assert.Equal((1, TeamColor.Blue), (p.Net.GetRoomProperty("roomIndex").AsInt, p.Net.LocalPlayer!.Team));
        var body = p.Net.Instantiate(PeerWorld.BodyTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!;
        var level = p.Net.InstantiateRoomObject(PeerWorld.LevelTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!;
        Assert.True(body.IsMine && level.IsMine && p.View(PeerWorld.SceneDoorId)!.IsMine);
        Assert.Same(body.GameObject, NetSession.GetPlayerObject(p.Net.LocalPlayer));

        var calls = body.GetComponent<Body>()!.Calls;
        body.RPC(nameof(Body.Fire), DeliveryGroup.All, 1);
        body.RPC(nameof(Body.Fire), DeliveryGroup.AllViaServer, 2);
        body.RPC(nameof(Body.Fire), DeliveryGroup.MasterClient, 3);
        body.RPC(nameof(Body.Fire), DeliveryGroup.Others, 4);
        // Only the All call acts immediately. AllViaServer and MasterClient wait for the next
        // frame, as if they had travelled, and Others finds nobody, so fire:4 never appears.
        Assert.Equal(["fire:1"], calls);
        w.Frame();
        Assert.Equal(["fire:1", "fire:2", "fire:3"], calls);

        body.NetworkDestroy();
        level.NetworkDestroy();
        w.Frame();
        Assert.True(body.IsDestroyed && level.IsDestroyed);
        // The world's server saw no connection, so everything above was handled within the peer.
        Assert.Equal(0, w.Server.Stats.Connections);
    }
}
