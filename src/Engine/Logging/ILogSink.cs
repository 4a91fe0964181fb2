
namespace Engine;

/// <summary>Where log lines go as they are written (console, file). Called on the logging thread.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}
