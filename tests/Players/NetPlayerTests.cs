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
using Breachline.Tests.Support;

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

    /// <summary>Frames until the condition holds; gives up after that much game time and real time.</summary>
    public bool Run(Func<bool> until, int timeoutMs = 5000) =>
        Pump.Until(Frame, until, timeoutMs, sleepMs: 2, frameSeconds: Frame60);

    /// <summary>Runs <paramref name="seconds"/> of game time, paced as <see cref="RunUntil"/>.</summary>
    public void RunFor(float seconds) => RunUntil(() => false, seconds);

    /// <summary>
    /// Frames until the condition holds or <paramref name="seconds"/> of game time have run; true when it held. The
    /// game never runs ahead of real time: other peers play a streamed body back on the server's clock, so its
    /// timeline must cover the game time that passed. A busy machine only makes the frames come later.
    /// </summary>
    public bool RunUntil(Func<bool> until, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame60 - 1e-3f);
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= frames; i++)
        {
            Frame();
            if (until()) return true;
            long ahead = (long)(i * Frame60 * 1000f) - sw.ElapsedMilliseconds;
            if (ahead > 0) Thread.Sleep((int)ahead);
        }
        return false;
    }

    private const float Frame60 = 1f / 60f;

    public void Frame()
    {
        foreach (var p in Peers) p.Runtime.Frame(Frame60);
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
        var anim = aOnB.GFXAnim!;
        float Walked() => Vector3.Distance(aOnB.Transform.Position, start);
        float Behind() => Vector3.Distance(aOnB.Transform.Position, bodyA.Transform.Position);
        a.Runtime.Input.SetScriptedAxis(InputState.Vertical, 1f);
        // B plays the stream back a little behind A: its copy walks off and animates while A walks.
        Assert.True(w.RunUntil(() => Walked() > 2f && anim.GetFloat("moveY") > 0.5f, 5f),
            $"A seen on B at {aOnB.Transform.Position}, moveY {anim.GetFloat("moveY")}");
        a.Runtime.Input.ClearScriptedAxis(InputState.Vertical);
        // A stops; B's copy comes to rest where A is.
        Assert.True(w.RunUntil(() => Behind() < 0.2f && anim.GetFloat("moveY") < 0.2f, 5f),
            $"A at {bodyA.Transform.Position}, seen on B at {aOnB.Transform.Position}, moveY {anim.GetFloat("moveY")}");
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
        // The kill credit comes back from the server; a team mate's must not come at all.
        var killerOnA = a.Net.GetPlayer(b.Actor)!;
        Assert.True(w.Run(() => killerOnA.Score == score), $"score {killerOnA.Score}");
        w.RunFor(0.3f);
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
        var seen = w.BodyOn(late, idA)!;
        // The kept call follows the body's creation in the room's cache.
        Assert.True(w.Run(() => seen.CurrentGun == seen.CurrentWeapon[6]), "the late joiner never saw the switch");
        Assert.True(seen.CurrentWeapon[6].ActiveSelf);
        Assert.False(seen.CurrentWeapon[0].ActiveSelf);
    }
}
