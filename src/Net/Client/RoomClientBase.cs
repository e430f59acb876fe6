/*
 * Holds the room state that an online and an offline client have in common: the players, the
 * networked objects, the master and the local player's properties. Derived clients supply the
 * transport through the abstract members, test a request with the Can and Valid checks, and then
 * change state through the protected methods here. Most of those methods change state silently,
 * and the derived client announces the result with the matching Raise method; RemovePlayer raises
 * its own events. EnterRoom must run before players or objects are added, because it starts by
 * emptying everything a previous room left behind.
 */
using System.Numerics;
using System.Text;
using Breachline.Net.Wire;

namespace Breachline.Net.Client;

/// <summary>State and rules shared by the online and the offline client.</summary>
public abstract class RoomClientBase : IRoomClient
{
    /// <summary>
    /// Holds the same players as _players, for lookup by actor number. AddPlayer, RemovePlayer and
    /// ClearRoom update both collections together, and any new code that touches one must do the
    /// same.
    /// </summary>
    private readonly Dictionary<int, NetPlayer> _byActor = [];
    private readonly List<NetPlayer> _players = [];
    private readonly Dictionary<int, NetObject> _objects = [];
    /// <summary>
    /// One list reused for every property event. ChangedKeys empties it, the caller fills it, and
    /// RaiseRoomProps or RaisePlayerProps hands it out.
    /// </summary>
    private readonly List<string> _changed = [];
    private readonly List<NetObject> _scratchObjects = [];
    private int _nextViewSlot = 1;

    /// <summary>The local player's properties, kept across rooms and sent with every join.</summary>
    protected readonly Dictionary<string, NetArg> localProps = new(StringComparer.Ordinal);
    /// <summary>
    /// Sized to the longest argument list that ValidArgs accepts.
    /// </summary>
    protected readonly NetArg[] argBuffer = new NetArg[WireLimits.MaxArgs];
    protected List<LobbyRoom> lobbyRooms = [];

    public abstract bool IsOffline { get; }
    public ClientState State { get; protected set; }
    /// <summary>
    /// Relies on the declared order of ClientState: any state placed at or after Connected counts
    /// as connected.
    /// </summary>
    public bool IsConnected => State >= ClientState.Connected;
    public bool InRoom => State == ClientState.InRoom;
    public RoomInfo? Room { get; private set; }
    public NetPlayer? LocalPlayer { get; private set; }
    public IReadOnlyList<NetPlayer> Players => _players;
    public int MasterActor { get; private set; }
    public bool IsMaster => InRoom && LocalPlayer is not null && MasterActor == LocalPlayer.ActorNumber;
    public abstract uint ServerTimeMs { get; }
    public IReadOnlyList<LobbyRoom> LobbyRooms => lobbyRooms;
    public IEnumerable<NetObject> Objects => _objects.Values;
    /// <summary>
    /// Gives 0 while there is no local player.
    /// </summary>
    protected int LocalActor => LocalPlayer?.ActorNumber ?? 0;

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? JoinRandomFailed;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<NetPlayer>? PlayerEntered;
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterChanged;
    public event Action<IReadOnlyList<string>>? RoomPropertiesChanged;
    public event Action<NetPlayer, IReadOnlyList<string>>? PlayerPropertiesChanged;
    public event Action<bool>? RoomOpenChanged;
    public event Action<NetObject>? ObjectCreated;
    public event Action<NetObject>? ObjectRemoved;
    public event Action<NetObject, RoomError>? ObjectRefused;
    public event Action<int>? SceneObjectRemoved;
    public event RpcHandler? RpcReceived;
    public event StateHandler? StateReceived;
    public event Action? UserLimitReached;
    public event Action<DisconnectCause>? Disconnected;

