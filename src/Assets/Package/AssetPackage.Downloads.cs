using Engine;

namespace Assets;

// Downloading what the device lacks, and clearing what the cache no longer needs.
public sealed partial class AssetPackage
{
    /// <summary>
    /// A downloader for every bundle of the active manifest that the device lacks (neither
    /// cached with the right size and hash, nor shipped inside the application). Only the cache
    /// index is consulted here: a cached file that the index does not know is counted, and the
    /// downloader checks its hash in the background before it would fetch it.
    /// </summary>
    /// <param name="downloadingMaxNumber">Files downloading at the same time.</param>
    /// <param name="failedTryAgain">Further attempts for a file that failed.</param>
    /// <param name="timeout">Seconds one request of a file may take, its body included.</param>
    /// <param name="stallTimeout">Seconds a request may go without receiving anything; null: <see cref="DefaultStallTimeoutSeconds"/>, at most the time-out.</param>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60, int? stallTimeout = null)
    {
        var files = new List<BundleInfo>();
        if (IsInitialized && PlayMode == PlayMode.Host && _manifest is not null)
        {
            foreach (var bundle in _manifest.Bundles)
            {
                if (_cache!.IsCached(bundle)) continue;
                if (_shipped.Contains(bundle.Name)) continue;
                files.Add(bundle);
            }
        }
        var stall = stallTimeout ?? Math.Min(DefaultStallTimeoutSeconds, timeout);
        return new ResourceDownloaderOperation(files, _cache, _remote ?? NoRemote.Instance, downloadingMaxNumber, failedTryAgain, TimeSpan.FromSeconds(timeout), TimeSpan.FromSeconds(stall));
    }

    /// <summary>
    /// Seconds without a byte after which a request counts as stalled, when the caller names none:
    /// long enough for a mobile link that drops out for a moment, short enough that a hung server
    /// is told apart well within the per-file time-out.
    /// </summary>
    public const int DefaultStallTimeoutSeconds = 20;

    /// <summary>
    /// Removes cached bundles, manifests and leftover downloads that the active manifest does not
    /// use. The last version that started the game stays too (its manifest, its signed version
    /// file and its bundles), so that a new version that fails to start can be given up for it.
    /// </summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var op = new ClearUnusedCacheFilesOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, FailureKind.Other, NotInitialised());
        if (_cache is null || _manifest is null) return PackageOperation.Finished(op);
        var cache = _cache;
        var manifest = _manifest;
        var startedVersion = _startedVersion;
        var contentKey = _contentKey;
        int removed = 0;
        op.RunInBackground(() =>
        {
            var manifests = new List<PackageManifest> { manifest };
            var kept = new List<string>();
            foreach (var version in new[] { manifest.PackageVersion, startedVersion?.File.Version })
            {
                if (version is null) continue;
                kept.Add(PackageFormat.KeptVersionFileName(PackageName, version));
                kept.Add(PackageFormat.KeptSignatureFileName(PackageName, version));
            }
            if (startedVersion is not null && startedVersion.File.Version != manifest.PackageVersion
                && TryReadKeptManifest(cache.ManifestPath(PackageName, startedVersion.File.Version), startedVersion) is { } earlier)
                manifests.Add(earlier);
            removed = cache.ClearUnused(manifests, kept);
            return Task.FromResult<OperationFailure?>(null);
        }, () => op.ClearedFileCount = removed);
        return op;
    }

    sealed class NoRemote : IRemoteServices
    {
        public static readonly NoRemote Instance = new();
        public string GetRemoteMainURL(string fileName) => throw new InvalidOperationException("This package has no remote services.");
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }
}
