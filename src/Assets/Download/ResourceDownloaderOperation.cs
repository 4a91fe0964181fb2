using Engine;
using System.Collections.Concurrent;

namespace Assets;

/// <summary>
/// Downloads the bundles that the device lacks: at most <see cref="MaxConcurrentFiles"/> at
/// once, each tried again up to <see cref="RetryCount"/> times (alternating the main and the
/// fallback URL). A request is given up when the server sends nothing for
/// <see cref="StallTimeout"/> (stalled), or when it takes longer than <see cref="Timeout"/> in
/// all (timed out); a file partly received is continued where it stopped, by the next attempt
/// or the next downloader. Progress and errors are raised on the main thread.
/// <para>
/// A file that still fails after its retries fails the download, which goes on with the other
/// files when the failure concerns that file alone (not found, an error status, damaged bytes);
/// a failure that every other file would meet too (the disk, a stalled or unreachable server, a
/// time-out) stops new files from starting. Either way the files running finish, and then the
/// error hook is raised once, with the first file that failed and its error, just before the
/// operation fails. So a new downloader made from the report covers what is still missing.
/// A cached file that the index does not know is checked by its hash before it is fetched.
/// </para>
/// </summary>
public sealed class ResourceDownloaderOperation : PackageOperation, IDownloadProgress
{
    public delegate void DownloadErrorHandler(string fileName, string error);

    public delegate void DownloadProgressHandler(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

    static readonly SendOrPostCallback s_raiseProgress = static state => ((ResourceDownloaderOperation)state!).RaiseProgress();
    static readonly SendOrPostCallback s_end = static state => ((ResourceDownloaderOperation)state!).End();

    readonly IReadOnlyList<BundleInfo> _files;
    readonly PackageCache? _cache;
    readonly IRemoteServices _remote;
    BundleFetcher[] _fetchers = [];
    ConcurrentQueue<BundleInfo>? _queue;
    long _bytesDone;
    int _filesDone;
    int _progressPosted;
    int _lastCount = -1;
    long _lastBytes = -1;
    DownloadFailure? _firstFailure;
    volatile bool _stopStarting;
    volatile bool _cancelled;
    bool _begun;

    internal ResourceDownloaderOperation(IReadOnlyList<BundleInfo> files, PackageCache? cache, IRemoteServices remote, int maxConcurrentFiles, int retryCount, TimeSpan timeout, TimeSpan stallTimeout)
    {
        _files = files;
        _cache = cache;
        _remote = remote;
        MaxConcurrentFiles = Math.Max(1, maxConcurrentFiles);
        RetryCount = Math.Max(0, retryCount);
        Timeout = timeout;
        StallTimeout = stallTimeout;
        long total = 0;
        foreach (var f in files) total += f.FileSize;
        TotalDownloadBytes = total;
    }

    public int MaxConcurrentFiles { get; }

    public int RetryCount { get; }

    /// <summary>The longest one request of a file may take, its body included.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The longest the server may send nothing, for its answer or within the body.</summary>
    public TimeSpan StallTimeout { get; }

    /// <summary>The bundles this downloader fetches.</summary>
    public IReadOnlyList<BundleInfo> Files => _files;

    public int TotalDownloadCount => _files.Count;

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _filesDone);

    public long CurrentDownloadBytes => Interlocked.Read(ref _bytesDone);

    public override float Progress => TotalDownloadBytes == 0 ? (IsDone ? 1f : 0f) : (float)CurrentDownloadBytes / TotalDownloadBytes;

