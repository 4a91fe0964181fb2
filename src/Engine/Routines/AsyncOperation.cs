namespace Engine;

/// <summary>
/// An asynchronous piece of engine work that routines can yield and host code can await.
/// Completion is always signalled on the main thread.
/// </summary>
public abstract class AsyncOperation
{
    readonly TaskCompletionSource _completion = new(TaskCreationOptions.None);
    Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Called once on completion; subscribing after completion calls at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Completes when the operation does; continuations resume on the main thread.</summary>
    public Task Task => _completion.Task;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _completion.Task.GetAwaiter();

    /// <summary>Marks the operation done and notifies its listeners. Main thread only.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is not null)
        {
            foreach (Action<AsyncOperation> cb in callbacks.GetInvocationList())
            {
                try { cb(this); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        _completion.TrySetResult();
    }
}
