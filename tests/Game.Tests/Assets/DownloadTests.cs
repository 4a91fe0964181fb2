/*
 * Runs host-mode packages against a content server that each test starts, and checks what a
 * download leaves behind: files in the cache, temporary files, reports to the callbacks and the
 * requests the server counted. The usual path is server, faults, package, version, manifest,
 * downloader. That order matters, because a downloader's file list follows from the manifest and
 * the cache as they stand when it is created. Destroying the package "Game" and making it again
 * plays the next start of the program, with the cache folder still on disk. ManyBundles writes the
 * content for the test of the concurrency limit.
 */
using Engine;
using Assets;
using Services;

namespace Game.Tests;

/// <summary>
/// Most tests compare file names and not just counts, because a bundle's file name contains a hash
/// and so tells one build of the bundle from another.
/// </summary>
public sealed class DownloadTests : PackageTest
{
    /// <summary>
    /// One pass through the whole life of a cache: empty, filled, read in each bundle form, then
    /// found complete after a restart.
    /// </summary>
    [Fact]
    public void A_fresh_cache_downloads_every_bundle_loads_each_form_and_a_second_run_downloads_nothing()
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        var progress = new List<(int, int, long, long)>();
        var version = Run(package.RequestPackageVersionAsync());
        Run(package.UpdatePackageManifestAsync(version.PackageVersion));
        // At most 10 files at once, 1 retry for each file and a time-out of 2 seconds.
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        Assert.Equal(3, downloader.TotalDownloadCount);
        // The arguments are total count, current count, total bytes and current bytes, in that
        // order.
        downloader.OnDownloadProgressCallback = (t, c, tb, cb) => progress.Add((t, c, tb, cb));
        downloader.BeginDownload();
        Run(downloader);
        Assert.True(downloader.Succeeded, downloader.Error);
        // The last report must show 3 of 3 files and all the bytes. An empty list would throw at
        // this index, so the line also demands at least one report.
        Assert.Equal((3, 3, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), progress[^1]);
        // The comparison goes by position, so the manifest's names are sorted first.
        Assert.Equal(served.Manifest().Bundles.Select(b => b.FileName).OrderBy(n => n), CachedBundleFiles(package));
        Assert.Empty(TempFiles(package));

        // Stream form (script pack), file-offset form (image) and normal form (template, JSON).
        var pack = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/data.bytes"));
        Assert.True(pack.IsValid, pack.Error);
        Assert.NotEmpty(pack.GetAssetObject<TextAsset>()!.Bytes);
        var json = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json"));
        Assert.Contains("warrior", json.GetAssetObject<TextAsset>()!.Text);
        var template = Run(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/Prefabs/Banner.prefab"));
        Assert.True(template.IsValid, template.Error);
        // Only the template was asked for; the images bundle was opened because the template needs
        // it.
        Assert.Contains("images", package.GetLoadedBundleNames());
        var banner = template.GetAssetObject<ObjectTemplate>()!.Instantiate();
        var image = banner.GetComponent<ScreenImage>()!;
        Assert.Equal((32, 16), (image.Texture!.Width, image.Texture.Height));

        // The next start: the same package, nothing left to download.
        AssetPackages.DestroyPackage("Game");
        var again = NewHostPackage(served.BaseUrl());
        // The test requests no version after the restart, so the number must come from what the
        // first run left on disk. The empty download list below depends on that too.
        Assert.Equal(version.PackageVersion, again.GetPackageVersion());
        Assert.Equal(0, again.CreateResourceDownloader(10, 1, 2).TotalDownloadCount);
    }

    /// <summary>
    /// Unchanged bundles keep their file names over a rebuild and are found in the cache, so the
    /// second downloader lists the scripts bundle alone.
    /// </summary>
    [Fact]
    public void After_one_script_changes_only_the_bundle_with_the_script_pack_is_downloaded()
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        Assert.True(UpdateAndDownload(package).Succeeded);
        // A Lua comment changes the bytes of the script pack but not what the script does, which
        // is enough to give the bundle another hash.
        File.AppendAllText(Path.Combine(served.ContentFolder, "lua", "game", "greeting.lua"), "\n-- changed\n");
        served.Build();

