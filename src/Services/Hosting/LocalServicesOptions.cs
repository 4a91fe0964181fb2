using System.Security.Cryptography.X509Certificates;

namespace Services;

/// <summary>What the local services serve and where they listen.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>Always a loopback address: these services are for development and tests.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>The package tree ("{platform}/{version}/...") served under "/content/"; null serves none.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Settings documents served under "/file/json/"; null serves the built-in defaults.</summary>
    public string? SettingsRoot { get; set; }

    /// <summary>The API host's answers: review versions, the built-in settings document.</summary>
    public ApiOptions Api { get; } = new();

    /// <summary>The QQ Game stand-ins' secrets and answers: the open API and the role-report service.</summary>
    public QQGameOptions QQGame { get; set; } = new();

    /// <summary>
    /// With a certificate the services also listen with TLS on a second free port (https:// and
    /// wss://), for instance with <see cref="DevelopmentCertificate.Create"/>; clients must trust it themselves.
    /// </summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>Writes a line per request (and the game server's notes) to the console when set (secrets in the query masked).</summary>
    public bool LogRequests { get; set; }

    /// <summary>
    /// Serves "/_faults", which switches faults on by hand. Off unless asked for: any web page
    /// the user opens could otherwise post to it.
    /// </summary>
    public bool FaultControl { get; set; }
}
