using Engine;

namespace Assets;

/// <summary>Tells a full disk from one that cannot be written, for the message a person reads.</summary>
internal static class DiskFailure
{
    // errno values as the runtime reports them on Unix, and the HRESULTs of Windows.
    const int ENOSPC = 28, EFBIG = 27, EDQUOT = 122, EROFS = 30, EACCES = 13;
    const int ErrorDiskFull = unchecked((int)0x80070070), ErrorHandleDiskFull = unchecked((int)0x80070027);

    public static bool IsDiskFull(Exception e) =>
        e is IOException { HResult: ENOSPC or EFBIG or EDQUOT or ErrorDiskFull or ErrorHandleDiskFull };

    public static DownloadProblem ProblemOf(Exception e) => IsDiskFull(e) ? DownloadProblem.DiskFull : DownloadProblem.DiskUnwritable;

    /// <summary>The failure of a file that could not be written into the cache.</summary>
    public static DownloadException For(string what, Exception e)
    {
        var problem = ProblemOf(e);
        var reason = problem == DownloadProblem.DiskFull
            ? "the disk is full"
            : e is UnauthorizedAccessException || e is IOException { HResult: EROFS or EACCES } ? "the cache folder cannot be written" : "the cache folder failed";
        return new DownloadException(FailureKind.Disk, $"{what} could not be saved in the cache: {reason} ({e.Message}); the files already cached are kept", e, problem);
    }

    /// <summary>The failure of a file for which the disk had no room from the start.</summary>
    public static DownloadException NoRoom(string what, long bytes, Exception e) =>
        new(FailureKind.Disk, $"{what} could not be saved in the cache: the disk is full (no room for its {bytes} bytes); the files already cached are kept", e, DownloadProblem.DiskFull);
}