        // The same package object moves on to the new build; no restart is needed between the two
        // updates.
        var second = UpdateAndDownload(package);
        Assert.True(second.Succeeded, second.Error);
        Assert.Equal(["scripts"], second.Files.Select(f => f.Name));
        // After the clean-up the cache must equal the new manifest exactly: the scripts file of
        // the first build is gone and the three current files are still there.
        var clear = Run(package.ClearUnusedCacheFilesAsync());
        Assert.True(clear.Succeeded);
        Assert.Equal(served.Manifest().Bundles.Select(b => b.FileName).OrderBy(n => n), CachedBundleFiles(package));
    }

    /// <summary>
    /// With 1 retry the first try gets status 500 from the main URL and the second goes to the
    /// fallback, which has the file. With 0 retries the first answer is final and the download
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_failed_request_is_tried_again_on_the_fallback_url(int retries, bool succeeds)
    {
        using var served = ServedPackage.Start();
        var scripts = served.BundleFile("scripts");
        served.Faults.Set("/content/win/1/" + scripts, new Fault.Status(500));
        // The fallback serves the same tree under another path, without the fault.
        Directory.CreateDirectory(Path.Combine(served.OutputFolder, "mirror"));
        ServedPackage.CopyFolder(served.VersionFolder(), Path.Combine(served.OutputFolder, "mirror", "win", "1"));
        var package = NewHostPackage(served.BaseUrl());
        var version = Run(package.RequestPackageVersionAsync());
        Run(package.UpdatePackageManifestAsync(version.PackageVersion));
        // The package's own downloader would use the remote services it was initialised with, so
        // the swap builds one with a separate main and fallback address.
        var downloader = new TestRemoteSwap(package, served.BaseUrl(), $"{served.Services.BaseUri}content/mirror/win/1").Downloader(retries);
        downloader.BeginDownload();
        Run(downloader);
        Assert.Equal(succeeds, downloader.Succeeded);
    }

    /// <summary>
    /// The 104 characters are 80 for the name, 1 for the underscore, 16 for the hash and 7 for
    /// ".bundle".
    /// </summary>
    [Fact]
    public void A_bundle_with_a_long_file_name_downloads_through_its_temporary_file()
    {
        // 80 characters: the file name ("{name}_{hash16}.bundle") is 104, within what a manifest allows.
        var name = new string('s', 80);
        using var served = ServedPackage.Start(editContent: c =>
        {
            var settings = Path.Combine(c, "build.json");
            // The edit happens before the content is packed, so the manifest already has the long
            // name. Replace leaves the text as it is when it finds nothing, so the spacing here
            // must match build.json.
            File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"name\": \"scripts\"", $"\"name\": \"{name}\""));
        });
        var package = NewHostPackage(served.BaseUrl());
        var downloader = UpdateAndDownload(package);
        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Contains(served.BundleFile(name), CachedBundleFiles(package));
        Assert.Empty(TempFiles(package));
    }

    [Fact]
    public void A_missing_file_reports_its_name_and_a_new_downloader_completes_once_it_is_back()
    {
        using var served = ServedPackage.Start();
        var images = served.BundleFile("images");
        // The pattern matches the file under any folder, so the retry meets the 404 as well; the
        // two tries still have to give a single report.
        served.Faults.Set("*/" + images, new Fault.Status(404));
        var package = NewHostPackage(served.BaseUrl());
        var errors = new List<(string File, string Error)>();
        var version = Run(package.RequestPackageVersionAsync());
        Run(package.UpdatePackageManifestAsync(version.PackageVersion));
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        downloader.OnDownloadErrorCallback = (f, e) => errors.Add((f, e));
        downloader.BeginDownload();
        Run(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var (file, error) = Assert.Single(errors);
        Assert.Equal(images, file);
        Assert.Contains("404", error);
        Assert.DoesNotContain(images, CachedBundleFiles(package));

        served.Faults.ClearAll();
        var retry = package.CreateResourceDownloader(10, 1, 2);
        // The failed run keeps the files that did arrive, so the new list holds only the missing
        // one.
        Assert.Equal([images], retry.Files.Select(f => f.FileName));
        retry.BeginDownload();
        Assert.True(Run(retry).Succeeded, retry.Error);
        Assert.Contains(images, CachedBundleFiles(package));
    }

    [Fact]
    public void A_file_corrupted_in_transit_is_refused_and_never_cached()
    {
        // The Config folder is packed into the prefabs bundle. 300,000 random bytes hardly
        // compress, so the bundle is long enough for the 150,000 given to the fault to fall inside
        // it.
        using var served = ServedPackage.Start(editContent: c => File.WriteAllBytes(Path.Combine(c, "Res", "Config", "big.bin"), RandomBytes(300_000)));
        var prefabs = served.BundleFile("prefabs");
        served.Faults.Set("*/" + prefabs, new Fault.Corrupt(150_000));
        var package = NewHostPackage(served.BaseUrl());
        string? reported = null;
        var version = Run(package.RequestPackageVersionAsync());
        Run(package.UpdatePackageManifestAsync(version.PackageVersion));
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        downloader.OnDownloadErrorCallback = (_, e) => reported = e;
        downloader.BeginDownload();
        Run(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Without a report the condition is null, which Assert.True counts as a failure too.
        Assert.True(reported?.Contains("hash"), reported);
        Assert.Equal(DownloadProblem.HashMismatch, downloader.Failure!.Problem);
        Assert.DoesNotContain(prefabs, CachedBundleFiles(package));
        // Wrong bytes are not kept to be continued either.
        Assert.Empty(TempFiles(package));
        // The refused bundle is still missing for the next downloader, and the load after it fails
        // because the template's bundle is not in the cache.
        Assert.Contains(prefabs, package.CreateResourceDownloader(10, 1, 2).Files.Select(f => f.FileName));
        var load = Run(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/Prefabs/Banner.prefab"));
        Assert.False(load.IsValid);
    }

    [Fact]
    public void A_cached_file_changed_on_disk_is_reported_at_load_and_fetched_again_by_the_next_downloader()
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        Assert.True(UpdateAndDownload(package).Succeeded);
        var prefabs = served.Manifest().FindBundle("prefabs")!;
        var path = Path.Combine(package.CacheFolder!, "bundles", prefabs.FileName);
        var bytes = File.ReadAllBytes(path);
        // XOR with a value other than zero always changes the byte, while the file keeps its
        // length. Only a check of the contents can notice it, not one of the size.
        bytes[^10] ^= 0x55;
        File.WriteAllBytes(path, bytes);
        // The next start of the program.
        AssetPackages.DestroyPackage("Game");
        package = NewHostPackage(served.BaseUrl());

        // The JSON file lies in the damaged prefabs bundle, so this load is the one that meets the
        // changed byte.
        var load = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json"));
        Assert.False(load.IsValid);
        Assert.Contains("does not match", load.Error);
        Assert.Contains(Logs.OfType(LogType.Error), m => m.Contains(prefabs.FileName));

        // Created after the failed load on purpose: the bundle must be listed again although a
        // file of that name had been cached.
        var refetch = package.CreateResourceDownloader(10, 1, 2);
        Assert.Equal([prefabs.FileName], refetch.Files.Select(f => f.FileName));
        refetch.BeginDownload();
        Assert.True(Run(refetch).Succeeded, refetch.Error);
        Assert.True(Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json")).IsValid);
    }

    [Fact]
    public void Cached_files_missing_from_the_index_are_checked_by_the_downloader_not_while_it_is_created()
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        Assert.True(UpdateAndDownload(package).Succeeded);
        var index = Path.Combine(package.CacheFolder!, "index.json");
        // Without the index nothing records which of the three files on disk were checked before.
        File.Delete(index);
        var images = served.Manifest().FindBundle("images")!;
        var damaged = Path.Combine(package.CacheFolder!, "bundles", images.FileName);
        var bytes = File.ReadAllBytes(damaged);
        // One flipped bit leaves the length alone, so the file looks complete until it is hashed.
        bytes[40] ^= 1;
        File.WriteAllBytes(damaged, bytes);

        AssetPackages.DestroyPackage("Game");
        package = NewHostPackage(served.BaseUrl());
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        // Creating the downloader reads no bundle and writes no index: the main thread does no file work.
        Assert.False(File.Exists(index));
        // Files that are present but unchecked are listed like missing ones; the run itself finds
        // out which of them are good.
        Assert.Equal(3, downloader.TotalDownloadCount);
        // Reset here so that only the requests of the download are counted.
        served.Statistics.Reset();
        downloader.BeginDownload();
        Assert.True(Run(downloader).Succeeded, downloader.Error);
        // Of the 3 listed files 2 pass the check and stay, so only the damaged one is requested.
        Assert.Equal(1, served.Statistics.Requests);
        // Files accepted from disk count as arrived, both in number and in bytes, or the progress
        // would stop short of its total.
        Assert.Equal((3, downloader.TotalDownloadBytes), (downloader.CurrentDownloadCount, downloader.CurrentDownloadBytes));
        // Each file was recorded, so the next start has nothing to check or fetch.
        AssetPackages.DestroyPackage("Game");
        Assert.Equal(0, NewHostPackage(served.BaseUrl()).CreateResourceDownloader(10, 1, 2).TotalDownloadCount);
    }

    /// <summary>
    /// 24 data bundles and the script bundle make the 25 files.
    /// </summary>
    [Fact]
    public void No_more_than_ten_of_twenty_five_files_are_requested_at_once()
    {
        using var served = ServedPackage.Start(editContent: content => ManyBundles.Write(content, 24));
        // Each data bundle takes at least 100 milliseconds, so requests overlap long enough for
        // the limit to be reached.
        served.Faults.Set("/content/win/1/many*", new Fault.Slow(TimeSpan.FromMilliseconds(100)));
        var package = NewHostPackage(served.BaseUrl());
        var version = Run(package.RequestPackageVersionAsync());
        Run(package.UpdatePackageManifestAsync(version.PackageVersion));
        served.Statistics.Reset();
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        Assert.Equal(25, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Assert.True(Run(downloader, 20).Succeeded, downloader.Error);
        Assert.Equal(25, served.Statistics.Requests);
        // An exact number checks both sides: more than 10 would break the limit, fewer would mean
        // that the downloader does not use it.
        Assert.Equal(10, served.Statistics.MaxInFlight);
    }

    /// <summary>
    /// The count is also the seed, so the same call gives the same bytes in every run.
    /// </summary>
    static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A downloader of the package whose requests go to other URLs.</summary>
    sealed class TestRemoteSwap(AssetPackage package, string main, string fallback)
    {
        public ResourceDownloaderOperation Downloader(int retries)
        {
            // The downloader made here is never begun; it only supplies the list of files the
            // cache lacks. The new operation writes to a cache opened under the same package name,
            // so the package finds the files afterwards.
            var files = package.CreateResourceDownloader(10, retries, 2).Files;
            var cache = new PackageCache(package.PackageName);
            return new ResourceDownloaderOperation(files, cache, new TestRemote(main, fallback), 10, retries, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        }
    }
}

/// <summary>Content with many small bundles, for concurrency tests and benchmarks.</summary>
internal static class ManyBundles
{
    /// <summary>The script bundle and <paramref name="count"/> data bundles.</summary>
    public static void Write(string contentFolder, int count, int bytesPerFile = 4096)
    {
        // Seeded with the count, so the same arguments give the same contents on every run.
        var random = new Random(count);
        var bundles = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Three digits with leading zeros: a count of 24 gives the folders m000 to m023, and
            // bundle names numbered alike.
            var dir = Path.Combine(contentFolder, "Res", "many", $"m{i:D3}");
            Directory.CreateDirectory(dir);
            var bytes = new byte[bytesPerFile];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, "data.bin"), bytes);
            // With two dollar signs only double braces insert a value; the single ones are the
            // braces of the JSON.
            bundles.Add($$"""{ "name": "many{{i:D3}}", "files": ["Res/many/m{{i:D3}}/**"] }""");
        }
        // Replaces the settings copied with the sample content, so the bundles declared there no
        // longer exist.
        File.WriteAllText(Path.Combine(contentFolder, "build.json"), $$"""
            { "package": "Game", "resourceVersion": 1, "platforms": ["win"],
              "bundles": [ { "name": "scripts", "scriptPack": true, "loadMethod": "stream" }, {{string.Join(",\n", bundles)}} ] }
            """);
        // No bundle of the new settings covers these folders, so their files are taken out before
        // the content is packed.
        foreach (var dir in new[] { "Prefabs", "Config", "ui" })
            if (Directory.Exists(Path.Combine(contentFolder, "Res", dir))) Directory.Delete(Path.Combine(contentFolder, "Res", dir), true);
    }
}
