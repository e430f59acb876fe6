/*
 * Drives several copies of the game inside one process from the menu into online rooms and checks
 * who ends up with whom. RoomWorld owns one loopback server plus the scene and template registries
 * that its peers share, and Add gives it another MenuPeer, already standing in the menu. A test
 * then calls menu methods as button presses and uses Run or Settle to step the peers, because
 * their frames advance only while the test pumps them. What keeps players together or apart is the
 * version text and the application id on each peer's connector.
 */
using Xunit.Abstractions;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Net.Client;
using Breachline.Net.Server;
using Breachline.Scenes;
using Breachline.Tests.Match;

namespace Breachline.Tests.Frontend;

/// <summary>One copy of the game from its menu: the real menu scene, then the real online scene with plain bodies.</summary>
internal sealed class MenuPeer : IDisposable
{
    public readonly Runtime Runtime;
    public readonly SettingsStore Store = SettingsStore.InMemory(SettingsKeys.Kinds);
    public readonly NetSession Net;
    public readonly string Name;

    /// <summary>
    /// The store, the deployment and the net session are attached before the menu scene is loaded,
    /// so the scene can find them from its first frame.
    /// </summary>
    public MenuPeer(SceneCatalog scenes, TemplateRegistry templates, int port, int seed, string name)
    {
        Name = name;
        Runtime = new Runtime(scenes, templates, seed) { RethrowErrors = true };
        Runtime.SetService(Store);
        var deployment = new NetDeployment();
        // Whichever region the menu selects, its address leads to the same test server. Rooms are
        // therefore separated by version and application, not by reaching different servers.
        for (int i = 0; i < deployment.RegionAddresses.Length; i++) deployment.RegionAddresses[i] = "127.0.0.1:" + port;
        Runtime.SetService(deployment);
        Net = NetSession.Attach(Runtime, new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 3000 }));
        Runtime.LoadScene(MenuScene.Index);
        // One frame runs before the name is typed, since Menu and NameInput are used without a
        // null check on the next line.
        Runtime.Frame(RoomWorld.Frame);
        Menu.NameInput!.Text = name;
    }

    /// <summary>
    /// Searches whatever scene is current, so use it only while the menu is loaded. Once the online
    /// scene has replaced it, press nothing more through this property.
    /// </summary>
    public ManagerMenu Menu => Runtime.Scene!.FindObjectOfType<ManagerMenu>()!;
    public RoomConnector? Connector => Runtime.Scene!.FindObjectOfType<RoomConnector>();
    public string? Room => Net.InRoom ? Net.Room?.Name : null;
    /// <summary>
    /// Counts as 0 outside a room, which lets a Run condition poll it while the peer is still
    /// connecting.
    /// </summary>
    public int Players => Net.InRoom ? Net.PlayerList.Count : 0;
    public string Sign => Runtime.Scene!.FindObjectOfType<Manager>()?.roomcodeText?.Value ?? "";

    public void Dispose() => Net.Dispose();
}

/// <summary>Copies of the game that start at the menu, against one real room server on loopback.</summary>
internal sealed class RoomWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Port 0 asks for any free port, and Add passes the one actually obtained to each peer through
    /// Server.Port.
    /// </summary>
    public readonly RoomServer Server = RoomServer.StartLoopback(0, new RoomServerOptions { DisconnectTimeoutMs = 3000 });
    public readonly SceneCatalog Scenes = new();
    public readonly TemplateRegistry Templates = new();
    public readonly List<MenuPeer> Peers = [];

    public RoomWorld()
    {
        Scenes.Register(MenuScene.Index, MenuScene.Name, MenuScene.Build);
        Scenes.Register(BreachlineGame.GameIndex, BreachlineGame.GameName, s =>
        {
            GameScene.Build(s);
            var spawner = s.FindObjectOfType<JoinSpawner>()!;
            spawner.PrefabsToInstantiate.Clear();
            spawner.PrefabsToInstantiate.Add(StandInPlayer.Resource);
            // No match start: these tests are about who meets whom.
            MatchWorld.NoAutoStart(s);
        });
        StandInPlayer.Register(Templates);
    }

    public MenuPeer Add(string name)
    {
        // Each peer gets its own repeatable seed: 31 for the first, 7950 for the second, 15869 for
        // the third.
        var p = new MenuPeer(Scenes, Templates, Server.Port, 31 + Peers.Count * 7919, name);
        Peers.Add(p);
        return p;
    }

    public void Step()
    {
        foreach (var p in Peers) p.Runtime.Frame(Frame);
    }

    /// <summary>
    /// Steps all peers until the condition holds or the timeout passes. The result has to be
    /// asserted, otherwise a timeout goes unnoticed.
    /// </summary>
    public bool Run(Func<bool> until, int timeoutMs = 8000) =>
        Breachline.Tests.Support.Pump.Until(Step, until, timeoutMs, sleepMs: 0, frameSeconds: Frame);

    /// <summary>
    /// Keeps stepping for a fixed time. Used before checking that something did not happen, where
    /// there is no condition to wait for.
    /// </summary>
    public void Settle(int ms) => Breachline.Tests.Support.Pump.For(Step, ms);

    public void Dispose()
    {
        // Clients are closed while their server is still running.
        foreach (var p in Peers) p.Dispose();
        Server.Dispose();
    }
}

