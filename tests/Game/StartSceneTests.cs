using Breachline.Engine.Hosts;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Game;

public sealed class StartSceneTests
{
    private static string RunWithClicks(TempDir dir, string script)
    {
        File.WriteAllText(dir.File("clicks.txt"), script);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HostRunner.Run(["--headless", "--seconds", "1.5", "--log", "--input", dir.File("clicks.txt"), "--set", "SettingsFile=" + dir.File("s.json")],
            BreachlineGame.Definition, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return stdout.ToString();
    }

    [Fact]
    public void The_default_scene_is_the_start_screen_and_its_buttons_open_their_scenes()
    {
        using var dir = new TempDir();
        var idle = RunWithClicks(dir, "# nothing\n");
        Assert.Contains("BREACHLINE", idle);
        Assert.Contains("Play online", idle);

        // The gallery button sits in the middle of the 1280x720 reference screen.
        var clicked = RunWithClicks(dir, "0.5 pointer 640,372 move\n0.6 pointer 640,372 down\n0.7 pointer 640,372 up\n");
        Assert.Contains("1. Soldiers", clicked);
        Assert.DoesNotContain("Play online", clicked);
    }
}
