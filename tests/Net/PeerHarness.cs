using Breachline.Tests.Support;
using System.Diagnostics;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;

namespace Breachline.Tests.Net;

/// <summary>Calls a test body receives, with what the peer could see of the room at that moment.</summary>
internal sealed class Body : Component
{
    public readonly List<string> Calls = [];
    public int Awakes;

    protected internal override void Awake()
    {
        Awakes++;
        // A body registers itself as its player's object, so the player list leads to it.
        var view = GetComponent<NetView>()!;
        if (view.Owner is { } owner) NetSession.SetPlayerObject(owner, GameObject);
    }

    [RemoteCall]
    public void WeaponSwitchRPC(int weapon)
    {
        var s = NetSession.Of(Scene.Runtime)!;
        Calls.Add($"weapon:{weapon}:roomIndex={s.GetRoomProperty("roomIndex").AsInt}");
    }

    [RemoteCall]
    public void Fire(int n) => Calls.Add($"fire:{n}");

    /// <summary>Public but not a remote call: no call by name may reach it.</summary>
    public void Forget() => Calls.Clear();

    [RemoteCall]
    public void TakeDamageRPC(int amount, float force, bool head, byte part, string by, Vector3 from, RpcInfo info) =>
        Calls.Add($"damage:{amount}:{force}:{head}:{part}:{by}:{from}:from{info.SenderActor}");

    /// <summary>A call made from inside a call: the inner one must not disturb the outer one's arguments.</summary>
    [RemoteCall]
    public void Relay(int n, string tag)
    {
        var view = GetComponent<NetView>()!;
        if (n > 0 && view.IsMine) view.RPC(nameof(Relay), DeliveryGroup.All, n - 1, "inner");
        Calls.Add($"relay:{n}:{tag}");
    }
}

/// <summary>One peer: its own runtime with the test scene, and a session on a room client.</summary>
internal sealed class Peer : IDisposable
{
    public readonly Runtime Runtime;
    public readonly NetSession Net;

    public Peer(SceneCatalog scenes, TemplateRegistry templates, IRoomClient client)
    {
        Runtime = new Runtime(scenes, templates) { RethrowErrors = true };
        Net = NetSession.Attach(Runtime, client);
        Runtime.LoadScene(0);
    }

    public Scene Scene => Runtime.Scene!;
    public EngineLog Log => Runtime.Log;
    public int Actor => Net.LocalActor;

    public NetView? View(int viewId) => Net.TryGetView(viewId, out var v) ? v : null;
    public Body? BodyOf(int viewId) => View(viewId)?.GetComponent<Body>();

    public void Dispose() => Net.Dispose();
}

/// <summary>Several peers in one process against a real room server on loopback, stepped frame by frame.</summary>
internal sealed class PeerWorld : IDisposable
{
    public const string BodyTemplate = "PlayerGFX";
    public const string LevelTemplate = "Levels/House";
    public const int SceneDoorId = 7;

    public readonly RoomServer Server;
    public readonly SceneCatalog Scenes = new();
    public readonly TemplateRegistry Templates = new();
    public readonly List<Peer> Peers = [];

    public PeerWorld(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        options.DisconnectTimeoutMs = 3000;
        Server = RoomServer.StartLoopback(0, options);
        Scenes.Register(0, "game", s =>
        {
            // A scene-placed networked object: same id on every peer, controlled by the master.
            var door = s.CreateObject("Door");
            door.AddComponent<NetView>(v => v.ViewID = SceneDoorId);
            door.AddComponent<Body>();
        });
        Templates.Register(BodyTemplate, s =>
        {
            var go = s.CreateObject("Body");
            go.AddComponent<NetView>();
            go.AddComponent<Body>();
            go.AddComponent<NetTransformView>();
            return go;
        });
        Templates.Register(LevelTemplate, s =>
        {
            var go = s.CreateObject("Level");
            go.AddComponent<Body>();
            return go;
        });
    }

    public Peer Add(IRoomClient? client = null)
    {
        var p = new Peer(Scenes, Templates, client ?? new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 3000 }));
        Peers.Add(p);
        return p;
    }

    /// <summary>A peer that connected and joined the test room the way the game's connector does.</summary>
    public Peer Joined(string version = "1.1room")
    {
        var p = Add();
        bool randomFailed = false;
        p.Net.JoinRandomFailed += () => randomFailed = true;
        Assert.True(p.Net.Connect("127.0.0.1", Server.Port, "app", version));
        Assert.True(Run(() => p.Net.IsConnected), "connect");
        Assert.True(p.Net.JoinRandomRoom());
        Assert.True(Run(() => p.Net.InRoom || randomFailed), "join random");
        if (!p.Net.InRoom)
        {
            Assert.True(p.Net.CreateRoom());
            Assert.True(Run(() => p.Net.InRoom), "create");
        }
        return p;
    }

    /// <summary>
    /// Steps every peer one 1/60 s frame at a time until the condition holds; it gives up once the frames have
    /// run <paramref name="timeoutMs"/> of game time and as much real time has passed.
    /// </summary>
    public bool Run(Func<bool> until, int timeoutMs = 5000) =>
        Pump.Until(Frame, until, timeoutMs, frameSeconds: 1f / 60f);

    /// <summary>Steps for a while so stray traffic would arrive, for checks that something did not happen.</summary>
    public void Settle(int ms = 150) => Pump.For(Frame, ms);

    public void Frame()
    {
        foreach (var p in Peers) p.Runtime.Frame(1f / 60f);
    }

    public void Dispose()
    {
        foreach (var p in Peers) p.Dispose();
        Server.Dispose();
    }
}
