using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Net;

namespace Services;

/// <summary>
/// The game's web services for development and tests, on one Kestrel server bound to
/// loopback: the API host, the settings documents, the content server and the game server
/// ("/game", WebSocket). Faults can be switched on per path (<see cref="Faults"/>) from code or
/// through "/_faults".
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    readonly WebApplication _app;

    LocalServices(WebApplication app, LocalServicesOptions options, FaultSwitches faults, RequestLog requests, ContentStatistics contentStatistics, RoleReportLog roleReports, GameServer gameServer)
    {
        _app = app;
        RoleReports = roleReports;
        Options = options;
        Faults = faults;
        Requests = requests;
        ContentStatistics = contentStatistics;
        GameServer = gameServer;
    }

    public LocalServicesOptions Options { get; }

    public FaultSwitches Faults { get; }

    public RequestLog Requests { get; }

    /// <summary>The role reports the report service received.</summary>
    public RoleReportLog RoleReports { get; }

    /// <summary>How many content requests arrived and how many were in flight at once.</summary>
    public ContentStatistics ContentStatistics { get; }

    public GameServer GameServer { get; }

    /// <summary>"http://127.0.0.1:{port}/" with the port actually bound.</summary>
    public Uri BaseUri { get; private set; } = new("http://127.0.0.1/");

    /// <summary>"https://127.0.0.1:{port}/" when the services were given a certificate, else null.</summary>
    public Uri? SecureBaseUri { get; private set; }

    /// <summary>The game server: "ws://127.0.0.1:{port}/game".</summary>
    public Uri GameServerUri => WebSocketAddress(BaseUri, "ws");

    /// <summary>The game server over TLS, "wss://127.0.0.1:{port}/game", when the services were given a certificate.</summary>
    public Uri? SecureGameServerUri => SecureBaseUri is null ? null : WebSocketAddress(SecureBaseUri, "wss");

    static Uri WebSocketAddress(Uri baseUri, string scheme) => new UriBuilder(baseUri) { Scheme = scheme, Path = GameServerRoutes.Path }.Uri;

    public static async Task<LocalServices> StartAsync(LocalServicesOptions options, CancellationToken cancellation = default)
    {
        if (!IPAddress.TryParse(options.Host, out var address) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"The local services listen on loopback only, not on {options.Host}.", nameof(options));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address, options.Port);
            if (options.Certificate is { } certificate) k.Listen(address, 0, listen => listen.UseHttps(certificate));
        });
        var faults = new FaultSwitches();
        builder.Services.AddSingleton(faults);
        builder.Services.AddSingleton(options);
        var app = builder.Build();
        var requests = new RequestLog();
        var gameServer = new GameServer(faults, options.LogRequests);
        app.Use(async (context, next) =>
        {
            var range = context.Request.Headers.Range;
            var entry = requests.Add(context.Request.Method, context.Request.Path + context.Request.QueryString, range.Count > 0 ? range.ToString() : null);
            context.Items[ContentRoutes.LoggedRequestKey] = entry;
            try { await next(context); }
            finally { entry.Status = context.Response.StatusCode; }
        });
        if (options.LogRequests)
            app.Use(async (context, next) =>
            {
                await next(context);
                Console.WriteLine($"[services] {context.Request.Method} {context.Request.Path}{RequestLog.Masked(context.Request.QueryString.Value)} -> {context.Response.StatusCode}");
            });
        var contentStatistics = new ContentStatistics();
        ContentRoutes.UseRequestCounting(app, contentStatistics);
        app.UseMiddleware<FaultMiddleware>();
        if (options.FaultControl) FaultControlRoutes.Map(app, faults);
        ApiRoutes.Map(app, options);
        var roleReports = new RoleReportLog();
        QQGameRoutes.Map(app, options, roleReports);
        ContentRoutes.Map(app, options);
        app.UseWebSockets();
        GameServerRoutes.Map(app, gameServer);
        await app.StartAsync(cancellation);
        var services = new LocalServices(app, options, faults, requests, contentStatistics, roleReports, gameServer);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.Replace("[::1]", "127.0.0.1").TrimEnd('/') + "/")).ToArray();
        services.BaseUri = addresses.First(a => a.Scheme == Uri.UriSchemeHttp);
        services.SecureBaseUri = addresses.FirstOrDefault(a => a.Scheme == Uri.UriSchemeHttps);
        return services;
    }

    /// <summary>
    /// How long a stop waits for requests in flight. The program that holds the services is
    /// ending (its window closed, Ctrl+C), and a slow or hanging answer must not keep it alive.
    /// </summary>
    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(1);

    public async ValueTask DisposeAsync()
    {
        // Open game connections would hold the stop for its whole limit: they are closed first.
        GameServer.Stop();
        using (var limit = new CancellationTokenSource(StopTimeout)) await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
    }
}
