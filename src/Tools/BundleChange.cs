namespace Tools;

/// <summary>What became of a bundle since the build a new one replaces.</summary>
public enum BundleChange
{
    Unchanged,
    Added,
    Changed,
}
