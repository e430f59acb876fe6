/*
 * Checks that LaunchOptions.Parse turns a command line into either a set of options or one error
 * text. Good lists are compared through Describe, which renders the parsed options as one line,
 * and bad lists through their exact message. The remaining tests cover repeated --set pairs and
 * the presence of the listed options in the help text.
 */
using System.Globalization;
using System.Text;
using Breachline.Engine.Hosts;

namespace Breachline.Tests.Hosts;

public sealed class LaunchOptionsTests
{
    // A compact picture of everything parsed, so each good case is one line of the table.
    private static string Describe(LaunchOptions o)
    {
        var sb = new StringBuilder();
        // Puts a space before every part but the first, so the expected strings have no leading or
        // trailing blank.
        void Add(string part) => sb.Append(sb.Length == 0 ? "" : " ").Append(part);
        if (o.Help) Add("help");
        if (o.Headless) Add("headless");
        if (o.Log) Add("log");
        // Index and name print in different forms, so a result that wrongly kept both after a
        // repeated --scene would show up as two parts.
        if (o.SceneIndex is { } si) Add("scene#" + si);
        if (o.SceneName is { } sn) Add("scene:" + sn);
        if (o.Seconds is { } s) Add("seconds=" + s.ToString(CultureInfo.InvariantCulture));
        if (o.Seed is { } seed) Add("seed=" + seed);
        if (o.InputFile is { } input) Add("input=" + input);
        if (o.ScreenshotFile is { } shot) Add("screenshot=" + shot);
        if (o.Frames is { } f) Add("frames=" + f);
        // Printed without a condition because it has a default: an empty command line gives
        // "peers=1".
        Add("peers=" + o.Peers);
        foreach (var kv in o.SetList) Add($"set[{kv.Key}]={kv.Value}");
        return sb.ToString();
    }

    /// <summary>
    /// The expected text follows the order in Describe, not that of the arguments, so --headless
    /// --help gives "help headless". Only the first '=' parts a key from its value: Expr=a=b sets
    /// Expr to a=b, and Code= sets an empty text.
    /// </summary>
    public static TheoryData<string[], string> GoodArgs => new()
    {
        { [], "peers=1" },
        { ["--headless", "--seconds", "5"], "headless seconds=5 peers=1" },
        { ["--seconds=0.25", "--log"], "log seconds=0.25 peers=1" },
        { ["--seconds", "1e-3"], "seconds=0.001 peers=1" },
        { ["--scene", "2"], "scene#2 peers=1" },
        { ["--scene=Harbor"], "scene:Harbor peers=1" },
        { ["--scene", "2", "--scene", "Harbor"], "scene:Harbor peers=1" }, // later wins, one form only
        { ["--seed", "-7"], "seed=-7 peers=1" }, // a negative number is a value, not an option
        { ["--seed=2147483647"], "seed=2147483647 peers=1" },
        { ["--input", "moves.txt"], "input=moves.txt peers=1" },
        { ["--screenshot", "shot.png", "--frames", "3"], "screenshot=shot.png frames=3 peers=1" },
        { ["--screenshot=shot.png"], "screenshot=shot.png peers=1" },
        { ["--headless", "--frames", "10"], "headless frames=10 peers=1" }, // frames alone need no window
        { ["--peers", "10"], "peers=10" },
        { ["--peers=1"], "peers=1" },
        { ["--set", "Money=100", "--set=Name=Bob Smith", "--set", "Code=", "--set", "Expr=a=b"],
            "peers=1 set[Money]=100 set[Name]=Bob Smith set[Code]= set[Expr]=a=b" },
        { ["-h"], "help peers=1" },
        { ["--headless", "--help"], "help headless peers=1" },
    };

    [Theory]
    [MemberData(nameof(GoodArgs))]
    public void GoodArgumentListsParse(string[] args, string expected)
    {
        var result = LaunchOptions.Parse(args);
        // Passes the parser's error as the assert message, so a failing row says why it was
        // refused.
        Assert.True(result.Ok, result.Error);
        Assert.Null(result.Error);
        Assert.Equal(expected, Describe(result.Options!));
    }

