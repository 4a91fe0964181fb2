using Engine;
namespace Assets;

/// <summary>
/// The asset package manager: packages by name, the default package that loads by location
/// go to, and the resolver that lets templates refer to package assets.
/// </summary>
public static class AssetPackages
{
    static readonly Dictionary<string, AssetPackage> s_packages = new(StringComparer.Ordinal);
    static AssetPackage? s_default;

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts the manager; later calls do nothing.</summary>
    public static void Initialize()
    {
        IsInitialized = true;
    }

    /// <summary>The default package, or null before one is set.</summary>
    public static AssetPackage? DefaultPackage => s_default;

    public static AssetPackage? TryGetPackage(string packageName) => s_packages.GetValueOrDefault(packageName);

    /// <summary>The package of that name; throws when there is none.</summary>
    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new KeyNotFoundException($"There is no asset package named {packageName}.");

    public static bool ContainsPackage(string packageName) => s_packages.ContainsKey(packageName);

    /// <summary>A new package; throws when one of that name exists.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        if (string.IsNullOrEmpty(packageName) || !SafeFileName.IsValid(packageName))
            throw new ArgumentException($"\"{packageName}\" is not a valid package name (letters, digits, '.', '_', '-').", nameof(packageName));
        if (s_packages.ContainsKey(packageName)) throw new InvalidOperationException($"The asset package {packageName} already exists.");
        var package = new AssetPackage(packageName);
        s_packages.Add(packageName, package);
        return package;
    }

    /// <summary>Makes loads by location go to this package, and lets templates refer to its assets.</summary>
    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        s_default = package;
        AssetReferences.Resolver = ResolveReference;
        AssetReferences.CopyBuilt = KeepForCopy;
    }

    /// <summary>Loads from the default package.</summary>
    public static AssetHandle LoadAssetAsync<T>(string location) where T : EngineObject => RequireDefault().LoadAssetAsync<T>(location);

    public static AssetHandle LoadAssetAsync(string location, Type type) => RequireDefault().LoadAssetAsync(location, type);

    /// <summary>Removes a package: its bundles are closed and its assets destroyed.</summary>
    public static void DestroyPackage(string packageName)
    {
        if (!s_packages.Remove(packageName, out var package)) return;
        package.Shutdown();
        if (s_default == package)
        {
            s_default = null;
            AssetReferences.Resolver = AssetReferences.DefaultResolve;
            AssetReferences.CopyBuilt = null;
        }
    }

    static AssetPackage RequireDefault() =>
        s_default ?? throw new InvalidOperationException("No default asset package has been set.");

    static EngineObject? ResolveReference(string location, Type type) =>
        s_default?.ResolveReference(location, type) ?? AssetReferences.DefaultResolve(location, type);

    static void KeepForCopy(SceneObject copy, IReadOnlyList<EngineObject> assets) => s_default?.KeepForCopy(copy, assets);

    [ProcessReset]
    static void Reset()
    {
        foreach (var package in s_packages.Values) package.Shutdown();
        s_packages.Clear();
        s_default = null;
        IsInitialized = false;
    }
}
