/*
 * Runs RoomConnector as the game would: a scene is loaded, and the connector reads the stored
 * settings and the deployment, picks application and version, and joins or creates a room.
 * ConnectorWorld owns the optional server, the game copies and some bare clients, and its Frame
 * moves them all on, so a test waits with Run and never by sleeping. Results are read from the
 * session, the settings store, the log's "Cause: " lines and the calls that the scoreboard
 * recorded.
 */
using Breachline.Tests.Support;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Net.Client;
using Breachline.Net.Server;

namespace Breachline.Tests.Net;

/// <summary>Stands in for the game's scoreboard: records what the connector told it, in order.</summary>
internal sealed class RecordingScoreBoard : Component, IRoomScoreBoard
{
    public readonly List<string> Calls = [];
    public void UpdatePlayerCount() => Calls.Add("count");
    public void CheckRoundStatus() => Calls.Add("round");
    public void UpdateTeamsRPC() => Calls.Add("teams");
}

/// <summary>One copy of the game: its settings, its deployment, a session, and the game scene with the connector.</summary>
internal sealed class ConnectorPeer : IDisposable
{
    public readonly Runtime Runtime;
    public readonly NetSession Net;
    /// <summary>
    /// Each copy has its own store in memory, so copies in one process do not share settings as
    /// they would through a common file.
    /// </summary>
    public readonly SettingsStore Store = SettingsStore.InMemory(SettingsKeys.Kinds);
    /// <summary>
    /// Holds failures raised by the session. CauseLines reads the log instead, so comparing the two
    /// shows whether an attempt got as far as the session.
    /// </summary>
    public readonly List<DisconnectCause> Failures = [];

    /// <summary>
    /// Settings and services must be in place before a scene is loaded, because the connector in
    /// that scene works from them. Loading is therefore left to ConnectorWorld.Add.
    /// </summary>
    public ConnectorPeer(SceneCatalog scenes, NetDeployment deployment, Action<SettingsStore> settings)
    {
        Runtime = new Runtime(scenes, new TemplateRegistry()) { RethrowErrors = true };
        settings(Store);
        Runtime.SetService(Store);
        Runtime.SetService(deployment);
        Net = NetSession.Attach(Runtime, new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 3000 }));
        Net.ConnectFailed += Failures.Add;
    }

    /// <summary>
    /// Looked up on each access, because LoadScene builds a new connector and scoreboard. A stored
    /// reference would still point at those of the earlier scene, and ScoreCalls starts empty again
    /// after a reload.
    /// </summary>
    public RoomConnector Connector => Runtime.Scene!.FindObjectOfType<RoomConnector>()!;
    public List<string> ScoreCalls => Runtime.Scene!.FindObjectOfType<RecordingScoreBoard>()!.Calls;
    public string? RoomName => Net.Room?.Name;
    /// <summary>
    /// The log belongs to the runtime and outlives a scene, so cause lines add up over reloads.
    /// </summary>
    public IEnumerable<string> CauseLines => Runtime.Log.Lines.Where(l => l.StartsWith("Cause: ", StringComparison.Ordinal));

    public void Dispose() => Net.Dispose();
}

/// <summary>Copies of the game against one real room server on loopback (or none), stepped frame by frame.</summary>
internal sealed class ConnectorWorld : IDisposable
{
    /// <summary>
    /// The scene number becomes part of the version text: scene 1 gives "1.1" followed by the code.
    /// </summary>
    public const int OnlineScene = 1, MissionScene = 2;
    public readonly RoomServer? Server;
    public readonly SceneCatalog Scenes = new();
    public readonly List<ConnectorPeer> Peers = [];
    /// <summary>
    /// Bare clients have no runtime to drive them, so Frame polls them itself.
    /// </summary>
    public readonly List<RoomClient> Raw = [];
    public static readonly string[] QuickPlayApps = new NetDeployment().QuickPlayApplications;
    public static readonly string DefaultApp = new NetDeployment().DefaultApplication;

