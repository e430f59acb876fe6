using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;
using Breachline.Net.Wire;

namespace Breachline.Tests.Net;

/// <summary>Builds client messages by hand, the way a modified client could.</summary>
internal static class Raw
{
    public static byte[] Msg(ClientOp op, Action<WireWriter> body)
    {
        var w = new WireWriter();
        w.U8((byte)op);
        body(w);
        return w.Span.ToArray();
    }

    public static void Args(WireWriter w, params NetArg[] args)
    {
        w.VarU((uint)args.Length);
        foreach (var a in args) a.Write(w);
    }

    public static void State(WireWriter w, int viewId) { w.View(viewId); w.U16(1); new BodyState { Rotation = Quaternion.Identity }.Write(w); }
}

public sealed class SecurityTests
{
    public enum Hostile
    {
        RoomPropsByNonMaster, CloseRoomByNonMaster, RoomObjectByNonMaster, ObjectInAnothersRange, RemoveAnothersObject,
        WriteAnothersProps, StreamAnothersBody, AddManyPointsToAnother, RemoveSceneObjectByNonMaster,
    }

    public static TheoryData<Hostile> HostileCases => new(Enum.GetValues<Hostile>());

    [Theory, MemberData(nameof(HostileCases))]
    public void ForbiddenOperationsAreDroppedCountedAndNeverReachOthers(Hostile kind)
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Joined();
        var (b, rb) = lb.Joined();
        var (c, rc) = lb.Joined();
        var aBody = a.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        var bBody = b.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        Assert.True(lb.Pump(() => c.Objects.Count() == 2 && b.Objects.Count() == 2 && a.Objects.Count() == 2));
        int aActor = a.LocalPlayer!.ActorNumber, bActor = b.LocalPlayer!.ActorNumber;
        int aLog = ra.Log.Count, cLog = rc.Log.Count;

