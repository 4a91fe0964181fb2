using Engine;
using Engine.Assets;

namespace Game;

/// <summary>Values the host and the scripts share: play mode, game id, content URLs, review mode, data folder, package name.</summary>
public static class GameConst
{
    /// <summary>The one asset package the host initialises and loads from.</summary>
    public const string GamePackage = "Game";

    /// <summary>Location of the script pack inside the package.</summary>
    public const string LuaBytesPath = "Assets/Res/Data/data.bytes";

    static string? s_cdnUrl;
    static string? _ResPath;

    public static bool ReviewMode { get; set; }

    /// <summary>Base URL of the content delivery network; the build's setting until changed.</summary>
    public static string CdnUrl
    {
        get => s_cdnUrl ??= BuildSettings.Current.CdnUrl;
        set => s_cdnUrl = value;
    }

    public static PlayMode PlayMode => PlayMode.Host;

    /// <summary>Asked of the SDK on every read.</summary>
    public static int GameId => SdkManager.Instance?.GameCallInt("GetMeta", "kl_app_id") ?? 0;

    public static string GetCdnUrl() => CdnUrl;

    public static void SetCdnUrl(string url) => CdnUrl = url;

    /// <summary>The folder of this platform's asset files for the current resource version.</summary>
    public static string GetHostServerURL()
    {
        var baseUrl = CdnUrl;
        int resourceVersion = int.TryParse(PlatformSettings.Get("resourceVer"), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var rv) ? rv : 0;
        int appVersion = SdkManager.Instance?.GetAppVersion() ?? 0;
        Log.Info($"GetHostServerURL sdk: {SdkManager.Instance?.GetSdkName()}, resourceVer: {resourceVersion}, appVersion: {appVersion}");
        int version = Math.Max(resourceVersion, appVersion);
        if (baseUrl.EndsWith('/')) baseUrl = baseUrl[..^1];
        var format = Application.Platform switch
        {
            RuntimePlatform.Android => "{0}/android/{1}",
            RuntimePlatform.IPhone => "{0}/ios/{1}",
            RuntimePlatform.WebBrowser => "{0}/webgl/{1}",
            _ => "{0}/win/{1}",
        };
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, baseUrl, version);
    }

    /// <summary>The local data folder: the streaming-assets folder joined with "data", computed once.</summary>
    public static string ResPath
    {
        get
        {
            if (string.IsNullOrEmpty(_ResPath))
                _ResPath = (Application.StreamingAssetsPath.TrimEnd('/', '\\') + "/data").Replace('\\', '/');
            return _ResPath;
        }
    }

    internal static void Reset()
    {
        s_cdnUrl = null;
        _ResPath = null;
        ReviewMode = false;
    }
}
