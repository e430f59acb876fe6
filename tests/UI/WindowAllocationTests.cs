using System.Text.RegularExpressions;
using Breachline.Engine.Hosts;
using Breachline.Tests.Settings;
using Breachline.Tests.Visual;

namespace Breachline.Tests.UI;

/// <summary>
/// Real play in a window allocates nothing once it is under way: the window reports the bytes its last frames
/// allocated on the main thread (peers, sound, 3D and UI drawing), screenshots left out.
/// </summary>
[Collection(VisualCollection.Name)]
public sealed partial class WindowAllocationTests(VisualDisplay display)
{
    [GeneratedRegex(@"Window: the last (\d+) frames allocated (-?\d+) bytes \((\d+) frames allocating\)")]
    private static partial Regex AllocationLine();

    // The start screen well after it is built; a two-player match in its first round, after the deploy wait
    // (the round starts 30 s after the second player joins, the attackers go 19 s later).
    [Theory]
    [InlineData("start screen", 14, new string[0])]
    [InlineData("two-player match", 68, new[] { "--scene", "game", "--peers", "2" })]
    public void Steady_window_frames_allocate_nothing(string what, int seconds, string[] scene)
    {
        using var dir = new TempDir();
        var shot = dir.File("last.png");
        var args = new List<string>(scene) { "--log", "--seed", "4", "--seconds", seconds.ToString(), "--screenshot", shot,
            "--set", "SettingsFile=" + dir.File("s.json") };
        var (code, output) = display.RunGame(VisualDisplay.HungAfter, [.. args]);
        Assert.True(code == 0, $"{what}: exit {code}: {output}");

        var m = AllocationLine().Match(output);
        Assert.True(m.Success, $"{what}: no allocation line in the log:\n{output}");
        int frames = int.Parse(m.Groups[1].Value);
        long bytes = long.Parse(m.Groups[2].Value);
        int allocating = int.Parse(m.Groups[3].Value);
        Assert.Equal(WindowHost.SteadyFrames, frames);
        Assert.True(bytes == 0, $"{what}: the last {frames} frames allocated {bytes} bytes in {allocating} frames");
        Assert.True(File.Exists(shot), $"{what}: no screenshot of the last frame");
    }
}
