using System.Collections.Frozen;
using Engine;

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
    static readonly IReadOnlySet<string> NoBundles = FrozenSet<string>.Empty;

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
    // The last version that started the game, kept in the cache to go back to; and the one the
    // last version request chose to go back to.
    SignedVersion? _startedVersion;
    SignedVersion? _rollbackVersion;
    VersionHistory? _history;
    // The manifest of the application's own copy, once its version file verified: a bundle ships
    // inside the application only when this lists it with the active manifest's hash.
    PackageManifest? _builtinManifest;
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

    string NotInitialised() => $"The package {PackageName} is not initialised.";
}
