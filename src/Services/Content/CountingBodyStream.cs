/*
 * Passes writes and flushes on to an inner stream and, after each write, hands the callback that
 * write's size, not a running total; disposing this wrapper leaves the inner stream open.
 */
namespace Services;

/// <summary>A response body that reports the bytes written through it.</summary>
internal sealed class CountingBodyStream(Stream inner, Action<long> counted) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    /// <summary>
    /// The base class routes its span and single-byte writes through this overload, so those are
    /// counted too.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        inner.Write(buffer, offset, count);
        counted(count);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await inner.WriteAsync(buffer, cancellationToken);
        // Runs only once the inner write has completed, so a failed or cancelled write reports
        // nothing.
        counted(buffer.Length);
    }

    /// <summary>
    /// Delegates without calling the callback itself, otherwise the bytes would count twice.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
