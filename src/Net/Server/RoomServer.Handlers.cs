using System.Buffers;
using System.Runtime.CompilerServices;
using Breachline.Net.Wire;
using LiteNetLib;

namespace Breachline.Net.Server;

public sealed partial class RoomServer
{
    private enum Verdict { Ok, Malformed, Forbidden, Stale }

    private void OnReceive(NetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (peer.Tag is not PeerState ps || ps.Kicking) return;
        Interlocked.Increment(ref Stats.messagesIn);
        Interlocked.Add(ref Stats.bytesIn, data.Length);

        if (!TakeTokens(ps, data.Length))
        {
            Interlocked.Increment(ref Stats.rateLimited);
            Strike(ps);
            return;
        }

        Verdict v;
        try { v = Handle(ps, data, method); }
        catch (Exception e)
        {
            // Never let one peer's packet take the loop down; treat it as bad input.
            Log(ServerLogLevel.Error, $"handler fault: {e.Message}");
            v = Verdict.Malformed;
        }
        switch (v)
        {
            case Verdict.Malformed: Interlocked.Increment(ref Stats.malformed); Strike(ps); break;
            case Verdict.Forbidden: Interlocked.Increment(ref Stats.forbidden); Strike(ps); break;
            case Verdict.Stale: Interlocked.Increment(ref Stats.stale); break;
        }
    }

    private bool TakeTokens(PeerState ps, int bytes)
    {
        long now = NowMs;
        long dt = now - ps.LastRefillMs;
        if (dt > 0)
        {
            ps.LastRefillMs = now;
            ps.MsgTokens = Math.Min(_o.MaxMessagesPerSecond * 2.0, ps.MsgTokens + _o.MaxMessagesPerSecond * dt / 1000.0);
            ps.ByteTokens = Math.Min(_o.MaxBytesPerSecond * 2.0, ps.ByteTokens + _o.MaxBytesPerSecond * dt / 1000.0);
        }
        if (ps.MsgTokens < 1 || ps.ByteTokens < bytes) return false;
        ps.MsgTokens -= 1;
        ps.ByteTokens -= bytes;
        return true;
    }

    private void Strike(PeerState ps)
    {
        long now = NowMs;
        if (now - ps.StrikeWindowStartMs > _o.StrikeWindowMs) { ps.StrikeWindowStartMs = now; ps.Strikes = 0; }
        if (++ps.Strikes > _o.MaxStrikes) Drop(ps, RejectReason.Kicked);
    }

    /// <summary>Disconnects the peer at the end of this poll; nothing more is sent to it meanwhile.</summary>
    private void Drop(PeerState ps, RejectReason why)
    {
        if (ps.Kicking) return;
        ps.Kicking = true;
        ps.DropReason = why;
        ClearBacklog(ps, roomTrafficOnly: false);
        _kickList.Add(ps);
    }

    private bool TakeJoin(PeerState ps)
    {
        long now = NowMs;
        double refill = _o.MaxJoinsPerSecond * (now - ps.LastJoinRefillMs) / 1000.0;
        ps.JoinTokens = Math.Min(_o.MaxJoinsPerSecond * 2.0, ps.JoinTokens + refill);
        ps.LastJoinRefillMs = now;
        if (ps.JoinTokens < 1)
        {
            Interlocked.Increment(ref Stats.joinsRefused);
            return false;
        }
        ps.JoinTokens -= 1;
        return true;
    }

