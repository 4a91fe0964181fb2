using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Services;

/// <summary>
/// Builds one outgoing message of server frames in a pooled buffer: each frame an opcode, a
/// 16-bit length and the body, the length patched when the frame ends. The buffer goes to the
/// session that sends it (<see cref="Detach"/>), which gives it back to the pool.
/// </summary>
internal sealed class FrameWriter
{
    byte[] _buffer = ArrayPool<byte>.Shared.Rent(256);
    int _length;
    int _frameStart = -1;

    public int Length => _length;

    /// <summary>Starts a frame; for opcodes 12 and 16 give the sequence, which opens the body.</summary>
    public FrameWriter Begin(ushort opcode, uint? sequence = null)
    {
        if (_frameStart >= 0) End();
        _frameStart = _length;
        U16(opcode);
        U16(0);
        if (sequence is uint value) U32(value);
        return this;
    }

    public FrameWriter U16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Room(2), value);
        _length += 2;
        return this;
    }

    public FrameWriter U32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Room(4), value);
        _length += 4;
        return this;
    }

    /// <summary>A 16-bit count of UTF-8 bytes, then the bytes (cut to what a count can say).</summary>
    public FrameWriter String(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int count = Math.Min(bytes.Length, ushort.MaxValue);
        U16((ushort)count);
        return Bytes(bytes.AsSpan(0, count));
    }

    public FrameWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Room(bytes.Length));
        _length += bytes.Length;
        return this;
    }

    /// <summary>Ends the frame: its length field says how many bytes follow the 4-byte header.</summary>
    public FrameWriter End()
    {
        if (_frameStart < 0) return this;
        int bodyLength = _length - _frameStart - 4;
        if (bodyLength > ushort.MaxValue) throw new InvalidOperationException($"A frame body of {bodyLength} bytes does not fit its 16-bit length.");
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_frameStart + 2), (ushort)bodyLength);
        _frameStart = -1;
        return this;
    }

    /// <summary>The finished message: its pooled buffer and length; the writer is empty afterwards.</summary>
    public (byte[] Buffer, int Length) Detach()
    {
        End();
        var result = (_buffer, _length);
        _buffer = ArrayPool<byte>.Shared.Rent(256);
        _length = 0;
        return result;
    }

    /// <summary>Gives the buffer back without sending it.</summary>
    public void Discard()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _length = 0;
        _frameStart = -1;
    }

    Span<byte> Room(int count)
    {
        if (_length + count > _buffer.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
            _buffer.AsSpan(0, _length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = larger;
        }
        return _buffer.AsSpan(_length, count);
    }
}
