using Engine;
using Assets;

namespace Game;

/// <summary>
/// The scripts of the pack in memory, by path; each can be taken once. The pack's scripts stay
/// where they are in the unscrambled pack and are copied out only when taken: copying 2,000
/// small arrays up front would cost more than reading the whole pack.
/// </summary>
public static class LuaCacheTools
{
    static Dictionary<string, ArraySegment<byte>>? s_caches;
    static byte[]? s_table;

    static Dictionary<string, ArraySegment<byte>> caches => s_caches ??= new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal);

    /// <summary>
    /// Unscrambles the pack in place and stores every entry; a pack cut short keeps what was read.
    /// The stored scripts refer to <paramref name="data"/>, which must not change afterwards.
    /// </summary>
    public static void ReadAllLuaFiles(byte[] data)
    {
        var table = s_table ??= ContentKeys.Current.CopyScriptPackTable();
        ScriptPack.Substitute(data, table);
        var map = caches;
        var result = ScriptPack.ReadEntries(data, (name, offset, length) => map[name] = new ArraySegment<byte>(data, offset, length));
        if (!result.IsComplete)
            Log.Warning($"The script pack is damaged ({result.Problem}); {result.EntriesRead} of {result.EntriesDeclared} scripts were read.");
    }

    public static void SetLuaBytes(string path, byte[] data) => caches[path] = data is null ? default : new ArraySegment<byte>(data);

    /// <summary>Takes one script out ("\" reads as "/"); null when absent or already taken.</summary>
    public static byte[]? GetLuaBytes(string path)
    {
        var key = path.Replace('\\', '/');
        caches.TryGetValue(key, out var entry);
        caches[key] = default;
        if (entry.Array is null) return null;
        return entry.Offset == 0 && entry.Count == entry.Array.Length ? entry.Array : entry.ToArray();
    }

    public static void ReleaseAllData() => caches.Clear();

    /// <summary>Scripts still in the cache, for diagnostics and tests.</summary>
    internal static int CachedCount => s_caches?.Count(p => p.Value.Array is not null) ?? 0;

    [ProcessReset]
    internal static void Reset()
    {
        s_caches = null;
        s_table = null;
    }
}
