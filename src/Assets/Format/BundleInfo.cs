namespace Assets;

/// <summary>One bundle file of a package, as its manifest lists it.</summary>
public sealed class BundleInfo
{
    public required string Name { get; init; }

    /// <summary>The file's name on the server and in the cache (a plain name, see <see cref="SafeFileName"/>).</summary>
    public required string FileName { get; init; }

    public required long FileSize { get; init; }

    /// <summary>SHA-256 of the file as stored (after scrambling), lower-case hex.</summary>
    public required string FileHash { get; init; }

    public BundleLoadMethod LoadMethod { get; init; }

    public IReadOnlyList<string> Tags { get; init; } = [];

    /// <summary>Names of the bundles that must be loaded before this one can be used.</summary>
    public IReadOnlyList<string> Dependencies { get; init; } = [];

    public bool HasTag(string tag) => Tags.Contains(tag, StringComparer.Ordinal);

    public override string ToString() => $"{Name} ({FileName}, {FileSize} bytes)";
}
