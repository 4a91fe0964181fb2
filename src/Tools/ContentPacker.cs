using System.Security.Cryptography;
using Assets;

namespace Tools;

/// <summary>
/// Builds a content folder into the package tree "{platform}/{resourceVersion}/": the script
/// pack, the bundles in their load forms, the manifest, the version file and its signature.
/// The same sources give the same bytes, so a bundle that did not change keeps its file name
/// and no device downloads it again.
/// </summary>
public static class ContentPacker
{
    public const string BuiltinManifestName = "BuildinFileManifest";

    public static PackSummary Build(string sourceFolder, string outputFolder, ContentPackerOptions? options = null, IProgress<PackProgress>? progress = null)
    {
        options ??= new ContentPackerOptions();
        var keys = options.Keys ?? ContentKeys.Current;
        if (string.IsNullOrWhiteSpace(sourceFolder)) throw new PackerException("No content folder was given.");
        if (string.IsNullOrWhiteSpace(outputFolder)) throw new PackerException("No output folder was given.");
        sourceFolder = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(sourceFolder)) throw new PackerException($"The content folder {sourceFolder} does not exist.");
        var settings = ContentBuildSettings.Load(sourceFolder);
        var platforms = options.Platforms ?? settings.Platforms;
        foreach (var p in platforms)
            if (!PackageFormat.PlatformFolders.Contains(p)) throw new PackerException($"\"{p}\" is not a platform ({string.Join(", ", PackageFormat.PlatformFolders)}).");
        int resourceVersion = options.ResourceVersion ?? settings.ResourceVersion;
        if (resourceVersion < 0) throw new PackerException($"The resource version {resourceVersion} is negative.");
        // Checked before anything is written, so a bad path never leaves one output written and the other not.
        CheckOutputFolder(outputFolder, "output folder", sourceFolder);
        if (options.AppCopyFolder is { } appCopyFolder) CheckOutputFolder(appCopyFolder, "application copy folder", sourceFolder);
        using var signingKey = OpenSigningKey(options);

        progress?.Report(new PackProgress("reading sources", 0, 1));
        var generated = CompileUiPackages(sourceFolder, settings, progress);
        var files = SourceFiles(sourceFolder, settings).Where(f => !IsUnder(f, settings.UiSources)).ToList();
        foreach (var f in generated.Keys)
            if (files.Contains(f)) throw new PackerException($"{f} is both a file of the content folder and a compiled UI package file; remove the file.");
        files = files.Concat(generated.Keys).Order(StringComparer.Ordinal).ToList();
        byte[] Read(string f) => generated.TryGetValue(f, out var bytes) ? bytes : ReadAsset(sourceFolder, f);
        var scripts = files.Where(f => IsScript(f, settings)).ToList();
        var assetFiles = files.Where(f => !IsScript(f, settings)).ToList();
        if (settings.Bundles.Any(b => b.HoldsScriptPack) && scripts.Count == 0)
            throw new PackerException(Directory.Exists(Path.Combine(sourceFolder, settings.ScriptSource))
                ? $"The script folder {settings.ScriptSource}/ of {sourceFolder} holds no scripts, but a bundle holds the script pack (\"scriptPack\": true)."
                : $"The script folder {settings.ScriptSource}/ (\"scriptPack\": {{ \"source\" }}) does not exist in {sourceFolder}.");
        var pack = ScriptPack.WriteScrambled(scripts.Select(f => (ScriptName(f, settings), File.ReadAllBytes(Path.Combine(sourceFolder, f)))), keys);

