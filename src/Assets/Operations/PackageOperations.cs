namespace Assets;

/// <summary>The start of a package in its play mode.</summary>
public sealed class InitializationOperation : PackageOperation;

/// <summary>Asks the server for the package's current version.</summary>
public sealed class RequestPackageVersionOperation : PackageOperation
{
    /// <summary>The version found; empty unless the request succeeded.</summary>
    public string PackageVersion { get; internal set; } = "";
}

/// <summary>Makes the manifest of a version the package's active one (from the cache or the server).</summary>
public sealed class UpdatePackageManifestOperation : PackageOperation;

/// <summary>Removes cached files that the active manifest does not list.</summary>
public sealed class ClearUnusedCacheFilesOperation : PackageOperation
{
    public int ClearedFileCount { get; internal set; }
}
