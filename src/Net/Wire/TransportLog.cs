using LiteNetLib;

namespace Breachline.Net.Wire;

/// <summary>
/// Keeps the transport library's own console chatter (a stack trace for every port that is already taken,
/// which is how a second copy finds the first one's server) out of the game's output. Failures that matter
/// reach callers through the client's and server's own results and log.
/// </summary>
public static class TransportLog
{
    private sealed class Sink : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) => Written?.Invoke(level.ToString(), args.Length == 0 ? str : string.Format(str, args));
    }

    private static int _installed;

    /// <summary>Receives the transport's messages (level, text) once installed; by default they are dropped.</summary>
    public static Action<string, string>? Written { get; set; }

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) NetDebug.Logger = new Sink();
    }
}
