/*
 * Builds the sample content when Tree is first read and keeps the main files in memory, both as
 * bytes and parsed. Later readers share that one result, so they must not change its arrays or
 * folder. Bundles stay on disk until asked for, so the temporary folder lives until the process
 * exits.
 */
using Assets;
using Tools;

namespace Game.Tests;

/// <summary>
/// The sample content packed once per test run (signed with the test key), for tests that
/// need its files as bytes: the version file, its signature, the manifest and the bundles.
/// </summary>
internal static class PackedSample
{
    /// <summary>
    /// Lazy locks by default, so tests running in parallel still cause one build; an exception from
    /// Build is kept and thrown again to later readers.
    /// </summary>
    static readonly Lazy<PackedTree> s_tree = new(Build);

    public static PackedTree Tree => s_tree.Value;

    static PackedTree Build()
    {
        var work = Directory.CreateTempSubdirectory("packed-sample-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        ContentPacker.Build(RepoPaths.SampleContent, Path.Combine(work, "tree"), new ContentPackerOptions { Platforms = ["win"], ResourceVersion = 1, SigningKeyPath = TestSigningKey.Path });
        var folder = Path.Combine(work, "tree", "win", "1");
        var version = File.ReadAllBytes(Path.Combine(folder, "Game.version"));
        var parsedVersion = VersionFile.Parse(version, "Game.version");
        // The manifest's file name depends on the version, so the version file is parsed first.
        var manifestName = PackageFormat.ManifestFileName("Game", parsedVersion.Version);
        var manifest = File.ReadAllBytes(Path.Combine(folder, manifestName));
        return new PackedTree(folder, version, File.ReadAllBytes(Path.Combine(folder, "Game.version.sig")), parsedVersion,
            manifestName, manifest, PackageManifest.Parse(manifest, parsedVersion.Version, manifestName));
    }
}

internal sealed record PackedTree(string Folder, byte[] VersionFile, byte[] Signature, VersionFile Version, string ManifestName, byte[] ManifestFile, PackageManifest Manifest)
{
    /// <summary>
    /// Reads the disk at each call, so every caller gets its own array.
    /// </summary>
    public byte[] BundleFile(string bundleName) => File.ReadAllBytes(Path.Combine(Folder, Manifest.FindBundle(bundleName)!.FileName));
}
