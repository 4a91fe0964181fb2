using System.IO.Compression;

namespace Assets;

/// <summary>
/// A bundle opened for reading: a ZIP archive of assets by location, read from its file in the
/// form its manifest records. Entries are read one at a time (the archive is not thread-safe).
/// </summary>
internal sealed class OpenBundle : IDisposable
{
    readonly ZipArchive _archive;
    readonly long _fileLength;
    readonly object _lock = new();

    OpenBundle(BundleInfo info, ZipArchive archive, long fileLength)
    {
        Info = info;
        _archive = archive;
        _fileLength = fileLength;
    }

    public BundleInfo Info { get; }

    public static OpenBundle Open(BundleInfo info, string filePath, IDecryptionServices? decryption)
    {
        var stream = OpenStream(info, filePath, decryption);
        try
        {
            long fileLength = stream.Length;
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            // The archive reads its directory at the first look-up: read it now, so a damaged one
            // is reported as this bundle's when it opens, not by whichever entry is asked for first.
            _ = archive.Entries.Count;
            return new OpenBundle(info, archive, fileLength);
        }
        catch (Exception e)
        {
            stream.Dispose();
            if (e is InvalidDataException) throw new InvalidDataException($"The bundle {info.Name} ({info.FileName}) is not a readable archive: {e.Message}", e);
            throw;
        }
    }

    static Stream OpenStream(BundleInfo info, string filePath, IDecryptionServices? decryption)
    {
        var fileInfo = new DecryptFileInfo(info.Name, filePath);
        switch (info.LoadMethod)
        {
            case BundleLoadMethod.Normal:
                return OpenFile(filePath);
            case BundleLoadMethod.FileOffset:
            {
                var offset = Need(decryption, info).LoadFromFileOffset(fileInfo);
                if (offset > long.MaxValue) throw new InvalidDataException($"The offset {offset} of bundle {info.Name} is out of range.");
                var file = OpenFile(filePath);
                try
                {
                    return new OffsetStream(file, (long)offset);
                }
                catch
                {
                    // A file shorter than its offset: close it rather than leave it to the finaliser.
                    file.Dispose();
                    throw;
                }
            }
            case BundleLoadMethod.Memory:
                return new MemoryStream(Need(decryption, info).LoadFromMemory(fileInfo), writable: false);
            case BundleLoadMethod.Stream:
            {
                var services = Need(decryption, info);
                var stream = services.LoadFromStream(fileInfo);
                if (!stream.CanRead || !stream.CanSeek)
                {
                    stream.Dispose();
                    throw new InvalidDataException($"The stream for bundle {info.Name} must be readable and seekable.");
                }
                var bufferSize = (int)Math.Clamp(services.GetManagedReadBufferSize(), 1u, 1u << 20);
                return new BufferedStream(stream, bufferSize);
            }
            default:
                throw new InvalidDataException($"Bundle {info.Name} has the unknown load method {info.LoadMethod}.");
        }
    }

    static FileStream OpenFile(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 14, FileOptions.RandomAccess);

    static IDecryptionServices Need(IDecryptionServices? services, BundleInfo info) =>
        services ?? throw new InvalidOperationException($"Bundle {info.Name} is stored in the {PackageManifest.LoadMethodName(info.LoadMethod)} form, and the package has no decryption services.");

    /// <summary>The locations the archive holds, in its order.</summary>
    internal IReadOnlyList<string> Locations
    {
        get { lock (_lock) return _archive.Entries.Select(e => e.FullName).ToList(); }
    }

    public bool Contains(string location)
    {
        lock (_lock) return _archive.GetEntry(location) is not null;
    }

    /// <summary>The entry's bytes; throws when the bundle does not hold the location or its entry is damaged.</summary>
    public byte[] Read(string location)
    {
        lock (_lock)
        {
            var entry = _archive.GetEntry(location) ?? throw new InvalidDataException($"The bundle {Info.Name} does not hold {location}.");
            if (entry.Length > int.MaxValue) throw new InvalidDataException($"{location} is too large to load.");
            using var s = entry.Open();
            return ReadEntry(s, (int)entry.Length, Math.Min(entry.CompressedLength, _fileLength), location);
        }
    }

    // What an entry of the archive's sizes may take up front: compressed data rarely expands
    // 32-fold. Beyond it the buffer grows with the data actually read.
    const int FirstBufferBase = 1 << 20;
    const int FirstBufferExpansion = 32;

    /// <summary>
    /// Reads the entry's recorded size. The archive's directory can claim far more than the
    /// data holds (a damaged file), so the buffer is taken in proportion to the stored data
    /// and grows while the data lasts; data that ends early is a damaged entry.
    /// </summary>
    byte[] ReadEntry(Stream s, int length, long compressedLength, string location)
    {
        long first = FirstBufferBase + FirstBufferExpansion * Math.Max(compressedLength, 0);
        var buffer = new byte[(int)Math.Min(length, first)];
        int filled = 0;
        while (filled < length)
        {
            if (filled == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(length, 2L * buffer.Length));
            int n = s.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) throw new InvalidDataException($"{location} in the bundle {Info.Name} ({Info.FileName}) ends after {filled} of its {length} bytes: the bundle is damaged.");
            filled += n;
        }
        return buffer;
    }

    public void Dispose()
    {
        lock (_lock) _archive.Dispose();
    }
}
