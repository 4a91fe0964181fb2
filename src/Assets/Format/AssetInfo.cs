namespace Assets;

/// <summary>One asset of a package: its location and the bundle that holds it.</summary>
public sealed class AssetInfo
{
    public required string Location { get; init; }

    public required BundleInfo Bundle { get; init; }

    /// <summary>The location is what callers load by; the name many callers expect.</summary>
    public string AssetPath => Location;

    public override string ToString() => Location;
}
