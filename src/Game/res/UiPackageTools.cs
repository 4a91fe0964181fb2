using Engine;
using UI;

namespace Game;

/// <summary>
/// UI packages for the scripts, through the resource manager: a package's description is
/// loaded by location when a script first asks for it (requests for a package already on its
/// way wait for that one load), its textures and sounds when the toolkit first needs them, and
/// every resource lent to the toolkit is given back when the toolkit destroys it.
/// </summary>
public static class UiPackageTools
{
    static readonly Dictionary<string, UiPackage> packages = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Action>> loading = new(StringComparer.Ordinal);
    static bool s_hooked;

    /// <summary>Gives textures and sounds back to the resource manager when the toolkit destroys them; once, at the resource manager's creation.</summary>
    [LuaExposed]
    public static void Init()
    {
        if (s_hooked) return;
        s_hooked = true;
        UiResources.AudioCustomDestroyed += OnAudioDestory;
        UiResources.TextureCustomDestroyed += OnTextureDestory;
    }

    [LuaExposed]
    public static void OnAudioDestory(AudioClip clip) => Release(clip);

    [LuaExposed]
    public static void OnTextureDestory(Texture2D texture) => Release(texture);

    static void Release(EngineObject asset)
    {
        if (ResMgr.Instance is { } res) res.UnloadAsset(asset);
        else AssetHandleTools.ReleaseAsset(asset);
    }

    /// <summary>
    /// Makes sure the package <paramref name="type"/> is added, then calls <paramref name="callback"/>:
    /// at once when it is there, else when the load of its description has ended, whether it
    /// succeeded or not. With <paramref name="bLoadAll"/> every texture and sound loads now.
    /// </summary>
    [LuaExposed]
    public static void AddPackageAsync(string type, Action? callback, bool bLoadAll)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (packages.ContainsKey(type))
        {
            callback?.Invoke();
            return;
        }
        if (loading.TryGetValue(type, out var waiting))
        {
            if (callback is not null) waiting.Add(callback);
            return;
        }
        var list = new List<Action>();
        if (callback is not null) list.Add(callback);
        loading[type] = list;
        var path = AssetPathTools.GetUiDesPath(type);
        Log.Info("load path: " + path);
        LoadDescription(type, path, bLoadAll);
    }

    static async void LoadDescription(string type, string path, bool bLoadAll)
    {
        EngineObject? description = null;
        try
        {
            description = await RequireResMgr().LoadAssetAsync(path, typeof(TextAsset));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (description is TextAsset text && !packages.ContainsKey(type))
        {
            try
            {
                var package = UiPackage.AddPackage(text.Bytes.ToArray(), type, LoadPackageInternalAsync, path);
                packages[type] = package;
                if (bLoadAll) package.LoadAllAssets();
            }
            catch (InvalidDataException e)
            {
                Log.Error(e.Message);
            }
        }
        // The toolkit keeps its own parsed copy.
        if (description is not null) Release(description);
        var callbacks = loading[type];
        loading.Remove(type);
        // Each waiting caller hears that the attempt ended, even when one before it failed.
        foreach (var callback in callbacks)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        Log.Info("load end: " + path);
    }

    /// <summary>Removes the package from the toolkit, which gives back all it holds; nothing when it was not added.</summary>
    [LuaExposed]
    public static void RemovePackage(string type)
    {
        if (!packages.Remove(type, out var package)) return;
        UiPackage.RemovePackage(package.Name);
    }

    /// <summary>The packages added through this class, by key (for the restart of the Lua game).</summary>
    internal static IReadOnlyCollection<string> AddedPackages => packages.Keys;

    /// <summary>The toolkit's resource loader: a texture or sound of a package, by location, lent with the custom release.</summary>
    static async void LoadPackageInternalAsync(string name, string extension, Type type, PackageItem item)
    {
        var location = AssetPathTools.GetUiResPath(name, extension);
        EngineObject? asset = null;
        try
        {
            asset = await RequireResMgr().LoadAssetAsync(location, type);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        item.Owner.SetItemAsset(item, asset, TextureRelease.Custom);
    }

    static ResMgr RequireResMgr() =>
        ResMgr.Instance ?? throw new InvalidOperationException("There is no resource manager: UI packages load through it.");

    [ProcessReset]
    internal static void Reset()
    {
        packages.Clear();
        loading.Clear();
        s_hooked = false;
    }
}
