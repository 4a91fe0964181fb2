using Assets;

namespace Game;

/// <summary>
/// A read-only file stream over a stream-form bundle: every read returns the bytes combined by
/// exclusive-or with <see cref="KEY"/>, which undoes the packer's scrambling.
/// </summary>
public sealed class BundleStream : ScrambledFileStream
{
    /// <summary>The stream key of the build, shared with the packer through the content keys setting.</summary>
    public static byte KEY => ContentKeys.Current.StreamKey;

    public BundleStream(string path, FileMode mode)
        : base(path, mode, KEY) { }

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share, KEY) { }
}
