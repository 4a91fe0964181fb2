using System.Net;

namespace Engine;

/// <summary>
/// The one HTTP client every web request of the process goes through, so connections are
/// pooled and reused. Time-outs are per request (<see cref="WebRequest.TimeoutSeconds"/>),
/// never on the client.
/// </summary>
public static class WebClient
{
    static readonly Lazy<HttpClient> s_shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Shared => s_shared.Value;

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            // Recycle pooled connections now and then so a changed DNS answer is seen.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
