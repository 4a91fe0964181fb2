/*
 * Puts hand-made version files and manifests behind a local HTTP server and checks the status and
 * error text that the package operations end with. The constructor starts the server over a
 * temporary tree, and tests write into that tree before they run a request. Serve writes a
 * manifest, the version file derived from its bytes and the signature, in that order, so a test
 * can spoil one link and leave the others valid. UpdateManifest then runs the version request and
 * the manifest update that depends on it. Dispose stops the server before it deletes the tree.
 */
using System.Text;
using Assets;
using Services;

namespace Game.Tests;

/// <summary>Version files and manifests that a server could send: each bad one fails its step with a clear message.</summary>
public sealed class ManifestTests : PackageTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each case gets its own empty tree and server,
    /// and files of one case cannot reach another.
    /// </summary>
    readonly string _tree = Directory.CreateTempSubdirectory("manifest-tree-").FullName;
    readonly LocalServices _services;

    public ManifestTests()
    {
        // A constructor cannot await, so it blocks. Task.Run puts the start on a pool thread,
        // where its continuations do not need the thread blocked here.
        _services = Task.Run(() => LocalServices.StartAsync(new LocalServicesOptions { ContentRoot = _tree })).GetAwaiter().GetResult();
        // WriteAllBytes creates files but no folders, so the folder must exist before a test
        // writes into it.
        Directory.CreateDirectory(Folder);
    }

    /// <summary>
    /// Folder and Url name the same place, on disk and as served under content/; change one only
    /// together with the other.
    /// </summary>
    string Folder => Path.Combine(_tree, "win", "1");

    string Url => $"{_services.BaseUri}content/win/1";

    /// <summary>
    /// Has the length of a SHA-256 in hex, so that the hash field is well formed and the file name
    /// alone is on trial.
    /// </summary>
    const string Hash = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// The serializer adds the quotes and escapes the name, so the backslashes of a Windows path
    /// reach the parser as data instead of breaking the JSON around them.
    /// </summary>
    static string ManifestWithFile(string fileName) => $$"""
        { "format": 1, "package": "Game", "hashAlgorithm": "SHA256",
          "bundles": [ { "name": "b", "file": {{System.Text.Json.JsonSerializer.Serialize(fileName)}}, "size": 1, "hash": "{{Hash}}", "loadMethod": "normal" } ],
          "assets": [ { "location": "Assets/Res/x.txt", "bundle": "b" } ] }
        """;

    /// <summary>Serves the manifest text under version "v1" with a signed version file that names it correctly.</summary>
    void Serve(string manifest, string version = "v1")
    {
        // Size and hash come from the very bytes written to disk, which is why even a nonsense
        // manifest passes the integrity check and reaches the parser.
        var bytes = Encoding.UTF8.GetBytes(manifest);
        File.WriteAllBytes(Path.Combine(Folder, $"Game_{version}.manifest.json"), bytes);
        File.WriteAllBytes(Path.Combine(Folder, "Game.version"), new VersionFile("Game", version, bytes.Length, ContentHash.Of(bytes), 1, DateTimeOffset.UtcNow.AddDays(1)).ToJson());
        // Signing comes last because the signature covers the finished version file; a later edit
        // to that file would need a new signature.
        TestSigningKey.SignBeside(Path.Combine(Folder, "Game.version"));
    }

    /// <summary>
    /// The assertion between the two steps ensures that a failed operation returned from here
    /// failed on the manifest and not on the version request.
    /// </summary>
    UpdatePackageManifestOperation UpdateManifest()
    {
        var package = NewHostPackage(Url);
        var version = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.True(version.Succeeded, version.Error);
        return Run(package.UpdatePackageManifestAsync(version.PackageVersion, true, 2));
    }

    /// <summary>
    /// The names climb out of the folder, are absolute in Unix or Windows form, enter a subfolder,
    /// or are no name at all. The refusal is expected at the manifest update, before a downloader
    /// is made.
    /// </summary>
    [Theory]
    [InlineData("../evil.bundle")]
    [InlineData("../../../../tmp/evil.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\evil.bundle")]
    [InlineData("sub/dir.bundle")]
    [InlineData("..")]
    [InlineData("")]
    public void A_manifest_naming_a_file_outside_the_cache_is_refused(string fileName)
    {
        Serve(ManifestWithFile(fileName));
        var update = UpdateManifest();
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("not a plain file name", update.Error);
        // The package still reports no version, so the refused manifest did not become the active
        // one.
        Assert.Equal("", AssetPackages.GetPackage("Game").GetPackageVersion());
    }

    /// <summary>
    /// In order: no JSON, a root that is not an object, a missing "assets" list, format 2 instead
    /// of 1, and an asset whose bundle is not listed.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "format": 1, "package": "Game", "hashAlgorithm": "SHA256", "bundles": [] }""")]
    [InlineData("""{ "format": 2, "package": "Game", "hashAlgorithm": "SHA256", "bundles": [], "assets": [] }""")]
    [InlineData("""{ "format": 1, "package": "Game", "hashAlgorithm": "SHA256", "bundles": [], "assets": [ { "location": "a", "bundle": "missing" } ] }""")]
    public void A_manifest_that_does_not_parse_fails_the_update_with_its_reason(string manifest)
    {
        Serve(manifest);
        var update = UpdateManifest();
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.StartsWith("The manifest Game_v1.manifest.json does not parse: ", update.Error);
    }

    [Fact]
    public void A_manifest_that_differs_from_what_the_version_file_promises_is_not_used()
    {
        Serve(ManifestWithFile("fine.bundle"));
        // A trailing space keeps the JSON valid but makes the file one byte longer than promised
        // and changes its hash, so only the comparison with the version file can refuse it.
        File.AppendAllText(Path.Combine(Folder, "Game_v1.manifest.json"), " ");
        var update = UpdateManifest();
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("does not match the size and hash in the version file", update.Error);
    }

    /// <summary>
    /// Each case pairs a text with the part of the message that tells its reason. The "Other" case
    /// has a sequence and an expiry time as well, so that the package name is what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("garbage", "does not parse")]
    [InlineData("""{ "package": "Game", "version": "../up", "manifestSize": 1, "manifestHash": "0000000000000000000000000000000000000000000000000000000000000000" }""", "not a valid package version")]
    [InlineData("""{ "package": "Game", "version": "v1", "manifestSize": 1 }""", "\"manifestHash\" is missing")]
    [InlineData("""{ "package": "Other", "version": "v1", "manifestSize": 1, "manifestHash": "0000000000000000000000000000000000000000000000000000000000000000", "sequence": 1, "expires": "2100-01-01T00:00:00Z" }""", "belongs to the package \"Other\"")]
    [InlineData("""{ "package": "Game", "version": "v1", "manifestSize": 1, "manifestHash": "0000000000000000000000000000000000000000000000000000000000000000" }""", "carries no sequence number and expiry time")]
    [InlineData("""{ "package": "Game", "version": "v1", "manifestSize": 1, "manifestHash": "0000000000000000000000000000000000000000000000000000000000000000", "sequence": 0, "expires": "2100-01-01T00:00:00Z" }""", "\"sequence\" is not a positive number")]
    [InlineData("""{ "package": "Game", "version": "v1", "manifestSize": 1, "manifestHash": "0000000000000000000000000000000000000000000000000000000000000000", "sequence": 5, "expires": "next week" }""", "\"expires\" is not a UTC time")]
    public void A_version_file_that_does_not_parse_fails_the_request_with_its_reason(string text, string expected)
    {
        // Signed, so that the parser is what refuses it.
        File.WriteAllText(Path.Combine(Folder, "Game.version"), text);
        TestSigningKey.SignBeside(Path.Combine(Folder, "Game.version"));
        var package = NewHostPackage(Url);
        var version = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains(expected, version.Error);
        Assert.Equal("", version.PackageVersion);
    }

    [Fact]
    public void A_missing_version_file_fails_with_the_servers_answer()
    {
        // Nothing was served, so the folder is empty and the server answers 404.
        var package = NewHostPackage(Url);
        var version = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("404", version.Error);
    }

    [Fact]
    public void The_version_request_adds_a_time_value_to_the_url_and_gives_up_after_its_time_out()
    {
        // The fault is set on the bare path, although the request adds ?t= and digits to it. The
        // time-out passed below is 1, the "1 s" of the message.
        _services.Faults.Set("/content/win/1/Game.version", new Fault.NoAnswer());
        var package = NewHostPackage(Url);
        var version = Run(package.RequestPackageVersionAsync(true, 1), 10);
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Matches(@"Game\.version\?t=\d+ did not answer within 1 s", version.Error);
    }

    [Fact]
    public void The_version_request_keeps_its_time_out_for_the_version_file_and_its_signature_together()
    {
        Serve(ManifestWithFile("fine.bundle"));
        // Each answer alone comes within the time-out; both together do not.
        _services.Faults.Set("/content/win/1/Game.version", new Fault.Slow(TimeSpan.FromMilliseconds(800)));
        // The version file takes about 0.8 s of the 1 s allowed, which leaves some 0.2 s for a
        // signature that needs 0.8 s. With a fresh time-out for each download, both would succeed.
        _services.Faults.Set("/content/win/1/Game.version.sig", new Fault.Slow(TimeSpan.FromMilliseconds(800)));
        var package = NewHostPackage(Url);
        var version = Run(package.RequestPackageVersionAsync(true, 1), 10);
        Assert.Equal(OperationStatus.Failed, version.Status);
        // The message names the .sig file, which shows that the version file arrived and the wait
        // for the signature used up the rest.
        Assert.Matches(@"Game\.version\.sig\?t=\d+ did not answer within 1 s", version.Error);
        // A late signature must not be reported as an absent one.
        Assert.DoesNotContain("has no signature", version.Error);
    }

    public override void Dispose()
    {
        // The server goes first, so that it no longer serves from the tree while the tree is
        // deleted.
        Task.Run(() => _services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_tree, true); } catch (IOException) { }
        base.Dispose();
    }
}
