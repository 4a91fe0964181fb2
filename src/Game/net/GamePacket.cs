using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// One packet of the game-server protocol: a 16-bit opcode (sent in the frame header, not in the
/// body) and a body of little-endian fields in a fixed buffer, with one write cursor and one read
/// cursor. Field kinds: byte, 16- and 32-bit unsigned, string (a 16-bit byte count, then UTF-8),
/// raw data. The packet never interprets its body; which fields follow an opcode is the scripts'
/// business.
/// <para>
/// A packet made without arguments takes a 64 KiB buffer from the shared pool and gives it back
/// on <see cref="Dispose()"/> (or, if it is dropped, when it is collected). The buffer never grows.
/// Bounds failures of the guarded operations are logged and leave the packet unchanged; the plain
/// appends check only the end of the array and raise an error there.
/// </para>
/// </summary>
[LuaExposed]
public class GamePacket : IDisposable
{
    /// <summary>The capacity of a pooled buffer.</summary>
    public const int BUFFER_SIZE = 65536;

    /// <summary>The storage; scripts may read and replace it.</summary>
    public byte[]? m_Buffer;

    /// <summary>Number of valid bytes; appends go here.</summary>
    public int m_WriteIndex;

    /// <summary>The next byte to read.</summary>
    public int m_ReadIndex;

    public ushort m_Opcode;

    byte m_Ref;
    bool m_bSharedBuffer;
    bool _disposed;
    // The bound of the positioned writes and of the raw-data append.
    readonly uint m_size;

    /// <summary>A packet over a 64 KiB buffer from the shared pool, both cursors at 0.</summary>
    public GamePacket()
    {
        m_Buffer = ArrayPoolUsageTracker.Rent(BUFFER_SIZE);
        m_bSharedBuffer = true;
        m_size = BUFFER_SIZE;
    }

    /// <summary>
    /// A packet over the caller's bytes, for reading: the readable range is
    /// <paramref name="pos"/> to <paramref name="pos"/> + <paramref name="length"/>. The array is
    /// used as it is, not copied, and stays the caller's.
    /// </summary>
    public GamePacket(byte[] buffer, int pos, uint length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (pos < 0 || pos + (long)length > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(length), $"The range {pos} + {length} lies outside the {buffer.Length}-byte array.");
        m_Buffer = buffer;
        m_size = (uint)(pos + length);
        m_WriteIndex = (int)m_size;
        m_ReadIndex = pos;
        // Nothing pooled to give back: no finalisation needed.
        GC.SuppressFinalize(this);
    }

    ~GamePacket() => Dispose(false);

    // --- appending writes ------------------------------------------------------------------

