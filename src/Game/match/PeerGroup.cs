using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Frontend;
using Breachline.Net;
using Breachline.Net.Server;

namespace Breachline.Match;

/// <summary>
/// The game peers one process runs side by side (--peers N). They play on a room server of their own, so
/// they meet each other and nobody else, and a headless run (many game seconds per real second) stays within
/// that server's rates. The later peers hold back their connection until the first is in a room: starting
/// all at once, each would find no room to join and open its own.
/// </summary>
public sealed class PeerGroup
{
    private readonly List<Runtime> _peers = new();
    private NetDeployment? _deployment;

    // The host builds its peers on one thread; hosts run side by side (tests) each get their own group.
    [ThreadStatic] private static PeerGroup? _building;

    private static readonly Lock ServerGate = new();
    private static LocalServer? _server;

    public IReadOnlyList<Runtime> Peers => _peers;

    /// <summary>Joins the peer to the group its host is building: peer 0 starts a new one.</summary>
    public static PeerGroup Join(Runtime runtime)
    {
        if (runtime.PeerIndex == 0 || _building is null) _building = new PeerGroup();
        _building.Add(runtime);
        return _building;
    }

    private void Add(Runtime runtime)
    {
        _peers.Add(runtime);
        runtime.SetService(this);

        _deployment ??= NetDeployment.Load(Path.Combine(AppContext.BaseDirectory, NetDeployment.FileName));
        runtime.SetService(_deployment);
        if (_peers.Count == 2 && _deployment.RegionAddresses.All(string.IsNullOrWhiteSpace))
        {
            LocalServer? server;
            lock (ServerGate)
            {
                // Loopback only, like the embedded server; the rates allow a headless run's time-lapse traffic.
                server = _server ??= LocalServer.EnsureRunning(0, new RoomServerOptions
                {
                    MaxMessagesPerSecond = 240 * HeadlessSpeedup,
                    MaxBytesPerSecond = 96 * 1024 * HeadlessSpeedup,
                    // Every peer connects from 127.0.0.1, again for each game scene.
                    MaxConnectAttemptsPerSecond = 10 * HeadlessSpeedup,
                });
            }
            if (server != null) _deployment.LocalPort = server.Port;
        }
    }

    /// <summary>How many times faster than real time the group's server lets a peer send.</summary>
    public const int HeadlessSpeedup = 100;

    /// <summary>True when this peer may connect now.</summary>
    public bool MayConnect(Runtime runtime)
    {
        int place = _peers.IndexOf(runtime);
        if (place <= 0) return true;
        var earlier = NetSession.Of(_peers[place - 1]);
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
