using Engine;
using System.Text.Json;

namespace Assets;

/// <summary>
/// The local cache of one package under the user's data folder:
/// <code>
/// packages/{package}/bundles/    verified bundle files, by their manifest file names
/// packages/{package}/manifests/  saved manifests, and the signed version file of the saved version
/// packages/{package}/temp/       downloads in progress (never counted as cached)
/// packages/{package}/index.json  the size and hash each cached file was verified with
/// </code>
/// A file counts as cached only when the index holds it with the manifest's size and hash
/// and the file on disk still has that size. Files reach the bundle folder only by
/// <see cref="Accept"/>, after their size and hash were checked.
/// </summary>
internal sealed class PackageCache
{
    const string IndexFileName = "index.json";

    readonly object _lock = new();
    readonly Dictionary<string, (long Size, string Hash)> _index;
    readonly HashSet<string> _verifiedThisRun = new(StringComparer.Ordinal);
    bool _indexDirty;
    long _lastIndexSave;

    readonly string _versionFileName;
    readonly string _signatureFileName;

    public PackageCache(string packageName)
    {
        _versionFileName = PackageFormat.VersionFileName(packageName);
        _signatureFileName = PackageFormat.SignatureFileName(packageName);
        Root = Path.Combine(Application.PersistentDataPath, "packages", packageName);
        BundlesFolder = Path.Combine(Root, "bundles");
        ManifestsFolder = Path.Combine(Root, "manifests");
        TempFolder = Path.Combine(Root, "temp");
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
        _index = LoadIndex();
    }

    public string Root { get; }

    public string BundlesFolder { get; }

    public string ManifestsFolder { get; }

    public string TempFolder { get; }

    public string BundlePath(BundleInfo bundle) => SafeFileName.PathInside(BundlesFolder, bundle.FileName);

    public string ManifestPath(string packageName, string version) =>
        SafeFileName.PathInside(ManifestsFolder, PackageFormat.ManifestFileName(packageName, version));

    /// <summary>
    /// A fresh temporary name for a download of the file; unique per attempt. It starts with
    /// the file's name (cut short, so that any name a manifest may give still makes a valid one).
    /// </summary>
    public string NewTempPath(string fileName)
    {
        const int suffixLength = 1 + 32 + 5; // "." + a GUID in 32 digits + ".part"
        var stem = fileName.Length > SafeFileName.MaxLength - suffixLength ? fileName[..(SafeFileName.MaxLength - suffixLength)] : fileName;
        return SafeFileName.PathInside(TempFolder, $"{stem}.{Guid.NewGuid():N}.part");
    }

    /// <summary>
    /// Whether the bundle is in the cache with the manifest's size and hash, by the index and
    /// the file's size; no file is read, so the main thread may ask.
    /// </summary>
    public bool IsCached(BundleInfo bundle)
    {
        var info = new FileInfo(BundlePath(bundle));
        if (!info.Exists || info.Length != bundle.FileSize) return false;
        lock (_lock)
        {
            return _index.TryGetValue(bundle.FileName, out var entry) && entry.Size == bundle.FileSize && entry.Hash == bundle.FileHash;
        }
    }

    /// <summary>
    /// A file of the right size that the index does not know (the index was lost, or the program
    /// stopped between the rename and the index write) is checked by its hash rather than
    /// downloaded again; when it matches it is recorded (written with the next flush) and true
    /// is returned. Reads the whole file: background threads only.
    /// </summary>
    public bool AdoptUnindexed(BundleInfo bundle)
    {
        var path = BundlePath(bundle);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bundle.FileSize) return false;
        try
        {
            if (ContentHash.OfFile(path) != bundle.FileHash) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        lock (_lock)
        {
            _index[bundle.FileName] = (bundle.FileSize, bundle.FileHash);
            _verifiedThisRun.Add(bundle.FileName);
            _indexDirty = true;
        }
        return true;
    }

    /// <summary>
    /// Moves a verified download into place and records it. Thread-safe. The index is written
    /// at most every half second here (and by <see cref="FlushIndex"/> when a download ends):
    /// a file that is in place but not yet in the index is checked by its hash when it is next
    /// asked for, so a lost index write costs a re-check, never a wrong answer.
    /// </summary>
    public void Accept(string tempPath, BundleInfo bundle)
    {
        var target = BundlePath(bundle);
        File.Move(tempPath, target, overwrite: true);
        lock (_lock)
        {
            _index[bundle.FileName] = (bundle.FileSize, bundle.FileHash);
            _verifiedThisRun.Add(bundle.FileName);
            _indexDirty = true;
            if (Environment.TickCount64 - _lastIndexSave >= 500) SaveIndexLocked();
        }
    }

    /// <summary>Writes the index if it changed since it was last written.</summary>
    public void FlushIndex()
    {
        lock (_lock)
        {
            if (_indexDirty) SaveIndexLocked();
        }
    }

