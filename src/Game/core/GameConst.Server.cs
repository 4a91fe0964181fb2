using Lua;
using System.Globalization;
using Engine;
using Assets;

namespace Game;

public static partial class GameConst
{
    /// <summary>This build always finds its assets on a remote server with a local cache.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public static PlayMode PlayMode => PlayMode.Host;

    /// <summary>The maker's numeric id of this game, asked of the SDK on every read.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public static int GameId => CoreServices.Sdk()?.GameCallInt("GetMeta", "kl_app_id") ?? 0;

    /// <summary>
    /// The folder of this platform's asset files for the current resource version: the CDN
    /// base, the platform folder, and the greater of the settings' "resourceVer" and the app version.
    /// </summary>
    [LuaExposed]
    public static string GetHostServerURL()
    {
        var baseUrl = CdnUrl;
        int resourceVersion = int.TryParse(PlatformSettings.Get("resourceVer"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        var sdk = CoreServices.Sdk();
        int appVersion = sdk?.GetAppVersion() ?? 1;
        Log.Info($"GetHostServerURL: sdk {sdk?.GetSdkName() ?? "debug"}, resourceVer {resourceVersion}, appVersion {appVersion}");
        int version = Math.Max(resourceVersion, appVersion);
        if (baseUrl.EndsWith('/')) baseUrl = baseUrl[..^1];
        var format = Application.Platform switch
        {
            RuntimePlatform.Android => "{0}/android/{1}",
            RuntimePlatform.IPhone => "{0}/ios/{1}",
            RuntimePlatform.WebBrowser => "{0}/webgl/{1}",
            _ => "{0}/win/{1}",
        };
        return string.Format(CultureInfo.InvariantCulture, format, baseUrl, version);
    }
}
