using Engine;
using System.Text.Json;

namespace Assets;

/// <summary>
/// One asset package: its play mode and services, its active manifest, its cache, and the
/// bundles and assets it has loaded. Every public member is called on the main thread; the
/// file and network work runs in the background and reports back on the main thread.
/// </summary>
public sealed partial class AssetPackage
{
    readonly object _bundleLock = new();
    readonly Dictionary<string, Task<OpenBundle>> _bundles = new(StringComparer.Ordinal);
    static readonly IReadOnlySet<string> NoBundles = new HashSet<string>();

    readonly Dictionary<(string, Type), LoadedAsset> _assets = new();
    readonly Dictionary<EngineObject, LoadedAsset> _byObject = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(string, Type), List<AssetHandle>> _pending = new();
    PackageManifest? _manifest;
    // Names of the active manifest's bundles that ship inside the application.
    IReadOnlySet<string> _shipped = NoBundles;
    // The verified version file the active manifest matched (host and web modes), and the one
    // the last version request brought. A manifest is used only when one of them vouches for it.
    SignedVersion? _manifestVersion;
    SignedVersion? _remoteVersion;
    byte[]? _contentKey;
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
        byte[]? contentKey = null;
        var keyText = parameters switch
        {
            HostPlayModeParameters h => h.ContentPublicKey,
            WebPlayModeParameters w => w.ContentPublicKey,
            _ => null,
        };
        if (refusal is null && !string.IsNullOrWhiteSpace(keyText))
        {
            try { contentKey = ContentSignature.ParsePublicKey(keyText); }
            catch (InvalidDataException e) { refusal = $"The package {PackageName} cannot check downloaded content: {e.Message}."; }
        }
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
        SignedVersion? savedVersion = null;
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
            (manifest, savedVersion) = TryReadSavedManifest(cache, contentKey);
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
            _contentKey = contentKey;
            Activate(manifest);
            _manifestVersion = savedVersion;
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

