using Engine;
using System.Buffers;

namespace Assets;

/// <summary>
/// Fetches one bundle file into the cache: streamed to a temporary file while hashing, then
/// checked against the manifest's size and hash, and only then renamed into place. Any
/// failure deletes the temporary file, so nothing half-written or wrong is ever cached, and
/// ends in a <see cref="DownloadException"/> that says why and of what kind.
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
                throw new DownloadException(HttpStack.KindOfStatus((int)response.StatusCode), $"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            var announced = response.Content.Headers.ContentLength;
            if (announced is { } length && length != bundle.FileSize)
                throw new DownloadException(FailureKind.Damaged, $"{url} announces {length} bytes; the manifest says {bundle.FileSize}");
            using var hash = ContentHash.CreateIncremental();
            await using (var body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false))
            await using (var file = OnDisk(url, () => CreateTempFile(temp, bundle.FileSize)))
            {
                while (true)
                {
                    watchdog.CancelAfter(timeout);
                    int n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), watchdog.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    total += n;
                    if (total > bundle.FileSize)
                        throw new DownloadException(FailureKind.Damaged, $"{url} sent more than the {bundle.FileSize} bytes the manifest lists");
                    hash.AppendData(buffer, 0, n);
                    try { await file.WriteAsync(buffer.AsMemory(0, n), watchdog.Token).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw DiskFailure(url, e); }
                    onBytes(n);
                }
            }
            if (total != bundle.FileSize)
                throw new DownloadException(FailureKind.Damaged, $"{url} ended after {total} of {bundle.FileSize} bytes");
            if (ContentHash.Finish(hash) != bundle.FileHash)
                throw new DownloadException(FailureKind.Damaged, $"{url} does not match the hash in the manifest (corrupted in transit); the file was discarded");
            OnDisk(url, () => cache.Accept(temp, bundle));
        }
        catch (OperationCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            DeleteQuietly(temp);
            throw new DownloadException(FailureKind.Timeout, $"{url} did not send anything for {timeout.TotalSeconds:0.#} s", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // What the cache's files throw is already a DownloadException: these are the network's.
            DeleteQuietly(temp);
            throw new DownloadException(FailureKind.NoAnswer, total > 0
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

    static FileStream CreateTempFile(string path, long size)
    {
        var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
        try
        {
            if (size > 0) file.SetLength(size);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Runs a step on the cache's files; a failure there is the disk's, not the network's.</summary>
    static T OnDisk<T>(string url, Func<T> step)
    {
        try { return step(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw DiskFailure(url, e); }
    }

    static void OnDisk(string url, Action step) => OnDisk(url, () => { step(); return 0; });

    static DownloadException DiskFailure(string url, Exception e) =>
        new(FailureKind.Disk, $"{url} could not be saved in the cache: {e.Message}", e);

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
