using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// One asset package: its play mode and services, its active manifest, its cache, and the
/// bundles and assets it has loaded. Every public member is called on the main thread; the
/// file and network work runs in the background and reports back on the main thread.
/// </summary>
public sealed partial class AssetPackage
{
    readonly object _bundleLock = new();
    readonly Dictionary<string, Task<OpenBundle>> _bundles = new(StringComparer.Ordinal);
    readonly Dictionary<(string, Type), LoadedAsset> _assets = new();
    readonly Dictionary<(string, Type), List<AssetHandle>> _pending = new();
    PackageManifest? _manifest;
    VersionFile? _remoteVersion;
    PackageCache? _cache;
    IRemoteServices? _remote;
    IBuildinQueryServices? _buildin;
    IDecryptionServices? _decryption;
    bool _initializing;

    internal AssetPackage(string name) => PackageName = name;

    public string PackageName { get; }

    public PlayMode PlayMode { get; private set; }

    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;

    public bool IsInitialized => InitializeStatus == OperationStatus.Succeeded;

    /// <summary>The manifest loads are served from; null until one is known.</summary>
    public PackageManifest? ActiveManifest => _manifest;

    /// <summary>The version of the active manifest, or the empty string.</summary>
    public string GetPackageVersion() => _manifest?.PackageVersion ?? "";

    /// <summary>The cache folder of this package (host and web modes), for tools and diagnostics.</summary>
    public string? CacheFolder => _cache?.Root;

    string BuiltinFolder => PackageFormat.BuiltinFolder(Application.StreamingAssetsPath, PackageName);

    // ---- initialisation ----

    /// <summary>
    /// Starts the package in the play mode of the parameters. A package that initialised
    /// once answers success again; one that failed may be initialised again.
    /// </summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        var op = new InitializationOperation();
        if (IsInitialized) return PackageOperation.Finished(op, null);
        if (_initializing) return PackageOperation.Finished(op, $"The package {PackageName} is already initialising.");
        if (parameters is null) return PackageOperation.Finished(op, "No initialisation parameters were given.");
        string? refusal = parameters switch
        {
            EditorSimulateModeParameters when !Application.IsEditor =>
                "The editor simulation play mode works only inside an editor, and this program is not one; use the offline, host or web play mode.",
            EditorSimulateModeParameters => "The editor simulation play mode has no simulated build in this program.",
            HostPlayModeParameters { RemoteServices: null } => "The host play mode needs remote services.",
            WebPlayModeParameters { RemoteServices: null } => "The web play mode needs remote services.",
            _ => null,
        };
        if (refusal is not null)
        {
            InitializeStatus = OperationStatus.Failed;
            return PackageOperation.Finished(op, refusal);
        }

