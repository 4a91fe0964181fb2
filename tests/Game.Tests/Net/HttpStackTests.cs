/*
 * Runs web requests, package file fetches and a WebSocket against a local EchoServer to check what
 * they share and where they differ. Send drives a WebRequest by running frames until it is done,
 * while FetchContent and the socket run off the main thread. The outcome table fixes how statuses,
 * timeouts and bad data map to a result and a failure kind.
 */
using System.Net.WebSockets;
using System.Text;
using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// The one HTTP stack: web requests, package files and WebSocket connections share its pool;
/// web requests get compressed answers decoded while package files keep their bytes as served;
/// every failed web request names the kind of its failure.
/// </summary>
public sealed class HttpStackTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own server,
    /// started in the constructor and stopped in Dispose.
    /// </summary>
    readonly EchoServer _server;

    public HttpStackTests() => _server = OffMainThread.Run(EchoServer.StartAsync);

    public override void Dispose()
    {
        OffMainThread.Run(() => _server.DisposeAsync().AsTask());
        base.Dispose();
    }

    WebRequest Send(string url, int timeoutSeconds = 5)
    {
        var request = new WebRequest(url) { TimeoutSeconds = timeoutSeconds };
        request.Send();
        FramesUntil(() => request.IsDone, 10, url);
        return request;
    }

    static byte[] FetchContent(string url) => OffMainThread.Run(() => ContentHttp.GetSmallFileAsync(url, TimeSpan.FromSeconds(5)));

    /// <summary>
    /// The result tells how far a request got: a refusing status is a protocol error, and no usable
    /// answer is a connection error. The kind is finer: 404 and 410 both count as not found, while
    /// 403 falls in with 500. The "hang" row has a timeout of 1 second, so it ends soon.
    /// </summary>
    public static TheoryData<string, int, WebRequestResult, FailureKind> Outcomes => new()
    {
        { "empty", 5, WebRequestResult.Success, FailureKind.None },
        { "status/404", 5, WebRequestResult.ProtocolError, FailureKind.NotFound },
        { "status/410", 5, WebRequestResult.ProtocolError, FailureKind.NotFound },
        { "status/403", 5, WebRequestResult.ProtocolError, FailureKind.ServerError },
        { "status/500", 5, WebRequestResult.ProtocolError, FailureKind.ServerError },
        { "hang", 1, WebRequestResult.ConnectionError, FailureKind.Timeout },
        { "a closed port", 5, WebRequestResult.ConnectionError, FailureKind.NoAnswer },
        { "badgzip", 5, WebRequestResult.OtherError, FailureKind.Damaged },
        { "not a URL", 5, WebRequestResult.OtherError, FailureKind.Other },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_web_request_ends_with_the_kind_of_its_failure(string target, int timeout, WebRequestResult result, FailureKind kind)
    {
        // Two targets are labels and not paths: one becomes a port where nothing listens, the
        // other a string with no scheme.
        var url = target switch
        {
            "a closed port" => $"http://127.0.0.1:{EchoServer.ClosedPort()}/",
            "not a URL" => "no-scheme/at/all",
            _ => _server.Url(target),
        };
        var request = Send(url, timeout);
        Assert.Equal(result, request.Result);
        Assert.Equal(kind, request.FailureKind);
        Assert.Equal(kind == FailureKind.None, request.Error is null);
    }

    [Fact]
    public void Web_requests_get_compressed_answers_decoded_and_package_files_arrive_as_served()
    {
        var web = Send(_server.Url("gzip?always"));
        Assert.Equal(EchoServer.CompressibleText, web.ResponseText);
        // The header is gone because the body it described has been decoded.
        Assert.False(web.ResponseHeaders.ContainsKey("Content-Encoding"));

        var served = FetchContent(_server.Url("gzip?always"));
        // 0x1f 0x8b is how gzip data starts, so the file came through still compressed.
        Assert.Equal([0x1f, 0x8b], served[..2]);

        // Only web requests offer compression, so a server that compresses when offered sends package files plain.
        var offered = EchoServer.Parse(Send(_server.Url("echo")).ResponseText).GetProperty("headers");
        Assert.Contains("gzip", offered.GetProperty("Accept-Encoding").GetString());
        var notOffered = EchoServer.Parse(Encoding.UTF8.GetString(FetchContent(_server.Url("echo")))).GetProperty("headers");
        Assert.False(notOffered.TryGetProperty("Accept-Encoding", out _));
        // Without "always" the server compresses only when asked, and a package fetch does not
        // ask, so the text arrives plain.
        Assert.Equal(EchoServer.CompressibleText, Encoding.UTF8.GetString(FetchContent(_server.Url("gzip"))));
    }

    [Fact]
    public void A_package_file_fetched_after_a_web_request_to_the_same_server_reuses_its_connection()
    {
        // The first request must be finished before the fetch starts, as its connection can be
        // reused only once it is idle again.
        var first = Send(_server.Url("connection")).ResponseText;
        var second = Encoding.UTF8.GetString(FetchContent(_server.Url("connection")));
        // Guards the comparison below, which two empty answers would also pass.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_WebSocket_connection_opens_through_the_shared_handler()
    {
        var echoed = OffMainThread.Run(async () =>
        {
            using var socket = new ClientWebSocket();
            // One five-second limit covers connecting, sending, receiving and closing together.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // Changes only the scheme; host, port and path stay those of the HTTP server.
            var uri = new UriBuilder(_server.Url("ws")) { Scheme = "ws" }.Uri;
            // The invoker passed here makes the socket connect through the shared stack instead of
            // a handler of its own.
            await socket.ConnectAsync(uri, HttpStack.Invoker, limit.Token);
            await socket.SendAsync(Encoding.UTF8.GetBytes("ping"), WebSocketMessageType.Text, true, limit.Token);
            var buffer = new byte[64];
            var received = await socket.ReceiveAsync(buffer, limit.Token);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
            return Encoding.UTF8.GetString(buffer, 0, received.Count);
        });
        Assert.Equal("ping", echoed);
    }
}
