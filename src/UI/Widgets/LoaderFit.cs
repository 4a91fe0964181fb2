namespace UI;

/// <summary>How a loader fits what it shows into its box.</summary>
public enum LoaderFit
{
    /// <summary>At its own size, placed by the alignment.</summary>
    None,
    /// <summary>As large as fits wholly inside, keeping its shape.</summary>
    Contain,
    /// <summary>As small as covers the whole box, keeping its shape (the rest is cut by the box's clipping, if any).</summary>
    Cover,
    /// <summary>Stretched to the box both ways.</summary>
    Stretch,
    /// <summary>As wide as the box, keeping its shape.</summary>
    FitWidth,
    /// <summary>As high as the box, keeping its shape.</summary>
    FitHeight,
}