    /// <summary>
    /// Without a server, Server stays null and Add leaves the deployment's region addresses as they
    /// are by default.
    /// </summary>
    public ConnectorWorld(RoomServerOptions? options = null, bool server = true)
    {
        if (server)
        {
            options ??= new RoomServerOptions();
            options.DisconnectTimeoutMs = 3000;
            Server = RoomServer.StartLoopback(0, options);
        }
        // Both scenes hold the same objects and differ in OfflineForced, which makes the mission
        // scene play alone whatever the settings say.
        Scenes.Register(OnlineScene, "online", s => Build(s, forced: false));
        Scenes.Register(MissionScene, "mission", s => Build(s, forced: true));
    }

    private static void Build(Scene s, bool forced)
    {
        s.CreateObject("Connector").AddComponent<RoomConnector>(c => { c.OfflineForced = forced; c.Version = 1; });
        s.CreateObject("ScoreBoard").AddComponent<RecordingScoreBoard>();
    }

    /// <summary>Every region points at this world's server unless <paramref name="deploy"/> says otherwise.</summary>
    public ConnectorPeer Add(Action<SettingsStore> settings, Action<NetDeployment>? deploy = null, int scene = OnlineScene)
    {
        var d = new NetDeployment();
        if (Server is not null)
            for (int i = 0; i < d.RegionAddresses.Length; i++) d.RegionAddresses[i] = "127.0.0.1:" + Server.Port;
        // Runs after the addresses are filled in, so a test's own values win, and before
        // LoadScene, which sets the connector going.
        deploy?.Invoke(d);
        var p = new ConnectorPeer(Scenes, d, settings);
        Peers.Add(p);
        p.Runtime.LoadScene(scene);
        return p;
    }

    /// <summary>
    /// The defaults mean EU, the primary application and online play.
    /// </summary>
    public static Action<SettingsStore> Keys(string code, int server = 2, int lobbyServer = 0, int offline = 0) => s =>
    {
        s.SetString(SettingsKeys.Code, code);
        s.SetInt(SettingsKeys.Server, server);
        s.SetInt(SettingsKeys.LobbyServer, lobbyServer);
        s.SetInt(SettingsKeys.Offline, offline);
    };

    /// <summary>A bare client that holds a seat on an application (for user limits) or looks for rooms of a version.</summary>
    public RoomClient RawClient(string app, string version)
    {
        var c = new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 3000 });
        // The client must be in Raw before Run is called. Frame polls that list, and an unpolled
        // client would not get as far as IsConnected.
        Raw.Add(c);
        Assert.True(c.Connect("127.0.0.1", Server!.Port, app, version));
        Assert.True(Run(() => c.IsConnected), "raw connect");
        return c;
    }

    public bool Run(Func<bool> until, int timeoutMs = 8000) =>
        Pump.Until(Frame, until, timeoutMs, frameSeconds: 1f / 60f);

    /// <summary>
    /// Gives late events time to arrive before a test compares a whole list or claims that nothing
    /// more happened.
    /// </summary>
    public void Settle(int ms = 200) => Pump.For(Frame, ms);

    public void Frame()
    {
        foreach (var p in Peers) p.Runtime.Frame(1f / 60f);
        foreach (var c in Raw) c.Poll();
    }

    public void Dispose()
    {
        // The peers go first, while the server is still there, and the server last.
        foreach (var p in Peers) p.Dispose();
        foreach (var c in Raw) c.Dispose();
        Server?.Dispose();
    }

    public static int FreeUdpPort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}

