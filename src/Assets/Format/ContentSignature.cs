using System.Security.Cryptography;
using System.Text;

namespace Assets;

/// <summary>
/// The signature that vouches for a version file: ECDSA over the P-256 curve with SHA-256,
/// computed over the exact bytes of the version file. It ships beside the version file as
/// "{package}.version.sig", one line of base64 holding the DER-encoded signature (the
/// SEQUENCE of r and s). Since the version file pins the manifest's hash and the manifest pins
/// every bundle's hash, this one signature covers the whole tree.
/// </summary>
public static class ContentSignature
{
    const string P256Oid = "1.2.840.10045.3.1.7";
    const string PublicKeyPemLabel = "PUBLIC KEY";

    /// <summary>Signs the bytes; the result is the content of the signature file.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> versionFile, ECDsa privateKey)
    {
        var der = privateKey.SignData(versionFile, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(der) + "\n");
    }

    /// <summary>
    /// Whether the signature file vouches for the bytes under the public key (SubjectPublicKeyInfo,
    /// as <see cref="ParsePublicKey"/> gives it). A signature file that is not base64 does not verify.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> versionFile, ReadOnlySpan<byte> signatureFile, byte[] publicKey)
    {
        var text = Encoding.ASCII.GetString(signatureFile).Trim();
        var der = new byte[text.Length];
        if (text.Length == 0 || !Convert.TryFromBase64String(text, der, out int length)) return false;
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(publicKey, out _);
        return key.VerifyData(versionFile, der.AsSpan(0, length), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>
    /// Reads a content public key given as base64 SubjectPublicKeyInfo or as a PEM "PUBLIC KEY"
    /// block, and returns its SubjectPublicKeyInfo. Anything else, a private key included, is
    /// refused; the message never repeats the text it was given.
    /// </summary>
    public static byte[] ParsePublicKey(string text)
    {
        text = text.Trim();
        byte[] spki;
        if (text.StartsWith("-----", StringComparison.Ordinal))
        {
            if (!PemEncoding.TryFind(text, out var fields) || text[fields.Label] != PublicKeyPemLabel)
                throw new InvalidDataException($"the content public key is PEM but not a \"{PublicKeyPemLabel}\" block");
            spki = Convert.FromBase64String(text[fields.Base64Data].ToString());
        }
        else
        {
            try { spki = Convert.FromBase64String(text); }
            catch (FormatException) { throw new InvalidDataException("the content public key is neither base64 nor PEM"); }
        }
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read != spki.Length) throw new InvalidDataException("the content public key has bytes after its end");
        }
        catch (CryptographicException)
        {
            throw new InvalidDataException("the content public key is not an ECDSA public key (SubjectPublicKeyInfo)");
        }
        RequireP256(key, "the content public key");
        return key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>The public key of a key pair as base64 SubjectPublicKeyInfo: the form build settings hold.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Refuses a key on another curve than P-256.</summary>
    public static void RequireP256(ECDsa key, string what)
    {
        var curve = key.ExportParameters(false).Curve;
        if (curve.Oid?.Value != P256Oid && curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            throw new InvalidDataException($"{what} is not on the P-256 curve");
    }
}
