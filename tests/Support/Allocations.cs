namespace Breachline.Tests.Support;

/// <summary>
/// Bytes a steady-state loop allocates on this thread. The runtime itself may allocate once in a while
/// (tiering, a first-time stub; more often on a busy machine), so the window is measured up to five times and the least is kept: an
/// allocation made by the code under test recurs in every window and still shows.
/// </summary>
internal static class Allocations
{
    public static long Steady(Action window, int tries = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