    /// <summary>
    /// The manifest of the version saved by the last update, when its saved version file still
    /// verifies under the content key and the manifest still matches it; otherwise nothing, and
    /// the next update fetches what it needs.
    /// </summary>
    (PackageManifest?, SignedVersion?) TryReadSavedManifest(PackageCache cache, byte[]? contentKey)
    {
        var saved = cache.ReadSavedVersion();
        if (saved is null || contentKey is null) return (null, null);
        SignedVersion version;
        try
        {
            version = SignedVersion.Open(saved.Value.VersionFile, saved.Value.Signature, contentKey, "saved " + PackageFormat.VersionFileName(PackageName), PackageName);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{e.Message} The saved version is ignored; the next update fetches it again.");
            return (null, null);
        }
        var path = cache.ManifestPath(PackageName, version.File.Version);
        if (!File.Exists(path)) return (null, null);
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!Matches(bytes, version.File))
                throw new InvalidDataException($"The saved manifest {Path.GetFileName(path)} does not match the size and hash in the saved version file.");
            return (PackageManifest.Parse(bytes, version.File.Version, Path.GetFileName(path)), version);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{e.Message} The saved manifest is ignored; the next update fetches it again.");
            File.Delete(path);
            return (null, null);
        }
    }

    // ---- version and manifest ----

    /// <summary>
    /// Asks the remote services for the version file and its signature, and reads the package
    /// version from it once the signature verifies under the content public key.
    /// </summary>
    /// <param name="appendTimeTicks">Add a time value to the URL so that no cache between here and the server answers.</param>
    /// <param name="timeout">Seconds the whole request may take: the version file and its signature together.</param>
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
        if (_contentKey is not { } key)
            return PackageOperation.Finished(op, $"The version file {fileName} was not requested: no content signing key is configured (the content public key of this build is empty), so no downloaded content can be trusted.");
        var signatureName = PackageFormat.SignatureFileName(PackageName);
        var remote = _remote!;
        SignedVersion? found = null;
        op.RunInBackground(async () =>
        {
            // One time-out for the request, however many files and servers it takes.
            var limit = TimeSpan.FromSeconds(timeout);
            using var deadline = new CancellationTokenSource(limit);
            var bytes = await FetchSmallAsync(remote, fileName, appendTimeTicks, limit, deadline.Token).ConfigureAwait(false);
            byte[] signature;
            try
            {
                // The signature changes with the version file: no cache may answer for it either.
                signature = await FetchSmallAsync(remote, signatureName, appendTimeTicks, limit, deadline.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException e) when (e.StatusCode == System.Net.HttpStatusCode.NotFound)
            {
                return $"The version file {fileName} was refused: it has no signature ({e.Message}).";
            }
            found = SignedVersion.Open(bytes, signature, key, fileName, PackageName);
            return null;
        }, () =>
        {
            _remoteVersion = found;
            op.PackageVersion = found!.File.Version;
        });
        return op;
    }

    /// <summary>
    /// Makes the manifest of the version active: from the cache when it is there and intact,
    /// otherwise from the remote services. Either way it must match the size and hash of a
    /// verified version file naming this version: the last one requested, or the saved one.
    /// The version is remembered for the next start when <paramref name="savePackageVersion"/> is set.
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
        var expected = _remoteVersion?.File.Version == packageVersion ? _remoteVersion
            : _manifestVersion?.File.Version == packageVersion ? _manifestVersion
            : null;
        if (expected is null)
            return PackageOperation.Finished(op, $"No verified version file names version {packageVersion} of package {PackageName}; request the package version first.");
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
                    bytes = await FetchSmallAsync(remote, fileName, appendTime: false, limit, deadline.Token).ConfigureAwait(false);
                    if (!Matches(bytes, expected.File))
                        return $"The manifest {fileName} does not match the size and hash in the version file (corrupted in transit?); it was not used.";
                }
                manifest = PackageManifest.Parse(bytes, packageVersion, fileName);
                if (manifest.PackageName != PackageName)
                    return $"The manifest {fileName} belongs to the package \"{manifest.PackageName}\", not {PackageName}.";
                if (downloaded) cache.WriteAtomically(localPath, bytes);
            }
            if (savePackageVersion) cache.SaveVersion(expected.Bytes, expected.Signature);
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
            : manifest.Bundles.Where(b => buildin.QueryStreamingAssets(b.FileName)).Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
    }

    static bool Matches(byte[] bytes, VersionFile version) =>
        bytes.LongLength == version.ManifestSize && ContentHash.Of(bytes) == version.ManifestHash;

    /// <summary>
    /// Fetches a small file from the main URL, then the fallback; <paramref name="deadline"/> ends
    /// the whole attempt, so a request of several files keeps one time-out. The exception of a
    /// failure carries the status of the last answer, when there was one.
    /// </summary>
    static async Task<byte[]> FetchSmallAsync(IRemoteServices remote, string fileName, bool appendTime, TimeSpan timeout, CancellationToken deadline)
    {
        var urls = new[] { remote.GetRemoteMainURL(fileName), remote.GetRemoteFallbackURL(fileName) }.Distinct().ToArray();
        string error = "";
        System.Net.HttpStatusCode? status = null;
        foreach (var baseUrl in urls)
        {
            var url = appendTime ? AppendTime(baseUrl) : baseUrl;
            try
            {
                return await ContentHttp.GetSmallFileAsync(url, timeout, deadline).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                (error, status) = (e.Message, e.StatusCode);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                (error, status) = ($"{url} did not answer within {timeout.TotalSeconds:0.#} s", null);
                break;
            }
        }
        throw new HttpRequestException($"Could not fetch {fileName}: {error}", null, status);
    }

    static string AppendTime(string url) =>
        url + (url.Contains('?') ? "&" : "?") + "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    string NotInitialised() => $"The package {PackageName} is not initialised.";

    // ---- downloading and the cache ----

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
