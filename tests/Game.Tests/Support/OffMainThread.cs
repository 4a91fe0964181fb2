namespace Game.Tests;

/// <summary>
/// Runs async set-up work (starting a server) to the end on the thread pool. On the test
/// thread an await would resume through the engine's frame queue, which only frames drain.
/// </summary>
public static class OffMainThread
{
    public static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    public static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();
}
