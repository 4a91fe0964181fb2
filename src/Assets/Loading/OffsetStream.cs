/*
 * Lets a reader that counts from zero, such as the ZIP archive, work on a file whose content
 * begins at a later offset. Length and positions are shifted by the start, while reads pass
 * straight through, since the inner stream's position is the only one kept. Nothing else may move
 * the inner stream meanwhile.
 */
namespace Assets;

/// <summary>A read-only, seekable view of a stream from a start offset to its end.</summary>
internal sealed class OffsetStream : Stream
{
    readonly Stream _inner;
    readonly long _start;

    public OffsetStream(Stream inner, long start)
    {
        if (!inner.CanSeek || !inner.CanRead) throw new ArgumentException("The bundle file must be readable and seekable.", nameof(inner));
        // A start equal to the length passes and gives an empty view.
        if (start < 0 || start > inner.Length) throw new InvalidDataException($"The bundle offset {start} lies outside its file of {inner.Length} bytes.");
        _inner = inner;
        _start = start;
        // Reads do not seek, so the inner stream must already stand at the start.
        _inner.Position = start;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _inner.Length - _start;

    public override long Position
    {
        get => _inner.Position - _start;
        // A negative value becomes 0 here, whereas Seek throws.
        set => _inner.Position = _start + Math.Max(0, value);
    }

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => _inner.Read(buffer);

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => _inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => _inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int ReadByte() => _inner.ReadByte();

    /// <summary>Like a file stream, refuses a position before the start: the bytes in front are not part of this stream.</summary>
    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            SeekOrigin.End => Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        if (target < 0) throw new IOException("An attempt was made to move the position before the beginning of the stream.");
        // With a start of 100 and an inner length of 150, -10 from the end gives target 40, inner
        // position 140 and result 40.
        return _inner.Seek(_start + target, SeekOrigin.Begin) - _start;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The view owns the inner stream once constructed; if the constructor throws, the caller
        // must close it.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
