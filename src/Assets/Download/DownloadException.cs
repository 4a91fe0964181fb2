using Engine;

namespace Assets;

/// <summary>
/// A content file that could not be fetched as the version file or the manifest describes it:
/// the message says why, <see cref="Kind"/> what kind of failure it was.
/// </summary>
public sealed class DownloadException(FailureKind kind, string message, Exception? inner = null) : Exception(message, inner)
{
    public FailureKind Kind { get; } = kind;
}
