/*
 * Runs iterators as routines in one shared list, s_running, kept in start order. Start adds a
 * routine and runs its first step at once; after that each call of Step asks ReadyToResume whether
 * what the routine yielded is over, and Advance runs the next step and notes the new wait.
 * Stopping only marks a routine as done. Entries are removed at the end of Step, so loops by index
 * stay valid while iterator code starts or stops other routines.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Starts, steps and stops the routines of every component.</summary>
internal static class Routines
{
    static readonly List<Routine> s_running = new(32);
    /// <summary>
    /// Set when a finished routine may still be in the list, so that Step searches for entries to
    /// remove only when needed.
    /// </summary>
    static bool s_needsCompaction;

    /// <summary>
    /// The body runs up to its first yield before this returns, so the routine handed back may
    /// already be done or faulted.
    /// </summary>
    public static Routine Start(Component owner, IEnumerator body, string? methodName = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on the destroyed component {owner.GetType().Name}.");
        if (owner.IsTearingDown || owner.SceneObject.IsTearingDown)
            throw new InvalidOperationException($"Cannot start a routine on {owner.SceneObject.Name}: it is being destroyed.");
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner.SceneObject.Name}: the object is inactive.");
        var routine = new Routine(owner, body, methodName);
        // Added before its first step, so that a StopAll called from within that step finds it,
        // and so that nested routines come after their parent.
        s_running.Add(routine);
        Advance(routine);
        return routine;
    }

    public static Routine Start(Component owner, string methodName)
    {
        // Finds only a method without parameters, public or not.
        var method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(owner.GetType().FullName, methodName);
        if (!typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
            throw new ArgumentException($"{owner.GetType().Name}.{methodName} is not a routine method.", nameof(methodName));
        // For an iterator method, Invoke only creates the iterator; its body first runs in
        // Advance.
        var body = (IEnumerator)method.Invoke(owner, null)!;
        return Start(owner, body, methodName);
    }

    // By index: stopping runs the iterators' finally blocks, which may start other routines.
    public static void StopByName(Component owner, string methodName)
    {
        for (int i = 0; i < s_running.Count; i++)
        {
            var r = s_running[i];
            if (r.Owner == owner && r.MethodName == methodName) Stop(r);
        }
    }

    /// <summary>
    /// Count is read again on each turn, so a routine that a finally block starts on the same owner
    /// is stopped as well.
    /// </summary>
    public static void StopAll(Component owner)
    {
        for (int i = 0; i < s_running.Count; i++)
        {
            var r = s_running[i];
            if (r.Owner == owner) Stop(r);
        }
    }

    static void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.Stop();
        s_needsCompaction = true;
    }

    /// <summary>One pass over the running routines, in start order.</summary>
    public static void Step()
    {
        int count = s_running.Count; // routines started during the pass already ran their first step
        for (int i = 0; i < count; i++)
        {
            var r = s_running[i];
            // Routine.Stop can be called directly, which does not set the flag, so a done entry
            // found here sets it.
            if (r.IsDone) { s_needsCompaction = true; continue; }
            // Teardown stops its component's routines, but one started during the teardown itself
            // (from OnDestroy, say) or on a transform would otherwise run on after it.
            if (r.Owner.IsDestroyed) { Stop(r); continue; }
            if (!ReadyToResume(r)) continue;
            Advance(r);
        }
        if (s_needsCompaction)
        {
            s_needsCompaction = false;
            s_running.RemoveAll(static r => r.IsDone);
        }
    }

    /// <summary>
    /// Only null, WaitSeconds and unknown values insist on a later frame; the other waits can end
    /// in the next pass, whatever the frame.
    /// </summary>
    static bool ReadyToResume(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return Time.FrameCount > r.YieldFrame;
            case WaitSeconds:
                // Even a wait of 0 s (or less) resumes in a later frame, never in the one it began.
                return Time.FrameCount > r.YieldFrame && Time.GameTime >= r.ResumeAt;
            case AsyncOperation op:
                return op.IsDone;
            // A failed or cancelled task also counts as completed: the routine resumes, and its
            // exception is not rethrown here.
            case Task task:
                return task.IsCompleted;
            case Routine child:
                return child.IsDone;
            case WaitUntil until:
                try
                {
                    return until.Condition();
                }
                catch (Exception e)
                {
                    // A condition that throws ends the routine as faulted; false then keeps Step
                    // from advancing it.
                    r.Faulted = true;
                    Stop(r);
                    Log.Exception(e);
                    return false;
                }
            default:
                return Time.FrameCount > r.YieldFrame;
        }
    }

    static void Advance(Routine r)
    {
        r.Child = null;
        bool more;
        r.Stepping = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            // Cleared before Stop, because Routine.Stop disposes the iterator only when it is not
            // stepping.
            r.Stepping = false;
            r.Faulted = true;
            Stop(r);
            Log.Exception(e);
            return;
        }
        r.Stepping = false;
        if (!more || r.IsDone)
        {
            if (!r.IsDone) { r.IsDone = true; s_needsCompaction = true; }
            // Stopped from inside its own step: its finally blocks run now.
            if (more) (r.Body as IDisposable)?.Dispose();
            return;
        }
        var yielded = r.Body.Current;
        r.YieldFrame = Time.FrameCount;
        switch (yielded)
        {
            case WaitSeconds wait:
                r.Waiting = wait;
                // A wait of 0.5 s yielded in frame 10 at game time 2.0 ends in the first pass from
                // frame 11 on where the time is at least 2.5.
                r.ResumeAt = Time.GameTime + wait.Seconds;
                break;
            case IEnumerator nested:
                // The child runs its first step here. It stands after its parent in the list, so
                // when it ends during a pass the parent resumes in the next one. Child is kept so
                // that stopping the parent stops it too.
                var child = Start(r.Owner, nested);
                r.Child = child;
                r.Waiting = child;
                break;
            default:
                // A yielded Routine lands here and is only waited for: it is not made the Child,
                // so stopping the waiting routine leaves it running.
                r.Waiting = yielded;
                break;
        }
    }

    /// <summary>
    /// Leaves out finished entries not yet removed; a parent waiting for a nested routine counts as
    /// two.
    /// </summary>
    internal static int RunningCount => s_running.Count(r => !r.IsDone);

    [ProcessReset]
    internal static void Reset()
    {
        s_running.Clear();
        s_needsCompaction = false;
    }
}
