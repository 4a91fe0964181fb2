namespace Services;

/// <summary>Counts of the content server's requests: how many are being answered now, the most at once, and the bytes sent.</summary>
public sealed class ContentStatistics
{
    int _inFlight;
    int _maxInFlight;
    long _requests;
    long _bytesSent;

    public int InFlight => Volatile.Read(ref _inFlight);

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>Bytes of content bodies sent since the last <see cref="Reset"/>: what the clients cost the server.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public void Reset()
    {
        Volatile.Write(ref _maxInFlight, InFlight);
        Interlocked.Exchange(ref _requests, 0);
        Interlocked.Exchange(ref _bytesSent, 0);
    }

    internal void Sent(long bytes) => Interlocked.Add(ref _bytesSent, bytes);

    internal void Begin()
    {
        Interlocked.Increment(ref _requests);
        int now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max) { }
    }

    internal void End() => Interlocked.Decrement(ref _inFlight);
}