        byte[] msg = kind switch
        {
            Hostile.RoomPropsByNonMaster => Raw.Msg(ClientOp.SetRoomProps, w => { w.VarU(1); w.Text("night"); NetArg.Int(1).Write(w); }),
            Hostile.CloseRoomByNonMaster => Raw.Msg(ClientOp.SetOpen, w => w.Bool(false)),
            Hostile.RoomObjectByNonMaster => Raw.Msg(ClientOp.Instantiate, w =>
            {
                w.View(bActor * Protocol.IdsPerActor + 500); w.Bool(true); w.Text("Levels/Fake"); w.Vec3(default); w.Rotation(Quaternion.Identity); Raw.Args(w);
            }),
            Hostile.ObjectInAnothersRange => Raw.Msg(ClientOp.Instantiate, w =>
            {
                w.View(aActor * Protocol.IdsPerActor + 500); w.Bool(false); w.Text("Fake"); w.Vec3(default); w.Rotation(Quaternion.Identity); Raw.Args(w);
            }),
            Hostile.RemoveAnothersObject => Raw.Msg(ClientOp.Destroy, w => w.View(aBody.ViewId)),
            Hostile.WriteAnothersProps => Raw.Msg(ClientOp.SetPlayerProps, w => { w.VarU((uint)aActor); w.VarU(1); w.Text(PlayerKeys.Team); NetArg.Byte(2).Write(w); }),
            Hostile.StreamAnothersBody => Raw.Msg(ClientOp.State, w => Raw.State(w, aBody.ViewId)),
            Hostile.AddManyPointsToAnother => Raw.Msg(ClientOp.AddScore, w => { w.VarU((uint)aActor); w.I32(10); }),
            Hostile.RemoveSceneObjectByNonMaster => Raw.Msg(ClientOp.Destroy, w => w.View(12)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        b.SendRaw(msg, reliable: kind != Hostile.StreamAnothersBody);
        // A marker on the same ordered channel: once it is in, the hostile message has been handled.
        b.Rpc(bBody.ViewId, "Marker", DeliveryGroup.AllViaServer);
        Assert.True(lb.Pump(() => ra.Calls.Count == 1 && rc.Calls.Count == 1 && lb.Server.Stats.Forbidden == 1));
        lb.Settle(50);

        Assert.Equal(1, lb.Server.Stats.Forbidden);
        Assert.Equal(["rpc:Marker"], ra.Log.Skip(aLog));
        Assert.Equal(["rpc:Marker"], rc.Log.Skip(cLog));
        Assert.Empty(ra.States);
        Assert.True(a.Room!.IsOpen);
        Assert.Equal(TeamColor.None, a.LocalPlayer.Team);
        Assert.Equal(0, a.LocalPlayer.Score);
        Assert.True(c.TryGetObject(aBody.ViewId, out _));
        Assert.True(b.InRoom); // one bad message is not enough to be dropped
    }

    public static TheoryData<string, byte[], bool> MalformedCases => new()
    {
        { "unknown opcode", [200, 1, 2], true },
        { "truncated call", [(byte)ClientOp.Rpc, 0], true },
        { "trailing bytes", Raw.Msg(ClientOp.SetOpen, w => { w.Bool(true); w.U8(9); }), true },
        { "bool out of range", Raw.Msg(ClientOp.SetOpen, w => w.U8(7)), true },
        { "bad group", Raw.Msg(ClientOp.Rpc, w => { w.U8(9); w.View(5); w.Text("Op"); Raw.Args(w); }), true },
        { "too many args", Raw.Msg(ClientOp.Rpc, w => { w.U8(0); w.View(5); w.Text("Op"); Raw.Args(w, Enumerable.Repeat(NetArg.Int(1), 17).ToArray()); }), true },
        { "NaN argument", Raw.Msg(ClientOp.Rpc, w => { w.U8(0); w.View(5); w.Text("Op"); Raw.Args(w, float.NaN); }), true },
        { "invalid UTF-8", Raw.Msg(ClientOp.Rpc, w => { w.U8(0); w.View(5); w.VarU(2); w.U8(0xC3); w.U8(0x28); Raw.Args(w); }), true },
        { "text over limit", Raw.Msg(ClientOp.Rpc, w => { w.U8(0); w.View(5); w.Text("Op"); Raw.Args(w, new string('x', WireLimits.MaxTextBytes + 1)); }), true },
        { "empty operation", Raw.Msg(ClientOp.Rpc, w => { w.U8(0); w.View(5); w.Text(""); Raw.Args(w); }), true },
        { "endless varint", [(byte)ClientOp.Destroy, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], true },
        { "room call sent unreliably", Raw.Msg(ClientOp.SetOpen, w => w.Bool(true)), false },
        { "oversized state", Raw.Msg(ClientOp.State, w => { Raw.State(w, 5); w.Bytes(new byte[200]); }), false },
        { "message over the size limit", Raw.Msg(ClientOp.Rpc, w => { w.U8(0); w.View(5); w.Text("Op"); Raw.Args(w, Enumerable.Repeat(NetArg.Text(new string('y', 500)), 9).ToArray()); }), true },
    };

    [Theory, MemberData(nameof(MalformedCases))]
    public void MalformedInputIsDroppedAndCounted(string what, byte[] msg, bool reliable)
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Joined();
        var (b, _) = lb.Joined();
        b.SendRaw(msg, reliable);
        Assert.True(lb.Pump(() => lb.Server.Stats.Malformed == 1), what);
        b.Rpc(5, "Marker", DeliveryGroup.Others);
        Assert.True(lb.Pump(() => ra.Calls.Count == 1), what);
        Assert.Equal("Marker", ra.Calls[0].Op);
    }

    [Fact]
    public void APeerThatKeepsSendingBadInputIsDisconnected()
    {
        using var lb = new Loopback(new RoomServerOptions { MaxStrikes = 10 });
        var (a, ra) = lb.Joined();
        var (b, rb) = lb.Joined();
        for (int i = 0; i < 20; i++) b.SendRaw([(byte)ClientOp.Rpc, 0], reliable: true);
        Assert.True(lb.Pump(() => rb.Disconnects.Count == 1 && a.Players.Count == 1));
        Assert.Equal(DisconnectCause.Kicked, rb.Disconnects[0]);
        Assert.Equal(1, lb.Server.Stats.Kicked);
        Assert.True(a.InRoom);
    }

