/*
 * Damages cached bundles on the disk and checks what each of the two checks notices. Both tests
 * download everything from a local server, alter files under the cache's bundles folder and
 * restart the package, since the cheap check runs when a package is created. A fresh downloader
 * then shows what the package believes is missing, as it lists only the files still to be fetched.
 */
using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// The cache's health: a cheap check at every start (each file present, with its size) and a full
/// hash check on demand, which removes only the damaged files so that only they are fetched again.
/// </summary>
public sealed class CacheCheckTests : PackageTest
{
    /// <summary>
    /// Destroys the package and creates it again under the same name, so the new one starts on the
    /// cache the old one left. Callers that go on working must take the returned package, as the
    /// one they held is destroyed.
    /// </summary>
    AssetPackage Restarted(ServedPackage served)
    {
        AssetPackages.DestroyPackage("Game");
        return NewHostPackage(served.BaseUrl());
    }

    [Fact]
    public void A_start_drops_from_the_index_the_files_that_are_gone_or_of_the_wrong_size_and_says_so()
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        Assert.True(UpdateAndDownload(package).Succeeded);
        var images = served.Manifest().FindBundle("images")!;
        var scripts = served.Manifest().FindBundle("scripts")!;
        File.Delete(Path.Combine(package.CacheFolder!, "bundles", images.FileName));
        File.AppendAllText(Path.Combine(package.CacheFolder!, "bundles", scripts.FileName), "x");
        // Cleared so that the warning matched below can only come from the restart.
        Logs.Clear();

        package = Restarted(served);
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains("The cache check at start found 2 of the 3 files") && m.Contains(images.FileName) && m.Contains(scripts.FileName));
        // Sorted by file name, so the assertion does not depend on the order in which the
        // downloader lists its files.
        Assert.Equal([images.FileName, scripts.FileName], package.CreateResourceDownloader(10, 1).Files.Select(f => f.FileName).Order());

        Assert.True(UpdateAndDownload(package).Succeeded);
        Logs.Clear();
        Restarted(served);
        Assert.Contains(Logs.Messages, m => m.Contains("The cache check at start: 3 of the 3 files"));
    }

    [Fact]
    public void The_full_check_finds_a_damaged_file_of_the_right_size_and_only_it_is_fetched_again()
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        Assert.True(UpdateAndDownload(package).Succeeded);
        var prefabs = served.Manifest().FindBundle("prefabs")!;
        var path = Path.Combine(package.CacheFolder!, "bundles", prefabs.FileName);
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit always changes the byte, 0x41 to 0x61 for instance, and leaves the
        // length alone, so only a hash can reveal it.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        package = Restarted(served);
        // Present with its size: the cheap check cannot tell.
        Assert.Equal(0, package.CreateResourceDownloader(10, 1).TotalDownloadCount);

        var check = Run(package.VerifyCacheAsync());
        Assert.True(check.Succeeded, check.Error);
        // The damaged file counts as checked, not as missing: it was there to be hashed.
        Assert.Equal((3, 0), (check.CheckedCount, check.MissingCount));
        Assert.Equal([prefabs.FileName], check.DamagedFiles);
        Assert.Equal($"3 cached files checked by their hash: 1 damaged and removed ({prefabs.FileName}); 0 not in the cache.", check.Report);
        Assert.False(File.Exists(path));

        // Forgets the requests of the first download, so the single .bundle request asserted below
        // belongs to the repair.
        served.Services.Requests.Clear();
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        Assert.Equal([prefabs.FileName], downloader.Files.Select(f => f.FileName));
        downloader.BeginDownload();
        Assert.True(Run(downloader).Succeeded);
        Assert.Single(served.Services.Requests.Lines, l => l.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Equal("3 cached files checked by their hash: all intact; 0 not in the cache.", Run(package.VerifyCacheAsync()).Report);
    }
}
