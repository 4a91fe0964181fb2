namespace UI;

/// <summary>What a component does with children that reach outside its box.</summary>
public enum Overflow
{
    /// <summary>They show outside it.</summary>
    Visible,
    /// <summary>They are cut at its edges, for drawing and for touches.</summary>
    Hidden,
    /// <summary>They are cut at its edges and the content scrolls (see <see cref="UiComponent.Scroller"/>).</summary>
    Scroll,
}
