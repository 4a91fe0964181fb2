namespace Services;

/// <summary>Counts of the content server's requests: how many are being answered now, and the most at once.</summary>
public sealed class ContentStatistics
{
    int _inFlight;
    int _maxInFlight;
    long _requests;

    public int InFlight => Volatile.Read(ref _inFlight);

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public long Requests => Interlocked.Read(ref _requests);

    public void Reset()
    {
        Volatile.Write(ref _maxInFlight, InFlight);
        Interlocked.Exchange(ref _requests, 0);
    }

    internal void Begin()
    {
        Interlocked.Increment(ref _requests);
        int now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max) { }
    }

    internal void End() => Interlocked.Decrement(ref _inFlight);
}
