using System.Text.Json;

namespace Assets;

/// <summary>
/// The manifest of one package version: its bundles (file, size, hash, load method, tags,
/// dependencies) and its assets by location. The file is JSON:
/// <code>
/// { "format": 1, "package": "Game", "hashAlgorithm": "SHA256",
///   "bundles": [ { "name": "scripts", "file": "scripts_1a2b.bundle", "size": 123, "hash": "...",
///                  "loadMethod": "stream", "tags": ["lua"], "dependencies": [] } ],
///   "assets":  [ { "location": "Assets/Res/Data/data.bytes", "bundle": "scripts" } ] }
/// </code>
/// Parsing checks everything a downloaded manifest could get wrong: unsafe file names,
/// unknown bundles, duplicate names, malformed hashes.
/// </summary>
public sealed class PackageManifest
{
    readonly Dictionary<string, BundleInfo> _bundlesByName;
    readonly Dictionary<string, AssetInfo> _assetsByLocation;

    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<BundleInfo> bundles, IReadOnlyList<(string Location, string Bundle)> assets)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles;
        _bundlesByName = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in bundles)
        {
            if (string.IsNullOrEmpty(b.Name)) throw new InvalidDataException("a bundle has no name");
            if (!SafeFileName.IsValid(b.FileName))
                throw new InvalidDataException($"bundle \"{b.Name}\" has the file name \"{b.FileName}\", which is not a plain file name; refused");
            if (!_bundlesByName.TryAdd(b.Name, b)) throw new InvalidDataException($"the bundle \"{b.Name}\" is listed twice");
            // Case-insensitive so two entries cannot share one file on a case-insensitive disk.
            if (!files.Add(b.FileName)) throw new InvalidDataException($"the file \"{b.FileName}\" is listed twice");
            if (b.FileSize < 0) throw new InvalidDataException($"bundle \"{b.Name}\" has a negative size");
            if (!ContentHash.IsWellFormed(b.FileHash)) throw new InvalidDataException($"bundle \"{b.Name}\" has a malformed hash");
        }
        foreach (var b in bundles)
            foreach (var d in b.Dependencies)
                if (!_bundlesByName.ContainsKey(d) || d == b.Name)
                    throw new InvalidDataException($"bundle \"{b.Name}\" depends on \"{d}\", which is not another bundle of the manifest");
        var list = new List<AssetInfo>(assets.Count);
        _assetsByLocation = new Dictionary<string, AssetInfo>(assets.Count, StringComparer.Ordinal);
        foreach (var (location, bundle) in assets)
        {
            if (string.IsNullOrEmpty(location)) throw new InvalidDataException("an asset has no location");
            if (!_bundlesByName.TryGetValue(bundle, out var info)) throw new InvalidDataException($"asset \"{location}\" is in the unknown bundle \"{bundle}\"");
            var asset = new AssetInfo { Location = location, Bundle = info };
            if (!_assetsByLocation.TryAdd(location, asset)) throw new InvalidDataException($"the asset \"{location}\" is listed twice");
            list.Add(asset);
        }
        Assets = list;
    }

    public string PackageName { get; }

    /// <summary>The version the manifest belongs to (from the version file; the manifest's own name carries it).</summary>
    public string PackageVersion { get; }

    public IReadOnlyList<BundleInfo> Bundles { get; }

    /// <summary>In the order of the manifest.</summary>
    public IReadOnlyList<AssetInfo> Assets { get; }

    public BundleInfo? FindBundle(string name) => _bundlesByName.GetValueOrDefault(name);

    public AssetInfo? FindAsset(string location) => _assetsByLocation.GetValueOrDefault(location);

    /// <summary>The bundle and every bundle it needs, needed ones first; each once even when dependencies form a cycle.</summary>
    public List<BundleInfo> WithDependencies(BundleInfo bundle)
    {
        // Depth first with a stack of its own: a manifest may chain more bundles than a thread's stack has frames for.
        var order = new List<BundleInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle.Name };
        var pending = new Stack<(BundleInfo Bundle, int Next)>();
        pending.Push((bundle, 0));
        while (pending.Count > 0)
        {
            var (b, next) = pending.Pop();
            if (next == b.Dependencies.Count)
            {
                order.Add(b);
                continue;
            }
            pending.Push((b, next + 1));
            var needed = _bundlesByName[b.Dependencies[next]];
            if (seen.Add(needed.Name)) pending.Push((needed, 0));
        }
        return order;
    }

    /// <summary>
    /// Adds the names of the bundle and of every bundle it needs to <paramref name="names"/>.
    /// A name already there is taken to have its dependencies there too, as this method leaves
    /// them, so a set filled by several calls is walked once. <paramref name="pending"/> is
    /// the walk's own stack, empty before and after, so that repeated walks allocate nothing.
    /// </summary>
    public void AddWithDependencies(BundleInfo bundle, HashSet<string> names, Stack<BundleInfo> pending)
    {
        if (!names.Add(bundle.Name)) return;
        pending.Push(bundle);
        while (pending.Count > 0)
        {
            var b = pending.Pop();
            for (int i = 0; i < b.Dependencies.Count; i++)
            {
                var needed = _bundlesByName[b.Dependencies[i]];
                if (names.Add(needed.Name)) pending.Push(needed);
            }
        }
    }

    public static PackageManifest Parse(ReadOnlySpan<byte> json, string packageVersion, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            var format = Json.RequiredLong(root, "format");
            if (format != PackageFormat.ManifestFormat)
                throw new InvalidDataException($"it has format {format}; this program reads format {PackageFormat.ManifestFormat}");
            var algorithm = Json.RequiredString(root, "hashAlgorithm");
            if (algorithm != PackageFormat.HashAlgorithm)
                throw new InvalidDataException($"it uses the hash {algorithm}; this program checks {PackageFormat.HashAlgorithm}");
            var package = Json.RequiredString(root, "package");
            var bundles = new List<BundleInfo>();
            foreach (var b in Json.RequiredArray(root, "bundles").EnumerateArray())
            {
                bundles.Add(new BundleInfo
                {
                    Name = Json.RequiredString(b, "name"),
                    FileName = Json.RequiredString(b, "file"),
                    FileSize = Json.RequiredLong(b, "size"),
                    FileHash = Json.RequiredString(b, "hash"),
                    LoadMethod = ParseLoadMethod(Json.RequiredString(b, "loadMethod")),
                    Tags = Json.OptionalStrings(b, "tags"),
                    Dependencies = Json.OptionalStrings(b, "dependencies"),
                });
            }
            var assets = new List<(string, string)>();
            foreach (var a in Json.RequiredArray(root, "assets").EnumerateArray())
                assets.Add((Json.RequiredString(a, "location"), Json.RequiredString(a, "bundle")));
            return new PackageManifest(package, packageVersion, bundles, assets);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"The manifest {fileName} does not parse: {e.Message}", e);
        }
    }

    /// <summary>The manifest's bytes: members in a fixed order, so equal manifests give equal files.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", PackageFormat.ManifestFormat);
            w.WriteString("package", PackageName);
            w.WriteString("hashAlgorithm", PackageFormat.HashAlgorithm);
            w.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("file", b.FileName);
                w.WriteNumber("size", b.FileSize);
                w.WriteString("hash", b.FileHash);
                w.WriteString("loadMethod", LoadMethodName(b.LoadMethod));
                WriteStrings(w, "tags", b.Tags);
                WriteStrings(w, "dependencies", b.Dependencies);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("location", a.Location);
                w.WriteString("bundle", a.Bundle.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteStrings(Utf8JsonWriter w, string name, IReadOnlyList<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    public static string LoadMethodName(BundleLoadMethod method) => method switch
    {
        BundleLoadMethod.Normal => "normal",
        BundleLoadMethod.FileOffset => "fileOffset",
        BundleLoadMethod.Memory => "memory",
        BundleLoadMethod.Stream => "stream",
        _ => throw new ArgumentOutOfRangeException(nameof(method)),
    };

    public static BundleLoadMethod ParseLoadMethod(string text) => text switch
    {
        "normal" => BundleLoadMethod.Normal,
        "fileOffset" => BundleLoadMethod.FileOffset,
        "memory" => BundleLoadMethod.Memory,
        "stream" => BundleLoadMethod.Stream,
        _ => throw new InvalidDataException($"\"{text}\" is not a load method (normal, fileOffset, memory, stream)"),
    };
}
