using Breachline.Engine.Hosts;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Hosts;

public sealed class HostRunnerTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HostRunner.Run(args, BreachlineGame.Definition, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seconds", "--seconds")]
    [InlineData("--seconds=abc", "abc")]
    [InlineData("--scene=nowhere", "nowhere")]
    [InlineData("--scene=999", "999")]
    public void A_bad_option_is_one_line_naming_it_and_exit_code_2(string arg, string named)
    {
        var (code, _, err) = Run("--headless", arg);
        Assert.Equal(HostRunner.ExitUsage, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(named, lines[0]);
        Assert.DoesNotContain("   at ", err); // no stack trace
    }

    [Fact]
    public void A_bad_script_line_names_file_and_line_and_exits_2()
    {
        using var dir = new TempDir();
        var script = dir.File("moves.txt");
        File.WriteAllText(script, "0.5 key Space down\n1.0 key Spaceship down\n");
        var (code, _, err) = Run("--headless", "--input", script, "--set", "SettingsFile=" + dir.File("s.json"));
        Assert.Equal(2, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("moves.txt:2", err);
    }

    [Fact]
    public void Headless_sandbox_runs_prints_its_log_and_replays_identically()
    {
        using var dir = new TempDir();
        var script = dir.File("drops.txt");
        File.WriteAllText(script, "# two extra drops\n1.0 key Space down\n1.1 key Space up\n2.0 key Space down\n2.1 key Space up\n");
        string[] args = ["--headless", "--scene", "sandbox", "--seconds", "4", "--log", "--seed", "42", "--input", script, "--set", "SettingsFile=" + dir.File("s.json")];

        var first = Run(args);
        var second = Run(args);
        Assert.Equal(0, first.Code);
        Assert.Equal("", first.Err);
        Assert.Contains("Dropped Box0 at", first.Out);
        Assert.Contains("Zone occupied by", first.Out);
        Assert.Equal(first.Out, second.Out);

        // The script's two presses add two drops on top of the steady ones.
        var plain = Run(["--headless", "--scene", "sandbox", "--seconds", "4", "--log", "--seed", "42", "--set", "SettingsFile=" + dir.File("s.json")]);
        int Drops(string s) => s.Split('\n').Count(l => l.StartsWith("Dropped", StringComparison.Ordinal));
        Assert.Equal(Drops(plain.Out) + 2, Drops(first.Out));

        var otherSeed = Run(["--headless", "--scene", "sandbox", "--seconds", "4", "--log", "--seed", "43", "--set", "SettingsFile=" + dir.File("s.json")]);
        Assert.NotEqual(plain.Out, otherSeed.Out);
    }

    [Fact]
    public void Script_lines_the_run_never_reached_are_named_one_a_line_and_the_exit_code_is_1()
    {
        using var dir = new TempDir();
        var script = dir.File("late.txt");
        // A second is 60 frames, the last starting at 0.98 s: an event due at 1 s has no frame left to happen in.
        File.WriteAllText(script, "0.5 key Space down\n0.6 key Space up\n1 key Space down\n0.9 screenshot shot.png\n");
        var (code, _, err) = Run("--headless", "--scene", "sandbox", "--seconds", "1", "--input", script, "--set", "SettingsFile=" + dir.File("s.json"));
        Assert.Equal(HostRunner.ExitFailure, code);
        Assert.Equal(
        [
            $"breachline: {script}:4: '0.9 screenshot shot.png' was not written: a headless run draws nothing",
            $"breachline: {script}:3: '1 key Space down' was not played: the run ended at 1.00 s",
        ], err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--headless", "--scene", "--seconds", "--seed", "--set", "--input", "--log", "--screenshot", "--frames" })
            Assert.Contains(opt, output);
    }
}
