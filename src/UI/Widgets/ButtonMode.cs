namespace UI;

/// <summary>How a button behaves when clicked.</summary>
public enum ButtonMode
{
    /// <summary>Pressed and released; it does not stay selected.</summary>
    Common,
    /// <summary>Each click turns <see cref="Button.Selected"/> on or off.</summary>
    Check,
    /// <summary>A click selects it and unselects the other radio buttons of its group (its parent, or its controller).</summary>
    Radio,
}

/// <summary>The look a button has now; also the page names of its <see cref="Button.StateController"/>.</summary>
public enum ButtonState
{
    Up,
    Down,
    Over,
    Disabled,
    Selected,
}
