using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Net.Client;

namespace Breachline.Engine.Hosts;

/// <summary>Runs peers without a window at a fixed frame time, as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    public const float DefaultSeconds = 10f;

    /// <summary>Longest real wait for the network before game time goes on regardless (a server that never answers).</summary>
    public static readonly TimeSpan NetworkPatience = TimeSpan.FromSeconds(30);

    internal static void Run(List<Runtime> peers, LaunchOptions options, InputScriptPlayer? script, string sceneArg,
        GameDefinition game, TextWriter stdout, Func<IReadOnlyList<Runtime>, bool>? stopWhen = null)
    {
        foreach (var p in peers) HostRunner.LoadFirstScene(p, sceneArg);
        long frames = options.Frames ?? (long)Math.Ceiling((options.Seconds ?? DefaultSeconds) / FrameTime - 1e-6);
        for (long f = 0; f < frames; f++)
        {
            AwaitNetwork(peers);
            // Nothing is drawn here: screenshots stay untaken, and the runner names them.
            script?.Apply(peers[0].Clock.UnscaledTime, peers[0].Input);
            foreach (var p in peers) p.Frame(FrameTime);
            if (stopWhen != null && stopWhen(peers)) break;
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

    /// <summary>
    /// The network answers in real time while these frames run many times faster than that, so a reply that
    /// takes a moment would cost seconds of game time. No game time passes while the network is still due to
    /// answer: a peer's connection or room join is on its way, or peers in one room do not yet agree who is in it.
    /// </summary>
    internal static void AwaitNetwork(IReadOnlyList<Runtime> peers)
    {
        if (!NetworkPending(peers)) return;
        long until = Environment.TickCount64 + (long)NetworkPatience.TotalMilliseconds;
        do
        {
            Thread.Sleep(1);
            foreach (var p in peers) NetSession.Of(p)?.Poll();
        }
        while (NetworkPending(peers) && Environment.TickCount64 < until);
    }

    internal static bool NetworkPending(IReadOnlyList<Runtime> peers)
    {
        for (int i = 0; i < peers.Count; i++)
        {
            if (NetSession.Of(peers[i]) is not { IsOffline: false } a) continue;
            if (a.Client.State is ClientState.Connecting or ClientState.JoiningRoom) return true;
            if (!a.InRoom) continue;
            for (int j = i + 1; j < peers.Count; j++)
            {
                if (NetSession.Of(peers[j]) is { IsOffline: false, InRoom: true } b && b.Room!.Name == a.Room!.Name
                    && b.PlayerList.Count != a.PlayerList.Count)
                    return true;
            }
        }
        return false;
    }
}
