/*
 * Checks what someone at the command line gets from the host: exit codes, the wording on stderr,
 * and output that repeats for the same seed. Run calls HostRunner.Run inside the test process and
 * captures both streams as text. The test of the settings path in the environment starts a
 * GameProcess instead, so that the variable is set for the child alone. Runs that play a scene
 * name a settings file in a temporary folder.
 */
using Breachline.Engine.Hosts;
using Breachline.Engine.Input;
using Breachline.Engine.Settings;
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
        // Dropping empty entries removes the piece after the final line break, so Single counts
        // lines that hold text.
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
        // The first line is valid and the second names no known key, so the expected moves.txt:2
        // also shows that lines are counted from 1.
        File.WriteAllText(script, "0.5 key Space down\n1.0 key Spaceship down\n");
        var (code, _, err) = Run("--headless", "--input", script, "--set", "SettingsFile=" + dir.File("s.json"));
        Assert.Equal(2, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("moves.txt:2", err);
    }

    [Theory]
    [InlineData("--input", "/dev/zero", "is not a regular file")]
    [InlineData("--input", "PIPE", "is not a regular file")]
    [InlineData("--input", "DIR", "is not a regular file")]
    [InlineData("--input", "HUGE", "is larger than 16 MiB")]
    [InlineData("--set", "SettingsFile=/dev/zero", "is not a regular file")]
    [InlineData("--set", "SettingsFile=PIPE", "is not a regular file")]
    public void A_script_or_settings_file_that_is_no_regular_file_of_sane_size_is_refused_in_one_line_with_exit_code_2(
        string option, string value, string problem)
    {
        using var dir = new TempDir();
        // Without an equals sign IndexOf gives -1, and adding 1 keeps the whole value;
        // SettingsFile=PIPE is cut to PIPE.
        string path = value[(value.IndexOf('=') + 1)..];
        // PIPE, DIR and HUGE are made in the test's own folder; other values are used as paths as
        // they stand.
        string named = path switch
        {
            "PIPE" => dir.Fifo("pipe"),
            "DIR" => Directory.CreateDirectory(dir.File("dir")).FullName,
            "HUGE" => dir.File("huge.txt"),
            _ => path,
        };
        if (path == "HUGE")
        {
            // A well-formed script one byte past the bound.
            using var huge = File.Create(named);
            huge.Write("0 key Space down\n"u8);
            // SetLength grows the file without the test writing 16 MiB. The stream is closed at
            // the end of this block, before the run opens the file.
            huge.SetLength(InputScript.MaxFileBytes + 1L);
        }
        // When the script is the bad file, the settings path is a usable one, so the single error
        // line can only be about the script.
        string[] args = option == "--input"
            ? ["--headless", "--seconds", "1", "--input", named, "--set", "SettingsFile=" + dir.File("s.json")]
            : ["--headless", "--seconds", "1", "--set", "SettingsFile=" + named];

        // Reading /dev/zero never reaches an end, and opening a pipe that nobody writes to blocks.
        // If the refusal were missing, the run would hang rather than give a wrong answer, hence
        // the wrapper.
        var (code, _, err) = NoHang.Run(() => Run(args));

        Assert.Equal(HostRunner.ExitUsage, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"'{named}' {problem}", line);
        // The folder may hold only what the test put there: a refused run must not have created
        // s.json, nor replaced or removed the named file.
        Assert.Equal(path == "DIR" ? ["dir"] : path == "HUGE" ? ["huge.txt"] : path == "PIPE" ? ["pipe"] : [],
            Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("PIPE")]
    public async Task A_device_or_pipe_named_by_the_environment_as_settings_file_stops_the_game_with_exit_code_2(
        string value)
    {
        using var dir = new TempDir();
        string path = value == "PIPE" ? dir.Fifo("pipe") : value;
        using var game = new GameProcess(["--headless", "--seconds", "1"],
            new Dictionary<string, string> { [SettingsStore.PathEnvironmentVariable] = path });
        var (code, err) = await game.Exited();

        Assert.Equal(HostRunner.ExitUsage, code);
        // The whole of stderr is compared, so a stack trace or a second message would fail the
        // test too.
        Assert.Equal($"breachline: settings file '{path}' is not a regular file", err.TrimEnd());
    }

    [Fact]
    public void Headless_sandbox_runs_prints_its_log_and_replays_identically()
    {
        using var dir = new TempDir();
        var script = dir.File("drops.txt");
        File.WriteAllText(script, "# two extra drops\n1.0 key Space down\n1.1 key Space up\n2.0 key Space down\n2.1 key Space up\n");
        string[] args = ["--headless", "--scene", "sandbox", "--seconds", "4", "--log", "--seed", "42", "--input", script, "--set", "SettingsFile=" + dir.File("s.json")];

        var first = Run(args);
        // Both runs name the same settings file, so anything the first one saves there must not
        // alter the output of the second.
        var second = Run(args);
        Assert.Equal(0, first.Code);
        Assert.Equal("", first.Err);
        Assert.Contains("Dropped Box0 at", first.Out);
        Assert.Contains("Zone occupied by", first.Out);
        Assert.Equal(first.Out, second.Out);

        // The script's two presses add two drops on top of the steady ones.
        var plain = Run(["--headless", "--scene", "sandbox", "--seconds", "4", "--log", "--seed", "42", "--set", "SettingsFile=" + dir.File("s.json")]);
        int Drops(string s) => s.Split('\n').Count(l => l.StartsWith("Dropped", StringComparison.Ordinal));
        // The script presses Space at 1.0 s and 2.0 s and releases it in between, which makes two
        // separate presses and so two more drops than the run without a script.
        Assert.Equal(Drops(plain.Out) + 2, Drops(first.Out));

        // Compared with the plain run, since the seed is then the only argument that differs.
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
        // Help text may break a phrase across lines, so all its words are joined with single
        // spaces before the phrase is looked for.
        string words = string.Join(' ', output.Split((char[])[' ', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
        // The number is worked out from the same constant that bounds the script file, so the help
        // has to change along with it.
        Assert.Contains($"at most {InputScript.MaxFileBytes / (1024 * 1024)} MiB", words);
    }
}
