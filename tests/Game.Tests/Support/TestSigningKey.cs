using Assets;
using Tools;

namespace Game.Tests;

/// <summary>
/// One signing key for the tests, kept beside the test binaries and made when it is not there:
/// the packer signs with <see cref="Path"/>, hosts trust <see cref="PublicKey"/>.
/// </summary>
internal static class TestSigningKey
{
    static readonly Lazy<(string Path, string PublicKey)> s_key = new(() =>
    {
        var path = System.IO.Path.Combine(AppContext.BaseDirectory, "test-signing-key.pem");
        if (!File.Exists(path)) return (path, SigningKey.CreateFile(path));
        using var key = SigningKey.Load(path);
        return (path, ContentSignature.PublicKeyText(key));
    });

    public static string Path => s_key.Value.Path;

    public static string PublicKey => s_key.Value.PublicKey;

    /// <summary>A further key pair in the folder, for signatures that the hosts of a test do not trust.</summary>
    public static (string Path, string PublicKey) CreateIn(string folder)
    {
        var path = System.IO.Path.Combine(folder, $"other-signing-key-{Guid.NewGuid():N}.pem");
        return (path, SigningKey.CreateFile(path));
    }

    /// <summary>Writes the signature of a version file made by hand, as the packer would beside it.</summary>
    public static void SignBeside(string versionFilePath, string? keyPath = null)
    {
        using var key = SigningKey.Load(keyPath ?? Path);
        File.WriteAllBytes(versionFilePath + ".sig", ContentSignature.Sign(File.ReadAllBytes(versionFilePath), key));
    }
}