public sealed class RoomConnectorTests
{
    [Fact]
    public void EmptyCode_ConnectsAs11111_StoresIt_AndTheVersionTextCarriesSceneAndCode()
    {
        using var w = new ConnectorWorld();
        var a = w.Add(ConnectorWorld.Keys(""));
        Assert.True(w.Run(() => a.Net.InRoom), "in room");
        Assert.Equal("11111", a.Store.GetString(SettingsKeys.Code));
        Assert.Equal("11111", a.Connector.Code);
        Assert.True(a.Net.IsMasterClient); // nobody else: the random join failed and it created the room

        // Version "1" + "." + scene 1 + code: a bare client with exactly that text lands in the same room.
        var raw = w.RawClient(ConnectorWorld.DefaultApp, "1.111111");
        // A random join looks among rooms with the same application and version. The code 11111
        // does not begin with 0, so the connector used the default application and not a
        // quick-play one.
        Assert.True(raw.JoinRandomRoom());
        Assert.True(w.Run(() => raw.InRoom), "raw joins the connector's room");
        Assert.Equal(a.RoomName, raw.Room!.Name);
    }

    [Fact]
    public void SameCodeMeets_FirstCreatesSecondJoins_AnotherCodeStaysApart_AndTheScoreboardHearsIt()
    {
        using var w = new ConnectorWorld();
        var a = w.Add(ConnectorWorld.Keys("12345"));
        // Wait for a before adding b. If both looked for a room at the same time, neither might
        // find one, and each could create its own.
        Assert.True(w.Run(() => a.Net.InRoom), "a in room");
        var b = w.Add(ConnectorWorld.Keys("12345"));
        Assert.True(w.Run(() => b.Net.InRoom && a.Net.PlayerList.Count == 2), "b joins a");
        // All three copies use the default application. The version text keeps them apart:
        // "1.112345" for a and b, "1.123456" for c.
        var c = w.Add(ConnectorWorld.Keys("23456"));
        Assert.True(w.Run(() => c.Net.InRoom), "c in room");
        w.Settle();

        Assert.True(a.Net.IsMasterClient);
        Assert.False(b.Net.IsMasterClient);
        Assert.Equal(a.RoomName, b.RoomName);
        Assert.NotEqual(a.RoomName, c.RoomName);
        Assert.Single(c.Net.PlayerList);
        Assert.True(c.Net.IsMasterClient);
        Assert.Equal(2, a.Net.PlayerList.Count);
        Assert.Equal(10, a.Net.Room!.MaxPlayers);

        // a: joined its room, then b connected; b: joined.
        Assert.Equal(["count", "round", "count", "round"], a.ScoreCalls);
        Assert.Equal(["count", "round"], b.ScoreCalls);

        // A departure is told as count, teams, round, both to the player who stays and to the one
        // who leaves. That takes a from four entries to seven and b from two to five.
        Assert.True(b.Net.LeaveRoom());
        Assert.True(w.Run(() => a.Net.PlayerList.Count == 1), "a sees b leave");
        Assert.True(w.Run(() => b.ScoreCalls.Count == 5), "b hears its own leaving");
        Assert.Equal(["count", "round", "count", "round", "count", "teams", "round"], a.ScoreCalls);
        Assert.Equal(["count", "round", "count", "teams", "round"], b.ScoreCalls);
    }

