namespace Engine;

/// <summary>
/// The engine's main thread and its queue of posted work. Background work (sockets,
/// downloads, file reads) posts its completions here; the frame loop runs them once per frame,
/// before the components update. Work posted while the queue drains waits for the next frame.
/// </summary>
public static class MainThread
{
    static readonly object s_lock = new();
    static List<(SendOrPostCallback Callback, object? State)> s_queue = new(64);
    static List<(SendOrPostCallback Callback, object? State)> s_draining = new(64);
    static int s_threadId = Environment.CurrentManagedThreadId;
    static readonly FrameSynchronizationContext s_context = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>The context that makes <c>await</c> resume on the main thread in a later frame.</summary>
    public static SynchronizationContext Context => s_context;

    /// <summary>Makes the calling thread the main thread and installs the frame context on it.</summary>
    public static void Adopt()
    {
        s_threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    internal static void EnsureInstalled()
    {
        if (!IsMainThread) Adopt();
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    public static void Post(SendOrPostCallback callback, object? state)
    {
        lock (s_lock) s_queue.Add((callback, state));
    }

    public static int PendingCount
    {
        get { lock (s_lock) return s_queue.Count; }
    }

    /// <summary>Runs everything posted before this call; an exception is logged and the rest still run.</summary>
    internal static void Drain()
    {
        lock (s_lock)
        {
            if (s_queue.Count == 0) return;
            (s_queue, s_draining) = (s_draining, s_queue);
        }
        foreach (var (callback, state) in s_draining)
        {
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_draining.Clear();
    }

    [ProcessReset]
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_queue.Clear();
            s_draining.Clear();
        }
        Adopt();
    }

    sealed class FrameSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) d(state);
            else throw new InvalidOperationException("Synchronous sends to the main thread would block the frame; post instead.");
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
