namespace Breachline.Tests.Settings;

/// <summary>
/// Runs what a fault would block for good (the open of a pipe nobody writes to) on a thread of its own, so the
/// fault fails the test instead of hanging the run.
/// </summary>
internal static class NoHang
{
    public static T Run<T>(Func<T> run)
    {
        var task = Task.Factory.StartNew(run, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "still blocked after 30 s");
        return task.Result;
    }
}
