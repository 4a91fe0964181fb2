using Engine;

namespace UI;

/// <summary>
/// A UI package as data: what <see cref="PackageWriter"/> writes and <see cref="PackageReader"/>
/// reads back. The packer makes one from a package source; <see cref="UiPackage"/> makes its
/// items from one.
/// </summary>
public sealed class PackageDescription
{
    /// <summary>A stable identifier of the package (the packer derives it from the name).</summary>
    public string Id { get; set; } = "";

    /// <summary>The name components are created by ("game_launch").</summary>
    public string Name { get; set; } = "";

    /// <summary>The branches some items have variants in ("club").</summary>
    public List<string> Branches { get; } = new();

    public List<PackageItemDescription> Items { get; } = new();
}

/// <summary>One item of a <see cref="PackageDescription"/>; which members matter depends on <see cref="Type"/>.</summary>
public sealed class PackageItemDescription
{
    public PackageItemType Type { get; set; }

    /// <summary>Unique in the package.</summary>
    public string Id { get; set; } = "";

    /// <summary>The name it is found by; several items share one when they are variants for branches.</summary>
    public string Name { get; set; } = "";

    /// <summary>The branch this item is the variant for, or "" for the trunk.</summary>
    public string Branch { get; set; } = "";

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>An atlas page's or a sound's file, below the package's resource prefix and without extension ("atlas0").</summary>
    public string File { get; set; } = "";

    /// <summary>The file's extension with its dot (".png").</summary>
    public string Extension { get; set; } = "";

    /// <summary>An image's atlas page, by item id.</summary>
    public string Atlas { get; set; } = "";

    /// <summary>An image's region of its atlas page, in pixels.</summary>
    public RectF Region { get; set; }

    /// <summary>An image's nine-slice grid, in pixels of its region; null for a plain image.</summary>
    public RectF? Grid { get; set; }

    /// <summary>A component's element tree.</summary>
    public ElementDescription? Component { get; set; }

    public override string ToString() => $"{Type} {Name} ({Id})";
}
