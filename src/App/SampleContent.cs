using Engine;
using Assets;
using Tools;

namespace App;

/// <summary>
/// The content the program serves itself when no content server is configured: the sample
/// content folder shipped beside the program, built with the packer into the user's data
/// folder whenever its sources differ from those of the last build. It is signed with a development
/// key of the data folder, made on first use; the run trusts that key's public half.
/// </summary>
static class SampleContent
{
    const string SourceFolder = "content/sample";
    const string OutputFolder = "sample-content";
    const string DevelopmentKeyFile = "dev-signing-key.pem";
    const string LockFile = "sample-content.lock";
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(60);
    // Builds sign for the packer's default span; a build this close to its expiry is signed again.
    static readonly TimeSpan RenewBefore = TimeSpan.FromDays(7);

    /// <summary>
    /// The built package tree, its resource version and the public key it is signed with, or
    /// null when no sample content ships with the program.
    /// </summary>
    public static (string Root, int ResourceVersion, string PublicKey)? BuildIfStale(string dataFolder)
    {
        var source = FindSource();
        if (source is null)
        {
            Log.Warning($"No {SourceFolder} beside the program; the embedded content server serves nothing.");
            return null;
        }
        // Two runs started at once on one data folder would make two keys and write the same
        // files under the same temporary names; the second waits and finds the build done.
        using var buildLock = LockFolder(dataFolder);
        var output = Path.Combine(dataFolder, OutputFolder);
        var settings = ContentBuildSettings.Load(source);
        var keyPath = Path.Combine(dataFolder, DevelopmentKeyFile);
        var publicKey = DevelopmentPublicKey(keyPath);
        var stamp = Path.Combine(output, ".built");
        var fingerprint = SourceFingerprint(source);
        if (!File.Exists(stamp) || File.ReadAllText(stamp) != fingerprint || !Complete(output, settings, publicKey))
        {
            Log.Info($"Building the sample content from {source} ...");
            var summary = ContentPacker.Build(source, output, new ContentPackerOptions { SigningKeyPath = keyPath });
            foreach (var line in summary.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Log.Info(line);
            File.WriteAllText(stamp, fingerprint);
        }
        return (output, settings.ResourceVersion, publicKey);
    }

    /// <summary>
    /// What the sources are: every file's path and bytes. File times would miss a deleted or
    /// renamed file and a file copied in with an older time (tools and copies keep times), and
    /// would build again after a checkout that changed nothing; the sample is a few megabytes,
    /// read in milliseconds.
    /// </summary>
    internal static string SourceFingerprint(string source)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(source, file).Replace('\\', '/') + "\0"));
            var bytes = File.ReadAllBytes(file);
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Holds the data folder's build lock, waiting a while for another run that holds it.</summary>
    static FileStream LockFolder(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LockFile);
        var deadline = DateTime.UtcNow + LockWait;
        bool told = false;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                if (!told) Log.Info($"Another run of the game is preparing the sample content in {dataFolder}; waiting for it ...");
                told = true;
                Thread.Sleep(50);
            }
            catch (IOException e)
            {
                throw new IOException($"Another run of the game has held {path} for {LockWait.TotalSeconds:0} s; the sample content cannot be prepared ({e.Message})", e);
            }
        }
    }

    /// <summary>
    /// The public key of the development key, which is made when the data folder has none. Only
    /// this folder's sample content is signed with it, so one that cannot be read is put aside and
    /// a new one signs the sample again.
    /// </summary>
    static string DevelopmentPublicKey(string keyPath)
    {
        if (File.Exists(keyPath))
        {
            try
            {
                using var key = SigningKey.Load(keyPath);
                return ContentSignature.PublicKeyText(key);
            }
            catch (PackerException e)
            {
                var kept = keyPath + ".unreadable";
                File.Move(keyPath, kept, overwrite: true);
                Log.Warning($"{e.Message} It is kept as {kept}; a new development key takes its place.");
            }
        }
        // Made under a name of its own and renamed into place: a run stopped halfway never
        // leaves half a key behind.
        var temp = $"{keyPath}.{Guid.NewGuid():N}.new";
        string made;
        try
        {
            made = SigningKey.CreateFile(temp);
            File.Move(temp, keyPath);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        Log.Info($"Made a development signing key for the sample content: {keyPath}");
        return made;
    }

    /// <summary>
    /// Whether every platform folder of the last build is whole, signed by this key and far from
    /// its expiry: a build from before the key changed is not, nor one whose manifest or bundle
    /// files were deleted, nor one a host would refuse within a week.
    /// </summary>
    static bool Complete(string output, ContentBuildSettings settings, string publicKey)
    {
        var spki = ContentSignature.ParsePublicKey(publicKey);
        foreach (var platform in settings.Platforms)
        {
            var folder = Path.Combine(output, platform, settings.ResourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var versionPath = Path.Combine(folder, PackageFormat.VersionFileName(settings.Package));
            var signaturePath = Path.Combine(folder, PackageFormat.SignatureFileName(settings.Package));
            if (!File.Exists(versionPath) || !File.Exists(signaturePath)) return false;
            try
            {
                var versionBytes = File.ReadAllBytes(versionPath);
                if (!ContentSignature.Verify(versionBytes, File.ReadAllBytes(signaturePath), spki)) return false;
                var version = VersionFile.Parse(versionBytes, versionPath);
                // The packer signs it again, with a later expiry, when it builds the unchanged sources.
                if (version.Expires - DateTimeOffset.UtcNow < RenewBefore) return false;
                var manifestPath = Path.Combine(folder, PackageFormat.ManifestFileName(settings.Package, version.Version));
                if (!File.Exists(manifestPath)) return false;
                var manifest = PackageManifest.Parse(File.ReadAllBytes(manifestPath), version.Version, manifestPath);
                foreach (var bundle in manifest.Bundles)
                {
                    var file = new FileInfo(Path.Combine(folder, bundle.FileName));
                    if (!file.Exists || file.Length != bundle.FileSize) return false;
                }
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                return false;
            }
        }
        return true;
    }

    static string? FindSource()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, SourceFolder);
        if (File.Exists(Path.Combine(beside, ContentBuildSettings.FileName))) return beside;
        // Run from a build tree: the repository's own copy.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, SourceFolder);
            if (File.Exists(Path.Combine(candidate, ContentBuildSettings.FileName))) return candidate;
        }
        return null;
    }
}
