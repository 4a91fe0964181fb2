namespace UI;

/// <summary>How an image shows only a part of itself (a progress bar's fill, a cool-down dial).</summary>
public enum FillMethod
{
    None,
    /// <summary>A share of the width, from <see cref="FillOrigin.Left"/> or <see cref="FillOrigin.Right"/>.</summary>
    Horizontal,
    /// <summary>A share of the height, from <see cref="FillOrigin.Top"/> or <see cref="FillOrigin.Bottom"/>.</summary>
    Vertical,
    /// <summary>A quarter turn around a corner (<see cref="FillOrigin.TopLeft"/> and so on).</summary>
    Radial90,
    /// <summary>A half turn around the middle of an edge (<see cref="FillOrigin.Top"/> and so on).</summary>
    Radial180,
    /// <summary>A whole turn around the centre, starting at an edge (<see cref="FillOrigin.Top"/> and so on).</summary>
    Radial360,
}

/// <summary>Where a fill starts; each fill method uses the origins that fit it and takes its first one otherwise.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>Which way an image is mirrored.</summary>
public enum FlipMode
{
    None,
    Horizontal,
    Vertical,
    Both,
}
