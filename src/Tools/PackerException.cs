namespace Tools;

/// <summary>A build that cannot go on; the message says why.</summary>
public sealed class PackerException(string message) : Exception(message);
