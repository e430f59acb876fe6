using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Match;

namespace Breachline.Tests.Match;

/// <summary>The level's out-of-bounds and extraction volumes, entered by real bodies in a two-peer room.</summary>
public sealed class LevelVolumeTests
{
    public enum Volume { OutOfBounds, Extract, Ping }

    private static void Place(MatchPeer on, Volume kind, Vector3 at)
    {
        // What the level builds: a trigger box with its volume component.
        var go = on.Scene.CreateObject("Volume", at + new Vector3(0, 1.5f, 0), Quaternion.Identity);
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 3, 2); c.IsTrigger = true; });
        if (kind == Volume.OutOfBounds) go.AddComponent<OutOfBoundTrigger>();
        else go.AddComponent<ExtractTrigger>(t => t.PingTrigger = kind == Volume.Ping);
    }

    private static bool Felt(MatchPeer p, Volume kind) => kind switch
    {
        Volume.OutOfBounds => p.Player!.Downed,
        Volume.Extract => p.Manager.GameEnd,
        _ => p.Manager.Notification!.GameObject.ActiveSelf
            && p.Manager.NotificationText!.Value == "You have been scanned!",
    };

    private static void Teleport(MatchPeer p, Vector3 to) =>
        p.Player!.GetComponentInParent<NetView>()!.Transform.Position = to;

    [Theory]
    [InlineData(Volume.OutOfBounds)]
    [InlineData(Volume.Extract)]
    [InlineData(Volume.Ping)]
    public void A_volume_acts_on_the_player_whose_body_enters_it_on_his_own_peer_only(Volume kind)
    {
        using var w = FightTests.RealPlayers();
        var (a, b) = FightTests.RoundOne(w);
        // The spawns on the open floor of the test level, whichever side each plays.
        foreach (var p in w.Peers) p.Manager.D_Spawns!.Value = 1;
        w.Press(a, Key.K);
        w.Press(b, Key.K);
        Assert.True(w.Run(() => a.Manager.AttackersReleased && b.Manager.AttackersReleased, 15000), "never released");
        w.Seconds(1f);
        var stood = b.PlayerPosition;
        var inside = stood + new Vector3(0, 0, 4);

        // Only Alice's peer has the volume: Bob's body, streamed there, enters her copy and leaves her be.
        Place(a, kind, inside);
        Teleport(b, inside);
        var bobOnAlice = FightTests.BodyOf(a, b).Transform;
        Assert.True(w.Run(() => Vector3.Distance(bobOnAlice.Position, inside) < 0.5f, 3000), "Bob never got there");
        w.Seconds(1f);
        Assert.False(Felt(a, kind), "Alice's player took the volume of Bob's body");
        Assert.False(Felt(b, kind));

        // Back where he stood, long enough to count as his last ground; then Bob is put into his own copy.
        Teleport(b, stood);
        w.Seconds(2.5f);
        var ground = b.Player!.lastGroundedPos;
        Assert.True(Vector3.Distance(ground, stood) < 0.5f, $"last ground {ground}, stood at {stood}");
        Place(b, kind, inside);
        Teleport(b, inside);
        // Up to 2 s of game (the ping comes back through the server).
        float until = b.Runtime.Clock.Time + 2f;
        w.Run(() => Felt(b, kind) || b.Runtime.Clock.Time > until, 3000);
        Assert.True(Felt(b, kind), $"Bob's {kind} never acted on him");
        if (kind == Volume.OutOfBounds)
            Assert.True(Vector3.Distance(b.PlayerPosition, ground) < 0.5f, $"Bob at {b.PlayerPosition}, not {ground}");
        w.Seconds(1f);
        Assert.False(Felt(a, kind), "Alice's player took the volume of Bob's body");
    }
}
