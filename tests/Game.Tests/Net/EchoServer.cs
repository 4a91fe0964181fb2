using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Game.Tests;

/// <summary>
/// A loopback HTTP server for the HTTP manager's tests: "/empty" answers 200 with no body,
/// "/status/{code}" answers that code with a body that must never reach a callback, "/echo"
/// answers with what it received, "/badgzip" answers 200 with a body that claims to be gzip
/// and is not, "/hang" never answers. It counts the requests per path.
/// </summary>
public sealed class EchoServer : IAsyncDisposable
{
    public const string SecretBody = "this body must not reach a failure callback";

    readonly WebApplication _app;

    EchoServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public string Url(string path) => new Uri(BaseUri, path).ToString();

    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        EchoServer? server = null;
        app.Use(async (context, next) =>
        {
            server?.Hits.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(context);
        });
        app.MapGet("/empty", () => Results.Text("", "text/plain"));
        app.MapMethods("/status/{code:int}", ["GET", "POST"], async (HttpContext context, int code) =>
        {
            context.Response.StatusCode = code;
            await context.Response.WriteAsync(SecretBody);
        });
        app.MapMethods("/echo", ["GET", "POST", "PUT"], async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var answer = new
            {
                method = context.Request.Method,
                contentType = context.Request.ContentType,
                headers,
                body,
                bodyBytes = Convert.ToHexString(Encoding.UTF8.GetBytes(body)),
            };
            await context.Response.WriteAsJsonAsync(answer);
        });
        app.MapGet("/badgzip", async (HttpContext context) =>
        {
            context.Response.Headers.ContentEncoding = "gzip";
            await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("this is not gzip data at all"));
        });
        app.MapGet("/hang", async (HttpContext context) =>
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
        });
        await app.StartAsync();
        var address = app.Urls.First();
        server = new EchoServer(app, new Uri(address.TrimEnd('/') + "/"));
        return server;
    }

    /// <summary>A loopback port that nothing listens on (bound a moment ago, then released).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static JsonElement Parse(string text) => JsonDocument.Parse(text).RootElement.Clone();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
