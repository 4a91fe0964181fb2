using Engine;
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;

namespace Assets;

/// <summary>
/// Fetches bundle files into the cache, one at a time; a download keeps one per parallel file and
/// reuses its buffer, hash and cancellation from file to file. Each file goes to its
/// <see cref="PartialDownload"/> while it is hashed: a file already partly there is continued with
/// a range request when the server still sends the same file (the validator it was sent under),
/// and fetched whole otherwise. Only a whole file whose size and hash match the manifest is moved
/// into the cache. Bytes that arrived are kept when a transfer breaks off, stalls or runs out of
/// time, or when the disk fails; a file that turns out wrong (a hash or size that does not match)
/// is deleted. Every failure is a <see cref="DownloadException"/> that says what happened.
/// </summary>
internal sealed class BundleFetcher : IDisposable
{
    const int BufferSize = 128 << 10;

    enum Stop { None, Stalled, TimedOut, Cancelled }

    readonly PackageCache _cache;
    readonly IDownloadProgress? _progress;
    // A download makes a fetcher per parallel file, and the next download's take the same buffers:
    // a pool of its own, since the shared one keeps few arrays per core and lets the rest go.
    [NotProcessState("a pool of scratch buffers: what a download leaves in it is overwritten by the next")]
    static readonly ArrayPool<byte> s_buffers = ArrayPool<byte>.Create(BufferSize, 32);
    readonly byte[] _buffer = s_buffers.Rent(BufferSize);
    readonly IncrementalHash _hash = ContentHash.CreateIncremental();
    // For the partial files' descriptions, one file after another.
    readonly ArrayBufferWriter<byte> _metaBuffer = new(256);
    readonly Utf8JsonWriter _metaWriter;
    readonly object _gate = new();
    readonly long _timeoutMs;
    readonly long _stallMs;
    CancellationTokenSource _cancel = new();
    bool _active;
    bool _aborted;
    Stop _stop;
    long _lastByteAt;
    long _deadline;
    // Bytes of the current file reported to the progress, taken back when the attempt fails.
    long _counted;

    /// <param name="timeout">The longest one request of a file may take, body included.</param>
    /// <param name="stallTimeout">The longest the server may send nothing, for the answer or within the body.</param>
    public BundleFetcher(PackageCache cache, TimeSpan timeout, TimeSpan stallTimeout, IDownloadProgress? progress)
    {
        _cache = cache;
        _progress = progress;
        Timeout = timeout;
        StallTimeout = stallTimeout;
        _timeoutMs = Math.Max(1, (long)timeout.TotalMilliseconds);
        _stallMs = Math.Max(1, (long)stallTimeout.TotalMilliseconds);
        _metaWriter = new Utf8JsonWriter(_metaBuffer);
    }

    public TimeSpan Timeout { get; }

    public TimeSpan StallTimeout { get; }

    /// <summary>Fetches one file with a fetcher and a watchdog of its own (a load in web mode).</summary>
    public static async Task FetchOnceAsync(BundleInfo bundle, string url, PackageCache cache, TimeSpan timeout, TimeSpan stallTimeout)
    {
        using var fetcher = new BundleFetcher(cache, timeout, stallTimeout, null);
        using var watchdog = new DownloadWatchdog([fetcher], stallTimeout, timeout);
        await fetcher.FetchAsync(bundle, url).ConfigureAwait(false);
    }

    /// <summary>The watchdog's question: ends the request in flight when it stalled or ran out of time.</summary>
    public void Check(long now)
    {
        lock (_gate)
        {
            if (!_active || _stop != Stop.None) return;
            if (now - Volatile.Read(ref _lastByteAt) >= _stallMs) _stop = Stop.Stalled;
            else if (now >= _deadline) _stop = Stop.TimedOut;
            else return;
            _cancel.Cancel();
        }
    }

