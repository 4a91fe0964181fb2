using System.Collections;
using Engine;

namespace Game;

// Asset loads for the scripts and the host: by relative path with a callback, or by full
// location as a task.
public sealed partial class ResMgr
{
    const string NoAssetSystemError = "LoadEditorAsset只能在编辑器下使用！";

    static bool UseAssetSystem => UpdateManager.Instance.UseAssetSystem;

    /// <summary>Loads the object template at <see cref="AssetPathTools.ResPath"/> + <paramref name="path"/> and calls <paramref name="func"/>(data, path, template or null).</summary>
    [LuaExposed]
    public void LoadTemplate(string path, ResLoadBackFunc? func, object? data) => LoadWithCallback(path, typeof(ObjectTemplate), func, data);

    /// <summary>Loads the audio clip at <see cref="AssetPathTools.ResPath"/> + <paramref name="path"/>.</summary>
    [LuaExposed]
    public void LoadSoundRes(string path, ResLoadBackFunc? func, object? data) => LoadWithCallback(path, typeof(AudioClip), func, data);

    /// <summary>Loads the T at <see cref="AssetPathTools.ResPath"/> + <paramref name="path"/> and calls <paramref name="func"/>(data, path, asset or null).</summary>
    public void LoadAssetWithType<T>(string path, ResLoadBackFunc? func, object? data) where T : EngineObject =>
        LoadWithCallback(path, typeof(T), func, data);

    void LoadWithCallback(string path, Type type, ResLoadBackFunc? func, object? data)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!UseAssetSystem)
        {
            StartRoutine(_EditorLoadAssetAsync());
            return;
        }
        LoadAndCallBack(AssetPathTools.GetResFullPath(path), type, path, func, data);
    }

    // An error of the callback itself ends this asynchronous step; the frame loop logs it.
    async void LoadAndCallBack(string location, Type type, string path, ResLoadBackFunc? func, object? data)
    {
        EngineObject? asset;
        try
        {
            asset = await AssetHandleTools.LoadAssetAsync(location, type);
        }
        catch (Exception e)
        {
            // The package manager itself failed; the caller still hears of it once, with null.
            Log.Exception(e);
            asset = null;
        }
        if (func is null)
        {
            // Nobody takes the reference, so it goes back at once.
            AssetHandleTools.ReleaseAsset(asset);
            return;
        }
        func(data, path, asset);
    }

    /// <summary>Without the asset system a callback load only says so, a frame later; its callback is never called.</summary>
    IEnumerator _EditorLoadAssetAsync()
    {
        yield return null;
        Log.Error(NoAssetSystemError);
    }

    /// <summary>Loads by full location (no prefix added); completes with the asset or null.</summary>
    [LuaExposed]
    public Task<EngineObject?> LoadAssetAsync(string assetPath, Type type)
    {
        if (!UseAssetSystem) return Task.FromResult(_EditorLoadAssetSync(assetPath, type));
        return AssetHandleTools.LoadAssetAsync(assetPath, type);
    }

    /// <summary>The typed load by full location; null when there is none or it is not a T.</summary>
    public Task<T?> LoadAssetAsync<T>(string assetPath) where T : EngineObject
    {
        if (!UseAssetSystem)
        {
            _EditorLoadAssetSync(assetPath, typeof(T));
            return Task.FromResult<T?>(null);
        }
        return AssetHandleTools.LoadAssetAsync<T>(assetPath);
    }

    /// <summary>The typed load by full location, then <paramref name="callback"/> with the result, null included.</summary>
    public async Task LoadAssetAsync<T>(string assetPath, Action<T?> callback) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(callback);
        var asset = await LoadAssetAsync<T>(assetPath);
        callback(asset);
    }

    /// <summary>Gives one reference back; the last one releases the asset's handle.</summary>
    [LuaExposed]
    public void UnloadAsset(EngineObject? assetObject) => AssetHandleTools.ReleaseAsset(assetObject);

    /// <summary>The load path of a build without the asset system: says so and gives null.</summary>
    public EngineObject? _EditorLoadAssetSync(string path)
    {
        Log.Error(NoAssetSystemError);
        return null;
    }

    /// <inheritdoc cref="_EditorLoadAssetSync(string)"/>
    [LuaExposed]
    public EngineObject? _EditorLoadAssetSync(string path, Type type) => _EditorLoadAssetSync(path);

    /// <summary>Appends a folder the module loader searches (duplicates are kept).</summary>
    [LuaExposed]
    public void AddSearchDir(string dir) => m_searchDir.Add(dir);

    /// <summary>A live read-only view of the search folders.</summary>
    [LuaExposed]
    public IReadOnlyList<string> GetSearchList() => m_searchDir.AsReadOnly();

    /// <summary>The SDK manager's game mode.</summary>
    [LuaExposed]
    public int GetGameMode() => SdkManager.Instance is { } sdk ? sdk.GetGameMode() : 0;

    /// <summary>Loads in flight.</summary>
    [LuaExposed]
    public int GetLoadingCount() => AssetHandleTools.GetLoadingCount();
}