        var mode = parameters.Mode;
        _initializing = true;
        InitializeStatus = OperationStatus.Processing;
        PackageCache? cache = null;
        PackageManifest? manifest = null;
        op.Completed += _ =>
        {
            _initializing = false;
            InitializeStatus = op.Status;
        };
        op.RunInBackground(async () =>
        {
            await Task.Yield();
            if (mode == PlayMode.Offline)
            {
                manifest = ReadBuiltinManifest();
                return null;
            }
            cache = new PackageCache(PackageName);
            manifest = TryReadSavedManifest(cache);
            return null;
        }, () =>
        {
            PlayMode = mode;
            _decryption = parameters.DecryptionServices;
            (_remote, _buildin) = parameters switch
            {
                HostPlayModeParameters h => (h.RemoteServices, h.BuildinQueryServices),
                WebPlayModeParameters w => (w.RemoteServices, w.BuildinQueryServices),
                _ => ((IRemoteServices?)null, (IBuildinQueryServices?)null),
            };
            _cache = cache;
            _manifest = manifest;
        });
        return op;
    }

    PackageManifest ReadBuiltinManifest()
    {
        var versionPath = Path.Combine(BuiltinFolder, PackageFormat.VersionFileName(PackageName));
        if (!File.Exists(versionPath)) throw new FileNotFoundException($"The application ships no version file for package {PackageName} ({versionPath}).");
        var version = VersionFile.Parse(File.ReadAllBytes(versionPath), PackageFormat.VersionFileName(PackageName));
        var manifestName = PackageFormat.ManifestFileName(PackageName, version.Version);
        var bytes = File.ReadAllBytes(SafeFileName.PathInside(BuiltinFolder, manifestName));
        return PackageManifest.Parse(bytes, version.Version, manifestName);
    }

    PackageManifest? TryReadSavedManifest(PackageCache cache)
    {
        var version = cache.ReadSavedVersion();
        if (version is null) return null;
        var path = cache.ManifestPath(PackageName, version);
        if (!File.Exists(path)) return null;
        try
        {
            return PackageManifest.Parse(File.ReadAllBytes(path), version, Path.GetFileName(path));
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{e.Message} The saved manifest is ignored; the next update fetches it again.");
            File.Delete(path);
            return null;
        }
    }

    // ---- version and manifest ----

    /// <summary>Asks the remote services for the version file and reads the package version from it.</summary>
    /// <param name="appendTimeTicks">Add a time value to the URL so that no cache between here and the server answers.</param>
    /// <param name="timeout">Seconds to wait for the answer.</param>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new RequestPackageVersionOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, NotInitialised());
        if (PlayMode == PlayMode.Offline)
        {
            op.PackageVersion = _manifest!.PackageVersion;
            return PackageOperation.Finished(op, null);
        }
        var fileName = PackageFormat.VersionFileName(PackageName);
        var remote = _remote!;
        VersionFile? found = null;
        op.RunInBackground(async () =>
        {
            var bytes = await FetchSmallAsync(remote, fileName, appendTimeTicks, TimeSpan.FromSeconds(timeout)).ConfigureAwait(false);
            found = VersionFile.Parse(bytes, fileName);
            if (found.Package != PackageName)
                return $"The version file {fileName} belongs to the package \"{found.Package}\", not {PackageName}.";
            return null;
        }, () =>
        {
            _remoteVersion = found;
            op.PackageVersion = found!.Version;
        });
        return op;
    }

    /// <summary>
    /// Makes the manifest of the version active: from the cache when it is there and intact,
    /// otherwise from the remote services (checked against the version file when it named this
    /// version). The version is remembered for the next start when <paramref name="savePackageVersion"/> is set.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool savePackageVersion = true, int timeout = 60)
    {
        var op = new UpdatePackageManifestOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, NotInitialised());
        if (!SafeFileName.IsValid(packageVersion))
            return PackageOperation.Finished(op, $"\"{packageVersion}\" is not a valid package version.");
        if (PlayMode == PlayMode.Offline)
            return PackageOperation.Finished(op, _manifest!.PackageVersion == packageVersion ? null
                : $"The application ships version {_manifest.PackageVersion} of package {PackageName}, not {packageVersion}.");

        var cache = _cache!;
        var remote = _remote!;
        var expected = _remoteVersion?.Version == packageVersion ? _remoteVersion : null;
        var current = _manifest;
        PackageManifest? manifest = null;
        op.RunInBackground(async () =>
        {
            var fileName = PackageFormat.ManifestFileName(PackageName, packageVersion);
            var localPath = cache.ManifestPath(PackageName, packageVersion);
            if (current?.PackageVersion == packageVersion && (expected is null || File.Exists(localPath)))
            {
                manifest = current;
            }
            else
            {
                byte[]? bytes = null;
                if (File.Exists(localPath))
                {
                    var local = await File.ReadAllBytesAsync(localPath).ConfigureAwait(false);
                    if (expected is null || Matches(local, expected)) bytes = local;
                }
                bool downloaded = bytes is null;
                if (bytes is null)
                {
                    bytes = await FetchSmallAsync(remote, fileName, appendTime: false, TimeSpan.FromSeconds(timeout)).ConfigureAwait(false);
                    if (expected is not null && !Matches(bytes, expected))
                        return $"The manifest {fileName} does not match the size and hash in the version file (corrupted in transit?); it was not used.";
                }
                manifest = PackageManifest.Parse(bytes, packageVersion, fileName);
                if (manifest.PackageName != PackageName)
                    return $"The manifest {fileName} belongs to the package \"{manifest.PackageName}\", not {PackageName}.";
                if (downloaded) cache.WriteAtomically(localPath, bytes);
            }
            if (savePackageVersion) cache.SaveVersion(packageVersion);
            return null;
        }, () => _manifest = manifest);
        return op;
    }

    static bool Matches(byte[] bytes, VersionFile version) =>
        bytes.LongLength == version.ManifestSize && ContentHash.Of(bytes) == version.ManifestHash;

    static async Task<byte[]> FetchSmallAsync(IRemoteServices remote, string fileName, bool appendTime, TimeSpan timeout)
    {
        var urls = new[] { remote.GetRemoteMainURL(fileName), remote.GetRemoteFallbackURL(fileName) }.Distinct().ToArray();
        string error = "";
        foreach (var baseUrl in urls)
        {
            var url = appendTime ? AppendTime(baseUrl) : baseUrl;
            try
            {
                return await ContentHttp.GetSmallFileAsync(url, timeout).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                error = e.Message;
            }
        }
        throw new HttpRequestException($"Could not fetch {fileName}: {error}");
    }

    static string AppendTime(string url) =>
        url + (url.Contains('?') ? "&" : "?") + "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    string NotInitialised() => $"The package {PackageName} is not initialised.";

    // ---- downloading and the cache ----

    /// <summary>
    /// A downloader for every bundle of the active manifest that the device lacks (neither
    /// cached with the right size and hash, nor shipped inside the application).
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
                if (_buildin?.QueryStreamingAssets(bundle.FileName) == true) continue;
                files.Add(bundle);
            }
        }
        return new ResourceDownloaderOperation(files, _cache, _remote ?? NoRemote.Instance, downloadingMaxNumber, failedTryAgain, TimeSpan.FromSeconds(timeout));
    }

    /// <summary>Removes cached bundles, manifests and leftover downloads that the active manifest does not use.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var op = new ClearUnusedCacheFilesOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, NotInitialised());
        if (_cache is null || _manifest is null) return PackageOperation.Finished(op, null);
        var cache = _cache;
        var manifest = _manifest;
        int removed = 0;
        op.RunInBackground(() =>
        {
            removed = cache.ClearUnused(manifest);
            return Task.FromResult<string?>(null);
        }, () => op.ClearedFileCount = removed);
        return op;
    }

    // ---- tags ----

    /// <summary>The assets whose bundle carries the tag, in the manifest's order.</summary>
    public AssetInfo[] GetAssetInfos(string tag) =>
        _manifest?.Assets.Where(a => a.Bundle.HasTag(tag)).ToArray() ?? [];

    public bool CheckLocationValid(string location) => _manifest?.FindAsset(location) is not null;

    sealed class NoRemote : IRemoteServices
    {
        public static readonly NoRemote Instance = new();
        public string GetRemoteMainURL(string fileName) => throw new InvalidOperationException("This package has no remote services.");
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }

    internal static IEnumerable<string> AssetReferencesIn(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String) yield return a.GetString()!;
                foreach (var p in element.EnumerateObject())
                    foreach (var r in AssetReferencesIn(p.Value)) yield return r;
                break;
            case JsonValueKind.Array:
                foreach (var e in element.EnumerateArray())
                    foreach (var r in AssetReferencesIn(e)) yield return r;
                break;
        }
    }
}
