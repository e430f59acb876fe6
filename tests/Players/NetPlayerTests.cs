using System.Diagnostics;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;
using Breachline.Players;
using Breachline.Tests.Net;

namespace Breachline.Tests.Players;

/// <summary>Peers in one process on a loopback room server, each with the yard and the player templates.</summary>
internal sealed class PlayerPeers : IDisposable
{
    public readonly RoomServer Server = RoomServer.StartLoopback(0, new RoomServerOptions { DisconnectTimeoutMs = 3000 });
    public readonly SceneCatalog Scenes = new();
    public readonly TemplateRegistry Templates = new();
    public readonly List<Peer> Peers = [];

    public PlayerPeers()
    {
        Scenes.Register(0, "yard", s => PlayerFixture.Box(s, "Floor", new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60)));
        PlayerTemplates.Register(Templates);
    }

    public Peer Join(byte team)
    {
        var p = new Peer(Scenes, Templates, new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 3000 }));
        Peers.Add(p);
        bool failed = false;
        p.Net.JoinRandomFailed += () => failed = true;
        Assert.True(p.Net.Connect("127.0.0.1", Server.Port, "app", "1.1players"));
        Assert.True(Run(() => p.Net.IsConnected), "connect");
        p.Net.JoinRandomRoom();
        Assert.True(Run(() => p.Net.InRoom || failed), "join");
        if (!p.Net.InRoom)
        {
            p.Net.CreateRoom();
            Assert.True(Run(() => p.Net.InRoom), "create");
        }
        p.Net.SetLocalPlayerProperties((PlayerKeys.Team, NetArg.Byte(team)));
        return p;
    }

    /// <summary>The peer's own player, created over the network.</summary>
    public (Player Player, PlayerGFX Body) Spawn(Peer peer, Vector3 at)
    {
        var go = peer.Net.Instantiate(PlayerTemplates.PlayerController, at, Quaternion.Identity)!;
        return (go.GetComponentInChildren<Player>()!, go.GetComponent<PlayerGFX>()!);
    }

    public PlayerGFX? BodyOn(Peer peer, int viewId) => peer.View(viewId)?.GetComponent<PlayerGFX>();

    public bool Run(Func<bool> until, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            Frame();
            if (until()) return true;
            Thread.Sleep(2);
        }
        return until();
    }

    /// <summary>Frames at about real pace, so the streamed bodies have a timeline to play back.</summary>
    public void RunFor(float seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            Thread.Sleep(14);
        }
    }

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

public sealed class NetPlayerTests
{
    [Fact]
    public void EachPeerDrivesItsOwnPlayer_AndSeesTheOtherBodyWalkAndAnimate()
    {
        using var w = new PlayerPeers();
        var a = w.Join(1);
        var b = w.Join(2);
        var (pa, bodyA) = w.Spawn(a, new Vector3(0, 0.02f, 0));
        var (_, bodyB) = w.Spawn(b, new Vector3(4, 0.02f, 0));
        int idA = bodyA.View!.ViewID;
        Assert.True(w.Run(() => w.BodyOn(b, idA) is not null && w.BodyOn(a, bodyB.View!.ViewID) is not null), "bodies spawned");
        var aOnB = w.BodyOn(b, idA)!;
        // The controller runs only for its owner; the other copy is a body that follows the stream.
        Assert.True(bodyA.Controller!.ActiveSelf);
        Assert.False(aOnB.Controller!.ActiveSelf);
        Assert.Null(aOnB.player);
        Assert.True(aOnB.GetComponent<Breachline.Engine.Physics.Rigidbody>()!.IsKinematic);

        w.RunFor(0.5f);
        var start = aOnB.Transform.Position;
        a.Runtime.Input.SetScriptedAxis(InputState.Vertical, 1f);
        w.RunFor(1.5f);
        Assert.True(Vector3.Distance(aOnB.Transform.Position, start) > 2f, $"A seen on B at {aOnB.Transform.Position}");
        Assert.True(aOnB.GFXAnim!.GetFloat("moveY") > 0.5f, $"moveY {aOnB.GFXAnim.GetFloat("moveY")}");
        a.Runtime.Input.ClearScriptedAxis(InputState.Vertical);
        w.RunFor(1.0f);
        Assert.True(Vector3.Distance(aOnB.Transform.Position, bodyA.Transform.Position) < 0.2f);
        Assert.True(aOnB.GFXAnim.GetFloat("moveY") < 0.2f);
        Assert.Equal(100, pa.health);
    }

    [Theory]
    [InlineData(2, 1)] // the other team's kill scores
    [InlineData(1, 0)] // a team mate's does not
    public void DamageOnABodyReachesItsOwner_AndOnlyAnEnemyKillScores(byte killerTeam, int score)
    {
        using var w = new PlayerPeers();
        var a = w.Join(1);
        var b = w.Join(killerTeam);
        var (pa, bodyA) = w.Spawn(a, new Vector3(0, 0.02f, 0));
        var (_, bodyB) = w.Spawn(b, new Vector3(4, 0.02f, 0));
        int idA = bodyA.View!.ViewID, idB = bodyB.View!.ViewID;
        Assert.True(w.Run(() => w.BodyOn(b, idA) is not null && w.BodyOn(a, idB) is not null));
        w.RunFor(0.3f);

        var aOnB = w.BodyOn(b, idA)!;
        aOnB.TakeDamage(30, idB);
        Assert.True(w.Run(() => pa.health == 70), $"health {pa.health}");

        aOnB.TakeDamage(80, idB);
        Assert.True(w.Run(() => pa.Downed && aOnB.Downed && aOnB.GameObject.Tag == PlayerGFX.DownedTag), "downed everywhere");
        Assert.Same(w.BodyOn(a, idB), pa.currentkiller);
        w.RunFor(0.3f);
        var killerOnA = a.Net.GetPlayer(b.Actor)!;
        Assert.Equal(score, killerOnA.Score);
    }

    [Fact]
    public void ASenderCannotNameSomeoneElsesBodyAsTheAttacker()
    {
        using var w = new PlayerPeers();
        var a = w.Join(1);
        var b = w.Join(2);
        var c = w.Join(2);
        var (pa, bodyA) = w.Spawn(a, new Vector3(0, 0.02f, 0));
        var (_, bodyC) = w.Spawn(c, new Vector3(4, 0.02f, 0));
        int idA = bodyA.View!.ViewID, idC = bodyC.View!.ViewID;
        Assert.True(w.Run(() => w.BodyOn(b, idA) is not null && w.BodyOn(b, idC) is not null && w.BodyOn(a, idC) is not null));
        w.BodyOn(b, idA)!.TakeDamage(30, idC);
        w.RunFor(0.3f);
        Assert.Equal(100, pa.health);
    }

    [Fact]
    public void TheGunInHandIsKeptInTheRoom_SoALateJoinerSeesIt()
    {
        using var w = new PlayerPeers();
        var a = w.Join(1);
        var (_, bodyA) = w.Spawn(a, new Vector3(0, 0.02f, 0));
        w.RunFor(0.2f);
        bodyA.WeaponSwitch(6);
        w.RunFor(0.2f);
        var late = w.Join(2);
        int idA = bodyA.View!.ViewID;
        Assert.True(w.Run(() => w.BodyOn(late, idA) is not null));
        w.RunFor(0.2f);
        var seen = w.BodyOn(late, idA)!;
        Assert.Same(seen.CurrentWeapon[6], seen.CurrentGun);
        Assert.True(seen.CurrentWeapon[6].ActiveSelf);
        Assert.False(seen.CurrentWeapon[0].ActiveSelf);
    }
}
