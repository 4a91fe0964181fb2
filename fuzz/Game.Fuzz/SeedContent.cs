using Assets;
using Tools;

namespace Game.Fuzz;

/// <summary>
/// The sample content packed once with a key of its own: the bytes the seeds are cut from, and
/// the key the version file target checks signatures with.
/// </summary>
public sealed class SeedContent
{
    SeedContent(string folder, string publicKey)
    {
        Folder = folder;
        PublicKey = publicKey;
    }

    /// <summary>"{tree}/win/1": the version file, its signature, the manifest and the bundles.</summary>
    public string Folder { get; }

    public string PublicKey { get; }

    public byte[] VersionFile => File.ReadAllBytes(Path.Combine(Folder, "Game.version"));

    public byte[] Signature => File.ReadAllBytes(Path.Combine(Folder, "Game.version.sig"));

    public byte[] Manifest => File.ReadAllBytes(Directory.EnumerateFiles(Folder, "*.manifest.json").Single());

    public PackageManifest ParsedManifest
    {
        get
        {
            var version = Assets.VersionFile.Parse(VersionFile, "Game.version");
            return PackageManifest.Parse(Manifest, version.Version, "manifest");
        }
    }

    /// <summary>Packs the content folder (the repository's sample content) into a fresh folder.</summary>
    public static SeedContent Pack(string contentFolder, string work)
    {
        Directory.CreateDirectory(work);
        var key = Path.Combine(work, "seed-signing-key.pem");
        if (File.Exists(key)) File.Delete(key);
        var publicKey = SigningKey.CreateFile(key);
        var tree = Path.Combine(work, "tree");
        ContentPacker.Build(contentFolder, tree, new ContentPackerOptions { Platforms = ["win"], ResourceVersion = 1, SigningKeyPath = key });
        File.WriteAllText(Path.Combine(work, "seed-public-key.txt"), publicKey);
        return new SeedContent(Path.Combine(tree, "win", "1"), publicKey);
    }

    /// <summary>The key the seeds were signed with, as <see cref="Pack"/> left it in the work folder; null when there is none.</summary>
    public static string? PublicKeyIn(string work)
    {
        var path = Path.Combine(work, "seed-public-key.txt");
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }
}
