namespace UI;

/// <summary>How an element follows its parent's width when the parent is resized.</summary>
public enum HorizontalAnchor
{
    /// <summary>Keeps its distance to the parent's left edge.</summary>
    Left,
    /// <summary>Keeps its distance to the parent's centre line.</summary>
    Center,
    /// <summary>Keeps its distance to the parent's right edge.</summary>
    Right,
    /// <summary>Keeps its distances to both edges: it grows and shrinks with the parent.</summary>
    Stretch,
    /// <summary>Keeps its position and width as shares of the parent's width.</summary>
    Scale,
}

/// <summary>How an element follows its parent's height when the parent is resized.</summary>
public enum VerticalAnchor
{
    Top,
    Middle,
    Bottom,
    Stretch,
    Scale,
}
