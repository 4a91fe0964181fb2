using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Assets;

namespace Tools;

/// <summary>Writes bundle files: a ZIP archive of assets by location, stored in the form the bundle's load method reads.</summary>
internal static class BundleWriter
{
    // ZIP keeps local times with a two-second resolution from 1980 on; every entry gets this one.
    static readonly DateTimeOffset FixedTimestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bytes of the bundle file. Entries are sorted, timestamps fixed: equal inputs give equal bytes.</summary>
    public static byte[] Build(string bundleName, IEnumerable<(string Location, byte[] Content)> entries, BundleLoadMethod method, ContentKeys keys)
    {
        var archive = Zip(entries);
        return method switch
        {
            BundleLoadMethod.Normal => archive,
            BundleLoadMethod.FileOffset => WithFiller(bundleName, archive),
            BundleLoadMethod.Stream => Scramble(archive, keys.StreamKey),
            _ => throw new PackerException($"Bundle {bundleName}: the {method} form cannot be written."),
        };
    }

    static byte[] Zip(IEnumerable<(string Location, byte[] Content)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (location, content) in entries.OrderBy(e => e.Location, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(location, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTimestamp;
                using var s = entry.Open();
                s.Write(content);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The filler is derived from the bundle's name: not part of the bundle, but the same on every build.</summary>
    static byte[] WithFiller(string bundleName, byte[] archive)
    {
        var filler = SHA256.HashData(Encoding.UTF8.GetBytes("filler:" + bundleName));
        var result = new byte[PackageFormat.FileOffsetFillerBytes + archive.Length];
        filler.AsSpan(0, PackageFormat.FileOffsetFillerBytes).CopyTo(result);
        archive.CopyTo(result, PackageFormat.FileOffsetFillerBytes);
        return result;
    }

    public static byte[] Scramble(byte[] bytes, byte key)
    {
        var result = (byte[])bytes.Clone();
        ScrambledFileStream.Unscramble(result, key);
        return result;
    }
}
