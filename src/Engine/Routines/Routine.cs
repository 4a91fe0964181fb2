using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine: an iterator that runs one step per frame on a component. What it
/// yields says when the next step runs: null (the next frame), <see cref="WaitSeconds"/> (game
/// seconds), an <see cref="AsyncOperation"/> or a <see cref="Task"/> (when it completes), another
/// iterator or <see cref="Routine"/> (when that routine ends), or a <see cref="WaitUntil"/>.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal readonly Component Owner;
    internal readonly string? MethodName;
    internal object? Waiting;
    internal int YieldFrame;
    internal float ResumeAt;
    internal Routine? Child;

    internal Routine(Component owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        Body = body;
        MethodName = methodName;
    }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True if the routine ended by an exception (which was logged).</summary>
    public bool Faulted { get; internal set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Child?.Stop();
        // Run the iterator's finally blocks (releasing requests, files) unless it is the one
        // stopping itself from inside its own step: that step's end runs them.
        if (!Stepping) (Body as IDisposable)?.Dispose();
    }

    /// <summary>True while the routine's own step runs.</summary>
    internal bool Stepping;
}