    [Fact]
    public void QuickPlay_PicksTheRegionsApplication_AndIsOneSharedSpacePerApplication()
    {
        var apps = ConnectorWorld.QuickPlayApps;
        // Only EU's secondary and Asia's primary are served: any other pick is refused as unknown.
        using var w = new ConnectorWorld(new RoomServerOptions { Applications = [new() { Id = apps[5] }, new() { Id = apps[0] }] });
        var eu1 = w.Add(ConnectorWorld.Keys("00000", server: 2, lobbyServer: 2));
        Assert.True(w.Run(() => eu1.Net.InRoom), "eu1");
        // Lobby server 1 picks EU's secondary just as 2 does for eu1, entry 5 in both cases, so
        // the two copies meet.
        var eu2 = w.Add(ConnectorWorld.Keys("00000", server: 2, lobbyServer: 1));
        var asia = w.Add(ConnectorWorld.Keys("00000", server: 0, lobbyServer: 0));
        Assert.True(w.Run(() => eu2.Net.InRoom && asia.Net.InRoom), "eu2 and asia");
        // A stored region out of range keeps the deployment's own, here Asia.
        var stray = w.Add(ConnectorWorld.Keys("00000", server: 7, lobbyServer: 0), d => d.DefaultRegion = 0);
        // Region 1 with lobby server 0 picks entry 2, which this server does not list, so the
        // connection is refused.
        var us = w.Add(ConnectorWorld.Keys("00000", server: 1, lobbyServer: 0));
        // Arrivals reach the players already inside a little later than the newcomer's own join.
        Assert.True(w.Run(() => stray.Net.InRoom && us.CauseLines.Any() && eu1.Net.PlayerList.Count == 2 && asia.Net.PlayerList.Count == 2),
            "stray and us");

        Assert.Equal(apps[5], eu1.Connector.serviceSettings.ApplicationId);
        Assert.Equal(2, eu1.Connector.serviceSettings.PreferredRegion);
        Assert.Equal(eu1.RoomName, eu2.RoomName);
        Assert.Equal(asia.RoomName, stray.RoomName);
        // The setting holds the region really used, 0, and not the stored 7.
        Assert.Equal(0, stray.Connector.serviceSettings.PreferredRegion);
        Assert.Equal(2, eu1.Net.PlayerList.Count);
        Assert.Equal(2, asia.Net.PlayerList.Count);
        Assert.Equal(["Cause: UnknownApplication"], us.CauseLines);
    }

    [Fact]
    public void UserLimit_MovesLobbyServerZeroOneTwoZero_AndTheNextAttemptUsesTheOtherApplication()
    {
        var apps = ConnectorWorld.QuickPlayApps;
        using var w = new ConnectorWorld(new RoomServerOptions
        {
            Applications = [new() { Id = apps[4], UserLimit = 1 }, new() { Id = apps[5], UserLimit = 1 }],
        });
        // Each holder takes the single seat of its application just by being connected. It joins
        // no room, since the limit counts users and not players in a room.
        var holdPrimary = w.RawClient(apps[4], "x");
        w.RawClient(apps[5], "x");
        var p = w.Add(ConnectorWorld.Keys("00000", server: 2, lobbyServer: 0));

        // Every attempt is refused (both EU applications are full); each reload retries with the stored value.
        int[] expected = [1, 2, 0];
        // Traced: 0 tries entry 4, is refused and stores 1; 1 tries entry 5 and stores 2; 2 tries
        // entry 5 again and stores 0.
        for (int i = 0; i < expected.Length; i++)
        {
            // The first attempt was started by Add, so a reload on the first pass would make one
            // too many.
            if (i > 0) p.Runtime.LoadScene(ConnectorWorld.OnlineScene);
            Assert.True(w.Run(() => p.CauseLines.Count() == i + 1), $"refusal {i}");
            Assert.Equal(expected[i], p.Store.GetInt(SettingsKeys.LobbyServer));
        }
        Assert.All(p.CauseLines, l => Assert.Equal("Cause: UserLimit", l));
        Assert.False(p.Net.IsConnected);

        // A seat frees up on the primary, which "LobbyServer" 0 now picks.
        holdPrimary.Disconnect();
        // The reload waits until the holder is off, since a seat still taken would bring another
        // refusal and move the stored value on to 1.
        Assert.True(w.Run(() => !holdPrimary.IsConnected));
        p.Runtime.LoadScene(ConnectorWorld.OnlineScene);
        Assert.True(w.Run(() => p.Net.InRoom), "in room on the primary");
        Assert.Equal(apps[4], p.Connector.serviceSettings.ApplicationId);
        Assert.Equal(0, p.Store.GetInt(SettingsKeys.LobbyServer));
    }

