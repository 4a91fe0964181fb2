using System.Buffers;

namespace Assets;

/// <summary>A download that did not give the file the manifest describes.</summary>
public sealed class DownloadException(string message, Exception? inner = null) : Exception(message, inner);
