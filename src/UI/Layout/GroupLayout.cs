namespace UI;

/// <summary>How a group places its members.</summary>
public enum GroupLayout
{
    /// <summary>Members stay where they are put; the group's box is around them.</summary>
    None,
    /// <summary>Members stand in a row from the group's left edge, <see cref="Group.Gap"/> apart.</summary>
    Horizontal,
    /// <summary>Members stand in a column from the group's top edge, <see cref="Group.Gap"/> apart.</summary>
    Vertical,
}
