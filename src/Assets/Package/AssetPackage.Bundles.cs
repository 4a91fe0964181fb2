using Engine;

namespace Assets;

// Background work of a load: locating and opening bundles, reading entries.
public sealed partial class AssetPackage
{
    /// <summary>Names of the bundles open now, for diagnostics and tests.</summary>
    public IReadOnlyList<string> GetLoadedBundleNames()
    {
        lock (_bundleLock) return _bundles.Where(p => p.Value.IsCompletedSuccessfully).Select(p => p.Key).OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>The asset's bytes; for a template also those of every asset its references reach, so that the main thread reads nothing.</summary>
    async Task<AssetRead> ReadWithReferencesAsync(PackageManifest manifest, IReadOnlySet<string> shipped, AssetInfo info, Type type)
    {
        var bytes = await ReadAssetBytesAsync(manifest, shipped, info).ConfigureAwait(false);
        var references = new Dictionary<string, ReferenceRead>(StringComparer.Ordinal);
        if (type == typeof(ObjectTemplate))
            await TemplateReferences.ReadReachableAsync(manifest, bytes, i => ReadAssetBytesAsync(manifest, shipped, i), references, new HashSet<string>(StringComparer.Ordinal) { info.Location }).ConfigureAwait(false);
        return new AssetRead(bytes, references);
    }

    async Task<byte[]> ReadAssetBytesAsync(PackageManifest manifest, IReadOnlySet<string> shipped, AssetInfo info)
    {
        OpenBundle? own = null;
        foreach (var bundle in manifest.WithDependencies(info.Bundle))
        {
            var open = await OpenBundleAsync(bundle, shipped).ConfigureAwait(false);
            if (bundle.Name == info.Bundle.Name) own = open;
        }
        return own!.Read(info.Location);
    }

    Task<OpenBundle> OpenBundleAsync(BundleInfo bundle, IReadOnlySet<string> shipped)
    {
        lock (_bundleLock)
        {
            if (_bundles.TryGetValue(bundle.Name, out var existing) && !existing.IsFaulted && !existing.IsCanceled) return existing;
            var task = Task.Run(async () =>
            {
                var path = await LocateBundleAsync(bundle, shipped).ConfigureAwait(false);
                return OpenBundle.Open(bundle, path, _decryption);
            });
            _bundles[bundle.Name] = task;
            return task;
        }
    }

    /// <summary>The file a bundle is read from: the verified cache copy, the application's own copy, or (web mode) a fresh download.</summary>
    /// <param name="shipped">The bundles that ship inside the application, as the main thread was told.</param>
    async Task<string> LocateBundleAsync(BundleInfo bundle, IReadOnlySet<string> shipped)
    {
        if (PlayMode == PlayMode.Offline) return BuiltinFile(bundle);
        var cache = _cache!;
        var cached = cache.BundlePath(bundle);
        if (File.Exists(cached))
        {
            if (cache.VerifyForLoad(bundle, out var error)) return cached;
            Log.Error(error);
            throw new InvalidDataException(error);
        }
        if (shipped.Contains(bundle.Name)) return BuiltinFile(bundle);
        if (PlayMode == PlayMode.Web)
        {
            var remote = _remote!;
            var timeout = TimeSpan.FromSeconds(60);
            var stall = TimeSpan.FromSeconds(DefaultStallTimeoutSeconds);
            try
            {
                await BundleFetcher.FetchOnceAsync(bundle, remote.GetRemoteMainURL(bundle.FileName), cache, timeout, stall).ConfigureAwait(false);
            }
            catch (DownloadException)
            {
                await BundleFetcher.FetchOnceAsync(bundle, remote.GetRemoteFallbackURL(bundle.FileName), cache, timeout, stall).ConfigureAwait(false);
            }
            return cached;
        }
        throw new FileNotFoundException($"The bundle file {bundle.FileName} is not in the cache; the package's downloader fetches what is missing.");
    }
}
