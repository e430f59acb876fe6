using Breachline.Engine.Input;

namespace Breachline.Engine.Hosts;

/// <summary>Runs peers without a window at a fixed frame time, as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    public const float DefaultSeconds = 10f;

    internal static void Run(List<Runtime> peers, LaunchOptions options, InputScriptPlayer? script, string sceneArg,
        GameDefinition game, TextWriter stdout)
    {
        foreach (var p in peers) HostRunner.LoadFirstScene(p, sceneArg);
        long frames = options.Frames ?? (long)Math.Ceiling((options.Seconds ?? DefaultSeconds) / FrameTime - 1e-6);
        for (long f = 0; f < frames; f++)
        {
            // Nothing is drawn here: screenshots stay untaken, and the runner names them.
            script?.Apply(peers[0].Clock.UnscaledTime, peers[0].Input);
            foreach (var p in peers) p.Frame(FrameTime);
        }
        if (options.Log && game.VisibleTexts != null)
        {
            foreach (var p in peers)
            {
                stdout.WriteLine($"--- screen of peer {p.PeerIndex} ---");
                foreach (var t in game.VisibleTexts(p)) stdout.WriteLine(t);
            }
        }
    }

    /// <summary>Steps peers for tests and benchmarks (no options, no output).</summary>
    public static void Step(IReadOnlyList<Runtime> peers, int frames)
    {
        for (int f = 0; f < frames; f++)
            foreach (var p in peers) p.Frame(FrameTime);
    }
}
