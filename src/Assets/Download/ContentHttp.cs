using Engine;

namespace Assets;

/// <summary>
/// Small package files (version files, their signatures, manifests), fetched whole over the
/// content client of the engine's <see cref="HttpStack"/>: the bytes as served.
/// </summary>
internal static class ContentHttp
{
    /// <summary>Version files and manifests are small; a bigger answer is refused rather than read.</summary>
    public const int MaxSmallFileBytes = 32 << 20;

    /// <summary>
    /// Fetches a small file from the main URL, then the fallback; <paramref name="deadline"/> ends
    /// the whole attempt, so a request of several files keeps one time-out. The exception of a
    /// failure carries the status of the last answer, when there was one.
    /// </summary>
    public static async Task<byte[]> FetchSmallAsync(IRemoteServices remote, string fileName, bool appendTime, TimeSpan timeout, CancellationToken deadline)
    {
        var urls = new[] { remote.GetRemoteMainURL(fileName), remote.GetRemoteFallbackURL(fileName) }.Distinct().ToArray();
        string error = "";
        System.Net.HttpStatusCode? status = null;
        foreach (var baseUrl in urls)
        {
            var url = appendTime ? AppendTime(baseUrl) : baseUrl;
            try
            {
                return await GetSmallFileAsync(url, timeout, deadline).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                (error, status) = (e.Message, e.StatusCode);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                (error, status) = ($"{url} did not answer within {timeout.TotalSeconds:0.#} s", null);
                break;
            }
        }
        throw new HttpRequestException($"Could not fetch {fileName}: {error}", null, status);
    }

    /// <summary>Fetches a small file whole; throws <see cref="HttpRequestException"/> with a readable message on any failure.</summary>
    public static async Task<byte[]> GetSmallFileAsync(string url, TimeSpan timeout, CancellationToken cancellation = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await HttpStack.Content.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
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

    static string AppendTime(string url) =>
        url + (url.Contains('?') ? "&" : "?") + "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
