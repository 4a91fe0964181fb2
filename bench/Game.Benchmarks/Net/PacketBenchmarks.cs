/*
 * Writes one fixed sequence of fields with two encoders and reads it back with two matching
 * decoders, timing each pair as its own category. Setup runs both encoders once, which proves
 * their bytes equal and also leaves _packet and _plain filled for the decode benchmarks. The
 * encode benchmarks rewrite those same bytes, so the shared buffers stay valid for decoding. The
 * order of fields is repeated by hand in four methods, and a change to one must be made in all of
 * them.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Game.Benchmarks;

/// <summary>
/// A packet of 20 mixed fields (6 bytes, 5 16-bit and 6 32-bit values, 3 strings) written and
/// read through <see cref="GamePacket"/>, against <see cref="BinaryPrimitives"/> and the UTF-8
/// encoder doing the same on a plain array (baselines). Goal: within 2 times.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PacketBenchmarks
{
    /// <summary>
    /// Guild makes the UTF-8 work uneven: its 4 characters take 12 bytes, while the other two
    /// strings take one byte per character.
    /// </summary>
    const string Name = "hero", Guild = "星河远征", Item = "sword of the dawn";

    readonly GamePacket _packet = new();
    readonly byte[] _plain = new byte[GamePacket.BUFFER_SIZE];
    /// <summary>
    /// Set only by Setup; while it is 0, DecodePlain gets an empty span and its first read throws.
    /// </summary>
    int _plainLength;

    [GlobalSetup]
    public void Setup()
    {
        EncodePacket();
        _plainLength = EncodePlain();
        if (!_packet.m_Buffer.AsSpan(0, _packet.m_WriteIndex).SequenceEqual(_plain.AsSpan(0, _plainLength)))
            throw new InvalidOperationException("The two encodings differ: they would not measure the same work.");
    }

    [GlobalCleanup]
    public void Cleanup() => _packet.Dispose();

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public int EncodePacket()
    {
        var p = _packet;
        p.BeginWrite();
        p.WriteByte(1); p.WriteUShort(1001); p.WriteUInt(123456789); p.WriteString(Name);
        p.WriteByte(2); p.WriteUShort(65535); p.WriteUInt(42); p.WriteUInt(7);
        p.WriteByte(3); p.WriteUShort(300); p.WriteString(Guild); p.WriteUInt(99999);
        p.WriteByte(4); p.WriteUShort(12); p.WriteUInt(0xDEADBEEF); p.WriteString(Item);
        p.WriteByte(5); p.WriteUShort(7); p.WriteUInt(1); p.WriteByte(6);
        return p.m_WriteIndex;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public int EncodePlain()
    {
        var s = _plain.AsSpan();
        int i = 0;
        s[i++] = 1; U16(s, ref i, 1001); U32(s, ref i, 123456789); Str(s, ref i, Name);
        s[i++] = 2; U16(s, ref i, 65535); U32(s, ref i, 42); U32(s, ref i, 7);
        s[i++] = 3; U16(s, ref i, 300); Str(s, ref i, Guild); U32(s, ref i, 99999);
        s[i++] = 4; U16(s, ref i, 12); U32(s, ref i, 0xDEADBEEF); Str(s, ref i, Item);
        s[i++] = 5; U16(s, ref i, 7); U32(s, ref i, 1); s[i++] = 6;
        return i;
    }

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public long DecodePacket()
    {
        var p = _packet;
        // Each invocation must rewind, since the reads below move on through the packet and the
        // next run would start after the last field.
        p.m_ReadIndex = 0;
        long sum = p.ReadByte() + p.ReadUShort() + p.ReadUInt() + p.ReadString().Length;
        sum += p.ReadByte() + p.ReadUShort() + p.ReadUInt() + p.ReadUInt();
        sum += p.ReadByte() + p.ReadUShort() + p.ReadString().Length + p.ReadUInt();
        sum += p.ReadByte() + p.ReadUShort() + p.ReadUInt() + p.ReadString().Length;
        sum += p.ReadByte() + p.ReadUShort() + p.ReadUInt() + p.ReadByte();
        return sum;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode")]
    public long DecodePlain()
    {
        ReadOnlySpan<byte> s = _plain.AsSpan(0, _plainLength);
        int i = 0;
        // Adding a uint to an int gives a long, so 0xDEADBEEF is summed without wrapping. Strings
        // count by characters, so Guild adds 4, not 12. Returning the sum keeps the reads from
        // being optimised away.
        long sum = s[i++] + R16(s, ref i) + R32(s, ref i) + RStr(s, ref i).Length;
        sum += s[i++] + R16(s, ref i) + R32(s, ref i) + R32(s, ref i);
        sum += s[i++] + R16(s, ref i) + RStr(s, ref i).Length + R32(s, ref i);
        sum += s[i++] + R16(s, ref i) + R32(s, ref i) + RStr(s, ref i).Length;
        sum += s[i++] + R16(s, ref i) + R32(s, ref i) + s[i++];
        return sum;
    }

    /// <summary>
    /// The cursor moves by the field's size, so the order of calls alone sets the layout; a slice
    /// too short for the value throws.
    /// </summary>
    static void U16(Span<byte> s, ref int i, ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(s[i..], v); i += 2; }

    static void U32(Span<byte> s, ref int i, uint v) { BinaryPrimitives.WriteUInt32LittleEndian(s[i..], v); i += 4; }

    static void Str(Span<byte> s, ref int i, string v)
    {
        // The text goes in first, two bytes ahead, because its byte count is known only
        // afterwards. For Guild n is 12, the prefix holds 12 and i moves by 14.
        int n = Encoding.UTF8.GetBytes(v, s[(i + 2)..]);
        BinaryPrimitives.WriteUInt16LittleEndian(s[i..], (ushort)n);
        i += 2 + n;
    }

    static ushort R16(ReadOnlySpan<byte> s, ref int i) { var v = BinaryPrimitives.ReadUInt16LittleEndian(s[i..]); i += 2; return v; }

    static uint R32(ReadOnlySpan<byte> s, ref int i) { var v = BinaryPrimitives.ReadUInt32LittleEndian(s[i..]); i += 4; return v; }

    static string RStr(ReadOnlySpan<byte> s, ref int i)
    {
        // R16 has already moved i past the prefix, so the slice starts at the text; n counts
        // bytes, not characters.
        int n = R16(s, ref i);
        var v = Encoding.UTF8.GetString(s.Slice(i, n));
        i += n;
        return v;
    }
}
