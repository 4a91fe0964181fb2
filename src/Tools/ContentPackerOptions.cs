using Assets;

namespace Tools;

/// <summary>Choices of one build that are not in the content's own build settings.</summary>
public sealed class ContentPackerOptions
{
    /// <summary>Platform folders to write; null takes those of the build settings.</summary>
    public IReadOnlyList<string>? Platforms { get; init; }

    /// <summary>The resource version folder; null takes the build settings' "resourceVersion".</summary>
    public int? ResourceVersion { get; init; }

    /// <summary>
    /// Where to put the application's own copy: "StreamingAssets/packages/{package}/" with the
    /// version file, the manifest and the built-in bundles, and "BuiltinResources/BuildinFileManifest.asset"
    /// listing them. Null writes no copy.
    /// </summary>
    public string? AppCopyFolder { get; init; }

    /// <summary>Keep bundles and manifests of earlier builds in the version folder (for devices still on them).</summary>
    public bool KeepOldFiles { get; init; }

    /// <summary>The scrambling keys; null uses <see cref="ContentKeys.Current"/>.</summary>
    public ContentKeys? Keys { get; init; }

    /// <summary>
    /// The PEM file of the ECDSA P-256 private key that signs the version file (see
    /// <see cref="SigningKey"/>). A build without one is refused unless <see cref="Unsigned"/> is set.
    /// </summary>
    public string? SigningKeyPath { get; init; }

    /// <summary>Build without a signature, for experiments: no host accepts such a tree.</summary>
    public bool Unsigned { get; init; }

    /// <summary>
    /// Sign the version file again with a new sequence number and expiry even when the content did
    /// not change (to extend the expiry, or to publish old content again after a newer release).
    /// </summary>
    public bool Resign { get; init; }

    /// <summary>
    /// The sequence number to sign with; it must be above the one of the version file it replaces.
    /// Null takes the time of signing in seconds since 1970 (or one more than the file it replaces,
    /// when that is higher), which rises with every signing on any machine with a sound clock.
    /// </summary>
    public long? Sequence { get; init; }

    /// <summary>How long after signing hosts still accept the version file.</summary>
    public TimeSpan ExpiresAfter { get; init; } = DefaultExpiresAfter;

    /// <summary>The expiry when none is given: hosts refuse content that has not been signed again for this long.</summary>
    public static readonly TimeSpan DefaultExpiresAfter = TimeSpan.FromDays(30);
}