    public abstract bool Connect(string host, int port, string application, string versionText);
    public abstract void Disconnect();
    public abstract void Poll();
    public abstract bool JoinLobby();
    public abstract bool JoinRandomRoom();
    public abstract bool CreateRoom(string? name = null, int maxPlayers = Protocol.MaxRoomPlayers);
    public abstract bool JoinRoom(string name);
    public abstract bool LeaveRoom();
    public abstract bool SetRoomProperties(ReadOnlySpan<(string Key, NetArg Value)> props);
    public abstract bool SetRoomOpen(bool open);
    public abstract bool SetPlayerProperties(int actor, ReadOnlySpan<(string Key, NetArg Value)> props);
    public abstract bool AddScore(int actor, int delta);
    public abstract NetObject? Instantiate(string resource, Vector3 position, Quaternion rotation, ReadOnlySpan<NetArg> data = default, bool roomObject = false);
    public abstract bool Destroy(int viewId);
    public abstract bool Rpc(int viewId, string operation, DeliveryGroup group, ReadOnlySpan<NetArg> args = default);
    public abstract bool RpcTo(int viewId, string operation, int targetActor, ReadOnlySpan<NetArg> args = default);
    public abstract bool SendState(int viewId, in BodyState state);
    public virtual void Dispose() { }

    /// <summary>
    /// On a miss obj is null despite its non-nullable type, so check the result before using it.
    /// </summary>
    public bool TryGetObject(int viewId, out NetObject obj) => _objects.TryGetValue(viewId, out obj!);

    public NetPlayer? GetPlayer(int actor) => _byActor.GetValueOrDefault(actor);

    public bool IsMine(int viewId)
    {
        if (!InRoom) return false;
        // Scene views are judged by id alone, with no lookup in _objects, and belong to whoever is
        // master.
        if (Protocol.IsSceneView(viewId)) return IsMaster;
        if (!_objects.TryGetValue(viewId, out var o)) return false;
        // Room objects follow the master, so the answer for the same object can change when
        // SetMaster runs.
        return o.IsRoomObject ? IsMaster : o.OwnerActor == LocalActor;
    }

    // ---- checks shared by both clients (the server applies the same ones) ----

    protected static bool ValidText(string? s, int maxBytes, bool allowEmpty = false) =>
        s is not null && (allowEmpty || s.Length > 0) && s.Length <= maxBytes && Encoding.UTF8.GetByteCount(s) <= maxBytes;

    protected static bool ValidArgs(ReadOnlySpan<NetArg> args)
    {
        if (args.Length > WireLimits.MaxArgs) return false;
        foreach (var a in args)
        {
            if (a.IsNone) return false;
            // Empty text is fine as a value, while names and keys checked with the default setting
            // must have at least one character.
            if (a.Type == ArgType.Text && !ValidText(a.AsText, WireLimits.MaxTextBytes, allowEmpty: true)) return false;
            // NaN and infinities are refused here, and for each vector component below.
            if (a.Type == ArgType.Float && !float.IsFinite(a.AsFloat)) return false;
            if (a.Type == ArgType.Vector3 && !(float.IsFinite(a.AsVector3.X) && float.IsFinite(a.AsVector3.Y) && float.IsFinite(a.AsVector3.Z))) return false;
        }
        return true;
    }

    protected static bool ValidProps(ReadOnlySpan<(string Key, NetArg Value)> props, Dictionary<string, NetArg> table)
    {
        if (props.Length == 0 || props.Length > WireLimits.MaxPropsPerUpdate) return false;
        // Counts the keys that would be new to the table. Overwrites add nothing and removals give
        // nothing back: with 10 keys stored, a batch of two new keys, one overwrite and one
        // removal is checked as 12.
        int added = 0;
        foreach (var (k, v) in props)
        {
            if (!ValidText(k, WireLimits.MaxNameBytes)) return false;
            // A None value means "remove this key", so it has to bypass ValidArgs, which rejects
            // None.
            if (!v.IsNone && !ValidArgs([v])) return false;
            if (!v.IsNone && !table.ContainsKey(k)) added++;
        }
        return table.Count + added <= WireLimits.MaxPropsPerTable;
    }

    protected bool CanWritePlayer(int actor) => InRoom && _byActor.ContainsKey(actor) && (actor == LocalActor || IsMaster);

    /// <summary>
    /// Any player in the room may add exactly one point to any present player; other amounts need
    /// the player's own score or the master.
    /// </summary>
    protected bool CanAddScore(int actor, int delta) =>
        InRoom && _byActor.ContainsKey(actor) && (actor == LocalActor || IsMaster || delta == 1);

