using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;

namespace Breachline.Engine.Networking;

/// <summary>
/// Ties one peer's room client to its runtime: spawns networked objects from templates in the current
/// scene, routes remote calls and body samples to their views, and passes the room's events on.
/// One per runtime (a runtime service); the client is polled once per frame by a small pump object
/// in each loaded scene, or by the host calling <see cref="Poll"/>.
/// </summary>
public sealed class NetSession : IDisposable
{
    private readonly Runtime _runtime;
    private readonly Func<IRoomClient> _onlineFactory;
    private readonly Dictionary<int, NetView> _views = [];
    private readonly List<NetView> _scratch = [];
    private IRoomClient _client;
    private Scene? _scene;
    private LocalServer? _local;
    // The server of the current connection when it runs in this process, whose rates are known.
    private RoomServer? _serverInProcess;
    private bool _everConnected;
    private bool _polling;

    public NetSession(Runtime runtime, IRoomClient? client = null, Func<IRoomClient>? onlineFactory = null)
    {
        _runtime = runtime;
        _onlineFactory = onlineFactory ?? (() => new RoomClient());
        _client = client ?? _onlineFactory();
        Subscribe(_client);
        runtime.SceneLoaded += OnSceneLoaded;
        if (runtime.Scene is { } s) OnSceneLoaded(s);
    }

    /// <summary>Creates the session and hangs it on the runtime, where views and game code find it.</summary>
    public static NetSession Attach(Runtime runtime, IRoomClient? client = null, Func<IRoomClient>? onlineFactory = null)
    {
        var s = new NetSession(runtime, client, onlineFactory);
        runtime.SetService(s);
        return s;
    }

    public static NetSession? Of(Runtime runtime) => runtime.GetService<NetSession>();

    public Runtime Runtime => _runtime;
    public IRoomClient Client => _client;
    public bool IsOffline => _client.IsOffline;
    public bool IsConnected => _client.IsConnected;
    public bool InRoom => _client.InRoom;
    /// <summary>In offline mode always true once in the room of one.</summary>
    public bool IsMasterClient => _client.IsMaster;
    public NetPlayer? LocalPlayer => _client.LocalPlayer;
    public int LocalActor => _client.LocalPlayer?.ActorNumber ?? 0;
    public NetPlayer? MasterClient => GetPlayer(_client.MasterActor);
    /// <summary>The room's players in actor order, the local one included.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => _client.Players;
    public RoomInfo? Room => _client.Room;
    public uint ServerTimeMs => _client.ServerTimeMs;
    /// <summary>The server this process hosts or found on loopback, when no region address was given.</summary>
    public LocalServer? LocalServer => _local;
    /// <summary>Calls and samples that arrived for objects this peer does not have (removed already, or no template).</summary>
    public long OrphanMessages { get; private set; }
    /// <summary>
    /// Calls dropped because no component of the object has a remote call of that name: an unmarked
    /// method (private ones included) or none at all. Nothing of the object runs.
    /// </summary>
    public long RefusedCalls { get; private set; }
    /// <summary>This peer's creations that the room did not take (its cache or its objects were full).</summary>
    public long RefusedCreations { get; private set; }

    public NetPlayer? GetPlayer(int actor)
    {
        // By index: every remote call asks for its sender, and an enumerator taken through the interface is an allocation.
        var players = _client.Players;
        for (int i = 0; i < players.Count; i++)
            if (players[i].ActorNumber == actor) return players[i];
        return null;
    }

    // ---- events a connector reacts to ----

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? JoinRandomFailed;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action? UserLimitReached;
    /// <summary>The connection could not be made at all (never reached the server, or refused by it).</summary>
    public event Action<DisconnectCause>? ConnectFailed;
    /// <summary>An established connection ended.</summary>
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<NetPlayer>? PlayerEntered;
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterChanged;
    public event Action<IReadOnlyList<string>>? RoomPropertiesChanged;
    public event Action<NetPlayer, IReadOnlyList<string>>? PlayerPropertiesChanged;
    /// <summary>
    /// The room did not take one of this peer's creations: its object is removed here again (it exists on no other
    /// peer), marked with <see cref="NetObject.Refused"/>, and the log says why.
    /// </summary>
    public event Action<NetObject, RoomError>? CreationRefused;

