using Engine;
using System.Text.Json;

namespace Assets;

/// <summary>Why an operation failed: the kind, for code that decides what to do, and the text, for people.</summary>
internal sealed record OperationFailure(FailureKind Kind, string Error)
{
    /// <summary>
    /// The failure an exception stands for. The exceptions of the package's own work (fetching,
    /// cache files, formats, signatures) carry their kind and say enough in their message. Any
    /// other exception is a fault of the program: it is logged with its whole stack, and the
    /// operation ends with its message and <see cref="FailureKind.Other"/>.
    /// </summary>
    /// <param name="during">What was being done, for the log line of an unforeseen exception.</param>
    public static OperationFailure FromException(Exception e, string during)
    {
        if (KindOf(e) is { } kind) return new(kind, e.Message);
        Log.Write(LogType.Exception, $"{during} failed unexpectedly: {e.GetType().Name}: {e.Message}", e.ToString());
        return new(FailureKind.Other, e.Message);
    }

    /// <summary>The kind of a foreseen exception; null for one that no part of the package throws on purpose.</summary>
    public static FailureKind? KindOf(Exception e) => e switch
    {
        DownloadException d => d.Kind,
        SignatureException => FailureKind.Signature,
        InvalidDataException or JsonException => FailureKind.Damaged,
        // Thrown by the package when a file it needs is neither cached nor shipped.
        FileNotFoundException => FailureKind.NotFound,
        IOException or UnauthorizedAccessException => FailureKind.Disk,
        _ => null,
    };
}
