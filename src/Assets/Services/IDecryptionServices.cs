namespace Assets;

/// <summary>
/// How bundles stored in a scrambled form are read. The package calls the member that
/// matches the bundle's load method in its manifest.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>The byte offset at which the bundle starts inside its file.</summary>
    ulong LoadFromFileOffset(DecryptFileInfo fileInfo);

    /// <summary>The whole bundle, unscrambled, in memory.</summary>
    byte[] LoadFromMemory(DecryptFileInfo fileInfo);

    /// <summary>A seekable stream that reads the unscrambled bundle.</summary>
    Stream LoadFromStream(DecryptFileInfo fileInfo);

    /// <summary>Bytes per read that the bundle reader asks of the stream.</summary>
    uint GetManagedReadBufferSize();
}