    // ---- connection ----

    /// <summary>
    /// Offline mode: one peer, master of a room of one, everything local. Switching drops any current
    /// connection; the same calls (connect, join, create, calls, properties) then work without a network.
    /// </summary>
    public bool OfflineMode
    {
        get => _client.IsOffline;
        set
        {
            if (value == _client.IsOffline) return;
            _client.Disconnect();
            DropSpawned();
            Unsubscribe(_client);
            _client.Dispose();
            _client = value ? new OfflineRoomClient() : _onlineFactory();
            _everConnected = false;
            Subscribe(_client);
        }
    }

    public bool Connect(string host, int port, string application, string versionText) =>
        Connect(host, port, application, versionText, serverInProcess: null);

    private bool Connect(string host, int port, string application, string versionText, RoomServer? serverInProcess)
    {
        _everConnected = false;
        _serverInProcess = serverInProcess;
        return _client.Connect(host, port, application, versionText);
    }

    private static readonly RoomServerOptions DefaultRates = new();

    /// <summary>
    /// How many times faster than real time this peer may send. A server of another process is taken to hold
    /// each peer to the rates of a player in real time (1); one in this process, to what its rates allow over
    /// those (a group of headless peers gets a server made for time-lapse). Unbounded offline or unconnected.
    /// </summary>
    public double TrafficSpeedup
    {
        get
        {
            if (IsOffline || _client.State == ClientState.Disconnected) return double.PositiveInfinity;
            if (_serverInProcess is not { } server) return 1;
            var rates = server.Options;
            return Math.Max(1, Math.Min(
                (double)rates.MaxMessagesPerSecond / DefaultRates.MaxMessagesPerSecond,
                (double)rates.MaxBytesPerSecond / DefaultRates.MaxBytesPerSecond));
        }
    }

    /// <summary>
    /// Connects to a region's server. With no address configured the game plays on this machine: the
    /// first copy hosts the room server on loopback, later copies find it on the same port and join.
    /// </summary>
    public bool ConnectToRegion(string? regionAddress, string application, string versionText, int localPort = RoomServerOptions.DefaultPort)
    {
        if (IsOffline) return Connect("", 0, application, versionText);
        if (!string.IsNullOrWhiteSpace(regionAddress))
        {
            if (!ServerAddress.TryParse(regionAddress, RoomServerOptions.DefaultPort, out var addr))
            {
                _runtime.Log.Write("Bad server address: " + regionAddress);
                return false;
            }
            return Connect(addr.Host, addr.Port, application, versionText);
        }
        _local ??= Breachline.Net.LocalServer.EnsureRunning(localPort);
        if (_local is null)
        {
            _runtime.Log.Write($"Port {localPort} is taken by something that is not a room server");
            return false;
        }
        return Connect("127.0.0.1", _local.Port, application, versionText, _local.InProcess);
    }

    public void Disconnect() => _client.Disconnect();
    public bool JoinLobby() => _client.JoinLobby();
    public bool JoinRandomRoom() => _client.JoinRandomRoom();
    /// <summary>A room without a name, for at most <paramref name="maxPlayers"/>.</summary>
    public bool CreateRoom(int maxPlayers = Breachline.Net.Wire.Protocol.MaxRoomPlayers) => _client.CreateRoom(null, maxPlayers);
    public bool CreateRoom(string name, int maxPlayers) => _client.CreateRoom(name, maxPlayers);
    public bool JoinRoom(string name) => _client.JoinRoom(name);
    /// <summary>Leaves at once: the room's objects go from this scene now, not when the server confirms.</summary>
    public bool LeaveRoom()
    {
        if (!_client.LeaveRoom()) return false;
        DropSpawned();
        return true;
    }

    /// <summary>Drains the network and runs what arrived. The scene pump calls it each frame; calling it twice is harmless.</summary>
    public void Poll()
    {
        if (_polling) return;
        _polling = true;
        try { _client.Poll(); }
        finally { _polling = false; }
    }