public sealed class RoomMenuTests(ITestOutputHelper output)
{
    [Fact]
    public void A_created_rooms_code_typed_into_join_room_reaches_the_same_room_and_another_code_does_not()
    {
        using var w = new RoomWorld();
        var host = w.Add("Host");
        host.Menu.CreateRoom();
        // CreateRoom leaves the new code in the host's store; the friend later types exactly this
        // string.
        string code = host.Store.GetString(SettingsKeys.Code);
        Assert.True(ManagerMenu.IsRoomCode(code), code);
        Assert.Contains("Code :" + code, Breachline.Engine.UI.UiQuery.VisibleTexts(host.Runtime.Scene!));
        host.Menu.StartMission();
        Assert.True(w.Run(() => host.Players == 1), "the host never got into a room");

        var friend = w.Add("Friend");
        friend.Menu.JoinRoom();
        friend.Menu.CodeInput!.Text = code;
        friend.Menu.StartMission();
        Assert.True(w.Run(() => host.Players == 2 && friend.Players == 2), $"host {host.Players}, friend {friend.Players}");
        Assert.Equal(host.Room, friend.Room);
        // The code becomes the tail of the version text, so code 22222 would give "1.122222".
        // Equal codes give equal versions, which is what lets the two meet.
        Assert.Equal("1.1" + code, friend.Connector!.VersionText);
        Assert.Equal(host.Connector!.VersionText, friend.Connector.VersionText);
        // The nickname typed in the menu is the one the room shows.
        Assert.True(w.Run(() => host.Net.PlayerList.Select(p => p.Nickname).Order().SequenceEqual(["Friend", "Host"])),
            string.Join(",", host.Net.PlayerList.Select(p => p.Nickname)));

        var stranger = w.Add("Stranger");
        // Picks a code that is sure to differ from the host's: 22222, or 33333 if the host
        // happened to draw 22222.
        string other = code == "22222" ? "33333" : "22222";
        stranger.Menu.JoinRoom();
        stranger.Menu.CodeInput!.Text = other;
        stranger.Menu.StartMission();
        Assert.True(w.Run(() => stranger.Players == 1), "the stranger never got into a room");
        // A count of 1 only shows the stranger's first moment in a room. The extra time lets a
        // wrong meeting show up before the counts are checked.
        w.Settle(300);
        Assert.NotEqual(host.Room, stranger.Room);
        Assert.Equal(1, stranger.Players);
        Assert.Equal(2, host.Players);
        Assert.Equal(2, friend.Players);
        Assert.DoesNotContain(host.Net.PlayerList, p => p.Nickname == "Stranger");
        foreach (var p in w.Peers)
            output.WriteLine($"{p.Name}: code {p.Store.GetString(SettingsKeys.Code)}, version {p.Connector!.VersionText}, room {p.Room}, " +
                $"players [{string.Join(", ", p.Net.PlayerList.Select(q => q.Nickname))}], master {p.Net.IsMasterClient}");
    }

