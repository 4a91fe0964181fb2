using Engine;
using System.Collections.Concurrent;

namespace Assets;

/// <summary>
/// Downloads the bundles that the device lacks: at most <see cref="MaxConcurrentFiles"/> at
/// once, each tried again up to <see cref="RetryCount"/> times (alternating the main and the
/// fallback URL), each request given up after <see cref="Timeout"/> without data. Progress and
/// errors are raised on the main thread. The first file that still fails after its retries
/// stops the download: nothing new starts, the files already running finish, and then the
/// error hook is raised once, with that file and its error, just before the operation fails.
/// So a new downloader made from the report covers what is still missing and runs alone.
/// A cached file that the index does not know is checked by its hash before it is fetched.
/// </summary>
public sealed class ResourceDownloaderOperation : PackageOperation
{
    public delegate void DownloadErrorHandler(string fileName, string error);

    public delegate void DownloadProgressHandler(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

    readonly IReadOnlyList<BundleInfo> _files;
    readonly PackageCache? _cache;
    readonly IRemoteServices _remote;
    readonly CancellationTokenSource _cancel = new();
    long _bytesDone;
    int _filesDone;
    int _progressPosted;
    int _lastCount = -1;
    long _lastBytes = -1;
    Failure? _firstFailure;
    bool _begun;

    /// <summary>Why the download stopped; a cancellation names no file and is not reported through the error hook.</summary>
    sealed record Failure(string FileName, FailureKind Kind, string Error, bool Cancelled = false);

    internal ResourceDownloaderOperation(IReadOnlyList<BundleInfo> files, PackageCache? cache, IRemoteServices remote, int maxConcurrentFiles, int retryCount, TimeSpan timeout)
    {
        _files = files;
        _cache = cache;
        _remote = remote;
        MaxConcurrentFiles = Math.Max(1, maxConcurrentFiles);
        RetryCount = Math.Max(0, retryCount);
        Timeout = timeout;
        TotalDownloadBytes = files.Sum(f => f.FileSize);
    }

    public int MaxConcurrentFiles { get; }

    public int RetryCount { get; }

    public TimeSpan Timeout { get; }

    /// <summary>The bundles this downloader fetches.</summary>
    public IReadOnlyList<BundleInfo> Files => _files;

    public int TotalDownloadCount => _files.Count;

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _filesDone);

    public long CurrentDownloadBytes => Interlocked.Read(ref _bytesDone);

    public override float Progress => TotalDownloadBytes == 0 ? (IsDone ? 1f : 0f) : (float)CurrentDownloadBytes / TotalDownloadBytes;

    /// <summary>The first file that failed after its retries: its name and the error text; raised once, when the download ends. Main thread.</summary>
    public DownloadErrorHandler? OnDownloadErrorCallback { get; set; }

    /// <summary>Counts and bytes so far, at most once per frame while bytes arrive. Main thread.</summary>
    public DownloadProgressHandler? OnDownloadProgressCallback { get; set; }

    /// <summary>The download has ended: true when every file arrived. Main thread.</summary>
    public Action<bool>? OnDownloadOverCallback { get; set; }

