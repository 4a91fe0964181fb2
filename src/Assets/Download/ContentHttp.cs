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
    /// the whole attempt, so a request of several files keeps one time-out. A failure is a
    /// <see cref="DownloadException"/> of the kind of the last attempt's failure.
    /// </summary>
    public static async Task<byte[]> FetchSmallAsync(IRemoteServices remote, string fileName, bool appendTime, TimeSpan timeout, CancellationToken deadline)
    {
        var urls = new[] { remote.GetRemoteMainURL(fileName), remote.GetRemoteFallbackURL(fileName) }.Distinct().ToArray();
        string error = "";
        var kind = FailureKind.Other;
        foreach (var baseUrl in urls)
        {
            var url = appendTime ? AppendTime(baseUrl) : baseUrl;
            try
            {
                return await GetSmallFileAsync(url, timeout, deadline).ConfigureAwait(false);
            }
            catch (DownloadException e)
            {
                (error, kind) = (e.Message, e.Kind);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                (error, kind) = ($"{url} did not answer within {timeout.TotalSeconds:0.#} s", FailureKind.Timeout);
                break;
            }
        }
        throw new DownloadException(kind, $"Could not fetch {fileName}: {error}");
    }

    /// <summary>Fetches a small file whole; throws <see cref="DownloadException"/> with a readable message and its kind on any failure.</summary>
    public static async Task<byte[]> GetSmallFileAsync(string url, TimeSpan timeout, CancellationToken cancellation = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await HttpStack.Content.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new DownloadException(HttpStack.KindOfStatus((int)response.StatusCode), $"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxSmallFileBytes)
                throw TooLarge(url);
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 << 10];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxSmallFileBytes) throw TooLarge(url);
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            throw new DownloadException(FailureKind.Timeout, $"{url} did not answer within {timeout.TotalSeconds:0.#} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException(FailureKind.NoAnswer, e.Message, e);
        }
        catch (IOException e)
        {
            throw new DownloadException(FailureKind.NoAnswer, $"{url} failed: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            // A URL that no request can be made of (relative, or not a URL at all).
            throw new DownloadException(FailureKind.Other, $"{url} failed: {e.Message}", e);
        }
    }

    // Small files are version files and manifests: one this large is not what the server should hold.
    static DownloadException TooLarge(string url) => new(FailureKind.Damaged, $"{url} is larger than {MaxSmallFileBytes} bytes");

    static string AppendTime(string url) =>
        url + (url.Contains('?') ? "&" : "?") + "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
