/*
 * Exercises GamePacket mostly through its public methods, but reads and sets m_WriteIndex,
 * m_ReadIndex and m_Buffer directly where a test needs a state near the end of the 65536-byte
 * buffer. Two tables pair a read or a write with the exact error line it must log, and a third
 * pairs writes with their bytes. Refusals take two forms: a logged error that leaves the packet as
 * it was, or an exception when an append meets the end of the array or the packet is disposed. The
 * lifetime tests compare ArrayPoolUsageTracker counts with a value taken beforehand, because those
 * counts are shared by the whole process.
 */
using Engine;

namespace Game.Tests;

/// <summary>The packet's field encoding, bounds checks with their log lines, and the lifetime of its pooled buffer.</summary>
public sealed class GamePacketTests : EngineTest
{
    /// <summary>
    /// Copies out only the bytes before the write index; the pooled buffer is far longer, and what
    /// lies past the index is not part of the packet.
    /// </summary>
    static byte[] Written(GamePacket p) => p.m_Buffer.AsSpan(0, p.m_WriteIndex).ToArray();

    /// <summary>
    /// Multi-byte values go low byte first: 258 is 0x0102, so it is written as 2, 1. A string is a
    /// ushort count followed by UTF-8 bytes, and the count is of bytes, not characters. WriteData
    /// adds no count, and its second argument takes the first 2 of the 3 bytes given.
    /// </summary>
    public static TheoryData<string, Action<GamePacket>, byte[]> Encodings => new()
    {
        { "WriteUShort 258", p => p.WriteUShort(258), [2, 1] },
        { "WriteUInt 0x01020304", p => p.WriteUInt(0x01020304), [4, 3, 2, 1] },
        { "WriteByte", p => p.WriteByte(0xFE), [0xFE] },
        { "empty string", p => p.WriteString(""), [0, 0] },
        { "é takes two bytes", p => p.WriteString("é"), [2, 0, 0xC3, 0xA9] },
        { "raw data with its length", p => p.WriteData([9, 8, 7], 2), [9, 8] },
        { "fields back to back", p => { p.WriteByte(1); p.WriteString("ab"); p.WriteUShort(3); }, [1, 2, 0, (byte)'a', (byte)'b', 3, 0] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Fields_are_little_endian_with_no_tags(string what, Action<GamePacket> write, byte[] expected)
    {
        using var packet = new GamePacket();
        write(packet);
        // SequenceEqual inside Assert.True lets a failure show the name of the row.
        Assert.True(expected.SequenceEqual(Written(packet)), what);
        Assert.Equal(expected.Length, packet.WritePos());
    }

    [Fact]
    public void Reads_give_back_what_was_written_in_order()
    {
        using var packet = new GamePacket();
        packet.WriteByte(200);
        packet.WriteUShort(65535);
        // 4000000000 is above int.MaxValue, so a read that went through a signed int would not
        // give it back.
        packet.WriteUInt(4000000000);
        packet.WriteString("");
        packet.WriteString("名字 é");
        Assert.Equal(200, packet.ReadByte());
        Assert.Equal(65535, packet.ReadUShort());
        Assert.Equal(4000000000u, packet.ReadUInt());
        Assert.Equal("", packet.ReadString());
        Assert.Equal("名字 é", packet.ReadString());
        // Both cursors meet at 20: 1 + 2 + 4 bytes of numbers, 2 for the empty string's count, and
        // 2 + 9 for the last string.
        Assert.Equal(packet.m_WriteIndex, packet.m_ReadIndex);
        Assert.Empty(Logs.OfType(LogType.Error));
    }

    /// <summary>
    /// The rows run on a packet that holds the bytes 1, 2, 3 under opcode 77. The expected zeros
    /// carry their exact type because results are compared as boxed objects, and a boxed uint does
    /// not equal a boxed int.
    /// </summary>
    public static TheoryData<string, Func<GamePacket, object>, object, int, string> FailedReads => new()
    {
        // name, read, result, read index after, log line
        { "ReadUInt with 3 bytes", p => p.ReadUInt(), 0u, 0, "ReadUInt out of range: opcode=77, readIndex=0, writeIndex=3" },
        { "ReadUShort with 1 byte left", p => { p.m_ReadIndex = 2; return p.ReadUShort(); }, (ushort)0, 2, "ReadUShort out of range: opcode=77, readIndex=2, writeIndex=3" },
        { "ReadByte at the end", p => { p.m_ReadIndex = 3; return p.ReadByte(); }, (byte)0, 3, "ReadByte out of range: opcode=77, readIndex=3, writeIndex=3" },
        // The count 0x0201 = 513 is consumed; the bytes are not there.
        { "ReadString past the end", p => p.ReadString(), "", 2, "ReadString out of range: opcode=77, size=513, readIndex=2, writeIndex=3" },
    };

    [Theory]
    [MemberData(nameof(FailedReads))]
    public void A_read_past_the_written_end_logs_returns_nothing_and_stays(string what, Func<GamePacket, object> read, object result, int readIndexAfter, string log)
    {
        using var packet = new GamePacket();
        packet.SetOpcode(77);
        packet.WriteData([1, 2, 3]);
        Assert.Equal(result, read(packet));
        Assert.True(readIndexAfter == packet.m_ReadIndex, what);
        // Compares the whole error log, so a second line for the same failed read would fail the
        // row too.
        Assert.Equal([log], Logs.OfType(LogType.Error));
    }

    /// <summary>
    /// The last valid index is 65535, so each position is chosen by the width of its write: a
    /// ushort at 65535 would end at 65537, a uint at 65533 also at 65537, and 8 bytes at 65530 at
    /// 65538.
    /// </summary>
    public static TheoryData<string, int, Action<GamePacket>, string> FailedPuts => new()
    {
        // name, write index before, the write, log line
        { "PutUShort at 65535", 0, p => p.PutUShort(65535, 1), "PutUShort out of range: opcode=5, pos=65535, bufferSize=65536" },
        { "PutUInt at 65533", 0, p => p.PutUInt(65533, 1), "PutUInt out of range: opcode=5, pos=65533, bufferSize=65536" },
        { "PutByte at 65536", 0, p => p.PutByte(65536, 1), "PutByte out of range: opcode=5, pos=65536, bufferSize=65536" },
        { "PutByte before the start", 0, p => p.PutByte(-1, 1), "PutByte out of range: opcode=5, pos=-1, bufferSize=65536" },
        { "PutData past the end", 0, p => p.PutData(65530, new byte[8]), "PutData out of range: opcode=5, opcode=5, pos=65530, len=8, bufferSize=65536" },
        { "WriteData past the size", 65530, p => p.WriteData(new byte[7]), "WriteData overflow: opcode=5, writeIndex=65530, len=7, bufferSize=65536" },
    };

    [Theory]
    [MemberData(nameof(FailedPuts))]
    public void A_write_out_of_range_logs_and_leaves_the_packet_unchanged(string what, int writeIndex, Action<GamePacket> write, string log)
    {
        using var packet = new GamePacket();
        packet.SetOpcode(5);
        packet.m_WriteIndex = writeIndex;
        // Fills the buffer with a value that no row writes, so even one stray byte, zero included,
        // shows up below.
        packet.m_Buffer.AsSpan().Fill(0xAA);
        write(packet);
        Assert.True(packet.m_Buffer!.All(b => b == 0xAA), what);
        Assert.Equal(writeIndex, packet.m_WriteIndex);
        Assert.Equal([log], Logs.OfType(LogType.Error));
    }

    [Fact]
    public void Positioned_writes_patch_a_reserved_field_without_moving_the_cursors()
    {
        using var packet = new GamePacket();
        int lengthAt = packet.WritePos();
        packet.WriteUShort(0);
        packet.WriteString("hello");
        // The string ends at 2 + 2 + 5 = 9; taking off the 2 bytes of the reserved field leaves 7,
        // the length read back below.
        packet.PutUShort(lengthAt, (ushort)(packet.WritePos() - 2));
        // 65535 is the last index, where a single byte still fits. Positioned writes are bounded
        // by the buffer and not by the write index, which is only 9 here.
        packet.PutByte(65535, 9);
        // Sets the byte to a known value first, since a pooled buffer may hold old data; it must
        // stay 0 because PutData is given a length of 2.
        packet.m_Buffer![12] = 0;
        packet.PutData(10, [1, 2, 3], 2);
        Assert.Equal(9, packet.WritePos());
        Assert.Equal(7, packet.ReadUShort());
        Assert.Equal(9, packet.m_Buffer![65535]);
        Assert.Equal(new byte[] { 1, 2, 0 }, packet.m_Buffer.AsSpan(10, 3).ToArray());
        Assert.Empty(Logs.OfType(LogType.Error));
    }

    [Fact]
    public void Appends_past_the_end_of_the_array_fail_with_an_error_and_write_nothing_past_it()
    {
        using var packet = new GamePacket();
        // Leaves one free byte. The ushort and the uint do not fit and must throw without moving
        // the index, as the byte written after them still lands at 65535.
        packet.m_WriteIndex = 65535;
        Assert.Throws<InvalidOperationException>(() => packet.WriteUShort(1));
        Assert.Throws<InvalidOperationException>(() => packet.WriteUInt(1));
        packet.WriteByte(1);
        Assert.Equal(65536, packet.m_WriteIndex);
        Assert.Throws<InvalidOperationException>(() => packet.WriteByte(1));
        // The count of the string went in before its bytes met the end.
        packet.m_WriteIndex = 65530;
        Assert.Throws<InvalidOperationException>(() => packet.WriteString("too long here"));
        // The two count bytes at 65530 moved the index to 65532, and the 13 bytes of text did not
        // fit in the 4 left. The count stays in the buffer after the exception.
        Assert.Equal(65532, packet.m_WriteIndex);
        Assert.Equal(13, packet.m_Buffer![65530]);
    }

    [Fact]
    public void A_string_of_more_than_65535_bytes_is_refused_with_its_size()
    {
        using var packet = new GamePacket();
        // 40000 characters would fit a ushort count, but at 2 bytes each they make 80000, so the
        // limit is checked on the encoded size. Nothing is written, not even the count.
        packet.WriteString(new string('é', 40000));
        Assert.Equal(0, packet.m_WriteIndex);
        Assert.Equal(["String too long: 80000 bytes"], Logs.OfType(LogType.Error));
    }

    [Fact]
    public void The_size_is_the_low_16_bits_of_the_write_index()
    {
        using var packet = new GamePacket();
        packet.WriteData(new byte[65536]);
        // 65536 has its low 16 bits all zero, so a full packet reports size 0.
        Assert.Equal(0, packet.GetSize());
        packet.BeginWrite();
        packet.WriteData(new byte[300]);
        Assert.Equal(300, packet.GetSize());
    }

    [Fact]
    public void Clear_begin_write_and_replace_move_the_cursors_as_documented()
    {
        using var packet = new GamePacket();
        packet.WriteUInt(0xAABBCCDD);
        packet.ReadByte();
        packet.BeginWrite();
        // BeginWrite resets the write index alone: the read index keeps the 1 from ReadByte, and
        // the first byte is still 0xDD, the low byte of the value.
        Assert.Equal((0, 1, 0xDD), (packet.m_WriteIndex, packet.m_ReadIndex, packet.m_Buffer![0]));
        // Puts the write index back over the four old bytes, so that ClearData has written content
        // to zero.
        packet.m_WriteIndex = 4;
        packet.ClearData();
        Assert.Equal((0, 0), (packet.m_WriteIndex, packet.m_ReadIndex));
        Assert.All(packet.m_Buffer.AsSpan(0, 4).ToArray(), b => Assert.Equal(0, b));
        // Takes 3 bytes from offset 1, so the 9 at either end stays out.
        packet.ReplaceData([9, 1, 2, 3, 9], 1, 3);
        Assert.Equal((3, 0), (packet.m_WriteIndex, packet.m_ReadIndex));
        Assert.Equal(1, packet.ReadByte());
        Assert.Same(packet.m_Buffer, packet.GetData());
    }

    [Fact]
    public void A_packet_over_a_callers_array_reads_its_range_and_keeps_the_array_after_dispose()
    {
        byte[] bytes = [0xFF, 5, 0, 6, 0xFF];
        int inUse = ArrayPoolUsageTracker.InUseCount;
        // The packet covers bytes 1 to 3, that is 5, 0, 6. After the ushort and the byte are read,
        // the next read gives 0 and not the 0xFF that lies just past the range.
        var packet = new GamePacket(bytes, 1, 3);
        Assert.Equal(0, ArrayPoolUsageTracker.InUseCount - inUse);
        Assert.Equal(5, packet.ReadUShort());
        Assert.Equal(6, packet.ReadByte());
        Assert.Equal(0, packet.ReadByte());
        // Bounded by its range: a put at the end of the range is refused.
        packet.PutByte(4, 1);
        Assert.Equal(0xFF, bytes[4]);
        packet.Dispose();
        Assert.Same(bytes, packet.m_Buffer);
        Assert.Equal(0, ArrayPoolUsageTracker.InUseCount - inUse);
        // Offset 3 plus length 3 is 6, past the 5-byte array.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GamePacket(bytes, 3, 3));
    }

    [Fact]
    public void Dispose_gives_the_pooled_buffer_back_once_and_a_disposed_packet_refuses_use()
    {
        int inUse = ArrayPoolUsageTracker.InUseCount;
        int returned = ArrayPoolUsageTracker.ReturnedCount;
        var packet = new GamePacket();
        Assert.Equal(1, ArrayPoolUsageTracker.InUseCount - inUse);
        Assert.Equal(GamePacket.BUFFER_SIZE, packet.m_Buffer!.Length);
        packet.Dispose();
        packet.Dispose();
        packet.ReleaseBuff();
        // Three releases must count as one return: an array given back twice could be rented by
        // two holders at once.
        Assert.Equal(returned + 1, ArrayPoolUsageTracker.ReturnedCount);
        Assert.Null(packet.m_Buffer);
        Assert.Throws<ObjectDisposedException>(() => packet.ReadByte());
        Assert.Throws<ObjectDisposedException>(() => packet.WriteUInt(1));
        Assert.Throws<ObjectDisposedException>(() => packet.PutByte(0, 1));
    }

    [Fact]
    public void A_pooled_packet_dropped_without_dispose_gives_its_buffer_back_when_collected()
    {
        // Packets other tests dropped go first, so only this one is counted.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int inUse = ArrayPoolUsageTracker.InUseCount;
        DropOne();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(inUse, ArrayPoolUsageTracker.InUseCount);

        // Allocates in a method of its own, so that no local or temporary in the test's frame
        // keeps the packet reachable during the collection.
        static void DropOne() => _ = new GamePacket();
    }

    [Fact]
    public void The_reference_count_is_a_convention_that_says_when_the_last_holder_lets_go()
    {
        using var packet = new GamePacket();
        Assert.True(packet.CanDestroy());
        // Releasing with no reference held still returns true, here and again after the two AddRef
        // calls have been undone.
        Assert.True(packet.ReleaseRef());
        packet.AddRef();
        packet.AddRef();
        Assert.False(packet.CanDestroy());
        Assert.False(packet.ReleaseRef());
        Assert.True(packet.ReleaseRef());
        Assert.True(packet.ReleaseRef());
        // The count wraps: 256 further references bring it back to where CanDestroy is true.
        for (int i = 0; i < 256; i++) packet.AddRef();
        Assert.True(packet.CanDestroy());
    }

    [Fact]
    public void Reversing_bytes_serves_big_endian_values()
    {
        // The argument's type picks the overload, and with it how many bytes are reversed.
        Assert.Equal(0x0201, GamePacket.ReverseBytes((ushort)0x0102));
        Assert.Equal(0x04030201u, GamePacket.ReverseBytes(0x01020304u));
        Assert.Equal(0x0807060504030201ul, GamePacket.ReverseBytes(0x0102030405060708ul));
    }
}
