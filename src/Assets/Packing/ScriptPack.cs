using System.Buffers.Binary;
using System.Text;

namespace Assets;

/// <summary>
/// The script pack: every script of the game in one file, scrambled byte by byte with the
/// substitution table of <see cref="ContentKeys"/>. Unscrambled, it is (little-endian):
/// a 32-bit entry count, then per entry a name length in 7-bit groups (low group first, top
/// bit set when another byte follows, at most 5 bytes), the UTF-8 name, a 32-bit content size
/// and the content bytes. Bytes after the last entry are ignored.
/// </summary>
public static class ScriptPack
{
    /// <summary>How a read ended.</summary>
    public readonly record struct ReadResult(int EntriesRead, int EntriesDeclared, string? Problem)
    {
        public bool IsComplete => Problem is null;
    }

    /// <summary>Replaces every byte b by table[b], in place.</summary>
    public static void Substitute(Span<byte> data, ReadOnlySpan<byte> table) => ByteSubstitution.Apply(data, table);

    /// <summary>The same for a whole array; a large one is shared out to several cores where that is faster.</summary>
    public static void Substitute(byte[] data, byte[] table) => ByteSubstitution.ApplyInParallel(data, table);

    /// <summary>Where one entry's content lies in the pack.</summary>
    public delegate void EntryFound(string name, int offset, int length);

    /// <summary>
    /// Reads the entries of an unscrambled pack in order and hands each to the store. A pack
    /// that ends early or holds a malformed entry stops there; what was read before stays read.
    /// </summary>
    public static ReadResult Read(ReadOnlySpan<byte> pack, Action<string, byte[]> store)
    {
        var bytes = pack.ToArray();
        return ReadEntries(bytes, (name, offset, length) => store(name, bytes.AsSpan(offset, length).ToArray()));
    }

    /// <summary>Finds the entries of an unscrambled pack without copying their contents.</summary>
    public static ReadResult ReadEntries(ReadOnlySpan<byte> pack, EntryFound found)
    {
        if (pack.Length < 4) return new ReadResult(0, 0, pack.Length == 0 ? null : "the pack is shorter than its entry count");
        int count = BinaryPrimitives.ReadInt32LittleEndian(pack);
        int pos = 4;
        for (int i = 0; i < count; i++)
        {
            if (!TryRead7BitLength(pack, ref pos, out int nameLength))
                return new ReadResult(i, count, $"entry {i} has a malformed name length");
            if (nameLength > pack.Length - pos) return new ReadResult(i, count, $"entry {i} ends inside its name");
            string name = Encoding.UTF8.GetString(pack.Slice(pos, nameLength));
            pos += nameLength;
            if (pack.Length - pos < 4) return new ReadResult(i, count, $"entry {i} ({name}) ends before its size");
            int size = BinaryPrimitives.ReadInt32LittleEndian(pack[pos..]);
            pos += 4;
            if (size < 0 || size > pack.Length - pos) return new ReadResult(i, count, $"entry {i} ({name}) declares {size} bytes, more than the pack holds");
            found(name, pos, size);
            pos += size;
        }
        return new ReadResult(Math.Max(count, 0), count, null);
    }

    static bool TryRead7BitLength(ReadOnlySpan<byte> data, ref int pos, out int value)
    {
        uint result = 0;
        for (int shift = 0, i = 0; i < 5; i++, shift += 7)
        {
            if (pos >= data.Length) { value = 0; return false; }
            byte b = data[pos++];
            if (i == 4 && b > 0x0F) { value = 0; return false; }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                value = result > int.MaxValue ? -1 : (int)result;
                return value >= 0;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>The unscrambled pack of the entries, in the order given.</summary>
    public static byte[] Write(IEnumerable<(string Name, byte[] Content)> entries)
    {
        var list = entries.ToList();
        using var buffer = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, list.Count);
        buffer.Write(four);
        foreach (var (name, content) in list)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            uint length = (uint)nameBytes.Length;
            while (length >= 0x80)
            {
                buffer.WriteByte((byte)(length | 0x80));
                length >>= 7;
            }
            buffer.WriteByte((byte)length);
            buffer.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(four, content.Length);
            buffer.Write(four);
            buffer.Write(content);
        }
        return buffer.ToArray();
    }

    /// <summary>The pack file: <see cref="Write"/> scrambled with the inverse table, so that reading with the table undoes it.</summary>
    public static byte[] WriteScrambled(IEnumerable<(string Name, byte[] Content)> entries, ContentKeys keys)
    {
        var bytes = Write(entries);
        Substitute(bytes, keys.CopyInverseTable());
        return bytes;
    }
}
