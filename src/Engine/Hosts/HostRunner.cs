using System.Globalization;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;

namespace Breachline.Engine.Hosts;

/// <summary>The executable's entry: reads the options, builds the peers and runs them headless or in a window.</summary>
public static class HostRunner
{
    public const int ExitUsage = 2;

    /// <summary>The run failed: the host itself, or a scripted event or screenshot the run never reached.</summary>
    public const int ExitFailure = 1;

    public static int Run(string[] args, GameDefinition game, TextWriter? stdout = null, TextWriter? stderr = null) =>
        Run(args, game, stdout, stderr, stopWhen: null);

    /// <summary>As above; a headless run also ends after the first frame at which <paramref name="stopWhen"/> holds.</summary>
    internal static int Run(string[] args, GameDefinition game, TextWriter? stdout, TextWriter? stderr,
        Func<IReadOnlyList<Runtime>, bool>? stopWhen)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var parsed = LaunchOptions.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"breachline: {parsed.Error} (try --help)");
            return ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.HelpText);
            return 0;
        }

        InputScript? script = null;
        if (options.InputFile != null)
        {
            try
            {
                script = InputScript.Load(options.InputFile);
            }
            catch (InputScriptException ex)
            {
                stderr.WriteLine($"breachline: {ex.Message}");
                return ExitUsage;
            }
        }

        // A device or pipe named as the settings file would be read without end, or block the start.
        if (SettingsStore.RefusePath(SettingsStore.ResolvePath(options.Settings)) is { } refused)
        {
            stderr.WriteLine($"breachline: {refused}");
            return ExitUsage;
        }

        // The scene must exist before anything starts.
        string sceneArg = options.SceneName ?? options.SceneIndex?.ToString() ?? game.DefaultScene;
        bool sceneKnown = options.SceneIndex is { } si ? game.Scenes.TryFind(si, out _) : game.Scenes.TryFind(sceneArg, out _);
        if (!sceneKnown)
        {
            var names = string.Join(", ", game.Scenes.All.Select(s => $"{s.Index} {s.Name}"));
            stderr.WriteLine($"breachline: no scene '{sceneArg}' (scenes: {names})");
            return ExitUsage;
        }

        List<Runtime> peers;
        try
        {
            peers = CreatePeers(options, game, stdout);
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine($"breachline: {ex.Message}");
            return ExitUsage;
        }

        var player = script != null ? new InputScriptPlayer(script) : null;
        try
        {
            if (options.Headless) HeadlessHost.Run(peers, options, player, sceneArg, game, stdout, stopWhen);
            else WindowHost.Run(peers, options, player, sceneArg, game, stderr);
        }
        catch (HostException ex)
        {
            stderr.WriteLine($"breachline: {ex.Message}");
            return ExitFailure;
        }
        finally
        {
            foreach (var p in peers)
            {
                p.Shutdown();
                // A run leaves no connection behind: in a process that goes on (a test), a peer would stay in
                // its room, and the next run's peers would join it there.
                NetSession.Of(p)?.Dispose();
            }
        }
        if (player != null && ReportUnplayed(player, options.Headless, peers[0].Clock.UnscaledTime, stderr) > 0) return ExitFailure;
        return 0;
    }

    /// <summary>One line for each scripted event or screenshot the run did not reach; returns how many.</summary>
    internal static int ReportUnplayed(InputScriptPlayer player, bool headless, double endTime, TextWriter stderr)
    {
        var missed = player.Unplayed();
        foreach (var e in missed)
        {
            bool shot = e.Kind == InputEventKind.Screenshot;
            string why = shot && headless ? "a headless run draws nothing" : $"the run ended at {endTime.ToString("0.00", CultureInfo.InvariantCulture)} s";
            stderr.WriteLine($"breachline: {player.Script.SourceName}:{e.Line}: '{e.Text}' was not {(shot ? "written" : "played")}: {why}");
        }
        return missed.Count;
    }

    internal static List<Runtime> CreatePeers(LaunchOptions options, GameDefinition game, TextWriter stdout)
    {
        var peers = new List<Runtime>();
        int seed = options.Seed ?? Environment.TickCount;
        for (int i = 0; i < options.Peers; i++)
        {
            var rt = new Runtime(game.Scenes, game.Templates, seed + i * 7919, i);
            if (options.Log)
            {
                rt.Log.Echo = stdout;
                if (options.Peers > 1) rt.Log.EchoPrefix = $"[peer {i}] ";
            }
            // The first peer keeps the player's real settings; extra peers get their own, in memory.
            var store = i == 0
                ? SettingsStore.Open(SettingsStore.ResolvePath(options.Settings), rt.Log.Write, game.SettingKinds)
                : SettingsStore.InMemory(game.SettingKinds);
            foreach (var (key, value) in options.SetList)
                if (key != SettingsStore.SettingsFileKey) store.ApplyOverride(key, value);
            rt.SetService(store);
            Audio.AudioSystem.Attach(rt); // silent until a window host opens the device
            game.ConfigurePeer?.Invoke(rt);
            peers.Add(rt);
        }
        return peers;
    }

    internal static void LoadFirstScene(Runtime rt, string sceneArg)
    {
        if (int.TryParse(sceneArg, out int index)) rt.LoadScene(index);
        else rt.LoadScene(sceneArg);
    }
}

/// <summary>A failure of the host itself (no display, a screenshot that cannot be written): one line, exit 1.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}
