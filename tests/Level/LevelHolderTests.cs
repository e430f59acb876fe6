/*
 * Tests a level template created next to a manager: where it is placed, which intel bags it shows,
 * who can take them, who sees their markers, and what the game start switches on. Make builds a
 * single world for most of this and sets the manager up before the level exists. The last class
 * connects two peers through a server and checks that both show the bags the master drew.
 */
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Engine;
using Breachline.Tests.Net;

namespace Breachline.Tests.Level;

/// <summary>Sees every take the level's view delivers.</summary>
internal sealed class TakeCounter : Component
{
    public readonly List<int> Taken = new();

    /// <summary>
    /// Sits on the level's own object and notes the index of each take delivered there, so a bag
    /// counted twice would leave two entries.
    /// </summary>
    [RemoteCall]
    public void BagTaken(int i) => Taken.Add(i);
}

public sealed class LevelHolderTests
{
    // A manager that takes no part of its own (Menu) but holds the state the level reads.
    private static (TestWorld World, Manager Manager, LevelHolder Level) Make(Action<Manager>? setup = null, int seed = 1)
    {
        Manager? m = null;
        var w = new TestWorld(s =>
        {
            // Away from the origin, where the level is instantiated below, so a level that was
            // never moved is told apart from one that was.
            var place = s.CreateObject("LevelPosition0", new Vector3(100, 0, 50), Quaternion.Identity);
            m = s.CreateObject("Manager").AddComponent<Manager>(x =>
            {
                x.Menu = true;
                x.levelPositions_Spawns = [place];
            });
        }, seed);
        // Must run before the level is created, because creation already depends on the manager's
        // state, such as an offline game or night mode.
        setup?.Invoke(m!);
        // The template has to be registered before Instantiate can find it by name.
        LevelCatalog.Register(w.Templates);
        var root = w.Scene.Instantiate(LevelCatalog.ResourcePrefix + "Warehouse", Vector3.Zero, Quaternion.Identity);
        return (w, m!, root.GetComponent<LevelHolder>()!);
    }

    [Fact]
    public void Creation_places_the_level_and_shows_exactly_the_needed_distinct_bags()
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var (_, _, level) = Make(seed: seed);
            Assert.Equal(new Vector3(100, 0, 50), level.Transform.Position);
            Assert.Equal(5, level.intelTemp.Length);
            Assert.Equal(2, level.indexes.Distinct().Count());
            // The draw may come in any order, so it is sorted first: indexes 3 and 1 become 1, 3
            // and must equal the active bags, which are listed upwards. A bag shown without being
            // drawn fails here as well.
            Assert.Equal(level.indexes.Order(), Enumerable.Range(0, 5).Where(i => level.intelTemp[i].ActiveSelf));
            Assert.Equal("Warehouse", level.LevelName);
            Assert.Equal(["Loading Bay", "Parking", "Rooftop", "Rail Yard"], level.SpawnPointsAttack.Select(s => s.Name));
        }
    }

    [Fact]
    public void Offline_creation_leaves_the_bags_and_the_place_alone()
    {
        var (_, _, level) = Make(m => m.StartOfflineGame());
        // The level keeps the zero position given to Instantiate, although the manager has a level
        // place at (100, 0, 50).
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        Assert.Empty(level.indexes);
        Assert.All(level.Intels, bag => Assert.False(bag.ActiveSelf));
    }

    private static GameObject Body(Scene scene, Vector3 at, bool attacking)
    {
        var go = scene.CreateObject("Body", at, Quaternion.Identity);
        go.AddComponent<PlayerGFX>(g => g.AttackingTeam = attacking);
        var col = go.CreateChild("DamageCol", new Vector3(0, 0.9f, 0));
        col.Layer = PlayerLayers.PlayerDamageCol;
        col.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        col.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        return go;
    }

    [Fact]
    public void A_bag_reached_by_two_attackers_at_once_counts_once_and_defenders_take_nothing()
    {
        var (w, _, level) = Make();
        var takes = level.GameObject.AddComponent<TakeCounter>();
        var bag = level.intelTemp[level.indexes[0]];
        var other = level.intelTemp[level.indexes[1]];
        var at = bag.Transform.Position;
        Body(w.Scene, at + new Vector3(0.3f, 0, 0), attacking: true);
        Body(w.Scene, at + new Vector3(-0.3f, 0, 0.2f), attacking: true);
        // A defender stands as close to the second bag as an attacker does to the first, so only
        // the side can explain why that bag stays.
        Body(w.Scene, other.Transform.Position + new Vector3(0.3f, 0, 0), attacking: false);
        w.Run(2.5f);
        Assert.Equal([level.indexes[0]], takes.Taken);
        Assert.True(bag.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.False(other.GetComponent<BagIntel>()!.isTaken);
    }

    [Fact]
    public void Defenders_see_the_marker_only_while_a_round_runs()
    {
        var (w, m, level) = Make();
        var marker = level.intelTemp[level.indexes[0]].GetComponent<BagIntel>()!.DefendObject!;
        // The marker needs both conditions, a defending viewer and a running round. The first case
        // shows it, and each of the others takes one condition away.
        var cases = new (bool Attacking, bool Round, bool Shown)[] { (false, true, true), (false, false, false), (true, true, false) };
        foreach (var (attacking, round, shown) in cases)
        {
            m.SideFromTeam(attacking ? Manager.TeamRed : Manager.TeamBlue);
            m.RoundStarted = round;
            // The marker is read only after a step, which lets the level react to the new side and
            // round state.
            w.Step();
            Assert.Equal(shown, marker.ActiveSelf);
        }
    }

    [Fact]
    public void Game_start_plays_the_ambience_once_and_fogs_in_the_sky_colour()
    {
        var (w, m, level) = Make(m => m.nightmode = 1);
        var rs = RenderWorld.Of(w.Scene).Settings;
        // Read before any step, so night mode must reach the lighting while the level is being
        // created.
        Assert.Equal(1, level.lighting!.NightMode);
        w.Step(2);
        Assert.False(level.Started);
        Assert.False(level.ambience!.IsPlaying);
        // Sets a different colour first, so the match with the sky below can only come from the
        // game start.
        rs.FogColor = Color.Red;
        m.StartGameRPC();
        w.Step();
        Assert.True(level.Started);
        Assert.True(level.ambience.IsPlaying);
        Assert.Equal(rs.Sky.GetColor("_Color2"), rs.FogColor);
        Assert.Equal(SoundBank.Ambience, level.ambience.Clip);
    }
}