    protected bool CanDestroy(int viewId)
    {
        if (!InRoom) return false;
        if (Protocol.IsSceneView(viewId)) return IsMaster;
        if (!_objects.TryGetValue(viewId, out var o)) return false;
        // Wider than IsMine: the master may also destroy objects that other players own.
        return IsMaster || (!o.IsRoomObject && o.OwnerActor == LocalActor);
    }

    protected bool CanCall(int viewId, string operation, ReadOnlySpan<NetArg> args) =>
        InRoom && (Protocol.IsSceneView(viewId) || _objects.ContainsKey(viewId))
        && ValidText(operation, WireLimits.MaxNameBytes) && ValidArgs(args);

    protected bool CanInstantiate(string resource, ReadOnlySpan<NetArg> data, bool roomObject) =>
        InRoom && (!roomObject || IsMaster) && ValidText(resource, WireLimits.MaxResourceBytes) && ValidArgs(data);

    /// <summary>Next free id in the local actor's range, wrapping around past ids still in use.</summary>
    protected int AllocateViewId()
    {
        // Each actor gets its own block of ids, so clients can pick ids without asking each other.
        // If a block were 1000 ids, actor 3 would use 3001 to 3999.
        int baseId = LocalActor * Protocol.IdsPerActor;
        for (int tries = 0; tries < Protocol.IdsPerActor; tries++)
        {
            int slot = _nextViewSlot;
            // Wraps to 1, not 0, so the block's base id is never handed out.
            _nextViewSlot = slot + 1 >= Protocol.IdsPerActor ? 1 : slot + 1;
            if (!_objects.ContainsKey(baseId + slot)) return baseId + slot;
        }
        // Every slot has been tried and is taken; 0 tells the caller that no id is available.
        return 0;
    }

    // ---- state changes, shared by both clients ----

    protected void EnterRoom(string name, int maxPlayers, bool open, int localActor, int master)
    {
        ClearRoom();
        Room = new RoomInfo(name, maxPlayers, open);
        // Must be set before AddPlayer, which compares against it to fill in the new player's
        // IsMaster.
        MasterActor = master;
        _nextViewSlot = 1;
        LocalPlayer = AddPlayer(localActor, isLocal: true);
        // Written straight into the player's table, so entering a room raises no property event.
        foreach (var (k, v) in localProps) LocalPlayer.props[k] = v;
    }

    /// <summary>
    /// Raises no events and leaves State and localProps alone; the derived client handles the state
    /// change, and the properties survive for the next join.
    /// </summary>
    protected void ClearRoom()
    {
        Room = null;
        LocalPlayer = null;
        MasterActor = 0;
        _players.Clear();
        _byActor.Clear();
        _objects.Clear();
    }

    protected NetPlayer AddPlayer(int actor, bool isLocal)
    {
        // A repeated actor returns the player already stored, and isLocal is then ignored.
        if (_byActor.TryGetValue(actor, out var existing)) return existing;
        var p = new NetPlayer(actor, isLocal) { IsMaster = actor == MasterActor };
        _byActor[actor] = p;
        // Walks back from the end to keep the list in ascending actor order. Adding 5 to 1, 3, 7
        // moves i from 3 to 2, which puts it between 3 and 7.
        int i = _players.Count;
        while (i > 0 && _players[i - 1].ActorNumber > actor) i--;
        _players.Insert(i, p);
        return p;
    }

    protected void SetMaster(int actor)
    {
        MasterActor = actor;
        foreach (var p in _players) p.IsMaster = p.ActorNumber == actor;
    }

    /// <summary>Removes a leaving player, its objects first, then tells the game in that order.</summary>
    protected void RemovePlayer(int actor, int newMaster)
    {
        // For an unknown actor nothing happens at all, and newMaster is not applied either.
        if (!_byActor.TryGetValue(actor, out var p)) return;
        _scratchObjects.Clear();
        foreach (var o in _objects.Values)
            if (!o.IsRoomObject && o.OwnerActor == actor) _scratchObjects.Add(o);
        // All the objects go before the first event, so a handler that looks one up no longer
        // finds it. The leaving player is still in Players at that point.
        foreach (var o in _scratchObjects) _objects.Remove(o.ViewId);
        foreach (var o in _scratchObjects) ObjectRemoved?.Invoke(o);
        _scratchObjects.Clear();

        _byActor.Remove(actor);
        _players.Remove(p);
        // Compared before SetMaster overwrites MasterActor. MasterChanged then comes before
        // PlayerLeft, so handlers of PlayerLeft already see the new master.
        bool masterChanged = newMaster != MasterActor;
        SetMaster(newMaster);
        if (masterChanged && _byActor.TryGetValue(newMaster, out var m)) MasterChanged?.Invoke(m);
        PlayerLeft?.Invoke(p);
    }

