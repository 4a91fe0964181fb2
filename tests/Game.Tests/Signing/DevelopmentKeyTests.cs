using Engine;
using Assets;
using App;

namespace Game.Tests;

/// <summary>The program's embedded default signs its sample content with a development key of the data folder and trusts only that key.</summary>
public sealed class DevelopmentKeyTests : HostTest
{
    int Run() => AppRuns.UntilPatched(DataFolder);

    string SampleVersionFile => Path.Combine(DataFolder, "sample-content", "win", "12", "Game.version");

    [Fact]
    public void The_first_run_makes_a_private_development_key_signs_the_sample_with_it_and_a_build_it_did_not_sign_is_made_again()
    {
        Assert.Equal(0, Run());
        var keyFile = Path.Combine(DataFolder, "dev-signing-key.pem");
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        string publicKey;
        using (var key = Tools.SigningKey.Load(keyFile)) publicKey = ContentSignature.PublicKeyText(key);
        Assert.True(ContentSignature.Verify(File.ReadAllBytes(SampleVersionFile), File.ReadAllBytes(SampleVersionFile + ".sig"), ContentSignature.ParsePublicKey(publicKey)));
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\""));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("PRIVATE KEY"));
        Assert.DoesNotContain(File.ReadAllLines(keyFile)[1], File.ReadAllText(Path.Combine(DataFolder, "logs", "game.log")));

        // A build the key did not sign (one from before signing, say) is built again, and the same key is kept.
        File.Delete(SampleVersionFile + ".sig");
        var keyBytes = File.ReadAllBytes(keyFile);
        Logs.Clear();
        Assert.Equal(0, Run());
        Assert.Contains(Logs.Messages, m => m.StartsWith("Building the sample content", StringComparison.Ordinal));
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\""));
        Assert.Equal(keyBytes, File.ReadAllBytes(keyFile));
    }

    [Fact]
    public void A_development_key_left_half_written_is_put_aside_and_a_new_one_signs_the_sample_again()
    {
        var keyFile = Path.Combine(DataFolder, "dev-signing-key.pem");
        File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY-----\nMIGHAgEAMBMGByqGSM49");
        Assert.Equal(0, Run());
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.StartsWith($"The signing key {keyFile} is not a PEM", StringComparison.Ordinal)
            && m.EndsWith($"It is kept as {keyFile}.unreadable; a new development key takes its place.", StringComparison.Ordinal));
        Assert.Equal("-----BEGIN PRIVATE KEY-----\nMIGHAgEAMBMGByqGSM49", File.ReadAllText(keyFile + ".unreadable"));
        using (var key = Tools.SigningKey.Load(keyFile))
            Assert.True(ContentSignature.Verify(File.ReadAllBytes(SampleVersionFile), File.ReadAllBytes(SampleVersionFile + ".sig"), key.ExportSubjectPublicKeyInfo()));
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\""));
        Assert.Empty(Directory.EnumerateFiles(DataFolder, "dev-signing-key.pem.*.new"));
    }
}
