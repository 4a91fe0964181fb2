using Assets;
using Tools;

namespace Game.Tests;

/// <summary>
/// Every signing of a version file gives it a higher sequence number and a fresh expiry; a rebuild
/// of unchanged sources keeps the file; --resign signs a published tree again, which is how a
/// publisher extends a release's life or goes back to older content after a newer release.
/// </summary>
public sealed class SequenceSigningTests : PackageTest
{
    readonly string _work = Directory.CreateTempSubdirectory("sequence-signing-").FullName;

    string Content => Path.Combine(_work, "content");

    string Output => Path.Combine(_work, "out");

    string VersionPath => Path.Combine(Output, "win", "1", "Game.version");

    public SequenceSigningTests() => ServedPackage.CopyFolder(RepoPaths.SampleContent, Content);

    PackSummary Build(ContentPackerOptions? options = null) => ContentPacker.Build(Content, Output, new ContentPackerOptions
    {
        Platforms = ["win"],
        ResourceVersion = 1,
        SigningKeyPath = TestSigningKey.Path,
        Resign = options?.Resign ?? false,
        Sequence = options?.Sequence,
        ExpiresAfter = options?.ExpiresAfter ?? ContentPackerOptions.DefaultExpiresAfter,
    });

    VersionFile Current => VersionFile.Parse(File.ReadAllBytes(VersionPath), "Game.version");

    [Fact]
    public void A_build_signs_with_a_rising_sequence_and_an_expiry_and_a_rebuild_of_unchanged_sources_keeps_the_file()
    {
        var before = DateTimeOffset.UtcNow;
        var first = Build();
        var version = Current;
        Assert.InRange(version.Sequence, before.ToUnixTimeSeconds(), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.InRange(version.Expires, before.AddDays(30).AddSeconds(-1), DateTimeOffset.UtcNow.AddDays(30));
        Assert.Equal((version.Sequence, version.Expires), (first.Sequence, first.Expires));
        Assert.Contains($"Sequence number {version.Sequence}", first.ToString());

        var bytes = File.ReadAllBytes(VersionPath);
        Build();
        Assert.Equal(bytes, File.ReadAllBytes(VersionPath));

        File.AppendAllText(Path.Combine(Content, "lua", "main.lua"), "\n-- changed\n");
        Build();
        Assert.True(Current.Sequence > version.Sequence);

        var changed = Current;
        Build(new ContentPackerOptions { Resign = true, ExpiresAfter = TimeSpan.FromDays(90) });
        Assert.True(Current.SameContent(changed));
        Assert.True(Current.Sequence > changed.Sequence);
        Assert.InRange(Current.Expires, DateTimeOffset.UtcNow.AddDays(90).AddSeconds(-2), DateTimeOffset.UtcNow.AddDays(90));
    }

    [Fact]
    public void A_file_close_to_its_expiry_is_signed_again_by_a_rebuild_and_a_sequence_not_above_the_current_one_is_refused()
    {
        Build(new ContentPackerOptions { ExpiresAfter = TimeSpan.FromDays(1) });
        var shortLived = Current;
        // A day left of a day's span: kept.
        Build(new ContentPackerOptions { ExpiresAfter = TimeSpan.FromDays(1) });
        Assert.Equal(shortLived, Current);
        // Less than a week left of the default span: signed again.
        Build();
        Assert.True(Current.Sequence > shortLived.Sequence);
        Assert.True(Current.Expires > DateTimeOffset.UtcNow.AddDays(29));

        var renewed = Current;
        var e = Assert.Throws<PackerException>(() => Build(new ContentPackerOptions { Resign = true, Sequence = renewed.Sequence }));
        Assert.Contains("is not above", e.Message);
        Assert.Equal(renewed, Current);
        Build(new ContentPackerOptions { Resign = true, Sequence = renewed.Sequence + 1000 });
        Assert.Equal(renewed.Sequence + 1000, Current.Sequence);
    }

    [Fact]
    public void A_publisher_goes_back_to_an_older_release_by_signing_its_tree_again_and_hosts_take_it()
    {
        using var served = ServedPackage.Start();
        var tree = served.OutputFolder;
        var versionPath = Path.Combine(served.VersionFolder(), "Game.version");
        var oldTree = Path.Combine(_work, "old-tree");
        ServedPackage.CopyFolder(tree, oldTree);
        File.AppendAllText(Path.Combine(served.ContentFolder, "lua", "main.lua"), "\n-- newer release\n");
        var first = VersionFile.Parse(File.ReadAllBytes(versionPath), "Game.version");
        ContentPacker.Build(served.ContentFolder, tree, new ContentPackerOptions { Platforms = ["win"], ResourceVersion = 1, SigningKeyPath = TestSigningKey.Path, Sequence = first.Sequence + 10 });
        var newer = VersionFile.Parse(File.ReadAllBytes(versionPath), "Game.version");

        var package = NewHostPackage(served.BaseUrl());
        var request = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.Equal((newer.Version, newer.Sequence), (request.PackageVersion, request.Sequence));

        // The old tree as it was published: a replay to a host that took the newer one.
        ServedPackage.CopyFolder(oldTree, tree);
        var replay = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.Equal(Engine.FailureKind.Outdated, replay.FailureKind);

        // Signed again, it is the publisher's word that the old content is current. The time of
        // signing would do as the sequence number; the newer release here was given one ahead of it.
        var cli = Cli("--resign", tree, "--signing-key", TestSigningKey.Path, "--sequence", (newer.Sequence + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, cli.Code);
        Assert.Contains("Signed", cli.Out);
        var back = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.True(back.Succeeded, back.Error);
        Assert.Equal(first.Version, back.PackageVersion);
        Assert.True(back.Sequence > newer.Sequence);
        Assert.True(Run(package.UpdatePackageManifestAsync(back.PackageVersion, true, 2)).Succeeded);
    }

    [Fact]
    public void Signing_again_refuses_a_tree_whose_version_file_does_not_match_its_manifest_and_a_command_line_that_contradicts_itself()
    {
        Build();
        File.WriteAllText(VersionPath, File.ReadAllText(VersionPath).Replace("\"manifestSize\": ", "\"manifestSize\": 1"));
        var e = Assert.Throws<PackerException>(() => ContentPacker.Resign(Output, new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path }));
        Assert.Contains("does not match the size and hash of its manifest", e.Message);
        Assert.Equal(2, Cli("--resign", Output, "--signing-key", TestSigningKey.Path, "--keep-old").Code);
        Assert.Equal(2, Cli(Content, Output, "--signing-key", TestSigningKey.Path, "--sequence", "0").Code);
        Assert.Equal(2, Cli(Content, Output, "--signing-key", TestSigningKey.Path, "--expires-days", "-3").Code);
        Assert.Equal(1, Cli("--resign", Path.Combine(_work, "nothing-here"), "--signing-key", TestSigningKey.Path).Code);
    }

    static (int Code, string Out, string Error) Cli(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var (originalOut, originalError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            return (PackerMain.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(originalOut);
            Console.SetError(originalError);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
