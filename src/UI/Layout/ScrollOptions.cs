namespace UI;

/// <summary>Which ways a component's content scrolls.</summary>
public enum ScrollAxes
{
    Vertical,
    Horizontal,
    Both,
}

/// <summary>When a scrolling component shows its scroll bars.</summary>
public enum ScrollBarMode
{
    /// <summary>While the content moves, and for a moment after.</summary>
    Auto,
    /// <summary>Whenever the content is larger than the view.</summary>
    Always,
    Never,
}
