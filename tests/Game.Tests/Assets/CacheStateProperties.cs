using CsCheck;
using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// What the package keeps in the user's data folder (the cache index, the saved signed version
/// and its manifest) damaged between two starts: a start never fails over it and never trusts
/// it, and what was lost is found again by checking the files or fetching them again.
/// </summary>
public sealed class CacheStateProperties : PackageTest
{
    static PackedTree Tree => PackedSample.Tree;

    string PackageFolder => Path.Combine(DataFolder, "packages", "Game");

    [Fact]
    public void A_damaged_cache_index_is_read_as_far_as_it_holds_and_every_cached_file_is_found_again_by_its_hash()
    {
        var cache = new PackageCache("Game");
        foreach (var bundle in Tree.Manifest.Bundles)
        {
            var temp = cache.NewTempPath(bundle.FileName);
            File.WriteAllBytes(temp, Tree.BundleFile(bundle.Name));
            cache.Accept(temp, null, bundle);
        }
        cache.FlushIndex();
        var indexPath = Path.Combine(PackageFolder, "index.json");
        var index = File.ReadAllBytes(indexPath);
        // One cached file that no longer holds what the index says (changed on the disk).
        var changed = Tree.Manifest.FindBundle("images")!;
        var changedBytes = Tree.BundleFile("images");
        changedBytes[^1] ^= 0x5A;

        Damage.OfJsonFile(index).Sample(damaged =>
        {
            File.WriteAllBytes(cache.BundlePath(changed), changedBytes);
            File.WriteAllBytes(indexPath, damaged);
            var reopened = new PackageCache("Game");
            foreach (var bundle in Tree.Manifest.Bundles)
            {
                bool cached = reopened.IsCached(bundle);
                if (bundle == changed) continue;
                Assert.True(cached || reopened.AdoptUnindexed(bundle), $"{bundle.Name} was not found again");
                Assert.True(reopened.VerifyForLoad(bundle, out var error), error);
            }
            // Whatever the index said, the changed file is not loaded, and it is gone.
            Assert.False(reopened.VerifyForLoad(changed, out var refusal));
            Assert.Contains("does not match its hash", refusal);
            Assert.False(File.Exists(cache.BundlePath(changed)));
            // The index written next is whole again.
            reopened.FlushIndex();
            var again = new PackageCache("Game");
            Assert.All(Tree.Manifest.Bundles.Where(b => b != changed && reopened.IsCached(b)), b => Assert.True(again.IsCached(b), b.Name));
        }, iter: Damage.Cases(200), threads: 1);
        Assert.All(Directory.EnumerateFiles(PackageFolder, "*", SearchOption.AllDirectories), f => Assert.StartsWith(PackageFolder, f));
    }

    /// <summary>The saved files of a start, each damaged in turn.</summary>
    public static TheoryData<string> SavedFiles => new() { "manifests/Game.version", "manifests/Game.version.sig", "manifest", "index.json" };

    [Theory]
    [MemberData(nameof(SavedFiles))]
    public void A_start_over_a_damaged_saved_file_succeeds_trusts_only_what_verifies_and_recovers_from_the_server(string which)
    {
        using var served = ServedPackage.Start();
        var first = NewHostPackage(served.BaseUrl());
        Assert.True(UpdateAndDownload(first).Succeeded);
        var version = first.GetPackageVersion();
        var manifestBytes = first.ActiveManifest!.ToJson();
        var relative = which == "manifest" ? $"manifests/Game_{version}.manifest.json" : which;
        var path = Path.Combine(PackageFolder, relative);
        var saved = Directory.EnumerateFiles(PackageFolder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        Damage.OfAnyFile(saved[path]).Sample(damaged =>
        {
            AssetPackages.DestroyPackage("Game");
            foreach (var (file, bytes) in saved) File.WriteAllBytes(file, bytes);
            File.WriteAllBytes(path, damaged);

            var package = NewHostPackage(served.BaseUrl());
            // Either the saved version still verifies and its manifest matches, or nothing is trusted.
            if (package.GetPackageVersion() != "")
            {
                Assert.Equal(version, package.GetPackageVersion());
                Assert.Equal(manifestBytes, package.ActiveManifest!.ToJson());
            }
            var downloader = UpdateAndDownload(package, timeout: 5);
            Assert.True(downloader.Succeeded, downloader.Error);
            Assert.Equal(version, package.GetPackageVersion());
            var json = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json"));
            Assert.True(json.IsValid, json.Error);
        }, iter: Damage.Cases(40), threads: 1);
    }
}
