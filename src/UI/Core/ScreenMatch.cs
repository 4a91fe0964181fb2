namespace UI;

/// <summary>How the root scales its design resolution to the screen.</summary>
public enum ScreenMatch
{
    /// <summary>No scaling: one design unit is one screen pixel.</summary>
    None,
    /// <summary>The design width fills the screen's width; the height follows the screen's shape.</summary>
    Width,
    /// <summary>The design height fills the screen's height; the width follows the screen's shape.</summary>
    Height,
    /// <summary>Whichever of the two keeps the whole design on the screen: the root is at least the design size both ways.</summary>
    WidthOrHeight,
}
