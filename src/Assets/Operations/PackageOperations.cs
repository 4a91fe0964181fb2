namespace Assets;

/// <summary>The start of a package in its play mode.</summary>
public sealed class InitializationOperation : PackageOperation;

/// <summary>Asks the server for the package's current version.</summary>
public sealed class RequestPackageVersionOperation : PackageOperation
{
    /// <summary>The version found; empty unless the request succeeded.</summary>
    public string PackageVersion { get; internal set; } = "";

    /// <summary>The sequence number of the version file found (0 in offline mode).</summary>
    public long Sequence { get; internal set; }

    /// <summary>
    /// When the version found failed to start the game twice in a row: the last version that
    /// started, whose files are still in the cache, to update the manifest to instead. Empty otherwise.
    /// </summary>
    public string RollbackVersion { get; internal set; } = "";
}

/// <summary>Hashes every cached file of the active manifest and drops those that do not match.</summary>
public sealed class VerifyCacheOperation : PackageOperation
{
    /// <summary>Files hashed.</summary>
    public int CheckedCount { get; internal set; }

    /// <summary>Files of the manifest that the cache did not hold (they were to be downloaded anyway).</summary>
    public int MissingCount { get; internal set; }

    /// <summary>Cached files whose bytes no longer matched; they were removed, so the next downloader fetches them.</summary>
    public IReadOnlyList<string> DamagedFiles { get; internal set; } = [];

    internal long BytesToHash;
    internal long BytesHashed;

    public override float Progress => IsDone ? 1f : BytesToHash == 0 ? 0f : (float)Interlocked.Read(ref BytesHashed) / BytesToHash;

    /// <summary>What the check found, in one line for a person.</summary>
    public string Report => DamagedFiles.Count == 0
        ? $"{CheckedCount} cached files checked by their hash: all intact; {MissingCount} not in the cache."
        : $"{CheckedCount} cached files checked by their hash: {DamagedFiles.Count} damaged and removed ({string.Join(", ", DamagedFiles)}); {MissingCount} not in the cache.";
}

/// <summary>Makes the manifest of a version the package's active one (from the cache or the server).</summary>
public sealed class UpdatePackageManifestOperation : PackageOperation;

/// <summary>Removes cached files that the active manifest does not list.</summary>
public sealed class ClearUnusedCacheFilesOperation : PackageOperation
{
    public int ClearedFileCount { get; internal set; }
}