    [Fact]
    public void SendRateIsBounded()
    {
        using var lb = new Loopback(new RoomServerOptions { MaxMessagesPerSecond = 20, MaxStrikes = 1000 });
        var (a, ra) = lb.Joined();
        var (b, _) = lb.Joined();
        for (int i = 0; i < 200; i++) b.Rpc(5, "Spam", DeliveryGroup.Others, [i]);
        Assert.True(lb.Pump(() => ra.Calls.Count + lb.Server.Stats.RateLimited >= 200));
        // The burst allowance passes, the rest is dropped; what passes keeps its order.
        Assert.InRange(ra.Calls.Count, 30, 45); // a burst of 40, less what joining used
        Assert.Equal(200 - ra.Calls.Count, lb.Server.Stats.RateLimited);
        Assert.Equal(Enumerable.Range(0, ra.Calls.Count), ra.Calls.Select(c => c.Args[0].AsInt));
    }

    public enum Flood
    {
        NewApplicationIds, ConnectionsFromOneAddress, ConnectAttemptsFromOneAddress,
        BufferedCallsOnASceneObject, CreationsPastTheShare, RejoinsInABurst, RejoinsWhileNotReading, AReaderThatNeverReads,
    }

    private const string Attacker = "127.0.0.2", Stranger = "127.0.0.3";

    private static RoomServerOptions? FloodOptions(Flood kind) => kind switch
    {
        // Twelve slots: the attacker's address may take four of them.
        Flood.ConnectionsFromOneAddress =>
            new RoomServerOptions { MaxConnections = 12, MaxConnectionsPerAddress = 4, MaxConnectAttemptsPerSecond = 100 },
        Flood.ConnectAttemptsFromOneAddress => new RoomServerOptions { MaxConnectAttemptsPerSecond = 5 },
        // Small caches fill fast: a room of 120 entries, 10 a player.
        Flood.BufferedCallsOnASceneObject or Flood.CreationsPastTheShare =>
            new RoomServerOptions { MaxCachedEventsPerRoom = 120, MaxCachedEventsPerPlayer = 10 },
        // Rejoins are not limited here: what the transport holds for the joiner is.
        Flood.RejoinsWhileNotReading => new RoomServerOptions { MaxJoinsPerSecond = 10_000, SendQueueLength = 16 },
        Flood.AReaderThatNeverReads =>
            new RoomServerOptions { MaxQueuedBytesPerPeer = 32 * 1024, SendQueueLength = 16, MaxBytesPerSecond = 1 << 20 },
        _ => null,
    };

    public static TheoryData<Flood> FloodCases => new(Enum.GetValues<Flood>());

    /// <summary>
    /// One peer (or one address) piles up what the server must hold for it. The server holds no more than its
    /// bounds, refuses and counts the rest, and the room of two players next door goes on as before: new bodies
    /// and calls reach it. The cache floods are made inside that room, the others beside it.
    /// </summary>
    [Theory, MemberData(nameof(FloodCases))]
    public void AFloodIsBoundedRefusedAndCounted_WhileTheRoomNextDoorPlaysOn(Flood kind)
    {
        using var lb = new Loopback(FloodOptions(kind));
        var (a, _) = lb.Joined("1.1next-door");
        var (b, rb) = lb.Joined("1.1next-door");

        switch (kind)
        {
            case Flood.NewApplicationIds: NewApplicationIds(lb); break;
            case Flood.ConnectionsFromOneAddress: ConnectionsFromOneAddress(lb); break;
            case Flood.ConnectAttemptsFromOneAddress: ConnectAttemptsFromOneAddress(lb); break;
            case Flood.BufferedCallsOnASceneObject: BufferedCallsOnASceneObject(lb); break;
            case Flood.CreationsPastTheShare: CreationsPastTheShare(lb, b); break;
            case Flood.RejoinsInABurst: RejoinsInABurst(lb); break;
            case Flood.RejoinsWhileNotReading: RejoinsWhileNotReading(lb); break;
            case Flood.AReaderThatNeverReads: AReaderThatNeverReads(lb); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }

        var body = a.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        a.Rpc(body.ViewId, "Marker", DeliveryGroup.Others);
        Assert.True(lb.Pump(() => b.TryGetObject(body.ViewId, out _) && rb.Calls.Any(c => c.Op == "Marker")), "the room next door");
        Assert.True(a.InRoom && b.InRoom);
        Assert.Empty(lb.Errors);
    }

