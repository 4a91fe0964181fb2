using Assets;
using Services;

namespace Game.Tests;

/// <summary>How a download ends when files fail: one report, after the running files, and never a false success.</summary>
public sealed class DownloadEndTests : PackageTest
{
    static AssetPackage UpdatedPackage(ServedPackage served, IRemoteServices? remote = null)
    {
        var package = NewHostPackage(served.BaseUrl());
        if (remote is not null)
        {
            AssetPackages.DestroyPackage("Game");
            package = AssetPackages.CreatePackage("Game");
            var init = Run(package.InitializeAsync(new HostPlayModeParameters
            {
                RemoteServices = remote,
                DecryptionServices = new TestDecryption(),
                ContentPublicKey = TestSigningKey.PublicKey,
            }));
            Assert.True(init.Succeeded, init.Error);
        }
        var version = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.True(version.Succeeded, version.Error);
        Assert.True(Run(package.UpdatePackageManifestAsync(version.PackageVersion, true, 2)).Succeeded);
        return package;
    }

    [Fact]
    public void Several_failing_files_give_one_report_and_only_after_the_files_still_running_have_finished()
    {
        using var served = ServedPackage.Start();
        served.Faults.Set("*/" + served.BundleFile("images"), new Fault.Status(404));
        served.Faults.Set("*/" + served.BundleFile("prefabs"), new Fault.Status(404));
        var scripts = served.BundleFile("scripts");
        served.Faults.Set("*/" + scripts, new Fault.Slow(TimeSpan.FromMilliseconds(300)));
        var package = UpdatedPackage(served);
        var downloader = package.CreateResourceDownloader(10, 0, 2);
        var reports = new List<(string File, string Error, bool Done, string[] Retry)>();
        downloader.OnDownloadErrorCallback = (file, error) =>
            reports.Add((file, error, downloader.IsDone, package.CreateResourceDownloader(10, 0, 2).Files.Select(f => f.FileName).ToArray()));
        downloader.BeginDownload();
        Run(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var report = Assert.Single(reports);
        Assert.Contains(report.File, new[] { served.BundleFile("images"), served.BundleFile("prefabs") });
        Assert.Contains("404", report.Error);
        Assert.Equal(report.Error, downloader.Error);
        Assert.False(report.Done);
        // The slow file had arrived by then, so a retry made from the report does not fetch it again.
        Assert.DoesNotContain(scripts, report.Retry);
        Assert.Contains(scripts, CachedBundleFiles(package));
    }

    /// <summary>Bundles of one file come from a URL that no HTTP request can be made of; everything else is served.</summary>
    sealed class BadUrlFor(string fileName, string badUrl, string good) : IRemoteServices
    {
        public string GetRemoteMainURL(string name) => name == fileName ? badUrl : good + "/" + name;

        public string GetRemoteFallbackURL(string name) => GetRemoteMainURL(name);
    }

    [Theory]
    [InlineData("http://bad host name/x.bundle")]
    [InlineData("relative/x.bundle")]
    [InlineData("ftp://127.0.0.1/x.bundle")]
    public void A_file_whose_url_cannot_be_requested_fails_the_download_instead_of_passing_as_arrived(string badUrl)
    {
        using var served = ServedPackage.Start();
        var images = served.BundleFile("images");
        var package = UpdatedPackage(served, new BadUrlFor(images, badUrl, served.BaseUrl()));
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        var reports = new List<string>();
        downloader.OnDownloadErrorCallback = (file, _) => reports.Add(file);
        downloader.BeginDownload();
        Run(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.NotEmpty(downloader.Error);
        Assert.Equal([images], reports);
        Assert.DoesNotContain(images, CachedBundleFiles(package));
        // The bad file never counts as arrived; whether the other two started before the first
        // failure stopped new starts depends on timing.
        Assert.InRange(downloader.CurrentDownloadCount, 0, 2);
    }
}
