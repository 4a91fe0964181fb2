using Engine;
using Assets;
using Tools;

namespace Game.Tests;

/// <summary>
/// The application's own copy of the package is trusted by the same chain as downloaded content:
/// its version file must verify under the content key, and a shipped file is used only while the
/// copy's manifest lists it with the active manifest's hash.
/// </summary>
public sealed class BuiltinCopyTests : PackageTest
{
    readonly string _work = Directory.CreateTempSubdirectory("builtin-copy-").FullName;
    readonly SavedApplicationPaths _paths = new();

    string Streaming => Path.Combine(_work, "app", "StreamingAssets", "packages", "Game");

    /// <summary>Builds the served tree and an application copy that ships the images bundle.</summary>
    string ShipImages(ServedPackage served)
    {
        var content = Path.Combine(_work, "content");
        ServedPackage.CopyFolder(served.ContentFolder, content);
        File.WriteAllText(Path.Combine(content, "build.json"), File.ReadAllText(Path.Combine(content, "build.json")).Replace("\"builtin\": []", "\"builtin\": [\"images\"]"));
        ContentPacker.Build(content, Path.Combine(_work, "tree"), new ContentPackerOptions { Platforms = ["win"], AppCopyFolder = Path.Combine(_work, "app"), SigningKeyPath = TestSigningKey.Path });
        Application.StreamingAssetsPath = Path.Combine(_work, "app", "StreamingAssets");
        return served.BundleFile("images");
    }

    ResourceDownloaderOperation DownloaderFor(ServedPackage served, string images)
    {
        var package = AssetPackages.CreatePackage("Game");
        AssetPackages.SetDefaultPackage(package);
        Assert.True(Run(package.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemote(served.BaseUrl()),
            BuildinQueryServices = new Shipped(images),
            DecryptionServices = new TestDecryption(),
            ContentPublicKey = TestSigningKey.PublicKey,
        })).Succeeded);
        var version = Run(package.RequestPackageVersionAsync());
        Assert.True(Run(package.UpdatePackageManifestAsync(version.PackageVersion)).Succeeded);
        return package.CreateResourceDownloader(10, 1, 2);
    }

    sealed class Shipped(string name) : IBuildinQueryServices
    {
        public bool QueryStreamingAssets(string fileName) => fileName == name;
    }

    public static TheoryData<string> Spoilt => new() { "signed by another key", "changed after signing", "no signature", "manifest changed" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_shipped_copy_that_does_not_verify_is_not_used_and_its_files_are_downloaded_instead(string how)
    {
        using var served = ServedPackage.Start();
        var images = ShipImages(served);
        var version = Path.Combine(Streaming, "Game.version");
        switch (how)
        {
            case "signed by another key": TestSigningKey.SignBeside(version, TestSigningKey.CreateIn(_work).Path); break;
            case "changed after signing": File.WriteAllText(version, File.ReadAllText(version).Replace("\"sequence\": ", "\"sequence\": 9")); break;
            case "no signature": File.Delete(version + ".sig"); break;
            case "manifest changed":
                var manifest = Directory.EnumerateFiles(Streaming, "*.manifest.json").Single();
                File.AppendAllText(manifest, " ");
                break;
        }
        var downloader = DownloaderFor(served, images);
        Assert.Contains(images, downloader.Files.Select(f => f.FileName));
        Assert.Contains(Logs.OfType(LogType.Error), m => m.Contains("The application's own copy of package Game cannot be trusted"));
    }

    [Fact]
    public void A_shipped_copy_that_verifies_spares_the_download_and_a_shipped_file_that_changed_is_refused_at_its_first_load()
    {
        using var served = ServedPackage.Start();
        var images = ShipImages(served);
        var downloader = DownloaderFor(served, images);
        Assert.DoesNotContain(images, downloader.Files.Select(f => f.FileName));
        downloader.BeginDownload();
        Assert.True(Run(downloader).Succeeded);

        var shipped = Path.Combine(Streaming, images);
        var bytes = File.ReadAllBytes(shipped);
        bytes[^5] ^= 0x11;
        File.WriteAllBytes(shipped, bytes);
        var load = Run(AssetPackages.GetPackage("Game").LoadAssetAsync<Texture2D>("Assets/Res/ui/image/banner.png"));
        Assert.False(load.IsValid);
        Assert.Contains("does not match its hash", load.Error);
    }

    [Fact]
    public void Offline_the_package_does_not_start_on_a_copy_that_does_not_verify_or_without_a_key()
    {
        using var served = ServedPackage.Start();
        ShipImages(served);
        TestSigningKey.SignBeside(Path.Combine(Streaming, "Game.version"), TestSigningKey.CreateIn(_work).Path);
        var package = AssetPackages.CreatePackage("Game");
        var refused = Run(package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new TestDecryption(), ContentPublicKey = TestSigningKey.PublicKey }));
        Assert.Equal((OperationStatus.Failed, FailureKind.Signature), (refused.Status, refused.FailureKind));
        var keyless = Run(package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new TestDecryption() }));
        Assert.Equal((OperationStatus.Failed, FailureKind.Signature), (keyless.Status, keyless.FailureKind));
        Assert.Contains("no content signing key", keyless.Error);
    }

    public override void Dispose()
    {
        _paths.Dispose();
        base.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
