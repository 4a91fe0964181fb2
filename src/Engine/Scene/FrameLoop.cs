/*
 * Steps the program one frame at a time over static lists that other engine classes fill.
 * Lifecycle calls Register and Unregister as components become enabled or stop being so, and a
 * component's Hooks decide which call lists it joins. EngineObject.Destroy feeds the queue that
 * Tick empties near its end. Focus and pause notices walk their own lists when they are raised,
 * not as a step of Tick. An exception from a component or system call is logged and the rest still
 * run.
 */
namespace Engine;

/// <summary>
/// Runs one frame of the engine: advance time, the input systems (the UI's hit test), drain posted completions, first-frame and
/// per-frame calls in creation order, routine steps, after-updates calls, then tear down what
/// was marked for destruction. Input comes before and rendering after, from the backend.
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// Each list owns one bit in a component's ListBits and PresentBits, so the values must be
    /// distinct powers of two within a byte: a component in the update and focus lists has ListBits
    /// 1 + 4 = 5.
    /// </summary>
    const byte UpdateBit = 1, AfterBit = 2, FocusBit = 4, PauseBit = 8;

    static readonly ComponentCallList s_updates = new(UpdateBit);
    static readonly ComponentCallList s_afterUpdates = new(AfterBit);
    static readonly ComponentCallList s_focus = new(FocusBit);
    static readonly ComponentCallList s_pause = new(PauseBit);
    static readonly List<Component> s_starting = new(64);
    static readonly List<EngineObject> s_toDestroy = new(32);
    static readonly List<EngineObject> s_destroying = new(32);
    /// <summary>
    /// Indexed by the FramePhase value, 0 to 3; a new phase needs another list here.
    /// </summary>
    static readonly List<IFrameSystem>[] s_systems = [new(), new(), new(), new()];

    static readonly Action<Component> s_callUpdate = static c => c.OnUpdate();
    static readonly Action<Component> s_callAfter = static c => c.OnAfterUpdates();
    /// <summary>
    /// A component enabled during the updates can enter the after-updates list before its
    /// first-frame call; this holds it back until the next frame's RunStarts.
    /// </summary>
    static readonly Func<Component, bool> s_isStarted = static c => c.Started;
    static bool s_focusArg, s_pauseArg;
    static readonly Action<Component> s_callFocus = static c => c.OnFocusChanged(s_focusArg);
    static readonly Action<Component> s_callPause = static c => c.OnPauseChanged(s_pauseArg);

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Runs one whole frame with the given unscaled frame time in seconds.</summary>
    public static void Tick(float unscaledDeltaSeconds)
    {
        // Set before any work, so Destroy calls made during the frame mark objects instead of
        // tearing them down at once.
        Application.IsPlaying = true;
        MainThread.EnsureInstalled();
        InFrame = true;
        try
        {
            Time.Advance(unscaledDeltaSeconds);
            RunSystems(FramePhase.Input);
            MainThread.Drain();
            RunSystems(FramePhase.BeforeUpdates);
            RunStarts();
            s_updates.Walk(s_callUpdate, s_isStarted);
            Routines.Step();
            RunSystems(FramePhase.AfterRoutines);
            s_afterUpdates.Walk(s_callAfter, s_isStarted);
            DestroyMarked();
            RunSystems(FramePhase.EndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
    }

    public static void AddSystem(IFrameSystem system, FramePhase phase)
    {
        var list = s_systems[(int)phase];
        if (!list.Contains(system)) list.Add(system);
    }

    public static void RemoveSystem(IFrameSystem system)
    {
        foreach (var list in s_systems) list.Remove(system);
    }

    static void RunSystems(FramePhase phase)
    {
        var list = s_systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Step();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    static void RunStarts()
    {
        // First-frame calls made here may enable more components; they start in this pass too.
        for (int i = 0; i < s_starting.Count; i++)
        {
            var c = s_starting[i];
            // Unregister leaves this list alone, so a component enabled, disabled and enabled
            // again before its first frame is here twice; Started skips the second entry. One that
            // is disabled now is dropped, and Register queues it again when it is enabled.
            if (c.Started || !c.EnabledState || c.IsDestroyed) continue;
            // Set before the call, so a component whose first frame throws is not called again.
            c.Started = true;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_starting.Clear();
    }

    static void DestroyMarked()
    {
        // Destruction callbacks may mark more objects; those go in the same frame.
        while (s_toDestroy.Count > 0)
        {
            // Moved to a second list first, because a callback that marks another object would
            // otherwise change the list under the foreach, which throws.
            s_destroying.AddRange(s_toDestroy);
            s_toDestroy.Clear();
            foreach (var o in s_destroying)
            {
                if (o.IsDestroyed) continue;
                try
                {
                    o.TearDown();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            s_destroying.Clear();
        }
    }

    internal static void MarkForDestroy(EngineObject o) => s_toDestroy.Add(o);

    internal static void Register(Component c)
    {
        if (!c.Started) s_starting.Add(c);
        if ((c.Hooks & ComponentHooks.Update) != 0) s_updates.Add(c);
        if ((c.Hooks & ComponentHooks.AfterUpdates) != 0) s_afterUpdates.Add(c);
        if ((c.Hooks & ComponentHooks.Focus) != 0) s_focus.Add(c);
        if ((c.Hooks & ComponentHooks.Pause) != 0) s_pause.Add(c);
    }

    internal static void Unregister(Component c)
    {
        s_updates.Remove(c);
        s_afterUpdates.Remove(c);
        s_focus.Remove(c);
        s_pause.Remove(c);
    }

    internal static void NotifyFocus(bool focused)
    {
        s_focusArg = focused;
        // No started check here, so a component can hear of focus before its first frame.
        s_focus.Walk(s_callFocus);
    }

    internal static void NotifyPause(bool paused)
    {
        s_pauseArg = paused;
        s_pause.Walk(s_callPause);
    }

    internal static int UpdateListCount => s_updates.Count;

    [ProcessReset]
    internal static void Reset()
    {
        s_updates.Clear();
        s_afterUpdates.Clear();
        s_focus.Clear();
        s_pause.Clear();
        s_starting.Clear();
        s_toDestroy.Clear();
        foreach (var list in s_systems) list.Clear();
        s_focusArg = s_pauseArg = false;
        InFrame = false;
    }
}
