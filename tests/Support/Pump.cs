using System.Diagnostics;

namespace Breachline.Tests.Support;

/// <summary>Steps a multi-peer fixture in real time, for traffic that arrives over a real socket.</summary>
internal static class Pump
{
    /// <summary>Runs <paramref name="frame"/> until the condition holds or the time is up; true when it held.</summary>
    public static bool Until(Action frame, Func<bool> until, int timeoutMs, int sleepMs = 1)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            frame();
            if (until()) return true;
            Thread.Sleep(sleepMs);
        }
        frame();
        return until();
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
