/*
 * Pairs named causes with the operation that has to fail and the kind it has to report. CauseOf
 * turns a name into its setup, and the test applies the parts in a fixed order: server faults,
 * then the address and key of the package, and a change to the cache only between manifest and
 * download. FirstFailure runs the three steps and returns the first one that fails, so a cause
 * that strikes at the wrong step shows up in the operation's type name. Failed loads, a successful
 * download and an exception out of the remote services have tests of their own.
 */
using System.Security.Cryptography;
using Engine;
using Assets;
using Services;

namespace Game.Tests;

/// <summary>
/// Every failure of the package's operations names its kind beside its text, decided where the
/// failure is found: by the server's answer, the clock, the network, the bytes, the signature
/// or the cache's disk.
/// </summary>
public sealed class FailureKindTests : PackageTest
{
    /// <summary>One cause: the fault the server has, the address and key the package uses, what happens to the cache before the download.</summary>
    sealed record Cause(Action<ServedPackage>? Faults = null, Func<ServedPackage, string>? Url = null, bool OtherKey = false, Action<AssetPackage>? BeforeDownload = null);

    /// <summary>
    /// The names must equal those in Causes letter by letter; an unknown one throws, so a typing
    /// error cannot pass as a run without faults. The delegates are only stored here and run once a
    /// server exists, which is why they can ask it for the bundle's hashed file name.
    /// </summary>
    static Cause CauseOf(string name) => name switch
    {
        "the version file answers 404" => new(s => s.Faults.Set("*/Game.version", new Fault.Status(404))),
        "the version file answers 500" => new(s => s.Faults.Set("*/Game.version", new Fault.Status(500))),
        "the version file never answers" => new(s => s.Faults.Set("*/Game.version", new Fault.NoAnswer())),
        "nothing listens on the port" => new(Url: _ => $"http://127.0.0.1:{EchoServer.ClosedPort()}/content/win/1"),
        "the version file is signed by another key" => new(OtherKey: true),
        "the signature file is missing" => new(s => s.Faults.Set("*/Game.version.sig", new Fault.Status(404))),
        "the manifest arrives damaged" => new(s => s.Faults.Set("*.manifest.json", new Fault.Corrupt(10))),
        "a bundle answers 404" => new(s => s.Faults.Set("*/" + s.BundleFile("images"), new Fault.Status(404))),
        "a bundle answers 503" => new(s => s.Faults.Set("*/" + s.BundleFile("images"), new Fault.Status(503))),
        "a bundle never sends its body" => new(s => s.Faults.Set("*/" + s.BundleFile("images"), new Fault.NoAnswer())),
        "a bundle arrives damaged" => new(s => s.Faults.Set("*/" + s.BundleFile("images"), new Fault.Corrupt(40))),
        "the cache folder cannot be written" => new(BeforeDownload: MakeDownloadFolderUnwritable),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Some rows look alike and differ on purpose. The same silent server is a Timeout for the
    /// version file but Stalled for a bundle. A 404 is NotFound for the version file and for a
    /// bundle, but Signature when the signature file is the one missing, because the version then
    /// cannot be verified.
    /// </summary>
    public static TheoryData<string, string, FailureKind> Causes => new()
    {
        { "the version file answers 404", nameof(RequestPackageVersionOperation), FailureKind.NotFound },
        { "the version file answers 500", nameof(RequestPackageVersionOperation), FailureKind.ServerError },
        { "the version file never answers", nameof(RequestPackageVersionOperation), FailureKind.Timeout },
        { "nothing listens on the port", nameof(RequestPackageVersionOperation), FailureKind.NoAnswer },
        { "the version file is signed by another key", nameof(RequestPackageVersionOperation), FailureKind.Signature },
        { "the signature file is missing", nameof(RequestPackageVersionOperation), FailureKind.Signature },
        { "the manifest arrives damaged", nameof(UpdatePackageManifestOperation), FailureKind.Damaged },
        { "a bundle answers 404", nameof(ResourceDownloaderOperation), FailureKind.NotFound },
        { "a bundle answers 503", nameof(ResourceDownloaderOperation), FailureKind.ServerError },
        { "a bundle never sends its body", nameof(ResourceDownloaderOperation), FailureKind.Stalled },
        { "a bundle arrives damaged", nameof(ResourceDownloaderOperation), FailureKind.Damaged },
        { "the cache folder cannot be written", nameof(ResourceDownloaderOperation), FailureKind.Disk },
    };

    /// <summary>
    /// Each row checks three things together: which step failed, the kind it names, and that a
    /// readable text comes with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Causes))]
    public void A_failed_operation_names_the_kind_of_its_cause(string cause, string failingOperation, FailureKind kind)
    {
        using var served = ServedPackage.Start();
        var setup = CauseOf(cause);
        // Set before the package exists, so even its first request meets the fault.
        setup.Faults?.Invoke(served);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The server goes on signing with the test key while the package is told to expect this
        // new one, so the signature does not verify. For the other causes null leaves the key to
        // NewHostPackage.
        var key = setup.OtherKey ? ContentSignature.PublicKeyText(otherKey) : null;
        // Only the cause with the closed port brings its own address; the server still runs then
        // but is not asked.
        var package = NewHostPackage(setup.Url?.Invoke(served) ?? served.BaseUrl(), contentPublicKey: key);

        var failed = FirstFailure(package, setup.BeforeDownload);

        Assert.Equal(failingOperation, failed.GetType().Name);
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Equal(kind, failed.FailureKind);
        Assert.False(string.IsNullOrWhiteSpace(failed.Error));
    }

    /// <summary>Version, manifest and download with 1-second time-outs and no retry; the first operation that fails.</summary>
    static PackageOperation FirstFailure(AssetPackage package, Action<AssetPackage>? beforeDownload)
    {
        // Each step needs the result of the one before, so the method returns at the first failure
        // instead of going on with an empty version or an old manifest.
        var version = Run(package.RequestPackageVersionAsync(true, 1));
        if (!version.Succeeded) return version;
        var manifest = Run(package.UpdatePackageManifestAsync(version.PackageVersion, true, 1));
        if (!manifest.Succeeded) return manifest;
        // The cache is changed only now, so that version and manifest meet an intact folder and
        // the failure falls to the download.
        beforeDownload?.Invoke(package);
        var downloader = package.CreateResourceDownloader(10, 0, 1);
        downloader.BeginDownload();
        Run(downloader, 20);
        // Getting here with a success means that the cause had no effect. The test then stops with
        // this message rather than with a puzzling mismatch of kinds.
        Assert.False(downloader.Succeeded, "the download succeeded");
        return downloader;
    }

    /// <summary>
    /// Puts a file where the cache keeps its downloads in progress, so no file can be made there.
    /// (Taking the write permission from the folder would not stop a test run as root.)
    /// </summary>
    static void MakeDownloadFolderUnwritable(AssetPackage package)
    {
        // Delete throws when the folder is missing, so this has to run after the package has made
        // its cache folders.
        var temp = Path.Combine(package.CacheFolder!, "temp");
        Directory.Delete(temp, recursive: true);
        File.WriteAllText(temp, "not a folder");
    }

    /// <summary>
    /// The three causes stop a load at different points: the location is not in the manifest, its
    /// bundle is known but not on disk, or the bundle is on disk with wrong bytes.
    /// </summary>
    [Theory]
    [InlineData("a location the manifest lacks", FailureKind.NotFound)]
    [InlineData("a bundle that was never downloaded", FailureKind.NotFound)]
    [InlineData("a cached bundle that changed on disk", FailureKind.Damaged)]
    public void A_failed_load_names_the_kind_of_its_cause(string cause, FailureKind kind)
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        // The data file belongs to the scripts bundle, which is why that bundle is the one damaged
        // below.
        var location = cause == "a location the manifest lacks" ? "Assets/Res/Config/none.json" : "Assets/Res/Data/data.bytes";
        if (cause == "a bundle that was never downloaded")
        {
            // Version and manifest without a download: the location is known, but no bundle file
            // is there to read.
            var version = Run(package.RequestPackageVersionAsync(true, 1));
            Assert.True(Run(package.UpdatePackageManifestAsync(version.PackageVersion, true, 1)).Succeeded);
        }
        else
        {
            // The other two causes start from a complete cache, so a missing download cannot be
            // what makes the load fail.
            Assert.True(UpdateAndDownload(package).Succeeded);
        }
        if (cause == "a cached bundle that changed on disk")
        {
            // The next start hashes a cached bundle again before its first load.
            var scripts = Path.Combine(package.CacheFolder!, "bundles", served.BundleFile("scripts"));
            // Destroyed before the file is touched, so that a package started afresh is the one to
            // meet the changed bytes.
            AssetPackages.DestroyPackage("Game");
            var bytes = File.ReadAllBytes(scripts);
            // Flips all the bits of the last byte; the length stays the same, so only the hash can
            // tell.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(scripts, bytes);
            package = NewHostPackage(served.BaseUrl());
        }

        var handle = Run(package.LoadAssetAsync<TextAsset>(location));

        Assert.False(handle.IsValid);
        // A load reports through its handle, which has the same kind and text as an operation.
        Assert.Equal(kind, handle.FailureKind);
        Assert.False(string.IsNullOrWhiteSpace(handle.Error));
    }

