using Engine;
namespace Assets;

/// <summary>
/// Base of the package's operations: a status, an error text when it failed, and the engine's
/// completion (yield it in a routine or await it). Completion always happens on the main thread.
/// </summary>
public abstract class PackageOperation : AsyncOperation
{
    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    public bool Succeeded => Status == OperationStatus.Succeeded;

    /// <summary>Ends the operation. Main thread only.</summary>
    protected internal void Succeed()
    {
        if (IsDone) return;
        Status = OperationStatus.Succeeded;
        Complete();
    }

    /// <summary>Ends the operation with an error. Main thread only.</summary>
    protected internal void Fail(string error)
    {
        if (IsDone) return;
        Status = OperationStatus.Failed;
        Error = error;
        Complete();
    }

    /// <summary>
    /// Runs background work and ends the operation on the main thread with its outcome. The
    /// work returns an error text, or null when it succeeded; an exception becomes the error.
    /// </summary>
    protected internal void RunInBackground(Func<Task<string?>> work, Action? onMainThreadSuccess = null)
    {
        Task.Run(async () =>
        {
            string? error;
            try { error = await work().ConfigureAwait(false); }
            catch (Exception e) { error = e.Message; }
            MainThread.Post(() =>
            {
                if (error is null)
                {
                    try { onMainThreadSuccess?.Invoke(); }
                    catch (Exception e) { error = e.Message; }
                }
                if (error is null) Succeed();
                else Fail(error);
            });
        });
    }

    /// <summary>An operation that has already ended (it still reports on the main thread, in a later frame).</summary>
    internal static T Finished<T>(T operation, string? error) where T : PackageOperation
    {
        MainThread.Post(() =>
        {
            if (error is null) operation.Succeed();
            else operation.Fail(error);
        });
        return operation;
    }
}