    /// <summary>
    /// A row packs its arguments into one string parted by '|', so no argument may hold that
    /// character. An argument that looks like an option is not taken as a value, hence "needs a
    /// value" for --seconds followed by --headless, but -1 after --scene is taken and then fails
    /// the range check. The seed 99999999999 is beyond the int limit of 2147483647 and is reported
    /// as not a whole number.
    /// </summary>
    [Theory]
    [InlineData("--foo", "unknown option '--foo'")]
    [InlineData("--foo=1", "unknown option '--foo'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("xyz", "unexpected argument 'xyz'")]
    [InlineData("--headless|xyz", "unexpected argument 'xyz'")]
    [InlineData("-", "unexpected argument '-'")]
    [InlineData("--headless=yes", "option '--headless' takes no value")]
    [InlineData("--seconds", "option '--seconds' needs a value")]
    [InlineData("--seconds|--headless", "option '--seconds' needs a value")]
    [InlineData("--seconds=", "option '--seconds' needs a value")]
    [InlineData("--seconds|abc", "option '--seconds': 'abc' is not a number of seconds")]
    [InlineData("--seconds|1,5", "option '--seconds': '1,5' is not a number of seconds")]
    [InlineData("--seconds|NaN", "option '--seconds': 'NaN' is not a number of seconds")]
    [InlineData("--seconds|0", "option '--seconds' must be more than 0, got '0'")]
    [InlineData("--seconds=-2", "option '--seconds' must be more than 0, got '-2'")]
    [InlineData("--seed|abc", "option '--seed': 'abc' is not a whole number")]
    [InlineData("--seed|1.5", "option '--seed': '1.5' is not a whole number")]
    [InlineData("--seed|99999999999", "option '--seed': '99999999999' is not a whole number")]
    [InlineData("--scene|-1", "option '--scene': index must be 0 or more, got '-1'")]
    [InlineData("--scene", "option '--scene' needs a value")]
    [InlineData("--set|Money", "option '--set': expected KEY=VALUE, got 'Money'")]
    [InlineData("--set|=5", "option '--set': the key before '=' is empty in '=5'")]
    [InlineData("--set", "option '--set' needs a value")]
    [InlineData("--input|-h", "option '--input' needs a value")]
    [InlineData("--screenshot|a.png|--headless", "option '--screenshot' needs a window (drop --headless)")]
    [InlineData("--headless|--screenshot=a.png|--frames|2", "option '--screenshot' needs a window (drop --headless)")]
    [InlineData("--frames|0", "option '--frames' must be 1 or more, got '0'")]
    [InlineData("--frames|x", "option '--frames': 'x' is not a whole number")]
    [InlineData("--peers|0", "option '--peers' must be from 1 to 10, got '0'")]
    [InlineData("--peers|11", "option '--peers' must be from 1 to 10, got '11'")]
    [InlineData("--peers|two", "option '--peers': 'two' is not a whole number")]
    public void BadArgumentListsGiveOneClearMessage(string joinedArgs, string message)
    {
        // Without a '|' the split returns the whole text as a single argument.
        var result = LaunchOptions.Parse(joinedArgs.Split('|'));
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        Assert.Equal(message, result.Error);
    }

    [Fact]
    public void RepeatedSetsKeepTheirOrderAndTheLaterValueWins()
    {
        var o = LaunchOptions.Parse(["--set", "Money=1", "--set", "Name=A", "--set", "Money=2"]).Options!;
        // SetList keeps all three pairs as given, while Settings holds one value per key, so Money
        // appears twice here but reads 2 below.
        Assert.Equal(["Money", "Name", "Money"], o.SetList.Select(kv => kv.Key));
        Assert.Equal("2", o.Settings["Money"]);
        Assert.Equal("A", o.Settings["Name"]);
    }

    /// <summary>
    /// Each value is one that its option accepts when it stands alone; null marks an option that
    /// takes none. A new option needs a row here to have its help text checked.
    /// </summary>
    [Theory]
    [InlineData("--headless", null)]
    [InlineData("--scene", "1")]
    [InlineData("--seconds", "1")]
    [InlineData("--seed", "1")]
    [InlineData("--set", "A=1")]
    [InlineData("--input", "f")]
    [InlineData("--log", null)]
    [InlineData("--screenshot", "f")]
    [InlineData("--frames", "1")]
    [InlineData("--peers", "1")]
    [InlineData("--help", null)]
    [InlineData("-h", null)]
    public void EveryOptionParsesAndIsInTheHelp(string option, string? value)
    {
        string[] args = value == null ? [option] : [option, value];
        Assert.True(LaunchOptions.Parse(args).Ok);
        Assert.Contains(option, LaunchOptions.HelpText);
        Assert.StartsWith("usage: breachline", LaunchOptions.HelpText);
    }
}
