using Engine;

namespace Assets;

/// <summary>
/// A content file that could not be fetched as the version file or the manifest describes it:
/// the message says why, <see cref="Kind"/> what kind of failure it was, <see cref="Problem"/>
/// what exactly happened to the file.
/// </summary>
public sealed class DownloadException(FailureKind kind, string message, Exception? inner = null, DownloadProblem problem = DownloadProblem.Other, int httpStatus = 0)
    : Exception(message, inner)
{
    public FailureKind Kind { get; } = kind;

    public DownloadProblem Problem { get; } = problem;

    /// <summary>The server's status when <see cref="Problem"/> is <see cref="DownloadProblem.HttpStatus"/>; 0 otherwise.</summary>
    public int HttpStatus { get; } = httpStatus;

    public static DownloadException Status(string url, int status, string? reason) =>
        new(HttpStack.KindOfStatus(status), $"{url} answered {status} {reason}", problem: DownloadProblem.HttpStatus, httpStatus: status);
}
