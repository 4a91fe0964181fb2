using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Assets;

/// <summary>
/// A download of one bundle in progress: "temp/{name}.part" holds the bytes received so far,
/// "temp/{name}.meta" says what they are: the manifest size and hash they belong to and the
/// server's validator (ETag, or Last-Modified) they were sent under. The bytes are written in
/// order straight to the file, so its length is what arrived; a program killed at any moment
/// leaves a prefix of the file that the next attempt asks the rest of with a range request.
/// Nothing here counts as cached: only <see cref="PackageCache.Accept"/> moves a file into the
/// cache, after the whole file was hashed.
/// </summary>
internal sealed class PartialDownload : IDisposable
{
    /// <summary>A validator longer than this is not one any server sends; it is not kept.</summary>
    const int MaxValidatorLength = 256;

    readonly SafeFileHandle _handle;

    PartialDownload(SafeFileHandle handle, string partPath, string metaPath, long length, string? etag, string? lastModified)
    {
        _handle = handle;
        PartPath = partPath;
        MetaPath = metaPath;
        Length = length;
        ETag = etag;
        LastModified = lastModified;
    }

    public string PartPath { get; }

    public string MetaPath { get; }

    /// <summary>Bytes of the file kept so far.</summary>
    public long Length { get; private set; }

    /// <summary>The strong or weak entity tag the kept bytes were sent with, as the server wrote it.</summary>
    public string? ETag { get; private set; }

    /// <summary>The Last-Modified date the kept bytes were sent with (RFC 1123 text).</summary>
    public string? LastModified { get; private set; }

    /// <summary>Whether the kept bytes can be continued: there are some, and a validator says what they were part of.</summary>
    public bool CanResume => Length > 0 && (ETag is not null || LastModified is not null);

    /// <summary>
    /// Opens the partial file of the bundle, exclusively, or makes it (with room reserved for the
    /// whole file, so a full disk shows at once). Kept bytes that no valid description vouches for,
    /// or that belong to another size or hash, are dropped.
    /// </summary>
    public static PartialDownload Open(PackageCache cache, BundleInfo bundle, string what)
    {
        var (partPath, metaPath) = cache.PartialPaths(bundle.FileName);
        SafeFileHandle handle;
        try
        {
            if (!File.Exists(partPath)) handle = CreateReserved(partPath, bundle.FileSize, what);
            else handle = File.OpenHandle(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DiskFailure.For(what, e);
        }
        try
        {
            long length = RandomAccess.GetLength(handle);
            var meta = length == 0 ? null : ReadMeta(metaPath);
            if (meta is not { } m || m.Size != bundle.FileSize || m.Hash != bundle.FileHash || length > bundle.FileSize)
            {
                if (length > 0) RandomAccess.SetLength(handle, 0);
                return new PartialDownload(handle, partPath, metaPath, 0, null, null);
            }
            return new PartialDownload(handle, partPath, metaPath, length, m.ETag, m.LastModified);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle.Dispose();
            throw DiskFailure.For(what, e);
        }
    }

    static SafeFileHandle CreateReserved(string path, long size, string what)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, FileOptions.None, preallocationSize: size);
        }
        catch (IOException e) when (!DiskFailure.IsDiskFull(e) && e.HResult is not (30 or 13))
        {
            // The runtime reports a reservation the disk has no room for without its error number;
            // a plain file that can still be made says that this was it.
            try { File.Delete(path); } catch (IOException) { }
            try { File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None).Dispose(); }
            catch (Exception plain) when (plain is IOException or UnauthorizedAccessException) { throw DiskFailure.For(what, plain); }
            File.Delete(path);
            throw DiskFailure.NoRoom(what, size, e);
        }
    }

    /// <summary>Drops the kept bytes and their description: the server sends the whole file anew.</summary>
    public void Restart()
    {
        RandomAccess.SetLength(_handle, 0);
        Length = 0;
        ETag = null;
        LastModified = null;
        DeleteQuietly(MetaPath);
    }

    /// <summary>
    /// Records what the server sends the file under, before its first byte is kept: its entity
    /// tag, or without one its Last-Modified date. Without either the bytes cannot be continued
    /// later and no description is written. The caller's buffer and writer are reused.
    /// </summary>
    public void Describe(BundleInfo bundle, string? etag, string? lastModified, System.Buffers.ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer)
    {
        ETag = Valid(etag);
        LastModified = ETag is null ? Valid(lastModified) : null;
        if (ETag is null && LastModified is null)
        {
            DeleteQuietly(MetaPath);
            return;
        }
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteNumber("size", bundle.FileSize);
        writer.WriteString("hash", bundle.FileHash);
        if (ETag is not null) writer.WriteString("etag", ETag);
        if (LastModified is not null) writer.WriteString("lastModified", LastModified);
        writer.WriteEndObject();
        writer.Flush();
        // Written in place: the description comes before any byte of the file, so a torn one
        // costs nothing but those bytes, which are then fetched again.
        File.WriteAllBytes(MetaPath, buffer.WrittenSpan);
    }

    /// <summary>Appends the next bytes of the file.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        RandomAccess.Write(_handle, bytes, Length);
        Length += bytes.Length;
    }

    /// <summary>Reads kept bytes back (to hash them before the rest arrives).</summary>
    public int ReadAt(Span<byte> buffer, long offset) => RandomAccess.Read(_handle, buffer, offset);

    /// <summary>Closes the file so that it can be moved into the cache.</summary>
    public void Dispose() => _handle.Dispose();

    /// <summary>Deletes the kept bytes and their description.</summary>
    public void Discard()
    {
        _handle.Dispose();
        DeleteQuietly(PartPath);
        DeleteQuietly(MetaPath);
    }

    /// <summary>The description of kept bytes, or null when there is none or it does not parse.</summary>
    internal static (long Size, string Hash, string? ETag, string? LastModified)? ReadMeta(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return ParseMeta(bytes);
    }

    internal static (long Size, string Hash, string? ETag, string? LastModified)? ParseMeta(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > 4096) return null;
        try
        {
            var reader = new Utf8JsonReader(bytes);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var size = Json.RequiredLong(root, "size");
            var hash = Json.RequiredString(root, "hash");
            if (size < 0 || !ContentHash.IsWellFormed(hash)) return null;
            string? etag = root.TryGetProperty("etag", out var e) && e.ValueKind == JsonValueKind.String ? Valid(e.GetString()) : null;
            string? modified = root.TryGetProperty("lastModified", out var m) && m.ValueKind == JsonValueKind.String ? Valid(m.GetString()) : null;
            return (size, hash, etag, modified);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A validator goes back to the server in a header: printable ASCII only, and not too long.</summary>
    static string? Valid(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxValidatorLength) return null;
        foreach (var c in text)
            if (c is < ' ' or > '~') return null;
        return text;
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
