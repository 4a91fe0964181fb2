namespace Assets;

/// <summary>
/// A version file whose signature verified, with the bytes and the signature it came as (so
/// that it can be saved and checked again at the next start).
/// </summary>
internal sealed record SignedVersion(VersionFile File, byte[] Bytes, byte[] Signature)
{
    /// <summary>
    /// Checks the signature, then parses. Bytes that the key does not vouch for never reach
    /// the parser. Throws <see cref="SignatureException"/> when the signature does not verify, and
    /// <see cref="InvalidDataException"/> when the file does not parse; the message says why.
    /// </summary>
    public static SignedVersion Open(byte[] bytes, byte[] signature, byte[] publicKey, string fileName, string packageName)
    {
        if (!ContentSignature.Verify(bytes, signature, publicKey))
            throw new SignatureException($"The version file {fileName} was refused: the version file's signature does not verify against the content public key of this build.");
        var file = VersionFile.Parse(bytes, fileName);
        if (file.Package != packageName)
            throw new InvalidDataException($"The version file {fileName} belongs to the package \"{file.Package}\", not {packageName}.");
        return new SignedVersion(file, bytes, signature);
    }
}