    /// <summary>
    /// A non-master buffers call after call on a scene object, then leaves. Its newest calls push out its oldest,
    /// what it leaves behind is one player's share, and new objects still reach everyone in the room.
    /// </summary>
    private static void BufferedCallsOnASceneObject(Loopback lb)
    {
        var (c, rc) = lb.Joined("1.1next-door");
        for (int i = 0; i < 200; i++) Assert.True(c.Rpc(12, "OpenRPC", DeliveryGroup.AllBuffered, [i]));
        Handled(lb, c, rc);
        Assert.Equal(190, lb.Server.Stats.CacheEvicted);
        Assert.True(c.LeaveRoom());
        Assert.True(lb.Pump(() => lb.Server.Stats.Rooms == 1 && c.State == ClientState.Connected));

        var (late, rec) = lb.Joined("1.1next-door");
        Assert.True(lb.Pump(() => rec.Calls.Count == 10));
        lb.Settle(50);
        Assert.Equal(Enumerable.Range(190, 10), rec.Calls.Select(x => x.Args[0].AsInt));
        Assert.Equal(0, lb.Server.Stats.CacheFull);
    }

    /// <summary>A non-master creates object after object: past its share each is refused, and its creator is told.</summary>
    private static void CreationsPastTheShare(Loopback lb, RoomClient other)
    {
        var (c, rc) = lb.Joined("1.1next-door");
        var made = Enumerable.Range(0, 200).Select(_ => c.Instantiate("Gadgets/C4Prefab", Vector3.Zero, Loopback.Rot)!).ToList();
        Handled(lb, c, rc);
        var refusals = rc.Log.Where(l => l.StartsWith("refused:", StringComparison.Ordinal)).ToList();
        Assert.Equal(190, refusals.Count);
        Assert.All(refusals, l => Assert.Equal("refused:Gadgets/C4Prefab:CacheFull", l));
        Assert.Equal(made.Take(10).Select(o => o.ViewId), c.Objects.Select(o => o.ViewId).Order());
        Assert.All(made.Skip(10), o => Assert.Equal(RoomError.CacheFull, o.Refused));
        Assert.Equal((190, 190), (lb.Server.Stats.CreationsRefused, lb.Server.Stats.CacheFull));
        lb.Settle(50);
        Assert.Equal(c.Objects.Select(o => o.ViewId).Order(), other.Objects.Select(o => o.ViewId).Order());
    }

    /// <summary>A room whose cache holds a hundred buffered calls, kept alive by the player who made them.</summary>
    private static (RoomClient Holder, Recorder Rec, string Room) CachedRoom(Loopback lb, int callBytes)
    {
        var (holder, rec) = lb.Joined("1.1attack");
        for (int i = 0; i < 100; i++) Assert.True(holder.Rpc(12, "OpenRPC", DeliveryGroup.AllBuffered, Padded(i, callBytes)));
        Handled(lb, holder, rec);
        return (holder, rec, holder.Room!.Name);
    }

    /// <summary>A call's arguments: its number, then texts of <paramref name="bytes"/> in all.</summary>
    private static NetArg[] Padded(int i, int bytes) =>
        [i, .. Enumerable.Range(0, (bytes + 449) / 450).Select(k => NetArg.Text(new string('x', Math.Min(450, bytes - k * 450))))];

    private static readonly byte[] LeaveRoom = [(byte)ClientOp.LeaveRoom];

    private static byte[] JoinRoom(string room) => Raw.Msg(ClientOp.JoinRoom, w => { w.Text(room); w.VarU(0); });

