using System.Net;

namespace Assets;

/// <summary>The one HTTP client of the package manager, shared by every package and download.</summary>
internal static class ContentHttp
{
    /// <summary>Version files and manifests are small; a bigger answer is refused rather than read.</summary>
    public const int MaxSmallFileBytes = 32 << 20;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        MaxConnectionsPerServer = 64,
        UseCookies = false,
        AllowAutoRedirect = true,
    }, disposeHandler: true)
    {
        // Each request carries its own time-out through a cancellation token.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Fetches a small file whole; throws <see cref="HttpRequestException"/> with a readable message on any failure.</summary>
    public static async Task<byte[]> GetSmallFileAsync(string url, TimeSpan timeout, CancellationToken cancellation = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength > MaxSmallFileBytes)
                throw new HttpRequestException($"{url} is larger than {MaxSmallFileBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 << 10];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxSmallFileBytes) throw new HttpRequestException($"{url} is larger than {MaxSmallFileBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new HttpRequestException($"{url} did not answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException) { throw; }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new HttpRequestException($"{url} failed: {e.Message}", e);
        }
    }
}