        var members = AssignToBundles(assetFiles, settings, scripts);
        AssetReferenceCheck.Run(sourceFolder, members.Values.SelectMany(m => m).Select(f => (f, "Assets/" + AssetPath(f))).ToList());
        var bundles = new List<(BundleSettings Settings, BundleInfo Info, byte[] Bytes, List<string> Locations)>();
        int step = 0;
        foreach (var b in settings.Bundles)
        {
            progress?.Report(new PackProgress($"bundle {b.Name}", step++, settings.Bundles.Count));
            var entries = members[b.Name].Select(f => (Location: "Assets/" + AssetPath(f), Content: Read(f))).ToList();
            if (b.HoldsScriptPack) entries.Add((settings.ScriptPackLocation, pack));
            var bytes = BundleWriter.Build(b.Name, entries, b.LoadMethod, keys);
            var hash = ContentHash.Of(bytes);
            var info = new BundleInfo
            {
                Name = b.Name,
                FileName = $"{b.Name}_{hash[..16]}{PackageFormat.BundleExtension}",
                FileSize = bytes.LongLength,
                FileHash = hash,
                LoadMethod = b.LoadMethod,
                Tags = b.Tags,
                Dependencies = b.Dependencies,
            };
            bundles.Add((b, info, bytes, entries.Select(e => e.Location).OrderBy(l => l, StringComparer.Ordinal).ToList()));
        }
        progress?.Report(new PackProgress("manifest", settings.Bundles.Count, settings.Bundles.Count));

