using Engine;

namespace Game;

/// <summary>Short names to asset locations; plain concatenations, no separator added or removed.</summary>
public static class AssetPathTools
{
    /// <summary>Root of all resource locations.</summary>
    public static string ResPath = "Assets/Res/";

    public static string GetUiPath(string fileName) => ResPath + "ui/files/" + fileName;

    /// <summary>The UI package description of the package named <paramref name="type"/>.</summary>
    public static string GetUiDesPath(string type) => GetUiPath(type + "_fui.bytes");

    public static string GetUiResPath(string name, string extension) => GetUiPath(name + extension);

    /// <summary>Independent of <see cref="ResPath"/>.</summary>
    public static string GetLuaPath(string name) => "Assets/Lua/" + name;

    public static string GetUIImagePath(string name) => ResPath + "ui/image/" + name;

    public static string GetResFullPath(string name) => ResPath + name;

    [ProcessReset]
    internal static void Reset() => ResPath = "Assets/Res/";
}
