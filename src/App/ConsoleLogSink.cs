using Engine;

namespace App;

/// <summary>
/// Writes log lines to standard output (errors with their stack to standard error). A quiet sink
/// writes errors only: the log file still holds every line.
/// </summary>
sealed class ConsoleLogSink(bool errorsOnly = false) : ILogSink
{
    readonly object _lock = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        bool error = type is LogType.Error or LogType.Exception or LogType.Assert;
        if (errorsOnly && !error) return;
        lock (_lock)
        {
            var writer = error ? Console.Error : Console.Out;
            writer.WriteLine(LogFormat.Line(type, message));
            if (type == LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }
    }
}
