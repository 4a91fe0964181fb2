/*
 * Runs a real web server inside the test process, so that HTTP and WebSocket clients can be tested
 * over actual connections. StartAsync is the way in: it builds the app, maps the endpoints, starts
 * listening and only then creates the instance, because the port is not known earlier. A request
 * first passes the counting step and then reaches its endpoint. Tests build addresses with Url,
 * read counts with HitsOf and dispose the server at the end.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.WebSockets;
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
/// and is not, "/gzip" answers <see cref="CompressibleText"/> gzip-compressed when the request
/// offers gzip (or always, with "?always"), "/connection" answers the id of the connection it
/// came on, "/ws" echoes WebSocket messages, "/hang" never answers. It counts the requests per path.
/// </summary>
public sealed class EchoServer : IAsyncDisposable
{
    public const string SecretBody = "this body must not reach a failure callback";

    /// <summary>
    /// 40 repeats of 29 ASCII characters make 1160 bytes, and the repetition lets gzip shrink them
    /// well.
    /// </summary>
    public static readonly string CompressibleText = string.Concat(Enumerable.Repeat("a text that compresses well; ", 40));

    readonly WebApplication _app;

    EchoServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    /// <summary>
    /// Requests can run in parallel, hence the concurrent dictionary. The key is the path without
    /// its query, so "/gzip?always" counts under "/gzip", while "/status/404" and "/status/500"
    /// count apart.
    /// </summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public string Url(string path) => new Uri(BaseUri, path).ToString();

    /// <summary>
    /// A path that was never requested gives 0.
    /// </summary>
    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Must come before the endpoints run; without it "/ws" would not recognise an upgrade
        // request and would answer 400.
        app.UseWebSockets();
        // The counting step captures this variable, which is set only after the start; until then
        // its null check skips the count.
        EchoServer? server = null;
        app.Use(async (context, next) =>
        {
            // Counts before the endpoint runs, so requests that hang, fail or match no endpoint
            // are counted too.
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
            // With detection off and an encoding without a preamble, a byte order mark stays in
            // the text, where it shows in bodyBytes as EFBBBF.
            using var reader = new StreamReader(context.Request.Body, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
            var body = await reader.ReadToEndAsync();
            // A header with several values becomes one string joined by commas.
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // bodyBytes is the decoded text encoded again as UTF-8, so it equals the request's
            // bytes when those are valid UTF-8: "é" gives C3A9.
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
        app.MapGet("/gzip", async (HttpContext context) =>
        {
            var bytes = Encoding.UTF8.GetBytes(CompressibleText);
            if (context.Request.Headers.AcceptEncoding.ToString().Contains("gzip") || context.Request.Query.ContainsKey("always"))
            {
                using var packed = new MemoryStream();
                // The inner using closes the gzip stream before the bytes are taken, because
                // closing writes the last block and the trailer.
                using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
                bytes = packed.ToArray();
                context.Response.Headers.ContentEncoding = "gzip";
            }
            // This is the length as sent, so the packed size when the body is compressed.
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        });
        // Two requests that get the same id shared one connection, which shows whether a client
        // reuses it.
        app.MapGet("/connection", (HttpContext context) => Results.Text(context.Connection.Id, "text/plain"));
        app.Map("/ws", async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            while (true)
            {
                var received = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (received.MessageType == WebSocketMessageType.Close) break;
                // Passes EndOfMessage on with each piece, so a message longer than the 4096-byte
                // buffer goes back in several pieces but remains one message.
                await socket.SendAsync(buffer.AsMemory(0, received.Count), received.MessageType, received.EndOfMessage, context.RequestAborted);
            }
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        });
        app.MapGet("/hang", async (HttpContext context) =>
        {
            // The wait ends when the client gives up; the empty continuation absorbs the
            // cancellation, so the handler finishes without an exception.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
        });
        await app.StartAsync();
        // Urls holds the port actually chosen only once the app has started. Exactly one slash is
        // then put at the end.
        var address = app.Urls.First();
        server = new EchoServer(app, new Uri(address.TrimEnd('/') + "/"));
        return server;
    }

    /// <summary>A loopback port that nothing listens on (bound a moment ago, then released).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Asking for port 0 means the real number can be read only after Start.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Clone detaches the element from its document, so it stays usable on its own.
    /// </summary>
    public static JsonElement Parse(string text) => JsonDocument.Parse(text).RootElement.Clone();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