    /// <summary>Ends the request in flight, and refuses every later one: the download was cancelled.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            _aborted = true;
            if (!_active || _stop != Stop.None) return;
            _stop = Stop.Cancelled;
            _cancel.Cancel();
        }
    }

    CancellationToken Begin()
    {
        lock (_gate)
        {
            if (_aborted) throw new OperationCanceledException("The download was cancelled.");
            if (!_cancel.TryReset())
            {
                _cancel.Dispose();
                _cancel = new CancellationTokenSource();
            }
            _stop = Stop.None;
            long now = Environment.TickCount64;
            _lastByteAt = now;
            _deadline = now + _timeoutMs;
            _active = true;
            _counted = 0;
            _hash.TryGetHashAndReset(stackalloc byte[32], out _);
            return _cancel.Token;
        }
    }

    Stop End()
    {
        lock (_gate)
        {
            _active = false;
            return _stop;
        }
    }

    /// <summary>Fetches the bundle from the URL into the cache, continuing what an earlier attempt left.</summary>
    /// <param name="target">The bundle's path in the cache, when the caller has it already.</param>
    // Pooled: one download runs this once per file, and its state would otherwise be a new box each time.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    public async ValueTask FetchAsync(BundleInfo bundle, string url, string? target = null)
    {
        var token = Begin();
        PartialDownload? partial = null;
        bool accepted = false, keep = true, answered = false;
        try
        {
            partial = PartialDownload.Open(_cache, bundle, url);
            if (partial.Length > 0 && !partial.CanResume) Restart(partial, url);
            if (partial.CanResume && partial.Length == bundle.FileSize)
            {
                // Every byte arrived before the program stopped, short of the move into the cache.
                HashKept(partial, url);
                if (HashMatches(bundle))
                {
                    accepted = Accept(partial, bundle, url, target);
                    return;
                }
                Count(-_counted);
                Restart(partial, url);
            }
            bool resume = partial.CanResume;
            while (true)
            {
                using var request = NewRequest(url, resume ? partial : null);
                using var response = await HttpStack.Content.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                answered = true;
                var start = StartOf(response, partial, bundle, resume, url);
                if (start == Start.Again)
                {
                    resume = false;
                    Restart(partial, url);
                    continue;
                }
                if (start == Start.Fresh)
                {
                    if (partial.Length > 0) Restart(partial, url);
                    try { partial.Describe(bundle, ETagOf(response), LastModifiedOf(response), _metaBuffer, _metaWriter); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw DiskFailure.For(url, e); }
                }
                else
                {
                    HashKept(partial, url);
                }
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                while (true)
                {
                    int n = await body.ReadAsync(_buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                    if (n == 0) break;
                    Volatile.Write(ref _lastByteAt, Environment.TickCount64);
                    if (partial.Length + n > bundle.FileSize)
                        throw new DownloadException(FailureKind.Damaged, $"{url} sent more than the {bundle.FileSize} bytes the manifest lists", problem: DownloadProblem.WrongSize);
                    _hash.AppendData(_buffer, 0, n);
                    try { partial.Append(_buffer.AsSpan(0, n)); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw DiskFailure.For(url, e); }
                    Count(n);
                }
                break;
            }
            if (partial.Length != bundle.FileSize)
                throw new DownloadException(FailureKind.NoAnswer, $"{url} ended after {partial.Length} of {bundle.FileSize} bytes{Kept(partial)}", problem: DownloadProblem.CutShort);
            if (!HashMatches(bundle))
            {
                keep = false;
                throw new DownloadException(FailureKind.Damaged, $"{url} does not match the hash in the manifest (corrupted in transit); the file was discarded", problem: DownloadProblem.HashMismatch);
            }
            accepted = Accept(partial, bundle, url, target);
        }
        catch (OperationCanceledException e)
        {
            throw End() switch
            {
                Stop.Stalled => new DownloadException(FailureKind.Stalled, $"{url} sent nothing for {StallTimeout.TotalSeconds:0.#} s (stalled){Kept(partial)}", e, DownloadProblem.Stalled),
                Stop.TimedOut => new DownloadException(FailureKind.Timeout, $"{url} took longer than {Timeout.TotalSeconds:0.#} s{(partial is null ? "" : $", with {partial.Length} of {bundle.FileSize} bytes in")}{Kept(partial)}", e, DownloadProblem.TimedOut),
                _ => e,
            };
        }
        catch (DownloadException e)
        {
            keep &= e.Problem is not (DownloadProblem.HashMismatch or DownloadProblem.WrongSize);
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // What the cache's files throw is already a DownloadException: these are the network's.
            throw answered && partial is not null
                ? new DownloadException(FailureKind.NoAnswer, $"{url} broke off after {partial.Length} of {bundle.FileSize} bytes: {e.Message}{Kept(partial)}", e, DownloadProblem.CutShort)
                : new DownloadException(FailureKind.NoAnswer, $"{url} failed: {e.Message}", e, DownloadProblem.NoAnswer);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            // A URL that no request can be made of (relative, not a URL at all, not HTTP).
            throw new DownloadException(FailureKind.Other, $"{url} failed: {e.Message}", e, DownloadProblem.Other);
        }
        finally
        {
            End();
            if (!accepted)
            {
                Count(-_counted);
                if (keep) partial?.Dispose();
                else partial?.Discard();
            }
        }
    }

    enum Start { Fresh, Continue, Again }

    static HttpRequestMessage NewRequest(string url, PartialDownload? resumeFrom)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (resumeFrom is not null)
        {
            request.Headers.Range = new RangeHeaderValue(resumeFrom.Length, null);
            // The server sends the rest only while the file is the one the kept bytes came from.
            if (resumeFrom.ETag is { } etag && !etag.StartsWith("W/", StringComparison.Ordinal) && EntityTagHeaderValue.TryParse(etag, out var tag))
                request.Headers.IfRange = new RangeConditionHeaderValue(tag);
            else if (resumeFrom.LastModified is { } modified && DateTimeOffset.TryParse(modified, out var date))
                request.Headers.IfRange = new RangeConditionHeaderValue(date);
        }
        return request;
    }

    // The validators as the server wrote them, read without parsing them into header objects.
    static string? ETagOf(HttpResponseMessage response) =>
        response.Headers.NonValidated.TryGetValues("ETag", out var values) ? values.ToString() : null;

    static string? LastModifiedOf(HttpResponseMessage response) =>
        response.Content.Headers.NonValidated.TryGetValues("Last-Modified", out var values) ? values.ToString() : null;

    /// <summary>Whether the answer continues the kept bytes, starts the file anew, or asks for a request without a range.</summary>
    static Start StartOf(HttpResponseMessage response, PartialDownload partial, BundleInfo bundle, bool resumed, string url)
    {
        var status = (int)response.StatusCode;
        if (resumed && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable) return Start.Again;
        if (!response.IsSuccessStatusCode) throw DownloadException.Status(url, status, response.ReasonPhrase);
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            if (!resumed) throw new DownloadException(FailureKind.Damaged, $"{url} answered a part of the file to a request for all of it", problem: DownloadProblem.WrongSize);
            var range = response.Content.Headers.ContentRange;
            bool sameFile = range is { HasRange: true, HasLength: true } && range.From == partial.Length && range.Length == bundle.FileSize
                && (partial.ETag is null || ETagOf(response) is not { } etag || etag == partial.ETag)
                && (partial.ETag is not null || partial.LastModified is null || LastModifiedOf(response) == partial.LastModified);
            return sameFile ? Start.Continue : Start.Again;
        }
        // A whole answer: the server keeps no ranges, or the file changed since the kept bytes.
        if (response.Content.Headers.ContentLength is { } length && length != bundle.FileSize)
            throw new DownloadException(FailureKind.Damaged, $"{url} announces {length} bytes; the manifest says {bundle.FileSize}", problem: DownloadProblem.WrongSize);
        return Start.Fresh;
    }

    /// <summary>Hashes the bytes kept from an earlier attempt, which count as arrived from now on.</summary>
    void HashKept(PartialDownload partial, string url)
    {
        long offset = 0;
        while (offset < partial.Length)
        {
            int n;
            try { n = partial.ReadAt(_buffer.AsSpan(0, (int)Math.Min(BufferSize, partial.Length - offset)), offset); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw DiskFailure.For(url, e); }
            if (n == 0) throw DiskFailure.For(url, new IOException($"{partial.PartPath} ended before its {partial.Length} bytes"));
            _hash.AppendData(_buffer, 0, n);
            offset += n;
        }
        Count(partial.Length);
    }

    bool HashMatches(BundleInfo bundle)
    {
        Span<byte> digest = stackalloc byte[32];
        Span<char> hex = stackalloc char[ContentHash.HexLength];
        _hash.TryGetHashAndReset(digest, out _);
        Convert.TryToHexStringLower(digest, hex, out _);
        return hex.SequenceEqual(bundle.FileHash);
    }

    bool Accept(PartialDownload partial, BundleInfo bundle, string url, string? target)
    {
        partial.Dispose();
        try { _cache.Accept(partial.PartPath, partial.MetaPath, bundle, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw DiskFailure.For(url, e); }
        return true;
    }

    void Count(long bytes)
    {
        if (bytes == 0) return;
        _counted += bytes;
        _progress?.Add(bytes);
    }

    static string Kept(PartialDownload? partial) =>
        partial is { CanResume: true } ? $"; its first {partial.Length} bytes are kept for the next attempt" : "";

    /// <summary>Drops the kept bytes; a failure there is the disk's, not the network's.</summary>
    static void Restart(PartialDownload partial, string url)
    {
        try { partial.Restart(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw DiskFailure.For(url, e); }
    }

    public void Dispose()
    {
        _metaWriter.Dispose();
        _hash.Dispose();
        _cancel.Dispose();
        s_buffers.Return(_buffer);
    }
}
