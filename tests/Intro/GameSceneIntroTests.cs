/*
 * Runs full copies of the game in a MatchWorld and checks when each one shows the intro. With two
 * peers it must appear on both during the wait before the start and be gone once the game runs.
 * With a lone player who presses L, the game starts and no intro is on screen.
 */
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Intro;
using Breachline.Tests.Match;

namespace Breachline.Tests.Intro;

/// <summary>The intro in the online game scene: two copies of the game on a loopback server.</summary>
public sealed class GameSceneIntroTests
{
    private static IntroCutscene Intro(MatchPeer p) => p.Scene.FindObjectOfType<IntroCutscene>()!;

    private static bool Showing(MatchPeer p) => Intro(p).IntroCutsceneObject!.ActiveInHierarchy;

    [Fact]
    public void EveryPeerPlaysTheIntroDuringTheStartWaitAndHidesItAtTheStart()
    {
        using var w = new MatchWorld();
        var a = w.Join("Alice");
        Assert.False(Showing(a));
        var b = w.Join("Bob");
        Assert.True(w.Run(() => a.Manager.aboutToStart && b.Manager.aboutToStart && Showing(a) && Showing(b)), "intro never shown");
        foreach (var p in new[] { a, b })
        {
            var cam = Intro(p).IntroCutsceneObject!.GetComponentInChildren<Camera>()!;
            Assert.True(cam.IsActiveAndEnabled);
            // Drawn over the player's own view, which stays the main camera.
            var own = Camera.Main(p.Scene)!;
            Assert.True(cam.Depth > own.Depth, $"intro depth {cam.Depth}, player's {own.Depth}");
            Assert.True(Intro(p).HeliCopter!.GetCurrentStateInfo(0).IsName("Cutscene"));
        }
        Assert.False(a.Manager.GameStarted);

        Assert.True(w.Run(() => a.Manager.GameStarted && b.Manager.GameStarted, 40000), "game never started");
        // Gives every peer one more frame with GameStarted already set, in which the intro can be
        // hidden.
        w.Step();
        foreach (var p in new[] { a, b })
        {
            Assert.False(Showing(p));
            // The intro object is inactive by now, so the search has to include inactive objects
            // to find its camera.
            Assert.False(Intro(p).IntroCutsceneObject!.GetComponentInChildren<Camera>(true)!.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void StartingAloneWithLSkipsTheIntro()
    {
        using var w = new MatchWorld();
        var a = w.Join("Alice");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => a.Manager.GameStarted), "game never started");
        w.Seconds(0.5f);
        // This flag is also set while the intro shows in the two-peer test, so it alone must not
        // be enough to bring the intro up.
        Assert.True(a.Manager.aboutToStart);
        Assert.False(Showing(a));
        Assert.False(a.Scene.FindObjectOfType<IntroDirector>()!.Playing);
    }
}
