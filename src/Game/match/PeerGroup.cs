using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Frontend;

namespace Breachline.Match;

/// <summary>
/// The game peers one process runs side by side (--peers N). They share one machine and one server, so
/// the later ones hold back their connection until the first is in a room: starting all at once, each
/// would find no room to join and open its own.
/// </summary>
public sealed class PeerGroup
{
    private readonly List<Runtime> _peers = new();

    public IReadOnlyList<Runtime> Peers => _peers;

    public void Add(Runtime rt)
    {
        // Peer 0 starts a new set of peers (a host may be run more than once in a process).
        if (rt.PeerIndex == 0) _peers.Clear();
        _peers.Add(rt);
        rt.SetService(this);
    }

    /// <summary>True when this peer may connect now.</summary>
    public bool MayConnect(Runtime rt)
    {
        int i = _peers.IndexOf(rt);
        if (i <= 0) return true;
        var earlier = NetSession.Of(_peers[i - 1]);
        return earlier is null || earlier.IsOffline || earlier.InRoom;
    }
}

/// <summary>Keeps the scene's room connector waiting while an earlier peer of this process is still joining.</summary>
public sealed class PeerJoinOrder : Component
{
    private RoomConnector? _connector;
    private bool _released;

    protected override void Start()
    {
        _connector = FindObjectOfType<RoomConnector>();
        Hold();
    }

    protected override void Update() => Hold();

    private void Hold()
    {
        if (_released || _connector == null) return;
        var group = Scene.Runtime.GetService<PeerGroup>();
        bool may = group is null || group.MayConnect(Scene.Runtime);
        _connector.AutoConnect = may;
        _released = may;
    }
}
