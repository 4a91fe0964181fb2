namespace UI;

/// <summary>What happened to an element. The pointer events and link clicks bubble from the element they happened on up to the root.</summary>
[Engine.LuaExposed]
public enum UiEventKind
{
    /// <summary>Pressed and released on the element without the press turning into a drag or a scroll. Bubbles.</summary>
    Click,
    /// <summary>A finger or the mouse button went down on the element. Bubbles.</summary>
    TouchBegin,
    /// <summary>A touch that began on the element moved (wherever it is now). Bubbles.</summary>
    TouchMove,
    /// <summary>A touch that began on the element ended (wherever it is now). Bubbles.</summary>
    TouchEnd,
    /// <summary>The mouse came over the element or one of its children.</summary>
    RollOver,
    /// <summary>The mouse left the element and its children.</summary>
    RollOut,
    /// <summary>A draggable element starts following the pointer; preventing the default keeps it still.</summary>
    DragStart,
    DragMove,
    DragEnd,
    /// <summary>The mouse wheel turned over the element; <see cref="UiEvent.WheelDelta"/> says how far. Bubbles.</summary>
    MouseWheel,
    /// <summary>A link of a rich text was clicked; <see cref="UiEvent.Data"/> is its URL. Bubbles.</summary>
    LinkClick,
    /// <summary>The element's value changed by the user or by code: a slider's value, a selection, a text input's text, a check button.</summary>
    Changed,
    /// <summary>Enter was pressed in a single-line text input.</summary>
    Submit,
    /// <summary>A text input received the keyboard.</summary>
    FocusIn,
    /// <summary>A text input lost the keyboard.</summary>
    FocusOut,
    /// <summary>The element's size changed (the root's when the screen did).</summary>
    SizeChanged,
    /// <summary>A scrolling component's scroll position changed.</summary>
    Scroll,
    /// <summary>An item of a list was clicked; <see cref="UiEvent.Data"/> is the item element.</summary>
    ItemClick,
    /// <summary>A window or popup was shown.</summary>
    Shown,
    /// <summary>A window or popup was hidden.</summary>
    Hidden,
}