    /// <summary>A peer leaves and rejoins a room with a full cache as fast as it can send: past its burst, joins are refused.</summary>
    private static void RejoinsInABurst(Loopback lb)
    {
        var (_, _, room) = CachedRoom(lb, 10);
        var (c, rc) = lb.Joined("1.1attack");
        int from = rc.Log.Count;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 30; i++)
        {
            c.SendRaw(LeaveRoom, reliable: true);
            c.SendRaw(JoinRoom(room), reliable: true);
        }
        // The lobby's answer comes after every answer to what went before it.
        c.SendRaw([(byte)ClientOp.JoinLobby], reliable: true);
        Assert.True(lb.Pump(() => rc.Log.Skip(from).Contains("lobby")));
        var log = rc.Log.Skip(from).ToList();
        int joined = log.Count(l => l.StartsWith("joined:", StringComparison.Ordinal));
        int refused = log.Count(l => l == $"join-failed:{RoomError.TooManyJoins}");
        // Four in a burst, one of them spent on the first join, then two a second.
        Assert.InRange(joined, 3, 3 + (int)Math.Ceiling(2 * clock.Elapsed.TotalSeconds));
        Assert.Equal((30, refused), (joined + refused, (int)lb.Server.Stats.JoinsRefused));
    }

    /// <summary>
    /// A peer that acknowledges nothing leaves and rejoins a room with a cache of a hundred kilobytes forty times.
    /// The transport's queue for it stays at its bound, and what waits beyond it is the room's cache, not copies.
    /// </summary>
    private static void RejoinsWhileNotReading(Loopback lb)
    {
        var (holder, rh, room) = CachedRoom(lb, 900);
        using var c = new RoomClient(new RoomClientOptions { ManualMode = true, DisconnectTimeoutMs = 3000 });
        Assert.True(c.Connect("127.0.0.1", lb.Server.Port, Loopback.App, "1.1attack"));
        Assert.True(lb.Pump(() => { c.Poll(); return c.IsConnected; }));
        Assert.True(c.JoinRoom(room));
        Assert.True(lb.Pump(() => { c.Poll(); return c.InRoom; }));

        for (int i = 0; i < 40; i++)
        {
            c.SendRaw(LeaveRoom, reliable: true);
            c.SendRaw(JoinRoom(room), reliable: true);
        }
        var handled = Raw.Msg(ClientOp.Rpc, w => { w.U8((byte)DeliveryGroup.Others); w.View(12); w.Text("Handled"); Raw.Args(w); });
        c.SendRaw(handled, reliable: true);
        c.Poll(); // sends them; from here on it reads nothing, so nothing sent to it is acknowledged
        int mostQueued = 0;
        long mostCopied = 0;
        Assert.True(lb.Pump(() =>
        {
            int queued = lb.Server.LongestTransportQueue();
            mostQueued = Math.Max(mostQueued, queued);
            mostCopied = Math.Max(mostCopied, lb.Server.Stats.QueuedBytes);
            return rh.Calls.Any(x => x.Op == "Handled") && queued >= 16;
        }));

        // Sixteen in the transport's queue; what waits on top is the room's cache, and copies only of the answers.
        Console.WriteLine($"rejoins while not reading: transport queue at most {mostQueued}, copies at most {mostCopied} bytes");
        Assert.Equal(16, mostQueued);
        Assert.InRange(mostCopied, 0, 40 * 2 * 64);
        Assert.True(holder.InRoom);
    }

    /// <summary>A player stops reading in a room where another talks: at its queue's bound it is dropped, the others hear all.</summary>
    private static void AReaderThatNeverReads(Loopback lb)
    {
        var (talker, _) = lb.Joined("1.1attack");
        var reader = new RoomClient(new RoomClientOptions { ManualMode = true, DisconnectTimeoutMs = 3000 });
        var rr = new Recorder(reader);
        try
        {
            Assert.True(reader.Connect("127.0.0.1", lb.Server.Port, Loopback.App, "1.1attack"));
            Assert.True(lb.Pump(() => { reader.Poll(); return reader.IsConnected; }));
            Assert.True(reader.JoinRandomRoom());
            Assert.True(lb.Pump(() => { reader.Poll(); return reader.InRoom; }));
            var (listener, rl) = lb.Joined("1.1attack");
            Assert.True(lb.Pump(() => talker.Players.Count == 3 && listener.Players.Count == 3));

            // Nine hundred bytes each: the reader's window and transport queue fill, then its own queue.
            // Ten at a time, as a room talks: the listener keeps up, the reader's queue only grows.
            for (int i = 0; i < 200; i += 10)
            {
                for (int k = i; k < i + 10; k++) Assert.True(talker.Rpc(12, "Chat", DeliveryGroup.Others, Padded(k, 900)));
                Assert.True(lb.Pump(() => rl.Calls.Count(x => x.Op == "Chat") == i + 10), lb.Server.Stats.ToString());
            }
            Assert.True(lb.Pump(() => listener.Players.Count == 2), lb.Server.Stats.ToString());
            Assert.Equal(Enumerable.Range(0, 200), rl.Calls.Where(x => x.Op == "Chat").Select(x => x.Args[0].AsInt));
            Assert.Equal((1, 0), (lb.Server.Stats.QueueOverflows, lb.Server.Stats.QueuedBytes));

            Assert.True(lb.Pump(() => { reader.Poll(); return rr.Disconnects.Count == 1; }));
            Assert.Equal(DisconnectCause.TooSlow, rr.Disconnects[0]);
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>Waits until the server has handled all the client sent so far, and the client has the answers.</summary>
    private static void Handled(Loopback lb, RoomClient c, Recorder rc)
    {
        int before = rc.Calls.Count(x => x.Op == "Handled");
        Assert.True(c.Rpc(12, "Handled", DeliveryGroup.AllViaServer));
        Assert.True(lb.Pump(() => rc.Calls.Count(x => x.Op == "Handled") > before), lb.Server.Stats.ToString());
    }

    /// <summary>Every connection names an application id of its own: each id's state goes with its last user.</summary>
    private static void NewApplicationIds(Loopback lb)
    {
        int before = lb.Server.Stats.Applications;
        for (int i = 0; i < 40; i++)
        {
            var (c, _) = lb.Client(app: $"made-up-{i}");
            Assert.True(c.IsConnected);
            c.Dispose();
        }
        Assert.True(lb.Pump(() => lb.Server.Stats.Connections == 2), lb.Server.Stats.ToString());
        Assert.Equal(before, lb.Server.Stats.Applications);
    }

    /// <summary>One address opens three times its share at once: it gets its share, a player elsewhere still gets in.</summary>
    private static void ConnectionsFromOneAddress(Loopback lb)
    {
        var attack = Enumerable.Range(0, 12).Select(_ => new RoomClient(Loopback.From(Attacker))).ToList();
        var recs = attack.Select(c => new Recorder(c)).ToList();
        try
        {
            foreach (var c in attack) Assert.True(c.Connect("127.0.0.1", lb.Server.Port, Loopback.App, "1.1flood"));
            void Poll() { lb.PollAll(); foreach (var c in attack) c.Poll(); }
            bool Answered(int i) => attack[i].IsConnected || recs[i].Disconnects.Count > 0;
            Assert.True(Support.Pump.Until(Poll, () => Enumerable.Range(0, attack.Count).All(Answered), 5000));
            Assert.Equal(4, attack.Count(c => c.IsConnected));
            Assert.All(recs.Where(r => r.Disconnects.Count > 0), r => Assert.Equal([DisconnectCause.AddressLimit], r.Disconnects));
            // A refused client may ask twice before the refusal reaches it: every refusal counts.
            Assert.InRange(lb.Server.Stats.AddressLimited, 8, 16);

            var (player, rec) = lb.Client(options: Loopback.From(Stranger));
            Assert.True(player.IsConnected, string.Join(" ", rec.Log));
        }
        finally
        {
            foreach (var c in attack) c.Dispose();
        }
    }

    /// <summary>One address connects and hangs up as fast as it can: past its burst the attempts are refused.</summary>
    private static void ConnectAttemptsFromOneAddress(Loopback lb)
    {
        int accepted = 0, refused = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 30; i++)
        {
            using var c = new RoomClient(Loopback.From(Attacker));
            var rec = new Recorder(c);
            Assert.True(c.Connect("127.0.0.1", lb.Server.Port, Loopback.App, "1.1churn"));
            Assert.True(Support.Pump.Until(() => { c.Poll(); lb.PollAll(); }, () => c.IsConnected || rec.Disconnects.Count > 0, 5000));
            if (c.IsConnected) accepted++;
            else { Assert.Equal([DisconnectCause.AddressLimit], rec.Disconnects); refused++; }
        }
        // A burst of ten, then five a second.
        Assert.InRange(accepted, 10, 10 + (int)Math.Ceiling(5 * clock.Elapsed.TotalSeconds));
        Assert.InRange(lb.Server.Stats.AddressLimited, refused, 2 * refused);

        var (player, rec2) = lb.Client(options: Loopback.From(Stranger));
        Assert.True(player.IsConnected, string.Join(" ", rec2.Log));
    }

    [Fact]
    public void AllRoomsCachesTogetherStayUnderTheServersBound_AndARoomThatEmptiesGivesItsBytesBack()
    {
        using var lb = new Loopback(new RoomServerOptions { MaxCachedBytesTotal = 8 * 1024 });
        var rooms = Enumerable.Range(0, 4).Select(i => lb.Joined($"1.1room{i}")).ToList();
        // Each room's player creates ten objects of half a kilobyte: twenty kilobytes against a bound of eight.
        foreach (var (c, _) in rooms)
            for (int k = 0; k < 10; k++) Assert.NotNull(c.Instantiate("Gadgets/C4Prefab", Vector3.Zero, Loopback.Rot, Padded(k, 450)));
        foreach (var (c, rc) in rooms) Handled(lb, c, rc);
        int refused = rooms.Sum(r => r.Rec.Log.Count(l => l == "refused:Gadgets/C4Prefab:CacheFull"));
        Assert.InRange(lb.Server.Stats.CachedBytes, 8 * 1024 - 512, 8 * 1024);
        Assert.Equal(40 - rooms.Sum(r => r.Client.Objects.Count()), refused);
        Assert.Equal((refused, refused), ((int)lb.Server.Stats.CreationsRefused, (int)lb.Server.Stats.CacheFull));

        foreach (var (c, _) in rooms) Assert.True(c.LeaveRoom());
        Assert.True(lb.Pump(() => lb.Server.Stats.Rooms == 0 && lb.Server.Stats.CachedBytes == 0), lb.Server.Stats.ToString());
        var (late, rl) = lb.Joined("1.1room-late");
        var made = late.Instantiate("Gadgets/C4Prefab", Vector3.Zero, Loopback.Rot, Padded(0, 450))!;
        Handled(lb, late, rl);
        Assert.Equal(RoomError.None, made.Refused);
        Assert.True(late.TryGetObject(made.ViewId, out _));
    }

    [Fact]
    public void CallsCannotReachAnotherRoom()
    {
        using var lb = new Loopback();
        var (x1, rx) = lb.Joined("room-x");
        var (y1, ry) = lb.Joined("room-y");
        var yBody = y1.Instantiate("PlayerGFX", Vector3.Zero, Loopback.Rot)!;
        var (x2, _) = lb.Joined("room-x");
        // x2 names an object that exists only in room y, as a forged client could.
        x2.SendRaw(Raw.Msg(ClientOp.Rpc, w => { w.U8((byte)DeliveryGroup.AllViaServer); w.View(yBody.ViewId); w.Text("Hijack"); Raw.Args(w); }), true);
        x2.SendRaw(Raw.Msg(ClientOp.Destroy, w => w.View(yBody.ViewId)), true);
        x2.SendRaw(Raw.Msg(ClientOp.Rpc, w => { w.U8(RpcWire.ToPlayer); w.VarU((uint)y1.LocalPlayer!.ActorNumber + 5); w.View(3); w.Text("Hijack"); Raw.Args(w); }), true);
        Assert.True(lb.Pump(() => lb.Server.Stats.Stale == 3));
        lb.Settle(50);
        Assert.Empty(ry.Calls);
        Assert.Empty(rx.Calls);
        Assert.True(y1.TryGetObject(yBody.ViewId, out _));
    }
}
