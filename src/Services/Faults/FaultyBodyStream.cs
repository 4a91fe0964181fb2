namespace Services;

/// <summary>A response body that changes one byte, or cuts the connection after a number of bytes.</summary>
internal sealed class FaultyBodyStream(Stream inner, long dropAfter, long corruptAt, Action abort) : Stream
{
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
        if (dropAfter >= 0 && _written + chunk.Length > dropAfter)
        {
            chunk = chunk[..(int)Math.Max(0, dropAfter - _written)];
            _dropped = true;
        }
        if (corruptAt >= _written && corruptAt < _written + chunk.Length)
        {
            var copy = chunk.ToArray();
            copy[corruptAt - _written] ^= 0xFF;
            chunk = copy;
        }
        if (chunk.Length > 0) await inner.WriteAsync(chunk, cancellationToken);
        _written += chunk.Length;
        if (_dropped)
        {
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