    protected void ApplyTable(Dictionary<string, NetArg> table, string key, NetArg value)
    {
        if (value.IsNone) table.Remove(key);
        else table[key] = value;
    }

    protected void ApplyRoomProp(string key, NetArg value) { if (Room is not null) ApplyTable(Room.props, key, value); }

    protected void ApplyPlayerProp(NetPlayer p, string key, NetArg value)
    {
        ApplyTable(p.props, key, value);
        // Mirrors the change, removals included, so that the next EnterRoom starts with the local
        // player's current values.
        if (p.IsLocal) ApplyTable(localProps, key, value);
    }

    protected NetObject AddObject(int viewId, string resource, int owner, bool roomObject, Vector3 pos, Quaternion rot, NetArg[] data)
    {
        // Room objects are stored with owner 0, whatever owner was passed. An object already held
        // under the same id is replaced.
        var o = new NetObject(viewId, resource, roomObject ? 0 : owner, roomObject, pos, rot, data);
        _objects[viewId] = o;
        return o;
    }

    protected bool RemoveObject(int viewId, out NetObject obj) => _objects.Remove(viewId, out obj!);

    /// <summary>
    /// Reading this clears the list, so take it once per update, keep the reference and add keys to
    /// that; a second read would lose the keys already gathered.
    /// </summary>
    protected List<string> ChangedKeys { get { _changed.Clear(); return _changed; } }

    // ---- raising events (only from Poll, or from Rpc for calls run at once) ----

    protected void RaiseConnected() => ConnectedToMaster?.Invoke();
    protected void RaiseJoinedLobby() => JoinedLobby?.Invoke();
    protected void RaiseJoinRandomFailed() => JoinRandomFailed?.Invoke();
    protected void RaiseCreateFailed(RoomError e) => CreateRoomFailed?.Invoke(e);
    protected void RaiseJoinFailed(RoomError e) => JoinRoomFailed?.Invoke(e);
    protected void RaiseJoinedRoom() => JoinedRoom?.Invoke();
    protected void RaiseLeftRoom() => LeftRoom?.Invoke();
    protected void RaisePlayerEntered(NetPlayer p) => PlayerEntered?.Invoke(p);
    /// <summary>
    /// Passes the shared list itself, so a handler that needs the keys later must copy them.
    /// </summary>
    protected void RaiseRoomProps() => RoomPropertiesChanged?.Invoke(_changed);
    protected void RaisePlayerProps(NetPlayer p) => PlayerPropertiesChanged?.Invoke(p, _changed);
    protected void RaiseOpenChanged(bool open) => RoomOpenChanged?.Invoke(open);
    protected void RaiseObjectCreated(NetObject o) => ObjectCreated?.Invoke(o);
    protected void RaiseObjectRemoved(NetObject o) => ObjectRemoved?.Invoke(o);
    protected void RaiseObjectRefused(NetObject o, RoomError why) => ObjectRefused?.Invoke(o, why);
    protected void RaiseSceneObjectRemoved(int viewId) => SceneObjectRemoved?.Invoke(viewId);
    protected void RaiseRpc(int viewId, string op, int sender, ReadOnlySpan<NetArg> args)
    {
        var call = new RpcCall(viewId, op, sender, args);
        RpcReceived?.Invoke(in call);
    }
    protected void RaiseState(in StateUpdate s) => StateReceived?.Invoke(in s);
    protected void RaiseUserLimit() => UserLimitReached?.Invoke();
    protected void RaiseDisconnected(DisconnectCause c) => Disconnected?.Invoke(c);
}
