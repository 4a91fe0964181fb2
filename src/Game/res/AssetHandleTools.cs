using Engine;
using Assets;

namespace Game;

/// <summary>
/// Loads assets by location and keeps, per loaded asset object, the one package handle that
/// keeps it alive and the number of loads not yet given back; the handle is released with the
/// last one. Main thread only.
/// </summary>
public static class AssetHandleTools
{
    static int _nLoadingCount;
    static readonly Dictionary<EngineObject, AssetHandle> _assetToHandles = new(512, ReferenceEqualityComparer.Instance);
    static readonly Dictionary<EngineObject, int> _asseToRefCounts = new(512, ReferenceEqualityComparer.Instance);

    /// <summary>Loads from the default package; null when the load failed.</summary>
    public static async Task<EngineObject?> LoadAssetAsync(string assetPath, Type type)
    {
        var handle = await LoadAsync(assetPath, type);
        return handle?.AssetObject;
    }

    /// <summary>The typed load; null when there is no asset or it is not a T (the load stays registered either way).</summary>
    public static async Task<T?> LoadAssetAsync<T>(string assetPath) where T : EngineObject
    {
        var handle = await LoadAsync(assetPath, typeof(T));
        return handle?.AssetObject as T;
    }

    static async Task<AssetHandle?> LoadAsync(string assetPath, Type type)
    {
        _nLoadingCount++;
        AssetHandle handle;
        // The count comes down however the load ends, an error of the package manager included;
        // otherwise one failed load would leave the loads-in-flight count raised for good.
        try
        {
            handle = PackageOrThrow().LoadAssetAsync(assetPath, type);
            await handle;
        }
        finally
        {
            _nLoadingCount--;
        }
        if (!handle.IsValid)
        {
            Log.Warning("[AssetHandleTools] Failed to load asset: " + assetPath);
            // The package's own words say why: not in the manifest, damaged bytes, a failed read.
            if (handle.Error.Length > 0) Log.Warning("[AssetHandleTools] " + handle.Error);
            return null;
        }
        if (handle.AssetObject is not { } asset) return null;
        return AddAssetToHandle(asset, handle);
    }

    static AssetPackage PackageOrThrow() =>
        AssetPackages.DefaultPackage ?? throw new InvalidOperationException("No default asset package: the patch flow has not initialised the package.");

    static AssetHandle AddAssetToHandle(EngineObject assetObject, AssetHandle handle)
    {
        if (_assetToHandles.TryGetValue(assetObject, out var stored))
        {
            if (!ReferenceEquals(stored, handle)) handle.Release();
        }
        else
        {
            _assetToHandles[assetObject] = handle;
            stored = handle;
        }
        _asseToRefCounts[assetObject] = _asseToRefCounts.TryGetValue(assetObject, out var count) ? count + 1 : 1;
        return stored;
    }

    /// <summary>Gives back one load of the object; the last one releases its handle.</summary>
    public static void ReleaseAsset(EngineObject? assetObject)
    {
        if (!EngineObject.Exists(assetObject)) return;
        int count = _asseToRefCounts.GetValueOrDefault(assetObject!);
        if (count > 1)
        {
            _asseToRefCounts[assetObject!] = count - 1;
            return;
        }
        _asseToRefCounts.Remove(assetObject!);
        if (_assetToHandles.Remove(assetObject!, out var handle)) handle.Release();
    }

    /// <summary>Asks the package "Game" to unload every asset whose handles have all been released; nothing before the package exists.</summary>
    public static void UnloadUnusedAssets() => AssetPackages.TryGetPackage(GameConst.GamePackage)?.UnloadUnusedAssets();

    /// <summary>The locations of the assets of package "Game" that carry the tag, in the package's order.</summary>
    public static List<string> GetAssetsByTag(string tag)
    {
        var result = new List<string>(600);
        foreach (var info in AssetPackages.GetPackage(GameConst.GamePackage).GetAssetInfos(tag)) result.Add(info.AssetPath);
        return result;
    }

    public static int GetLoadingCount() => _nLoadingCount;

    /// <summary>Loads of the object not yet given back (0 for one never loaded), for diagnostics and tests.</summary>
    internal static int ReferencesOf(EngineObject assetObject) => _asseToRefCounts.GetValueOrDefault(assetObject);

    /// <summary>Loads of every object not yet given back, for diagnostics and tests: what a screen took must come back when it closes.</summary>
    internal static int TotalReferences()
    {
        int total = 0;
        foreach (var count in _asseToRefCounts.Values) total += count;
        return total;
    }

    [ProcessReset]
    internal static void Reset()
    {
        _nLoadingCount = 0;
        _assetToHandles.Clear();
        _asseToRefCounts.Clear();
    }
}
