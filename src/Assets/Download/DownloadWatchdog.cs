namespace Assets;

/// <summary>
/// One timer for all the fetchers of a download: a few times per stall time-out it asks each
/// whether its file has stalled or run past its time-out. A timer per file, or a time-out reset
/// on every read, would cost an allocation for each piece of every body.
/// </summary>
internal sealed class DownloadWatchdog : IDisposable
{
    readonly BundleFetcher[] _fetchers;
    readonly Timer _timer;

    public DownloadWatchdog(BundleFetcher[] fetchers, TimeSpan stallTimeout, TimeSpan timeout)
    {
        _fetchers = fetchers;
        var shortest = stallTimeout < timeout ? stallTimeout : timeout;
        var period = TimeSpan.FromTicks(Math.Clamp(shortest.Ticks / 8, TimeSpan.FromMilliseconds(20).Ticks, TimeSpan.FromMilliseconds(500).Ticks));
        _timer = new Timer(static state => ((DownloadWatchdog)state!).Tick(), this, period, period);
    }

    void Tick()
    {
        long now = Environment.TickCount64;
        foreach (var fetcher in _fetchers) fetcher.Check(now);
    }

    public void Dispose() => _timer.Dispose();
}
