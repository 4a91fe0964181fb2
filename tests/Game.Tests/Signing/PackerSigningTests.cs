using System.Security.Cryptography;
using Assets;
using Tools;

namespace Game.Tests;

/// <summary>The packer signs every build, refuses to build unsigned unless told, and makes and reads keys with clear errors.</summary>
public sealed class PackerSigningTests : IDisposable
{
    readonly string _work = Directory.CreateTempSubdirectory("packer-signing-").FullName;

    string Content => Path.Combine(_work, "content");

    string Output => Path.Combine(_work, "out");

    string VersionFolder => Path.Combine(Output, "win", "12");

    public PackerSigningTests() => ServedPackage.CopyFolder(RepoPaths.SampleContent, Content);

    /// <summary>Runs the command line with its output captured; the exit code, standard output and standard error.</summary>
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

    [Fact]
    public void A_build_without_a_key_is_refused_with_the_way_out_and_writes_nothing()
    {
        var e = Assert.Throws<PackerException>(() => ContentPacker.Build(Content, Output));
        Assert.Contains("No signing key was given", e.Message);
        Assert.Contains("--unsigned", e.Message);
        Assert.False(Directory.Exists(Output));

        var cli = Cli(Content, Output);
        Assert.Equal(1, cli.Code);
        Assert.Contains("Packing failed: No signing key was given", cli.Error);
        Assert.False(Directory.Exists(Output));
    }

    [Fact]
    public void An_unsigned_build_is_made_only_when_asked_says_so_and_leaves_no_stale_signature()
    {
        ContentPacker.Build(Content, Output, new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path });
        Assert.True(File.Exists(Path.Combine(VersionFolder, "Game.version.sig")));

        var cli = Cli(Content, Output, "--unsigned");
        Assert.Equal(0, cli.Code);
        Assert.Contains("UNSIGNED", cli.Out);
        Assert.Contains("no host will run it", cli.Error);
        Assert.True(File.Exists(Path.Combine(VersionFolder, "Game.version")));
        Assert.False(File.Exists(Path.Combine(VersionFolder, "Game.version.sig")));

        Assert.Equal(2, Cli(Content, Output, "--unsigned", "--signing-key", TestSigningKey.Path).Code);
    }

    [Fact]
    public void The_command_line_makes_a_key_readable_by_its_owner_only_prints_its_public_key_and_never_overwrites_one()
    {
        var keyFile = Path.Combine(_work, "keys", "release.pem");
        var made = Cli("--new-signing-key", keyFile);
        Assert.Equal(0, made.Code);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(keyFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var printed = made.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        using (var key = SigningKey.Load(keyFile))
            Assert.Equal(ContentSignature.PublicKeyText(key), printed);
        Assert.DoesNotContain("PRIVATE KEY", made.Out);

        var before = File.ReadAllBytes(keyFile);
        var again = Cli("--new-signing-key", keyFile);
        Assert.Equal(1, again.Code);
        Assert.Contains("already exists", again.Error);
        Assert.Equal(before, File.ReadAllBytes(keyFile));

        // The key signs builds, named on the command line or by the environment.
        Assert.Equal(0, Cli(Content, Output, "--signing-key", keyFile).Code);
        Assert.True(Verifies(printed));
        Environment.SetEnvironmentVariable(SigningKey.PathVariable, TestSigningKey.Path);
        try
        {
            Assert.Equal(0, Cli(Content, Output).Code);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SigningKey.PathVariable, null);
        }
        Assert.True(Verifies(TestSigningKey.PublicKey));
        Assert.False(Verifies(printed));
    }

    bool Verifies(string publicKey) => ContentSignature.Verify(
        File.ReadAllBytes(Path.Combine(VersionFolder, "Game.version")),
        File.ReadAllBytes(Path.Combine(VersionFolder, "Game.version.sig")),
        ContentSignature.ParsePublicKey(publicKey));

    public static TheoryData<string, string> BadKeyFiles()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var rsa = RSA.Create(2048);
        return new()
        {
            { "this is not a key\n", "no PEM key block was found" },
            { p256.ExportSubjectPublicKeyInfoPem(), "holds no private key" },
            { p384.ExportPkcs8PrivateKeyPem(), "not on the P-256 curve" },
            { rsa.ExportPkcs8PrivateKeyPem(), "is not a PEM ECDSA P-256 private key" },
            { p256.ExportEncryptedPkcs8PrivateKeyPem("secret", new PbeParameters(PbeEncryptionAlgorithm.Aes128Cbc, HashAlgorithmName.SHA256, 1000)), "the key is encrypted" },
            { "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n", "is not a PEM ECDSA P-256 private key" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void A_key_file_that_does_not_hold_a_usable_key_stops_the_build_with_a_clear_message(string content, string reason)
    {
        var keyFile = Path.Combine(_work, "bad-key.pem");
        File.WriteAllText(keyFile, content);
        var e = Assert.Throws<PackerException>(() => ContentPacker.Build(Content, Output, new ContentPackerOptions { SigningKeyPath = keyFile }));
        Assert.Contains($"The signing key {keyFile} ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain(content.Split('\n', StringSplitOptions.RemoveEmptyEntries).MaxBy(l => l.Length)!, e.Message);
        Assert.False(Directory.Exists(Output));
    }

    [Fact]
    public void A_missing_key_file_is_a_clear_error_on_the_command_line()
    {
        var cli = Cli(Content, Output, "--signing-key", Path.Combine(_work, "nowhere.pem"));
        Assert.Equal(1, cli.Code);
        Assert.Contains("Packing failed: The signing key", cli.Error);
        Assert.Contains("cannot be read", cli.Error);

        var folder = Cli(Content, Output, "--signing-key", _work);
        Assert.Equal((1, $"Packing failed: The signing key {_work} is a folder, not a key file.\n"), (folder.Code, folder.Error.ReplaceLineEndings("\n")));
        var onto = Cli("--new-signing-key", _work);
        Assert.Equal((1, $"No key was written: {_work} is a folder; name the key file to make.\n"), (onto.Code, onto.Error.ReplaceLineEndings("\n")));
        Assert.False(Directory.Exists(Output));
    }

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}
