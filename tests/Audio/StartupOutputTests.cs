using Breachline.Tests.Settings;
using Breachline.Tests.Visual;

namespace Breachline.Tests.Audio;

/// <summary>What a window run prints as it opens the sound device.</summary>
[Collection(VisualCollection.Name)]
public sealed class StartupOutputTests(VisualDisplay display)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_the_sound_device_prints_no_line_of_the_sound_librarys_own_and_at_most_one_of_ours(bool log)
    {
        using var dir = new TempDir();
        string[] args = ["--scene", "range", "--frames", "3", "--set", "SettingsFile=" + dir.File("s.json")];
        var (code, output) = display.RunGame(VisualDisplay.HungAfter, log ? [.. args, "--log"] : args);
        Assert.True(code == 0, $"exit {code}: {output}");

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        // A machine with a sound device says nothing; one without says so once, in plain words.
        int silent = lines.Count(l => l == "Audio: no sound device, running silent");
        Assert.InRange(silent, 0, 1);
    }
}