    /// <summary>The file that failed the download and what happened to it; set before the error hook is raised.</summary>
    public DownloadFailure? Failure { get; private set; }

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
        if (_files.Count == 0 || _cancelled)
        {
            MainThread.Post(s_end, this);
            return;
        }
        _queue = new ConcurrentQueue<BundleInfo>(_files);
        _fetchers = new BundleFetcher[Math.Min(MaxConcurrentFiles, _files.Count)];
        for (int i = 0; i < _fetchers.Length; i++) _fetchers[i] = new BundleFetcher(_cache!, Timeout, StallTimeout, this);
        var watchdog = new DownloadWatchdog(_fetchers, StallTimeout, Timeout);
        var workers = new Task[_fetchers.Length];
        for (int i = 0; i < workers.Length; i++)
        {
            var fetcher = _fetchers[i];
            workers[i] = Task.Run(() => WorkAsync(fetcher));
        }
        Task.WhenAll(workers).ContinueWith(t =>
        {
            watchdog.Dispose();
            foreach (var fetcher in _fetchers) fetcher.Dispose();
            // The workers catch what each file throws; anything that still escapes is a failure, never a success.
            if (t.IsFaulted)
            {
                var reason = OperationFailure.FromException(t.Exception!.GetBaseException(), "The download");
                SetFirstFailure(new DownloadFailure("", reason.Kind, DownloadProblem.Other, 0, reason.Error));
            }
            try { _cache?.FlushIndex(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The cache index could not be written: {e.Message}"); }
            MainThread.Post(s_end, this);
        }, TaskScheduler.Default);
    }

    /// <summary>Stops the download; files in flight are abandoned, and what they received is kept for the next downloader.</summary>
    public void CancelDownload()
    {
        _cancelled = true;
        _stopStarting = true;
        foreach (var fetcher in _fetchers) fetcher.Abort();
        if (!_begun)
        {
            _begun = true;
            MainThread.Post(s_end, this);
        }
    }

    async Task WorkAsync(BundleFetcher fetcher)
    {
        while (!_stopStarting && _queue!.TryDequeue(out var file))
        {
            DownloadFailure? failure;
            try
            {
                var target = _cache!.BundlePath(file);
                failure = AdoptCached(file, target) ? null : await FetchWithRetriesAsync(fetcher, file, target).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A file that fails in an unforeseen way fails alone: this worker goes on, and the
                // download cannot end as a success.
                var reason = OperationFailure.FromException(e, $"The download of {file.FileName}");
                failure = new DownloadFailure(file.FileName, reason.Kind, DownloadProblem.Other, 0, reason.Error);
            }
            if (failure is null)
            {
                Interlocked.Increment(ref _filesDone);
                RequestProgress();
            }
            else if (!_cancelled)
            {
                SetFirstFailure(failure);
                if (StopsTheRest(failure.Kind)) _stopStarting = true;
            }
        }
    }

    /// <summary>Failures that the next files would meet as well: starting them only makes the player wait longer for the message.</summary>
    static bool StopsTheRest(FailureKind kind) => kind is FailureKind.Disk or FailureKind.Stalled or FailureKind.Timeout or FailureKind.NoAnswer;

    /// <summary>A file already in the cache but not in its index counts as arrived once its hash matches.</summary>
    bool AdoptCached(BundleInfo file, string target)
    {
        if (_cache?.AdoptUnindexed(file, target) != true) return false;
        Interlocked.Add(ref _bytesDone, file.FileSize);
        return true;
    }

    // Pooled, as the fetch itself: one call per file.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    async ValueTask<DownloadFailure?> FetchWithRetriesAsync(BundleFetcher fetcher, BundleInfo file, string target)
    {
        DownloadFailure? failure = null;
        for (int attempt = 0; attempt <= RetryCount; attempt++)
        {
            if (_cancelled) return null;
            var url = attempt % 2 == 0 ? _remote.GetRemoteMainURL(file.FileName) : _remote.GetRemoteFallbackURL(file.FileName);
            try
            {
                await fetcher.FetchAsync(file, url, target).ConfigureAwait(false);
                return null;
            }
            catch (DownloadException e)
            {
                failure = new DownloadFailure(file.FileName, e.Kind, e.Problem, e.HttpStatus, e.Message);
            }
            catch (OperationCanceledException) when (_cancelled)
            {
                return null;
            }
            if (attempt < RetryCount) Log.Warning($"Download of {file.FileName} failed ({failure.Error}); trying again.");
        }
        return failure;
    }

    void IDownloadProgress.Add(long bytes)
    {
        Interlocked.Add(ref _bytesDone, bytes);
        RequestProgress();
    }

    void SetFirstFailure(DownloadFailure failure) => Interlocked.CompareExchange(ref _firstFailure, failure, null);

    void RequestProgress()
    {
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0) MainThread.Post(s_raiseProgress, this);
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
        Failure = failure;
        if (failure is not null)
        {
            try { OnDownloadErrorCallback?.Invoke(failure.FileName, failure.Error); }
            catch (Exception e) { Log.Exception(e); }
        }
        bool succeeded = failure is null && !_cancelled;
        try { OnDownloadOverCallback?.Invoke(succeeded); }
        catch (Exception e) { Log.Exception(e); }
        if (succeeded) Succeed();
        else if (failure is not null) Fail(failure.Kind, failure.Error);
        else Fail(FailureKind.Other, "the download was cancelled");
    }
}
