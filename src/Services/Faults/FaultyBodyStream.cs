/*
 * Passes a response body on to the inner stream, with every write form ending in the WriteAsync
 * that takes memory. _written counts the bytes passed on and is the body offset that each limit is
 * compared with, so a fault falls on the same byte however the body is split into writes. A limit
 * of -1, or a rate of 0, switches that fault off. Writes must follow one another, since nothing
 * guards the count.
 */
namespace Services;

/// <summary>
/// A response body that changes one byte, cuts the connection after a number of bytes, or stops
/// sending after a number of bytes while the connection stays open (a stalled server), or sends
/// at a limited rate (a slow link).
/// </summary>
internal sealed class FaultyBodyStream(Stream inner, long dropAfter, long corruptAt, Action abort, long stallAfter = -1, CancellationToken aborted = default, long bytesPerSecond = 0) : Stream
{
    /// <summary>
    /// The throttle measures from here, not from the last write, so lateness in one slice does not
    /// add up over the body.
    /// </summary>
    readonly long _started = Environment.TickCount64;

    long _written;
    bool _dropped;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_dropped) return;
        var chunk = buffer;
        // Only a body longer than the limit is cut: with dropAfter 1024 and 1000 bytes written, a
        // chunk of 100 shrinks to 24, while a body of exactly 1024 bytes ends normally.
        if (dropAfter >= 0 && _written + chunk.Length > dropAfter)
        {
            chunk = chunk[..(int)Math.Max(0, dropAfter - _written)];
            _dropped = true;
        }
        if (stallAfter >= 0 && _written + chunk.Length > stallAfter)
        {
            chunk = chunk[..(int)Math.Max(0, stallAfter - _written)];
            if (chunk.Length > 0) await inner.WriteAsync(chunk, cancellationToken);
            _written += chunk.Length;
            // Without this flush the bytes before the halt could stay buffered and never reach the
            // client.
            await inner.FlushAsync(cancellationToken);
            // Nothing more, until the client hangs up.
            await Task.Delay(Timeout.Infinite, aborted).ContinueWith(_ => { });
            // Later writes and flushes now do nothing.
            _dropped = true;
            return;
        }
        if (bytesPerSecond > 0)
        {
            // A slice at a time, each sent once the rate allows it.
            int slice = (int)Math.Max(1, bytesPerSecond / 20);
            while (chunk.Length > 0)
            {
                var part = chunk[..Math.Min(slice, chunk.Length)];
                // The time in milliseconds by which this slice fits the rate: at 65536 bytes a
                // second a slice is 3276 bytes, so the first is due after 49 ms.
                long due = _started + (_written + part.Length) * 1000 / bytesPerSecond;
                long wait = due - Environment.TickCount64;
                // Throws when the client leaves; RunWithBody catches it.
                if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), aborted);
                await inner.WriteAsync(part, cancellationToken);
                await inner.FlushAsync(cancellationToken);
                _written += part.Length;
                chunk = chunk[part.Length..];
            }
            return;
        }
        if (corruptAt >= _written && corruptAt < _written + chunk.Length)
        {
            // The caller's buffer is read-only and may be reused, so the change goes into a copy.
            // XOR with 0xFF flips every bit, so the byte always differs.
            var copy = chunk.ToArray();
            copy[corruptAt - _written] ^= 0xFF;
            chunk = copy;
        }
        if (chunk.Length > 0) await inner.WriteAsync(chunk, cancellationToken);
        _written += chunk.Length;
        if (_dropped)
        {
            // The bytes up to the limit must leave before the abort.
            await inner.FlushAsync(cancellationToken);
            abort();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => _dropped ? Task.CompletedTask : inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
