namespace Assets;

/// <summary>What a package needs to start in one play mode.</summary>
public abstract class InitializeParameters
{
    /// <summary>Reads bundles stored in the offset, memory or stream form; null when every bundle is plain.</summary>
    public IDecryptionServices? DecryptionServices { get; set; }

    internal abstract PlayMode Mode { get; }
}

/// <summary>Editor simulation: the manifest comes from the editor's simulated build.</summary>
public sealed class EditorSimulateModeParameters : InitializeParameters
{
    /// <summary>The manifest file written by the editor's simulated build.</summary>
    public string? SimulateManifestFilePath { get; set; }

    internal override PlayMode Mode => PlayMode.EditorSimulation;
}

/// <summary>Offline: the version file, the manifest and every bundle ship inside the application.</summary>
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    /// <summary>
    /// The public key that the application's own version file must be signed with (the same key
    /// as downloaded content). While it is unset the application's copy is not trusted and the
    /// package does not start.
    /// </summary>
    public string? ContentPublicKey { get; set; }

    internal override PlayMode Mode => PlayMode.Offline;
}

/// <summary>Host: files come from the remote services and stay in the local cache.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    public IBuildinQueryServices? BuildinQueryServices { get; set; }

    public IRemoteServices? RemoteServices { get; set; }

    /// <summary>
    /// The public key that version files from the remote services, and the application's own copy,
    /// must be signed with: base64 SubjectPublicKeyInfo or a PEM "PUBLIC KEY" block (ECDSA P-256).
    /// While it is unset no downloaded version is accepted and no shipped file is used.
    /// </summary>
    public string? ContentPublicKey { get; set; }

    internal override PlayMode Mode => PlayMode.Host;
}

/// <summary>Web: like host, but bundles are fetched when first loaded rather than by a downloader.</summary>
public sealed class WebPlayModeParameters : InitializeParameters
{
    public IBuildinQueryServices? BuildinQueryServices { get; set; }

    public IRemoteServices? RemoteServices { get; set; }

    /// <summary>
    /// The public key that version files from the remote services, and the application's own copy,
    /// must be signed with: base64 SubjectPublicKeyInfo or a PEM "PUBLIC KEY" block (ECDSA P-256).
    /// While it is unset no downloaded version is accepted and no shipped file is used.
    /// </summary>
    public string? ContentPublicKey { get; set; }

    internal override PlayMode Mode => PlayMode.Web;
}
