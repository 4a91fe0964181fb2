using Engine;
using Lua;
namespace Game;

/// <summary>The few values the host and the scripts share before and during the game.</summary>
public static partial class GameConst
{
    public const string GamePackage = "Game";

    public const string LuaBytesPath = "Assets/Res/Data/data.bytes";

    /// <summary>This build is the version under store review; set by the configuration state.</summary>
    [LuaExposed]
    public static bool ReviewMode;

    /// <summary>Base URL of the CDN that serves the asset files; starts at the build file's.</summary>
    [LuaExposed]
    public static string CdnUrl = BuildCdnUrl();

    static string? _ResPath;

    [ProcessReset]
    static void Reset()
    {
        ReviewMode = false;
        CdnUrl = BuildCdnUrl();
        _ResPath = null;
    }

    // The build file rather than BuildSettings.Current, so a reset reads no other class's state.
    // A file that cannot be read gives the built-in default here: the program reports it when it
    // loads its settings.
    static string BuildCdnUrl()
    {
        try
        {
            return BuildSettings.LoadDefault().CdnUrl;
        }
        catch (InvalidDataException)
        {
            return new BuildSettings().CdnUrl;
        }
    }

    [LuaExposed]
    public static string GetCdnUrl() => CdnUrl;

    [LuaExposed]
    public static void SetCdnUrl(string url) => CdnUrl = url;

    /// <summary>The local data folder: the streaming-assets folder joined with "data", computed once.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public static string ResPath
    {
        get
        {
            if (string.IsNullOrEmpty(_ResPath)) _ResPath = Util.PathCombine(Engine.Application.StreamingAssetsPath, "data");
            return _ResPath;
        }
    }
}