    /// <summary>Starts downloading; later calls do nothing.</summary>
    public void BeginDownload()
    {
        if (_begun) return;
        _begun = true;
        if (_files.Count == 0)
        {
            MainThread.Post(() => End());
            return;
        }
        var queue = new ConcurrentQueue<BundleInfo>(_files);
        var workers = new Task[Math.Min(MaxConcurrentFiles, _files.Count)];
        for (int i = 0; i < workers.Length; i++) workers[i] = Task.Run(() => WorkAsync(queue));
        Task.WhenAll(workers).ContinueWith(t =>
        {
            // The workers catch what each file throws; anything that still escapes is a failure, never a success.
            if (t.IsFaulted)
            {
                var reason = OperationFailure.FromException(t.Exception!.GetBaseException(), "The download");
                SetFirstFailure(new Failure("", reason.Kind, reason.Error));
            }
            try { _cache?.FlushIndex(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The cache index could not be written: {e.Message}"); }
            MainThread.Post(() => End());
        }, TaskScheduler.Default);
    }

    /// <summary>Stops the download; files in flight are abandoned and nothing partial is kept.</summary>
    public void CancelDownload()
    {
        SetFirstFailure(new Failure("", FailureKind.Other, "the download was cancelled", Cancelled: true));
        _cancel.Cancel();
        if (!_begun)
        {
            _begun = true;
            MainThread.Post(() => End());
        }
    }

    async Task WorkAsync(ConcurrentQueue<BundleInfo> queue)
    {
        while (Volatile.Read(ref _firstFailure) is null && queue.TryDequeue(out var file))
        {
            OperationFailure? failure;
            try
            {
                failure = AdoptCached(file) ? null : await FetchWithRetriesAsync(file).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A file that fails in an unforeseen way (a URL no request can be made of) fails
                // alone: this worker goes on, and the download cannot end as a success.
                failure = OperationFailure.FromException(e, $"The download of {file.FileName}");
            }
            if (failure is null)
            {
                Interlocked.Increment(ref _filesDone);
                RequestProgress();
            }
            else if (!_cancel.IsCancellationRequested)
            {
                SetFirstFailure(new Failure(file.FileName, failure.Kind, failure.Error));
            }
        }
    }

    /// <summary>A file already in the cache but not in its index counts as arrived once its hash matches.</summary>
    bool AdoptCached(BundleInfo file)
    {
        if (_cache?.AdoptUnindexed(file) != true) return false;
        Interlocked.Add(ref _bytesDone, file.FileSize);
        return true;
    }

    async Task<OperationFailure?> FetchWithRetriesAsync(BundleInfo file)
    {
        OperationFailure? failure = null;
        for (int attempt = 0; attempt <= RetryCount; attempt++)
        {
            if (_cancel.IsCancellationRequested) return new OperationFailure(FailureKind.Other, "the download was cancelled");
            var url = attempt % 2 == 0 ? _remote.GetRemoteMainURL(file.FileName) : _remote.GetRemoteFallbackURL(file.FileName);
            long received = 0;
            try
            {
                await BundleFetch.FetchAsync(file, url, _cache!, Timeout, n =>
                {
                    received += n;
                    Interlocked.Add(ref _bytesDone, n);
                    RequestProgress();
                }, _cancel.Token).ConfigureAwait(false);
                return null;
            }
            catch (Exception e)
            {
                // The bytes of a failed attempt do not count towards the progress.
                Interlocked.Add(ref _bytesDone, -received);
                if (e is not (DownloadException or OperationCanceledException or UnauthorizedAccessException or InvalidDataException)) throw;
                failure = new OperationFailure(OperationFailure.KindOf(e) ?? FailureKind.Other, e.Message);
                if (attempt < RetryCount) Log.Warning($"Download of {file.FileName} failed ({failure.Error}); trying again.");
            }
        }
        return failure;
    }

    void SetFirstFailure(Failure failure) => Interlocked.CompareExchange(ref _firstFailure, failure, null);

    void RequestProgress()
    {
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0) MainThread.Post(RaiseProgress);
    }

    void RaiseProgress()
    {
        Volatile.Write(ref _progressPosted, 0);
        int count = CurrentDownloadCount;
        long bytes = CurrentDownloadBytes;
        if (count == _lastCount && bytes == _lastBytes) return;
        _lastCount = count;
        _lastBytes = bytes;
        OnDownloadProgressCallback?.Invoke(TotalDownloadCount, count, TotalDownloadBytes, bytes);
    }

    void End()
    {
        RaiseProgress();
        var failure = Volatile.Read(ref _firstFailure);
        if (failure is { Cancelled: false })
        {
            try { OnDownloadErrorCallback?.Invoke(failure.FileName, failure.Error); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { OnDownloadOverCallback?.Invoke(failure is null); }
        catch (Exception e) { Log.Exception(e); }
        if (failure is null) Succeed();
        else Fail(failure.Kind, failure.Error);
    }
}
