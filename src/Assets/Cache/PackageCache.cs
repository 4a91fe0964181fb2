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

    const string PartialExtension = ".part";
    const string MetaExtension = ".meta";
    static readonly TimeSpan IndexSaveInterval = TimeSpan.FromMilliseconds(500);

    // Guards the index and what was verified this run; held only to read or change them.
    readonly object _lock = new();
    readonly Dictionary<string, (long Size, string Hash)> _index;
    readonly HashSet<string> _verifiedThisRun = new(StringComparer.Ordinal);
    long _indexChanges;

    // One writer of the index file at a time, outside the lock: workers moving files in wait
    // for the dictionary only, never for the disk. The scratch space of a write is the process's,
    // so that neither a new cache nor a growing index allocates it again.
    static readonly object s_saveGate = new();
    [NotProcessState("scratch space of an index write, emptied at the start of each; nothing is kept in it between writes")]
    static readonly List<(string Name, long Size, string Hash)> s_snapshot = new();
    [NotProcessState("scratch space of an index write, emptied at the start of each; nothing is kept in it between writes")]
    static readonly System.Buffers.ArrayBufferWriter<byte> s_indexJson = new(16 << 10);
    [NotProcessState("writes into the scratch buffer above; reset onto it at the start of each write")]
    static readonly Utf8JsonWriter s_indexWriter = new(s_indexJson);
    long _savedChanges;
    long _lastIndexSave;
    bool _saveWarned;

    // The folders as full paths ending in the separator: a file's path is then one string.
    readonly string _bundlesPrefix;
    readonly string _tempPrefix;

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
        _bundlesPrefix = SafeFileName.FolderPrefix(BundlesFolder);
        _tempPrefix = SafeFileName.FolderPrefix(TempFolder);
        _index = LoadIndex();
    }

    public string Root { get; }

    public string BundlesFolder { get; }

    public string ManifestsFolder { get; }

    public string TempFolder { get; }

    public string BundlePath(BundleInfo bundle) => SafeFileName.PathInFolder(_bundlesPrefix, bundle.FileName);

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
        return SafeFileName.PathInside(TempFolder, $"{stem}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>
    /// The partial file of a download of the file and its description, under names that stay the
    /// same from attempt to attempt and from run to run. A name too long to take the extension
    /// is cut short and ends in a hash of the whole name, so two names never share a partial file.
    /// </summary>
    public (string Part, string Meta) PartialPaths(string fileName)
    {
        var stem = PartialStem(fileName);
        return (string.Concat(_tempPrefix, stem, PartialExtension), string.Concat(_tempPrefix, stem, MetaExtension));
    }

    static string PartialStem(string fileName)
    {
        if (!SafeFileName.IsValid(fileName)) throw new InvalidDataException($"\"{fileName}\" is not a plain file name.");
        if (fileName.Length + PartialExtension.Length <= SafeFileName.MaxLength) return fileName;
        var digest = ContentHash.Of(System.Text.Encoding.UTF8.GetBytes(fileName))[..16];
        return fileName[..(SafeFileName.MaxLength - PartialExtension.Length - 17)] + "-" + digest;
    }

    /// <summary>
    /// Whether the index holds the bundle with the manifest's size and hash. Only memory is read,
    /// so the main thread may ask: <see cref="CheckPresence"/> has taken out of the index, in the
    /// background, every file that is gone or of another size.
    /// </summary>
    public bool IsCached(BundleInfo bundle)
    {
        lock (_lock)
        {
            return _index.TryGetValue(bundle.FileName, out var entry) && entry.Size == bundle.FileSize && entry.Hash == bundle.FileHash;
        }
    }

    /// <summary>
    /// The cheap health check of the cache against a manifest, run in the background at every
    /// start and for every manifest that becomes active: each bundle the index holds must be on
    /// disk with its size. One that is not leaves the index (the next downloader fetches it). No
    /// file is read. Returns how many of the manifest's bundles the index holds, and the names
    /// it had to drop.
    /// </summary>
    public (int Present, IReadOnlyList<string> Dropped) CheckPresence(PackageManifest manifest)
    {
        var dropped = new List<string>();
        int present = 0;
        foreach (var bundle in manifest.Bundles)
        {
            (long Size, string Hash) entry;
            lock (_lock)
            {
                if (!_index.TryGetValue(bundle.FileName, out entry)) continue;
            }
            var info = new FileInfo(BundlePath(bundle));
            if (info.Exists && info.Length == entry.Size)
            {
                present++;
                continue;
            }
            lock (_lock)
            {
                _index.Remove(bundle.FileName);
                _verifiedThisRun.Remove(bundle.FileName);
                _indexChanges++;
            }
            dropped.Add(bundle.FileName);
        }
        if (dropped.Count > 0) SaveIndex(force: true);
        return (present, dropped);
    }

    /// <summary>
    /// A file of the right size that the index does not know (the index was lost, or the program
    /// stopped between the rename and the index write) is checked by its hash rather than
    /// downloaded again; when it matches it is recorded (written with the next flush) and true
    /// is returned. Reads the whole file: background threads only.
    /// </summary>
    /// <param name="path">The bundle's path in the cache (<see cref="BundlePath"/>), when the caller has it already.</param>
    public bool AdoptUnindexed(BundleInfo bundle, string? path = null)
    {
        path ??= BundlePath(bundle);
        // Nearly always absent: asked before every download, so only a file that is there costs more than the question.
        if (!File.Exists(path)) return false;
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
            _indexChanges++;
        }
        return true;
    }

    /// <summary>
    /// Moves a verified download into place, records it and deletes the partial file's
    /// description. Thread-safe. The index is written at most every half second here, outside the
    /// lock (and by <see cref="FlushIndex"/> when a download ends): a file that is in place but
    /// not yet in the index is checked by its hash when it is next asked for, so a lost index
    /// write costs a re-check, never a wrong answer.
    /// </summary>
    /// <param name="target">The bundle's path in the cache (<see cref="BundlePath"/>), when the caller has it already.</param>
    public void Accept(string partPath, string? metaPath, BundleInfo bundle, string? target = null)
    {
        target ??= BundlePath(bundle);
        File.Move(partPath, target, overwrite: true);
        lock (_lock)
        {
            _index[bundle.FileName] = (bundle.FileSize, bundle.FileHash);
            _verifiedThisRun.Add(bundle.FileName);
            _indexChanges++;
        }
        if (metaPath is not null)
        {
            try { File.Delete(metaPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        SaveIndex(force: false);
    }

    /// <summary>Writes the index if it changed since it was last written; a failure to write it is thrown.</summary>
    public void FlushIndex() => SaveIndex(force: true, throwOnFailure: true);

    /// <summary>
    /// Checks a cached bundle's bytes against the manifest before its first load in this run.
    /// A file that no longer matches is removed from the cache, so the next downloader fetches it.
    /// </summary>
    public bool VerifyForLoad(BundleInfo bundle, out string error)
    {
        lock (_lock)
        {
            if (_verifiedThisRun.Contains(bundle.FileName) && File.Exists(BundlePath(bundle))) { error = ""; return true; }
        }
        return VerifyNow(bundle, out error);
    }

    /// <summary>Hashes a cached bundle now, whatever was checked before; one that does not match is removed from the cache.</summary>
    public bool VerifyNow(BundleInfo bundle, out string error)
    {
        var path = BundlePath(bundle);
        var info = new FileInfo(path);
        string? problem;
        try
        {
            problem = !info.Exists ? "is missing"
                : info.Length != bundle.FileSize ? $"has {info.Length} bytes instead of {bundle.FileSize}"
                : ContentHash.OfFile(path) != bundle.FileHash ? "does not match its hash"
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
        }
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
        bool removed;
        lock (_lock)
        {
            _verifiedThisRun.Remove(fileName);
            removed = _index.Remove(fileName);
            if (removed) _indexChanges++;
        }
        if (deleteFile) TryDelete(SafeFileName.PathInside(BundlesFolder, fileName));
        if (removed) SaveIndex(force: true);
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
    public void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = NewTempPath(Path.GetFileName(path));
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes cached bundles that none of the manifests lists, other manifests and version files
    /// than those kept, and leftover downloads (a partial file of a bundle still listed is kept,
    /// to be continued). Returns the number of files removed.
    /// </summary>
    /// <param name="keptFiles">Further files of the manifests folder to keep (the saved versions' files).</param>
    public int ClearUnused(IReadOnlyList<PackageManifest> manifests, IReadOnlyCollection<string> keptFiles)
    {
        int removed = 0;
        var keep = new HashSet<string>(manifests.SelectMany(m => m.Bundles).Select(b => b.FileName), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(BundlesFolder))
        {
            var name = Path.GetFileName(file);
            if (keep.Contains(name)) continue;
            if (TryDelete(file)) removed++;
        }
        lock (_lock)
        {
            foreach (var name in _index.Keys.Where(k => !keep.Contains(k)).ToList())
            {
                _index.Remove(name);
                _verifiedThisRun.Remove(name);
                _indexChanges++;
            }
        }
        SaveIndex(force: true);
        var keepManifests = new HashSet<string>(keptFiles, StringComparer.Ordinal) { _versionFileName, _signatureFileName };
        foreach (var m in manifests) keepManifests.Add(PackageFormat.ManifestFileName(m.PackageName, m.PackageVersion));
        foreach (var file in Directory.EnumerateFiles(ManifestsFolder))
        {
            if (keepManifests.Contains(Path.GetFileName(file))) continue;
            if (TryDelete(file)) removed++;
        }
        var partials = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in keep)
        {
            var stem = PartialStem(name);
            partials.Add(stem + PartialExtension);
            partials.Add(stem + MetaExtension);
        }
        foreach (var file in Directory.EnumerateFiles(TempFolder))
            if (!partials.Contains(Path.GetFileName(file)) && TryDeleteIfIdle(file)) removed++;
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
        var path = Path.Combine(Root, IndexFileName);
        if (!File.Exists(path)) return new(StringComparer.Ordinal);
        try
        {
            return ParseIndex(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Losing the index costs a re-check of each cached file, never a wrong answer.
            Log.Warning($"The cache index {path} could not be read ({e.Message}); cached files will be checked again.");
            return new(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Reads an index file: {"files": {name: {"size": n, "hash": h}}}. Entries with a name that
    /// is not a plain file name, a negative size or a malformed hash are left out; a file that is
    /// not an index at all is an <see cref="InvalidDataException"/>.
    /// </summary>
    internal static Dictionary<string, (long, string)> ParseIndex(ReadOnlySpan<byte> json)
    {
        var index = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("it holds no \"files\" object");
            foreach (var p in files.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (!p.Value.TryGetProperty("size", out var sizeValue) || sizeValue.ValueKind != JsonValueKind.Number || !sizeValue.TryGetInt64(out var size) || size < 0) continue;
                var hash = p.Value.TryGetProperty("hash", out var hashValue) && hashValue.ValueKind == JsonValueKind.String ? hashValue.GetString() : null;
                if (SafeFileName.IsValid(p.Name) && ContentHash.IsWellFormed(hash)) index[p.Name] = (size, hash!);
            }
            return index;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    static readonly Comparison<(string Name, long Size, string Hash)> s_byName = static (a, b) => string.CompareOrdinal(a.Name, b.Name);

    /// <summary>
    /// Writes the index when it changed since its last write: at most every half second unless
    /// forced. The entries are copied under the lock; sorting, writing the JSON and the file
    /// happen outside it, by one writer at a time. A worker that finds another writing moves on:
    /// that write, or the next, takes its change along.
    /// </summary>
    void SaveIndex(bool force, bool throwOnFailure = false)
    {
        if (!force && Environment.TickCount64 - Volatile.Read(ref _lastIndexSave) < IndexSaveInterval.TotalMilliseconds) return;
        if (!Monitor.TryEnter(s_saveGate))
        {
            if (!force) return;
            Monitor.Enter(s_saveGate);
        }
        try
        {
            long changes;
            lock (_lock)
            {
                changes = _indexChanges;
                if (changes == _savedChanges) return;
                s_snapshot.Clear();
                foreach (var (name, (size, hash)) in _index) s_snapshot.Add((name, size, hash));
            }
            s_snapshot.Sort(s_byName);
            s_indexJson.ResetWrittenCount();
            var w = s_indexWriter;
            w.Reset(s_indexJson);
            w.WriteStartObject();
            w.WriteStartObject("files");
            foreach (var (name, size, hash) in s_snapshot)
            {
                w.WriteStartObject(name);
                w.WriteNumber("size", size);
                w.WriteString("hash", hash);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            try
            {
                WriteAtomically(Path.Combine(Root, IndexFileName), s_indexJson.WrittenSpan);
            }
            catch (Exception e) when (!throwOnFailure && e is IOException or UnauthorizedAccessException)
            {
                // The files stay where they are; an entry the disk did not take is re-checked by its hash later.
                if (!_saveWarned) Log.Warning($"The cache index could not be written ({e.Message}); it is tried again with the next change.");
                _saveWarned = true;
                return;
            }
            _savedChanges = changes;
            Volatile.Write(ref _lastIndexSave, Environment.TickCount64);
        }
        finally
        {
            Monitor.Exit(s_saveGate);
        }
    }
}
