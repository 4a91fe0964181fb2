using Engine;
using Engine.Assets;

namespace Game;

/// <summary>The scripts of the pack in memory, by path; each can be taken once.</summary>
public static class LuaCacheTools
{
    static Dictionary<string, byte[]?>? s_caches;
    static byte[]? s_table;
    static readonly Action<string, byte[]> s_store = SetLuaBytes;

    static Dictionary<string, byte[]?> caches => s_caches ??= new Dictionary<string, byte[]?>(StringComparer.Ordinal);

    /// <summary>Unscrambles the pack in place and stores every entry; a pack cut short keeps what was read.</summary>
    public static void ReadAllLuaFiles(byte[] data)
    {
        var table = s_table ??= ContentKeys.Current.CopyScriptPackTable();
        var result = ScriptPack.UnscrambleAndRead(data, table, s_store);
        if (!result.IsComplete)
            Log.Warning($"The script pack is damaged ({result.Problem}); {result.EntriesRead} of {result.EntriesDeclared} scripts were read.");
    }

    public static void SetLuaBytes(string path, byte[] data) => caches[path] = data;

    /// <summary>Takes one script out ("\" reads as "/"); null when absent or already taken.</summary>
    public static byte[]? GetLuaBytes(string path)
    {
        var key = path.Replace('\\', '/');
        caches.TryGetValue(key, out var result);
        caches[key] = null;
        return result;
    }

    public static void ReleaseAllData() => caches.Clear();

    /// <summary>Scripts still in the cache, for diagnostics and tests.</summary>
    internal static int CachedCount => s_caches?.Count(p => p.Value is not null) ?? 0;

    internal static void Reset()
    {
        s_caches = null;
        s_table = null;
    }
}