    // ---- properties ----

    /// <summary>Master only: written at once here and on every peer when the server confirms.</summary>
    public bool SetRoomProperties(params ReadOnlySpan<(string Key, NetArg Value)> props) => _client.SetRoomProperties(props);
    public bool SetRoomOpen(bool open) => _client.SetRoomOpen(open);
    public NetArg GetRoomProperty(string key) => _client.Room?.Get(key) ?? default;
    public bool TryGetRoomProperty(string key, out NetArg value)
    {
        value = default;
        return _client.Room is { } r && r.TryGet(key, out value);
    }

    /// <summary>One's own properties, or anyone's as master. Before joining they go out with the join.</summary>
    public bool SetPlayerProperties(NetPlayer player, params ReadOnlySpan<(string Key, NetArg Value)> props) =>
        _client.SetPlayerProperties(player.ActorNumber, props);
    public bool SetLocalPlayerProperties(params ReadOnlySpan<(string Key, NetArg Value)> props) =>
        _client.SetPlayerProperties(LocalActor, props);
    /// <summary>Adds to a player's score on the server, so two kill credits at once both count.</summary>
    public bool AddScore(NetPlayer player, int delta) => _client.AddScore(player.ActorNumber, delta);

    // ---- the object attached to each player ----

    /// <summary>Links a player to its body on this peer, so the player list leads to the body.</summary>
    public static void SetPlayerObject(NetPlayer player, GameObject? body) => player.TagObject = body;

    public static GameObject? GetPlayerObject(NetPlayer player) =>
        player.TagObject is GameObject { IsDestroyed: false } go ? go : null;

    // ---- objects ----

    /// <summary>
    /// Creates the template on every peer, owned by this peer. Null when refused here or the template is unknown.
    /// The server can still refuse it (the room's cache or objects are full): then <see cref="CreationRefused"/>
    /// follows and the object is removed again.
    /// </summary>
    public GameObject? Instantiate(string resource, Vector3 position, Quaternion rotation, params ReadOnlySpan<NetArg> data) =>
        Create(resource, position, rotation, data, roomObject: false);

    /// <summary>Master only: creates the template on every peer as a room object, which stays when its creator leaves.</summary>
    public GameObject? InstantiateRoomObject(string resource, Vector3 position, Quaternion rotation, params ReadOnlySpan<NetArg> data) =>
        Create(resource, position, rotation, data, roomObject: true);

    private GameObject? Create(string resource, Vector3 position, Quaternion rotation, ReadOnlySpan<NetArg> data, bool roomObject)
    {
        if (_runtime.Scene is null) return null;
        if (!_runtime.Templates.Contains(resource))
        {
            _runtime.Log.Write("No template for networked object: " + resource);
            return null;
        }
        var o = _client.Instantiate(resource, position, rotation, data, roomObject);
        return o is null ? null : Spawn(o);
    }

    public bool TryGetView(int viewId, out NetView view) => _views.TryGetValue(viewId, out view!);

    /// <summary>Removes the view's object on every peer; only its owner, or the master, may.</summary>
    public bool Destroy(NetView view)
    {
        if (!_client.Destroy(view.ViewID))
        {
            _runtime.Log.Write($"Networked removal of '{view.GameObject.Name}' refused: not its owner or the master");
            return false;
        }
        RemoveLocally(view);
        return true;
    }

    /// <summary>Removes the object whose id this is on every peer, when this peer may.</summary>
    public bool Destroy(int viewId) => _views.TryGetValue(viewId, out var v) ? Destroy(v) : _client.Destroy(viewId);

    private GameObject? Spawn(NetObject o)
    {
        var scene = _runtime.Scene;
        if (scene is null) return null;
        EnsureScene(scene);
        if (!_runtime.Templates.Contains(o.Resource))
        {
            _runtime.Log.Write("No template for networked object: " + o.Resource);
            return null;
        }
        GameObject go;
        // One outer scope, so the view is bound before any component of the object wakes and asks IsMine.
        using (scene.Building())
        {
            go = scene.Instantiate(o.Resource, o.Position, o.Rotation);
            var view = go.GetComponent<NetView>() ?? go.AddComponent<NetView>();
            view.Bind(this, o);
            _views[o.ViewId] = view;
            o.Tag = go;
        }
        return go;
    }

