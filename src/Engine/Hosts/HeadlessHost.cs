using System.Diagnostics;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Net.Client;

namespace Breachline.Engine.Hosts;

/// <summary>
/// Runs peers without a window at a fixed frame time, as fast as the CPU allows, or as fast as their server
/// allows: a server of another process gets real time.
/// </summary>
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
        var pacer = new FramePacer();
        for (long f = 0; f < frames; f++)
        {
            AwaitNetwork(peers);
            pacer.Wait(f * (double)FrameTime, SpeedLimit(peers));
            // Nothing is drawn here: screenshots stay untaken, and the runner names them.
            script?.Apply(peers[0].Clock.UnscaledTime, peers[0].Input);
            foreach (var p in peers) p.Frame(FrameTime);
            if (stopWhen != null && stopWhen(peers)) break;
            if (peers[0].QuitRequested) break;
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

    /// <summary>
    /// How many times faster than real time the peers may run: the least their servers allow, since every
    /// game second sends a game second's traffic. A server in another process (<c>breachline-server</c>, or
    /// another copy's) limits each peer's rates for a player in real time and drops a peer that sends faster.
    /// </summary>
    internal static double SpeedLimit(IReadOnlyList<Runtime> peers)
    {
        double limit = double.PositiveInfinity;
        for (int i = 0; i < peers.Count; i++)
            if (NetSession.Of(peers[i]) is { } session) limit = Math.Min(limit, session.TrafficSpeedup);
        return limit;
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

/// <summary>Holds frames back so game time runs at most a given multiple of real time.</summary>
internal sealed class FramePacer
{
    /// <summary>
    /// A run further behind than this (a busy machine, a wait for the network) counts on from now instead of
    /// catching up: the frames it would rush through would send their traffic in one burst.
    /// </summary>
    public const double MaxLagSeconds = 0.25;

    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private double _speedup = double.PositiveInfinity;
    private double _gameStart, _realStart;

    public FramePacer() : this(Stopwatch.StartNew(), s => Thread.Sleep(TimeSpan.FromSeconds(s))) { }

    private FramePacer(Stopwatch clock, Action<double> sleep) : this(() => clock.Elapsed.TotalSeconds, sleep) { }

    /// <param name="now">Real seconds.</param>
    /// <param name="sleep">Waits the given real seconds.</param>
    internal FramePacer(Func<double> now, Action<double> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

    /// <summary>
    /// Returns when the frame starting at <paramref name="gameTime"/> is due at <paramref name="speedup"/> times
    /// real time.
    /// </summary>
    public void Wait(double gameTime, double speedup)
    {
        double real = _now();
        if (speedup != _speedup)
        {
            // A new limit (a connection made or lost) counts from this frame.
            _speedup = speedup;
            Restart(gameTime, real);
            return;
        }
        if (double.IsPositiveInfinity(speedup)) return;
        double due = _realStart + (gameTime - _gameStart) / speedup;
        if (real - due > MaxLagSeconds) Restart(gameTime, real);
        else if (due > real) _sleep(due - real);
    }

    private void Restart(double gameTime, double real)
    {
        _gameStart = gameTime;
        _realStart = real;
    }
}
