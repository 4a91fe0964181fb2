using System.Buffers;

namespace Engine;

/// <summary>
/// The message buffers of one WebSocket client: arrays from the shared pool that the client's
/// receive task, send task and the main thread hand back and forth. Kept here rather than
/// returned to the pool after every message, so a steady stream of messages takes no new array,
/// whichever threads take and give them. Once closed, every buffer given back goes to the pool.
/// </summary>
internal sealed class WebSocketBufferStock
{
    /// <summary>Buffers kept for reuse; more than this many at rest go back to the pool.</summary>
    const int Kept = 16;

    [NotProcessState("counts arrays that clients hold from the shared pool; a dropped client's task gives its arrays back after a reset")]
    static int s_rented;

    readonly object _lock = new();
    readonly Stack<byte[]> _free = new(Kept);
    bool _closed;

    /// <summary>Arrays that WebSocket clients hold from the shared pool, across all clients.</summary>
    public static int Rented => Volatile.Read(ref s_rented);

    /// <summary>A buffer of at least <paramref name="minimumLength"/> bytes.</summary>
    public byte[] Take(int minimumLength)
    {
        lock (_lock)
        {
            if (!_closed && _free.TryPeek(out var top) && top.Length >= minimumLength) return _free.Pop();
        }
        Interlocked.Increment(ref s_rented);
        return ArrayPool<byte>.Shared.Rent(minimumLength);
    }

    public void Give(byte[]? buffer)
    {
        if (buffer is null) return;
        lock (_lock)
        {
            if (!_closed && _free.Count < Kept)
            {
                _free.Push(buffer);
                return;
            }
        }
        Return(buffer);
    }

    /// <summary>Returns every kept buffer to the pool; buffers given back later go there directly.</summary>
    public void Close()
    {
        byte[][] rest;
        lock (_lock)
        {
            _closed = true;
            rest = _free.ToArray();
            _free.Clear();
        }
        foreach (var buffer in rest) Return(buffer);
    }

    static void Return(byte[] buffer)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        Interlocked.Decrement(ref s_rented);
    }
}