    internal void RegisterSceneView(NetView view)
    {
        EnsureScene(view.Scene);
        if (_views.TryGetValue(view.ViewID, out var other) && other != view && !other.IsDestroyed)
        {
            _runtime.Log.Write($"Scene objects '{other.GameObject.Name}' and '{view.GameObject.Name}' share view id {view.ViewID}");
            return;
        }
        view.Bind(this, null);
        _views[view.ViewID] = view;
    }

    internal void ViewDestroyed(NetView view)
    {
        if (_views.TryGetValue(view.ViewID, out var v) && v == view) _views.Remove(view.ViewID);
    }

    private void RemoveLocally(NetView view)
    {
        ViewDestroyed(view);
        if (!view.IsDestroyed) view.Scene.Destroy(view.GameObject);
    }

    private void EnsureScene(Scene scene)
    {
        if (_scene == scene) return;
        _scene = scene;
        _views.Clear();
    }

    /// <summary>Spawned objects vanish locally when this peer leaves the room; scene objects stay with the scene.</summary>
    private void DropSpawned()
    {
        _scratch.Clear();
        foreach (var v in _views.Values) if (v.NetObject is not null) _scratch.Add(v);
        foreach (var v in _scratch) RemoveLocally(v);
        _scratch.Clear();
    }

    // ---- calls ----

    internal bool SendRpc(NetView view, string operation, DeliveryGroup group, ReadOnlySpan<NetArg> args) =>
        _client.Rpc(view.ViewID, operation, group, args);

    internal bool SendRpcTo(NetView view, string operation, int targetActor, ReadOnlySpan<NetArg> args) =>
        _client.RpcTo(view.ViewID, operation, targetActor, args);

    internal bool SendState(NetView view, in BodyState state) => _client.SendState(view.ViewID, state);

    /// <summary>Distinct refusal lines a session writes; past them refusals are only counted.</summary>
    internal const int RefusalLinesKept = 32;
    private readonly HashSet<(string Operation, int Sender)> _refusalsLogged = [];

    /// <summary>
    /// Counts every refusal but logs one line per call name and sender, and at most <see cref="RefusalLinesKept"/>:
    /// a peer repeating a refused call, or inventing names, cannot flood the log.
    /// </summary>
    private void Refuse(NetView view, string operation, int senderActor) =>
        Refuse(operation, senderActor, $"'{view.GameObject.Name}' has no remote call of that name");

    /// <summary>
    /// A receiver turning down a call it may not obey (a sender without the right, a value no weapon deals):
    /// counted with the other refusals, logged once per call name and sender.
    /// </summary>
    public void Refuse(string operation, int senderActor, string why)
    {
        RefusedCalls++;
        if (_refusalsLogged.Count > RefusalLinesKept || !_refusalsLogged.Add((operation, senderActor))) return;
        if (_refusalsLogged.Count > RefusalLinesKept)
            _runtime.Log.Write("RPC refusals: further ones are counted, not logged");
        else
            _runtime.Log.Write($"RPC '{operation}' from #{senderActor} refused: {why}");
    }

    private static string RefusalLine(NetView view, string operation, int senderActor) =>
        $"RPC '{operation}' from #{senderActor} refused: '{view.GameObject.Name}' has no remote call of that name";

    /// <summary>A peer's own code (sender 0) or the master this session knows; true without a session.</summary>
    private static bool FromMaster(RpcInfo info, NetSession? session) =>
        session is null || info.SenderActor == 0 || info.SenderActor == session._client.MasterActor;

    [ThreadStatic] private static NetArg[][]? _argStack;
    [ThreadStatic] private static int _depth;

