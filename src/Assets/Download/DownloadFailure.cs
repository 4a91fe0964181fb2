using Engine;

namespace Assets;

/// <summary>The file that ended a download, what kind of failure it was and what exactly happened to it.</summary>
public sealed record DownloadFailure(string FileName, FailureKind Kind, DownloadProblem Problem, int HttpStatus, string Error);
