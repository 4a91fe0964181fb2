using Game;
using Engine;
using Services;
using System.Security.Cryptography;

namespace App;

/// <summary>
/// When no real servers are configured, the program serves itself: the local services start
/// in-process on a free loopback port and the build settings point the CDN, the API host, the
/// LAN test host, the privacy host and the game server at them (a privacy host or a game server
/// named by the user stays).
/// </summary>
static class EmbeddedServices
{
    public static async Task<LocalServices> StartAsync(BuildSettings settings, string? contentRoot, bool logRequests, int? resourceVersion = null, bool faultControl = false)
    {
        var options = new LocalServicesOptions
        {
            ContentRoot = contentRoot,
            LogRequests = logRequests,
            FaultControl = faultControl,
            QQGame = QQGameStandIn(settings),
        };
        // The settings document names the version just built; the services' own choice, the newest
        // version folder, could be one an earlier build left behind.
        if (resourceVersion is int version) options.Api.DefaultResourceVersion = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var services = await LocalServices.StartAsync(options);
        var host = services.BaseUri.ToString();
        foreach (var member in BuildSettings.ServerMembers)
        {
            // A privacy host of the user's own stays: these services have no privacy pages. So
            // does a game server of the user's own, which the scripts may well want with local content.
            if (member is nameof(BuildSettings.PrivacyHost) or nameof(BuildSettings.GameServerUrl) && settings.IsNamed(member)) continue;
            var url = member switch
            {
                nameof(BuildSettings.CdnUrl) => new Uri(services.BaseUri, "content/").ToString(),
                nameof(BuildSettings.GameServerUrl) => services.GameServerUri.ToString(),
                _ => host,
            };
            settings.Name(member, url, "embedded local services");
        }
        settings.QQGameOpenApiUrl = settings.ApiHost;
        Log.Info($"Embedded local services on {settings.ApiHost} (content from {contentRoot ?? "nowhere"})");
        return services;
    }

    /// <summary>
    /// The QQ Game stand-ins check with the game's own application id, key and salt. A build
    /// without them (the repository's) gets a key and a salt made for this run, in memory only,
    /// so the channel plays against the embedded services as it would against the real ones.
    /// </summary>
    static QQGameOptions QQGameStandIn(BuildSettings settings)
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        if (settings.QQGameAppKey.Length == 0) settings.QQGameAppKey = RandomNumberGenerator.GetString(Alphabet, 16);
        if (settings.QQGameReportSalt.Length == 0) settings.QQGameReportSalt = RandomNumberGenerator.GetString(Alphabet, 20);
        return new QQGameOptions
        {
            AppId = settings.QQGameAppId,
            AppKey = settings.QQGameAppKey,
            ReportSalt = settings.QQGameReportSalt,
            ReportPath = settings.QQGameReportPath,
        };
    }
}