    /// <summary>
    /// Runs the call on every component of the view's object that has a remote call of that name taking these
    /// arguments. A call made from inside a call gets its own argument buffer, so nothing is overwritten.
    /// A name no component declares as a remote call is refused: counted on <paramref name="session"/> and logged.
    /// </summary>
    internal static void Dispatch(
        NetView view, string operation, ReadOnlySpan<NetArg> args, RpcInfo info, NetSession? session)
    {
        var go = view.GameObject;
        var stack = _argStack ??= new NetArg[8][];
        if (_depth >= stack.Length)
        {
            view.Log.Write($"RPC '{operation}' on '{go.Name}' dropped: calls nested too deep");
            return;
        }
        var buf = stack[_depth] ??= new NetArg[Breachline.Net.Wire.WireLimits.MaxArgs];
        args.CopyTo(buf);
        _depth++;
        bool named = false, ran = false, notMaster = false;
        try
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                var targets = RpcMethods.For(c.GetType(), operation);
                for (int t = 0; t < targets.Length; t++)
                {
                    named = true;
                    if (!targets[t].Matches(args)) continue;
                    if (targets[t].MasterOnly && !FromMaster(info, session)) { notMaster = true; continue; }
                    ran = true;
                    try { targets[t].Invoke(c, buf, info); }
                    catch (Exception ex) { go.Scene.Runtime.ReportError(c, "RPC " + operation, ex); }
                }
            }
        }
        finally
        {
            _depth--;
            Array.Clear(buf, 0, args.Length); // no texts kept alive
        }
        if (ran) return;
        if (notMaster) session!.Refuse(operation, info.SenderActor, "only the room's master sends it");
        else if (named) view.Log.Write($"RPC '{operation}' on '{go.Name}': no method takes these {args.Length} arguments");
        else if (session != null) session.Refuse(view, operation, info.SenderActor);
        else view.Log.Write(RefusalLine(view, operation, info.SenderActor));
    }

    // ---- client events ----

    private void Subscribe(IRoomClient c)
    {
        c.ConnectedToMaster += OnConnected;
        c.JoinedLobby += OnJoinedLobby;
        c.JoinRandomFailed += OnJoinRandomFailed;
        c.CreateRoomFailed += OnCreateFailed;
        c.JoinRoomFailed += OnJoinFailed;
        c.UserLimitReached += OnUserLimit;
        c.Disconnected += OnDisconnected;
        c.JoinedRoom += OnJoinedRoom;
        c.LeftRoom += OnLeftRoom;
        c.PlayerEntered += OnPlayerEntered;
        c.PlayerLeft += OnPlayerLeft;
        c.MasterChanged += OnMasterChanged;
        c.RoomPropertiesChanged += OnRoomProps;
        c.PlayerPropertiesChanged += OnPlayerProps;
        c.ObjectCreated += OnObjectCreated;
        c.ObjectRemoved += OnObjectRemoved;
        c.SceneObjectRemoved += OnSceneObjectRemoved;
        c.ObjectRefused += OnObjectRefused;
        c.RpcReceived += OnRpc;
        c.StateReceived += OnState;
    }

    private void Unsubscribe(IRoomClient c)
    {
        c.ConnectedToMaster -= OnConnected;
        c.JoinedLobby -= OnJoinedLobby;
        c.JoinRandomFailed -= OnJoinRandomFailed;
        c.CreateRoomFailed -= OnCreateFailed;
        c.JoinRoomFailed -= OnJoinFailed;
        c.UserLimitReached -= OnUserLimit;
        c.Disconnected -= OnDisconnected;
        c.JoinedRoom -= OnJoinedRoom;
        c.LeftRoom -= OnLeftRoom;
        c.PlayerEntered -= OnPlayerEntered;
        c.PlayerLeft -= OnPlayerLeft;
        c.MasterChanged -= OnMasterChanged;
        c.RoomPropertiesChanged -= OnRoomProps;
        c.PlayerPropertiesChanged -= OnPlayerProps;
        c.ObjectCreated -= OnObjectCreated;
        c.ObjectRemoved -= OnObjectRemoved;
        c.SceneObjectRemoved -= OnSceneObjectRemoved;
        c.ObjectRefused -= OnObjectRefused;
        c.RpcReceived -= OnRpc;
        c.StateReceived -= OnState;
    }

    private void OnConnected() { _everConnected = true; ConnectedToMaster?.Invoke(); }
    private void OnJoinedLobby() => JoinedLobby?.Invoke();
    private void OnJoinRandomFailed() => JoinRandomFailed?.Invoke();
    private void OnCreateFailed(RoomError e) => CreateRoomFailed?.Invoke(e);
    private void OnJoinFailed(RoomError e) => JoinRoomFailed?.Invoke(e);
    private void OnUserLimit() => UserLimitReached?.Invoke();

    private void OnDisconnected(DisconnectCause cause)
    {
        DropSpawned();
        if (_everConnected) Disconnected?.Invoke(cause);
        else ConnectFailed?.Invoke(cause);
        _everConnected = false;
    }

    private void OnJoinedRoom()
    {
        // Objects the room already had (its cache) that arrived before a scene was there to hold them.
        if (_runtime.Scene is { } scene)
            foreach (var o in _client.Objects)
                if (o.Tag is not GameObject { IsDestroyed: false } go || go.Scene != scene) Spawn(o);
        JoinedRoom?.Invoke();
    }

    private void OnLeftRoom()
    {
        DropSpawned();
        LeftRoom?.Invoke();
    }

    private void OnPlayerEntered(NetPlayer p) => PlayerEntered?.Invoke(p);
    private void OnPlayerLeft(NetPlayer p) => PlayerLeft?.Invoke(p);
    private void OnMasterChanged(NetPlayer p) => MasterChanged?.Invoke(p);
    private void OnRoomProps(IReadOnlyList<string> keys) => RoomPropertiesChanged?.Invoke(keys);
    private void OnPlayerProps(NetPlayer p, IReadOnlyList<string> keys) => PlayerPropertiesChanged?.Invoke(p, keys);

    private void OnObjectCreated(NetObject o)
    {
        if (Spawn(o) is null) OrphanMessages++;
    }

    private void OnObjectRemoved(NetObject o)
    {
        if (_views.TryGetValue(o.ViewId, out var v)) RemoveLocally(v);
        else if (o.Tag is GameObject { IsDestroyed: false } go) go.Scene.Destroy(go);
    }

    private void OnSceneObjectRemoved(int viewId)
    {
        if (_views.TryGetValue(viewId, out var v)) RemoveLocally(v);
    }

    private void OnObjectRefused(NetObject o, RoomError why)
    {
        RefusedCreations++;
        _runtime.Log.Write($"Networked object '{o.Resource}' #{o.ViewId} refused by the room: {why}");
        if (_views.TryGetValue(o.ViewId, out var v)) RemoveLocally(v);
        CreationRefused?.Invoke(o, why);
    }

    private void OnRpc(in RpcCall call)
    {
        if (!_views.TryGetValue(call.ViewId, out var view) || view.IsDestroyed) { OrphanMessages++; return; }
        Dispatch(view, call.Operation, call.Args, new RpcInfo(call.SenderActor, GetPlayer(call.SenderActor)), this);
    }

    private void OnState(in StateUpdate u)
    {
        if (!_views.TryGetValue(u.ViewId, out var view) || view.IsDestroyed) { OrphanMessages++; return; }
        view.Stream?.Receive(u);
    }

    private void OnSceneLoaded(Scene scene)
    {
        EnsureScene(scene);
        var pump = scene.CreateObject("NetSession");
        pump.AddComponent<NetPump>().Session = this;
        if (_client.InRoom)
            foreach (var o in _client.Objects)
                if (o.Tag is not GameObject { IsDestroyed: false } go || go.Scene != scene) Spawn(o);
    }

    public void Dispose()
    {
        _runtime.SceneLoaded -= OnSceneLoaded;
        Unsubscribe(_client);
        _client.Dispose();
        _local?.Dispose();
        _local = null;
    }
}

/// <summary>Polls the session once per frame from inside the scene's update.</summary>
internal sealed class NetPump : Component
{
    public NetSession? Session;

    protected internal override void Update() => Session?.Poll();
}