    private Verdict Handle(PeerState ps, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (data.IsEmpty) return Verdict.Malformed;
        var op = (ClientOp)data[0];
        int floats = StreamOps.FloatsOf(op);
        bool reliable = method == DeliveryMethod.ReliableOrdered;
        if (floats < 0 && op != ClientOp.Ping && !reliable) return Verdict.Malformed;
        if (data.Length > (reliable ? WireLimits.MaxReliableMessage : WireLimits.MaxStreamMessage)) return Verdict.Malformed;

        var r = new WireReader(data[1..]);
        if (floats >= 0) return OnState(ps, floats, ref r);
        return op switch
        {
            ClientOp.JoinLobby => OnJoinLobby(ps, ref r),
            ClientOp.JoinRandom => OnJoinRandom(ps, ref r),
            ClientOp.CreateRoom => OnCreateRoom(ps, ref r),
            ClientOp.JoinRoom => OnJoinRoom(ps, ref r),
            ClientOp.LeaveRoom => OnLeaveRoom(ps, ref r),
            ClientOp.SetRoomProps => OnSetRoomProps(ps, ref r),
            ClientOp.SetPlayerProps => OnSetPlayerProps(ps, ref r),
            ClientOp.AddScore => OnAddScore(ps, ref r),
            ClientOp.SetOpen => OnSetOpen(ps, ref r),
            ClientOp.Instantiate => OnInstantiate(ps, ref r),
            ClientOp.Destroy => OnDestroy(ps, ref r),
            ClientOp.Rpc => OnRpc(ps, ref r),
            ClientOp.Ping => OnPing(ps, ref r),
            _ => Verdict.Malformed,
        };
    }

    // ---- sending ----

    /// <summary>News of the peer's room: dropped unsent when the peer leaves the room before it went out.</summary>
    private void Send(PeerState to, ReadOnlySpan<byte> msg) => Enqueue(to, msg, null, roomTraffic: true);

    /// <summary>An answer to the peer itself, which it gets whatever it does next.</summary>
    private void Reply(PeerState to, ReadOnlySpan<byte> msg) => Enqueue(to, msg, null, roomTraffic: false);

    /// <summary>A room cache entry: when it has to wait, the peer's queue holds the room's own bytes, not a copy.</summary>
    private void SendCached(PeerState to, byte[] entry) => Enqueue(to, entry, entry, roomTraffic: true);

    private int TransportQueue(PeerState ps) => ps.Peer.GetPacketsCountInReliableQueue(Protocol.ReliableChannel, true);

