using Engine;

namespace Game;

/// <summary>The names of the package files shipped inside the application, read once from "BuildinFileManifest".</summary>
public static class StreamingAssetsHelper
{
    static bool _isInit;
    static readonly HashSet<string> _cacheData = new(StringComparer.Ordinal);

    public static void Init()
    {
        if (_isInit) return;
        // Set first, so that a missing list is not looked for again.
        _isInit = true;
        var manifest = BuiltinResources.Load<BuildinFileManifest>("BuildinFileManifest");
        if (manifest is null) return;
        foreach (var name in manifest.BuildinFiles) _cacheData.Add(name);
    }

    /// <summary>Exact, case-sensitive match.</summary>
    public static bool FileExists(string fileName)
    {
        if (!_isInit) Init();
        return _cacheData.Contains(fileName);
    }

    [ProcessReset]
    internal static void Reset()
    {
        _isInit = false;
        _cacheData.Clear();
    }
}
