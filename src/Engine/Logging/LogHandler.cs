
namespace Engine;

/// <summary>A subscriber to log messages: message, stack trace (empty for plain messages), type.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
