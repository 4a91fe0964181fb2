namespace UI;

/// <summary>What a package item is. The numbers are those of the binary description.</summary>
public enum PackageItemType : byte
{
    /// <summary>A tree of elements that the package creates on request (a screen, a button).</summary>
    Component = 1,
    /// <summary>A region of an atlas page, with an optional nine-slice grid.</summary>
    Image = 2,
    /// <summary>An atlas page: one texture file that image items draw from.</summary>
    Atlas = 3,
    /// <summary>A sound file (a button's click).</summary>
    Sound = 4,
}
