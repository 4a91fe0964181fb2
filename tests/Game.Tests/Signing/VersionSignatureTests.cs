/*
 * Patches a package from a local content server, then destroys it and makes it anew over the same
 * data folder with an address that does not answer, so whatever the second start uses must come
 * from disk. The tests that restart depend on that order: a full first run leaves the version
 * file, its signature and the manifest behind, and only then is one input altered or the package
 * made again. The bad-key test needs neither server nor restart, as it reads the error of the
 * initialisation itself.
 */
using System.Security.Cryptography;
using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// The package side of signed content: the forms of the content public key, and a saved
/// version that is used at the next start only while its signature still verifies.
/// </summary>
public sealed class VersionSignatureTests : PackageTest
{
    /// <summary>A start of the program after a stop: the package is made anew over the same data folder.</summary>
    static AssetPackage Restart(string url, string? contentPublicKey = null)
    {
        // The old package goes first, so the new one cannot answer from memory; only the files in
        // the data folder carry over.
        AssetPackages.DestroyPackage("Game");
        return NewHostPackage(url, contentPublicKey: contentPublicKey);
    }

    /// <summary>An address where nothing answers: the start after the first one has no server.</summary>
    const string NoServer = "http://127.0.0.1:9/content/win/1";

    [Theory]
    [InlineData("base64")]
    [InlineData("pem")]
    public void A_signed_tree_patches_with_the_public_key_in_either_form(string form)
    {
        using var served = ServedPackage.Start();
        // Both forms hold the same key: the PEM branch decodes the base64 text and wraps those
        // bytes in a "PUBLIC KEY" block.
        var key = form == "pem" ? PemEncoding.WriteString("PUBLIC KEY", Convert.FromBase64String(TestSigningKey.PublicKey)) : TestSigningKey.PublicKey;
        var package = NewHostPackage(served.BaseUrl(), contentPublicKey: key);
        var downloader = UpdateAndDownload(package);
        Assert.True(downloader.Succeeded, downloader.Error);
        // Pinning the count keeps a run that had nothing to download from passing as a success.
        Assert.Equal(3, downloader.TotalDownloadCount);
    }

    [Fact]
    public void A_verified_saved_version_is_used_at_the_next_start_without_the_server()
    {
        string version;
        // The server ends with this block, before the restart; the version is declared outside
        // because the later manifest update must name it.
        using (var served = ServedPackage.Start())
        {
            var first = NewHostPackage(served.BaseUrl());
            Assert.True(UpdateAndDownload(first).Succeeded);
            version = first.GetPackageVersion();
        }
        var manifests = Path.Combine(DataFolder, "packages", "Game", "manifests");
        Assert.True(File.Exists(Path.Combine(manifests, "Game.version.sig")));

        var package = Restart(NoServer);
        // No update has run since the restart, so this version was read from disk during the
        // start.
        Assert.Equal(version, package.GetPackageVersion());
        var update = Run(package.UpdatePackageManifestAsync(version, true, 1));
        Assert.True(update.Succeeded, update.Error);
        // Zero follows a successful manifest update here, so it means the files of the first run
        // were found; the load below then reads one offline.
        Assert.Equal(0, package.CreateResourceDownloader(10, 1, 1).TotalDownloadCount);
        Assert.True(Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/data.bytes")).IsValid);
    }

    /// <summary>
    /// A null warning means the log is not checked for that case, not that it must stay empty.
    /// </summary>
    [Theory]
    [InlineData("saved version file changed", "signature does not verify")]
    [InlineData("saved signature removed", null)]
    [InlineData("the build key changed", "signature does not verify")]
    [InlineData("saved manifest changed", "does not match the size and hash in the saved version file")]
    public void A_saved_version_that_no_longer_verifies_is_not_used(string change, string? warning)
    {
        string version;
        using (var served = ServedPackage.Start())
        {
            var first = NewHostPackage(served.BaseUrl());
            Assert.True(UpdateAndDownload(first).Succeeded);
            version = first.GetPackageVersion();
        }
        var manifests = Path.Combine(DataFolder, "packages", "Game", "manifests");
        string? key = null;
        switch (change)
        {
            // The replacement puts a 1 before the size, so 512 would become 1512: still a number,
            // but not the signed text. The search text must match the file's spacing exactly, or
            // nothing changes and the version is still accepted.
            case "saved version file changed":
                // Another manifest, as someone with the data folder but without the key would point it.
                File.WriteAllText(Path.Combine(manifests, "Game.version"), File.ReadAllText(Path.Combine(manifests, "Game.version")).Replace("\"manifestSize\": ", "\"manifestSize\": 1"));
                break;
            case "saved signature removed":
                File.Delete(Path.Combine(manifests, "Game.version.sig"));
                break;
            case "the build key changed":
                // The saved version and signature stay as they are; only the key they are checked
                // against differs.
                key = TestSigningKey.CreateIn(DataFolder).PublicKey;
                break;
            case "saved manifest changed":
                // A trailing space keeps the JSON's meaning but changes its size and hash. The
                // version file still verifies, so this case reaches the manifest check.
                File.AppendAllText(Path.Combine(manifests, $"Game_{version}.manifest.json"), " ");
                break;
        }

        var package = Restart(NoServer, key);
        Assert.Equal("", package.GetPackageVersion());
        if (warning is not null) Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains(warning));
        // Naming the version outright must not bypass the check that the start already failed.
        var update = Run(package.UpdatePackageManifestAsync(version, true, 1));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains($"No verified version file names version {version}", update.Error);
        Assert.Equal(0, package.CreateResourceDownloader(10, 1, 1).TotalDownloadCount);
    }

    public static TheoryData<string, string> BadKeys()
    {
        // Both keys are exported to text while the rows are built, so they can be disposed on
        // return.
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return new()
        {
            { "not base64 at all!", "neither base64 nor PEM" },
            { Convert.ToBase64String("just some bytes"u8.ToArray()), "not an ECDSA public key" },
            { rsa.ExportSubjectPublicKeyInfoPem(), "not an ECDSA public key" },
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "not on the P-256 curve" },
            { File.ReadAllText(TestSigningKey.Path), "not a \"PUBLIC KEY\" block" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_content_public_key_that_does_not_parse_fails_the_initialisation_without_repeating_it(string key, string reason)
    {
        var package = AssetPackages.CreatePackage("Game");
        var init = Run(package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new TestRemote(NoServer), ContentPublicKey = key }));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("cannot check downloaded content", init.Error);
        Assert.Contains(reason, init.Error);
        // The longest line of a PEM text is key data, 64 characters against 26 for a "PUBLIC KEY"
        // header, and a one-line key is taken whole. Searching for one line also catches an error
        // that repeats only part of the key.
        var body = key.Split('\n', StringSplitOptions.RemoveEmptyEntries).MaxBy(l => l.Length)!.Trim();
        Assert.DoesNotContain(body, init.Error);
    }
}
