using System.Diagnostics;

namespace Breachline.Tests.Support;

/// <summary>Steps a multi-peer fixture in real time, for traffic that arrives over a real socket.</summary>
internal static class Pump
{
    /// <summary>
    /// Runs <paramref name="frame"/> until the condition holds; true when it held. It gives up once
    /// <paramref name="timeoutMs"/> of real time has passed, and, where each call is a game frame of
    /// <paramref name="frameSeconds"/>, only once the frames have also covered that much game time: a busy
    /// machine steps fewer frames a second, and the game's timers must not be cut short by it.
    /// </summary>
    public const int WallSlack = 3;

    public static bool Until(Action frame, Func<bool> until, int timeoutMs, int sleepMs = 1, float frameSeconds = 0f)
    {
        long frames = frameSeconds > 0f ? (long)Math.Ceiling(timeoutMs / 1000.0 / frameSeconds) : 0;
        // The frames bound the game time; the wall clock's bound stretches, since the whole suite's real sockets and
        // silos share the machine and a busy moment is no fault of the code under test.
        long wallMs = (long)timeoutMs * WallSlack;
        var sw = Stopwatch.StartNew();
        for (long n = 1; ; n++)
        {
            frame();
            if (until()) return true;
            if (n >= frames && sw.ElapsedMilliseconds >= wallMs) return false;
            Thread.Sleep(sleepMs);
        }
    }

    /// <summary>Runs frames for a while, so that stray traffic would arrive, for checks that something did not happen.</summary>
    public static void For(Action frame, int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            frame();
            Thread.Sleep(1);
        }
    }
}