    /// <summary>
    /// Guards against a kind that is left over or set by default on an operation that went well.
    /// </summary>
    [Fact]
    public void A_successful_operation_has_no_failure_kind()
    {
        using var served = ServedPackage.Start();
        var downloader = UpdateAndDownload(NewHostPackage(served.BaseUrl()));
        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Equal(FailureKind.None, downloader.FailureKind);
    }

    /// <summary>
    /// Throws where the package expects a URL, as faulty code of the application would. The
    /// fallback goes through the main method, so that name is in the stack whichever of the two is
    /// called.
    /// </summary>
    sealed class BrokenRemote : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => throw new InvalidOperationException("the remote services are broken");

        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }

    [Fact]
    public void An_unforeseen_exception_fails_the_operation_with_its_message_and_logs_its_whole_stack()
    {
        var package = AssetPackages.CreatePackage("Game");
        var init = Run(package.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new BrokenRemote(),
            DecryptionServices = new TestDecryption(),
            ContentPublicKey = TestSigningKey.PublicKey,
        }));
        // Initialising succeeds even with this remote; the exception surfaces only when the
        // version request needs a URL.
        Assert.True(init.Succeeded, init.Error);

        var version = Run(package.RequestPackageVersionAsync(true, 1));

        Assert.Equal(OperationStatus.Failed, version.Status);
        // The exception comes from none of the causes that have a kind of their own, so it is
        // reported as Other.
        Assert.Equal(FailureKind.Other, version.FailureKind);
        Assert.Equal("the remote services are broken", version.Error);
        // Assert.Single also demands that the exception is logged just once. The operation's error
        // holds only the message, while the log entry adds the exception's type and its stack.
        var (_, message, stack) = Assert.Single(Logs.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("InvalidOperationException: the remote services are broken", message);
        Assert.Contains(nameof(BrokenRemote.GetRemoteMainURL), stack);
    }
}
