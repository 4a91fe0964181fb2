using Engine;

namespace Game;

/// <summary>
/// The resource manager's callback loads as the block map and the area map use them: load the
/// asset of type T at <see cref="AssetPathTools.ResPath"/> + <c>path</c> and call
/// <c>func(data, path, asset or null)</c> once, on the main thread, with the caller's token and
/// path untouched; the callee owns one reference and gives it back with <see cref="UnloadAsset"/>.
/// </summary>
public static class MapResources
{
    public static void LoadAssetWithType<T>(string path, Action<object?, string, EngineObject?> func, object? data) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(func);
        Manager.LoadAssetWithType<T>(path, func.Invoke, data);
    }

    public static void UnloadAsset(EngineObject? asset) => Manager.UnloadAsset(asset);

    static ResMgr Manager => ResMgr.Instance
        ?? throw new InvalidOperationException("Maps load through the resource manager, which exists once the game node is active.");
}
