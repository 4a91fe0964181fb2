namespace UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalTextAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>How a text field's box follows its text.</summary>
public enum TextAutoSize
{
    /// <summary>The box stays as set; text wraps in it when <see cref="TextField.WordWrap"/> is on and may run past it.</summary>
    None,
    /// <summary>The box takes the text's width and height (one line per "\n", unless <see cref="TextField.MaxWidth"/> wraps it).</summary>
    Both,
    /// <summary>The width stays; the text wraps in it and the height follows.</summary>
    Height,
    /// <summary>The box stays; text that does not fit is drawn smaller until it does.</summary>
    Shrink,
}
