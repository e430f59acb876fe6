using Breachline.Engine.Hosts;

namespace Breachline.Tests.Match;

public sealed class MatchHostTests
{
    [Fact]
    public void Headless_peers_of_one_process_meet_in_one_room_and_print_their_screens()
    {
        string settings = Path.Combine(Path.GetTempPath(), $"breachline-match-{Guid.NewGuid():N}.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            int code = HostRunner.Run(
                ["--headless", "--scene", "game", "--peers", "3", "--seconds", "40", "--log", "--seed", "4", "--set", "SettingsFile=" + settings],
                BreachlineGame.Definition, stdout, stderr);
            Assert.Equal(0, code);
        }
        finally
        {
            File.Delete(settings);
        }
        var lines = stdout.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        for (int peer = 0; peer < 3; peer++)
        {
            int at = lines.IndexOf($"--- screen of peer {peer} ---");
            Assert.True(at >= 0, $"no screen of peer {peer}");
            var screen = lines.Skip(at + 1).TakeWhile(l => !l.StartsWith("--- screen", StringComparison.Ordinal)).ToList();
            Assert.Contains("3 Players", screen);
            // 40 s is past the 30 s intro and the 3 s team set-up: every peer is on its loadout screen.
            Assert.Contains(screen, l => l is "Attacking Team" or "Defending Team");
        }
        Assert.Single(lines, l => l.EndsWith("Setteam", StringComparison.Ordinal));
    }
}
