using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Engine.Networking;

/// <summary>
/// The network identity of an object: its id, its owner and whether this peer owns it, and the way
/// to make remote calls on it. Without a room (tests, sandbox) every view is owned locally, a
/// networked destroy is a local one and calls run here at once.
/// </summary>
public sealed class NetView : Component
{
    private bool _localIsMine = true;
    private int _localOwner;
    private NetSession? _session;
    private NetObject? _object;

    /// <summary>Room-wide id. Objects placed in a scene use 1..99999, the same on every peer; spawned ones get theirs from the room.</summary>
    public int ViewID { get; set; }

    /// <summary>Actor number of the owning player; 0 for objects owned by the room (the master controls those).</summary>
    public int OwnerActorNr
    {
        get => _object?.OwnerActor ?? _localOwner;
        set => _localOwner = value;
    }

    /// <summary>True where this peer controls the object: its owner, or the master for room and scene objects.</summary>
    public bool IsMine
    {
        get
        {
            if (!Networked) return _localIsMine;
            // From the view's own record, so an object being removed still knows whose it was.
            var s = _session!;
            if (_object is null || _object.IsRoomObject) return s.IsMasterClient;
            return _object.OwnerActor == s.LocalActor;
        }
        set => _localIsMine = value;
    }

    /// <summary>The owning player, when the object has one in the room.</summary>
    public NetPlayer? Owner => Networked && OwnerActorNr != 0 ? _session!.GetPlayer(OwnerActorNr) : null;

    /// <summary>Belongs to the room rather than a player: placed in the scene, or created as a room object.</summary>
    public bool IsRoomObject => _object?.IsRoomObject ?? IsSceneView;

    public bool IsSceneView => _object is null && Breachline.Net.Wire.Protocol.IsSceneView(ViewID);

    /// <summary>The values the creator passed when it created this object; empty for scene objects.</summary>
    public IReadOnlyList<NetArg> InstantiationData => _object?.Data ?? [];

    /// <summary>The resource name it was created from, or null when placed in the scene.</summary>
    public string? ResourceName => _object?.Resource;

    /// <summary>True once the view is known to a session that is in a room.</summary>
    public bool Networked => _session is { InRoom: true } && (_object is not null || IsSceneView);

    internal NetSession? Session => _session;
    /// <summary>The session that counts refused calls run here at once; none in a scene without networking.</summary>
    private NetSession? LocalSession => _session ?? NetSession.Of(Scene.Runtime);
    /// <summary>The body stream on this object, which receives its samples.</summary>
    internal NetTransformView? Stream { get; set; }
    internal NetObject? NetObject => _object;

    internal void Bind(NetSession session, NetObject? obj)
    {
        _session = session;
        _object = obj;
        if (obj is not null) ViewID = obj.ViewId;
    }

    internal void Unbind()
    {
        _session = null;
        _object = null;
    }

    protected internal override void Awake()
    {
        // Scene-placed views join the room's id space by their fixed id.
        if (_session is null && Breachline.Net.Wire.Protocol.IsSceneView(ViewID))
            NetSession.Of(Scene.Runtime)?.RegisterSceneView(this);
    }

    protected internal override void OnDestroy() => _session?.ViewDestroyed(this);

    /// <summary>Removes the object on every peer (owner or master only; a refusal is logged and nothing happens).</summary>
    public void NetworkDestroy()
    {
        if (Networked) { _session!.Destroy(this); return; }
        if (!_localIsMine) return;
        if (Scene.FindService<INetworkObjects>() is { } net) net.Destroy(this);
        else Scene.Destroy(GameObject);
    }

    /// <summary>Calls the operation of that name on this object's components on the peers of <paramref name="group"/>.</summary>
    public bool RPC(string operation, DeliveryGroup group, params ReadOnlySpan<NetArg> args)
    {
        if (Networked) return _session!.SendRpc(this, operation, group, args);
        // Alone: every group but Others reaches this peer, at once.
        if (group != DeliveryGroup.Others)
            NetSession.Dispatch(this, operation, args, new RpcInfo(0, null), LocalSession);
        return true;
    }

    /// <summary>Calls the operation on one player's copy of this object.</summary>
    public bool RPC(string operation, NetPlayer target, params ReadOnlySpan<NetArg> args) => RPC(operation, target.ActorNumber, args);

    /// <summary>Calls the operation on the copy of the player with actor number <paramref name="targetActor"/>.</summary>
    public bool RPC(string operation, int targetActor, params ReadOnlySpan<NetArg> args)
    {
        if (Networked) return _session!.SendRpcTo(this, operation, targetActor, args);
        NetSession.Dispatch(this, operation, args, new RpcInfo(0, null), LocalSession);
        return true;
    }
}

/// <summary>The scene's networked-object service, when the scene is in a room.</summary>
public interface INetworkObjects
{
    void Destroy(NetView view);
}
