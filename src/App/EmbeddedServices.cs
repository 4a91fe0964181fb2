using Game;
using Engine;
using Services;

namespace App;

/// <summary>
/// When no real servers are configured, the program serves itself: the local services start
/// in-process on a free loopback port and the build settings point the CDN, the API host, the
/// LAN test host and the privacy host at them (a privacy host named by the user stays).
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
        // The settings document names the version just built; the services' own choice, the newest
        // version folder, could be one an earlier build left behind.
        if (resourceVersion is int version) options.Api.DefaultResourceVersion = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var services = await LocalServices.StartAsync(options);
        var host = services.BaseUri.ToString();
        foreach (var member in BuildSettings.ServerMembers)
        {
            // A privacy host of the user's own stays: these services have no privacy pages.
            if (member == nameof(BuildSettings.PrivacyHost) && settings.IsNamed(member)) continue;
            settings.Name(member, member == nameof(BuildSettings.CdnUrl) ? new Uri(services.BaseUri, "content/").ToString() : host, "embedded local services");
        }
        Log.Info($"Embedded local services on {settings.ApiHost} (content from {contentRoot ?? "nowhere"})");
        return services;
    }
}
