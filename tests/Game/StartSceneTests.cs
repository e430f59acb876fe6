/*
 * Runs the game through its start scene and checks where the buttons and the ways out of a game
 * lead. One test drives the whole host with a pointer script and reads the text it prints; the
 * others take a Runtime from GameRuntime, press Play offline in code and step frames of 1/60
 * second. Scene changes need frames to happen, so the tests step before they look at the scene
 * again.
 */
using Breachline.Engine.Hosts;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Game;

public sealed class StartSceneTests
{
    private static string RunWithClicks(TempDir dir, string script, params string[] more)
    {
        // A script line holds a time in seconds, then the pointer's position and action. Times
        // must fall within the 1.5 seconds of the run to have an effect.
        File.WriteAllText(dir.File("clicks.txt"), script);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HostRunner.Run([.. more, "--headless", "--seconds", "1.5", "--log", "--input", dir.File("clicks.txt"), "--set", "SettingsFile=" + dir.File("s.json")],
            BreachlineGame.Definition, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return stdout.ToString();
    }

    [Fact]
    public void The_default_scene_is_the_menu_and_the_start_screens_buttons_open_their_scenes()
    {
        // With no --scene argument the first run shows the scene the game opens by default.
        using var dir = new TempDir();
        var menu = RunWithClicks(dir, "# nothing\n");
        Assert.Contains("BREACHLINE", menu);
        Assert.Contains("Quick Play", menu);
        Assert.DoesNotContain("Play online", menu);
        var idle = RunWithClicks(dir, "# nothing\n", "--scene", "start");
        Assert.Contains("Play online", idle);

        // The gallery button sits in the middle of the 1280x720 reference screen.
        var clicked = RunWithClicks(dir, "0.5 pointer 640,332 move\n0.6 pointer 640,332 down\n0.7 pointer 640,332 up\n", "--scene", "start");
        Assert.Contains("1. Soldiers", clicked);
        // The start screen's text must be gone too, which shows that the scene was replaced and
        // not drawn over.
        Assert.DoesNotContain("Play online", clicked);
    }

    /// <summary>One copy of the game as the play command makes it, with a settings store in memory.</summary>
    internal static (Breachline.Engine.Runtime, Breachline.Engine.Settings.SettingsStore) GameRuntime(int seed)
    {
        // Rethrowing lets an error raised inside a frame reach the test and fail it.
        var rt = new Breachline.Engine.Runtime(BreachlineGame.Definition.Scenes, BreachlineGame.Definition.Templates, seed) { RethrowErrors = true };
        var store = Breachline.Engine.Settings.SettingsStore.InMemory(Breachline.Frontend.SettingsKeys.Kinds);
        rt.SetService(store);
        Breachline.Engine.Networking.NetSession.Attach(rt);
        return (rt, store);
    }

    /// <summary>
    /// Play Again passes through the menu, which opens the game again within the ten frames stepped
    /// below, so that row ends in "game".
    /// </summary>
    [Theory]
    [InlineData("Main Menu", "menu", "")]
    [InlineData("Play Again", "game", "")]
    [InlineData("lost connection", "menu", "Disconnected from the room.")]
    public void Leaving_a_game_returns_to_the_menu_which_replays_after_play_again(string how, string endsIn, string status)
    {
        var (rt, store) = GameRuntime(3);
        rt.LoadScene(Breachline.Scenes.StartScene.Name);
        rt.Frame(1f / 60f);
        rt.Scene!.FindObjectOfType<Breachline.Scenes.StartControls>()!.Play(offline: true);
        for (int i = 0; i < 10; i++) rt.Frame(1f / 60f);
        Assert.Equal("game", rt.Scene!.Name);
        var leave = rt.Scene!.FindObjectOfType<Breachline.Match.ConnectionStatus>()!;
        switch (how)
        {
            case "Main Menu": leave.MainMenu(); break;
            case "Play Again": leave.RestartGame(); break;
            // Takes the "lost connection" row, the only one that expects a status text on the
            // menu.
            default: leave.Disconnected(); break;
        }
        for (int i = 0; i < 10; i++) rt.Frame(1f / 60f);
        Assert.Equal(endsIn, rt.Scene!.Name);
        if (status != "") Assert.Contains(status, Breachline.Engine.UI.UiQuery.VisibleTexts(rt.Scene));
        // Holds for Play Again as well: the menu has used up the request, so none stays in the
        // store.
        Assert.Equal(0, store.GetInt(Breachline.Frontend.SettingsKeys.Restart));
    }

    [Fact]
    public void Playing_a_round_alone_starts_the_round_cycle_without_a_key()
    {
        var (rt, _) = GameRuntime(5);
        rt.LoadScene(Breachline.Scenes.StartScene.Name);
        rt.Frame(1f / 60f);
        rt.Scene!.FindObjectOfType<Breachline.Scenes.StartControls>()!.Play(offline: true);
        Breachline.Match.Manager? m = null;
        // At most 480 frames, 8 seconds of game time. The pattern also fails on null, so the loop
        // keeps going while no Manager exists.
        for (int i = 0; i < 8 * 60 && m is not { currentRound: 1 }; i++)
        {
            rt.Frame(1f / 60f);
            // Looked up anew each frame, because the Manager comes with the game scene, which
            // replaces the start scene during the loop.
            m = rt.Scene?.FindObjectOfType<Breachline.Match.Manager>();
        }
        Assert.NotNull(m);
        Assert.True(m!.isOffline && m.GameStarted, "the game never started");
        Assert.Equal(1, m.currentRound);
        Assert.Contains(Breachline.Engine.UI.UiQuery.VisibleTexts(rt.Scene!), t => t is "Attacking Team" or "Defending Team");
        // The choice was used once: the next game scene waits for its start check again.
        Assert.False(Breachline.Scenes.HostChoice.Of(rt).StartAlone);
    }
}
