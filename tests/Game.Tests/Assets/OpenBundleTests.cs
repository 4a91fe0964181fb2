/*
 * Gives OpenBundle files that are no archive, and an archive that lies about an entry's size, and
 * expects InvalidDataException from opening or from reading. It also checks what a failure leaves
 * behind: no open handle on the file and no large allocation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Assets;

namespace Game.Tests;

/// <summary>A bundle file that cannot be opened leaves nothing open behind.</summary>
public sealed class OpenBundleTests : IDisposable
{
    readonly string _work = Directory.CreateTempSubdirectory("open-bundle-").FullName;

    [Theory]
    [InlineData(BundleLoadMethod.FileOffset, 10)] // shorter than its offset
    [InlineData(BundleLoadMethod.FileOffset, 100)] // filler, then no archive
    [InlineData(BundleLoadMethod.FileOffset, 40)] // filler, then less than an archive's end record
    [InlineData(BundleLoadMethod.Normal, 100)]
    public void A_file_that_is_not_a_bundle_is_refused_and_closed(BundleLoadMethod method, int length)
    {
        var path = Path.Combine(_work, "bad.bundle");
        File.WriteAllBytes(path, new byte[length]);
        // FileSize is the true length, so a wrong size cannot be the reason for the refusal.
        var info = new BundleInfo { Name = "bad", FileName = "bad.bundle", FileSize = length, FileHash = new string('0', 64), LoadMethod = method };

        Assert.Throws<InvalidDataException>(() => OpenBundle.Open(info, path, new TestDecryption()));
        // Nothing may still hold the file: an exclusive open succeeds.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }

    [Fact]
    public void An_entry_whose_archive_claims_more_bytes_than_it_holds_is_refused_without_taking_the_claimed_memory()
    {
        var zip = new MemoryStream();
        // Closing the entry and then the archive writes the central directory, so both must be
        // disposed before the bytes are taken.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        using (var entry = archive.CreateEntry("Assets/a.txt", CompressionLevel.NoCompression).Open())
            entry.Write("hello"u8);
        var bytes = zip.ToArray();
        // The uncompressed size in the central directory entry (signature PK\x01\x02, size at +24).
        int central = bytes.AsSpan().IndexOf("PK\x01\x02"u8);
        // 0x70000000 is 1879048192, about 1.75 GiB, while the entry holds the 5 bytes of "hello".
        // Both numbers return in the expected message.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(central + 24), 0x70000000);
        var path = Path.Combine(_work, "claims.bundle");
        File.WriteAllBytes(path, bytes);
        var info = new BundleInfo { Name = "claims", FileName = "claims.bundle", FileSize = bytes.Length, FileHash = new string('0', 64) };

        // Opening succeeds despite the false size; the shortfall shows only when the entry is
        // read.
        using var bundle = OpenBundle.Open(info, path, null);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The limit below is 16 MiB, far under the claimed size.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => bundle.Read("Assets/a.txt"));
        Assert.Contains("ends after 5 of its 1879048192 bytes", error.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the read took memory for the claimed size");
    }

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}
