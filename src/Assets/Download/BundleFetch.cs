using Engine;
using System.Buffers;

namespace Assets;

/// <summary>
/// Fetches one bundle file into the cache: streamed to a temporary file while hashing, then
/// checked against the manifest's size and hash, and only then renamed into place. Any
/// failure deletes the temporary file, so nothing half-written or wrong is ever cached.
/// </summary>
internal static class BundleFetch
{
    const int BufferSize = 128 << 10;

    /// <param name="timeout">How long the server may keep us waiting: for the answer, and for each piece of the body.</param>
    /// <param name="onBytes">Called with every piece of the body received (from the download's thread).</param>
    public static async Task FetchAsync(BundleInfo bundle, string url, PackageCache cache, TimeSpan timeout, Action<long> onBytes, CancellationToken cancellation)
    {
        var temp = cache.NewTempPath(bundle.FileName);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        long total = 0;
        try
        {
            watchdog.CancelAfter(timeout);
            using var response = await HttpStack.Content.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new DownloadException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            var announced = response.Content.Headers.ContentLength;
            if (announced is { } length && length != bundle.FileSize)
                throw new DownloadException($"{url} announces {length} bytes; the manifest says {bundle.FileSize}");
            using var hash = ContentHash.CreateIncremental();
            await using (var body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            {
                if (bundle.FileSize > 0) file.SetLength(bundle.FileSize);
                while (true)
                {
                    watchdog.CancelAfter(timeout);
                    int n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), watchdog.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    total += n;
                    if (total > bundle.FileSize)
                        throw new DownloadException($"{url} sent more than the {bundle.FileSize} bytes the manifest lists");
                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), watchdog.Token).ConfigureAwait(false);
                    onBytes(n);
                }
            }
            if (total != bundle.FileSize)
                throw new DownloadException($"{url} ended after {total} of {bundle.FileSize} bytes");
            if (ContentHash.Finish(hash) != bundle.FileHash)
                throw new DownloadException($"{url} does not match the hash in the manifest (corrupted in transit); the file was discarded");
            cache.Accept(temp, bundle);
        }
        catch (OperationCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            DeleteQuietly(temp);
            throw new DownloadException($"{url} did not send anything for {timeout.TotalSeconds:0.#} s", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            DeleteQuietly(temp);
            throw new DownloadException(total > 0
                ? $"{url} broke off after {total} of {bundle.FileSize} bytes: {e.Message}"
                : $"{url} failed: {e.Message}", e);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
