using Engine;

namespace Assets;

// The full check of the cache, on demand.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Hashes every cached file of the active manifest; one whose bytes no longer match is removed,
    /// so that the next downloader fetches it again, and nothing else is. Progress is the share of
    /// bytes hashed; the operation's <see cref="VerifyCacheOperation.Report"/> says what it found.
    /// </summary>
    public VerifyCacheOperation VerifyCacheAsync()
    {
        var op = new VerifyCacheOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, FailureKind.Other, NotInitialised());
        if (_cache is null || _manifest is null) return PackageOperation.Finished(op);
        var cache = _cache;
        var manifest = _manifest;
        var damaged = new List<string>();
        int checkedCount = 0, missing = 0;
        var cached = manifest.Bundles.Where(cache.IsCached).ToList();
        op.BytesToHash = cached.Sum(b => b.FileSize);
        op.RunInBackground(() =>
        {
            foreach (var bundle in manifest.Bundles)
            {
                if (!cache.IsCached(bundle))
                {
                    missing++;
                    continue;
                }
                checkedCount++;
                if (!cache.VerifyNow(bundle, out _)) damaged.Add(bundle.FileName);
                Interlocked.Add(ref op.BytesHashed, bundle.FileSize);
            }
            return Task.FromResult<OperationFailure?>(null);
        }, () =>
        {
            op.CheckedCount = checkedCount;
            op.MissingCount = missing;
            op.DamagedFiles = damaged;
            var report = op.Report;
            if (damaged.Count > 0) Log.Warning($"The cache check of package {PackageName}: {report}");
            else Log.Info($"The cache check of package {PackageName}: {report}");
        });
        return op;
    }
}
