using Engine;

namespace Game;

/// <summary>
/// The resource manager's callback loads as the block map and the area map use them: load the
/// asset of type T at <see cref="AssetPathTools.ResPath"/> + <c>path</c> and call
/// <c>func(data, path, asset or null)</c> once, on the main thread, with the caller's token and
/// path untouched; the callee owns one reference and gives it back with <see cref="UnloadAsset"/>.
/// <para>Until the resource manager exists these go to the asset handle tools the way it does;
/// then each body becomes the one line in its comment, and nothing else of the map changes.</para>
/// </summary>
public static class MapResources
{
    public static void LoadAssetWithType<T>(string path, Action<object?, string, EngineObject?> func, object? data) where T : EngineObject
    {
        // With the resource manager: ResMgr.Instance.LoadAssetWithType<T>(path, func.Invoke, data);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(func);
        _ = LoadThroughAssetToolsAsync<T>(path, func, data);
    }

    public static void UnloadAsset(EngineObject? asset)
    {
        // With the resource manager: ResMgr.Instance.UnloadAsset(asset);
        AssetHandleTools.ReleaseAsset(asset);
    }

    static async Task LoadThroughAssetToolsAsync<T>(string path, Action<object?, string, EngineObject?> func, object? data) where T : EngineObject
    {
        try
        {
            var asset = await AssetHandleTools.LoadAssetAsync<T>(AssetPathTools.GetResFullPath(path));
            func(data, path, asset);
        }
        catch (Exception e)
        {
            // Nothing awaits this task: an error of the package or of the callback would go unseen.
            Log.Exception(e);
        }
    }
}