        var assets = bundles.SelectMany(b => b.Locations.Select(l => (l, b.Info.Name))).ToList();
        var manifestBytes = new PackageManifest(settings.Package, "", bundles.Select(b => b.Info).ToList(), assets).ToJson();
        var manifestHash = ContentHash.Of(manifestBytes);
        var packageVersion = manifestHash[..16];
        var manifestName = PackageFormat.ManifestFileName(settings.Package, packageVersion);
        var versionName = PackageFormat.VersionFileName(settings.Package);
        var signatureName = PackageFormat.SignatureFileName(settings.Package);
        var firstFolder = Path.Combine(Path.GetFullPath(outputFolder), platforms.FirstOrDefault() ?? "", resourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var versionFile = NextVersionFile(new VersionFile(settings.Package, packageVersion, manifestBytes.LongLength, manifestHash, 0, default),
            ReadPreviousVersionFile(Path.Combine(firstFolder, versionName)), options);
        var versionBytes = versionFile.ToJson();

        string? previousVersion = null;
        var previousBundles = new Dictionary<string, BundleInfo>();
        var outputs = new List<string>();
        foreach (var platform in platforms)
        {
            var folder = Path.Combine(Path.GetFullPath(outputFolder), platform, resourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            if (outputs.Count == 0)
            {
                var previous = ReadPrevious(folder, settings.Package);
                previousVersion = previous?.PackageVersion;
                if (previous is not null) foreach (var b in previous.Bundles) previousBundles[b.Name] = b;
            }
            progress?.Report(new PackProgress($"writing {platform}", 0, bundles.Count));
            int written = 0;
            foreach (var b in bundles)
            {
                WriteIfDifferent(Path.Combine(folder, b.Info.FileName), b.Bytes);
                progress?.Report(new PackProgress($"writing {platform}", ++written, bundles.Count));
            }
            // The version file goes last: a server that serves the folder during the build
            // never names a manifest or a bundle that is not there yet.
            WriteIfDifferent(Path.Combine(folder, manifestName), manifestBytes);
            WriteIfDifferent(Path.Combine(folder, versionName), versionBytes);
            WriteSignature(Path.Combine(folder, signatureName), versionBytes, signingKey);
            if (!options.KeepOldFiles) Prune(folder, settings.Package, manifestName, bundles.Select(b => b.Info.FileName));
            outputs.Add(folder);
        }

        if (options.AppCopyFolder is { } appCopy)
        {
            progress?.Report(new PackProgress("application copy", 0, 1));
            WriteAppCopy(appCopy, settings, manifestName, manifestBytes, versionBytes, signingKey, bundles.Where(b => settings.Builtin.Contains(b.Info.Name)).Select(b => (b.Info, b.Bytes)).ToList());
            outputs.Add(Path.GetFullPath(appCopy));
        }

        var summaries = bundles.Select(b => new BundleSummary(b.Info.Name, b.Info.FileName, b.Info.FileSize, b.Info.LoadMethod, b.Locations.Count,
            !previousBundles.TryGetValue(b.Info.Name, out var old) ? BundleChange.Added
            : old.FileHash == b.Info.FileHash ? BundleChange.Unchanged : BundleChange.Changed)).ToList();
        var removed = previousBundles.Keys.Where(n => bundles.All(b => b.Info.Name != n)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        progress?.Report(new PackProgress("done", 1, 1));
        var signedBy = signingKey is null ? null : ContentSignature.PublicKeyText(signingKey);
        return new PackSummary(settings.Package, packageVersion, previousVersion, resourceVersion, outputs, summaries, removed, scripts.Count, signedBy, versionFile.Sequence, versionFile.Expires);
    }

    /// <summary>
    /// Signs the version files of a built tree again, with a new sequence number and expiry, and
    /// changes nothing else: how a publisher extends the life of a release, or goes back to an
    /// older one after a newer was published (hosts refuse a version file whose sequence is below
    /// one they accepted, so old content goes out again under a new sequence). The folders are
    /// "{tree}/{platform}/{resourceVersion}/"; version files from before sequence numbers existed are signed anew too.
    /// </summary>
    public static IReadOnlyList<(string Folder, VersionFile Version)> Resign(string treeFolder, ContentPackerOptions options)
    {
        if (string.IsNullOrWhiteSpace(treeFolder)) throw new PackerException("No package tree folder was given.");
        var tree = Path.GetFullPath(treeFolder);
        if (!Directory.Exists(tree)) throw new PackerException($"The package tree {tree} does not exist.");
        using var key = OpenSigningKey(options) ?? throw new PackerException("--resign signs: give --signing-key FILE, not --unsigned.");
        var folders = new List<string>();
        foreach (var platformFolder in Directory.EnumerateDirectories(tree).OrderBy(f => f, StringComparer.Ordinal))
        {
            var platform = Path.GetFileName(platformFolder);
            if (!PackageFormat.PlatformFolders.Contains(platform) || (options.Platforms is { } only && !only.Contains(platform))) continue;
            foreach (var versionFolder in Directory.EnumerateDirectories(platformFolder).OrderBy(f => f, StringComparer.Ordinal))
            {
                if (options.ResourceVersion is { } rv && Path.GetFileName(versionFolder) != rv.ToString(System.Globalization.CultureInfo.InvariantCulture)) continue;
                if (Directory.EnumerateFiles(versionFolder, "*.version").Any()) folders.Add(versionFolder);
            }
        }
        if (folders.Count == 0) throw new PackerException($"{tree} holds no version file under {{platform}}/{{resourceVersion}}/ to sign again.");
        var results = new List<(string, VersionFile)>();
        foreach (var folder in folders)
            foreach (var versionPath in Directory.EnumerateFiles(folder, "*.version").OrderBy(f => f, StringComparer.Ordinal))
            {
                var previous = ReadPreviousVersionFile(versionPath)
                    ?? throw new PackerException($"{versionPath} is not a version file that can be read; build the content again instead.");
                var manifestPath = Path.Combine(folder, PackageFormat.ManifestFileName(previous.Package, previous.Version));
                if (!File.Exists(manifestPath)) throw new PackerException($"{versionPath} names the manifest {Path.GetFileName(manifestPath)}, which is not in {folder}.");
                // Signing vouches for the tree: a version file that no longer matches its manifest is not signed again.
                var manifestBytes = File.ReadAllBytes(manifestPath);
                if (manifestBytes.LongLength != previous.ManifestSize || ContentHash.Of(manifestBytes) != previous.ManifestHash)
                    throw new PackerException($"{versionPath} does not match the size and hash of its manifest {Path.GetFileName(manifestPath)}; build the content again instead of signing it.");
                var next = NextVersionFile(previous with { Sequence = 0 }, previous, new ContentPackerOptions { Resign = true, Sequence = options.Sequence, ExpiresAfter = options.ExpiresAfter });
                var bytes = next.ToJson();
                // The signature first: a server that serves the folder meanwhile sends the old pair
                // or a pair that does not verify (refused, and asked again), never a wrong one accepted.
                WriteIfDifferent(versionPath + ".sig", ContentSignature.Sign(bytes, key));
                WriteIfDifferent(versionPath, bytes);
                results.Add((folder, next));
            }
        return results;
    }

    /// <summary>
    /// The version file a build writes: the one it replaces when it names the same content and is
    /// far enough from its expiry (so a rebuild of unchanged sources changes nothing), otherwise
    /// the content with a new sequence number and expiry.
    /// </summary>
    static VersionFile NextVersionFile(VersionFile content, VersionFile? previous, ContentPackerOptions options)
    {
        if (options.ExpiresAfter <= TimeSpan.Zero) throw new PackerException($"The expiry must lie after the signing, not {options.ExpiresAfter.TotalDays:0.##} days from it.");
        var now = DateTimeOffset.UtcNow;
        var renewWithin = TimeSpan.FromTicks(Math.Min(TimeSpan.FromDays(7).Ticks, options.ExpiresAfter.Ticks / 2));
        if (previous is { Sequence: > 0 } kept && kept.SameContent(content) && !options.Resign && options.Sequence is null && kept.Expires - now > renewWithin)
            return kept;
        long floor = (previous?.Sequence ?? 0) + 1;
        long sequence;
        if (options.Sequence is { } asked)
        {
            if (asked < floor) throw new PackerException($"The sequence number {asked} is not above {floor - 1}, that of the version file it replaces; hosts that accepted that one would refuse it.");
            sequence = asked;
        }
        else
        {
            sequence = Math.Max(floor, now.ToUnixTimeSeconds());
        }
        // Whole seconds, as the file writes them.
        var expires = DateTimeOffset.FromUnixTimeSeconds((now + options.ExpiresAfter).ToUnixTimeSeconds());
        return content with { Sequence = sequence, Expires = expires };
    }

    /// <summary>The version file at the path, also one from before sequence numbers; null when there is none or it does not parse.</summary>
    static VersionFile? ReadPreviousVersionFile(string path)
    {
        if (!File.Exists(path)) return null;
        try { return VersionFile.Parse(File.ReadAllBytes(path), path, allowUnsequenced: true); }
        catch (Exception e) when (e is InvalidDataException or IOException) { return null; }
    }

    static void CheckOutputFolder(string folder, string what, string sourceFolder)
    {
        var full = Path.GetFullPath(folder);
        for (var path = full; path is not null; path = Path.GetDirectoryName(path))
            if (File.Exists(path))
                throw new PackerException(path == full ? $"The {what} {full} is a file." : $"The {what} {full} cannot be made: {path} is a file.");
        // A build inside its own sources would pack its previous output on the next run.
        var relative = Path.GetRelativePath(sourceFolder, full);
        if (relative == "." || (relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(relative)))
            throw new PackerException($"The {what} {full} is inside the content folder {sourceFolder}; put it outside.");
    }

    static ECDsa? OpenSigningKey(ContentPackerOptions options)
    {
        if (options.SigningKeyPath is { } path) return SigningKey.Load(path);
        if (options.Unsigned) return null;
        throw new PackerException("No signing key was given, and hosts run only content whose version file is signed. "
            + $"Pass --signing-key FILE (or set {SigningKey.PathVariable}); make a key with --new-signing-key FILE. "
            + "To build unsigned content for an experiment, say --unsigned.");
    }

    /// <summary>
    /// Writes the signature of the version file beside it. ECDSA signatures differ on every
    /// signing, so one that still verifies the same bytes under the same key is kept: a rebuild
    /// of unchanged sources leaves the tree as it was. An unsigned build removes a stale one.
    /// </summary>
    static void WriteSignature(string path, byte[] versionBytes, ECDsa? key)
    {
        if (key is null)
        {
            if (File.Exists(path)) File.Delete(path);
            return;
        }
        if (File.Exists(path)
            && ContentSignature.Verify(versionBytes, File.ReadAllBytes(path), key.ExportSubjectPublicKeyInfo())) return;
        WriteIfDifferent(path, ContentSignature.Sign(versionBytes, key));
    }

    static List<string> SourceFiles(string sourceFolder, ContentBuildSettings settings) =>
        Directory.EnumerateFiles(sourceFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sourceFolder, f).Replace('\\', '/'))
            .Where(f => f != ContentBuildSettings.FileName && !f.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();

    static bool IsUnder(string relative, string folder) => relative.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    /// <summary>Compiles every UI package source of the content into its files at their asset paths.</summary>
    static Dictionary<string, byte[]> CompileUiPackages(string sourceFolder, ContentBuildSettings settings, IProgress<PackProgress>? progress)
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var root = Path.Combine(sourceFolder, settings.UiSources);
        if (!Directory.Exists(root)) return result;
        var folders = Directory.GetDirectories(root).Where(UiPackageCompiler.IsSource).Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < folders.Count; i++)
        {
            progress?.Report(new PackProgress($"UI package {Path.GetFileName(folders[i])}", i, folders.Count));
            foreach (var (name, bytes) in UiPackageCompiler.Compile(folders[i]).Files)
                if (!result.TryAdd(settings.UiFiles + "/" + name, bytes))
                    throw new PackerException($"Two UI packages write {settings.UiFiles}/{name}; give their folders other names.");
        }
        return result;
    }