    [Fact]
    public void Two_copies_entering_one_code_when_no_room_exists_meet_the_first_creating_the_second_joining()
    {
        using var w = new RoomWorld();
        var first = w.Add("First");
        var second = w.Add("Second");
        foreach (var p in new[] { first, second })
        {
            p.Menu.JoinRoom();
            p.Menu.CodeInput!.Text = "40404";
        }
        // The second copy starts only after the first is in its room. Started together, either
        // could create the room and the master checks below would be a race.
        first.Menu.StartMission();
        Assert.True(w.Run(() => first.Players == 1));
        second.Menu.StartMission();
        Assert.True(w.Run(() => first.Players == 2 && second.Players == 2), $"first {first.Players}, second {second.Players}");
        Assert.True(first.Net.IsMasterClient);
        Assert.False(second.Net.IsMasterClient);
    }

    [Fact]
    public void Quick_play_puts_two_copies_into_one_room_on_the_regions_application()
    {
        using var w = new RoomWorld();
        var a = w.Add("A");
        var b = w.Add("B");
        // Two presses of ServerUp move the selection to region 2, which the PreferredRegion check
        // at the end confirms.
        a.Menu.ServerUp();
        a.Menu.ServerUp(); // EU
        b.Menu.ServerUp();
        b.Menu.ServerUp();
        a.Menu.QuickPlay();
        Assert.True(w.Run(() => a.Players == 1));
        b.Menu.QuickPlay();
        Assert.True(w.Run(() => a.Players == 2 && b.Players == 2), $"a {a.Players}, b {b.Players}");
        Assert.Equal(a.Room, b.Room);
        // Quick play puts 00000 where a created room has its code, so all quick players share one
        // version text.
        Assert.Equal("1.100000", b.Connector!.VersionText);
        var deployment = b.Runtime.GetService<NetDeployment>()!;
        Assert.Equal(deployment.QuickPlayApplications[4], b.Connector.serviceSettings.ApplicationId);
        Assert.Equal(2, b.Connector.serviceSettings.PreferredRegion);
    }

    [Fact]
    public void Quick_play_on_the_regions_secondary_application_is_another_space_than_its_primary()
    {
        using var w = new RoomWorld();
        var primary = w.Add("Primary");
        var secondary = w.Add("Secondary");
        // Only this stored choice differs between the two peers. Both go to the same region, where
        // it selects application 5 instead of 4.
        secondary.Store.SetInt(SettingsKeys.LobbyServer, 2);
        foreach (var p in new[] { primary, secondary })
        {
            p.Menu.ServerUp();
            p.Menu.ServerUp(); // EU
            p.Menu.QuickPlay();
        }
        Assert.True(w.Run(() => primary.Players == 1 && secondary.Players == 1));
        w.Settle(300);
        Assert.Equal(1, primary.Players);
        Assert.Equal(1, secondary.Players);
        var apps = secondary.Runtime.GetService<NetDeployment>()!.QuickPlayApplications;
        Assert.Equal(apps[4], primary.Connector!.serviceSettings.ApplicationId);
        Assert.Equal(apps[5], secondary.Connector!.serviceSettings.ApplicationId);
        // The versions are equal, so the application id alone must be keeping these two apart.
        Assert.Equal(primary.Connector.VersionText, secondary.Connector.VersionText);
    }

    [Fact]
    public void Quick_play_and_a_created_room_are_different_spaces()
    {
        using var w = new RoomWorld();
        var quick = w.Add("Quick");
        var host = w.Add("Host");
        quick.Menu.QuickPlay();
        host.Menu.CreateRoom();
        host.Menu.StartMission();
        // Both peers stay on the menu's initial region, and the version text is what differs
        // between them.
        Assert.True(w.Run(() => quick.Players == 1 && host.Players == 1));
        w.Settle(300);
        Assert.Equal(1, quick.Players);
        Assert.Equal(1, host.Players);
        Assert.NotEqual(quick.Connector!.VersionText, host.Connector!.VersionText);
    }

    [Fact]
    public void Join_room_with_an_empty_code_connects_as_11111_and_stores_it()
    {
        using var w = new RoomWorld();
        var p = w.Add("Solo");
        // A different code is stored beforehand, so finding 11111 afterwards proves that the empty
        // input replaced it rather than leaving the old code in use.
        p.Store.SetString(SettingsKeys.Code, "23456");
        p.Menu.JoinRoom();
        p.Menu.CodeInput!.Text = "";
        p.Menu.StartMission();
        Assert.True(w.Run(() => p.Players == 1));
        Assert.Equal("11111", p.Store.GetString(SettingsKeys.Code));
        Assert.Equal("1.111111", p.Connector!.VersionText);
    }
}