    /// <summary>
    /// Checks a cached bundle's bytes against the manifest before its first load in this run.
    /// A file that no longer matches is removed from the cache, so the next downloader fetches it.
    /// </summary>
    public bool VerifyForLoad(BundleInfo bundle, out string error)
    {
        var path = BundlePath(bundle);
        lock (_lock)
        {
            if (_verifiedThisRun.Contains(bundle.FileName) && File.Exists(path)) { error = ""; return true; }
        }
        var info = new FileInfo(path);
        string? problem = !info.Exists ? "is missing"
            : info.Length != bundle.FileSize ? $"has {info.Length} bytes instead of {bundle.FileSize}"
            : ContentHash.OfFile(path) != bundle.FileHash ? "does not match its hash"
            : null;
        if (problem is null)
        {
            lock (_lock) _verifiedThisRun.Add(bundle.FileName);
            error = "";
            return true;
        }
        Forget(bundle.FileName, deleteFile: true);
        error = $"The cached file {bundle.FileName} {problem}; it was removed from the cache and will be downloaded again by the next update.";
        return false;
    }

    public void Forget(string fileName, bool deleteFile)
    {
        lock (_lock)
        {
            _verifiedThisRun.Remove(fileName);
            if (_index.Remove(fileName)) SaveIndexLocked();
            if (deleteFile) TryDelete(SafeFileName.PathInside(BundlesFolder, fileName));
        }
    }

    /// <summary>
    /// The version file and signature saved by the last manifest update, as the server sent
    /// them, or null. They are checked again by whoever reads them: a saved version counts only
    /// while its signature verifies.
    /// </summary>
    public (byte[] VersionFile, byte[] Signature)? ReadSavedVersion()
    {
        var version = Path.Combine(ManifestsFolder, _versionFileName);
        var signature = Path.Combine(ManifestsFolder, _signatureFileName);
        if (!File.Exists(version) || !File.Exists(signature)) return null;
        return (File.ReadAllBytes(version), File.ReadAllBytes(signature));
    }

    /// <summary>
    /// Saves a verified version file with its signature. A crash between the two writes leaves
    /// a pair that does not verify, which is read as no saved version.
    /// </summary>
    public void SaveVersion(byte[] versionFile, byte[] signature)
    {
        WriteAtomically(Path.Combine(ManifestsFolder, _signatureFileName), signature);
        WriteAtomically(Path.Combine(ManifestsFolder, _versionFileName), versionFile);
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public void WriteAtomically(string path, byte[] bytes)
    {
        var temp = NewTempPath(Path.GetFileName(path));
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Removes cached bundles that the manifest does not list, other manifests, and leftover
    /// downloads. Returns the number of files removed.
    /// </summary>
    public int ClearUnused(PackageManifest manifest)
    {
        int removed = 0;
        var keep = new HashSet<string>(manifest.Bundles.Select(b => b.FileName), StringComparer.Ordinal);
        lock (_lock)
        {
            foreach (var file in Directory.EnumerateFiles(BundlesFolder))
            {
                var name = Path.GetFileName(file);
                if (keep.Contains(name)) continue;
                if (TryDelete(file)) removed++;
                _index.Remove(name);
                _verifiedThisRun.Remove(name);
            }
            foreach (var name in _index.Keys.Where(k => !keep.Contains(k)).ToList()) _index.Remove(name);
            SaveIndexLocked();
        }
        var manifestName = PackageFormat.ManifestFileName(manifest.PackageName, manifest.PackageVersion);
        foreach (var file in Directory.EnumerateFiles(ManifestsFolder))
        {
            var name = Path.GetFileName(file);
            if (name == manifestName || name == _versionFileName || name == _signatureFileName) continue;
            if (TryDelete(file)) removed++;
        }
        foreach (var file in Directory.EnumerateFiles(TempFolder))
            if (TryDeleteIfIdle(file)) removed++;
        return removed;
    }

    static bool TryDeleteIfIdle(string file)
    {
        // A download in progress keeps its temporary file open; leave those alone.
        try
        {
            using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return TryDelete(file);
    }

    static bool TryDelete(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            File.Delete(file);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    Dictionary<string, (long, string)> LoadIndex()
    {
        var index = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        var path = Path.Combine(Root, IndexFileName);
        if (!File.Exists(path)) return index;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.GetProperty("files").EnumerateObject())
            {
                var size = p.Value.GetProperty("size").GetInt64();
                var hash = p.Value.GetProperty("hash").GetString();
                if (SafeFileName.IsValid(p.Name) && ContentHash.IsWellFormed(hash)) index[p.Name] = (size, hash!);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            // Losing the index costs a re-check of each cached file, never a wrong answer.
            Log.Warning($"The cache index {path} could not be read ({e.Message}); cached files will be checked again.");
            index.Clear();
        }
        return index;
    }

    void SaveIndexLocked()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("files");
            foreach (var (name, (size, hash)) in _index.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                w.WriteNumber("size", size);
                w.WriteString("hash", hash);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        WriteAtomically(Path.Combine(Root, IndexFileName), buffer.ToArray());
        _indexDirty = false;
        _lastIndexSave = Environment.TickCount64;
    }
}
