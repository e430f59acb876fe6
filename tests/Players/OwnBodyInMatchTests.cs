/*
 * Plays two peers through a round and into the next, and after each start checks that no mesh of a
 * player's own body or guns would be drawn by his own camera. The match is driven by key presses
 * through MatchWorld, and every stage waits until both peers report it, as each keeps its own
 * Manager.
 */
using Breachline.Content.Levels;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Match;

namespace Breachline.Tests.Players;

/// <summary>Two real players through a match's rounds: neither ever sees his own body through his own eyes.</summary>
public sealed class OwnBodyInMatchTests
{
    private static void AssertOwnBodyHidden(MatchPeer p, string when)
    {
        var player = p.Player!;
        var body = player.playerGFX!;
        var cam = player.cam!.GetComponent<Camera>()!;
        // Batches are refreshed first, so that the check below reads their present state.
        foreach (var batch in RenderWorld.Of(p.Runtime.Scene!).Batches) batch.Refresh();
        var pieces = new List<MeshRenderer>();
        body.model!.GameObject.GetComponentsInChildren(pieces);
        foreach (var gun in body.CurrentWeapon) gun.GetComponentsInChildren(pieces);
        // With no pieces found, the loop would pass without having checked anything.
        Assert.NotEmpty(pieces);
        foreach (var r in pieces)
        {
            // A batched piece is drawn through its batch, so the batch's state and layer count
            // instead of its own. Either way the camera's mask must hold the bit of that layer.
            bool drawn = r.BatchedBy is { } b
                ? b.Drawing && (cam.CullingMask & (1 << b.Layer)) != 0
                : r.IsActiveAndEnabled && (cam.CullingMask & (1 << r.GameObject.Layer)) != 0;
            Assert.False(drawn, $"{when}: {p.Net.LocalPlayer!.Nickname} sees his own {r.GameObject.Name}");
        }
    }

    [Fact]
    public void ThroughTheSwitchOfSides_NoPlayerSeesHisOwnBody()
    {
        using var w = new MatchWorld(MatchWorld.ArmedPlayers);
        PlayerTemplates.Register(w.Templates);
        LevelCatalog.Register(w.Templates);
        var a = w.Join("Alice");
        var b = w.Join("Bob");
        w.Press(a, Key.L);
        // The online start waits out the 30 s intro first: the limit must cover that much game time.
        Assert.True(w.Run(() => a.Manager.currentRound == 1 && b.Manager.currentRound == 1, 40000), "no round 1");
        w.Seconds(1f);
        foreach (var p in w.Peers) AssertOwnBodyHidden(p, "round 1");

        int needed = a.Manager.currentLevel!.IntelsNeeded;
        w.Press(a, Key.K);
        w.Press(b, Key.K);
        Assert.True(w.Run(() => a.Manager.AttackersReleased && b.Manager.AttackersReleased, 15000), "round 1 held");
        // One press per intel the level needs brings on round 2, so the count follows the level.
        for (int i = 0; i < needed; i++) w.Press(a, Key.J);
        Assert.True(w.Run(() => a.Manager.currentRound == 2 && b.Manager.currentRound == 2, 20000), "no round 2");
        w.Seconds(3f);
        foreach (var p in w.Peers) AssertOwnBodyHidden(p, "round 2");
    }
}
