/*
 * Turns command-line arguments into a LaunchOptions object or a single error message. Parse walks
 * the arguments left to right, splits off any value after '=', and sends each name either to Flag,
 * for switches, or to TakeValue and then Apply, which checks the value and stores it on the object
 * being built. These helpers return null on success and a message on failure, so the first problem
 * ends the walk. The one rule that spans two options is checked after the loop, since they may
 * come in either order.
 */
using System.Globalization;

namespace Breachline.Engine.Hosts;

/// <summary>
/// The executable's command line. Parsing never throws for bad input: it hands back one message the
/// host prints before exiting with status 2.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Apply enforces this bound and prints it in its error, but HelpText spells out "1 to 10" by
    /// hand, so change both together.
    /// </summary>
    public const int MaxPeers = 10;

    public const string HelpText =
        """
        usage: breachline [options]

          --headless            run without a window (no rendering, no audio)
          --scene N|NAME        start in scene N (index) or the scene called NAME
          --seconds S           run S simulated seconds (S > 0), then exit
          --frames N            run N frames (N >= 1), then exit; with --screenshot, capture after them
          --screenshot FILE     write a screenshot to FILE, then exit (needs a window)
          --seed N              seed the random draws with the whole number N
          --set KEY=VALUE       override a stored setting for this run (repeatable; later wins);
                                --set SettingsFile=PATH picks the settings file (a device,
                                pipe or directory there is refused)
          --input FILE          play a timed input script from FILE, a regular file of at most
                                16 MiB; lines the run does not reach are named, and the exit
                                code is 1
          --peers N             run N game peers in this process (1 to 10, default 1)
          --log                 write the engine log to stdout
          -h, --help            show this help and exit

        Values go after the option or after '=': --seconds 5 or --seconds=5.
        """;

    public bool Headless { get; private set; }

    /// <summary>Set when <c>--scene</c> got a whole number; otherwise <see cref="SceneName"/> is set.</summary>
    public int? SceneIndex { get; private set; }

    /// <summary>
    /// At most one of SceneName and SceneIndex is set: Apply clears the other, so the last --scene
    /// decides. Both stay null without the option.
    /// </summary>
    public string? SceneName { get; private set; }

    /// <summary>
    /// Null when not given; otherwise finite and above 0.
    /// </summary>
    public float? Seconds { get; private set; }

    public int? Seed { get; private set; }

    /// <summary>Every <c>--set</c> in command-line order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> SetList => _sets;

    /// <summary>The <c>--set</c> overrides by key, the later of repeated keys winning.</summary>
    public IReadOnlyDictionary<string, string> Settings => _settings;

    /// <summary>
    /// Kept as typed; parsing neither opens the file nor checks that it exists.
    /// </summary>
    public string? InputFile { get; private set; }

    public bool Log { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public int? Frames { get; private set; }

    public int Peers { get; private set; } = 1;

    /// <summary>
    /// Does not stop parsing: a bad argument after --help still makes the result a failure.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// Keeps repeats: "--set A=1 --set A=2" leaves two entries here, while _settings holds only
    /// A=2.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _sets = new();
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive, so "Volume" and "volume" are separate
    /// settings.
    /// </summary>
    private readonly Dictionary<string, string> _settings = new(StringComparer.Ordinal);

    private LaunchOptions() { }

    /// <summary>Either parsed options or the one message explaining what is wrong.</summary>
    public sealed class ParseResult
    {
        public LaunchOptions? Options { get; }
        public string? Error { get; }
        public bool Ok => Options != null;

        /// <summary>
        /// Private, so Success and Failure are the only ways in and exactly one of Options and
        /// Error is non-null.
        /// </summary>
        private ParseResult(LaunchOptions? options, string? error)
        {
            Options = options;
            Error = error;
        }

        internal static ParseResult Success(LaunchOptions o) => new(o, null);
        internal static ParseResult Failure(string message) => new(null, message);
    }

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Refuses bare words, the empty string and a lone "-". A value never gets here,
            // because TakeValue has already stepped past it.
            if (!arg.StartsWith('-') || arg == "-")
                return ParseResult.Failure($"unexpected argument '{arg}'");

            string name = arg;
            string? inlineValue = null;
            // Only double-dash names are split, so "-h=x" stays whole and is reported as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                // Splits at the first '=' only: "--set=A=1" becomes the name "--set" and the value
                // "A=1".
                if (eq >= 0)
                {
                    name = arg[..eq];
                    inlineValue = arg[(eq + 1)..];
                }
            }

            string? error = name switch
            {
                "--headless" => Flag(name, inlineValue, () => o.Headless = true),
                "--log" => Flag(name, inlineValue, () => o.Log = true),
                "--help" or "-h" => Flag(name, inlineValue, () => o.Help = true),
                "--scene" or "--seconds" or "--seed" or "--set" or "--input" or "--screenshot" or "--frames" or "--peers"
                    => TakeValue(args, ref i, name, inlineValue, out string value) ?? o.Apply(name, value),
                _ => $"unknown option '{name}'",
            };
            if (error != null) return ParseResult.Failure(error);
        }

        if (o.ScreenshotFile != null && o.Headless)
            return ParseResult.Failure("option '--screenshot' needs a window (drop --headless)");
        return ParseResult.Success(o);
    }

    private static string? Flag(string name, string? inlineValue, Action set)
    {
        // "--headless=" is refused too: its inline value is empty but not null.
        if (inlineValue != null) return $"option '{name}' takes no value";
        set();
        return null;
    }

    private static string? TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value)
    {
        value = "";
        if (inlineValue != null)
        {
            value = inlineValue;
        }
        else
        {
            // The next argument is the value unless it is another option; "-5" still counts as a value.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1] == "-h")
                return $"option '{name}' needs a value";
            // Moves the caller's index onto the value, so the loop's own i++ then skips it: for
            // "--seconds 5", i goes from 0 to 1 here and to 2 in the loop.
            value = args[++i];
        }
        // Catches "--scene=" as well as an empty argument passed as the value.
        return value.Length == 0 ? $"option '{name}' needs a value" : null;
    }

    private string? Apply(string name, string value)
    {
        switch (name)
        {
            case "--scene":
                // Anything that does not parse as an int becomes a name, including "1.5" and
                // numbers too large for an int; "-1" does parse and is refused below.
                if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
                {
                    if (index < 0) return $"option '--scene': index must be 0 or more, got '{value}'";
                    SceneIndex = index;
                    SceneName = null;
                }
                else
                {
                    SceneName = value;
                    SceneIndex = null;
                }
                return null;

            case "--seconds":
                // NumberStyles.Float also lets "NaN" and "Infinity" through, hence the IsFinite
                // test.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s))
                    return $"option '--seconds': '{value}' is not a number of seconds";
                if (s <= 0f) return $"option '--seconds' must be more than 0, got '{value}'";
                Seconds = s;
                return null;

            case "--seed":
                if (!TryInt(value, out int seed)) return $"option '--seed': '{value}' is not a whole number";
                Seed = seed;
                return null;

            case "--set":
                // Only the first '=' separates: "A=b=c" gives key "A" and value "b=c", and "A="
                // stores an empty value.
                int eq = value.IndexOf('=');
                if (eq < 0) return $"option '--set': expected KEY=VALUE, got '{value}'";
                if (eq == 0) return $"option '--set': the key before '=' is empty in '{value}'";
                string key = value[..eq];
                string v = value[(eq + 1)..];
                _sets.Add(new(key, v));
                _settings[key] = v;
                return null;

            case "--input":
                InputFile = value;
                return null;

            case "--screenshot":
                ScreenshotFile = value;
                return null;

            case "--frames":
                if (!TryInt(value, out int frames)) return $"option '--frames': '{value}' is not a whole number";
                if (frames < 1) return $"option '--frames' must be 1 or more, got '{value}'";
                Frames = frames;
                return null;

            case "--peers":
                if (!TryInt(value, out int peers)) return $"option '--peers': '{value}' is not a whole number";
                if (peers < 1 || peers > MaxPeers) return $"option '--peers' must be from 1 to {MaxPeers}, got '{value}'";
                Peers = peers;
                return null;

            default:
                // Reached only if Parse sends a name here that has no case above. That is a coding
                // mistake, not bad input, so it throws instead of returning a message.
                throw new InvalidOperationException("no handler for " + name);
        }
    }

    /// <summary>
    /// Allows a leading sign but no spaces, decimals or separators, and returns false on overflow.
    /// The invariant culture keeps the result independent of the machine's locale.
    /// </summary>
    private static bool TryInt(string s, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
}
