/*
 * Follows the choice of map and night from where it is made to the lit level. In the first test a
 * host and a client join with different choices, and the host's must appear in the room's
 * properties, in the client's manager and in the lighting of both levels. The second test works
 * the toggle on the start screen of a single runtime and reads the night mode in the game scene
 * that follows.
 */
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Engine.Render;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Scenes;

namespace Breachline.Tests.Match;

/// <summary>The host's map and night choices, carried by the room to a client that chose otherwise, on the shipped maps.</summary>
public sealed class NightMatchTests
{
    /// <summary>
    /// Gives the level only if the scene holds exactly one. With none yet, or with two, it is null,
    /// and the wait for the round goes on.
    /// </summary>
    private static LevelHolder? Level(MatchPeer p)
    {
        var levels = new List<LevelHolder>();
        p.Scene.FindObjectsOfType(levels);
        return levels.Count == 1 ? levels[0] : null;
    }

    /// <summary>
    /// Returns a set-up step for Join, so each peer has its own choices stored on its own runtime
    /// and store.
    /// </summary>
    private static Action<MatchPeer> Choose(int night, int quickPlay, int map) => p =>
    {
        HostChoice.Of(p.Runtime).NightMode = night;
        p.Store.SetInt(SettingsKeys.QuickPlay, quickPlay);
        p.Store.SetInt(SettingsKeys.CurrentLevelIndex, map);
    };

    [Theory]
    // The host hosts the Tavern at night; the client chose day and another map.
    [InlineData(1, 0, 0, 2, true)]
    // The host hosts the House by day; the client would have liked night.
    [InlineData(0, 1, 0, 1, false)]
    // Quick play: a random map by day whatever the host chose; the stored index is no map at all.
    [InlineData(1, 0, 1, 99, false)]
    public void The_hosts_map_and_night_reach_the_client_and_light_its_level(int hostNight, int clientNight, int quickPlay, int storedMap, bool night)
    {
        using var w = new MatchWorld(MatchWorld.NoAutoStart);
        // The shipped maps are registered before anyone joins, since a joining peer's manager
        // already picks its level.
        LevelCatalog.Register(w.Templates);
        var host = w.Join("Host", Choose(hostNight, quickPlay, storedMap));
        var client = w.Join("Client", Choose(clientNight, 0, 0));
        Assert.True(host.Net.IsMasterClient);

        int map = host.Manager.levelindex;
        // The stored index 99 is no valid map, so a result within range shows that quick play drew
        // its own.
        if (quickPlay == 1) Assert.InRange(map, 0, host.Manager.levelPrefabs.Length - 1);
        else Assert.Equal(storedMap, map);
        Assert.Equal(map, client.Net.GetRoomProperty(Manager.RoomIndexKey).AsInt);
        Assert.Equal(night ? 1 : 0, client.Net.GetRoomProperty(Manager.NightKey).AsInt);
        Assert.Equal(map, client.Manager.levelindex);
        Assert.Equal(night ? 1 : 0, client.Manager.nightmode);
        Assert.Contains("Map :" + host.Manager.currentLevel!.LevelName, client.Texts);

        w.Press(host, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.RoundStarted && Level(p) is { Started: true }), 30000), "round 1 never started with its level");
        foreach (var p in w.Peers)
        {
            var level = Level(p)!;
            Assert.Equal(host.Manager.levelPrefabs[map].Name, level.GameObject.Name);
            // The test map of the harness has no looks; the shipped ones have both.
            if (level.lighting is not { Day: { } day, Night: { } dark } lighting) continue;
            var look = night ? dark : day;
            var rs = RenderWorld.Of(p.Scene).Settings;
            Assert.Equal(night ? 1 : 0, lighting.NightMode);
            Assert.All(lighting.NightLights, l => Assert.Equal(night, l.ActiveInHierarchy));
            Assert.All(lighting.DayLights, l => Assert.Equal(!night, l.ActiveInHierarchy));
            Assert.Equal(look.Ambient, rs.Ambient);
            Assert.Equal(look.SkyHorizon, rs.Sky.GetColor("_Color2"));
            // The fog has to match the horizon of the sky, or distant walls would stand out
            // against it.
            Assert.Equal(rs.Sky.GetColor("_Color2"), rs.FogColor);
            Assert.Equal(look.SunIntensity, lighting.Sun!.Intensity);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_screens_night_toggle_is_the_night_of_the_game_it_hosts(bool on)
    {
        var def = BreachlineGame.Definition;
        var rt = new Runtime(def.Scenes, def.Templates, seed: 5) { RethrowErrors = true };
        rt.SetService(SettingsStore.InMemory(SettingsKeys.Kinds));
        using var net = NetSession.Attach(rt);
        rt.LoadScene(StartScene.Name);
        rt.Frame(1f / 60f);
        var toggles = new List<Toggle>();
        rt.Scene!.FindObjectsOfType(toggles);
        var night = Assert.Single(toggles, t => t.GameObject.Name == "Night");
        // The toggle is first set to the opposite value, so the second assignment is a real change
        // whatever state it started in.
        night.IsOn = !on;
        night.IsOn = on;

        rt.Scene.FindObjectOfType<StartControls>()!.Play(offline: false);
        // Play only asks for the game scene; it is in place after the next frame.
        rt.Frame(1f / 60f);
        Assert.Equal(BreachlineGame.GameName, rt.Scene!.Name);
        Assert.Equal(on ? 1 : 0, rt.Scene.FindObjectOfType<Manager>()!.nightmode);
    }
}
