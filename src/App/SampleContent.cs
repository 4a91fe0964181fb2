using Engine;
using Engine.Assets;
using Game.Packer;

namespace Game.App;

/// <summary>
/// The content the program serves itself when no content server is configured: the sample
/// content folder shipped beside the program, built with the packer into the user's data
/// folder whenever its sources are newer than the last build. It is signed with a development
/// key of the data folder, made on first use; the run trusts that key's public half.
/// </summary>
static class SampleContent
{
    const string SourceFolder = "content/sample";
    const string OutputFolder = "sample-content";
    const string DevelopmentKeyFile = "dev-signing-key.pem";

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
        var output = Path.Combine(dataFolder, OutputFolder);
        var settings = ContentBuildSettings.Load(source);
        var keyPath = Path.Combine(dataFolder, DevelopmentKeyFile);
        var publicKey = DevelopmentPublicKey(keyPath);
        var stamp = Path.Combine(output, ".built");
        var newestSource = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc);
        if (!File.Exists(stamp) || File.GetLastWriteTimeUtc(stamp) < newestSource || !SignedBy(output, settings, publicKey))
        {
            Log.Info($"Building the sample content from {source} ...");
            var summary = ContentPacker.Build(source, output, new ContentPackerOptions { SigningKeyPath = keyPath });
            foreach (var line in summary.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Log.Info(line);
            File.WriteAllText(stamp, summary.PackageVersion);
        }
        return (output, settings.ResourceVersion, publicKey);
    }

    /// <summary>The public key of the development key, which is made when the data folder has none.</summary>
    static string DevelopmentPublicKey(string keyPath)
    {
        if (!File.Exists(keyPath))
        {
            var made = SigningKey.CreateFile(keyPath);
            Log.Info($"Made a development signing key for the sample content: {keyPath}");
            return made;
        }
        using var key = SigningKey.Load(keyPath);
        return ContentSignature.PublicKeyText(key);
    }

    /// <summary>Whether every platform folder of the last build carries a signature by this key (a build from before the key changed does not).</summary>
    static bool SignedBy(string output, ContentBuildSettings settings, string publicKey)
    {
        var spki = ContentSignature.ParsePublicKey(publicKey);
        foreach (var platform in settings.Platforms)
        {
            var folder = Path.Combine(output, platform, settings.ResourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var version = Path.Combine(folder, PackageFormat.VersionFileName(settings.Package));
            var signature = Path.Combine(folder, PackageFormat.SignatureFileName(settings.Package));
            if (!File.Exists(version) || !File.Exists(signature)) return false;
            if (!ContentSignature.Verify(File.ReadAllBytes(version), File.ReadAllBytes(signature), spki)) return false;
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