    /// <summary>
    /// Hands a reliable message to the transport while its queue for the peer is short; otherwise it waits in the
    /// peer's own queue, which the loop drains as the transport's empties. A joiner of a full room thus holds
    /// references to the room's cache, and a peer that does not keep up is dropped at its bound instead of
    /// growing the transport's queue without end.
    /// </summary>
    private void Enqueue(PeerState to, ReadOnlySpan<byte> msg, byte[]? shared, bool roomTraffic)
    {
        if (to.Kicking) return;
        if (to.Backlog.Count == 0 && TransportQueue(to) < _o.SendQueueLength)
        {
            to.Peer.Send(msg, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
            Interlocked.Increment(ref Stats.deliveries);
            return;
        }
        Outgoing item;
        if (shared is not null) item = new Outgoing(shared, shared.Length, Pooled: false, roomTraffic);
        else
        {
            if (to.BacklogBytes + msg.Length > _o.MaxQueuedBytesPerPeer || Stats.QueuedBytes + msg.Length > _o.MaxQueuedBytesTotal)
            {
                Interlocked.Increment(ref Stats.queueOverflows);
                Log(ServerLogLevel.Warning,
                    $"dropping peer {to.Peer.Address}:{to.Peer.Port}: it takes its messages slower than its room sends them");
                Drop(to, RejectReason.TooSlow);
                return;
            }
            var copy = ArrayPool<byte>.Shared.Rent(msg.Length);
            msg.CopyTo(copy);
            item = new Outgoing(copy, msg.Length, Pooled: true, roomTraffic);
            to.BacklogBytes += msg.Length;
            Interlocked.Add(ref Stats.queuedBytes, msg.Length);
        }
        to.Backlog.Enqueue(item);
        if (!to.Backlogged)
        {
            to.Backlogged = true;
            _backlogged.Add(to);
        }
    }

    /// <summary>Moves waiting messages to the transport as its queues empty; once per loop.</summary>
    private void DrainBacklogs()
    {
        for (int i = _backlogged.Count - 1; i >= 0; i--)
        {
            var ps = _backlogged[i];
            while (ps.Backlog.Count > 0 && TransportQueue(ps) < _o.SendQueueLength)
            {
                var m = ps.Backlog.Dequeue();
                ps.Peer.Send(m.Data, 0, m.Length, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
                Interlocked.Increment(ref Stats.deliveries);
                Release(ps, m);
            }
            if (ps.Backlog.Count > 0) continue;
            ps.Backlogged = false;
            _backlogged[i] = _backlogged[^1];
            _backlogged.RemoveAt(_backlogged.Count - 1);
        }
    }

    /// <summary>Empties the peer's queue, or only its room's news when it leaves the room; answers keep their order.</summary>
    private void ClearBacklog(PeerState ps, bool roomTrafficOnly)
    {
        for (int n = ps.Backlog.Count; n > 0; n--)
        {
            var m = ps.Backlog.Dequeue();
            if (roomTrafficOnly && !m.RoomTraffic) ps.Backlog.Enqueue(m);
            else Release(ps, m);
        }
    }

    private void Release(PeerState ps, Outgoing m)
    {
        if (!m.Pooled) return;
        ps.BacklogBytes -= m.Length;
        Interlocked.Add(ref Stats.queuedBytes, -m.Length);
        ArrayPool<byte>.Shared.Return(m.Data);
    }

    private void SendRoom(Room room, ReadOnlySpan<byte> msg, PeerState? except)
    {
        foreach (var p in room.Players)
            if (p != except) Send(p, msg);
    }

    private void SendOp(PeerState to, ServerOp op)
    {
        _w.Reset();
        _w.U8((byte)op);
        Reply(to, _w.Span);
    }

    private void SendError(PeerState to, ServerOp op, RoomError e)
    {
        _w.Reset();
        _w.U8((byte)op);
        _w.U8((byte)e);
        Reply(to, _w.Span);
    }

    /// <summary>Starts an outgoing relay: server opcode, the stamped sender, then the client's own bytes.</summary>
    private void BeginRelay(ServerOp op, PeerState sender)
    {
        _w.Reset();
        _w.U8((byte)op);
        _w.VarU((uint)sender.Actor);
    }

    // ---- property tables ----

    /// <summary>Parses a property update into <see cref="_tmpProps"/>; false when it is malformed.</summary>
    private bool ReadProps(ref WireReader r)
    {
        _tmpProps.Clear();
        int n = r.VarInt(WireLimits.MaxPropsPerUpdate);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string key = r.Text(WireLimits.MaxNameBytes);
            var value = NetArg.Read(ref r, WireLimits.MaxTextBytes, allowNone: true);
            if (key.Length == 0) r.Fail();
            _tmpProps.Add((key, value));
        }
        return !r.Failed;
    }

    /// <summary>Applies <see cref="_tmpProps"/> unless the table would grow past its limit.</summary>
    private bool ApplyProps(Dictionary<string, NetArg> table)
    {
        int added = 0;
        foreach (var (k, v) in _tmpProps)
            if (!v.IsNone && !table.ContainsKey(k)) added++;
        if (table.Count + added > WireLimits.MaxPropsPerTable) return false;
        foreach (var (k, v) in _tmpProps)
        {
            if (v.IsNone) table.Remove(k);
            else table[k] = v;
        }
        return true;
    }

    private static void WriteTable(WireWriter w, Dictionary<string, NetArg> table)
    {
        w.VarU((uint)table.Count);
        foreach (var (k, v) in table) { w.Text(k); v.Write(w); }
    }

    // ---- lobby and rooms ----

    private Verdict OnJoinLobby(PeerState ps, ref WireReader r)
    {
        if (!r.AtEnd) return Verdict.Malformed;
        _w.Reset();
        _w.U8((byte)ServerOp.LobbyJoined);
        int n = Math.Min(ps.Space.Rooms.Count, 100);
        _w.VarU((uint)n);
        for (int i = 0; i < n; i++)
        {
            var room = ps.Space.Rooms[i];
            _w.Text(room.Name);
            _w.U8((byte)room.Players.Count);
            _w.U8((byte)room.MaxPlayers);
            _w.Bool(room.Open);
        }
        Reply(ps, _w.Span);
        return Verdict.Ok;
    }

    private Verdict OnJoinRandom(PeerState ps, ref WireReader r)
    {
        if (!ReadProps(ref r) || !r.AtEnd) return Verdict.Malformed;
        if (ps.Room is not null) { SendError(ps, ServerOp.JoinFailed, RoomError.AlreadyInRoom); return Verdict.Ok; }
        foreach (var room in ps.Space.Rooms)
        {
            // Fill the oldest open room first so players gather instead of spreading out.
            if (!room.Open || room.Players.Count >= room.MaxPlayers || room.NextActor > Protocol.MaxActor) continue;
            if (!TakeJoin(ps)) { SendError(ps, ServerOp.JoinFailed, RoomError.TooManyJoins); return Verdict.Ok; }
            if (!JoinRoom(ps, room)) return Verdict.Forbidden;
            return Verdict.Ok;
        }
        SendOp(ps, ServerOp.JoinRandomFailed);
        return Verdict.Ok;
    }

    private Verdict OnCreateRoom(PeerState ps, ref WireReader r)
    {
        string name = r.Text(WireLimits.MaxNameBytes);
        int max = r.U8();
        if (!ReadProps(ref r) || !r.AtEnd) return Verdict.Malformed;
        if (ps.Room is not null) { SendError(ps, ServerOp.CreateFailed, RoomError.AlreadyInRoom); return Verdict.Ok; }
        if (ps.Space.Rooms.Count >= _o.MaxRoomsPerSpace) { SendError(ps, ServerOp.CreateFailed, RoomError.TooManyRooms); return Verdict.Ok; }
        if (!TakeJoin(ps)) { SendError(ps, ServerOp.CreateFailed, RoomError.TooManyJoins); return Verdict.Ok; }
        int id = _nextRoomId++;
        if (name.Length == 0) name = "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ps.Space.Named.ContainsKey(name)) { SendError(ps, ServerOp.CreateFailed, RoomError.NameTaken); return Verdict.Ok; }
        max = max == 0 ? _o.MaxPlayersPerRoom : Math.Clamp(max, 1, _o.MaxPlayersPerRoom);

        var room = new Room(id, name, ps.Space, max, Stats);
        ps.Space.Rooms.Add(room);
        ps.Space.Named[name] = room;
        Interlocked.Increment(ref Stats.rooms);
        return JoinRoom(ps, room) ? Verdict.Ok : Verdict.Forbidden;
    }

    private Verdict OnJoinRoom(PeerState ps, ref WireReader r)
    {
        string name = r.Text(WireLimits.MaxNameBytes);
        if (!ReadProps(ref r) || !r.AtEnd) return Verdict.Malformed;
        if (ps.Room is not null) { SendError(ps, ServerOp.JoinFailed, RoomError.AlreadyInRoom); return Verdict.Ok; }
        if (!ps.Space.Named.TryGetValue(name, out var room)) { SendError(ps, ServerOp.JoinFailed, RoomError.NotFound); return Verdict.Ok; }
        if (!room.Open) { SendError(ps, ServerOp.JoinFailed, RoomError.Closed); return Verdict.Ok; }
        if (room.Players.Count >= room.MaxPlayers || room.NextActor > Protocol.MaxActor) { SendError(ps, ServerOp.JoinFailed, RoomError.Full); return Verdict.Ok; }
        if (!TakeJoin(ps)) { SendError(ps, ServerOp.JoinFailed, RoomError.TooManyJoins); return Verdict.Ok; }
        return JoinRoom(ps, room) ? Verdict.Ok : Verdict.Forbidden;
    }

    /// <summary>Seats the peer (props already parsed into the scratch list), then sends it the room and the cache.</summary>
    private bool JoinRoom(PeerState ps, Room room)
    {
        ps.Props.Clear();
        if (!MayWritePlayer(ps, ps, byMaster: false) || !ApplyProps(ps.Props)) { RemoveIfEmpty(room); return false; }
        ps.Room = room;
        ps.Actor = room.NextActor++;
        ps.Cached = default;
        if (room.Players.Count == 0) room.MasterActor = ps.Actor;
        room.Players.Add(ps);
        RoomsChanged();

        _w.Reset();
        _w.U8((byte)ServerOp.JoinedRoom);
        _w.Text(room.Name);
        _w.VarU((uint)ps.Actor);
        _w.VarU((uint)room.MasterActor);
        _w.U8((byte)room.MaxPlayers);
        _w.Bool(room.Open);
        _w.U32(NowMs);
        WriteTable(_w, room.Props);
        _w.VarU((uint)room.Players.Count);
        foreach (var p in room.Players)
        {
            _w.VarU((uint)p.Actor);
            WriteTable(_w, p.Props);
        }
        Reply(ps, _w.Span);
        // Same reliable ordered channel: the joiner sees the properties first, then the cache in order.
        foreach (var e in room.Cache) SendCached(ps, e.Message);

        _w.Reset();
        _w.U8((byte)ServerOp.PlayerJoined);
        _w.VarU((uint)ps.Actor);
        WriteTable(_w, ps.Props);
        SendRoom(room, _w.Span, ps);
        return true;
    }

    private void RemoveIfEmpty(Room room)
    {
        if (room.Players.Count > 0) return;
        room.ClearCache();
        room.Space.Rooms.Remove(room);
        room.Space.Named.Remove(room.Name);
        Interlocked.Decrement(ref Stats.rooms);
        RoomsChanged();
    }

    private Verdict OnLeaveRoom(PeerState ps, ref WireReader r)
    {
        if (!r.AtEnd) return Verdict.Malformed;
        if (ps.Room is null) return Verdict.Stale;
        LeaveRoom(ps);
        // The peer ignores its old room until it hears it has left, so what of it still waits need not go out.
        ClearBacklog(ps, roomTrafficOnly: true);
        SendOp(ps, ServerOp.LeftRoom);
        return Verdict.Ok;
    }

    private void LeaveRoom(PeerState ps)
    {
        var room = ps.Room!;
        int actor = ps.Actor;

        // The leaver's own objects go with it; room objects stay for the next master.
        _tmpIds.Clear();
        foreach (var o in room.Objects.Values)
            if (!o.RoomOwned && o.Creator == actor) _tmpIds.Add(o.ViewId);
        foreach (int id in _tmpIds) room.Objects.Remove(id);
        room.Uncache(_tmpIds);
        // Its calls on what stays join the share of those who left, which is bounded like one player's:
        // players who come, fill their share and go cannot fill the cache between them.
        room.Depart(ps);
        while (OverShare(room.DepartedShare, 0) && room.DropOldestCall(Room.Departed)) Interlocked.Increment(ref Stats.cacheEvicted);

        room.Players.Remove(ps);
        RoomsChanged();
        ps.Room = null;
        ps.Actor = 0;
        ps.Cached = default;

        if (room.Players.Count == 0) { RemoveIfEmpty(room); return; }
        if (room.MasterActor == actor) room.MasterActor = room.Players[0].Actor; // lowest remaining actor

        _w.Reset();
        _w.U8((byte)ServerOp.PlayerLeft);
        _w.VarU((uint)actor);
        _w.VarU((uint)room.MasterActor);
        SendRoom(room, _w.Span, null);
    }

    // ---- room state ----

    private Verdict OnSetRoomProps(PeerState ps, ref WireReader r)
    {
        int start = r.Position;
        if (!ReadProps(ref r) || !r.AtEnd) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        if (room.MasterActor != ps.Actor) return Verdict.Forbidden;
        if (!ApplyProps(room.Props)) return Verdict.Forbidden;
        BeginRelay(ServerOp.RoomProps, ps);
        _w.Bytes(r.Slice(start, r.Position));
        SendRoom(room, _w.Span, null);
        return Verdict.Ok;
    }

    private Verdict OnSetPlayerProps(PeerState ps, ref WireReader r)
    {
        int start = r.Position;
        int target = r.VarInt(int.MaxValue);
        if (!ReadProps(ref r) || !r.AtEnd) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        // A player writes its own properties; the master writes anyone's (teams at game start).
        if (target != ps.Actor && room.MasterActor != ps.Actor) return Verdict.Forbidden;
        var tp = room.Find(target);
        if (tp is null) return Verdict.Stale;
        if (!MayWritePlayer(ps, tp, room.MasterActor == ps.Actor) || !ApplyProps(tp.Props)) return Verdict.Forbidden;
        BeginRelay(ServerOp.PlayerProps, ps);
        _w.Bytes(r.Slice(start, r.Position));
        SendRoom(room, _w.Span, null);
        return Verdict.Ok;
    }

    private Verdict OnAddScore(PeerState ps, ref WireReader r)
    {
        int target = r.VarInt(int.MaxValue);
        int delta = r.I32();
        if (r.Failed || !r.AtEnd) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        var tp = room.Find(target);
        if (tp is null) return Verdict.Stale;
        // Kill credit comes from the victim's peer: one point to the killer, nothing else, for anyone.
        if (!MayCredit(ps, tp, delta)) return Verdict.Forbidden;
        int score = tp.Props.TryGetValue(PlayerKeys.Score, out var cur) ? cur.AsInt : 0;
        score = (int)Math.Clamp((long)score + delta, int.MinValue, int.MaxValue);
        if (!tp.Props.ContainsKey(PlayerKeys.Score) && tp.Props.Count >= WireLimits.MaxPropsPerTable) return Verdict.Forbidden;
        tp.Props[PlayerKeys.Score] = score;

        BeginRelay(ServerOp.PlayerProps, ps);
        _w.VarU((uint)target);
        _w.VarU(1);
        _w.Text(PlayerKeys.Score);
        NetArg.Int(score).Write(_w);
        SendRoom(room, _w.Span, null);
        return Verdict.Ok;
    }

    private Verdict OnSetOpen(PeerState ps, ref WireReader r)
    {
        bool open = r.Bool();
        if (r.Failed || !r.AtEnd) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        if (room.MasterActor != ps.Actor) return Verdict.Forbidden;
        room.Open = open;
        RoomsChanged();
        _w.Reset();
        _w.U8((byte)ServerOp.OpenChanged);
        _w.Bool(open);
        SendRoom(room, _w.Span, null);
        return Verdict.Ok;
    }

    // ---- objects and calls ----

    private static bool SkipArgs(ref WireReader r)
    {
        int n = r.VarInt(WireLimits.MaxArgs);
        for (int i = 0; i < n && !r.Failed; i++) NetArg.Read(ref r, WireLimits.MaxTextBytes, allowNone: false, skipText: true);
        return !r.Failed;
    }

    private bool OverShare(CacheShare share, int adding) =>
        share.Entries + (adding > 0 ? 1 : 0) > _o.MaxCachedEventsPerPlayer || share.Bytes + adding > _o.MaxCachedBytesPerPlayer;

    private bool Fits(Room room, PeerState? owner, int bytes) =>
        (owner is null || !OverShare(owner.Cached, bytes))
        && room.Cache.Count < _o.MaxCachedEventsPerRoom && room.CacheBytes + bytes <= _o.MaxCachedBytesPerRoom
        && Stats.CachedBytes + bytes <= _o.MaxCachedBytesTotal;

    /// <summary>
    /// Keeps a creation, a buffered call or a scene removal for later joiners; false (and counted) when the
    /// cache cannot take it. Creations and calls count against their sender's share of the room's cache.
    /// </summary>
    private bool AddToCache(Room room, PeerState sender, int viewId, CacheKind kind, ReadOnlySpan<byte> msg)
    {
        var owner = kind == CacheKind.SceneRemoval ? null : sender;
        // A sender's newer call pushes out its own oldest one before it could crowd out anyone else's.
        if (kind == CacheKind.Call)
            while (!Fits(room, owner, msg.Length) && room.DropOldestCall(sender.Actor)) Interlocked.Increment(ref Stats.cacheEvicted);
        if (!Fits(room, owner, msg.Length))
        {
            Interlocked.Increment(ref Stats.cacheFull);
            return false;
        }
        room.Add(new CacheEntry(viewId, msg.ToArray(), kind, owner?.Actor ?? Room.Unowned));
        return true;
    }

    /// <summary>Tells a creator alone that its creation did not happen: nobody else ever saw it.</summary>
    private void RefuseCreation(PeerState creator, int viewId, RoomError why)
    {
        Interlocked.Increment(ref Stats.creationsRefused);
        _w.Reset();
        _w.U8((byte)ServerOp.InstantiateRefused);
        _w.View(viewId);
        _w.U8((byte)why);
        Send(creator, _w.Span);
    }

    private Verdict OnInstantiate(PeerState ps, ref WireReader r)
    {
        int start = r.Position;
        int viewId = r.View();
        bool roomOwned = r.Bool();
        var resource = r.TextBytes(WireLimits.MaxResourceBytes);
        r.Vec3();
        r.Rotation();
        if (!SkipArgs(ref r) || !r.AtEnd || resource.IsEmpty) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        // Ids come from the creator's own range, so nobody can take over another's object by id.
        if (Protocol.ActorOfView(viewId) != ps.Actor || viewId % Protocol.IdsPerActor == 0) return Verdict.Forbidden;
        if (roomOwned && room.MasterActor != ps.Actor) return Verdict.Forbidden;
        if (room.Objects.ContainsKey(viewId)) return Verdict.Forbidden;
        // An honest creator cannot know how full the room is, so these are answered, not struck.
        if (room.Objects.Count >= _o.MaxObjectsPerRoom) { RefuseCreation(ps, viewId, RoomError.TooManyObjects); return Verdict.Ok; }

        BeginRelay(ServerOp.Instantiated, ps);
        _w.Bytes(r.Slice(start, r.Position));
        // Without a cache entry late joiners could never see it, so nobody gets it.
        if (!AddToCache(room, ps, viewId, CacheKind.Creation, _w.Span))
        {
            RefuseCreation(ps, viewId, RoomError.CacheFull);
            return Verdict.Ok;
        }
        room.Objects[viewId] = new ServerObject(viewId, ps.Actor, roomOwned);
        SendRoom(room, _w.Span, ps);
        return Verdict.Ok;
    }

    private Verdict OnDestroy(PeerState ps, ref WireReader r)
    {
        int start = r.Position;
        int viewId = r.View();
        if (r.Failed || !r.AtEnd) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        bool master = room.MasterActor == ps.Actor;
        BeginRelay(ServerOp.Destroyed, ps);
        _w.Bytes(r.Slice(start, r.Position));

        if (Protocol.IsSceneView(viewId))
        {
            if (!master) return Verdict.Forbidden;
            room.Uncache(viewId);
            // Scene objects exist in every copy of the scene, so a late joiner must be told it is gone.
            AddToCache(room, ps, viewId, CacheKind.SceneRemoval, _w.Span);
            SendRoom(room, _w.Span, ps);
            return Verdict.Ok;
        }
        if (!room.Objects.TryGetValue(viewId, out var obj)) return Verdict.Stale;
        // The owner removes its own objects; room objects are the master's; the master may remove anything.
        if (!master && (obj.RoomOwned || obj.Creator != ps.Actor)) return Verdict.Forbidden;
        room.Objects.Remove(viewId);
        room.Uncache(viewId);
        SendRoom(room, _w.Span, ps);
        return Verdict.Ok;
    }

    private Verdict OnRpc(PeerState ps, ref WireReader r)
    {
        byte kind = r.U8();
        int targetActor = kind == RpcWire.ToPlayer ? r.VarInt(int.MaxValue) : 0;
        int viewId = r.View();
        int start = r.Position;
        var opName = r.TextBytes(WireLimits.MaxNameBytes);
        if (!SkipArgs(ref r) || !r.AtEnd || opName.IsEmpty || viewId == 0) return Verdict.Malformed;
        if (kind > RpcWire.ToPlayer) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        if (!Protocol.IsSceneView(viewId) && !room.Objects.ContainsKey(viewId)) return Verdict.Stale;

        _w.Reset();
        _w.U8((byte)ServerOp.Rpc);
        _w.ViewFrom(viewId, ps.Actor);
        _w.Bytes(r.Slice(start, r.Position));
        var msg = _w.Span;
        if (kind == RpcWire.ToPlayer)
        {
            var target = room.Find(targetActor);
            if (target is null) return Verdict.Stale;
            Send(target, msg);
            return Verdict.Ok;
        }
        var group = (DeliveryGroup)kind;
        switch (group)
        {
            case DeliveryGroup.All:
            case DeliveryGroup.AllBuffered:
            case DeliveryGroup.Others:
                SendRoom(room, msg, ps);
                break;
            case DeliveryGroup.MasterClient:
                var m = room.Find(room.MasterActor);
                if (m is not null) Send(m, msg);
                break;
            case DeliveryGroup.AllViaServer:
            case DeliveryGroup.AllBufferedViaServer:
                SendRoom(room, msg, null);
                break;
        }
        if (group.IsBuffered()) AddToCache(room, ps, viewId, CacheKind.Call, msg);
        return Verdict.Ok;
    }

    private Verdict OnState(PeerState ps, int floats, ref WireReader r)
    {
        int viewId = r.View();
        ushort seq = r.U16();
        int body = r.Position;
        BodyState.Read(ref r, floats);
        if (r.Failed || !r.AtEnd || viewId == 0) return Verdict.Malformed;
        var room = ps.Room;
        if (room is null) return Verdict.Stale;
        bool master = room.MasterActor == ps.Actor;
        ServerObject? obj = null;
        if (Protocol.IsSceneView(viewId))
        {
            if (!master) return Verdict.Forbidden;
        }
        else
        {
            if (!room.Objects.TryGetValue(viewId, out obj)) return Verdict.Stale;
            // Only the peer that controls a body streams it.
            if (obj.RoomOwned ? !master : obj.Creator != ps.Actor) return Verdict.Forbidden;
        }
        ref var order = ref obj is not null ? ref obj.Stream : ref room.SceneStream(viewId, _o.MaxObjectsPerRoom);
        if (Unsafe.IsNullRef(ref order)) return Verdict.Stale;
        if (!order.Take(ps.Actor, seq, NowMs, out uint stamp)) return Verdict.Stale;

        _w.Reset();
        _w.U8(StreamOps.Server(floats));
        _w.ViewFrom(viewId, ps.Actor);
        _w.U16(StreamClock.Low(stamp));
        _w.Bytes(r.Slice(body, r.Position));
        var msg = _w.Span;
        foreach (var p in room.Players)
        {
            if (p == ps) continue;
            p.Peer.Send(msg, Protocol.StreamChannel, DeliveryMethod.Unreliable);
            Interlocked.Increment(ref Stats.deliveries);
        }
        return Verdict.Ok;
    }

    private Verdict OnPing(PeerState ps, ref WireReader r)
    {
        uint clientTime = r.U32();
        if (r.Failed || !r.AtEnd) return Verdict.Malformed;
        _w.Reset();
        _w.U8((byte)ServerOp.Pong);
        _w.U32(clientTime);
        _w.U32(NowMs);
        ps.Peer.Send(_w.Span, Protocol.StreamChannel, DeliveryMethod.Unreliable);
        return Verdict.Ok;
    }
}
