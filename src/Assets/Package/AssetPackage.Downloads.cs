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
    /// <param name="timeout">Seconds a request may go without receiving anything.</param>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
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
        return new ResourceDownloaderOperation(files, _cache, _remote ?? NoRemote.Instance, downloadingMaxNumber, failedTryAgain, TimeSpan.FromSeconds(timeout));
    }

    /// <summary>Removes cached bundles, manifests and leftover downloads that the active manifest does not use.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var op = new ClearUnusedCacheFilesOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, FailureKind.Other, NotInitialised());
        if (_cache is null || _manifest is null) return PackageOperation.Finished(op);
        var cache = _cache;
        var manifest = _manifest;
        int removed = 0;
        op.RunInBackground(() =>
        {
            removed = cache.ClearUnused(manifest);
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
