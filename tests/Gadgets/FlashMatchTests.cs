using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Match;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room: one throws flashbangs at the other.</summary>
public sealed class FlashMatchTests
{
    /// <summary>Both players armed in round 1, released; the thrower is the attacker, the victim the defender in the open.</summary>
    internal static (MatchWorld World, MatchPeer Thrower, MatchPeer Victim) Released()
    {
        var w = FightTests.RealPlayers();
        GadgetTemplates.Register(w.Templates);
        var (red, blue) = FightTests.Released(w);
        return (w, red, blue);
    }

    /// <summary>A point on the floor <paramref name="metres"/> in front of the player, inside his flash detector's view.</summary>
    internal static Vector3 InFront(MatchPeer peer, float metres)
    {
        var feet = peer.PlayerPosition;
        var ahead = peer.Player!.flash_detect!.Transform.Position - feet;
        ahead.Y = 0;
        return feet + Vector3.Normalize(ahead) * metres + new Vector3(0, 0.1f, 0);
    }

    private static void Wall(MatchPeer peer, Vector3 at)
    {
        var go = peer.Scene.CreateObject("FlashWall", at + new Vector3(0, 1.5f, 0), Quaternion.Identity);
        go.Tag = "Wall";
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(3f, 3f, 3f));
    }

    [Fact]
    public void The_victims_own_peer_whites_out_his_screen_and_a_wall_between_them_spares_him()
    {
        var (w, red, blue) = Released();
        using var _ = w;
        var victim = blue.Player!;
        bool whiteOut = false;
        void Watch() => whiteOut |= victim.canvasAnims!.GetBool("Flashed");
        w.Stepped += Watch;

        // In the open, 4 m in front of him: the thrower's peer creates it, the victim's peer bursts its copy.
        var at = InFront(blue, 4f);
        var bang = red.Net.Instantiate(GadgetTemplates.Flashbang, at, Quaternion.Identity)!;
        Assert.True(w.Run(() => blue.Scene.FindObjectOfType<Flashbang>() is { Flashed: true }, 8000), "no burst on the victim's peer");
        w.Step();
        Assert.True(whiteOut, "the victim's screen never whited out");
        Assert.True(victim.IsScheduled(nameof(Player.StopFlash)));
        // The thrower's peer removes it half a second on; the victim's copy goes with it.
        Assert.True(w.Run(() => bang.IsDestroyed && blue.Scene.FindObjectOfType<Flashbang>() == null, 8000), "never removed");
        Assert.True(w.Run(() => !victim.canvasAnims!.GetBool("Flashed"), 4000), "the white-out never ended");

        // A wall between him and the second one, 6 m ahead: the burst shows, but he is not blinded.
        whiteOut = false;
        var behind = InFront(blue, 6f);
        Wall(blue, InFront(blue, 3.5f));
        Wall(red, InFront(blue, 3.5f));
        red.Net.Instantiate(GadgetTemplates.Flashbang, behind, Quaternion.Identity);
        Assert.True(w.Run(() => blue.Scene.FindObjectOfType<Flashbang>() is { Flashed: true }, 8000), "no second burst on the victim's peer");
        w.Seconds(0.2f);
        Assert.True(victim.flash_detect!.Obstruction, "his flash detector never saw the second one");
        Assert.False(whiteOut, "flashed through a wall");
        w.Stepped -= Watch;
    }
}
