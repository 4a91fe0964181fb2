namespace Assets;

/// <summary>The names and constants of the package tree that the packer writes and the package reads.</summary>
public static class PackageFormat
{
    /// <summary>Version of the manifest layout; a reader refuses a manifest of another layout.</summary>
    public const int ManifestFormat = 1;

    /// <summary>Filler bytes in front of a bundle stored in the file-offset form.</summary>
    public const int FileOffsetFillerBytes = 32;

    /// <summary>The hash that manifests record for every file.</summary>
    public const string HashAlgorithm = "SHA256";

    /// <summary>Extension of bundle files.</summary>
    public const string BundleExtension = ".bundle";

    /// <summary>The version file of a package: a small JSON object naming the current manifest.</summary>
    public static string VersionFileName(string packageName) => packageName + ".version";

    /// <summary>The signature of the version file, beside it (see <see cref="ContentSignature"/>).</summary>
    public static string SignatureFileName(string packageName) => VersionFileName(packageName) + ".sig";

    /// <summary>A signed version file kept in the cache for one package version (a version to go back to), beside its manifest.</summary>
    public static string KeptVersionFileName(string packageName, string packageVersion) => $"{packageName}_{packageVersion}.version";

    /// <summary>The signature of a kept version file.</summary>
    public static string KeptSignatureFileName(string packageName, string packageVersion) => KeptVersionFileName(packageName, packageVersion) + ".sig";

    /// <summary>The manifest of one package version.</summary>
    public static string ManifestFileName(string packageName, string packageVersion) => $"{packageName}_{packageVersion}.manifest.json";

    /// <summary>Where the application's own copy of a package lives inside its streaming-assets folder.</summary>
    public static string BuiltinFolder(string streamingAssetsPath, string packageName) =>
        Path.Combine(streamingAssetsPath, "packages", packageName);

    /// <summary>The folder names of platforms in the package tree.</summary>
    public static readonly IReadOnlyList<string> PlatformFolders = ["android", "ios", "webgl", "win"];
}