    static bool IsScript(string relative, ContentBuildSettings settings) =>
        relative.StartsWith(settings.ScriptSource.TrimEnd('/') + "/", StringComparison.Ordinal);

    /// <summary>Scripts are stored under the name the module loader asks for: the path below the script folder, without ".lua".</summary>
    static string ScriptName(string relative, ContentBuildSettings settings)
    {
        var name = relative[(settings.ScriptSource.TrimEnd('/').Length + 1)..];
        return name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
    }

    /// <summary>A navigation source "X.navsource.json" is stored baked, as "X.asset"; any other file as itself.</summary>
    static string AssetPath(string relative) =>
        relative.EndsWith(NavigationBaker.SourceSuffix, StringComparison.Ordinal) ? relative[..^NavigationBaker.SourceSuffix.Length] + ".asset" : relative;

    static byte[] ReadAsset(string sourceFolder, string relative)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sourceFolder, relative));
        if (!relative.EndsWith(NavigationBaker.SourceSuffix, StringComparison.Ordinal)) return bytes;
        try
        {
            return NavigationBaker.BakeBytes(bytes, Path.GetFileNameWithoutExtension(AssetPath(relative)));
        }
        catch (InvalidDataException e)
        {
            throw new PackerException($"The navigation source {relative} cannot be baked: {e.Message}.");
        }
    }

    static Dictionary<string, List<string>> AssignToBundles(List<string> files, ContentBuildSettings settings, List<string> scripts)
    {
        // A baked source and a file of the name it bakes to would both be the same asset.
        var byAsset = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
            if (!byAsset.TryAdd(AssetPath(file), file))
                throw new PackerException($"{byAsset[AssetPath(file)]} and {file} would both be the asset Assets/{AssetPath(file)}; remove one.");
        var globs = settings.Bundles.ToDictionary(b => b.Name, b => b.Files.Select(p => new Glob(p)).ToList());
        var members = settings.Bundles.ToDictionary(b => b.Name, _ => new List<string>());
        foreach (var file in files)
        {
            var owners = settings.Bundles.Where(b => globs[b.Name].Any(g => g.IsMatch(file))).Select(b => b.Name).ToList();
            if (owners.Count > 1) throw new PackerException($"{file} matches the bundles {string.Join(" and ", owners)}; a file belongs to one bundle.");
            if (owners.Count == 1 && "Assets/" + AssetPath(file) == settings.ScriptPackLocation)
                throw new PackerException($"{file} is in the bundle {owners[0]}, but its location {settings.ScriptPackLocation} is the script pack's (\"scriptPack\": {{ \"location\" }}).");
            if (owners.Count == 1) members[owners[0]].Add(file);
        }
        // A pattern that matches nothing is almost always a misspelt folder: its files would be missing from the game.
        foreach (var b in settings.Bundles)
            foreach (var g in globs[b.Name])
                if (!files.Any(g.IsMatch))
                    throw new PackerException($"The pattern \"{g.Pattern}\" of the bundle {b.Name} matches "
                        + (scripts.Any(g.IsMatch) ? $"only scripts, and scripts under {settings.ScriptSource}/ go into the script pack, not into bundles by pattern." : "no file of the content folder."));
        if (scripts.Count > 0 && !settings.Bundles.Any(b => b.HoldsScriptPack))
            throw new PackerException($"The content has {scripts.Count} scripts under {settings.ScriptSource}/, but no bundle holds the script pack (\"scriptPack\": true).");
        return members;
    }

    static PackageManifest? ReadPrevious(string folder, string package)
    {
        var versionPath = Path.Combine(folder, PackageFormat.VersionFileName(package));
        if (!File.Exists(versionPath)) return null;
        try
        {
            var version = VersionFile.Parse(File.ReadAllBytes(versionPath), versionPath, allowUnsequenced: true);
            var manifestPath = Path.Combine(folder, PackageFormat.ManifestFileName(package, version.Version));
            return PackageManifest.Parse(File.ReadAllBytes(manifestPath), version.Version, manifestPath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return null;
        }
    }

    /// <summary>Leaves a file that already holds these bytes untouched, so its time stays that of the build that made it.</summary>
    static void WriteIfDifferent(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        var temp = path + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    static void Prune(string folder, string package, string manifestName, IEnumerable<string> bundleFiles)
    {
        var keep = new HashSet<string>(bundleFiles, StringComparer.Ordinal) { manifestName };
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            bool ours = name.EndsWith(PackageFormat.BundleExtension, StringComparison.Ordinal)
                || (name.StartsWith(package + "_", StringComparison.Ordinal) && name.EndsWith(".manifest.json", StringComparison.Ordinal))
                || name.EndsWith(".writing", StringComparison.Ordinal);
            if (ours && !keep.Contains(name)) File.Delete(file);
        }
    }

    static void WriteAppCopy(string appCopy, ContentBuildSettings settings, string manifestName, byte[] manifestBytes, byte[] versionBytes, ECDsa? signingKey, List<(BundleInfo Info, byte[] Bytes)> builtin)
    {
        var streaming = PackageFormat.BuiltinFolder(Path.Combine(appCopy, "StreamingAssets"), settings.Package);
        Directory.CreateDirectory(streaming);
        var signatureName = PackageFormat.SignatureFileName(settings.Package);
        // The current manifest and version file stay: deleting them first would rewrite them on every build
        // and leave a copy without its version file if the build stopped here.
        var keep = new HashSet<string>(builtin.Select(b => b.Info.FileName), StringComparer.Ordinal) { signatureName, manifestName, PackageFormat.VersionFileName(settings.Package) };
        foreach (var file in Directory.EnumerateFiles(streaming))
            if (!keep.Contains(Path.GetFileName(file))) File.Delete(file);
        foreach (var (info, bytes) in builtin) WriteIfDifferent(Path.Combine(streaming, info.FileName), bytes);
        WriteIfDifferent(Path.Combine(streaming, manifestName), manifestBytes);
        WriteIfDifferent(Path.Combine(streaming, PackageFormat.VersionFileName(settings.Package)), versionBytes);
        WriteSignature(Path.Combine(streaming, signatureName), versionBytes, signingKey);
        var resources = Path.Combine(appCopy, "BuiltinResources");
        Directory.CreateDirectory(resources);
        var list = System.Text.Json.JsonSerializer.Serialize(new { BuildinFiles = builtin.Select(b => b.Info.FileName).ToArray() }, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        WriteIfDifferent(Path.Combine(resources, BuiltinManifestName + ".asset"), System.Text.Encoding.UTF8.GetBytes(list + "\n"));
    }
}
