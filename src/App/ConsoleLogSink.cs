using Engine;

namespace App;

/// <summary>Writes log lines to standard output (errors with their stack to standard error).</summary>
sealed class ConsoleLogSink : ILogSink
{
    readonly object _lock = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lock)
        {
            bool error = type is LogType.Error or LogType.Exception or LogType.Assert;
            var writer = error ? Console.Error : Console.Out;
            writer.WriteLine(LogFormat.Line(type, message));
            if (type == LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }
    }
}
