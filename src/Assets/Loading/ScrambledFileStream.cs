namespace Assets;

/// <summary>
/// A read-only stream over a file whose every byte was combined by exclusive-or with a key:
/// every read path (array, span, single byte, asynchronous, copying) returns the original
/// bytes; everything else behaves as the plain read-only file stream it wraps. Unscrambling
/// works in place on the caller's buffer, without copies.
/// </summary>
/// <remarks>
/// It wraps a file stream rather than deriving from one: a derived file stream routes span
/// reads through the array overload, so a subclass that unscrambles both would undo itself.
/// </remarks>
public class ScrambledFileStream : Stream
{
    readonly FileStream _file;
    readonly byte _key;

    public ScrambledFileStream(string path, FileMode mode, byte key)
        : this(path, mode, FileAccess.Read, FileShare.Read, key) { }

    public ScrambledFileStream(string path, FileMode mode, FileAccess access, FileShare share, byte key)
    {
        if (access != FileAccess.Read) throw new ArgumentException("A scrambled bundle stream only reads.", nameof(access));
        _file = new FileStream(path, mode, access, share, bufferSize: 4096);
        _key = key;
    }

    public byte Key => _key;

    /// <summary>The path of the file.</summary>
    public string Name => _file.Name;

    public override bool CanRead => _file.CanRead;
    public override bool CanSeek => _file.CanSeek;
    public override bool CanWrite => false;
    public override long Length => _file.Length;

    public override long Position
    {
        get => _file.Position;
        set => _file.Position = value;
    }

    public override long Seek(long offset, SeekOrigin origin) => _file.Seek(offset, origin);

    public override int Read(byte[] array, int offset, int count)
    {
        int n = _file.Read(array, offset, count);
        Unscramble(array.AsSpan(offset, n), _key);
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = _file.Read(buffer);
        Unscramble(buffer[..n], _key);
        return n;
    }

    public override int ReadByte()
    {
        int b = _file.ReadByte();
        return b < 0 ? b : b ^ _key;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await _file.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Unscramble(buffer.Span[..n], _key);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        var buffer = new byte[bufferSize];
        int n;
        while ((n = await ReadAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false)) > 0)
            await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
    }

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException("A scrambled bundle stream only reads.");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("A scrambled bundle stream only reads.");

    protected override void Dispose(bool disposing)
    {
        if (disposing) _file.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>Combines every byte with the key; the same call scrambles and unscrambles.</summary>
    public static void Unscramble(Span<byte> bytes, byte key)
    {
        if (bytes.IsEmpty) return;
        var k = new System.Numerics.Vector<byte>(key);
        int width = System.Numerics.Vector<byte>.Count;
        int i = 0;
        for (; i + width <= bytes.Length; i += width)
            (new System.Numerics.Vector<byte>(bytes[i..]) ^ k).CopyTo(bytes[i..]);
        for (; i < bytes.Length; i++) bytes[i] ^= key;
    }
}
