using Engine;

namespace Assets;

// The active manifest: updating it to a version, and what it answers (tags, locations).
public sealed partial class AssetPackage
{
    /// <summary>
    /// Makes the manifest of the version active: from the cache when it is there and intact,
    /// otherwise from the remote services. Either way it must match the size and hash of a
    /// verified version file naming this version: the last one requested, the one that request
    /// chose to go back to, or the saved one. The cache is then checked against it (each indexed
    /// file present with its size), in the background.
    /// The version is remembered for the next start when <paramref name="savePackageVersion"/> is set.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool savePackageVersion = true, int timeout = 60)
    {
        var op = new UpdatePackageManifestOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, FailureKind.Other, NotInitialised());
        if (!SafeFileName.IsValid(packageVersion))
            return PackageOperation.Finished(op, FailureKind.Other, $"\"{packageVersion}\" is not a valid package version.");
        if (PlayMode == PlayMode.Offline)
            return _manifest!.PackageVersion == packageVersion ? PackageOperation.Finished(op)
                : PackageOperation.Finished(op, FailureKind.NotFound, $"The application ships version {_manifest.PackageVersion} of package {PackageName}, not {packageVersion}.");

        var cache = _cache!;
        var remote = _remote!;
        var expected = _remoteVersion?.File.Version == packageVersion ? _remoteVersion
            : _rollbackVersion?.File.Version == packageVersion ? _rollbackVersion
            : _manifestVersion?.File.Version == packageVersion ? _manifestVersion
            : null;
        if (expected is null)
            return PackageOperation.Finished(op, FailureKind.Other, $"No verified version file names version {packageVersion} of package {PackageName}; request the package version first.");
        var current = _manifestVersion?.File == expected.File ? _manifest : null;
        PackageManifest? manifest = null;
        op.RunInBackground(async () =>
        {
            var limit = TimeSpan.FromSeconds(timeout);
            using var deadline = new CancellationTokenSource(limit);
            var fileName = PackageFormat.ManifestFileName(PackageName, packageVersion);
            var localPath = cache.ManifestPath(PackageName, packageVersion);
            if (current is not null && File.Exists(localPath))
            {
                manifest = current;
            }
            else
            {
                byte[]? bytes = null;
                if (File.Exists(localPath))
                {
                    var local = await File.ReadAllBytesAsync(localPath).ConfigureAwait(false);
                    if (Matches(local, expected.File)) bytes = local;
                }
                bool downloaded = bytes is null;
                if (bytes is null)
                {
                    bytes = await ContentHttp.FetchSmallAsync(remote, fileName, appendTime: false, limit, deadline.Token).ConfigureAwait(false);
                    if (!Matches(bytes, expected.File))
                        return new OperationFailure(FailureKind.Damaged, $"The manifest {fileName} does not match the size and hash in the version file (corrupted in transit?); it was not used.");
                }
                manifest = PackageManifest.Parse(bytes, packageVersion, fileName);
                if (manifest.PackageName != PackageName)
                    return new OperationFailure(FailureKind.Damaged, $"The manifest {fileName} belongs to the package \"{manifest.PackageName}\", not {PackageName}.");
                if (downloaded) cache.WriteAtomically(localPath, bytes);
            }
            if (savePackageVersion) cache.SaveVersion(expected.Bytes, expected.Signature);
            ReportPresence(cache, manifest, "after the manifest update");
            return null;
        }, () =>
        {
            Activate(manifest);
            _manifestVersion = expected;
        });
        return op;
    }

    /// <summary>
    /// Makes the manifest the one loads are served from, and asks the built-in query services
    /// here, on the main thread, which of its bundles ship inside the application: loads read
    /// the answer from their background threads, and the services need not be thread-safe.
    /// </summary>
    void Activate(PackageManifest? manifest)
    {
        _manifest = manifest;
        var buildin = _buildin;
        _shipped = manifest is null || buildin is null ? NoBundles
            : manifest.Bundles.Where(b => buildin.QueryStreamingAssets(b.FileName) && ShipsInApplication(b)).Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
    }

    static bool Matches(byte[] bytes, VersionFile version) =>
        bytes.LongLength == version.ManifestSize && ContentHash.Of(bytes) == version.ManifestHash;

    /// <summary>The assets whose bundle carries the tag, in the manifest's order.</summary>
    public AssetInfo[] GetAssetInfos(string tag) =>
        _manifest?.Assets.Where(a => a.Bundle.HasTag(tag)).ToArray() ?? [];

    public bool CheckLocationValid(string location) => _manifest?.FindAsset(location) is not null;
}
