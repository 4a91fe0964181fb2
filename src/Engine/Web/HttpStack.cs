using System.Net;

namespace Engine;

/// <summary>
/// The process's one HTTP stack: a single connection pool that every request goes through, so
/// connections to a server are opened once and reused by whoever talks to it next.
/// <list type="bullet">
/// <item><see cref="Web"/>: web requests (<see cref="WebRequest"/>, and through it the game's web
/// services and the scripts). Compressed answers are accepted and decoded.</item>
/// <item><see cref="Content"/>: package files. The bytes arrive exactly as served, because a
/// content file is checked by the size and hash of its served bytes: nothing is decoded, and no
/// compression is offered to the server.</item>
/// <item><see cref="Invoker"/>: for <c>ClientWebSocket.ConnectAsync(uri, invoker, ct)</c>, so game-server
/// connections open over the same pool and settings.</item>
/// </list>
/// The pool itself decodes nothing: decoding is a property of the whole handler in this runtime,
/// so the web client adds it as a layer of its own (<see cref="DecompressingHandler"/>) in front of
/// the shared handler. Time-outs are per request (each caller's cancellation token), never on a
/// client. The proxy is the system's (on Linux the <c>HTTP_PROXY</c>, <c>HTTPS_PROXY</c> and
/// <c>NO_PROXY</c> variables). The stack lives for the process and holds no state of a run.
/// </summary>
public static class HttpStack
{
    /// <summary>How long opening a connection may take (name lookup, TCP and TLS together) before the request fails.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Connections to one server at the same time; requests beyond it wait for a free one. Well
    /// above the downloader's parallel files, so scripts' requests are not starved by a download.
    /// </summary>
    public const int MaxConnectionsPerServer = 64;

    [NotProcessState("the process's one connection pool; it holds no state of a run")]
    static readonly SocketsHttpHandler s_handler = new()
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = ConnectTimeout,
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        // Recycle pooled connections now and then so a changed DNS answer is seen.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        UseProxy = true,
    };

    /// <summary>The client of web requests: compressed answers (gzip, deflate, brotli) arrive decoded.</summary>
    [NotProcessState("the process's one connection pool; it holds no state of a run")]
    public static HttpClient Web { get; } = new(new DecompressingHandler(s_handler), disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The client of package files: the bytes as served, never decoded.</summary>
    [NotProcessState("the process's one connection pool; it holds no state of a run")]
    public static HttpClient Content { get; } = new(s_handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The shared handler as an invoker, for WebSocket connections (no decoding, no client-wide time-out).</summary>
    [NotProcessState("the process's one connection pool; it holds no state of a run")]
    public static HttpMessageInvoker Invoker { get; } = new(s_handler, disposeHandler: false);

    /// <summary>The kind of failure an HTTP error status stands for: gone files are not found, every other error status is the server's.</summary>
    public static FailureKind KindOfStatus(int statusCode) => statusCode switch
    {
        404 or 410 => FailureKind.NotFound,
        >= 400 => FailureKind.ServerError,
        _ => FailureKind.None,
    };
}
