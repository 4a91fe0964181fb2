using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// One event as the listeners see it. The object is reused for the next event once the
/// dispatch is over: read what you need inside the listener and do not keep it.
/// </summary>
public sealed class UiEvent
{
    [LuaExposed(LuaAccess.ReadOnly)]
    public UiEventKind Kind { get; internal set; }

    /// <summary>The element the event happened on (the deepest under the pointer).</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public Element Target { get; internal set; } = null!;

    /// <summary>The element whose listener runs now; an ancestor of <see cref="Target"/> while the event bubbles.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public Element CurrentTarget { get; internal set; } = null!;

    /// <summary>Where the pointer is, in screen pixels (top-left origin, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The finger of a touch event (0 for the mouse); -1 when no touch is involved.</summary>
    public int TouchId { get; internal set; } = -1;

    /// <summary>Wheel steps of <see cref="UiEventKind.MouseWheel"/>; positive when the wheel turns away from the user.</summary>
    public float WheelDelta { get; internal set; }

    /// <summary>The link URL, the clicked list item, or other data of the event kind.</summary>
    [LuaExposed]
    public object? Data { get; internal set; }

    public bool IsPropagationStopped { get; private set; }

    public bool IsDefaultPrevented { get; private set; }

    /// <summary>
    /// Set by an element's own reaction when the event is not for it after all (a click on a
    /// disabled button): its listeners are not called and the event goes no further.
    /// </summary>
    internal bool Swallowed { get; private set; }

    internal void Swallow()
    {
        Swallowed = true;
        IsPropagationStopped = true;
    }

    /// <summary>The pointer in the current target's own coordinates.</summary>
    public Vector2 LocalPosition => CurrentTarget.ScreenToLocal(Position);

    /// <summary>The parents of the current target do not hear of this event.</summary>
    [LuaExposed]
    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>Cancels what the toolkit would do after the event (start a drag, scroll on the wheel).</summary>
    public void PreventDefault() => IsDefaultPrevented = true;

    internal void Prepare(UiEventKind kind, Element target, Vector2 position, int touchId, object? data)
    {
        Kind = kind;
        Target = target;
        CurrentTarget = target;
        Position = position;
        TouchId = touchId;
        Data = data;
        WheelDelta = 0;
        IsPropagationStopped = false;
        IsDefaultPrevented = false;
        Swallowed = false;
    }

    internal void Clear()
    {
        Target = null!;
        CurrentTarget = null!;
        Data = null;
    }

    // Events in flight, one per nested dispatch (a listener that raises another event takes the next).
    [NotProcessState("blank event objects kept for reuse; they hold nothing between dispatches")]
    static readonly Stack<UiEvent> s_free = new();

    internal static UiEvent Rent() => s_free.Count > 0 ? s_free.Pop() : new UiEvent();

    internal static void Return(UiEvent e)
    {
        e.Clear();
        s_free.Push(e);
    }
}
