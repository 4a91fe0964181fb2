namespace Assets;

/// <summary>
/// What went wrong with one file, finer than its <see cref="Engine.FailureKind"/>: what a person
/// is told (the player's message names it), where the kind is what code decides by.
/// </summary>
public enum DownloadProblem
{
    /// <summary>Nothing went wrong.</summary>
    None = 0,

    /// <summary>The server answered with an error status (<see cref="DownloadException.HttpStatus"/>).</summary>
    HttpStatus,

    /// <summary>No byte arrived for the stall time-out.</summary>
    Stalled,

    /// <summary>Bytes kept arriving, but the whole request took longer than the per-file time-out.</summary>
    TimedOut,

    /// <summary>The connection broke off, or the body ended before the file's size.</summary>
    CutShort,

    /// <summary>The file arrived whole but its bytes do not match the manifest's hash.</summary>
    HashMismatch,

    /// <summary>The server announced or sent another size than the manifest lists.</summary>
    WrongSize,

    /// <summary>The name does not resolve or the connection is refused.</summary>
    NoAnswer,

    /// <summary>The cache's disk has no room left.</summary>
    DiskFull,

    /// <summary>The cache cannot be written (read-only, no permission, a broken folder).</summary>
    DiskUnwritable,

    /// <summary>Anything else: a URL no request can be made of, a cancellation, a fault of the program.</summary>
    Other,
}
