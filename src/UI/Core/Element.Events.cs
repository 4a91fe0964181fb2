using System.Numerics;
using Engine;

namespace UI;

public partial class Element
{
    ListenerList? _listeners;

    // The chains of elements an event bubbles through, one per nested dispatch.
    [NotProcessState("empty lists kept for reuse; they hold nothing between dispatches")]
    static readonly Stack<List<Element>> s_chains = new();

    /// <summary>Adds a listener of the event kind; listeners run in the order they were added.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public void On(UiEventKind kind, Action<UiEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= new()).Add(kind, listener, null);
    }

    /// <summary>Adds a listener that needs nothing from the event.</summary>
    public void On(UiEventKind kind, Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= new()).Add(kind, null, listener);
    }

    public void Off(UiEventKind kind, Action<UiEvent> listener) => _listeners?.Remove(kind, listener);

    public void Off(UiEventKind kind, Action listener) => _listeners?.Remove(kind, listener);

    /// <summary>Removes every listener of the kind.</summary>
    [LuaExposed]
    public void OffAll(UiEventKind kind) => _listeners?.RemoveAll(kind);

    public bool HasListeners(UiEventKind kind) => _listeners is not null && _listeners.Has(kind);

    /// <summary>
    /// Raises the event on this element alone (it does not bubble), as the toolkit raises its
    /// own; the element's built-in reaction runs first, then the listeners. Returns true when
    /// a listener prevented the default.
    /// </summary>
    public bool Dispatch(UiEventKind kind, object? data = null)
    {
        var e = UiEvent.Rent();
        try
        {
            e.Prepare(kind, this, Vector2.Zero, -1, data);
            Deliver(e);
            return e.IsDefaultPrevented;
        }
        finally
        {
            UiEvent.Return(e);
        }
    }

    /// <summary>
    /// Raises the event on the target and then on each parent up to the top, until a listener
    /// stops it. The chain is taken before the first listener runs, so a listener that moves
    /// or removes elements does not change who hears the event.
    /// </summary>
    internal static bool Bubble(UiEventKind kind, Element target, Vector2 position, int touchId, object? data = null, float wheel = 0)
    {
        var chain = s_chains.Count > 0 ? s_chains.Pop() : new List<Element>(16);
        var e = UiEvent.Rent();
        try
        {
            for (var el = target; el is not null; el = el.Parent) chain.Add(el);
            e.Prepare(kind, target, position, touchId, data);
            e.WheelDelta = wheel;
            for (int i = 0; i < chain.Count && !e.IsPropagationStopped; i++)
            {
                if (chain[i].IsDisposed) continue;
                chain[i].Deliver(e);
            }
            return e.IsDefaultPrevented;
        }
        finally
        {
            chain.Clear();
            s_chains.Push(chain);
            UiEvent.Return(e);
        }
    }

    void Deliver(UiEvent e)
    {
        e.CurrentTarget = this;
        OnEvent(e);
        // A listener that stops the event stops its parents hearing it; this element's other listeners still do.
        if (!e.Swallowed) _listeners?.Deliver(e);
    }

    /// <summary>The kind's own reaction to an event that reaches it (a button going down, a list scrolling); runs before the listeners.</summary>
    protected internal virtual void OnEvent(UiEvent e) { }
}
