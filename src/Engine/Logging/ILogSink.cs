
namespace Engine;

/// <summary>Where log lines go as they are written (console, file). Called on the logging thread.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);

    /// <summary>
    /// A sink that records every entry whatever <see cref="Log.ErrorsOnly"/> says (a test's
    /// capture, a recorder that checks what the program would write); ordinary sinks do not.
    /// </summary>
    bool IgnoresFilter => false;
}
