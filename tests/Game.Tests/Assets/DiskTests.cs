/*
 * Puts the package cache on a small mounted disk of its own, so that a real full or read-only disk
 * meets the downloader. The constructor mounts it over the packages folder before a test creates a
 * package, and each test then resizes it or switches it between read-only and writable.
 * UpdatedPackage brings the version and manifest up to date without fetching bundles, and Download
 * fetches them and returns the finished operation for the test to judge.
 */
using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// A cache on a disk that fills up or turns read-only: the download ends with the disk kind and a
/// message that says so, nothing half-written counts as cached, and what was already good stays.
/// </summary>
public sealed class DiskTests : PackageTest
{
    /// <summary>
    /// Must lie between the two disk sizes used here: above the initial 256 &lt;&lt; 10 (262,144
    /// bytes), so the bundle cannot fit, and below 4 &lt;&lt; 20 (4,194,304 bytes), so it does fit
    /// after the resize.
    /// </summary>
    const int BigFileBytes = 600_000;

    readonly TmpfsMount _disk;

    public DiskTests() => _disk = TmpfsMount.Over(Path.Combine(DataFolder, "packages"), 256 << 10);

    static ServedPackage ServeBigBundle() =>
        ServedPackage.Start(editContent: c =>
        {
            var bytes = new byte[BigFileBytes];
            // Random bytes hardly compress, so the bundle stays too big for the small disk however
            // it is packed; the fixed seed gives the same content on each run.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(c, "Res", "Config", "big.bin"), bytes);
        });

    AssetPackage UpdatedPackage(ServedPackage served)
    {
        var package = NewHostPackage(served.BaseUrl());
        var version = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.True(version.Succeeded, version.Error);
        var manifest = Run(package.UpdatePackageManifestAsync(version.PackageVersion, true, 2));
        Assert.True(manifest.Succeeded, manifest.Error);
        return package;
    }

    /// <summary>
    /// Does not assert success, because the tests expect some of these downloads to fail.
    /// </summary>
    static ResourceDownloaderOperation Download(AssetPackage package)
    {
        var downloader = package.CreateResourceDownloader(10, 1, 5, 5);
        downloader.BeginDownload();
        return Run(downloader, 30);
    }

    [Fact]
    public void A_full_disk_ends_the_download_with_the_disk_kind_keeps_the_files_that_fit_and_the_retry_completes_once_there_is_room()
    {
        using var served = ServeBigBundle();
        var big = served.Manifest().FindBundle("prefabs")!;
        var package = UpdatedPackage(served);

        var downloader = Download(package);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal((FailureKind.Disk, DownloadProblem.DiskFull, big.FileName), (downloader.Failure!.Kind, downloader.Failure.Problem, downloader.Failure.FileName));
        Assert.Contains("the disk is full", downloader.Error);
        Assert.Contains("the files already cached are kept", downloader.Error);
        // The files that fitted are cached; the one that did not is neither cached nor half there.
        var cached = CachedBundleFiles(package);
        Assert.DoesNotContain(big.FileName, cached);
        // All bundles but the big one must be there, so one file that does not fit may not stop
        // the smaller ones from being cached.
        Assert.Equal(served.Manifest().Bundles.Count - 1, cached.Length);
        Assert.All(served.Manifest().Bundles.Where(b => b.Name != big.Name), b => Assert.Equal(b.FileHash, ContentHash.OfFile(Path.Combine(package.CacheFolder!, "bundles", b.FileName))));
        Assert.Equal([big.FileName], package.CreateResourceDownloader(10, 1).Files.Select(f => f.FileName));

        _disk.Resize(4 << 20);
        var retry = Download(package);
        Assert.True(retry.Succeeded, retry.Error);
        Assert.Equal(big.FileHash, ContentHash.OfFile(Path.Combine(package.CacheFolder!, "bundles", big.FileName)));
    }

    [Fact]
    public void A_cache_that_turns_read_only_fails_the_download_with_the_disk_kind_and_deletes_nothing_that_was_good()
    {
        // Enlarged before the first download, which has to succeed here: the big bundle would not
        // fit otherwise, and the failure would be a full disk instead of a read-only one.
        _disk.Resize(4 << 20);
        using var served = ServeBigBundle();
        var package = UpdatedPackage(served);
        Assert.True(Download(package).Succeeded);
        var before = Directory.EnumerateFiles(Path.Combine(package.CacheFolder!, "bundles")).ToDictionary(f => f, ContentHash.OfFile);
        // A new release changes the script pack only.
        File.AppendAllText(Path.Combine(served.ContentFolder, "lua", "game", "greeting.lua"), "\n-- changed\n");
        served.Build();
        package = UpdatedPackage(served);
        var scripts = served.Manifest().FindBundle("scripts")!;

        _disk.MakeReadOnly();
        var downloader = Download(package);
        // Made writable before the assertions, so that a failing one does not leave a read-only
        // disk to the cleanup.
        _disk.MakeWritable();

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal((FailureKind.Disk, DownloadProblem.DiskUnwritable, scripts.FileName), (downloader.Failure!.Kind, downloader.Failure.Problem, downloader.Failure.FileName));
        Assert.Contains("cannot be written", downloader.Error);
        // Covers the script pack of the earlier release too: its replacement could not be written,
        // so the old file has to survive unchanged.
        foreach (var (file, hash) in before) Assert.Equal(hash, ContentHash.OfFile(file));
        Assert.Empty(TempFiles(package));
        Assert.Equal([scripts.FileName], package.CreateResourceDownloader(10, 1).Files.Select(f => f.FileName));
        Assert.True(Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json")).IsValid);
    }

    public override void Dispose()
    {
        // The package goes first because its cache lives on the mount, and the mount goes before
        // the base class cleans up the folder around it.
        AssetPackages.DestroyPackage("Game");
        _disk.Dispose();
        base.Dispose();
    }
}
