namespace UI;

/// <summary>How a list places its items.</summary>
public enum ListLayout
{
    /// <summary>One item per line, top to bottom; scrolls vertically.</summary>
    Column,
    /// <summary>One line of items, left to right; scrolls horizontally.</summary>
    Row,
    /// <summary><see cref="ListView.Columns"/> items per line, lines top to bottom; scrolls vertically.</summary>
    Grid,
}

/// <summary>How many items of a list can be selected by clicking them.</summary>
public enum ListSelection
{
    None,
    Single,
    /// <summary>Each click turns an item's selection on or off.</summary>
    Multiple,
}
