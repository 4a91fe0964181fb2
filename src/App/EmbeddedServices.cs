using Game;
using Engine;
using Services;

namespace App;

/// <summary>
/// When no real servers are configured, the program serves itself: the local services start
/// in-process on a free loopback port and the build settings point the CDN, the API host, the
/// LAN test host and the privacy host at them.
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
        };
        // The settings document names the resource version the served content was built for.
        if (resourceVersion is int version) options.Api.DefaultResourceVersion = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var services = await LocalServices.StartAsync(options);
        var host = services.BaseUri.ToString().TrimEnd('/');
        settings.ApiHost = host;
        settings.LanHost = host;
        settings.PrivacyHost = host;
        settings.CdnUrl = host + "/content/";
        Log.Info($"Embedded local services on {host} (content from {contentRoot ?? "nowhere"})");
        return services;
    }
}