public sealed class LevelHolderRoomTests
{
    [Fact]
    public void Every_peer_shows_the_same_two_bags_the_master_chose()
    {
        using var world = new PeerWorld();
        world.Scenes.Register(1, "level", s =>
            s.CreateObject("Manager").AddComponent<Manager>(m => m.Menu = true));
        // The peer harness has a stand-in of its own for another map's template.
        LevelCatalog.Register(world.Templates, "Warehouse");
        var peers = new List<Peer>();
        for (int i = 0; i < 2; i++)
        {
            var p = world.Add();
            p.Runtime.LoadScene(1);
            Assert.True(p.Net.Connect("127.0.0.1", world.Server.Port, "app", "1.1level"));
            Assert.True(world.Run(() => p.Net.IsConnected), "connect");
            // The first peer makes the room and the second joins it. Each pass waits until its
            // peer is in the room, so there is one to find when the second peer looks.
            if (i == 0) Assert.True(p.Net.CreateRoom());
            else Assert.True(p.Net.JoinRandomRoom());
            Assert.True(world.Run(() => p.Net.InRoom), "join");
            peers.Add(p);
        }
        var master = peers[0];
        Assert.True(master.Net.IsMasterClient);
        master.Net.InstantiateRoomObject(LevelCatalog.ResourcePrefix + "Warehouse", Vector3.Zero, Quaternion.Identity);

        // Returns an empty list until the level has arrived on that peer, so the wait below can
        // poll it from the start.
        static int[] Shown(Peer p) =>
            p.Scene.FindObjectOfType<LevelHolder>() is { } l ? Enumerable.Range(0, l.intelTemp.Length).Where(i => l.intelTemp[i].ActiveSelf).ToArray() : [];
        Assert.True(world.Run(() => peers.All(p => Shown(p).Length == 2), 15000), "bags did not show on every peer");
        world.Settle();
        // Sorted because Shown lists the active bags upwards, while the draw may come in any
        // order.
        var chosen = master.Scene.FindObjectOfType<LevelHolder>()!.indexes.Order().ToArray();
        Assert.Equal(2, chosen.Distinct().Count());
        Assert.All(peers, p => Assert.Equal(chosen, Shown(p)));
        // Only the master draws.
        Assert.Empty(peers[1].Scene.FindObjectOfType<LevelHolder>()!.indexes);
    }
}