    [Theory]
    [InlineData(1, ConnectorWorld.OnlineScene)]   // stored "Offline"
    [InlineData(0, ConnectorWorld.MissionScene)]  // a scene that is always offline
    public void Offline_PlaysWithoutAServer_AsMasterOfARoomOfOne_ThenAnOnlineSceneGoesOnline(int offline, int scene)
    {
        using var w = new ConnectorWorld();
        // Nothing listens on this port. An offline copy that tried to connect after all would
        // leave a cause line, and the checks below find none.
        int nothing = ConnectorWorld.FreeUdpPort();
        var p = w.Add(ConnectorWorld.Keys("12345", offline: offline), d => Array.Fill(d.RegionAddresses, "127.0.0.1:" + nothing), scene);
        // The room of one is there at once; its joined event comes with the next poll.
        Assert.True(w.Run(() => p.Net.InRoom && p.ScoreCalls.Count >= 2), "offline room");
        w.Settle();
        Assert.True(p.Net.IsOffline);
        Assert.True(p.Net.IsMasterClient);
        Assert.Single(p.Net.PlayerList);
        Assert.Equal(["count", "round"], p.ScoreCalls);
        Assert.Empty(p.CauseLines);
        Assert.Equal(0, w.Server!.Stats.Connections);

        // Back to online play: the session must leave offline mode, or the match would run alone.
        p.Store.SetInt(SettingsKeys.Offline, 0);
        // The array is changed in place on the registered service, so the connector of the next
        // scene sees the new addresses.
        Array.Fill(p.Runtime.GetService<NetDeployment>()!.RegionAddresses, "127.0.0.1:" + w.Server.Port);
        p.Runtime.LoadScene(ConnectorWorld.OnlineScene);
        Assert.True(w.Run(() => p.Net.InRoom && !p.Net.IsOffline), "online room");
    }

    [Theory]
    [InlineData("closed-port", true)]         // tried, nobody answered: the session reports it
    [InlineData("not a host:99999", false)]   // refused before anything went out
    public void AFailedConnectIsLoggedWithItsCause(string address, bool reachedTheNetwork)
    {
        using var w = new ConnectorWorld(server: false);
        // Attribute arguments must be constants, so the row carries a marker and the real port is
        // chosen here.
        if (address == "closed-port") address = "127.0.0.1:" + ConnectorWorld.FreeUdpPort();
        var p = w.Add(ConnectorWorld.Keys("12345"), d => Array.Fill(d.RegionAddresses, address));
        // The limit is longer than usual, because a port that never answers may be noticed only
        // when the attempt times out.
        Assert.True(w.Run(() => p.CauseLines.Any(), 15000), "a cause line");
        // Assert.Single returns the one element, so this proves both that there was one failure
        // and that the log names the same cause.
        if (reachedTheNetwork) Assert.Equal(["Cause: " + Assert.Single(p.Failures)], p.CauseLines);
        else
        {
            // Port 99999 is out of range, so the address fails to parse. The session raises no
            // failure, and the log gets ConnectFailed along with the bad text.
            Assert.Empty(p.Failures);
            Assert.Equal(["Cause: ConnectFailed"], p.CauseLines);
            Assert.Contains("Bad server address: " + address, p.Runtime.Log.Lines);
        }
        Assert.False(p.Net.InRoom);
        w.Settle(300);
        Assert.Single(p.CauseLines); // logged once, no retry loop: the connecting overlay stays
    }

    [Fact]
    public void NoRegionAddress_PlaysOnThisMachine_FirstCopyHostsAndTheSecondJoins()
    {
        using var w = new ConnectorWorld(server: false);
        // Both copies get the same LocalPort, which is how the second finds the first: it asks on
        // that port and a's server answers.
        int port = ConnectorWorld.FreeUdpPort();
        var a = w.Add(ConnectorWorld.Keys("12345"), d => d.LocalPort = port);
        Assert.True(w.Run(() => a.Net.InRoom), "a");
        var b = w.Add(ConnectorWorld.Keys("12345"), d => d.LocalPort = port);
        Assert.True(w.Run(() => b.Net.InRoom && a.Net.PlayerList.Count == 2), "b joins a");
        Assert.True(a.Net.LocalServer!.IsHostedHere);
        Assert.False(b.Net.LocalServer!.IsHostedHere);
        Assert.Equal(a.RoomName, b.RoomName);
    }
}
