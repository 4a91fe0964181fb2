/*
 * Checks that a ScrambledFileStream hands back plain bytes from a file that holds them scrambled
 * with one key. WriteScrambled fills a temporary file owned by the test instance, Open then reads
 * it through the stream, and the test compares the result with the plain array. ReadPaths lists
 * ways to drain a stream, most of them built on ReadAll, so one property test can pick a path and
 * a chunk size at random. Dispose removes the file after each test.
 */
using CsCheck;
using Assets;

namespace Game.Tests;

public sealed class ScrambledStreamTests : IDisposable
{
    readonly string _file = Path.GetTempFileName();
    const byte Key = 0xA7;

    /// <summary>
    /// Unscramble works in place, so it gets a clone and the returned array stays plain for
    /// comparison. It also does the scrambling here, which works only while a second pass with the
    /// same key restores the bytes.
    /// </summary>
    byte[] WriteScrambled(byte[] plain)
    {
        var stored = (byte[])plain.Clone();
        ScrambledFileStream.Unscramble(stored, Key);
        File.WriteAllBytes(_file, stored);
        return plain;
    }

    ScrambledFileStream Open() => new(_file, FileMode.Open, FileAccess.Read, FileShare.Read, Key);

    /// <summary>The read paths a reader may take, each given a chunk size.</summary>
    static readonly Func<Stream, int, byte[]>[] ReadPaths =
    [
        (s, n) => ReadAll(s, n, (b, c) => s.Read(b, 0, c)),
        (s, n) => ReadAll(s, n, (b, c) => s.Read(b.AsSpan(0, c))),
        (s, n) => ReadAll(s, n, (b, c) => s.ReadAsync(b.AsMemory(0, c)).AsTask().GetAwaiter().GetResult()),
        (s, n) => ReadAll(s, n, (b, c) => s.ReadAsync(b, 0, c).GetAwaiter().GetResult()),
        (s, n) => ReadAll(s, n, (b, c) => s.EndRead(s.BeginRead(b, 0, c, null, null))),
        (s, _) => ReadAll(s, 1, (b, _) => { int v = s.ReadByte(); if (v < 0) return 0; b[0] = (byte)v; return 1; }),
        (s, n) => { var m = new MemoryStream(); s.CopyTo(m, n); return m.ToArray(); },
        (s, n) => { var m = new MemoryStream(); s.CopyToAsync(m, n).GetAwaiter().GetResult(); return m.ToArray(); },
        (s, n) => { var m = new MemoryStream(); new BufferedStream(s, n).CopyTo(m); return m.ToArray(); },
    ];

    /// <summary>
    /// Stops at the first read that returns 0, so a chunk of 0 would end at once with an empty
    /// result. Short reads are fine, because only the n bytes reported are kept.
    /// </summary>
    static byte[] ReadAll(Stream s, int chunk, Func<byte[], int, int> read)
    {
        var result = new MemoryStream();
        var buffer = new byte[chunk];
        int n;
        while ((n = read(buffer, chunk)) > 0) result.Write(buffer, 0, n);
        return result.ToArray();
    }

    [Fact]
    public void Every_read_path_with_any_chunk_size_gives_the_original_bytes()
    {
        // Both ends of a CsCheck range are included, hence Length - 1 for the path index. One
        // thread is required because the samples all rewrite the same file.
        Gen.Select(Gen.Byte.Array[0, 5000], Gen.Int[1, 3000], Gen.Int[0, ReadPaths.Length - 1]).Sample((plain, chunk, path) =>
        {
            WriteScrambled(plain);
            using var s = Open();
            Assert.Equal(plain, ReadPaths[path](s, chunk));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void A_short_read_at_the_end_unscrambles_only_the_bytes_read_and_a_read_of_nothing_changes_nothing()
    {
        WriteScrambled([1, 2, 3]);
        using var s = Open();
        var buffer = new byte[] { 9, 9, 9, 9, 9, 9 };
        // Five bytes are asked for and three exist, so indexes 1 to 3 change while 4 and 5, though
        // inside the requested range, must stay 9.
        Assert.Equal(3, s.Read(buffer, 1, 5));
        Assert.Equal(new byte[] { 9, 1, 2, 3, 9, 9 }, buffer);
        Assert.Equal(0, s.Read(buffer, 0, 0));
        Assert.Equal(0, s.Read(buffer, 0, 6));
        Assert.Equal(new byte[] { 9, 1, 2, 3, 9, 9 }, buffer);
    }

    [Fact]
    public void Seeking_reads_from_the_new_position()
    {
        var plain = WriteScrambled(Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        using var s = Open();
        // Moves to position 90 of 100; chunks of 7 then give reads of 7 and 3 bytes.
        s.Seek(-10, SeekOrigin.End);
        Assert.Equal(plain[90..], ReadPaths[0](s, 7));
        // The stream stands at its end here, so this also checks moving backwards. Each byte
        // equals its index, so position 5 must give 5.
        s.Position = 5;
        Assert.Equal(5, s.ReadByte());
        Assert.Throws<NotSupportedException>(() => s.WriteByte(1));
    }

    public void Dispose() => File.Delete(_file);
}