    public void WriteByte(byte value) => Append(1, nameof(WriteByte))[0] = value;

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2, nameof(WriteUShort)), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4, nameof(WriteUInt)), value);

    /// <summary>A 16-bit count of UTF-8 bytes, then the bytes; more than 65,535 bytes are refused with a logged error and nothing written.</summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // A UTF-16 unit takes at most 3 bytes: when the worst case fits, encode in one pass and write the count after.
        var buffer = m_Buffer;
        int at = m_WriteIndex;
        long worst = 3L * value.Length;
        if (buffer is not null && worst <= ushort.MaxValue && at >= 0 && at + 2 + worst <= buffer.Length)
        {
            int written = Encoding.UTF8.GetBytes(value, buffer.AsSpan(at + 2));
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at), (ushort)written);
            m_WriteIndex = at + 2 + written;
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            Log.Error(string.Format("String too long: {0} bytes", count));
            return;
        }
        WriteUShort((ushort)count);
        if (count > 0) Encoding.UTF8.GetBytes(value, Append(count, nameof(WriteString)));
    }

    /// <summary>The first <paramref name="len"/> bytes of <paramref name="data"/>, when they fit within the packet's size.</summary>
    public void WriteData(byte[] data, int len)
    {
        CheckSource(data, len);
        if (m_size >= (long)m_WriteIndex + len)
        {
            data.AsSpan(0, len).CopyTo(Storage().AsSpan(m_WriteIndex));
            m_WriteIndex += len;
            return;
        }
        Log.Error(string.Format("WriteData overflow: opcode={0}, writeIndex={1}, len={2}, bufferSize={3}", m_Opcode, m_WriteIndex, len, m_size));
    }

    public void WriteData(byte[] data) => WriteData(data, data?.Length ?? 0);

    // --- positioned writes -----------------------------------------------------------------

    public void PutByte(int pos, byte value)
    {
        if (pos >= 0 && pos < m_size)
        {
            Storage()[pos] = value;
            return;
        }
        Log.Error(string.Format("PutByte out of range: opcode={0}, pos={1}, bufferSize={2}", m_Opcode, pos, m_size));
    }

    public void PutUShort(int pos, ushort value)
    {
        if (pos >= 0 && pos + 2L <= m_size)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(Storage().AsSpan(pos), value);
            return;
        }
        Log.Error(string.Format("PutUShort out of range: opcode={0}, pos={1}, bufferSize={2}", m_Opcode, pos, m_size));
    }

    public void PutUInt(int pos, uint value)
    {
        if (pos >= 0 && pos + 4L <= m_size)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(Storage().AsSpan(pos), value);
            return;
        }
        Log.Error(string.Format("PutUInt out of range: opcode={0}, pos={1}, bufferSize={2}", m_Opcode, pos, m_size));
    }

    public void PutData(int pos, byte[] data, int len)
    {
        CheckSource(data, len);
        if (pos >= 0 && pos + (long)len <= m_size)
        {
            data.AsSpan(0, len).CopyTo(Storage().AsSpan(pos));
            return;
        }
        Log.Error(string.Format("PutData out of range: opcode={0}, opcode={1}, pos={2}, len={3}, bufferSize={4}", m_Opcode, m_Opcode, pos, len, m_size));
    }

    public void PutData(int pos, byte[] data) => PutData(pos, data, data?.Length ?? 0);

    // --- reads -----------------------------------------------------------------------------

    public byte ReadByte()
    {
        var buffer = Storage();
        int at = m_ReadIndex;
        if (at >= 0 && at < m_WriteIndex)
        {
            var value = buffer[at];
            m_ReadIndex = at + 1;
            return value;
        }
        ReadOutOfRange(nameof(ReadByte));
        return 0;
    }

    public ushort ReadUShort()
    {
        var buffer = Storage();
        int at = m_ReadIndex;
        if (at >= 0 && at + 2L <= m_WriteIndex)
        {
            var value = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(at, 2));
            m_ReadIndex = at + 2;
            return value;
        }
        ReadOutOfRange(nameof(ReadUShort));
        return 0;
    }

    public uint ReadUInt()
    {
        var buffer = Storage();
        int at = m_ReadIndex;
        if (at >= 0 && at + 4L <= m_WriteIndex)
        {
            var value = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at, 4));
            m_ReadIndex = at + 4;
            return value;
        }
        ReadOutOfRange(nameof(ReadUInt));
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ReadOutOfRange(string operation) =>
        Log.Error(string.Format("{0} out of range: opcode={1}, readIndex={2}, writeIndex={3}", operation, m_Opcode, m_ReadIndex, m_WriteIndex));

    /// <summary>A 16-bit count, then that many UTF-8 bytes; "" (with the count consumed) when the bytes run past the written end.</summary>
    public string ReadString()
    {
        int count = ReadUShort();
        if (count == 0) return "";
        if (m_ReadIndex + (long)count <= m_WriteIndex)
        {
            var text = Encoding.UTF8.GetString(Storage(), m_ReadIndex, count);
            m_ReadIndex += count;
            return text;
        }
        Log.Error(string.Format("ReadString out of range: opcode={0}, size={1}, readIndex={2}, writeIndex={3}", m_Opcode, count, m_ReadIndex, m_WriteIndex));
        return "";
    }

    // --- cursors and buffer ----------------------------------------------------------------

    public void SetOpcode(ushort opcode) => m_Opcode = opcode;

    public ushort GetOpcode() => m_Opcode;

    /// <summary>Starts writing again from 0; the read cursor and the bytes stay as they are.</summary>
    public void BeginWrite() => m_WriteIndex = 0;

    /// <summary>Zeroes the written bytes, then both cursors go to 0.</summary>
    public void ClearData()
    {
        var buffer = Storage();
        buffer.AsSpan(0, Math.Clamp(m_WriteIndex, 0, buffer.Length)).Clear();
        m_WriteIndex = 0;
        m_ReadIndex = 0;
    }

    /// <summary>Loads <paramref name="readLen"/> bytes of <paramref name="data"/> from <paramref name="pos"/> as the whole content, to be read from the start.</summary>
    public void ReplaceData(byte[] data, int pos, int readLen)
    {
        ArgumentNullException.ThrowIfNull(data);
        Load(data.AsSpan(pos, readLen));
    }

    public int WritePos() => m_WriteIndex;

    /// <summary>The written size as 16 bits (its low 16 bits).</summary>
    public ushort GetSize() => (ushort)m_WriteIndex;

    /// <summary>The buffer itself, not a copy; its length is the capacity, not the size.</summary>
    public byte[]? GetData() => m_Buffer;

    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    // --- reference count and lifetime ------------------------------------------------------

    /// <summary>One more holder (8 bits: wraps after 255). The host never counts; this is the scripts' convention.</summary>
    public void AddRef() => m_Ref = unchecked((byte)(m_Ref + 1));

    /// <summary>One holder less; true when none is left (and for a packet nobody counted).</summary>
    public bool ReleaseRef()
    {
        if (m_Ref == 0) return true;
        m_Ref--;
        return m_Ref == 0;
    }

    public bool CanDestroy() => m_Ref == 0;

    /// <summary>Gives a pooled buffer back to the pool (not cleared); a caller's array is never given away.</summary>
    public void ReleaseBuff()
    {
        if (m_bSharedBuffer && m_Buffer is not null) ArrayPoolUsageTracker.Return(m_Buffer, false);
        if (m_bSharedBuffer) m_Buffer = null;
        m_bSharedBuffer = false;
    }

    /// <summary>Gives the pooled buffer back, once; later calls do nothing. The packet must not be used afterwards.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed) return;
        ReleaseBuff();
        _disposed = true;
    }

    // --- for the connection ----------------------------------------------------------------

    /// <summary>Copies the bytes to the start of the buffer as the whole content, read cursor at 0.</summary>
    internal void Load(ReadOnlySpan<byte> bytes)
    {
        var buffer = Storage();
        if (bytes.Length > buffer.Length)
            throw new InvalidOperationException($"{bytes.Length} bytes do not fit the packet's {buffer.Length}-byte buffer (opcode={m_Opcode}).");
        bytes.CopyTo(buffer);
        m_WriteIndex = bytes.Length;
        m_ReadIndex = 0;
    }

    // The paths that fail stay out of the small hot methods, so those inline.

    /// <summary>The buffer, or a clear error for a packet that has none any more.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    byte[] Storage() => m_Buffer ?? NoBuffer();

    [MethodImpl(MethodImplOptions.NoInlining)]
    byte[] NoBuffer() => throw new ObjectDisposedException(nameof(GamePacket),
        _disposed ? $"The packet (opcode={m_Opcode}) has been disposed: its buffer is back in the pool." : $"The packet (opcode={m_Opcode}) has no buffer.");

    /// <summary>
    /// The next <paramref name="count"/> bytes at the write cursor, which then advances. Only the
    /// end of the array bounds these appends; past it the write fails with an error and writes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Span<byte> Append(int count, string operation)
    {
        var buffer = Storage();
        int at = m_WriteIndex;
        if ((ulong)(uint)at + (uint)count > (uint)buffer.Length) PastTheEnd(operation, count, buffer.Length);
        m_WriteIndex = at + count;
        return buffer.AsSpan(at, count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void PastTheEnd(string operation, int count, int length) =>
        throw new InvalidOperationException($"{operation} past the end of the buffer: opcode={m_Opcode}, writeIndex={m_WriteIndex}, len={count}, bufferLength={length}");

    static void CheckSource(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (len < 0 || len > data.Length) throw new ArgumentOutOfRangeException(nameof(len), len, $"The data holds {data.Length} bytes.");
    }
}
