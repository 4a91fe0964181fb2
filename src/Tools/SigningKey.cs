using System.Security.Cryptography;
using Assets;

namespace Tools;

/// <summary>
/// The private key that signs version files: an ECDSA P-256 key in a PEM file ("PRIVATE KEY",
/// PKCS#8, as <see cref="CreateFile"/> writes it, or "EC PRIVATE KEY"). Messages name the file,
/// never its content.
/// </summary>
public static class SigningKey
{
    /// <summary>The environment variable the command line reads the key file's path from when "--signing-key" is not given.</summary>
    public const string PathVariable = "GAME_CONTENT_SIGNING_KEY";

    /// <summary>Reads the key file; a file that is missing or holds no usable key is a <see cref="PackerException"/>.</summary>
    public static ECDsa Load(string path)
    {
        string pem;
        if (Directory.Exists(path)) throw new PackerException($"The signing key {path} is a folder, not a key file.");
        try { pem = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerException($"The signing key {path} cannot be read: {e.Message}");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (!HasPrivateKey(key)) throw new InvalidDataException("it holds no private key");
            ContentSignature.RequireP256(key, "the key");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or InvalidDataException)
        {
            key.Dispose();
            throw new PackerException($"The signing key {path} is not a PEM ECDSA P-256 private key (unencrypted): {Reason(e)}.");
        }
    }

    /// <summary>
    /// Writes a new key to a file that must not exist yet (readable by its owner only on Unix)
    /// and returns its public key as base64 SubjectPublicKeyInfo, the form build settings hold.
    /// </summary>
    public static string CreateFile(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (string.IsNullOrWhiteSpace(path)) throw new PackerException("No file was given for the new signing key.");
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new PackerException($"{full} is a folder; name the key file to make.");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new StreamWriter(full, System.Text.Encoding.ASCII, options);
            file.Write(key.ExportPkcs8PrivateKeyPem());
            file.Write('\n');
        }
        catch (IOException e) when (File.Exists(full))
        {
            throw new PackerException($"{full} already exists; a signing key is never overwritten ({e.Message}).");
        }
        return ContentSignature.PublicKeyText(key);
    }

    static bool HasPrivateKey(ECDsa key)
    {
        try
        {
            return key.ExportParameters(true).D is { Length: > 0 };
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    // The import's own words speak of its API; say the same plainly.
    static string Reason(Exception e) => e switch
    {
        ArgumentException when e.Message.Contains("No supported key", StringComparison.Ordinal) => "no PEM key block was found",
        ArgumentException when e.Message.Contains("encrypted", StringComparison.OrdinalIgnoreCase) => "the key is encrypted; give the packer an unencrypted key file",
        _ => e.Message.TrimEnd('.'),
    };
}
