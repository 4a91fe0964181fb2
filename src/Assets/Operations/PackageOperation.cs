using Engine;
namespace Assets;

/// <summary>
/// Base of the package's operations: a status, an error text with its kind when it failed, and
/// the engine's completion (yield it in a routine or await it). Completion always happens on the
/// main thread.
/// </summary>
public abstract class PackageOperation : AsyncOperation
{
    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The kind of the failure that <see cref="Error"/> describes; <see cref="FailureKind.None"/> unless it failed.</summary>
    public FailureKind FailureKind { get; private set; }

    public bool Succeeded => Status == OperationStatus.Succeeded;

    /// <summary>Ends the operation. Main thread only.</summary>
    protected internal void Succeed()
    {
        if (IsDone) return;
        Status = OperationStatus.Succeeded;
        Complete();
    }

    /// <summary>Ends the operation with an error. Main thread only.</summary>
    protected internal void Fail(FailureKind kind, string error)
    {
        if (IsDone) return;
        Status = OperationStatus.Failed;
        Error = error;
        FailureKind = kind;
        Complete();
    }

    internal void Fail(OperationFailure failure) => Fail(failure.Kind, failure.Error);

    /// <summary>
    /// Runs background work and ends the operation on the main thread with its outcome. The
    /// work returns its failure, or null when it succeeded; an exception is turned into the
    /// failure it stands for (<see cref="OperationFailure.FromException"/>).
    /// </summary>
    internal void RunInBackground(Func<Task<OperationFailure?>> work, Action? onMainThreadSuccess = null)
    {
        Task.Run(async () =>
        {
            OperationFailure? failure;
            try { failure = await work().ConfigureAwait(false); }
            catch (Exception e) { failure = OperationFailure.FromException(e, GetType().Name); }
            MainThread.Post(() =>
            {
                if (failure is null)
                {
                    try { onMainThreadSuccess?.Invoke(); }
                    catch (Exception e) { failure = OperationFailure.FromException(e, GetType().Name); }
                }
                if (failure is null) Succeed();
                else Fail(failure);
            });
        });
    }

    /// <summary>An operation that has already succeeded (it still reports on the main thread, in a later frame).</summary>
    internal static T Finished<T>(T operation) where T : PackageOperation
    {
        MainThread.Post(operation.Succeed);
        return operation;
    }

    /// <summary>An operation that has already failed (it still reports on the main thread, in a later frame).</summary>
    internal static T Finished<T>(T operation, FailureKind kind, string error) where T : PackageOperation
    {
        MainThread.Post(() => operation.Fail(kind, error));
        return operation;
    }
}
